using Tinyplay.Engine.Threading;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Video;

/// <summary>The host's video decoder: one <see cref="IVideoDecoder"/> per player.</summary>
public interface IVideoBackend
{
    /// <summary>
    /// A decoder that reports through <paramref name="onEvent"/>, always on the main thread: work from
    /// the decoder's own threads is posted through <paramref name="mainThread"/>.
    /// </summary>
    IVideoDecoder CreateDecoder(MainThreadQueue mainThread, Log log, Action<VideoEvent> onEvent);
}

/// <summary>
/// One video at a time. All calls come from the main thread. For each playback from the beginning
/// the events come in the order started, first frame ready, then finished or error; never both. No event is
/// raised inside <see cref="Open"/>, <see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/> or
/// <see cref="Seek"/> (the caller may not have taken note of the video yet), and none once disposed; disposing
/// retires <see cref="Frame"/>.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    VideoFrame Frame { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }

    /// <summary>Seconds from the start of the video.</summary>
    double Time { get; }

    /// <summary>Seconds; 0 until known.</summary>
    double Duration { get; }

    /// <summary>Replaces the open video with the local file at <paramref name="path"/>.</summary>
    void Open(string path, bool autoPlay);

    /// <summary>Resumes a paused video, or starts a stopped or finished one from the beginning.</summary>
    void Play();

    void Pause();

    /// <summary>Ends playback; the next <see cref="Play"/> starts from the beginning.</summary>
    void Stop();

    void Seek(double seconds);

    /// <summary>Counts of the current video's pictures, for diagnostics and measurements.</summary>
    VideoStatistics Statistics { get; }

    /// <summary>Called once a frame on the main thread: publishes the newest picture, advances simulations.</summary>
    void Update(FrameTime time);

    /// <summary>
    /// The box, in window pixels, the pictures are shown fitted into. A hint: a decoder that can scale hands its
    /// pictures over at the size they are shown at, so the window shows them pixel for pixel.
    /// </summary>
    void SetDisplayBox(float width, float height) { }
}

/// <summary>
/// Pictures of one video: <see cref="Presented"/> by the decoder at their display time,
/// <see cref="Published"/> to the frame (a newer one may replace a picture before the main thread
/// takes it), and <see cref="Lost"/> by the decoder itself for being late.
/// </summary>
public readonly record struct VideoStatistics(long Presented, long Published, long Lost)
{
    public long Dropped => Lost + Math.Max(0, Presented - Published);
}
