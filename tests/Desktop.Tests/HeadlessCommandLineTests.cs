/*
 * Runs the program as a child process and judges it from outside, by its exit code, its output and
 * the preferences.json left in a temporary data folder. Refused starts must give their reason and
 * leave the folder as it was or not make it at all. Launches are counted through SessionCounter,
 * which is 1 after the first and 2 once the second has saved its start. SecondLaunchEnded polls
 * for that 2 before it ends the process, and is internal so that other test classes can use it
 * with a window or another way of ending.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tinyplay.Desktop.Tests;

public sealed class HeadlessCommandLineTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit creates an instance for each; that is why the
    /// first launch in it counts as session 1.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private Dictionary<string, JsonElement> Preferences() => ReadPreferences(_data);

    /// <summary>
    /// Values are cloned because the elements belong to the document, which is disposed on return.
    /// A missing file or broken JSON throws, which SessionCounter relies on.
    /// </summary>
    private static Dictionary<string, JsonElement> ReadPreferences(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>
    /// A preference is an object with its value under the name of its type, as in "sound": {"int":
    /// 1}. A missing key or another type throws and fails the test.
    /// </summary>
    private static int Int(Dictionary<string, JsonElement> prefs, string key) => prefs[key].GetProperty("int").GetInt32();

    [Theory]
    [InlineData(TinyplayBuild.Assembly)]
    [InlineData(TinyplayBuild.Native)]
    public void Two_headless_runs_leave_the_preferences_of_a_first_and_a_second_launch(TinyplayBuild build)
    {
        var first = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "2", "--data-dir", _data]);
        Assert.True(first.Code == 0, first.Err);
        var prefs = Preferences();
        Assert.Equal(1, Int(prefs, "AppSessionCount"));
        Assert.Equal(1, Int(prefs, "SessionCounter"));
        Assert.All(new[] { "bgmusic", "sound", "autoplay" }, k => Assert.Equal(1, Int(prefs, k)));
        Assert.Equal(0, Int(prefs, "DaysSinceInstalled"));
        // Only the presence of the six parts is checked, because their values depend on the clock.
        Assert.All(new[] { "year", "month", "day", "hour", "minute", "second" },
            p => Assert.True(prefs.ContainsKey("InstallTimeStamp_" + p)));
        // Must be missing here, because the second launch is the one that sets it; the last assert
        // finds it as 1.
        Assert.False(prefs.ContainsKey("show_rating"));

        var second = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "2", "--data-dir", _data]);
        Assert.True(second.Code == 0, second.Err);
        prefs = Preferences();
        Assert.Equal(2, Int(prefs, "SessionCounter"));
        Assert.Equal(1, Int(prefs, "show_rating"));
    }

    [Theory]
    [InlineData(TinyplayBuild.Assembly)]
    [InlineData(TinyplayBuild.Native)]
    public void A_run_on_a_data_folder_another_run_holds_is_refused_and_starts_once_it_is_free(TinyplayBuild build)
    {
        // Held here as a running app holds it; the lock is the system's, between processes.
        var held = DataFolderLock.Take(_data, out var problem);
        Assert.True(held != null, problem);
        // Leaving this block gives the lock back, which the run after it needs in order to start.
        using (held)
        {
            // A second start finds the running one's window by the process written into the lock.
            Assert.Equal(Environment.ProcessId, DataFolderLock.Holder(_data));
            var refused = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "1", "--data-dir", _data]);
            Assert.Equal(Program.AlreadyRunning, refused.Code);
            Assert.Contains("already open", refused.Err);
            // The refusal has to come before any preference is written. The later run then still
            // counts as session 1, not 2.
            Assert.False(File.Exists(Path.Combine(_data, "preferences.json")));
        }

        var started = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "1", "--data-dir", _data]);
        Assert.True(started.Code == 0, started.Err);
        Assert.Equal(1, Int(Preferences(), "SessionCounter"));
    }

    [Fact]
    public void Wrong_options_print_the_usage_and_fail()
    {
        // "soon" cannot be read as a number, so the run ends with both the reason and the usage on
        // the error stream.
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--run-seconds", "soon"]);
        Assert.Equal(64, result.Code);
        Assert.Contains("--run-seconds takes a number", result.Err);
        Assert.Contains("usage: tinyplay", result.Err);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_non_zero()
    {
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--data-dir", _data], start =>
        {
            // Both are removed because either one, for X11 or for Wayland, could still lead to a
            // display. The run has no --headless, so it needs one.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, result.Code);
        Assert.Contains("needs a display", result.Err);
    }

    /// <summary>Every file and folder under a place, with the contents of the files, to see that nothing was changed.</summary>
    private static string Snapshot(string place) =>
        string.Join("\n", Directory.GetFileSystemEntries(place, "*", SearchOption.AllDirectories).Order()
            .Select(e => File.Exists(e) ? $"{e} {Convert.ToHexString(File.ReadAllBytes(e))}" : e));

    [Theory]
    [InlineData("a file", "{data}/notes.txt", "it is a file")]
    [InlineData("a folder under a file", "{data}/notes.txt/data", "notes.txt is a file")]
    [InlineData("a name too long for the disk", "{data}/new/{long}/data", "cannot be made")]
    [InlineData("an empty path", "", "empty")]
    [InlineData("blank", "  ", "empty")]
    [InlineData("a folder that cannot be made", "/proc/tinyplay-data", "cannot be made")]
    [InlineData("a folder that takes no files", "/proc", "cannot be written")]
    public void A_data_folder_that_cannot_be_used_is_told_in_one_sentence_and_nothing_there_changes(string what, string path, string reason)
    {
        // The first two cases point at this file or at a path beneath it, so it must exist before
        // the run.
        File.WriteAllText(Path.Combine(_data, "notes.txt"), "a parent's notes");
        // The placeholders are filled in here because attribute arguments must be constants and
        // the folder is new for each case. The 300 letters go beyond the 255 bytes that common
        // Linux file systems allow for a name.
        var dataDir = path.Replace("{data}", _data).Replace("{long}", new string('a', 300));
        // Taken after the notes are written, so a difference can only come from the run.
        var before = Snapshot(_data);

        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--headless", "--run-seconds", "1", "--data-dir", dataDir]);

        Assert.True(result.Code == 64, $"{what}: exit {result.Code}\n{result.Err}");
        var line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        // An empty or blank path gives nothing to look for in the message.
        if (dataDir.Trim().Length > 0) Assert.Contains(dataDir, line);
        // Lines of a .NET stack trace begin this way, so this catches an exception printed raw.
        Assert.DoesNotContain("   at ", result.Err);
        Assert.Equal(before, Snapshot(_data));
        Assert.False(Directory.Exists("/proc/tinyplay-data"));
    }

    [Theory]
    [InlineData("a full disk", ">/dev/full 2>/dev/full")]
    [InlineData("closed", ">&- 2>&-")]
    [InlineData("only the output closed", ">&-")]
    public void Output_that_nothing_takes_is_lost_and_the_run_goes_on(string what, string redirect)
    {
        // The app as it ships: the runtime of `dotnet` opens its streams before the app could.
        var start = new System.Diagnostics.ProcessStartInfo("bash") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // Redirections apply from left to right: errors go to /dev/null first, then the case's own
        // redirect may replace that. With ">&-" alone only the output is closed. exec puts the app
        // in bash's place, so the exit code read below is the app's own.
        start.ArgumentList.Add($"exec \"$@\" 2>/dev/null {redirect}");
        // After -c and its script, the first argument becomes $0 and only the ones after it make
        // up "$@"; without this one the binary's path would be lost.
        start.ArgumentList.Add("bash");
        start.ArgumentList.Add(TinyplayProcess.NativeBinaryPath());
        foreach (var a in new[] { "--headless", "--run-seconds", "3", "--log", "--report-startup", "--data-dir", _data }) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // A run that hangs is killed after a minute. The second wait lets the exit finish, as
        // ExitCode throws before that, and a killed run then fails the check for 0.
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();

        Assert.True(process.ExitCode == 0, $"{what}: exit {process.ExitCode}");
        Assert.True(File.Exists(Path.Combine(_data, "preferences.json")), what);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_succeeds(string option)
    {
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--headless", option, "--data-dir", Path.Combine(_data, "unused")]);
        Assert.Equal(0, result.Code);
        Assert.StartsWith("usage: tinyplay", result.Out);
        Assert.All(new[] { "--data-dir", "--screenshot", "--scene", "--help" }, o => Assert.Contains(o, result.Out));
        // Asked-for usage goes to the normal output and leaves the error stream empty, unlike the
        // usage printed for a wrong option.
        Assert.Equal("", result.Err);
        Assert.False(Directory.Exists(Path.Combine(_data, "unused")));
    }

    [Theory]
    [InlineData(new[] { "--scene", "rhyme" }, "There is no scene named 'rhyme'; the scenes are: Start, Rhyme, gallery.")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "with --headless nothing is drawn")]
    [InlineData(new[] { "--screenshot", "{data}/no-such-folder/shot.png" }, "the folder {data}/no-such-folder does not exist")]
    [InlineData(new[] { "--screenshot", "{data}" }, "it is a folder")]
    public void Options_that_cannot_work_are_refused_before_anything_starts(string[] options, string message)
    {
        var args = options.Select(o => o.Replace("{data}", _data)).Concat(["--data-dir", Path.Combine(_data, "unused")]).ToArray();
        // With DISPLAY taken away, the single error line must still be about the option, which
        // shows that the options are checked first.
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, args, start => start.Environment.Remove("DISPLAY"));
        Assert.Equal(64, result.Code);
        Assert.Contains(message.Replace("{data}", _data), Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(Path.Combine(_data, "unused")));
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Rhyme")]
    [InlineData("gallery")]
    public void Every_scene_an_unknown_name_is_told_of_starts(string scene)
    {
        // These are the three names the refusal in the test above lists. Case counts: "Rhyme"
        // starts, while "rhyme" is refused there.
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--headless", "--run-seconds", "0.5", "--scene", scene, "--data-dir", _data]);
        Assert.True(result.Code == 0, result.Err);
        Assert.DoesNotContain("no scene named", result.Err);
    }

    [Theory]
    [InlineData(TinyplayBuild.Assembly, "TERM")]
    [InlineData(TinyplayBuild.Assembly, "INT")]
    [InlineData(TinyplayBuild.Assembly, "HUP")]
    [InlineData(TinyplayBuild.Native, "TERM")]
    public void A_signal_ends_a_headless_run_with_its_changes_saved(TinyplayBuild build, string signal)
    {
        var (code, err, showRating) = SecondLaunchEndedBySignal(build, _data, signal, window: false);
        Assert.True(code == 0, err);
        Assert.Equal(1, showRating);
    }

    /// <summary>
    /// Runs a first launch to its end, then a second that runs until it is sent <paramref name="signal"/> once its
    /// start has saved. That start then sets "show_rating", which only the quit saves; its value in the file after.
    /// </summary>
    internal static (int Code, string Err, int? ShowRating) SecondLaunchEndedBySignal(TinyplayBuild build, string data, string signal,
        bool window) => SecondLaunchEnded(build, data, window, process => TinyplayProcess.EndWithSignal(process, signal));

    /// <summary>The same, the second launch ended by <paramref name="end"/>, which returns once the process has exited.</summary>
    internal static (int Code, string Err, int? ShowRating) SecondLaunchEnded(TinyplayBuild build, string data, bool window, Action<Process> end)
    {
        var first = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "1", "--data-dir", data]);
        Assert.True(first.Code == 0, first.Err);
        // No --run-seconds here, so the second launch goes on until end stops it.
        string[] args = window ? ["--data-dir", data] : ["--headless", "--data-dir", data];
        using var process = TinyplayProcess.LaunchWithDefaultSignals(build, args);
        // Both streams are read from the start, because a child that fills an unread pipe would
        // block on its next write.
        var err = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        var waited = Stopwatch.StartNew();
        while (!process.HasExited && SessionCounter(data) != 2 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        // The process is gone here, so its error stream has ended and Result can give the whole
        // text.
        if (process.HasExited) Assert.Fail("the second launch ended by itself: " + err.Result);
        end(process);
        // Read only after end has returned, when the process has exited and can no longer write. A
        // missing show_rating comes back as null, which tells that it was not saved.
        var prefs = ReadPreferences(data);
        return (process.ExitCode, err.Result,
            prefs.TryGetValue("show_rating", out var v) ? v.GetProperty("int").GetInt32() : null);
    }

    /// <summary>
    /// Gives 0 while the file is missing, locked or half written. The caller waits for 2, so 0 only
    /// means to look again.
    /// </summary>
    private static int SessionCounter(string data)
    {
        try
        {
            return ReadPreferences(data).TryGetValue("SessionCounter", out var v) ? v.GetProperty("int").GetInt32() : 0;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return 0;
        }
    }
}
