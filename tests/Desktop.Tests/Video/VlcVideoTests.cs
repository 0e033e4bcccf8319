using Xunit.Abstractions;
using static Tinyplay.Engine.Video.VideoEventKind;

namespace Tinyplay.Desktop.Tests.Video;

[Collection("vlc")]
public sealed class VlcVideoTests
{
    private readonly VlcFixture _vlc;
    private readonly ITestOutputHelper _output;

    public VlcVideoTests(VlcFixture vlc, ITestOutputHelper output)
    {
        _vlc = vlc;
        _output = output;
    }

    private VideoRig Rig()
    {
        Devices.Require(_vlc.Problem);
        Devices.RequireLibVlc();
        return new VideoRig(_vlc.Backend!);
    }

    [Theory]
    [InlineData("small")]
    [InlineData("silent")]
    public void Plays_to_the_end_with_events_in_order_at_the_tracks_real_size(string clip)
    {
        using var rig = Rig();
        rig.Player.Open(_vlc.Clips[clip]);
        Assert.True(rig.RunUntil(() => rig.Ended, 10), "no end within 10 s");
        Assert.Equal(new[] { Started, FirstFrameReady, Finished }, rig.Events);
        Assert.Equal((320, 180), (rig.Player.Frame.Width, rig.Player.Frame.Height));
        Assert.False(rig.Player.IsPlaying);
        // Most pictures reach the main thread even on a busy machine; none is invented.
        Assert.InRange(rig.Player.Statistics.Published, 40, 61);
    }

    /// <summary>
    /// Whole clips that are unusual: one picture only (libvlc's reader ends before showing it), and a track
    /// stored 640x360 but turned a quarter for display.
    /// </summary>
    [Theory]
    [InlineData("one-frame", 320, 180)]
    [InlineData("rotated", 360, 640)]
    public void Whole_clips_show_their_first_picture_upright_and_finish(string clip, int width, int height)
    {
        using var rig = Rig();
        var path = _vlc.Clips[clip];
        rig.Player.Open(path);
        Assert.True(rig.RunUntil(() => rig.Ended, 20), "no end within 20 s");
        Assert.Equal(new[] { Started, FirstFrameReady, Finished }, rig.Events);
        Assert.Equal((width, height), (rig.Player.Frame.Width, rig.Player.Frame.Height));
        // ffmpeg turns the picture as the file asks, so its first picture is the upright one.
        AssertLooksLikeAnEarlyPicture(path, null, rig.FirstPicture!);
    }

    /// <summary>Shown in a box, pictures come already scaled to it, upright and at their own shape, a whole number of 16 pixels wide.</summary>
    [Theory]
    [InlineData("hd", 640, 400, 640, 360)]
    [InlineData("small", 640, 640, 640, 360)]
    [InlineData("rotated", 300, 300, 160, 284)]
    public void Pictures_come_scaled_to_the_box_they_are_shown_in(string clip, float boxWidth, float boxHeight, int width, int height)
    {
        using var rig = Rig();
        var path = _vlc.Clips[clip];
        rig.Player.ReportDisplayBox(new System.Numerics.Vector2(boxWidth, boxHeight));
        rig.OpenAndWaitForPicture(path);
        Assert.Equal((width, height), (rig.Player.Frame.Width, rig.Player.Frame.Height));
        AssertLooksLikeAnEarlyPicture(path, (width, height), rig.FirstPicture!);
    }

    [Fact]
    public async Task Warm_up_plays_its_built_in_clip_and_leaves_no_file_behind()
    {
        Devices.Require(_vlc.Problem);
        var warmUp = _vlc.Backend!.WarmUp;
        Assert.True(await warmUp.WaitAsync(TimeSpan.FromSeconds(10)), "the warm-up clip showed no picture");
        Assert.Empty(Directory.EnumerateFiles(Path.GetTempPath(), $"tinyplay-warmup-{Environment.ProcessId}-*"));
    }

