using System.Text.Json;
using Tinyplay.Engine;

namespace Tinyplay.Platform.Ads;

/// <summary>How one network (or one of its units) answers a load in this launch.</summary>
public sealed record AdBehaviour
{
    /// <summary>Requests that go unfilled before the first fill: 0 fills at once, <see cref="int.MaxValue"/> never fills.</summary>
    public int UnfilledRequests { get; init; }
    public double LatencySeconds { get; init; } = 0.3;
    public string Error { get; init; } = "No fill";
    public string? ResponseInfo { get; init; }
    /// <summary>Whether the SDK raises this network's events on a thread of its own (the Google and ironSource SDKs do).</summary>
    public bool WorkerThread { get; init; } = true;
}

/// <summary>
/// The stand-ins' answers, read once at start from <c>.platform/ads.json</c>. Every member is optional:
/// <code>
/// { "default": { "fill": "always", "latencyMs": 300 },
///   "admob": { "fill": "never", "error": "No fill", "responseInfo": "…", "workerThread": true,
///              "units": { "ca-app-pub-…/1": { "fill": 2, "latencyMs": 1500 } } } }
/// </code>
/// "fill" is "always", "never" or a number N: the first N requests of that network (or unit) go unfilled,
/// later ones fill. A unit's values override its network's, which override "default" (ironSource's units are
/// "banner" and "interstitial", SuperAwesome's its placement numbers). A missing or unreadable
/// file is one log line, and every network then fills after a short latency.
/// </summary>
public sealed class AdsConfiguration
{
    public const string FileName = "ads.json";

    private readonly Dictionary<string, JsonElement> _networks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _requestCounts = new(StringComparer.Ordinal);
    private readonly Log _log;

    public AdsConfiguration(string dataFolder, Log log)
    {
        _log = log;
        FilePath = Path.Combine(PlatformFolder.For(dataFolder), FileName);
        Read();
    }

    public string FilePath { get; }

    /// <summary>What the network does for its unit, with the unit's and network's overrides applied.</summary>
    public AdBehaviour For(string network, string unit)
    {
        var behaviour = new AdBehaviour();
        if (_networks.TryGetValue("default", out var d)) behaviour = Apply(behaviour, d, "default");
        if (_networks.TryGetValue(network, out var n))
        {
            behaviour = Apply(behaviour, n, network);
            if (n.TryGetProperty("units", out var units) && units.ValueKind == JsonValueKind.Object &&
                units.TryGetProperty(unit, out var u) && u.ValueKind == JsonValueKind.Object)
                behaviour = Apply(behaviour, u, network + " unit " + unit);
        }
        return behaviour;
    }

    /// <summary>Counts one request of the unit and answers whether it fills.</summary>
    public bool NextRequestFills(string network, string unit, AdBehaviour behaviour)
    {
        var key = network + "\n" + unit;
        _requestCounts.TryGetValue(key, out var done);
        _requestCounts[key] = done + 1;
        return done >= behaviour.UnfilledRequests;
    }

    private void Read()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log.Warn($"{FilePath} is not a JSON object; every ad network fills");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.Object) _networks[member.Name] = member.Value.Clone();
                else _log.Warn($"{FilePath}: '{member.Name}' is not an object; ignored");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warn($"{FilePath} is unreadable ({e.Message}); every ad network fills");
        }
    }

    private AdBehaviour Apply(AdBehaviour b, JsonElement e, string where)
    {
        if (e.TryGetProperty("fill", out var fill))
        {
            if (fill.ValueKind == JsonValueKind.String && fill.GetString() == "always") b = b with { UnfilledRequests = 0 };
            else if (fill.ValueKind == JsonValueKind.String && fill.GetString() == "never") b = b with { UnfilledRequests = int.MaxValue };
            else if (fill.ValueKind == JsonValueKind.Number && fill.TryGetInt32(out var n) && n >= 0) b = b with { UnfilledRequests = n };
            else _log.Warn($"{FilePath}: {where} has an unknown \"fill\" ({fill.GetRawText()}); expected \"always\", \"never\" or a count");
        }
        if (e.TryGetProperty("latencyMs", out var latency))
        {
            if (latency.ValueKind == JsonValueKind.Number && latency.TryGetDouble(out var ms) && ms >= 0)
                b = b with { LatencySeconds = ms / 1000 };
            else _log.Warn($"{FilePath}: {where} has an unusable \"latencyMs\"");
        }
        if (e.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String) b = b with { Error = error.GetString()! };
        if (e.TryGetProperty("responseInfo", out var info) && info.ValueKind == JsonValueKind.String)
            b = b with { ResponseInfo = info.GetString()! };
        if (e.TryGetProperty("workerThread", out var worker) && worker.ValueKind is JsonValueKind.True or JsonValueKind.False)
            b = b with { WorkerThread = worker.GetBoolean() };
        return b;
    }
}
