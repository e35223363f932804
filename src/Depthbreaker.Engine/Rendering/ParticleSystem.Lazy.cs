using System.Numerics;

namespace Depthbreaker.Engine.Rendering;

// The store of a look-only system. Nothing in the game reads these particles but the host that draws them,
// so an emission keeps only what the eager one would know at once, and the motion waits for a read:
// - each particle keeps its burst's settings and its raw draws from the randomness of looks, taken in the
//   same order as an eager emission takes them; its lifetime is worked out at once, the rest when read;
// - particles emitted between the same two updates share one age (a group), and every update adds the
//   frame time to each live group's age: a particle lives while its group's age is below its lifetime,
//   so expiry and the choice of the oldest to replace need no stepping;
// - each update's frame time, gravity step and drag go into a ring, and a read steps every live particle
//   through the updates it has not seen yet, with the same float operations in the same order as an
//   eager update: what is read is bit for bit what eager stepping would have left.
// Expired particles stay in their slots until the pool needs room or is read; the survivors keep their
// order, so slot order and the eager pool's order agree. Everything is bounded by the pool: a group holds
// at least one live particle, and a read is forced when a particle would outlive the ring of updates.
public sealed partial class ParticleSystem
{
    private bool _lazy;

    // Per slot: the particle's group, its lifetime, the update its motion in _particles is worked out to
    // (Unmade: not yet made from its draws), its burst and its draws.
    private long[] _group = Array.Empty<long>();
    private float[] _life = Array.Empty<float>();
    private long[] _madeAt = Array.Empty<long>();
    private Burst[] _burst = Array.Empty<Burst>();
    private uint[] _draws = Array.Empty<uint>();
    private const long Unmade = -1;
    private const int Draws_per_particle = 10;

    // Groups by serial: live ones are [_groupLive, _groupNext), held at serial & (ring length - 1).
    private float[] _groupAge = Array.Empty<float>();
    private float[] _groupLongest = Array.Empty<float>();
    private long[] _groupBirth = Array.Empty<long>();
    private long[] _groupMap = Array.Empty<long>();
    private long _groupLive, _groupNext;

    // Updates by number; _updates counts the updates that stepped the pool.
    private readonly Step[] _steps = new Step[Step_ring];
    private const int Step_ring = 512;
    private long _updates;
    private long _caughtUpAt;   // every slot's motion was worked out to this update by the last read
    private long _compactedAt;  // no expired particle sits in a slot since this update
    private bool _fresh;         // nothing changed since the last read

    private struct Step
    {
        public float Dt;
        public Vector3 Gravity;
        public float Drag;
    }

    // An emission's settings as they stood when it was made.
    private struct Burst
    {
        public Vector3 Position;
        public Vector4 Color;
        public float Size, Up_bias, Shape_radius, Speed_min, Speed_max, Size_min, Size_max;
        public bool Shape, Has_size;
    }

    private readonly struct Group_ages(ParticleSystem s) : IAges
    {
        public float Age(int i) => s._groupAge[(int)(s._group[i] & (s._groupAge.Length - 1))];
        public float Lifetime(int i) => s._life[i];
    }

    private void Start_lazy()
    {
        _lazy = true;
        Resize_lazy(_particles.Length);
        if (_groupAge.Length == 0) Resize_groups(64);
        _groupLive = _groupNext = 0;
        // Particles already in the pool each start a group of their own at their age.
        if (_groupAge.Length < _count + 1) Resize_groups((int)BitOperations.RoundUpToPowerOf2((uint)_count + 1));
        int mask = _groupAge.Length - 1;
        for (int i = 0; i < _count; i++)
        {
            long g = _groupNext++;
            _groupAge[g & mask] = _particles[i].Age;
            _groupLongest[g & mask] = _particles[i].Lifetime;
            _groupBirth[g & mask] = _updates;
            _group[i] = g;
            _life[i] = _particles[i].Lifetime;
            _madeAt[i] = _updates;
        }
        _caughtUpAt = _compactedAt = _updates;
        _fresh = false;
    }

    private void Resize_lazy(int capacity)
    {
        int keep = Math.Min(_count, capacity);
        Array.Resize(ref _group, capacity);
        Array.Resize(ref _life, capacity);
        Array.Resize(ref _madeAt, capacity);
        Array.Resize(ref _burst, capacity);
        Array.Resize(ref _draws, capacity * Draws_per_particle);
        _fresh = _fresh && keep == _count;
    }

