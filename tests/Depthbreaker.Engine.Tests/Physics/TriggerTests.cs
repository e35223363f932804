/*
 * Checks which enter and exit messages the physics step sends for trigger contacts, to whom and in
 * what order. Each test builds a small scene through World, attaches logging components with
 * Listen, advances the scene by fixed steps and compares the shared list of messages with the
 * expected sequence. Since lists are compared entry by entry, a repeated, missing or reordered
 * message fails the test. Where silence could hide a contact that is held but not announced, the
 * scene's contact count is checked as well.
 */
using System.Numerics;
using Depthbreaker.Engine.Physics;
using static Depthbreaker.Engine.Tests.Physics.PhysicsKit;

namespace Depthbreaker.Engine.Tests.Physics;

/// <summary>
/// Log entries read as receiver, event, other: "ball enter zone" is what ball's listener heard
/// about zone. For a body meeting a static collider, the body's side is told first.
/// </summary>
public class TriggerTests
{
    /// <summary>
    /// Uses the engine's default fixed step, so distances covered in a given number of frames below
    /// scale with that default. Changing it can leave a moving body short of its target or carry it
    /// past.
    /// </summary>
    private const float Dt = GameClockStep;
    private const float GameClockStep = Depthbreaker.Engine.Timing.GameClock.DefaultFixedStep;

    /// <summary>
    /// The build callback runs before Load, so its objects are present when the scene starts, and
    /// locals it assigns are set by the time this returns. The returned list is the one the
    /// listeners write to, so clearing it in a test starts a new recording.
    /// </summary>
    private static (Scene scene, List<string> log) World(Action<Scene, List<string>> build)
    {
        var log = new List<string>();
        var scene = new Scene();
        build(scene, log);
        scene.Load();
        return (scene, log);
    }

    /// <summary>
    /// An object without this listener still takes part in contacts but adds no lines, which is why
    /// some expected lists show one side only. The component is returned so that a test can hook
    /// OnEnter.
    /// </summary>
    private static TriggerLog Listen(Collider c, List<string> log) => c.SceneObject.AddComponent<TriggerLog>(t => t.Log = log);

