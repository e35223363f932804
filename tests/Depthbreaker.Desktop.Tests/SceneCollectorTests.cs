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
}
