/*
 * Tests a scene's frame loop, routines, component lookup and transforms by building small scenes,
 * stepping them by hand and reading back logs, counters and placements. Each test makes its own
 * Scene; where callbacks or routines matter it calls Load before the first Step, and frame numbers
 * then follow from the step lengths it passes. Recorder logs the callbacks it receives, and Waiter
 * supplies routines that note when they end or how often they ran. The transform tests never load
 * or step, as placements are read straight from the objects. Fixed steps last 0.02 s, which much
 * of the arithmetic rests on.
 */
using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Every callback appends Id and a suffix to this instance's own list, so a test can compare a
    /// whole sequence at once. With Id left empty the entries read ":awake" and so on. Two
    /// recorders share no list, so order is checked within one component, not between two.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + ":awake");
        protected internal override void OnEnable() => Log.Add(Id + ":enable");
        protected internal override void Start() => Log.Add(Id + ":start");
        protected internal override void Update() => Log.Add(Id + ":update");
        protected internal override void FixedUpdate() => Log.Add(Id + ":fixed");
        protected internal override void LateUpdate() => Log.Add(Id + ":late");
        protected internal override void OnDisable() => Log.Add(Id + ":disable");
    }

    [Fact]
    public void Objects_built_before_load_wake_together_then_start_before_first_update()
    {
        var scene = new Scene();
        var log = new List<string>();
        var a = scene.CreateObject("a").AddComponent<Recorder>(r => r.Id = "a");
        var b = scene.CreateObject("b").AddComponent<Recorder>(r => r.Id = "b");
        // Adding a component before Load runs only its set-up callback; Awake and OnEnable wait
        // for Load.
        Assert.Empty(a.Log);
        scene.Load();
        Assert.Equal(new[] { "a:awake", "a:enable" }, a.Log);
        Assert.Equal(new[] { "b:awake", "b:enable" }, b.Log);
        // A step of 0.02 fills exactly one fixed step, so a single ":fixed" falls between Start
        // and Update.
        scene.Step(0.02f);
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:fixed", "a:update", "a:late" }, a.Log);
    }

    /// <summary>
    /// The steps depend on one another: time too short for a fixed step is carried into the next
    /// call, so changing one length shifts the counts after it.
    /// </summary>
    [Fact]
    public void Fixed_steps_follow_the_accumulator()
    {
        var scene = new Scene();
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        scene.Load();
        scene.Step(0.01f); // no fixed step yet
        Assert.DoesNotContain(":fixed", r.Log);
        scene.Step(0.01f); // accumulator reaches 0.02
        Assert.Single(r.Log, ":fixed");
        r.Log.Clear();
        // The accumulator is empty here, so 0.065 gives 3 × 0.02 and the remainder goes into the
        // long step below.
        scene.Step(0.065f); // three steps, 0.005 left over
        Assert.Equal(3, r.Log.Count(s => s == ":fixed"));
        r.Log.Clear();
        // The cap leaves about 0.333 s; with the 0.005 carried over that is 0.338 s, which holds
        // 16 whole steps of 0.02.
        scene.Step(5f); // capped at a third of a second: 16 steps, never a spiral
        Assert.Equal(16, r.Log.Count(s => s == ":fixed"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_without_a_second_awake()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>();
        scene.Load();
        scene.Step(0.02f);
        // Drops the awake, enable, start and frame entries, so that what follows shows only the
        // effect of the switches.
        r.Log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // A whole frame passes while the parent is off; the log must still hold nothing but the
        // disable.
        scene.Step(0.02f);
        Assert.Equal(new[] { ":disable" }, r.Log);
        parent.SetActive(true);
        // Enabling happens inside SetActive, without a step, and no ":awake" comes with it.
        Assert.Equal(new[] { ":disable", ":enable" }, r.Log);
    }

    // Children reordered among their siblings, moved away and back, or switched while their parent is off are
    // still reached by the parent's switches: each ends active exactly when it and its parent are.
    [Fact]
    public void Reordered_and_moved_children_follow_their_parents_switches()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        var other = scene.CreateObject("q");
        var kids = new List<SceneObject>();
        // Even-numbered children start active and odd ones inactive, so both kinds sit side by
        // side among the siblings.
        for (int i = 0; i < 6; i++) kids.Add(scene.CreateObject("k" + i, parent, active: i % 2 == 0));
        foreach (var k in kids) k.AddComponent<Recorder>(r => r.Id = k.Name);
        scene.Load();

        // Compares each child with a state worked out afresh from its own switch and its present
        // parent, so it holds after any reorder or move. The list kids keeps creation order, not
        // sibling order.
        void Check(string step)
        {
            foreach (var k in kids)
            {
                bool want = k.ActiveSelf && k.Transform.Parent!.SceneObject.ActiveInHierarchy;
                Assert.True(want == k.ActiveInHierarchy, step + ": " + k.Name);
                var log = k.GetComponent<Recorder>()!.Log;
                // Enables and disables must pair up: one more enable than disables while active,
                // equal numbers while not. A missed callback or a doubled one breaks the
                // difference, even when ActiveInHierarchy is right.
                int enables = log.Count(e => e.EndsWith(":enable")), disables = log.Count(e => e.EndsWith(":disable"));
                Assert.True(enables - disables == (want ? 1 : 0), step + ": callbacks of " + k.Name);
            }
            // A child's stored index must agree with its place in the parent's list after every
            // reorder, move or removal.
            for (int i = 0; i < parent.Transform.ChildCount; i++) Assert.Equal(i, parent.Transform.GetChild(i).GetSiblingIndex());
        }

        // Checks after both switches, as a child lost from the parent's walk could stay on after
        // the first or stay off after the second.
        void Toggle(string step)
        {
            parent.SetActive(false);
            Check(step + ", parent off");
            parent.SetActive(true);
            Check(step + ", parent on");
        }

        Toggle("built");
        kids[1].Transform.SetAsFirstSibling(); // an inactive child moves in front of active ones
        Toggle("first sibling");
        kids[0].Transform.SetSiblingIndex(4);
        Toggle("moved back");
        kids[2].Transform.SetParent(other.Transform);
        kids[2].Transform.SetParent(parent.Transform); // back, at the end
        Toggle("away and back");
        // These three changes happen while the parent is off: child 3 is switched on but must not
        // be enabled until the parent is, and child 4 must stay disabled when the parent comes
        // back.
        parent.SetActive(false);
        kids[3].SetActive(true);
        kids[4].SetActive(false);
        kids[5].Transform.SetAsFirstSibling();
        parent.SetActive(true);
        Check("switched while the parent was off");
        Toggle("after");
        kids[0].Destroy();
        // Check reads the parent and log of every listed child, so the destroyed one has to leave
        // the list first.
        kids.RemoveAt(0);
        Toggle("one destroyed");
    }

    /// <summary>
    /// An object created inactive gets no callback from Load or from a step. Its first activation
    /// runs Awake and OnEnable at once, while Start waits for the next step.
    /// </summary>
    [Fact]
    public void Inactive_object_wakes_on_first_activation()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o", active: false);
        var r = o.AddComponent<Recorder>();
        scene.Load();
        scene.Step(0.02f);
        Assert.Empty(r.Log);
        o.SetActive(true);
        Assert.Equal(new[] { ":awake", ":enable" }, r.Log);
        scene.Step(0.02f);
        Assert.Equal(":start", r.Log[2]);
    }

    /// <summary>
    /// The value -1 means the wait has not ended, which no frame number or time reached here can
    /// equal. Calling Wait or EveryFrame only creates the iterator; its body runs once StartRoutine
    /// takes it.
    /// </summary>
    private sealed class Waiter : Component
    {
        public long EndedFrame = -1;
        public double EndedTime = -1;
        public int Ticks;
        public IEnumerator Wait(float s)
        {
            yield return new WaitSeconds(s);
            EndedFrame = Clock.FrameCount;
            EndedTime = Clock.Time;
        }
        /// <summary>
        /// Never ends by itself, so Ticks counts the start plus one for each frame until something
        /// stops the routine.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void A_wait_of_0_2_seconds_ends_on_the_right_frame()
    {
        var scene = new Scene();
        var w = scene.CreateObject("w").AddComponent<Waiter>();
        scene.Load();
        scene.Step(1f / 60f); // frame 1, time 1/60
        // The wait counts from the clock at the start, 1/60, so it is due at 1/60 + 12/60 = 13/60.
        // Started at time zero, it would be due a frame earlier.
        w.StartRoutine(w.Wait(0.2f));
        scene.RunFrames(11); // frames 2..12, time 12/60 = 0.2 → not yet 0.2 past the start
        Assert.Equal(-1, w.EndedFrame);
        scene.Step(1f / 60f); // frame 13, time 13/60: 0.2 s after the start
        Assert.Equal(13, w.EndedFrame);
        Assert.Equal(13 / 60.0, w.EndedTime, 6);
        // 13/60 s is 10.83 fixed steps of 0.02, of which ten are whole.
        Assert.Equal(10, scene.Clock.FixedStepCount); // 0.2167 s of fixed steps
    }

    /// <summary>
    /// Added exactly, ten times 0.02f comes out a hair below 0.2f, so this also requires that such
    /// rounding does not push the end to an eleventh frame.
    /// </summary>
    [Fact]
    public void A_wait_measured_in_fixed_steps_ends_on_the_tenth_step()
    {
        var scene = new Scene();
        var w = scene.CreateObject("w").AddComponent<Waiter>();
        scene.Load();
        w.StartRoutine(w.Wait(0.2f));
        scene.RunFrames(9, 0.02f);
        Assert.Equal(-1, w.EndedFrame);
        scene.Step(0.02f);
        Assert.Equal(10, w.EndedFrame);
        Assert.Equal(10, scene.Clock.FixedStepCount);
    }

    [Fact]
    public void Routines_end_when_the_object_is_deactivated_and_stop_by_handle()
    {
        var scene = new Scene();
        var o = scene.CreateObject("w");
        var w = o.AddComponent<Waiter>();
        scene.Load();
        var h = w.StartRoutine(w.EveryFrame());
        Assert.Equal(1, w.Ticks); // runs at once up to the first yield
        scene.RunFrames(3);
        Assert.Equal(4, w.Ticks);
        o.SetActive(false);
        Assert.False(h.IsRunning);
        o.SetActive(true);
        scene.RunFrames(3);
        // Deactivation ends the routine for good: switching the object on again does not resume
        // it, so the count stays at 4.
        Assert.Equal(4, w.Ticks);

        var h2 = w.StartRoutine(w.EveryFrame());
        scene.Step(0.02f);
        h2.Stop();
        scene.RunFrames(2);
        // The count goes from 4 to 5 at the start and to 6 in the one step before Stop; the two
        // later frames add nothing.
        Assert.Equal(6, w.Ticks);
        h2.Stop(); // stopping twice is harmless
        // A default handle, which belongs to no routine, must report that it is not running; the
        // expression gives -1 only then.
        Assert.Equal(-1, new RoutineHandle().IsRunning ? 0 : -1);
    }

    [Fact]
    public void Invoke_and_repeat_follow_game_time_and_cancel()
    {
        var scene = new Scene();
        var w = scene.CreateObject("w").AddComponent<Waiter>();
        scene.Load();
        int once = 0, rep = 0;
        w.Invoke(() => once++, 0.1f);
        w.InvokeRepeating(() => rep++, 0.5f, 1f);
        scene.RunSeconds(0.1, 0.02f);
        Assert.Equal(1, once);
        // The time already run counts: 0.1 + 2.4 = 2.5 s, and the third call is due on the very
        // last frame of the stretch.
        scene.RunSeconds(2.4, 0.02f); // t = 2.5: calls at 0.5, 1.5, 2.5
        Assert.Equal(3, rep);
        w.CancelInvoke();
        // Three more seconds would hold calls at 3.5, 4.5 and 5.5 if the repeat had survived the
        // cancel.
        scene.RunSeconds(3, 0.02f);
        Assert.Equal(3, rep);
        Assert.Equal(1, once);
    }

    /// <summary>
    /// Timed, polled and invalid waits run side by side, and the log holds both the order and the
    /// frame of each end. With frames of 0.02 s, a wait of s seconds started at time zero ends on
    /// frame s / 0.02.
    /// </summary>
    [Fact]
    public void Waits_of_every_kind_end_on_their_own_frames_among_idle_ones()
    {
        var scene = new Scene();
        var w = scene.CreateObject("w").AddComponent<Waiter>();
        scene.Load();
        var log = new List<string>();
        bool open = false;
        IEnumerator Timed()
        {
            yield return new WaitSeconds(0.5f);
            log.Add("timed " + scene.Clock.FrameCount);
            // Started from inside a routine: its first wait counts from this frame.
            w.Invoke(() => log.Add("nested " + scene.Clock.FrameCount), 0.1f);
        }
        IEnumerator Until()
        {
            yield return new WaitUntil(() => open);
            log.Add("until " + scene.Clock.FrameCount);
        }
        IEnumerator Odd()
        {
            yield return new WaitSeconds(1f);
            // The routine still yields here, so it goes on one frame later: the first wait ends on
            // frame 50 and the entry is logged on 51.
            yield return new WaitSeconds(float.NaN); // no wait at all
            log.Add("odd " + scene.Clock.FrameCount);
        }
        w.StartRoutine(Timed());
        w.StartRoutine(Until());
        w.StartRoutine(Odd());
        w.Invoke(() => log.Add("late " + scene.Clock.FrameCount), 2f);
        scene.RunFrames(40, 0.02f); // t = 0.8
        // Set between frames 40 and 41, so the condition is first seen true on frame 41.
        open = true;
        scene.RunFrames(70, 0.02f); // t = 2.2
        // Timed ends at 0.5 / 0.02 = 25; the nested call counts its 0.1 s from there, five frames
        // more, giving 30. The call after 2 s falls on frame 100, within the 110 frames run.
        Assert.Equal(new[] { "timed 25", "nested 30", "until 41", "odd 51", "late 100" }, log);
    }

    /// <summary>
    /// Both calls are due at 0.1 s, the fifth frame. The exception leaves Step before the second is
    /// reached, and that one must stay due and run on the sixth.
    /// </summary>
    [Fact]
    public void A_throwing_call_leaves_the_other_routines_to_run_on_the_next_frame()
    {
        var scene = new Scene();
        var w = scene.CreateObject("w").AddComponent<Waiter>();
        scene.Load();
        int after = 0;
        w.Invoke(() => throw new InvalidOperationException("boom"), 0.1f);
        w.Invoke(() => after++, 0.1f);
        scene.RunFrames(4, 0.02f);
        Assert.Throws<InvalidOperationException>(() => scene.Step(0.02f));
        Assert.Equal(0, after);
        scene.Step(0.02f);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Stopping_by_owner_or_object_touches_only_that_owners_routines()
    {
        var scene = new Scene();
        var o1 = scene.CreateObject("one");
        var a = o1.AddComponent<Waiter>();
        var b = o1.AddComponent<Waiter>();
        var c = scene.CreateObject("two").AddComponent<Waiter>();
        scene.Load();
        var log = new List<string>();
        // Kept in variables because CancelInvoke and IsInvoking are given the same delegate again
        // to pick out one call; a newly written lambda would be a different delegate.
        Action aCall = () => log.Add("a"), aOther = () => log.Add("a2");
        a.Invoke(aCall, 0.1f);
        a.Invoke(aOther, 0.1f);
        b.Invoke(() => log.Add("b"), 0.1f);
        c.Invoke(() => log.Add("c"), 0.1f);
        var ca = c.StartRoutine(c.EveryFrame());
        var cb = c.StartRoutine(c.EveryFrame());

        a.CancelInvoke(aCall);
        Assert.False(a.IsInvoking(aCall));
        Assert.True(a.IsInvoking(aOther));
        // The component b sits on the same object as a, so this shows that cancelling goes by
        // owner and not by object.
        Assert.True(b.IsInvoking());
        c.StopRoutine(ca);
        Assert.True(cb.IsRunning);
        o1.SetActive(false); // a's and b's calls end, c's go on
        Assert.False(a.IsInvoking());
        Assert.False(b.IsInvoking());
        Assert.True(c.IsInvoking());
        Assert.Equal(2, scene.Routines.RunningCount); // c's call and its second routine
        // Runs past the 0.1 s at which all the calls were due, so a cancelled one that was still
        // held would show up in the log.
        scene.RunSeconds(0.2, 0.02f);
        Assert.Equal(new[] { "c" }, log);
        c.StopAllRoutines();
        Assert.False(cb.IsRunning);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    // Many routines, some started by a call in the middle of the walk (the wait list grows under it), some
    // stopped by it: each resumes on its own frame and the stopped ones never again.
    [Fact]
    public void Routines_started_and_stopped_during_the_walk_keep_their_own_waits()
    {
        var scene = new Scene();
        var w = scene.CreateObject("w").AddComponent<Waiter>();
        scene.Load();
        var seen = new List<string>();
        // Logs its tag with the frame it resumed on, so one list checks both the timing and the
        // order of resumption.
        IEnumerator Tagged(string tag, float wait)
        {
            yield return new WaitSeconds(wait);
            seen.Add(tag + "@" + scene.Clock.FrameCount);
        }
        var early = new List<RoutineHandle>();
        // The first ten are due on frame 5 and the other ten on frame 15, so the latter are still
        // waiting when the call below stops some of them.
        for (int i = 0; i < 20; i++) early.Add(w.StartRoutine(Tagged("e" + i, i < 10 ? 0.1f : 0.3f)));
        // Due at 0.05 s, which lies between frames 2 and 3, so it runs on frame 3 at 0.06 s. The
        // 30 routines it starts wait until 0.16 s, which is frame 8.
        w.Invoke(() =>
        {
            for (int i = 0; i < 30; i++) w.StartRoutine(Tagged("l" + i, 0.1f));
            for (int i = 10; i < 15; i++) early[i].Stop();
        }, 0.05f);
        scene.RunFrames(20, 0.02f);
        // Routines due on the same frame must resume in the order they were started. Numbers 10 to
        // 14 were stopped and must not appear.
        var expected = new List<string>();
        for (int i = 0; i < 10; i++) expected.Add("e" + i + "@5");
        for (int i = 0; i < 30; i++) expected.Add("l" + i + "@8");
        for (int i = 15; i < 20; i++) expected.Add("e" + i + "@15");
        Assert.Equal(expected, seen);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    private interface IMarked { }
    private sealed class Marked : Component, IMarked { }

    [Fact]
    public void A_component_lookup_sees_components_added_after_an_earlier_lookup()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o");
        var first = o.AddComponent<Waiter>();
        // This lookup finds nothing on purpose: a miss remembered beyond the next AddComponent
        // would make the same lookup below fail.
        Assert.Null(o.GetComponent<IMarked>());
        Assert.Same(first, o.GetComponent<Waiter>());
        var m = o.AddComponent<Marked>();
        Assert.Same(m, o.GetComponent<IMarked>());
        Assert.Same(first, o.GetComponent<Waiter>());
        Assert.Same(m, o.GetComponent<Marked>());
        Assert.Null(o.GetComponent<Recorder>());
        o.AddComponent<Recorder>(r => Assert.Null(r.GetComponent<Recorder>())); // not listed yet while set up
        Assert.NotNull(o.GetComponent<Recorder>());
    }

    /// <summary>
    /// Publishes itself from Awake, so Instance can find it only after its scene has loaded.
    /// </summary>
    private sealed class Manager : Component
    {
        protected internal override void Awake() => Scene.Publish(this);
    }

    [Fact]
    public void Instances_are_scoped_to_their_scene()
    {
        var s1 = new Scene();
        var s2 = new Scene();
        var m1 = s1.CreateObject("m").AddComponent<Manager>();
        var m2 = s2.CreateObject("m").AddComponent<Manager>();
        // Both scenes load before either is asked; a single slot shared by all scenes would hold
        // only the later manager, and the first check would fail.
        s1.Load(); s2.Load();
        Assert.Same(m1, s1.Instance<Manager>());
        Assert.Same(m2, s2.Instance<Manager>());
    }

    /// <summary>
    /// The parent stands at x = 10 and is turned 90° about Y, which takes local +Z to world +X. The
    /// child's local (0, 0, 1) therefore lands at (11, 0, 0).
    /// </summary>
    [Fact]
    public void Transforms_compose_parent_placement()
    {
        var scene = new Scene();
        var p = scene.CreateObject("p");
        var c = scene.CreateObject("c", p);
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        var w = c.Transform.Position;
        Assert.Equal(11f, w.X, 4);
        Assert.Equal(0f, w.Z, 4);
        Assert.Equal(1f, c.Transform.Forward.X, 4);
        // Setting the world position works backwards through the parent: the offset (0, 0, -2)
        // turned back by 90° is local (2, 0, 0).
        c.Transform.Position = new Vector3(10, 0, -2);
        Assert.Equal(2f, c.Transform.LocalPosition.X, 4); // world -Z is the parent's local +X
        var look = Mathx.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, look).Z, 4);
    }

    /// <summary>
    /// Moves and reads alternate on purpose: a placement read once must be worked out again after
    /// any ancestor changes, whichever descendant is read first. Reordering the reads changes what
    /// is tested.
    /// </summary>
    [Fact]
    public void World_placement_follows_moves_and_re_parents_in_any_order_of_reads()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var mid = scene.CreateObject("mid", a);
        var leaf = scene.CreateObject("leaf", mid);
        var other = scene.CreateObject("other", mid);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.Transform.LocalPosition = new Vector3(100, 0, 0);

        Assert.Equal(new Vector3(0, 1, 0), leaf.Transform.Position);   // read: leaf and its chain are current
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalPosition = new Vector3(6, 0, 0);               // moved twice, nothing read between
        Assert.Equal(new Vector3(6, 0, 1), other.Transform.Position);
        Assert.Equal(new Vector3(6, 1, 0), leaf.Transform.Position);

        // With worldPositionStays false the local placement is kept, so mid sits at b's position,
        // and leaf, read just before, must follow to x = 100.
        mid.Transform.SetParent(b.Transform, worldPositionStays: false); // a current subtree moves under b
        Assert.Equal(new Vector3(100, 1, 0), leaf.Transform.Position);
        b.Transform.LocalPosition = new Vector3(200, 0, 0);
        Assert.Equal(new Vector3(200, 0, 1), other.Transform.Position);
        a.Transform.LocalPosition = new Vector3(7, 0, 0);               // the old parent no longer moves it
        Assert.Equal(new Vector3(200, 1, 0), leaf.Transform.Position);

        // With a at x = 7, keeping world x = 200 gives leaf a local x of 193; when a moves to 8,
        // leaf must be at 201, whatever b does.
        leaf.Transform.SetParent(a.Transform);                          // keeps its world placement
        Assert.Equal(new Vector3(200, 1, 0), leaf.Transform.Position);
        a.Transform.LocalPosition = new Vector3(8, 0, 0);
        b.Transform.LocalPosition = new Vector3(300, 0, 0);
        Assert.Equal(new Vector3(201, 1, 0), leaf.Transform.Position);
        Assert.Equal(new Vector3(300, 0, 1), other.Transform.Position);

        // The child's local z of 1 is doubled by mid's scale and added to mid's own 2, which gives
        // 4.
        mid.Transform.SetLocalPositionAndScale(new Vector3(0, 0, 2), new Vector3(2, 2, 2)); // both in one move, after a read
        Assert.Equal(new Vector3(300, 0, 4), other.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), other.Transform.LossyScale);
    }

    // Under a parent at the origin, unturned and unscaled, world and local placement must come out bit for bit as
    // the general composition gives them: zeros keep the sign it gives them, and a parent that moves away or
    // turns goes back to the general way.
    [Fact]
    public void Placement_under_an_unmoved_parent_matches_the_general_composition_bit_for_bit()
    {
        // Values on which a shortcut could differ from the full arithmetic: both zeros, a
        // subnormal, an infinity and NaN, beside two ordinary numbers.
        float[] parts = { 0f, -0f, 0.6f, -3.25f, 1e-40f, float.PositiveInfinity, float.NaN };
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var p = scene.CreateObject("p", root);
        var c = scene.CreateObject("c", p);
        // Compares raw bits because 0f and -0f count as equal as floats, and the sign of a zero is
        // part of what is checked.
        static int[] Bits(params float[] v) => v.Select(BitConverter.SingleToInt32Bits).ToArray();
        // The first two parents are at the origin and unturned, one of them written with negative
        // zeros; the third is moved and the fourth turned. They reuse the same objects, so each
        // change of parent must also take effect on a child already read.
        var placements = new (Vector3 pos, Quaternion rot)[] { (Vector3.Zero, Quaternion.Identity), (new Vector3(-0f, 0f, -0f), new Quaternion(-0f, 0f, 0f, 1f)),
            (new Vector3(0.5f, 0f, 0f), Quaternion.Identity), (Vector3.Zero, Mathx.FromEuler(0f, 30f, 0f)) };
        foreach (var (ppos, prot) in placements)
        {
            p.Transform.LocalPosition = ppos;
            p.Transform.LocalRotation = prot;
            var pw = p.Transform.Position;
            var pr = p.Transform.Rotation;
            var ps = p.Transform.LossyScale;
            foreach (var x in parts)
                foreach (var y in parts)
                {
                    var v = new Vector3(x, y, 0.75f);
                    var q = new Quaternion(x, 0.5f, y, 0.25f);
                    c.Transform.LocalPosition = v;
                    c.Transform.LocalRotation = q;
                    c.Transform.LocalScale = new Vector3(y, 1f, x);
                    // Read back instead of using q, so the expected world rotation starts from
                    // what the transform really holds after the set.
                    var lr = c.Transform.LocalRotation;
                    // The general rule, parent first: scale the local position, turn it, then add
                    // the parent's position. Rotations are concatenated and scales multiplied per
                    // component.
                    var wp = pw + Vector3.Transform(v * ps, pr);
                    var wr = Quaternion.Concatenate(lr, pr);
                    var ws = ps * new Vector3(y, 1f, x);
                    Assert.Equal(Bits(wp.X, wp.Y, wp.Z), Bits(c.Transform.Position.X, c.Transform.Position.Y, c.Transform.Position.Z));
                    Assert.Equal(Bits(wr.X, wr.Y, wr.Z, wr.W), Bits(c.Transform.Rotation.X, c.Transform.Rotation.Y, c.Transform.Rotation.Z, c.Transform.Rotation.W));
                    Assert.Equal(Bits(ws.X, ws.Y, ws.Z), Bits(c.Transform.LossyScale.X, c.Transform.LossyScale.Y, c.Transform.LossyScale.Z));

                    c.Transform.Position = v;
                    // The same rule undone in reverse order: subtract the parent's position, turn
                    // by the conjugate, then divide by the parent's scale.
                    var l = Vector3.Transform(v - pw, Quaternion.Conjugate(pr));
                    Assert.Equal(Bits(l.X / ps.X, l.Y / ps.Y, l.Z / ps.Z), Bits(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y, c.Transform.LocalPosition.Z));
                    if (!float.IsFinite(x) || !float.IsFinite(y)) continue; // a rotation that is not finite does not normalise
                    c.Transform.Rotation = q;
                    // The expected local rotation is normalised, as q is not of unit length: its
                    // fixed parts 0.5 and 0.25 keep it from being zero even when x and y are.
                    var lq = Quaternion.Normalize(Quaternion.Concatenate(q, Quaternion.Conjugate(pr)));
                    Assert.Equal(Bits(lq.X, lq.Y, lq.Z, lq.W), Bits(c.Transform.LocalRotation.X, c.Transform.LocalRotation.Y, c.Transform.LocalRotation.Z, c.Transform.LocalRotation.W));
                }
        }
    }
}
