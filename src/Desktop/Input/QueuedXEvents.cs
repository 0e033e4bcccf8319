using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Input;

/// <summary>
/// A look at the events waiting in the window's X queue without taking any: raylib polls them right after, and
/// keeps only what it makes of them.
/// </summary>
internal static unsafe partial class QueuedXEvents
{
    public const int XEventSize = 192;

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

    /// <summary>Shows every queued event (and those waiting on the connection) to <paramref name="look"/>, which must answer 0.</summary>
    public static void ShowEach(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> look, IntPtr arg)
    {
        var unused = stackalloc byte[XEventSize];
        _ = XCheckIfEvent(display, unused, look, arg);
    }

    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XCheckIfEvent(IntPtr display, byte* eventReturn, delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> predicate, IntPtr arg);
}
