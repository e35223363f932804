using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Depthbreaker.Engine.Rendering;

// The store of a system not read since its last update. Nothing in the game reads particles but the host
// that draws them (the game only emits), so an emission keeps only what the eager one would know at once,
// and the motion waits for a read:
// - each particle keeps its burst's settings and its raw draws, taken at the emission from the stream the
//   system draws from (the game's or the looks') in the same order as an eager emission takes them, so the
//   game's stream stays where it was; its lifetime is worked out at once, the rest when read;
// - particles emitted between the same two updates share one age (a group), and every update adds the
//   frame time to each live group's age: a particle lives while its group's age is below its lifetime,
//   so expiry and the choice of the oldest to replace need no stepping; each group counts its slots and
//   knows its shortest and longest lifetime, so the scan for the oldest looks only at the slots of the
//   groups that can hold them;
// - each update's frame time, gravity step and drag go into a ring, and a read steps every live particle
//   through the updates it has not seen yet, with the same float operations in the same order as an
//   eager update: what is read is bit for bit what eager stepping would have left.
// Expired particles stay in their slots until the pool needs room or is read; the survivors keep their
// order, so slot order and the eager pool's order agree. Everything held is bounded by the pool: the ring
// of groups is closed up to the groups live particles are in, and everything is read (made and stepped)
// before a particle not yet read would outlive the ring of updates or of bursts.
// A system read since its last update (the window draws it every frame) is stepped in the update as any
// other, and goes back to waiting at the first update it was not read before.
public sealed partial class ParticleSystem
{
    private bool _lazy, _read;

    // Per slot: the particle's group, its lifetime, the update its motion in _particles is worked out to
    // (Unmade: not yet made from its draws), and while not made its burst and its draws.
    private long[] _group = Array.Empty<long>();
    private float[] _life = Array.Empty<float>();
    private long[] _madeAt = Array.Empty<long>();
    private int[] _burstOf = Array.Empty<int>();
    private uint[] _draws = Array.Empty<uint>();
    private const long Unmade = -1;
    private int _unmadeFrom = int.MaxValue; // no slot below holds a particle not yet made
    private const int Draws_per_particle = 10;

    // Groups by serial: live ones are [_groupLive, _groupNext), held at serial & (ring length - 1).
    private float[] _groupAge = Array.Empty<float>();
    private float[] _groupLongest = Array.Empty<float>();
    private float[] _groupShortest = Array.Empty<float>();
    private int[] _groupSlots = Array.Empty<int>(); // slots in the group; never more than it holds
    private long[] _groupBirth = Array.Empty<long>();
    private long[] _groupFirstBurst = Array.Empty<long>();
    private long[] _groupMap = Array.Empty<long>();
    private long _groupLive, _groupNext;

    // Bursts by serial, at serial & (ring length - 1): a slot not yet made reads its burst, which is no
    // older than its group's first one.
    private Burst[] _bursts = new Burst[64];
    private long _burstNext, _burstsMadeTo;

    // Updates by number; _updates counts the updates that stepped the pool.
    private readonly Step[] _steps = new Step[Step_ring];
    private const int Step_ring = 512;
    private long _updates;
    private long _caughtUpAt;   // every slot's motion was worked out to this update by the last read
    private long _compactedAt;  // no expired particle sits in a slot since this update
    private bool _fresh;         // nothing changed since the last read

    private struct Step
    {
        public Vector128<float> Gravity; // the gravity step, 0 in the last lane
        public float Dt, Drag;
    }

    // An emission's settings as they stood when it was made.
    private struct Burst
    {
        public Vector3 Position;
        public Vector4 Color;
        public float Size, Up_bias, Shape_radius, Speed_min, Speed_max, Size_min, Size_max;
        public bool Shape, Has_size;
    }

    // Per ring place, while the oldest are sought: the group's age, or -1 for a group passed over.
    private float[] _scanAge = Array.Empty<float>();

