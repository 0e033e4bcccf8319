/*
 * Moves a playback clock on by the real time between updates and publishes a uniform picture
 * whenever that clock enters another frame. Open resolves the length, Play or autoPlay begins a
 * run, and Update advances it until the playable part is used up. Events pass through Post to the
 * PlaybackEventGate, which orders them and drops repeats. Starting, reopening and disposing change
 * the run number, which cancels steps still queued from before.
 */
using Tinyplay.Engine.Threading;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Video;

/// <summary>One simulated playback; see <see cref="SimulatedVideoBackend"/>. Events go through the main-thread queue, as a real decoder's do.</summary>
internal sealed class SimulatedVideoDecoder : IVideoDecoder
{
    private enum State { Closed, Stopped, Playing, Paused, Ended, Failed }

    private readonly SimulatedVideoBackend _backend;
    private readonly MainThreadQueue _mainThread;
    private readonly Action<VideoEvent> _onEvent;
    private readonly PlaybackEventGate _gate;
    private byte[] _picture = [];
    private int _pictureWidth;
    private int _pictureHeight;
    private State _state;
    private long _run;
    /// <summary>
    /// NaN means there is no earlier update to measure from: the next Update only records its time,
    /// so a pause or seek adds nothing to the clock.
    /// </summary>
    private double _lastRealTime = double.NaN;
    private long _shownIndex = -1;
    /// <summary>
    /// May be less than Duration for a file cut short. With a length of 100 s and 40 s playable,
    /// the clock ends at 40, below the gate's limit of 95, and the gate raises an error.
    /// </summary>
    private double _playable;
    private bool _showsPictures;

    public SimulatedVideoDecoder(SimulatedVideoBackend backend, MainThreadQueue mainThread, Action<VideoEvent> onEvent)
    {
        _backend = backend;
        _mainThread = mainThread;
        _onEvent = onEvent;
        _gate = new PlaybackEventGate(e => _onEvent(e));
    }

    public VideoFrame Frame { get; } = new();
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    public double Time { get; private set; }
    public double Duration { get; private set; }

    public VideoStatistics Statistics => new(FramesShown, FramesShown, 0);

    private int FramesShown { get; set; }

    public void Open(string path, bool autoPlay)
    {
        _run++;
        Frame.Clear();
        FramesShown = 0;
        Time = 0;
        Duration = 0;
        _shownIndex = -1;
        _lastRealTime = double.NaN;
        var duration = _backend.ResolveDuration(path, out _playable, out var error);
        if (duration == null)
        {
            _state = State.Failed;
            Post(gate => gate.Error(error!));
            return;
        }
        Duration = duration.Value;
        (_pictureWidth, _pictureHeight) = _backend.PictureSize(path);
        _showsPictures = _backend.ShowsPictures(path);
        if (_picture.Length != _pictureWidth * _pictureHeight * 4) _picture = new byte[_pictureWidth * _pictureHeight * 4];
        _state = State.Stopped;
        if (autoPlay) StartFromBeginning();
    }

    public void Play()
    {
        // Closed, Failed and Playing match no case, so the call does nothing there.
        switch (_state)
        {
            case State.Paused:
                _state = State.Playing;
                _lastRealTime = double.NaN;
                break;
            case State.Stopped:
            case State.Ended:
                StartFromBeginning();
                break;
        }
    }

    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    public void Stop()
    {
        if (_state is State.Playing or State.Paused or State.Ended)
        {
            _state = State.Stopped;
            Time = 0;
        }
    }

    public void Seek(double seconds)
    {
        if (_state is not (State.Playing or State.Paused)) return;
        Time = Math.Clamp(double.IsNaN(seconds) ? 0 : seconds, 0, Duration);
        _lastRealTime = double.NaN;
        ShowFrameAtTime();
    }

    public void Update(FrameTime time)
    {
        if (_state != State.Playing) return;
        if (!double.IsNaN(_lastRealTime)) Time = Math.Min(_playable, Time + Math.Max(0, time.RealTime - _lastRealTime));
        _lastRealTime = time.RealTime;
        // Shown before the end check, so the first-frame step is queued ahead of the finish even
        // when the length is zero.
        ShowFrameAtTime();
        if (Time >= _playable)
        {
            _state = State.Ended;
            // Copied now because the step runs later, and Stop may have set Time back to 0 by
            // then.
            var length = Duration;
            var reached = Time;
            Post(gate => gate.Finished(length, reached));
        }
    }

    public void Dispose()
    {
        _run++;
        _state = State.Closed;
        Frame.Retire();
    }

    private void StartFromBeginning()
    {
        _run++;
        _state = State.Playing;
        Time = 0;
        _shownIndex = -1;
        _lastRealTime = double.NaN;
        // The gate is reset inside the queue, so the reset keeps its place ahead of this run's
        // first-frame and finish steps.
        Post(gate =>
        {
            gate.BeginRun();
            gate.Started();
        });
    }

    private void ShowFrameAtTime()
    {
        // At 30 frames a second, 2 s gives last = 59, so Time = 2 shows frame 59 rather than 60; a
        // zero length still has frame 0.
        var last = Math.Max(0, (long)Math.Ceiling(Duration * _backend.FrameRate) - 1);
        var index = Math.Min(last, (long)Math.Floor(Time * _backend.FrameRate));
        if (index == _shownIndex || !_showsPictures) return;
        _shownIndex = index;
        Array.Fill(_picture, (byte)(index * 7 % 256));
        Frame.Publish(_picture, _pictureWidth, _pictureHeight);
        FramesShown++;
        Post(gate => gate.FirstFrame());
    }

    private void Post(Action<PlaybackEventGate> step)
    {
        var run = _run;
        _mainThread.Post(() =>
        {
            if (run == _run) step(_gate);
        });
    }
}
