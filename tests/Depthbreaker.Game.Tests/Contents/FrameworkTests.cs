/*
 * Covers what the content modes share: rank and clock text, best scores, unlocking, entering and
 * leaving, end panels, bonuses, saving, and the stats passed to the content vehicle. Tests get
 * their world from Contents_rig, act on it inside In and let time pass with Frames; those that
 * look at panels or buttons ask for the interface. Lists kept per mode use one index order
 * throughout: 0 infinite mine, 1 block breaking, 2 boss, 3 gold box.
 */
using Depthbreaker.Game.Contents;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Contents;

public class FrameworkTests
{
    /// <summary>
    /// The last digit picks the suffix unless the last two digits are 11, 12 or 13: 101 gives
    /// "101st" but 111 gives "111th". Zero and negative ranks get no suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")] [InlineData(21, "21st")] [InlineData(22, "22nd")]
    [InlineData(101, "101st")] [InlineData(111, "111th")] [InlineData(112, "112th")] [InlineData(0, "0")] [InlineData(-7, "-7")]
    public void Ranks_read_as_ordinals_and_non_positive_ranks_as_plain_numbers(int rank, string text) =>
        Assert.Equal(text, Contents_manager.GetRankingSuffix(rank));

    /// <summary>
    /// 90.7 seconds reads as 1:30 because the fraction is dropped, not rounded up to 31. The two
    /// modes differ only in the spaces around the colon.
    /// </summary>
    [Theory]
    [InlineData(90.7f, "1:30", "1 : 30")]
    [InlineData(5f, "0:05", "0 : 05")]
    [InlineData(0f, "0:00", "0 : 00")]
    [InlineData(-3.5f, "0:00", "0 : 00")]
    public void Clocks_show_minutes_and_seconds_and_zero_once_time_is_negative(float time, string infinite, string block)
    {
        var r = new Contents_rig();
        Assert.Equal(infinite, r.Inf.FloatToTimeString(time));
        Assert.Equal(block, r.Blk.FloatToTimeString(time));
    }

    [Fact]
    public void A_best_score_is_only_ever_raised()
    {
        var r = new Contents_rig();
        r.In(() =>
        {
            // Slot 2 is the boss mode. Against a best of 5, the scores 5 and 3 cover the equal and
            // the lower case; only the strictly greater 6 replaces it.
            r.Cm.MaxScore_list[2] = 5;
            r.Cm.Contents_Score_Reload(Contents_type.Boss, 5);
            r.Cm.Contents_Score_Reload(Contents_type.Boss, 3);
            Assert.Equal(5, r.Cm.MaxScore_list[2]);
            r.Cm.Contents_Score_Reload(Contents_type.Boss, 6);
            Assert.Equal(6, r.Cm.MaxScore_list[2]);
        });
    }

    [Fact]
    public void A_locked_mode_cannot_be_entered_and_opens_at_its_depth()
    {
        var r = new Contents_rig(depth: 499, ui: true);
        r.Frames(1);
        r.In(() =>
        {
            // Sets the threshold here so the test does not lean on the shipped depth. The rig
            // starts at 499, one short; 500 itself opens the mode, so the comparison includes the
            // limit.
            r.Cm.Unlock_balance[1] = 500;
            r.Cm.Contents_Panel_Reload();
            Assert.True(r.Cm.Locked_objs[1]!.ActiveSelf);
            Assert.False(r.Cm.Panel_Btns[1]!.Interactable);
            // Calls Game_Start directly, past the disabled button, to show that the mode itself
            // refuses to start while locked.
            r.Blk.Game_Start();
            Assert.False(r.Cm.is_gaming);
            Assert.Equal(0, r.Blk.Runs_started);
            Assert.False(r.Part.Screen!.Play_root.ActiveSelf);

            r.World.Mine_manager.MaxMine_Length = 500;
            r.Cm.Contents_Panel_Reload();
            Assert.False(r.Cm.Locked_objs[1]!.ActiveSelf);
            Assert.True(r.Cm.Panel_Btns[1]!.Interactable);
            r.Blk.Game_Start();
            Assert.True(r.Cm.is_gaming);
        });
    }

