using Raylib_cs;
using Tinyplay.Desktop.Audio;
using Tinyplay.Desktop.Input;
using Tinyplay.Desktop.Rendering;
using Tinyplay.Desktop.Video;
using Tinyplay.Engine;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Hosting;

/// <summary>What a run of the desktop host is asked to do.</summary>
public sealed record HostOptions
{
    public double? RunSeconds { get; init; }
    public string? ScreenshotFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tinyplay";
    /// <summary>Seen once the app has booted, before the first frame (tests look at the runtime through it).</summary>
    public Action<EngineRuntime>? OnBooted { get; init; }
    /// <summary>Called after every frame with the loop's own time for it in seconds (frame-time measurements).</summary>
    public Action<EngineRuntime, double>? OnFrame { get; init; }
}

/// <summary>The real window: devices from raylib, the frame loop at the target rate.</summary>
public static class WindowHost
{
    public const int NoDisplayExitCode = 3;
    public const int ScreenshotFailedExitCode = 4;
    /// <summary>The run ended on an unexpected error (logged); it still saved and closed as a normal end does.</summary>
    public const int FailedExitCode = 70;
    private const int MinimisedFrameRate = 10;

    /// <summary>Whether a window can be opened: the X display is named and answers.</summary>
    public static bool HasDisplay
    {
        get
        {
            using var display = X11Display.TryOpen();
            return display != null;
        }
    }

