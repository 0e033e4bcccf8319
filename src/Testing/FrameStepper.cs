using System.Diagnostics;
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Time;

namespace Tinyplay.Testing;

/// <summary>
/// Steps a runtime a frame at a time. On a manual clock each frame is followed by a frame's worth of time; on
/// any other clock time moves by itself. Taps and drags go through the scripted input, a frame per snapshot.
/// </summary>
public sealed class FrameStepper(EngineRuntime runtime, IClock clock, ScriptedInput? input = null)
{
    public const double FrameSeconds = 1.0 / 60;

    // What a frame leaves other threads (transfers, SDK threads, libvlc) when waiting on them.
    private static readonly TimeSpan DefaultPause = TimeSpan.FromMilliseconds(2);

    private readonly ManualClock? _manual = clock as ManualClock;

    private ScriptedInput Input => input ?? throw new InvalidOperationException("this runtime has no scripted input");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Advance(double seconds)
    {
        var end = clock.Now + seconds - 1e-9;
        while (clock.Now < end) Frame(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds, for at most <paramref name="maxSeconds"/> of clock time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = clock.Now + maxSeconds;
        while (clock.Now < end)
        {
            if (condition()) return true;
            Frame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, each followed by a short real pause so that work on other threads
    /// gets on, for at most <paramref name="realSeconds"/> of wall time. On a manual clock time moves on a frame
    /// per frame, unless <paramref name="timeStill"/>.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds, bool timeStill = false, TimeSpan? pause = null)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > realSeconds) return false;
            Frame(timeStill ? 0 : FrameSeconds);
            Pause(pause ?? DefaultPause);
        }
        return true;
    }

    /// <summary>A number of frames with the same real pause after each, to show that nothing else arrives.</summary>
    public void Settle(int frames, TimeSpan? pause = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(FrameSeconds);
            Pause(pause ?? DefaultPause);
        }
    }

    /// <summary>Runs frames until the queued input is used up, then <paramref name="after"/> frames more.</summary>
    public void PlayInput(int after = 0)
    {
        while (!Input.IsIdle) Frame(FrameSeconds);
        Frames(after);
    }

    /// <summary>A press and release at a window point, and a frame for what it set off.</summary>
    public void Tap(Vector2 windowPoint)
    {
        Input.Tap(windowPoint);
        PlayInput(after: 1);
    }

    /// <summary>A press moved in <paramref name="steps"/> frames from one window point to another, released, and a frame more.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.Drag(from, to, steps);
        PlayInput(after: 1);
    }

    /// <summary>A key pressed and let go, with <paramref name="held"/> (Shift, Control) held down over it.</summary>
    public void PressKey(Key key, params Key[] held)
    {
        Input.PressKey(key, held);
        PlayInput();
    }

    // Waiting on other threads is what this pause is for: they run on real time, whatever the runtime's clock says.
    private static void Pause(TimeSpan pause)
    {
#pragma warning disable RS0030
        Thread.Sleep(pause);
#pragma warning restore RS0030
    }

    private void Frame(double step)
    {
        runtime.Frame();
        _manual?.Advance(step);
    }
}
