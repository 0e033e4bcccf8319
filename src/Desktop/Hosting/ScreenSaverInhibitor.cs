using System.Runtime.InteropServices;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// Keeps the screen from blanking while held: the X server's screen saver through its extension's suspend, on
/// a connection of its own, and the desktop session's through <see cref="FreedesktopScreenSaver"/>. Both are
/// dropped by their servers when the connection closes, so a crash never leaves the screen awake for good.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private const string Reason = "A video is playing";

    private IntPtr _display;

    private ScreenSaverInhibitor(IntPtr display, FreedesktopScreenSaver? session)
    {
        _display = display;
        Session = session;
    }

    /// <summary>Whether the screen saver is held off now.</summary>
    public bool Held { get; private set; }

    /// <summary>The desktop session's side, when there is a session bus.</summary>
    public FreedesktopScreenSaver? Session { get; }

    /// <summary>
    /// An inhibitor on the display <paramref name="displayName"/> (null: <c>DISPLAY</c>) and the session bus at
    /// <paramref name="busAddress"/> (null: <c>DBUS_SESSION_BUS_ADDRESS</c>), or null with the reasons logged
    /// when neither is there; the screen then sleeps as it would.
    /// </summary>
    public static ScreenSaverInhibitor? TryOpen(Log log, string? displayName = null, string? busAddress = null)
    {
        var display = OpenDisplay(log, displayName);
        var session = FreedesktopScreenSaver.TryOpen(log, "Tinyplay", busAddress);
        return display == IntPtr.Zero && session == null ? null : new ScreenSaverInhibitor(display, session);
    }

    private static IntPtr OpenDisplay(Log log, string? displayName)
    {
        displayName ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(displayName)) return IntPtr.Zero;
        try
        {
            var display = Xlib.XOpenDisplay(displayName);
            if (display == IntPtr.Zero)
            {
                log.Info($"cannot keep the screen awake: the display {displayName} did not answer");
                return IntPtr.Zero;
            }
            if (XScreenSaverQueryExtension(display, out _, out _) == 0)
            {
                _ = Xlib.XCloseDisplay(display);
                log.Info("cannot hold the X screen saver off: the X server has no screen-saver extension");
                return IntPtr.Zero;
            }
            return display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"cannot hold the X screen saver off: {e.Message} (apt: libxss1)");
            return IntPtr.Zero;
        }
    }

    /// <summary>Holds the screen saver off, or lets it run again; only a change reaches the servers.</summary>
    public void Hold(bool held)
    {
        if (held == Held) return;
        Held = held;
        if (_display != IntPtr.Zero)
        {
            XScreenSaverSuspend(_display, held ? 1 : 0);
            _ = Xlib.XFlush(_display);
        }
        Session?.Hold(held, Reason);
    }

    public void Dispose()
    {
        Hold(false);
        Session?.Dispose();
        if (_display == IntPtr.Zero) return;
        _ = Xlib.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(IntPtr display, int suspend);
}
