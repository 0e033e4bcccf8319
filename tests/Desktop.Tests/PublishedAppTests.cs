namespace Tinyplay.Desktop.Tests;

/// <summary>The natively compiled app as it ships, in its window (its headless runs and playback are in the other suites).</summary>
public sealed class PublishedAppTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-native-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Opens_its_main_screen_in_a_window_and_saves_it()
    {
        Devices.RequireDisplay();
        var shot = Path.Combine(_data, "main.png");
        var result = TinyplayProcess.Run(TinyplayBuild.Native, ["--run-seconds", "2", "--data-dir", _data, "--screenshot", shot]);
        Assert.True(result.Code == 0, result.Err);
        // A blank or letterbox-only frame compresses to a few kilobytes; the tiles and their pictures do not.
        Assert.True(File.Exists(shot), "no screenshot");
        Assert.InRange(new FileInfo(shot).Length, 40_000, long.MaxValue);
        Assert.True(File.Exists(Path.Combine(_data, "preferences.json")));
    }
}
