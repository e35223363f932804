using System.Numerics;
using System.Runtime.InteropServices;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Engine.Tests.Rendering;

// A system not read since its last update steps its particles only when they are read (look-only or not).
// Whenever it is read, it must hold exactly what a system stepped eagerly every frame holds, however seldom
// it is read and whatever the frame times, and it takes its draws when it emits.
public class LookOnlyParticlesTests
{
    private const int Seed = 4;

    // One scene with one system; the eager one is not look-only, so it is stepped every frame as any other
    // system, and draws from the game's randomness seeded as the looks' one: the reference.
    private sealed class Rig
    {
        public readonly Scene Scene;
        public readonly ParticleSystem Fx;

        public Rig(bool eager, int capacity, bool looksOnly = true)
        {
            Scene = new Scene(Seed);
            // A look-only lazy one draws from one stream whether it is look-only or not (it is turned off and on
            // below); one that is not draws from the game's, seeded as the reference's.
            Scene.Random = eager || !looksOnly ? new GameRandom(unchecked(Seed * 31 + 7)) : Scene.Effects_random;
            Fx = Scene.CreateObject("fx").AddComponent<ParticleSystem>(p =>
            {
                p.Steps_every_update = eager;
                p.Capacity = capacity; p.Looks_only = !eager && looksOnly; p.LifetimeMin = 0.05f; p.LifetimeMax = 0.6f;
                p.GravityScale = 1.4f; p.Drag = 0.7f; p.SpeedMin = 1f; p.SpeedMax = 6f; p.UpBias = 1.1f;
            });
            Scene.Load();
        }

        public GameRandom Draws => Fx.Looks_only ? Scene.Effects_random : Scene.Random;
    }

    private static byte[] Bits(ReadOnlySpan<Particle> parts) => MemoryMarshal.AsBytes(parts).ToArray();

    private static void Same(Rig expected, Rig actual, int frame)
    {
        Assert.Equal(expected.Fx.ParticleCount, actual.Fx.ParticleCount);
        Assert.True(Bits(expected.Fx.Particles).AsSpan().SequenceEqual(Bits(actual.Fx.Particles)), $"particles differ at frame {frame}");
    }

    // A script of frames that meets every path: bursts larger than the pool, settings changed between
    // bursts, given and drawn sizes, frames of zero, tiny and long times, a clear, the object turned off and
    // on (emissions while off are dropped), long stretches with nothing read.
    private static void Play(Rig[] rigs, Func<int, bool>[] readAt, int frames, Action<int, Rig>? extra = null)
    {
        var script = new GameRandom(77);
        for (int f = 0; f < frames; f++)
        {
            // Now and then a run of single-particle bursts, more than the pool and its ring of bursts hold.
            int bursts = f % 500 == 123 ? 150 : script.Range(0, 4);
            float dt = f >= 2000 && f < 2800 ? 0.0008f : f % 97 < 40 ? 0.001f + 0.002f * script.NextFloat() : (f % 23 == 0 ? 0f : 0.004f + 0.05f * script.NextFloat());
            bool off = f % 300 >= 250 && f % 300 < 270;
            bool clear = f % 410 == 409 && (f < 2000 || f >= 2800);
            var emits = new (EmitParams p, int count, float lifeMax, float gravity)[bursts];
            for (int b = 0; b < bursts; b++)
            {
                var p = new EmitParams
                {
                    Position = new Vector3(script.Range(-5f, 5f), script.Range(0f, 3f), 0.5f),
                    ApplyShapeToPosition = script.Chance(0.6f),
                    Color = script.Chance(0.5f) ? new Vector4(f, b, 0.25f, 1f) : null,
                    Size = script.Chance(0.3f) ? 0.4f : null,
                };
                int count = bursts > 100 ? 1 : script.Chance(0.05f) ? script.Range(30, 90) : script.Range(1, 12);
                emits[b] = (p, count, script.Range(0.1f, 0.9f), script.Range(0f, 2f));
            }
            foreach (var r in rigs)
            {
                using var _ = r.Scene.MakeCurrent();
                r.Fx.SceneObject.SetActive(!off);
                if (clear) r.Fx.Clear();
                foreach (var (p, count, lifeMax, gravity) in emits)
                {
                    r.Fx.LifetimeMax = lifeMax;
                    r.Fx.GravityScale = gravity;
                    r.Fx.Emit(p, count);
                }
                extra?.Invoke(f, r);
                if (emits.Length > 0) r.Fx.Emit(emits[0].p, 2);
                r.Scene.Step(dt);
                Assert.True(r.Fx.Group_counts_exact(), $"group counts off at frame {f}");
            }
            for (int i = 1; i < rigs.Length; i++)
                if (readAt[i](f)) Same(rigs[0], rigs[i], f);
        }
        // Every system took as many draws in all.
        uint next = rigs[0].Draws.NextUInt();
        for (int i = 1; i < rigs.Length; i++)
        {
            Same(rigs[0], rigs[i], frames);
            Assert.Equal(rigs[0].Fx.EmittedTotal, rigs[i].Fx.EmittedTotal);
            Assert.Equal(next, rigs[i].Draws.NextUInt());
        }
    }

