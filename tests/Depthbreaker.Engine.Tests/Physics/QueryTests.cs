/*
 * Checks what rays and overlaps in the physics world find, in which order, and how masks,
 * triggers, odd input and colliders that move or switch off change the answer. The hand-built
 * tests place a few colliders through PhysicsKit and compare with distances worked out from their
 * sizes. The randomized ones fill a scene from a seeded generator, keep moving its colliders, and
 * compare the world's answers with a plain loop that asks the colliders themselves through Raycast
 * and ClosestPoint. Where the grid's layout matters, ChangeStamp is called before Wrapped_heads is
 * read, so that pending changes are already in the grid.
 */
using System.Numerics;
using Depthbreaker.Engine.Physics;
using static Depthbreaker.Engine.Tests.Physics.PhysicsKit;

namespace Depthbreaker.Engine.Tests.Physics;

public class QueryTests
{
    // Three unit boxes on +Z at 5, 10 and 15; the middle one is on layer 3, the last one a trigger.
    private static Scene Lane() => Loaded(s =>
    {
        // Half a unit of depth puts the faces a ray from the origin meets at z 4.5, 9.5 and 14.5.
        // Near and far both stay on layer 0.
        Box(s, "near", new Vector3(0, 0, 5));
        Box(s, "mid", new Vector3(0, 0, 10), layer: 3);
        Box(s, "far", new Vector3(0, 0, 15), trigger: true);
    });

    /// <summary>
    /// The length limit is inclusive: near's face is at 4.5, so a ray of 4.5 hits and one of 4.4
    /// does not. The mask without layers 0 and 3 finds nothing because far shares layer 0 with
    /// near; the trigger flag plays no part in that case.
    /// </summary>
    [Theory]
    [InlineData(100f, LayerMask.AllLayers, true, "near")]
    [InlineData(4.5f, LayerMask.AllLayers, true, "near")]   // the face lies exactly at the limit
    [InlineData(4.4f, LayerMask.AllLayers, true, null)]
    [InlineData(100f, 1 << 3, true, "mid")]
    [InlineData(100f, 1 << 0, true, "near")]
    [InlineData(100f, ~(1 << 3) & ~1, true, null)]
    [InlineData(100f, LayerMask.NoLayers, true, null)]
    public void Ray_reports_the_first_hit_within_length_and_mask(float max, int mask, bool triggers, string? expected)
        => Assert.Equal(expected, RayName(Lane(), Vector3.Zero, Vector3.UnitZ, max, mask, triggers));

