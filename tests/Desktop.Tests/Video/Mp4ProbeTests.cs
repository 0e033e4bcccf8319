using Tinyplay.Engine.Video;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>The header probe against ffprobe on real encoder output.</summary>
[Collection("vlc")]
public sealed class Mp4ProbeTests(VlcFixture vlc, ITestOutputHelper output)
{
    [Theory]
    [InlineData("small", 320, 180)]
    [InlineData("hd", 1280, 720)]
    [InlineData("silent", 320, 180)]
    public void ReadsSizeAndDurationLikeFfprobe(string clip, int width, int height)
    {
        if (vlc.Clips.Problem != null)
        {
            output.WriteLine($"skipped: {vlc.Clips.Problem}");
            return;
        }
        var path = clip switch { "small" => vlc.Clips.Small, "hd" => vlc.Clips.Hd, _ => vlc.Clips.Silent };
        Assert.True(Mp4Probe.TryReadVideoSize(path, out var w, out var h));
        Assert.Equal((width, height), (w, h));
        Assert.True(Mp4Probe.TryReadDuration(path, out var seconds));
        Assert.Equal(VideoClips.ProbeDuration(path), seconds, 2);
    }

    [Fact]
    public void BrokenFilesYieldNothing()
    {
        if (vlc.Clips.Problem != null) return;
        Assert.False(Mp4Probe.TryReadVideoSize(vlc.Clips.Truncated, out _, out _));
        Assert.False(Mp4Probe.TryReadVideoSize(vlc.Clips.Random, out _, out _));
        Assert.False(Mp4Probe.TryReadVideoSize(vlc.Clips.Missing, out _, out _));
    }
}