    /// <summary>
    /// Opens raylib's window once the display has answered; false (and no window) when it did not, or when
    /// raylib could not open one there.
    /// </summary>
    public static bool TryOpenWindow(int width, int height, string title)
    {
        using var display = X11Display.TryOpen();
        if (display == null) return false;
        SoftwareRasteriser.CapThreads();
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Opens the window, boots the app with the window's devices, runs until closed; the exit code.</summary>
    public static int Run(HostOptions options, Func<EngineDevices, EngineRuntime> boot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        if (!TryOpenWindow(options.Width, options.Height, options.Title))
        {
            Console.Error.WriteLine("Tinyplay needs a display to open its window; run it on a desktop, under xvfb-run, or with --headless.");
            return NoDisplayExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        XErrors.Install();
        // Half the design size: smaller, the grown-ups' smallest words (the gate's hint) fall under 10 pixels.
        Raylib.SetWindowMinSize(960, 540);
        SetIcon();

        var clock = new RealClock();
        var host = new DesktopHostServices();
        host.SetTargetFrameRate(60);
        var renderer = new RaylibRenderer();
        Raylib.SetTargetFPS(0);
        var quickClicks = QuickClicks.TryOpen();
        var notices = WindowNotices.TryOpen();
        var queued = new QueuedXEvents(quickClicks, notices);
        renderer.BeforePoll = () =>
        {
            queued.BeforePoll();
            if (notices?.TakeExposed() == true) renderer.DrawWholeNextFrame();
        };
        var audio = new RaylibAudio(clock);
        // The app's log does not exist yet; libvlc's absence is told on the console.
        var vlc = VlcVideoBackend.TryCreate(new Log());
        // The window shows its screen before any video is asked for: time enough to load libvlc's modules.
        vlc?.StartWarmUp();
        var videoTextures = new VideoTextureCache();
        renderer.VideoDrawer = (VideoFrame frame, Engine.Scene.Rect rect, IReadOnlyList<PictureTint> over, PictureLayer? layer, out bool tinted) =>
            videoTextures.Draw(frame, rect, over, layer, out tinted);
        var devices = new EngineDevices
        {
            Clock = clock,
            Input = new RaylibInput(quickClicks),
            Renderer = renderer,
            Host = host,
            Audio = audio,
            Video = vlc ?? (IVideoBackend)new SimulatedVideoBackend(),
            ResourceLoaders = BuiltInLoaders.All,
        };
        var devicesToClose = new Closer(renderer, audio, videoTextures);
        // Before the app boots, so a signal from the first frame on ends the run the normal way.
        using var signals = new QuitSignals();
        EngineRuntime runtime;
        try
        {
            runtime = boot(devices);
        }
        catch
        {
            devicesToClose.Close();
            throw;
        }
        host.Log = renderer.Log = runtime.Log;
        // With a software rasteriser a picture costs three copies drawn through GL, one put on the window itself.
        var windowImage = SoftwareRasteriser.Drawing() ? WindowImage.Open(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), runtime.Log) : null;
        if (windowImage != null)
        {
            renderer.VideoPutter = (frame, rect, over, layer) => videoTextures.Put(frame, rect, over, layer, windowImage);
            // Decoded pictures then go where the server reads them: put with no copy of ours.
            SharedPictureMemory.Enabled = true;
            devicesToClose = devicesToClose with { WindowImage = windowImage };
        }
        audio.Attach(runtime.Log);
        options.OnBooted?.Invoke(runtime);
        using var screenSaver = ScreenSaverInhibitor.TryOpen(runtime.Log);

        bool minimised = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused();
        int FrameRate() => minimised ? Math.Min(MinimisedFrameRate, host.TargetFrameRate) : host.TargetFrameRate;
        renderer.FrameRate = FrameRate;
        // Whoever started it from a terminal learns that it is up and how to end it.
        Console.WriteLine("Tinyplay is open in its window. To quit, close the window (or press Ctrl+C here).");
        var code = 0;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                if (Raylib.WindowShouldClose()) break;
                if (host.QuitRequested) break;
                if (signals.Received is { } signal)
                {
                    runtime.Log.Info($"{signal} received: quitting");
                    break;
                }
                if (options.RunSeconds is { } limit && clock.Now >= limit) break;
                XErrors.Tell(runtime.Log);
                if (notices?.Destroyed == true)
                {
                    runtime.Log.Warn("the window was destroyed from outside: quitting");
                    break;
                }

                bool nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    // Hidden, the app keeps its timers and downloads going but need not draw at full rate (FrameRate).
                    minimised = nowMinimised;
                    runtime.RaisePause(minimised);
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    runtime.RaiseFocus(focused);
                }

                var start = watch.Elapsed.TotalSeconds;
                runtime.Frame();
                // From the frame's input, which reads raylib's queue of presses: a key pressed and let go between two
                // polls of the window is in no key state that IsKeyPressed sees.
                if (runtime.Input.WentDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
                audio.Update();
                // As desktop players do: awake while a video plays in sight, asleep as usual otherwise.
                screenSaver?.Hold(host.NeverSleep && !minimised && vlc?.IsPlaying == true);
                options.OnFrame?.Invoke(runtime, watch.Elapsed.TotalSeconds - start);
            }
            if (options.ScreenshotFile != null && SaveLastFrame(renderer, runtime, options.ScreenshotFile) is { } problem)
            {
                Console.Error.WriteLine($"Tinyplay could not save the screenshot to {options.ScreenshotFile}: {problem}.");
                code = ScreenshotFailedExitCode;
            }
        }
        catch (Exception e)
        {
            // Caught, not left to the runtime, so the quit steps below still run: an unhandled exception skips them.
            runtime.Log.Error($"the window run stopped on an unexpected error; saving and closing: {e}");
            code = FailedExitCode;
        }
        try
        {
            screenSaver?.Hold(false);
            runtime.RaiseQuit();
        }
        finally
        {
            devicesToClose.Close();
        }
        return code;
    }

    // Textures and fonts go before the window: they die with its GL context. libvlc is left to the process's
    // end: players the app still holds would be cut from under it.
    private sealed record Closer(RaylibRenderer Renderer, RaylibAudio Audio, VideoTextureCache VideoTextures)
    {
        public WindowImage? WindowImage { get; init; }

        public void Close()
        {
            SharedPictureMemory.Enabled = false;
            WindowImage?.Dispose();
            VideoTextures.Dispose();
            Renderer.Dispose();
            Audio.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void SetIcon()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", "ui", "icon.png");
        if (!File.Exists(file)) return;
        var icon = Raylib.LoadImage(file);
        if (Raylib.IsImageValid(icon)) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    // One more frame, read back before it is shown: what the user saw as the run ended. Null when it was saved.
    private static string? SaveLastFrame(RaylibRenderer renderer, EngineRuntime runtime, string file)
    {
        renderer.CaptureNextFrame(file);
        runtime.Frame();
        return renderer.CaptureProblem;
    }
}
