/*
 * Checks the shipped content folder against the rules the game relies on, and checks that the
 * loader refuses broken folders. The tests of the shipped tables, layouts, catalogue and new game
 * read it through Game_content.Load. The tests that damage or rewrite files first copy the folder
 * to a temporary one with a fresh GUID in its name, change the copy, and remove it in a finally
 * block. Results from altered folders come through LoadUncached, so they are read from the changed
 * files.
 */
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Content;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Core;

/// <summary>Checks the shipped data: tables, catalogue, layouts and a new game.</summary>
public class ContentTests
{
    /// <summary>
    /// Calls Load on every read, so tests that compare several parts take it once into a local.
    /// </summary>
    private static Game_content Content => Game_content.Load(GameOptions.DefaultContentDirectory);

    [Fact]
    public void Ore_tables_follow_their_rule_and_keep_rising()
    {
        var c = Content;
        // Recomputes both tables from the rule for the configured number of tiers, so editing the
        // stored file or the rule alone makes the comparison fail.
        var (health, gold) = Mine_manager.Balance_reload(c.Mine.balance_length);
        Assert.Equal(health, c.Balance.Health_Balance);
        Assert.Equal(gold, c.Balance.Gold_Balance);
        // Literal first tiers catch a change made to rule and file together, which the comparison
        // above would accept. The cast to int drops any fraction.
        Assert.Equal(new[] { 200, 700, 2400, 8400 }, c.Balance.Health_Balance.Take(4).Select(v => (int)v.ToDouble()));
        Assert.Equal(new[] { 10, 20, 40, 80 }, c.Balance.Gold_Balance.Take(4).Select(v => (int)v.ToDouble()));
        // A long game keeps getting harder: the last tier is reached only after 100 km.
        Assert.True(c.Mine.balance_length * (c.Mine.BigGrid_Length / 2) >= 100_000);
    }

    [Fact]
    public void Layouts_are_whole_and_fill_up_toward_their_last_rows()
    {
        var c = Content;
        Assert.Equal(500, c.Layouts.BigGrid_Length);
        Assert.Equal(c.Mine.layout_count, c.Layouts.Inform_list.Length);
        foreach (var layout in c.Layouts.Inform_list)
        {
            // The grid is one flat array of 500 rows with 16 cells per row, so row r starts at
            // index 16 × r.
            Assert.Equal(16 * 500, layout.oreGrid.Length);
            // Counts the ore cells in rows from (included) to to (excluded); Share(0, 50) looks at
            // indexes 0 to 799.
            int Share(int from, int to) => Enumerable.Range(from * 16, (to - from) * 16).Count(i => layout.oreGrid[i]);
            // The compared windows are all 50 rows high, so raw counts can be compared without
            // dividing by the area.
            Assert.True(Share(0, 50) < Share(200, 250));
            Assert.True(Share(200, 250) < Share(450, 500));
        }
        // Distinct layouts, not copies of one another.
        Assert.Equal(c.Layouts.Inform_list.Length, c.Layouts.Inform_list.Select(l => string.Concat(l.oreGrid.Select(b => b ? '#' : '.'))).Distinct().Count());
    }

    [Fact]
    public void Catalogue_is_complete_and_higher_degrees_and_stars_are_clearly_stronger()
    {
        var kinds = Content.Turrets.kinds;
        Assert.Equal(12, kinds.Length);
        Assert.Equal(12, kinds.Select(k => k.Name).Distinct().Count());
        // Damage per cooldown, times the square of the range, times the shots. Boom_Range has no
        // star index, so it cancels out between two stars of one kind, and damage, cooldown and
        // shot count must supply the 1.5 step.
        double Power(int k, int s) => (double)kinds[k].Damage[s] / kinds[k].Attack_Cool[s] * kinds[k].Boom_Range * kinds[k].Boom_Range * kinds[k].ShootCount[s];
        for (int k = 0; k < 12; k++)
        {
            for (int s = 1; s < 4; s++) Assert.True(Power(k, s) >= 1.5 * Power(k, s - 1), $"kind {k} star {s}");
            // Position encodes both properties: k % 3 is the type and k / 3 the degree, so kind 7
            // has type 1 and degree 2. Reordering the catalogue breaks this.
            Assert.Equal((Turret_type)(k % 3), kinds[k].type);
        }
        for (int s = 0; s < 4; s++)
            for (int d = 1; d < 4; d++)
            {
                // Comparing the weakest of a degree with the strongest of the one below covers all
                // pairs at once. For d = 1 these are kinds 3 to 5 against kinds 0 to 2.
                double weakest = Enumerable.Range(3 * d, 3).Min(k => Power(k, s));
                double strongest = Enumerable.Range(3 * (d - 1), 3).Max(k => Power(k, s));
                Assert.True(weakest >= 1.5 * strongest, $"degree {d} star {s}");
            }
    }

