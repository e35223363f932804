/*
 * Checks the lifetime statistics: how Stats_keeper gathers them, how they travel in SaveData, and
 * how Statistics.Rows presents them. The keeper follows the game's own counters when Sample runs,
 * and must carry its totals across a rebirth, which resets the run's gold. Tests without an
 * interface start from Mining, then save and load records or feed in damaged ones. The page test
 * combines a loaded record with scores placed in Server_manager.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Extras;
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.Tests.Extras;

public class StatsTests
{
    /// <summary>
    /// The strong loadout makes sure ore breaks and gold comes in within the simulated minute.
    /// </summary>
    private static GameWorld Mining(int seed = 1)
    {
        var w = GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = false });
        w.Enter_game();
        w.Set_loadout(w.Parse_loadout("strong"));
        return w;
    }

    [Fact]
    public void Time_ores_gold_and_rebirths_add_up_over_a_rebirth_and_travel_in_the_record()
    {
        var w = Mining();
        var stats = w.Part<Stats_keeper>()!;
        w.Scene.RunSeconds(60);
        // The turrets rest over the rebirth, so no gold lands while it runs.
        Test_world.Hold_turrets(w);
        w.Scene.RunSeconds(3);
        // Sampled by hand so that the totals can be compared with the live counters at this
        // moment.
        Test_world.In(w, stats.Sample);
        Assert.InRange(stats.Seconds_played, 62.9, 63.1);
        Assert.Equal(w.Mine_manager.Ores_broken, stats.Ores_broken);
        Assert.True(stats.Ores_broken > 0);
        Assert.Equal(w.Gamemanager.Accum_Gold, stats.Gold_earned);
        // Kept because Accum_Gold starts again at the rebirth while the keeper's total goes on.
        var before = stats.Gold_earned;

        Test_world.In(w, w.Rebirth_manager.Rebirth_Start);
        w.Scene.RunSeconds(3);
        Assert.Equal(1, stats.Rebirths);
        Assert.True(w.Gamemanager.Accum_Gold < before, "the run's own total starts again");
        w.Vehicle.Main_Turret!.Enabled = true;
        foreach (var t in w.Vehicle.Turrets) t.Enabled = true;
        w.Scene.RunSeconds(20);
        Test_world.In(w, stats.Sample);
        // Lifetime gold is the finished run's total plus what the new run has earned so far.
        Assert.Equal(before + w.Gamemanager.Accum_Gold, stats.Gold_earned);

        Test_world.In(w, () => ((IDraw_log)w.Scene.Instance<IDraw_log>()!).Record(2, 10));
        // There are four degrees, 0 to 3, so 9 is counted at index 3. With the ten draws above,
        // the list becomes 0, 0, 10, 1.
        Test_world.In(w, () => w.Scene.Instance<IDraw_log>()!.Record(9, 1)); // past the last degree: legendary
        var record = Test_world.In(w, () => new SaveData(w.Scene));
        var json = record.ToJson();

        // Another seed and no play of its own, so matching totals must come from the record.
        var next = GameWorld.Create(new GameOptions { Seed = 2, BuildInterface = false });
        next.Enter_game();
        LoadData.Load(next.Scene, SaveData.Parse(json)!);
        var again = next.Part<Stats_keeper>()!;
        Assert.Equal(stats.Ores_broken, again.Ores_broken);
        Assert.Equal(1, again.Rebirths);
        Assert.Equal(stats.Gold_earned, again.Gold_earned);
        Assert.Equal(new long[] { 0, 0, 10, 1 }, again.Draws);
        Assert.InRange(again.Seconds_played, stats.Seconds_played - 0.1, stats.Seconds_played + 0.1);
        // Gold the loaded run had already earned is not counted twice.
        next.Scene.RunFrames(1);
        // After a load the keeper has to measure from the loaded Accum_Gold; measuring from zero
        // would add that gold a second time.
        Test_world.In(next, again.Sample);
        Assert.Equal(stats.Gold_earned, again.Gold_earned);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"gold_earned\":[1]}")]
    public void A_malformed_entry_leaves_the_statistics_as_they_were(string entry)
    {
        var w = Mining();
        var stats = w.Part<Stats_keeper>()!;
        // Three draws are recorded first, so that a load which wiped or half applied the entry
        // would show.
        Test_world.In(w, () => stats.Record(0, 3));
        var d = new SaveData();
        d.Extras[Stats_keeper.Record_key] = entry;
        Test_world.In(w, () => stats.Load_record(d));
        Assert.Equal(3, stats.Draws[0]);
        Assert.NotNull(stats.Load_problem);
    }

    [Fact]
    public void An_older_record_without_statistics_starts_gold_from_its_own_total_and_bad_counts_read_as_zero()
    {
        var w = Mining();
        var stats = w.Part<Stats_keeper>()!;
        // With no entry in Extras, the record's Accum_Gold is the best total there is.
        var d = new SaveData { Accum_Gold = BigValue.FromDouble(5e20) };
        Test_world.In(w, () => stats.Load_record(d));
        Assert.Equal(BigValue.FromDouble(5e20), stats.Gold_earned);

        // Here the entry is well formed and only single values are bad, so each is repaired by
        // itself: -5 and "many" become 0, and 1e300 is capped at long.MaxValue. In draws, -1 and
        // "x" become 0, and the absent fourth count is 0 too.
        d.Extras[Stats_keeper.Record_key] = "{\"seconds_played\":-5,\"ores_broken\":1e300,\"rebirths\":\"many\",\"draws\":[-1,2,\"x\"]}";
        Test_world.In(w, () => stats.Load_record(d));
        Assert.Null(stats.Load_problem);
        Assert.Equal(0, stats.Seconds_played);
        Assert.Equal(long.MaxValue, stats.Ores_broken);
        Assert.Equal(0, stats.Rebirths);
        Assert.Equal(new long[] { 0, 2, 0, 0 }, stats.Draws);
    }
}

/// <summary>
/// Loads a record, adds board scores and looks up the resulting rows by caption.
/// </summary>
public class StatisticsPageTests
{
    [Fact]
    public void The_page_reads_the_record_and_the_boards_and_keeps_the_higher_score()
    {
        var w = GameWorld.Create(new GameOptions());
        w.Scene.Localization.CurrentLanguage = "English";
        w.Enter_game();
        Test_world.Hold_turrets(w);
        var d = new SaveData { MaxMine_Length = 420, MaxScore_list = new[] { 7, 900, 0, 3 } };
        LoadData.Load(w.Scene, d);
        var server = w.Scene.Instance<Server_manager>()!;
        // The board's 800 is below the record's 900, so the row shows 900 but still the board's
        // rank. For the boss the board's 55 wins.
        server.Statistic_list[(int)Statistic_type.BreakBlock] = new Statistic_inform { My_rank = 5, My_score = 800 };
        server.Statistic_list[(int)Statistic_type.Boss] = new Statistic_inform { My_rank = 1, My_score = 55 };
        Test_world.In(w, () => w.Part<Stats_keeper>()!.Record(3, 2));
        // 3725 seconds is 1 h 2 min 5 s; the page drops the seconds.
        w.Scene.RunSeconds(3725);

        // ToDictionary throws on a repeated key, so this also requires captions to be unique.
        var rows = Statistics.Rows(w.Scene).ToDictionary(r => r.Caption);
        Assert.Equal("1h 02m", rows["Time played"].Value);
        Assert.Equal("420m", rows["Best depth"].Value);
        Assert.Equal("2", rows["Legendary"].Value);
        Assert.Equal(("900", "#5"), (rows["Block breaker"].Value, rows["Block breaker"].Note));
        Assert.Equal(("55", "#1"), (rows["Boss"].Value, rows["Boss"].Note));
        // No board entry was set for this one, so the note stays empty.
        Assert.Equal(("7", ""), (rows["Infinite mine"].Value, rows["Infinite mine"].Note));
        Assert.True(rows.ContainsKey("Draws by degree") && rows["Draws by degree"].Header);
    }
}
