using System.Numerics;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    // A full pool hands out, particle by particle, the slot that has spent the largest share of its life (the
    // lowest slot on a tie; a replaced particle starts at share 0), across bursts of one frame and across frames.
    [Fact]
    public void A_full_pool_replaces_the_oldest_share_first_burst_after_burst()
    {
        var scene = new Scene(seed: 5);
        var fx = scene.CreateObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.Capacity = 80; p.Looks_only = true; p.LifetimeMin = 0.5f; p.LifetimeMax = 2f;
        });
        scene.Load();
        using var _ = scene.MakeCurrent();
        int call = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // Same-frame particles of one fixed lifetime tie on share.
            fx.LifetimeMin = frame % 3 == 0 ? 1f : 0.5f;
            fx.LifetimeMax = frame % 3 == 0 ? 1f : 2f;
            foreach (int count in new[] { 1, 3, 1, frame % 10 == 9 ? 100 : frame % 5 == 4 ? 40 : 2 })
            {
                var before = fx.Particles.ToArray();
                bool full = before.Length == fx.Capacity;
                var share = before.Select(q => q.Age / q.Lifetime).ToArray();
                var picked = new bool[before.Length];
                for (int k = 0; k < count && full; k++)
                {
                    int best = 0;
                    float bestShare = -1f;
                    for (int i = 0; i < share.Length; i++)
                        if (share[i] > bestShare) { bestShare = share[i]; best = i; }
                    share[best] = 0f;
                    picked[best] = true;
                }
                var colour = new Vector4(++call, 0, 0, 1);
                fx.Emit(new EmitParams { Position = Vector3.Zero, Color = colour }, count);
                if (!full) continue;
                var after = fx.Particles;
                Assert.Equal(before.Length, after.Length);
                for (int i = 0; i < after.Length; i++)
                {
                    if (picked[i]) Assert.Equal(colour, after[i].Color);
                    else Assert.Equal(before[i], after[i]);
                }
            }
            scene.RunFrames(1, 0.05f);
        }
        Assert.Equal(fx.Capacity, fx.ParticleCount);
    }

    // One update moves each live particle by the step rule, bit for bit, leaves its colour, size, lifetime and
    // spin as they were, and drops expired ones while keeping the order of the rest.
    [Fact]
    public void An_update_steps_every_field_exactly_and_drops_the_expired_in_order()
    {
        var scene = new Scene(seed: 9);
        var fx = scene.CreateObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.Capacity = 64; p.Looks_only = true; p.LifetimeMin = 0.02f; p.LifetimeMax = 0.3f;
            p.GravityScale = 1.4f; p.Drag = 0.7f; p.SpeedMin = 1f; p.SpeedMax = 6f;
        });
        scene.Load();
        using var _ = scene.MakeCurrent();
        for (int frame = 0; frame < 12; frame++)
        {
            fx.Emit(new EmitParams { Position = new Vector3(frame, -frame, 0.5f), ApplyShapeToPosition = true, Color = new Vector4(frame, 0.25f, -1f, 1f) }, 9);
            var before = fx.Particles.ToArray();
            const float dt = 0.05f;
            var gdt = scene.Physics.Gravity * fx.GravityScale * dt;
            float drag = MathF.Max(0f, 1f - fx.Drag * dt);
            var expected = new List<Particle>();
            foreach (var q in before)
            {
                float age = q.Age + dt;
                if (age >= q.Lifetime) continue;
                var e = q;
                e.Age = age;
                e.Velocity = (q.Velocity + gdt) * drag;
                e.Position = q.Position + e.Velocity * dt;
                e.Rotation = q.Rotation + q.Spin * dt;
                expected.Add(e);
            }
            scene.RunFrames(1, dt);
            Assert.True(frame < 3 || expected.Count < before.Length, "some particles should expire");
            Assert.Equal(expected.ToArray(), fx.Particles.ToArray());
        }
    }

    // Emission directions take sine and cosine from one call: for every angle a draw in [0, tau) can give,
    // that call must agree bit for bit with the two separate ones.
    [Fact]
    public void One_call_sine_and_cosine_agree_with_separate_calls_on_every_drawn_angle()
    {
        int mismatches = 0;
        for (uint k = 0; k < 1u << 24; k++)
        {
            float a = 0f + (MathF.Tau - 0f) * (k * (1f / (1 << 24)));
            var (s, c) = MathF.SinCos(a);
            if (BitConverter.SingleToInt32Bits(s) != BitConverter.SingleToInt32Bits(MathF.Sin(a))
                || BitConverter.SingleToInt32Bits(c) != BitConverter.SingleToInt32Bits(MathF.Cos(a))) mismatches++;
        }
        Assert.Equal(0, mismatches);
    }
}
