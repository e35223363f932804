using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Bench;

// Both 20 001-entry level tables. Refill: the tables exist and are filled again where they are.
// Fresh: the tables are dropped first, as at the first load, so the two 640 KB arrays are allocated too.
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

    [Benchmark]
    public int Balance_reload_fresh()
    {
        _tm.Power_balance = Array.Empty<BigValue>();
        _tm.Price_Balance = Array.Empty<BigValue>();
        _tm.Balance_reload();
        return _tm.Power_balance.Length;
    }
}
