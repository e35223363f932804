/*
 * Synthesises the game's sounds as mono samples and packs them as 16-bit data or a WAV file. A
 * caller first turns a clip key into a fixed name with Canonical, then passes that name to Make,
 * which picks a recipe through MakeRaw. A recipe allocates a buffer, mixes Tone and Noise into it
 * by addition and ends with Finish, which sets the loudness. Effects are then fitted to their
 * declared length, while shots and music keep the length of their recipe. Noise is seeded with
 * fixed numbers, so a name gives the same samples each time.
 */
namespace Depthbreaker.Desktop.Audio;

/// <summary>Mono PCM samples in [-1, 1] at <see cref="SoundBank.SampleRate"/>.</summary>
public sealed class Pcm
{
    /// <summary>
    /// Keeps the given array without copying it, so later writes to the array change the sound.
    /// </summary>
    public Pcm(float[] samples) => Samples = samples;
    public float[] Samples { get; }
    public float Seconds => Samples.Length / (float)SoundBank.SampleRate;

    public short[] ToInt16()
    {
        var s = new short[Samples.Length];
        // Values beyond full scale are clamped rather than wrapped, which would be heard as a loud
        // crack. The range is symmetric, so -32768 does not occur; 1.2 becomes 32767.
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32767f, 32767f);
        return s;
    }

    /// <summary>A RIFF/WAVE file of the samples (16-bit mono).</summary>
    public byte[] ToWav()
    {
        var data = ToInt16();
        using var ms = new MemoryStream(44 + data.Length * 2);
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8 byte preamble, hence 36 and not 44 plus the data. For
        // 441 samples the data is 882 bytes, this field 918 and the file 926.
        w.Write("RIFF"u8); w.Write(36 + data.Length * 2); w.Write("WAVE"u8);
        // The casts to short matter: the writer picks the field width from the argument type, and
        // these header fields are two bytes wide.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SoundBank.SampleRate); w.Write(SoundBank.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length * 2);
        foreach (var v in data) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Largest absolute sample; 0 for an empty sound.
    /// </summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var v in Samples) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }
}

