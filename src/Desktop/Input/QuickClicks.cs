using System.Numerics;

namespace Tinyplay.Desktop.Input;

/// <summary>
/// Clicks of the left button whose press and release reach the window between two of its polls. raylib keeps
/// only the button's state, which then ends where it began, and the click is lost: a scripted click (xdotool's)
/// always comes so, a quick tap can. They are looked for in the window's X event queue just before each poll,
/// where they still wait, and handed to the input as a press in one frame and a release in the next.
/// So too a release and a new press within one poll (a second quick tap somewhere else): the button then looks
/// held throughout, and the pointer's jump between the two looks like a drag.
/// </summary>
public sealed unsafe class QuickClicks : IQueuedXEventReader
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    // XButtonEvent on 64-bit Linux: type (int) at 0, x and y (int) at 64 and 68, button (unsigned int) at 84.
    private const int XOffset = 64;
    private const int YOffset = 68;
    private const int ButtonOffset = 84;

    private readonly Queue<Vector2> _clicks = new();
    private Vector2? _pressInQueue;
    private Vector2? _releaseInQueue;
    private (Vector2 Released, Vector2 Pressed)? _repress;

    private QuickClicks() { }

    /// <summary>Null where the window is not an X11 one (no GLX display current): its clicks are not seen so.</summary>
    public static QuickClicks? TryOpen() => QueuedXEvents.Display() == 0 ? null : new QuickClicks();

    /// <summary>The window position of the oldest click not yet taken.</summary>
    public bool TryTake(out Vector2 at) => _clicks.TryDequeue(out at);

    /// <summary>A release and the next press that reached the window within the last poll, once.</summary>
    public bool TryTakeRepress(out Vector2 releasedAt, out Vector2 pressedAt)
    {
        (releasedAt, pressedAt) = _repress ?? default;
        var had = _repress != null;
        _repress = null;
        return had;
    }

    void IQueuedXEventReader.BeginLook()
    {
        _pressInQueue = null;
        _releaseInQueue = null;
        _repress = null;
    }

    void IQueuedXEventReader.See(byte* xEvent)
    {
        var type = *(int*)xEvent;
        if (type is not (ButtonPress or ButtonRelease) || *(uint*)(xEvent + ButtonOffset) != 1) return;
        var at = new Vector2(*(int*)(xEvent + XOffset), *(int*)(xEvent + YOffset));
        if (type == ButtonPress)
        {
            _pressInQueue = at;
            if (_releaseInQueue is { } released) _repress = (released, at);
            _releaseInQueue = null;
        }
        else if (_pressInQueue is { } pressed)
        {
            // Both wait for the same poll; a release before the press is then told by the button's own state.
            _clicks.Enqueue(pressed);
            _pressInQueue = null;
            _repress = null;
        }
        else _releaseInQueue = at;
    }
}
