using System.Text.Json;
using Tinyplay.Engine;

namespace Tinyplay.Platform.Analytics;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>
/// The analytics service on the desktop: a dependency check that answers after a short delay on a worker
/// thread, and events and user properties appended as JSON lines to <c>analytics.jsonl</c>. Safe from any thread.
/// </summary>
public sealed class PlatformAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly string _file;
    private readonly Log _log;
    private readonly DependencyStatus _answer;
    private readonly TimeSpan _latency;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();

    public PlatformAnalytics(string dataFolder, Log log, DependencyStatus answer = DependencyStatus.Available,
        TimeSpan? latency = null, Func<DateTime>? utcNow = null)
    {
        _file = Path.Combine(PlatformFolder.For(dataFolder), FileName);
        _log = log;
        _answer = answer;
        _latency = latency ?? TimeSpan.FromMilliseconds(50);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath => _file;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        await Task.Delay(_latency).ConfigureAwait(false);
        return _answer;
    });

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Append(new { kind = "event", name, parameter = parameterName, value = parameterValue });

    public void SetUserProperty(string name, string value) =>
        Append(new { kind = "user_property", name, value });

    private void Append(object record)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = _utcNow().ToString("O"),
            ["record"] = record,
        });
        lock (_gate)
        {
            try { File.AppendAllText(_file, line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.WarnOnce("analytics-write", $"analytics could not be written to {_file}: {e.Message}");
            }
        }
    }
}
