using BenchmarkDotNet.Attributes;
using Depthbreaker.Game.Building;

namespace Depthbreaker.Bench;

/// <summary>
/// One simulated second of the strong loadout (as in <see cref="MineBench"/>) after a long session: the
/// world has already played <see cref="Hours"/> hours, so the figures show whether the cost per simulated
/// second stays flat as depth, maps and pools grow.
/// </summary>
[MemoryDiagnoser]
public class MineLongBench
{
    [Params(0, 1, 10)]
    public int Hours { get; set; }

    private GameWorld _world = null!;

    [GlobalSetup]
    public void Setup() => _world = MineBench.Strong_world(30 + Hours * 3600.0);

    [Benchmark]
    public int One_simulated_second()
    {
        _world.Scene.RunFrames(60, 1f / 60f);
        return _world.Mine_manager.Mining_Length;
    }
}
