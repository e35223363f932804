/*
 * Pins down how the main turret buys levels with gold or ruby, singly, in runs and by holding the
 * button, and how refunds undo them. Each currency has its own level and its own total spent: the
 * level of the current mode picks the price, while damage and the cap use the sum of both levels.
 * The tests set levels and money through a rig, call the manager, and advance in steps of 0.01 s
 * where the hold routine is involved.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

public class MainUpgradeTests
{
    /// <summary>
    /// The first two rows share levels 10 and 5, so only the mode picks the price: index 10 for
    /// gold, 5 for ruby. Damage moves from index 15 to 16 in both.
    /// </summary>
    [Theory]
    // mode, gold level, ruby level, price index, combined level after
    [InlineData(Upgrade_Mode.Gold, 10, 5, 10, 16)]
    [InlineData(Upgrade_Mode.Ruby, 10, 5, 5, 16)]
    [InlineData(Upgrade_Mode.Gold, 0, 0, 0, 1)]
    [InlineData(Upgrade_Mode.Ruby, 0, 7, 7, 8)]
    public void One_level_charges_the_current_mode_price_and_raises_the_damage_index(Upgrade_Mode mode, int gold, int ruby, int priceIndex, int after)
    {
        var r = new TurretRig();
        var tm = r.Tm;
        tm.MainTurret_Lv = gold;
        tm.MainTurret_InforceLv = ruby;
        // The mode must be set before the purchase, as it decides which level rises and which
        // money is charged.
        tm.UpgradeMode_Change((int)mode);
        BigValue price = tm.Price_Balance[priceIndex];
        r.Gm.Gold = 1_000_000;
        r.Gm.Ruby = 1_000_000;

        tm.MainTurret_Upgrade();

        Assert.Equal(after, tm.MainTurret_Lv + tm.MainTurret_InforceLv);
        if (mode == Upgrade_Mode.Gold)
        {
            Assert.Equal(1_000_000 - price, r.Gm.Gold);
            Assert.Equal(price, tm.MainGold_Price);
            Assert.Equal(BigValue.Zero, tm.MainRuby_Price);
        }
        else
        {
            Assert.Equal(1_000_000 - price, r.Gm.Ruby);
            Assert.Equal(price, tm.MainRuby_Price);
            Assert.Equal((BigValue)1_000_000, r.Gm.Gold);
        }
        Assert.Equal(tm.Power_balance[after] * 100, tm.MainTurret_Damage_return());
        Assert.Equal(tm.Power_balance[after] * 100 * 3, r.World.Vehicle.Main_Turret!.Damage); // pushed with the permanent ×3
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
        Assert.Equal(1, r.Count("Upgrade"));
    }

    /// <summary>
    /// 499 is one short of the first price, 500. Unlike the cap, a lack of money raises no alert.
    /// </summary>
    [Fact]
    public void An_unaffordable_level_does_nothing_and_says_nothing()
    {
        var r = new TurretRig();
        r.Gm.Gold = 499;
        r.Tm.MainTurret_Upgrade();
        r.Tm.MainTurret_Upgrade(5);
        Assert.Equal(0, r.Tm.MainTurret_Lv);
        Assert.Equal((BigValue)499, r.Gm.Gold);
        Assert.Null(r.Alert);
        Assert.Empty(r.Sounds());
    }

    /// <summary>
    /// The cap looks at both levels together: 9,999 + 9,999 = 19,998 leaves room for one more,
    /// 9,999 + 10,000 does not.
    /// </summary>
    [Theory]
    // gold level, ruby level, bought
    [InlineData(19_998, 0, true)]
    [InlineData(9_999, 9_999, true)]
    [InlineData(19_999, 0, false)]
    [InlineData(9_999, 10_000, false)]
    [InlineData(0, 19_999, false)]
    public void The_cap_allows_19998_and_refuses_19999_with_the_alert(int gold, int ruby, bool bought)
    {
        var r = new TurretRig();
        var tm = r.Tm;
        tm.MainTurret_Lv = gold;
        tm.MainTurret_InforceLv = ruby;
        // Twice the price rules out a lack of money as the cause of a refusal.
        r.Gm.Gold = tm.Price_Balance[gold] * 2;

        tm.MainTurret_Upgrade();

        Assert.Equal(19_999, tm.Level_cap);
        Assert.Equal(bought ? gold + 1 : gold, tm.MainTurret_Lv);
        Assert.Equal(bought ? null : "This turret is at its highest level.", r.Alert);
        if (bought)
        {
            // The next one is refused.
            tm.MainTurret_Upgrade();
            // The money left equals the last price, which is below the next one. The alert
            // therefore also shows that the cap is tested before the money.
            Assert.Equal(gold + 1, tm.MainTurret_Lv);
            Assert.Equal("This turret is at its highest level.", r.Alert);
        }
    }

    /// <summary>
    /// Money for four levels is given and five are asked for, but only two fit. The prices at
    /// indexes 19,999 and 20,000 must stay unspent, so the charge covers just the levels bought.
    /// </summary>
    [Fact]
    public void Several_levels_stop_at_the_cap_with_one_alert()
    {
        var r = new TurretRig();
        r.Tm.MainTurret_Lv = 19_997;
        r.Gm.Gold = r.Prices(19_997, 4);
        r.Tm.MainTurret_Upgrade(5);
        Assert.Equal(19_999, r.Tm.MainTurret_Lv);
        Assert.Equal(r.Tm.Price_Balance[19_999] + r.Tm.Price_Balance[20_000], r.Gm.Gold);
        Assert.Equal("This turret is at its highest level.", r.Alert);
    }

    /// <summary>
    /// A run ends at the first price the remaining money cannot meet. From level 0, 500 + 525 + 551
    /// = 1,576 buys three levels; 1,575 buys two, and 1,577 still three because the fourth costs
    /// 578.
    /// </summary>
    [Theory]
    // start level, levels paid exactly, extra gold (negative: short by that much)
    [InlineData(0, 3, 0, 3)]
    [InlineData(0, 3, -1, 2)]
    [InlineData(0, 3, 1, 3)]
    [InlineData(40, 0, 0, 0)]
    [InlineData(200, 1000, 0, 1000)]
    [InlineData(5_000, 10_000, 0, 10_000)]
    public void The_affordable_run_counts_consecutive_prices(int level, int paid, int extra, int expected)
    {
        var r = new TurretRig();
        r.Tm.MainTurret_Lv = level;
        r.Gm.Gold = r.Prices(level, paid) + extra;
        Assert.Equal(expected, r.Tm.MainUpgrade_lv_caculate());
    }

    /// <summary>
    /// The fixed seed gives the same 60 cases on each run, so a failure can be repeated.
    /// </summary>
    [Fact]
    public void The_affordable_run_agrees_with_adding_prices_one_by_one()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        var rng = new Random(7);
        for (int trial = 0; trial < 60; trial++)
        {
            // The first four trials start at 19,990, 19,993, 19,996 and 19,999, as random levels
            // would seldom reach the end of the table.
            int level = trial < 4 ? 19_990 + trial * 3 : rng.Next(0, 20_000);
            // Every fifth trial puts the combined level up to 19 above the level that picks the
            // price, so it can pass the table end while the price index is still inside.
            int combined = level + (trial % 5 == 0 ? rng.Next(0, 20) : 0);
            // The purse is a random size, a multiple of a nearby price, one less than an exact
            // sum, or 10^500, which outlasts the whole table so that only its end stops the run.
            // The Min calls keep indexes at or below 20,000.
            BigValue currency = rng.Next(4) switch
            {
                0 => BigValue.FromDigits(rng.NextInt64(1, 1_000_000_000_000), rng.Next(0, 440)),
                1 => tm.Price_Balance[Math.Min(level + rng.Next(0, 300), 20_000)] * rng.Next(1, 40),
                2 => r.Prices(level, Math.Min(rng.Next(0, 50), 20_000 - level)) - 1,
                _ => BigValue.FromDigits(1, 500),
            };
            Assert.Equal(Naive_run(tm.Price_Balance, level, combined, currency), tm.Run_count(level, combined, currency));
        }
    }

    // The run as the plain loop over the price table defines it.
    private static int Naive_run(BigValue[] price, int level, int combined, BigValue currency)
    {
        if (combined >= price.Length - 1) return 0;
        BigValue sum = BigValue.Zero;
        int count = 0;
        while (true)
        {
            // The last entry, index 20,000, is never added, so a run from level 19,990 counts ten
            // at most.
            if (currency < price[level + count] + sum) break;
            if (level + count == price.Length - 1) break;
            sum += price[level + count];
            count++;
        }
        return count;
    }

    /// <summary>
    /// Whole-number division gives the batch: 99 / 50 = 1 and 100 / 50 = 2. The minimum of 1 keeps
    /// short runs moving, and 19,000 / 50 = 380 is cut to 200.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(10_000, 200)]
    [InlineData(19_000, 200)]
    public void Held_batches_are_a_fiftieth_of_the_run_between_1_and_200(int run, int batch)
        => Assert.Equal(batch, Turret_manager.Hold_batch(run));

    [Fact]
    public void Holding_with_three_affordable_levels_buys_them_singly_005_s_apart_then_stops()
    {
        var r = new TurretRig();
        r.Gm.Gold = r.Prices(0, 3);
        double down = r.Time;
        r.Tm.MainUpgrade_Btn_Down();
        var times = new List<double>();
        int last = 0;
        for (int f = 0; f < 100; f++)
        {
            r.Step();
            if (r.Tm.MainTurret_Lv != last)
            {
                Assert.Equal(last + 1, r.Tm.MainTurret_Lv); // one level per tick
                last = r.Tm.MainTurret_Lv;
                times.Add(r.Time - down);
            }
        }
        Assert.Equal(3, times.Count);
        Assert.Equal(0.40, times[0], 3);
        Assert.Equal(0.45, times[1], 3);
        Assert.Equal(0.50, times[2], 3);
        Assert.Equal(BigValue.Zero, r.Gm.Gold);
        Assert.False(r.Tm.MainUpgrade_Btn_Press); // the all-upgrade test failed and released the hold
        Assert.Equal(3, r.Count("Upgrade"));
    }

    /// <summary>
    /// The run is counted again on each tick, so the batch shrinks as money is spent. A tick buys
    /// its whole batch in one go, hence one sound for 200 levels.
    /// </summary>
    [Fact]
    public void Holding_with_10000_affordable_levels_buys_200_in_one_tick_with_one_sound()
    {
        var r = new TurretRig();
        r.Gm.Gold = r.Prices(0, 10_000);
        r.Tm.MainUpgrade_Btn_Down();
        r.Step(39);
        Assert.Equal(0, r.Tm.MainTurret_Lv);
        r.Step(); // 0.4 s
        Assert.Equal(200, r.Tm.MainTurret_Lv);
        Assert.Equal(1, r.Count("Upgrade"));
        Assert.Equal(r.Prices(0, 200), r.Tm.MainGold_Price);
        Assert.Equal(r.Tm.Power_balance[200] * 100 * 3, r.World.Vehicle.Main_Turret!.Damage);
        r.Step(5); // the next tick 0.05 s later: 9,800 / 50 = 196
        Assert.Equal(396, r.Tm.MainTurret_Lv);
        r.Tm.MainUpgrade_Btn_Up();
        r.Step(20);
        Assert.Equal(396, r.Tm.MainTurret_Lv);
    }

    [Fact]
    public void Releasing_before_the_delay_buys_nothing_and_a_second_down_while_held_is_ignored()
    {
        var r = new TurretRig();
        r.Gm.Gold = r.Prices(0, 50);
        r.Tm.MainUpgrade_Btn_Down();
        r.Step(20);
        r.Tm.MainUpgrade_Btn_Down(); // already held: the delay is not restarted
        r.Step(20);
        // This is step 40 after the first press, and 50 / 50 = 1 level. A restarted delay would
        // have bought nothing yet.
        Assert.Equal(1, r.Tm.MainTurret_Lv);
        r.Tm.MainUpgrade_Btn_Up();
        // Pressed and released in the same frame, this hold must leave no routine behind to buy
        // during the next 60 steps.
        r.Tm.MainUpgrade_Btn_Down();
        r.Tm.MainUpgrade_Btn_Up();
        r.Step(60);
        Assert.Equal(1, r.Tm.MainTurret_Lv);
    }

    [Fact]
    public void A_quick_release_and_press_runs_one_hold_not_two()
    {
        var r = new TurretRig();
        r.Gm.Gold = r.Prices(0, 60);
        r.Tm.MainUpgrade_Btn_Down();
        r.Step(10);
        r.Tm.MainUpgrade_Btn_Up();
        r.Tm.MainUpgrade_Btn_Down(); // same frame: the released routine must not carry on with this press
        // The released hold would have come due after 30 of these steps, so a level of exactly 1
        // shows that only the new hold is running.
        r.Step(40);
        Assert.Equal(1, r.Tm.MainTurret_Lv);
        r.Step(5);
        Assert.Equal(2, r.Tm.MainTurret_Lv);
    }

    [Fact]
    public void The_upgrade_sound_plays_once_per_frame()
    {
        var r = new TurretRig();
        r.Gm.Gold = 100_000;
        r.Tm.MainTurret_Upgrade();
        r.Tm.MainTurret_Upgrade();
        r.Tm.MainTurret_Upgrade(3);
        Assert.Equal(1, r.Count("Upgrade"));
        Assert.True(r.Tm.Upgrade_FX);
        r.Step();
        Assert.False(r.Tm.Upgrade_FX);
        r.Tm.MainTurret_Upgrade();
        Assert.Equal(1, r.Count("Upgrade"));
    }

    /// <summary>
    /// Both purchases use exact money, so each purse is empty before the refund and then holds the
    /// refund alone: 500 + 525 + 551 + 578 = 2,154 gold, or 500 + 525 = 1,025 ruby.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refunds_give_back_what_was_spent_without_bonuses_and_reset_only_that_level(bool ruby)
    {
        var r = new TurretRig();
        var tm = r.Tm;
        r.World.Relic_manager.All_Gold = 50; // a gold bonus that a refund must not apply
        r.Gm.Gold = r.Prices(0, 4);
        r.Gm.Ruby = r.Prices(0, 2);
        tm.MainTurret_Upgrade(4);
        tm.UpgradeMode_Change(1);
        tm.MainTurret_Upgrade(2);
        Assert.Equal((4, 2), (tm.MainTurret_Lv, tm.MainTurret_InforceLv));

        if (ruby) tm.MainRubyLv_Reset(); else tm.MainGoldLv_Reset();

        BigValue spent = ruby ? r.Prices(0, 2) : r.Prices(0, 4);
        Assert.Equal(ruby ? BigValue.Zero : spent, r.Gm.Gold);
        Assert.Equal(ruby ? spent : BigValue.Zero, r.Gm.Ruby);
        Assert.Equal(ruby ? (4, 0) : (0, 2), (tm.MainTurret_Lv, tm.MainTurret_InforceLv));
        Assert.Equal(BigValue.Zero, ruby ? tm.MainRuby_Price : tm.MainGold_Price);
        Assert.Equal(ruby ? r.Prices(0, 4) : r.Prices(0, 2), ruby ? tm.MainGold_Price : tm.MainRuby_Price);
        Assert.Equal(ruby ? "1.02k ruby refunded." : "2.15k gold refunded.", r.Alert);
        // Damage must be pushed again from the levels that remain: 4 gold levels after a ruby
        // refund, 2 ruby levels after a gold one.
        Assert.Equal(tm.Power_balance[ruby ? 4 : 2] * 100 * 3, r.World.Vehicle.Main_Turret!.Damage);
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }

    [Fact]
    public void A_refund_of_nothing_still_shows_the_alert_with_0()
    {
        var r = new TurretRig();
        r.Tm.MainGoldLv_Reset();
        Assert.Equal("0 gold refunded.", r.Alert);
    }
}