    // The scan of the oldest over the slots of the groups that can hold one of them. The oldest groups
    // (birth order) that hold a batch give a share at least a batch of particles reach (the floor): a group
    // whose age over its shortest lifetime lies below it holds none of the batch, and neither does any later
    // group up to the next one that could (division rounds the same way for every lifetime, so a group's
    // shares lie between its age over its longest and over its shortest lifetime). Every slot is in a live
    // group here: the pool was compacted in this update before it needed a particle replaced.
    private void Find_oldest_lazy()
    {
        int mask = _groupAge.Length - 1;
        long below = _groupNext;
        float floor = 0f;
        if (_count > Oldest_batch)
        {
            float least = float.MaxValue;
            int seen = 0;
            for (long g = _groupLive; g < _groupNext && seen < Oldest_batch; g++)
            {
                int c = _groupSlots[g & mask];
                if (c <= 0) continue;
                least = MathF.Min(least, _groupAge[g & mask] / _groupLongest[g & mask]);
                seen += c;
            }
            if (seen >= Oldest_batch)
            {
                floor = least;
                below = _groupLive;
                for (long g = _groupLive; g < _groupNext; g++)
                    if (_groupAge[g & mask] / _groupShortest[g & mask] >= floor) below = g + 1;
            }
        }
        var ages = _scanAge;
        for (long g = _groupLive; g < _groupNext; g++) ages[g & mask] = g < below ? _groupAge[g & mask] : -1f;
        var group = _group;
        var lives = _life;
        int n = _count, kept = 0, i = 0;
        // No particle below the floor can be one of the batch: it is passed over as one below the batch's
        // last share is (see FindOldest), from the start.
        float cut = floor * Cut_margin;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight slots at a time keep only those the test below may keep (the cut only rises, so one it
            // passes over here it would pass over too), in slot order.
            ref float life0 = ref MemoryMarshal.GetArrayDataReference(lives);
            for (; i + 8 <= n; i += 8)
            {
                var a = Vector256.Create(
                    ages[(int)(group[i] & mask)], ages[(int)(group[i + 1] & mask)], ages[(int)(group[i + 2] & mask)], ages[(int)(group[i + 3] & mask)],
                    ages[(int)(group[i + 4] & mask)], ages[(int)(group[i + 5] & mask)], ages[(int)(group[i + 6] & mask)], ages[(int)(group[i + 7] & mask)]);
                var keep = Vector256.GreaterThanOrEqual(a, Vector256<float>.Zero);
                if (cut > 1e-30f) keep &= Vector256.GreaterThan(a, Vector256.LoadUnsafe(ref life0, (nuint)i) * Vector256.Create(cut));
                uint bits = keep.ExtractMostSignificantBits();
                while (bits != 0)
                {
                    int k = i + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    float age = ages[(int)(group[k] & mask)], life = lives[k];
                    if (cut > 1e-30f && age <= cut * life) continue;
                    Offer(k, age / life, ref kept, ref cut);
                }
            }
        }
        for (; i < n; i++)
        {
            float age = ages[(int)(group[i] & mask)], life = lives[i];
            if (age < 0f || cut > 1e-30f && age <= cut * life) continue;
            Offer(i, age / life, ref kept, ref cut);
        }
        Oldest_found(kept);
    }

