/*
 * Checks the MP4 header probe on clips supplied by the shared VLC fixture: picture size, duration,
 * rotation, picture count and the share of media data present. Durations are compared with what
 * ffprobe reports, the other results with known figures for each clip. Damaged and missing files
 * must make the probe return false, not throw.
 */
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
    public void Reads_size_and_duration_like_ffprobe(string clip, int width, int height)
    {
        Devices.Require(vlc.Clips.Problem);
        // Names other than small and hd fall through to the silent clip, so a new row needs its
        // own arm here.
        var path = clip switch { "small" => vlc.Clips.Small, "hd" => vlc.Clips.Hd, _ => vlc.Clips.Silent };
        Assert.True(Mp4Probe.TryReadVideoSize(path, out var w, out var h));
        Assert.Equal((width, height), (w, h));
        Assert.True(Mp4Probe.TryReadDuration(path, out var seconds));
        // The durations need to agree only to two decimal places.
        Assert.Equal(VideoClips.ProbeDuration(path), seconds, 2);
    }

    /// <summary>
    /// The display size is the size after turning: the rotated clip reports 360x640 together with
    /// its three quarter turns.
    /// </summary>
    [Theory]
    [InlineData("small", 320, 180, 0, 60)]
    [InlineData("rotated", 360, 640, 3, 50)]
    [InlineData("one-frame", 320, 180, 0, 1)]
    public void Reads_the_turn_for_display_and_the_picture_count(string clip, int displayWidth, int displayHeight, int quarterTurns, int pictures)
    {
        Devices.Require(vlc.Clips.Problem);
        Assert.True(Mp4Probe.TryReadVideoTrack(vlc.Clips[clip], out var track));
        Assert.Equal((displayWidth, displayHeight, quarterTurns, pictures),
            (track.DisplayWidth, track.DisplayHeight, track.QuarterTurns, (int)track.SampleCount));
    }

    /// <summary>
    /// The random clip counts as fully stored, so a fraction of 1.0 does not mean that a file is
    /// playable.
    /// </summary>
    [Theory]
    [InlineData("sample", 1.0, 1.0)]
    [InlineData("sample-head", 0.01, 0.5)]
    [InlineData("random", 1.0, 1.0)]
    public void Tells_how_much_of_its_media_data_a_file_holds(string clip, double least, double most)
    {
        Devices.Require(vlc.Clips.Problem);
        var path = vlc.Clips[clip];
        var fraction = Mp4Probe.StoredFraction(path);
        output.WriteLine($"{new FileInfo(path).Length} bytes, {fraction:0.000} of the media data");
        Assert.InRange(fraction, least, most);
    }

    [Fact]
    public void Broken_files_yield_nothing()
    {
        Devices.Require(vlc.Clips.Problem);
        Assert.False(Mp4Probe.TryReadVideoSize(vlc.Clips.Truncated, out _, out _));
        Assert.False(Mp4Probe.TryReadVideoSize(vlc.Clips.Random, out _, out _));
        Assert.False(Mp4Probe.TryReadVideoSize(vlc.Clips.Missing, out _, out _));
    }
}
