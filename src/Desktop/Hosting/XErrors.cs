using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// The X server's error replies, which Xlib's default handler answers by ending the process on the spot, unsaved.
/// Here they are counted and told in the log, and the app carries on: a window destroyed from outside is then seen
/// and ends the run the normal way, saving what the app saves on quit.
/// </summary>
internal static unsafe partial class XErrors
{
    // XErrorEvent on 64-bit Linux: error_code at 32, request_code at 33.
    private const int CodeOffset = 32;
    private const int RequestOffset = 33;

    private static int _errors;
    private static int _told;
    private static (byte Code, byte Request) _last;

    /// <summary>Replaces Xlib's handler for the process.</summary>
    public static void Install()
    {
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not an X11 desktop: nothing to handle.
        }
    }

    /// <summary>Tells errors that came since the last call; not again while the same kind of error repeats.</summary>
    public static void Tell(Log log)
    {
        var count = Interlocked.Exchange(ref _errors, 0);
        if (count == 0) return;
        var (code, request) = _last;
        var key = code << 8 | request;
        if (_told == key) return;
        _told = key;
        log.Warn($"the X server refused {count} request(s) of the window (error {code} on request {request}); the app carries on");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, byte* error)
    {
        _last = (error[CodeOffset], error[RequestOffset]);
        Interlocked.Increment(ref _errors);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, byte*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> handler);
}
