using System.Numerics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Building;

namespace Depthbreaker.Desktop.Tests;

/// <summary>
/// The window leaves out the part of a cube's top that its renderer says opaque pictures cover: if the pictures
/// did not cover it, the floor would show holes.
/// </summary>
public class CoveredTopTests
{
    [Fact]
    public void Every_covered_top_lies_under_opaque_pictures_with_room_for_a_slanted_view()
    {
        var w = GameWorld.Create(new GameOptions { BuildInterface = false });
        w.Step(0f);
        var slabs = PictureKeyTests.All(w.Scene).SelectMany(o => o.Components.OfType<MeshRenderer>()).Where(m => m.Covered_top != Vector4.Zero).ToList();
        Assert.NotEmpty(slabs);
        foreach (var m in slabs)
        {
            var parent = m.Transform.Parent!;
            var pictures = Enumerable.Range(0, parent.ChildCount)
                .SelectMany(i => parent.GetChild(i).SceneObject.Components.OfType<SpriteRenderer>()).ToList();
            Assert.All(pictures, p => Assert.True(!p.Billboard && p.Color.W >= 1f && p.FillAmount >= 1f, "a picture over a covered top is drawn opaque"));
            var t = m.Transform;
            var size = m.Size * t.LossyScale;
            var ax = Vector3.Transform(Vector3.UnitX, t.Rotation);
            var ay = Vector3.Transform(Vector3.UnitY, t.Rotation);
            var az = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            var top = t.Position + Vector3.Transform(m.Offset * t.LossyScale, t.Rotation) + ay * (size.Y * 0.5f);
            var box = m.Covered_top;
            const int steps = 40;
            for (int i = 0; i <= steps; i++)
                for (int j = 0; j <= steps; j++)
                {
                    float u = box.X + (box.Z - box.X) * i / steps, v = box.Y + (box.W - box.Y) * j / steps;
                    var q = top + ax * (size.X * u) + az * (size.Z * v);
                    Assert.True(pictures.Any(p => Covers(p, q)), $"{m.SceneObject.Name} at ({u:F3}, {v:F3}) is not under a picture");
                }
        }
    }

    // The picture lies above q and reaches past it by at least its height above it (a view at 45° or steeper).
    private static bool Covers(SpriteRenderer p, Vector3 q)
    {
        var t = p.Transform;
        var px = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var py = Vector3.Transform(Vector3.UnitY, t.Rotation);
        var d = t.Position - q;
        float height = MathF.Abs(Vector3.Dot(d, Vector3.Normalize(Vector3.Cross(px, py))));
        if (t.Position.Y <= q.Y) return false;
        var half = p.Size * new Vector2(t.LossyScale.X, t.LossyScale.Y) * 0.5f;
        return MathF.Abs(Vector3.Dot(d, px)) <= half.X - height && MathF.Abs(Vector3.Dot(d, py)) <= half.Y - height;
    }
}
