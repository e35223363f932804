/*
 * Tests the infinite mine: a lane of ore grids cleared in order, a time bar that ore refills, and
 * the rewards at the end. Started gives a running mode with the content turrets off, so the tests
 * break ore or report cleared grids themselves. Clearing grids moves MaxDestroy_OrePos, which sets
 * how far the vehicle drives, and brings new grids onto the lane. Score and gold build up until
 * Game_End, which pays them out and stops further counting, though ore broken later still pays the
 * player.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Contents;

namespace Depthbreaker.Game.Tests.Contents;

public class InfiniteMineTests
{
    private static Contents_rig Started()
    {
        var r = new Contents_rig();
        r.In(r.Inf.Game_Start);
        r.Hold_content_turrets();
        return r;
    }

    /// <summary>
    /// With a best of 400, matching it pays 2 and 50 ores more add 5, one dia for ten ores. With no
    /// best to beat, 1000 ores earn 100 at that same rate.
    /// </summary>
    [Theory]
    [InlineData(150, 400, 0)]
    [InlineData(400, 400, 2)]
    [InlineData(450, 400, 7)]
    [InlineData(1000, 0, 100)]
    [InlineData(0, 0, 0)]
    public void Dia_rewards_ores_beyond_the_best_ten_times_more(int score, int best, int dia) =>
        Assert.Equal(dia, InfiniteMine_manager.DiaReward_Caculate(score, best));

    [Fact]
    public void Grids_cleared_out_of_order_wait_until_the_gap_closes()
    {
        var r = Started();
        var inf = r.Inf;
        // A copy, because clearing a grid changes the spawned list while the test still needs the
        // opening grids by number.
        var grids = inf.Spawned_Grid.ToArray();
        var seen = new List<int>();
        r.In(() =>
        {
            foreach (int g in new[] { 0, 2, 3, 1 })
            {
                inf.OreGrid_Destroyed(g, grids[g]);
                seen.Add(inf.MaxDestroy_OrePos);
            }
            // Grid 0 moves the mark to 0. Grids 2 and 3 must wait because 1 is missing, and
            // clearing 1 moves the mark only to 1; the waiting grids are not taken up in that same
            // call.
            Assert.Equal(new[] { 0, 0, 0, 1 }, seen);
            Assert.Equal(new[] { 2, 3 }, inf.DelayDestroy_OrePos);
            // A grid step is half a unit along both axes, so its diagonal is about 0.7071. From
            // the start at -55, grid 1 puts the target at about -54.293.
            Assert.Equal(1 * 0.70710677f - 55f, r.Part.Vehicle.Target_Pos.Z, 4);
            // The next out-of-order grid consumes the waiting ones.
            inf.OreGrid_Destroyed(5, grids[5]);
            // Grids 2 and 3 are taken up and the mark reaches 3; grid 5 has to wait because 4 is
            // still standing.
            Assert.Equal(3, inf.MaxDestroy_OrePos);
            Assert.Equal(new[] { 5 }, inf.DelayDestroy_OrePos);
            // Each cleared grid brought one more onto the lane.
            Assert.Equal(30, inf.Spawned_Grid.Count);
            // Thirty opening grids plus one for each of the five cleared gives 35, while the
            // number on the lane stays at 30.
            Assert.Equal(35, inf.MaxSpawned_Pos);
        });
        // A new run starts with nothing waiting.
        r.In(() => { inf.Game_Exit(); inf.Game_Start(); });
        Assert.Empty(inf.DelayDestroy_OrePos);
        // Minus one means that no grid is cleared yet, since grid 0 is the first.
        Assert.Equal(-1, inf.MaxDestroy_OrePos);
    }

    [Fact]
    public void Grid_25_mixes_tier_1_with_a_quarter_of_tier_2()
    {
        var r = Started();
        var grid = r.Inf.Spawned_Grid[0];
        int second = 0, total = 0;
        r.In(() =>
        {
            for (int k = 0; k < 60; k++)
            {
                // For grid 25 the chance of the higher tier is 5 / 20 = 0.25 and the base tier is
                // 25 / 20 = 1 by whole-number division.
                grid.Reload(25 % 20 / 20f, 25 / 20, 25);
                foreach (var ore in grid.Ores)
                {
                    Assert.InRange(ore.Ore_num, 1, 2);
                    Assert.Equal(r.World.Mine_manager.Health_Balance[ore.Ore_num], ore.Health_max);
                    if (ore.Ore_num == 2) second++;
                    total++;
                }
            }
        });
        // The kinds are drawn at random, so the share over sixty reloads is checked against a band
        // around 0.25 and not an exact value.
        Assert.InRange(second / (double)total, 0.22, 0.28);
        // Lane positions: grid 25 sits 25 steps along the diagonal.
        Assert.Equal(new System.Numerics.Vector3(12.5f, 0f, 12.5f), grid.Transform.LocalPosition);
        // The tier is capped at the mine's last table entry.
        r.In(() => grid.Reload(0f, 100000, 0));
        // A tier far past the end of the health table must use its last entry instead of reading
        // outside it.
        Assert.All(grid.Ores, o => Assert.Equal(r.World.Mine_manager.Health_Balance[^1], o.Health_max));
    }

    [Fact]
    public void The_time_bar_drains_by_the_second_refills_per_ore_and_stays_at_its_cap()
    {
        var r = Started();
        var inf = r.Inf;
        r.Frames(60);
        Assert.Equal(inf.Health_max - 1f, inf.Health_now, 2);
        var ore = inf.Spawned_Grid[0].Ores[0];
        r.In(() => ore.Damaged(ore.Health_max));
        // One second cost 1 and one ore gave back 0.1, which leaves the bar 0.9 below full.
        Assert.Equal(inf.Health_max - 0.9f, inf.Health_now, 2);
        Assert.Equal(1, inf.Score_now);
        r.In(() =>
        {
            // Starts from a full bar, so the refill would overshoot and is cut off at the cap; the
            // ore still counts towards the score.
            inf.Health_now = inf.Health_max;
            var o2 = inf.Spawned_Grid[0].Ores[1];
            o2.Damaged(o2.Health_max);
        });
        Assert.Equal(inf.Health_max, inf.Health_now);
        Assert.Equal(2, inf.Score_now);
    }

    [Fact]
    public void A_shot_landing_after_the_end_pays_gold_but_adds_no_score()
    {
        var r = Started();
        var inf = r.Inf;
        var gm = r.World.Gamemanager;
        var ore = inf.Spawned_Grid[0].Ores[0];
        r.In(() => ore.Damaged(ore.Health_max));
        var accum = inf.Accum_Gold;
        r.In(inf.Game_End);
        var gold = gm.Gold;
        var last = inf.Spawned_Grid[1];
        // Clears a whole grid, not just one ore, so the test also shows that a finished run no
        // longer takes grids off the lane or adds new ones.
        r.In(() => { foreach (var o in last.Ores) o.Damaged(o.Health_max); });
        Assert.True(gm.Gold > gold);
        Assert.Equal(1, inf.Score_now);
        Assert.Equal(accum, inf.Accum_Gold);
        Assert.Contains(last, inf.Spawned_Grid);
    }

    [Fact]
    public void The_end_pays_the_run_gold_again_and_dia_and_keeps_a_higher_score()
    {
        var r = Started();
        var inf = r.Inf;
        var gm = r.World.Gamemanager;
        r.In(() =>
        {
            r.Cm.MaxScore_list[0] = 400;
            inf.Score_now = 450;
            inf.Accum_Gold = 1000;
            var gold = gm.Gold;
            int dia = gm.Dia;
            inf.Game_End();
            // The player receives the run's gold with the gold buff applied, while Get_Gold below
            // keeps the plain 1000.
            Assert.Equal(gold + gm.Gold_Buff(1000), gm.Gold);
            // Score 450 against the old best of 400 gives 7, so the reward must be worked out
            // before the best is raised to 450.
            Assert.Equal(dia + 7, gm.Dia);
            Assert.Equal(450, r.Cm.MaxScore_list[0]);
            Assert.Equal((BigValue)1000, inf.Get_Gold);
            Assert.Equal(7, inf.Get_Dia);
            Assert.True(inf.is_bonus_due);
        });
        // A run that breaks nothing pays nothing and keeps the best.
        r.In(() => { inf.Game_Exit(); inf.Game_Start(); r.Hold_content_turrets(); });
        r.In(() => { int dia = gm.Dia; inf.Game_End(); Assert.Equal(dia, gm.Dia); });
        Assert.Equal(450, r.Cm.MaxScore_list[0]);
    }

    [Fact]
    public void A_headless_run_plays_until_the_bar_runs_out()
    {
        // The turrets are left firing here, and the fixed seed keeps the run repeatable.
        var r = new Contents_rig(seed: 7);
        var inf = r.Inf;
        r.In(() => r.World.Set_loadout(r.World.Strong_loadout(30)));
        r.In(inf.Game_Start);
        r.Frames(60 * 20);
        Assert.True(inf.Score_now > 50, "score " + inf.Score_now);
        Assert.True(inf.MaxDestroy_OrePos >= 1);
        // The vehicle starts at -55, so any greater Z shows that clearing grids really moved it
        // and not only its target.
        Assert.True(r.Part.Vehicle.Transform.Position.Z > -55f);
        // Out of fire power: the bar runs out within its length.
        r.Hold_content_turrets();
        // Without refills the bar empties in at most Health_max seconds, so one more second is
        // enough to see the end.
        r.Frames((int)(60 * (inf.Health_max + 1)));
        Assert.False(r.Cm.is_gaming);
        Assert.Equal(1, inf.Runs_ended);
        Assert.Equal(inf.Score_now, r.Cm.MaxScore_list[0]);
    }
}
