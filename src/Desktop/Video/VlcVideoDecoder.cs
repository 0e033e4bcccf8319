using LibVLCSharp.Shared;
using Tinyplay.Engine;
using Tinyplay.Engine.Threading;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// Plays local files with libvlc into memory; see <see cref="VlcSession"/> for the threading rules. libvlc's stop
/// joins its threads, which can take a frame or more, so a stopped playback's session is closed on a worker and a
/// new one is opened when it plays again. Errors are always told on a later turn of the main-thread queue, never
/// inside the call that caused them: whoever opens a video may not have finished taking note of it yet.
/// </summary>
internal sealed class VlcVideoDecoder : IVideoDecoder
{
    // How long an end that came before any picture was shown waits for one: libvlc can tell the end of a clip of
    // one frame before its display call for that frame.
    private const double EndWaitsForPicture = 0.5;

    // A seek this close to the end ends the clip at once: libvlc lands one at the very end a second or two late,
    // the last picture held all that time.
    private const double SoughtEndSlack = 0.25;

    private const int ParseTimeoutMs = 3000;
    private const double ScrubTimeout = 3.0;
    private const int ScrubSamePictures = 6;

    private enum State { Closed, Opening, Stopped, Playing, Paused, Ended, Failed }

    private readonly LibVLC _libVlc;
    private readonly Action<Task> _closing;
    private readonly Action _pictureShown;
    private readonly MainThreadQueue _mainThread;
    private readonly Log _log;
    private readonly PlaybackEventGate _gate;
    private VlcSession? _session;
    private State _state;
    private bool _autoPlay;
    private double _now;
    private string? _path;
    private string[] _mediaOptions = [];
    private (int Width, int Height)? _trackSize;
    private readonly PlaybackClock _clock = new();
    private bool _scrubbing;
    private double _scrubStartedAt;
    private long _scrubFrom;
    private int _scrubFingerprint;
    private double _duration;
    // How far this run was sought: an end told after a seek to the end and another seek back lies far before
    // the length, and is still the end of a whole file.
    private double _furthestSought;
    private double _lastSought = double.NaN;
    private long _published;
    private int _opened;
    private float _boxWidth;
    private float _boxHeight;
    private (VlcSession Session, int Run, double At)? _endBeforePicture;

    /// <param name="closing">Told of every session closing on a worker, so libvlc outlives them.</param>
    /// <param name="pictureShown">Called on libvlc's thread for every picture; must not call libvlc.</param>
    public VlcVideoDecoder(LibVLC libVlc, Action<Task> closing, Action pictureShown, MainThreadQueue mainThread, Log log, Action<VideoEvent> onEvent)
    {
        _libVlc = libVlc;
        _closing = closing;
        _pictureShown = pictureShown;
        _mainThread = mainThread;
        _log = log;
        _gate = new PlaybackEventGate(onEvent);
    }

    /// <summary>Raised once, when the decoder is disposed.</summary>
    public event Action? Disposed;

    public VideoFrame Frame { get; } = new();
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    public double Duration => _duration;

    public double Time
    {
        get
        {
            switch (_state)
            {
                case State.Ended: return _duration;
                case State.Playing or State.Paused: return _clock.Position(_duration);
                default: return 0;
            }
        }
    }

    public VideoStatistics Statistics
    {
        get
        {
            if (_session == null) return new VideoStatistics(0, _published, 0);
            long lost = 0;
            try { lost = _session.Media.Statistics.LostPictures; }
            catch (Exception e) { _log.WarnOnce("vlc-stats", $"libvlc statistics unavailable: {e.Message}"); }
            return new VideoStatistics(_session.Buffers.Displayed, _published, lost);
        }
    }

