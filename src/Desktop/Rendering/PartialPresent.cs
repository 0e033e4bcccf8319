using System.Runtime.InteropServices;
using Tinyplay.Desktop.Hosting;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Puts one rectangle of the back buffer on the window and leaves the rest of the window as it is
/// (GLX_MESA_copy_sub_buffer). A frame that changes only a video picture then costs the picture, not the window:
/// on a software rasteriser the whole-window swap and the copy around the picture were most of such a frame.
/// Calls go to the context current on the calling thread.
/// </summary>
internal static unsafe partial class PartialPresent
{
    private const string Gl = "libGL.so.1";
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;
    private static bool? _available;

    /// <summary>Whether the current context's display offers the copy; asked once.</summary>
    public static bool Available
    {
        get
        {
            if (_available is { } known) return known;
            _available = Find();
            return _available.Value;
        }
    }

    private static bool Find()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) return false;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, Xlib.XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(Extension)) return false;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == IntPtr.Zero) return false;
            _copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Copies a rectangle of the back buffer (window pixels, rows from the top) to the window.</summary>
    public static void Copy(int x, int top, int width, int height, int windowHeight)
    {
        if (!Available || width <= 0 || height <= 0) return;
        // GLX counts rows from the bottom; the copy flushes the drawing first.
        _copySubBuffer(glXGetCurrentDisplay(), glXGetCurrentDrawable(), x, windowHeight - top - height, width, height);
    }

    [LibraryImport(Gl)] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport(Gl)] private static partial IntPtr glXGetCurrentDrawable();
    [LibraryImport(Gl)] private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
}
