/*
 * Runs routines for plain objects on scene objects that are kept across scene loads.
 * GetGenericInstance shares one runner, built through GetInstance on first use, while calling
 * GetInstance directly builds a separate runner that its caller can stop or destroy alone.
 */
using System.Collections;
using Tinyplay.App;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;

namespace lmr.coroutines
{
    /// <summary>A routine runner on its own object that survives scene loads.</summary>
    public sealed class EngineCoroutine : SceneComponent, ICoroutineObjService
    {
        public const string GENERIC = "GENERIC";

        private static ICoroutineService? _generic;

        static EngineCoroutine()
        {
            TinyplayApp.OnReset(() => _generic = null);
        }

        /// <summary>
        /// Null until GetGenericInstance has been called, and again after a reset; callers that
        /// only want to stop a routine use it to avoid creating a runner.
        /// </summary>
        public static ICoroutineService? genericInsance => _generic;

        public static ICoroutineService GetGenericInstance() => _generic ??= GetInstance(GENERIC);

        /// <summary>
        /// The name only labels the new object; nothing is looked up by it, so the same name twice
        /// gives two runners.
        /// </summary>
        public static ICoroutineObjService GetInstance(string name)
        {
            var obj = TinyplayApp.Runtime.CreateObject(name);
            var runner = obj.AddComponent<EngineCoroutine>();
            obj.KeepAcrossScenes();
            return runner;
        }

        public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);

        public void StopCoroutine(RoutineHandle? routine) => StopRoutine(routine);

        public void StopAllCoroutines() => StopAllRoutines();

        /// <summary>Destroys the runner's object; its routines end with it.</summary>
        public new void Destroy() => Object.Destroy();
    }
}
