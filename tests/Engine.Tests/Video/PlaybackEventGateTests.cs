using Tinyplay.Engine.Video;

namespace Tinyplay.Engine.Tests.Video;

public sealed class PlaybackEventGateTests
{
    private readonly List<VideoEvent> _events = new();
    private readonly PlaybackEventGate _gate;

    public PlaybackEventGateTests() => _gate = new PlaybackEventGate(_events.Add);

    /// <summary>Where a playback stopped against the length its file declares.</summary>
    [Theory]
    [InlineData(12.0, 11.8, true)]   // a player's clock lags the last picture a little
    [InlineData(2.2, 2.0, true)]     // the container a little longer than its last picture
    [InlineData(0.04, 0.0, true)]    // one frame
    [InlineData(12.0, 11.0, true)]
    [InlineData(120.0, 114.5, true)]
    [InlineData(12.0, double.NaN, true)]
    [InlineData(12.0, 10.9, false)]
    [InlineData(18.0, 0.9, false)]   // the first 60 KB of a clip whose index comes first
    [InlineData(120.0, 113.0, false)]
    public void AnEndFarBeforeTheKnownLengthIsAnError(double length, double reached, bool finished)
    {
        _gate.FirstFrame();
        _gate.Finished(length, reached);
        var end = _events.Last();
        Assert.Equal(finished ? VideoEventKind.Finished : VideoEventKind.Error, end.Kind);
        if (!finished) Assert.EndsWith("the file is cut short", end.Message);
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void Only_the_first_end_of_a_playback_counts()
    {
        _gate.FirstFrame();
        _gate.Finished(12, 1);
        _gate.Finished(12, 12);
        _gate.Error("late");
        Assert.Equal(new[] { VideoEventKind.Started, VideoEventKind.FirstFrameReady, VideoEventKind.Error }, _events.Select(e => e.Kind));
    }
}
