/*
 * Checks what the player sees in the mine by building a GameWorld, triggering hits, gold or depth
 * changes, and reading the resulting numbers, offsets, chips and colours. Actions on game objects
 * run through Test_world.In, which gives them the world they belong to, and w.Step then advances
 * the frame-driven parts. Effects must stay cosmetic, so several tests also check that gold,
 * transforms or health bookkeeping are untouched. The restart test is the one that writes to disk,
 * in a folder removed after the test.
 */
using System.Numerics;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

/// <summary>The mine's look: floating-number density and colours, cracks, shakes, chips, the floor, gold per second.</summary>
public class MineLookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name keeps
    /// parallel or repeated runs out of one another's stored settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "db-look-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Most cases never create the folder, and deleting a missing one would throw, hence the
        // check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Returns how many damage numbers the action emitted, as the difference of a running total.
    /// Counting the live ones instead would also pick up numbers left over from earlier steps.
    /// </summary>
    private static long Shown(GameWorld w, Action show)
    {
        long before = w.Damage_numbers.EmittedTotal;
        Test_world.In(w, show);
        return w.Damage_numbers.EmittedTotal - before;
    }

    [Theory]
    // density, numbers at one spot in one frame, one far away: shown
    [InlineData(Number_density.All, 3)]
    [InlineData(Number_density.Fewer, 2)]
    [InlineData(Number_density.Off, 0)]
    public void Density_keeps_one_number_per_spot_and_frame_or_none(Number_density density, int shown)
    {
        var w = Test_world.Create();
        w.Gamemanager.Density = density;
        Assert.Equal(shown, Shown(w, () =>
        {
            // The first two positions lie one unit apart and count as the same spot, the third is
            // ten units away. All therefore shows 3, Fewer drops the second and shows 2, and Off
            // shows 0.
            Gamemanager.Dmg_Txt_Spawn(Vector3.Zero, false, "10", 1);
            Gamemanager.Dmg_Txt_Spawn(new Vector3(1f, 0f, 0f), false, "20", 1);
            Gamemanager.Dmg_Txt_Spawn(new Vector3(10f, 0f, 0f), false, "30", 1);
        }));
        // The next frame the spot is free again.
        w.Step(Test_world.Frame);
        Assert.Equal(density == Number_density.Off ? 0 : 1, Shown(w, () => Gamemanager.Dmg_Txt_Spawn(Vector3.Zero, false, "40", 1)));
    }

    [Fact]
    public void Fewer_lets_only_critical_hits_past_a_full_field()
    {
        var w = Test_world.Create();
        w.Gamemanager.Density = Number_density.Fewer;
        // The numbers are placed five units apart so that the one-per-spot rule rejects none of
        // them and the field really fills up to Fewer_damage_alive.
        for (int i = 0; i < Gamemanager.Fewer_damage_alive; i++)
            Test_world.In(w, () => Gamemanager.Dmg_Txt_Spawn(new Vector3(i * 5f, 0f, 0f), false, "1", 1));
        // This spot is unused, so only the limit on live numbers can turn the hit away; the
        // critical hit on the next line, at another unused spot, gets through the same limit.
        Assert.Equal(0, Shown(w, () => Gamemanager.Dmg_Txt_Spawn(new Vector3(-50f, 0f, 0f), false, "1", 1)));
        Assert.Equal(1, Shown(w, () => Gamemanager.Dmg_Txt_Spawn(new Vector3(-80f, 0f, 0f), true, "1", 1)));
    }

    [Fact]
    public void Off_pays_gold_but_queues_no_number_and_safe_colours_recolour_hits_and_gold()
    {
        var w = Test_world.Create();
        var gm = w.Gamemanager;
        gm.Density = Number_density.Off;
        var gold = gm.Gold;
        // Turning numbers off must affect the display alone: the 100 gold still arrives, while
        // nothing enters the list that waits to be shown.
        Test_world.In(w, () => gm.Get_PureGold(100, Vector3.Zero));
        Assert.Equal(gold + 100, gm.Gold);
        Assert.Empty(gm.GoldTxt_list);

        gm.Density = Number_density.All;
        Assert.Equal(Gamemanager.Cri_color, gm.Damage_colour(true)); // the standard look is the game's own
        gm.Safe_colours = true;
        Test_world.In(w, () => Gamemanager.Dmg_Txt_Spawn(Vector3.Zero, true, "9", 1));
        Assert.Equal(Gamemanager.Safe_cri_color, w.Damage_numbers[w.Damage_numbers.Count - 1].Color);
        Test_world.In(w, () => gm.Get_PureGold(100, Vector3.Zero));
        // Gold numbers are queued first and emitted while the world steps, unlike the damage
        // number above, which can be read at once. The colour is therefore checked only after two
        // frames.
        w.Step(Test_world.Frame);
        w.Step(Test_world.Frame);
        Assert.Equal(Gamemanager.Safe_gold_color, w.Gold_numbers[w.Gold_numbers.Count - 1].Color);
    }

    [Fact]
    public void Every_kind_has_its_own_rock_and_mineral_and_grid_neighbours_differ()
    {
        // The set holds rock and mineral as a pair, and Add returns false for a pair already seen.
        // Kinds may share a rock or a mineral, but not both.
        var seen = new HashSet<(string, string)>();
        for (int k = 0; k < Ore.Kinds; k++)
        {
            Assert.True(seen.Add((Ore_look.Rock_of(k).Name, Ore_look.Mineral_of(k).Name)), $"kind {k} repeats");
            // Neighbouring kinds need different minerals even when their rocks differ. The bound
            // stops the last kind from asking for one past the end.
            if (k + 1 < Ore.Kinds) Assert.NotEqual(Ore_look.Mineral_of(k).Name, Ore_look.Mineral_of(k + 1).Name);
        }
        Assert.Equal(0, Ore_look.Layer_of(3));
        Assert.Equal(1, Ore_look.Layer_of(4)); // a new rock every 1000 m with 250 m per tier
    }

    [Theory]
    // damage against 200 health: crack stage, renderer fill amount
    [InlineData(40, 0, 1f)]
    [InlineData(60, 1, 0.75f)]
    [InlineData(110, 2, 0.5f)]
    [InlineData(170, 3, 0.25f)]
    public void Cracks_follow_the_health_left_and_a_new_placement_mends_them(int damage, int stage, float fill)
    {
        var w = Test_world.Create();
        var grid = w.Mine_manager.Spawned_Grid[0];
        var ore = grid.Ores[0];
        // Placing the block with 200 health makes the shares known: 40 damage leaves 80% and no
        // crack, 60 leaves 70% and stage 1, 110 leaves 45% and stage 2, 170 leaves 15% and stage
        // 3. The fill amount drops by 0.25 per stage.
        Test_world.In(w, () => ore.Init(0, 200, 10));
        Test_world.In(w, () => ore.Damaged(damage));
        Assert.Equal(stage, ore.Crack_now);
        Assert.Equal(fill, ore.mesh!.FillAmount);
        // Blocks are reused, so Init has to clear the crack stage and the fill amount along with
        // the health; otherwise a fresh block would appear cracked.
        Test_world.In(w, () => ore.Init(0, 200, 10));
        Assert.Equal((0, 1f), (ore.Crack_now, ore.mesh.FillAmount));
    }

    [Fact]
    public void A_hit_shakes_the_drawn_block_only_and_it_settles()
    {
        var w = Test_world.Create();
        var grid = w.Mine_manager.Spawned_Grid[0];
        var ore = grid.Ores[3];
        var place = ore.Transform.Position;
        // One point of damage starts a shake without breaking the block, so the offset seen next
        // comes from the shake alone.
        Test_world.In(w, () => ore.Damaged(1));
        w.Step(Test_world.Frame);
        Assert.NotEqual(Vector3.Zero, ore.mesh!.Offset);
        Assert.Equal(place, ore.Transform.Position); // collider and transform stay put
        for (int i = 0; i < 20; i++) w.Step(Test_world.Frame);
        Assert.Equal(Vector3.Zero, ore.mesh.Offset);
        // Back at rest the block must also have left the shaker's list, not merely stand at offset
        // zero.
        Assert.Equal(0, grid.Shaker!.Count);
    }

    /// <summary>
    /// Follows the shaker's list while entries leave it from different places. Three shakes start
    /// together; one ends by death, one by a new placement, and one is restarted halfway, and the
    /// count and offsets are checked after each change.
    /// </summary>
    [Fact]
    public void Shakes_of_blocks_that_die_or_are_placed_again_end_and_the_others_go_on()
    {
        var w = Test_world.Create();
        var grid = w.Mine_manager.Spawned_Grid[0];
        var shaker = grid.Shaker!;
        Ore a = grid.Ores[0], b = grid.Ores[1], c = grid.Ores[2];
        Test_world.In(w, () => { a.Damaged(1); b.Damaged(1); c.Damaged(1); });
        // Six frames is less than a full shake, so all three blocks are still listed when the
        // first one dies.
        for (int i = 0; i < 6; i++) w.Step(Test_world.Frame);
        Test_world.In(w, () => a.Damaged(a.Health_max)); // the first one dies: the last one takes its place
        Assert.Equal((2, Vector3.Zero), (shaker.Count, a.mesh!.Offset));
        // The entry for c was moved into the freed slot just before, so this hit also proves that
        // the shaker still finds it there. A lost position would list it twice and give 3.
        Test_world.In(w, () => c.Damaged(1)); // hit again: restarted, not listed twice
        Assert.Equal(2, shaker.Count);
        Test_world.In(w, () => b.Init(0, 200, 10));
        Assert.Equal((1, Vector3.Zero), (shaker.Count, b.mesh!.Offset));
        // Past the first hits' shake time the restarted one still swings, then it settles too.
        for (int i = 0; i < 6; i++) w.Step(Test_world.Frame);
        Assert.NotEqual(Vector3.Zero, c.mesh!.Offset);
        for (int i = 0; i < 6; i++) w.Step(Test_world.Frame);
        Assert.Equal((0, Vector3.Zero), (shaker.Count, c.mesh.Offset));
    }

    [Fact]
    public void A_broken_block_bursts_into_chips_of_its_mineral_and_rock()
    {
        var w = Test_world.Create();
        var grid = w.Mine_manager.Spawned_Grid[0];
        var ore = grid.Ores[0];
        long before = grid.Chips!.EmittedTotal;
        var gold = w.Gamemanager.Gold;
        // Damage equal to the full health breaks the block in one hit, so the chips come from a
        // single burst and the totals can be compared exactly.
        Test_world.In(w, () => ore.Damaged(ore.Health_max));
        Assert.Equal(Ore.Burst_mineral + Ore.Burst_rock, grid.Chips.EmittedTotal - before);
        // The chips are reduced to their distinct colours because the burst mixes two materials;
        // the main mineral colour and the base rock colour must both occur.
        var colours = grid.Chips.Particles.ToArray().Select(p => p.Color).ToHashSet();
        Assert.Contains(Ore_look.Colour(Ore_look.Mineral_of(ore.Ore_num).Main), colours);
        Assert.Contains(Ore_look.Colour(Ore_look.Rock_of(ore.Ore_num).Base), colours);
        Assert.Equal(gold + w.Gamemanager.Gold_Buff(ore.Gold), w.Gamemanager.Gold); // pays as before
    }

    [Fact]
    public void The_floor_takes_the_rock_of_the_depth()
    {
        var w = Test_world.Create();
        var look = w.Floor.SceneObject.GetComponent<Floor_look>()!;
        w.Step(Test_world.Frame);
        Assert.Equal(0, look.Rock_now);
        Assert.All(look.Pictures, p => Assert.Equal("floor/tile/0", p.Sprite));
        // With 250 m per tier, 1000 m is tier 4, the first tier of rock layer 1. The floor notices
        // the new depth in its own update, so the assertions need the step that follows.
        w.Mine_manager.Mining_Length = 1000; // base tier 4: the second rock
        w.Step(Test_world.Frame);
        Assert.Equal(1, look.Rock_now);
        Assert.All(look.Slabs, s => Assert.Equal(Floor_look.Slab_colour(1), s.Color));
    }

    [Fact]
    public void Gold_per_second_is_the_boosted_gold_of_the_last_ten_seconds()
    {
        var w = Test_world.Create();
        var rate = w.Scene.CreateObject("rate").AddComponent<Gold_rate>(g => g.gamemanager = w.Gamemanager);
        // Sample takes the running total of gold, not the gain, and one call stands for one
        // second. The first call only sets the starting point, so the rate is still zero.
        rate.Sample(0);
        Assert.Equal(BigValue.Zero, rate.Cur_Rate);
        rate.Sample(10);
        Assert.Equal(w.Gamemanager.Gold_Buff(10), rate.Cur_Rate);
        // The total climbs by 10 per sample up to 200. Over the last ten seconds that is 200 - 100
        // = 100, or 10 per second, before Gold_Buff is applied.
        for (int i = 2; i <= 20; i++) rate.Sample(10 * i);
        Assert.Equal(w.Gamemanager.Gold_Buff(10), rate.Cur_Rate); // a steady income, over the window
        // Eleven samples with an unchanged total push every earlier rise out of the window, so the
        // difference across it becomes 0.
        for (int i = 0; i < 11; i++) rate.Sample(200);
        Assert.Equal(BigValue.Zero, rate.Cur_Rate); // nothing broken for ten seconds
    }

    [Fact]
    public void Density_and_colours_cycle_on_the_panel_and_survive_a_restart()
    {
        // Both worlds share this folder, which is how the second one finds the choices made in the
        // first.
        Directory.CreateDirectory(_dir);
        var w = GameWorld.Create(new GameOptions { DataDirectory = _dir });
        w.Step(Test_world.Frame);
        var s = w.Setting;
        Assert.Equal("All", s.Density_txt!.Value);
        Test_world.In(w, () => { s.Density_Btn_Click(); s.Colours_Btn_Click(); });
        Assert.Equal((Number_density.Fewer, true), (w.Gamemanager.Density, w.Gamemanager.Safe_colours));
        Assert.Equal("Fewer", s.Density_txt.Value);
        Assert.True(s.SafeOff_obj!.ActiveSelf);
        // Writes the changed options out now; the second world reads the folder as soon as it is
        // created and would otherwise find the old values.
        Test_world.In(w, s.Preferences_flush);

        var again = GameWorld.Create(new GameOptions { DataDirectory = _dir });
        again.Step(Test_world.Frame);
        Assert.Equal((Number_density.Fewer, true), (again.Gamemanager.Density, again.Gamemanager.Safe_colours));
        Test_world.In(again, () => { again.Setting.Density_Btn_Click(); again.Setting.Density_Btn_Click(); });
        Assert.Equal(Number_density.All, again.Gamemanager.Density); // Fewer → Off → All
    }

    /// <summary>
    /// Enum parsing in .NET accepts numeric text, so "2" would pass a plain parse. Density_of must
    /// return null for it, as it does for unknown words and for a value that was never stored.
    /// </summary>
    [Theory]
    [InlineData("Fewer", Number_density.Fewer)]
    [InlineData("Off", Number_density.Off)]
    [InlineData("2", null)]
    [InlineData("loud", null)]
    [InlineData(null, null)]
    public void A_stored_density_is_read_by_name_only(string? stored, Number_density? expected)
        => Assert.Equal(expected, Setting.Density_of(stored));
}
