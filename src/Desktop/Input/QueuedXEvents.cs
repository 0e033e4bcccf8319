using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Input;

/// <summary>What is looked for among the events waiting in the window's X queue.</summary>
internal unsafe interface IQueuedXEventReader
{
    /// <summary>A look at the queue begins.</summary>
    void BeginLook();

    /// <summary>One waiting event (an XEvent), left in the queue.</summary>
    void See(byte* xEvent);
}

/// <summary>
/// One look a frame at the events waiting in the window's X queue, without taking any: raylib polls them right
/// after, and keeps only what it makes of them. Each event is shown to every reader.
/// </summary>
internal sealed unsafe partial class QueuedXEvents
{
    private const int XEventSize = 192;

    private readonly IQueuedXEventReader[] _readers;
    // Taken once: the predicate is handed this object before every poll, and it lives as long as the window.
    private readonly IntPtr _self;

    public QueuedXEvents(params IQueuedXEventReader?[] readers)
    {
        _readers = readers.OfType<IQueuedXEventReader>().ToArray();
        _self = GCHandle.ToIntPtr(GCHandle.Alloc(this));
    }

    /// <summary>The window's X display; 0 where the window is not an X11 one (no GLX display current).</summary>
    public static IntPtr Display()
    {
        try
        {
            return glXGetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Call on the window's thread right before the window's events are polled.</summary>
    public void BeforePoll()
    {
        if (_readers.Length == 0) return;
        var display = Display();
        if (display == 0) return;
        foreach (var reader in _readers) reader.BeginLook();
        var unused = stackalloc byte[XEventSize];
        // The predicate never matches: every queued event (and those waiting on the connection) is shown to it,
        // and all stay for the window.
        _ = XCheckIfEvent(display, unused, &Look, _self);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Look(IntPtr display, byte* xEvent, IntPtr self)
    {
        foreach (var reader in ((QueuedXEvents)GCHandle.FromIntPtr(self).Target!)._readers) reader.See(xEvent);
        return 0;
    }

    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XCheckIfEvent(IntPtr display, byte* eventReturn, delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> predicate, IntPtr arg);
}
