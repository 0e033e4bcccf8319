namespace Tinyplay.Engine.Video;

/// <summary>
/// The position of a playback as the player should show it, from the times a decoder reports. A decoder's clock
/// moves in coarse steps, repeats itself, lags a seek and sometimes steps back a little; this carries the time on
/// between reports, holds a seek's target until a report confirms it, and never shows the time going back.
/// The frame's real time comes in through <see cref="Tick"/>: the clock reads no time of its own.
/// </summary>
public sealed class PlaybackClock
{
    /// <summary>How far past the last report the time is carried on, if no new report comes.</summary>
    public const double MaxCarrySeconds = 0.5;

    /// <summary>A report this far before a seek's target already counts as the seek landed (a key frame just before it).</summary>
    public const double SeekEarlySeconds = 0.05;

    /// <summary>A report this far after a seek's target still counts as the seek landed (the decoder ran on meanwhile).</summary>
    public const double SeekLateSeconds = 1.0;

    private double _now;
    private double _base;
    private double _baseAt = double.NaN;
    private double _shown;
    private double? _seekTarget;
    private bool _paused;

    /// <summary>The last time the decoder reported, or -1 before any.</summary>
    public double LastReported { get; private set; } = -1;

    /// <summary>Where a seek was asked to go, until a report confirms it.</summary>
    public double? SeekTarget => _seekTarget;

    /// <summary>The real time of the current frame.</summary>
    public void Tick(double now)
    {
        _now = now;
        // A moment asked for between frames starts at this frame.
        if (double.IsNaN(_baseAt)) _baseAt = now;
    }

    /// <summary>A new playback from the beginning: at 0, running, with nothing reported yet.</summary>
    public void Start()
    {
        ResetTo(0);
        LastReported = -1;
    }

    /// <summary>Back at 0 (a stop), keeping the last report.</summary>
    public void Rewind() => ResetTo(0);

    /// <summary>The decoder's own time, in seconds; only a change counts, and one from before a pending seek is ignored.</summary>
    public void Report(double seconds)
    {
        if (seconds < 0 || seconds == LastReported) return;
        LastReported = seconds;
        if (_seekTarget is { } target && (seconds < target - SeekEarlySeconds || seconds > target + SeekLateSeconds)) return;
        // The seek landed: a time a little before its target may be shown.
        if (_seekTarget != null) _shown = 0;
        _seekTarget = null;
        _base = seconds;
        _baseAt = _now;
    }

    /// <summary>The position to show; never past <paramref name="duration"/> when that is known.</summary>
    public double Position(double duration)
    {
        if (_seekTarget is { } target) return target;
        if (_paused) return _base;
        var since = double.IsNaN(_baseAt) ? 0 : Math.Max(0, _now - _baseAt);
        var t = _base + Math.Min(since, MaxCarrySeconds);
        if (duration > 0) t = Math.Min(t, duration);
        return Math.Max(t, _shown);
    }

    /// <summary>Marks the position as shown to the user: it will not read less until a seek or a reset.</summary>
    public void Shown(double duration) => _shown = Position(duration);

    /// <summary>Holds the position where it is now; a pending seek stays pending.</summary>
    public void Pause(double duration)
    {
        if (_seekTarget == null) ResetTo(Position(duration));
        _paused = true;
    }

    /// <summary>Runs on from where it was held, or from a seek made while paused, which stays pending until confirmed.</summary>
    public void Resume()
    {
        var pending = _seekTarget;
        ResetTo(pending ?? _base);
        _seekTarget = pending;
    }

    public void SeekTo(double seconds)
    {
        _seekTarget = seconds;
        _shown = 0;
    }

    private void ResetTo(double at)
    {
        _base = at;
        _baseAt = double.NaN;
        _shown = at;
        _seekTarget = null;
        _paused = false;
    }
}
