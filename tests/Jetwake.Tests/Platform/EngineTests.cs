/*
 * Checks the engine's contract with the behaviours that run on it: the order of hooks within a
 * frame, routines and delayed calls on game time, scene switches and background loads, logging of
 * hooks that throw, and the object tree with its transforms. Small private behaviours act as
 * probes that record what the engine did to them. Each test owns a HeadlessHost, loads a fixture
 * or registers scenes, and then reads the probes or objects, mostly after stepping time forward.
 * Frames last 1/60 s and physics steps 0.02 s, which several of the expected counts rest on.
 */
using System.Collections;
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Platform;

public class EngineTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public override void OnCreate() => Events.Add("create");

        public override void OnFirstFrame()
        {
            Events.Add("first");
            // Both are started in the first frame and show up in the second: the call is due after
            // 0.01 s, less than one frame, and the routine runs to its first yield and goes on a
            // frame later.
            CallLater(nameof(Ping), 0.01f);
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            yield return null;
            Events.Add("routine");
        }

        public void Ping() => Events.Add("call");
        public override void OnPhysicsStep() => Events.Add("physics");
        public override void OnTriggerEnter(Collider other) => Events.Add("trigger:" + other.Name);
        public override void OnFrame() => Events.Add("frame");
        public override void OnAfterFrame() => Events.Add("after");
        public override void OnGui() => Events.Add("gui");
    }

    [Fact]
    public void A_frame_runs_its_hooks_in_order()
    {
        using var host = new HeadlessHost();
        Recorder rec = null!;
        host.LoadFixture(s =>
        {
            var a = s.Create("A");
            a.AddComponent<RigidBody>();
            a.Add(new SphereCollider { IsTrigger = true, Radius = 1 });
            rec = a.AddComponent<Recorder>();
            s.Create("B").Add(new BoxCollider { Size = new Vector3(2) });
        });
        Assert.Equal(new[] { "create" }, rec.Events);

        host.Step(); // 1/60 s: no physics step yet (0.02 s each)
        Assert.Equal(new[] { "create", "first", "frame", "after", "gui" }, rec.Events);

        rec.Events.Clear();
        host.Step(); // 2/60 s: one physics step, the trigger pair, the due call, the routine
        Assert.Equal(new[] { "physics", "trigger:B", "frame", "call", "routine", "after", "gui" }, rec.Events);
    }

    private sealed class Ticker : Behaviour
    {
        public int Resumes;
        public float FinishedAt = -1;

        public void Run(float wait) => StartRoutine(WaitThenMark(wait));

        public void Count() => StartRoutine(CountFrames());

        private IEnumerator WaitThenMark(float wait)
        {
            yield return Wait.Seconds(wait);
            FinishedAt = GameTime.RealTimeSinceStartup;
        }

        private IEnumerator CountFrames()
        {
            while (true)
            {
                Resumes++;
                // Far shorter than a frame, so the wait is over by the following frame, yet the
                // routine is resumed no more than once in it.
                yield return Wait.Seconds(0.0001f);
            }
        }
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    public void Routine_waits_run_on_game_time(float timeScale, double realSeconds)
    {
        using var host = new HeadlessHost();
        Ticker t = null!;
        host.LoadFixture(s => t = s.Create("T").AddComponent<Ticker>());
        host.Step();
        GameTime.TimeScale = timeScale;
        float start = GameTime.RealTimeSinceStartup;
        t.Run(1f);
        // Half as long again as the wait should need, so a late finish is still recorded and the
        // range check shows by how much it missed.
        host.StepSeconds(realSeconds * 1.5);
        Assert.InRange(t.FinishedAt - start, realSeconds - 0.02, realSeconds + 0.04);
    }

    [Fact]
    public void Routines_stand_still_while_paused_and_stop_when_deactivated()
    {
        using var host = new HeadlessHost();
        Ticker t = null!;
        host.LoadFixture(s => t = s.Create("T").AddComponent<Ticker>());
        host.Step();
        GameTime.TimeScale = 0;
        // Started under a time scale of 0, so the 300 frames add no game time to its half second.
        t.Run(0.5f);
        host.Step(300);
        Assert.Equal(-1, t.FinishedAt);

        GameTime.TimeScale = 1;
        t.Count();
        host.Step(10);
        Assert.Equal(11, t.Resumes); // once at the start, then at most once a frame
        // The ten frames since the pause ended make about 0.17 s, so the half-second wait is still
        // pending here. Deactivating ends the counting routine, and activating the object again
        // does not bring it back, hence 11 at the end.
        t.Owner.SetActive(false);
        host.Step(5);
        t.Owner.SetActive(true);
        host.Step(5);
        Assert.Equal(11, t.Resumes);
        Assert.Equal(-1, t.FinishedAt);
    }

    private sealed class Caller : Behaviour
    {
        public int Shown;
        public void WinPanelShow() => Shown++;
    }

    [Fact]
    public void Delayed_calls_resolve_the_operation_by_name()
    {
        using var host = new HeadlessHost();
        Caller c = null!;
        host.LoadFixture(s => c = s.Create("GM").AddComponent<Caller>());
        c.CallLater("WinPanelShow", 4f);
        host.StepSeconds(3.9);
        Assert.Equal(0, c.Shown);
        host.StepSeconds(0.2);
        Assert.Equal(1, c.Shown);

        // An unknown name does not throw; it is logged at the time of the call, before another
        // frame runs.
        c.CallLater("NoSuchOperation", 0f);
        Assert.Contains(host.Log.Lines, l => l.Contains("NoSuchOperation"));

        GameTime.TimeScale = 0;
        c.CallLater("WinPanelShow", 1f);
        host.Step(200);
        Assert.Equal(1, c.Shown);

        // Destroyed while paused, so the call is still pending. The 120 frames that follow are 2
        // s, twice its delay, and it must not fire.
        SceneObject.Destroy(c.Owner);
        GameTime.TimeScale = 1;
        host.Step(120);
        Assert.Equal(1, c.Shown);
    }

    private sealed class Published : Behaviour
    {
        public static Published? Instance;
        /// <summary>
        /// Nothing here clears this static when the scene goes, so it keeps a reference to the dead
        /// object; that is what the scene-switch test looks at.
        /// </summary>
        public override void OnCreate() => Instance = this;
    }

    private sealed class Pauser : Behaviour
    {
        /// <summary>
        /// Leaves the game paused, so that the time scale of 1 seen in the next scene can only come
        /// from the switch.
        /// </summary>
        public override void OnFirstFrame() => GameTime.TimeScale = 0;
    }

    [Fact]
    public void A_scene_switch_leaves_statics_pointing_at_objects_that_are_not_live()
    {
        using var host = new HeadlessHost();
        host.Register("One", s => { s.Create("P").AddComponent<Published>(); s.Create("X").AddComponent<Pauser>(); });
        host.Register("Two", s => s.Create("Q"));
        host.Load("One");
        host.Step();
        var first = Published.Instance!;
        Assert.True(first.IsLive);
        Assert.Equal(0, GameTime.TimeScale);

        SceneManager.LoadScene("Two");
        Assert.True(first.IsLive); // the switch waits for the end of the frame
        host.Step();
        Assert.Same(first, Published.Instance);
        // The reference is still non-null, so a null check cannot tell that the object is gone;
        // IsLive can.
        Assert.False(first.IsLive);
        Assert.False(first.Owner.IsLive);
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        Assert.Equal(1, GameTime.TimeScale); // a scene opens at normal speed
    }

    [Fact]
    public void A_background_load_keeps_the_old_scene_running_and_reports_progress()
    {
        using var host = new HeadlessHost();
        Ticker t = null!;
        host.Register("Menu", s => t = s.Create("T").AddComponent<Ticker>());
        host.Register("Race", Chunks);
        host.Load("Menu");
        host.Step();
        t.Count();
        var load = SceneManager.LoadSceneInBackground("Race")!;
        var progress = new List<float>();
        while (!load.IsDone)
        {
            host.Step();
            progress.Add(load.Progress);
        }
        Assert.True(progress.Count >= 3, "the load spread over several frames");
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The counter runs once when started and then at most once a frame, so it keeps up with
        // the frames counted only if the old scene goes on running until the switch.
        Assert.True(t.Resumes >= progress.Count, "the menu kept running");
        Assert.Equal("Race", SceneManager.ActiveSceneName);
        Assert.NotNull(host.Scene.Find("Part3"));

        static IEnumerable<float> Chunks(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                s.Create("Part" + i);
                Thread.Sleep(10); // a chunk heavier than the per-frame budget
                // Reports 0.25, 0.5, 0.75 and 1; each yield is a point at which the loader can
                // break off until the next frame.
                yield return (i + 1) / 4f;
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;
        public override void OnFrame() { Frames++; throw new InvalidOperationException("boom"); }
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_behaviour_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        Thrower thrower = null!;
        Counter counter = null!;
        host.LoadFixture(s =>
        {
            thrower = s.Create("Bad").AddComponent<Thrower>();
            counter = s.Create("Good").AddComponent<Counter>();
        });
        host.Step(150); // 2.5 s
        Assert.Equal(150, counter.Frames);
        var lines = host.Log.Lines.Where(l => l.Contains("Thrower.OnFrame") && l.Contains("boom")).ToList();
        Assert.InRange(lines.Count, 2, 3); // once, then at most once a second with a count
        Assert.Contains(lines, l => l.Contains("repeated 59 times") || l.Contains("repeated 60 times"));
    }

    [Fact]
    public void Child_lookup_and_activation_follow_the_hierarchy()
    {
        using var host = new HeadlessHost();
        SceneObject root = null!;
        host.LoadFixture(s =>
        {
            root = s.Create("Racer");
            var canvas = root.CreateChild("Canvas");
            canvas.CreateChild("Panel").CreateChild("Name").Add(new TextLabel("Pelorin"));
        });
        Assert.Equal("Pelorin", root.Find("Canvas/Panel/Name")!.GetComponent<TextLabel>()!.Text);
        // A missing last name and a missing one in the middle both give null instead of throwing.
        Assert.Null(root.Find("Canvas/Panel/Missing"));
        Assert.Null(root.Find("Canvas/Nope/Name"));
        var name = root.Find("Canvas/Panel/Name")!;
        root.Find("Canvas")!.SetActive(false);
        // Canvas is switched off, not the label: the child's own flag stays true and only its
        // state in the hierarchy follows the ancestor, so turning Canvas on again is enough to
        // restore it.
        Assert.True(name.ActiveSelf);
        Assert.False(name.ActiveInHierarchy);
        root.Find("Canvas")!.SetActive(true);
        Assert.True(name.ActiveInHierarchy);
    }

    [Fact]
    public void Transforms_compose_through_parents_and_look_at_targets()
    {
        using var host = new HeadlessHost();
        SceneObject parent = null!, child = null!;
        host.LoadFixture(s =>
        {
            parent = s.Create("P");
            child = parent.CreateChild("C");
        });
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, -2); // two units ahead of the parent
        // Forward is -Z. Local (0, 0, -2) turned by 90 degrees is (-2, 0, 0), and adding the
        // parent's (10, 0, 0) makes it (8, 0, 0).
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position); // yaw +90 turns forward to -X
        child.Transform.Position = new Vector3(10, 5, 0);
        // Setting the world position works the other way: taking off the parent's position leaves
        // (0, 5, 0), which a turn about Y does not alter.
        AssertNear(new Vector3(0, 5, 0), child.Transform.LocalPosition);

        parent.Transform.LookAt(new Vector3(10, 0, 20), Vector3.UnitY);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.Forward);
        // Three different non-zero angles, so a mix-up of axes or of rotation order between setter
        // and getter would show.
        var e = new Vector3(30, 45, 10);
        parent.Transform.EulerAngles = e;
        AssertNear(e, parent.Transform.EulerAngles);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
