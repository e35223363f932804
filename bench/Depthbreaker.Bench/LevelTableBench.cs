using BenchmarkDotNet.Attributes;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Bench;

// Both 20 001-entry level tables, built from scratch.
[MemoryDiagnoser]
public class LevelTableBench
{
    private Turret_manager _tm = null!;

    [GlobalSetup]
    public void Setup() => _tm = GameWorld.Create(new GameOptions { BuildInterface = false }).Turret_manager;

    [Benchmark]
    public int Balance_reload()
    {
        _tm.Balance_reload();
        return _tm.Power_balance.Length;
    }
}
