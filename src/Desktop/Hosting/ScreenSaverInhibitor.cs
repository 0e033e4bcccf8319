using System.Runtime.InteropServices;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// Keeps the X screen saver (and the blanking it drives) from starting while held, with the screen-saver
/// extension's suspend on a connection of its own. The X server drops a suspend when its connection
/// closes, so a crash never leaves the screen awake for good.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private IntPtr _display;

    private ScreenSaverInhibitor(IntPtr display) => _display = display;

    /// <summary>Whether the screen saver is held off now.</summary>
    public bool Held { get; private set; }

    /// <summary>
    /// An inhibitor on <paramref name="displayName"/> (null: <c>DISPLAY</c>), or null with the reason logged
    /// once when the display or its screen-saver extension is not there; the screen then sleeps as it would.
    /// </summary>
    public static ScreenSaverInhibitor? TryOpen(Log log, string? displayName = null)
    {
        displayName ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(displayName)) return null;
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == IntPtr.Zero)
            {
                log.Info($"cannot keep the screen awake: the display {displayName} did not answer");
                return null;
            }
            if (XScreenSaverQueryExtension(display, out _, out _) == 0)
            {
                XCloseDisplay(display);
                log.Info("cannot keep the screen awake: the X server has no screen-saver extension");
                return null;
            }
            return new ScreenSaverInhibitor(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"cannot keep the screen awake: {e.Message} (apt: libxss1)");
            return null;
        }
    }

    /// <summary>Holds the screen saver off, or lets it run again; only a change reaches the X server.</summary>
    public void Hold(bool held)
    {
        if (held == Held || _display == IntPtr.Zero) return;
        Held = held;
        XScreenSaverSuspend(_display, held ? 1 : 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        Hold(false);
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(IntPtr display, int suspend);
}
