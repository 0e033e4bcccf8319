namespace Tinyplay.Desktop.Input;

/// <summary>
/// What the X server tells the window that raylib does not pass on: that part of it was uncovered (mapped again,
/// or another window moved off it), which without a compositor shows nothing or what covered it until the window
/// is drawn whole; and that it was destroyed from outside, with no close request first.
/// </summary>
public sealed unsafe class WindowNotices : IQueuedXEventReader
{
    private const int Expose = 12;
    private const int DestroyNotify = 17;
    // XDestroyWindowEvent on 64-bit Linux: the window told (XID) at 32, the one destroyed at 40. The window tells of
    // its own end to the app that watches its structure, which only the app's own window is.
    private const int ToldWindowOffset = 32;
    private const int DestroyedWindowOffset = 40;

    private bool _exposed;

    private WindowNotices() { }

    /// <summary>Null where the window is not an X11 one.</summary>
    public static WindowNotices? TryOpen() => QueuedXEvents.Display() == 0 ? null : new WindowNotices();

    /// <summary>Whether the window no longer exists.</summary>
    public bool Destroyed { get; private set; }

    /// <summary>Whether an exposure came since the last call.</summary>
    public bool TakeExposed()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    void IQueuedXEventReader.BeginLook() { }

    void IQueuedXEventReader.See(byte* xEvent)
    {
        var type = *(int*)xEvent;
        if (type == Expose) _exposed = true;
        else if (type == DestroyNotify && *(ulong*)(xEvent + DestroyedWindowOffset) == *(ulong*)(xEvent + ToldWindowOffset)) Destroyed = true;
    }
}
