using System.Diagnostics;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>
/// A private session bus (dbus-daemon) with, when asked, a stand-in for the desktop's screen-saver service
/// that tells each call it takes. Both are this test's own processes, ended by id.
/// </summary>
internal sealed class SessionBus : IDisposable
{
    private const string StandIn = """
        import sys, time, dbus, dbus.service, dbus.mainloop.glib
        from gi.repository import GLib
        dbus.mainloop.glib.DBusGMainLoop(set_as_default=True)
        bus = dbus.bus.BusConnection(sys.argv[1])
        name = dbus.service.BusName("org.freedesktop.ScreenSaver", bus)
        class Saver(dbus.service.Object):
            def __init__(self):
                super().__init__(name, "/org/freedesktop/ScreenSaver")
                self.last = 0
            @dbus.service.method("org.freedesktop.ScreenSaver", in_signature="ss", out_signature="u")
            def Inhibit(self, application, reason):
                self.last += 1
                print(f"inhibit {self.last} {application}: {reason}", flush=True)
                return self.last
            @dbus.service.method("org.freedesktop.ScreenSaver", in_signature="u")
            def UnInhibit(self, cookie):
                print(f"uninhibit {cookie}", flush=True)
                time.sleep(float(sys.argv[2]))
        Saver()
        print("ready", flush=True)
        GLib.MainLoop().run()
        """;

    private readonly Process _daemon;
    private readonly Process? _service;
    private readonly List<string> _calls = new();

    private SessionBus(Process daemon, string address, Process? service)
    {
        _daemon = daemon;
        Address = address;
        _service = service;
    }

    public string Address { get; }

    /// <summary>The stand-in's calls so far: "inhibit COOKIE APP: REASON", "uninhibit COOKIE".</summary>
    public string[] Calls
    {
        get
        {
            lock (_calls) return _calls.ToArray();
        }
    }

    /// <summary>Why a bus cannot be had here, or null.</summary>
    public static string? Problem =>
        !File.Exists("/usr/bin/dbus-daemon") ? "dbus-daemon not installed"
        : !File.Exists("/usr/bin/python3") ? "python3 not installed"
        : Tool.RunsQuietly("/usr/bin/python3", "-c \"import dbus, gi\"") ? null
        : "python3-dbus and python3-gi not installed";

    /// <param name="unInhibitSeconds">How long the stand-in takes to answer an UnInhibit (a slow bus).</param>
    public static SessionBus Start(bool withScreenSaver, double unInhibitSeconds = 0)
    {
        var daemon = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", "--session --nofork --print-address=1")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            // It grumbles about limits a sandbox does not let it raise; nothing a test needs to see.
            RedirectStandardError = true,
        })!;
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        var address = daemon.StandardOutput.ReadLine()?.Trim();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        if (!withScreenSaver) return new SessionBus(daemon, address, null);
        var script = Path.Combine(Path.GetTempPath(), $"tinyplay-screensaver-{Guid.NewGuid():N}.py");
        File.WriteAllText(script, StandIn);
        var start = new ProcessStartInfo("/usr/bin/python3") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(address);
        start.ArgumentList.Add(unInhibitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var service = Process.Start(start)!;
        var bus = new SessionBus(daemon, address, service);
        var ready = new TaskCompletionSource();
        _ = Task.Run(() =>
        {
            while (service.StandardOutput.ReadLine() is { } line)
            {
                if (line == "ready") ready.TrySetResult();
                else lock (bus._calls) bus._calls.Add(line);
            }
        });
        var started = ready.Task.Wait(TimeSpan.FromSeconds(10));
        File.Delete(script);
        if (!started)
        {
            bus.Dispose();
            throw new InvalidOperationException("the screen-saver stand-in did not start");
        }
        return bus;
    }

    /// <summary>Waits a little for the stand-in to have told <paramref name="count"/> calls.</summary>
    public string[] WaitForCalls(int count)
    {
        var watch = Stopwatch.StartNew();
        while (Calls.Length < count && watch.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(20);
        return Calls;
    }

    public void Dispose()
    {
        foreach (var process in new[] { _service, _daemon })
        {
            if (process == null) continue;
            if (!process.HasExited) process.Kill();
            process.WaitForExit(2000);
            process.Dispose();
        }
    }
}
