/*
 * Plays three entries by one guest over two dates, to check the order of demo, daily check-in and
 * tutorial on the way into the game. xUnit awaits InitializeAsync before the test and DisposeAsync
 * after it, so _rig is set whenever World runs. All three worlds share _rig's data directory and
 * back-end, and the one hand-set clock is moved between them. Save has to finish before the second
 * world is built, because that world reads back what the first one stored.
 */
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Mine.Demo;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression.Daily;
using Depthbreaker.Game.Tests.Online;

namespace Depthbreaker.Game.Tests.Daily;

/// <summary>Entering the game through the real sign-in against a back-end on 127.0.0.1, on two days.</summary>
public class EnteringTests : IAsyncLifetime
{
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Later worlds reach LoginMode.Enter without another Guest call, which works only because
    /// every world gets the same DataDirectory.
    /// </summary>
    private GameWorld World(IWallClock clock)
    {
        var w = GameWorld.Create(new GameOptions { Seed = 3, DataDirectory = _rig.Data, WallClock = clock });
        w.Step(0f);
        _rig.Begin(w);
        return w;
    }

    private static async Task Save(GameWorld w)
    {
        // Read before the request, so an earlier write cannot satisfy the wait.
        int before = w.Server_manager.Saves_written;
        Test_world.In(w, () => w.Server_manager.SaveJsonToServer(false));
        await Online_rig.Until(w, () => w.Server_manager.Saves_written > before, "the save");
    }

    [Fact]
    public async Task Entering_hides_the_demo_checks_in_once_a_day_and_starts_the_tutorial()
    {
        var clock = new ManualWallClock(new DateTime(2026, 12, 24, 21, 0, 0));
        var w = World(clock);
        var demo = w.Part<Demo_Scene>()!;
        Assert.True(demo.Stage!.ActiveInHierarchy); // behind the sign-in choice
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);

        Assert.False(demo.Stage.ActiveSelf);
        var daily = w.Part<DailyCheck>()!;
        Assert.True(daily.DailyCheck_Panel!.ActiveSelf);
        Assert.Equal((500, 1), (w.Gamemanager.Dia, daily.Check_Count));
        var tutorial = w.Part<Game.Progression.Tutorial.Tutorial>()!;
        w.Scene.RunFrames(2);
        Assert.True(tutorial.is_Running);
        Assert.False(tutorial.Tutorial_obj!.ActiveSelf); // waits for the daily panel to close
        Test_world.In(w, daily.Panel_Close);
        w.Scene.RunFrames(2);
        Assert.True(tutorial.Tutorial_obj.ActiveSelf);
        await Save(w);

        // Later the same evening: nothing is due.
        clock.LocalNow = new DateTime(2026, 12, 24, 23, 30, 0);
        // 23:30 has the same date as the 21:00 check-in, so the panel stays shut and the 500 is
        // not added to.
        var again = World(clock);
        await Online_rig.Until(again, () => again.Server_manager.Login_mode == LoginMode.Enter, "the sign-in");
        Test_world.In(again, again.Server_manager.Game_Enter);
        Assert.False(again.Part<DailyCheck>()!.DailyCheck_Panel!.ActiveSelf);
        Assert.Equal(500, again.Gamemanager.Dia);

        // The next morning: the second check-in.
        clock.LocalNow = new DateTime(2026, 12, 25, 8, 0, 0);
        var next = World(clock);
        await Online_rig.Until(next, () => next.Server_manager.Login_mode == LoginMode.Enter, "the sign-in");
        Test_world.In(next, next.Server_manager.Game_Enter);
        var d2 = next.Part<DailyCheck>()!;
        Assert.True(d2.DailyCheck_Panel!.ActiveSelf);
        // 1025 is 525 more than the 500 saved the evening before, though only nine hours have
        // passed: the date counts, not the elapsed time.
        Assert.Equal((1025, 2), (next.Gamemanager.Dia, d2.Check_Count));
        Assert.Equal("2 Day", d2.CheckCount_txt!.Value);
        Assert.Equal(new[] { true, true, false }, d2.items.Take(3).Select(i => i.Geted_obj!.ActiveSelf));
    }
}
