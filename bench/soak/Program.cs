using System.Diagnostics;
using System.Globalization;
using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Web;
using Tinyplay.Testing;

namespace Tinyplay.Bench.Soak;

/// <summary>
/// The app as the headless host runs it (manual clock, silent sound, the recording renderer), for hours of app
/// time, with a delete-all-videos and a fresh download spread evenly over it, against a content server on
/// 127.0.0.1. Figures at the start, after ten cycles, in the middle and at the end.
/// Usage: Soak [hours=6] [cycles=400]
/// </summary>
public static class Program
{
    private const double Frame = 1.0 / 60;
    private const string PrefixPath = "/lm/rhymes/android";

    public static async Task<int> Main(string[] args)
    {
        var hours = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        var cycles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        await using var server = await ContentServer.StartAsync();
        var catalogue = VideoPlayerData.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "thumbnaildata.json")));
        var body = new byte[300_000];
        new Random(1).NextBytes(body);
        foreach (var r in catalogue.mediaButtonInfo) server.Put(PrefixPath + r.mediaDownloadableUrl, body);

        var data = Directory.CreateTempSubdirectory("tinyplay-soak-").FullName;
        var clock = new ManualClock();
        var runtime = TinyplayApp.Boot(EngineDevices.Headless(clock, renderer: new RecordingDrawBackend()), new AppOptions
        {
            DataFolder = data,
            RandomSeed = 1,
            AnalyticsLatency = TimeSpan.Zero,
            Reachability = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
            SettingOverrides = new Dictionary<string, string> { ["ContentDeliveryPrefix"] = server.Url(PrefixPath) },
        });

        var end = hours * 3600;
        var every = end / cycles;
        var nextCycle = every / 2;
        var done = 0;
        var failed = 0;
        var wall = Stopwatch.StartNew();
        Frames(runtime, clock, 30 * 60); // the main screen up and settled
        Report("start", runtime, clock, done);
        var reportedMiddle = false;
        while (clock.Now < end)
        {
            runtime.Frame();
            clock.Advance(Frame);
            if (!reportedMiddle && clock.Now >= end / 2)
            {
                reportedMiddle = true;
                Report("middle", runtime, clock, done);
            }
            if (clock.Now < nextCycle || done >= cycles) continue;
            nextCycle += every;
            if (!Cycle(runtime, clock, done)) failed++;
            done++;
            // Once warm (the HTTP client, the pooled chunks, the code compiled), what follows should stay flat.
            if (done == 10) Report("warm", runtime, clock, done);
        }
        Report("end", runtime, clock, done);
        Console.WriteLine($"{done} delete-and-download cycles ({failed} failed), {hours} h of app time in {wall.Elapsed.TotalSeconds:F0} s");
        runtime.RaiseQuit();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        return failed == 0 ? 0 : 1;
    }

    // The parent deletes every video (the main screen is built again), then a child taps a tile and it downloads.
    private static bool Cycle(EngineRuntime runtime, ManualClock clock, int n)
    {
        FileUtils.DeleteFolder(Path.Combine(FileUtils.DataFolder, FileUtils.VIDEO_FOLDER));
        runtime.LoadScene(TinyplayApp.MainScene);
        Frames(runtime, clock, 4 * 60); // past the pop-in
        var playlist = runtime.FindComponent<Playlist>()!;
        var tile = playlist.videoThumbnails[n % playlist.videoThumbnails.Count];
        playlist.OnMediaClicked(tile);
        var wall = Stopwatch.StartNew();
        while (tile.GetMediaStatus() == MediaStatus.DOWNLOADING && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            Frames(runtime, clock, 1);
        }
        return tile.GetMediaStatus() == MediaStatus.PLAY;
    }

    private static void Frames(EngineRuntime runtime, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            runtime.Frame();
            clock.Advance(Frame);
        }
    }

    private static void Report(string when, EngineRuntime runtime, ManualClock clock, int cycles)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var objects = 0;
        foreach (var root in runtime.Roots) objects += Count(root);
        Console.WriteLine($"{when,-6} app time {clock.Now / 3600,5:F2} h  cycles {cycles,3}  resident {self.WorkingSet64 / 1048576.0,6:F1} MiB  " +
                          $"managed heap {heap / 1048576.0,6:F1} MiB  scene objects {objects}  routines {runtime.Routines.Count}");
    }

    private static int Count(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
