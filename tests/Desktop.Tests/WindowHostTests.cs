using System.Diagnostics;
using Tinyplay.App.Scenes;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.UI;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>The real raylib window under Xvfb; each test is skipped when there is no display.</summary>
[Collection("window")]
public sealed class WindowHostTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static EngineRuntime BootGallery(EngineDevices devices, List<string> log)
    {
        var runtime = new EngineRuntime(devices, new Log(line => { lock (log) log.Add(line); }));
        runtime.Services.Set(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), runtime.Log, BuiltInLoaders.All));
        GalleryScene.Register(runtime);
        runtime.LoadFirstScene(GalleryScene.Name);
        return runtime;
    }

    [Fact]
    public void Text_in_another_script_is_drawn_in_its_own_letters_once_it_appears()
    {
        Devices.RequireDisplay();
        var shot = Path.Combine(_dir, "shots", "greek.png");
        var log = new List<string>();
        Tinyplay.Desktop.Rendering.RaylibRenderer? renderer = null;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 1.5,
            ScreenshotFile = shot,
            OnFrame = (r, _) =>
            {
                renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                if (r.Time.RealTime > 0.5 && r.Ui.Nodes.Select(n => n.Widget).OfType<Label>().FirstOrDefault(l => l.Text == "Tinyplay widgets") is { } title)
                    title.Text = "Γεια σου, Привет, 你好";
            },
        }, d => BootGallery(d, log));

        Assert.Equal(0, code);
        var fonts = renderer!.Fonts;
        Assert.True(fonts.Holds('Γ') && fonts.Holds('П'));
        var font = fonts.Get(null, 24);
        var fallback = Raylib_cs.Raylib.GetGlyphIndex(font, '?');
        Assert.NotEqual(fallback, Raylib_cs.Raylib.GetGlyphIndex(font, 'Γ'));
        Assert.NotEqual(fallback, Raylib_cs.Raylib.GetGlyphIndex(font, 'П'));
        // A script the face does not draw keeps its question mark rather than blank space.
        Assert.Equal(fallback, Raylib_cs.Raylib.GetGlyphIndex(font, '你'));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        if (Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "greek.png"), overwrite: true);
    }

    [Fact]
    public void The_gallery_opens_in_a_real_window_and_is_saved_as_a_screenshot()
    {
        Devices.RequireDisplay();
        var shot = Path.Combine(_dir, "shots", "gallery.png");
        var log = new List<string>();
        EngineRuntime? runtime = null;
        var frames = 0;

        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 2.5,
            ScreenshotFile = shot,
            OnBooted = r => runtime = r,
            OnFrame = (_, _) => frames++,
        }, d => BootGallery(d, log));

        Assert.Equal(0, code);
        // Once the tiles have come in the gallery stands still, and a still screen is not drawn again.
        var renderer = Assert.IsType<Tinyplay.Desktop.Rendering.RaylibRenderer>(runtime!.Devices.Renderer);
        Assert.True(renderer.FramesSkipped > frames / 3, $"{renderer.FramesSkipped} of {frames} frames skipped");
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(shot), out var w, out var h));
        Assert.Equal((1280, 720), (w, h));
        Assert.NotNull(runtime);
        Assert.Equal(GalleryScene.Name, runtime!.CurrentScene);
        Assert.True(frames > 30, $"{frames} frames in 2.5 s");
        var tiles = Enumerable.Range(0, 10).Select(i => runtime.FindObject($"Tile{i}")!).ToList();
        Assert.All(tiles, t => Assert.Equal("Shown", t.GetComponent<Animator>()!.CurrentState));
        Assert.Equal(System.Numerics.Vector2.One, tiles[0].Layout.Scale);
        Assert.Contains(runtime.Ui.Nodes, n => n.Widget is Label { Text: "Tinyplay widgets" });
        Assert.Contains(runtime.Ui.Nodes, n => n.Widget is Slider);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]") || (l.StartsWith("[warn]") && !l.Contains("audio")));
        output.WriteLine($"{frames} frames; screenshot at {shot}");
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
    }

    [Fact]
    public async Task Escape_is_the_back_key_and_F11_fills_the_screen_without_moving_anything_in_design_space()
    {
        Devices.RequireDisplay();
        var log = new List<string>();
        var escapes = 0;
        var widths = new List<int>();
        var titleRects = new HashSet<Tinyplay.Engine.Scene.Rect>();
        var started = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();
        var keys = Task.Run(() =>
        {
            started.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(500);
            // xdotool holds a key for half its delay: F11 is let go within a millisecond, so within the same poll
            // of the window, as a quick tap or a scripted one can be.
            WindowDriver.Xdotool("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "key", "--delay", "150", "Escape", "Escape",
                "sleep", "0.3", "key", "--delay", "1", "F11", "sleep", "0.3", "key", "--delay", "1", "F11", "sleep", "0.3", "key", "--delay", "1", "F11");
        });

        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 4,
            OnBooted = _ => started.Set(),
            OnFrame = (r, _) =>
            {
                if (r.Input.WentDown(Key.Escape)) escapes++;
                if (widths.Count == 0 || widths[^1] != r.Host.ScreenWidth) widths.Add(r.Host.ScreenWidth);
                foreach (var n in r.Ui.Nodes)
                    if (n.Widget is Label { Text: "Tinyplay widgets" }) titleRects.Add(n.Rect);
            },
        }, d => BootGallery(d, log));
        await keys;

        Assert.Equal(0, code);
        Assert.True(watch.Elapsed.TotalSeconds >= 4);
        Assert.Equal(2, escapes);
        // Each F11 toggles: windowed, filled, windowed, filled.
        Assert.Equal(4, widths.Count);
        Assert.Equal(1280, widths[0]);
        Assert.Equal(widths[0], widths[2]);
        Assert.True(widths[1] > 1280 && widths[1] == widths[3], $"widths {string.Join(", ", widths)}");
        Assert.Single(titleRects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // pressed and let go within one poll of the window, as xdotool's click is
    public async Task A_real_mouse_click_switches_the_gallery_toggle(bool quick)
    {
        Devices.RequireDisplay();
        var log = new List<string>();
        EngineRuntime? runtime = null;
        var started = new ManualResetEventSlim();
        var clicks = Task.Run(() =>
        {
            started.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(700);
            // The music toggle sits at (620, 780) in design space: (413, 520) in the 1280x720 window.
            if (quick) WindowDriver.QuickClick(413, 520);
            else WindowDriver.Click(413, 520);
        });

        var code = WindowHost.Run(new HostOptions { RunSeconds = 2, OnBooted = r => { runtime = r; started.Set(); } }, d => BootGallery(d, log));
        await clicks;

        Assert.Equal(0, code);
        Assert.False(runtime!.FindObject("MusicToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public async Task A_second_tap_elsewhere_right_after_the_first_is_a_tap_too_not_a_drag()
    {
        Devices.RequireDisplay();
        var log = new List<string>();
        var started = new ManualResetEventSlim();
        var pressed = new List<string>();
        var taps = Task.Run(() =>
        {
            started.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(700);
            // The play and home buttons at (113, 493) and (240, 493) of the window: the second press comes with the
            // first one's release, within one poll of the window, as two quick fingers' taps can.
            WindowDriver.Xdotool("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "mousemove", "--window", "%1", "113", "493",
                "mousedown", "1", "sleep", "0.1", "mouseup", "1", "mousemove", "--window", "%1", "240", "493", "mousedown", "1",
                "sleep", "0.1", "mouseup", "1");
        });

        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 2,
            OnBooted = r =>
            {
                foreach (var name in new[] { "PlayButton", "HomeButton" })
                    r.FindObject(name)!.GetComponent<Button>()!.Clicked += _ => pressed.Add(name);
                started.Set();
            },
        }, d => BootGallery(d, log));
        await taps;

        Assert.Equal(0, code);
        Assert.Equal(new[] { "PlayButton", "HomeButton" }, pressed);
    }

    [Fact]
    public async Task A_scripted_ctrl_v_pastes_into_the_focused_field()
    {
        Devices.RequireDisplay();
        var log = new List<string>();
        EngineRuntime? runtime = null;
        var ready = new ManualResetEventSlim();
        var keys = Task.Run(() =>
        {
            ready.Wait(TimeSpan.FromSeconds(20));
            // xdotool's chord: Ctrl and V pressed and let go together, within one poll of the window.
            WindowDriver.Xdotool("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "key", "--delay", "1", "ctrl+v");
        });
        var focused = false;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 2.5,
            OnBooted = r => runtime = r,
            OnFrame = (r, _) =>
            {
                if (focused || r.Time.RealTime < 0.8) return;
                focused = true;
                Raylib_cs.Raylib.SetClipboardText("pasted words");
                r.FindObject("Answer")!.GetComponent<TextInput>()!.Focus();
                ready.Set();
            },
        }, d => BootGallery(d, log));
        await keys;

        Assert.Equal(0, code);
        Assert.Equal("pasted words", runtime!.FindObject("Answer")!.GetComponent<TextInput>()!.Text);
    }

    [Fact]
    public void A_picture_that_does_not_decode_draws_nothing_and_is_logged_once_by_path()
    {
        Devices.RequireDisplay();
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "ui", "play.png"));
        var broken = good[..64].Concat(new byte[200]).ToArray(); // a valid PNG header, then zeros
        var log = new List<string>();
        var code = WindowHost.Run(new HostOptions { RunSeconds = 0.5 }, d =>
        {
            var runtime = new EngineRuntime(d, new Log(line => { lock (log) log.Add(line); }));
            var o = runtime.CreateObject("Broken");
            o.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 300));
            o.AddComponent<Image>().Picture = PictureResource.FromPng("thumbnails/broken", broken);
            return runtime;
        });
        Assert.Equal(0, code);
        Assert.Single(log, l => l.Contains("thumbnails/broken") && l.Contains("could not be decoded"));
    }

    private sealed class QuitWatch : Tinyplay.Engine.Scene.SceneComponent
    {
        public bool Quit { get; private set; }
        protected override void OnAppQuit() => Quit = true;
    }

    [Fact]
    public void A_run_that_fails_mid_frame_still_quits_the_app_and_closes_the_window_and_fails()
    {
        Devices.RequireDisplay();
        var log = new List<string>();
        var watch = new QuitWatch();
        var frames = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 5,
            OnFrame = (_, _) =>
            {
                if (++frames == 5) throw new InvalidOperationException("the renderer gave up");
            },
        }, d =>
        {
            var runtime = BootGallery(d, log);
            runtime.CreateObject("QuitWatch").KeepAcrossScenes();
            runtime.FindObject("QuitWatch")!.AddComponent(watch);
            return runtime;
        });

        Assert.Equal(WindowHost.FailedExitCode, code);
        Assert.Equal(5, frames);
        Assert.True(watch.Quit, "the app was not told it quits, so its preferences were not saved");
        Assert.False(Raylib_cs.Raylib.IsWindowReady());
        Assert.Single(log, l => l.StartsWith("[error]") && l.Contains("the renderer gave up") && l.Contains(nameof(InvalidOperationException)));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_and_says_why()
    {
        Devices.RequireDisplay();
        const string shot = "/proc/tinyplay-shot.png"; // /proc takes no new files, even from root
        var err = new StringWriter();
        var oldErr = Console.Error;
        int code;
        try
        {
            Console.SetError(err);
            code = WindowHost.Run(new HostOptions { RunSeconds = 0.3, ScreenshotFile = shot }, d => BootGallery(d, new List<string>()));
        }
        finally { Console.SetError(oldErr); }
        Assert.Equal(WindowHost.ScreenshotFailedExitCode, code);
        Assert.Contains($"could not save the screenshot to {shot}", err.ToString());
    }

    [Fact]
    public void SIGTERM_ends_a_window_run_with_its_changes_saved()
    {
        Devices.RequireDisplay();
        var (code, err, showRating) = HeadlessCommandLineTests.SecondLaunchEndedBySignal(TinyplayBuild.Assembly, _dir, "TERM", window: true);
        Assert.True(code == 0, err);
        Assert.Equal(1, showRating);
    }

    /// <summary>A window destroyed from outside, with no close request first, ends the run as a close does, not in an X error.</summary>
    [Fact]
    public void A_window_destroyed_from_outside_ends_the_run_with_its_changes_saved()
    {
        Devices.RequireDisplay();
        var (code, err, showRating) = HeadlessCommandLineTests.SecondLaunchEnded(TinyplayBuild.Assembly, _dir, window: true, process =>
        {
            var window = WindowDriver.Xdotool("search", "--sync", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            XWindows.Destroy(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
            if (process.WaitForExit(20_000)) return;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("still running 20 s after its window was destroyed");
        });
        Assert.True(code == 0, err);
        Assert.Contains("the window was destroyed from outside: quitting", err);
        Assert.Equal(1, showRating);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4243")] // named, but nothing answers there
    public void Without_a_display_the_host_says_so_and_returns_non_zero(string? unusable)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var oldErr = Console.Error;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", unusable);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(err);
            var booted = false;
            var code = WindowHost.Run(new HostOptions(), d => { booted = true; return new EngineRuntime(d); });
            Assert.Equal(WindowHost.NoDisplayExitCode, code);
            Assert.False(booted);
            Assert.Contains("needs a display", err.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

/// <summary>The gallery laid out headless: every resource it names exists, and every control is big enough for a child.</summary>
public sealed class WindowGalleryLayoutTests
{
    [Fact]
    public void Every_control_is_at_least_120_design_pixels_and_nothing_is_missing()
    {
        var test = new Tinyplay.Testing.TestRuntime();
        var runtime = test.Runtime;
        runtime.Services.Set(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), runtime.Log, BuiltInLoaders.All));
        GalleryScene.Register(runtime);
        runtime.LoadFirstScene(GalleryScene.Name);
        test.Frames(120);

        var controls = runtime.Ui.Nodes.Select(n => n.Widget).Where(w => w is Button or Slider or Toggle or TextInput or ScrollView).ToList();
        Assert.True(controls.Count >= 10, $"{controls.Count} controls on screen");
        Assert.All(controls, w => Assert.True(MathF.Min(w.Rect.Width, w.Rect.Height) >= 120, $"{w} is {w.Rect.Width}x{w.Rect.Height}"));
        Assert.Empty(test.LogLines);
        Assert.NotNull(test.Devices.Screen.FindPicture("videoplayerui/Play"));
        Assert.NotNull(test.Devices.Screen.FindText("Grown-ups only (locked)"));
    }
}

[Collection("window")]
public sealed class ScaledPictureWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-window-scaled-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private byte[] Png(string name, Raylib_cs.Image image) => TestPng.Make(_dir, name, image);

    /// <summary>
    /// While a few small parts of a still screen change (a box changing colour, one sliding under a veil, a
    /// translucent one fading), only those parts are drawn and put on the window; what the window then shows is
    /// what a whole frame of the same screen draws. So too when the window has just changed its size and the parts
    /// go on changing: the whole screen at the new size shows at once, not two seconds later.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_whose_small_parts_change_shows_on_the_window_as_a_whole_frame_would_draw_it(bool resized)
    {
        Devices.RequireDisplay();
        var checks = Png("checks", Raylib_cs.Raylib.GenImageChecked(960, 540, 50, 70, new Raylib_cs.Color(250, 200, 40, 255), new Raylib_cs.Color(30, 90, 200, 255)));
        var veil = Png("veil", Raylib_cs.Raylib.GenImageColor(480, 270, new Raylib_cs.Color(200, 20, 60, 120)));
        var windowShot = Path.Combine(_dir, "window.png");
        var wholeShot = Path.Combine(_dir, "whole.png");
        var size = resized ? (W: 1000, H: 620) : (W: 1280, H: 720);
        Image? blink = null, fade = null;
        Tinyplay.Engine.Scene.SceneObject? slider = null;
        Tinyplay.Desktop.Rendering.RaylibRenderer? renderer = null;
        var step = 0;
        var changes = 0;
        var drawnAtFreeze = 0;
        var resizedAt = 0.0;
        var changesAtResize = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 8,
            OnFrame = (r, _) =>
            {
                renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                if (r.Time.RealTime < 0.7) return;
                switch (step)
                {
                    case 0:
                    case 2:
                        // Changes until a frame drew the changed parts alone, a few of them first.
                        var partial = renderer.ChangesPresented > changes;
                        changes = renderer.ChangesPresented;
                        if (step == 0 && resized && partial && changes >= 8)
                        {
                            // As a person or a window manager would, from outside the app.
                            Task.Run(() => WindowDriver.Xdotool("search", "--name", "^Tinyplay", "windowsize", "%1", $"{size.W}", $"{size.H}"));
                            step = 1;
                        }
                        else if (partial && (step == 2 ? r.Time.RealTime - resizedAt > 0.5 : changes >= 8))
                        {
                            drawnAtFreeze = renderer.FramesDrawn;
                            step = 3;
                            return;
                        }
                        var n = r.Time.FrameCount;
                        blink!.Color = new Rgba((byte)(n * 40 % 256), 220, 90);
                        fade!.Color = new Rgba(20, 160, 80, (byte)(60 + n * 17 % 150));
                        slider!.Layout.Position = new System.Numerics.Vector2(n % 40 * 4.5f, 0);
                        break;
                    case 1:
                        // The parts go on changing at the new size, well within the two seconds between whole frames.
                        if (Raylib_cs.Raylib.GetScreenWidth() != size.W) break;
                        resizedAt = r.Time.RealTime;
                        changesAtResize = renderer.ChangesPresented;
                        step = 2;
                        goto case 2;
                    case 3:
                        // The frames since match the last one drawn and are not drawn: the window keeps it.
                        Assert.Equal(drawnAtFreeze, renderer.FramesDrawn);
                        WindowDriver.SaveWindow(windowShot);
                        Assert.Equal(drawnAtFreeze, renderer.FramesDrawn);
                        renderer.CaptureNextFrame(wholeShot);
                        step = 4;
                        break;
                    case 4:
                        if (renderer.CaptureProblem != null) throw new InvalidOperationException(renderer.CaptureProblem);
                        r.Devices.Host.Quit();
                        step = 5;
                        break;
                }
            },
        }, devices =>
        {
            var r = new EngineRuntime(devices, new Log(_ => { }));
            var screen = r.CreateObject("Screen");
            screen.Layout.Fill();
            screen.AddComponent(new Image { Picture = PictureResource.FromPng("test/checks", checks) });
            blink = r.CreateObject("Blink", screen).AddComponent(new Image { Color = Rgba.White });
            blink.Object.Layout.At(new System.Numerics.Vector2(0.1f, 0.1f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(90, 90));
            slider = r.CreateObject("Slider", screen);
            slider.Layout.At(new System.Numerics.Vector2(0.22f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 60));
            slider.AddComponent(new Image { Color = new Rgba(250, 250, 250) });
            var over = r.CreateObject("Veil", screen);
            over.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1200, 720));
            over.AddComponent(new Image { Picture = PictureResource.FromPng("test/veil", veil) });
            fade = r.CreateObject("Fade", screen).AddComponent(new Image { Color = Rgba.White });
            fade.Object.Layout.At(new System.Numerics.Vector2(0.9f, 0.85f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
            return r;
        });

        Assert.Equal(0, code);
        Assert.Equal(5, step);
        if (resized) Assert.True(renderer!.ChangesPresented > changesAtResize, "no frame at the new size drew the changed parts alone");
        Assert.True(File.Exists(windowShot), "the window could not be saved (ImageMagick's import)");
        var window = Raylib_cs.Raylib.LoadImage(windowShot);
        var whole = Raylib_cs.Raylib.LoadImage(wholeShot);
        try
        {
            Assert.Equal(size, (window.Width, window.Height));
            var worst = (Levels: 0, X: 0, Y: 0);
            for (var y = 0; y < size.H; y++)
                for (var x = 0; x < size.W; x++)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(window, x, y);
                    var q = Raylib_cs.Raylib.GetImageColor(whole, x, y);
                    var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    if (d > worst.Levels) worst = (d, x, y);
                }
            Assert.True(worst.Levels <= 2, $"the window differs from a whole frame by {worst.Levels} at ({worst.X}, {worst.Y})");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(window);
            Raylib_cs.Raylib.UnloadImage(whole);
        }
    }

    /// <summary>
    /// A window hidden and shown again (as when it is minimised and restored, or another window leaves it) is drawn
    /// whole at once, not only at the next whole frame a second or two later: still, or with a small part changing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_shown_again_shows_its_screen_at_once(bool partChanging)
    {
        Devices.RequireDisplay();
        var shot = Path.Combine(_dir, "shown-again.png");
        var background = new Rgba(51, 102, 153);
        Image? blink = null;
        Task? hideAndShow = null;
        double shownAt = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 8,
            OnFrame = (r, _) =>
            {
                var now = r.Time.RealTime;
                if (partChanging) blink!.Color = new Rgba((byte)(r.Time.FrameCount * 40 % 256), 220, 90);
                if (now < 1) return;
                if (hideAndShow == null)
                {
                    hideAndShow = Task.Run(() =>
                    {
                        WindowDriver.Xdotool("search", "--name", "^Tinyplay", "windowunmap", "--sync", "%1");
                        WindowDriver.Xdotool("search", "--name", "^Tinyplay", "windowmap", "--sync", "%1");
                    });
                    return;
                }
                if (!hideAndShow.IsCompleted) return;
                if (shownAt == 0) shownAt = now;
                else if (now - shownAt > 0.3)
                {
                    WindowDriver.SaveWindow(shot);
                    r.Devices.Host.Quit();
                }
            },
        }, devices =>
        {
            var r = new EngineRuntime(devices, new Log(_ => { }));
            var screen = r.CreateObject("Screen");
            screen.Layout.Fill();
            screen.AddComponent(new Image { Color = background });
            blink = r.CreateObject("Blink", screen).AddComponent(new Image { Color = Rgba.White });
            blink.Object.Layout.At(new System.Numerics.Vector2(0.1f, 0.1f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(90, 90));
            return r;
        });

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the window could not be saved (ImageMagick's import)");
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            foreach (var (x, y) in new[] { (640, 360), (20, 700), (1260, 20), (400, 100) })
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                Assert.True(Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) < 6,
                    $"({x}, {y}) is {c.R},{c.G},{c.B}, not the screen");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// An opaque background drawn larger than it is comes from its kept copy and looks the same as drawn; a
    /// translucent picture over it, as large, is drawn (a copy would replace what is under it).
    /// </summary>
    [Fact]
    public void A_large_opaque_picture_drawn_scaled_is_copied_into_place_and_looks_as_drawn()
    {
        Devices.RequireDisplay();
        var checks = Png("checks", Raylib_cs.Raylib.GenImageChecked(960, 540, 30, 30, new Raylib_cs.Color(250, 200, 40, 255), new Raylib_cs.Color(30, 90, 200, 255)));
        var veil = Png("veil", Raylib_cs.Raylib.GenImageColor(480, 270, new Raylib_cs.Color(200, 20, 60, 120)));
        long copiesBefore = 0;
        var capture = new TwoWayCapture(_dir,
            renderer => copiesBefore = renderer.PicturesCopied,
            renderer =>
            {
                Assert.Equal(1, renderer.PicturesCopied - copiesBefore);
                renderer.KeepScaledPictures = false;
            });
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 5,
            OnFrame = (r, _) =>
            {
                if (r.Time.RealTime >= 0.7) capture.OnFrame(r);
            },
        }, devices =>
        {
            var r = new EngineRuntime(devices, new Log(_ => { }));
            var screen = r.CreateObject("Screen");
            screen.Layout.Fill();
            screen.AddComponent(new Image { Picture = PictureResource.FromPng("test/checks", checks) });
            var over = r.CreateObject("Veil", screen);
            over.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1200, 720));
            over.AddComponent(new Image { Picture = PictureResource.FromPng("test/veil", veil) });
            return r;
        });

        Assert.Equal(0, code);
        Assert.True(capture.Done);
        var (worst, x, y) = capture.LargestDifference();
        Assert.True(worst <= 1, $"the copied frame differs from the drawn one by {worst} at ({x}, {y})");
    }
}

