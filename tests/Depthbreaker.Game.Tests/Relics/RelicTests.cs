/*
 * Tests relics from drawing copies to the bonuses they give. Relic_Get turns copies into star
 * levels and counts surplus ones as a refund, which Relic_GetPanel_Close or the next draw pays
 * out. Value_reload sums the bonuses that turrets and texts then use. The remaining tests cover
 * loading stored relics, replacing the table from a sheet, and the tiles and popup. A star level
 * of -1 means not owned and 7 is the top, so a level L counts a bonus L + 1 times.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Tests.Turrets;

namespace Depthbreaker.Game.Tests.Relics;

public class RelicTests
{
    /// <summary>
    /// Each test gets its own rig, so changed relics and prices do not leak between tests. The
    /// interface is built only on request, because only the tile test looks at it.
    /// </summary>
    private static (TurretRig r, Relic_manager rm) Rig(bool ui = false)
    {
        var r = new TurretRig(buildInterface: ui);
        return (r, r.World.Relic_manager);
    }

    private static List<Relic_draw_entry> One(int degree, int num, int count) => new() { new Relic_draw_entry(degree, num, count) };

    [Theory]
    // copies, start level, start copies → level, copies toward the next, refund
    [InlineData(4, -1, 0, 1, 1, 0)]
    [InlineData(1, -1, 0, 0, 0, 0)]
    [InlineData(5, -1, 0, 1, 2, 0)]
    [InlineData(6, -1, 0, 2, 0, 0)]
    [InlineData(2, 1, 2, 2, 1, 0)]
    [InlineData(36, -1, 0, 7, 0, 0)]
    [InlineData(40, -1, 0, 7, 0, 4)]
    [InlineData(3, 7, 0, 7, 0, 3)]
    [InlineData(3, 6, 6, 7, 0, 1)]
    public void Copies_walk_the_star_levels_and_the_top_level_turns_the_rest_into_refund(int copies, int startLv, int startGasu, int lv, int gasu, int refund)
    {
        var (r, rm) = Rig();
        // Entry L + 1 is the number of copies needed to leave level L. Four copies from -1 spend 1
        // and then 2, reaching level 1 with one left. The full climb costs 1 + 2 + … + 8 = 36, so
        // 40 copies end at level 7 with 4 to refund.
        rm.Upgrade_balance = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var relic = rm.relic_return(1, 2)!;
        // Copies already held count with the new ones: level 1 with 2 held plus 2 drawn makes 4,
        // level 2 costs 3, and 1 is left over.
        relic.Star_Lv = startLv;
        relic.Last_Gasu = startGasu;
        Test_world.In(r.World, () => rm.Relic_Get(One(1, 2, copies), 100));
        Assert.Equal((lv, gasu, refund), (relic.Star_Lv, relic.Last_Gasu, rm.Refund_Dia));
    }

    [Fact]
    public void Unknown_relics_and_no_copies_change_nothing()
    {
        var (r, rm) = Rig();
        Test_world.In(r.World, () =>
        {
            // The entries are a degree past the last one, a number past the end of its group, a
            // negative degree, and counts of zero and below. Each must be passed over without an
            // exception or a refund.
            rm.Relic_Get(new List<Relic_draw_entry> { new(4, 0, 3), new(0, 99, 3), new(-1, 0, 3), new(0, 0, 0), new(0, 0, -5) }, 100);
        });
        Assert.All(rm.Relic_list.SelectMany(g => g.Relic_informs), x => Assert.Equal((-1, 0), (x.Star_Lv, x.Last_Gasu)));
        Assert.Equal(0, rm.Refund_Dia);
    }

    [Fact]
    public void Closing_the_result_panel_pays_the_refund_once_at_the_draw_price_with_its_alert()
    {
        var (r, rm) = Rig();
        var relic = rm.relic_return(0, 0)!;
        // At the top level no copy can raise the relic, so all three go to the refund: 3 × 100 =
        // 300, added to the 10 dia already held.
        relic.Star_Lv = 7;
        r.Gm.Dia = 10;
        Test_world.In(r.World, () => rm.Relic_Get(One(0, 0, 3), 100));
        Assert.Equal(3, rm.Refund_Dia);
        Assert.Equal(10, r.Gm.Dia); // nothing is paid before the panel closes

        Test_world.In(r.World, rm.Relic_GetPanel_Close);
        Assert.Equal(310, r.Gm.Dia);
        Assert.Equal("Relics at top level: 300 dia refunded.", r.Alert);
        Assert.Equal(0, rm.Refund_Dia);

        // The first close set the waiting refund to zero, so closing again has nothing to pay.
        Test_world.In(r.World, rm.Relic_GetPanel_Close);
        Assert.Equal(310, r.Gm.Dia);
    }

    [Fact]
    public void A_refund_still_waiting_is_paid_before_the_next_draw_starts_from_zero()
    {
        var (r, rm) = Rig();
        rm.relic_return(0, 0)!.Star_Lv = 7;
        r.Gm.Dia = 0;
        Test_world.In(r.World, () =>
        {
            rm.Relic_Get(One(0, 0, 2), 100);
            rm.Relic_Get(One(0, 0, 1), 300);
        });
        // The second draw first settles the waiting two copies at their own price, 2 × 100 = 200.
        // Its single copy then waits at 300. Using the new price for the old copies would have
        // paid 600.
        Assert.Equal(200, r.Gm.Dia);
        Assert.Equal((1, 300), (rm.Refund_Dia, rm.current_PhrasePrice));
    }

    [Fact]
    public void Totals_sum_each_owned_relic_by_its_star_level_and_critical_damage_starts_at_125()
    {
        var (r, rm) = Rig();
        Assert.Equal(new[] { 0, 0, 0, 0, 125, 0, 0, 0 }, Totals(rm));

        var all = rm.Relic_list.SelectMany(g => g.Relic_informs).ToList();
        var rnd = new Random(7);
        // The upper bound of Next is exclusive, so the levels run from -1 to 7 and the sums can
        // include unowned and top-level relics. The fixed seed repeats the same mix on each run.
        foreach (var x in all) x.Star_Lv = rnd.Next(-1, 8);
        // Writing Star_Lv directly does not update the totals, so they have to be summed again
        // before they are read.
        Test_world.In(r.World, rm.Value_reload);
        // The expected sum is worked out apart from the manager: level 0 counts a bonus once,
        // level 7 eight times, and unowned relics are left out.
        int Sum(Func<Relic_manager.Relic_inform, int> f) => all.Where(x => x.Star_Lv >= 0).Sum(x => f(x) * (x.Star_Lv + 1));
        Assert.Equal(new[]
        {
            Sum(x => x.Damage), Sum(x => x.AttackSpeed), Sum(x => x.Gold), Sum(x => x.Ruby),
            125 + Sum(x => x.CriDmg), Sum(x => x.CriPer), Sum(x => x.MoveSpeed), Sum(x => x.SkillSpeed),
        }, Totals(rm));

        // One relic alone: damage 5 at star level 2 counts three times.
        foreach (var x in all) x.Star_Lv = -1;
        var one = all.First(x => x.Damage > 0);
        one.Damage = 5;
        one.Star_Lv = 2;
        Test_world.In(r.World, rm.Value_reload);
        Assert.Equal(15, rm.All_Damage);
    }

    private static int[] Totals(Relic_manager rm) =>
        new[] { rm.All_Damage, rm.All_AttackSpeed, rm.All_Gold, rm.All_Ruby, rm.All_CriDmg, rm.All_CriPer, rm.All_MoveSpeed, rm.All_SkillSpeed };

    [Fact]
    public void New_totals_reach_the_turrets_of_the_vehicle_at_once()
    {
        var (r, rm) = Rig();
        r.Put(0, 0);
        var crit = rm.Relic_list.SelectMany(g => g.Relic_informs).First(x => x.CriPer > 0);
        var turret = r.World.Vehicle.Turrets[0];
        Assert.Equal(0f, turret.Cri_Per);
        // One copy lifts an unowned relic to level 0, so its bonus counts exactly once. The turret
        // stores the chance as a fraction, hence the division by 100: a bonus of 3 would give
        // 0.03.
        Test_world.In(r.World, () => rm.Relic_Get(One(crit.Degree, crit.Index, 1), 100));
        Assert.Equal(crit.CriPer / 100f, turret.Cri_Per, 5);
    }

    [Fact]
    public void A_stored_relic_without_a_star_level_is_not_owned_and_the_record_is_kept_within_the_table()
    {
        var (r, rm) = Rig();
        // The record mixes a relic without a level, a valid one, one with values out of range, a
        // bare number instead of an object, empty groups and a fifth group that the table lacks.
        // The load has to sort these out without shifting the places of the valid entries.
        const string stored = """
            {"Relic_list":[
              {"Degree":"Common","DegreeNum":0,"Relic_informs":[{"Name":"x","Last_Gasu":0},{"Name":"y","Star_Lv":3,"Last_Gasu":2},{"Star_Lv":99,"Last_Gasu":-4},7]},
              {"Degree":"Rare","DegreeNum":1,"Relic_informs":[]},{"Relic_informs":[]},{"Relic_informs":[]},
              {"Degree":"Extra","DegreeNum":4,"Relic_informs":[{"Star_Lv":5}]}
            ]}
            """;
        rm.relic_return(1, 0)!.Star_Lv = 4; // owned before the load; the record says otherwise
        var record = SaveData.Parse(stored, new SaveData(r.Scene))!;
        Test_world.In(r.World, () => LoadData.Load(r.Scene, record));

        var d0 = rm.Relic_list[0].Relic_informs;
        Assert.Equal((-1, 0), (d0[0].Star_Lv, d0[0].Last_Gasu));
        Assert.Equal((3, 2), (d0[1].Star_Lv, d0[1].Last_Gasu));
        // Level 99 is brought down to the top level 7 and the negative copy count up to 0.
        Assert.Equal((7, 0), (d0[2].Star_Lv, d0[2].Last_Gasu));
        Assert.Equal(-1, d0[3].Star_Lv); // not a relic object
        // The record lists nothing for this group, so the level 4 set before the load has to go; a
        // load replaces ownership and does not merge it.
        Assert.Equal(-1, rm.relic_return(1, 0)!.Star_Lv);
        Assert.Equal("Rusty_Pick", d0[0].Name); // names and bonuses come from the table
        Assert.Equal(4, rm.Relic_list.Length);

        // Written back whole, in table order, and read again to the same levels.
        var again = SaveData.Parse(new SaveData(r.Scene).ToJson(), new SaveData())!;
        // The save holds the full table, including groups that were empty in the record, so the
        // group sizes match those of the manager again.
        Assert.Equal(rm.Relic_list.Select(g => g.Relic_informs.Count), again.Relic_list.Select(g => g.Relic_informs.Count));
        Assert.Equal((3, 2, "Miner_Lamp"), (again.Relic_list[0].Relic_informs[1].Star_Lv, again.Relic_list[0].Relic_informs[1].Last_Gasu, again.Relic_list[0].Relic_informs[1].Name));
        Assert.Equal(rm.Relic_list[0].Relic_informs[1].Damage, again.Relic_list[0].Relic_informs[1].Damage);
    }

    [Fact]
    public void The_sheet_replaces_the_table_up_to_its_first_bad_row_and_a_failed_request_changes_nothing()
    {
        var (_, rm) = Rig();
        var table = Relic_manager.Sheet_export(rm.Relic_list);
        // The export starts with a heading row, which is skipped because Apply_sheet is given data
        // rows only. Empty lines, such as one after a final line break, are dropped too.
        var rows = table.Split('\n').Skip(1).Where(l => l.Length > 0).ToArray();
        Assert.Equal(44, rows.Length);

        rm.relic_return(0, 0)!.Star_Lv = 5;
        // Empty text stands for a failed request: the result is -1 and not 0, and the level set
        // just before is untouched.
        Assert.Equal(-1, rm.Apply_sheet(""));
        Assert.Equal(5, rm.relic_return(0, 0)!.Star_Lv);

        Assert.Equal(44, rm.Apply_sheet(string.Join("\n", rows) + "\n"));
        Assert.Equal(-1, rm.relic_return(0, 0)!.Star_Lv); // a refresh starts every relic again unowned
        // The group sizes add up to the rows applied: 14 + 12 + 10 + 8 = 44.
        Assert.Equal(new[] { 14, 12, 10, 8 }, rm.Relic_list.Select(g => g.Relic_informs.Count));
        Assert.Equal(table, Relic_manager.Sheet_export(rm.Relic_list));

        // Works on a copy of the rows, so each case has a single bad row and the next one starts
        // from good data again.
        string[] Broken(int at, string cells) { var c = (string[])rows.Clone(); c[at] = cells; return c; }
        // In order: a cell too few, a cell that is not a number, a degree past the last group, and
        // a negative number in the third cell.
        foreach (var bad in new[] { "Rock\t0\t1\t0\t0\t0\t0\t0\t0", "Rock\t0\tx\t0\t0\t0\t0\t0\t0\t0", "Rock\t4\t1\t0\t0\t0\t0\t0\t0\t0", "Rock\t0\t-1\t0\t0\t0\t0\t0\t0\t0" })
        {
            // The bad row is at index 20, so the 20 rows before it are applied and the good ones
            // after it are not. Reading on would give 43.
            Assert.Equal(20, rm.Apply_sheet(string.Join("\n", Broken(20, bad))));
            Assert.Equal(20, rm.Relic_count);
        }
        // A carriage return at the end of a row is read past; the sheet's own degree order gives the places.
        Assert.Equal(2, rm.Apply_sheet("B\t1\t1\t0\t0\t0\t0\t0\t0\t2\r\nA\t0\t3\t0\t0\t0\t0\t0\t0\t0\r\n"));
        // Row A comes second but has degree 0, so it is found at (0, 0) while its TotalNum is 1,
        // its place in the sheet counted from zero.
        Assert.Equal(("A", 0, 1), (rm.relic_return(0, 0)!.Name, rm.relic_return(0, 0)!.Index, rm.relic_return(0, 0)!.TotalNum));
        Assert.Equal(2, rm.relic_return(1, 0)!.SkillSpeed);
    }

    [Fact]
    public void Tiles_and_the_information_popup_show_levels_progress_and_the_bonuses_at_the_level()
    {
        var (r, rm) = Rig(ui: true);
        var screen = r.World.Part<Relic_screen>()!;
        Assert.Equal(44, rm.items.Length);
        Assert.Equal(44, screen.Tiles.Length);
        rm.Upgrade_balance = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        // A relic with a gold bonus but no damage is chosen so that the popup must show one bonus
        // line and hide another.
        var gold = rm.Relic_list.SelectMany(g => g.Relic_informs).First(x => x.Gold > 0 && x.Damage == 0);
        gold.Gold = 4;
        // The tiles lie in one flat row in table order, so the position is the size of the groups
        // before plus the index within its own. Degree 1, index 2 gives 14 + 2 = 16.
        int n = rm.Relic_list.Take(gold.Degree).Sum(g => g.Relic_informs.Count) + gold.Index;
        var tile = rm.items[n];

        Assert.True(tile.Locked_obj!.ActiveSelf);
        Assert.Equal("0 / 1", tile.LastGasu__txt!.Value);
        Test_world.In(r.World, () => rm.Relic_informPanel_Open(gold));
        Assert.True(screen.Popup.ActiveInHierarchy);
        Assert.Equal(rm.Relic_name(gold), rm.SeeItem_Name_txt!.Value);
        // The relic is not owned yet, but the popup shows the bonus of its first level, 4 × 1, and
        // not zero.
        Assert.Equal("+ 4%", rm.See_Gold_txt!.Value);
        Assert.True(rm.Gold_obj!.ActiveSelf);
        Assert.False(rm.Damage_obj!.ActiveSelf);
        Assert.Contains("Pop", r.Sounds());

        Test_world.In(r.World, () => rm.Relic_Get(One(gold.Degree, gold.Index, 4), 100));
        Assert.False(tile.Locked_obj.ActiveSelf);
        // Four copies pay 1 and 2 to reach level 1, and the one left counts toward the 3 needed
        // next. The bar is therefore a third full, and only the star object at index 1 is lit.
        Assert.Equal("1 / 3", tile.LastGasu__txt.Value);
        Assert.Equal(1f / 3f, tile.Fill_img!.FillAmount, 4);
        Assert.Equal(new[] { false, true, false, false, false, false, false, false }, tile.Star_obj.Select(s => s!.ActiveSelf));

        gold.Star_Lv = 7;
        // The level is changed directly, so the tile and the popup have to be redrawn by hand. At
        // level 7 the bonus counts eight times, 4 × 8 = 32.
        Test_world.In(r.World, () => { rm.Relic_item_reload(); rm.Relic_informPanel_Open(gold); });
        Assert.Equal("Max", tile.LastGasu__txt.Value);
        Assert.Equal("+ 32%", rm.See_Gold_txt.Value);
        Assert.Equal("+ " + rm.All_Gold + "%", rm.All_Gold_txt!.Value);
        Assert.Equal(rm.All_CriDmg + "%", rm.All_CriDmg_txt!.Value);

        r.Ui.Popup_Close();
        Assert.True(screen.Popup.ActiveSelf); // the relic panel is not the one in view
        // Popup_Close acts on the panel in front, so the same call that left the popup open closes
        // it once the relic panel has been opened.
        Test_world.In(r.World, () => r.Ui.Panel_Open_Direct(UI_Type.Relic));
        r.Ui.Popup_Close();
        Assert.False(screen.Popup.ActiveSelf);
    }
}
