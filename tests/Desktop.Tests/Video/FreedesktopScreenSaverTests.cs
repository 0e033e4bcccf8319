using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>The desktop session's screen-saver inhibit on a private session bus, with and without a service to take it.</summary>
public sealed class FreedesktopScreenSaverTests
{
    [Fact]
    public async Task Holding_inhibits_once_and_letting_go_hands_the_cookie_back()
    {
        Devices.Require(SessionBus.Problem);
        using var bus = SessionBus.Start(withScreenSaver: true);
        var log = new List<string>();
        using (var inhibitor = ScreenSaverInhibitor.TryOpen(new Log(log.Add), displayName: "", busAddress: bus.Address))
        {
            Assert.NotNull(inhibitor?.Session);
            inhibitor.Hold(true);
            // A repeated hold must not send a second inhibit, which would get a cookie of its own
            // to hand back.
            inhibitor.Hold(true);
            await inhibitor.Session.Settled.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(["inhibit 1 Tinyplay: A video is playing"], bus.WaitForCalls(1));
            // Neither call is awaited before the inhibitor closes, so the four recorded calls also
            // show that queued requests keep their order and that closing does not drop them.
            inhibitor.Hold(false);
            inhibitor.Hold(true);
        }
        // Closing lets go of what is held.
        Assert.Equal(["inhibit 1 Tinyplay: A video is playing", "uninhibit 1", "inhibit 2 Tinyplay: A video is playing", "uninhibit 2"],
            bus.WaitForCalls(4));
        Assert.Empty(log);
    }

    [Fact]
    public async Task Closing_on_a_slow_bus_leaves_the_connection_to_the_call_still_using_it()
    {
        Devices.Require(SessionBus.Problem);
        // The service takes 1 s over an uninhibit while closing waits only 0.2 s, so Dispose
        // returns with the release still unanswered.
        using var bus = SessionBus.Start(withScreenSaver: true, unInhibitSeconds: 1);
        var log = new List<string>();
        var session = FreedesktopScreenSaver.TryOpen(new Log(l => { lock (log) log.Add(l); }), "Tinyplay", bus.Address,
            closeWait: TimeSpan.FromMilliseconds(200));
        Assert.NotNull(session);
        session.Hold(true, "test");
        await session.Settled.WaitAsync(TimeSpan.FromSeconds(5));

        session.Dispose();
        Assert.False(session.Settled.IsCompleted);
        // The release still gets its answer on the connection it was sent on.
        await session.Settled.WaitAsync(TimeSpan.FromSeconds(5));
        // A hold after closing must settle without reaching the bus: the recorded calls still end
        // at the first uninhibit.
        session.Hold(true, "after closing");
        await session.Settled.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(["inhibit 1 Tinyplay: test", "uninhibit 1"], bus.Calls);
        lock (log) Assert.Equal(["[info] the session bus has not answered within 0.2 s; its connection is left open to the end"], log);
    }

    [Fact]
    public async Task A_session_without_the_service_is_told_once_and_asked_no_more()
    {
        Devices.Require(SessionBus.Problem);
        using var bus = SessionBus.Start(withScreenSaver: false);
        var log = new List<string>();
        using var session = FreedesktopScreenSaver.TryOpen(new Log(log.Add), "Tinyplay", bus.Address);
        Assert.NotNull(session);
        // Six requests go out in a row, yet the missing service may be logged only once.
        for (var i = 0; i < 3; i++)
        {
            session.Hold(true, "test");
            session.Hold(false, "test");
        }
        await session.Settled.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Single(log);
        Assert.Contains("does not take screen-saver inhibits", log[0]);
    }

    [Fact]
    public void A_bus_that_cannot_be_reached_means_no_inhibitor_and_a_log_line()
    {
        var log = new List<string>();
        Assert.Null(FreedesktopScreenSaver.TryOpen(new Log(log.Add), "Tinyplay", "unix:path=/nonexistent/tinyplay-bus"));
        Assert.Contains(log, line => line.Contains("cannot keep the screen awake through the session bus"));
    }
}
