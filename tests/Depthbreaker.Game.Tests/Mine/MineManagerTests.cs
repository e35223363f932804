/*
 * Checks how clearing ore grids drives mining depth, the supply of new grids, the rebuild of the
 * map and the depth label. Tests clear a grid by killing its blocks, then read the manager's
 * state. Grid_at and Clear address grids by absolute index, which stays the same when a rebuild
 * shifts the local positions. The last test needs no world and checks the layout lookup on random
 * cells.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Tests.Mine;

public class MineManagerTests
{
    private static Ore_Grid Grid_at(GameWorld w, int absolute)
    {
        var m = w.Mine_manager;
        // Local position minus offset is the absolute index: after a rebuild at 42 the offset is
        // -42, so local 0 is 0 + 42 = 42. Single throws if the grid is missing or present twice.
        return m.Spawned_Grid.Single(g => g.Z_Pos - m.GridPos_Offset == absolute);
    }

    private static void Clear(GameWorld w, int absolute)
    {
        var grid = Grid_at(w, absolute);
        Test_world.In(w, () => { foreach (var o in grid.Ores) o.Die(); });
    }

    [Fact]
    public void Depth_walks_over_grids_cleared_in_order_and_closes_gaps()
    {
        var w = Test_world.Create();
        var m = w.Mine_manager;
        int[] depths = new int[4];
        int k = 0;
        // Grids 3 and 2 do not count while 1 stands. Clearing 1 gives depth 1 only, and the next
        // clear, of 4, walks over the waiting 2 and 3 to reach 4.
        foreach (int g in new[] { 3, 2, 1, 4 })
        {
            Clear(w, g);
            depths[k++] = m.Mining_Length;
        }
        Assert.Equal(new[] { 0, 0, 1, 4 }, depths);
        Assert.Empty(m.DelayDestroy_OrePos);
        Assert.Equal(40, m.Spawned_Grid.Count);
        Assert.Equal(44, m.MaxSpawned_Pos);
        Assert.Equal(4 * Mine_manager.Metre - 55f, w.Vehicle.Target_Pos.Z, 4);
    }

    [Fact]
    public void A_grid_past_the_map_limit_rebuilds_the_map_at_its_own_index_with_the_same_layout()
    {
        var w = Test_world.Create();
        var m = w.Mine_manager;
        m.Map_Limit = 41;
        for (int g = 1; g <= 30; g++) Clear(w, g);
        Assert.Equal(30, m.Mining_Length);
        // Local position 42 (absolute 42) passes the limit while grids 31 to 41 still stand.
        var before = Grid_at(w, 42).Ores.Select(o => o.Ore_num).ToArray();
        // ToArray reads the values now; a lazy query would read them after the rebuild and compare
        // the new grid with itself.
        var healthBefore = Grid_at(w, 45).Ores.Select(o => o.Health_max).ToArray();
        Clear(w, 42);
        // Passing the limit takes the depth straight from 30 to 42, without waiting for grids 31
        // to 41.
        Assert.Equal(42, m.Mining_Length);
        // Play is suspended from the clear until the next frame, which is why a step comes before
        // the remaining checks.
        Assert.False(w.Gamemanager.is_gaming);
        w.Step(Test_world.Frame);
        Assert.True(w.Gamemanager.is_gaming);
        Assert.Equal(1, m.Map_rebuilds);
        Assert.Equal(42, m.MaxDestroy_OrePos);
        Assert.Equal(-42, m.GridPos_Offset);
        var first = m.Spawned_Grid[0];
        Assert.Equal(0, first.Z_Pos);
        Assert.Equal(before, first.Ores.Select(o => o.Ore_num));
        Assert.Equal(healthBefore, Grid_at(w, 45).Ores.Select(o => o.Health_max));
        Assert.Equal(-55f, w.Vehicle.Transform.Position.Z, 4);
    }

    [Fact]
    public void Cleared_grids_are_ignored_while_the_mine_is_not_played()
    {
        var w = Test_world.Create();
        w.Gamemanager.is_gaming = false;
        Clear(w, 1);
        Assert.Equal(0, w.Mine_manager.Mining_Length);
        Assert.Equal(40, w.Mine_manager.Spawned_Grid.Count);
    }

    [Fact]
    public void Entering_with_a_saved_depth_builds_from_there_and_a_rebirth_keeps_the_best()
    {
        // Not entered yet, because the saved depth must be set before Game_Enter builds the map
        // from it.
        var w = Test_world.Create(enter: false);
        var m = w.Mine_manager;
        m.Mining_Length = 125;
        var label = Test_world.In(w, () => w.Scene.CreateObject("Depth").AddComponent<Depthbreaker.Engine.UI.Text>());
        m.MiningLength_txt = label;
        Test_world.In(w, m.Game_Enter);
        Assert.Equal(125, m.Spawned_Grid[0].Z_Pos - m.GridPos_Offset);
        Assert.Equal(0, m.Spawned_Grid[0].Z_Pos);
        Assert.Equal(-55f, w.Vehicle.Transform.Position.Z, 4);
        Assert.Equal("125m", label.Value);
        Clear(w, 126);
        Assert.Equal("126m", label.Value);

        Test_world.In(w, m.Rebirth_reset);
        Assert.Equal(0, m.Mining_Length);
        // Rebirth clears the current depth, while the best keeps the 126 reached above.
        Assert.Equal(126, m.MaxMine_Length);
        Assert.Equal("0m", label.Value);
    }

    /// <summary>
    /// The rows follow tier = num / (L / 2), row = 2 * (num % (L / 2)) and layout = tier / 4 % 8.
    /// Grid 250 with L 200 gives tier 2, row 100 and layout 0; grid 8250 with L 500 gives tier 33
    /// and layout 8 % 8 = 0.
    /// </summary>
    [Theory]
    // grid, L, layout index, first row, base tier
    [InlineData(250, 200, 0, 100, 2)]
    [InlineData(0, 500, 0, 0, 0)]
    [InlineData(249, 500, 0, 498, 0)]
    [InlineData(250, 500, 0, 0, 1)]
    [InlineData(1000, 500, 1, 0, 4)]
    [InlineData(8250, 500, 0, 0, 33)] // layout index wraps over 8 layouts
    public void Grid_lookup_reads_two_rows_of_a_layout(int num, int L, int layout, int row, int tier)
    {
        var rnd = new Depthbreaker.Engine.GameRandom(7);
        var layouts = new OreGrid_inform[8];
        for (int k = 0; k < layouts.Length; k++)
        {
            var cells = new bool[16 * L];
            for (int i = 0; i < cells.Length; i++) cells[i] = rnd.Chance(0.5f);
            layouts[k] = new OreGrid_inform(cells);
        }
        var list = new OreGrid_Inform_List(layouts, L);
        var got = list.GridInform_Get(num);
        // Two rows of 16 cells hold 32, but a grid takes 31, so the last cell of the second row is
        // left out.
        Assert.Equal(31, got.Length);
        Assert.Equal(tier, list.Base_tier(num));
        Assert.Equal(layouts[layout].oreGrid.Skip(row * 16).Take(31), got);
    }
}
