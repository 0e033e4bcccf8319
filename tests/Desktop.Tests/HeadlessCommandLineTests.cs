using System.Diagnostics;
using System.Text.Json;

namespace Tinyplay.Desktop.Tests;

public sealed class HeadlessCommandLineTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    internal static (int Code, string Out, string Err) RunTinyplay(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tinyplay.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private Dictionary<string, JsonElement> Preferences()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "preferences.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private static int Int(Dictionary<string, JsonElement> prefs, string key) => prefs[key].GetProperty("int").GetInt32();

    [Fact]
    public void Two_headless_runs_leave_the_preferences_of_a_first_and_a_second_launch()
    {
        var first = RunTinyplay("--headless", "--run-seconds", "2", "--data-dir", _data);
        Assert.True(first.Code == 0, first.Err);
        var prefs = Preferences();
        Assert.Equal(1, Int(prefs, "AppSessionCount"));
        Assert.Equal(1, Int(prefs, "SessionCounter"));
        Assert.All(new[] { "bgmusic", "sound", "autoplay" }, k => Assert.Equal(1, Int(prefs, k)));
        Assert.Equal(0, Int(prefs, "DaysSinceInstalled"));
        Assert.All(new[] { "year", "month", "day", "hour", "minute", "second" },
            p => Assert.True(prefs.ContainsKey("InstallTimeStamp_" + p)));
        Assert.False(prefs.ContainsKey("show_rating"));

        var second = RunTinyplay("--headless", "--run-seconds", "2", "--data-dir", _data);
        Assert.True(second.Code == 0, second.Err);
        prefs = Preferences();
        Assert.Equal(2, Int(prefs, "SessionCounter"));
        Assert.Equal(1, Int(prefs, "show_rating"));
    }

    [Fact]
    public void Wrong_options_print_the_usage_and_fail()
    {
        var result = RunTinyplay("--run-seconds", "soon");
        Assert.Equal(64, result.Code);
        Assert.Contains("--run-seconds takes a number", result.Err);
        Assert.Contains("usage: tinyplay", result.Err);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_non_zero()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tinyplay.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("needs a display", err);
    }
}
