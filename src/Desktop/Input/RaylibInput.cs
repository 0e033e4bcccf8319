using System.Numerics;
using System.Text;
using Raylib_cs;
using Tinyplay.Engine.Input;

namespace Tinyplay.Desktop.Input;

/// <summary>Raylib's keyboard, mouse and clipboard as one snapshot per frame; the mouse is touch 0.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.V, Key.V), (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.N, Key.N), (KeyboardKey.P, Key.P),
        (KeyboardKey.S, Key.S), (KeyboardKey.F, Key.F), (KeyboardKey.R, Key.R), (KeyboardKey.O, Key.O),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8), (KeyboardKey.Kp9, Key.Digit9),
    ];

    private readonly PointerTouchTracker _touches = new();
    private readonly QuickClicks? _quickClicks;
    private Vector2? _quickClickToRelease;
    private Vector2? _repressAt;
    private readonly StringBuilder _typed = new();
    private static readonly Dictionary<int, Key> ByRaylib = Keys.ToDictionary(k => (int)k.Raylib, k => k.Engine);

    /// <param name="quickClicks">Clicks raylib's state loses, from the window's queue; null where they are not seen.</param>
    public RaylibInput(QuickClicks? quickClicks = null) => _quickClicks = quickClicks;

    private static bool IsModifier(Key key) => key is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl;

    public InputSnapshot Read(double realTime)
    {
        var down = new List<Key>();
        var up = new List<Key>();
        var held = new List<Key>();
        // Presses in the order they came, from raylib's queue: several keys typed within one frame (digits
        // for the gate) keep their order, and a key pressed and let go between two frames still counts.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var pressed)) down.Add(pressed);
        foreach (var (rk, key) in Keys)
        {
            // Held-key repeats count as presses, so holding Backspace keeps deleting.
            if ((Raylib.IsKeyPressed(rk) || (key is Key.Backspace or Key.Delete or Key.Left or Key.Right && Raylib.IsKeyPressedRepeat(rk)))
                && !down.Contains(key))
                down.Add(key);
            if (Raylib.IsKeyReleased(rk)) up.Add(key);
            // A key pressed and let go within one poll was still held for a moment: Ctrl in a scripted Ctrl+V. So
            // was a modifier let go in this poll, held down in the last: its key came with it (a quick Shift+Tab).
            if (Raylib.IsKeyDown(rk) || down.Contains(key) || (IsModifier(key) && Raylib.IsKeyReleased(rk))) held.Add(key);
        }
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) _typed.Append(char.ConvertFromUtf32(c));

        var ctrl = held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
        // The clipboard is read only for a paste: asking X for it every frame is slow.
        var clipboard = ctrl && down.Contains(Key.V) ? Raylib.GetClipboardText_() : null;
        var pointer = Raylib.GetMousePosition();
        var primaryDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var primaryUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var primaryHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click pressed and let go within one poll of the window: a press this frame, its release the next.
        if (_repressAt is { } pressAgainAt)
        {
            // The press after a release told last frame; a release already come with it follows next frame.
            if (primaryUp) _quickClickToRelease = pointer;
            (pointer, primaryDown, primaryUp, primaryHeld, _repressAt) = (pressAgainAt, true, false, true, null);
        }
        else if (_quickClickToRelease is { } releasedAt)
        {
            (pointer, primaryUp, primaryHeld, _quickClickToRelease) = (releasedAt, true, false, null);
        }
        else if (primaryHeld && !primaryDown && !primaryUp && _quickClicks?.TryTakeRepress(out var letGoAt, out var pressedAt) == true)
        {
            // Let go and pressed again within one poll: the release this frame, the new press the next.
            (pointer, primaryUp, primaryHeld, _repressAt) = (letGoAt, true, false, pressedAt);
        }
        else if (!primaryDown && !primaryHeld && !primaryUp && _quickClicks?.TryTake(out var clickedAt) == true)
        {
            (pointer, primaryDown, primaryHeld, _quickClickToRelease) = (clickedAt, true, true, clickedAt);
        }
        return new InputSnapshot
        {
            KeysDown = down,
            KeysUp = up,
            KeysHeld = held,
            Pointer = pointer,
            PrimaryDown = primaryDown,
            PrimaryUp = primaryUp,
            PrimaryHeld = primaryHeld,
            Wheel = Raylib.GetMouseWheelMove(),
            Touches = _touches.Track(realTime, pointer, primaryHeld),
            Text = ctrl ? "" : _typed.ToString(),
            Clipboard = clipboard,
        };
    }
}
