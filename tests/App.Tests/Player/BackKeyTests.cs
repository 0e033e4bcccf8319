/*
 * Puts a recording input handler into a running app and sends it Escape presses at chosen gaps.
 * The base class does the counting and timing, and the recorder only notes what it is told and
 * when, so the tests read the rule from its callbacks.
 */
using Tinyplay.Engine.Input;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Player;

/// <summary>How the back key's presses are counted as repeats, and when a burst of them times out.</summary>
public sealed class BackKeyTests
{
    private sealed class RecordingInput : UserInput
    {
        public readonly List<(int Repeat, double At)> Presses = new();
        public readonly List<double> TimeUps = new();
        public int MouseDowns;

        public override void OnEscapePress(int repeatCount) => Presses.Add((repeatCount, Runtime.Time.RealTime));
        public override void OnBackRepeat_Timeup() => TimeUps.Add(Runtime.Time.RealTime);
        public override void OnMouseButtonDown() => MouseDowns++;
    }

    /// <summary>
    /// The window runs from the previous press, not from the first: at a gap of 0.3 the third press
    /// comes 0.6 seconds after the first and still counts as repeat 2. At 0.45 each press starts
    /// again at 0.
    /// </summary>
    [Theory]
    [InlineData(0.1, new[] { 0, 1, 2 })]
    [InlineData(0.3, new[] { 0, 1, 2 })]
    [InlineData(0.45, new[] { 0, 0, 0 })]
    public void Presses_within_four_tenths_of_a_second_count_up_and_a_slower_one_starts_again(double gap, int[] expected)
    {
        using var app = AppHarness.Start();
        var input = app.Runtime.CreateObject("Probe").AddComponent(new RecordingInput());
        app.Frames(1);
        foreach (var _ in expected)
        {
            app.Input.PressKey(Key.Escape);
            app.Advance(gap);
        }
        Assert.Equal(expected, input.Presses.Select(p => p.Repeat));
    }

    [Fact]
    public void One_time_out_runs_four_tenths_of_a_second_after_the_last_press_and_a_screen_press_is_reported()
    {
        using var app = AppHarness.Start();
        var input = app.Runtime.CreateObject("Probe").AddComponent(new RecordingInput());
        app.Frames(1);
        app.Input.PressKey(Key.Escape);
        app.Advance(0.2);
        app.Input.PressKey(Key.Escape);
        app.Advance(1);
        var last = input.Presses[^1].At;
        // Single shows that the first press got no time-out of its own, as the second one 0.2
        // seconds later moved it on. Times are compared to one decimal because callbacks fall on
        // frames.
        Assert.Equal(last + UserInput.DOUBLE_BACK_OFFSET, Assert.Single(input.TimeUps), 1);

        app.Tap(new System.Numerics.Vector2(960, 100));
        Assert.Equal(1, input.MouseDowns);
    }
}
