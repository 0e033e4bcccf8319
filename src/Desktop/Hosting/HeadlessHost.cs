using Tinyplay.Engine;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Time;

namespace Tinyplay.Desktop.Hosting;

/// <summary>The app with no window, sound or video device, on a simulated clock run as fast as it goes.</summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60;

    public static int Run(double? runSeconds, Func<EngineDevices, EngineRuntime> boot)
    {
        var clock = new ManualClock();
        var host = new RecordingHostServices();
        var devices = new EngineDevices
        {
            Clock = clock,
            Input = new NoInput(),
            Renderer = new NullRenderBackend(),
            Host = host,
        };
        var runtime = boot(devices);
        var limit = runSeconds ?? double.PositiveInfinity;
        while (clock.Now < limit && !host.QuitCalled)
        {
            runtime.Frame();
            clock.Advance(FrameSeconds);
        }
        runtime.RaiseQuit();
        return 0;
    }
}
