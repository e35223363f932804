using System.Numerics;
using Depthbreaker.Engine.Physics;
using static Depthbreaker.Engine.Tests.Physics.PhysicsKit;

namespace Depthbreaker.Engine.Tests.Physics;

// Colliders whose bounds end exactly on cell edges, colliders moving inside their cells, and the change stamp.
public class GridEdgeTests
{
    // A unit box spanning exactly [0, 1] on every axis: with 1-unit cells every face lies on a cell edge.
    private static Scene Edged(float cellSize, float shift = 0f) => Loaded(s =>
    {
        s.Physics.CellSize = cellSize;
        Box(s, "cube", new Vector3(0.5f + shift, 0.5f + shift, 0.5f + shift));
    });

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Queries_touching_a_face_on_a_cell_edge_find_the_collider(float cellSize)
    {
        var scene = Edged(cellSize);
        var buffer = new Collider[4];
        // Spheres and boxes that only touch a face from outside, on each side.
        foreach (var (centre, radius) in new[]
                 {
                     (new Vector3(1.5f, 0.5f, 0.5f), 0.5f), (new Vector3(-0.5f, 0.5f, 0.5f), 0.5f),
                     (new Vector3(0.5f, 1.5f, 0.5f), 0.5f), (new Vector3(0.5f, 0.5f, -0.5f), 0.5f),
                 })
            Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(centre, radius, buffer));
        Assert.Equal(1, scene.Physics.OverlapBoxNonAlloc(new Vector3(1.5f, 0.5f, 0.5f), new Vector3(0.5f), Quaternion.Identity, buffer));
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(new Vector3(1.6f, 0.5f, 0.5f), 0.5f, buffer));
        Assert.True(scene.Physics.CheckSphere(new Vector3(0.5f, 2f, 0.5f), 1f));
    }

    // A grazing ray gets the same answer as when the face lies inside a cell (the same fixture shifted by a
    // quarter cell), whatever that answer is.
    [Theory]
    [InlineData(1f, 1f, 0.5f)]   // along the top face
    [InlineData(1f, 0.5f, 1f)]   // along the right face
    [InlineData(1f, 1f, 1f)]     // along the top right edge
    [InlineData(1f, 0f, 0.5f)]   // along the bottom face
    [InlineData(0.5f, 0f, 0f)]   // along the bottom left edge
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 0.5f)] // through the middle
    public void Rays_running_along_a_face_on_a_cell_edge_see_what_they_see_off_the_edges(float cellSize, float y, float x)
    {
        var edged = Edged(cellSize);
        float shift = cellSize * 0.25f;
        var shifted = Edged(cellSize, shift);
        foreach (var (origin, dir) in new[] { (new Vector3(x, y, -5f), Vector3.UnitZ), (new Vector3(x, y, 6f), -Vector3.UnitZ) })
            Assert.Equal(RayName(shifted, origin + new Vector3(shift), dir), RayName(edged, origin, dir));
        Assert.Equal("cube", RayName(edged, new Vector3(0.5f, 0.5f, -5f), Vector3.UnitZ));
    }

    [Fact]
    public void A_collider_moving_inside_its_cells_is_found_where_it_is_now()
    {
        var scene = Loaded(s => Box(s, "box", new Vector3(0.5f, 0.5f, 0.5f), size: new Vector3(0.2f)));
        var box = scene.Find("box")!;
        var buffer = new Collider[4];
        box.Transform.LocalPosition = new Vector3(0.8f, 0.5f, 0.5f); // same cell, new bounds
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(new Vector3(0.4f, 0.5f, 0.5f), 0.1f, buffer));
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(new Vector3(0.8f, 0.5f, 0.5f), 0.1f, buffer));
        Assert.Null(RayName(scene, new Vector3(0.5f, 0.5f, -5f), Vector3.UnitZ));
        Assert.Equal("box", RayName(scene, new Vector3(0.8f, 0.5f, -5f), Vector3.UnitZ));
        box.Transform.LocalPosition = new Vector3(3.5f, 0.5f, 0.5f); // another cell
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(new Vector3(3.5f, 0.5f, 0.5f), 0.1f, buffer));
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(new Vector3(0.8f, 0.5f, 0.5f), 0.1f, buffer));
    }

    [Fact]
    public void Change_stamp_moves_with_additions_moves_and_layer_changes_of_its_layers_only()
    {
        var scene = Loaded(s =>
        {
            Box(s, "target", new Vector3(0, 0, 5), layer: 3);
            Box(s, "other", new Vector3(0, 0, 8), layer: 4);
        });
        var physics = scene.Physics;
        int mask = LayerMask.Bit(3);
        long stamp = physics.ChangeStamp(mask);
        Assert.Equal(stamp, physics.ChangeStamp(mask));

        scene.Find("other")!.Transform.LocalPosition = new Vector3(0, 0, 9);
        Assert.Equal(stamp, physics.ChangeStamp(mask)); // another layer moved

        long removals = physics.RemovalStamp(mask);
        scene.Find("other")!.SetActive(false);
        Assert.Equal(removals, physics.RemovalStamp(mask)); // another layer lost one
        scene.Find("target")!.SetActive(false);
        Assert.Equal(stamp, physics.ChangeStamp(mask)); // removals do not count
        Assert.NotEqual(removals, removals = physics.RemovalStamp(mask)); // but have a stamp of their own
        scene.Find("other")!.SetActive(true);
        scene.Find("target")!.SetActive(true);
        scene.Find("target")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.NotEqual(removals, removals = physics.RemovalStamp(mask));
        scene.Find("target")!.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal(removals, physics.RemovalStamp(mask)); // coming back is a change, not a removal
        scene.Find("target")!.SetActive(false);
        stamp = physics.ChangeStamp(mask);
        scene.Find("target")!.Transform.LocalPosition = new Vector3(0, 0, 6); // moved while off
        Assert.NotEqual(stamp, stamp = physics.ChangeStamp(mask));

        foreach (Action change in new Action[]
                 {
                     () => scene.Find("target")!.SetActive(true),
                     () => scene.Find("target")!.Transform.LocalPosition = new Vector3(0, 0, 4),
                     () => scene.Find("target")!.GetComponent<BoxCollider>()!.Size = new Vector3(2f),
                     () => scene.Find("target")!.GetComponent<BoxCollider>()!.IsTrigger = true,
                     () => scene.Find("other")!.Layer = 3,
                 })
        {
            change();
            long next = physics.ChangeStamp(mask);
            Assert.NotEqual(stamp, next);
            stamp = next;
        }
    }

    [Fact]
    public void A_child_collider_follows_every_move_of_its_parent_before_anything_reads_it()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var mid = scene.CreateObject("mid", parent);
        Box(scene, "child", Vector3.Zero, parent: mid);
        scene.Load();
        var buffer = new Collider[4];
        // Moved twice with nothing read in between: the subtree is still dirty from the first move.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalPosition = new Vector3(20, 0, 0);
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(new Vector3(20, 0, 0), 0.1f, buffer));
        Assert.Equal(0, scene.Physics.OverlapSphereNonAlloc(new Vector3(10, 0, 0), 0.1f, buffer));
        mid.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalPosition = new Vector3(30, 0, 0);
        Assert.Equal(new Vector3(30, 5, 0), scene.Find("child")!.Transform.Position);
        Assert.Equal(1, scene.Physics.OverlapSphereNonAlloc(new Vector3(30, 5, 0), 0.1f, buffer));
    }
}
