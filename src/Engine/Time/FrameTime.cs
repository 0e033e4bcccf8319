namespace Tinyplay.Engine.Time;

/// <summary>The times of the current frame; scaled time stops when <see cref="TimeScale"/> is 0, real time never does.</summary>
public sealed class FrameTime
{
    public const double FixedStep = 0.02;
    public const double MaxFrameDelta = 0.25;
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Sums of frame times drift by a few ulps; a wait due within this is due now.</summary>
    public const double Epsilon = 1e-7;

    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public double DeltaTime { get; internal set; }
    public double RealDeltaTime { get; internal set; }
    public double TimeScale { get; set; } = 1.0;
    public long FrameCount { get; internal set; }
    public double FixedTime { get; internal set; }
}
