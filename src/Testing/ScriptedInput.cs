using System.Numerics;
using Tinyplay.Engine.Input;

namespace Tinyplay.Testing;

/// <summary>Input a test queues up: each queued snapshot is what one frame sees; an empty queue is a quiet frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<InputSnapshot> _frames = new();
    private readonly PointerTouchTracker _touches = new();
    private Vector2 _pointer;

    public void Enqueue(InputSnapshot snapshot) => _frames.Enqueue(snapshot);

    /// <summary>A key that goes down in one frame and comes up in the next.</summary>
    public void PressKey(Key key)
    {
        Enqueue(new InputSnapshot { KeysDown = new[] { key }, KeysHeld = new[] { key }, Pointer = _pointer });
        Enqueue(new InputSnapshot { KeysUp = new[] { key }, Pointer = _pointer });
    }

    /// <summary>A press and release of the primary button at a window point, one frame each.</summary>
    public void Tap(Vector2 windowPoint, int heldFrames = 1)
    {
        _pointer = windowPoint;
        Enqueue(new InputSnapshot { Pointer = windowPoint, PrimaryDown = true, PrimaryHeld = true });
        for (var i = 1; i < heldFrames; i++) Enqueue(new InputSnapshot { Pointer = windowPoint, PrimaryHeld = true });
        Enqueue(new InputSnapshot { Pointer = windowPoint, PrimaryUp = true });
    }

    /// <summary>A press at one window point, moved in even steps to another, then released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        _pointer = from;
        Enqueue(new InputSnapshot { Pointer = from, PrimaryDown = true, PrimaryHeld = true });
        for (var i = 1; i <= steps; i++)
            Enqueue(new InputSnapshot { Pointer = Vector2.Lerp(from, to, i / (float)steps), PrimaryHeld = true });
        Enqueue(new InputSnapshot { Pointer = to, PrimaryUp = true });
    }

    public bool IsIdle => _frames.Count == 0;

    public InputSnapshot Read(double realTime)
    {
        var raw = _frames.Count > 0 ? _frames.Dequeue() : new InputSnapshot { Pointer = _pointer };
        _pointer = raw.Pointer;
        var touches = _touches.Track(realTime, raw.Pointer, raw.PrimaryHeld || raw.PrimaryDown);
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
            Touches = touches,
            Text = raw.Text,
            Clipboard = raw.Clipboard,
        };
    }
}
