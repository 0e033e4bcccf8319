using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Engine.Tests.Video;

public sealed class PlaybackClockTests
{
    private const double Length = 10;
    private readonly ManualClock _time = new();
    private readonly PlaybackClock _clock = new();

    public PlaybackClockTests()
    {
        _clock.Start();
        _clock.Tick(_time.Now);
    }

    /// <summary>A frame <paramref name="seconds"/> later, in which the decoder reports <paramref name="reported"/> (if any).</summary>
    private double Frame(double seconds, double? reported = null)
    {
        _time.Advance(seconds);
        _clock.Tick(_time.Now);
        if (reported is { } r) _clock.Report(r);
        _clock.Shown(Length);
        return _clock.Position(Length);
    }

    [Fact]
    public void Between_coarse_reports_the_time_runs_on_with_the_frames_but_only_so_far()
    {
        Assert.Equal(2.0, Frame(0.1, reported: 2.0), 6);
        Assert.Equal(2.2, Frame(0.2), 6);
        // The same report again is no news: the time keeps running from the first one.
        Assert.Equal(2.4, Frame(0.2, reported: 2.0), 6);
        Assert.Equal(2.0 + PlaybackClock.MaxCarrySeconds, Frame(2), 6);
    }

    [Fact]
    public void A_report_behind_what_was_shown_never_sends_the_time_back_nor_past_the_end()
    {
        Frame(0.1, reported: 4.0);
        Assert.Equal(4.4, Frame(0.4), 6);
        Assert.Equal(4.4, Frame(0.1, reported: 4.1), 6);
        Assert.Equal(4.5, Frame(0.4), 6);

        Assert.Equal(Length - 0.1, Frame(0.3, reported: Length - 0.1), 6);
        Assert.Equal(Length, Frame(0.3), 6);
        Assert.Equal(Length, Frame(0.3), 6);
    }

    /// <summary>How far from a seek's target the decoder's report is, and whether it confirms the seek.</summary>
    [Theory]
    [InlineData(-5.0, false)]    // still from before the seek
    [InlineData(-0.06, false)]
    [InlineData(-0.05, true)]    // a key frame just before the target
    [InlineData(0.0, true)]
    [InlineData(1.0, true)]      // the decoder ran on meanwhile
    [InlineData(1.01, false)]
    public void A_seek_shows_its_target_until_a_report_near_it_lands(double offset, bool lands)
    {
        Frame(0.1, reported: 1.0);
        Frame(0.5, reported: 1.5);
        _clock.SeekTo(6);
        Assert.Equal(6, Frame(0.1), 6);

        var position = Frame(0.1, reported: 6 + offset);

        Assert.Equal(lands ? 6 + offset : 6, position, 6);
        Assert.Equal(lands ? null : 6, _clock.SeekTarget);
        if (lands) Assert.Equal(6 + offset + 0.2, Frame(0.2), 6);
    }

    [Fact]
    public void A_pause_holds_the_time_and_a_seek_made_while_paused_waits_for_its_report_after_the_resume()
    {
        Frame(0.1, reported: 3.0);
        Frame(0.3);
        _clock.Pause(Length);
        Assert.Equal(3.3, Frame(5), 6);

        _clock.SeekTo(7);
        Assert.Equal(7, Frame(1), 6);
        _clock.Resume();
        Assert.Equal(7, Frame(0.1, reported: 3.3), 6);
        Assert.Equal(7.0, Frame(0.1, reported: 7.0), 6);
        Assert.Equal(7.2, Frame(0.2), 6);
    }

    [Fact]
    public void A_resume_runs_on_from_the_frame_after_it_not_from_when_it_was_asked()
    {
        Frame(0.1, reported: 2.0);
        _clock.Pause(Length);
        _time.Advance(3);
        _clock.Resume();
        // Asked between frames: the position starts moving at the next frame.
        Assert.Equal(2.0, _clock.Position(Length), 6);
        Assert.Equal(2.0, Frame(0.5), 6);
        Assert.Equal(2.25, Frame(0.25), 6);
    }

    [Fact]
    public void A_new_playback_forgets_what_was_reported_a_rewind_does_not()
    {
        Frame(0.1, reported: 8.0);
        _clock.Rewind();
        Assert.Equal(0, _clock.Position(Length));
        Assert.Equal(8.0, _clock.LastReported);

        _clock.Start();
        Assert.Equal(-1, _clock.LastReported);
        Assert.Equal(0.0, Frame(0.1, reported: 0.0), 6);
    }
}