    private void Resize_groups(int length)
    {
        var age = new float[length];
        var longest = new float[length];
        var birth = new long[length];
        int oldMask = _groupAge.Length - 1, mask = length - 1;
        for (long g = _groupLive; g < _groupNext; g++)
        {
            age[g & mask] = _groupAge[g & oldMask];
            longest[g & mask] = _groupLongest[g & oldMask];
            birth[g & mask] = _groupBirth[g & oldMask];
        }
        _groupAge = age;
        _groupLongest = longest;
        _groupBirth = birth;
        _groupMap = new long[length];
    }

    private void Clear_lazy()
    {
        _groupLive = _groupNext;
        _compactedAt = _caughtUpAt = _updates;
        _fresh = false;
    }

    /// <summary>Length of the ring of shared ages (for tests: it stays within the pool's size).</summary>
    internal int Held_groups => _groupAge.Length;

    private bool Alive(int i)
    {
        long g = _group[i];
        return g >= _groupLive && _groupAge[(int)(g & (_groupAge.Length - 1))] < _life[i];
    }

    private void Update_lazy()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f || _groupLive == _groupNext) return;
        var gdt = Scene.Physics.Gravity * GravityScale * dt;
        float drag = MathF.Max(0f, 1f - Drag * dt);
        int mask = _groupAge.Length - 1;
        // The slots that have not been read since need every update from the later of the last read and the
        // oldest live group's birth: the ring must still hold them after this one.
        long from = Math.Max(_caughtUpAt, _groupBirth[_groupLive & mask]);
        if (_updates + 1 - from > Step_ring) Catch_up();
        long u = ++_updates;
        _steps[u & (Step_ring - 1)] = new Step { Dt = dt, Gravity = gdt, Drag = drag };
        var ages = _groupAge;
        for (long g = _groupLive; g < _groupNext; g++) ages[g & mask] += dt;
        while (_groupLive < _groupNext && ages[_groupLive & mask] >= _groupLongest[_groupLive & mask]) _groupLive++;
        _fresh = false;
    }

    // The group of particles emitted now: the last one if it was started since the last update.
    private long Current_group()
    {
        int mask = _groupAge.Length - 1;
        if (_groupNext > _groupLive && _groupBirth[(_groupNext - 1) & mask] == _updates) return _groupNext - 1;
        if (_groupNext - _groupLive == _groupAge.Length) Regroup();
        mask = _groupAge.Length - 1;
        long g = _groupNext++;
        _groupAge[g & mask] = 0f;
        _groupLongest[g & mask] = 0f;
        _groupBirth[g & mask] = _updates;
        return g;
    }

    // The ring of groups is full: drop the groups no live particle is in (their serials close up, order
    // kept), and widen the ring if the live ones still fill more than half of it.
    private void Regroup()
    {
        Compact();
        int mask = _groupAge.Length - 1;
        var map = _groupMap;
        for (long g = _groupLive; g < _groupNext; g++) map[g & mask] = -1;
        for (int i = 0; i < _count; i++) map[_group[i] & mask] = 0;
        long next = _groupLive;
        for (long g = _groupLive; g < _groupNext; g++)
        {
            int from = (int)(g & mask);
            if (map[from] < 0) continue;
            int to = (int)(next & mask);
            _groupAge[to] = _groupAge[from];
            _groupLongest[to] = _groupLongest[from];
            _groupBirth[to] = _groupBirth[from];
            map[from] = next++;
        }
        for (int i = 0; i < _count; i++) _group[i] = map[_group[i] & mask];
        _groupNext = next;
        if (_groupNext - _groupLive > _groupAge.Length / 2) Resize_groups(_groupAge.Length * 2);
    }

    // Expired particles leave their slots; the rest move down in order.
    private void Compact()
    {
        if (_compactedAt == _updates) return;
        _compactedAt = _updates;
        int n = _count, w = 0;
        for (int i = 0; i < n; i++)
        {
            if (!Alive(i)) continue;
            if (w != i)
            {
                _particles[w] = _particles[i];
                _group[w] = _group[i];
                _life[w] = _life[i];
                _madeAt[w] = _madeAt[i];
                _burst[w] = _burst[i];
                _draws.AsSpan(i * Draws_per_particle, Draws_per_particle).CopyTo(_draws.AsSpan(w * Draws_per_particle));
            }
            w++;
        }
        if (w != n) _oldestValid = false;
        _count = w;
    }

    private int Free_slot()
    {
        if (_count < _particles.Length) return _count++;
        Compact();
        if (_count < _particles.Length) return _count++;
        return OldestSlot();
    }

    private void Emit_lazy(in EmitParams p, int count)
    {
        var rnd = Scene.Effects_random;
        var b = new Burst
        {
            Position = p.Position, Shape = p.ApplyShapeToPosition, Color = p.Color ?? StartColor,
            Has_size = p.Size.HasValue, Size = p.Size.GetValueOrDefault(), Up_bias = UpBias, Shape_radius = ShapeRadius,
            Speed_min = SpeedMin, Speed_max = SpeedMax, Size_min = SizeMin, Size_max = SizeMax,
        };
        float lifeMin = LifetimeMin, lifeMax = LifetimeMax;
        long g = Current_group();
        int gi = (int)(g & (_groupAge.Length - 1));
        for (int i = 0; i < count; i++)
        {
            int slot = Free_slot();
            // The draws of an eager emission, in its order: direction, shape offset, speed, size, lifetime,
            // rotation, spin.
            var d = _draws.AsSpan(slot * Draws_per_particle, Draws_per_particle);
            int n = 0;
            d[n++] = rnd.NextUInt();
            d[n++] = rnd.NextUInt();
            if (b.Shape)
            {
                d[n++] = rnd.NextUInt();
                d[n++] = rnd.NextUInt();
                d[n++] = rnd.NextUInt();
            }
            d[n++] = rnd.NextUInt();
            if (!b.Has_size) d[n++] = rnd.NextUInt();
            uint lifeDraw = rnd.NextUInt();
            d[n++] = lifeDraw;
            d[n++] = rnd.NextUInt();
            d[n] = rnd.NextUInt();
            float life = Math.Max(0.01f, Range(lifeMin, lifeMax, lifeDraw));
            _group[slot] = g;
            _life[slot] = life;
            _madeAt[slot] = Unmade;
            _burst[slot] = b;
            if (life > _groupLongest[gi]) _groupLongest[gi] = life;
        }
        EmittedTotal += count;
        _fresh = false;
    }

    // GameRandom's conversions of one raw draw: a float in [0, 1) and a range.
    private static float Unit(uint draw) => (draw >> 8) * (1f / (1 << 24));
    private static float Range(float min, float max, uint draw) => min + (max - min) * Unit(draw);

    // The particle an eager emission would have made from the same draws.
    private void Make(int slot, ref Particle q)
    {
        ref readonly var b = ref _burst[slot];
        var d = _draws.AsSpan(slot * Draws_per_particle, Draws_per_particle);
        int n = 2;
        var dir = Direction(Range(-1f, 1f, d[0]), Range(0f, MathF.Tau, d[1]));
        dir.Y += b.Up_bias;
        if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
        var pos = b.Position;
        if (b.Shape)
        {
            pos += Direction(Range(-1f, 1f, d[2]), Range(0f, MathF.Tau, d[3])) * (b.Shape_radius * Unit(d[4]));
            n = 5;
        }
        q.Position = pos;
        q.Velocity = dir * Range(b.Speed_min, b.Speed_max, d[n++]);
        q.Color = b.Color;
        q.Size = b.Has_size ? b.Size : Range(b.Size_min, b.Size_max, d[n++]);
        n++; // lifetime, known since the emission
        q.Age = 0f;
        q.Lifetime = _life[slot];
        q.Rotation = Range(0f, MathF.Tau, d[n++]);
        q.Spin = Range(-6f, 6f, d[n]);
    }

    // Brings every slot to the last update: expired particles leave (the rest move down in order, in the
    // same pass), new ones are made from their draws, and each steps through the updates it has not seen,
    // as the eager update would have stepped it. A made particle needs its draws no more.
    private void Catch_up()
    {
        if (_fresh) return;
        bool compact = _compactedAt != _updates;
        _compactedAt = _updates;
        int mask = _groupAge.Length - 1;
        long now = _updates;
        var steps = _steps;
        var parts = _particles;
        int n = _count, w = 0;
        for (int i = 0; i < n; i++)
        {
            if (compact && !Alive(i)) continue;
            ref var q = ref parts[i];
            long at = _madeAt[i];
            if (at == Unmade)
            {
                Make(i, ref q);
                at = _groupBirth[_group[i] & mask];
            }
            if (at < now)
            {
                var v = q.Velocity;
                var pos = q.Position;
                float rot = q.Rotation, spin = q.Spin;
                for (long u = at + 1; u <= now; u++)
                {
                    ref readonly var s = ref steps[u & (Step_ring - 1)];
                    v = (v + s.Gravity) * s.Drag;
                    pos += v * s.Dt;
                    rot += spin * s.Dt;
                }
                q.Velocity = v;
                q.Position = pos;
                q.Rotation = rot;
            }
            q.Age = _groupAge[_group[i] & mask];
            if (w != i)
            {
                parts[w] = q;
                _group[w] = _group[i];
                _life[w] = _life[i];
            }
            _madeAt[w++] = now;
        }
        if (w != n) _oldestValid = false;
        _count = w;
        _caughtUpAt = now;
        _fresh = true;
    }
}