    private void Start_lazy()
    {
        _lazy = true;
        Resize_lazy(_particles.Length);
        if (_groupAge.Length == 0) Resize_groups(64);
        _groupLive = _groupNext = 0;
        // Particles already in the pool share a group with the one before at the same age (those of one
        // burst), or start one.
        if (_groupAge.Length < _count + 1) Resize_groups((int)BitOperations.RoundUpToPowerOf2((uint)_count + 1));
        int mask = _groupAge.Length - 1;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var q = ref _particles[i];
            long g = _groupNext - 1;
            if (i == 0 || BitConverter.SingleToInt32Bits(_groupAge[g & mask]) != BitConverter.SingleToInt32Bits(q.Age))
            {
                g = _groupNext++;
                _groupAge[g & mask] = q.Age;
                _groupLongest[g & mask] = 0f;
                _groupShortest[g & mask] = float.MaxValue;
                _groupSlots[g & mask] = 0;
                _groupBirth[g & mask] = _updates - 1; // not the group of what is emitted next
                _groupFirstBurst[g & mask] = _burstNext;
            }
            if (q.Lifetime > _groupLongest[g & mask]) _groupLongest[g & mask] = q.Lifetime;
            if (q.Lifetime < _groupShortest[g & mask]) _groupShortest[g & mask] = q.Lifetime;
            _groupSlots[g & mask]++;
            _group[i] = g;
            _life[i] = q.Lifetime;
            _madeAt[i] = _updates;
        }
        _caughtUpAt = _compactedAt = _updates;
        _burstsMadeTo = _burstNext;
        _unmadeFrom = int.MaxValue;
        _fresh = false;
    }

    private void Resize_lazy(int capacity)
    {
        int keep = Math.Min(_count, capacity);
        for (int i = keep; i < _count; i++) Leave(i);
        Array.Resize(ref _group, capacity);
        Array.Resize(ref _life, capacity);
        Array.Resize(ref _madeAt, capacity);
        Array.Resize(ref _burstOf, capacity);
        // Every slot is made here (a pool is only resized after a read), so no burst is needed any more.
        int bursts = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, capacity));
        if (_bursts.Length < bursts) _bursts = new Burst[bursts];
        Array.Resize(ref _draws, capacity * Draws_per_particle);
        _fresh = _fresh && keep == _count;
    }

    private void Resize_groups(int length)
    {
        var age = new float[length];
        var longest = new float[length];
        var shortest = new float[length];
        var slots = new int[length];
        var birth = new long[length];
        var firstBurst = new long[length];
        int oldMask = _groupAge.Length - 1, mask = length - 1;
        for (long g = _groupLive; g < _groupNext; g++)
        {
            age[g & mask] = _groupAge[g & oldMask];
            longest[g & mask] = _groupLongest[g & oldMask];
            shortest[g & mask] = _groupShortest[g & oldMask];
            slots[g & mask] = _groupSlots[g & oldMask];
            birth[g & mask] = _groupBirth[g & oldMask];
            firstBurst[g & mask] = _groupFirstBurst[g & oldMask];
        }
        _groupAge = age;
        _groupLongest = longest;
        _groupShortest = shortest;
        _groupSlots = slots;
        _groupBirth = birth;
        _groupFirstBurst = firstBurst;
        _groupMap = new long[length];
        _scanAge = new float[length];
    }

    private void Clear_lazy()
    {
        _unmadeFrom = int.MaxValue;
        _groupLive = _groupNext;
        _compactedAt = _caughtUpAt = _updates;
        _fresh = false;
    }

    /// <summary>Length of the ring of shared ages (for tests: it stays within the pool's size).</summary>
    internal int Held_groups => _groupAge.Length;

    /// <summary>Whether every live group's count is the number of slots in it (for tests).</summary>
    internal bool Group_counts_exact()
    {
        if (!_lazy) return true;
        int mask = _groupAge.Length - 1;
        var held = new int[_groupAge.Length];
        for (int i = 0; i < _count; i++)
            if (_group[i] >= _groupLive && _group[i] < _groupNext) held[_group[i] & mask]++;
        for (long g = _groupLive; g < _groupNext; g++)
            if (held[g & mask] != _groupSlots[g & mask]) return false;
        return true;
    }

    // The slot's particle leaves its group's count.
    private void Leave(int i)
    {
        long g = _group[i];
        if (g >= _groupLive) _groupSlots[(int)(g & (_groupAge.Length - 1))]--;
    }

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
        _steps[u & (Step_ring - 1)] = new Step { Dt = dt, Gravity = Vector128.Create(gdt.X, gdt.Y, gdt.Z, 0f), Drag = drag };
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
        _groupShortest[g & mask] = float.MaxValue;
        _groupSlots[g & mask] = 0;
        _groupBirth[g & mask] = _updates;
        _groupFirstBurst[g & mask] = _burstNext;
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
            _groupShortest[to] = _groupShortest[from];
            _groupSlots[to] = _groupSlots[from];
            _groupBirth[to] = _groupBirth[from];
            _groupFirstBurst[to] = _groupFirstBurst[from];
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
            if (!Alive(i)) { Leave(i); continue; }
            if (w != i)
            {
                // A slot not yet made moves its draws; a made one, its particle.
                long made = _madeAt[i];
                if (made == Unmade)
                {
                    _burstOf[w] = _burstOf[i];
                    _draws.AsSpan(i * Draws_per_particle, Draws_per_particle).CopyTo(_draws.AsSpan(w * Draws_per_particle));
                }
                else _particles[w] = _particles[i];
                _group[w] = _group[i];
                _life[w] = _life[i];
                _madeAt[w] = made;
            }
            w++;
        }
        if (w != n) { _oldestValid = false; _unmadeFrom = 0; }
        _count = w;
    }

    private int Free_slot(out bool replaced)
    {
        replaced = false;
        if (_count < _particles.Length) return _count++;
        Compact();
        if (_count < _particles.Length) return _count++;
        replaced = true;
        return OldestSlot();
    }

    private void Emit_lazy(in EmitParams p, int count)
    {
        var rnd = Looks_only ? Scene.Effects_random : Scene.Random;
        // The ring of bursts must still hold every burst a slot not yet made reads.
        long oldest = _groupLive < _groupNext ? _groupFirstBurst[_groupLive & (_groupAge.Length - 1)] : _burstNext;
        if (_burstNext - Math.Max(oldest, _burstsMadeTo) >= _bursts.Length) Catch_up();
        int bi = (int)(_burstNext++ & (_bursts.Length - 1));
        _bursts[bi] = Burst_of(p);
        ref readonly var b = ref _bursts[bi];
        float lifeMin = LifetimeMin, lifeMax = LifetimeMax;
        int draws = Draws_of(b);
        long g = Current_group();
        int gi = (int)(g & (_groupAge.Length - 1));
        for (int i = 0; i < count; i++)
        {
            int slot = Free_slot(out bool replaced);
            if (replaced) Leave(slot);
            var d = _draws.AsSpan(slot * Draws_per_particle, draws);
            rnd.Fill(d);
            float life = Math.Max(0.01f, Range(lifeMin, lifeMax, d[^3]));
            _group[slot] = g;
            _life[slot] = life;
            _madeAt[slot] = Unmade;
            if (slot < _unmadeFrom) _unmadeFrom = slot;
            _burstOf[slot] = bi;
            if (life > _groupLongest[gi]) _groupLongest[gi] = life;
            if (life < _groupShortest[gi]) _groupShortest[gi] = life;
            _groupSlots[gi]++;
        }
        EmittedTotal += count;
        _fresh = false;
    }

    private Burst Burst_of(in EmitParams p) => new()
    {
        Position = p.Position, Shape = p.ApplyShapeToPosition, Color = p.Color ?? StartColor,
        Has_size = p.Size.HasValue, Size = p.Size.GetValueOrDefault(), Up_bias = UpBias, Shape_radius = ShapeRadius,
        Speed_min = SpeedMin, Speed_max = SpeedMax, Size_min = SizeMin, Size_max = SizeMax,
    };

    // The draws one particle of a burst takes, in this order: direction (2), shape offset (3, if asked), speed,
    // size (if not given), lifetime, rotation, spin.
    private static int Draws_of(in Burst b) => Draws_per_particle - (b.Shape ? 0 : 3) - (b.Has_size ? 1 : 0);

    // GameRandom's conversions of one raw draw: a float in [0, 1) and a range.
    private static float Unit(uint draw) => (draw >> 8) * (1f / (1 << 24));
    private static float Range(float min, float max, uint draw) => min + (max - min) * Unit(draw);

    // The particle an eager emission would have made from the same draws.
    private void Make(int slot, ref Particle q) =>
        Make(_bursts[_burstOf[slot]], _draws.AsSpan(slot * Draws_per_particle, Draws_per_particle), _life[slot], ref q);

    // A particle of burst b from its draws (see Draws_of) and its lifetime.
    private static void Make(in Burst b, ReadOnlySpan<uint> d, float life, ref Particle q)
    {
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
        n++; // the lifetime, given
        q.Age = 0f;
        q.Lifetime = life;
        q.Rotation = Range(0f, MathF.Tau, d[n++]);
        q.Spin = Range(-6f, 6f, d[n]);
    }

    // A particle through the updates after `at` up to `now`, as the eager update steps it.
    private void Step_fields(ref Particle q, long at, long now)
    {
        var steps = _steps;
        var v = q.Velocity;
        var pos = q.Position;
        float rot = q.Rotation, spin = q.Spin;
        for (long u = at + 1; u <= now; u++)
        {
            ref readonly var s = ref steps[u & (Step_ring - 1)];
            v = (v + s.Gravity.AsVector3()) * s.Drag;
            pos += v * s.Dt;
            rot += spin * s.Dt;
        }
        q.Velocity = v;
        q.Position = pos;
        q.Rotation = rot;
    }

    // The same from one slot into the same or a lower one, read and written as 16-byte runs the way the
    // eager update does: the lanes past the vectors are worked on and written back as they were read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Step_runs(Step[] steps, ref Particle from, ref Particle to, float age, long at, long now)
    {
        ref float s = ref Unsafe.As<Particle, float>(ref from);
        var tail = Vector128.LoadUnsafe(ref s, Age_at / 4); // age, lifetime, rotation, spin
        var vel = Vector128.LoadUnsafe(ref s, Velocity_at / 4);
        var pos = Vector128.LoadUnsafe(ref s);
        float rot = tail.GetElement(2), spin = tail.GetElement(3);
        var v = vel;
        for (long u = at + 1; u <= now; u++)
        {
            ref readonly var st = ref steps[u & (Step_ring - 1)];
            v = (v + st.Gravity) * Vector128.Create(st.Drag);
            pos += v * Vector128.Create(st.Dt);
            rot += spin * st.Dt;
        }
        if (!Unsafe.AreSame(ref from, ref to)) to = from;
        ref float d = ref Unsafe.As<Particle, float>(ref to);
        pos.StoreUnsafe(ref d); // its last lane is overwritten by the velocity run just below
        Vector128.ConditionalSelect(Vector128.Create(-1, -1, -1, 0).AsSingle(), v, vel).StoreUnsafe(ref d, Velocity_at / 4);
        tail.WithElement(0, age).WithElement(2, rot).StoreUnsafe(ref d, Age_at / 4);
    }

    // Brings every slot to the last update: new particles are made from their draws (a made particle needs
    // its draws no more), expired ones leave and the rest move down in order, each stepped on the way
    // through the updates it has not seen.
    private void Catch_up()
    {
        if (_fresh) return;
        bool compact = _compactedAt != _updates;
        _compactedAt = _updates;
        int mask = _groupAge.Length - 1;
        long now = _updates;
        var parts = _particles;
        var groups = _group;
        var lives = _life;
        var made = _madeAt;
        var ages = _groupAge;
        var steps = _steps;
        long live = _groupLive;
        int n = _count, w = 0;
        for (int i = _unmadeFrom; i < n; i++)
        {
            if (made[i] != Unmade || compact && !Alive(i)) continue;
            Make(i, ref parts[i]);
            made[i] = _groupBirth[groups[i] & mask];
        }
        _unmadeFrom = int.MaxValue;
        _burstsMadeTo = _burstNext;
        for (int i = 0; i < n; i++)
        {
            long group = groups[i];
            float age = ages[group & mask], life = lives[i];
            if (compact && !(group >= live && age < life))
            {
                if (group >= live) _groupSlots[group & mask]--;
                continue;
            }
            if (Packed) Step_runs(steps, ref parts[i], ref parts[w], age, made[i], now);
            else
            {
                if (w != i) parts[w] = parts[i];
                Step_fields(ref parts[w], made[i], now);
                parts[w].Age = age;
            }
            groups[w] = group;
            lives[w] = life;
            made[w++] = now;
        }
        if (w != n) _oldestValid = false;
        _count = w;
        _caughtUpAt = now;
        _fresh = true;
    }
}
