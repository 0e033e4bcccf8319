using System.Numerics;

namespace Tinyplay.Engine.Input;

public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    F11,
    V,
    LeftControl,
    RightControl,
    S,
    F,
    R,
    O,
    // The digit keys of the keyboard's top row and of the keypad alike.
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    LeftShift,
    RightShift,
    N,
    P,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, int TapCount);

/// <summary>What the user did during one frame. Positions are in window pixels; the UI maps them to design space.</summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new();

    public IReadOnlyList<Key> KeysDown { get; init; } = Array.Empty<Key>();
    public IReadOnlyList<Key> KeysUp { get; init; } = Array.Empty<Key>();
    public IReadOnlyList<Key> KeysHeld { get; init; } = Array.Empty<Key>();
    public Vector2 Pointer { get; init; }
    public bool PrimaryDown { get; init; }
    public bool PrimaryUp { get; init; }
    public bool PrimaryHeld { get; init; }
    public float Wheel { get; init; }
    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
    public string Text { get; init; } = "";
    public string? Clipboard { get; init; }

    public bool WentDown(Key key) => Contains(KeysDown, key);
    public bool WentUp(Key key) => Contains(KeysUp, key);
    public bool IsHeld(Key key) => Contains(KeysHeld, key);

    private static bool Contains(IReadOnlyList<Key> keys, Key key)
    {
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == key) return true;
        return false;
    }
}

/// <summary>The host's input device, read once at the start of every frame.</summary>
public interface IInputSource
{
    InputSnapshot Read(double realTime);
}

/// <summary>
/// Turns raw pointer states into touch 0 with tap counts, shared by every host so that a real mouse
/// and a simulated one count taps the same way.
/// </summary>
public sealed class PointerTouchTracker
{
    public const double DoubleTapInterval = 0.3;
    public const float DoubleTapSlop = 40f;

    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private int _tapCount;
    private bool _wasHeld;

    public IReadOnlyList<Touch> Track(double realTime, Vector2 pointer, bool held)
    {
        if (held && !_wasHeld)
        {
            var quick = realTime - _lastTapTime <= DoubleTapInterval
                        && Vector2.Distance(pointer, _lastTapPosition) <= DoubleTapSlop;
            _tapCount = quick ? _tapCount + 1 : 1;
            _lastTapTime = realTime;
            _lastTapPosition = pointer;
            _wasHeld = true;
            return new[] { new Touch(0, pointer, TouchPhase.Began, _tapCount) };
        }
        if (held)
            return new[] { new Touch(0, pointer, TouchPhase.Moved, _tapCount) };
        if (_wasHeld)
        {
            _wasHeld = false;
            return new[] { new Touch(0, pointer, TouchPhase.Ended, _tapCount) };
        }
        return Array.Empty<Touch>();
    }
}
