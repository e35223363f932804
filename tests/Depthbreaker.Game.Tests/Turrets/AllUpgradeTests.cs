/*
 * Tests the button that upgrades the main turret and the filled slots together: the order it works
 * in, the price it shows, what one tap buys and what holding it does. Rig sets up known levels,
 * and each test then sets the gold and compares the manager's price or levels with sums taken from
 * Price_Balance. The price and the tap have to agree, since both spend the same gold from the
 * lowest level upwards.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

public class AllUpgradeTests
{
    // Main turret at level 10, slot 0 at 3, slot 1 at 10, the other four slots empty.
    private static TurretRig Rig(out Turret_manager.Item_inform a, out Turret_manager.Item_inform b)
    {
        var r = new TurretRig();
        // Put takes slot, kind, star, gold level and ruby level; the ruby level is left out here
        // and counts as 0.
        a = r.Put(0, 1, 0, 3);
        b = r.Put(1, 2, 0, 10);
        r.Tm.MainTurret_Lv = 10;
        return r;
    }

    [Fact]
    public void The_order_is_by_level_ascending_and_stable_with_the_main_turret_after_equal_slots()
    {
        var r = Rig(out _, out _);
        // Index 6 stands for the main turret. Slot 1 and the main turret are both at level 10, and
        // the slot comes first.
        Assert.Equal(new[] { 2, 3, 4, 5, 0, 1, 6 }, r.Tm.AllUpgrade_Lv_Sort()); // empty slots sit at level 0
        r.Tm.UpgradeMode_Change(1);
        r.Tm.Selected_item[1].Inforce_Lv = 2;
        r.Tm.MainTurret_InforceLv = 1;
        // In mode 1 the ruby levels decide: slot 0 and the empty slots are at 0, the main turret
        // at 1 and slot 1 at 2.
        Assert.Equal(new[] { 0, 2, 3, 4, 5, 6, 1 }, r.Tm.AllUpgrade_Lv_Sort());
    }

    [Fact]
    public void With_money_for_the_two_cheapest_levels_the_price_is_their_sum_and_a_tap_buys_just_those()
    {
        var r = Rig(out var a, out var b);
        var tm = r.Tm;
        BigValue two = tm.Price_Balance[3] + tm.Price_Balance[10];
        r.Gm.Gold = two;
        Assert.True(tm.is_PhraseAble());
        Assert.Equal(two, tm.AllUpgrade_Price_return());

        tm.AllUpgrade();

        // Slot 1 and the main turret cost the same, so the tie order decides that slot 1 gets the
        // last of the gold.
        Assert.Equal((4, 11, 10), (a.Item_Lv, b.Item_Lv, tm.MainTurret_Lv));
        Assert.Equal(BigValue.Zero, r.Gm.Gold);
        Assert.Equal(tm.Damage_return(a) * 3, r.World.Vehicle.Turrets[0].Damage);
        Assert.Equal(tm.Damage_return(b) * 3, r.World.Vehicle.Turrets[1].Damage);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
        Assert.Equal(1, r.Count("Upgrade"));
    }

    [Fact]
    public void The_price_skips_what_the_money_left_cannot_pay()
    {
        var r = Rig(out _, out _);
        var tm = r.Tm;
        r.Gm.Gold = tm.Price_Balance[3] + tm.Price_Balance[10] - 1;
        // After slot 0 is paid for, the rest is one gold short of a level at 10, so neither of the
        // other two is counted.
        Assert.Equal(tm.Price_Balance[3], tm.AllUpgrade_Price_return());
        r.Gm.Gold = tm.Price_Balance[3] + tm.Price_Balance[10] * 2;
        // Enough for all three, so the price equals the whole balance.
        Assert.Equal(r.Gm.Gold, tm.AllUpgrade_Price_return());
        r.Gm.Gold = tm.Price_Balance[3] - 1;
        Assert.False(tm.is_PhraseAble());
        Assert.Equal(BigValue.Zero, tm.AllUpgrade_Price_return());
    }

    [Fact]
    public void Without_filled_slots_an_affordable_main_turret_is_bought()
    {
        var r = new TurretRig();
        r.Gm.Gold = 500;
        Assert.True(r.Tm.is_PhraseAble());
        // The main turret starts at level 0, so the 500 is the price of its first level; empty
        // slots add nothing.
        Assert.Equal((BigValue)500, r.Tm.AllUpgrade_Price_return());
        r.Tm.AllUpgrade();
        Assert.Equal(1, r.Tm.MainTurret_Lv);
    }

    [Fact]
    public void A_tap_with_nothing_affordable_buys_nothing_but_still_sounds()
    {
        var r = Rig(out var a, out _);
        r.Gm.Gold = 100;
        r.Tm.AllUpgrade();
        Assert.Equal(3, a.Item_Lv);
        Assert.Equal((BigValue)100, r.Gm.Gold);
        Assert.Equal(1, r.Count("Upgrade"));
    }

    [Fact]
    public void A_slot_at_the_cap_ends_the_pass_with_the_alert()
    {
        var r = Rig(out var a, out var b);
        var tm = r.Tm;
        b.Item_Lv = 0;
        b.Inforce_Lv = 19_999; // gold level 0: first in the gold order, and at the cap
        // More than the levels below cost, so only the cap can stop the purchase.
        r.Gm.Gold = 1_000_000;
        tm.AllUpgrade();
        Assert.Equal("This turret is at its highest level.", r.Alert);
        // Slot 1 is tried before slot 0 and the main turret, and its refusal leaves both of them
        // unbought.
        Assert.Equal((3, 0, 10), (a.Item_Lv, b.Item_Lv, tm.MainTurret_Lv));
        Assert.Equal((BigValue)1_000_000, r.Gm.Gold);
    }

    [Fact]
    public void Holding_with_a_large_balance_buys_200_levels_per_participant_per_tick()
    {
        var r = Rig(out var a, out var b);
        var tm = r.Tm;
        r.Gm.Gold = BigValue.FromDigits(1, 600);
        tm.AllUpgrade_Btn_Down();
        r.Step(40);
        // The first batch has landed within 40 frames: 3 + 200, and 10 + 200 twice.
        Assert.Equal((203, 210, 210), (a.Item_Lv, b.Item_Lv, tm.MainTurret_Lv));
        Assert.Equal(1, r.Count("Upgrade"));
        r.Step(5);
        // The next batch follows within 5 more frames, much sooner than the first.
        Assert.Equal((403, 410, 410), (a.Item_Lv, b.Item_Lv, tm.MainTurret_Lv));
        tm.AllUpgrade_Btn_Up();
        r.Step(20);
        // Twenty frames would be time for more batches, so unchanged levels show that the release
        // ended the hold.
        Assert.Equal((403, 410, 410), (a.Item_Lv, b.Item_Lv, tm.MainTurret_Lv));
        Assert.False(a.Upgrade_Btn_Press || b.Upgrade_Btn_Press || tm.MainUpgrade_Btn_Press);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }
}
