/*
 * Plays a clip in a real window while sampling the X server's screen saver and recording the calls
 * made to a private session bus. The frame callback samples just before StopAt, then stops or
 * pauses the player, and samples again just before the run ends. Both inhibiting routes must be
 * active only while the video plays and the app has asked to stay awake. XScreenSaver wraps the
 * native calls and puts the display's settings back on dispose.
 */
using System.Runtime.InteropServices;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;
using Tinyplay.Engine.Video;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>
/// The window against the X server's own screen saver, set to start after one idle second, and against a
/// stand-in for the desktop session's on a private session bus. Runs in the window collection, alone: the
/// saver's timeout belongs to the whole test display, and the bus is found through the environment.
/// </summary>
[Collection("window")]
public sealed class ScreenAwakeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both times must leave the one-second saver room to start: the first samples fall between 1.5
    /// and 1.8 s, and the last ones begin at 2.9 s, 1.1 s after the video stops.
    /// </summary>
    private const double StopAt = 1.8;
    private const double RunFor = 3.2;

    /// <summary>A paused video is not playing: the screen may sleep over it, as over a stopped one.</summary>
    [Theory]
    [InlineData(true, "stop")]
    [InlineData(true, "pause")]
    [InlineData(false, "stop")]
    public void While_a_video_plays_the_screen_saver_waits_only_if_the_app_asked_and_comes_back_once_it_stops(bool neverSleep, string ending)
    {
        var clips = new VideoClips();
        Devices.Require(clips.Problem);
        Devices.RequireLibVlc();
        Devices.RequireDisplay();
        Devices.Require(SessionBus.Problem);
        using var saver = XScreenSaver.TryOpen();
        if (saver == null) Devices.Missing("the X server's screen-saver extension");
        using var bus = SessionBus.Start(withScreenSaver: true);
        var sessionBefore = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        // This must be set before the window host runs, since the bus is found through the
        // environment. The finally block puts the old value back for later tests in this process.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", bus.Address);
        string[] callsWhilePlaying = [];
        VideoPlayer? player = null;
        var whilePlaying = new List<int>();
        var afterStop = new List<int>();
        saver.StartAfterIdleSeconds(1);
        try
        {
            var code = WindowHost.Run(new HostOptions
            {
                RunSeconds = RunFor,
                OnFrame = (runtime, _) =>
                {
                    var now = runtime.Time.RealTime;
                    if (now < StopAt)
                    {
                        if (now > StopAt - 0.3) whilePlaying.Add(saver.State);
                        // Overwritten on each frame until StopAt, so it ends up holding the calls
                        // made up to the last frame before the stop.
                        callsWhilePlaying = bus.Calls;
                        return;
                    }
                    // The IsPlaying check keeps the ending from being repeated once the player has
                    // obeyed.
                    if (player!.IsPlaying && ending == "stop") player.Stop();
                    if (player.IsPlaying && ending == "pause") player.Pause();
                    if (now > RunFor - 0.3) afterStop.Add(saver.State);
                },
            }, devices =>
            {
                var runtime = new EngineRuntime(devices, new Log(line => output.WriteLine(line)));
                devices.Host.SetNeverSleep(neverSleep);
                player = runtime.CreateObject("video").AddComponent<VideoPlayer>();
                player.Open(clips.Hd);
                return runtime;
            });
            Assert.Equal(0, code);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", sessionBefore);
        }

        output.WriteLine($"while playing: {string.Join(",", whilePlaying)}; after the stop: {string.Join(",", afterStop)}");
        Assert.NotEmpty(whilePlaying);
        Assert.NotEmpty(afterStop);
        Assert.All(whilePlaying, state => Assert.Equal(neverSleep ? XScreenSaver.Off : XScreenSaver.On, state));
        // Only the last sample counts, as it gives the saver the longest idle time to come back.
        Assert.Equal(XScreenSaver.On, afterStop.Last());

        string[] inhibited = ["inhibit 1 Tinyplay: A video is playing"];
        Assert.Equal(neverSleep ? inhibited : [], callsWhilePlaying);
        // Pausing must release the inhibit just as stopping does. Without the request to stay
        // awake, the bus must have seen no call at all.
        Assert.Equal(neverSleep ? [.. inhibited, "uninhibit 1"] : [], bus.WaitForCalls(neverSleep ? 2 : 0));
    }
}

/// <summary>The test display's screen saver, seen and set on a connection of the test's own; settings restored on dispose.</summary>
internal sealed class XScreenSaver : IDisposable
{
    /// <summary>
    /// These are the state values the X screen-saver extension reports; Reset below is a mode for
    /// XForceScreenSaver, not a state.
    /// </summary>
    public const int Off = 0;
    public const int On = 1;

    private const int Reset = 0;
    private readonly IntPtr _display;
    private readonly IntPtr _info;
    /// <summary>
    /// The settings found on opening, kept so that Dispose can restore them.
    /// </summary>
    private readonly int _timeout, _interval, _blanking, _exposures;

    private XScreenSaver(IntPtr display)
    {
        _display = display;
        _info = XScreenSaverAllocInfo();
        XGetScreenSaver(display, out _timeout, out _interval, out _blanking, out _exposures);
    }

    public static XScreenSaver? TryOpen()
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) return null;
        // A nonzero result means the extension is present, and the new object then owns the
        // connection. Otherwise it is closed here, as nobody else would do so.
        if (XScreenSaverQueryExtension(display, out _, out _) != 0) return new XScreenSaver(display);
        XCloseDisplay(display);
        return null;
    }

    /// <summary>On, off or disabled, as the X server sees it now.</summary>
    public int State
    {
        get
        {
            XScreenSaverQueryInfo(_display, XDefaultRootWindow(_display), _info);
            // The native structure starts with a window id, as wide as a pointer on Linux, and the
            // int state follows it: offset 8 in a 64-bit process.
            return Marshal.ReadInt32(_info, IntPtr.Size);
        }
    }

    /// <summary>Starts the idle count afresh and sets the saver to start after <paramref name="seconds"/> of it.</summary>
    public void StartAfterIdleSeconds(int seconds)
    {
        XSetScreenSaver(_display, seconds, 0, _blanking, _exposures);
        // The reset turns off a saver that is already running and restarts the idle count, so time
        // idled before the test does not count.
        XForceScreenSaver(_display, Reset);
        // Xlib buffers requests; syncing makes sure the server has handled them before the test
        // goes on.
        XSync(_display, 0);
    }

    public void Dispose()
    {
        XForceScreenSaver(_display, Reset);
        XSetScreenSaver(_display, _timeout, _interval, _blanking, _exposures);
        XSync(_display, 0);
        // Xlib allocated this block, so it has to be released with XFree and not with a Marshal
        // method.
        XFree(_info);
        XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XGetScreenSaver(IntPtr display, out int timeout, out int interval, out int blanking, out int exposures);
    [DllImport("libX11.so.6")] private static extern int XSetScreenSaver(IntPtr display, int timeout, int interval, int blanking, int exposures);
    [DllImport("libX11.so.6")] private static extern int XForceScreenSaver(IntPtr display, int mode);
    [DllImport("libXss.so.1")] private static extern int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport("libXss.so.1")] private static extern IntPtr XScreenSaverAllocInfo();
    [DllImport("libXss.so.1")] private static extern int XScreenSaverQueryInfo(IntPtr display, IntPtr drawable, IntPtr info);
}
