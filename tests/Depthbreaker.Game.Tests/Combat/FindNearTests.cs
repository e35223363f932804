using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Game.Combat;

namespace Depthbreaker.Game.Tests.Combat;

public class FindNearTests
{
    // Rays from x = 0, 1, 2 at z = 0 pointing +z; boxes placed at (x, 0, z).
    private static (Scene s, Find_Near f, Dictionary<string, BoxCollider> boxes) Fixture(params (string name, float x, float z)[] boxes)
    {
        var s = new Scene(1);
        var origins = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var o = s.CreateObject("Ray " + i);
            o.Transform.Position = new Vector3(i, 0, 0);
            origins[i] = o.Transform;
        }
        var f = s.CreateObject("Finder").AddComponent<Find_Near>(n => { n.Lay_trans = origins; n.Ray_Layer = LayerMask.Bit(8); });
        var map = new Dictionary<string, BoxCollider>();
        foreach (var (name, x, z) in boxes)
        {
            var o = s.CreateObject(name);
            o.Layer = 8;
            o.Transform.Position = new Vector3(x, 0, z);
            map[name] = o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1, 0.5f));
        }
        s.Step(0.02f);
        return (s, f, map);
    }

    [Fact]
    public void The_nearest_seen_target_wins_and_only_the_first_along_a_ray_is_seen()
    {
        var (s, f, b) = Fixture(("front", 0, 3), ("behind", 0, 3.6f), ("side", 2, 2));
        using var _ = s.MakeCurrent();
        Assert.Same(b["side"], f.Lay_objs(new Vector3(2, 0, 0)));
        Assert.Same(b["front"], f.Lay_objs(new Vector3(0, 0, 1)));
        Assert.Same(b["front"], f.Lay_objs(new Vector3(0, 0, 10))); // "behind" is hidden by "front"
        Assert.Equal(1, f.Scans);
        Assert.Equal(2, f.Near_objs.Count);
        Assert.Same(b["side"], f.hit.Collider); // the last ray's hit
    }

    [Fact]
    public void Equal_distances_go_to_the_lower_ray_and_a_target_hit_by_two_rays_is_listed_twice()
    {
        var (s, f, b) = Fixture(("left", 0, 2), ("right", 2, 2), ("wide", 1, 5));
        using var _ = s.MakeCurrent();
        Assert.Same(b["left"], f.Lay_objs(new Vector3(1, 0, 0)));
        b["wide"].Size = new Vector3(3f, 1, 0.5f);
        b["left"].SceneObject.SetActive(false);
        b["right"].SceneObject.SetActive(false);
        s.Step(0.02f);
        Assert.Same(b["wide"], f.Lay_objs(Vector3.Zero));
        Assert.Equal(3, f.Near_objs.Count);
    }

    // Later requests of the frame measure the listed targets where they are then, also when a target moved
    // after the scan or the list was changed by hand.
    [Fact]
    public void Requests_after_the_scan_measure_the_listed_targets_where_they_are_now()
    {
        var (s, f, b) = Fixture(("near", 0, 2), ("far", 2, 6), ("other", 5, 5));
        using var _ = s.MakeCurrent();
        Assert.Same(b["near"], f.Lay_objs(Vector3.Zero));
        b["near"].Transform.Position = new Vector3(0, 0, 30);
        Assert.Same(b["far"], f.Lay_objs(Vector3.Zero));
        f.Near_objs[1] = b["other"];
        b["other"].Transform.Position = new Vector3(5, 0, 50);
        Assert.Same(b["near"], f.Lay_objs(new Vector3(2, 0, 6))); // not "other" measured where "far" stands
        Assert.Equal(1, f.Scans);

        // The next scan lists what it sees, over the changed list: "near" is out of reach now.
        s.Step(0.02f);
        Assert.Same(b["far"], f.Lay_objs(Vector3.Zero));
        Assert.Equal(new Collider[] { b["far"] }, f.Near_objs);
    }

    // Places kept from a scan hold only while no target was added or moved: a listed target that died and was
    // then moved is measured where it is now, and so is one moved in the frame another died.
    [Fact]
    public void Kept_places_give_way_to_removals_and_moves()
    {
        var (s, f, b) = Fixture(("a", 0, 2), ("b", 2, 6), ("c", 1, 3));
        using var _ = s.MakeCurrent();
        Assert.Same(b["a"], f.Lay_objs(Vector3.Zero));
        b["a"].SceneObject.SetActive(false);
        b["a"].Transform.Position = new Vector3(0, 0, 20);
        Assert.Same(b["c"], f.Lay_objs(Vector3.Zero));

        b["a"].SceneObject.SetActive(true);
        s.Step(0.02f);
        Assert.Same(b["a"], f.Lay_objs(new Vector3(0, 0, 20)));
        b["a"].SceneObject.SetActive(false);
        b["c"].Transform.Position = new Vector3(1, 0, 9);
        s.Step(0.02f);
        Assert.Same(b["b"], f.Lay_objs(Vector3.Zero)); // c measured at its new place
        Assert.Equal(2, f.Near_objs.Count);
        Assert.Equal(3, f.Scans);
    }

    [Fact]
    public void One_scan_per_frame_may_return_a_target_that_died_meanwhile()
    {
        var (s, f, b) = Fixture(("a", 0, 2));
        using var _ = s.MakeCurrent();
        Assert.Same(b["a"], f.Lay_objs(Vector3.Zero));
        b["a"].SceneObject.SetActive(false);
        Assert.Same(b["a"], f.Lay_objs(Vector3.Zero));
        s.Step(0.02f);
        Assert.Null(f.Lay_objs(Vector3.Zero));
        Assert.Equal(2, f.Scans);
    }

    [Fact]
    public void No_origins_or_no_hits_give_no_target()
    {
        var (s, f, _) = Fixture();
        using var scope = s.MakeCurrent();
        Assert.Null(f.Lay_objs(Vector3.Zero));
        f.Lay_trans = Array.Empty<Transform>();
        s.Step(0.02f);
        Assert.Null(f.Lay_objs(Vector3.Zero));
    }

    // Later scans reuse rays whose hit still stands; every change that could alter a hit must show.
    [Fact]
    public void Later_scans_see_new_moved_and_removed_targets_and_a_moved_finder()
    {
        var (s, f, b) = Fixture(("a", 0, 4), ("b", 2, 4));
        using var _ = s.MakeCurrent();
        Collider? Scan(Vector3 from)
        {
            s.Step(0.02f);
            return f.Lay_objs(from);
        }
        Assert.Same(b["a"], Scan(Vector3.Zero));
        Assert.Same(b["a"], Scan(Vector3.Zero)); // nothing changed

        var near = s.CreateObject("near");       // a new target in front of a
        near.Layer = 8;
        near.Transform.Position = new Vector3(0, 0, 2);
        var nearBox = near.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1, 0.5f));
        Assert.Same(nearBox, Scan(Vector3.Zero));

        near.SetActive(false);                    // removed again
        Assert.Same(b["a"], Scan(Vector3.Zero));

        b["b"].Transform.Position = new Vector3(0, 0, 3); // moved into ray 0, in front of a
        Assert.Same(b["b"], Scan(new Vector3(2, 0, 0)));

        b["b"].SceneObject.Layer = 9;             // off the ray layer
        Assert.Same(b["a"], Scan(new Vector3(2, 0, 0)));

        foreach (var t in f.Lay_trans) t.Position += new Vector3(0, 0, 5); // the finder passed a
        Assert.Null(Scan(Vector3.Zero));
        Assert.Equal(7, f.Scans);
    }

    // A finder driving along +z keeps hits instead of casting again; each kept hit is checked against a cast
    // (the check throws on a difference). Rays at x = -1, 0.5 (on the shared edge of two blocks in one row) and 2.
    [Fact]
    public void Hits_kept_along_a_forward_drive_are_the_ones_a_cast_gives()
    {
        var s = new Scene(1);
        using var _ = s.MakeCurrent();
        var rig = s.CreateObject("Rig");
        var origins = new[] { -1f, 0.5f, 2f }.Select(x =>
        {
            var o = s.CreateObject("Ray", rig);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            return o.Transform;
        }).ToArray();
        var f = s.CreateObject("Finder").AddComponent<Find_Near>(n => { n.Lay_trans = origins; n.Ray_Layer = LayerMask.Bit(8); });
        f.Verify_slides = true;
        BoxCollider Block(string name, float x, float z) => Mine_block(s, name, x, z);
        var a = Block("a", -1, 2);
        var a2 = Block("a2", -1, 4);
        var edgeA = Block("edge A", 0.25f, 3);
        var edgeB = Block("edge B", 0.75f, 3);
        var late = Block("late", 2, 27.8f);
        // Each scan lists what one cast per ray meets, whatever the finder kept from the scan before.
        Collider[] Drive(float to)
        {
            rig.Transform.Position = new Vector3(0, 0, to);
            s.Step(0.02f);
            f.Lay_objs(rig.Transform.Position);
            var cast = origins.Select(t => s.Physics.Raycast(t.Position, t.Forward, out var h, f.rayDistance, f.Ray_Layer) ? h.Collider : null);
            Assert.Equal(cast.OfType<Collider>(), f.Near_objs);
            return f.Near_objs.ToArray();
        }
        var edge = Drive(0)[1];                          // the edge ray runs along the side the row's blocks share
        Assert.Contains(edge, new Collider[] { edgeA, edgeB });
        for (float z = 0.1f; z < 1.6f; z += 0.1f) Assert.Equal(new[] { a, edge }, Drive(z));
        Assert.Same(a, Drive(1.8f)[0]);                  // inside a: met at distance 0
        Assert.Equal(new[] { a2, edge }, Drive(2.5f));   // past a
        Assert.Equal(new[] { a, edge }, Drive(1f));      // driven back: a is in front again
        Assert.Equal(new[] { a2, edge }, Drive(2.5f));
        Assert.Equal(new[] { a2, edge, late }, Drive(2.6f)); // late came within reach
        edge.SceneObject.SetActive(false);
        Assert.DoesNotContain(edge, Drive(2.65f));
        var added = Block("added", 2, 12);               // a new block in front of late
        Assert.Same(added, Drive(2.7f)[^1]);
        // Blocks enabled with a note that they lie beyond a depth leave the hits short of it standing; a change
        // the notes do not account for is looked at.
        long slid = f.Slides, before = s.Physics.ChangeStamp(f.Ray_Layer);
        var far = Block("far", 2, 10);                   // on the last ray, in front of its hit: that one is looked at
        f.Changes_beyond(before, s.Physics.ChangeStamp(f.Ray_Layer), far.Bounds.Min.Z);
        var seen = Drive(2.8f);
        Assert.Equal((a2, far), (seen[0], seen[^1]));
        Assert.True(f.Slides > slid);
        before = s.Physics.ChangeStamp(f.Ray_Layer);
        var nearer = Block("nearer", 2, 8);              // the same while the finder stands still
        f.Changes_beyond(before, s.Physics.ChangeStamp(f.Ray_Layer), nearer.Bounds.Min.Z);
        Assert.Equal((a2, nearer), (Drive(2.8f)[0], Drive(2.8f)[^1]));
        var near = Block("near", -1, 3.4f);
        before = s.Physics.ChangeStamp(f.Ray_Layer);
        var far2 = Block("far 2", -1, 21);
        f.Changes_beyond(before, s.Physics.ChangeStamp(f.Ray_Layer), far2.Bounds.Min.Z);
        Assert.Same(near, Drive(2.85f)[0]);
        for (float z = 2.75f; z < 4f; z += 0.05f) Drive(z);
        Assert.True(f.Slides > 10, $"{f.Slides} hits kept");
        Assert.True(nearer.Raycast(new Ray(origins[2].Position, Vector3.UnitZ), out var last, f.rayDistance));
        Assert.Equal(last, f.hit); // the last ray's hit as a cast from where it is now gives it
    }

    [Fact]
    public void In_play_every_kept_hit_is_the_one_a_cast_gives()
    {
        var w = Test_world.Create(turrets: true);
        Test_world.In(w, () => w.Set_loadout(w.Strong_loadout()));
        var f = w.Vehicle_finder;
        f.Verify_slides = true;
        w.Scene.RunSeconds(150);
        Assert.True(f.Slides > 10_000, $"{f.Slides} hits kept");
        Assert.True(w.Mine_manager.Map_rebuilds >= 1, "a rebuild warps the vehicle back");
    }
    // A block alone in its row whose side lies on a ray's line is passed over while the ray starts in front of it,
    // and met at distance 0 once the ray starts inside its depth: driving into it, the ray must not keep the hit
    // beyond it.
    [Fact]
    public void A_ray_driving_into_a_block_whose_side_lies_on_its_line_meets_that_block()
    {
        var s = new Scene(1);
        using var _ = s.MakeCurrent();
        var rig = s.CreateObject("Rig");
        var ray = s.CreateObject("Ray", rig);
        ray.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var f = s.CreateObject("Finder").AddComponent<Find_Near>(n => { n.Lay_trans = new[] { ray.Transform }; n.Ray_Layer = LayerMask.Bit(8); });
        f.Verify_slides = true;
        BoxCollider Block(string name, float x, float z) => Mine_block(s, name, x, z);
        var side = Block("side", 0.25f, 1);  // x 0 to 0.5: its +x side is the ray's line
        var ahead = Block("ahead", 0.5f, 5);
        Collider? Drive(float to)
        {
            rig.Transform.Position = new Vector3(0, 0, to);
            s.Step(0.02f);
            f.Lay_objs(rig.Transform.Position);
            bool some = s.Physics.Raycast(ray.Transform.Position, Vector3.UnitZ, out var h, f.rayDistance, f.Ray_Layer);
            Assert.Equal(some ? new[] { h.Collider } : Array.Empty<Collider>(), f.Near_objs);
            return some ? h.Collider : null;
        }
        Assert.Same(ahead, Drive(0));
        Assert.Same(ahead, Drive(0.5f));
        Assert.Same(side, Drive(1f));
        Assert.Same(ahead, Drive(1.5f));
    }

    // A block of the mine as the finder may keep a hit on: tagged, on the ray layer, world-aligned.
    private static BoxCollider Mine_block(Scene s, string name, float x, float z)
    {
        var o = s.CreateObject(name);
        o.Tag = Find_Near.Slide_tag;
        o.Layer = 8;
        o.Transform.Position = new Vector3(x, 0, z);
        return o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1, 0.5f));
    }
}