    public void Open(string path, bool autoPlay)
    {
        Frame.Clear();
        Close();
        _published = 0;
        _duration = 0;
        _clock.Start();
        _gate.BeginRun();
        _furthestSought = 0;
        _lastSought = double.NaN;
        ++_opened;
        _path = path;
        _trackSize = null;
        _mediaOptions = [];
        if (!File.Exists(path))
        {
            Fail($"no video file at '{path}'");
            return;
        }
        // libvlc's format callback proposes padded sizes (and for a turned track, a stretched one); the real
        // size comes from the file's headers when it is an MP4 (at once), else from libvlc's parse (which ends
        // on libvlc's thread, so it is posted back).
        var probed = Mp4Probe.TryReadVideoTrack(path, out var track);
        _mediaOptions = MediaOptions(probed, track);
        if (probed) _trackSize = (track.DisplayWidth, track.DisplayHeight);
        if (NewSession() is not { } session) return;
        _state = State.Opening;
        _autoPlay = autoPlay;
        if (probed)
        {
            if (Mp4Probe.TryReadDuration(path, out var seconds)) _duration = seconds;
            _state = State.Stopped;
            if (_autoPlay) StartPlayback();
            return;
        }
        session.Media.Parse(MediaParseOptions.ParseLocal, ParseTimeoutMs)
            .ContinueWith(_ => _mainThread.Post(() => OnParsed(session)), TaskScheduler.Default);
    }

    // A session on the open file, ready to play from the beginning; null when libvlc refused (the error is on its way).
    private VlcSession? NewSession()
    {
        var path = _path!;
        VlcSession session;
        try
        {
            session = new VlcSession(_libVlc, path, _mainThread, OnSignal, _pictureShown, _mediaOptions);
        }
        catch (Exception e)
        {
            Fail($"libvlc could not open '{path}': {e.Message}");
            return null;
        }
        _session = session;
        session.SetDisplayBox(_boxWidth, _boxHeight);
        session.BeginRun();
        if (_trackSize is { } size) session.SetTrackSize(size.Width, size.Height);
        return session;
    }

    public void Play()
    {
        switch (_state)
        {
            case State.Opening: _autoPlay = true; break;
            case State.Paused:
                EndScrub(pause: false);
                _session!.Player.SetPause(false);
                _state = State.Playing;
                // A seek made while paused stays pending until libvlc's clock confirms it.
                _clock.Resume();
                break;
            case State.Stopped: StartPlayback(); break;
            case State.Ended:
                LetGoOfSession();
                _gate.BeginRun();
                _furthestSought = 0;
                _lastSought = double.NaN;
                StartPlayback();
                break;
        }
    }

    public void Pause()
    {
        switch (_state)
        {
            case State.Opening: _autoPlay = false; break;
            case State.Playing:
                _session!.Player.SetPause(true);
                _state = State.Paused;
                _clock.Pause(_duration);
                break;
        }
    }

    public void Stop()
    {
        switch (_state)
        {
            case State.Opening: _autoPlay = false; break;
            case State.Playing or State.Paused or State.Ended:
                // The session goes, its scrub with it; the window keeps the last picture.
                _scrubbing = false;
                _endBeforePicture = null;
                LetGoOfSession();
                _gate.BeginRun();
                _furthestSought = 0;
                _lastSought = double.NaN;
                _state = State.Stopped;
                _clock.Rewind();
                break;
        }
    }

    public void Seek(double seconds)
    {
        if (_state is not (State.Playing or State.Paused) || double.IsNaN(seconds)) return;
        var target = Math.Max(0, seconds);
        if (_duration > 0) target = Math.Min(target, _duration);
        _furthestSought = Math.Max(_furthestSought, target);
        _lastSought = target;
        var player = _session!.Player;
        player.Time = (long)Math.Round(target * 1000);
        if (_state == State.Paused) BeginScrub();
        _clock.SeekTo(target);
    }

    public void SetDisplayBox(float width, float height)
    {
        _boxWidth = width;
        _boxHeight = height;
        _session?.SetDisplayBox(width, height);
    }