[Collection("window")]
public sealed class WindowVideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-window-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A display, libvlc and the clips made, or the test says which is missing.
    private static Video.VideoClips PlayableClips()
    {
        Devices.RequireDisplay();
        Devices.RequireLibVlc();
        var clips = new Video.VideoClips();
        Devices.Require(clips.Problem);
        return clips;
    }

    [Fact]
    public void A_video_plays_into_a_surface_of_the_window()
    {
        var clips = PlayableClips();
        var shot = Path.Combine(_dir, "video.png");
        Tinyplay.Engine.Video.VideoPlayer? player = null;
        var firstFrame = false;
        var code = WindowHost.Run(new HostOptions { RunSeconds = 1.5, ScreenshotFile = shot }, devices =>
        {
            var runtime = new EngineRuntime(devices, new Log(_ => { }));
            var screen = runtime.CreateObject("Screen");
            screen.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1280, 720));
            player = screen.AddComponent<Tinyplay.Engine.Video.VideoPlayer>();
            screen.AddComponent<VideoSurface>().Player = player;
            player.FirstFrameReady += () => firstFrame = true;
            player.Open(clips.Small);
            return runtime;
        });

        Assert.Equal(0, code);
        Assert.True(firstFrame, "libvlc showed no picture in the window");
        Assert.True(player!.Frame.HasPicture);
        Assert.True(File.Exists(shot));
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_VIDEO_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
    }

    /// <summary>
    /// A translucent round-cornered box over a still picture, on pixels a fraction off the grid, looks the same
    /// blended into the picture's pixels as drawn over it by GL: same colours, same corners, same edges. So do a
    /// translucent picture and a label over the box, blended as a layer after it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_is_blended_into_a_still_picture_looks_as_it_does_drawn_over_it(bool pictureAndLabel)
    {
        var clips = PlayableClips();
        Tinyplay.Engine.Video.VideoPlayer? player = null;
        double? pausedAt = null;
        var tintedBefore = 0;
        var opened = false;
        var capture = new TwoWayCapture(_dir,
            renderer => tintedBefore = renderer.PicturesTinted,
            renderer =>
            {
                Assert.True(renderer.PicturesTinted > tintedBefore, "nothing was blended into the picture");
                if (pictureAndLabel) Assert.True(renderer.LayersDrawn > 0, "the picture and label were not drawn as a layer");
                renderer.TintPictures = false;
            });
        var veil = pictureAndLabel
            ? TestPng.Make(_dir, "veil", Raylib_cs.Raylib.GenImageChecked(90, 60, 10, 10, new Raylib_cs.Color(250, 200, 40, 200), new Raylib_cs.Color(30, 90, 200, 70)))
            : null;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 6,
            OnFrame = (r, _) =>
            {
                var renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                // Opened once the surface has been drawn, so libvlc scales the pictures to it from the first.
                if (!opened && renderer.FramesDrawn > 2)
                {
                    player!.Open(clips.Hd);
                    opened = true;
                }
                if (pausedAt == null && player!.Frame.HasPicture)
                {
                    player.Pause();
                    pausedAt = r.Time.RealTime;
                }
                if (pausedAt is { } at && r.Time.RealTime - at >= 0.5) capture.OnFrame(r);
            },
        }, devices =>
        {
            var (r, screen, box) = ScreenWithVideoBox(devices);
            player = box.AddComponent<Tinyplay.Engine.Video.VideoPlayer>();
            box.AddComponent<VideoSurface>().Player = player;
            AddBand(r, box);
            if (veil != null)
            {
                // Over the band's edge, across the picture's edge and past it.
                var picture = r.CreateObject("Picture", box);
                picture.Layout.At(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(-45, -20), new System.Numerics.Vector2(135, 90.5f), new System.Numerics.Vector2(0, 1));
                picture.AddComponent(new Image { Picture = PictureResource.FromPng("test/veil", veil) });
                AddLabel(r, box);
            }
            return r;
        });

        Assert.Equal(0, code);
        Assert.True(capture.Done);
        Assert.Equal(640, player!.Frame.Width);
        var (worst, x, y) = capture.LargestDifference();
        Assert.True(worst <= 3, $"the two differ by {worst} at ({x}, {y})");
    }

    /// <summary>
    /// A box that changes size while its video plays (the window filling the screen) gets pictures made for its new
    /// size from the next one on, not the old ones stretched.
    /// </summary>
    [Fact]
    public void The_pictures_of_a_playing_video_follow_its_box_when_it_changes_size()
    {
        var clips = PlayableClips();
        Tinyplay.Engine.Video.VideoPlayer? player = null;
        Tinyplay.Engine.Scene.SceneObject? box = null;
        double? resizedAt = null;
        var (before, after) = (0, 0);
        var opened = false;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 4,
            OnFrame = (r, _) =>
            {
                var now = r.Time.RealTime;
                if (!opened && ((Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer).FramesDrawn > 2)
                {
                    player!.Open(clips.Hd);
                    opened = true;
                }
                if (resizedAt == null && player!.Frame.HasPicture)
                {
                    before = player.Frame.Width;
                    box!.Layout.Size = new System.Numerics.Vector2(912, 513);
                    resizedAt = now;
                }
                if (resizedAt is { } at && now - at > 1 && after == 0)
                {
                    after = player!.Frame.Width;
                    r.Devices.Host.Quit();
                }
            },
        }, devices =>
        {
            var (r, _, videoBox) = ScreenWithVideoBox(devices);
            box = videoBox;
            player = box.AddComponent<Tinyplay.Engine.Video.VideoPlayer>();
            box.AddComponent<VideoSurface>().Player = player;
            return r;
        });

        Assert.Equal(0, code);
        // 960×540 and 912×513 design pixels are 640×360 and 608×342 window pixels.
        Assert.Equal((640, 608), (before, after));
        Assert.Equal(342, player!.Frame.Height);
    }

    /// <summary>
    /// A badge beside a still picture leaves the kept screen under the picture as it starts changing and joins it
    /// again once it stays: only its part of the kept screen is composed again, and the window then shows what a
    /// kept screen composed whole shows.
    /// </summary>
    [Fact]
    public void A_badge_beside_the_picture_joins_and_leaves_the_kept_screen_by_its_part_alone()
    {
        Devices.RequireDisplay();
        var (frame, _) = StillPicture();
        Image? badge = null;
        var frames = 0;
        long partsBefore = 0;
        var capture = new TwoWayCapture(_dir,
            renderer => partsBefore = renderer.UnderVideoPartsComposed,
            renderer =>
            {
                Assert.True(partsBefore >= 2, $"the kept screen was composed in part {partsBefore} times");
                // No letterbox in a window of the design's shape: a new bar colour only has the kept screen composed whole.
                renderer.BarColor = new Rgba(1, 2, 3);
            });
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 5,
            OnFrame = (r, _) =>
            {
                frames++;
                // Still, then changing (it leaves the kept screen), then still again (it joins it).
                if (frames is > 20 and <= 30) badge!.Color = new Rgba(250, 120, 40, (byte)(250 - frames * 5));
                if (frames > 60) capture.OnFrame(r);
            },
        }, devices =>
        {
            var (r, screen, box) = ScreenWithVideoBox(devices);
            box.AddComponent(new VideoSurface { Frame = frame });
            var corner = r.CreateObject("Badge", screen);
            corner.Layout.At(Vector2Zero, new System.Numerics.Vector2(40, 40), new System.Numerics.Vector2(150, 150), Vector2Zero);
            badge = corner.AddComponent(new Image { Color = new Rgba(250, 120, 40, 250), CornerRadius = 40 });
            return r;
        });

        Assert.Equal(0, code);
        Assert.True(capture.Done);
        var (worst, x, y) = capture.LargestDifference();
        Assert.True(worst <= 1, $"the window differs from a kept screen composed whole by {worst} at ({x}, {y})");
    }

    /// <summary>
    /// A dark box under the picture and a little past it leaves as the picture comes, as the player's does: the kept
    /// screen is composed again beside the picture alone, and the window shows what one composed whole shows; so it
    /// does once the picture shrinks and what was under it shows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_leaving_from_under_the_picture_is_composed_again_beside_it_alone(bool pictureShrinks)
    {
        Devices.RequireDisplay();
        var (frame, pixels) = StillPicture();
        Image? placeholder = null;
        var frames = 0;
        (long Whole, long Parts) before = default, after = default;
        var capture = new TwoWayCapture(_dir,
            renderer => after = (renderer.UnderVideoComposed - renderer.UnderVideoPartsComposed, renderer.UnderVideoPartsComposed),
            renderer => renderer.BarColor = new Rgba(1, 2, 3));
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 5,
            OnFrame = (r, _) =>
            {
                var renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                frames++;
                if (frames == 20)
                {
                    before = (renderer.UnderVideoComposed - renderer.UnderVideoPartsComposed, renderer.UnderVideoPartsComposed);
                    placeholder!.Enabled = false;
                }
                if (pictureShrinks && frames == 30) frame.Publish(pixels[..(320 * 360 * 4)], 320, 360, Tinyplay.Engine.Video.VideoPixelFormat.Bgra32);
                if (frames > 40) capture.OnFrame(r);
            },
        }, devices =>
        {
            var (r, _, box) = ScreenWithVideoBox(devices);
            var dark = r.CreateObject("Placeholder", box);
            dark.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), Vector2Zero, new System.Numerics.Vector2(1020, 600));
            placeholder = dark.AddComponent(new Image { Color = new Rgba(16, 19, 31) });
            var picture = r.CreateObject("Picture", box);
            picture.Layout.Fill();
            picture.AddComponent(new VideoSurface { Frame = frame });
            return r;
        });

        Assert.Equal(0, code);
        Assert.True(capture.Done);
        Assert.Equal(before.Whole + (pictureShrinks ? 1 : 0), after.Whole);
        Assert.Equal(before.Parts + 1, after.Parts);
        var (worst, x, y) = capture.LargestDifference();
        Assert.True(worst <= 1, $"the window differs from a kept screen composed whole by {worst} at ({x}, {y})");
    }

    /// <summary>
    /// While the picture moves (a new one every other frame of the window), a badge over it that changes every frame
    /// is drawn with the pictures alone, blended into each; once the picture stands still, each of its changes is drawn.
    /// </summary>
    [Fact]
    public void Changes_over_a_playing_picture_wait_for_its_next_picture_and_not_once_it_stands_still()
    {
        Devices.RequireDisplay();
        var (frame, pixels) = StillPicture();
        Image? badge = null;
        var frames = 0;
        (int Start, int End) playing = default, still = default, tinted = default;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 5,
            OnFrame = (r, _) =>
            {
                var renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                frames++;
                badge!.Color = new Rgba(250, 120, 40, (byte)(100 + frames % 100));
                if (frames is > 30 and <= 90 && frames % 2 == 0) frame.Publish(pixels, 640, 360, Tinyplay.Engine.Video.VideoPixelFormat.Bgra32);
                if (frames == 40) (playing.Start, tinted.Start) = (renderer.FramesDrawn, renderer.PicturesTinted);
                if (frames == 80) (playing.End, tinted.End) = (renderer.FramesDrawn, renderer.PicturesTinted);
                if (frames == 110) still.Start = renderer.FramesDrawn;
                if (frames == 150)
                {
                    still.End = renderer.FramesDrawn;
                    r.Devices.Host.Quit();
                }
            },
        }, devices =>
        {
            var (r, _, box) = ScreenWithVideoBox(devices);
            box.AddComponent(new VideoSurface { Frame = frame });
            var over = r.CreateObject("Badge", box);
            over.Layout.At(Vector2Zero, new System.Numerics.Vector2(40, 40), new System.Numerics.Vector2(150, 150), Vector2Zero);
            badge = over.AddComponent(new Image { Color = new Rgba(250, 120, 40, 250) });
            return r;
        });

        Assert.Equal(0, code);
        // 20 pictures in those 40 frames; the frame pacing may let one or two more through.
        Assert.InRange(playing.End - playing.Start, 18, 23);
        Assert.Equal(playing.End - playing.Start, tinted.End - tinted.Start);
        Assert.InRange(still.End - still.Start, 38, 40);
    }

    /// <summary>
    /// A playing picture put straight on the window, a translucent band and a label over it blended in, shows on the
    /// window as the same picture drawn through GL: seen by the X server, not read back from GL. So does one put
    /// from the memory the decoder's pictures share with the server, its rows under the band through a copy.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_put_straight_on_the_window_looks_as_it_does_drawn_through_gl(bool fromSharedMemory)
    {
        Devices.RequireDisplay();
        var (frame, pixels) = StillPicture();
        var put = Path.Combine(_dir, "put.png");
        var drawn = Path.Combine(_dir, "drawn.png");
        var frames = 0;
        (int Put, int Alone) before = default;
        SharedPicture? shared = null;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 8,
            OnFrame = (r, _) =>
            {
                var renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                // The same picture again and again, as a clip of one still scene plays.
                if (fromSharedMemory) frame.Publish(shared ??= new SharedPicture(pixels), 640, 360, Tinyplay.Engine.Video.VideoPixelFormat.Bgra32);
                else frame.Publish(pixels, 640, 360, Tinyplay.Engine.Video.VideoPixelFormat.Bgra32);
                var justPut = renderer.PicturesPut > before.Put;
                var justAlone = renderer.PicturesAlonePresented > before.Alone;
                before = (renderer.PicturesPut, renderer.PicturesAlonePresented);
                if (++frames < 30) return;
                if (!File.Exists(put) && justPut)
                {
                    WindowDriver.SaveWindow(put);
                    renderer.VideoPutter = null;
                }
                else if (File.Exists(put) && justAlone && !justPut)
                {
                    WindowDriver.SaveWindow(drawn);
                    r.Devices.Host.Quit();
                }
            },
        }, devices =>
        {
            var (r, _, box) = ScreenWithVideoBox(devices);
            box.AddComponent(new VideoSurface { Frame = frame });
            AddBand(r, box);
            AddLabel(r, box);
            return r;
        });

        shared?.Dispose();
        Assert.Equal(0, code);
        Assert.True(File.Exists(put), "no picture was put straight on the window");
        Assert.True(File.Exists(drawn), "no picture was drawn alone through GL after");
        if (fromSharedMemory) Assert.True(shared!.Shared, "the picture's memory was not shared with the X server");
        var (worst, x, y) = TwoWayCapture.LargestDifference(put, drawn);
        Assert.True(worst <= 1, $"the put picture differs from the drawn one by {worst} at ({x}, {y})");
    }

    // Pixels in the memory decoded pictures share with the X server, as libvlc's pictures are once the window puts them.
    private sealed unsafe class SharedPicture : Tinyplay.Engine.Video.IVideoPixelSource, IDisposable
    {
        private readonly byte* _pixels;
        private readonly int _length;

        public SharedPicture(byte[] pixels)
        {
            _length = pixels.Length;
            _pixels = Tinyplay.Desktop.Rendering.SharedPictureMemory.TryAllocate((nuint)_length);
            if (_pixels == null)
            {
                _pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)_length);
                Shared = false;
            }
            else Shared = true;
            pixels.CopyTo(new Span<byte>(_pixels, _length));
        }

        public bool Shared { get; }

        public void Read(Tinyplay.Engine.Video.VideoPixelsReader reader) => reader(new ReadOnlySpan<byte>(_pixels, _length), 640 * 4);

        public void Dispose()
        {
            if (!Tinyplay.Desktop.Rendering.SharedPictureMemory.Free(_pixels)) System.Runtime.InteropServices.NativeMemory.Free(_pixels);
        }
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    // A translucent round-cornered band across the box's bottom and past its sides; 1.5 design pixels is a window
    // pixel, so 100 and 200 fall between pixels, as the player's band may.
    private static void AddBand(EngineRuntime r, Tinyplay.Engine.Scene.SceneObject box)
    {
        var band = r.CreateObject("Band", box);
        band.Layout.At(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(-20, 100), new System.Numerics.Vector2(700, 200), new System.Numerics.Vector2(0, 1));
        band.AddComponent(new Image { Color = new Rgba(40, 30, 70, 170), CornerRadius = 40 });
    }

    // A translucent label over the band.
    private static void AddLabel(EngineRuntime r, Tinyplay.Engine.Scene.SceneObject box)
    {
        var label = r.CreateObject("Label", box);
        label.Layout.At(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(150, -60), new System.Numerics.Vector2(400, 80), new System.Numerics.Vector2(0, 1));
        label.AddComponent(new Label { Text = "Up next 12:34", Size = 44, Color = new Rgba(255, 250, 240, 230) });
    }

    // A 640×360 BGRA picture of gradients, published, as the box of ScreenWithVideoBox shows it at its own size.
    private static (Tinyplay.Engine.Video.VideoFrame Frame, byte[] Pixels) StillPicture()
    {
        var pixels = new byte[640 * 360 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i / 4 % 640 / 3), 120, (byte)(i / 2560 % 256), 255);
        var frame = new Tinyplay.Engine.Video.VideoFrame();
        frame.Publish(pixels, 640, 360, Tinyplay.Engine.Video.VideoPixelFormat.Bgra32);
        return (frame, pixels);
    }

    // A screen of one colour with a 960×540 box for a video in its middle: 640×360 window pixels, on whole pixels.
    private static (EngineRuntime Runtime, Tinyplay.Engine.Scene.SceneObject Screen, Tinyplay.Engine.Scene.SceneObject Box) ScreenWithVideoBox(EngineDevices devices)
    {
        var r = new EngineRuntime(devices, new Log(_ => { }));
        var screen = r.CreateObject("Screen");
        screen.Layout.Fill();
        screen.AddComponent(new Image { Color = new Rgba(51, 102, 153) });
        var box = r.CreateObject("Video", screen);
        box.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(960, 540));
        return (r, screen, box);
    }

    /// <summary>
    /// While only the picture changes, the window gets the picture and what is drawn over it alone: the picture moves
    /// on screen, a badge over its corner stays whole, and so does what lies around them. The badge's part beside
    /// the picture stays as it is, so most frames put the picture alone on the window.
    /// </summary>
    [Fact]
    public void A_moving_picture_and_what_is_over_it_alone_are_put_on_the_window_and_the_screen_around_them_stays()
    {
        var clips = PlayableClips();
        var background = new Rgba(51, 102, 153);
        EngineRuntime? runtime = null;
        Tinyplay.Engine.Video.VideoPlayer? player = null;
        var shots = new List<string>();
        double? pictureAt = null;
        double shotAt = 0;
        var wholeAtFirst = 0;
        var opened = false;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 3,
            OnBooted = r => runtime = r,
            OnFrame = (r, _) =>
            {
                var now = r.Time.RealTime;
                // Opened once the surface has been drawn, so libvlc scales the pictures to it from the first.
                if (!opened && ((Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer).FramesDrawn > 2)
                {
                    player!.Open(clips.Hd);
                    opened = true;
                }
                if (pictureAt == null && player!.Frame.HasPicture) pictureAt = now;
                if (pictureAt is not { } at || now - at < 1 || shots.Count == 2) return;
                var renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                // Two looks a few pictures apart with no whole frame drawn between them (one comes every half second).
                var whole = renderer.FramesDrawn - renderer.RegionsPresented;
                if (shots.Count == 1 && whole != wholeAtFirst) shots.Clear();
                if (shots.Count == 1 && now - shotAt < 0.1) return;
                var shot = Path.Combine(_dir, $"moving-{shots.Count}.png");
                WindowDriver.SaveWindow(shot);
                shots.Add(shot);
                wholeAtFirst = whole;
                shotAt = r.Time.RealTime;
            },
        }, devices =>
        {
            var r = new EngineRuntime(devices, new Log(_ => { }));
            var screen = r.CreateObject("Screen");
            screen.Layout.Fill();
            screen.AddComponent(new Image { Color = background });
            var box = r.CreateObject("Video", screen);
            box.Layout.At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(960, 540));
            player = box.AddComponent<Tinyplay.Engine.Video.VideoPlayer>();
            box.AddComponent<VideoSurface>().Player = player;
            // A badge over the picture's corner, half of it beside the picture.
            var badge = r.CreateObject("Badge", box);
            badge.Layout.At(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(60, 60), new System.Numerics.Vector2(0.5f, 0.5f));
            badge.AddComponent(new Image { Color = Rgba.White });
            return r;
        });

        Assert.Equal(0, code);
        var renderer = Assert.IsType<Tinyplay.Desktop.Rendering.RaylibRenderer>(runtime!.Devices.Renderer);
        Assert.True(renderer.RegionsPresented > 20, $"{renderer.RegionsPresented} pictures put on the window with what is over them");
        Assert.True(renderer.PicturesAlonePresented > renderer.RegionsPresented / 2,
            $"{renderer.PicturesAlonePresented} of {renderer.RegionsPresented} pictures put on the window alone");
        // Under Xvfb, with Mesa's software GL, straight on it.
        Assert.True(renderer.PicturesPut > renderer.PicturesAlonePresented / 2,
            $"{renderer.PicturesPut} of {renderer.PicturesAlonePresented} pictures put straight on the window");
        Assert.Equal(2, shots.Count);
        var first = Raylib_cs.Raylib.LoadImage(shots[0]);
        var second = Raylib_cs.Raylib.LoadImage(shots[1]);
        try
        {
            Assert.Equal((1280, 720), (first.Width, first.Height));
            // The 960×540 design box is 640×360 window pixels in the middle; the band around it is the background.
            // The badge: 40×40 window pixels around the box's top left corner, (320, 180).
            foreach (var (x, y) in new[] { (305, 165), (335, 195), (335, 165) })
                foreach (var image in new[] { first, second })
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    Assert.True(c.R > 245 && c.G > 245 && c.B > 245, $"({x}, {y}) is {c.R},{c.G},{c.B}, not the badge");
                }
            foreach (var (x, y) in new[] { (10, 10), (1270, 710), (320 - 8, 360), (960 + 8, 360), (640, 180 - 8), (640, 540 + 8), (295, 180), (320, 155) })
                foreach (var image in new[] { first, second })
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    Assert.True(Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) < 6,
                        $"({x}, {y}) is {c.R},{c.G},{c.B}, not the background");
                }
            var changed = 0;
            for (var y = 190; y < 530; y += 10)
                for (var x = 330; x < 950; x += 10)
                {
                    var a = Raylib_cs.Raylib.GetImageColor(first, x, y);
                    var b = Raylib_cs.Raylib.GetImageColor(second, x, y);
                    if (a.R != b.R || a.G != b.G || a.B != b.B) changed++;
                }
            Assert.True(changed > 50, $"the picture did not move on screen ({changed} points changed)");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(first);
            Raylib_cs.Raylib.UnloadImage(second);
        }
    }
    /// <summary>
    /// A playing picture shown scaled (its box changed size since its video opened: the window filled the screen)
    /// has what is over it drawn, not blended, and that stays on top of each picture put on the window.
    /// </summary>
    [Fact]
    public void A_picture_shown_scaled_keeps_what_is_over_it_on_top()
    {
        Devices.RequireDisplay();
        var (frame, pixels) = StillPicture();
        var shot = Path.Combine(_dir, "scaled.png");
        var frames = 0;
        var regions = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 8,
            OnFrame = (r, _) =>
            {
                var renderer = (Tinyplay.Desktop.Rendering.RaylibRenderer)r.Devices.Renderer;
                // A new picture every frame, as a clip plays, made for a larger box than it is shown in.
                frame.Publish(pixels, 640, 360, Tinyplay.Engine.Video.VideoPixelFormat.Bgra32);
                if (++frames < 30) return;
                if (regions == 0) regions = renderer.RegionsPresented;
                // Several pictures put on the window with what is over them alone since.
                if (renderer.RegionsPresented < regions + 5) return;
                WindowDriver.SaveWindow(shot);
                r.Devices.Host.Quit();
            },
        }, devices =>
        {
            var (r, _, box) = ScreenWithVideoBox(devices);
            box.Layout.Size = new System.Numerics.Vector2(912, 513);
            box.AddComponent(new VideoSurface { Frame = frame });
            var badge = r.CreateObject("Badge", box);
            badge.Layout.At(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(60, 60), new System.Numerics.Vector2(0.5f, 0.5f));
            badge.AddComponent(new Image { Color = Rgba.White });
            return r;
        });

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the window could not be saved, or no picture was put on it alone");
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The 912×513 design box is 608×342 window pixels from (336, 189); the badge 40×40 around that corner,
            // its inner quarter over the picture.
            foreach (var (x, y) in new[] { (348, 201), (354, 207), (324, 177) })
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                Assert.True(c.R > 245 && c.G > 245 && c.B > 245, $"({x}, {y}) is {c.R},{c.G},{c.B}, not the badge");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
