/*
 * Destroys a window by its id over a separate X connection, opened and closed within one call,
 * through direct bindings to libX11.
 */
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Tests;

/// <summary>Another client's hand on a window, as a session tool that destroys windows without asking would.</summary>
internal static partial class XWindows
{
    public static void Destroy(ulong window)
    {
        // Null selects the display named by the DISPLAY environment variable.
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "no X display to reach the window through");
        try
        {
            XDestroyWindow(display, window);
            // Xlib buffers requests; the sync sends them and waits until the server has handled
            // them. Zero keeps queued events.
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyWindow(IntPtr display, ulong window);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
}
