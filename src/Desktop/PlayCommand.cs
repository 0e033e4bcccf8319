using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Video;
using Tinyplay.Engine;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop;

/// <summary>
/// <c>tinyplay play FILE [--run-seconds S] [--repeat N] [--screenshot PNG] [--no-draw]</c>: a bare window that
/// plays one file through the engine's video player and, on exit, prints the picture's size as shown, the time
/// from open to first frame, the frames shown and dropped, and the player's events in order. <c>--run-seconds</c> limits each playback;
/// <c>--repeat</c> opens the file again after each one (the first open loads libvlc's modules, later ones
/// show what a second tap costs; the frame counts are the last playback's); <c>--no-draw</c> uploads every
/// picture but never draws or presents one, to tell the decoder's and upload's cost from the display's.
/// Exits 0 only when every playback showed a picture: 1 after the player's error, 2 when a playback ended,
/// ran out of time or had its window closed before its first picture.
/// </summary>
public static partial class PlayCommand
{
    public const string Usage = "usage: tinyplay play FILE [--run-seconds S] [--repeat N] [--screenshot PNG] [--no-draw]";
    public const int NoPictureExitCode = 2;

    // The loop sleeps until libvlc has a new picture; this bounds how late its events and the window's are seen.
    private static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(10);
    private const double IdleRedrawInterval = 0.25;

