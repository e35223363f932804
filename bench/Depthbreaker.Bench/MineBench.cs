using BenchmarkDotNet.Attributes;
using Depthbreaker.Game.Building;

namespace Depthbreaker.Bench;

/// <summary>
/// One simulated second (60 frames) of main-mine play with every slot holding a degree-3, star-3 turret
/// at level 400. The ratio to real time is 1 s divided by the mean.
/// The world is kept across every invocation, so the pilot and the iterations play it thousands of simulated
/// seconds deep, where ores take long to break and few break each second: a figure for deep play, cheaper
/// than the first minutes (<see cref="MineEarlyBench"/> measures those).
/// </summary>
[MemoryDiagnoser]
public class MineBench
{
    private GameWorld _world = null!;

    [GlobalSetup]
    public void Setup() => _world = Strong_world(30);

    /// <summary>The seed-1 mine with the strong loadout after <paramref name="seconds"/> of play.</summary>
    public static GameWorld Strong_world(double seconds)
    {
        var world = GameWorld.Create(new GameOptions { Seed = 1, BuildInterface = false });
        world.Enter_game();
        world.Set_loadout(world.Strong_loadout());
        world.Scene.RunSeconds(seconds);
        return world;
    }

    [Benchmark]
    public int One_simulated_second()
    {
        _world.Scene.RunFrames(60, 1f / 60f);
        return _world.Mine_manager.Mining_Length;
    }
}

/// <summary>
/// One simulated second of the same strong loadout with the interface built, laid out and listed for drawing
/// every frame, as the window does: the allocated column is the window's steady bytes per simulated second.
/// </summary>
[MemoryDiagnoser]
public class MineInterfaceBench
{
    private GameWorld _world = null!;
    private Depthbreaker.Engine.UI.UISystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameWorld.Create(new GameOptions { Seed = 1, BuildInterface = true });
        _world.Enter_game();
        _world.Set_loadout(_world.Strong_loadout());
        _ui = Depthbreaker.Engine.UI.UISystem.Of(_world.Scene);
        for (int i = 0; i < 30; i++) One_simulated_second();
    }

    [Benchmark]
    public int One_simulated_second()
    {
        for (int f = 0; f < 60; f++)
        {
            _ui.SetScreenSize(540, 960);
            _world.Step(1f / 60f);
            _ui.Update();
            _ui.BuildDrawList();
        }
        return _world.Mine_manager.Mining_Length;
    }
}
