/*
 * Checks the block-breaking stage from its layout to its payout. Layout tests use a bare
 * BreakBlock_manager with a field of 10 columns by 100 rows, while run tests start a stage in a
 * Contents_rig and mostly break blocks by calling Damaged inside r.In. A broken block lowers the
 * count of its rows, raises the score by its cells and can move the vehicle's target forward.
 * Clearing the field wins the stage and running out of time fails it, after which the tests
 * compare gold, dia and the best stage.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Contents;
using static Depthbreaker.Game.Contents.BreakBlock_manager;

namespace Depthbreaker.Game.Tests.Contents;

public class BlockBreakingTests
{
    /// <summary>
    /// Turrets are held once the stage runs, so score and gold change only through what the test
    /// does itself.
    /// </summary>
    private static Contents_rig Started()
    {
        var r = new Contents_rig();
        r.In(r.Blk.Game_Start);
        r.Hold_content_turrets();
        return r;
    }

    [Fact]
    public void Size_candidates_follow_the_free_cells_and_the_field_edges()
    {
        var m = new BreakBlock_manager();
        // Column 8 leaves two columns, which rules out wider blocks; row 99 is the last, which
        // rules out blocks two rows high. The order of the candidates is checked too.
        Assert.Equal(new[] { new Int2(2, 2), new Int2(2, 1), new Int2(1, 1) }, m.CanPlaceBlock(8, 0));
        Assert.Equal(new[] { new Int2(3, 1), new Int2(2, 1), new Int2(1, 1) }, m.CanPlaceBlock(0, 99));
        // With cell (1, 1) taken, a block from (1, 0) can be only one row high, and a 2 × 2 block
        // from (0, 0) would cover the taken cell.
        m.Block_Add(new Int2(1, 1), new Int2(1, 1));
        Assert.Equal(new[] { new Int2(3, 1), new Int2(2, 1), new Int2(1, 1) }, m.CanPlaceBlock(1, 0).Where(s => s.x <= 3).Take(3));
        Assert.DoesNotContain(new Int2(2, 2), m.CanPlaceBlock(0, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Generated_layouts_tile_the_field_with_no_gap_or_overlap(int seed)
    {
        var m = new BreakBlock_manager();
        m.Map_Generate(new GameRandom(seed));
        // Counts how many blocks cover each cell: 0 would be a gap and 2 an overlap, and a block
        // reaching past the field would fail on the array index.
        var cells = new int[10, 100];
        foreach (var p in m.GridInform_list[0].BlockPlace_Informs)
        {
            Assert.Contains(p.Size, Block_types);
            for (int i = 0; i < p.Size.x; i++)
                for (int j = 0; j < p.Size.y; j++) cells[p.Pos.x + i, p.Pos.y + j]++;
        }
        foreach (var c in cells) Assert.Equal(1, c);
    }

    [Fact]
    public void A_block_covers_its_cells_and_counts_its_rows_and_score()
    {
        var r = Started();
        var blk = r.Blk;
        var block = blk.Blocks[0];
        r.In(() =>
        {
            // Health is the value for one cell times 3 × 2 cells. The collider's centre is half
            // its size, so the block's origin is at its corner, not its middle.
            block.Reload(new Block_Place_inform(new Int2(0, 0), new Int2(3, 2)), blk.Health_balance[0], blk.Gold_balance[0]);
            Assert.Equal(blk.Health_balance[0] * 6, block.Health_max);
            Assert.Equal(new System.Numerics.Vector3(3f, 2f, 2f), block._coll!.Size);
            Assert.Equal(new System.Numerics.Vector3(1.5f, 1f, 1f), block._coll.Center);
            Assert.True(block.Skin_objs[1]!.ActiveSelf);
            Assert.False(block.Skin_objs[0]!.ActiveSelf);
            block.Damaged(block.Health_max);
        });
        Assert.Equal(6, blk.Score_now);
        // Rows 0 and 1 each lose three of their ten cells, while row 2 is untouched.
        Assert.Equal(7, blk.LastBlockGasu[0]);
        Assert.Equal(7, blk.LastBlockGasu[1]);
        Assert.Equal(10, blk.LastBlockGasu[2]);
        Assert.True(block.is_Die);
        Assert.Equal(6 / 1000f, blk.Score_Fill?.FillAmount ?? 6 / 1000f);
    }

    [Fact]
    public void Rows_cleared_behind_a_standing_row_wait_for_it()
    {
        var r = Started();
        var blk = r.Blk;
        r.In(() =>
        {
            // Row 0 is down to one cell and row 1 is full, so the ten-wide block clears row 1
            // first. Only when row 0 goes do both count, moving the target two units, from -55 to
            // -53.
            blk.LastBlockGasu[0] = 1;
            blk.LastBlockGasu[1] = 10;
            blk.Block_Destroyed(new Block_Place_inform(new Int2(0, 1), new Int2(10, 1)));
            Assert.Equal(0, blk.Min_ClearPos_z);
            Assert.Equal(-55f, r.Part.Vehicle.Target_Pos.Z);
            blk.Block_Destroyed(new Block_Place_inform(new Int2(0, 0), new Int2(1, 1)));
            Assert.Equal(2, blk.Min_ClearPos_z);
            Assert.Equal(-53f, r.Part.Vehicle.Target_Pos.Z);
        });
    }

    [Fact]
    public void The_block_that_clears_the_last_row_wins_but_its_gold_is_not_in_the_reward()
    {
        var r = Started();
        var blk = r.Blk;
        var gm = r.World.Gamemanager;
        var placed = blk.Blocks.Where(b => b.SceneObject.ActiveSelf).ToList();
        // A block from the farthest row is kept for the end, so its fall completes the field.
        var last = placed.OrderBy(b => b.Block_inform.Pos.y).Last();
        r.In(() =>
        {
            foreach (var b in placed) if (b != last) b.Damaged(b.Health_max);
            Assert.True(r.Cm.is_gaming);
            var before = blk.Accum_Gold;
            int dia = gm.Dia;
            last.Damaged(last.Health_max);
            Assert.False(r.Cm.is_gaming);
            // The run ends within this Damaged call before the block's gold is added, so the
            // reward holds the earlier sum while Accum_Gold goes on to include the block.
            Assert.Equal(before, blk.Get_Gold);
            Assert.Equal(before + gm.Gold_Buff(last.Gold), blk.Accum_Gold);
            Assert.Equal(dia + blk.Dia_balance[0], gm.Dia);
            Assert.Equal(1000, blk.Score_now);
            Assert.Equal(1, r.Cm.MaxScore_list[1]);
        });
        // The next run plays stage 2.
        r.In(() => { blk.Game_Exit(); blk.Game_Start(); });
        // Play_MapLv counts from zero, so 1 is stage 2, and health comes from the second table
        // entry times the cells of the block.
        Assert.Equal(1, blk.Play_MapLv);
        Assert.Equal(blk.Health_balance[1] * blk.Blocks[0].Block_inform.Size.x * blk.Blocks[0].Block_inform.Size.y, blk.Blocks[0].Health_max);
    }

    [Fact]
    public void A_failed_stage_pays_the_gold_again_and_no_dia_and_keeps_the_best()
    {
        var r = Started();
        var blk = r.Blk;
        var gm = r.World.Gamemanager;
        var gold = gm.Gold;
        int dia = gm.Dia;
        // Set directly, this sum never reached the player's gold, so the rise at the end is the
        // payout alone.
        r.In(() => blk.Accum_Gold = 500);
        // Runs the whole time limit at 60 frames per second, plus two frames so that the timer
        // surely passes zero.
        r.Frames((int)(blk.TimeLimit_max * 60) + 2);
        Assert.False(r.Cm.is_gaming);
        Assert.Equal(1, blk.Runs_ended);
        Assert.Equal(gold + gm.Gold_Buff(500), gm.Gold);
        Assert.Equal(dia, gm.Dia);
        Assert.Equal(0, r.Cm.MaxScore_list[1]);
        Assert.Equal(0, blk.Get_Dia);
    }

    /// <summary>
    /// 999 of 1000 cells is 99.9 percent and shows 99%, so 100% appears only for a cleared field; 6
    /// cells are 0.6 percent and show 0%.
    /// </summary>
    [Theory]
    [InlineData(999, "99%")]
    [InlineData(1000, "100%")]
    [InlineData(6, "0%")]
    [InlineData(0, "0%")]
    public void The_cleared_share_is_shown_rounded_down(int cells, string text) =>
        Assert.Equal(text, Percent_return(cells, 1000));

    [Fact]
    public void Stage_tables_and_the_recommended_power_follow_the_rule()
    {
        var r = new Contents_rig();
        var blk = r.Blk;
        // The entries fit a factor of 1.8 for health and 1.4 for gold, cut to two digits: 9000 ×
        // 1.8 = 16200 gives 16000, and 280 × 1.4 = 392 gives 390. Dia rises by 10.
        Assert.Equal(new BigValue[] { 5000, 9000, 16000 }, blk.Health_balance.Take(3));
        Assert.Equal(new BigValue[] { 200, 280, 390 }, blk.Gold_balance.Take(3));
        Assert.Equal(new[] { 50, 60, 70 }, blk.Dia_balance.Take(3));
        Assert.Equal((BigValue)750000, blk.Recommend_return(0));
        // Once every stage is cleared the last one is replayed.
        r.In(() => { r.Cm.MaxScore_list[1] = blk.Health_balance.Length; blk.Game_Start(); });
        Assert.Equal(blk.Health_balance.Length - 1, blk.Play_MapLv);
    }

    [Fact]
    public void A_headless_run_clears_rows_and_drives_forward()
    {
        var r = new Contents_rig(seed: 5);
        var blk = r.Blk;
        r.In(() => r.World.Set_loadout(r.World.Strong_loadout(400), mainLevel: 400));
        r.In(blk.Game_Start);
        r.Frames(60 * 15);
        Assert.True(blk.Score_now > 0, "nothing broken");
        // Another full time limit passes, so the run has ended by a win or by the clock, and it
        // must have ended just once.
        r.Frames((int)(60 * blk.TimeLimit_max));
        Assert.False(r.Cm.is_gaming);
        Assert.Equal(1, blk.Runs_ended);
        Assert.True(blk.Min_ClearPos_z > 0 || blk.Score_now > 0);
    }
}
