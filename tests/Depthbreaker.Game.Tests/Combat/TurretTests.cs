/*
 * Checks the firing rhythm of slot turrets, the tap handling of the main turret and the vehicle's
 * drive. The slot tests start from One_turret and mostly read bursts through the Bursts helper,
 * which watches the turret's counters from step to step. Expected times follow from the cool time,
 * the shot delay and the shot count, with room for one late fixed step.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Combat;

namespace Depthbreaker.Game.Tests.Combat;

public class TurretTests
{
    private const float Step = 0.02f;

    // A vehicle with one kind-0 star-0 turret (cool 2 s, burst 0.6 s of 3 shots) in slot 0; the main turret held.
    private static (GameWorld w, Turret t) One_turret()
    {
        var w = Test_world.Create(turrets: true);
        w.Set_loadout(new[] { new Loadout_slot(0, 0, 0) });
        w.Vehicle.Main_Turret!.Enabled = false;
        // The warp leads to the vehicle's own position, so only its effect on the turrets counts.
        Test_world.In(w, () => w.Vehicle.Warp(w.Vehicle.Transform.Position));
        return (w, w.Vehicle.Turrets[0]);
    }

    /// <summary>
    /// A burst is noted after the step in which the counter moved, and it is a skill burst if the
    /// skill counter moved too. Two bursts within one step would be noted as one.
    /// </summary>
    private static List<(double time, bool skill)> Bursts(GameWorld w, Turret t, double seconds)
    {
        var starts = new List<(double, bool)>();
        long seen = t.Bursts, skills = t.Skill_bursts;
        // Rounds to whole steps: 2.01 s becomes 101 steps, or 2.02 s, which still catches a first
        // burst that comes one step late.
        int steps = (int)Math.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            w.Step(Step);
            if (t.Bursts != seen)
            {
                starts.Add((w.Scene.Clock.FixedTime, t.Skill_bursts != skills));
                seen = t.Bursts;
                skills = t.Skill_bursts;
            }
        }
        return starts;
    }

    [Fact]
    public void Bursts_come_every_cool_time_plus_burst_and_a_skill_burst_after_twenty_seconds()
    {
        var (w, t) = One_turret();
        Assert.Equal(2f, t.Max_Attack_cool);
        Assert.Equal(0.2f, t.Shoot_Delay, 5);
        Assert.Equal(-0.6f, t.Total_Delay);
        double t0 = w.Scene.Clock.FixedTime;
        var starts = Bursts(w, t, 26);
        // Counted in fixed steps of 0.02 s, so each wait may end one step late.
        Assert.Equal(9, starts.Count);
        Assert.InRange(starts[0].time - t0, 2.0, 2.021);
        // A normal gap is 2 s of cool time plus 3 × 0.2 s of shots. The skill burst lasts 1.2 s,
        // so the gap after it is 3.2 s.
        double[] gaps = { 2.6, 2.6, 2.6, 2.6, 2.6, 2.6, 2.6, 3.2 };
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(starts[i + 1].time - starts[i].time, gaps[i] - 0.001, gaps[i] + 0.021);
        // Bursts start near 2.0, 4.6 and so on up to 17.6 and 20.2 s, so index 7 is the first one
        // past twenty seconds.
        Assert.Equal(new[] { 7 }, starts.Select((s, i) => (s, i)).Where(x => x.s.skill).Select(x => x.i));
        // 8 normal bursts of 3 shots and one skill burst of 9.
        Assert.Equal(8 * 3 + 9, t.Shots_fired);
    }

    [Fact]
    public void Without_a_target_a_full_cool_down_waits_and_the_next_burst_is_a_skill_burst()
    {
        var (w, t) = One_turret();
        float range = w.Vehicle_finder.rayDistance;
        // So short a reach finds no target. The 21 s wait outlasts both the cool time and the
        // twenty seconds of the skill, so the burst after the reach is restored must be a skill
        // burst.
        w.Vehicle_finder.rayDistance = 0.01f;
        Assert.Empty(Bursts(w, t, 21));
        Assert.True(t.Now_Attack_cool >= t.Max_Attack_cool);
        w.Vehicle_finder.rayDistance = range;
        var starts = Bursts(w, t, 0.1);
        Assert.Single(starts);
        Assert.True(starts[0].skill);
    }

    [Fact]
    public void A_warp_during_a_burst_ends_it_at_the_next_shot_without_idle()
    {
        var (w, t) = One_turret();
        var normal = Bursts(w, t, 2.01);
        Assert.Single(normal);
        var anim = t.anim!;
        w.Scene.RunSeconds(0.05);
        Test_world.In(w, () => w.Vehicle.Warp(w.Vehicle.Transform.Position));
        long shots = t.Shots_fired;
        // One second is less than the cool time, so a new burst can't hide a shot left over from
        // the cut one.
        w.Scene.RunSeconds(1.0, Step);
        Assert.Equal(shots, t.Shots_fired);
        Assert.Equal("Fire", anim.LastTrigger);

        // An undisturbed burst ends with "Idle".
        w.Scene.RunSeconds(2.0, Step);
        // By now 3.7 s have passed since the warp: enough for a cool time and a burst (2.6 s), too
        // little for a second burst to set "Fire" again.
        w.Scene.RunSeconds(0.7, Step);
        Assert.Equal("Idle", anim.LastTrigger);
    }

    [Fact]
    public void A_burst_started_while_the_last_one_waits_for_idle_keeps_its_shot_spacing()
    {
        // A cool time shorter than a frame: each burst starts one step after the last one ended.
        var (w, t) = One_turret();
        t.Max_Attack_cool = 0.01f;
        var times = new List<double>();
        long seen = t.Shots_fired;
        for (int i = 0; i < 250; i++)
        {
            w.Step(Step);
            // Shots that fall in the same step get the same time and so fail the spacing check
            // below.
            for (; seen < t.Shots_fired; seen++) times.Add(w.Scene.Clock.FrameTime);
        }
        Assert.True(t.Bursts >= 5);
        // The run may stop in the middle of a burst, so up to three shots may be missing.
        Assert.Equal(t.Bursts * t.Shoot_Count, t.Shots_fired, 3.0);
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= t.Shoot_Delay - 1e-4, $"shots {i - 1} and {i} {times[i] - times[i - 1]:0.###} s apart");
    }

    [Fact]
    public void Taps_closer_than_the_throttle_fire_once()
    {
        var w = Test_world.Create();
        var main = w.Vehicle.Main_Turret!;
        long Shots() => main.Shots_fired;
        Test_world.In(w, w.Play_area.Touch_Panel);
        w.Step(0.02f);
        Test_world.In(w, w.Play_area.Touch_Panel);
        // The second tap came 0.02 s after the first and was dropped; the third, 0.04 s after the
        // first, fires.
        Assert.Equal(1, Shots());
        w.Step(0.02f);
        Test_world.In(w, w.Play_area.Touch_Panel);
        Assert.Equal(2, Shots());
    }

    [Fact]
    public void The_main_turret_taps_itself_every_eighty_milliseconds()
    {
        var w = Test_world.Create();
        w.Vehicle.Main_Turret!.Enabled = true;
        w.Scene.RunFrames(60);
        // One second holds 12.5 intervals of 0.08 s, which gives 12 whole ones.
        Assert.Equal(12, w.Vehicle.Main_Turret.Shots_fired);
    }

    [Fact]
    public void The_vehicle_drives_at_twice_its_speed_toward_its_target_and_never_back()
    {
        var w = Test_world.Create();
        var car = w.Vehicle;
        Assert.Equal(2 * car.Speed, car._speed);
        var start = car.Transform.Position;
        car.Target_Pos = start + new System.Numerics.Vector3(0, 0, 10);
        w.Scene.RunSeconds(1);
        Assert.Equal(start.Z + car._speed, car.Transform.Position.Z, 2);
        // The target now lies behind the vehicle, which must stay where it is.
        car.Target_Pos = start;
        w.Scene.RunSeconds(1);
        Assert.Equal(start.Z + car._speed, car.Transform.Position.Z, 2);
    }
}
