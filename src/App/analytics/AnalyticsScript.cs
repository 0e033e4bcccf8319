using lmr.remote;
using Tinyplay.App;
using Tinyplay.Engine.Threading;
using Tinyplay.Platform.Analytics;

/// <summary>
/// The one analytics logger. Ready once the dependency check has reported everything available; events
/// go out only while the remote switch is on, user properties whenever ready; nothing is queued before.
/// </summary>
public sealed class AnalyticsScript : MBSingleton<AnalyticsScript>
{
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    // Written once on the main thread, read by SendEvent's worker.
    private volatile bool _isInitDone;

    public bool isInitDone => _isInitDone;

    protected override void OnStart()
    {
        _ = ReportDependencyCheck(TinyplayApp.AnalyticsPlatform.CheckAndFixDependenciesAsync(), Runtime.MainThread);
    }

    // Awaited off the main thread; the answer goes back through the main-thread queue.
    private async Task ReportDependencyCheck(Task<DependencyStatus> check, MainThreadQueue main)
    {
        DependencyStatus status;
        string? failure = null;
        try
        {
            status = await check.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            status = DependencyStatus.UnavailableOther;
            failure = e.Message;
        }
        main.Post(() =>
        {
            if (failure != null) Log.Warn($"the analytics dependency check failed: {failure}");
            OnDependencyCheck(status);
        });
    }

    private void OnDependencyCheck(DependencyStatus status)
    {
        if (!IsAlive) return;
        dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            _isInitDone = true;
            Master.instance.OnFirebaseInitDone?.Invoke();
        }
        else
        {
            _isInitDone = false;
            Log.Warn($"analytics unavailable ({status}); events and user properties stay off");
        }
    }

    public void LogEvent(string a, string b, string c)
    {
        if (!_isInitDone || !RemoteService.ENABLE_FIREBASE_ANALYTICS) return;
        try { TinyplayApp.AnalyticsPlatform.LogEvent(a, b, c); }
        catch (Exception e)
        {
            // Analytics never breaks the app; one line tells that events are being lost.
            Log.WarnOnce("analytics-event", $"analytics could not log the event {a}: {e.Message}");
        }
    }

    /// <summary>Logs the event on a worker thread; nobody waits for it.</summary>
    public Task SendEvent(string a, string b, string c) => Task.Run(() => LogEvent(a, b, c));

    public void LogUserProperty(string a, string b)
    {
        if (!_isInitDone) return;
        try { TinyplayApp.AnalyticsPlatform.SetUserProperty(a, b); }
        catch (Exception e)
        {
            Log.WarnOnce("analytics-user-property", $"analytics could not set the user property {a}: {e.Message}");
        }
    }

    /// <summary>Adds 1 to the stored counter and returns the new count, ready or not.</summary>
    public static int GetCountForEvent(string eventName)
    {
        var prefs = TinyplayApp.Preferences;
        var next = prefs.GetInt(eventName) + 1;
        prefs.SetInt(eventName, next);
        return next;
    }
}
