using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// Whether the X display the window would use answers. raylib's window library talks X11 (also under
/// Wayland, through XWayland); when it cannot reach the display raylib crashes inside its start-up, so the
/// display is tried first.
/// </summary>
internal static partial class X11Display
{
    public static bool CanOpen()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
