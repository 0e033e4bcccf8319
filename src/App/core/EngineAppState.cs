/*
 * Passes the engine's pause and quit hooks on to delegates that objects outside the scene can
 * subscribe to. GenericInstance creates the shared relay on demand, and SetCallbacks adds
 * subscribers to it.
 */
using Tinyplay.App;
using Tinyplay.Engine.Scene;

namespace lmr.appstate
{
    /// <summary>Relays the application's pause/resume and quit notifications to plain objects.</summary>
    public sealed class EngineAppState : SceneComponent
    {
        public const string GENERIC = "GENERIC";

        private static EngineAppState? _generic;

        static EngineAppState()
        {
            TinyplayApp.OnReset(() => _generic = null);
        }

        public Action<bool>? onAppPause;
        public Action? onAppQuit;

        /// <summary>
        /// Gives the stored relay without creating one, so it is null before the first use of
        /// GenericInstance and after a reset.
        /// </summary>
        public static EngineAppState? genericInsance => _generic;

        /// <summary>
        /// A relay that is no longer alive is replaced by a new one, which starts without the
        /// callbacks added to the old.
        /// </summary>
        public static EngineAppState GenericInstance =>
            _generic is { IsAlive: true } live ? live : _generic = TinyplayApp.Runtime.CreateObject(GENERIC).AddComponent<EngineAppState>();

        /// <summary>Appends both callbacks; either may be empty, and earlier callbacks stay.</summary>
        public void SetCallbacks(Action<bool>? onAppPause, Action? onAppQuit)
        {
            // The parameter hides the field of the same name, so "this." is what makes the
            // callback land in the field.
            if (onAppPause != null) this.onAppPause += onAppPause;
            if (onAppQuit != null) this.onAppQuit += onAppQuit;
        }

        protected override void OnCreate() => Object.KeepAcrossScenes();

        protected override void OnAppPause(bool paused) => onAppPause?.Invoke(paused);

        protected override void OnAppQuit() => onAppQuit?.Invoke();
    }
}
