/*
 * Exercises Turret_manager's bookkeeping through a TurretRig: each test puts copies or equipped
 * items in place, performs one player action, and compares counts, levels, money, sounds and the
 * vehicle's turrets. Actions without arguments work on the item last opened in an information
 * panel, so the matching panel reload has to come first. Many tests also check the knock-on
 * values, namely that a vehicle turret's damage is three times Damage_return and that the game's
 * Power equals All_Power_return.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

// Owned copies, fusion, equipping, unequipping, swapping, slot levels, rebirth and loading.
public class CollectionTests
{
    /// <summary>
    /// A clone, so the result stays a snapshot if the manager changes its counts later.
    /// </summary>
    private static int[] Stars(Turret_manager tm, int kind) => (int[])tm.Turret_list[kind].Item_Gasu.Clone();

    /// <summary>
    /// With 12 copies the presses leave 7, then 2, and the third finds too few: 2 left and 2 made.
    /// With 17 the third press still works (12, 7, 2), and only a fourth is refused.
    /// </summary>
    [Theory]
    // copies at the star, star, presses, copies left, copies of the next star
    [InlineData(12, 0, 3, 2, 2)]
    [InlineData(17, 0, 3, 2, 3)]
    [InlineData(17, 0, 4, 2, 3)]
    [InlineData(5, 2, 1, 0, 1)]
    [InlineData(4, 1, 1, 4, 0)]
    public void Fusion_turns_five_copies_into_one_of_the_next_star_once_per_press(int copies, int star, int presses, int left, int next)
    {
        var r = new TurretRig();
        var tm = r.Tm;
        tm.Turret_list[4].Item_Gasu[star] = copies;
        // Item_Fusion takes no arguments; the panel decides which kind and star it works on.
        tm.ItemInform_Panel_reload(4, star, false);
        for (int i = 0; i < presses; i++) tm.Item_Fusion();
        Assert.Equal(left, tm.TurretGasu_return(4, star));
        Assert.Equal(next, tm.TurretGasu_return(4, star + 1));
        // A refused press makes no sound, so the count is the smaller of the presses and the
        // fusions the copies allow: for 12 copies and 3 presses, min(3, 2) = 2.
        Assert.Equal(Math.Min(presses, copies / 5), r.Count("Fusion"));
    }

    [Fact]
    public void Fusion_at_the_top_star_does_nothing()
    {
        var r = new TurretRig();
        // Stars run from 0 to 3. Ten copies would pay for two fusions, so only the missing next
        // star can prevent them.
        r.Tm.Turret_list[9].Item_Gasu[3] = 10;
        r.Tm.ItemInform_Panel_reload(9, 3, false);
        r.Tm.Item_Fusion();
        Assert.Equal(new[] { 0, 0, 0, 10 }, Stars(r.Tm, 9));
        Assert.Empty(r.Sounds());
    }

    [Fact]
    public void Drawn_copies_are_added_and_bad_records_skipped()
    {
        var r = new TurretRig();
        var before = r.Tm.TurretGasu_Save_return();
        // A record holds kind, star and count. The second row is bad in turn by a kind past the
        // last one, a negative kind, a star past the last one and a negative count.
        r.Tm.Item_Get(new[]
        {
            new TurretItem_inform(7, 0, 3), new TurretItem_inform(7, 2, 1), new TurretItem_inform(7, 0, 2),
            new TurretItem_inform(12, 0, 5), new TurretItem_inform(-1, 0, 5), new TurretItem_inform(1, 4, 5), new TurretItem_inform(1, 0, -3),
        });
        var after = r.Tm.TurretGasu_Save_return();
        // Kind 7 starts at 7 * 4 = 28. Its two records for star 0 add up, 3 + 2 = 5, and star 2
        // sits at 30.
        Assert.Equal(before[28] + 5, after[28]);
        Assert.Equal(before[30] + 1, after[30]);
        // With the two expected changes put back, comparing the whole array shows that the bad
        // records altered no other entry.
        after[28] = before[28];
        after[30] = before[30];
        Assert.Equal(before, after);
        Assert.True(r.Tm.is_TurretItemExist(7));
    }

    [Fact]
    public void Saved_counts_are_kind_major_and_star_minor()
    {
        var r = new TurretRig();
        r.Tm.Turret_list[3].Item_Gasu[1] = 42;
        var a = r.Tm.TurretGasu_Save_return();
        // Twelve kinds with four stars each; kind 3 at star 1 is found at 3 * 4 + 1 = 13.
        Assert.Equal(48, a.Length);
        Assert.Equal(42, a[13]);
    }

    [Fact]
    public void Equip_goes_into_the_first_empty_slot_at_levels_0_and_takes_one_copy()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        r.Put(0, 1);
        r.Put(2, 2);
        // Slots 0 and 2 are filled, which leaves a gap at 1; the item must go there and not after
        // the last filled slot.
        Assert.Equal(1, tm.EmptySlot_Min());
        Assert.Equal(2, tm.ActiveTurret_Count());
        tm.Turret_list[5].Item_Gasu[1] = 2;
        tm.ItemInform_Panel_reload(5, 1, false);

        tm.Item_Select();

        var item = tm.Selected_item[1];
        Assert.Equal((5, 1, 0, 0), (item.Turret_num, item.Star_num, item.Item_Lv, item.Inforce_Lv));
        Assert.Equal(1, tm.TurretGasu_return(5, 1));
        var turret = r.World.Vehicle.Turrets[1];
        Assert.True(turret.SceneObject.ActiveSelf);
        Assert.Equal((5, 1), (turret.Turret_Num, turret.Star_Num));
        // Equipping has to refresh the vehicle's turret and the total power as well as the slot.
        Assert.Equal(tm.Damage_return(item) * 3, turret.Damage);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
        Assert.Equal(new[] { "Select" }, r.Sounds());
    }

    [Fact]
    public void Equip_with_every_slot_filled_is_refused_with_the_alert_and_the_refusal_sound()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        for (int i = 0; i < tm.Slot_count; i++) r.Put(i, i);
        tm.Turret_list[8].Item_Gasu[0] = 1;
        tm.ItemInform_Panel_reload(8, 0, false);
        // A separate array, because comparing Selected_item with itself would prove nothing.
        var before = tm.Selected_item.ToArray();

        tm.Item_Select();

        Assert.Equal(before, tm.Selected_item);
        // The refusal must come before the copy is taken, or the player would lose it.
        Assert.Equal(1, tm.TurretGasu_return(8, 0));
        Assert.Equal("All slots are full. Unequip a turret first.", r.Alert);
        Assert.Equal(new[] { "Dont" }, r.Sounds());
    }

    [Fact]
    public void Equip_without_a_copy_or_into_a_filled_slot_does_nothing()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        // No copy of this kind is owned yet, so the equip has nothing to take.
        tm.ItemInform_Panel_reload(6, 0, false);
        tm.Item_Select();
        Assert.Equal(0, tm.ActiveTurret_Count());
        var kept = r.Put(0, 1, 0, 30, 2);
        tm.Turret_list[6].Item_Gasu[0] = 1;
        // This overload names the slot. A copy is owned now, so only the filled slot can be the
        // reason for refusing.
        tm.Item_Select(new Turret_manager.Item_inform(6, 0), 0);
        Assert.Same(kept, tm.Selected_item[0]);
        Assert.Equal(1, tm.TurretGasu_return(6, 0));
        Assert.Empty(r.Sounds());
    }

    [Fact]
    public void Unequip_refunds_gold_and_ruby_without_bonuses_and_returns_the_copy()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        // A gold bonus is switched on so that a refund sent through the normal income path would
        // show up as more than 300.
        r.World.Relic_manager.All_Gold = 100;
        var item = r.Put(3, 4, 2, 5, 1);
        // The refund is read from the amounts recorded on the item, not worked out from its
        // levels, so the test can choose any figures.
        item.Gold_Price = 300;
        item.Ruby_Price = 20;
        // Counted after Put, so that only the effect of unequipping is measured.
        int copies = tm.TurretGasu_return(4, 2);

        tm.Item_UnSelect(3);

        Assert.Equal((BigValue)300, r.Gm.Gold);
        Assert.Equal((BigValue)20, r.Gm.Ruby);
        Assert.Equal("Refunded 300 gold and 20 ruby.", r.Alert);
        Assert.Equal(copies + 1, tm.TurretGasu_return(4, 2));
        Assert.Equal(-1, tm.Selected_item[3].Turret_num);
        Assert.False(r.World.Vehicle.Turrets[3].SceneObject.ActiveSelf);
        Assert.Equal(new[] { "UnSelect" }, r.Sounds());

        tm.Item_UnSelect(3); // an empty slot: nothing
        Assert.Equal((BigValue)300, r.Gm.Gold);
        // Reading the sounds clears them, so this sees only what the second call made.
        Assert.Empty(r.Sounds());
    }

    [Fact]
    public void Swapping_moves_items_with_their_levels_and_the_same_slot_or_outside_does_nothing()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        var item = r.Put(0, 2, 1, 12, 3);
        var car = r.World.Vehicle;

        tm.Slot_Change(0, 0);
        // Slots run from 0 to 5, so 6 is the first index past the end and -1 lies before the
        // start.
        tm.Slot_Change(0, 6);
        tm.Slot_Change(-1, 0);
        Assert.Same(item, tm.Selected_item[0]);
        Assert.Empty(r.Sounds());

        tm.Slot_Change(0, 3);
        // The same object moves, so its levels and recorded prices go with it; the empty entry of
        // slot 3 takes its place in slot 0.
        Assert.Same(item, tm.Selected_item[3]);
        Assert.Equal(-1, tm.Selected_item[0].Turret_num);
        Assert.False(car.Turrets[0].SceneObject.ActiveSelf);
        Assert.True(car.Turrets[3].SceneObject.ActiveSelf);
        // The vehicle's turrets follow the slots: the old position is switched off and the new one
        // takes on the item's damage.
        Assert.Equal(tm.Damage_return(item) * 3, car.Turrets[3].Damage);
        Assert.Equal(new[] { "Button" }, r.Sounds());
    }

    /// <summary>
    /// The price index is the level held before buying, in the mode's own track: 2 for ruby and 7
    /// for gold, though both rows have the same levels.
    /// </summary>
    [Theory]
    // mode, gold level, ruby level, price index
    [InlineData(Upgrade_Mode.Ruby, 7, 2, 2)]
    [InlineData(Upgrade_Mode.Gold, 7, 2, 7)]
    public void A_slot_level_charges_the_price_of_its_current_mode_level(Upgrade_Mode mode, int gold, int ruby, int priceIndex)
    {
        var r = new TurretRig();
        var tm = r.Tm;
        var item = r.Put(1, 3, 0, gold, ruby);
        tm.UpgradeMode_Change((int)mode);
        r.Gm.Gold = 10_000;
        r.Gm.Ruby = 10_000;
        tm.Item_Upgrade(item, 1);
        Assert.Equal(10_000 - tm.Price_Balance[priceIndex], mode == Upgrade_Mode.Ruby ? r.Gm.Ruby : r.Gm.Gold);
        // Exactly one level is gained over both tracks together.
        Assert.Equal(gold + ruby + 1, item.Item_Lv + item.Inforce_Lv);
        Assert.Equal(tm.Damage_return(item) * 3, r.World.Vehicle.Turrets[1].Damage);
        // Damage depends on the sum of the gold and ruby levels, so either row reads Power_balance
        // at 7 + 2 + 1 = 10.
        Assert.Equal(tm.Power_balance[gold + ruby + 1] * tm.Turret_list[3].Damage[0], tm.Damage_return(item));
    }

    [Fact]
    public void A_slot_at_the_cap_refuses_with_the_alert()
    {
        var r = new TurretRig();
        var item = r.Put(0, 0, 0, 19_999, 0);
        // Enough money for the price listed at this level, so it is the cap that refuses.
        r.Gm.Gold = r.Tm.Price_Balance[19_999];
        r.Tm.Item_Upgrade(item, 0);
        Assert.Equal(19_999, item.Item_Lv);
        Assert.Equal("This turret is at its highest level.", r.Alert);
    }

    [Fact]
    public void A_held_slot_buys_batches_and_releases_itself_when_the_money_runs_out()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        var item = r.Put(2, 1);
        // Money for 10,003 levels from 0, so the first batch is not limited by the balance.
        r.Gm.Gold = r.Prices(0, 10_000) + r.Prices(10_000, 3);
        tm.Upgrade_Btn_Down(2);
        r.Step(40);
        // One batch of 200 within 40 frames, with a single sound for the whole batch.
        Assert.Equal(200, item.Item_Lv);
        Assert.Equal(1, r.Count("Upgrade"));
        Assert.Equal(tm.Damage_return(item) * 3, r.World.Vehicle.Turrets[2].Damage);

        tm.Upgrade_Btn_Up(2);
        r.Step(10);
        // Ten frames after the release the level has not moved, so the hold has ended.
        Assert.Equal(200, item.Item_Lv);

        // Exactly three affordable levels from here: singles, then the hold lets go.
        r.Gm.Gold = r.Prices(200, 3);
        tm.Upgrade_Btn_Down(2);
        // Single levels come one at a time, so this takes more frames than a batch.
        r.Step(80);
        Assert.Equal(203, item.Item_Lv);
        // Upgrade_Btn_Up was not called for this second press; the hold cleared the flag itself.
        Assert.False(item.Upgrade_Btn_Press);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Slot_refunds_give_back_the_spent_amount_without_bonuses(bool ruby)
    {
        var r = new TurretRig();
        var tm = r.Tm;
        r.World.Relic_manager.All_Gold = 100;
        var item = r.Put(4, 6, 0, 7, 2);
        item.Gold_Price = 1_500;
        item.Ruby_Price = 40;
        // The resets act on the item shown in the slot panel, so it is opened for slot 4 first.
        tm.S_ItemInform_Panel_reload(item, 4);
        r.Sounds();

        if (ruby) tm.SeeRubyLv_Reset(); else tm.SeeGoldLv_Reset();

        // Gold has a bonus of 100 set and still comes back as exactly the 1,500 recorded on the
        // item.
        Assert.Equal(ruby ? BigValue.Zero : 1_500, r.Gm.Gold);
        Assert.Equal(ruby ? 40 : BigValue.Zero, r.Gm.Ruby);
        // Only the chosen track goes to 0, and the other keeps its levels.
        Assert.Equal(ruby ? (7, 0) : (0, 2), (item.Item_Lv, item.Inforce_Lv));
        Assert.Equal(ruby ? "40 ruby refunded." : "1.50k gold refunded.", r.Alert);
        Assert.Equal(tm.Damage_return(item) * 3, r.World.Vehicle.Turrets[4].Damage);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }

    [Fact]
    public void Rebirth_resets_gold_levels_only_and_refunds_nothing()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        var a = r.Put(0, 1, 0, 30, 4);
        var b = r.Put(5, 2, 1, 8, 0);
        // Spent amounts are set on both tracks, so that a refund or a wrongly cleared ruby record
        // would be noticed.
        a.Gold_Price = 999; a.Ruby_Price = 77;
        tm.MainTurret_Lv = 50; tm.MainTurret_InforceLv = 6;
        tm.MainGold_Price = 12_345; tm.MainRuby_Price = 678;
        int copies = tm.TurretGasu_return(1, 0);

        tm.Rebirth_reset();

        Assert.Equal((0, 4), (a.Item_Lv, a.Inforce_Lv));
        Assert.Equal((0, 0), (b.Item_Lv, b.Inforce_Lv));
        // The gold record is cleared along with the levels it paid for; otherwise a later unequip
        // would refund gold spent before the rebirth.
        Assert.Equal(BigValue.Zero, a.Gold_Price);
        Assert.Equal((BigValue)77, a.Ruby_Price);
        Assert.Equal((0, 6), (tm.MainTurret_Lv, tm.MainTurret_InforceLv));
        Assert.Equal((BigValue.Zero, (BigValue)678), (tm.MainGold_Price, tm.MainRuby_Price));
        Assert.Equal(copies, tm.TurretGasu_return(1, 0));
        Assert.Equal(BigValue.Zero, r.Gm.Gold);
        // The main turret keeps its 6 ruby levels, so its table index is 0 + 6, with a base damage
        // of 100 and the same factor of 3 as the slots.
        Assert.Equal(tm.Power_balance[6] * 100 * 3, r.World.Vehicle.Main_Turret!.Damage);
        Assert.Equal(tm.Damage_return(a) * 3, r.World.Vehicle.Turrets[0].Damage);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }

    [Fact]
    public void Loading_applies_counts_slots_and_levels_and_refreshes_the_vehicle()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        var gasu = new int[48];
        // Index 13 is kind 3 at star 1, and 47 is the last entry, kind 11 at star 3.
        gasu[13] = 9;
        gasu[47] = 2;
        var slots = new Turret_manager.Item_inform[6];
        for (int i = 0; i < 6; i++) slots[i] = new Turret_manager.Item_inform();
        slots[1] = new Turret_manager.Item_inform(3, 1) { Item_Lv = 40, Inforce_Lv = 2, Gold_Price = 5_000 };

        tm.Load_Data(gasu, slots, 120, 7);

        // Loading an equipped item leaves the counts alone: slot 1 holds kind 3 at star 1, and its
        // 9 spare copies stay 9.
        Assert.Equal(gasu, tm.TurretGasu_Save_return());
        var s1 = tm.Selected_item[1];
        Assert.Equal((3, 1, 40, 2, (BigValue)5_000), (s1.Turret_num, s1.Star_num, s1.Item_Lv, s1.Inforce_Lv, s1.Gold_Price));
        Assert.Equal((120, 7), (tm.MainTurret_Lv, tm.MainTurret_InforceLv));
        var car = r.World.Vehicle;
        Assert.True(car.Turrets[1].SceneObject.ActiveSelf);
        Assert.False(car.Turrets[0].SceneObject.ActiveSelf);
        Assert.Equal(tm.Damage_return(slots[1]) * 3, car.Turrets[1].Damage);
        // Gold and ruby levels add up for the main turret too: 120 + 7 = 127.
        Assert.Equal(tm.Power_balance[127] * 100 * 3, car.Main_Turret!.Damage);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }

    [Fact]
    public void A_damaged_record_loads_without_crashing_or_losing_turrets()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        // Sixty entries against the 48 that kinds and stars provide; the surplus must be ignored.
        var gasu = Enumerable.Repeat(1, 60).ToArray(); // longer than the catalogue
        // Index 2 is kind 0 at star 2, and its negative count is expected to load as 0.
        gasu[2] = -5;
        var slots = new Turret_manager.Item_inform?[]
        {
            null,
            new(40, 0),                                  // unknown kind
            new(2, 9),                                   // unknown star
            new(1, 1) { Item_Lv = -3, Inforce_Lv = 4 },
            new(), new(),
            new(5, 2),                                   // past the six slots: goes back to the collection
        };

        tm.Load_Data(gasu, slots, -1, 3);

        Assert.Equal(6, tm.Selected_item.Length);
        // The null record and those with an unknown kind or star become empty slots, while the
        // valid item keeps its place at index 3.
        Assert.Equal(new[] { -1, -1, -1, 1, -1, -1 }, tm.Selected_item.Select(i => i.Turret_num));
        // The negative gold level is raised to 0 and the valid ruby level beside it is kept.
        Assert.Equal((0, 4), (tm.Selected_item[3].Item_Lv, tm.Selected_item[3].Inforce_Lv));
        Assert.Equal(0, tm.TurretGasu_return(0, 2));
        // One copy comes from the counts and one from the seventh record, which has no slot to go
        // to.
        Assert.Equal(2, tm.TurretGasu_return(5, 2));
        // The main turret's levels are treated alike: -1 becomes 0 and 3 stays.
        Assert.Equal((0, 3), (tm.MainTurret_Lv, tm.MainTurret_InforceLv));
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }
}
