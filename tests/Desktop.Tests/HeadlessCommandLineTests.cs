using System.Text.Json;

namespace Tinyplay.Desktop.Tests;

public sealed class HeadlessCommandLineTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private Dictionary<string, JsonElement> Preferences()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "preferences.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private static int Int(Dictionary<string, JsonElement> prefs, string key) => prefs[key].GetProperty("int").GetInt32();

    [Theory]
    [InlineData(TinyplayBuild.Assembly)]
    [InlineData(TinyplayBuild.Native)]
    public void Two_headless_runs_leave_the_preferences_of_a_first_and_a_second_launch(TinyplayBuild build)
    {
        var first = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "2", "--data-dir", _data]);
        Assert.True(first.Code == 0, first.Err);
        var prefs = Preferences();
        Assert.Equal(1, Int(prefs, "AppSessionCount"));
        Assert.Equal(1, Int(prefs, "SessionCounter"));
        Assert.All(new[] { "bgmusic", "sound", "autoplay" }, k => Assert.Equal(1, Int(prefs, k)));
        Assert.Equal(0, Int(prefs, "DaysSinceInstalled"));
        Assert.All(new[] { "year", "month", "day", "hour", "minute", "second" },
            p => Assert.True(prefs.ContainsKey("InstallTimeStamp_" + p)));
        Assert.False(prefs.ContainsKey("show_rating"));

        var second = TinyplayProcess.Run(build, ["--headless", "--run-seconds", "2", "--data-dir", _data]);
        Assert.True(second.Code == 0, second.Err);
        prefs = Preferences();
        Assert.Equal(2, Int(prefs, "SessionCounter"));
        Assert.Equal(1, Int(prefs, "show_rating"));
    }

    [Fact]
    public void Wrong_options_print_the_usage_and_fail()
    {
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--run-seconds", "soon"]);
        Assert.Equal(64, result.Code);
        Assert.Contains("--run-seconds takes a number", result.Err);
        Assert.Contains("usage: tinyplay", result.Err);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_non_zero()
    {
        var result = TinyplayProcess.Run(TinyplayBuild.Assembly, ["--data-dir", _data], start =>
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, result.Code);
        Assert.Contains("needs a display", result.Err);
    }
}
