using Tinyplay.Engine;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Testing;

/// <summary>A bare runtime on the test devices and a manual clock, with its log kept, stepped a frame at a time.</summary>
public sealed class TestRuntime
{
    public static readonly DateTime StartUtc = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public TestRuntime(IVideoBackend? video = null, int windowWidth = 1920, int windowHeight = 1080)
    {
        Devices = new TestDevices(new ManualClock(StartUtc), video, windowWidth, windowHeight);
        Runtime = new EngineRuntime(Devices.Engine, new Log(LogLines.Add));
        Stepper = new FrameStepper(Runtime, Devices.Clock, Devices.Input);
    }

    public TestDevices Devices { get; }
    public ManualClock Clock => Devices.Clock;
    public EngineRuntime Runtime { get; }
    public FrameStepper Stepper { get; }
    public List<string> LogLines { get; } = new();

    public void Frames(int count) => Stepper.Frames(count);

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Advance(double seconds) => Stepper.Advance(seconds);
}
