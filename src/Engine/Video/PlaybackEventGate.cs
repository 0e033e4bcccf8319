namespace Tinyplay.Engine.Video;

/// <summary>
/// Keeps the events of one playback in order and single: started, first frame ready, then finished or
/// error. A playback that ends without ever showing a picture, or whose length is zero, is an error.
/// Back ends call it on the main thread.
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

    public void Finished(double lengthSeconds)
    {
        if (HasEnded) return;
        if (!HasFirstFrame)
        {
            Error("the video ended before any picture was decoded");
            return;
        }
        if (lengthSeconds <= 0)
        {
            Error("the video has no length");
            return;
        }
        HasEnded = true;
        _raise(new VideoEvent(VideoEventKind.Finished));
    }

    public void Error(string message)
    {
        if (HasEnded) return;
        HasEnded = true;
        _raise(new VideoEvent(VideoEventKind.Error, message));
    }
}