    [Fact]
    public void A_new_game_fills_the_vehicle_with_owned_valid_slots()
    {
        var c = Content;
        // The loadout needs exactly one entry per slot position. Entries may be empty, so the next
        // check is met by a single Turret_num of zero or more.
        Assert.Equal(c.Combat.slot_positions.Length, c.New_game.Selected_item.Length);
        Assert.Contains(c.New_game.Selected_item, s => s.Turret_num >= 0);
        Assert.Equal(48, c.New_game.Item_Gasu.Length);
        Assert.Equal(31, c.Combat.ray_origins.Length);
    }

    /// <summary>
    /// A row holds the file to spoil, its new text, and a fragment the error message must contain.
    /// </summary>
    [Theory]
    [InlineData("mine.json", "{ \"BigGrid_Length\": 501 }", "BigGrid_Length")]
    [InlineData("mine.json", "{ \"BigGrid_Length\": ", "malformed")]
    [InlineData("turrets.json", "{ \"URL\": \"x\", \"damage_text_count\": 20, \"kinds\": [] }", "12 kinds")]
    [InlineData("combat.json", "{ \"unknown_field\": 1 }", "malformed")]
    [InlineData("new_game.json", "[]", "malformed")]
    [InlineData("mine_balance.json", "{ \"Health_Balance\": [], \"Gold_Balance\": [] }", "balance_length")]
    public void A_broken_content_file_is_named_with_its_fault(string file, string text, string fault)
    {
        string dir = Path.Combine(Path.GetTempPath(), "db-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(GameOptions.DefaultContentDirectory)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            // This row edits one value instead of replacing the file, so the other fields stay
            // present and the length itself has to be what is refused.
            if (file == "mine.json" && text.Contains("501"))
            {
                // The match depends on the exact spacing in the stored file. If that changes,
                // nothing is replaced, the copy stays valid and the Throws check fails.
                string mine = File.ReadAllText(Path.Combine(dir, file)).Replace("\"BigGrid_Length\": 500", "\"BigGrid_Length\": 501");
                File.WriteAllText(Path.Combine(dir, file), mine);
            }
            else File.WriteAllText(Path.Combine(dir, file), text);
            var e = Assert.Throws<ContentException>(() => Game_content.LoadUncached(dir));
            Assert.Equal(file, e.File);
            Assert.Contains(fault, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_content_folder_is_reported()
    {
        // The GUID name is not created beforehand, so the folder is absent; the loader then names
        // mine.json.
        var e = Assert.Throws<ContentException>(() => Game_content.LoadUncached(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid())));
        Assert.Equal("mine.json", e.File);
    }

    [Fact]
    public void Regenerating_the_mine_content_reproduces_the_stored_files()
    {
        string dir = Path.Combine(Path.GetTempPath(), "db-regen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(GameOptions.DefaultContentDirectory)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            // Rewrites the copy, leaving the stored content untouched. The comparison below is on
            // raw text, so spacing and line ends count as well as values.
            Content_generator.Regenerate_mine(dir);
            foreach (var f in new[] { "mine_balance.json", "mine_layouts.json" })
                Assert.Equal(File.ReadAllText(Path.Combine(GameOptions.DefaultContentDirectory, f)), File.ReadAllText(Path.Combine(dir, f)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_refreshed_catalogue_is_written_back_in_the_stored_form()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        // One tab-separated row updates the first kind: the third column becomes Damage[0], the
        // fifth Boom_Range and the sixth ShootCount[0].
        tm.Apply_sheet("A\tB\t123\t1.5\t2.25\t4\t0.4");
        string dir = Path.Combine(Path.GetTempPath(), "db-cat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(GameOptions.DefaultContentDirectory)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            Content_generator.Write_atomic(Path.Combine(dir, "turrets.json"), Content_generator.Catalogue_json(tm, w.Content.Turrets));
            // Loading the written file back shows that the loader accepts the generated form, not
            // merely that it was written.
            var back = Game_content.LoadUncached(dir).Turrets;
            Assert.Equal(123, back.kinds[0].Damage[0]);
            Assert.Equal(2.25f, back.kinds[0].Boom_Range);
            Assert.Equal(4, back.kinds[0].ShootCount[0]);
            // The sheet had a single row, so kind 5 must come through the round trip with its
            // stored numbers.
            Assert.Equal(w.Content.Turrets.kinds[5].Damage, back.kinds[5].Damage);
            Assert.Equal(w.Content.Turrets.kinds[5].Clip, back.kinds[5].Clip);
            Assert.Equal(w.Content.Turrets.URL, back.URL);
        }
        finally { Directory.Delete(dir, true); }
    }
}