    [Theory]
    [InlineData(48)]
    [InlineData(300)]
    public void Read_seldom_or_every_frame_the_particles_are_those_of_eager_stepping(int capacity)
    {
        var scattered = new GameRandom(3);
        Play(new[] { new Rig(eager: true, capacity), new Rig(eager: false, capacity), new Rig(eager: false, capacity, looksOnly: false) },
            new Func<int, bool>[]
            {
                _ => true,
                _ => true,
                // Now and then, and never for a stretch longer than the ring of updates.
                f => f < 1500 || f > 2600 ? scattered.Chance(0.04f) : false,
            },
            frames: 3000);
    }

    // Changes of the system itself while particles fly: look-only turned off and on, the pool resized, the
    // world's gravity changed.
    [Fact]
    public void Turning_look_only_off_and_on_resizing_and_new_gravity_keep_the_eager_particles()
    {
        var readEvery = new GameRandom(8);
        var eager = new Rig(eager: true, 64);
        var lazy = new Rig(eager: false, 64);
        Play(new[] { eager, lazy },
            new Func<int, bool>[] { _ => true, _ => readEvery.Chance(0.1f) },
            frames: 1200,
            (f, r) =>
            {
                if (f == 300) r.Scene.Physics.Gravity = new Vector3(1f, -3f, 0.5f);
                if (f == 500) r.Fx.Capacity = 40;
                if (f == 700) r.Fx.Capacity = 90;
                if (r == lazy && f == 800) r.Fx.Looks_only = false;
                if (r == lazy && f == 900) r.Fx.Looks_only = true;
            });
        Assert.True(lazy.Fx.Looks_only);
    }

    // A pool kept full: each burst replaces what the eager scan of every slot picks, though the lazy one
    // looks only at the groups that can hold the oldest. One lifetime for all makes every share of a group
    // tie (the lowest slot goes first); a wide spread lets young short-lived particles outrun old long-lived
    // ones. Bursts above the scan's batch, resizes (slots cut off), clears, look-only turned off and on (the
    // pool regrouped by equal ages) and the object turned off all keep the picks the same. The last system
    // is not look-only: it draws from the game's stream at each emission, as the eager one does. Pools of a
    // size that is no multiple of eight, or below the scan's batch, or smaller than eight slots, are scanned
    // partly or wholly one slot at a time.
    [Theory]
    [InlineData(0.3f, 0.3f, 120)]
    [InlineData(0.02f, 1.2f, 120)]
    [InlineData(0.3f, 0.3f, 77)]
    [InlineData(0.45f, 0.8f, 29)]
    [InlineData(0.3f, 0.3f, 5)]
    public void A_full_pool_replaces_the_slots_the_eager_scan_picks(float lifeMin, float lifeMax, int capacity)
    {
        var seldom = new GameRandom(9);
        var rigs = new[] { new Rig(eager: true, capacity), new Rig(eager: false, capacity), new Rig(eager: false, capacity, looksOnly: false) };
        var readAt = new Func<int, bool>[] { _ => true, f => f % 3 == 0, _ => seldom.Chance(0.03f) };
        var script = new GameRandom(21);
        for (int f = 0; f < 2500; f++)
        {
            float dt = f % 61 == 0 ? 0f : f % 200 < 30 ? 0.0005f : 0.005f + 0.03f * script.NextFloat();
            int bursts = script.Range(1, 5);
            var counts = new int[bursts];
            for (int b = 0; b < bursts; b++) counts[b] = script.Chance(0.1f) ? script.Range(33, 150) : script.Range(1, 20);
            var at = new Vector3(script.Range(-2f, 2f), 0f, 0f);
            bool off = f % 400 >= 380;
            var taken = new uint[rigs.Length];
            for (int k = 0; k < rigs.Length; k++)
            {
                var r = rigs[k];
                using var _ = r.Scene.MakeCurrent();
                r.Fx.LifetimeMin = lifeMin;
                r.Fx.LifetimeMax = lifeMax;
                r.Fx.SceneObject.SetActive(!off);
                if (f % 700 == 699) r.Fx.Clear();
                if (f % 500 == 250) r.Fx.Capacity = r.Fx.Capacity == capacity ? capacity / 2 + 3 : capacity;
                if (r == rigs[1] && f % 450 == 300) r.Fx.Looks_only = false;
                if (r == rigs[1] && f % 450 == 310) r.Fx.Looks_only = true;
                foreach (int count in counts) r.Fx.Emit(new EmitParams { Position = at, ApplyShapeToPosition = true }, count);
                // The game's next draw after the emissions: each took its draws at once.
                taken[k] = r.Draws.NextUInt();
                r.Scene.Step(dt);
                Assert.True(r.Fx.Group_counts_exact(), $"group counts off at frame {f}");
            }
            Assert.All(taken, t => Assert.Equal(taken[0], t));
            for (int i = 1; i < rigs.Length; i++)
                if (readAt[i](f)) Same(rigs[0], rigs[i], f);
        }
        uint next = rigs[0].Draws.NextUInt();
        for (int i = 1; i < rigs.Length; i++)
        {
            Same(rigs[0], rigs[i], 2500);
            Assert.Equal(next, rigs[i].Draws.NextUInt());
        }
    }

