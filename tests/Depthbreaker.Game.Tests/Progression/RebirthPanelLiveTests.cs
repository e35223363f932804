/*
 * Opens the rebirth panel in a full game world, moves the current and deepest depth, and checks
 * the texts one frame later. It then runs slightly longer than the reload time to check the timed
 * refresh.
 */
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Tests.Progression;

public class RebirthPanelLiveTests
{
    [Fact]
    public void An_open_panel_follows_the_depth_in_the_next_frame_and_keeps_its_five_second_refresh()
    {
        var r = new Rebirth_world();
        var w = r.W;
        r.In(() => w.UI_manager.Panel_Open_Direct(UI_Type.Rebirth));
        r.Frames(1);
        var panel = w.Rebirth_screen!.Panel;
        Assert.Equal("0m", panel.MineLength_txt!.Value);

        r.In(() => { w.Mine_manager.Mining_Length = 164; w.Mine_manager.MaxMine_Length = 170; });
        r.Frames(1);
        Assert.Equal("164m", panel.MineLength_txt.Value);
        Assert.Equal("170m", panel.MaxLength_txt!.Value);

        // With nothing moving, the timed refresh still runs (the reward can change with the relics).
        r.Seconds(Progression_timer());
        // The wait is 0.1 s longer than Reload_time, so a delay that only counted up would be past
        // it by now. A smaller value shows that the count began again.
        Assert.True(panel.Update_delay < Depthbreaker.Game.Progression.Rebirth_Panel.Reload_time);
    }

    private static double Progression_timer() => Depthbreaker.Game.Progression.Rebirth_Panel.Reload_time + 0.1;
}
