using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tinyplay.Engine.Prefs;

/// <summary>
/// Typed int, float and string values under text keys, kept in one JSON file whose members are
/// <c>"key": {"int": 1}</c>, <c>{"float": 1.5}</c> or <c>{"string": "x"}</c>. Writes stay in memory until
/// <see cref="Save"/>, which replaces the file atomically (temporary file, flush, rename), so a crash
/// mid-save leaves the previous file whole.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly string _file;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private bool _dirty;
    private bool _keepOriginal;

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    private enum Kind { Int, Float, String }

    public PreferenceStore(string file, Log log, Func<DateTime>? utcNow = null)
    {
        _file = Path.GetFullPath(file);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
    }

    public string FilePath => _file;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Writes every value to the file now. A failed write is logged; the values stay in memory for the next try.</summary>
    public bool Save()
    {
        if (_keepOriginal)
        {
            _log.WarnOnce("prefs-keep", $"not saving preferences over {_file}, which could not be read at start");
            return false;
        }
        var temp = _file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var bytes = Serialise();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _file, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not save preferences to {_file}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to lose */ }
            return false;
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        if (_dirty) Save();
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                writer.WriteStartObject();
                switch (value.Kind)
                {
                    case Kind.Int: writer.WriteNumber("int", value.Int); break;
                    case Kind.Float: writer.WriteNumber("float", value.Float); break;
                    default: writer.WriteString("string", value.Text); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        TryDelete(_file + ".tmp");
        if (!File.Exists(_file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var member in doc.RootElement.EnumerateObject())
                _values[member.Name] = ParseValue(member.Value);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but perhaps whole: leave it where it is and do not overwrite it this run.
            _values.Clear();
            _keepOriginal = true;
            _log.Warn($"preferences file {_file} could not be read ({e.Message}); started empty");
        }
    }

    private static Value ParseValue(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var typed in element.EnumerateObject())
            {
                switch (typed.Name)
                {
                    case "int": return new Value(Kind.Int, typed.Value.GetInt32(), 0, null);
                    case "float": return new Value(Kind.Float, 0, typed.Value.GetSingle(), null);
                    case "string": return new Value(Kind.String, 0, 0, typed.Value.GetString() ?? "");
                }
            }
        }
        throw new FormatException($"a value is not one of int, float or string: {element.GetRawText()}");
    }

    private void MoveAside(string reason)
    {
        var aside = _file + ".corrupt-" + _utcNow().ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_file, aside, overwrite: true);
            _log.Warn($"preferences file {_file} is unreadable ({reason}); moved it to {aside} and started empty");
        }
        catch (IOException e)
        {
            _log.Warn($"preferences file {_file} is unreadable ({reason}) and could not be moved aside ({e.Message}); started empty");
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