    public void Update(FrameTime time)
    {
        _now = time.RealTime;
        _clock.Tick(_now);
        // Moments asked for between frames start at this frame: the decoder has no clock of its own.
        if (double.IsNaN(_scrubStartedAt)) _scrubStartedAt = _now;
        var session = _session;
        if (session == null) return;
        PublishFresh(session);
        if (_state is not (State.Playing or State.Paused)) return;
        if (_endBeforePicture is { } end)
        {
            if (end.Session != session || end.Run != session.Run) _endBeforePicture = null;
            else if (session.RunDisplayed > 0 || _now - end.At >= EndWaitsForPicture)
            {
                _endBeforePicture = null;
                OnEnd(session);
                return;
            }
        }

        var length = session.Player.Length;
        if (length > 0) _duration = length / 1000.0;
        // A paused clock does not move.
        if (_state == State.Paused)
        {
            if (_scrubbing) UpdateScrub(session);
            return;
        }
        // libvlc updates its clock in coarse steps and lands a seek late; the playback clock smooths that.
        var raw = session.Player.Time;
        if (raw >= 0) _clock.Report(raw / 1000.0);
        if (_state == State.Playing) _clock.Shown(_duration);
        if (!_scrubbing && _gate.HasFirstFrame && _duration > 0 && _lastSought >= _duration - SoughtEndSlack && Time >= _duration - SoughtEndSlack)
        {
            session.Player.SetPause(true);
            OnEnd(session);
        }
    }

    public void Dispose()
    {
        _state = State.Closed;
        // Nothing of this video is told any more, not even an error already on its way.
        _opened++;
        Frame.Retire();
        Close();
        var disposed = Disposed;
        Disposed = null;
        disposed?.Invoke();
    }

    private void OnParsed(VlcSession session)
    {
        if (session != _session || _state != State.Opening) return;
        try
        {
            foreach (var track in session.Media.Tracks)
            {
                if (track.TrackType != TrackType.Video) continue;
                var video = track.Data.Video;
                var sideways = video.Orientation is VideoOrientation.LeftTop or VideoOrientation.LeftBottom
                    or VideoOrientation.RightTop or VideoOrientation.RightBottom;
                var (width, height) = sideways ? (video.Height, video.Width) : (video.Width, video.Height);
                if (width > 0 && height > 0)
                {
                    _trackSize = ((int)width, (int)height);
                    session.SetTrackSize((int)width, (int)height);
                }
                break;
            }
            if (session.Media.Duration > 0) _duration = session.Media.Duration / 1000.0;
        }
        catch (Exception e)
        {
            _log.Warn($"reading the tracks of '{session.Path}' failed: {e.Message}");
        }
        _state = State.Stopped;
        if (_autoPlay) StartPlayback();
    }

    private void OnSignal(VlcSession session, int run, VlcSignal signal)
    {
        if (session != _session || run != session.Run || _state is State.Failed or State.Closed) return;
        switch (signal)
        {
            case VlcSignal.Playing:
                _gate.Started();
                break;
            case VlcSignal.FirstPicture:
                PublishFresh(session);
                _gate.FirstFrame();
                break;
            // The end a seek to it has already told.
            case VlcSignal.EndReached when _state == State.Ended:
                break;
            case VlcSignal.EndReached:
                if (!_gate.HasFirstFrame && session.RunDisplayed == 0 && _state == State.Playing)
                {
                    _endBeforePicture = (session, run, _now);
                    break;
                }
                OnEnd(session);
                break;
            case VlcSignal.Error:
                Fail($"libvlc could not play '{session.Path}'");
                break;
        }
    }

    private void OnEnd(VlcSession session)
    {
        PublishFresh(session);
        // The end can overtake the signal of a picture shown just before it (a clip of one frame).
        if (session.RunDisplayed > 0 && Frame.HasPicture) _gate.FirstFrame();
        // Whoever hears an event may open another video at once; then this one is over and done with.
        if (session != _session) return;
        var length = Math.Max(session.Player.Length / 1000.0, _duration);
        var reached = Math.Max(Math.Max(session.Player.Time / 1000.0, _clock.LastReported), _furthestSought);
        _state = State.Ended;
        var opened = _opened;
        var finished = _gate.Finished(length, reached);
        if (!finished && opened == _opened) _state = State.Failed;
    }

