using Tinyplay.Desktop.Hosting;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests.Video;

[Collection("vlc")]
public sealed class PlayCommandTests(VlcFixture vlc, ITestOutputHelper output)
{
    private static (int Code, string Out) Play(params string[] args) => PlayOn(TinyplayBuild.Assembly, null, args);

    private static (int Code, string Out) PlayOn(TinyplayBuild build, string? display, params string[] args)
    {
        var result = TinyplayProcess.Run(build, ["play", .. args], start =>
        {
            if (display != null) start.Environment["DISPLAY"] = display;
        });
        return (result.Code, result.Out + result.Err);
    }

    [Theory]
    [InlineData(TinyplayBuild.Assembly)]
    [InlineData(TinyplayBuild.Native)]
    public void PlaysAFileToTheEndAndReportsWhatItShowed(TinyplayBuild build)
    {
        if (vlc.Problem != null || !WindowHost.HasDisplay)
        {
            output.WriteLine($"skipped: {vlc.Problem ?? "no display (run under xvfb-run -a)"}");
            return;
        }
        var (code, text) = PlayOn(build, null, vlc.Clips.Small);
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.Contains("events: Started, FirstFrameReady, Finished", text);
        Assert.Matches(@"open-to-first-frame-ms: \d+", text);
        int Count(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(text, name + @": (\d+)").Groups[1].Value);
        // libvlc also counts redisplays of a picture; the window shows most of what it was handed.
        Assert.InRange(Count("frames-shown"), 40, Count("frames-presented"));
    }

    [Fact]
    public void ABrokenFileEndsWithAnErrorAndAFailingExitCode()
    {
        if (vlc.Problem != null || !WindowHost.HasDisplay)
        {
            output.WriteLine($"skipped: {vlc.Problem ?? "no display (run under xvfb-run -a)"}");
            return;
        }
        var (code, text) = Play(vlc.Clips.Random);
        Assert.Equal(1, code);
        Assert.Matches(@"events: .*Error", text);
        Assert.DoesNotContain("Finished", text);
    }

    [Fact]
    public void ADisplayThatCannotBeOpenedIsReportedAndEndsTheRun()
    {
        if (vlc.Problem != null)
        {
            output.WriteLine($"skipped: {vlc.Problem}");
            return;
        }
        var (code, text) = PlayOn(TinyplayBuild.Assembly, ":4242", vlc.Clips.Small);
        Assert.Equal(3, code);
        Assert.Contains("needs a display", text);
    }
}