    [Fact]
    public void Ray_hit_carries_point_normal_and_distance_and_skips_triggers_on_request()
    {
        var scene = Lane();
        // With near off and mid moved to layer 0, mid is the first collider in the way and a solid
        // one.
        scene.Find("near")!.SetActive(false);
        scene.Find("mid")!.Layer = 0;
        // The direction has length 2 on purpose. The distance must still come out in world units,
        // 10 - 0.5 = 9.5, and not as the 4.75 steps of the given vector that reach the face.
        Assert.True(scene.Physics.Raycast(new Vector3(0.2f, 0.1f, 0), new Vector3(0, 0, 2), out var hit, 100f, LayerMask.AllLayers));
        Assert.Equal("mid", hit.Collider.SceneObject.Name);
        Assert.Equal(9.5f, hit.Distance, 4);
        AssertNear(new Vector3(0.2f, 0.1f, 9.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);

        // Only the trigger is left in the lane now, so the two casts below differ in nothing but
        // the trigger switch.
        scene.Find("mid")!.SetActive(false);
        Assert.Equal("far", RayName(scene, Vector3.Zero, Vector3.UnitZ));
        Assert.Null(RayName(scene, Vector3.Zero, Vector3.UnitZ, triggers: false));
    }

    [Fact]
    public void Inactive_or_disabled_colliders_are_never_hit_and_return_when_enabled()
    {
        var scene = Lane();
        var near = scene.Find("near")!;
        near.SetActive(false);
        Assert.Equal("mid", RayName(scene, Vector3.Zero, Vector3.UnitZ));
        near.SetActive(true);
        Assert.Equal("near", RayName(scene, Vector3.Zero, Vector3.UnitZ));

        // Disabling the component alone must have the same effect as deactivating its object, for
        // overlaps as well as rays. The sphere below sits at the centre of near and would touch it
        // if it were still listed.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("mid", RayName(scene, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.1f, new Collider[4]));

        // A collider under an inactive parent is not hit either.
        var parent = scene.CreateObject("parent");
        // Added after the scene was loaded, so this also covers a collider that registers late. At
        // z 2 it stands in front of the whole lane.
        Box(scene, "child", new Vector3(0, 0, 2), parent: parent);
        Assert.Equal("child", RayName(scene, Vector3.Zero, Vector3.UnitZ));
        parent.SetActive(false);
        // Near's collider is still disabled from above, so the ray goes on to mid once the child
        // is out.
        Assert.Equal("mid", RayName(scene, Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_hits_it_at_zero()
    {
        var scene = Loaded(s =>
        {
            Box(s, "box", Vector3.Zero, new Vector3(2, 2, 2));
            Sphere(s, "ball", new Vector3(10, 0, 0), 1f);
        });
        // The start at x 0.5 lies inside the box, which spans -1 to 1. The box counts as hit at
        // once, not at the face where the ray would leave it, and so it also beats the ball
        // further along the ray. The distance is compared without tolerance: it has to be exactly
        // 0.
        Assert.True(scene.Physics.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitX, out var hit, 50f));
        Assert.Equal("box", hit.Collider.SceneObject.Name);
        Assert.Equal(0f, hit.Distance);
        // Same rule for a sphere: 10.2 is 0.2 from the centre of a ball of radius 1, and the
        // direction makes no difference.
        Assert.True(scene.Physics.Raycast(new Vector3(10.2f, 0, 0), -Vector3.UnitY, out hit, 50f));
        Assert.Equal("ball", hit.Collider.SceneObject.Name);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Degenerate_queries_find_nothing_and_do_not_throw()
    {
        var scene = Lane();
        var p = scene.Physics;
        // No direction, a NaN origin, and a negative or NaN length each count as a miss. Callers
        // can pass computed values without checking them first.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
        Assert.False(p.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _, 100f));
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.Equal(0, p.OverlapSphereNonAlloc(new Vector3(0, 0, 5), -1f, new Collider[4]));
        Assert.Equal(0, p.OverlapSphereNonAlloc(new Vector3(0, 0, 5), float.NaN, new Collider[4]));
        // An empty buffer has room for nothing and gives 0, while a null one is a caller's mistake
        // and throws.
        Assert.Equal(0, p.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 1f, Array.Empty<Collider>()));
        Assert.Throws<ArgumentNullException>(() => p.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!));
        // Infinity is a valid length, unlike NaN. The same cast is repeated below once the scene
        // holds a collider at a NaN position, and must give the same answer.
        Assert.Equal("near", RayName(scene, Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity));
        // A collider placed at no number is in no cell and in the way of no ray.
        Box(scene, "lost", new Vector3(float.NaN, 0, 0));
        Assert.Equal("near", RayName(scene, Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity));
    }

    // Rays cast one after another (parallel ones share their normalized direction) each give what the same ray
    // gives cast first in a fresh scene, bit for bit: a direction that only compares equal (a zero of the other
    // sign, turning the normal of a ray starting inside), or one that hits nothing, leaves nothing behind.
    [Fact]
    public void Each_ray_is_cast_as_if_it_were_the_first()
    {
        // The rays at (0, 0, 5) start in the centre of near, where the sign of a zero can show in
        // the normal. The zero and NaN directions stand between good casts, so anything a miss
        // left behind would show in the ray after it. Their order is therefore part of the test.
        var rays = new (Vector3 Origin, Vector3 Direction)[]
        {
            (new(0, 0, 5), Vector3.UnitZ), (new(0, 0, 5), new(-0f, 0, 1)), (new(0, 0, 5), new(-0f, -0f, 1)),
            (new(0, 0, 5), Vector3.UnitZ), (Vector3.Zero, new(0, 0, 2)), (Vector3.Zero, Vector3.Zero),
            (Vector3.Zero, new(float.NaN, 0, 1)), (new(0.2f, 0, 0), Vector3.UnitZ), (new(0, 0, 30), -Vector3.UnitZ),
        };
        // One world takes the whole sequence, while the reference below gets a new scene for each
        // ray and so has no earlier cast to remember.
        var shared = Lane().Physics;
        foreach (var (origin, dir) in rays)
        {
            bool got = shared.Raycast(origin, dir, out var hit, 100f);
            bool first = Lane().Physics.Raycast(origin, dir, out var expected, 100f);
            Assert.Equal(first, got);
            // On a miss there is no collider to name, hence the null checks; the other fields are
            // compared for misses too.
            Assert.Equal(expected.Collider?.SceneObject.Name, hit.Collider?.SceneObject.Name);
            Assert.Equal(Bits(expected.Distance, expected.Point, expected.Normal), Bits(hit.Distance, hit.Point, hit.Normal));
        }

        // Compares bit patterns because 0 and -0 are equal as floats, and that difference is just
        // what the test is after. A NaN would also match only the same NaN.
        static string Bits(float d, Vector3 p, Vector3 n) => string.Join(",",
            new[] { d, p.X, p.Y, p.Z, n.X, n.Y, n.Z }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8")));
    }

    [Fact]
    public void Overlap_fills_a_small_buffer_in_registration_order_and_clamps_the_count()
    {
        var colliders = new List<Collider>();
        var scene = Loaded(s =>
        {
            // Built far to near so that registration order differs from distance order.
            for (int i = 0; i < 10; i++) colliders.Add(Box(s, "b" + i, new Vector3(0, 0, 9 - i), new Vector3(0.5f, 0.5f, 0.5f)));
        });
        // All ten boxes are in reach but only three fit, so the call returns 3: the number
        // written, not the number found. The three are the first registered, b0 to b2 at z 9, 8
        // and 7, although b4 and b5 lie nearest the centre.
        var buffer = new Collider[3];
        Assert.Equal(3, scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4.5f), 20f, buffer));
        Assert.Equal(new[] { "b0", "b1", "b2" }, buffer.Select(c => c.SceneObject.Name));

        var all = new Collider[16];
        Assert.Equal(10, scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4.5f), 20f, all));
        Assert.Equal(colliders, all.Take(10));

        // Re-enabling a collider puts it last.
        colliders[0].Enabled = false;
        colliders[0].Enabled = true;
        // b0 has given up its first place, so the small buffer now starts at b1 and b0 turns up at
        // index 9 of the large one. Switching a collider off and on therefore changes what a full
        // buffer holds.
        Assert.Equal(3, scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4.5f), 20f, buffer));
        Assert.Equal(new[] { "b1", "b2", "b3" }, buffer.Select(c => c.SceneObject.Name));
        Assert.Equal(10, scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 4.5f), 20f, all));
        Assert.Same(colliders[0], all[9]);
    }

    [Fact]
    public void Overlap_filters_by_layer_and_trigger_flag()
    {
        var scene = Loaded(s =>
        {
            Box(s, "ore", new Vector3(1, 0, 0), layer: 6);
            Box(s, "wall", new Vector3(-1, 0, 0), layer: 2);
            Sphere(s, "zone", new Vector3(0, 1, 0), 0.5f, layer: 6, trigger: true);
        });
        var buf = new Collider[8];
        // Reads only the first n entries, since the buffer is shared by the calls below and what
        // lies past the count may come from an earlier one.
        string Names(int n) => string.Join(",", buf.Take(n).Select(c => c.SceneObject.Name));
        // Each shape's surface is 0.5 from the origin: the boxes span 0.5 to 1.5 on their side,
        // and the ball at height 1 has radius 0.5. A radius of 0.6 therefore reaches the three of
        // them and the 0.45 used last reaches none. The names come in the order of building.
        Assert.Equal("ore,wall,zone", Names(scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buf)));
        Assert.Equal("ore,zone", Names(scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buf, LayerMask.Of(6))));
        Assert.Equal("ore", Names(scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buf, LayerMask.Of(6), hitTriggers: false)));
        Assert.Equal("", Names(scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.45f, buf)));
    }

    [Fact]
    public void Rotated_and_scaled_boxes_use_their_oriented_shape()
    {
        var scene = Loaded(s =>
        {
            // A unit box turned 45 degrees about Y: its corner points along -X at 0.7071.
            Box(s, "diamond", Vector3.Zero, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
            // Stretched to 4 along X by its own scale and a parent's.
            var parent = s.CreateObject("stretch");
            // The scales multiply down the hierarchy: size 1 times its own 2 times the parent's 2
            // makes a box 4 long, from x -2 to 2 at height 10.
            parent.Transform.LocalPosition = new Vector3(0, 10, 0);
            parent.Transform.LocalScale = new Vector3(2, 1, 1);
            Box(s, "long", Vector3.Zero, size: new Vector3(1, 1, 1), scale: new Vector3(2, 1, 1), parent: parent);
            // A sphere of radius 0.5 scaled by 3 on one axis grows to 1.5 everywhere.
            var ball = Sphere(s, "ball", new Vector3(0, -10, 0));
            // Set after the collider was added, so the world radius has to follow the transform.
            // The ray at height -10 meets it at x -1.5, which is 3.5 from its start.
            ball.Transform.LocalScale = new Vector3(1, 3, 1);
        });
        var p = scene.Physics;
        // Off the corner the ray meets the face whose normal is (-1, 0, 1) / sqrt 2.
        Assert.True(p.Raycast(new Vector3(-5, 0, 0.2f), Vector3.UnitX, out var hit, 20f));
        // That face lies on z - x = 0.7071. At z 0.2 the ray meets it at x = -0.5071, a distance
        // of 4.4929 from x -5.
        Assert.Equal(5f - MathF.Sqrt(0.5f) + 0.2f, hit.Distance, 4);
        AssertNear(Vector3.Normalize(new Vector3(-1, 0, 1)), hit.Normal, 1e-4f);
        // Along Z at x = 0.6 an unturned unit box would be missed; the diamond's corner is hit.
        Assert.True(p.Raycast(new Vector3(0.6f, 0, -5), Vector3.UnitZ, out hit, 20f));
        // At x 0.6 the diamond is only 0.7071 - 0.6 = 0.1071 deep on either side of z 0, so the
        // ray from z -5 travels 4.8929.
        Assert.Equal(5f - (MathF.Sqrt(0.5f) - 0.6f), hit.Distance, 4);

        Assert.True(p.Raycast(new Vector3(-5, 10, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal("long", hit.Collider.SceneObject.Name);
        Assert.Equal(3f, hit.Distance, 4);
        Assert.Equal(new Vector3(4, 1, 1), hit.Collider.Bounds.Size);

        Assert.True(p.Raycast(new Vector3(-5, -10, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal(3.5f, hit.Distance, 4);

        // Spheres against the diamond: just off a face, and inside its world bounds but clear of the box itself.
        var buf = new Collider[2];
        var faceNormal = Vector3.Normalize(new Vector3(1, 0, 1));
        // The face is 0.5 from the centre. A sphere of 0.2 at 0.69 has a gap of 0.19 to bridge and
        // touches; at 0.71 the gap is 0.21 and it does not.
        Assert.Equal(1, p.OverlapSphereNonAlloc(faceNormal * 0.69f, 0.2f, buf));
        Assert.Equal(0, p.OverlapSphereNonAlloc(faceNormal * 0.71f, 0.2f, buf));
        // The world bounds reach 0.7071 on X and Z, so this centre is inside them. It is still
        // about 0.42 from the face, and a test against the bounds alone would wrongly report it.
        Assert.Equal(0, p.OverlapSphereNonAlloc(new Vector3(0.65f, 0, 0.65f), 0.1f, buf));
        AssertNear(new Vector3(-MathF.Sqrt(0.5f), 0, 0), scene.Find("diamond")!.GetComponent<BoxCollider>()!.ClosestPoint(new Vector3(-3, 0, 0)), 1e-4f);
    }

    [Fact]
    public void Moved_collider_is_found_at_its_new_place_and_not_at_its_old()
    {
        BoxCollider box = null!;
        var scene = Loaded(s => box = Box(s, "box", new Vector3(0, 0, 5)));
        var buf = new Collider[2];
        // Queried once before the move, so that the box has already been found at its first place
        // and the move has to undo that.
        Assert.Equal("box", RayName(scene, Vector3.Zero, Vector3.UnitZ));

        box.Transform.Position = new Vector3(40, 0, 5);
        Assert.Null(RayName(scene, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 1f, buf));
        Assert.Equal("box", RayName(scene, new Vector3(40, 0, 0), Vector3.UnitZ));
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(new Vector3(40, 0, 5), 1f, buf));

        // Moving a parent moves its children's colliders; so do re-parenting and size changes.
        var carrier = scene.CreateObject("carrier");
        // The carrier starts at the origin and the box keeps its world position of x 40. Moving
        // the carrier by -40 then brings it back to (0, 0, 5) without its own transform being set.
        box.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        carrier.Transform.Position = new Vector3(-40, 0, 0);
        Assert.Null(RayName(scene, new Vector3(40, 0, 0), Vector3.UnitZ));
        Assert.Equal("box", RayName(scene, new Vector3(0, 0, 0), Vector3.UnitZ));
        box.Size = new Vector3(1, 1, 9); // now spans z 0.5 .. 9.5
        // The near face is now at z 0.5, which is 3.5 from the start at z -3. With the old size it
        // would have been 7.5.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(3.5f, hit.Distance, 4);
    }

    [Fact]
    public void Oversized_colliders_are_found_like_any_other()
    {
        var scene = Loaded(s =>
        {
            Box(s, "floor", new Vector3(0, -1, 0), new Vector3(500, 1, 500));
            Box(s, "small", new Vector3(3, 0, 3));
        });
        // The floor reaches 250 to each side, so this ray comes down far from its centre and near
        // its edge. Its top is at y -0.5, where the small box stands on it.
        Assert.Equal("floor", RayName(scene, new Vector3(200, 10, -200), -Vector3.UnitY));
        Assert.Equal("small", RayName(scene, new Vector3(3, 10, 3), -Vector3.UnitY));
        var buf = new Collider[4];
        // The sphere is inside the small box and 0.5 above the floor, so a radius of 0.6 finds
        // both. Once the floor has moved up to y 50 only the small box is left, which shows that
        // large colliders are followed too.
        Assert.Equal(2, scene.Physics.OverlapSphereNonAlloc(new Vector3(3, 0, 3), 0.6f, buf));
        scene.Find("floor")!.Transform.Position = new Vector3(0, 50, 0);
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(new Vector3(3, 0, 3), 0.6f, buf));
    }

    [Fact]
    public void Bodies_colliders_are_found_in_order_while_moving_and_after_losing_their_body()
    {
        Rigidbody rb = null!;
        var scene = Loaded(s =>
        {
            Box(s, "wall", new Vector3(3, 0, 0));
            var shot = Sphere(s, "shot", Vector3.Zero, 0.2f, trigger: true);
            rb = shot.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Box(s, "late", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        });
        var buf = new Collider[4];
        string Names(int n) => string.Join(",", buf.Take(n).Select(c => c.SceneObject.Name));
        // Shot is the one collider with a body, yet it is listed between the two others, where it
        // was built. Colliders with and without a body have to be merged by registration order,
        // not listed group by group.
        Assert.Equal("wall,shot,late", Names(scene.Physics.OverlapSphereNonAlloc(new Vector3(1.5f, 0, 0), 2f, buf)));
        Assert.Equal("shot", RayName(scene, new Vector3(-5, 0, 0), Vector3.UnitX));

        var shotObj = scene.Find("shot")!;
        shotObj.Transform.Position = new Vector3(10, 0, 0);
        // With shot gone to x 10, the next thing on the way is late, whose face is at x 0.75. The
        // cast from the other side meets shot first, at 10.2.
        Assert.Equal("late", RayName(scene, new Vector3(-5, 0, 0), Vector3.UnitX));
        Assert.Equal("shot", RayName(scene, new Vector3(20, 0, 0), -Vector3.UnitX));
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.3f, buf));

        // Without its body the collider is filed like any still one, and still follows its moves.
        rb.Enabled = false;
        Assert.Equal("shot", RayName(scene, new Vector3(20, 0, 0), -Vector3.UnitX));
        shotObj.Transform.Position = new Vector3(0, 0, 7);
        Assert.Equal("shot", Names(scene.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 7), 0.5f, buf)));
        Assert.Null(RayName(scene, new Vector3(20, 0, 0), -Vector3.UnitX, 9f));
        rb.Enabled = true;
        Assert.Equal("shot", RayName(scene, new Vector3(0, 0, -5), Vector3.UnitZ));
        // Switching the body off and on leaves the collider its place in the order, unlike
        // switching the collider itself, which would put it last. The sphere is wide enough to
        // reach shot at z 7 and the two boxes near z 0.
        Assert.Equal("wall,shot,late", Names(scene.Physics.OverlapSphereNonAlloc(new Vector3(1.5f, 0, 3.5f), 4f, buf)));
    }

    // Queries pass over the list of moving bodies' colliders when none is on a layer they ask for: a body
    // collider that changes layer, or comes and goes, is found by the masks of the layer it is on now.
    [Fact]
    public void Bodies_colliders_are_found_by_the_layer_they_are_on_now()
    {
        SphereCollider shot = null!, other = null!;
        var scene = Loaded(s =>
        {
            shot = Sphere(s, "shot", Vector3.Zero, 0.2f, layer: 3, trigger: true);
            shot.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            other = Sphere(s, "other", new Vector3(0, 0, 5), 0.2f, layer: 3, trigger: true);
            other.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        var buf = new Collider[4];
        // The ray and the sphere both pass through the origin, where shot is. Other waits at z 5,
        // out of reach of both, so until it moves it can affect the answers only through its
        // layer.
        string? Hit(int layer) => RayName(scene, new Vector3(-5, 0, 0), Vector3.UnitX, mask: 1 << layer);
        int Near(int layer) => scene.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.5f, buf, 1 << layer);
        // The four answers are compared together: the ray and the overlap, each on layer 3 and on
        // layer 5.
        Assert.Equal(("shot", (string?)null, 1, 0), (Hit(3), Hit(5), Near(3), Near(5)));
        shot.SceneObject.Layer = 5;
        Assert.Equal(((string?)null, "shot", 0, 1), (Hit(3), Hit(5), Near(3), Near(5)));
        other.SceneObject.Layer = 5;
        other.SceneObject.Layer = 40;  // on no layer a mask can name
        // Shot is off and other has passed through layer 5 to 40, so neither of the two layers
        // asked for has an active collider left.
        shot.SceneObject.SetActive(false);
        Assert.Equal(((string?)null, (string?)null, 0, 0), (Hit(3), Hit(5), Near(3), Near(5)));
        shot.SceneObject.Layer = 3;    // changed while away
        shot.SceneObject.SetActive(true);
        Assert.Equal(("shot", (string?)null, 1, 0), (Hit(3), Hit(5), Near(3), Near(5)));
        other.SceneObject.Layer = 3;
        // Other is back on a layer that masks can name. At x -2 it is in front of shot for a ray
        // coming from -5, so it must be the one reported.
        other.Transform.Position = new Vector3(-2, 0, 0);
        Assert.Equal("other", Hit(3));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(7f)]
    public void Grid_queries_agree_with_testing_every_collider(float cellSize)
    {
        // The fixed seed makes a failure repeatable. The scene, the moves and the queries draw
        // from this one sequence, so an added or removed draw changes everything after it.
        var rng = new GameRandom(1234);
        var colliders = new List<Collider>();
        var scene = Loaded(s =>
        {
            s.Physics.CellSize = cellSize;
            for (int i = 0; i < 300; i++)
            {
                var pos = new Vector3(rng.Range(-20f, 20f), rng.Range(-5f, 5f), rng.Range(-20f, 20f));
                if (i % 3 == 0) colliders.Add(Sphere(s, "s" + i, pos, rng.Range(0.1f, 1.5f), layer: i % 4));
                else
                {
                    var rot = Quaternion.CreateFromYawPitchRoll(rng.Range(0f, 6.3f), rng.Range(0f, 6.3f), rng.Range(0f, 6.3f));
                    // A few boxes are 60 long, more than the 40 across which the centres are
                    // spread, so that colliders covering a great many cells are mixed in with
                    // small ones.
                    var size = i % 50 == 1 ? new Vector3(60, 0.5f, 3) : new Vector3(rng.Range(0.2f, 3f), rng.Range(0.2f, 3f), rng.Range(0.2f, 3f));
                    colliders.Add(Box(s, "b" + i, pos, size, layer: i % 4, rotation: rot));
                }
            }
        });
        var p = scene.Physics;
        var buf = new Collider[400];
        for (int q = 0; q < 400; q++)
        {
            // Every 50 queries a third of them move, so re-filing and re-laying the grid are exercised too.
            if (q % 50 == 0)
                for (int i = q / 50 % 3; i < colliders.Count; i += 3)
                    colliders[i].Transform.Position += new Vector3(rng.Range(-6f, 6f), rng.Range(-1f, 1f), rng.Range(-6f, 6f));

            var origin = new Vector3(rng.Range(-30f, 30f), rng.Range(-8f, 8f), rng.Range(-30f, 30f));
            var dir = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.3f), rng.Range(-1f, 1f)));
            // Every fourth ray has no limit, and every fifth query asks for layers 0 and 2 only,
            // half of the four layers in use.
            float max = q % 4 == 0 ? float.PositiveInfinity : rng.Range(1f, 40f);
            int mask = q % 5 == 0 ? 0b0101 : LayerMask.AllLayers;

            Collider? expected = null;
            float best = float.MaxValue;
            foreach (var c in colliders)
            {
                if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
                // Each collider is asked directly, without the world's grid, which makes this loop
                // the reference. The nearest hit wins.
                if (c.Raycast(new Ray(origin, dir), out var h, max) && h.Distance < best) { best = h.Distance; expected = c; }
            }
            bool got = p.Raycast(origin, dir, out var hit, max, mask);
            Assert.Equal(expected is not null, got);
            // Compares the distance and not the collider: an origin inside two colliders hits both
            // at 0, and either would be a right answer.
            if (got) Assert.Equal(best, hit.Distance, 4);

            float r = rng.Range(0f, 4f);
            // The list is in building order and no collider here is switched off, so this is
            // registration order already and needs no sorting. Touching counts as overlapping,
            // hence <=. The buffer of 400 holds more than the 300 colliders, so the count is not
            // clamped.
            var brute = colliders.Where(c => LayerMask.Includes(mask, c.SceneObject.Layer)
                && Vector3.DistanceSquared(c.ClosestPoint(origin), origin) <= r * r).ToList();
            int n = p.OverlapSphereNonAlloc(origin, r, buf, mask);
            Assert.Equal(brute, buf.Take(n));
        }
    }

    // A field that drifts like the mine (blocks leave at the back and come back at the front) keeps being found as
    // the grid's occupied range follows it, also while one far collider makes that range too wide to follow, and
    // after the field was cleared completely. Late on, the field's cells wrap around the chain heads (the churn
    // re-lays them), and the far collider's second visit breaks that up again.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_drifting_field_is_found_wherever_it_has_gone(float cellSize)
    {
        var rng = new GameRandom(77);
        var blocks = new List<Collider>();
        Collider far = null!;
        bool wrapped = false, unwrapped = false;
        var scene = Loaded(s =>
        {
            s.Physics.CellSize = cellSize;
            for (int i = 0; i < 60; i++) blocks.Add(Box(s, "b" + i, new Vector3(rng.Range(-4f, 4f), 0f, i / 3f), new Vector3(0.6f, 0.8f, 0.3f)));
            far = Box(s, "far", new Vector3(0f, 0f, 1e6f));
            // Switched off while the scene is still being built; it joins only for steps 150 to
            // 219 and 620 to 659.
            far.SceneObject.SetActive(false);
        });
        var p = scene.Physics;
        var buf = new Collider[100];
        // The z of the newest block. Each return adds a third, the same spacing the blocks start
        // with, so 350 returns carry it from 20 to about 137.
        float front = 20f;
        for (int step = 0; step < 700; step++)
        {
            if (step == 150 || step == 620) far.SceneObject.SetActive(true);
            if (step == 220 || step == 660) far.SceneObject.SetActive(false);
            // Every block goes at once. From here on an odd step brings one block back and the
            // next even step takes it away again, so the grid keeps going from empty to occupied.
            if (step == 400) foreach (var b in blocks) b.SceneObject.SetActive(false);
            // Blocks leave at the back on even steps and come back at the front on odd ones, so queries run
            // after either.
            if (step % 2 == 0) blocks.Where(b => b.SceneObject.ActiveSelf).OrderBy(b => b.Transform.Position.Z).FirstOrDefault()?.SceneObject.SetActive(false);
            else if (blocks.FirstOrDefault(b => !b.SceneObject.ActiveSelf) is { } back)
            {
                back.Transform.Position = new Vector3(rng.Range(-4f, 4f), 0f, front += 1f / 3f);
                back.SceneObject.SetActive(true);
            }

            p.ChangeStamp(LayerMask.AllLayers); // flushed, so the layout is the one queries meet
            // Both flags stay set once they are. The second can be set only after a wrapped layout
            // has been seen, so the final assertion demands wrapping first and its loss later, not
            // just both at some time.
            if (p.Wrapped_heads) wrapped = true;
            else if (wrapped) unwrapped = true;
            var live = blocks.Where(b => b.SceneObject.ActiveInHierarchy).Append(far).Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            // The queries start anywhere from 40 behind the front up to it. That covers the moving
            // blocks as well as places they have left, where nothing may be found any more.
            Queries_agree(p, live, rng, new Vector3(-5f, -0.5f, front - 40f), new Vector3(5f, 0.5f, front), 4, buf);
        }
        Assert.True(wrapped && unwrapped, $"wrapped {wrapped}, then not {unwrapped}");
    }

    // A narrow field's cells wrap around the chain heads; a far collider makes the grid lay the whole field out
    // again hashed, and its leaving (with the churn of every block moving) wraps it again: each layout finds it all.
    [Fact]
    public void A_field_is_found_through_every_change_of_how_its_cells_map_to_chains()
    {
        var rng = new GameRandom(5);
        var blocks = new List<Collider>();
        Collider far = null!;
        var scene = Loaded(s =>
        {
            s.Physics.CellSize = 1f;
            for (int i = 0; i < 300; i++)
                blocks.Add(Box(s, "b" + i, new Vector3(rng.Range(0f, 4f), 1f, rng.Range(0f, 12f)), new Vector3(0.6f, 2f, 0.35f)));
            far = Box(s, "far", new Vector3(0f, 1f, 1e5f));
            far.SceneObject.SetActive(false);
        });
        var p = scene.Physics;
        var buf = new Collider[400];
        var layouts = new List<bool>();
        for (int round = 0; round < 5; round++)
        {
            // Every block moves (off, on elsewhere): enough churn for a re-lay.
            float shift = round * 0.37f;
            foreach (var b in blocks)
            {
                // Off, moved, then on: each block counts as removed and added in every round, and
                // its position changes while it is out of the world.
                b.SceneObject.SetActive(false);
                b.Transform.LocalPosition = new Vector3(rng.Range(0f, 4f), 1f, shift + rng.Range(0f, 12f));
                b.SceneObject.SetActive(true);
            }
            // The far collider is present in rounds 1 and 3 only. This comes before the flush, so
            // the layout read below already takes it into account.
            far.SceneObject.SetActive(round % 2 == 1);
            p.ChangeStamp(LayerMask.AllLayers);
            layouts.Add(p.Wrapped_heads);
            var live = blocks.Append(far).Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            Queries_agree(p, live, rng, new Vector3(-1f, 0f, shift - 3f), new Vector3(5f, 2f, shift + 14f), 60, buf);
        }
        // The layout is wrapped exactly in the rounds without the far collider. This makes sure
        // that the queries above really ran on both kinds and across each change between them.
        Assert.Equal(new[] { true, false, true, false, true }, layouts);
    }

    // Rays (the first of them along +z) and sphere overlaps from points in [lo, hi] find what testing every live
    // collider finds.
    private static void Queries_agree(PhysicsWorld p, List<Collider> live, GameRandom rng, Vector3 lo, Vector3 hi, int count, Collider[] buf)
    {
        // The caller passes only active colliders and a buffer with room for them all, since a
        // clamped count would fail the comparison. The order of the list does not matter.
        for (int q = 0; q < count; q++)
        {
            var origin = new Vector3(rng.Range(lo.X, hi.X), rng.Range(lo.Y, hi.Y), rng.Range(lo.Z, hi.Z));
            var dir = q == 0 ? Vector3.UnitZ : Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.2f, 0.2f), rng.Range(-1f, 1f)));
            // MaxValue stands for no hit. The limit of 30 has to be the same here and in the
            // world's cast, or the two would disagree about colliders further away.
            float best = float.MaxValue;
            foreach (var c in live)
                if (c.Raycast(new Ray(origin, dir), out var h, 30f) && h.Distance < best) best = h.Distance;
            bool got = p.Raycast(origin, dir, out var hit, 30f);
            Assert.Equal(best < float.MaxValue, got);
            if (got) Assert.Equal(best, hit.Distance, 4);
            float r = rng.Range(0f, 3f);
            // Blocks that were switched off and on have registered anew, so their place in the
            // list says nothing about the order of the result. Sorting by Serial gives the order
            // in which the overlap reports them.
            var brute = live.Where(c => Vector3.DistanceSquared(c.ClosestPoint(origin), origin) <= r * r).OrderBy(c => c.Serial);
            int n = p.OverlapSphereNonAlloc(origin, r, buf);
            Assert.Equal(brute, buf.Take(n));
        }
    }

    [Fact]
    public void RaycastNonAlloc_lists_hits_nearest_first()
    {
        var scene = Lane();
        var hits = new RaycastHit[2];
        // Three colliders are on the ray but two fit, and the nearest two must be kept: near at
        // 4.5 and mid at 9.5.
        Assert.Equal(2, scene.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 100f));
        Assert.Equal(new[] { "near", "mid" }, hits.Select(h => h.Collider.SceneObject.Name));
        var all = new RaycastHit[8];
        // From the other end the order turns round, with hits at 14.5, 19.5 and 24.5. This cast
        // tells nearest first from registration order, which are the same in the cast above.
        Assert.Equal(3, scene.Physics.RaycastNonAlloc(new Vector3(0, 0, 30), -Vector3.UnitZ, all, 100f));
        Assert.Equal(new[] { "far", "mid", "near" }, all.Take(3).Select(h => h.Collider.SceneObject.Name));
    }

    [Fact]
    public void Bad_shape_values_are_refused_and_leave_the_collider_as_it_was()
    {
        BoxCollider box = null!;
        SphereCollider ball = null!;
        var scene = Loaded(s =>
        {
            box = Box(s, "box", Vector3.Zero);
            ball = Sphere(s, "ball", new Vector3(5, 0, 0));
        });
        // Negative, NaN and infinite values are refused when they are set, not at the next query.
        // The size and radius are read back below because a setter that stored the value before
        // checking it would throw just the same.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Center = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Radius = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.CellSize = 0f);
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(0.5f, ball.Radius);
        Assert.Equal("ball", RayName(scene, new Vector3(5, 5, 0), -Vector3.UnitY));
    }

    /// <summary>
    /// Allows for rounding by the length of the difference, not axis by axis. A NaN in either
    /// vector makes the comparison false and so fails the assertion.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
