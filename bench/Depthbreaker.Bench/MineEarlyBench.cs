using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Depthbreaker.Game.Building;

namespace Depthbreaker.Bench;

/// <summary>
/// A minute of the strong loadout's play from a fresh world after <see cref="Start"/> seconds, when ores
/// still break fast. <see cref="MineBench"/> keeps one world for every invocation, so most of what it
/// measures lies thousands of simulated seconds deep, where few ores break; this one rebuilds the world for
/// every iteration and so measures the same stretch of play each time. Divide the mean by 60 for the cost
/// of one simulated second.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 4, iterationCount: 10, invocationCount: 1)]
public class MineEarlyBench
{
    [Params(30, 600)]
    public int Start { get; set; }

    private GameWorld _world = null!;

    [IterationSetup]
    public void Setup() => _world = MineBench.Strong_world(Start);

    [Benchmark]
    public int Sixty_simulated_seconds()
    {
        _world.Scene.RunFrames(60 * 60, 1f / 60f);
        return _world.Mine_manager.Mining_Length;
    }
}
