/*
 * Checks the formula that turns a turret's numbers into power, and that the game's total is the
 * main turret plus the filled slots. The formula test overwrites a catalogue entry first, so its
 * results do not depend on the shipped balance.
 */
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Tests.Turrets;

public class PowerTests
{
    /// <summary>
    /// First row: 1,000 / 0.5 = 2,000, times radius squared (4) and 3 shots is 24,000; a 20 %
    /// chance of 125 % damage adds 5 %, giving 25,200.
    /// </summary>
    [Theory]
    // damage, cool time, radius, shots, critical damage, critical chance, power
    [InlineData(1_000, 0.5f, 2f, 3, 125, 20, 25_200)]
    [InlineData(1_000, 0.5f, 2f, 3, 125, 0, 24_000)]
    [InlineData(1_000, 0.5f, 2f, 3, 200, 100, 48_000)]
    [InlineData(20, 2f, 1f, 3, 125, 0, 30)]
    public void Slot_power_is_damage_per_cool_time_times_area_and_shots_weighted_by_criticals(
        long damage, float cool, float radius, int shots, int criDmg, int criPer, long power)
    {
        var r = new TurretRig();
        var k = r.Tm.Turret_list[0];
        k.Damage[0] = damage;
        k.Attack_Cool[0] = cool;
        k.Boom_Range = radius;
        k.ShootCount[0] = shots;
        r.World.Relic_manager.All_CriDmg = criDmg;
        r.World.Relic_manager.All_CriPer = criPer;
        var item = r.Put(2, 0);
        Assert.Equal((BigValue)power, r.Tm.Power_return(item));
    }

    [Fact]
    public void Main_power_equals_its_damage_without_relics_and_empty_slots_add_nothing()
    {
        var r = new TurretRig();
        var tm = r.Tm;
        Assert.Equal((BigValue)100, tm.MainTurret_Damage_return());
        Assert.Equal((BigValue)100, tm.MainPower_return());
        Assert.Equal((BigValue)100, tm.All_Power_return());
        var item = r.Put(4, 3, 1);
        Assert.Equal(tm.MainPower_return() + tm.Power_return(item), tm.All_Power_return());
        Assert.Equal(tm.All_Power_return(), r.Gm.Power);
    }
}
