/*
 * Tests the gold box mode: how a box kind is drawn, how boxes break and pay, when waves return,
 * and how a run's gold becomes a best score and a bonus. Most tests take a started run from
 * Started with the content turrets off, so boxes break only when the test damages them. Boxes pay
 * as they break and add to Accum_Gold; Game_End fixes the run's result in Get_Gold and offers its
 * packed form as the best score. The last test leaves the turrets firing and plays a whole run.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Contents;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Tests.Contents;

public class GoldBoxTests
{
    /// <summary>
    /// Turns the turrets off after Game_Start, so no shot can break a box behind the test's back.
    /// Tests that restart the mode repeat this for the new run.
    /// </summary>
    private static Contents_rig Started()
    {
        var r = new Contents_rig();
        r.In(r.Part.GoldBox.Game_Start);
        r.Hold_content_turrets();
        return r;
    }

    /// <summary>
    /// With 0.7, 0.2 and 0.1 the running sums are 0.7, 0.9 and 1: 0.75 passes the first and lands
    /// in kind 1, 0.95 passes two and lands in kind 2. In the last row the sums stop at 0.8, so 0.9
    /// matches none and falls back to kind 0.
    /// </summary>
    [Theory]
    [InlineData(0.75f, new[] { 0.7f, 0.2f, 0.1f }, 1)]
    [InlineData(0.95f, new[] { 0.7f, 0.2f, 0.1f }, 2)]
    [InlineData(0.1f, new[] { 0.7f, 0.2f, 0.1f }, 0)]
    [InlineData(0.9f, new[] { 0.5f, 0.2f, 0.1f }, 0)]
    public void Kinds_are_drawn_by_running_sums_of_their_chances(float r, float[] odds, int kind) =>
        Assert.Equal(kind, GoldBox.Kind_draw(r, odds));

    [Fact]
    public void A_box_breaks_after_its_hits_whatever_the_damage_and_its_bar_shows_what_is_left()
    {
        var r = Started();
        var box = r.Part.GoldBox.Spawned_GoldBox[0];
        r.In(() =>
        {
            // Puts the whole chance on kind 1, so Spawn must draw the box that takes three hits.
            box.Percent = new[] { 0f, 1f, 0f };
            box.Spawn();
            Assert.Equal(3, box.Health_max);
            // Very different damage values each take off exactly one hit, so the bar goes from 3/3
            // to 2/3 to 1/3 and the third hit breaks the box.
            box.Damaged(BigValue.FromDigits(1, 40));
            Assert.Equal(2f / 3f, box.Fill!.LocalScale.X, 4);
            box.Damaged((BigValue)1);
            Assert.Equal(1f / 3f, box.Fill.LocalScale.X, 4);
            Assert.False(box.is_Die);
            box.Damaged((BigValue)1);
            Assert.True(box.is_Die);
        });
    }

    [Fact]
    public void No_power_gives_no_box_gold()
    {
        Assert.All(GoldBox_manager.Gold_balance_return(BigValue.Zero, new[] { 1, 4, 12 }), g => Assert.Equal(BigValue.Zero, g));
        var g = GoldBox_manager.Gold_balance_return(1000, new[] { 1, 4, 12 });
        Assert.Equal(Gamemanager.CalculateGold(1000).ToPrecision(2), g[0]);
        // The multiplier is applied before the result is cut to its precision, so g[2] need not be
        // exactly 12 times g[0].
        Assert.Equal((Gamemanager.CalculateGold(1000) * 12).ToPrecision(2), g[2]);
    }

    [Fact]
    public void The_first_wave_comes_after_what_the_last_run_left_of_the_interval()
    {
        var r = Started();
        var mgr = r.Part.GoldBox;
        Assert.Empty(mgr.NonSpawned_GoldBox);
        // Uses up three seconds of the wave interval while every box is out. Leaving and starting
        // again must not reset that time.
        r.Frames(180);
        r.In(() => { mgr.Game_Exit(); mgr.Game_Start(); });
        r.Hold_content_turrets();
        // ToList takes a copy first, because breaking a box removes it from the spawned list being
        // read.
        r.In(() => { foreach (var b in mgr.Spawned_GoldBox.Take(4).ToList()) { while (!b.is_Die) b.Damaged(); } });
        Assert.Equal(4, mgr.NonSpawned_GoldBox.Count);
        // If the interval were 5 seconds, 2 would be left, or 120 frames. The checks then fall at
        // frames 114 and 126, a tenth of a second either side of the wave.
        float left = mgr.SpawnCool_max - 3f;
        r.Frames((int)(left * 60) - 6);
        Assert.Equal(4, mgr.NonSpawned_GoldBox.Count);
        r.Frames(12);
        // One wave brings back two of the four broken boxes.
        Assert.Equal(2, mgr.NonSpawned_GoldBox.Count);
    }

    [Fact]
    public void A_run_that_breaks_nothing_scores_zero_and_posts_nothing()
    {
        var r = Started();
        var mgr = r.Part.GoldBox;
        r.In(mgr.Game_End);
        Assert.Equal(0, r.Cm.MaxScore_list[3]);
        Assert.Equal(BigValue.Zero, mgr.Get_Gold);
    }

    [Fact]
    public void Gold_is_kept_packed_and_a_run_that_packs_the_same_is_not_a_new_best()
    {
        var r = Started();
        var mgr = r.Part.GoldBox;
        var gm = r.World.Gamemanager;
        var gold = gm.Gold;
        // Packing keeps the leading digits 12345 and loses the last one, so 123451 here and 123459
        // below both become 112345. The second run earned more but does not count as a new best.
        r.In(() => { mgr.Accum_Gold = 123451; mgr.Game_End(); });
        Assert.Equal(112345, r.Cm.MaxScore_list[3]);
        // Nothing is paid at the end: the boxes paid as they broke.
        Assert.Equal(gold, gm.Gold);
        r.In(() => { mgr.Game_Exit(); mgr.Game_Start(); r.Hold_content_turrets(); mgr.Accum_Gold = 123459; mgr.Game_End(); });
        Assert.Equal(112345, r.Cm.MaxScore_list[3]);
        // The bonus is three times the run's gold, unboosted, and no dia.
        int dia = gm.Dia;
        var before = gm.Gold;
        r.In(mgr.Bonus_Get);
        r.In(mgr.Bonus_Get);
        // The second Bonus_Get adds nothing: the total rises by 370377 once.
        Assert.Equal(before + 123459 * 3, gm.Gold);
        Assert.Equal(dia, gm.Dia);
    }

    [Fact]
    public void A_box_broken_after_the_end_still_pays_its_gold()
    {
        var r = Started();
        var mgr = r.Part.GoldBox;
        var gm = r.World.Gamemanager;
        r.In(mgr.Game_End);
        var box = mgr.Spawned_GoldBox[0];
        var gold = gm.Gold;
        r.In(() => { while (!box.is_Die) box.Damaged(); });
        Assert.Equal(gold + gm.Gold_Buff(box.Gold_value), gm.Gold);
        // Accum_Gold goes on counting after the end, while Get_Gold was fixed by Game_End and
        // stays at zero.
        Assert.Equal(gm.Gold_Buff(box.Gold_value), mgr.Accum_Gold);
        Assert.Equal(BigValue.Zero, mgr.Get_Gold);
    }

    [Fact]
    public void The_running_total_reads_as_a_gold_amount()
    {
        var r = new Contents_rig(ui: true);
        r.Frames(1);
        var mgr = r.Part.GoldBox;
        r.In(mgr.Game_Start);
        r.Hold_content_turrets();
        Assert.Equal("<sprite=0>0", mgr.Score_txt!.Value);
        // Writing Accum_Gold by hand is followed by breaking a box, whose payout brings the text
        // up to date.
        r.In(() => { mgr.Accum_Gold = 12345; var b = mgr.Spawned_GoldBox[0]; while (!b.is_Die) b.Damaged(); });
        Assert.Equal("<sprite=0>" + Gamemanager.BigValue_change(mgr.Accum_Gold), mgr.Score_txt.Value);
        Assert.Equal("0:44", mgr.GameTime_txt!.Value);
    }

    [Fact]
    public void A_headless_run_collects_gold_until_the_time_runs_out()
    {
        var r = new Contents_rig(seed: 13);
        var mgr = r.Part.GoldBox;
        r.In(() => r.World.Set_loadout(r.World.Strong_loadout(100)));
        r.In(mgr.Game_Start);
        // The time limit at 60 frames a second, plus two frames so that the end has surely been
        // handled.
        r.Frames((int)(mgr.LimitTime_max * 60) + 2);
        Assert.False(r.Cm.is_gaming);
        Assert.True(mgr.Get_Gold.Sign > 0);
        Assert.Equal(Gamemanager.Encry(mgr.Get_Gold), r.Cm.MaxScore_list[3]);
    }
}
