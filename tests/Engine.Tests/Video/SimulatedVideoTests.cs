using Tinyplay.Engine.Video;

namespace Tinyplay.Engine.Tests.Video;

public sealed class SimulatedVideoTests : IDisposable
{
    private const string Clip = "/videos/clip.mp4";
    private readonly SimulatedVideoBackend _backend = new();
    private readonly TestRuntime _test;
    private readonly VideoPlayer _player;
    private readonly List<string> _events = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-video-").FullName;

    public SimulatedVideoTests()
    {
        _test = new TestRuntime(_backend);
        _player = _test.Runtime.CreateObject("player").AddComponent<VideoPlayer>();
        _player.EventRaised += e => _events.Add(e.Kind.ToString());
        _backend.SetDuration(Clip, 2.0);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private void Run(double seconds) => _test.Advance(seconds);

    [Fact]
    public void Plays_through_with_events_in_order_and_frames_at_the_clip_rate()
    {
        _player.Open(Clip);
        Run(0.1);
        Assert.Equal(new[] { "Started", "FirstFrameReady" }, _events);
        Assert.True(_player.IsPlaying);
        Assert.Equal(2.0, _player.Duration);
        Assert.True(_player.Frame.HasPicture);

        Run(2.2);
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Finished" }, _events);
        Assert.False(_player.IsPlaying);
        Assert.Equal(2.0, _player.Time, 6);
        Assert.InRange(_player.Frame.Version, 58, 61);
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_continues()
    {
        _player.Open(Clip);
        Run(0.5);
        _player.Pause();
        var pausedAt = _player.Time;
        var version = _player.Frame.Version;
        Run(1.0);
        Assert.True(_player.IsPaused);
        Assert.False(_player.IsPlaying);
        Assert.Equal(pausedAt, _player.Time);
        Assert.Equal(version, _player.Frame.Version);

        _player.Play();
        Run(0.5);
        Assert.True(_player.IsPlaying);
        Assert.InRange(_player.Time, pausedAt + 0.45, pausedAt + 0.5 + 1e-9);
        Assert.DoesNotContain("Finished", _events);
    }

    [Fact]
    public void Seek_while_paused_moves_time_and_picture()
    {
        _player.Open(Clip);
        Run(0.2);
        _player.Pause();
        var version = _player.Frame.Version;
        _player.Seek(1.0);
        Assert.Equal(1.0, _player.Time);
        Assert.True(_player.IsPaused);
        Assert.True(_player.Frame.Version > version);
        _player.Seek(99);
        Assert.Equal(2.0, _player.Time);
    }

    [Fact]
    public void Stop_then_play_starts_again_from_the_beginning()
    {
        _player.Open(Clip);
        Run(1.0);
        _player.Stop();
        Assert.False(_player.IsPlaying);
        Assert.False(_player.IsPaused);
        Assert.Equal(0, _player.Time);
        _player.Play();
        Run(0.1);
        Assert.InRange(_player.Time, 0, 0.1);
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Started", "FirstFrameReady" }, _events);
    }

    [Fact]
    public void Play_after_the_end_replays()
    {
        _player.Open(Clip);
        Run(2.5);
        _player.Play();
        Run(2.5);
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Finished", "Started", "FirstFrameReady", "Finished" }, _events);
    }

    [Fact]
    public void Opening_another_video_drops_the_first_ones_pending_events()
    {
        var other = Path.Combine(_dir, "other.mp4");
        _backend.SetDuration(other, 1.0);
        _player.Open(Clip);
        _player.Open(other);
        Run(1.5);
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Finished" }, _events);
        Assert.Equal(1.0, _player.Duration);
    }

    [Fact]
    public void Duration_comes_from_the_files_movie_header()
    {
        var path = Path.Combine(_dir, "probed.mp4");
        File.WriteAllBytes(path, Mp4Fixture.WithMovieHeader(timescale: 1000, duration: 1500));
        _player.Open(path);
        Run(0.1);
        Assert.Equal(1.5, _player.Duration, 6);
        Assert.Equal(new[] { "Started", "FirstFrameReady" }, _events);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.3)]
    public void A_file_cut_short_in_its_media_data_stops_where_its_data_ends_with_an_error(double stored)
    {
        var path = Path.Combine(_dir, "head.mp4");
        File.WriteAllBytes(path, Mp4Fixture.WithMediaData(Mp4Fixture.WithMovieHeader(1000, 12000), 100_000, (int)(100_000 * stored)));
        string? message = null;
        _player.PlaybackError += m => message = m;
        _player.Open(path);
        Run(13);
        Assert.Equal(12.0, _player.Duration, 6);
        if (stored == 1.0)
        {
            Assert.Equal(new[] { "Started", "FirstFrameReady", "Finished" }, _events);
            return;
        }
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Error" }, _events);
        Assert.Equal("the video stopped at 3.6 s of its 12.0 s: the file is cut short", message);
        Assert.Equal(3.6, _player.Time, 2);
    }

    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing.mp4", null },
        { "random.mp4", Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray() },
        { "empty.mp4", Array.Empty<byte>() },
        { "truncated.mp4", Mp4Fixture.WithMovieHeader(1000, 1500)[..30] },
        { "zero-length.mp4", Mp4Fixture.WithMovieHeader(1000, 0) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_raise_error_and_never_finish(string name, byte[]? content)
    {
        var path = Path.Combine(_dir, name);
        if (content != null) File.WriteAllBytes(path, content);
        string? message = null;
        _player.PlaybackError += m => message = m;
        _player.Open(path);
        Run(1.0);
        Assert.Equal(new[] { "Error" }, _events);
        Assert.NotNull(message);
        Assert.False(_player.IsPlaying);
        Assert.Contains(_test.LogLines, l => l.StartsWith("[warn]") && l.Contains(name));
    }

    [Fact]
    public void A_file_deleted_after_its_duration_was_given_is_an_error_as_to_a_real_decoder()
    {
        var file = Path.Combine(_dir, "deleted.mp4");
        File.WriteAllBytes(file, [0, 0, 0, 8, (byte)'f', (byte)'r', (byte)'e', (byte)'e']);
        _backend.SetDuration(file, 1.0);
        File.Delete(file);
        _player.Open(file);
        Run(0.5);
        Assert.Equal(new[] { "Error" }, _events);
        Assert.Contains(_test.LogLines, l => l.StartsWith("[warn]") && l.Contains("no video file at") && l.Contains("deleted.mp4"));
    }

    [Fact]
    public void A_given_zero_duration_is_an_error_not_a_finish()
    {
        _backend.SetDuration(Clip, 0);
        _player.Open(Clip);
        Run(0.5);
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Error" }, _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Playing_without_a_picture_past_the_limit_is_an_error_and_time_paused_does_not_count(bool pausedAtOnce)
    {
        _backend.SetDuration(Clip, 60);
        _backend.SetNoPicture(Clip);
        _player.FirstPictureTimeout = 3;
        _player.Open(Clip);
        if (pausedAtOnce)
        {
            _player.Pause();
            Run(10);
            Assert.Equal(new[] { "Started" }, _events);
            _player.Play();
        }
        Run(2.9);
        Assert.Equal(new[] { "Started" }, _events);
        Run(0.2);
        Assert.Equal(new[] { "Started", "Error" }, _events);
        Assert.False(_player.IsOpen);
        Assert.Contains(_test.LogLines, l => l.StartsWith("[warn]") && l.Contains("no picture within 3 seconds of playing"));
        // Nothing of the given-up playback follows, not even its end.
        Run(60);
        Assert.Equal(new[] { "Started", "Error" }, _events);
    }

    [Fact]
    public void A_closed_or_destroyed_player_retires_its_frame()
    {
        var retired = new List<VideoFrame>();
        _player.Open(Clip);
        Run(0.1);
        var first = _player.Frame;
        first.Retired += retired.Add;
        _player.Close();
        Assert.Equal(new[] { first }, retired);
        Assert.False(first.HasPicture);

        _player.Open(Clip);
        Run(0.1);
        var second = _player.Frame;
        Assert.NotSame(first, second);
        second.Retired += retired.Add;
        _player.Object.Destroy();
        _test.Runtime.Frame();
        Assert.Equal(new[] { first, second }, retired);
    }

    [Fact]
    public void Events_arrive_through_the_main_thread_queue()
    {
        _player.Open(Clip);
        Assert.Empty(_events);
        Assert.True(_test.Runtime.MainThread.Pending > 0);
    }
}

/// <summary>A minimal MP4 header: ftyp, then moov holding an mvhd.</summary>
internal static class Mp4Fixture
{
    public static byte[] WithMovieHeader(uint timescale, uint duration)
    {
        var mvhd = new byte[8 + 100];
        Put(mvhd, 0, (uint)mvhd.Length);
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        Put(mvhd, 20, timescale);
        Put(mvhd, 24, duration);
        var moov = new byte[8 + mvhd.Length];
        Put(moov, 0, (uint)moov.Length);
        "moov"u8.CopyTo(moov.AsSpan(4));
        mvhd.CopyTo(moov, 8);
        var ftyp = new byte[16];
        Put(ftyp, 0, 16);
        "ftypisom"u8.CopyTo(ftyp.AsSpan(4));
        return ftyp.Concat(moov).ToArray();
    }

    /// <summary><paramref name="head"/>, then a media data box that declares <paramref name="declared"/> bytes and holds <paramref name="stored"/>.</summary>
    public static byte[] WithMediaData(byte[] head, uint declared, int stored)
    {
        var mdat = new byte[8 + stored];
        Put(mdat, 0, 8 + declared);
        "mdat"u8.CopyTo(mdat.AsSpan(4));
        return head.Concat(mdat).ToArray();
    }

    private static void Put(byte[] b, int at, uint v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
