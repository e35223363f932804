/*
 * Checks the object pool and one of its pooled effects. Polling_manager hands objects out in ring
 * order and reuses the oldest even if it is still active; Bullet_FX shows one skin and is switched
 * off by its Destroy timer.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Tests.Core;

public class PoolTests
{
    [Fact]
    public void A_ring_hands_out_in_turn_and_takes_back_an_object_in_use()
    {
        var w = Test_world.Create();
        var pm = w.Polling_manager;
        var ring = new SceneObject[3];
        for (int i = 0; i < 3; i++) ring[i] = w.Scene.CreateObject("Ring " + i, active: false);
        // Replaces the Alert pool with three known objects, so the fourth request is the one that
        // wraps.
        pm.Polling_List[(int)Objects_Type.Alert] = new Polling_manager.Object_struct { Object_str = "test", Objects = ring };

        var got = new List<SceneObject>();
        for (int i = 0; i < 3; i++) got.Add(pm.Object_Spawn_Pos(Objects_Type.Alert, new Vector3(i, 0, 0)));
        Assert.Equal(ring, got);
        Assert.All(ring, o => Assert.True(o.ActiveSelf));

        // Object_Polling returns the object switched off, unlike Object_Spawn_Pos, so the caller
        // has to activate it.
        var fourth = pm.Object_Polling(Objects_Type.Alert);
        Assert.Same(ring[0], fourth);
        Assert.False(fourth.ActiveSelf);
        // Object_Count is the next position: after four requests on three objects it is back at 1.
        Assert.Equal(1, pm.Polling_List[(int)Objects_Type.Alert].Object_Count);
    }

    [Fact]
    public void Hit_effect_shows_one_look_and_hides_itself_after_its_time()
    {
        var w = Test_world.Create();
        var fxObj = Test_world.In(w, () => w.Polling_manager.Object_Polling(Objects_Type.Bullet_FX));
        var fx = fxObj.GetComponent<Bullet_FX>()!;
        Test_world.In(w, () => fx.Init(new Vector3(1, 2, 3), 4));
        // A second look without switching off in between must hide skin 4 before showing skin 7.
        Test_world.In(w, () => fx.Init(new Vector3(1, 2, 3), 7));
        Assert.True(fx.Skin_objs[7]!.ActiveSelf);
        Assert.False(fx.Skin_objs[4]!.ActiveSelf);
        // The same look again, handed out off as the ring does: still that one skin alone, shown.
        Test_world.In(w, () => fxObj.SetActive(false));
        Test_world.In(w, () => fx.Init(new Vector3(1, 2, 3), 7));
        Assert.Equal(new[] { 7 }, Enumerable.Range(0, fx.Skin_objs.Length).Where(k => fx.Skin_objs[k]!.ActiveSelf));
        Assert.True(fx.Skin_objs[7]!.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), fxObj.Transform.Position);

        // Looks 0.05 seconds before and after the set time, so hiding too early fails as well as
        // hiding too late.
        float time = fxObj.GetComponent<Destroy>()!.Destroy_Time;
        w.Scene.RunSeconds(time - 0.05);
        Assert.True(fxObj.ActiveSelf);
        w.Scene.RunSeconds(0.1);
        Assert.False(fxObj.ActiveSelf);
    }
}
