/*
 * Builds a JSON object in memory for each ad request, then appends it as text to a size-limited
 * record file. The fixed members come first and the caller's callback adds the rest, so each
 * network can record its own settings.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Tinyplay.Engine;

namespace Tinyplay.Platform.Ads;

/// <summary>
/// One JSON line per ad request in <c>.platform/ad-requests.jsonl</c>: when, which network and unit, which kind,
/// and the child-directed settings exactly as the request carried them.
/// </summary>
public sealed class AdRequestLog(string dataFolder, Log log, Func<DateTime> utcNow, long maxFileBytes = RecordFile.DefaultMaxBytes)
{
    public const string FileName = "ad-requests.jsonl";
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";

    /// <summary>
    /// Serialises file appends only; lines are built outside it, so concurrent callers may land
    /// slightly out of time order.
    /// </summary>
    private readonly object _gate = new();
    private readonly RecordFile _file = new(Path.Combine(PlatformFolder.For(dataFolder), FileName), maxFileBytes);

    public string FilePath => _file.Path;

    /// <summary>
    /// `settings` runs inside the open root object: it must write named properties and close
    /// whatever it opens.
    /// </summary>
    public void Append(string network, string kind, string unit, Action<Utf8JsonWriter> settings)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utcNow().ToString("O"));
            w.WriteString("network", network);
            w.WriteString("kind", kind);
            w.WriteString("unit", unit);
            settings(w);
            w.WriteEndObject();
        }
        // Read only after the writer's disposal, which flushes its pending bytes into the buffer.
        var line = Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
        lock (_gate)
        {
            // A failed write loses this line, but the ad load goes on.
            try { _file.Append(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.WarnOnce("ad-requests-write", $"ad requests could not be recorded in {FilePath}: {e.Message}");
            }
        }
    }
}