    // Hours unread hold no more than the pool (the ring of shared ages stays within a few pool sizes), and
    // a read after a long while still gets the eager particles, though expired ones sat in their slots
    // while whole rings of groups went by.
    [Fact]
    public void Nothing_held_grows_when_nothing_reads()
    {
        var eager = new Rig(eager: true, 300);
        var lazy = new Rig(eager: false, 300);
        var script = new GameRandom(5);
        for (int f = 0; f < 200_000; f++)
        {
            float lifeMax = f % 1000 < 500 ? 0.02f : 3f;
            // Few and long-lived over a stretch of tiny frames: they outlive the ring of updates unread.
            bool emit = script.Chance(f % 5000 < 1000 ? 0.05f : 0.7f);
            int count = script.Range(1, 3);
            float dt = f % 5000 < 1000 ? 0.0005f : 1f / 60f;
            foreach (var r in new[] { eager, lazy })
            {
                using var _ = r.Scene.MakeCurrent();
                r.Fx.LifetimeMax = lifeMax;
                if (emit) r.Fx.Emit(new EmitParams { Position = Vector3.Zero }, count);
                r.Scene.Step(dt);
            }
            if (f % 25_000 == 24_999 || f == 440 || f == 30_999) Same(eager, lazy, f);
        }
        Assert.InRange(lazy.Fx.Held_groups, 1, 4 * 300);
        Assert.InRange(lazy.Fx.ParticleCount, 1, 300);
    }
}

// Floating texts age by shared groups and rise when read: read seldom or every frame, they are what a model
// stepping each text every update holds.
public class FloatingTextStepsTests
{
    [Fact]
    public void Read_seldom_or_every_frame_the_texts_are_those_of_stepping_each_every_update()
    {
        var scene = new Scene();
        var every = scene.CreateObject("every").AddComponent<FloatingTextEmitter>();
        var seldom = scene.CreateObject("seldom").AddComponent<FloatingTextEmitter>();
        every.Capacity = seldom.Capacity = 24;
        scene.Load();
        using var _ = scene.MakeCurrent();
        var model = new List<FloatingText>();
        var script = new GameRandom(12);
        for (int f = 0; f < 4000; f++)
        {
            bool off = f % 700 >= 600 && f % 700 < 620;
            bool slow = f >= 2000 && f < 2900;
            float dt = slow ? 0.0003f + 0.0002f * script.NextFloat() : f % 31 == 0 ? 0f : 0.002f + 0.06f * script.NextFloat();
            float lifetime = slow || f % 500 < 250 ? 1.5f : 0.3f + script.NextFloat();
            float rise = f % 300 < 150 ? 1.6f : -0.7f;
            bool clear = f % 911 == 910 && !slow;
            // Few over the stretch of tiny frames, so that texts outlive the ring of rises unread.
            int emits = slow ? (f % 100 == 0 ? 1 : 0) : script.Range(0, 4);
            var texts = new (string s, Vector3 at)[emits];
            for (int i = 0; i < emits; i++) texts[i] = (f + "/" + i, new Vector3(script.Range(-3f, 3f), f % 7 == 0 ? -0f : script.Range(-2f, 2f), 0f));
            foreach (var e in new[] { every, seldom })
            {
                e.SceneObject.SetActive(!off);
                e.Lifetime = lifetime;
                e.RiseSpeed = rise;
                if (clear) e.Clear();
                foreach (var (s, at) in texts) e.Emit(s, at, Vector4.One, 2f);
            }
            // The model: every text stepped every update.
            if (clear) model.Clear();
            if (!off)
                foreach (var (s, at) in texts)
                {
                    if (model.Count == every.Capacity) model.RemoveAt(0);
                    model.Add(new FloatingText { Chars = s.AsMemory(), Position = at, Color = Vector4.One, Size = 2f });
                }
            scene.Step(dt);
            if (!off && model.Count > 0)
            {
                for (int i = 0; i < model.Count; i++)
                {
                    var t = model[i];
                    t.Age += dt;
                    t.Position.Y += rise * dt;
                    model[i] = t;
                }
                while (model.Count > 0 && model[0].Age >= lifetime) model.RemoveAt(0);
            }
            Same(model, every);
            if (f % 53 == 0 && !slow || f == 2600) Same(model, seldom);
        }
        Same(model, seldom);
    }

    private static void Same(List<FloatingText> model, FloatingTextEmitter e)
    {
        Assert.Equal(model.Count, e.Count);
        for (int i = 0; i < model.Count; i++)
        {
            Assert.Equal(model[i].Text, e[i].Text);
            Assert.Equal(BitConverter.SingleToInt32Bits(model[i].Age), BitConverter.SingleToInt32Bits(e[i].Age));
            Assert.Equal(model[i].Position, e[i].Position);
            Assert.Equal(BitConverter.SingleToInt32Bits(model[i].Position.Y), BitConverter.SingleToInt32Bits(e[i].Position.Y));
        }
    }
}
