using System.Buffers;
using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Tinyplay.Engine;
using Tinyplay.Engine.Web;

namespace Tinyplay.Platform.RemoteConfig;

/// <summary>
/// Remote configuration: synchronous typed look-ups with a default, safe from any thread. Values active for
/// this launch are read at start from <c>remote-config.json</c> (a flat object of key → value); a fetch, where
/// a URL is set, runs in the background and is saved for the next launch, as the real service activates later.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";

    private readonly Log _log;
    private readonly string _file;
    private volatile FrozenDictionary<string, JsonElement> _values = FrozenDictionary<string, JsonElement>.Empty;

    public RemoteConfig(string dataFolder, Log log)
    {
        _log = log;
        _file = Path.Combine(PlatformFolder.For(dataFolder), FileName);
        _values = ReadFile(_file);
    }

    public bool HasValue(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return v.TryGetDouble(out var d) && d != 0;
            case JsonValueKind.String:
                var s = v.GetString()!.Trim();
                if (s is "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                if (s is "0" || s.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
                break;
        }
        return defaultValue;
    }

    public long GetLong(string key, long defaultValue)
    {
        if (!TryNumber(key, out var d)) return defaultValue;
        if (d >= long.MinValue && d <= long.MaxValue) return (long)d;
        TellOutOfRange(key);
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!TryNumber(key, out var d)) return defaultValue;
        if (d >= int.MinValue && d <= int.MaxValue) return (int)d;
        TellOutOfRange(key);
        return defaultValue;
    }

    private void TellOutOfRange(string key) =>
        _log.WarnOnce("remote-range:" + key, $"remote setting '{key}' ({Raw(key)}) is out of range; using the built-in value");

    private string Raw(string key) => _values.TryGetValue(key, out var v) ? v.GetRawText() : "";

    public double GetDouble(string key, double defaultValue) => TryNumber(key, out var d) ? d : defaultValue;

    public float GetFloat(string key, float defaultValue)
    {
        if (!TryNumber(key, out var d)) return defaultValue;
        if (float.IsFinite((float)d)) return (float)d;
        TellOutOfRange(key);
        return defaultValue;
    }

    /// <summary>Replaces the active values (tests; the real service does this when it activates a fetch).</summary>
    public void Activate(IReadOnlyDictionary<string, object?> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        _values = Parse(buffer.WrittenSpan.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                w.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture)); break;
            case double or float or decimal:
                w.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>How long a fetch may take before it is given up.</summary>
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The largest configuration a fetch takes: a flat object of settings is a few kilobytes.</summary>
    public const int MaxFetchBytes = 1024 * 1024;

    /// <summary>
    /// Fetches a new configuration in the background and saves it for the next launch; gives up after
    /// <paramref name="timeout"/> (<see cref="FetchTimeout"/> when absent) of real time: a server that stops
    /// answering would hold it forever, and the network keeps real time whatever the app's clock does.
    /// Any failure is one log line and leaves the saved configuration as it was; the task itself never fails.
    /// </summary>
    public Task FetchForNextLaunchAsync(HttpClient http, string url, TimeSpan? timeout = null, CancellationToken cancel = default) => Task.Run(async () =>
    {
        var limitAfter = timeout ?? FetchTimeout;
        using var limit = new CancellationTokenSource(limitAfter);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, limit.Token);
        var temp = _file + ".tmp";
        try
        {
            var body = await ReadBodyAsync(http, url, either.Token).ConfigureAwait(false);
            if (body == null)
            {
                _log.Warn($"remote configuration fetch from {WebRequest.ForLog(url)} failed: the answer is larger than {MaxFetchBytes / 1024} KiB; nothing is saved");
                return;
            }
            Parse(body, strict: true);
            await File.WriteAllBytesAsync(temp, body, cancel).ConfigureAwait(false);
            File.Move(temp, _file, overwrite: true);
            _log.Info($"remote configuration fetched from {WebRequest.ForLog(url)}; it takes effect at the next launch");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            DeleteQuietly(temp);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            DeleteQuietly(temp);
            _log.Warn($"remote configuration fetch from {WebRequest.ForLog(url)} failed: no answer within {limitAfter.TotalSeconds:0.#} seconds");
        }
        catch (Exception e)
        {
            // Nobody awaits this: whatever went wrong is told here, and the settings in use stay.
            DeleteQuietly(temp);
            _log.Warn($"remote configuration fetch from {WebRequest.ForLog(url)} failed: {e.Message}");
        }
    }, cancel);

    /// <summary>The answer's body, or null when it is larger than <see cref="MaxFetchBytes"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpClient http, string url, CancellationToken cancel)
    {
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxFetchBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxFetchBytes) return null;
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }

    private static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next fetch writes over it */ }
    }

    private bool TryNumber(string key, out double value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var v)) return false;
        var read = v.ValueKind == JsonValueKind.Number
            ? v.TryGetDouble(out value)
            : v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        if (!read || double.IsFinite(value)) return read;
        // "NaN", "Infinity" or a number past a double's range: no setting means that.
        TellOutOfRange(key);
        return false;
    }

    private FrozenDictionary<string, JsonElement> ReadFile(string file)
    {
        if (!File.Exists(file)) return FrozenDictionary<string, JsonElement>.Empty;
        try
        {
            return Parse(File.ReadAllBytes(file), strict: true);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            _log.Warn($"remote configuration {file} is unreadable ({e.Message}); using built-in defaults");
            return FrozenDictionary<string, JsonElement>.Empty;
        }
    }

    private static FrozenDictionary<string, JsonElement> Parse(byte[] json, bool strict = false)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            if (strict) throw new FormatException("the top level is not an object");
            return FrozenDictionary<string, JsonElement>.Empty;
        }
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
            if (member.Value.ValueKind != JsonValueKind.Null) values[member.Name] = member.Value.Clone();
        return values.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
