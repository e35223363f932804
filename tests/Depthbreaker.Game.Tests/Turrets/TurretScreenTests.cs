/*
 * Drives the turret screen through pointer events and checks what its widgets show. The nested
 * helper builds the panel into its own canvas over the rig's world, turns a component into a
 * screen point and sends presses and drags there. Tests mostly write gold, levels or copy counts
 * straight into the managers, so a reload call or a few frames must follow before the widgets are
 * read. They then tap, drag, hold or press buttons and compare texts, colours, active flags and
 * sounds. A second class runs the full game interface to check that the screen's popups are
 * registered with the shell.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

// The turret screen built into a canvas of its own and driven through the real event system.
public class TurretScreenTests
{
    private sealed class Screen
    {
        /// <summary>
        /// The rig's defaults leave this world without an interface, with empty slots and with no
        /// gold or ruby, so a test adds just the state it needs.
        /// </summary>
        public readonly TurretRig R = new();
        public readonly Turret_screen S;
        public readonly UISystem Ui;
        public Turret_manager Tm => R.Tm;

        public Screen()
        {
            var scene = R.Scene;
            using (scene.MakeCurrent())
            {
                var canvas = scene.CreateObject("Test canvas");
                canvas.AddComponent<Canvas>();
                var panel = scene.CreateObject("Turret panel", canvas);
                RectTransform.Of(panel).Stretch(0f, 160f, 0f, 240f);
                S = R.World.Build_turret_panel(panel);
            }
            Ui = UISystem.Of(scene);
            Ui.SetScreenSize(1080, 1920);
            // One frame gives the new objects their first update. The sounds made so far are then
            // dropped, so a test reads back only the ones it causes itself.
            R.Step();
            R.Sounds();
        }

        /// <summary>
        /// Centre of the control in screen units, the same units the pointer events take. The
        /// component's object must carry a RectTransform.
        /// </summary>
        public Vector2 At(Component c) => c.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;

        /// <summary>
        /// Presses and releases at the control's centre without running a frame in between. The
        /// event system picks the target by position, so the control has to be on an open page with
        /// nothing in front of it.
        /// </summary>
        public void Tap(Component c)
        {
            var p = At(c);
            Ui.Events.PointerDown(p);
            Ui.Events.PointerUp(p);
        }

        public void Drag(Vector2 from, Vector2 to)
        {
            var e = Ui.Events;
            e.PointerDown(from);
            // Eight even moves, the last exactly on the target (8 / 8 = 1), make the pointer
            // travel as in a real drag instead of jumping at the release.
            for (int i = 1; i <= 8; i++) e.PointerMove(Vector2.Lerp(from, to, i / 8f));
            e.PointerUp(to);
        }
    }

    /// <summary>
    /// The bar shows both kinds of level added together, 10 + 5 = 15, while the price follows the
    /// gold level alone. Gold equal to the price, 809, is still enough; one less turns the price
    /// red and disables the button.
    /// </summary>
    [Fact]
    public void The_main_bar_shows_the_current_mode_price_white_or_red_and_hides_the_other_button()
    {
        var x = new Screen();
        var tm = x.Tm;
        tm.MainTurret_Lv = 10;
        tm.MainTurret_InforceLv = 5;
        x.R.Gm.Gold = 809;
        tm.TurretBar_Value_reload();
        var bar = tm.MainTurret_bar!;
        Assert.Equal("Main Turret <color=yellow> Lv.15", bar.Name_txt!.Value);
        Assert.Equal("+ 5", bar.Inforce_txt!.Value);
        Assert.Equal("<sprite=0>809", bar.Price_txt!.Value);
        Assert.Equal(Turret_Look.Affordable, bar.Price_txt.Color);
        Assert.True(bar.Phrase_Btn!.Interactable && bar.Phrase_Btn.SceneObject.ActiveSelf);
        Assert.False(bar.Inforce_Btn!.SceneObject.ActiveSelf);

        x.R.Gm.Gold = 808;
        x.R.Step(2); // the gold watcher sees the change at the next fixed step
        Assert.Equal(Turret_Look.Unaffordable, bar.Price_txt.Color);
        Assert.False(bar.Phrase_Btn.Interactable);

        // Ruby mode swaps the two buttons on the bar, so the gold button becomes hidden and not
        // merely disabled.
        x.Tap(x.S.Ruby_mode);
        Assert.Equal(Upgrade_Mode.Ruby, tm.upgrade_mode);
        Assert.Equal("<sprite=2>636", bar.InforcePrice_txt!.Value);
        Assert.False(bar.Phrase_Btn.SceneObject.ActiveSelf);
        Assert.True(bar.Inforce_Btn.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Two participants, slot 0 and the main turret, start at level 0 where a level costs 500. So
    /// 499 buys nothing, 500 buys one level, and 1,025 buys both for 1,000, shown as 1.00k. In ruby
    /// mode the million gold does not help, because the rig leaves ruby at zero.
    /// </summary>
    [Theory]
    // mode, gold, expected label, red
    [InlineData(0, 499, "<sprite=0> -", true)]
    [InlineData(0, 500, "<sprite=0>500", false)]
    [InlineData(0, 1_025, "<sprite=0>1.00k", false)] // slot and main turret both at level 0
    [InlineData(1, 1_000_000, "<sprite=2> -", true)]
    public void The_all_upgrade_label_shows_the_greedy_price_or_a_red_dash(int mode, int gold, string label, bool red)
    {
        var x = new Screen();
        x.R.Put(0, 1);
        x.R.Gm.Gold = gold;
        x.Tm.UpgradeMode_Change(mode);
        var text = mode == 0 ? x.Tm.UpgradePrice_txt! : x.Tm.InforcePrice_txt!;
        var shown = mode == 0 ? x.Tm.Upgrade_Btn! : x.Tm.Inforce_Btn!;
        // The mode decides which of the two buttons carries the label; the other one must be
        // inactive.
        var hidden = mode == 0 ? x.Tm.Inforce_Btn! : x.Tm.Upgrade_Btn!;
        Assert.Equal(label, text.Value);
        Assert.Equal(red ? Turret_Look.Unaffordable : Turret_Look.Affordable, text.Color);
        Assert.Equal(!red, shown.Interactable);
        Assert.False(hidden.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_all_upgrade_tap_with_the_label_shown_buys_each_participant_once()
    {
        // Main turret at 0 before slot 0 at 1: buying the main level redraws the label in the middle of the pass.
        var x = new Screen();
        var item = x.R.Put(0, 1, 0, 1);
        // Far more gold than the pass needs, so the result is limited by the rule of one level per
        // participant and not by the purse.
        x.R.Gm.Gold = 1_000_000;
        x.Tm.AllUpgrade();
        // One level each: main 0 to 1, slot 1 to 2. A participant visited twice would end higher.
        Assert.Equal((1, 2), (x.Tm.MainTurret_Lv, item.Item_Lv));
    }

    [Fact]
    public void An_empty_slot_hides_its_bar_and_its_preview_shows_the_unselected_colour()
    {
        var x = new Screen();
        // Kind 4, star 1, gold level 3 and ruby level 2, which the bar adds up to Lv.5. Slots 0, 1
        // and 3 stay empty.
        var item = x.R.Put(2, 4, 1, 3, 2);
        var bars = x.Tm.turret_bars;
        Assert.False(bars[0].SceneObject.ActiveSelf);
        Assert.True(bars[2].SceneObject.ActiveSelf);
        Assert.Equal("Howitzer <color=yellow> Lv.5", bars[2].Name_txt!.Value);
        Assert.Equal(Turret_Look.Unselected, x.Tm.turret_demos[0].Panel_img!.Color);
        Assert.Equal(Turret_Look.Degree_colors[1], x.Tm.turret_demos[2].Panel_img!.Color);
        Assert.False(x.Tm.turret_demos[0].Turret_img!.SceneObject.ActiveSelf);
        // Only the object at the item's own star index is lit; the ones below it stay off.
        Assert.Equal(new[] { false, true, false, false }, bars[2].Star_objs.Select(o => o!.ActiveSelf));
        Assert.Equal(x.Tm.Sprite_return(item), bars[2].Turret_img!.Sprite);
    }

    [Fact]
    public void The_owned_view_shows_only_owned_kinds_under_their_degree()
    {
        var x = new Screen();
        var tm = x.Tm;
        // 48 counts are 12 kinds with 4 stars each. All zero means nothing is owned, so the notice
        // shows and the degree headings go.
        tm.Load_Data(new int[48], null, 0, 0);
        Assert.True(tm.DontHave_Turret_obj!.ActiveSelf);
        Assert.All(tm.Degree_bars, d => Assert.False(d!.ActiveSelf));

        // The count is written directly, so the reload must follow before the bars and tiles
        // change.
        tm.Turret_list[7].Item_Gasu[1] = 2;
        tm.ItemPanel_reload();
        Assert.False(tm.DontHave_Turret_obj.ActiveSelf);
        Assert.Equal(new[] { false, false, true, false }, tm.Degree_bars.Select(d => d!.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 12).Select(k => k == 7), tm.Item_bars.Select(b => b!.ActiveSelf));
        // Tiles are indexed by kind * 4 + star, so kind 7 takes 28 to 31. All four show once one
        // star is owned, and the stars without copies are locked.
        var tiles = tm.Turret_items.Skip(28).Take(4).ToArray();
        Assert.All(tiles, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.Equal(new[] { true, false, true, true }, tiles.Select(t => t.Locked_obj!.ActiveSelf));
        Assert.Equal("2", tiles[1].Gasu_txt!.Value);

        // The collection page is opened first, so that the filter button is on screen for the
        // second tap.
        x.Tap(x.S.Collection_tab);
        x.Tap(x.S.All_filter);
        Assert.Equal(1, tm.View_Mode);
        Assert.All(tm.Degree_bars, d => Assert.True(d!.ActiveSelf));
        Assert.All(tm.Turret_items, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.False(tm.DontHave_Turret_obj.ActiveSelf);
    }

    [Fact]
    public void The_kind_popup_with_three_copies_shows_a_locked_fusion_in_progress()
    {
        var x = new Screen();
        var tm = x.Tm;
        tm.Load_Data(new int[48], null, 0, 0);
        tm.Turret_list[3].Item_Gasu[0] = 3;
        tm.Turret_list[3].Attack_Cool[0] = 0.35f;
        tm.Turret_list[3].Boom_Range = 2f;
        x.Tap(x.S.Collection_tab);
        tm.ItemPanel_reload();
        // Tile 12 is kind 3, star 0 (3 * 4 + 0).
        x.Tap(x.S.Tiles[12]);

        Assert.True(tm.ItemInform_panel_obj!.ActiveSelf);
        // The list covers everything since the screen was built, so the tab tap made no sound of
        // its own.
        Assert.Equal(new[] { "Pop" }, x.R.Sounds());
        Assert.Equal("Gatling", tm.TurretName_txt!.Value);
        // 0.35 is shown with one decimal and comes out as 0.3, not 0.4.
        Assert.Equal("0.3s", tm.CoolTime_txt!.Value);
        Assert.Equal("2m", tm.BoomRange_txt!.Value);
        Assert.Equal("3", tm.TurretGasu_txt!.Value);
        // Fusion takes five copies: the three owned are unlocked and the two missing ones are
        // locked.
        Assert.Equal(new[] { false, false, false, true, true }, tm.Fusion_Demos_1.Select(d => d.Locked_obj!.ActiveSelf));
        Assert.True(tm.Fusion_Demo_2!.Locked_obj!.ActiveSelf);
        Assert.Equal(1, tm.Fusion_Demo_2.Star_num);
        Assert.Equal("3 / 5", tm.FusionGasu_txt!.Value);
        // The fill stays at 0 with three of five copies, not at 0.6; with all five it is 1.
        Assert.Equal(0f, tm.Fusion_Fill!.FillAmount);
        Assert.False(tm.Fusion_Btn!.Interactable);
        Assert.True(tm.Select_Btn!.Interactable);
        Assert.False(tm.LeftBtn_obj!.ActiveSelf);
        Assert.True(tm.RightBtn_obj!.ActiveSelf);

        // Browse to the top star: the top-star view and only the left arrow.
        for (int i = 0; i < 3; i++) tm.Panel_Move_Right();
        Assert.Equal(3, tm.See_item!.Star_num);
        Assert.True(tm.FusionDis_obj!.ActiveSelf);
        Assert.False(tm.FusionAble_obj!.ActiveSelf);
        Assert.True(tm.LeftBtn_obj.ActiveSelf);
        Assert.False(tm.RightBtn_obj.ActiveSelf);
        // No copy of the top star is owned, so it cannot be equipped.
        Assert.False(tm.Select_Btn.Interactable);
    }

    [Fact]
    public void Fusing_five_copies_from_the_popup_updates_the_popup_and_the_collection()
    {
        var x = new Screen();
        var tm = x.Tm;
        tm.Turret_list[3].Item_Gasu[0] = 5;
        tm.ItemInform_Panel_reload(3, 0, false);
        x.R.Step();
        tm.Panel_menu!.Menu_reload(1);
        Assert.True(tm.Fusion_Btn!.Interactable);
        Assert.Equal(1f, tm.Fusion_Fill!.FillAmount);
        tm.Fusion_Btn.Press();
        // The five copies of star 0 are used up and become one copy of star 1, which appears on
        // tile 3 * 4 + 1 = 13.
        Assert.Equal((0, 1), (tm.TurretGasu_return(3, 0), tm.TurretGasu_return(3, 1)));
        Assert.Equal("0 / 5", tm.FusionGasu_txt!.Value);
        Assert.True(tm.Panel_menu!.Menu_list[1]!.ActiveSelf); // the fusion tab stays selected
        Assert.Equal("1", tm.Turret_items[13].Gasu_txt!.Value);
        Assert.Equal(new[] { "Fusion" }, x.R.Sounds());
    }

    /// <summary>
    /// The rig has emptied the slots, so the first free one is slot 0. The new item arrives there
    /// with no levels.
    /// </summary>
    [Fact]
    public void Equipping_from_the_popup_fills_the_first_empty_slot_and_closes_it()
    {
        var x = new Screen();
        var tm = x.Tm;
        tm.Turret_list[5].Item_Gasu[2] = 1;
        tm.ItemInform_Panel_reload(5, 2, true);
        tm.Select_Btn!.Press();
        Assert.Equal((5, 2), (tm.Selected_item[0].Turret_num, tm.Selected_item[0].Star_num));
        Assert.False(tm.ItemInform_panel_obj!.ActiveSelf);
        Assert.True(tm.turret_bars[0].SceneObject.ActiveSelf);
        Assert.True(tm.Turret_Selected_Slots[0].Selected_obj!.ActiveSelf);
        Assert.Equal("Lv.0", tm.Turret_Selected_Slots[0].Lv_txt!.Value);
    }

    [Fact]
    public void Dragging_a_slot_onto_another_swaps_them_and_onto_itself_or_outside_does_nothing()
    {
        // The failed drags come first: they must leave the item, the sound list and the handle as
        // they were, so that the swap at the end starts from a clean slot.
        var x = new Screen();
        var tm = x.Tm;
        var item = x.R.Put(0, 1, 0, 4);
        x.Tap(x.S.Collection_tab);
        var slots = tm.Turret_Selected_Slots;
        var from = x.At(slots[0]);

        x.Drag(from, from + new Vector2(30f, 0f));                // released on its own slot
        x.Drag(from, new Vector2(540f, 1700f));                  // released over the collection, no slot
        Assert.Same(item, tm.Selected_item[0]);
        Assert.Empty(x.R.Sounds());
        var handle = slots[0].Selected_obj!.GetComponent<Turret_DragDrop>()!;
        Assert.Equal(Vector2.Zero, handle.rectTransform!.AnchoredPosition); // snapped back
        Assert.Equal(1f, handle.canvasGroup!.Alpha);
        Assert.True(handle.canvasGroup.BlocksRaycasts);

        x.Drag(from, x.At(slots[3]));
        // The same item object moves to slot 3, and the empty entry, kind -1, takes its place in
        // slot 0. The vehicle's turrets follow.
        Assert.Same(item, tm.Selected_item[3]);
        Assert.Equal(-1, tm.Selected_item[0].Turret_num);
        Assert.True(slots[3].Selected_obj!.ActiveSelf);
        Assert.True(slots[0].UnSelected_obj!.ActiveSelf);
        Assert.Equal(new[] { "Button" }, x.R.Sounds());
        Assert.False(x.R.World.Vehicle.Turrets[0].SceneObject.ActiveSelf);
        Assert.True(x.R.World.Vehicle.Turrets[3].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Holding_the_buy_button_repeats_after_the_delay_and_the_release_adds_the_tap()
    {
        var x = new Screen();
        var tm = x.Tm;
        // Enough gold for the first twenty levels, so the purse never stops the repeat and the
        // counts depend on timing alone.
        x.R.Gm.Gold = x.R.Prices(0, 20);
        x.R.Step(2); // the gold watcher enables the button
        var buy = tm.MainTurret_bar!.Phrase_Btn!;
        var p = x.At(buy);
        x.Ui.Events.PointerDown(p);
        x.R.Step(40); // 0.4 s: the first held level
        Assert.Equal(1, tm.MainTurret_Lv);
        x.R.Step(10); // two more, 0.05 s apart
        Assert.Equal(3, tm.MainTurret_Lv);
        x.Ui.Events.PointerUp(p);
        Assert.Equal(4, tm.MainTurret_Lv); // the release is also a tap
        // A further 0.2 s without a press buys nothing, so the release has ended the repeat.
        x.R.Step(20);
        Assert.Equal(4, tm.MainTurret_Lv);

        x.Tap(buy);
        Assert.Equal(5, tm.MainTurret_Lv);
        Assert.Equal("<sprite=0>" + Depthbreaker.Game.Core.Gamemanager.BigValue_change(tm.Price_Balance[5]), tm.MainTurret_bar.Price_txt!.Value);
    }

    [Fact]
    public void The_slot_and_main_popups_show_levels_and_refund_from_their_buttons()
    {
        var x = new Screen();
        var tm = x.Tm;
        var item = x.R.Put(1, 6, 2, 12, 3);
        // The gold already spent on this item, which the reset pays back in full. As the rig
        // starts at zero gold, the balance afterwards is exactly 7,000.
        item.Gold_Price = 7_000;
        tm.turret_bars[1].Touch();
        Assert.True(tm.S_ItemInform_panel_obj!.ActiveSelf);
        Assert.Equal("Lv.15", tm.S_GoldLv_txt!.Value);
        Assert.Equal("+ 3", tm.S_RubyLv_txt!.Value);
        Assert.Equal("Railgun", tm.S_TurretName_txt!.Value);
        tm.SeeGoldLv_Reset();
        // The reset clears the 12 gold levels and keeps the 3 ruby levels, so the total drops from
        // 15 to 3.
        Assert.Equal("Lv.3", tm.S_GoldLv_txt.Value);
        Assert.Equal((BigValue)7_000, x.R.Gm.Gold);

        x.Ui.Events.PointerDown(new Vector2(540f, 255f)); // on the dim around the popup, which closes it
        x.Ui.Events.PointerUp(new Vector2(540f, 255f));
        Assert.False(tm.S_ItemInform_panel_obj.ActiveSelf);
        x.Tap(x.S.Main_info);
        Assert.True(tm.MainInform_panel_obj!.ActiveSelf);
        Assert.Equal("2m", tm.M_BoomRange_txt!.Value);
        Assert.Equal("<sprite=0>100", tm.M_Power_txt!.Value);
    }
}

/// <summary>
/// Uses a world with its normal interface, where the shell opens the panel and closes the popups.
/// Its list for the turret panel must equal the screen's own popups, since closing goes through
/// that list.
/// </summary>
public class TurretScreenInWorldTests
{
    [Fact]
    public void The_game_interface_carries_the_turret_screen_and_its_popups_close_through_the_shell()
    {
        var w = GameWorld.Create();
        // Keeps the scene current until the method ends, because the managers are called directly
        // here.
        using var _ = w.Scene.MakeCurrent();
        w.Scene.Step(0.02f);
        var tm = w.Turret_manager;
        var ui = w.UI_manager;
        ui.Panel_Open_Direct(Depthbreaker.Game.Core.UI_Type.Turret);
        Assert.NotNull(w.Turret_screen);
        Assert.Equal(w.Turret_screen!.Popups, ui.UI_informs[(int)Depthbreaker.Game.Core.UI_Type.Turret].Popup_list);
        Assert.True(tm.turret_bars[0].SceneObject.ActiveInHierarchy); // the new game's first slot is filled
        Assert.Equal("<sprite=0>500", tm.MainTurret_bar!.Price_txt!.Value);

        tm.ItemInform_Panel_reload(0, 0, true);
        Assert.True(ui.is_PopupExist(Depthbreaker.Game.Core.UI_Type.Turret));
        ui.Popup_Close();
        Assert.False(tm.ItemInform_panel_obj!.ActiveSelf);
    }
}
