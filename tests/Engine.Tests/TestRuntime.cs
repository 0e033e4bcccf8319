using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Tests;

/// <summary>A runtime on a manual clock, stepped 1/60 s per frame unless told otherwise.</summary>
internal sealed class TestRuntime
{
    public const double Step = 1.0 / 60;

    public ManualClock Clock { get; } = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    public List<string> LogLines { get; } = new();
    public EngineRuntime Runtime { get; }

    public TestRuntime()
    {
        Runtime = new EngineRuntime(EngineDevices.Headless(Clock), new Log(LogLines.Add));
    }

    public void Frames(int count, double step = Step)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Frame();
            Clock.Advance(step);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Advance(double seconds, double step = Step)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Frames(1, step);
    }
}
