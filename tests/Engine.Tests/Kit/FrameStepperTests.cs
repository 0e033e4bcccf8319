/*
 * Pins the frame and clock cost of each stepping call against a fresh TestRuntime. The exact
 * counts matter because other tests reason in frames: a call that ran one more or one fewer would
 * shift their results.
 */
using System.Numerics;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.UI;

namespace Tinyplay.Engine.Tests.Kit;

/// <summary>The stepping every suite leans on: how many frames each call runs and what it does to the clock.</summary>
public sealed class FrameStepperTests
{
    [Fact]
    public void Run_until_stops_on_the_frame_the_condition_holds_and_gives_up_after_that_much_clock_time()
    {
        var t = new TestRuntime();

        Assert.True(t.Stepper.RunUntil(() => t.Runtime.Time.FrameCount >= 5, maxSeconds: 1));
        Assert.Equal(5, t.Runtime.Time.FrameCount);

        var before = t.Clock.Now;
        Assert.False(t.Stepper.RunUntil(() => false, maxSeconds: 0.5));
        // The clock moves in whole frames, so giving up may overshoot the limit by up to one
        // frame.
        Assert.InRange(t.Clock.Now - before, 0.5, 0.5 + FrameStepper.FrameSeconds);
    }

    [Fact]
    public void Waiting_sees_work_finished_on_another_thread_and_holds_the_clock_when_asked()
    {
        var t = new TestRuntime();
        var done = 0;
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            Volatile.Write(ref done, 1);
        });

        // With timeStill, frames go on running while the clock stays at 0.
        Assert.True(t.Stepper.WaitFor(() => Volatile.Read(ref done) == 1, realSeconds: 10, timeStill: true));
        Assert.True(t.Runtime.Time.FrameCount > 0);
        Assert.Equal(0, t.Clock.Now);

        var held = t.Runtime.Time.FrameCount;
        Assert.False(t.Stepper.WaitFor(() => false, realSeconds: 0.05));
        // Without timeStill each waiting frame moves the clock. It stood at 0 before, so its whole
        // reading must equal the frames run since.
        Assert.Equal((t.Runtime.Time.FrameCount - held) * FrameStepper.FrameSeconds, t.Clock.Now, 9);
    }

    [Fact]
    public void A_tap_drag_or_key_runs_its_input_through_and_then_a_frame_for_what_it_set_off()
    {
        var t = new TestRuntime();
        var target = t.Runtime.CreateObject("Target");
        target.Layout.At(Vector2.Zero, new Vector2(960, 540), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        target.AddComponent<Image>();
        var clicks = 0;
        target.AddComponent<Button>().Clicked += _ => clicks++;
        var keys = new List<Key>();
        t.Runtime.CreateObject("Keys").AddComponent(new KeyWatcher(keys));
        t.Frames(1);

        var frames = t.Runtime.Time.FrameCount;
        t.Stepper.Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks);
        Assert.Equal(frames + 3, t.Runtime.Time.FrameCount);

        t.Stepper.Drag(new Vector2(100, 100), new Vector2(300, 100), steps: 4);
        // A drag costs its steps plus three frames, here 4 + 3 = 7. With 3 for the tap and 2 for
        // the key, the total ends at 12.
        Assert.Equal(frames + 3 + 4 + 3, t.Runtime.Time.FrameCount);

        t.Stepper.PressKey(Key.Escape);
        Assert.Equal(new[] { Key.Escape }, keys);
        Assert.Equal(frames + 3 + 4 + 3 + 2, t.Runtime.Time.FrameCount);
    }

    /// <summary>
    /// Adds a key once for each frame that reports it down, so a press lasting two frames would
    /// show up twice.
    /// </summary>
    private sealed class KeyWatcher(List<Key> seen) : Scene.SceneComponent
    {
        protected internal override void OnUpdate()
        {
            foreach (var key in Runtime.Input.KeysDown) seen.Add(key);
        }
    }
}
