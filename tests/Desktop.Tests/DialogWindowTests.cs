using misc;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Rendering;
using Tinyplay.Engine;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests;

/// <summary>The grown-up dialogs in the real window, with screenshots kept for a look (TINYPLAY_KEEP_SCREENSHOT_DIR).</summary>
[Collection("window")]
public sealed class DialogWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-dialogs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs the app in a window; each step runs once when app time passes its moment.</summary>
    private (EngineRuntime Runtime, List<string> Log) Run(double seconds, params (double At, Action<EngineRuntime> Step)[] steps)
    {
        EngineRuntime? runtime = null;
        var log = new List<string>();
        var next = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = seconds,
            OnBooted = r => runtime = r,
            OnFrame = (r, _) =>
            {
                while (next < steps.Length && r.Time.RealTime >= steps[next].At) steps[next++].Step(r);
            },
        }, devices => TinyplayApp.Boot(devices, new AppOptions
        {
            DataFolder = Path.Combine(_dir, "data"),
            LogSink = line => { lock (log) log.Add(line); },
        }));
        Assert.Equal(0, code);
        Assert.Equal(steps.Length, next);
        return (runtime!, log);
    }

    private Action<EngineRuntime> Shot(string name) => r =>
    {
        var file = Path.Combine(_dir, name + ".png");
        ((RaylibRenderer)r.Devices.Renderer).CaptureNextFrame(file);
    };

    private void Keep(string name)
    {
        var file = Path.Combine(_dir, name + ".png");
        Assert.True(File.Exists(file), $"no screenshot {name}");
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
    }

    [Fact]
    public void A_message_box_opens_over_the_dimmed_list()
    {
        if (!WindowHost.HasDisplay)
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        var (runtime, log) = Run(3.2,
            (2.0, _ => Master.instance.dialogs!.ShowGenericDialogDirect("Info", "New Update is available.\n Update Now?.",
                [new LabelledAction("Yes", null), new LabelledAction("No", null)], false)),
            (2.8, Shot("message")));

        Assert.True(Master.instance.dialogs!.isAnyDialogOpened);
        Keep("message");
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        _ = runtime;
    }
}
