namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// A connection to the X display a window would use. raylib's window library talks X11 (also under Wayland,
/// through XWayland), and when it cannot reach the display raylib crashes inside its start-up; so the
/// display is tried first, and the connection is held while the window opens: an X server whose last
/// client leaves resets, and refuses whoever connects in that moment.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private const int Attempts = 4;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);

    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>
    /// The display named by <c>DISPLAY</c>, or null when it is not named or does not answer. A refusal is
    /// tried again a few times: a server that is resetting (its last client just left) answers a moment later.
    /// </summary>
    public static X11Display? TryOpen()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        for (var attempt = 1; ; attempt++)
        {
            IntPtr display;
            try
            {
                display = Xlib.XOpenDisplay(name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
            if (display != IntPtr.Zero) return new X11Display(display);
            if (attempt == Attempts) return null;
            // Before any window or clock exists: the thread has nothing to do but wait for the server.
#pragma warning disable RS0030
            Thread.Sleep(RetryDelay);
#pragma warning restore RS0030
        }
    }

    /// <summary>The connection, for Xlib calls; zero once disposed.</summary>
    public IntPtr Handle => _display;

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = Xlib.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