    public static int Run(string[] args)
    {
        var list = args.Length > 0 && args[0] == "play" ? args[1..] : args;
        var options = CommandLine.ParsePlay(list, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 64;
        }
        var log = new Log();
        // No module warm-up: the file opens at once, and opening it loads the same modules.
        using var backend = VlcVideoBackend.TryCreate(log);
        if (backend == null) return 4;

        SoftwareGl.PreferOneThread();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        if (!WindowHost.TryOpenWindow(1280, 720, "tinyplay play"))
        {
            Console.Error.WriteLine("tinyplay play needs a display; run it under xvfb-run.");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            return Play(options.File!, options.RunSeconds, options.Repeat, options.Screenshot, options.NoDraw, backend, log);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Play(string file, double? runSeconds, int repeat, string? screenshot, bool noDraw, VlcVideoBackend backend, Log log)
    {
        var clock = new RealClock();
        VideoPlayer? playing = null;
        long drawnVersion = -1;
        var lastDraw = double.NegativeInfinity;
        var forceDraw = false;
        var renderer = new WindowRenderer(
            () => forceDraw || playing!.Frame.Version != drawnVersion || Raylib.IsWindowResized() || clock.Now - lastDraw >= IdleRedrawInterval,
            () => CoversWindow(playing!.Frame), present: !noDraw);
        var runtime = new EngineRuntime(new EngineDevices
        {
            Clock = clock,
            Input = new NoInput(),
            Renderer = renderer,
            Host = new RecordingHostServices(),
            Video = backend,
        }, log);
        var player = runtime.CreateObject("video").AddComponent<VideoPlayer>();
        playing = player;
        using var textures = new VideoTextureCache();
        string? shotPath = null;
        long draws = 0;
        runtime.AddDrawPass(_ =>
        {
            if (!renderer.Drew) return;
            if (noDraw) textures.Upload(player.Frame);
            else textures.Draw(player.Frame, new Rect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            drawnVersion = player.Frame.Version;
            lastDraw = clock.Now;
            draws++;
            if (shotPath != null) SaveScreen(shotPath, log);
            shotPath = null;
        });

        var events = new List<string>();
        var firstFrames = new List<double>();
        var pictureSize = "none";
        var run = 0;
        var ended = false;
        var failed = false;
        var watch = Stopwatch.StartNew();
        player.EventRaised += e =>
        {
            events.Add(e.ToString());
            if (e.Kind == VideoEventKind.FirstFrameReady && firstFrames.Count == run) firstFrames.Add(watch.Elapsed.TotalMilliseconds);
            if (e.Kind == VideoEventKind.FirstFrameReady) pictureSize = $"{player.Frame.Width}x{player.Frame.Height}";
            if (e.Kind is VideoEventKind.Finished or VideoEventKind.Error) ended = true;
            if (e.Kind == VideoEventKind.Error) failed = true;
        };

        long uploadsBefore = 0;
        string? noPicture = null;
        for (run = 0; run < repeat && noPicture == null; run++)
        {
            if (Raylib.WindowShouldClose())
            {
                noPicture = $"the window was closed before playback {run + 1} of {repeat}";
                break;
            }
            ended = false;
            uploadsBefore = textures.Uploads;
            events.Clear();
            watch.Restart();
            player.Open(Path.GetFullPath(file));
            while (!Raylib.WindowShouldClose() && !(ended && player.Frame.Version == drawnVersion))
            {
                runtime.Frame();
                if (!renderer.Presented) Raylib.PollInputEvents();
                // Checked after a frame, so a picture that arrived during the last wait is shown, not counted dropped.
                if (runSeconds is { } limit && watch.Elapsed.TotalSeconds >= limit) break;
                backend.WaitForPicture(MaxWait);
            }
            if (failed) break;
            if (firstFrames.Count <= run)
                noPicture = ended ? $"playback {run + 1} of {repeat} ended without a picture"
                    : Raylib.WindowShouldClose() ? $"the window was closed before playback {run + 1} of {repeat} showed a picture"
                    : string.Create(CultureInfo.InvariantCulture, $"playback {run + 1} of {repeat} showed no picture within --run-seconds {runSeconds}");
        }

        if (screenshot != null)
        {
            shotPath = screenshot;
            forceDraw = true;
            runtime.Frame();
        }
        var stats = player.Statistics;
        var shown = Math.Min(textures.Uploads - uploadsBefore, stats.Published);
        var dropped = stats.Lost + Math.Max(0, stats.Presented - shown);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"file: {file}");
        Console.WriteLine(string.Create(inv, $"duration-s: {player.Duration:0.000}"));
        Console.WriteLine($"picture-size: {pictureSize}");
        Console.WriteLine(firstFrames.Count > 0
            ? string.Create(inv, $"open-to-first-frame-ms: {string.Join(" ", firstFrames.Select(ms => ms.ToString("0.0", inv)))}")
            : "open-to-first-frame-ms: none");
        Console.WriteLine($"frames-presented: {stats.Presented}");
        Console.WriteLine($"frames-shown: {shown}");
        Console.WriteLine($"frames-dropped: {dropped} (late in libvlc: {stats.Lost})");
        Console.WriteLine($"events: {string.Join(", ", events)}");
        Console.WriteLine($"draws: {draws}");

        player.Object.Destroy();
        renderer.Enabled = false;
        runtime.Frame();
        if (failed) return 1;
        if (noPicture == null) return 0;
        Console.Error.WriteLine($"tinyplay play: {file}: {noPicture}");
        return NoPictureExitCode;
    }

    private static bool CoversWindow(VideoFrame frame)
    {
        if (!frame.HasPicture) return false;
        var screen = new Rect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var fit = VideoTextureCache.AspectFit(frame.Width, frame.Height, screen);
        return fit.X <= 0 && fit.Y <= 0 && fit.Width >= screen.Width && fit.Height >= screen.Height;
    }

    private static void SaveScreen(string path, Log log)
    {
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, path)) log.Warn($"could not save the screenshot to '{path}'");
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Mesa's software rasteriser (Xvfb, no GPU) spins one thread per core; for one video quad that costs
    /// about three times the CPU of a single thread (measured), so ask for one unless the user chose.
    /// </summary>
    private static partial class SoftwareGl
    {
        public static void PreferOneThread()
        {
            if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
            try { _ = SetEnv("LP_NUM_THREADS", "1", 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);
    }

    /// <summary>
    /// Brackets the draw passes with raylib's drawing, or skips a frame with nothing new to show; clears only
    /// when the picture will not cover the whole window (clearing costs a software rasteriser a full pass).
    /// Without <paramref name="present"/> the passes run (and upload) but nothing reaches the window.
    /// </summary>
    private sealed class WindowRenderer(Func<bool> wanted, Func<bool> covered, bool present) : IRenderBackend
    {
        public bool Enabled { get; set; } = true;

        /// <summary>Whether the last frame ran the draw passes.</summary>
        public bool Drew { get; private set; }

        /// <summary>Whether the last frame was shown in the window.</summary>
        public bool Presented => Drew && present;

        // The decision waits for the frame's updates, which may just have published a picture.
        public void BeginFrame()
        {
            Drew = Enabled && wanted();
            if (!Presented) return;
            Raylib.BeginDrawing();
            if (!covered()) Raylib.ClearBackground(Color.Black);
        }

        public void EndFrame()
        {
            if (Presented) Raylib.EndDrawing();
        }
    }
}
