/*
 * Projects the cool-down and skill bars of the slot turrets onto the camera's right and up axes
 * and compares the resulting rectangles pair by pair, so bars of one turret are checked against
 * each other as well.
 */
using System.Numerics;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Game.Tests.Combat;

public class TurretBarTests
{
    [Fact]
    public void Each_slot_turret_has_its_own_bars_and_none_overlap_on_screen()
    {
        var w = Test_world.Create();
        var cam = w.Mine_camera.Transform;
        var right = Vector3.Transform(Vector3.UnitX, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        var rects = new List<(string name, Vector2 min, Vector2 max)>();
        foreach (var t in w.Vehicle.Turrets)
            foreach (var bar in new[] { t.Fill_sprite!, t.SkillFill_sprite! })
            {
                Assert.Same(t.SceneObject, bar.Transform.Parent!.SceneObject);
                // The rectangles below are built along the camera axes, which holds only for bars
                // that face the camera.
                Assert.True(bar.Billboard);
                var p = bar.Transform.Position;
                var c = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                rects.Add((t.SceneObject.Name + "/" + bar.SceneObject.Name, c - bar.Size / 2, c + bar.Size / 2));
            }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // The comparisons are strict, so bars that merely touch at an edge pass.
                bool overlap = a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;
                Assert.False(overlap, a.name + " overlaps " + b.name);
            }
        // Wide enough to read at 540 × 960 (neighbouring turrets stand 0.5 apart).
        Assert.All(rects, r => Assert.True(r.max.X - r.min.X >= 0.4f));
    }
}
