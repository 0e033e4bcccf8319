/*
 * Starts the app in a real window for 3.5 seconds, once at its start scene and once in the
 * gallery, and checks the exit code, the screenshot, the scene reached and the log. A video file
 * is planted before the start, so that the main screen has one tile to play and one to download.
 */
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;

namespace Tinyplay.Desktop.Tests;

/// <summary>The whole app in the real window under Xvfb, as a user starts it.</summary>
[Collection("window")]
public sealed class MainScreenWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-main-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(TinyplayApp.StartScene, TinyplayApp.MainScene)]
    [InlineData("gallery", "gallery")]
    public void The_app_opens_its_screen_in_a_real_window_and_saves_a_screenshot(string firstScene, string expectedScene)
    {
        Devices.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var downloaded = Path.Combine(data, "PlayLocalFolder", "counting_ten", "counting_ten.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        // Plain text is enough, because the test looks at the tile's status and does not play the
        // file.
        File.WriteAllText(downloaded, "a video from an earlier run");
        var shot = Path.Combine(_dir, firstScene + ".png");
        EngineRuntime? runtime = null;
        var log = new List<string>();

        var code = WindowHost.Run(new HostOptions { RunSeconds = 3.5, ScreenshotFile = shot, OnBooted = r => runtime = r },
            devices => TinyplayApp.Boot(devices, new AppOptions
            {
                DataFolder = data,
                FirstScene = firstScene,
                LogSink = line => { lock (log) log.Add(line); },
            }));

        Assert.Equal(0, code);
        // Reading the header shows that the file is a PNG; its size is not checked.
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(shot), out _, out _));
        Assert.Equal(expectedScene, runtime!.CurrentScene);
        if (expectedScene == TinyplayApp.MainScene)
        {
            var tiles = runtime.FindComponent<Playlist>()!.videoThumbnails;
            // Only one video was planted, so tile 1 offers to play while tile 0 still offers the
            // download.
            Assert.Equal(MediaStatus.PLAY, tiles[1].GetMediaStatus());
            Assert.Equal(MediaStatus.DOWNLOAD, tiles[0].GetMediaStatus());
            Assert.Contains(runtime.Ui.Nodes, n => n.Widget is Tinyplay.Engine.UI.Label { Text: "Counting 1 to 10" });
        }
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, firstScene + ".png"), overwrite: true);
    }
}