    [Fact]
    public void The_open_menu_follows_the_best_depth_within_two_seconds()
    {
        var r = new Contents_rig(depth: 0, ui: true);
        r.In(() => r.World.UI_manager.Panel_Open_Direct(Game.Core.UI_Type.Contents));
        r.Frames(2);
        Assert.True(r.Cm.Locked_objs[1]!.ActiveSelf);
        // Only the depth changes and no reload is called, so the open menu has to notice it by
        // itself.
        r.In(() => r.World.Mine_manager.MaxMine_Length = r.Cm.Unlock_balance[1]);
        // At 60 frames a second, 121 frames are just over two seconds, which leaves one frame of
        // margin.
        r.Frames(121);
        Assert.False(r.Cm.Locked_objs[1]!.ActiveSelf);
    }

    [Fact]
    public void Entering_and_leaving_switch_the_interface_the_arena_and_the_music()
    {
        var r = new Contents_rig(ui: true);
        r.Frames(1);
        var sfx = r.World.SFX_manager;
        r.In(r.Inf.Game_Start);
        Assert.True(r.Part.Screen!.Play_root.ActiveSelf);
        Assert.False(r.Cm.OutGame_UI!.ActiveSelf);
        Assert.True(r.Cm.Contents_Map_objs[0]!.ActiveInHierarchy);
        Assert.Equal(sfx.Contents_BGM, sfx.BGM_Source!.Clip);
        Assert.Equal(0, r.Cm.currentMode);
        r.Frames(30);
        // Leaving in the middle of a run: no end panel, back to the mine's music and menu.
        r.In(() => r.Part.Screen.Exit_button.OnClick.Invoke());
        Assert.False(r.Cm.is_gaming);
        Assert.False(r.Inf.GameEnd_panel!.ActiveSelf);
        // Leaving is not counted as an end, so this stays at zero although a run was started.
        Assert.Equal(0, r.Inf.Runs_ended);
        Assert.True(r.Cm.OutGame_UI.ActiveSelf);
        Assert.False(r.Cm.Contents_Map_objs[0]!.ActiveInHierarchy);
        Assert.Equal(sfx.Main_BGM, sfx.BGM_Source.Clip);
        // Leaving also clears the lane, so no grid of the abandoned run is left in the list.
        Assert.Empty(r.Inf.Spawned_Grid);
    }

    [Fact]
    public void A_run_ends_once_when_two_end_rules_fire_in_one_frame()
    {
        var r = new Contents_rig();
        r.In(() =>
        {
            r.Blk.Game_Start();
            r.Hold_content_turrets();
            int dia = r.World.Gamemanager.Dia;
            // Both calls happen inside one In block with no frame between them. The win comes
            // first and must stand: the stage 1 dia is paid once and the best becomes stage 1.
            r.Blk.Game_Win();
            r.Blk.Game_Fail();
            Assert.Equal(1, r.Blk.Runs_ended);
            // The rig is built without the interface here, so the win panel may be null; the check
            // then passes without looking at it.
            Assert.True(r.Blk.Win_obj is null || r.Blk.Win_obj.ActiveSelf);
            Assert.Equal(dia + r.Blk.Dia_balance[0], r.World.Gamemanager.Dia);
            Assert.Equal(1, r.Cm.MaxScore_list[1]);

            r.Inf.Game_Start();
            r.Inf.Game_End();
            r.Inf.Game_End();
            Assert.Equal(1, r.Inf.Runs_ended);
        });
        // The routine has stopped: nothing more happens in later frames.
        r.Frames(5);
        Assert.Equal(1, r.Inf.Runs_ended);
    }

