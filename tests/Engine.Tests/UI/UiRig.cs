using System.Numerics;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Tests.UI;

/// <summary>A runtime on a manual clock with the recording renderer and a scripted pointer, in window pixels.</summary>
internal sealed class UiRig : IInputSource
{
    public const double Step = 1.0 / 60;

    private readonly Queue<InputSnapshot> _frames = new();
    private readonly PointerTouchTracker _touches = new();
    private Vector2 _pointer;

    public UiRig(int windowWidth = 1920, int windowHeight = 1080)
    {
        Host = new RecordingHostServices { ScreenWidth = windowWidth, ScreenHeight = windowHeight };
        Runtime = new EngineRuntime(new EngineDevices { Clock = Clock, Input = this, Renderer = Draw, Host = Host }, new Log(LogLines.Add));
    }

    public ManualClock Clock { get; } = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    public RecordingDrawBackend Draw { get; } = new();
    public RecordingHostServices Host { get; }
    public EngineRuntime Runtime { get; }
    public List<string> LogLines { get; } = new();

    public SceneObject Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Layout.At(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Frame();
            Clock.Advance(Step);
        }
    }

    public void Enqueue(InputSnapshot s) => _frames.Enqueue(s);

    public void Press(Vector2 p) => Enqueue(new InputSnapshot { Pointer = p, PrimaryDown = true, PrimaryHeld = true });
    public void Hold(Vector2 p) => Enqueue(new InputSnapshot { Pointer = p, PrimaryHeld = true });
    public void Release(Vector2 p) => Enqueue(new InputSnapshot { Pointer = p, PrimaryUp = true });

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) Hold(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Runs frames until the queued input is used up.</summary>
    public void Play()
    {
        while (_frames.Count > 0) Frames();
    }

    public InputSnapshot Read(double realTime)
    {
        var raw = _frames.Count > 0 ? _frames.Dequeue() : new InputSnapshot { Pointer = _pointer };
        _pointer = raw.Pointer;
        return new InputSnapshot
        {
            KeysDown = raw.KeysDown,
            KeysUp = raw.KeysUp,
            KeysHeld = raw.KeysHeld,
            Pointer = raw.Pointer,
            PrimaryDown = raw.PrimaryDown,
            PrimaryUp = raw.PrimaryUp,
            PrimaryHeld = raw.PrimaryHeld,
            Wheel = raw.Wheel,
            Touches = _touches.Track(realTime, raw.Pointer, raw.PrimaryHeld || raw.PrimaryDown),
            Text = raw.Text,
            Clipboard = raw.Clipboard,
        };
    }
}
