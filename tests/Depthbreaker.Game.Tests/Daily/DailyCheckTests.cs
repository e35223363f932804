/*
 * Checks the daily check-in: its reward, when it is due, the page of 25 days it shows, and how it
 * is saved. Rig builds a world on a hand-set clock; a test moves that clock, calls Enter to run
 * the check-in, and reads the dia, count, page and panel. Close is called before the next Enter
 * where a test goes on to check whether the panel opens. Being due depends on the calendar date of
 * the last check-in, not on the hours passed.
 */
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression.Daily;

namespace Depthbreaker.Game.Tests.Daily;

public class DailyCheckTests
{
    /// <summary>
    /// Joins a game world with the clock that drives it. The panel and item readers need the
    /// interface, so they are for rigs built with ui set to true.
    /// </summary>
    private sealed class Rig
    {
        public readonly ManualWallClock Clock;
        public readonly GameWorld W;
        public readonly DailyCheck D;

        public Rig(DateTime now, bool ui = true)
        {
            Clock = new ManualWallClock(now);
            W = GameWorld.Create(new GameOptions { Seed = 5, WallClock = Clock, BuildInterface = ui });
            // Entering the game does not pay by itself; a new rig still has 0 dia until Enter is
            // called.
            W.Enter_game();
            D = W.Part<DailyCheck>()!;
        }

        public int Dia => W.Gamemanager.Dia;

        /// <summary>
        /// Runs the check-in inside the rig's own world; calling it again on the same date does
        /// nothing.
        /// </summary>
        public void Enter() => Test_world.In(W, D.First_reload);

        public bool Panel_shown => D.DailyCheck_Panel!.ActiveSelf;

        public void Close() => Test_world.In(W, D.Panel_Close);

        /// <summary>
        /// These arrays are snapshots in item order, so index 0 is the first day of the shown page.
        /// Read them again after another Enter.
        /// </summary>
        public string[] Days => D.items.Select(i => i.Date_txt!.Value).ToArray();
        public string[] Rewards => D.items.Select(i => i.Dia_txt!.Value).ToArray();
        public bool[] Collected => D.items.Select(i => i.Geted_obj!.ActiveSelf).ToArray();
        public bool[] Locked => D.items.Select(i => i.Locked_obj!.ActiveSelf).ToArray();
    }

    /// <summary>
    /// The reward is 500 + 25 × earlier check-ins, so 24 gives 1100, and 40 reaches the limit of
    /// 1500. int.MaxValue must give the limit too, not an overflowed product, and negative counts
    /// are treated as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(1, 525)]
    [InlineData(24, 1100)]
    [InlineData(25, 1125)]
    [InlineData(39, 1475)]
    [InlineData(40, 1500)]
    [InlineData(41, 1500)]
    [InlineData(100, 1500)]
    [InlineData(int.MaxValue, 1500)]
    [InlineData(-3, 500)]
    public void The_reward_grows_by_25_from_500_up_to_1500(int earlier, int dia) =>
        Assert.Equal(dia, DailyCheck.Dia_reward_return(earlier));

