using Depthbreaker.Desktop.Render;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Desktop.Tests;

public class SceneCollectorTests
{
    // A camera hidden behind a full panel is switched off; the host must not draw its view.
    [Fact]
    public void Disabled_cameras_and_inactive_objects_are_left_out()
    {
        var scene = new Scene();
        var on = scene.CreateObject("On").AddComponent<Camera>();
        var off = scene.CreateObject("Off").AddComponent<Camera>();
        var parent = scene.CreateObject("Hidden rig");
        scene.CreateObject("Under hidden", parent).AddComponent<Camera>();
        var mesh = scene.CreateObject("Mesh", parent).AddComponent<MeshRenderer>();
        scene.Step(0f);
        off.Enabled = false;
        parent.SetActive(false);

        var c = new SceneCollector();
        c.Collect(scene);
        Assert.Equal(new[] { on }, c.Cameras);
        Assert.DoesNotContain(mesh, c.Meshes);

        off.Enabled = true;
        parent.SetActive(true);
        c.Collect(scene);
        Assert.Equal(3, c.Cameras.Count);
        Assert.Contains(mesh, c.Meshes);
    }

    // See-through pictures are drawn in the order collected: depth first, an object's own components before its children's.
    [Fact]
    public void Renderers_come_in_hierarchy_order()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A");
        var a1 = a.AddComponent<SpriteRenderer>();
        var am = a.AddComponent<MeshRenderer>();
        var a2 = a.AddComponent<SpriteRenderer>();
        var b = scene.CreateObject("B", a).AddComponent<SpriteRenderer>();
        var c = scene.CreateObject("C", a);
        var d = scene.CreateObject("D", c).AddComponent<SpriteRenderer>();
        var cm = c.AddComponent<MeshRenderer>();
        var e = scene.CreateObject("E").AddComponent<SpriteRenderer>();
        scene.Step(0f);

        var collector = new SceneCollector();
        collector.Collect(scene);
        Assert.Equal(new[] { a1, a2, b, d, e }, collector.Sprites);
        Assert.Equal(new[] { am, cm }, collector.Meshes);
    }
}
