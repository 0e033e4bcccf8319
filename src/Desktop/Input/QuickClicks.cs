using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Input;

/// <summary>
/// Clicks of the left button whose press and release reach the window between two of its polls. raylib keeps
/// only the button's state, which then ends where it began, and the click is lost: a scripted click (xdotool's)
/// always comes so, a quick tap can. They are looked for in the window's X event queue just before each poll,
/// where they still wait, and handed to the input as a press in one frame and a release in the next.
/// </summary>
public sealed unsafe partial class QuickClicks
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    // XButtonEvent on 64-bit Linux: type (int) at 0, x and y (int) at 64 and 68, button (unsigned int) at 84.
    private const int XOffset = 64;
    private const int YOffset = 68;
    private const int ButtonOffset = 84;

    private readonly Queue<Vector2> _clicks = new();
    private Vector2? _pressInQueue;
    // Taken once: the predicate is handed this object before every poll, and it lives as long as the window.
    private readonly IntPtr _self;

    private QuickClicks() => _self = GCHandle.ToIntPtr(GCHandle.Alloc(this));

    /// <summary>Null where the window is not an X11 one (no GLX display current): its clicks are not seen so.</summary>
    public static QuickClicks? TryOpen() => QueuedXEvents.Display() == 0 ? null : new QuickClicks();

    /// <summary>Call on the window's thread right before the window's events are polled.</summary>
    public void BeforePoll()
    {
        var display = QueuedXEvents.Display();
        if (display == 0) return;
        _pressInQueue = null;
        QueuedXEvents.ShowEach(display, &Look, _self);
    }

    /// <summary>The window position of the oldest click not yet taken.</summary>
    public bool TryTake(out Vector2 at) => _clicks.TryDequeue(out at);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Look(IntPtr display, byte* xEvent, IntPtr self)
    {
        var type = *(int*)xEvent;
        if (type is not (ButtonPress or ButtonRelease) || *(uint*)(xEvent + ButtonOffset) != 1) return 0;
        var clicks = (QuickClicks)GCHandle.FromIntPtr(self).Target!;
        if (type == ButtonPress)
            clicks._pressInQueue = new Vector2(*(int*)(xEvent + XOffset), *(int*)(xEvent + YOffset));
        else if (clicks._pressInQueue is { } at)
        {
            // Both wait for the same poll.
            clicks._clicks.Enqueue(at);
            clicks._pressInQueue = null;
        }
        return 0;
    }
}
