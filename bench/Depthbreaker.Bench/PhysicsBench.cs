using System.Numerics;
using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Physics;

namespace Depthbreaker.Bench;

/// <summary>
/// Physics queries against a flat field of static unit boxes (a mine floor of N blocks, 1.1 units apart).
/// Each benchmark runs a fixed set of 1024 seeded queries; figures are per query. Query origins lie far enough
/// inside the field that every ray stays over blocks for its whole length, so the work per query is the same at
/// every field size.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Queries = 1024;
    private const float RayLength = 15f;

    [Params(1_000, 10_000, 100_000)]
    public int Colliders;

    private Scene _scene = null!;
    private PhysicsWorld _physics = null!;
    private readonly Vector3[] _origins = new Vector3[Queries];
    private readonly Vector3[] _dirs = new Vector3[Queries];
    private readonly Collider[] _buffer = new Collider[100];
    private float _side;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(seed: 7);
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(Colliders));
        _side = perRow * 1.1f;
        for (int i = 0; i < Colliders; i++)
        {
            var o = _scene.CreateObject("ore");
            o.Tag = "Ore";
            o.Layer = 6;
            o.Transform.Position = new Vector3(i % perRow * 1.1f, 0f, i / perRow * 1.1f);
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.9f, 0.9f, 0.9f));
        }
        _scene.Load();
        _physics = _scene.Physics;

        var rng = new GameRandom(11);
        for (int i = 0; i < Queries; i++)
        {
            float inner = _side * 0.5f - RayLength - 0.5f;
            _origins[i] = new Vector3(_side * 0.5f + rng.Range(-inner, inner), 0f, _side * 0.5f + rng.Range(-inner, inner));
            float a = rng.Range(0f, MathF.Tau);
            _dirs[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        // Warm the scratch buffers.
        RaycastHorizontal();
        RaycastOverTheTops();
        RaycastDown();
        OverlapSphere();
    }

    /// <summary>Rays along the floor: the first block is one or two cells away.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastHorizontal()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_physics.Raycast(_origins[i], _dirs[i], out _, RayLength, 1 << 6)) hits++;
        return hits;
    }

    /// <summary>Rays just above the blocks: they miss everything but walk their whole length through occupied cells.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastOverTheTops()
    {
        int hits = 0;
        var lift = new Vector3(0f, 0.6f, 0f);
        for (int i = 0; i < Queries; i++)
            if (_physics.Raycast(_origins[i] + lift, _dirs[i], out _, RayLength, 1 << 6)) hits++;
        return hits;
    }

    /// <summary>Rays straight down onto the field from 5 units up.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastDown()
    {
        int hits = 0;
        var lift = new Vector3(0f, 5f, 0f);
        for (int i = 0; i < Queries; i++)
            if (_physics.Raycast(_origins[i] + lift, -Vector3.UnitY, out _, RayLength, 1 << 6)) hits++;
        return hits;
    }

    /// <summary>Explosion-sized sphere overlaps (radius 1.4) into a 100-entry buffer.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphere()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++) found += _physics.OverlapSphereNonAlloc(_origins[i], 1.4f, _buffer, 1 << 6);
        return found;
    }
}

/// <summary>
/// Fixed steps of a field of N static blocks crossed by 64 flying trigger shots (moved by their velocity,
/// contacts checked each step). Figures are per fixed step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Steps = 50;

    [Params(1_000, 100_000)]
    public int Colliders;

    private Scene _scene = null!;

    private sealed class Shot : Component
    {
        public float Side;
        public int Hits;

        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            if (p.X > Side) Transform.Position = new Vector3(0f, p.Y, p.Z);
        }

        protected internal override void OnTriggerEnter(Collider other) => Hits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(seed: 3);
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(Colliders));
        float side = perRow * 1.1f;
        for (int i = 0; i < Colliders; i++)
        {
            var o = _scene.CreateObject("ore");
            o.Transform.Position = new Vector3(i % perRow * 1.1f, 0f, i / perRow * 1.1f);
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.9f, 0.9f, 0.9f));
        }
        var rng = new GameRandom(5);
        for (int i = 0; i < 64; i++)
        {
            var o = _scene.CreateObject("shot");
            o.Transform.Position = new Vector3(rng.Range(0f, side), 0f, rng.Range(0f, side));
            o.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
            o.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(20f, 0f, 0f); });
            o.AddComponent<Shot>(s => s.Side = side);
        }
        _scene.Load();
        for (int i = 0; i < 200; i++) _scene.Step(0.02f); // warm every buffer
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void FixedStep()
    {
        for (int i = 0; i < Steps; i++) _scene.Step(0.02f);
    }
}
