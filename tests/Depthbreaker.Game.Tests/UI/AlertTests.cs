/*
 * Checks what the alert manager does when its pool of lines is full. A bare scene gets three
 * inactive alert objects that time out after 2 seconds, and four lines are sent half a second
 * apart.
 */
using Depthbreaker.Engine;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class AlertTests
{
    [Fact]
    public void A_full_alert_ring_replaces_the_oldest_line_and_brings_it_to_the_front()
    {
        var scene = new Scene();
        var box = scene.CreateObject("alerts");
        var ring = Enumerable.Range(0, 3).Select(i =>
        {
            var o = scene.CreateObject("alert" + i, box, active: false);
            o.AddComponent<Alert>();
            o.AddComponent<Depthbreaker.Game.Core.Destroy>(d => d.Destroy_Time = 2f);
            return o;
        }).ToArray();
        scene.CreateObject("pools").AddComponent<Polling_manager>().Polling_List[(int)Objects_Type.Alert] =
            new Polling_manager.Object_struct { Objects = ring };
        var ui = scene.CreateObject("ui").AddComponent<UI_manager>();
        scene.Load();
        // The first frame starts the components before any alert is sent.
        scene.Step(1f / 60f);

        foreach (var line in new[] { "one", "two", "three" }) { ui.Alert(line); scene.RunSeconds(0.5); }
        ui.Alert("four");
        // Active messages in child order, so the last entry is the one in front.
        string[] Shown() => Enumerable.Range(0, box.Transform.ChildCount)
            .Select(i => box.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<Alert>()!.Message).ToArray();
        Assert.Equal(new[] { "two", "three", "four" }, Shown()); // "one" was cut, the newest is in front
        // The object that held "one" is reused for "four" and moved behind its siblings in child
        // order.
        Assert.Same(ring[0], box.Transform.GetChild(2).SceneObject);

        // "four" came at 1.5 s, so it lasts until 3.5 s. This brings the clock to 3.1 s, past the
        // ends of "two" (2.5) and "three" (3.0).
        scene.RunSeconds(1.6); // "two" and "three" time out; "four" got a fresh display time
        Assert.Equal(new[] { "four" }, Shown());
        scene.RunSeconds(0.5);
        Assert.Empty(Shown());
    }
}