    [Fact]
    public void Falling_body_enters_a_trigger_once_and_exits_once()
    {
        Rigidbody body = null!;
        var (scene, log) = World((s, log) =>
        {
            var ball = Sphere(s, "ball", new Vector3(0, 5, 0), 0.25f);
            body = ball.SceneObject.AddComponent<Rigidbody>();
            Listen(ball, log);
            Listen(Box(s, "zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true), log);
        });

        int enteredAt = -1, exitedAt = -1;
        // Stops at the step that brings the first exit line: entering writes two entries, so a
        // third one means exit. Steps count from 1, so exitedAt equals the number of steps
        // simulated, which the motion formulas below rely on. The limit of 150 keeps a missed
        // contact from looping forever.
        for (int step = 1; step <= 150 && exitedAt < 0; step++)
        {
            scene.Step(Dt);
            if (enteredAt < 0 && log.Count > 0) enteredAt = step;
            if (log.Count > 2) exitedAt = step;
        }
        Assert.Equal(new[] { "ball enter zone", "zone enter ball", "ball exit zone", "zone exit ball" }, log);
        Assert.True(exitedAt > enteredAt + 1, "the body stays inside for several steps without a second enter");

        // Semi-implicit Euler: after n steps v = g n dt and y = y0 + g dt^2 n (n + 1) / 2.
        int n = exitedAt;
        Assert.Equal(-9.81f * n * Dt, body.Velocity.Y, 3);
        Assert.Equal(5f - 9.81f * Dt * Dt * n * (n + 1) / 2f, body.Position.Y, 3);
    }

    [Theory]
    [InlineData(true, false)]   // body is the trigger, target solid
    [InlineData(false, true)]   // body solid, target is the trigger
    [InlineData(true, true)]
    public void Kinematic_body_moved_by_code_reports_contacts_when_either_side_is_a_trigger(bool bodyTrigger, bool targetTrigger)
    {
        Rigidbody body = null!;
        var (scene, log) = World((s, log) =>
        {
            var probe = Box(s, "probe", new Vector3(-5, 0, 0), trigger: bodyTrigger);
            body = probe.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Listen(probe, log);
            Listen(Box(s, "ore", Vector3.Zero, trigger: targetTrigger), log);
        });
        // The probe starts five units away, so this step shows that nothing is reported without
        // overlap.
        scene.Step(Dt);
        Assert.Empty(log);
        body.MovePosition(new Vector3(0.5f, 0, 0));
        scene.Step(Dt);
        // A second step in the same place must add nothing, because enter is announced only when
        // the contact begins.
        scene.Step(Dt);
        Assert.Equal(new Vector3(0.5f, 0, 0), body.Position); // gravity does not move a kinematic body
        Assert.Equal(new[] { "probe enter ore", "ore enter probe" }, log);
        body.MovePosition(new Vector3(5, 0, 0));
        scene.Step(Dt);
        Assert.Equal(new[] { "probe enter ore", "ore enter probe", "probe exit ore", "ore exit probe" }, log);
    }

    [Fact]
    public void Solid_pairs_static_pairs_and_parts_of_one_body_never_report()
    {
        // Each overlapping pair here lacks one condition for a contact: a trigger on either side,
        // a body on either side, or two different owners. The part sits on the far side of a from
        // solid, since as a trigger on a body it would report solid if they touched.
        var (scene, log) = World((s, log) =>
        {
            var a = Box(s, "a", Vector3.Zero);
            a.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Listen(a, log);
            Listen(Box(s, "solid", new Vector3(0.5f, 0, 0)), log);                         // body vs solid
            Listen(Box(s, "z1", new Vector3(10, 0, 0), trigger: true), log);               // static vs static
            Listen(Box(s, "z2", new Vector3(10.5f, 0, 0), trigger: true), log);
            Listen(Box(s, "part", new Vector3(-0.3f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), trigger: true, parent: a.SceneObject), log); // same body
        });
        scene.RunFrames(5, Dt);
        Assert.Empty(log);
        // An empty log alone could mean that contacts are held but not announced; the count rules
        // that out.
        Assert.Equal(0, scene.Physics.ContactCount);
    }

    [Fact]
    public void Collider_on_a_child_of_a_body_reports_to_both_the_child_and_the_body_object()
    {
        Rigidbody body = null!;
        var (scene, log) = World((s, log) =>
        {
            // The root has a body but no collider, so whatever it hears must come through the tip.
            // It gets its listener directly because Listen needs a collider.
            var root = s.CreateObject("shell");
            root.Transform.Position = new Vector3(0, 3, 0);
            body = root.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(0, -10, 0); });
            root.AddComponent<TriggerLog>(t => t.Log = log);
            var tip = Sphere(s, "tip", Vector3.Zero, 0.2f, trigger: true, parent: root);
            Listen(tip, log);
            Box(s, "ore", Vector3.Zero);
        });
        scene.RunFrames(12, Dt); // 10 units/s: reaches the ore within a few steps
        // The child that owns the collider is told before the body's object. Only the first two
        // lines are compared, so the test does not depend on what follows the entry.
        Assert.Equal(new[] { "tip enter ore", "shell enter ore" }, log.Take(2));
        Assert.Same(body, scene.Find("tip")!.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Deactivating_the_other_object_mid_dispatch_cancels_its_pending_contacts()
    {
        SceneObject oreB = null!;
        var (scene, log) = World((s, log) =>
        {
            // The shot overlaps both ores from the start, so both contacts begin in one step. The
            // test depends on oreA, created first, being announced first; its callback then runs
            // while oreB's contact is still waiting.
            var shot = Sphere(s, "shot", Vector3.Zero, 1f, trigger: true);
            shot.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Listen(shot, log);
            var a = Listen(Box(s, "oreA", new Vector3(0.8f, 0, 0)), log);
            oreB = Listen(Box(s, "oreB", new Vector3(-0.8f, 0, 0)), log).SceneObject;
            a.OnEnter = _ => oreB.SetActive(false); // oreA's reaction kills oreB before its turn
        });
        scene.Step(Dt);
        Assert.Equal(new[] { "shot enter oreA", "oreA enter shot" }, log);
        log.Clear();

        scene.Step(Dt); // oreB never entered, so it never exits
        Assert.Empty(log);
        scene.Find("oreA")!.SetActive(false);
        scene.Step(Dt);
        Assert.Equal(new[] { "shot exit oreA" }, log); // the inactive side hears nothing
        Assert.Equal(0, scene.Physics.ContactCount);
    }

    [Fact]
    public void A_body_that_deactivates_itself_on_contact_leaves_and_can_come_back_from_a_pool()
    {
        SceneObject shot = null!;
        var (scene, log) = World((s, log) =>
        {
            var c = Sphere(s, "shot", new Vector3(0, 0, -3), 0.2f, trigger: true);
            c.SceneObject.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(0, 0, 20); });
            var l = Listen(c, log);
            // The shot switches itself off inside its own enter callback, before the ore has been
            // told. The ore still gets its enter line, because that pair's announcement has
            // already begun, and later an exit line that the inactive shot does not receive.
            l.OnEnter = _ => c.SceneObject.SetActive(false);
            shot = c.SceneObject;
            Listen(Box(s, "ore", Vector3.Zero), log);
        });
        scene.RunFrames(10, Dt);
        Assert.Equal(new[] { "shot enter ore", "ore enter shot", "ore exit shot" }, log);

        // Taken again from its pool at the same spot: a fresh contact.
        log.Clear();
        shot.Transform.Position = new Vector3(0, 0, -0.5f);
        shot.SetActive(true);
        // Without this the shot could carry on at its earlier speed of 20 instead of resting
        // against the ore.
        shot.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        scene.Step(Dt);
        // The callback is still attached and switches the shot off again, so only the two enter
        // lines are compared.
        Assert.Equal(new[] { "shot enter ore", "ore enter shot" }, log.Take(2));
    }