/// <summary>
/// Every sound of the game, synthesised in code: the twelve interface effects (by their SFX_type names),
/// one firing sound per turret kind plus the main turret, and two music loops. Deterministic.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>The effect names in SFX_type order.</summary>
    public static readonly string[] Effects =
        { "Button", "Transition", "Upgrade", "Reward", "Fusion", "Pop", "Select", "UnSelect", "Rebirth", "Phrase", "Tik", "Dont" };

    public static readonly string[] Music = { "Main_BGM", "Contents_BGM" };

    /// <summary>Seconds of each effect, in SFX_type order: the lengths the game's clips declare.</summary>
    public static IReadOnlyList<float> EffectSeconds => Depthbreaker.Game.UI.SFX_lengths.Seconds;

    /// <summary>
    /// Which synthesised sound a clip key names: the last path segment matched against the effect and
    /// music names (case-insensitive); "shot/N" or "turret/N" for turret kind N, "turret/bullet",
    /// "turret/parabola", "turret/bezier" by projectile kind, "shot/main" for the main turret.
    /// </summary>
    public static string Canonical(string key)
    {
        // The tests run from specific to general and the first match wins, so an effect name is
        // recognised in any folder. A key with no segments, such as an empty one, fails every test
        // and ends as "Button".
        var parts = key.Split('/', StringSplitOptions.RemoveEmptyEntries);
        string last = parts.Length == 0 ? key : parts[^1];
        foreach (var e in Effects) if (last.Equals(e, StringComparison.OrdinalIgnoreCase)) return e;
        if (last.Equals("main", StringComparison.OrdinalIgnoreCase) && parts.Length > 1 && parts[0].Contains("bgm", StringComparison.OrdinalIgnoreCase)) return "Main_BGM";
        if (last.Equals("contents", StringComparison.OrdinalIgnoreCase) && parts.Length > 1 && parts[0].Contains("bgm", StringComparison.OrdinalIgnoreCase)) return "Contents_BGM";
        foreach (var m in Music) if (last.Equals(m, StringComparison.OrdinalIgnoreCase)) return m;
        // Both folder names lead to the same "shot/" names. The number is parsed and written out
        // again, so "turret/05" becomes "shot/5" and callers that cache by name hold one entry. A
        // number outside 0 to 11 falls through to "Button".
        if (parts.Length >= 2 && (parts[^2].Equals("shot", StringComparison.OrdinalIgnoreCase) || parts[^2].Equals("turret", StringComparison.OrdinalIgnoreCase)))
        {
            if (last.Equals("main", StringComparison.OrdinalIgnoreCase)) return "shot/main";
            if (int.TryParse(last, out int k) && k >= 0 && k < 12) return "shot/" + k;
            // projectile kinds: straight, ballistic, curved
            if (last.Equals("bullet", StringComparison.OrdinalIgnoreCase)) return "shot/0";
            if (last.Equals("parabola", StringComparison.OrdinalIgnoreCase)) return "shot/4";
            if (last.Equals("bezier", StringComparison.OrdinalIgnoreCase)) return "shot/8";
        }
        return "Button";
    }

    /// <summary>
    /// Expects a name as returned by Canonical; the lookup is case-sensitive. The index into
    /// Effects also selects the length, so Effects and EffectSeconds must keep the same order and
    /// EffectSeconds must cover each effect.
    /// </summary>
    public static Pcm Make(string canonical)
    {
        int e = Array.IndexOf(Effects, canonical);
        if (e >= 0) return Fit(MakeRaw(canonical), EffectSeconds[e]);
        return MakeRaw(canonical);
    }

    /// <summary>Pads with silence or trims (fading the cut) to an exact length.</summary>
    public static Pcm Fit(Pcm p, float seconds)
    {
        // At least one sample is kept, so a length of zero still gives a valid sound.
        int n = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        var b = new float[n];
        Array.Copy(p.Samples, b, Math.Min(n, p.Samples.Length));
        if (p.Samples.Length > n)
        {
            // The fade covers the last 220 samples, about 5 ms, or the whole sound if that is
            // shorter. It runs backwards from the end: the last sample is multiplied by 0 and the
            // one 110 before it by 0.5, so the cut doesn't click.
            int fade = Math.Min(n, SampleRate / 200);
            for (int i = 0; i < fade; i++) b[n - 1 - i] *= i / (float)fade;
        }
        return new Pcm(b);
    }

    private static Pcm MakeRaw(string canonical)
    {
        // The main turret is passed on as kind -1. Anything else after the slash must be a number,
        // or the parse throws; Canonical yields only 0 to 11 there.
        if (canonical.StartsWith("shot/", StringComparison.Ordinal))
            return Shot(canonical == "shot/main" ? -1 : int.Parse(canonical.AsSpan(5)));
        return canonical switch
        {
            "Button" => Button(),
            "Transition" => Transition(),
            "Upgrade" => Upgrade(),
            "Reward" => Reward(),
            "Fusion" => Fusion(),
            "Pop" => Pop(),
            "Select" => TwoNotes(784f, 1046.5f),
            "UnSelect" => TwoNotes(1046.5f, 784f),
            "Rebirth" => Rebirth(),
            "Phrase" => Phrase(),
            "Tik" => Tik(),
            "Dont" => Dont(),
            "Main_BGM" => MainLoop(),
            "Contents_BGM" => ContentsLoop(),
            _ => Button(),
        };
    }

    // ---------- building blocks ----------

    private static float[] Buf(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Rises linearly to 1 over the attack, then falls by a factor of e per decay time: about 0.37
    /// one decay later. It never quite reaches zero, which is why Tone and Noise add a fade at
    /// their end.
    /// </summary>
    private static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a tone: waveform 0 sine, 1 triangle, 2 soft square, with a pitch glide and exponential decay.</summary>
    private static void Tone(float[] b, float start, float dur, float f0, float f1, float amp, int wave, float attack = 0.004f, float decay = 0.08f)
    {
        // The start and length are in samples, and the loop also stops at the end of the buffer,
        // so a tone that runs over is cut without an error.
        int s0 = (int)(start * SampleRate), n = (int)(dur * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            // The phase is summed step by step, because computing it as f * t would bend the pitch
            // wrongly during a glide. A double keeps it accurate over long tones.
            phase += f / SampleRate;
            float x = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                0 => MathF.Sin(x * MathF.Tau),
                1 => 4f * MathF.Abs(x - 0.5f) - 1f,
                _ => MathF.Tanh(MathF.Sin(x * MathF.Tau) * 3f) * 0.8f,
            };
            // Brings the last 4 ms down to almost zero, since the decay may still be loud when the
            // tone's time is up.
            float fade = Math.Clamp((n - i) / (0.004f * SampleRate), 0f, 1f);
            b[s0 + i] += v * amp * Env(t, attack, decay) * fade;
        }
    }

    /// <summary>Adds low-passed noise with a decay (hits, whooshes).</summary>
    private static void Noise(float[] b, float start, float dur, float amp, float smooth, float decay, uint seed, float attack = 0.002f)
    {
        int s0 = (int)(start * SampleRate), n = (int)(dur * SampleRate);
        // The generator below stays at zero once it is there; the + 1 gives seed 0 a usable start.
        uint r = seed * 747796405u + 1;
        float lp = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            r ^= r << 13; r ^= r >> 17; r ^= r << 5;
            // The top 24 bits give 0 up to just under 2, shifted to -1 up to just under 1.
            float w = (r >> 8) / 8388608f - 1f;
            // A one-pole low-pass: each step moves the output by the share smooth towards the new
            // noise value. At 1 the noise would pass unchanged; 0.05 leaves a dull, quieter
            // rumble.
            lp += (w - lp) * smooth;
            float t = i / (float)SampleRate;
            float fade = Math.Clamp((n - i) / (0.004f * SampleRate), 0f, 1f);
            b[s0 + i] += lp * amp * Env(t, attack, decay) * fade;
        }
    }

    /// <summary>
    /// Scales the buffer in place so that its loudest sample equals peak. The amplitudes in a
    /// recipe therefore set only the balance between its parts, and their sum may exceed 1. A
    /// silent buffer is left alone, which avoids dividing by zero.
    /// </summary>
    private static Pcm Finish(float[] b, float peak = 0.8f)
    {
        float p = 0f;
        foreach (var v in b) p = MathF.Max(p, MathF.Abs(v));
        if (p > 1e-6f) for (int i = 0; i < b.Length; i++) b[i] = b[i] / p * peak;
        return new Pcm(b);
    }

    /// <summary>
    /// Equal temperament: 12 steps double the frequency. 0 is 440 Hz, 3 about 523 Hz and -9 about
    /// 262 Hz.
    /// </summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    // ---------- effects ----------

    private static Pcm Button()
    {
        var b = Buf(0.09f);
        Tone(b, 0, 0.09f, 1200f, 700f, 0.8f, 0, 0.002f, 0.03f);
        Noise(b, 0, 0.02f, 0.3f, 0.6f, 0.006f, 3);
        return Finish(b, 0.7f);
    }

    private static Pcm Tik()
    {
        var b = Buf(0.06f);
        Tone(b, 0, 0.06f, 2400f, 2000f, 0.7f, 1, 0.001f, 0.015f);
        Noise(b, 0, 0.015f, 0.4f, 0.8f, 0.004f, 5);
        return Finish(b, 0.6f);
    }

    private static Pcm Pop()
    {
        var b = Buf(0.16f);
        Tone(b, 0, 0.16f, 380f, 1100f, 1f, 0, 0.003f, 0.05f);
        return Finish(b, 0.75f);
    }

    /// <summary>
    /// The second note starts at 0.07 s, before the first ends at 0.09 s, so they join without a
    /// gap. Swapping the two pitches turns the rising select sound into the falling one.
    /// </summary>
    private static Pcm TwoNotes(float a, float c)
    {
        var b = Buf(0.2f);
        Tone(b, 0, 0.09f, a, a, 0.8f, 1, 0.003f, 0.05f);
        Tone(b, 0.07f, 0.13f, c, c, 0.8f, 1, 0.003f, 0.06f);
        return Finish(b, 0.65f);
    }

    private static Pcm Upgrade()
    {
        var b = Buf(0.42f);
        int[] notes = { 3, 7, 10, 15 }; // C5 E5 G5 C6
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Note(notes[i]);
            // The fourth note starts at 0.18 s and lasts 0.24 s, which ends exactly at the
            // buffer's 0.42 s; a longer note or wider spacing needs a longer buffer.
            Tone(b, i * 0.06f, 0.24f, f, f, 0.7f, 1, 0.003f, 0.09f);
            Tone(b, i * 0.06f, 0.24f, f * 2, f * 2, 0.15f, 0, 0.003f, 0.06f);
        }
        return Finish(b, 0.7f);
    }

    private static Pcm Reward()
    {
        var b = Buf(0.75f);
        Tone(b, 0, 0.3f, Note(14), Note(14), 0.6f, 2, 0.002f, 0.08f);
        Tone(b, 0.08f, 0.6f, Note(19), Note(19), 0.6f, 2, 0.002f, 0.18f);
        // The step of 5 modulo 9 scatters the sparkle over the offsets 0, 5, 1, 6, 2, 7, 3 instead
        // of climbing a scale.
        for (int i = 0; i < 7; i++) Tone(b, 0.12f + i * 0.07f, 0.12f, Note(26 + (i * 5) % 9), Note(26 + (i * 5) % 9), 0.18f, 0, 0.001f, 0.04f);
        return Finish(b, 0.7f);
    }

    private static Pcm Fusion()
    {
        var b = Buf(1.0f);
        Tone(b, 0, 0.6f, 220f, 880f, 0.5f, 1, 0.05f, 0.4f);
        Noise(b, 0, 0.6f, 0.25f, 0.05f, 0.3f, 11, 0.2f);
        // The chord enters at 0.55 s, just before the rising tone and noise stop at 0.6 s, so it
        // sounds as their arrival.
        foreach (var n in new[] { 3, 7, 10, 15 }) Tone(b, 0.55f, 0.45f, Note(n), Note(n), 0.35f, 1, 0.005f, 0.25f);
        return Finish(b, 0.75f);
    }

    private static Pcm Transition()
    {
        var b = Buf(0.7f);
        Noise(b, 0, 0.7f, 0.8f, 0.08f, 0.25f, 17, 0.25f);
        Tone(b, 0, 0.7f, 200f, 900f, 0.35f, 0, 0.3f, 0.2f);
        return Finish(b, 0.6f);
    }

    private static Pcm Rebirth()
    {
        var b = Buf(1.5f);
        Tone(b, 0, 0.8f, 110f, 45f, 1f, 0, 0.005f, 0.35f);
        Noise(b, 0, 0.5f, 0.6f, 0.05f, 0.2f, 23);
        // Each chord note glides up a full octave, as adding 12 semitones doubles its frequency.
        foreach (var n in new[] { -9, -5, -2, 3 }) Tone(b, 0.35f, 1.1f, Note(n), Note(n + 12), 0.25f, 1, 0.2f, 0.5f);
        return Finish(b, 0.8f);
    }

    private static Pcm Phrase()
    {
        var b = Buf(0.85f);
        float t = 0f, gap = 0.11f;
        uint seed = 31;
        while (t < 0.75f)
        {
            Noise(b, t, 0.08f, 0.7f, 0.35f, 0.03f, seed++);
            Tone(b, t, 0.08f, 180f, 120f, 0.4f, 0, 0.002f, 0.03f);
            // The clicks speed up as each gap shrinks to 85 percent. The lower limit is what ends
            // the loop: without it the gaps would add up to only about 0.733 s and t would never
            // reach 0.75.
            t += gap; gap = MathF.Max(0.035f, gap * 0.85f);
        }
        return Finish(b, 0.65f);
    }

    private static Pcm Dont()
    {
        var b = Buf(0.32f);
        Tone(b, 0, 0.14f, 220f, 210f, 0.6f, 2, 0.003f, 0.08f);
        Tone(b, 0.14f, 0.18f, 165f, 150f, 0.6f, 2, 0.003f, 0.1f);
        return Finish(b, 0.6f);
    }

    private static Pcm Shot(int kind)
    {
        // Kinds 0 to 11 split into a group (kind / 3) and a step within it (kind % 3). Higher
        // steps are longer and higher pitched, higher groups lower: kind 8 is group 2, step 2, so
        // 0.18 s starting at 580 Hz.
        int deg = kind < 0 ? 0 : kind / 3;
        float dur = kind < 0 ? 0.09f : 0.12f + 0.03f * (kind % 3);
        var b = Buf(dur);
        float f0 = kind < 0 ? 900f : 520f + 90f * (kind % 3) - 60f * deg;
        // For the main turret kind % 3 is -1, since C# keeps the sign, so smooth is 0.15 and its
        // noise is duller than any numbered kind's. Adding 40 keeps the seed positive for the
        // unsigned cast.
        Noise(b, 0, dur, 0.7f, 0.25f + 0.1f * (kind % 3), dur * 0.3f, (uint)(kind + 40));
        Tone(b, 0, dur, f0, f0 * 0.35f, 0.6f, kind % 2 == 0 ? 2 : 1, 0.001f, dur * 0.35f);
        return Finish(b, kind < 0 ? 0.35f : 0.5f);
    }

    // ---------- music ----------

    /// <summary>Bright major loop: I–vi–IV–V at 112 bpm, pad, bass, pluck arpeggio and light drums.</summary>
    private static Pcm MainLoop() => Loop(112f, new[] { new[] { 3, 7, 10 }, new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { -2, 2, 5 } }, 8, 101, busy: false);

    /// <summary>Driving minor loop for the content modes: i–VI–III–VII at 136 bpm.</summary>
    private static Pcm ContentsLoop() => Loop(136f, new[] { new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { 3, 7, 10 }, new[] { -2, 2, 5 } }, 8, 202, busy: true);

    /// <summary>
    /// Chord numbers are semitones from A4, with the root first because the bass uses entry 0.
    /// Eight bars over four chords play the progression twice; at 112 bpm that is 32 beats, about
    /// 17.1 s. Pad and bass are one and two octaves below the written chord.
    /// </summary>
    private static Pcm Loop(float bpm, int[][] chords, int bars, uint seed, bool busy)
    {
        float beat = 60f / bpm;
        float total = bars * 4 * beat;
        var b = Buf(total);
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            float t0 = bar * 4 * beat;
            // pad
            foreach (var n in chord) Tone(b, t0, 4 * beat, Note(n - 12), Note(n - 12), 0.09f, 0, 0.4f, 3f);
            // bass on beats
            for (int q = 0; q < 4; q++)
                Tone(b, t0 + q * beat, beat * 0.9f, Note(chord[0] - 24), Note(chord[0] - 24), 0.32f, 1, 0.005f, busy ? 0.12f : 0.25f);
            // arpeggio in eighths
            for (int e = 0; e < 8; e++)
            {
                // Cycles through the three chord notes and lifts the second half of the bar by an
                // octave: 3, 7, 10 gives 3, 7, 10, 3, 19, 22, 15, 19.
                int n = chord[e % 3] + (e >= 4 ? 12 : 0);
                Tone(b, t0 + e * beat / 2, beat / 2, Note(n), Note(n), 0.12f, busy ? 2 : 1, 0.003f, 0.09f);
            }
            // drums
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                if (q % 2 == 0 || busy) Tone(b, t, 0.18f, 140f, 45f, 0.55f, 0, 0.002f, 0.07f);   // kick
                // Counting bar * 4 + q into the seed gives successive hits different noise, yet
                // the same on every run.
                if (q % 2 == 1) Noise(b, t, 0.15f, 0.35f, 0.5f, 0.05f, seed + (uint)(bar * 4 + q)); // snare
                Noise(b, t + beat / 2, 0.04f, 0.12f, 0.95f, 0.012f, seed * 3 + (uint)(bar * 4 + q)); // hat
                if (busy) Noise(b, t, 0.04f, 0.1f, 0.95f, 0.012f, seed * 7 + (uint)(bar * 4 + q));
            }
        }
        // Seamless loop: the pad tails past the end wrap to the start are already cut; smooth the seam.
        int fade = SampleRate / 100;
        // Fades 441 samples at both ends, so the first and last samples are 0 and meet without a
        // jump.
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; b[i] *= k; b[^(i + 1)] *= k; }
        return Finish(b, 0.7f);
    }
}
