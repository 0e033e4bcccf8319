/*
 * Runs the play command in a child process and judges it by its exit code and printed report. In
 * these cases 0 means played, 1 a playback error, 2 that no picture appeared in time and 3 that
 * the display could not be opened. Each test first checks that the devices it needs are present.
 * One test also takes a screenshot and measures where the picture lies in it.
 */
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
            // A null display leaves the child with the DISPLAY it inherits from the test run.
            if (display != null) start.Environment["DISPLAY"] = display;
        });
        // Errors are appended after standard output, so the tests can search one text, but the
        // order between the two streams is lost.
        return (result.Code, result.Out + result.Err);
    }

    [Theory]
    [InlineData(TinyplayBuild.Assembly)]
    [InlineData(TinyplayBuild.Native)]
    public void Plays_a_file_to_the_end_and_reports_what_it_showed(TinyplayBuild build)
    {
        Devices.Require(vlc.Problem);
        Devices.RequireLibVlc();
        Devices.RequireDisplay();
        var (code, text) = PlayOn(build, null, vlc.Clips.Small);
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.Contains("events: Started, FirstFrameReady, Finished", text);
        Assert.Matches(@"open-to-first-frame-ms: \d+", text);
        // Reads the first figure printed under a name; if the name is absent the group is empty
        // and int.Parse throws, which fails the test.
        int Count(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(text, name + @": (\d+)").Groups[1].Value);
        // libvlc also counts redisplays of a picture; the window shows most of what it was handed.
        Assert.InRange(Count("frames-shown"), 40, Count("frames-presented"));
    }

    [Fact]
    public void A_broken_file_ends_with_an_error_and_a_failing_exit_code()
    {
        Devices.Require(vlc.Problem);
        Devices.RequireLibVlc();
        Devices.RequireDisplay();
        var (code, text) = Play(vlc.Clips.Random);
        Assert.Equal(1, code);
        Assert.Matches(@"events: .*Error", text);
        Assert.DoesNotContain("Finished", text);
    }

    [Fact]
    public void A_file_cut_short_ends_with_an_error_saying_so_and_a_failing_exit_code()
    {
        Devices.Require(vlc.Problem);
        Devices.RequireLibVlc();
        Devices.RequireDisplay();
        var (code, text) = Play(vlc.Clips.SampleHead);
        output.WriteLine(text);
        Assert.Equal(1, code);
        // The stopping time may vary, but the full length must still be told as 12.0 s, although
        // the file holds only the head of the clip.
        Assert.Matches(@"events: Started, FirstFrameReady, Error: the video stopped at [\d.]+ s of its 12\.0 s: the file is cut short", text);
        Assert.DoesNotContain("Finished", text);
    }

    [Fact]
    public void A_run_that_ends_before_the_first_picture_fails_and_says_why()
    {
        Devices.Require(vlc.Problem);
        Devices.RequireLibVlc();
        Devices.RequireDisplay();
        // A limit of zero seconds ends the run before any picture can be shown, without the file
        // being at fault.
        var (code, text) = Play(vlc.Clips.Small, "--run-seconds", "0");
        output.WriteLine(text);
        Assert.Equal(2, code);
        // The figures are still told, for scripts that read them.
        Assert.Contains("open-to-first-frame-ms: none", text);
        Assert.Contains("playback 1 of 1 showed no picture within --run-seconds 0", text);
    }

    [Fact]
    public void A_turned_clip_is_drawn_upright_at_its_display_size()
    {
        Devices.Require(vlc.Problem);
        Devices.RequireLibVlc();
        Devices.RequireDisplay();
        // The unique name keeps parallel or earlier runs from supplying the picture; deleting it
        // later is harmless if it was never written.
        var shot = Path.Combine(Path.GetTempPath(), $"tinyplay-turned-{Guid.NewGuid():N}.png");
        try
        {
            var (code, text) = Play(vlc.Clips.Rotated, "--screenshot", shot);
            Assert.Equal(0, code);
            Assert.Contains("picture-size: 360x640", text);
            // In the 1280x720 window a 360x640 picture is 405 pixels wide, centred.
            var (left, right) = PictureColumns(shot);
            output.WriteLine($"picture from x={left} to x={right}");
            // The height limits the scale: 360 * 720 / 640 = 405 columns, starting at (1280 - 405)
            // / 2 = 437.5. The ranges leave a few pixels for rounding and blended edges.
            Assert.InRange(right - left + 1, 403, 407);
            Assert.InRange(left, 435, 440);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>The first and last columns of the middle row that are not the black letterbox.</summary>
    private static (int Left, int Right) PictureColumns(string png)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.True(Raylib_cs.Raylib.IsImageValid(image), $"no screenshot at {png}");
            var y = image.Height / 2;
            // The channel sum must exceed 24, so slightly noisy black still counts as letterbox.
            // If no column passes, First throws and the test fails.
            bool Lit(int x)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                return c.R + c.G + c.B > 24;
            }
            var left = Enumerable.Range(0, image.Width).First(Lit);
            var right = Enumerable.Range(0, image.Width).Last(Lit);
            return (left, right);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_reported_and_ends_the_run()
    {
        Devices.Require(vlc.Problem);
        Devices.RequireLibVlc();
        // No display is required here, because the child is pointed at a display number where no
        // server is expected.
        var (code, text) = PlayOn(TinyplayBuild.Assembly, ":4242", vlc.Clips.Small);
        Assert.Equal(3, code);
        Assert.Contains("needs a display", text);
    }
}