    [Fact]
    public void Disabling_a_collider_ends_the_contact_and_enabling_it_again_starts_a_new_one()
    {
        BoxCollider ore = null!;
        var (scene, log) = World((s, log) =>
        {
            var probe = Box(s, "probe", Vector3.Zero, trigger: true);
            probe.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Listen(probe, log);
            ore = Box(s, "ore", new Vector3(0.5f, 0, 0));
        });
        scene.Step(Dt);
        // Both changes fall between two steps, yet the old contact is not carried over: the second
        // step logs an exit and then an enter. With the first enter and the last exit that makes
        // four lines, all from the probe, as the ore has no listener.
        ore.Enabled = false;
        ore.Enabled = true; // same step: still a new contact
        scene.Step(Dt);
        ore.Enabled = false;
        scene.Step(Dt);
        Assert.Equal(new[] { "probe enter ore", "probe exit ore", "probe enter ore", "probe exit ore" }, log);
    }

    [Fact]
    public void A_collider_added_during_a_callback_takes_part_from_the_next_step()
    {
        var (scene, log) = World((s, log) =>
        {
            var probe = Box(s, "probe", Vector3.Zero, trigger: true);
            probe.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            var l = Listen(probe, log);
            Listen(Box(s, "ore", new Vector3(0.5f, 0, 0)), log);
            l.OnEnter = other =>
            {
                // The new box also triggers this callback on the next step; without the name check
                // each arrival would create another box.
                if (other.SceneObject.Name != "ore") return;
                Listen(Box(s, "spawned", new Vector3(-0.5f, 0, 0)), log);
            };
        });
        scene.Step(Dt);
        Assert.Equal(new[] { "probe enter ore", "ore enter probe" }, log);
        // The ray comes down 0.4 from the new box's centre but 0.9 from the probe's, so it is the
        // new box that gets hit. The log above shows that contacts have not picked it up yet.
        Assert.Equal("spawned", RayName(scene, new Vector3(-0.9f, 5, 0), -Vector3.UnitY)); // queries see it at once
        scene.Step(Dt);
        Assert.Equal(new[] { "probe enter ore", "ore enter probe", "probe enter spawned", "spawned enter probe" }, log);
    }

