using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// Brings the window of a Tinyplay that is already running to the front, as a second start from a desktop icon
/// should: the refusal it prints goes to a terminal nobody sees. Found by the process id its window carries
/// (<c>_NET_WM_PID</c>); asked forward through the window manager, and raised directly where there is none.
/// </summary>
internal static unsafe partial class RunningWindow
{
    private const int ClientMessage = 33;
    private const long SubstructureNotifyMask = 1L << 19;
    private const long SubstructureRedirectMask = 1L << 20;
    private const ulong Cardinal = 6;
    private const long FromApplication = 1;
    // Top-level windows and, under a window manager, the clients inside its frames.
    private const int Depth = 3;

    /// <summary>Whether a window of process <paramref name="processId"/> was found and asked forward.</summary>
    public static bool BringForward(int processId)
    {
        using var connection = X11Display.TryOpen();
        if (connection == null) return false;
        var display = connection.Handle;
        XErrors.Install();
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return false;
        var window = Find(display, XDefaultRootWindow(display), pidAtom, processId, Depth);
        if (window == 0) return false;
        var root = XDefaultRootWindow(display);
        var ev = stackalloc long[24];
        ev[0] = ClientMessage;
        ev[2] = 1;
        ev[3] = display;
        ev[4] = (long)window;
        ev[5] = (long)XInternAtom(display, "_NET_ACTIVE_WINDOW", 0);
        ev[6] = 32;
        ev[7] = FromApplication;
        _ = XSendEvent(display, root, 0, SubstructureRedirectMask | SubstructureNotifyMask, ev);
        _ = XMapRaised(display, window);
        _ = XSync(display, 0);
        return true;
    }

    private static ulong Find(IntPtr display, ulong parent, ulong pidAtom, int processId, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == null) return 0;
        try
        {
            // Topmost first: the one the user last saw.
            for (var i = (int)count - 1; i >= 0; i--)
                if (ProcessOf(display, children[i], pidAtom) == processId) return children[i];
            if (depth <= 1) return 0;
            for (var i = (int)count - 1; i >= 0; i--)
            {
                var found = Find(display, children[i], pidAtom, processId, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    private static long ProcessOf(IntPtr display, ulong window, ulong pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0)
            return -1;
        try
        {
            // Format-32 properties come as C longs.
            return format == 32 && items == 1 && data != null ? *(long*)data : -1;
        }
        finally
        {
            if (data != null) _ = XFree(data);
        }
    }

    private const string Library = "libX11.so.6";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Library)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);

    [LibraryImport(Library)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);

    [LibraryImport(Library)]
    private static partial int XFree(void* data);

    [LibraryImport(Library)]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, long* ev);

    [LibraryImport(Library)]
    private static partial int XMapRaised(IntPtr display, ulong window);

    [LibraryImport(Library)]
    private static partial int XSync(IntPtr display, int discard);
}
