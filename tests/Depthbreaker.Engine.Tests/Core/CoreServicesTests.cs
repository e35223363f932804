using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Localization;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Engine.Tests.Core;

public class CoreServicesTests
{
    [Fact]
    public void Perlin_noise_stays_in_unit_range_and_repeats()
    {
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            float x = i * 0.137f - 700f, y = i * 0.071f + 13f;
            float v = PerlinNoise.Sample(x, y);
            Assert.Equal(v, PerlinNoise.Sample(x, y));
            min = MathF.Min(min, v); max = MathF.Max(max, v);
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, 8f));
    }

    [Fact]
    public void Random_is_seeded_and_ranges_hold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new bool[6];
        for (int i = 0; i < 1000; i++)
        {
            int r = a.Range(-2, 4);
            Assert.Equal(r, b.Range(-2, 4));
            Assert.InRange(r, -2, 3);
            seen[r + 2] = true;
            double d = a.NextDouble(); b.NextDouble();
            Assert.InRange(d, 0.0, 0.9999999999);
        }
        Assert.All(seen, Assert.True);
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    // A fill of any length, empty ones too, hands out what as many single draws would, and the draws after
    // it go on from there.
    [Fact]
    public void A_fill_gives_the_single_draws_in_order()
    {
        var filled = new GameRandom(7);
        var single = new GameRandom(7);
        var buf = new uint[12];
        for (int len = 0; len <= buf.Length; len++)
        {
            filled.Fill(buf.AsSpan(0, len));
            for (int i = 0; i < len; i++) Assert.Equal(single.NextUInt(), buf[i]);
            Assert.Equal(single.NextUInt(), filled.NextUInt());
        }
    }

    [Fact]
    public void Translate_falls_back_to_english_then_the_term()
    {
        var loc = new Localization.Localization();
        loc.LoadJson("""{"languages":["Korean","English","Japanese"],"terms":{"알람/다이아 부족":{"Korean":"다이아가 부족합니다","English":"Not enough dia"}}}""");
        loc.CurrentLanguage = "Korean";
        Assert.Equal("다이아가 부족합니다", loc.Translate("알람/다이아 부족"));
        loc.CurrentLanguage = "Japanese";
        Assert.Equal("Not enough dia", loc.Translate("알람/다이아 부족"));
        Assert.Equal("unknown/term", loc.Translate("unknown/term"));

        Assert.Throws<FormatException>(() => loc.LoadJson("{ not json"));
        Assert.Throws<FormatException>(() => loc.LoadJson("""{"languages":[]}"""));
        Assert.Equal("Not enough dia", loc.Translate("알람/다이아 부족")); // tables kept after a bad file
    }

    [Fact]
    public async Task Main_thread_queue_runs_posted_work_at_the_next_frame_only()
    {
        var scene = new Scene();
        scene.Load();
        int ran = 0;
        await Task.Run(() => scene.MainThread.Post(() =>
        {
            ran++;
            scene.MainThread.Post(() => ran += 10); // posted while draining: waits a frame
        }));
        Assert.Equal(0, ran);
        scene.Step(0.02f);
        Assert.Equal(1, ran);
        scene.Step(0.02f);
        Assert.Equal(11, ran);
    }

    [Fact]
    public async Task Waiting_for_outside_work_returns_once_its_result_is_queued_or_at_the_timeout()
    {
        var q = new MainThreadQueue();
        Assert.True(q.Wait_idle(TimeSpan.Zero));

        using var release = new ManualResetEventSlim();
        q.Begin_work();
        var worker = Task.Run(() =>
        {
            release.Wait();
            q.Post(() => { });
            q.End_work();
        });
        Assert.False(q.Wait_idle(TimeSpan.FromMilliseconds(20)));
        Assert.Equal(1, q.In_flight);
        release.Set();
        Assert.True(q.Wait_idle(TimeSpan.FromSeconds(30)));
        // The result is already queued when the wait returns, so the next frame runs it.
        Assert.Equal(1, q.Pending);
        Assert.Equal(0, q.In_flight);
        await worker;
    }

    [Fact]
    public void A_looks_only_particle_effect_leaves_the_games_rolls_alone()
    {
        static float Next_roll(bool looksOnly)
        {
            var scene = new Scene(seed: 9);
            var fx = scene.CreateObject("fx").AddComponent<ParticleSystem>(p => { p.Capacity = 16; p.Looks_only = looksOnly; });
            scene.Load();
            using var _ = scene.MakeCurrent();
            fx.Emit(10);
            return scene.Random.NextFloat();
        }
        float untouched = new GameRandom(9).NextFloat();
        Assert.Equal(untouched, Next_roll(looksOnly: true));
        Assert.NotEqual(untouched, Next_roll(looksOnly: false));
    }

    [Fact]
    public void Floating_texts_rise_fade_and_replace_the_oldest_when_full()
    {
        var scene = new Scene();
        var e = scene.CreateObject("fx").AddComponent<FloatingTextEmitter>();
        e.Capacity = 2;
        scene.Load();
        e.Emit("1", Vector3.Zero, Vector4.One, 2f);
        e.Emit("2", Vector3.Zero, Vector4.One, 2f);
        e.Emit("3", Vector3.Zero, Vector4.One, 2f);
        Assert.Equal(2, e.Count);
        Assert.Equal("2", e[0].Text);
        scene.RunFrames(3, 0.1f);
        Assert.True(e[0].Position.Y > 0.4f);
        scene.RunFrames(10, 0.1f);
        Assert.Equal(0, e.Count);
        e.SceneObject.SetActive(false);
        e.Emit("4", Vector3.Zero, Vector4.One, 2f);
        Assert.Equal(0, e.Count);
    }

    [Fact]
    public void Texts_emitted_as_characters_are_copied_in_without_allocating_and_survive_the_caller_buffer()
    {
        var scene = new Scene();
        var e = scene.CreateObject("fx").AddComponent<FloatingTextEmitter>();
        e.Capacity = 2;
        scene.Load();
        Span<char> buf = stackalloc char[8];
        "+12.3k".CopyTo(buf);
        e.Emit(buf[..6], Vector3.Zero, Vector4.One, 2f); // warm the call
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) e.Emit(buf[..6], Vector3.Zero, Vector4.One, 2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        "+99".CopyTo(buf);
        e.Emit(buf[..3], Vector3.Zero, Vector4.One, 2f);
        buf.Fill('x');
        Assert.Equal(("+12.3k", "+99"), (e.TextAt(0).ToString(), e[1].Text));
        var tooLong = new string('9', FloatingTextEmitter.Max_chars + 5);
        e.Emit(tooLong.AsSpan(), Vector3.Zero, Vector4.One, 2f);
        Assert.Equal(FloatingTextEmitter.Max_chars, e.TextAt(1).Length);
        e.Emit("plain", Vector3.Zero, Vector4.One, 2f);
        Assert.Same("plain", e[1].Text);
    }
}
