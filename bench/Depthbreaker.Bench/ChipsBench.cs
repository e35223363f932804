using System.Numerics;
using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Bench;

/// <summary>
/// A second of block deaths into a pool set up as the mine's chips (768 slots, 10 chips a death): about 110 deaths
/// a second, one in half the frames and a clump of 15-40 every 20 frames as explosions break them, as in early
/// play; the clumps run the pool full.
/// <see cref="Read"/> false is the headless game (nothing reads the pool); true is the window, which draws it
/// every frame.
/// </summary>
[MemoryDiagnoser]
public class ChipsBench
{
    [Params(false, true)]
    public bool Read { get; set; }

    private Scene _scene = null!;
    private ParticleSystem _chips = null!;
    private GameRandom _script = null!;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(seed: 3);
        _chips = _scene.CreateObject("chips").AddComponent<ParticleSystem>(p =>
        {
            p.Capacity = 768; p.Looks_only = true;
            p.LifetimeMin = 0.45f; p.LifetimeMax = 0.8f; p.SpeedMin = 2.5f; p.SpeedMax = 5f;
            p.SizeMin = 0.12f; p.SizeMax = 0.22f; p.GravityScale = 1.4f; p.UpBias = 1.1f; p.ShapeRadius = 0.25f;
            p.EndColor = new Vector4(0.6f, 0.6f, 0.6f, 0f);
        });
        _scene.Load();
        _script = new GameRandom(11);
        _scene.MakeCurrent();
        for (int i = 0; i < 5; i++) One_second();
    }

    [Benchmark]
    public float One_second()
    {
        var p = new EmitParams { ApplyShapeToPosition = true };
        for (int f = 0; f < 60; f++)
        {
            int deaths = f % 20 == 3 ? _script.Range(15, 40) : _script.Range(0, 2);
            for (int d = 0; d < deaths; d++)
            {
                p.Position = new Vector3(_script.Range(-8f, 8f), 0.8f, _script.Range(-1f, 1f));
                p.Color = new Vector4(d, 0.5f, 0.5f, 1f);
                _chips.Emit(p, 6);
                p.Color = new Vector4(0.4f, d, 0.3f, 1f);
                _chips.Emit(p, 4);
            }
            _scene.Step(1f / 60f);
            if (Read) _sink += _chips.Particles[0].Age;
        }
        return _sink;
    }
}
