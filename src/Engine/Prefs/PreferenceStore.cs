using System.Globalization;
using System.Text;
using System.Text.Json;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Prefs;

/// <summary>
/// Typed int, float and string values under text keys, kept in one JSON file whose members are
/// <c>"key": {"int": 1}</c>, <c>{"float": 1.5}</c> or <c>{"string": "x"}</c>. Writes stay in memory until
/// <see cref="Save"/>, which replaces the file atomically (temporary file, flush, rename), so a crash
/// mid-save leaves the previous file whole. A member that is not one of those shapes reads as absent and is
/// written back as it stood, so one damaged value costs neither its neighbours nor itself.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _unreadable = new(StringComparer.Ordinal);
    private readonly HashSet<string> _saveFailuresTold = new(StringComparer.Ordinal);
    private readonly string _file;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly object _writeLock = new();
    // Changes made (main thread) and the count of them the file holds (set by whichever write last succeeded).
    private long _changes;
    private long _savedChanges;
    private readonly object _backgroundGate = new();
    private bool _backgroundWriting; // under _backgroundGate
    private bool _keepOriginal;

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    private enum Kind { Int, Float, String }

    public PreferenceStore(string file, Log log, Func<DateTime>? utcNow = null)
    {
        _file = WrittenPath(Path.GetFullPath(file));
        _log = log;
        _utcNow = utcNow ?? (static () => RealClock.SystemUtcNow);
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

    /// <summary>Stores a float; a value JSON cannot hold (infinity, not a number) is refused with a warning, so it
    /// cannot stop every other value from being saved.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.WarnOnce("prefs-not-finite:" + key, $"preference '{key}' was not set to {value.ToString(CultureInfo.InvariantCulture)}: only finite numbers can be stored");
            return;
        }
        Put(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Put(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) | _unreadable.Remove(key)) _changes++;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Writes every value to the file now. A failed write is logged once for each kind of failure until a save
    /// works again; the values stay in memory for the next try.
    /// </summary>
    public bool Save()
    {
        WaitForWrite();
        return !RefusedOverUnreadable() && Write(Serialise(), _changes);
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        WaitForWrite();
        if (HasUnsavedChanges) Save();
    }

    /// <summary>
    /// Saves what changed with the file's write and flush on a worker, so that a slow disk never holds a frame;
    /// nothing is started while an earlier write still runs (the next call catches up).
    /// </summary>
    public void SaveInBackground()
    {
        lock (_backgroundGate)
        {
            if (_backgroundWriting || !HasUnsavedChanges || RefusedOverUnreadable()) return;
            _backgroundWriting = true;
        }
        var bytes = Serialise();
        var changes = _changes;
        Task.Run(() =>
        {
            try { Write(bytes, changes); }
            catch (Exception e) { _log.Error($"could not save preferences to {_file}: {e}"); }
            finally
            {
                lock (_backgroundGate)
                {
                    _backgroundWriting = false;
                    Monitor.PulseAll(_backgroundGate);
                }
            }
        });
    }

    /// <summary>Waits for a write started by <see cref="SaveInBackground"/>, as quitting must.</summary>
    public void WaitForWrite()
    {
        lock (_backgroundGate)
        {
            // Only the main thread starts a write, and it is here: one pulse means the write is over.
            if (_backgroundWriting && !Monitor.Wait(_backgroundGate, TimeSpan.FromSeconds(10)))
                _log.Warn($"the preferences are still being written to {_file} after 10 s");
        }
    }

    public bool HasUnsavedChanges => _changes != Interlocked.Read(ref _savedChanges);

    /// <summary>Why the last save failed, or null once one has succeeded (set from the saving thread).</summary>
    public string? SaveProblem => Volatile.Read(ref _saveProblem);

    private bool _startedAfresh;

    /// <summary>
    /// True once after the stored file could not be read and was moved aside, so every setting is back to its
    /// first-launch value: someone should be told that their choices were lost.
    /// </summary>
    public bool TakeStartedAfresh()
    {
        var was = _startedAfresh;
        _startedAfresh = false;
        return was;
    }

    private string? _saveProblem;

    private bool RefusedOverUnreadable()
    {
        if (!_keepOriginal) return false;
        _log.WarnOnce("prefs-keep", $"not saving preferences over {_file}, which could not be read at start");
        return true;
    }

    private bool Write(byte[] bytes, long changes)
    {
        lock (_writeLock)
        {
            var temp = _file + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, _file, overwrite: true);
                Interlocked.Exchange(ref _savedChanges, changes);
                _saveFailuresTold.Clear();
                Volatile.Write(ref _saveProblem, null);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder gone read-only fails every save the same way: say it once, not at every save.
                if (_saveFailuresTold.Add(e.GetType().Name + ":" + e.HResult))
                    _log.Warn($"could not save preferences to {_file}: {e.Message}");
                Volatile.Write(ref _saveProblem, e.Message);
                try { File.Delete(temp); } catch (Exception) { /* nothing more to lose */ }
                return false;
            }
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The same value again is no change to save.
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _unreadable.Remove(key);
        _changes++;
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, raw) in _unreadable.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(raw, skipInputValidation: true);
            }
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
            var bytes = File.ReadAllBytes(_file);
            // Saved by an editor that marks its files as UTF-8: the mark is not part of the JSON.
            var json = bytes.AsMemory(bytes.AsSpan().StartsWith(Utf8Mark) ? Utf8Mark.Length : 0);
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (ParseValue(member.Value) is { } value)
                {
                    _values[member.Name] = value;
                    _unreadable.Remove(member.Name);
                }
                else
                {
                    _values.Remove(member.Name);
                    _unreadable[member.Name] = member.Value.GetRawText();
                    _log.Warn($"preference '{member.Name}' in {_file} is not an int, float or string value " +
                              $"({Shorten(member.Value.GetRawText())}); it reads as absent");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _values.Clear();
            _unreadable.Clear();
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

    /// <summary>The value of a well-formed member (its first int, float or string entry decides); null for any other shape.</summary>
    private static Value? ParseValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        foreach (var typed in element.EnumerateObject())
        {
            var v = typed.Value;
            switch (typed.Name)
            {
                case "int":
                    return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? new Value(Kind.Int, i, 0, null) : null;
                case "float":
                    return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
                        ? new Value(Kind.Float, 0, f, null)
                        : null;
                case "string":
                    return v.ValueKind == JsonValueKind.String ? new Value(Kind.String, 0, 0, v.GetString() ?? "") : null;
            }
        }
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    // A preferences file that is a link (kept elsewhere by its owner) is saved where it points: the save's rename
    // would otherwise put a plain file in the link's place and leave the file it points to as it was.
    private static string WrittenPath(string file)
    {
        try
        {
            return File.ResolveLinkTarget(file, returnFinalTarget: true)?.FullName ?? file;
        }
        catch (IOException)
        {
            return file; // a loop of links: saved as a plain file, as the save would anyway
        }
    }

    private static string Shorten(string raw) => raw.Length <= 60 ? raw : raw[..57] + "...";

    private void MoveAside(string reason)
    {
        var aside = _file + ".corrupt-" + _utcNow().ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_file, aside, overwrite: true);
            _startedAfresh = true;
            _log.Warn($"preferences file {_file} is unreadable ({reason}); moved it to {aside} and started empty");
            DropOldCopies();
        }
        catch (IOException e)
        {
            _log.Warn($"preferences file {_file} is unreadable ({reason}) and could not be moved aside ({e.Message}); started empty");
        }
    }

    /// <summary>Unreadable files kept for a look, newest first; older ones go, or a broken disk fills the folder.</summary>
    public const int KeptCorruptCopies = 3;

    private void DropOldCopies()
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_file))!;
            // The names end in a sortable UTC time.
            var copies = Directory.GetFiles(folder, Path.GetFileName(_file) + ".corrupt-*");
            Array.Sort(copies, StringComparer.Ordinal);
            for (var i = 0; i < copies.Length - KeptCorruptCopies; i++) TryDelete(copies[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
