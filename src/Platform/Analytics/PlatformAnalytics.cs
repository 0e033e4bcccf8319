using System.Buffers;
using System.Text;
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

    private readonly RecordFile _file;
    private readonly Log _log;
    private readonly DependencyStatus _answer;
    private readonly TimeSpan _latency;
    private readonly Func<DateTime> _utcNow;
    private readonly TimeProvider _time;
    private readonly object _gate = new();

    /// <param name="time">The clock the dependency check's latency runs on (the app's).</param>
    /// <param name="maxFileBytes">How large the file may grow before it is set aside for a new one.</param>
    public PlatformAnalytics(string dataFolder, Log log, DependencyStatus answer = DependencyStatus.Available,
        TimeSpan? latency = null, Func<DateTime>? utcNow = null, TimeProvider? time = null,
        long maxFileBytes = RecordFile.DefaultMaxBytes)
    {
        _time = time ?? TimeProvider.System;
        _file = new RecordFile(Path.Combine(PlatformFolder.For(dataFolder), FileName), maxFileBytes);
        _log = log;
        _answer = answer;
        _latency = latency ?? TimeSpan.FromMilliseconds(50);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath => _file.Path;

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        await Task.Delay(_latency, _time).ConfigureAwait(false);
        return _answer;
    }

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            w.WriteString("parameter", parameterName);
            w.WriteString("value", parameterValue);
        });

    public void SetUserProperty(string name, string value) =>
        Append(w =>
        {
            w.WriteString("kind", "user_property");
            w.WriteString("name", name);
            w.WriteString("value", value);
        });

    // Written field by field: no reflection, so the line is the same in a natively compiled build.
    private void Append(Action<Utf8JsonWriter> writeRecord)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _utcNow().ToString("O"));
            w.WriteStartObject("record");
            writeRecord(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.WrittenSpan);
        lock (_gate)
        {
            try { _file.Append(line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.WarnOnce("analytics-write", $"analytics could not be written to {_file.Path}: {e.Message}");
            }
        }
    }
}
