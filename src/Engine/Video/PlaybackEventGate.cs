namespace Tinyplay.Engine.Video;

/// <summary>
/// Keeps the events of one playback in order and single: started, first frame ready, then finished or
/// error. A playback that ends without ever showing a picture, whose length is zero, or that stops far
/// before its known length (a file cut short) is an error. Back ends call it on the main thread.
/// </summary>
public sealed class PlaybackEventGate
{
    private readonly Action<VideoEvent> _raise;
    private bool _started;

    public PlaybackEventGate(Action<VideoEvent> raise)
    {
        _raise = raise;
    }

    public bool HasFirstFrame { get; private set; }
    public bool HasEnded { get; private set; }

    /// <summary>A new playback from the beginning: its events may be raised again.</summary>
    public void BeginRun()
    {
        _started = false;
        HasFirstFrame = false;
        HasEnded = false;
    }

    public void Started()
    {
        if (_started || HasEnded) return;
        _started = true;
        _raise(new VideoEvent(VideoEventKind.Started));
    }

    public void FirstFrame()
    {
        if (HasFirstFrame || HasEnded) return;
        Started();
        HasFirstFrame = true;
        _raise(new VideoEvent(VideoEventKind.FirstFrameReady));
    }

    /// <summary>
    /// How far before its length a playback may stop and still count as whole. A complete file's last
    /// picture can sit a few frames before its container's length (another track runs longer, or a
    /// player's clock lags its last picture), so only a gap past a second and a twentieth is a cut.
    /// </summary>
    public static double CutShortMargin(double lengthSeconds) => Math.Max(1.0, lengthSeconds * 0.05);

    /// <summary>Whether a playback that stopped at <paramref name="reachedSeconds"/> ended far before its length.</summary>
    public static bool IsCutShort(double lengthSeconds, double reachedSeconds) =>
        lengthSeconds > 0 && !double.IsNaN(reachedSeconds) && reachedSeconds < lengthSeconds - CutShortMargin(lengthSeconds);

    /// <param name="lengthSeconds">The length the file declares.</param>
    /// <param name="reachedSeconds">Where playback stopped; NaN when the back end cannot tell.</param>
    /// <returns>Whether the end was raised as finished (not as an error, nor dropped as a second end).</returns>
    public bool Finished(double lengthSeconds, double reachedSeconds = double.NaN)
    {
        if (HasEnded) return false;
        if (!HasFirstFrame)
        {
            Error("the video ended before any picture was decoded");
            return false;
        }
        if (lengthSeconds <= 0)
        {
            Error("the video has no length");
            return false;
        }
        if (IsCutShort(lengthSeconds, reachedSeconds))
        {
            Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the video stopped at {reachedSeconds:0.0} s of its {lengthSeconds:0.0} s: the file is cut short"));
            return false;
        }
        HasEnded = true;
        _raise(new VideoEvent(VideoEventKind.Finished));
        return true;
    }

    public void Error(string message)
    {
        if (HasEnded) return;
        HasEnded = true;
        _raise(new VideoEvent(VideoEventKind.Error, message));
    }
}
