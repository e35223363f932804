using BenchmarkDotNet.Attributes;
using Depthbreaker.Game.Building;

namespace Depthbreaker.Bench;

/// <summary>
/// One simulated second (60 frames) of main-mine play with every slot holding a degree-3, star-3 turret
/// at level 400. The ratio to real time is 1 s divided by the mean.
/// </summary>
[MemoryDiagnoser]
public class MineBench
{
    private GameWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameWorld.Create(new GameOptions { Seed = 1, BuildInterface = false });
        _world.Enter_game();
        _world.Set_loadout(_world.Strong_loadout());
        _world.Scene.RunSeconds(30);
    }

    [Benchmark]
    public int One_simulated_second()
    {
        _world.Scene.RunFrames(60, 1f / 60f);
        return _world.Mine_manager.Mining_Length;
    }
}
