/*
 * Checks that timers made through ManualClock.TimeProvider run on the clock's own time, which
 * moves only when a test calls Advance. Delays, cancellation limits and bare timers are all handed
 * that provider, and their callbacks run inside Advance, so assertions can follow it at once.
 * xUnit builds a new instance per test, so each starts with a fresh _clock.
 */
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Tests.Time;

public sealed class ManualClockTimerTests
{
    private readonly ManualClock _clock = new();

    [Fact]
    public void A_delay_ends_in_the_advance_that_reaches_its_time_and_not_before()
    {
        var delay = Task.Delay(TimeSpan.FromSeconds(2), _clock.TimeProvider);
        for (var i = 0; i < 119; i++) _clock.Advance(1.0 / 60);
        Assert.False(delay.IsCompleted);

        _clock.Advance(1.0 / 60);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_time_out_that_is_put_off_strikes_its_full_time_after_the_last_put_off()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60), _clock.TimeProvider);
        _clock.Advance(30);
        // Put off at 30 s, the limit falls at 90 s instead of 60; the next two advances stop at
        // 89.5 s and then land on 90.
        limit.CancelAfter(TimeSpan.FromSeconds(60));
        _clock.Advance(59.5);
        Assert.False(limit.IsCancellationRequested);

        _clock.Advance(0.5);
        Assert.True(limit.IsCancellationRequested);
    }

    [Fact]
    public void A_repeating_timer_fires_once_per_advance_starts_at_the_next_one_and_stops_when_disposed()
    {
        var fired = new List<double>();
        // A due time of zero waits for the next advance, so the first firing is at 0.1. Later
        // times keep to the 0.25 s grid from zero: 0.25 is met at 0.3, the jump to 10.3 fires
        // once, and 10.5 is met at 10.6.
        var timer = _clock.TimeProvider.CreateTimer(_ => fired.Add(_clock.Now), null, TimeSpan.Zero, TimeSpan.FromSeconds(0.25));
        Assert.Empty(fired);

        _clock.Advance(0.1);
        _clock.Advance(0.1);
        _clock.Advance(0.1);
        // A jump over many periods fires once; the next is the first of its times after the jump.
        _clock.Advance(10);
        _clock.Advance(0.1);
        _clock.Advance(0.2);
        timer.Dispose();
        _clock.Advance(1);

        Assert.Equal([0.1, 0.3, 10.3, 10.6], fired.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void Timers_due_in_one_advance_fire_earliest_first_and_one_disposed_by_an_earlier_one_does_not_fire()
    {
        var fired = new List<string>();
        ITimer? late = null;
        using var second = _clock.TimeProvider.CreateTimer(_ => fired.Add("2 s"), null, TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
        using var first = _clock.TimeProvider.CreateTimer(_ =>
        {
            fired.Add("1 s");
            // The lambda captures the variable, not its value, so late is set by the time the
            // advance below runs this.
            late!.Dispose();
        }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        late = _clock.TimeProvider.CreateTimer(_ => fired.Add("3 s"), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);

        _clock.Advance(5);

        Assert.Equal(["1 s", "2 s"], fired);
    }

    [Fact]
    public async Task Delays_made_on_other_threads_end_when_the_clock_reaches_them()
    {
        // StartNew does not unwrap, so WhenAll awaits only the outer tasks and hands back eight
        // delays that are still running.
        var delays = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Factory.StartNew(
            () => Task.Delay(TimeSpan.FromSeconds(1), _clock.TimeProvider), CancellationToken.None,
            TaskCreationOptions.None, TaskScheduler.Default)));
        Assert.All(delays, d => Assert.False(d.IsCompleted));

        for (var i = 0; i < 60; i++) _clock.Advance(1.0 / 60);

        Assert.All(delays, d => Assert.True(d.IsCompletedSuccessfully));
    }
}
