/*
 * Checks the shop from its configured prices and odds to the draw screens, the history and the
 * saves. Each test builds a Rig, which wraps a TurretRig world, picks out the shop and relic
 * managers and puts a recording server in place of the session. Actions go through Do, which runs
 * them in that world, and Step then advances frames so that reveals, labels and waiting saves can
 * catch up. Draw tests mostly compare totals before and after, because the exact items depend on
 * the world's random generator; where a certain result is needed, the odds table is overwritten or
 * the generator reseeded first.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Shop;
using Depthbreaker.Game.Tests.Turrets;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Tests.Shop;

public class ShopTests
{
    /// <summary>
    /// Stands in for the server session and only records: each save request adds one entry to both
    /// lists, so index i in At and in Records is the same save.
    /// </summary>
    private sealed class Saves : IServerSession
    {
        private readonly TurretRig _r;
        public Saves(TurretRig r) => _r = r;
        public readonly List<double> At = new();
        /// <summary>The record each save would write, built at the moment it was asked for.</summary>
        public readonly List<SaveData> Records = new();
        public bool is_Login => true;
        public string My_nickname => "";
        public void SaveJsonToServer(bool Exit)
        {
            At.Add(_r.Time);
            // The record goes through JSON and back, so the tests see what a stored save would
            // hold, detached from the live scene that later draws go on changing.
            Records.Add(SaveData.Parse(new SaveData(_r.Scene).ToJson(), new SaveData())!);
        }
    }

    private sealed class Rig
    {
        public readonly TurretRig R;
        public readonly Shop_manager Sm;
        public readonly Relic_manager Rm;
        public readonly Saves Saves;

        /// <summary>
        /// Tests that look at tiles, labels or buttons must pass ui: true; the others run on the
        /// managers alone.
        /// </summary>
        public Rig(bool ui = false)
        {
            R = new TurretRig(buildInterface: ui);
            Sm = R.World.Part<Shop_manager>()!;
            Rm = R.World.Relic_manager;
            Saves = new Saves(R);
            Sm.server = Saves;
            // The returned list is dropped on purpose: reading the sounds here empties them, so a
            // test that reads them later finds its own first sound at index 0.
            R.Sounds();
        }

        public void Do(Action a) => Test_world.In(R.World, a);

        /// <summary>Every copy a relic holds: the levels it took plus its progress.</summary>
        public int Copies_held() => Rm.Relic_list.SelectMany(g => g.Relic_informs)
            .Sum(x => Rm.Upgrade_balance.Take(x.Star_Lv + 1).Sum() + x.Last_Gasu);
    }

    /// <summary>
    /// With odds 0.5, 0.3, 0.15, 0.05 the running sums are 0.5, 0.8, 0.95 and 1. The bound is
    /// inclusive, so 0.8 gives degree 1 and 0.80001 gives degree 2. The odds 0.5, 0.2, 0.1, 0.1
    /// only reach 0.9: a roll of 0.85 still lands on degree 3, but 0.95 passes them all and falls
    /// back to 0.
    /// </summary>
    [Theory]
    [InlineData(0.8f, new[] { 0.5f, 0.3f, 0.15f, 0.05f }, 1)]
    [InlineData(0.5f, new[] { 0.5f, 0.3f, 0.15f, 0.05f }, 0)]
    [InlineData(0.80001f, new[] { 0.5f, 0.3f, 0.15f, 0.05f }, 2)]
    [InlineData(0f, new[] { 0.5f, 0.3f, 0.15f, 0.05f }, 0)]
    [InlineData(1f, new[] { 0.5f, 0.3f, 0.15f, 0.05f }, 3)]
    [InlineData(0.95f, new[] { 0.5f, 0.2f, 0.1f, 0.1f }, 0)]
    [InlineData(0.85f, new[] { 0.5f, 0.2f, 0.1f, 0.1f }, 3)]
    [InlineData(0.3f, new[] { 0f, 0f, 1f, 0f }, 2)]
    public void A_roll_falls_on_the_first_degree_whose_running_odds_reach_it_and_short_odds_leave_degree_0(float r, float[] odds, int degree)
    {
        Assert.Equal(degree, Shop_manager.Degree_of(r, odds));
    }

    [Fact]
    public void A_large_relic_batch_keeps_to_35_relics_and_every_copy_lands()
    {
        var x = new Rig();
        // Odds in proportion to the degrees' sizes make all 44 relics as likely, so the batch fills its 35 entries.
        x.Sm.Draw_Percent_list[0].Relic_Percent = new[] { 14 / 44f, 12 / 44f, 10 / 44f, 8 / 44f };
        List<Shop_manager.RelicItem_inform> list = null!;
        x.Do(() => list = x.Sm.Relic_Draw(0, 100));
        Assert.Equal(Shop_manager.Max_relic_entries, list.Count);
        // The cap limits the entries, not the copies: with 100 copies over 35 entries, repeats
        // raise an entry's Count, and the next check shows that no relic has two entries.
        Assert.Equal(100, list.Sum(e => e.Count));
        Assert.Equal(list.Count, list.Select(e => (e.DegreeNum, e.ItemNum)).Distinct().Count());
        // A copy ends up either in a relic or, when the relic can take no more, as one unit of
        // Refund_Dia, so the two together must account for the whole batch.
        Assert.Equal(100, x.Copies_held() + x.Rm.Refund_Dia);
        // The price that refunds are paid at follows the level of the latest draw: normal here,
        // epic after the second draw below.
        Assert.Equal(x.Sm.Relic_Normal_Price, x.Rm.current_PhrasePrice);

        x.Do(() => list = x.Sm.Relic_Draw(1, 1000));
        Assert.True(list.Count <= Shop_manager.Max_relic_entries);
        // Both sides run on from the first batch, 100 + 1000, because the panel has not been
        // closed and no refund has been paid out.
        Assert.Equal(1100, x.Copies_held() + x.Rm.Refund_Dia);
        Assert.Equal(x.Sm.Relic_Epic_Price, x.Rm.current_PhrasePrice);
    }

    [Fact]
    public void Paying_takes_count_times_the_price_and_not_enough_dia_takes_and_rolls_nothing()
    {
        var x = new Rig();
        // One dia short of the price of ten, the closest balance that must still be refused.
        x.R.Gm.Dia = x.Sm.Relic_Normal_Price * 10 - 1;
        int version = x.Sm.Draws_version;
        x.Do(() => x.Sm.Normal_Relic_Draw(10));
        Assert.Equal("Not enough dia.", x.R.Alert);
        Assert.Contains("Dont", x.R.Sounds());
        Assert.Equal(x.Sm.Relic_Normal_Price * 10 - 1, x.R.Gm.Dia);
        Assert.Equal(0, x.Copies_held());
        // An unchanged version shows that the refusal came before any roll, and the empty save
        // list that it asked for no save either.
        Assert.Equal(version, x.Sm.Draws_version);
        Assert.Empty(x.Saves.At);

        // Counts per kind before the draw; only the summed rise is compared later, so it does not
        // matter which kinds the epic odds give.
        var gasu = x.R.Tm.Turret_list.Select(k => k.Item_Gasu[0]).ToArray();
        x.R.Gm.Dia = 10_000;
        x.Do(() => x.Sm.Epic_Turret_Draw(5));
        Assert.Equal(10_000 - 5 * x.Sm.Turret_Epic_Price, x.R.Gm.Dia);
        Assert.Equal(5, x.R.Tm.Turret_list.Select((k, i) => k.Item_Gasu[0] - gasu[i]).Sum());
        x.Do(() => x.Sm.Normal_Relic_Draw(10));
        Assert.Equal(10_000 - 5 * x.Sm.Turret_Epic_Price - 10 * x.Sm.Relic_Normal_Price, x.R.Gm.Dia);
        // Exactly ten, with nothing added by the refused draw at the top of the test.
        Assert.Equal(10, x.Copies_held() + x.Rm.Refund_Dia);
        // The statistics count every copy drawn, by degree.
        Assert.Equal(15, x.R.World.Part<Depthbreaker.Game.Extras.Stats_keeper>()!.Draws.Sum());

        // A turret draw larger than the result tiles is refused before anything is taken.
        int dia = x.R.Gm.Dia;
        // The balance still covers many draws, so only the tile limit can be the reason for this
        // refusal.
        x.Do(() => x.Sm.Normal_Turret_Draw(x.Sm.Turret_tile_count + 1));
        Assert.Equal(dia, x.R.Gm.Dia);
    }

    [Fact]
    public void Three_turret_draws_of_one_kind_merge_into_one_entry_but_show_three_tiles()
    {
        var x = new Rig(ui: true);
        // Puts the whole chance on degree 0, which leaves three kinds, 0 to 2, and lets the kind
        // serve directly as an index into Turret_list.
        x.Sm.DrawTurret_Percent_list[0].Turret_Percent = new[] { 1f, 0f, 0f, 0f };
        int[] drawn = Array.Empty<int>();
        int before = 0;
        // Looks for a seed whose three turrets share a kind, about one seed in nine. If none
        // matched, drawn would stay empty and the length check after the loop would fail.
        for (int seed = 1; seed < 200; seed++)
        {
            // Reseeding must come right before the draw, with nothing else using the generator in
            // between, or the probe would predict a different sequence.
            x.R.Scene.Random.Reseed(seed);
            var probe = new Engine.GameRandom(seed);
            // The same generator the draw uses: two draws for the degree roll and kind of each turret.
            int k0 = -1; bool same = true;
            // NextUInt only uses up the degree roll, whose result is fixed by the odds; Range
            // gives the kind. The order of the two calls must match Turret_Draw, so a change to
            // how it rolls has to be repeated here.
            for (int i = 0; i < 3; i++) { probe.NextUInt(); int k = probe.Range(0, 3); if (k0 < 0) k0 = k; same &= k == k0; }
            if (!same) continue;
            before = x.R.Tm.Turret_list[k0].Item_Gasu[0];
            x.Do(() => drawn = x.Sm.Turret_Draw(0, 3));
            break;
        }
        Assert.Equal(3, drawn.Length);
        Assert.Single(drawn.Distinct());
        int kind = drawn[0];
        Assert.Equal(before + 3, x.R.Tm.Turret_list[kind].Item_Gasu[0]);
        // The history holds one merged entry with Count 3, while the returned array and the tiles
        // keep one element per turret.
        var entry = Assert.Single(x.Sm.History);
        Assert.Equal((false, kind, 3), (entry.Relic, entry.Item, entry.Count));

        // Gives the reveal time to uncover the tiles; the exit button checked below only appears
        // once it has ended.
        x.R.Step(200);
        var tiles = x.Sm.DrawTurret_items;
        Assert.Equal(new[] { true, true, true, false }, tiles.Take(4).Select(t => t.SceneObject.ActiveSelf));
        Assert.All(tiles.Take(3), t => Assert.Equal(("turret/" + kind + "/0", true), (t.Turret_img!.Sprite, t.item_obj!.ActiveSelf)));
        Assert.True(x.Sm.DrawTurretExit_obj!.ActiveSelf);
    }

    [Fact]
    public void Draw_saves_are_throttled_to_one_at_once_and_one_five_seconds_after_it()
    {
        var x = new Rig();
        x.R.Gm.Dia = 100_000;
        x.R.Step(600); // well past the start-up
        double t0 = x.R.Time;
        x.Do(() => x.Sm.Normal_Relic_Draw(1));
        // The three steps after the first draw add up to 700 frames and must carry the clock past
        // t0 + 5 seconds, or the second save would not have been made yet.
        x.R.Step(200);
        x.Do(() => x.Sm.Normal_Turret_Draw(1));
        x.R.Step(100);
        x.Do(() => x.Sm.Normal_Turret_Draw(1)); // joins the save already waiting
        x.R.Step(400);
        Assert.Equal(2, x.Saves.At.Count);
        Assert.Equal(t0, x.Saves.At[0], 3);
        // Each save holds the draws made before it: copies, dia and the history.
        Assert.Equal(1, x.Saves.Records[0].Relic_list.Sum(g => g.Relic_informs.Count(r => r.Star_Lv >= 0)));
        Assert.Equal(100_000 - x.Sm.Relic_Normal_Price, x.Saves.Records[0].Dia);
        Assert.Contains(Shop_manager.History_key, x.Saves.Records[0].Extras.Keys);
        // The second save is built when it is sent and not when it was requested, so it includes
        // both turret draws.
        Assert.Equal(100_000 - x.Sm.Relic_Normal_Price - 2 * x.Sm.Turret_Normal_Price, x.Saves.Records[1].Dia);
        // The wait runs from the first save, not from the second draw. The upper bound allows two
        // frames, since a save can only go out on a frame.
        Assert.InRange(x.Saves.At[1] - t0, 5.0 - 1e-4, 5.0 + 2 * TurretRig.Dt);
    }

    /// <summary>
    /// The step is the smaller of 1 / count and 0.1. Twelve tiles take 1/12 second each, while five
    /// would take 0.2 and are held to 0.1, so a full reveal lasts about a second at the longest.
    /// </summary>
    [Theory]
    [InlineData(12, 1f / 12f)]
    [InlineData(5, 0.1f)]
    [InlineData(35, 1f / 35f)]
    [InlineData(1, 0.1f)]
    public void The_reveal_steps_one_over_the_count_and_never_slower_than_a_tenth(int count, float step)
    {
        Assert.Equal(step, Shop_manager.Reveal_step(count), 6);
    }

    [Fact]
    public void A_ten_relic_draw_is_owned_at_once_then_uncovers_a_tile_each_step_and_closing_pays_the_refund()
    {
        var x = new Rig(ui: true);
        var top = x.Rm.relic_return(0, 0)!;
        // Level 7 is the last of the eight in Upgrade_balance, so further copies of this relic can
        // only become refunds.
        top.Star_Lv = 7;
        // Keeps the draw within degree 0, where the maxed relic is one of 14; a refund is likely
        // but not certain, so the checks below hold with or without one.
        x.Sm.Draw_Percent_list[0].Relic_Percent = new[] { 1f, 0f, 0f, 0f };
        x.R.Gm.Dia = 10 * x.Sm.Relic_Normal_Price;
        // The maxed relic already counts as many copies, so the draw is measured as a difference
        // from this value.
        int held = x.Copies_held();
        x.Do(() => x.Sm.Normal_Relic_Draw(10));
        int entries = x.Sm.History.Count;
        Assert.Equal(0, x.R.Gm.Dia);
        // Holds before any frame has run: ownership does not wait for the reveal, which is only
        // display.
        Assert.Equal(10, x.Copies_held() - held + x.Rm.Refund_Dia);
        Assert.True(x.Sm.DrawPanel_obj!.ActiveSelf);
        Assert.False(x.Sm.DrawExit_obj!.ActiveSelf);
        var tiles = x.Sm.DrawRelic_items;
        Assert.Equal(entries, tiles.Count(t => t.SceneObject.ActiveSelf));
        var sounds = x.R.Sounds();
        Assert.Equal(("Phrase", 1), (sounds[0], sounds.Count(s => s == "Tik")));
        // The first tile is uncovered along with the draw, and its Tik is the one counted just
        // above.
        Assert.Equal(1, tiles.Count(t => t.item_obj!.ActiveSelf));

        float step = Shop_manager.Reveal_step(entries);
        // Rounds one reveal step up to whole frames and adds one for rounding in the clock, enough
        // for the second tile but not the third. Min covers a draw that merged into a single
        // entry.
        x.R.Step((int)MathF.Ceiling(step / TurretRig.Dt) + 1);
        Assert.Equal(Math.Min(2, entries), tiles.Count(t => t.item_obj!.ActiveSelf));
        x.R.Step(150);
        Assert.Equal(entries, tiles.Count(t => t.item_obj!.ActiveSelf));
        Assert.True(x.Sm.DrawExit_obj.ActiveSelf);
        // One less than the entries, because the first Tik was already taken out when the sounds
        // were read above.
        Assert.Equal(entries - 1, x.R.Count("Tik"));
        var shown = tiles.Take(entries).Select(t => (t.item!.Degree, t.item.Index, t.DrawCount_txt!.Value)).ToList();
        // Tiles and history share one order, so tile i shows history entry i with its merged
        // count.
        Assert.Equal(x.Sm.History.Select(h => (h.Degree, h.Item, "x" + h.Count)), shown);

        int refund = x.Rm.Refund_Dia;
        x.Do(x.Sm.DrawPanel_Close);
        Assert.False(x.Sm.DrawPanel_obj.ActiveSelf);
        // Refund_Dia counts copies, not dia: 2 refunded copies pay 2 * Relic_Normal_Price. The
        // draw left the balance at 0, so all of it comes from closing the panel.
        Assert.Equal(refund * x.Sm.Relic_Normal_Price, x.R.Gm.Dia);
    }

    [Fact]
    public void Price_labels_are_white_when_the_dia_pays_price_times_count_and_follow_the_dia()
    {
        var x = new Rig(ui: true);
        x.Do(() => x.R.Ui.Panel_Open_Direct(UI_Type.Shop));
        x.R.Gm.Dia = 5 * x.Sm.Turret_Normal_Price;
        x.R.Step(5);
        bool[] White(Text?[] t) => t.Select(l => l!.Color == Theme.Affordable).ToArray();
        // The labels run normal x1, x5, x25, then epic x1, x5, x25. Dia for exactly five normal
        // draws pays the first two; whether it pays one epic draw depends on the configured price,
        // so that value is computed.
        Assert.Equal(new[] { true, true, false, x.R.Gm.Dia >= x.Sm.Turret_Epic_Price, false, false }, White(x.Sm.TurretPrice_txt));
        // The label shows the total for the button, so this text also ties the test to a normal
        // turret price of 50: 25 * 50 = 1,250.
        Assert.Equal("<sprite=1> 1,250", x.Sm.TurretPrice_txt[2]!.Value);
        x.R.Gm.Dia = 1_000_000;
        x.R.Step(5);
        Assert.All(White(x.Sm.TurretPrice_txt).Concat(White(x.Sm.RelicPrice_txt)), Assert.True);
        x.R.Gm.Dia = 0;
        x.R.Step(5);
        Assert.All(x.Sm.RelicPrice_txt, l => Assert.Equal(Theme.Unaffordable, l!.Color));
    }

    [Fact]
    public void The_odds_sheet_lists_every_degree_at_the_chosen_level()
    {
        var x = new Rig(ui: true);
        var screen = x.R.World.Part<Shop_screen>()!;
        x.Do(() => screen.Relic_odds[1].OnClick.Invoke());
        var odds = screen.Odds;
        Assert.True(odds.SceneObject.ActiveSelf);
        Assert.Equal((true, 1), (odds.Shown_relic, odds.Shown_level));
        var table = x.Sm.Draw_Percent_list[1].Relic_Percent;
        Assert.Equal(table.Select(p => Draw_odds_view.Percent_text(p)), odds.Percent_txt.Select(t => t.Value));
        Assert.Equal("Legendary", odds.Degree_txt[3].Value);
        // Each kind's share is the degree's odds split evenly over its kinds, so a degree with 8
        // relics shows an eighth of its odds.
        Assert.Equal("8 kinds · " + Draw_odds_view.Percent_text(table[3] / 8) + " each", odds.Each_txt[3].Value);

        // The same sheet is refilled for turrets, so its texts must change from relic to turret
        // figures while it is open.
        x.Do(() => screen.Turret_odds[0].OnClick.Invoke());
        Assert.Equal("3 kinds · " + Draw_odds_view.Percent_text(x.Sm.DrawTurret_Percent_list[0].Turret_Percent[0] / 3) + " each", odds.Each_txt[0].Value);

        // The sheet is one of the shop panel's popups.
        x.Do(() => x.R.Ui.Panel_Open_Direct(UI_Type.Shop));
        Assert.True(x.R.Ui.is_PopupExist(UI_Type.Shop));
        x.R.Ui.Popup_Close();
        Assert.False(odds.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_history_keeps_the_last_100_results_with_their_times_through_the_save_record()
    {
        var x = new Rig(ui: true);
        x.R.Gm.Dia = 1_000_000;
        // Equal kinds in a draw merge, so 25 turrets give far fewer than 25 entries. The 20 draws
        // need to average at least five entries each to fill the history to 100.
        for (int i = 0; i < 20; i++) x.Do(() => x.Sm.Epic_Turret_Draw(25));
        Assert.Equal(100, x.Sm.History.Count);
        // Index 0 is the newest result, and the rows on screen follow the same order.
        var newest = x.Sm.History[0];
        Assert.Equal(x.R.Scene.WallClock.Now.Date, newest.Time.Date);

        var json = new SaveData(x.R.Scene).ToJson();
        Assert.Contains("\"Draw_history\":[{\"Time\":", json);
        var screen = x.R.World.Part<Shop_screen>()!;
        x.Do(() => screen.History_button.OnClick.Invoke());
        var rows = screen.History.Rows;
        Assert.All(rows, r => Assert.True(r.Obj.ActiveSelf));
        Assert.Equal(x.Sm.Result_name(newest), rows[0].Name.Value);
        Assert.Equal("Epic turret draw", rows[0].Kind.Value);

        // Another world reads it back; a record without it, or with a broken one, has none.
        var y = new Rig();
        var record = SaveData.Parse(json, new SaveData(y.R.Scene))!;
        y.Do(() => LoadData.Load(y.R.Scene, record));
        Assert.Equal(x.Sm.History.Select(h => (h.Time, h.Relic, h.Level, h.Degree, h.Item, h.Count)),
            y.Sm.History.Select(h => (h.Time, h.Relic, h.Level, h.Degree, h.Item, h.Count)));
        // Three unusable forms: no key, an object where a list belongs, and a list whose items
        // cannot be read. The first pass also shows that loading replaces the history, as y still
        // holds the 100 entries from above.
        foreach (var stored in new[] { "{}", "{\"Draw_history\":{\"a\":1}}", "{\"Draw_history\":[1,{\"Time\":\"x\"},{\"Kind\":\"relic\"}]}" })
        {
            y.Do(() => LoadData.Load(y.R.Scene, SaveData.Parse(stored, new SaveData())!));
            Assert.Empty(y.Sm.History);
        }
        // An empty history leaves its key out of the record instead of writing an empty list.
        Assert.DoesNotContain("Draw_history", new SaveData(y.R.Scene).ToJson());
    }

    [Fact]
    public void Tapping_the_ten_relic_button_in_the_shop_draws_and_the_turret_tiles_open_the_turret_popup()
    {
        var x = new Rig(ui: true);
        var ui = UISystem.Of(x.R.Scene);
        ui.SetScreenSize(1080, 1920);
        var screen = x.R.World.Part<Shop_screen>()!;
        x.Do(() => x.R.Ui.Panel_Open_Direct(UI_Type.Shop));
        x.R.Step(2);
        // Goes through the real pointer path, so a button that is covered, hidden or off screen
        // fails the test. It needs the screen size set above, and the steps afterwards let the
        // screen react.
        void Tap(Button b)
        {
            var p = b.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;
            ui.Events.PointerDown(p);
            ui.Events.PointerUp(p);
            x.R.Step(2);
        }
        // Exactly the cost of both purchases, so the balance of 0 at the end shows that each was
        // charged once and no refund was paid.
        x.R.Gm.Dia = 10 * x.Sm.Relic_Normal_Price + 25 * x.Sm.Turret_Normal_Price;
        Tap(screen.Relic_tab);
        // The indexes are level and position in the configured counts: level 0 and the second
        // count, 10.
        Tap(screen.Relic_buttons[0, 1]);
        Assert.Equal(10, x.Copies_held());
        x.R.Step(200);
        // The result panel has to be closed before the turret tab can be tapped.
        Tap(screen.Relic_close);
        Assert.False(x.Sm.DrawPanel_obj!.ActiveSelf);

        Tap(screen.Turret_tab);
        Tap(screen.Turret_buttons[0, 2]);
        Assert.Equal(0, x.R.Gm.Dia);
        x.R.Step(200);
        Assert.All(x.Sm.DrawTurret_items, t => Assert.True(t.item_obj!.ActiveSelf));
        x.Do(x.Sm.DrawTurret_items[0].Panel_Open);
        Assert.Equal(UI_Type.Turret, x.R.Ui.current_Mode);
        Assert.True(x.R.Tm.ItemInform_panel_obj!.ActiveInHierarchy);
        Assert.Equal(x.Sm.DrawTurret_items[0].Turret_Num, x.R.Tm.See_item!.Turret_num);
    }

    [Fact]
    public void The_configured_shop_and_relic_data_are_complete_and_broken_files_are_refused()
    {
        var dir = Depthbreaker.Game.Building.GameOptions.DefaultContentDirectory;
        var w = new World_context(new Engine.Scene(), dir, false);
        var shop = Shop_settings.Load(w);
        // Other tests address buttons and labels by position in these lists, so changing a count
        // here also changes what they draw.
        Assert.Equal(new[] { 1, 5, 25 }, shop.Turret_counts);
        Assert.Equal(new[] { 1, 10, 100 }, shop.Relic_counts);
        Assert.True(shop.Relic_Normal_Price < shop.Relic_Epic_Price && shop.Turret_Normal_Price < shop.Turret_Epic_Price);
        for (int lv = 0; lv < 2; lv++)
        {
            // Odds that fall short of 1 would send the missing share of rolls to degree 0, as
            // Degree_of does with the short tables above.
            Assert.Equal(1f, shop.Draw_Percent_list[lv].Relic_Percent.Sum(), 4);
            Assert.Equal(1f, shop.DrawTurret_Percent_list[lv].Turret_Percent.Sum(), 4);
        }
        // The epic level is better at every degree above the lowest.
        for (int d = 1; d < 4; d++)
        {
            Assert.True(shop.Draw_Percent_list[1].Relic_Percent[d] > shop.Draw_Percent_list[0].Relic_Percent[d]);
            Assert.True(shop.DrawTurret_Percent_list[1].Turret_Percent[d] > shop.DrawTurret_Percent_list[0].Turret_Percent[d]);
        }

        var table = Relic_table.Load(w);
        Assert.Equal(44, table.Relics.Length);
        Assert.Equal(8, table.Upgrade_balance.Length);
        // Pairs each level's cost with the next one; a level may cost as much as the one before it
        // but never less.
        Assert.True(table.Upgrade_balance.Zip(table.Upgrade_balance.Skip(1)).All(p => p.First <= p.Second));
        var texts = new Engine.Localization.Localization();
        LocalizationLoader.LoadFolder(texts, Path.Combine(dir, LocalizationLoader.FolderName));
        foreach (var lang in new[] { "Korean", "English" })
        {
            texts.CurrentLanguage = lang;
            var names = table.Relics.Select(r => texts.Translate(Relic_manager.Term_Name + r.Name)).ToList();
            // A name still beginning with the term prefix is taken as a missing translation.
            Assert.DoesNotContain(names, n => n.StartsWith(Relic_manager.Term_Name, StringComparison.Ordinal));
            Assert.Equal(44, names.Distinct().Count());
        }
        // Higher degrees give more: the best relic of each degree beats the best of the one below.
        int Best(int d) => table.Relics.Where(r => r.Degree == d).Max(r => r.Bonuses.Sum());
        Assert.True(Best(1) > Best(0) && Best(2) > Best(1) && Best(3) > Best(2));

        // In turn: a price of 0, odds that add up to 0.95, and odds that add up to 1 but leave the
        // range 0 to 1, which a check of the sum alone would let through.
        foreach (var bad in new Func<Shop_settings>[]
        {
            () => new Shop_settings { Turret_Normal_Price = 1, Turret_Epic_Price = 1, Relic_Normal_Price = 1, Relic_Epic_Price = 0 },
            () => With_odds(shop, new[] { 0.5f, 0.3f, 0.1f, 0.05f }),
            () => With_odds(shop, new[] { 1.2f, -0.2f, 0f, 0f }),
        })
            Assert.Throws<ContentException>(() => bad().Check());
        Assert.Throws<ContentException>(() => new Relic_table { Upgrade_balance = new[] { 1, 2, 0, 4, 5, 6, 7, 8 }, Relics = table.Relics, Degrees_names = table.Degrees_names }.Check());
        // The same relics in reverse order are refused, so the order in the data file is part of
        // its format.
        Assert.Throws<ContentException>(() => new Relic_table { Upgrade_balance = table.Upgrade_balance, Relics = table.Relics.Reverse().ToArray(), Degrees_names = table.Degrees_names }.Check());
    }

    /// <summary>
    /// Copies the valid settings and swaps only the epic relic odds, so a refusal can only come
    /// from them. The arrays are shared with s, so they must not be changed through the copy.
    /// </summary>
    private static Shop_settings With_odds(Shop_settings s, float[] odds) => new()
    {
        Turret_Normal_Price = s.Turret_Normal_Price, Turret_Epic_Price = s.Turret_Epic_Price, Relic_Normal_Price = s.Relic_Normal_Price,
        Relic_Epic_Price = s.Relic_Epic_Price, Turret_counts = s.Turret_counts, Relic_counts = s.Relic_counts, Relic_tiles = s.Relic_tiles,
        Turret_tiles = s.Turret_tiles, History_length = s.History_length, DrawTurret_Percent_list = s.DrawTurret_Percent_list,
        Draw_Percent_list = new[] { s.Draw_Percent_list[0], new Shop_manager.Relic_DrawPercent { Relic_Percent = odds } },
    };
}
