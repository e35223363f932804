/*
 * Checks the boss stage: its tables, the minion pool, the balls that bring minions in, and the
 * payouts. Minions move between NonSpawned_Monster and Spawned_Monster as they are set up or
 * killed, and the tests follow them through both lists. Killing the boss wins the run and running
 * out of time loses it; both pay the run's gold once more, but only a win pays dia and raises the
 * best stage. Actions on the game go through r.In, and r.Frames lets time pass.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Contents;

namespace Depthbreaker.Game.Tests.Contents;

public class BossFightTests
{
    /// <summary>
    /// As the turrets are held, minions and boss lose health only when a test damages them.
    /// </summary>
    private static Contents_rig Started()
    {
        var r = new Contents_rig();
        r.In(r.Part.Boss.Game_Start);
        r.Hold_content_turrets();
        return r;
    }

    /// <summary>
    /// Each stage is worked out from the previous one after its cut, so the losses add up. Health
    /// with a factor of 1.8 goes 6.4e5, 1.1e6, 1.9e6, 3.4e6 for stages 2 to 5; cutting only at the
    /// end would give 3.7e6. Gold does the same with 1.4, and dia is 100 + 10 × stage.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0e5, 3.0e3, 100)]
    [InlineData(1, 3.6e5, 4.2e3, 110)]
    [InlineData(2, 6.4e5, 5.8e3, 120)]
    [InlineData(5, 3.4e6, 1.5e4, 150)]
    [InlineData(20, 1.8e10, 1.8e6, 300)]
    [InlineData(60, 1.8e20, 9.5e11, 700)]
    public void Stage_tables_rise_by_their_factors_cut_to_two_digits(int stage, double health, double gold, int dia)
    {
        var boss = new Contents_rig().Part.Boss;
        Assert.Equal(BigValue.FromDouble(health), boss.Health_balance[stage]);
        Assert.Equal(BigValue.FromDouble(gold), boss.Gold_balance[stage]);
        Assert.Equal(dia, boss.Dia_balance[stage]);
    }

    [Fact]
    public void The_recommended_power_of_stage_1_is_a_fifth_of_the_boss_health()
    {
        var boss = new Contents_rig().Part.Boss;
        Assert.Equal((BigValue)40000, boss.Recommend_return(0));
    }

    [Fact]
    public void A_start_sets_up_the_boss_and_seven_minions_and_spawning_stops_when_the_pool_is_empty()
    {
        var r = Started();
        var boss = r.Part.Boss;
        Assert.Equal(7, boss.Spawned_Monster.Count);
        Assert.Equal(boss.Health_balance[0], boss.Boss_monster!.Health_max);
        Assert.All(boss.Spawned_Monster, m => Assert.Equal(boss.Health_balance[0] / 15, m.Health_max));
        r.In(() =>
        {
            while (boss.NonSpawned_Monster.Count > 5) boss.Monster_Spawn(boss.NonSpawned_Monster[0]);
            // Seven are asked for but five are idle, so the call must take those five and stop,
            // with no minion listed twice.
            boss.Monster_RandomSpawn(7);
        });
        Assert.Empty(boss.NonSpawned_Monster);
        Assert.Equal(r.Part.Settings.boss.minion_pool, boss.Spawned_Monster.Count);
        Assert.Equal(boss.Spawned_Monster.Count, boss.Spawned_Monster.Distinct().Count());
        // A volley with nothing idle casts nothing.
        r.In(boss.MonsterBall_Spawn);
        Assert.All(boss.Monster_Balls, b => Assert.Equal(0, b!.Flights));
    }

    [Fact]
    public void With_one_idle_minion_both_balls_carry_it_and_the_second_landing_sets_it_up_again()
    {
        var r = Started();
        var boss = r.Part.Boss;
        // Takes the head of the idle list each time and ends only because Monster_Spawn removes
        // that minion from the list.
        r.In(() => { while (boss.NonSpawned_Monster.Count > 1) boss.Monster_Spawn(boss.NonSpawned_Monster[0]); });
        var last = boss.NonSpawned_Monster[0];
        // Speed acts as a flight time in seconds here, so the balls land about 30 and 60 frames
        // after the cast.
        boss.Monster_Balls[0]!.Speed = 0.5f;
        boss.Monster_Balls[1]!.Speed = 1f;
        r.In(boss.MonsterBall_Spawn);
        Assert.Equal(1, boss.Monster_Balls[0]!.Flights);
        Assert.Equal(1, boss.Monster_Balls[1]!.Flights);
        // A minion stays in the idle list while it is carried, which is why the second ball could
        // pick the same one.
        Assert.Contains(last, boss.NonSpawned_Monster);
        r.Frames(33);
        Assert.Contains(last, boss.Spawned_Monster);
        Assert.True(last.SceneObject.ActiveSelf);
        // The lost health serves as a marker: only a second setup by the later ball can fill it up
        // again.
        r.In(() => last.Damaged(last.Health_max / 2));
        Assert.True(last.Health_now < last.Health_max);
        r.Frames(32);
        Assert.Equal(last.Health_max, last.Health_now);
        // The second landing must not list the minion twice.
        Assert.Single(boss.Spawned_Monster, m => m == last);
    }

    [Fact]
    public void A_killed_minion_adds_its_boosted_gold_and_returns_to_the_idle_pool()
    {
        var r = Started();
        var boss = r.Part.Boss;
        var gm = r.World.Gamemanager;
        var m = boss.Spawned_Monster[0];
        var gold = gm.Gold;
        r.In(() => m.Damaged(m.Health_max));
        // A minion is worth a fifteenth of the stage gold, here 3000 / 15 = 200 before the boost.
        // The boosted amount goes to both the run's sum and the player.
        var g = gm.Gold_Buff(boss.Gold_balance[0] / 15);
        Assert.Equal(g, boss.Accum_Gold);
        Assert.Equal(gold + g, gm.Gold);
        Assert.Contains(m, boss.NonSpawned_Monster);
        Assert.DoesNotContain(m, boss.Spawned_Monster);
        Assert.False(m.SceneObject.ActiveSelf);
        r.In(() => boss.Monster_Spawn(m));
        Assert.True(m.SceneObject.ActiveSelf);
        Assert.False(m.is_Die);
    }

    [Fact]
    public void A_win_pays_the_stage_dia_and_the_boss_gold_only_once()
    {
        var r = Started();
        var boss = r.Part.Boss;
        var gm = r.World.Gamemanager;
        var minion = boss.Spawned_Monster[0];
        r.In(() => minion.Damaged(minion.Health_max));
        // Read before the boss dies, so it holds only the gold of the one minion, already boosted.
        // The payout boosts it a second time.
        var accum = boss.Accum_Gold;
        var gold = gm.Gold;
        int dia = gm.Dia;
        r.In(() => boss.Boss_monster!.Damaged(boss.Boss_monster.Health_max));
        Assert.False(r.Cm.is_gaming);
        Assert.Equal(dia + 100, gm.Dia);
        // The boss's gold came with its death; the end panel pays the minions' gold again.
        Assert.Equal(gold + gm.Gold_Buff(boss.Gold_balance[0]) + gm.Gold_Buff(accum), gm.Gold);
        Assert.Equal(accum, boss.Get_Gold);
        Assert.Equal(1, r.Cm.MaxScore_list[2]);
        Assert.Empty(boss.Spawned_Monster);
        // Hits after the end do nothing.
        var m = boss.NonSpawned_Monster[0];
        r.In(() => m.Damaged(BigValue.FromDigits(1, 30)));
        Assert.Equal(gm.Gold_Buff(accum) + gm.Gold_Buff(boss.Gold_balance[0]) + gold, gm.Gold);
    }

    [Fact]
    public void A_loss_pays_the_run_gold_and_no_dia_and_leaves_the_minions()
    {
        var r = Started();
        var boss = r.Part.Boss;
        var gm = r.World.Gamemanager;
        r.In(() => boss.Accum_Gold = 1000);
        int dia = gm.Dia;
        var gold = gm.Gold;
        r.Frames((int)(boss.TimeLimit_max * 60) + 2);
        Assert.False(r.Cm.is_gaming);
        Assert.Equal(dia, gm.Dia);
        Assert.Equal(gold + gm.Gold_Buff(1000), gm.Gold);
        Assert.Equal(0, r.Cm.MaxScore_list[2]);
        // After a loss the minions stay listed until Game_Exit, whereas a win empties the list at
        // once.
        Assert.NotEmpty(boss.Spawned_Monster);
        r.In(boss.Game_Exit);
        Assert.Empty(boss.Spawned_Monster);
    }

    [Fact]
    public void A_run_ends_once_when_time_runs_out_in_the_frame_the_boss_dies()
    {
        var r = Started();
        var boss = r.Part.Boss;
        int dia = r.World.Gamemanager.Dia;
        r.In(() =>
        {
            // Less than one frame is left, so the timer would run out in the next frame if the run
            // were still going.
            boss.TimeLimit_now = 0.001f;
            boss.Boss_monster!.Damaged(boss.Boss_monster.Health_max);
            // This call comes after the win and must change nothing: one run ended, and the dia of
            // a win paid once.
            boss.Game_Fail();
        });
        r.Frames(2);
        Assert.Equal(1, boss.Runs_ended);
        Assert.Equal(dia + 100, r.World.Gamemanager.Dia);
    }

    [Fact]
    public void A_headless_run_kills_the_boss_with_a_strong_loadout()
    {
        var r = new Contents_rig(seed: 11);
        var boss = r.Part.Boss;
        r.In(() => r.World.Set_loadout(r.World.Strong_loadout(400), mainLevel: 400));
        r.In(boss.Game_Start);
        // Plays second by second and stops early once the run is over, with a cap of 70 s so that
        // a run that never ends fails the test instead of hanging it.
        for (int s = 0; s < 70 && r.Cm.is_gaming; s++) r.Frames(60);
        Assert.False(r.Cm.is_gaming);
        Assert.Equal(1, boss.Runs_ended);
        Assert.Equal(1, r.Cm.MaxScore_list[2]);
        // Shows that the run ended by the boss's death and not by the clock.
        Assert.True(boss.Boss_monster!.is_Die);
    }
}
