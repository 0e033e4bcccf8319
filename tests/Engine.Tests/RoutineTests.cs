/*
 * Checks how routines, written as C# iterators and owned by a component, are stepped frame by
 * frame: what each kind of wait costs, when they pause, stop or fail, and how they end with their
 * owner. Make supplies a runtime and a Host, the routines write into Host.Seen, and the tests run
 * frames and compare the list. Scheduled calls and the queue that brings work from other threads
 * to the frame thread are checked at the end.
 */
using System.Collections;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : SceneComponent
    {
        public readonly List<string> Seen = new();
    }

    private static (TestRuntime t, Host host) Make()
    {
        var t = new TestRuntime();
        var host = t.Runtime.CreateObject("host").AddComponent<Host>();
        return (t, host);
    }

    /// <summary>
    /// Records the frame before and after a single wait, so "r:begin@1" and "r:end@2" mean the wait
    /// took one frame. Tests also split or match these lines on the label and colon.
    /// </summary>
    private static IEnumerator Waits(Host h, object wait, string label)
    {
        h.Seen.Add($"{label}:begin@{h.Runtime.Time.FrameCount}");
        yield return wait;
        h.Seen.Add($"{label}:end@{h.Runtime.Time.FrameCount}");
    }

    [Fact]
    public void A_routine_first_runs_in_the_next_routine_pass_and_one_frame_wait_resumes_a_frame_later()
    {
        var (t, h) = Make();
        // Starting does not run the body: the first line carries frame 1, not 0.
        h.StartRoutine(Waits(h, null!, "r"));
        t.Frames(3);
        Assert.Equal(new[] { "r:begin@1", "r:end@2" }, h.Seen);
    }

    /// <summary>
    /// The routine begins in frame 1, so 0.5 s is 30 frames more and ends in frame 31.
    /// </summary>
    [Theory]
    [InlineData(1.0, 61)] // 60 frames of 1/60 s after the frame it began in
    [InlineData(0.5, 31)]
    public void Scaled_seconds_wait_counts_scaled_time(double seconds, int expectedEndFrame)
    {
        var (t, h) = Make();
        h.StartRoutine(Waits(h, new WaitSeconds(seconds), "s"));
        // The extra 0.2 s ensures the end is recorded before it is read.
        t.Advance(seconds + 0.2);
        Assert.Equal($"s:end@{expectedEndFrame}", h.Seen[1]);
    }

    [Fact]
    public void Scaled_wait_stops_while_time_is_paused_but_a_real_time_wait_does_not()
    {
        var (t, h) = Make();
        t.Runtime.Time.TimeScale = 0;
        h.StartRoutine(Waits(h, new WaitSeconds(0.5), "scaled"));
        h.StartRoutine(Waits(h, new WaitRealSeconds(0.5), "real"));
        // Frames and real time go on at scale 0 while scaled time stands still. The later 0.6 s at
        // scale 1 then covers the whole 0.5 s wait.
        t.Advance(1);
        Assert.Contains(h.Seen, s => s.StartsWith("real:end"));
        Assert.DoesNotContain(h.Seen, s => s.StartsWith("scaled:end"));
        t.Runtime.Time.TimeScale = 1;
        t.Advance(0.6);
        Assert.Contains(h.Seen, s => s.StartsWith("scaled:end"));
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing_in_the_same_frame()
    {
        var (t, h) = Make();
        var drawnAt = new List<long>();
        t.Runtime.AddDrawPass(r => drawnAt.Add(r.Time.FrameCount));
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            // A count of 1 shows that this frame's draw came first; resuming before the draw would
            // give 0, and a frame later would give 2.
            h.Seen.Add($"after-draw, draws so far {drawnAt.Count}");
        }
        h.StartRoutine(Body());
        t.Frames(1);
        Assert.Equal(new[] { "after-draw, draws so far 1" }, h.Seen);
    }

    [Fact]
    public void Asynchronous_operations_tasks_and_other_routines_are_waited_for()
    {
        var (t, h) = Make();
        var flag = new AsyncFlag();
        var tcs = new TaskCompletionSource();
        h.StartRoutine(Waits(h, flag, "op"));
        h.StartRoutine(Waits(h, tcs.Task, "task"));
        var inner = h.StartRoutine(Waits(h, new WaitSeconds(0.1), "inner"));
        h.StartRoutine(Waits(h, inner, "outer"));
        t.Frames(3);
        Assert.DoesNotContain(h.Seen, s => s.StartsWith("op:end") || s.StartsWith("task:end"));
        flag.Complete();
        tcs.SetResult();
        t.Advance(0.2);
        var ends = h.Seen.Where(s => s.Contains(":end")).Select(s => s.Split(':')[0]).ToList();
        // Sorted by name, because the order in which the op and the task end is not part of the
        // check. What must hold is that inner ends before outer, which waits on it.
        Assert.Equal(new[] { "inner", "op", "outer", "task" }, ends.Order());
        Assert.True(h.Seen.IndexOf(h.Seen.First(s => s.StartsWith("inner:end"))) < h.Seen.IndexOf(h.Seen.First(s => s.StartsWith("outer:end"))));
    }

    /// <summary>
    /// Entering and leaving the child costs no frame: child-1 shares a frame with parent-1, and
    /// parent-2 with child-2. The one frame between them is the child's own yield.
    /// </summary>
    [Fact]
    public void A_nested_enumerator_runs_inline_and_its_parent_resumes_when_it_ends()
    {
        var (t, h) = Make();
        IEnumerator Child()
        {
            h.Seen.Add("child-1");
            yield return null;
            h.Seen.Add("child-2");
        }
        IEnumerator Parent()
        {
            h.Seen.Add("parent-1");
            yield return Child();
            h.Seen.Add("parent-2");
        }
        h.StartRoutine(Parent());
        t.Frames(1);
        Assert.Equal(new[] { "parent-1", "child-1" }, h.Seen);
        t.Frames(1);
        Assert.Equal(new[] { "parent-1", "child-1", "child-2", "parent-2" }, h.Seen);
    }

    [Fact]
    public void Stopping_by_name_ends_only_those_routines_and_runs_their_finally_blocks()
    {
        var (t, h) = Make();
        IEnumerator Loop(string name)
        {
            try
            {
                while (true) yield return null;
            }
            finally { h.Seen.Add($"{name}:finally"); }
        }
        var keep = h.StartRoutine(Loop("keep"), "keep");
        h.StartRoutine(Loop("tap1"), "tap");
        h.StartRoutine(Loop("tap2"), "tap");
        t.Frames(2);
        h.StopRoutine("tap");
        // No frame has run since the stop, so the finally blocks ran inside the call.
        Assert.Equal(new[] { "tap1:finally", "tap2:finally" }, h.Seen);
        Assert.True(keep.IsRunning);
        h.StopAllRoutines();
        Assert.False(keep.IsRunning);
        Assert.Contains("keep:finally", h.Seen);
    }

    [Fact]
    public void Routines_end_with_their_owner_being_destroyed_or_deactivated()
    {
        var (t, h) = Make();
        var other = t.Runtime.CreateObject("other").AddComponent<Host>();
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        var onDestroyed = h.StartRoutine(Forever());
        var onDeactivated = other.StartRoutine(Forever());
        t.Frames(1);
        h.Object.Destroy();
        other.Object.SetActive(false);
        // Both handles report the end before another frame runs; the last frame then steps a
        // runtime whose routines are already over.
        Assert.False(onDestroyed.IsRunning);
        Assert.False(onDeactivated.IsRunning);
        t.Frames(1);
    }

    /// <summary>
    /// Endless, so it ends only by being stopped. The step number tells a resumed routine from one
    /// begun again, and the finally line shows that it was ended properly.
    /// </summary>
    private static IEnumerator Counting(Host h)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                h.Seen.Add($"step{i}");
                yield return null;
            }
        }
        finally
        {
            h.Seen.Add("finally");
        }
    }

    [Fact]
    public void A_paused_routine_is_not_stepped_nor_counted_resumes_where_it_was_and_still_ends_with_its_owner()
    {
        var (t, h) = Make();
        var r = h.StartRoutine(Counting(h));
        t.Frames(3);
        r.Pause();
        // Pauses do not add up: the single Resume below is enough.
        r.Pause();
        t.Frames(5);
        Assert.Equal(new[] { "step0", "step1", "step2" }, h.Seen);
        // A paused routine leaves the count of stepped ones but still reports itself as running.
        Assert.Equal(0, t.Runtime.Routines.Count);
        Assert.True(r.IsRunning);

        r.Resume();
        t.Frames(2);
        Assert.Equal(new[] { "step0", "step1", "step2", "step3", "step4" }, h.Seen);

        // Paused and then stopped, or paused when the owner goes: the finally block runs either way.
        r.Pause();
        t.Frames(1);
        r.Stop();
        var second = h.StartRoutine(Counting(h));
        t.Frames(1);
        second.Pause();
        t.Frames(1);
        h.Object.Destroy();
        t.Frames(1);
        // Skips step0 to step4 from above. What remains is the finally of r, then the first step
        // of the second routine and its finally when the owner goes.
        Assert.Equal(new[] { "finally", "step0", "finally" }, h.Seen.Skip(5));
        Assert.False(second.IsRunning);
        Assert.Equal(0, t.Runtime.Routines.Count);
    }

    [Fact]
    public void Routines_stopped_by_name_stop_whether_paused_or_running_and_the_others_run_on()
    {
        var (t, h) = Make();
        var paused = h.StartRoutine(Counting(h), "flip");
        var running = h.StartRoutine(Counting(h), "flip");
        var other = h.StartRoutine(Counting(h), "other");
        t.Frames(1);
        paused.Pause();
        // A pass takes the paused one out of the stepped list.
        t.Frames(1);

        // Must find the paused routine too, though it is no longer among those being stepped.
        h.StopRoutine("flip");

        Assert.False(paused.IsRunning);
        Assert.False(running.IsRunning);
        Assert.True(other.IsRunning);
        h.Seen.Clear();
        t.Frames(1);
        // The other routine took step0 and step1 in the two frames before, so step2 shows it went
        // on undisturbed.
        Assert.Equal(new[] { "step2" }, h.Seen);
    }

    [Fact]
    public void A_routine_that_throws_ends_with_a_log_line()
    {
        var (t, h) = Make();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("kaput");
        }
        var handle = h.StartRoutine(Bad());
        // Frame 1 reaches the yield, frame 2 throws, and frame 3 runs with the routine gone.
        t.Frames(3);
        Assert.False(handle.IsRunning);
        Assert.Contains(t.LogLines, l => l.Contains("kaput"));
    }

    [Fact]
    public void Scheduled_calls_fire_after_their_delay_repeat_at_their_interval_and_cancel()
    {
        var (t, h) = Make();
        var once = new List<double>();
        var repeats = new List<double>();
        h.Schedule(() => once.Add(h.Runtime.Time.Time), 0.5);
        h.ScheduleRepeating(() => repeats.Add(h.Runtime.Time.Time), 0, 0.25, "tick");
        t.Advance(1.01);
        Assert.Single(once);
        // The lower bound allows for rounding in the summed frame times, the upper one for a call
        // that fires about a frame late.
        Assert.InRange(once[0], 0.5 - 1e-6, 0.52);
        Assert.Equal(5, repeats.Count); // 0, .25, .5, .75, 1.0
        h.CancelScheduled("tick");
        t.Advance(1);
        Assert.Equal(5, repeats.Count);
        // Asked without a name, this covers both calls: the single one is gone because it fired,
        // the repeating one because it was cancelled.
        Assert.False(h.IsScheduled());
    }

    private sealed class UpdateMarker : SceneComponent
    {
        public List<string>? Seen;
        protected internal override void OnUpdate() => Seen?.Add("update");
    }

    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_in_order_at_the_start_of_a_frame()
    {
        const int threads = 4, posts = 200;
        var (t, h) = Make();
        var seen = new List<string>();
        h.Object.AddComponent<UpdateMarker>().Seen = seen;
        var ranOn = new HashSet<int>();
        var postedFrom = new HashSet<int>();
        // Holds the threads until all have arrived, so that their posts compete with each other.
        var start = new Barrier(threads);
        var posters = Enumerable.Range(0, threads).Select(p => new Thread(() =>
        {
            // Locked because four threads add to this set. The sets filled inside the posted
            // actions need no lock, as those run on the one thread that steps the frame.
            lock (postedFrom) postedFrom.Add(Environment.CurrentManagedThreadId);
            start.SignalAndWait();
            for (var i = 0; i < posts; i++)
            {
                // Declared inside the loop so each posted action captures its own text.
                var item = $"{p}:{i}";
                t.Runtime.MainThread.Post(() =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    seen.Add(item);
                });
            }
        })).ToArray();
        foreach (var poster in posters) poster.Start();
        foreach (var poster in posters) poster.Join();
        Assert.Empty(seen);

        t.Frames(1);

        Assert.DoesNotContain(Environment.CurrentManagedThreadId, postedFrom);
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
        // 4 threads with 200 posts each, plus one update line, make 801. That line comes last, so
        // the queue is emptied before components update.
        Assert.Equal(threads * posts + 1, seen.Count);
        Assert.Equal("update", seen[^1]);
        // Order is promised within each thread, not between them, so each thread's items are
        // picked out and compared on their own.
        for (var p = 0; p < threads; p++)
            Assert.Equal(Enumerable.Range(0, posts).Select(i => $"{p}:{i}"), seen.Where(s => s.StartsWith($"{p}:")));
    }
}
