/*
 * Runs whole games through GameWorld and checks the outcome: mining that goes on by itself and
 * what it pays, repeatability by seed, and a loadout appearing on the turret bars.
 */
using Depthbreaker.Game.Building;

namespace Depthbreaker.Game.Tests.Building;

public class EndToEndTests
{
    private static Mine_stats Play(int seed, double seconds)
    {
        var w = GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = false });
        w.Enter_game();
        w.Scene.RunSeconds(seconds);
        return w.Stats();
    }

    [Fact]
    public void A_new_game_mines_by_itself_and_pays_the_boosted_gold_of_what_it_broke()
    {
        var s = Play(seed: 12345, seconds: 120);
        Assert.True(s.Ores_broken > 0);
        Assert.True(s.Depth > 0);
        Assert.Equal(s.Depth, s.Best_depth);
        Assert.True(s.Shots_fired > 0 && s.Explosions > 0);
        // Exact equality also means nothing else may earn or spend gold during the run: broken ore
        // worth 100 must leave a balance of 300.
        Assert.Equal(s.Ores_broken_gold * 3, s.Gold);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        // Each call builds its own world, so this relies on Mine_stats comparing by value.
        Assert.Equal(Play(seed: 7, seconds: 30), Play(seed: 7, seconds: 30));
    }
}

public class LoadoutScreenTests
{
    [Fact]
    public void A_loadout_set_before_entering_shows_on_the_turret_screen()
    {
        var w = Depthbreaker.Game.Building.GameWorld.Create(new Depthbreaker.Game.Building.GameOptions());
        w.Step(0f);
        w.Set_loadout(w.Strong_loadout());
        w.Enter_game();
        w.Scene.RunFrames(2);
        var tm = w.Turret_manager;
        Assert.Equal(w.Vehicle.Turrets.Length, tm.turret_bars.Length);
        Assert.All(tm.turret_bars, b => Assert.True(b.SceneObject.ActiveSelf));
        Assert.All(tm.turret_bars, b => Assert.Equal(400, b.item_inform!.Inforce_Lv));

        // Replaces the loadout while the screen is already up. The bars captured above are reused,
        // so those past the single slot must be switched off.
        w.Set_loadout(new[] { new Depthbreaker.Game.Building.Loadout_slot(0, 1, 5) });
        Assert.True(tm.turret_bars[0].SceneObject.ActiveSelf);
        Assert.All(tm.turret_bars.Skip(1), b => Assert.False(b.SceneObject.ActiveSelf));
    }
}