    [Fact]
    public void Decoded_picture_matches_ffmpegs_decode()
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Small);
        AssertLooksLikeAnEarlyPicture(_vlc.Clips.Small, null, rig.FirstPicture!);
    }

    /// <summary>
    /// Like one of the clip's first pictures: a loaded machine may take the first picture to the screen only after
    /// libvlc has shown the next ones.
    /// </summary>
    private void AssertLooksLikeAnEarlyPicture(string path, (int Width, int Height)? scaledTo, byte[] ours)
    {
        // A clip of fewer pictures decodes nothing past its last.
        var early = Enumerable.Range(0, 3).Select(k => VideoClips.DecodeRgba(path, k / 30.0, scaledTo)).Where((r, k) => r.Length > 0 || k == 0);
        var difference = early.Min(reference => MeanDifference(reference, ours));
        _output.WriteLine($"mean absolute difference over red, green and blue to the closest early picture (conversions differ at sharp colour edges): {difference:0.00} levels");
        Assert.InRange(difference, 0, 5);
    }

    private static double MeanDifference(byte[] reference, byte[] ours)
    {
        Assert.Equal(reference.Length, ours.Length);
        long sum = 0;
        for (var i = 0; i < ours.Length; i += 4)
            for (var c = 0; c < 3; c++)
                sum += Math.Abs(ours[i + c] - reference[i + c]);
        return sum / (ours.Length / 4 * 3.0);
    }

    [Fact]
    public void Duration_and_time_agree_with_ffprobe_and_the_wall_clock()
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        Assert.InRange(rig.Player.Duration, VideoClips.ProbeDuration(_vlc.Clips.Hd) - 0.1, VideoClips.ProbeDuration(_vlc.Clips.Hd) + 0.1);
        rig.RunFor(0.5);
        var start = rig.Player.Time;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        rig.RunFor(1.0);
        var advanced = rig.Player.Time - start;
        Assert.InRange(advanced, watch.Elapsed.TotalSeconds - 0.2, watch.Elapsed.TotalSeconds + 0.2);
    }

    [Fact]
    public void Pause_stops_the_clock_and_play_resumes_it()
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        rig.RunFor(0.5);
        rig.Player.Pause();
        var pausedAt = rig.Player.Time;
        var version = rig.Player.Frame.Version;
        rig.RunFor(0.7);
        Assert.True(rig.Player.IsPaused);
        Assert.False(rig.Player.IsPlaying);
        Assert.InRange(rig.Player.Time, pausedAt - 0.01, pausedAt + 0.01);
        // A picture or two shown as the pause lands, then no more.
        Assert.InRange(rig.Player.Frame.Version, version, version + 2);

        rig.Player.Play();
        rig.RunFor(0.8);
        Assert.True(rig.Player.IsPlaying);
        Assert.InRange(rig.Player.Time, pausedAt + 0.4, pausedAt + 1.1);
        Assert.True(rig.Player.Frame.Version > version + 10);
        Assert.Equal(new[] { Started, FirstFrameReady }, rig.Events);
    }

    /// <summary>Paused as it opens, a clip may wait longer than the first picture's time-out, and plays when resumed.</summary>
    [Fact]
    public void A_clip_paused_as_it_opens_plays_when_resumed_however_long_it_waited()
    {
        using var rig = Rig();
        rig.Player.FirstPictureTimeout = 1;
        rig.Player.Open(_vlc.Clips.Hd);
        rig.Player.Pause();
        rig.RunFor(2);
        Assert.True(rig.Player.IsPaused);
        Assert.DoesNotContain(Error, rig.Events);
        _output.WriteLine($"events while paused: {string.Join(", ", rig.Events)}");

        rig.Player.Play();
        Assert.True(rig.RunUntil(() => rig.Events.Contains(FirstFrameReady) && rig.Player.Time > 0.5, 5), "it did not play");
        Assert.Equal(new[] { Started, FirstFrameReady }, rig.Events);
        Assert.True(rig.Player.IsPlaying);
    }

    /// <summary>The seek bar pressed and let go as a clip opens (autoplay's next one): it still plays.</summary>
    [Theory]
    [InlineData(0.02)]
    public void A_seek_bar_press_as_a_clip_opens_lets_it_play(double after)
    {
        using var rig = Rig();
        // As autoplay does: the last clip was sought to its end, and the next opens in the same player.
        rig.OpenAndWaitForPicture(_vlc.Clips.Small);
        rig.Player.Seek(rig.Player.Duration);
        Assert.True(rig.RunUntil(() => rig.Ended, 5), "the first clip did not end");
        rig.Events.Clear();
        rig.Player.Open(_vlc.Clips.Hd);
        rig.RunFor(after);
        rig.Player.Pause();
        rig.RunFor(0.02);
        rig.Player.Play();
        rig.Player.Seek(0);
        rig.Player.Pause();
        rig.Player.Play();

        Assert.True(rig.RunUntil(() => rig.Events.Contains(FirstFrameReady) && rig.Player.Time > 0.5, 5),
            $"it did not play: {string.Join(", ", rig.Events)}, playing {rig.Player.IsPlaying}, paused {rig.Player.IsPaused}");
        Assert.DoesNotContain(Error, rig.Events);
    }

    /// <summary>
    /// Paused on its first picture, a clip still shows a picture or two as the pause lands: each is published as
    /// a new version, so the window never keeps an older picture than the one it would read.
    /// </summary>
    [Fact]
    public void Pictures_shown_as_a_pause_lands_come_with_a_new_version()
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        rig.Player.Pause();
        var version = rig.Player.Frame.Version;
        var picture = rig.Player.Frame.CopyRgba();
        rig.RunFor(0.7);
        Assert.True(rig.Player.Frame.Version != version || rig.Player.Frame.CopyRgba().AsSpan().SequenceEqual(picture),
            "the picture changed under the same version");
        var settled = rig.Player.Frame.Version;
        rig.RunFor(0.5);
        Assert.Equal(settled, rig.Player.Frame.Version);
    }

    [Fact]
    public void Seek_to_half_of_a_paused_clip_lands_near_the_target()
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        rig.Player.Pause();
        // Paused, the clip has stopped: libvlc shows a picture or two more while its pause lands, and a seek asked
        // in that moment may keep one of them.
        rig.RunFor(0.3);
        var target = rig.Player.Duration / 2;
        // ffmpeg's pictures from 100 ms before to 100 ms after the target.
        var nearTarget = Enumerable.Range(-3, 7).Select(k => VideoClips.DecodeRgba(_vlc.Clips.Hd, target + k / 30.0)).ToArray();
        var atStart = VideoClips.DecodeRgba(_vlc.Clips.Hd, 0);
        double Closest(byte[] picture) => nearTarget.Min(reference => MeanDifference(reference, picture));
        var before = rig.Player.Frame.Version;
        rig.Player.Seek(target);
        Assert.True(rig.RunUntil(() => rig.Player.Frame.Version != before, 1.5), "no picture after the seek");
        // The picture settles once the paused player has caught the target.
        for (var version = -1L; version != rig.Player.Frame.Version; rig.RunFor(0.3)) version = rig.Player.Frame.Version;
        Assert.True(rig.Player.IsPaused);
        Assert.InRange(rig.Player.Time, target - 0.1, target + 0.1);
        var picture = rig.Player.Frame.CopyRgba()!;
        var toTarget = Closest(picture);
        _output.WriteLine($"mean absolute difference near the target: {toTarget:0.00} levels");
        Assert.InRange(toTarget, 0, 5);
        Assert.True(toTarget < MeanDifference(atStart, picture), "the picture did not move with the seek");

        // libvlc's own clock must agree once it runs again.
        rig.Player.Play();
        rig.RunFor(0.4);
        Assert.InRange(rig.Player.Time, target, target + 0.6);
    }

    /// <summary>
    /// A finger that drags to the end and taps the bar again at once: the end libvlc tells comes after the second
    /// seek, far before the length. That is a whole file sought to its end, not one cut short.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.03)]
    [InlineData(0.1)]
    public void A_seek_to_the_end_followed_at_once_by_another_is_no_file_cut_short(double gap)
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        rig.RunFor(0.5);
        var duration = rig.Player.Duration;
        // As the seek bar does: paused under the finger, sought and played again as it lifts.
        void Drag(double to)
        {
            rig.Player.Pause();
            rig.RunFor(0.02);
            rig.Player.Play();
            rig.Player.Seek(to);
            rig.Player.Pause();
            rig.Player.Play();
        }
        Drag(duration);
        rig.RunFor(gap);
        Drag(duration * 0.3);

        rig.RunFor(2);

        Assert.DoesNotContain(Error, rig.Events);
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("cut short"));
    }

    /// <summary>
    /// Dragged to the end, playing or paused and then played, a clip ends on the next frame: libvlc itself told that
    /// end one to three seconds late through the sound server, the last picture standing still all the while. Told
    /// once, as a whole file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seek_to_the_end_ends_the_clip_at_once(bool paused)
    {
        Devices.Require(_vlc.Problem);
        Devices.Require(SoundServer.Missing);
        using var backend = Tinyplay.Desktop.Video.VlcVideoBackend.TryCreate(new Tinyplay.Engine.Log(_ => { }), "--aout=pulse");
        Assert.NotNull(backend);
        using var rig = new VideoRig(backend);
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        // Played this long through the sound server, libvlc told an end sought to late; with no sound output, not.
        rig.RunFor(2.5);
        // As the seek bar does: paused under the finger, sought and played again as it lifts.
        rig.Player.Pause();
        rig.RunFor(0.3);
        rig.Player.Play();
        rig.Player.Seek(rig.Player.Duration);
        rig.Player.Pause();
        if (!paused) rig.Player.Play();
        else
        {
            rig.RunFor(0.5);
            Assert.False(rig.Ended, "a paused clip ended without being played");
            rig.Player.Play();
        }

        Assert.True(rig.RunUntil(() => rig.Ended, 0.5), $"no end half a second after the seek: {string.Join(", ", rig.Events)}");
        rig.RunFor(3);
        Assert.Equal(1, rig.Events.Count(e => e == Finished));
        Assert.DoesNotContain(Error, rig.Events);
    }

    /// <summary>A stopped or ended playback lets go of libvlc's session (closed on a worker) and opens another to play again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_or_the_end_then_play_starts_from_the_beginning(bool toTheEnd)
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Small);
        if (toTheEnd) Assert.True(rig.RunUntil(() => rig.Ended, 10), "no end within 10 s");
        else
        {
            rig.RunFor(1);
            var shown = rig.Player.Frame.CopyRgba();
            rig.Player.Stop();
            Assert.False(rig.Player.IsPlaying);
            Assert.Equal(0, rig.Player.Time);
            // The last picture stays on screen, though its session's buffers are gone.
            rig.RunFor(0.5);
            Assert.Equal(shown, rig.Player.Frame.CopyRgba());
        }
        Assert.True(rig.Player.Frame.HasPicture);

        rig.Player.Play();
        Assert.True(rig.RunUntil(() => rig.Events.Count(e => e == FirstFrameReady) == 2, 10));
        Assert.InRange(rig.Player.Time, 0, 0.5);
        var once = toTheEnd ? new[] { Started, FirstFrameReady, Finished } : new[] { Started, FirstFrameReady };
        Assert.Equal(once.Concat(new[] { Started, FirstFrameReady }), rig.Events);
        Assert.True(rig.RunUntil(() => rig.Events.Count(e => e == Finished) == (toTheEnd ? 2 : 1), 10), "the second playback did not end");
        Assert.Equal((320, 180), (rig.Player.Frame.Width, rig.Player.Frame.Height));
    }

    /// <summary>An error is told on a later frame, never inside the call that opened the video, and not at all once it is closed.</summary>
    [Fact]
    public void A_closed_video_tells_nothing_more_and_retires_its_frame()
    {
        using var rig = Rig();
        rig.Player.Open(_vlc.Clips["missing"]);
        Assert.Empty(rig.Events);
        rig.Player.Close();
        rig.RunFor(0.3);
        Assert.Empty(rig.Events);

        rig.OpenAndWaitForPicture(_vlc.Clips.Small);
        var frame = rig.Player.Frame;
        var retired = false;
        frame.Retired += _ => retired = true;
        rig.Player.Close();
        Assert.True(retired);
        Assert.False(frame.HasPicture);
        rig.RunFor(0.3);
        Assert.Equal(new[] { Started, FirstFrameReady }, rig.Events);
    }

    [Fact]
    public void Opening_another_video_replaces_the_first_without_its_events()
    {
        using var rig = Rig();
        rig.OpenAndWaitForPicture(_vlc.Clips.Hd);
        rig.Player.Open(_vlc.Clips.Small);
        Assert.True(rig.RunUntil(() => rig.Ended, 10), "no end within 10 s");
        Assert.Equal(new[] { Started, FirstFrameReady, Started, FirstFrameReady, Finished }, rig.Events);
        Assert.Equal((320, 180), (rig.Player.Frame.Width, rig.Player.Frame.Height));
        Assert.InRange(rig.Player.Duration, 1.9, 2.1);
    }

    /// <summary>A player screen that plays the next video as soon as one ends, well or badly.</summary>
    [Theory]
    [InlineData("small")]
    [InlineData("random")]
    public void A_video_opened_while_the_end_of_the_last_is_told_plays(string first)
    {
        using var rig = Rig();
        var opened = false;
        rig.Player.EventRaised += e =>
        {
            if (opened || e.Kind is not (Finished or Error)) return;
            opened = true;
            rig.Player.Open(_vlc.Clips.Small);
        };
        rig.Player.Open(_vlc.Clips[first]);
        Assert.True(rig.RunUntil(() => rig.Events.Count(e => e is Finished or Error) == 2, 20), "the second video did not end");
        Assert.Equal(new[] { Started, FirstFrameReady, Finished }, rig.Events.TakeLast(3));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    [InlineData("missing")]
    [InlineData("sample-head")]
    public void Broken_files_raise_error_and_never_finish(string clip)
    {
        using var rig = Rig();
        var path = _vlc.Clips[clip];
        string? message = null;
        rig.Player.PlaybackError += m => message = m;
        rig.Player.Open(path);
        Assert.True(rig.RunUntil(() => rig.Ended, VlcVideoDecoderTimeout + 3), "neither error nor end");
        rig.RunFor(0.3);
        Assert.Equal(Error, rig.Events.Last());
        Assert.DoesNotContain(Finished, rig.Events);
        Assert.False(rig.Player.IsPlaying);
        Assert.Contains(rig.LogLines, l => l.StartsWith("[warn]") && l.Contains(Path.GetFileName(path)));
        _output.WriteLine(message);
        // The head of a clip whose index came first plays what it holds, then stops far before its end.
        if (clip == "sample-head") Assert.Matches(@"stopped at \d+\.\d s of its 12\.0 s: the file is cut short", message);
    }

    private const double VlcVideoDecoderTimeout = Tinyplay.Engine.Video.VideoPlayer.DefaultFirstPictureTimeout;
}
