using System.Diagnostics;

namespace Tinyplay.Engine.Time;

/// <summary>Source of real time for the frame loop; the host picks real or manual.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was made; never decreases.</summary>
    double Now { get; }

    /// <summary>The wall-clock moment in UTC, which tests move freely (the device clock can be set back).</summary>
    DateTime UtcNow { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => SystemUtcNow;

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
    private double _now;
    private DateTime _utcNow;

    public ManualClock(DateTime? utcStart = null)
    {
        _utcNow = utcStart ?? RealClock.SystemUtcNow;
    }

    public double Now => _now;
    public DateTime UtcNow => _utcNow;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Real time never goes back.");
        _now += seconds;
        _utcNow = _utcNow.AddSeconds(seconds);
    }

    /// <summary>Moves the wall clock only, as a user changing the device's date would.</summary>
    public void SetUtcNow(DateTime utc) => _utcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}
