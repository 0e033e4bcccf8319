/*
 * Checks the order in which the runtime calls a component's lifecycle methods, and how destroying,
 * deactivating, scene loads and exceptions change it. Most tests pass a scenario to Run, which
 * gives them a runtime and one event list; Recorder components write "id.event" lines into that
 * list, the scenario adds its own "--" markers between them, and the test compares the whole
 * sequence. The tests on endless removals, scenes and failures build a TestRuntime themselves and
 * look at state, counters or log lines.
 */
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : SceneComponent
    {
        /// <summary>
        /// Shared by all recorders and replaced by each test that uses them. That works because
        /// xUnit runs the tests of one class one after another.
        /// </summary>
        public static List<string> Events = new();
        public string Id = "";
        /// <summary>
        /// Runs after "update" is recorded, so whatever it sets off is listed behind that line, and
        /// an exception it throws does not lose the line.
        /// </summary>
        public Action<Recorder>? DuringUpdate;

        private void Add(string what) => Events.Add($"{Id}.{what}");
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void OnStart() => Add("start");
        protected internal override void OnUpdate()
        {
            Add("update");
            DuringUpdate?.Invoke(this);
        }
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroyed() => Add("destroy");
    }

    /// <summary>
    /// Writes to a list handed in by the test; Seen must be set before the first frame, as the late
    /// update uses it without a null check.
    /// </summary>
    private class LateOnly : SceneComponent
    {
        public List<string>? Seen;
        public string Id = "";
        protected internal override void OnLateUpdate() => Seen!.Add($"{Id}.late");
    }

    // Overrides nothing itself: its late update is its base's.
    private sealed class InheritsLate : LateOnly { }

    private sealed class Quiet : SceneComponent { }

    /// <summary>
    /// b is added before r, yet b.late follows r.update: late updates form a pass of their own
    /// after the updates, and within it b comes before l in the order added. Quiet sits between
    /// them and leaves no trace.
    /// </summary>
    [Fact]
    public void Per_frame_calls_reach_the_types_that_have_them_also_through_a_base_in_the_order_added()
    {
        var events = Run((t, events) =>
        {
            var obj = t.Runtime.CreateObject("a");
            obj.AddComponent(new InheritsLate { Id = "b", Seen = events });
            obj.AddComponent(new Quiet());
            obj.AddComponent(new Recorder { Id = "r" });
            obj.AddComponent(new LateOnly { Id = "l", Seen = events });
            t.Frames(2);
        });
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "b.late", "l.late", "r.update", "b.late", "l.late" }, events);
    }

    /// <summary>
    /// The same list goes to the recorders and to the scenario, so markers and component events
    /// fall into one sequence.
    /// </summary>
    private static List<string> Run(Action<TestRuntime, List<string>> scenario)
    {
        var t = new TestRuntime();
        var events = new List<string>();
        Recorder.Events = events;
        scenario(t, events);
        return events;
    }

    [Fact]
    public void Components_run_create_enable_start_update_in_order_and_destroy_at_frame_end()
    {
        var events = Run((t, events) =>
        {
            var obj = t.Runtime.CreateObject("a");
            obj.AddComponent(new Recorder { Id = "a" });
            events.Add("--frame1");
            t.Frames(1);
            events.Add("--frame2");
            // Destroy marks the object and its components dead at once, but the callbacks wait for
            // the end of the frame. That is why the marker comes before a.disable, and why no
            // a.update appears in frame 2.
            obj.Destroy();
            Assert.False(obj.IsAlive);
            Assert.False(obj.Components[0].IsAlive);
            events.Add("--after-destroy-call");
            t.Frames(1);
        });
        Assert.Equal(new[]
        {
            "a.create", "a.enable", "--frame1", "a.start", "a.update", "--frame2", "--after-destroy-call",
            "a.disable", "a.destroy",
        }, events);
    }

    [Fact]
    public void A_component_added_during_updates_starts_next_frame_and_one_destroyed_during_updates_skips_the_rest()
    {
        var events = Run((t, events) =>
        {
            Recorder? later = null;
            var b = t.Runtime.CreateObject("b").AddComponent(new Recorder { Id = "b" });
            t.Runtime.CreateObject("a").AddComponent(new Recorder
            {
                Id = "a",
                DuringUpdate = self =>
                {
                    // a updates in both frames; without this guard the second update would create
                    // another c and destroy b again.
                    if (later != null) return;
                    later = self.Runtime.CreateObject("c").AddComponent(new Recorder { Id = "c" });
                    b.Object.Destroy();
                },
            });
            t.Frames(2);
        });
        // b was added first, so it updates before a in frame 1; a destroys it, so it is gone by frame 2.
        Assert.Equal(new[]
        {
            "b.create", "b.enable", "a.create", "a.enable",
            "b.start", "a.start",
            "b.update", "a.update", "c.create", "c.enable",
            "b.disable", "b.destroy",
            "c.start", "a.update", "c.update",
        }, events);
    }

    /// <summary>
    /// p2 is added last, yet ends before the children, because an object's own components go first.
    /// Then c is followed by its child g before its sibling h. The extra child.Destroy() must not
    /// bring a second c.disable or c.destroy.
    /// </summary>
    [Fact]
    public void Destroying_a_parent_ends_every_component_below_it_once_its_own_first_then_depth_first()
    {
        var events = Run((t, events) =>
        {
            var parent = t.Runtime.CreateObject("p");
            parent.AddComponent(new Recorder { Id = "p1" });
            var child = t.Runtime.CreateObject("c", parent);
            child.AddComponent(new Recorder { Id = "c" });
            t.Runtime.CreateObject("g", child).AddComponent(new Recorder { Id = "g" });
            var hidden = t.Runtime.CreateObject("h", parent);
            hidden.AddComponent(new Recorder { Id = "h" });
            hidden.SetActive(false);
            parent.AddComponent(new Recorder { Id = "p2" });
            t.Frames(1);
            // Clears in place: the recorders hold this same list, so a new one would miss their
            // events.
            events.Clear();
            parent.Destroy();
            child.Destroy();
            t.Frames(1);
        });
        // h was created before it went off: it is destroyed but not disabled again.
        Assert.Equal(new[]
        {
            "p1.disable", "p1.destroy", "p2.disable", "p2.destroy",
            "c.disable", "c.destroy", "g.disable", "g.destroy", "h.destroy",
        }, events);
    }

    /// <summary>
    /// Each destruction creates and destroys a successor, so there is one more object to remove
    /// after every round and the chain has no end of its own.
    /// </summary>
    private sealed class Respawner : SceneComponent
    {
        public static int Made;
        protected internal override void OnDestroyed()
        {
            Made++;
            Runtime.CreateObject("again").AddComponent(new Respawner()).Object.Destroy();
        }
    }

    [Fact]
    public void Removals_that_keep_making_removals_stop_for_the_frame_with_a_log_line_and_go_on_next_frame()
    {
        var t = new TestRuntime();
        Respawner.Made = 0;
        t.Runtime.CreateObject("first").AddComponent(new Respawner()).Object.Destroy();

        t.Frames(1);
        var inOneFrame = Respawner.Made;
        // Each round removes a single object, so the number made equals the number of rounds. The
        // object left waiting carries the chain into the next frame, which adds the same number
        // again.
        Assert.Equal(EngineRuntime.MaxRemovalRounds, inOneFrame);
        Assert.Contains(t.LogLines, l => l.StartsWith("[error]") && l.Contains("destroyed objects still waiting"));

        t.Frames(1);
        Assert.Equal(2 * inOneFrame, Respawner.Made);
    }

    /// <summary>
    /// Adding a component to an inactive object records nothing, not even create. SetActive(true)
    /// then creates and enables it at once, while start and update wait for the next frame.
    /// </summary>
    [Fact]
    public void Inactive_objects_create_their_components_when_first_activated()
    {
        var events = Run((t, events) =>
        {
            var obj = t.Runtime.CreateObject("a");
            obj.SetActive(false);
            obj.AddComponent(new Recorder { Id = "a" });
            t.Frames(1);
            events.Add("--activate");
            obj.SetActive(true);
            t.Frames(1);
            obj.SetActive(false);
        });
        Assert.Equal(new[] { "--activate", "a.create", "a.enable", "a.start", "a.update", "a.disable" }, events);
    }

    [Fact]
    public void A_component_that_waits_inactive_or_disabled_starts_in_the_first_frame_it_is_active_and_enabled()
    {
        var events = Run((t, events) =>
        {
            var parent = t.Runtime.CreateObject("p");
            var child = t.Runtime.CreateObject("c", parent);
            child.AddComponent(new Recorder { Id = "c" });
            var off = new Recorder { Id = "d" };
            // Disabled before it is added to an active object, so d is created but not enabled.
            off.Enabled = false;
            parent.AddComponent(off);
            child.SetActive(false);
            // Adds no event: c was already disabled with its own object, and d has not been
            // enabled yet.
            parent.SetActive(false);
            t.Frames(3);
            events.Add("--parent on");
            parent.SetActive(true); // the child is still off
            t.Frames(1);
            events.Add("--child on");
            child.SetActive(true);
            t.Frames(1);
            events.Add("--enable d");
            off.Enabled = true;
            t.Frames(1);
        });
        // Activating or enabling records the enable at once; start follows in the next frame,
        // ahead of the updates. So in the last frame d.start precedes c.update, and c still
        // updates before d because it was added first. c is created once, however often it goes
        // off and on.
        Assert.Equal(new[]
        {
            "c.create", "c.enable", "d.create", "c.disable",
            "--parent on", "--child on", "c.enable", "c.start", "c.update",
            "--enable d", "d.enable", "d.start", "c.update", "d.update",
        }, events);
    }

    [Fact]
    public void Scene_load_completes_at_frame_end_keeping_survivors_and_raising_the_notification()
    {
        var t = new TestRuntime();
        var loaded = new List<string>();
        // Subscribed before the first scene loads, so "one" is in the list as well.
        t.Runtime.SceneLoaded += loaded.Add;
        t.Runtime.Scenes.Register("one", r => r.CreateObject("in-one"));
        t.Runtime.Scenes.Register("two", r => r.CreateObject("in-two"));
        t.Runtime.LoadFirstScene("one");
        var survivor = t.Runtime.CreateObject("survivor");
        survivor.KeepAcrossScenes();
        // Not marked itself; it survives because its parent is kept.
        var child = t.Runtime.CreateObject("child", survivor);
        var doomed = t.Runtime.FindObject("in-one")!;

        // The call accepts the request and leaves the old scene in place. Until the frame ends,
        // its objects are alive and CurrentScene still names it.
        Assert.True(t.Runtime.LoadScene("two"));
        Assert.True(doomed.IsAlive);
        Assert.Equal("one", t.Runtime.CurrentScene);
        t.Frames(1);

        Assert.False(doomed.IsAlive);
        Assert.True(survivor.IsAlive && child.IsAlive);
        Assert.Equal("two", t.Runtime.CurrentScene);
        Assert.NotNull(t.Runtime.FindObject("in-two"));
        Assert.Null(t.Runtime.FindObject("in-one"));
        Assert.Equal(new[] { "one", "two" }, loaded);
    }

    [Fact]
    public void Loading_an_unknown_scene_changes_nothing_and_says_so()
    {
        var t = new TestRuntime();
        t.Runtime.Scenes.Register("one", _ => { });
        t.Runtime.LoadFirstScene("one");
        // Scene names are case-sensitive, so "One" does not find "one". The frame run afterwards
        // shows that no switch was left pending.
        Assert.False(t.Runtime.LoadScene("One"));
        t.Frames(1);
        Assert.Equal("one", t.Runtime.CurrentScene);
        Assert.Contains(t.LogLines, l => l.Contains("no scene named 'One'"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        var t = new TestRuntime();
        var events = new List<string>();
        Recorder.Events = events;
        // The failing component is created first, so its exception comes before the good one's
        // update in the frame; both of the good one's updates must still happen.
        t.Runtime.CreateObject("bad").AddComponent(new Recorder { Id = "bad", DuringUpdate = _ => throw new InvalidOperationException("boom") });
        t.Runtime.CreateObject("good").AddComponent(new Recorder { Id = "good" });
        t.Frames(2);
        Assert.Equal(2, events.Count(e => e == "good.update"));
        Assert.Contains(t.LogLines, l => l.Contains("boom"));
    }
}