    /// <summary>
    /// A paused libvlc seeks but keeps showing the old picture; so it plays, muted, until a picture from
    /// after the seek has been shown, and pauses again.
    /// </summary>
    private void BeginScrub()
    {
        var session = _session!;
        if (!_scrubbing)
        {
            session.Player.Mute = true;
            session.Player.SetPause(false);
        }
        _scrubbing = true;
        _scrubStartedAt = double.NaN;
        _scrubFrom = session.Buffers.Displayed;
        _scrubFingerprint = session.Buffers.Fingerprint();
        session.Buffers.HoldFirstUnlike(_scrubFingerprint);
    }

    private void UpdateScrub(VlcSession session)
    {
        // Until the unpause lands libvlc may still redisplay the old picture; a different one is from after
        // the seek. A few identical ones in a row mean the new picture looks the same.
        var buffers = session.Buffers;
        var shown = buffers.Displayed - _scrubFrom;
        if (shown <= 0 && _now - _scrubStartedAt <= ScrubTimeout) return;
        if (shown > 0 && buffers.Fingerprint() == _scrubFingerprint && shown < ScrubSamePictures
            && _now - _scrubStartedAt <= ScrubTimeout) return;
        // Pictures are taken in order, so this is the first one from the target; libvlc shows a frame or two more
        // before the pause lands, which must not replace it.
        if (Frame.CopyRgba() is { } still) Frame.Publish(still, Frame.Width, Frame.Height);
        EndScrub(pause: true);
    }

    private void EndScrub(bool pause)
    {
        if (!_scrubbing) return;
        _scrubbing = false;
        var session = _session!;
        session.Buffers.ReleaseHold();
        var player = session.Player;
        if (pause) player.SetPause(true);
        player.Mute = false;
    }

    /// <summary>
    /// libvlc's own MP4 reader reaches the end of a clip of a picture or two before the decoder has let go of
    /// any (H.264 holds pictures back to reorder them), and shows none; libavformat's reader does not.
    /// </summary>
    private static string[] MediaOptions(bool probed, Mp4VideoTrack track) =>
        probed && track.SampleCount is > 0 and <= FewPictures ? [":demux=avformat"] : [];

    private const int FewPictures = 4;

    private void StartPlayback()
    {
        // A stopped or ended playback let go of its session.
        var session = _session ?? NewSession();
        if (session == null) return;
        _clock.Start();
        if (!session.Player.Play())
        {
            Fail($"libvlc refused to play '{session.Path}'");
            return;
        }
        _state = State.Playing;
    }

    private void Fail(string message)
    {
        _state = State.Failed;
        LetGoOfSession();
        // Told later, and only if this video is still the open one.
        var opened = _opened;
        _mainThread.Post(() => { if (opened == _opened) _gate.Error(message); });
    }

    private void PublishFresh(VlcSession session)
    {
        var buffers = session.Buffers;
        // While paused libvlc redisplays the same picture every few dozen milliseconds, which needs no upload; but
        // the picture or two it shows as its pause lands are new, and the window must not keep showing the one
        // before them while reading these.
        var redisplay = _state == State.Paused && !_scrubbing && Frame.HasPicture;
        var shown = redisplay ? buffers.Fingerprint() : 0;
        // One a frame, in order: a seek's scrub looks at each for the first that differs from before the seek.
        // The size comes with the picture: libvlc's thread may resize the buffers (a new box) right after.
        if (!buffers.TakeFresh(out var width, out var height)) return;
        if (redisplay && buffers.Fingerprint() == shown) return;
        Frame.Publish(buffers, width, height, VideoPixelFormat.Bgra32);
        _published++;
    }

    // The window keeps showing the last picture, from a copy: the session's buffers go with it.
    private void LetGoOfSession()
    {
        Frame.KeepCopy();
        Close();
    }

    private void Close()
    {
        var session = _session;
        _session = null;
        if (session != null) _closing(session.DisposeInBackground(_log));
    }
}
