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

    [Fact]
    public void A_second_start_on_its_data_folder_brings_its_hidden_window_back_to_the_front()
    {
        Devices.RequireDisplay();
        using var first = TinyplayProcess.Launch(TinyplayBuild.Native, ["--run-seconds", "40", "--data-dir", _data]);
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            var pid = first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var window = WindowDriver.Xdotool("search", "--sync", "--pid", pid).Trim();
            Assert.Matches("^[0-9]+$", window);
            // Out of sight, as behind other windows or minimised.
            WindowDriver.Xdotool("windowunmap", "--sync", window);
            Assert.Equal("", WindowDriver.Xdotool("search", "--onlyvisible", "--pid", pid).Trim());

            var second = TinyplayProcess.Run(TinyplayBuild.Native, ["--run-seconds", "5", "--data-dir", _data]);

            Assert.Equal(Program.AlreadyRunning, second.Code);
            Assert.Contains("already open", second.Err);
            Assert.Contains("brought to the front", second.Err);
            Assert.Equal(window, WindowDriver.Xdotool("search", "--onlyvisible", "--pid", pid).Trim());
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
