using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Depthbreaker.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector4 Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float Spin;
}

/// <summary>Overrides for one <see cref="ParticleSystem.Emit(in EmitParams, int)"/> call.</summary>
public struct EmitParams
{
    public Vector3 Position;
    public bool ApplyShapeToPosition;
    public Vector4? Color;
    public float? Size;
}

/// <summary>
/// A fixed pool of particles simulated headless (the host only draws them). Emitting into a full pool
/// replaces the oldest particles, so a burst never allocates. A system that was not read since its last
/// update keeps its particles as they were emitted (their draws taken at once from the stream they use)
/// and steps them when they are read; one read every frame is stepped every update (see
/// ParticleSystem.Lazy.cs).
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[256];
    private int _count;

    public int Capacity
    {
        get => _particles.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            if (_lazy) { Catch_up(); Resize_lazy(value); }
            var p = new Particle[value];
            _count = Math.Min(_count, value);
            Array.Copy(_particles, p, _count);
            _particles = p;
            _oldestValid = false;
        }
    }

    public float LifetimeMin { get; set; } = 0.4f;
    public float LifetimeMax { get; set; } = 0.8f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.25f;
    /// <summary>Radius of the spawn sphere applied when an emission asks for the shape.</summary>
    public float ShapeRadius { get; set; } = 0.3f;
    public Vector4 StartColor { get; set; } = Vector4.One;
    public Vector4 EndColor { get; set; } = new(1, 1, 1, 0);
    public float GravityScale { get; set; } = 1f;
    public float Drag { get; set; } = 0.5f;
    /// <summary>Sprite or shape key the host draws each particle with.</summary>
    public string Sprite { get; set; } = "particle/dust";
    /// <summary>Upward bias of emitted velocities (0 = any direction).</summary>
    public float UpBias { get; set; } = 0.5f;

    public int ParticleCount
    {
        get
        {
            _read = true;
            if (_lazy) Catch_up();
            return _count;
        }
    }

    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            _read = true;
            if (_lazy) Catch_up();
            return _particles.AsSpan(0, _count);
        }
    }
    public long EmittedTotal { get; private set; }

    /// <summary>
    /// Draws from the scene's randomness of looks instead of the game's, so adding or dropping this effect
    /// never changes the game's own rolls. Switching it changes only later emissions: draws already taken stay.
    /// </summary>
    public bool Looks_only { get; set; }

    /// <summary>Stepped in every update even when nothing read it since the last one (for tests: the reference).</summary>
    internal bool Steps_every_update { get; set; }

    /// <summary>Emits <paramref name="count"/> particles at the system's position.</summary>
    public void Emit(int count)
    {
        var p = new EmitParams { Position = Transform.Position, ApplyShapeToPosition = true };
        Emit(p, count);
    }

    public void Emit(in EmitParams p, int count)
    {
        if (count <= 0 || !SceneObject.ActiveInHierarchy) return;
        if (_lazy) { Emit_lazy(p, count); return; }
        var rnd = Looks_only ? Scene.Effects_random : Scene.Random;
        var b = Burst_of(p);
        Span<uint> d = stackalloc uint[Draws_per_particle];
        d = d[..Draws_of(b)];
        float lifeMin = LifetimeMin, lifeMax = LifetimeMax;
        for (int i = 0; i < count; i++)
        {
            int slot;
            if (_count < _particles.Length) slot = _count++;
            else slot = OldestSlot();
            rnd.Fill(d);
            Make(b, d, Math.Max(0.01f, Range(lifeMin, lifeMax, d[^3])), ref _particles[slot]);
        }
        EmittedTotal += count;
    }

    public void Clear()
    {
        _count = 0;
        _oldestValid = false;
        if (_lazy) Clear_lazy();
    }

    // The oldest particles of a full pool, oldest first (by share of life spent, then by slot), found by one
    // scan at the first replacement after an update: ages hold still until the next update, so a burst takes
    // them off one by one instead of scanning the pool for each particle, and scans again only once they ran out.
    private const int Oldest_batch = 32;
    private readonly int[] _oldest = new int[Oldest_batch];
    private readonly float[] _oldestShare = new float[Oldest_batch];
    private int _oldestNext, _oldestCount;
    private bool _oldestValid;

    // The slot whose particle has spent the largest share of its life, the lowest such slot on a tie. A
    // replaced particle starts afresh at share 0, so once none older is left every share is 0 and slot 0 wins.
    private int OldestSlot()
    {
        if (!_oldestValid || _oldestNext == _oldestCount)
        {
            if (_lazy) Find_oldest_lazy();
            else FindOldest();
        }
        if (_oldestNext == _oldestCount || _oldestShare[_oldestNext] <= 0f) return 0;
        return _oldest[_oldestNext++];
    }

    // 1 - 2^-20: room for the rounding of the two products and of the division.
    private const float Cut_margin = 1f - 1f / (1 << 20);

    private void FindOldest()
    {
        var parts = _particles;
        int n = _count, kept = 0;
        // Once the batch is full, a particle whose age lies a little below the last kept share times its
        // lifetime cannot beat that share however the division rounds: it is passed over with a product.
        float cut = 0f;
        for (int i = 0; i < n; i++)
        {
            float age = parts[i].Age, life = parts[i].Lifetime;
            if (cut > 1e-30f && age <= cut * life) continue;
            Offer(i, age / life, ref kept, ref cut);
        }
        Oldest_found(kept);
    }

    // Offers slot i at its share to the batch of the `kept` oldest, which it joins after every equal share
    // (slots come in rising order); once the batch is full, `cut` follows its last share.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Offer(int i, float share, ref int kept, ref float cut)
    {
        var slots = _oldest;
        var shares = _oldestShare;
        if (kept == Oldest_batch && !(share > shares[kept - 1])) return;
        int j = kept < Oldest_batch ? kept++ : kept - 1;
        for (; j > 0 && share > shares[j - 1]; j--)
        {
            shares[j] = shares[j - 1];
            slots[j] = slots[j - 1];
        }
        shares[j] = share;
        slots[j] = i;
        if (kept == Oldest_batch) cut = shares[kept - 1] * Cut_margin;
    }

    private void Oldest_found(int kept)
    {
        _oldestNext = 0;
        _oldestCount = kept;
        _oldestValid = true;
    }

    private static Vector3 Direction(float z, float a)
    {
        float s = MathF.Sqrt(1f - z * z);
        // One call for both; for every angle a draw in [0, tau) gives, equal to the two separate calls.
        var (sin, cos) = MathF.SinCos(a);
        return new Vector3(s * cos, z, s * sin);
    }

    protected internal override void Update()
    {
        _oldestValid = false;
        // Read since the last update: stepped now as every system is; else it waits for a read.
        bool read = _read || Steps_every_update;
        _read = false;
        if (_lazy && !read) { Update_lazy(); return; }
        if (_lazy) { Catch_up(); _lazy = false; }
        else if (!read) { Start_lazy(); Update_lazy(); return; }
        float dt = Clock.DeltaTime;
        if (dt <= 0f || _count == 0) return;
        var gdt = Scene.Physics.Gravity * GravityScale * dt;
        float drag = MathF.Max(0f, 1f - Drag * dt);
        if (Packed) { UpdatePacked(dt, gdt, drag); return; }
        var parts = _particles;
        int n = _count, w = 0;
        // Updated in place; particles after an expired one move down, keeping their order.
        for (int i = 0; i < n; i++)
        {
            ref var q = ref parts[i];
            float age = q.Age + dt;
            if (age >= q.Lifetime) continue;
            var v = (q.Velocity + gdt) * drag;
            var pos = q.Position + v * dt;
            float rot = q.Rotation + q.Spin * dt;
            ref var d = ref parts[w++];
            if (!Unsafe.AreSame(ref d, ref q)) d = q;
            d.Age = age;
            d.Velocity = v;
            d.Position = pos;
            d.Rotation = rot;
        }
        _count = w;
    }

    // The same step read and written as three 16-byte runs of each particle (position and the first velocity
    // lane, velocity and the first colour lane, age to spin) instead of field by field: every lane is worked
    // out as above or written back as it was read.
    private const int Velocity_at = 12, Age_at = 44;
    private static readonly bool Packed = Laid_out_packed();

    private static bool Laid_out_packed()
    {
        var p = new Particle();
        ref byte b = ref Unsafe.As<Particle, byte>(ref p);
        return Unsafe.SizeOf<Particle>() == 60
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector3, byte>(ref p.Position)) == 0
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector3, byte>(ref p.Velocity)) == Velocity_at
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector4, byte>(ref p.Color)) == 24
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<float, byte>(ref p.Age)) == Age_at
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<float, byte>(ref p.Lifetime)) == Age_at + 4
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<float, byte>(ref p.Rotation)) == Age_at + 8
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<float, byte>(ref p.Spin)) == Age_at + 12;
    }

    private void UpdatePacked(float dt, Vector3 gdt, float drag)
    {
        var g = Vector128.Create(gdt.X, gdt.Y, gdt.Z, 0f);
        var dragv = Vector128.Create(drag);
        var dtv = Vector128.Create(dt);
        var velocityLanes = Vector128.Create(-1, -1, -1, 0).AsSingle();
        var parts = _particles;
        int n = _count, w = 0;
        for (int i = 0; i < n; i++)
        {
            ref var q = ref parts[i];
            ref float f = ref Unsafe.As<Particle, float>(ref q);
            var tail = Vector128.LoadUnsafe(ref f, Age_at / 4); // age, lifetime, rotation, spin
            float age = tail.GetElement(0) + dt;
            if (age >= tail.GetElement(1)) continue;
            var vel = Vector128.LoadUnsafe(ref f, Velocity_at / 4);
            var pos = Vector128.LoadUnsafe(ref f);
            var v = (vel + g) * dragv;
            var np = pos + v * dtv;
            float rot = tail.GetElement(2) + tail.GetElement(3) * dt;
            ref var d = ref parts[w++];
            if (!Unsafe.AreSame(ref d, ref q)) d = q;
            ref float o = ref Unsafe.As<Particle, float>(ref d);
            np.StoreUnsafe(ref o); // its last lane is overwritten by the velocity run just below
            Vector128.ConditionalSelect(velocityLanes, v, vel).StoreUnsafe(ref o, Velocity_at / 4);
            tail.WithElement(0, age).WithElement(2, rot).StoreUnsafe(ref o, Age_at / 4);
        }
        _count = w;
    }

    /// <summary>Colour of a particle at its age (start colour faded toward <see cref="EndColor"/>).</summary>
    public Vector4 ColorAt(in Particle q)
    {
        float t = q.Lifetime > 0 ? q.Age / q.Lifetime : 1f;
        return Vector4.Lerp(q.Color, q.Color * EndColor, t);
    }
}
