/*
 * Tests the turret manager's level tables, power sums, the values it hands to vehicle turrets, the
 * loadout and the owned copies. The table tests need just a bare manager whose Balance_reload has
 * run; the others use a whole world, because they also involve relics, the vehicle or owned items.
 * Turret objects and saved copies share one layout, kind * 4 + star.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

public class TurretManagerTests
{
    private static Turret_manager Tables()
    {
        var tm = new Turret_manager();
        tm.Balance_reload();
        return tm;
    }

    /// <summary>
    /// Each power is (previous + 0.1) * 1.01 cut to five digits: 1.3363 leads to 1.450663, kept as
    /// 1.4506 and not rounded up. Each price is the previous one * 1.05, cut to a whole number and
    /// then to three digits: 551 leads to 578.55, kept as 578.
    /// </summary>
    [Fact]
    public void Level_tables_follow_their_rule()
    {
        var tm = Tables();
        Assert.Equal(20001, tm.Power_balance.Length);
        Assert.Equal(20001, tm.Price_Balance.Length);
        string[] power = { "1", "1.111", "1.2231", "1.3363", "1.4506", "1.5661" };
        int[] price = { 500, 525, 551, 578, 606, 636 };
        for (int i = 0; i < power.Length; i++)
        {
            Assert.Equal(double.Parse(power[i], System.Globalization.CultureInfo.InvariantCulture), tm.Power_balance[i].ToDouble(), 9);
            Assert.Equal(price[i], tm.Price_Balance[i].ToDouble());
        }
        Assert.Equal(2.1609, tm.Power_balance[10].ToDouble(), 9);
        Assert.Equal(19.89, tm.Power_balance[100].ToDouble(), 9);
        Assert.Equal(809, tm.Price_Balance[10].ToDouble());
        Assert.Equal(54800, tm.Price_Balance[100].ToDouble());
        // Cutting digits must not make two neighbouring levels equal.
        for (int i = 1; i < 20001; i++)
        {
            Assert.True(tm.Power_balance[i] > tm.Power_balance[i - 1]);
            Assert.True(tm.Price_Balance[i] > tm.Price_Balance[i - 1]);
        }
    }

    [Fact]
    public void Power_table_matches_the_plain_rule_digit_for_digit()
    {
        // The table skips the exact 40- to 90-digit sums deep in; every entry must still be what they give.
        var tm = Tables();
        BigValue add = BigValue.FromDigits(1, -1), factor = BigValue.FromDigits(101, -2);
        for (int i = 1; i < tm.Power_balance.Length; i++)
        {
            // Starting from the table's own previous entry makes a wrong step fail at its own
            // index, with no error carried along.
            BigValue plain = ((tm.Power_balance[i - 1] + add) * factor).ToPrecision(5);
            // Comparing digits and exponent separately demands the same stored form, not just an
            // equal value.
            Assert.Equal((plain.Digits, plain.Exponent), (tm.Power_balance[i].Digits, tm.Power_balance[i].Exponent));
        }
    }

    [Fact]
    public void Price_table_matches_the_plain_rule_digit_for_digit()
    {
        var tm = Tables();
        BigValue factor = BigValue.FromDigits(105, -2);
        // The first price has no predecessor for the loop to check. It is stored as 500 with
        // exponent 0, not as 5 with exponent 2.
        Assert.Equal((new System.Numerics.BigInteger(500), 0), (tm.Price_Balance[0].Digits, tm.Price_Balance[0].Exponent));
        for (int i = 1; i < tm.Price_Balance.Length; i++)
        {
            BigValue plain = (tm.Price_Balance[i - 1] * factor).DiscardDecimal().ToPrecision(3);
            Assert.Equal((plain.Digits, plain.Exponent), (tm.Price_Balance[i].Digits, tm.Price_Balance[i].Exponent));
        }
    }

    [Fact]
    public void Power_weighs_damage_rate_area_and_shots_by_the_critical_totals()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        var k = tm.Turret_list[5];
        k.Damage[2] = 1000;
        k.Attack_Cool[2] = 0.5f;
        k.Boom_Range = 2;
        k.ShootCount[2] = 3;
        var item = new Turret_manager.Item_inform(5, 2);
        w.Relic_manager.All_CriPer = 20;
        Assert.Equal(new BigValue(25200), tm.Power_return(item));

        // With no critical chance the weight is 1, which leaves 1,000 / 0.5 * 2 * 2 * 3 = 24,000.
        w.Relic_manager.All_CriPer = 0;
        Assert.Equal(new BigValue(24000), tm.Power_return(item));
        Assert.Equal(new BigValue(100), tm.MainTurret_Damage_return());
        Assert.Equal(tm.MainTurret_Damage_return(), tm.MainPower_return());

        // Only the middle slot is filled, so the total is 24,000 + 100 and the lowest empty index
        // is 0.
        tm.Selected_item = new[] { new Turret_manager.Item_inform(), item, new Turret_manager.Item_inform() };
        Assert.Equal(new BigValue(24100), tm.All_Power_return());
        Assert.Equal(1, tm.ActiveTurret_Count());
        Assert.Equal(0, tm.EmptySlot_Min());
    }

    [Fact]
    public void Levels_raise_only_the_damage_and_the_slot_turret_gets_boosted_values()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        // The two levels add up to one index into the power table: 60 + 40 = 100.
        var item = new Turret_manager.Item_inform(3, 1) { Item_Lv = 60, Inforce_Lv = 40 };
        Assert.Equal(tm.Power_balance[100] * tm.Turret_list[3].Damage[1], tm.Damage_return(item));
        var turret = w.Vehicle.Turrets[2];
        // Must be set before the reload, because the turret receives finished numbers. The bonus
        // is a percentage on top of 100, hence * 150 / 100 below.
        w.Relic_manager.All_Damage = 50;
        Test_world.In(w, () => tm.TurretBalance_reload(turret, item));
        var k = tm.Turret_list[3];
        Assert.Equal(tm.Damage_return(item) * 150 / 100 * 3, turret.Damage);
        Assert.Equal(turret.Damage * 225 / 100, turret.Cri_Dmg);
        Assert.Equal(k.Attack_Cool[1], turret.Max_Attack_cool);
        // The delay is shared among the shots, so 0.6 s with 3 shots would give 0.2 s each, while
        // Total_Delay starts at minus the whole delay.
        Assert.Equal(k.ShootDelay[1] / k.ShootCount[1], turret.Shoot_Delay);
        Assert.Equal(-k.ShootDelay[1], turret.Total_Delay);
        Assert.Equal(k.type, turret.bullet_type);
        Assert.True(turret.Turret_objs[3 * 4 + 1].ActiveSelf);
        // Damage_str[2] holds the display text for three times the damage, already formatted.
        Assert.Equal(Depthbreaker.Game.Core.Gamemanager.SpecialNumberConversion(Depthbreaker.Game.Core.Gamemanager.BigValue_change(turret.Damage * 3)), turret.Damage_str[2]);
    }

    [Fact]
    public void The_loadout_hides_empty_slots_and_sets_the_power()
    {
        var w = Test_world.Create();
        // Kind -1 marks an empty slot. Slots beyond the two given here must be hidden as well.
        w.Set_loadout(new[] { new Depthbreaker.Game.Building.Loadout_slot(-1, 0, 0), new Depthbreaker.Game.Building.Loadout_slot(7, 2, 10) });
        var turrets = w.Vehicle.Turrets;
        Assert.False(turrets[0].SceneObject.ActiveSelf);
        Assert.True(turrets[1].SceneObject.ActiveSelf);
        Assert.All(turrets.Skip(2), t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Equal(7, turrets[1].Turret_Num);
        var tm = w.Turret_manager;
        Assert.Equal(tm.MainPower_return() + tm.Power_return(tm.Selected_item[1]), w.Gamemanager.Power);
        Assert.Equal(tm.MainTurret_Damage_return() * 3, w.Vehicle.Main_Turret!.Damage);
    }

    [Fact]
    public void Owned_copies_save_kind_major()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        tm.Item_Get(3, 1);
        var saved = tm.TurretGasu_Save_return();
        Assert.Equal(48, saved.Length);
        // Kind 3, star 1 is saved at 3 * 4 + 1 = 13.
        Assert.Equal(tm.TurretGasu_return(3, 1), saved[13]);
        Assert.True(tm.is_TurretItemExist(3));

        tm.Item_Get(12, 0); // out of range kind and star add nothing
        // Kind and star need separate range checks: 0 * 4 + 4 = 4 is a valid index, but it belongs
        // to kind 1, star 0.
        tm.Item_Get(0, 4);
        tm.Item_Get(-1, -1);
        Assert.Equal(saved, tm.TurretGasu_Save_return());
    }
}
