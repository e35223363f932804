/*
 * Checks that each refund button of the main turret takes a tap only while its own currency has
 * levels to give back.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

public class RefundButtonTests
{
    /// <summary>
    /// Matches the scene object's name, not the label, and throws with the missing name so that a
    /// rename does not surface as a null.
    /// </summary>
    private static Button Find(SceneObject root, string name)
    {
        var all = new List<Button>();
        root.GetComponentsInChildren(all, true);
        foreach (var b in all)
            if (b.SceneObject.Name == name) return b;
        throw new InvalidOperationException(name + " not found");
    }

    [Fact]
    public void The_main_turret_refunds_take_no_tap_at_level_0_and_do_once_a_level_is_bought()
    {
        var w = GameWorld.Create(new GameOptions { Seed = 5 });
        w.Enter_game();
        var tm = w.Turret_manager;
        Test_world.In(w, () => { w.UI_manager.Panel_Open_Direct(Depthbreaker.Game.Core.UI_Type.Turret); tm.MainInform_Panel_reload(); });
        w.Scene.RunFrames(1);
        var popup = tm.MainInform_panel_obj!;
        Button gold = Find(popup, "Refund gold"), ruby = Find(popup, "Refund ruby");
        Assert.False(gold.Interactable);
        Assert.False(ruby.Interactable);

        // Only the gold level changes and no reload follows: the open popup must pick it up within
        // one frame.
        Test_world.In(w, () => tm.MainTurret_Lv = 3);
        w.Scene.RunFrames(1);
        Assert.True(gold.Interactable);
        Assert.False(ruby.Interactable);
    }
}