    [Fact]
    public void A_new_player_gets_500_dia_and_the_first_page_with_day_1_collected()
    {
        var r = new Rig(new DateTime(2026, 12, 24, 9, 30, 0));
        Assert.Equal(0, r.Dia);
        r.Enter();
        Assert.Equal(500, r.Dia);
        Assert.Equal(1, r.D.Check_Count);
        Assert.True(r.Panel_shown);
        Assert.Equal(0, r.D.Page);
        Assert.Equal("1 Day", r.D.CheckCount_txt!.Value);
        Assert.Equal(25, r.D.items.Length);
        Assert.Equal(Enumerable.Range(1, 25).Select(d => d + " Day"), r.Days);
        // Day d pays for d - 1 earlier check-ins, so the page runs from 500 to 1100.
        Assert.Equal(Enumerable.Range(0, 25).Select(c => (500 + 25 * c).ToString()), r.Rewards);
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 24)), r.Collected);
        // An item shows exactly one of its two marks, collected or locked.
        Assert.Equal(r.Collected.Select(c => !c), r.Locked);
        Assert.Contains(Online.Online_rig.Alerts(r.W), a => a.Contains("500"));
        Assert.Equal(r.Clock.LocalNow, r.D.CheckTime);
    }

    [Fact]
    public void A_check_in_is_due_once_per_date_whatever_the_time_of_day()
    {
        var r = new Rig(new DateTime(2026, 12, 24, 23, 59, 0));
        r.Enter();
        r.Close();
        // 23:59:30 is still the same date.
        r.Clock.Advance(TimeSpan.FromSeconds(30));
        r.Enter();
        Assert.False(r.Panel_shown); // same date: nothing opens, nothing paid
        Assert.Equal((500, 1), (r.Dia, r.D.Check_Count));

        // Less than two minutes later but past midnight, so a check-in is due; a rule of 24 hours
        // would fail here.
        r.Clock.LocalNow = new DateTime(2026, 12, 25, 0, 1, 0);
        r.Enter();
        Assert.True(r.Panel_shown);
        // 500 for the first day plus 525 for the second.
        Assert.Equal((1025, 2), (r.Dia, r.D.Check_Count));
        Assert.Equal(new[] { true, true, false }, r.Collected.Take(3));

        // Skipped days lower nothing.
        r.Close();
        r.Clock.LocalNow = new DateTime(2027, 2, 1, 12, 0, 0);
        r.Enter();
        // The third check-in pays 550 although weeks were missed: the reward follows the number of
        // check-ins, not an unbroken run.
        Assert.Equal((1025 + 550, 3), (r.Dia, r.D.Check_Count));
    }

    [Fact]
    public void A_clock_set_back_counts_as_a_new_date_and_keeps_what_was_collected()
    {
        var r = new Rig(new DateTime(2026, 12, 24, 12, 0, 0));
        r.Enter();
        r.Close();
        // Any date other than the stored one counts as new, even an earlier one, and CheckTime
        // then moves back with the clock.
        r.Clock.LocalNow = new DateTime(2026, 12, 20, 8, 0, 0);
        r.Enter();
        Assert.Equal((1025, 2), (r.Dia, r.D.Check_Count));
        Assert.Equal(new DateTime(2026, 12, 20, 8, 0, 0), r.D.CheckTime);
        Assert.Equal(new[] { true, true, false }, r.Collected.Take(3));
    }

    [Fact]
    public void Pages_hold_25_days_and_stop_at_page_100()
    {
        var r = new Rig(new DateTime(2026, 12, 24, 12, 0, 0));
        // Set one below the wanted count, since Enter adds one. The page is (count - 1) / 25, so
        // 25 stays on page 0 and 26 opens page 1.
        r.D.Check_Count = 24;
        r.Enter(); // the 25th
        Assert.Equal(0, r.D.Page);
        Assert.All(r.Collected, Assert.True);

        r.Close();
        r.Clock.Advance(TimeSpan.FromDays(1));
        r.Enter(); // the 26th
        Assert.Equal(1, r.D.Page);
        Assert.Equal("26 Day", r.Days[0]);
        Assert.Equal("1125", r.Rewards[0]);
        Assert.Equal(new[] { true, false }, r.Collected.Take(2));
        Assert.Equal("50 Day", r.Days[24]);
        Assert.Equal("1500", r.Rewards[15]); // day 41

        r.Close();
        // Check-in 2526 would work out as page 101, but the page stops at 100, whose last day is
        // 2525.
        r.D.Check_Count = 2525;
        r.Clock.Advance(TimeSpan.FromDays(1));
        r.Enter(); // the 2526th
        Assert.Equal(100, r.D.Page);
        Assert.Equal("2501 Day", r.Days[0]);
        Assert.Equal("2526 Day", r.D.CheckCount_txt!.Value);
        Assert.All(r.Collected, Assert.True); // days 2501 to 2525 collected, and so is 2526 beyond the page

        r.Close();
        r.D.Check_Count = 90_000;
        r.Clock.Advance(TimeSpan.FromDays(1));
        r.Enter();
        Assert.Equal(100, r.D.Page);
    }

    [Fact]
    public void The_count_and_time_go_through_the_record_and_a_time_in_another_form_keeps_the_current_one()
    {
        var r = new Rig(new DateTime(2026, 12, 24, 7, 8, 9), ui: false);
        r.Enter();
        Assert.Equal(500, r.Dia); // no panel without an interface, the check-in still pays
        var json = Test_world.In(r.W, () => new SaveData(r.W.Scene).ToJson());
        Assert.Contains("\"CheckTime\":\"2026-12-24 07:08:09\"", json);
        Assert.Contains("\"Check_Count\":1", json);

        // Same date but a later hour and a fresh count, so the values seen after loading must come
        // from the record.
        var other = new Rig(new DateTime(2026, 12, 24, 20, 0, 0), ui: false);
        LoadData.Load(other.W.Scene, SaveData.Parse(json)!);
        Assert.Equal((1, new DateTime(2026, 12, 24, 7, 8, 9)), (other.D.Check_Count, other.D.CheckTime));
        other.Enter();
        Assert.Equal(1, other.D.Check_Count); // the same date: nothing due

        // The date is not in the saved form, so the time loaded before stays; the negative count
        // is raised to 0.
        var bad = new SaveData { CheckTime = "24/12/2026", Check_Count = -4 };
        LoadData.Load(other.W.Scene, bad);
        Assert.Equal((0, new DateTime(2026, 12, 24, 7, 8, 9)), (other.D.Check_Count, other.D.CheckTime));
    }
}