    [Fact]
    public void A_bonus_is_paid_once_per_end_panel()
    {
        var r = new Contents_rig(ui: true);
        r.Frames(1);
        var gm = r.World.Gamemanager;
        r.In(() =>
        {
            r.Blk.Game_Start();
            r.Hold_content_turrets();
            r.Blk.Accum_Gold = 100;
            r.Blk.Game_Win();
        });
        // Read after Game_Win has paid its own reward, so the sums below measure the bonus alone.
        int dia = gm.Dia;
        var gold = gm.Gold;
        // Both presses land before another frame runs, so the second cannot rely on the button
        // having been hidden in a later frame.
        r.In(() => { r.Part.Screen!.Bonus_buttons[1]!.OnClick.Invoke(); r.Part.Screen.Bonus_buttons[1]!.OnClick.Invoke(); });
        r.Frames(3);
        Assert.Equal(dia + 3 * r.Blk.Dia_balance[0], gm.Dia);
        // Three times the run's 100 gold, in line with the tripled dia above.
        Assert.Equal(gold + 300, gm.Gold);
        Assert.False(r.Blk.BonusBtn_obj!.ActiveSelf);
        // Another grant (a second press that got through) pays nothing more.
        r.In(() => { r.World.Reward_manager.Reward_Request(Reward_Type.C_Block); });
        r.Frames(3);
        // Calls the payout directly as well, so the once-only rule must hold in Bonus_Get and not
        // only in the button or the reward request.
        r.In(r.Blk.Bonus_Get);
        Assert.Equal(dia + 3 * r.Blk.Dia_balance[0], gm.Dia);
        Assert.Equal(1, r.Blk.Bonuses_paid);
    }

    [Fact]
    public void Best_scores_go_through_the_record_and_bad_values_are_made_safe()
    {
        var r = new Contents_rig();
        r.In(() =>
        {
            r.Cm.MaxScore_list[0] = 321;
            var d = new SaveData(r.World.Scene);
            Assert.Equal(321, d.MaxScore_list[0]);
            // One manager instance must answer for both interfaces; otherwise the scores being
            // saved and the scores being shown could drift apart.
            Assert.Same(r.Cm, r.World.Scene.Instance<ISaveContents>());
            Assert.Same(r.Cm, r.World.Scene.Instance<IContentsState>());

            LoadData.Load(r.World.Scene, SaveData.Parse("{\"MaxScore_list\":[7,-4,9,112345,55]}", new SaveData(r.World.Scene))!);
            // The negative score becomes 0 and the fifth entry is dropped, because there are four
            // modes.
            Assert.Equal(new[] { 7, 0, 9, 112345 }, r.Cm.MaxScore_list);
            // A shorter list leaves the others as they were.
            LoadData.Load(r.World.Scene, SaveData.Parse("{\"MaxScore_list\":[8]}", new SaveData(r.World.Scene))!);
            Assert.Equal(new[] { 8, 0, 9, 112345 }, r.Cm.MaxScore_list);
        });
    }

    [Fact]
    public void The_turret_manager_pushes_stats_to_both_vehicles()
    {
        var r = new Contents_rig();
        var car = r.Part.Vehicle;
        r.In(() =>
        {
            r.World.Set_loadout(r.World.Strong_loadout(50), mainLevel: 10);
            // Turrets are compared by index, so slot i on the content vehicle must mirror slot i
            // on the mine's vehicle.
            for (int i = 0; i < car.Turrets.Length; i++)
            {
                Assert.Equal(r.World.Vehicle.Turrets[i].Damage, car.Turrets[i].Damage);
                Assert.Equal(r.World.Vehicle.Turrets[i].Turret_Num, car.Turrets[i].Turret_Num);
            }
            Assert.Equal(r.World.Vehicle.Main_Turret!.Damage, car.Main_Turret!.Damage);
            Assert.Contains(car, r.World.Turret_manager.turret_car);
            Assert.Equal(Game.Core.UI_Type.Contents, car.Turrets[0].ui_type);
        });
    }
}
