namespace Tinyplay.Engine.Time;

/// <summary>
/// Timers on a <see cref="ManualClock"/>: delays and time-outs made with it end when the clock is advanced past
/// their time, inside <see cref="ManualClock.Advance"/> and on its thread, so a test sees them at the moment its
/// clock says and not a real moment later. A timer due at once fires at the next advance; a periodic one fires
/// once per advance however many periods it spans, as a machine waking from sleep does.
/// </summary>
internal sealed class ManualTimeProvider(ManualClock clock) : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _armed = new();
    private long _sequence;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)Math.Round(clock.Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => new(clock.UtcNow, TimeSpan.Zero);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer due by <paramref name="now"/>, earliest first; callbacks run outside the lock.</summary>
    internal void Fire(double now)
    {
        // Sums of frame times drift by a few ulps: a timer due within that is due now.
        now += FrameTime.Epsilon;
        List<(ManualTimer Timer, long Version)> due;
        lock (_gate)
        {
            // Most advances have nothing due: find that out without allocating.
            var anyDue = false;
            foreach (var t in _armed) anyDue |= t.Due <= now;
            if (!anyDue) return;
            due = _armed.Where(t => t.Due <= now).OrderBy(t => t.Due).ThenBy(t => t.Sequence).Select(t => (t, t.Version)).ToList();
            foreach (var (timer, _) in due)
            {
                if (timer.Period > 0) timer.Due += timer.Period * (Math.Floor((now - timer.Due) / timer.Period) + 1);
                else _armed.Remove(timer);
            }
        }
        foreach (var (timer, version) in due)
        {
            // One changed or disposed by an earlier callback of this pass no longer fires for its old time.
            lock (_gate)
            {
                if (timer.Disposed || timer.Version != version) continue;
            }
            timer.Invoke();
        }
    }

    private bool Change(ManualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(dueTime));
        if (period < TimeSpan.Zero && period != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(period));
        lock (_gate)
        {
            if (timer.Disposed) return false;
            _armed.Remove(timer);
            timer.Version++;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            timer.Due = clock.Now + dueTime.TotalSeconds;
            timer.Period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
            timer.Sequence = _sequence++;
            _armed.Add(timer);
            return true;
        }
    }

    private void Dispose(ManualTimer timer)
    {
        lock (_gate)
        {
            timer.Disposed = true;
            timer.Version++;
            _armed.Remove(timer);
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        // All but the callback are guarded by the owner's lock.
        public double Due;
        public double Period;
        public long Sequence;
        public bool Disposed;
        public long Version;

        public void Invoke() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period) => owner.Change(this, dueTime, period);

        public void Dispose() => owner.Dispose(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
