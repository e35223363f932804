/*
 * Checks single ore blocks: the picture and balance values a tier gives them, how their height
 * follows the health left, and what their death pays and reports. The tests take blocks from a
 * world's already spawned grids and set them up again with Reload or Init, so each starts from
 * known numbers. Damage leads to death, death pays gold and counts in the grid, and a full count
 * makes the grid report to the mine manager.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Tests.Mine;

public class OreTests
{
    /// <summary>
    /// Up to 93 the tier is its own picture; beyond that it is 90 + (tier - 90) % 4, so 1000 gives
    /// 90 + 910 % 4 = 92.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(93, 93)]
    [InlineData(94, 90)]
    [InlineData(97, 93)]
    [InlineData(98, 90)]
    [InlineData(99, 91)]
    [InlineData(1000, 92)]
    public void Tiers_past_the_pictures_cycle_through_the_last_four(int tier, int kind)
        => Assert.Equal(kind, Ore.Num_Calculate(tier));

    [Fact]
    public void Blocks_take_their_tier_and_the_last_table_entry_caps_it()
    {
        var w = Test_world.Create();
        var m = w.Mine_manager;
        var grid = m.Spawned_Grid[0];
        var cells = new bool[31];
        // A set cell lifts its block one tier above the grid's base: with base 3, block 5 takes
        // table entry 4 and the others entry 3.
        cells[5] = true;
        int last = m.Health_Balance.Length - 1;
        Test_world.In(w, () => grid.Reload(cells, 3, grid.Z_Pos));
        Assert.Equal(m.Health_Balance[3], grid.Ores[0].Health_max);
        Assert.Equal(m.Health_Balance[4], grid.Ores[5].Health_max);
        Assert.Equal(m.Gold_Balance[4], grid.Ores[5].Gold);
        Assert.Equal(new System.Numerics.Vector4(Ore.Tile, 1, 4 * Ore.Tile, 0), grid.Ores[5].mesh!.BaseMapST);
        // Base tier and raised tier both lie past the table here, so all blocks must end on the
        // last entry.
        Test_world.In(w, () => grid.Reload(cells, last + 10, grid.Z_Pos));
        Assert.All(grid.Ores, o => Assert.Equal(m.Health_Balance[last], o.Health_max));
    }

    /// <summary>
    /// Height is 0.35 + 1.65 * left / full: 100 of 200 left gives 0.35 + 0.825 = 1.175. Damage
    /// beyond the health left still ends at 0.35.
    /// </summary>
    [Theory]
    // damage against 200 health: remaining height, dead
    [InlineData(100, 1.175f, false)]
    [InlineData(200, 0.35f, true)]
    [InlineData(5000, 0.35f, true)]
    public void Hits_shrink_the_block_and_the_one_reaching_zero_kills_it(int damage, float height, bool dead)
    {
        var w = Test_world.Create();
        var ore = w.Mine_manager.Spawned_Grid[1].Ores[0];
        Test_world.In(w, () => ore.Init(0, 200, 10));
        Test_world.In(w, () => ore.Damaged(damage));
        Assert.Equal(height, ore.Ore_trans!.LocalScale.Y, 4);
        // Moving the centre by half the lost height keeps the foot of a unit-high mesh at -0.5, so
        // the block sinks from the top.
        Assert.Equal((height - 1f) * 0.5f, ore.Ore_trans.LocalPosition.Y, 4);
        Assert.Equal(dead, ore.is_Die);
        Assert.Equal(!dead, ore.SceneObject.ActiveSelf);
        // The block was set up with 10 gold and pays three times that when it dies.
        Assert.Equal(dead ? new BigValue(30) : BigValue.Zero, w.Gamemanager.Gold);
    }

    /// <summary>
    /// Same height rule with numbers a double cannot hold: 3/4 left gives 0.35 + 1.2375 = 1.5875,
    /// and 1/2 left gives 1.175.
    /// </summary>
    [Theory]
    // health and damage as digits × 10^exponent: remaining height
    [InlineData(4, 30, 1, 30, 1.5875f)]                     // past the exact doubles
    [InlineData(2, 400, 1, 400, 1.175f)]                    // past the double range
    [InlineData(100000000000000001, 0, 1, 0, 2f)]           // left and full health round to the same double
    public void Heights_follow_the_health_left_at_any_size(long health, int he, long damage, int de, float height)
    {
        var w = Test_world.Create();
        var ore = w.Mine_manager.Spawned_Grid[1].Ores[0];
        Test_world.In(w, () => ore.Init(0, BigValue.FromDigits(health, he), 10));
        Test_world.In(w, () => ore.Damaged(BigValue.FromDigits(damage, de)));
        Assert.False(ore.is_Die);
        Assert.Equal(height, ore.Ore_trans!.LocalScale.Y, 4);
    }

    [Fact]
    public void A_block_dies_once_and_its_grid_reports_once_per_placement()
    {
        var w = Test_world.Create();
        var m = w.Mine_manager;
        var grid = m.Spawned_Grid[1];
        var ore = grid.Ores[0];
        var gold = ore.Gold;
        // The first hit already takes all the health; the second hit and the direct Die must not
        // pay or count again.
        Test_world.In(w, () => { ore.Damaged(ore.Health_max); ore.Damaged(ore.Health_max); ore.Die(); });
        Assert.Equal(1, grid.DestroyNum);
        Assert.Equal(gold * 3, w.Gamemanager.Gold);
        Assert.Equal(1, m.Ores_broken);

        // The loop also calls Die on the block that is already dead, yet the count must stop at
        // exactly 31.
        Test_world.In(w, () => { foreach (var o in grid.Ores) o.Die(); });
        Assert.Equal(31, grid.DestroyNum);
        Assert.True(grid.is_destroyed);
        Assert.Equal(1, m.Mining_Length);
        // Late reports from a grid already destroyed must neither deepen the mine nor spawn
        // another grid.
        Test_world.In(w, () => { grid.Ore_Destroyed(); grid.Grid_Destroyed(); });
        Assert.Equal(1, m.Mining_Length);
        Assert.Equal(40, m.Spawned_Grid.Count);
    }
}
