using System.Diagnostics;

namespace Tinyplay.Engine.Time;

/// <summary>Source of real time for the frame loop; the host picks real or manual.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was made; never decreases.</summary>
    double Now { get; }

    /// <summary>The wall-clock moment in UTC, which tests move freely (the device clock can be set back).</summary>
    DateTime UtcNow { get; }

    /// <summary>This clock for delays and time-outs (<c>Task.Delay(t, p)</c>, <c>new CancellationTokenSource(t, p)</c>): they run on its time.</summary>
    TimeProvider TimeProvider { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => SystemUtcNow;
    public TimeProvider TimeProvider => TimeProvider.System;

    /// <summary>The machine's wall clock: the one place the engine reads it.</summary>
    internal static DateTime SystemUtcNow
    {
#pragma warning disable RS0030 // the real clock is where wall time comes in
        get => DateTime.UtcNow;
#pragma warning restore RS0030
    }
}

/// <summary>A clock that moves only when told: tests and the headless host drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    private readonly ManualTimeProvider _timers;
    private double _now;
    private DateTime _utcNow;

    public ManualClock(DateTime? utcStart = null)
    {
        _utcNow = utcStart ?? RealClock.SystemUtcNow;
        _timers = new ManualTimeProvider(this);
    }

    // Read by the threads that set timers; only the thread that advances the clock writes it.
    public double Now => Volatile.Read(ref _now);
    public DateTime UtcNow => _utcNow;

    /// <summary>Timers that fire as the clock is advanced past them, on the advancing thread.</summary>
    public TimeProvider TimeProvider => _timers;

    /// <summary>Moves time on, then fires the timers now due.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Real time never goes back.");
        Volatile.Write(ref _now, _now + seconds);
        _utcNow = _utcNow.AddSeconds(seconds);
        _timers.Fire(_now);
    }

    /// <summary>Moves the wall clock only, as a user changing the device's date would.</summary>
    public void SetUtcNow(DateTime utc) => _utcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}
