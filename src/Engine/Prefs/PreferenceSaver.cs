using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Prefs;

/// <summary>
/// Saves the preference store when the app goes to the background or quits, and a few seconds after a change in
/// between: a run that ends without quitting (the power cut, the process killed) then loses no grown-up's choice.
/// </summary>
public sealed class PreferenceSaver(PreferenceStore store) : SceneComponent
{
    /// <summary>Real seconds between saves of changes while the app runs.</summary>
    public const double SaveEvery = 5;

    private double _lastSave;
    private string? _toldProblem;

    /// <summary>Raised on the main thread when saves start failing (once, until one succeeds again), with why.</summary>
    public event Action<string>? SaveFailed;

    protected internal override void OnAppPause(bool paused)
    {
        if (paused) store.SaveIfChanged();
    }

    protected internal override void OnAppQuit() => store.SaveIfChanged();

    protected internal override void OnUpdate()
    {
        var problem = store.SaveProblem;
        if (problem != null && _toldProblem == null) SaveFailed?.Invoke(problem);
        _toldProblem = problem;
        var now = Runtime.Time.RealTime;
        if (now - _lastSave < SaveEvery) return;
        _lastSave = now;
        store.SaveInBackground();
    }
}
