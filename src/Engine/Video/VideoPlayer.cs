using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Video;

/// <summary>
/// Plays one local video file at a time through the host's <see cref="IVideoBackend"/> and shows it as
/// <see cref="Frame"/>. Its events are raised on the main thread, for each playback from the beginning in
/// the order started, first frame ready, then finished or error (never both). A playback that plays for
/// <see cref="FirstPictureTimeout"/> seconds without showing a picture is given up as an error.
/// </summary>
public sealed class VideoPlayer : SceneComponent
{
    public const double DefaultFirstPictureTimeout = 10;

    private static readonly VideoFrame NoFrame = new();
    private IVideoDecoder? _decoder;
    private bool _awaitingPicture;
    private double _playedWithoutPicture;

    /// <summary>
    /// Real seconds a playback may play without its first picture before it is given up as broken; time paused
    /// (or stopped, or still opening) does not count, so a video paused at once and resumed later still plays.
    /// </summary>
    public double FirstPictureTimeout { get; set; } = DefaultFirstPictureTimeout;

    public event Action? PlaybackStarted;
    public event Action? FirstFrameReady;
    public event Action? PlaybackFinished;
    public event Action<string>? PlaybackError;

    /// <summary>Every event, before the specific one.</summary>
    public event Action<VideoEvent>? EventRaised;

    /// <summary>The file last opened, or null.</summary>
    public string? Path { get; private set; }

    public VideoFrame Frame => _decoder?.Frame ?? NoFrame;
    /// <summary>Whether a video is open, from <see cref="Open"/> until it is closed; its first picture may not have come yet.</summary>
    public bool IsOpen => _decoder != null;

    public bool IsPlaying => _decoder?.IsPlaying ?? false;
    public bool IsPaused => _decoder?.IsPaused ?? false;

    /// <summary>Seconds from the start of the video.</summary>
    public double Time => _decoder?.Time ?? 0;

    /// <summary>Seconds; 0 until known.</summary>
    public double Duration => _decoder?.Duration ?? 0;

    public VideoStatistics Statistics => _decoder?.Statistics ?? default;

    /// <summary>The box, in window pixels, its pictures are shown fitted into when no animation scales them; zero until shown.</summary>
    public System.Numerics.Vector2 DisplayBox { get; private set; }

    /// <summary>Where its pictures are shown (a surface reports it as it draws); the decoder hears of each change.</summary>
    public void ReportDisplayBox(System.Numerics.Vector2 box)
    {
        if (box == DisplayBox || !(box.X >= 1 && box.Y >= 1 && float.IsFinite(box.X) && float.IsFinite(box.Y))) return;
        DisplayBox = box;
        _decoder?.SetDisplayBox(box.X, box.Y);
    }

    /// <summary>Opens <paramref name="path"/>, replacing the current video; starts it at once when <paramref name="autoPlay"/>.</summary>
    public void Open(string path, bool autoPlay = true)
    {
        if (!IsAlive) return;
        Path = path;
        AwaitPicture();
        Decoder().Open(path, autoPlay);
    }

    public void Play()
    {
        if (_decoder == null) return;
        // From stopped or ended a playback starts from the beginning, and waits for its first picture again.
        if (!_decoder.IsPlaying && !_decoder.IsPaused) AwaitPicture();
        _decoder.Play();
    }

    public void Pause() => _decoder?.Pause();
    public void Stop() => _decoder?.Stop();

    public void Seek(double seconds) => _decoder?.Seek(seconds);

    /// <summary>Closes the video and lets go of its decoder and pictures; the next <see cref="Open"/> starts afresh.</summary>
    public void Close()
    {
        _decoder?.Dispose();
        _decoder = null;
        _awaitingPicture = false;
        Path = null;
    }

    protected internal override void OnUpdate()
    {
        var decoder = _decoder;
        if (decoder == null) return;
        if (_awaitingPicture && decoder.IsPlaying) _playedWithoutPicture += Runtime.Time.RealDeltaTime;
        decoder.Update(Runtime.Time);
        if (!_awaitingPicture || _playedWithoutPicture < FirstPictureTimeout || decoder != _decoder) return;
        // The decoder goes with the playback, so nothing of it follows the error.
        _awaitingPicture = false;
        decoder.Dispose();
        _decoder = null;
        Raise(new VideoEvent(VideoEventKind.Error,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no picture within {FirstPictureTimeout:0.#} seconds of playing")));
    }

    private void AwaitPicture()
    {
        _awaitingPicture = true;
        _playedWithoutPicture = 0;
    }

    protected internal override void OnDestroyed()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    private IVideoDecoder Decoder()
    {
        if (_decoder != null) return _decoder;
        _decoder = Runtime.Devices.Video.CreateDecoder(Runtime.MainThread, Log, Raise);
        if (DisplayBox != default) _decoder.SetDisplayBox(DisplayBox.X, DisplayBox.Y);
        return _decoder;
    }

    private void Raise(VideoEvent e)
    {
        if (!IsAlive) return;
        if (e.Kind is VideoEventKind.FirstFrameReady or VideoEventKind.Finished or VideoEventKind.Error) _awaitingPicture = false;
        if (e.Kind == VideoEventKind.Error) Log.Warn($"video '{Path}': {e.Message}");
        EventRaised?.Invoke(e);
        switch (e.Kind)
        {
            case VideoEventKind.Started: PlaybackStarted?.Invoke(); break;
            case VideoEventKind.FirstFrameReady: FirstFrameReady?.Invoke(); break;
            case VideoEventKind.Finished: PlaybackFinished?.Invoke(); break;
            case VideoEventKind.Error: PlaybackError?.Invoke(e.Message ?? "video error"); break;
        }
    }
}
