using System.Diagnostics;
using Tinyplay.Engine;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Time;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// The app with no window, sound or video device, on a simulated clock run as fast as it goes; a run with no end
/// keeps the wall clock's pace instead, so it neither spins a core nor times out real transfers in a blink.
/// </summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60;

    public static int Run(double? runSeconds, Func<EngineDevices, EngineRuntime> boot, string? reportFirstFrameOf = null)
    {
        var clock = new ManualClock();
        var host = new RecordingHostServices();
        // Its sound plays nothing and forgets what ended: a run of hours keeps no record of its sounds.
        var devices = EngineDevices.Headless(clock, renderer: new RecordingDrawBackend(), host: host);
        using var signals = new QuitSignals();
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var watch = Stopwatch.StartNew();
        var runtime = boot(devices);
        var booted = watch.Elapsed;
        var limit = runSeconds ?? double.PositiveInfinity;
        var reported = reportFirstFrameOf == null;
        var paced = runSeconds == null;
        using var pause = new ManualResetEventSlim();
        while (clock.Now < limit && !host.QuitCalled && signals.Received == null)
        {
            var scene = runtime.CurrentScene;
            runtime.Frame();
            clock.Advance(FrameSeconds);
            if (paced)
            {
                var ahead = clock.Now - (watch.Elapsed - booted).TotalSeconds;
                if (ahead > 0) pause.Wait(TimeSpan.FromSeconds(ahead));
            }
            if (!reported && scene == reportFirstFrameOf)
            {
                // The first whole frame drawn with that scene in place.
                reported = true;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"startup: {since.TotalMilliseconds:F0} ms from process start to the first frame of {scene} " +
                                  $"(runtime ready {sinceStart.TotalMilliseconds:F0} ms, boot {booted.TotalMilliseconds:F0} ms, " +
                                  $"frames to it {(watch.Elapsed - booted).TotalMilliseconds:F0} ms)");
            }
        }
        if (signals.Received is { } signal) runtime.Log.Info($"{signal} received: quitting");
        runtime.RaiseQuit();
        return 0;
    }
}
