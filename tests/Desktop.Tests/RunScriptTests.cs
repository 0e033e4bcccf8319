/*
 * Starts run.sh under bash and follows its output until it says the window is open, then finds the
 * app among the script's child processes. One test clicks a tile and waits for the download while
 * the usual sample port is taken; the other sends the script a signal and checks that the app ends
 * and saves. Output arrives on other threads, so a TaskCompletionSource carries the news of the
 * open window to the test. Each test kills what is left in its finally block, so that a failed
 * assertion leaves no script running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests;

/// <summary>./run.sh as a new user starts it, with the natively compiled app and the sample server.</summary>
[Collection("window")]
public sealed class RunScriptTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-run-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task With_the_sample_port_held_by_another_program_a_click_still_downloads_from_the_sample_server()
    {
        Devices.RequireDisplay();
        var repo = RepositoryRoot();
        Assert.True(Directory.Exists(Path.Combine(repo, "samples", "cdn")), "no sample content: run scripts/make-samples (scripts/setup does)");
        // Null when another program already has the port, which `using` accepts; the port is taken
        // in both cases.
        using var holder = HoldPort(8787);

        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(repo, "run.sh"), "--data-dir", _data, "--run-seconds", "7" }) start.ArgumentList.Add(a);
        start.Environment["TINYPLAY_SKIP_SETUP"] = "1";
        // A value inherited from the tester's shell would replace the script's own choice of port,
        // which is what is tested here.
        start.Environment.Remove("TINYPLAY_SAMPLE_PORT");
        using var script = Process.Start(start)!;
        var lines = new List<string>();
        var windowOpen = new TaskCompletionSource();
        script.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output.
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("open in its window")) windowOpen.TrySetResult();
        };
        script.BeginOutputReadLine();
        var stderr = script.StandardError.ReadToEndAsync();
        try
        {
            // WhenAny gives back the task that finished first, so the comparison is false when the
            // 30 seconds ran out.
            Assert.True(await Task.WhenAny(windowOpen.Task, Task.Delay(30_000)) == windowOpen.Task, "the window never opened: " + string.Join("\n", lines));
            // The first tile, at (252, 610) in design space, is (168, 407) in the 1280x720 window, once popped in.
            await Task.Delay(3000);
            var app = AppProcessOf(script.Id);
            Assert.True(app != null, "no app process under run.sh");
            // The press and the release are 0.1 s apart, so that the app can see the button down
            // in a frame between them. %1 is the first window the search found.
            var xdo = WindowDriver.Xdotool("search", "--sync", "--pid", app.Value.ToString(), "--name", "^Tinyplay$", "windowfocus", "--sync", "mousemove", "--window", "%1", "168", "407",
                "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            output.WriteLine($"app {app} xdotool: {xdo}");

            var video = Path.Combine(_data, "PlayLocalFolder", "abc_song", "abc_song.mp4");
            var watch = Stopwatch.StartNew();
            while (!File.Exists(video) && watch.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(100);
            Assert.True(File.Exists(video), "nothing downloaded: " + string.Join("\n", lines));
            // The app ends by itself after its seven seconds, and the script is expected to
            // follow.
            Assert.True(script.WaitForExit(30_000), "run.sh did not end");
        }
        finally
        {
            if (!script.HasExited) script.Kill(entireProcessTree: true);
        }
        // The wait with a time limit can return before the last output lines have been handled;
        // this one also waits for the end of the redirected output, so that the list is complete
        // when it is joined.
        script.WaitForExit();
        var said = string.Join("\n", lines);
        output.WriteLine(said);
        output.WriteLine(await stderr);
        Assert.Equal(0, script.ExitCode);
        Assert.Contains("port 8787 is taken", said);
        // The lookahead turns down 8787 itself but not a longer number that starts with it: 8788
        // and 87870 both match.
        Assert.Matches(@"served at http://127\.0\.0\.1:(?!8787\b)\d+", said);
    }

    /// <summary>
    /// run.sh told to end, as a session manager or a script does with its process, ends the app with it, which
    /// saves as on a close, and passes on the app's exit code; the sample server goes too.
    /// </summary>
    [Fact]
    public async Task Run_sh_told_to_end_ends_the_app_with_it()
    {
        Devices.RequireDisplay();
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(RepositoryRoot(), "run.sh"), "--data-dir", _data }) start.ArgumentList.Add(a);
        start.Environment["TINYPLAY_SKIP_SETUP"] = "1";
        start.Environment["TINYPLAY_SAMPLE_PORT"] = "0";
        using var script = Process.Start(start)!;
        var windowOpen = new TaskCompletionSource();
        script.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("open in its window") == true) windowOpen.TrySetResult();
        };
        script.BeginOutputReadLine();
        var stderr = script.StandardError.ReadToEndAsync();
        // Declared outside the try block, so that the finally block can end an app that outlived
        // the script.
        int? app = null;
        var appLeft = false;
        try
        {
            Assert.True(await Task.WhenAny(windowOpen.Task, Task.Delay(30_000)) == windowOpen.Task, "the window never opened");
            app = AppProcessOf(script.Id);
            Assert.True(app != null, "no app process under run.sh");
            // 15 is SIGTERM, which a process can handle; Process.Kill sends SIGKILL, which would
            // leave the script no chance to end the app. A result of 0 means the signal was sent.
            Assert.Equal(0, kill(script.Id, 15));
            Assert.True(script.WaitForExit(10_000), "run.sh did not end");
            // Linux keeps /proc/<pid> as long as the process exists. This is noted before the
            // cleanup below, which would hide an app left behind.
            appLeft = Directory.Exists($"/proc/{app}");
        }
        finally
        {
            if (!script.HasExited) script.Kill(entireProcessTree: true);
            if (app is { } pid && Directory.Exists($"/proc/{pid}")) Process.GetProcessById(pid).Kill();
        }
        output.WriteLine(await stderr);
        Assert.False(appLeft, "the app outlived run.sh");
        Assert.Equal(0, script.ExitCode);
        Assert.True(File.Exists(Path.Combine(_data, "preferences.json")), "the app did not save as it ended");
    }

    /// <summary>
    /// The method's name is the symbol looked up in libc, hence the small letter.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // Held by this test, or already by someone else: taken either way.
    private static TcpListener? HoldPort(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Looks only at direct children of the script's main thread, so run.sh has to start the app
    /// itself and not through a further process. Null when no child's command line holds the app's
    /// path.
    /// </summary>
    private static int? AppProcessOf(int scriptPid)
    {
        var children = File.ReadAllText($"/proc/{scriptPid}/task/{scriptPid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var child in children)
        {
            try
            {
                if (File.ReadAllText($"/proc/{child}/cmdline").Contains("out/tinyplay/tinyplay")) return int.Parse(child);
            }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent with the solution file, and throws
    /// when there is none.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinyplay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
