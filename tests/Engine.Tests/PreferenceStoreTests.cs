/*
 * Exercises PreferenceStore against real files: values set in memory, written by Save or by a
 * background worker, and read back through a second store on the same path. Each test gets its own
 * folder and log list, and many assert the number of log lines, because one problem must give one
 * warning. Damaged files, blocked folders, symbolic links and a killed process are set up for real
 * on disk, so the tests cover what the file system does as well as what the store holds.
 */
using System.Diagnostics;
using Tinyplay.Engine.Prefs;

namespace Tinyplay.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-prefs-").FullName;
    private readonly List<string> _log = new();

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below are written out in
    /// full.
    /// </summary>
    private string File => Path.Combine(_dir, "preferences.json");
    /// <summary>
    /// Every call reads the file anew into a separate store. The fixed clock makes the name of a
    /// file moved aside predictable: it ends in 20260501T120000000Z.
    /// </summary>
    private PreferenceStore Open() => new(File, new Log(_log.Add), () => new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_of_all_three_types_survive_a_save_and_reload_in_the_documented_format()
    {
        var store = Open();
        store.SetInt("count", 3);
        store.SetFloat("version", 1.5f);
        store.SetString("when", "12/23/2026 10:00");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(1.5f, again.GetFloat("version"));
        Assert.Equal("12/23/2026 10:00", again.GetString("when"));
        Assert.True(again.HasKey("count"));
        Assert.Equal(7, again.GetInt("absent", 7));
        Assert.Equal(0, again.GetInt("version")); // a float is not an int
        var text = System.IO.File.ReadAllText(File);
        // The expected text has bare line feeds, so carriage returns are taken out first.
        Assert.Contains("\"count\": {\n    \"int\": 3\n  }", text.Replace("\r", ""));
        Assert.Contains("\"float\": 1.5", text);
    }

    /// <summary>
    /// Broken syntax, a root that is not an object, an empty file and a truncated one are all
    /// treated alike: the content is kept under a new name and the original path is left free.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"a\": {\"int\": 1}")] // cut short
    public void An_unreadable_file_is_moved_aside_with_one_log_line_and_the_store_starts_empty(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var store = Open();
        Assert.Empty(store.Keys);
        var aside = Path.Combine(_dir, "preferences.json.corrupt-20260501T120000000Z");
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(_log, l => l.Contains("unreadable") && l.Contains(aside));
    }

    [Fact]
    public void Only_the_newest_unreadable_files_are_kept()
    {
        // With the file moved aside by Open there are four, and three are kept, so the one from
        // January goes. The stamps have a fixed width, so ordinal order is also order in time.
        var older = new[] { "20250101T000000000Z", "20250201T000000000Z", "20250301T000000000Z" };
        foreach (var time in older) System.IO.File.WriteAllText(File + ".corrupt-" + time, "old");
        System.IO.File.WriteAllText(File, "{ not json");

        Open();

        var kept = Directory.GetFiles(_dir, "*.corrupt-*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["preferences.json.corrupt-20250201T000000000Z", "preferences.json.corrupt-20250301T000000000Z",
            "preferences.json.corrupt-20260501T120000000Z"], kept);
    }

    /// <summary>
    /// Each case is valid JSON in the wrong shape: a wrong type, a fraction, a number beyond the
    /// range (3000000000 for int, 1e300 for float), an unknown type name, an empty object, or no
    /// object at all. The file as a whole stays readable, so it must not be moved aside.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": \"0\"}")]
    [InlineData("{\"int\": 1.5}")]
    [InlineData("{\"int\": 3000000000}")]
    [InlineData("{\"float\": \"x\"}")]
    [InlineData("{\"float\": 1e300}")]
    [InlineData("{\"string\": 5}")]
    [InlineData("{\"double\": 1}")]
    [InlineData("{}")]
    [InlineData("0")]
    [InlineData("[{\"int\": 0}]")]
    [InlineData("null")]
    public void One_badly_shaped_value_reads_as_absent_and_keeps_every_other_key(string bad)
    {
        var content = "{\"bgmusic\": {\"int\": 1}, \"sound\": " + bad + ", \"version\": {\"float\": 2.5}, \"when\": {\"string\": \"x\"}}";
        System.IO.File.WriteAllText(File, content);

        var store = Open();
        Assert.False(store.HasKey("sound"));
        Assert.Equal(1, store.GetInt("sound", 1));
        Assert.Equal(1, store.GetInt("bgmusic"));
        Assert.Equal(2.5f, store.GetFloat("version"));
        Assert.Equal("x", store.GetString("when"));
        // Opening alone leaves the file as it was, damaged value included.
        Assert.Equal(content, System.IO.File.ReadAllText(File));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Equal("[warn]", Assert.Single(_log, l => l.Contains("'sound'"))[..6]);
        // Asking for the damaged key twice above added no further warning.
        Assert.Single(_log);

        // Saving keeps the damaged member as it stood until the app sets that key again.
        store.SetInt("bgmusic", 0);
        Assert.True(store.Save());
        // Compares raw text, so a value like 1e300 must come back in the same spelling, not parsed
        // and written anew.
        using (var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(File)))
            Assert.Equal(System.Text.Json.JsonDocument.Parse(bad).RootElement.GetRawText(),
                doc.RootElement.GetProperty("sound").GetRawText());
        store.SetInt("sound", 0);
        Assert.True(store.Save());
        var again = Open();
        // The default for "sound" is 1, so reading 0 proves that the new value replaced the
        // damaged one.
        Assert.Equal((0, 0, 2.5f), (again.GetInt("bgmusic"), again.GetInt("sound", 1), again.GetFloat("version")));
        Assert.Single(_log);
    }

    /// <summary>
    /// A refused set leaves the earlier value in place, here 2.5, and does not create a key that
    /// was absent. Each refusal logs its own line, hence two.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_float_that_JSON_cannot_hold_is_refused_and_every_other_value_is_still_saved(float bad)
    {
        var store = Open();
        store.SetFloat("version", 2.5f);
        store.SetInt("count", 3);
        store.SetFloat("version", bad);
        store.SetFloat("fresh", bad);

        Assert.True(store.Save());
        var again = Open();
        Assert.Equal((2.5f, 3, false), (again.GetFloat("version"), again.GetInt("count"), again.HasKey("fresh")));
        Assert.Equal(2, _log.Count(l => l.StartsWith("[warn]") && l.Contains("only finite numbers")));
    }

    [Fact]
    public void A_file_marked_as_UTF8_by_an_editor_reads_as_it_stands()
    {
        // The first three bytes are the UTF-8 byte order mark, which must not make the file count
        // as unreadable.
        System.IO.File.WriteAllBytes(File, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"bgmusic\": {\"int\": 0}}")]);
        var store = Open();
        Assert.Equal(0, store.GetInt("bgmusic", 1));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void A_file_that_is_a_link_is_saved_where_it_points_and_stays_a_link()
    {
        var elsewhere = Path.Combine(_dir, "kept", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        System.IO.File.WriteAllText(elsewhere, "{\"bgmusic\": {\"int\": 1}}");
        System.IO.File.CreateSymbolicLink(File, elsewhere);

        var store = Open();
        store.SetInt("bgmusic", 0);
        Assert.True(store.Save());

        // LinkTarget is null for a plain file, so this fails if a save puts a new file in place of
        // the link instead of writing to its target.
        Assert.NotNull(new FileInfo(File).LinkTarget);
        Assert.Equal(0, Open().GetInt("bgmusic", 1));
        Assert.Contains("\"int\": 0", System.IO.File.ReadAllText(elsewhere));
    }

    [Fact]
    public void A_folder_that_stops_taking_saves_is_reported_once_for_each_kind_of_failure()
    {
        var folder = Path.Combine(_dir, "data");
        var store = new PreferenceStore(Path.Combine(folder, "preferences.json"), new Log(_log.Add));
        store.SetInt("sound", 0);
        // The folder does not exist yet; the save creates it.
        Assert.True(store.Save());

        // The temporary file cannot be made: something else stands in its place.
        Directory.CreateDirectory(Path.Combine(folder, "preferences.json.tmp"));
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("count", i);
            Assert.False(store.Save());
        }
        // Three failures of the same kind give one line.
        Assert.Single(_log);

        // The folder itself is gone and a file stands where it was.
        Directory.Delete(folder, recursive: true);
        System.IO.File.WriteAllText(folder, "");
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(2, _log.Count);

        // Once a save works again a new failure is told again, and nothing set meanwhile was lost.
        System.IO.File.Delete(folder);
        Assert.True(store.Save());
        Directory.CreateDirectory(Path.Combine(folder, "preferences.json.tmp"));
        Assert.False(store.Save());
        Assert.Equal(3, _log.Count);
        Assert.All(_log, l => Assert.StartsWith("[warn] could not save preferences", l));
        Directory.Delete(Path.Combine(folder, "preferences.json.tmp"));
        // 2 is the last value set in the loop, while every save was failing.
        Assert.Equal(2, new PreferenceStore(Path.Combine(folder, "preferences.json"), new Log()).GetInt("count"));
    }

    [Fact]
    public void A_save_on_a_worker_that_fails_or_runs_behind_a_change_leaves_that_change_to_save()
    {
        var folder = Path.Combine(_dir, "data");
        var file = Path.Combine(folder, "preferences.json");
        var store = new PreferenceStore(file, new Log(_log.Add));
        // A folder on the temporary file's path makes the worker's write fail.
        Directory.CreateDirectory(Path.Combine(folder, "preferences.json.tmp"));
        store.SetInt("count", 1);
        store.SaveInBackground();
        store.WaitForWrite();
        Assert.True(store.HasUnsavedChanges);

        Directory.Delete(Path.Combine(folder, "preferences.json.tmp"));
        store.SaveInBackground();
        store.SetInt("count", 2); // while the worker writes the first value
        store.WaitForWrite();
        // The change to 2 came after the hand-over, so the end of that write must not mark it as
        // saved.
        Assert.True(store.HasUnsavedChanges);
        store.SaveIfChanged();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, new PreferenceStore(file, new Log()).GetInt("count"));
        // The one line is from the blocked first write.
        Assert.Single(_log);
    }

    [Fact]
    public void A_save_killed_half_way_leaves_a_whole_file_behind()
    {
        var store = Open();
        store.SetInt("keep", 42);
        store.Save();
        // The helper program must lie next to the test assembly, since its path is made by
        // swapping the file name.
        var child = typeof(CrashChildMarker).Assembly.Location.Replace("Tinyplay.Engine.Tests.dll", "Tinyplay.CrashChild.dll");
        for (var attempt = 0; attempt < 4; attempt++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{child}\" prefs-save-loop \"{File}\"")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            })!;
            // Let it finish a few saves, then kill it in the middle of another.
            for (var line = 0; line < 3 + attempt; line++) process.StandardOutput.ReadLine();
            process.Kill();
            process.WaitForExit();

            var reopened = Open();
            // An empty log means the file was neither moved aside nor found to hold a damaged
            // value.
            Assert.Empty(_log);
            Assert.Equal(42, reopened.GetInt("keep"));
            var round = reopened.GetInt("key-0");
            Assert.True(round >= 1, "a completed save is visible");
            Assert.Equal(round, reopened.GetInt("key-4999")); // never half of one save and half of another
        }
    }
}

/// <summary>
/// Gives typeof a type through which to find this test assembly on disk.
/// </summary>
internal sealed class CrashChildMarker;
