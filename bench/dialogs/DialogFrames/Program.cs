using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using ui.dialogs;

namespace Tinyplay.Bench.DialogFrames;

/// <summary>
/// Frame time while a dialog opens over the full main screen, in the real window at the app's own 60 Hz target:
/// the parental gate is opened again and again (and the settings page between), and the frames of each entrance
/// (the first half second after the show) are measured. The first opening, which meets its fonts for the first
/// time, is reported apart. Prints median, p95 and max in ms.
/// With "unlimited" the frame rate is not capped, so a frame's time is its work alone. The tiles popping in
/// at the start redraw the whole main screen every frame too: their frames are the yardstick without a dialog.
/// DIALOG_BENCH_ONLY=generic opens only the message box, =overlay only the dimming overlay (flickered so it is
/// drawn every frame): to see what a part costs.
/// Usage: DialogFrames [openings=12] [width=1280] [height=720] [capped|unlimited]
/// </summary>
public static class Program
{
    private const double FirstOpenAt = 3.0;
    private const double Every = 1.2;
    private const double Entrance = 0.5;

    public static int Main(string[] args)
    {
        var openings = args.Length > 0 ? int.Parse(args[0]) : 12;
        var width = args.Length > 1 ? int.Parse(args[1]) : 1280;
        var height = args.Length > 2 ? int.Parse(args[2]) : 720;
        var unlimited = args.Length > 3 && args[3] == "unlimited";
        var data = Directory.CreateTempSubdirectory("tinyplay-dialog-bench-").FullName;
        var first = new List<double>();
        var later = new List<double>();
        var idle = new List<double>();
        var popping = new List<double>();
        var opened = 0;
        double openedAt = -1;
        var lastDrawn = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = FirstOpenAt + openings * Every + 0.5,
            Width = width,
            Height = height,
            Title = "Tinyplay dialog frames",
            OnFrame = (runtime, seconds) =>
            {
                var now = runtime.Time.RealTime;
                var ms = seconds * 1000;
                // Uncapped, a frame that repeats the last picture is not drawn and costs nothing: count drawn ones.
                var drawn = ((Tinyplay.Desktop.Rendering.RaylibRenderer)runtime.Devices.Renderer).FramesDrawn;
                var counts = !unlimited || drawn != lastDrawn;
                lastDrawn = drawn;
                if (unlimited && now > 0.1) TinyplayApp.Services.SetTargetFrameRate(0);
                // The overlay alone changes nothing from frame to frame; flicker it to have it drawn every frame.
                if (openedAt >= 0 && Environment.GetEnvironmentVariable("DIALOG_BENCH_ONLY") == "overlay")
                    Master.instance.dialogs!.OverlayStatus = !Master.instance.dialogs.OverlayStatus;
                if (!counts) { }
                else if (openedAt >= 0 && now - openedAt <= Entrance) (opened == 1 ? first : later).Add(ms);
                else if (now > 0.3 && now < 2.0) popping.Add(ms);
                else if (now > 2.6 && openedAt < 0) idle.Add(ms);
                if (opened < openings && now >= FirstOpenAt + opened * Every)
                {
                    var dialogs = Master.instance.dialogs!;
                    // Every third opening is the settings page, the rest the gate, each replacing what was open.
                    var only = Environment.GetEnvironmentVariable("DIALOG_BENCH_ONLY");
                    if (only == "generic") dialogs.ShowGenericDialogDirect("Info", "Text", [new misc.LabelledAction("OK", null)], false);
                    else if (only == "overlay") dialogs.OverlayStatus = true;
                    else if (opened % 3 == 2) dialogs.ShowDialogDirect(DialogType.Settings);
                    else dialogs.ShowDialogBox(() => { });
                    opened++;
                    openedAt = now;
                }
            },
        }, devices => TinyplayApp.Boot(devices, new AppOptions { DataFolder = data }));
        Directory.Delete(data, recursive: true);
        if (code != 0) return code;
        Console.WriteLine(unlimited ? "frame rate not capped, drawn frames only: frame time is work alone" : "at the app's 60 Hz target: over 16.7 ms is a dropped frame");
        Report("tiles popping in", popping);
        Report("main screen, still", idle);
        Report("first opening", first);
        Report($"openings 2-{openings}", later);
        return 0;
    }

    private static void Report(string what, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }
        var sorted = times.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"{what,-24} frames={sorted.Length,4} median={At(0.5):F2} ms p95={At(0.95):F2} ms max={sorted[^1]:F2} ms");
    }
}
