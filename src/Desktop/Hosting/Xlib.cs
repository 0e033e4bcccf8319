using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Hosting;

/// <summary>The few calls of the X client library the desktop layer makes itself, declared once.</summary>
internal static partial class Xlib
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(IntPtr display);
}
