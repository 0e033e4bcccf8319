/*
 * Boots the app in a real window on a data folder whose first tile is already downloaded, has a
 * background task click that tile, and watches the player from the per-frame callback. Callbacks
 * and test share captured locals: the callbacks record times, statistics and screenshots while
 * WindowHost.Run is going, and the assertions read them once it has returned its exit code. The
 * click task gets the event that OnBooted sets, so it is started before the run and awaited after
 * it. The second test also resizes the window during playback and reads pixels from the saved
 * picture.
 */
using System.Diagnostics;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Tests.Video;
using Tinyplay.Engine;
using Tinyplay.Engine.Video;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests;

/// <summary>A child's session in the real window: a mouse press on a downloaded tile, the clip played through libvlc.</summary>
[Collection("window")]
public sealed class PlayerWindowTests(ITestOutputHelper output) : IClassFixture<VideoClips>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has a folder of its
    /// own, which Dispose removes with the data and screenshots in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-player-").FullName;
    private readonly VideoClips _clips = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_mouse_press_on_a_downloaded_tile_plays_the_clip_to_its_end_in_the_frame_and_the_list_comes_back()
    {
        Devices.RequireDisplay();
        Devices.RequireLibVlc();
        Devices.Require(_clips.Problem);
        // Autoplay off, so the list comes back when the clip ends.
        var data = WindowDriver.DataWithFirstTileDownloaded(_dir, _clips.Small,
            """{"bgmusic": {"int": 1}, "sound": {"int": 1}, "autoplay": {"int": 0}}""");
        var shot = Path.Combine(_dir, "playing.png");
        // Appends take the list's own lock, because List<T> cannot take adds from several threads
        // at once.
        var log = new List<string>();
        EngineRuntime? runtime = null;
        var booted = new ManualResetEventSlim();
        // Null means the moment has not come yet; each is set once, on the first frame that shows
        // it, and read as seconds of the app's RealTime.
        double? openedAt = null, firstPictureAt = null, closedAt = null;
        // Overwritten on each frame that has a picture, so what stays after the run is the last
        // reading before the picture went.
        VideoStatistics statistics = default;
        var sinkInputs = "";

        var press = WindowDriver.ClickFirstTileOnceBooted(booted);

        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 9,
            OnBooted = r => { runtime = r; booted.Set(); },
            OnFrame = (r, _) =>
            {
                var screen = r.FindComponent<VideoSceneUIManager>();
                var player = r.FindComponent<VideoPlayerManager>()?.videoPlayer;
                // The scene may not have these components yet in the first frames; those frames
                // are passed over.
                if (screen == null || player == null) return;
                var now = r.Time.RealTime;
                if (openedAt == null && screen.IsVideoPlayerOpened()) openedAt = now;
                if (firstPictureAt == null && player.Frame.HasPicture)
                {
                    firstPictureAt = now;
                    sinkInputs = SinkInputs();
                }
                if (player.Frame.HasPicture) statistics = player.Statistics;
                // One screenshot, between 0.8 and 0.85 s after the first picture: with that at
                // 3.00 s, a frame at 3.81 s takes it. Should no frame fall in the gap there is no
                // file, which is why the copy at the end asks whether it exists.
                if (firstPictureAt != null && now - firstPictureAt.Value > 0.8 && now - firstPictureAt.Value < 0.85 && !File.Exists(shot))
                    WindowDriver.Screenshot(shot);
                // The screen is also not open before the click, so a close counts only after an
                // opening has been seen.
                if (openedAt != null && closedAt == null && !screen.IsVideoPlayerOpened()) closedAt = now;
            },
        }, d => TinyplayApp.Boot(d, new AppOptions { DataFolder = data, LogSink = line => { lock (log) log.Add(line); } }));
        await press;

        Assert.Equal(0, code);
        Assert.NotNull(openedAt);
        Assert.NotNull(firstPictureAt);
        Assert.True(closedAt != null, "the player closed at the end of the clip");
        // The two-second clip ran to its end before the player closed.
        Assert.InRange(closedAt!.Value - firstPictureAt!.Value, 1.7, 3.5);
        // Over a clip of two seconds, 50 pictures come to an average of 25 a second.
        Assert.True(statistics.Presented >= 50, $"{statistics.Presented} pictures shown");
        output.WriteLine($"pictures: {statistics.Presented} shown, {statistics.Dropped} dropped");
        // A thumbnail in the PLAY state shows that the list is there again and still holds a
        // playable tile.
        Assert.Contains(runtime!.FindComponent<Playlist>()!.videoThumbnails, m => m.GetMediaStatus() == MediaStatus.PLAY);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        if (sinkInputs.Length > 0) output.WriteLine($"sound playing while the video showed:\n{sinkInputs}");
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep) && File.Exists(shot)) File.Copy(shot, Path.Combine(keep, "player.png"), overwrite: true);
    }

    /// <summary>In a window taller than the screen's shape, the bars over and under the player are the app's, not black.</summary>
    [Fact]
    public async Task The_letterbox_bars_round_the_player_in_a_tall_window_have_the_bar_colour()
    {
        Devices.RequireDisplay();
        Devices.RequireLibVlc();
        Devices.Require(_clips.Problem);
        var data = WindowDriver.DataWithFirstTileDownloaded(_dir, _clips.Hd, """{"autoplay": {"int": 0}}""");
        var shot = Path.Combine(_dir, "tall.png");
        var booted = new ManualResetEventSlim();
        var press = WindowDriver.ClickFirstTileOnceBooted(booted);
        var resized = false;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 8,
            OnBooted = _ => booted.Set(),
            OnFrame = (r, _) =>
            {
                var player = r.FindComponent<VideoPlayerManager>()?.videoPlayer;
                if (!resized && player?.Frame.HasPicture == true)
                {
                    // Set before the resize is asked for, so that later frames do not ask again.
                    resized = true;
                    // Started off the frame callback, so that the window goes on drawing while
                    // xdotool runs.
                    Task.Run(() => WindowDriver.Xdotool("search", "--name", "^Tinyplay$", "windowsize", "%1", "960", "900"));
                }
                // Late in the eight-second run, so the resize has had time to take effect and
                // about a second is left for saving.
                if (resized && r.Time.RealTime > 7 && !File.Exists(shot)) WindowDriver.SaveWindow(shot);
            },
        }, d => TinyplayApp.Boot(d, new AppOptions { DataFolder = data }));
        await press;

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the window could not be saved (ImageMagick's import)");
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((960, 900), (image.Width, image.Height));
            var bar = Tinyplay.Desktop.Rendering.RaylibRenderer.DefaultBarColor;
            // At 960 wide a 16:9 screen is 540 high, which leaves bars of (900 − 540) / 2 = 180
            // pixels: y 20 and 40 lie in the upper bar, y 880 in the lower one, which starts at
            // 720.
            foreach (var (x, y) in new[] { (20, 20), (480, 40), (940, 880) })
            {
                var p = Raylib_cs.Raylib.GetImageColor(image, x, y);
                Assert.True((p.R, p.G, p.B) == (bar.R, bar.G, bar.B), $"({x}, {y}) is {p.R},{p.G},{p.B}, not the bar colour");
            }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Lists the sound streams playing now, for the test's output only: no assertion rests on it,
    /// and a machine where pactl cannot be started gives an empty text.
    /// </summary>
    private static string SinkInputs()
    {
        try
        {
            var info = new ProcessStartInfo("pactl", "list short sink-inputs") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(info)!;
            // Read to the end before waiting: a child that fills its output pipe would otherwise
            // never exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return text.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }
}
