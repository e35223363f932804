/*
 * Checks how bonus requests are queued and granted, using counting owners in place of the real
 * content managers. A request is filed with Reward_Request, stays pending until the next frame,
 * and is then paid by calling Bonus_Get on the owner of its kind. The last test covers the
 * permanent boosts and how applying a record restores their bars and the vehicle speed.
 */
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Progression;

namespace Depthbreaker.Game.Tests.Progression;

public class RewardDispatcherTests
{
    /// <summary>
    /// Counts its payments and notes the frame of the latest one. Frame stays at -1 until it is
    /// paid, so an unpaid owner cannot be taken for one paid on frame 0.
    /// </summary>
    private sealed class Owner : IBonus_owner
    {
        public int Count;
        public long Frame = -1;
        public Func<long>? Clock;
        public void Bonus_Get() { Count++; Frame = Clock?.Invoke() ?? -1; }
    }

    private static (Rebirth_world r, Reward_manager rm, Owner[] owners) Rig()
    {
        var r = new Rebirth_world();
        var rm = r.W.Reward_manager;
        // The array order is infinite, block, boss, gold box, and the expected counts in the test
        // data use the same positions. The clock is read inside Bonus_Get, so it gives the frame
        // of the grant and not that of the setup.
        var owners = Enumerable.Range(0, 4).Select(_ => new Owner { Clock = () => r.W.Scene.Clock.FrameCount }).ToArray();
        rm.infinite_m = owners[0]; rm.block_m = owners[1]; rm.boss_m = owners[2]; rm.goldbox_m = owners[3];
        return (r, rm, owners);
    }

    [Theory]
    [InlineData(new[] { Reward_Type.C_Boss }, new[] { 0, 0, 1, 0 })]
    [InlineData(new[] { Reward_Type.C_Boss, Reward_Type.C_Boss }, new[] { 0, 0, 1, 0 })] // a second press before the grant
    [InlineData(new[] { Reward_Type.C_Infinite, Reward_Type.C_GoldBox }, new[] { 1, 0, 0, 1 })] // each keeps its own kind
    [InlineData(new[] { Reward_Type.C_Block, Reward_Type.C_Infinite, Reward_Type.C_Block }, new[] { 1, 1, 0, 0 })]
    public void Requests_are_granted_once_each_one_frame_later_with_the_reward_sound(Reward_Type[] requests, int[] paid)
    {
        var (r, rm, owners) = Rig();
        long pressed = r.W.Scene.Clock.FrameCount;
        r.In(() => { foreach (var t in requests) rm.Reward_Request(t); });
        // reward_type shows only the latest request, while earlier ones of other kinds stay queued
        // and are still paid.
        Assert.Equal(requests[^1], rm.reward_type);
        Assert.All(owners, o => Assert.Equal(0, o.Count));
        r.Frames(1);
        Assert.Equal(paid, owners.Select(o => o.Count));
        Assert.All(owners.Where(o => o.Count > 0), o => Assert.Equal(pressed + 1, o.Frame));
        // One sound is expected per grant, not per press: Block, Infinite, Block gives two grants
        // and two sounds.
        Assert.Equal(paid.Sum(), r.Sounds().Count(s => s == "Reward"));
        r.Frames(5);
        Assert.Equal(paid, owners.Select(o => o.Count)); // nothing more later
        Assert.False(rm.is_Pending(requests[0]));
        // Once granted, the same bonus can be filed again.
        r.In(() => rm.Reward_Request(requests[0]));
        r.Frames(1);
        Assert.Equal(paid.Sum() + 1, owners.Sum(o => o.Count));
    }

    [Fact]
    public void A_kind_without_an_owner_is_dropped_silently()
    {
        var (r, rm, _) = Rig();
        // With its owner gone, the request must still leave the queue, but without a sound and
        // without raising the granted count.
        rm.boss_m = null;
        r.In(() => rm.Reward_Request(Reward_Type.C_Boss));
        r.Frames(2);
        Assert.Empty(r.Sounds());
        Assert.False(rm.is_Pending(Reward_Type.C_Boss));
        Assert.Equal(0, rm.Granted_count);
    }

    [Fact]
    public void The_boosts_are_always_on_and_the_vehicle_takes_the_speed_boost()
    {
        var (r, rm, _) = Rig();
        var w = r.W;
        Assert.All(rm.Buff_list, b => Assert.True(b.is_Active()));
        Assert.All(rm.Buff_list, b => Assert.Equal((1f, ""), (b.Buff_Slider!.FillAmount, b.Buff_now_txt!.Value)));
        Assert.True(rm.AutoClick_on);
        Assert.Equal(1f, rm.AutoClick_Slider!.FillAmount);

        // Applying a record turns the boosts on: the bars fill and the vehicle takes the speed boost.
        rm.Buff_list[1].Buff_Slider!.FillAmount = 0.2f;
        // The bars and the speed are put to wrong values first; otherwise the checks after the
        // load would pass even if it restored nothing.
        rm.AutoClick_Slider.FillAmount = 0f;
        w.Vehicle._speed = 0f;
        Depthbreaker.Game.Online.LoadData.Load(w.Scene, new Depthbreaker.Game.Online.SaveData());
        Assert.Equal(1f, rm.AutoClick_Slider.FillAmount);
        Assert.Equal(1f, rm.Buff_list[1].Buff_Slider!.FillAmount);
        Assert.Equal(w.Vehicle.Speed * Reward_manager.Speed_factor, w.Vehicle._speed, 4);
        // Enum values are listed in ascending order of their numbers, so the three factors depend
        // on the order in Buff_Type.
        Assert.Equal(new[] { 3, 3, 2 }, Enum.GetValues<Buff_Type>().Select(Reward_manager.Buff_factor));
    }
}
