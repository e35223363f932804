/*
 * Plays the four content modes in turn in one signed-in world, then compares the leaderboards, the
 * selection panels and the stored record with the scores reached. The test framework awaits
 * InitializeAsync before the test and DisposeAsync after it, so the back-end rig exists for the
 * whole run. Each mode is closed through its end panel before the next one starts, and the local
 * best scores gathered on the way are the expected values at the end. Game time is stepped
 * directly, while back-end answers are waited for with Online_rig.Until.
 */
using Depthbreaker.Game.Contents;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Tests.Online;

namespace Depthbreaker.Game.Tests.Contents;

/// <summary>Whole runs of each mode by a signed-in player against a real back-end.</summary>
public class FullRunTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync fills this before the test body runs, which is why the null is allowed here.
    /// </summary>
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task All_four_modes_play_through_post_their_best_scores_and_save_them()
    {
        var w = _rig.World();
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);
        Test_world.Hold_turrets(w);
        var sm = w.Server_manager;
        var part = w.Part<Contents_world>()!;
        var cm = part.Manager;
        Test_world.In(w, () =>
        {
            w.Mine_manager.MaxMine_Length = 1000;
            w.Set_loadout(w.Strong_loadout(400), mainLevel: 400);
            // Holds the mine's turrets again after the loadout change, so they stay quiet even if
            // new stats switch them on.
            Test_world.Hold_turrets(w);
        });

        // Infinite mine: play, then run out of fire power until the bar is empty.
        var inf = part.Infinite;
        Test_world.In(w, inf.Game_Start);
        w.Scene.RunSeconds(15);
        part.Vehicle.Main_Turret!.Enabled = false;
        foreach (var t in part.Vehicle.Turrets) t.Enabled = false;
        // With the turrets off the bar loses one unit a second, so Health_max seconds empty it.
        // The extra second leaves room for late refills of 0.1 per ore.
        w.Scene.RunSeconds(inf.Health_max + 1);
        Assert.False(cm.is_gaming);
        int score = inf.Score_now;
        Assert.True(score > 0);
        Assert.Equal(score, cm.MaxScore_list[0]);
        Test_world.In(w, () => part.Screen!.Bonus_buttons[0]!.OnClick.Invoke());
        w.Scene.RunFrames(2);
        Assert.Equal(1, inf.Bonuses_paid);
        Test_world.In(w, () => part.Screen!.Close_buttons[0]!.OnClick.Invoke());

        // Block breaking: the strong loadout clears stage 1 in time.
        var blk = part.Block;
        Test_world.In(w, blk.Game_Start);
        // Steps a second at a time and stops as soon as the run ends, so the exact clear time does
        // not matter. A run that never ends stops after 120 steps and fails the checks below.
        for (int s = 0; s < 120 && cm.is_gaming; s++) w.Scene.RunSeconds(1);
        Assert.Equal(1, cm.MaxScore_list[1]);
        Assert.True(blk.Win_obj!.ActiveSelf);
        Test_world.In(w, () => part.Screen!.Close_buttons[1]!.OnClick.Invoke());

        // Boss fight: the strong loadout kills the boss of stage 1.
        var boss = part.Boss;
        Test_world.In(w, boss.Game_Start);
        for (int s = 0; s < 80 && cm.is_gaming; s++) w.Scene.RunSeconds(1);
        Assert.Equal(1, cm.MaxScore_list[2]);
        Test_world.In(w, () => part.Screen!.Close_buttons[2]!.OnClick.Invoke());

        // Gold box: collect until the time runs out.
        var box = part.GoldBox;
        Test_world.In(w, box.Game_Start);
        w.Scene.RunSeconds(box.LimitTime_max + 0.5);
        Assert.False(cm.is_gaming);
        // This is the packed form of the gold, not the amount itself. The board and the saved
        // record hold the same packed number, so it is compared without conversion.
        int packed = cm.MaxScore_list[3];
        Assert.True(packed > 0);
        Test_world.In(w, () => part.Screen!.Close_buttons[3]!.OnClick.Invoke());

        // Scores reach the boards some time after the runs end, so the test waits until all four
        // match instead of reading them once.
        await Online_rig.Until(w, () => sm.Statistic_list[(int)Statistic_type.InfiniteMine].My_score == score
            && sm.Statistic_list[(int)Statistic_type.BreakBlock].My_score == 1
            && sm.Statistic_list[(int)Statistic_type.Boss].My_score == 1
            && sm.Statistic_list[(int)Statistic_type.GoldBox].My_score == packed, "the four boards");
        // The selection panels show the places the back-end gave.
        for (int i = 0; i < 4; i++) Assert.Equal("1st", cm.Ranking_txt[i]!.Value);
        // Reads the board through a separate client, so the score is checked on the back-end and
        // not only in this player's local copy.
        var observer = await _rig.ObserverAsync();
        var rows = await observer.GetLeaderboardAsync(Statistic_type.GoldBox.ToString(), 0, 50);
        Assert.Equal(packed, rows.Value!.Single(e => e.PlayerId == sm.loggedInPlayerId).Value);

        // Taken before the request, so the wait below cannot mistake an earlier write for this
        // one. It also waits for is_Writing to clear before reading the data back.
        int before = sm.Saves_written;
        Test_world.In(w, () => sm.SaveJsonToServer(false));
        await Online_rig.Until(w, () => sm.Saves_written > before && !sm.is_Writing, "the record write");
        var data = await sm.Client!.GetUserDataAsync();
        var stored = SaveData.Parse(data.Value![SaveData.Key].Value)!;
        Assert.Equal(score, stored.MaxScore_list[0]);
        Assert.Equal(new[] { score, 1, 1, packed }, stored.MaxScore_list);
    }
}
