using System.Numerics;

namespace Tinyplay.Engine.Input;

/// <summary>
/// Input queued up in advance (tests, scripted runs): each queued snapshot is what one frame sees, an empty queue
/// is a quiet frame, and the pointer becomes touch 0 with tap counts as a real mouse does. Points are window pixels.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<InputSnapshot> _frames = new();
    private readonly PointerTouchTracker _touches = new();
    private Vector2 _pointer;

    public void Enqueue(InputSnapshot snapshot) => _frames.Enqueue(snapshot);

    public void Press(Vector2 p) => Enqueue(new InputSnapshot { Pointer = p, PrimaryDown = true, PrimaryHeld = true });
    public void Hold(Vector2 p) => Enqueue(new InputSnapshot { Pointer = p, PrimaryHeld = true });
    public void Release(Vector2 p) => Enqueue(new InputSnapshot { Pointer = p, PrimaryUp = true });

    /// <summary>A key that goes down in one frame and comes up in the next.</summary>
    public void PressKey(Key key, params Key[] held)
    {
        Enqueue(new InputSnapshot { KeysDown = new[] { key }, KeysHeld = [.. held, key], Pointer = _pointer });
        Enqueue(new InputSnapshot { KeysUp = new[] { key }, KeysHeld = held, Pointer = _pointer });
    }

    /// <summary>A press and release of the primary button at a window point, one frame each.</summary>
    public void Tap(Vector2 windowPoint, int heldFrames = 1)
    {
        Press(windowPoint);
        for (var i = 1; i < heldFrames; i++) Hold(windowPoint);
        Release(windowPoint);
    }

    /// <summary>A press at one window point, moved in even steps to another, then released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) Hold(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public bool IsIdle => _frames.Count == 0;
    public int Queued => _frames.Count;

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