    [Fact]
    public void Two_bodies_touching_report_the_pair_once()
    {
        // The centres start 2 apart with radii adding up to 1, so the spheres touch after closing
        // 1 unit and would part after 3. At a closing speed of 20, six frames must end between
        // those two for the count below to be 1.
        var (scene, log) = World((s, log) =>
        {
            var a = Sphere(s, "a", Vector3.Zero, 0.5f, trigger: true);
            a.SceneObject.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(10, 0, 0); });
            var b = Sphere(s, "b", new Vector3(2, 0, 0), 0.5f);
            b.SceneObject.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(-10, 0, 0); });
            Listen(a, log);
            Listen(b, log);
        });
        scene.RunFrames(6, Dt);
        Assert.Equal(new[] { "a enter b", "b enter a" }, log);
        // Both sides are moving bodies and could each find the other, but the pair is held once.
        Assert.Equal(1, scene.Physics.ContactCount);
    }

    // Many moving bodies, bunched along one axis and then the other, report exactly the pairs whose spheres
    // touch, step after step; one body whose place is not a number touches nothing.
    [Theory]
    [InlineData(12)]
    [InlineData(40)]
    public void Crowds_of_bodies_report_exactly_the_touching_pairs(int count)
    {
        // The fixed seed gives the same radii and positions on every run, so a failure can be
        // repeated.
        var rng = new GameRandom(31);
        var shots = new List<SphereCollider>();
        var (scene, _) = World((s, _) =>
        {
            for (int i = 0; i < count; i++)
            {
                // Every third sphere is solid, so the crowd includes overlapping solid pairs that
                // must not be counted.
                var c = Sphere(s, "s" + i, Vector3.Zero, rng.Range(0.1f, 0.6f), trigger: i % 3 != 0);
                c.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                shots.Add(c);
            }
        });
        for (int step = 0; step < 60; step++)
        {
            bool wide = step % 20 < 10; // spread along x, then along z
            // Sphere 7 loses its position on every fourth step and gets a real one on the next, so
            // it must also recover. Scaling by count / 40 keeps small crowds dense: 40 spheres
            // spread over 12 units, 12 spheres over 3.6.
            for (int i = 0; i < shots.Count; i++)
                shots[i].Transform.Position = i == 7 && step % 4 == 0
                    ? new Vector3(float.NaN, 0, 0)
                    : new Vector3(rng.Range(0f, wide ? 12f : 2f), rng.Range(0f, 1f), rng.Range(0f, wide ? 2f : 12f)) * (count / 40f);
            scene.Step(Dt);
            // The expected number comes from testing every pair directly. Spheres that just touch
            // count, and a NaN distance fails the comparison, so the misplaced sphere adds
            // nothing.
            int touching = 0;
            for (int i = 0; i < shots.Count; i++)
                for (int j = i + 1; j < shots.Count; j++)
                {
                    var (a, b) = (shots[i], shots[j]);
                    float r = a.Radius + b.Radius;
                    if ((a.IsTrigger || b.IsTrigger) && Vector3.DistanceSquared(a.Transform.Position, b.Transform.Position) <= r * r) touching++;
                }
            Assert.Equal(touching, scene.Physics.ContactCount);
        }
    }

    [Fact]
    public void Three_bodies_touching_report_each_pair_once_from_the_earlier_one()
    {
        var (scene, log) = World((s, log) =>
        {
            // Radii add up to 1.2 and the farthest centres, a and c, are 1 apart, so all three
            // pairs touch. They are announced by the earlier body, then by its partner: ab, ac,
            // bc.
            foreach (var (name, x) in new[] { ("a", 0f), ("b", 0.5f), ("c", 1f) })
            {
                var c = Sphere(s, name, new Vector3(x, 0, 0), 0.6f, trigger: true);
                c.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                Listen(c, log);
            }
        });
        scene.Step(Dt);
        Assert.Equal(new[] { "a enter b", "b enter a", "a enter c", "c enter a", "b enter c", "c enter b" }, log);
        Assert.Equal(3, scene.Physics.ContactCount);
    }

    // Shots on one layer set to ignore itself: they pass through each other (a pair already touching ends),
    // still meet a target on another layer, and pair again once the layers are no longer ignored.
    [Fact]
    public void Ignored_layer_pairs_make_no_contacts_and_others_are_kept()
    {
        const int shots = 9, targets = 5;
        var (scene, log) = World((s, log) =>
        {
            foreach (var (name, x) in new[] { ("a", 0f), ("b", 0.5f) })
            {
                var c = Sphere(s, name, new Vector3(x, 0, 0), 0.6f, layer: shots, trigger: true);
                c.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                Listen(c, log);
            }
            Listen(Box(s, "ore", new Vector3(0, 5, 0), layer: targets), log);
        });
        scene.Step(Dt);
        Assert.Equal(new[] { "a enter b", "b enter a" }, log);
        log.Clear();

        scene.Physics.IgnoreLayerCollision(shots, shots);
        Assert.True(scene.Physics.GetIgnoreLayerCollision(shots, shots));
        Assert.False(scene.Physics.GetIgnoreLayerCollision(shots, targets));
        // Nothing has moved, so the exit comes from the layer setting alone, and both sides hear
        // it.
        scene.Step(Dt);
        Assert.Equal(new[] { "a exit b", "b exit a" }, log);
        log.Clear();
        scene.Find("b")!.Transform.Position = new Vector3(0, 5, 0); // into the ore, still through a
        scene.Step(Dt);
        Assert.Equal(new[] { "b enter ore", "ore enter b" }, log);
        Assert.Equal(1, scene.Physics.ContactCount);
        log.Clear();

        scene.Physics.IgnoreLayerCollision(shots, shots, ignore: false);
        // This puts a within 0.5 of b and inside the ore, so two contacts begin. The one between b
        // and the ore simply continues and therefore logs nothing.
        scene.Find("a")!.Transform.Position = new Vector3(0, 5.5f, 0);
        scene.Step(Dt);
        Assert.Equal(new[] { "a enter b", "b enter a", "a enter ore", "ore enter a" }, log);
        // Layer 32 is out of range and must be rejected with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Adding_a_rigidbody_later_turns_colliders_into_a_moving_body()
    {
        var (scene, log) = World((s, log) =>
        {
            Listen(Box(s, "probe", Vector3.Zero, trigger: true), log);
            Box(s, "ore", new Vector3(0.5f, 0, 0));
        });
        scene.Step(Dt);
        Assert.Empty(log);
        // The overlap was silent while neither object had a body. Adding one to a loaded scene
        // makes the existing collider report on the next step, without any movement.
        var rb = scene.Find("probe")!.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        scene.Step(Dt);
        Assert.Equal(new[] { "probe enter ore" }, log);
        // Disabling the body makes the pair static again, which ends the contact although the
        // boxes still overlap.
        rb.Enabled = false;
        scene.Step(Dt);
        Assert.Equal(new[] { "probe enter ore", "probe exit ore" }, log);
    }

    [Fact]
    public void A_throwing_callback_does_not_lose_the_contacts_not_yet_announced()
    {
        bool boom = true;
        var (scene, log) = World((s, log) =>
        {
            // The probe is 3 wide so that it overlaps the boxes at -1 and 1 together, leaving one
            // contact waiting when the first callback throws.
            var probe = Box(s, "probe", Vector3.Zero, new Vector3(3, 1, 1), trigger: true);
            probe.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Listen(probe, log).OnEnter = _ =>
            {
                if (!boom) return;
                // Cleared before throwing, so only the first callback fails and the second step
                // can finish.
                boom = false;
                throw new InvalidOperationException("boom");
            };
            Box(s, "left", new Vector3(-1, 0, 0));
            Box(s, "right", new Vector3(1, 0, 0));
        });
        // The exception reaches the caller of Step. The listener logs before it runs the callback,
        // so the left contact is already recorded.
        Assert.Throws<InvalidOperationException>(() => scene.Step(Dt));
        Assert.Equal(new[] { "probe enter left" }, log);
        scene.Step(Dt);
        // The next step announces only the contact that was still waiting; left is neither lost
        // nor entered twice.
        Assert.Equal(new[] { "probe enter left", "probe enter right" }, log);
        Assert.Equal(2, scene.Physics.ContactCount);
    }
}
