using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Prefs;

/// <summary>Saves the preference store when the app goes to the background or quits.</summary>
public sealed class PreferenceSaver(PreferenceStore store) : SceneComponent
{
    protected internal override void OnAppPause(bool paused)
    {
        if (paused) store.SaveIfChanged();
    }

    protected internal override void OnAppQuit() => store.SaveIfChanged();
}
