using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Raylib_cs;

namespace Depthbreaker.Desktop.Audio;

/// <summary>
/// Plays the scene's sound: one-shots from the audio bus on a few voices per clip, looping sources as
/// streamed music. Without an audio device it warns once and keeps draining the bus silently.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Voices { public Sound Source; public Sound[] Aliases = Array.Empty<Sound>(); public int Next; }
    private sealed class Track { public Music Music; public IntPtr Data; public bool Playing; public float Volume = -1f; }

    private readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Track> _music = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wanted = new(StringComparer.Ordinal);

    public AudioOutput(bool mute, Action<string> warn)
    {
        if (mute) return;
        // ALSA prints a page of errors when it finds no card, and raylib one more line: both are held back
        // while the device opens, so that only the game's warning is left.
        bool quiet = AlsaErrors.Silence();
        Host.NativeLog.OpeningAudio(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("warning: no audio device; running without sound");
            return;
        }
        if (quiet) AlsaErrors.Restore();
        Enabled = true;
        // Synthesising takes a moment: do the effects and music now, not on first play.
        foreach (var e in SoundBank.Effects) GetVoices(e);
        foreach (var m in SoundBank.Music) GetTrack(m);
    }

    public bool Enabled { get; }
    public long Played { get; private set; }

    /// <summary>Plays this frame's requests and keeps the looping sources' music running.</summary>
    public void Update(Scene scene, IReadOnlyList<AudioSource> loops)
    {
        var bus = AudioBus.Of(scene);
        float master = bus.MasterVolume;
        while (bus.TryTake(out var e))
        {
            if (!Enabled || e.Volume <= 0f) continue;
            var v = GetVoices(Canonical(e.Clip.Key));
            var s = v.Aliases[v.Next];
            v.Next = (v.Next + 1) % v.Aliases.Length;
            Raylib.SetSoundVolume(s, Math.Clamp(e.Volume * master, 0f, 1f));
            Raylib.SetSoundPitch(s, Math.Clamp(e.Source.Pitch, 0.25f, 4f));
            Raylib.PlaySound(s);
            Played++;
        }
        if (!Enabled) return;
        _wanted.Clear();
        for (int i = 0; i < loops.Count; i++)
        {
            var src = loops[i];
            if (src.Clip is null) continue;
            string key = Canonical(src.Clip.Key);
            if (!_wanted.Add(key)) continue;
            var t = GetTrack(key);
            float vol = src.Mute ? 0f : Math.Clamp(src.Volume * master, 0f, 1f);
            if (!t.Playing) { Raylib.PlayMusicStream(t.Music); t.Playing = true; }
            if (vol != t.Volume) { Raylib.SetMusicVolume(t.Music, vol); t.Volume = vol; }
        }
        foreach (var (key, t) in _music)
        {
            if (!t.Playing) continue;
            if (!_wanted.Contains(key)) { Raylib.StopMusicStream(t.Music); t.Playing = false; continue; }
            Raylib.UpdateMusicStream(t.Music);
        }
    }

    // Clip keys repeat every shot: their canonical names are worked out once.
    private readonly Dictionary<string, string> _canonical = new(StringComparer.Ordinal);

    private string Canonical(string key)
    {
        if (!_canonical.TryGetValue(key, out var c)) _canonical[key] = c = SoundBank.Canonical(key);
        return c;
    }

    private Voices GetVoices(string canonical)
    {
        if (_sounds.TryGetValue(canonical, out var v)) return v;
        var pcm = SoundBank.Make(canonical).ToInt16();
        Sound src;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundBank.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            src = Raylib.LoadSoundFromWave(wave);
        }
        v = new Voices { Source = src, Aliases = new Sound[VoicesPerClip] };
        v.Aliases[0] = src;
        for (int i = 1; i < VoicesPerClip; i++) v.Aliases[i] = Raylib.LoadSoundAlias(src);
        _sounds[canonical] = v;
        return v;
    }

    private Track GetTrack(string canonical)
    {
        if (_music.TryGetValue(canonical, out var t)) return t;
        var wav = SoundBank.Make(canonical).ToWav();
        // The stream decoder reads from this memory for the music's whole life.
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        Music m;
        fixed (byte* ext = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, wav.Length);
        m.Looping = true;
        t = new Track { Music = m, Data = data };
        _music[canonical] = t;
        return t;
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var v in _sounds.Values)
        {
            for (int i = 1; i < v.Aliases.Length; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Source);
        }
        foreach (var t in _music.Values)
        {
            Raylib.UnloadMusicStream(t.Music);
            NativeMemory.Free((void*)t.Data);
        }
        _sounds.Clear(); _music.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>ALSA's error printer, switched off around opening the device (the library may be missing).</summary>
internal static unsafe class AlsaErrors
{
    private const string Library = "libasound.so.2";

    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return snd_lib_error_set_handler(&Ignore) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static void Restore() => snd_lib_error_set_handler(null);

    // ALSA calls this with printf arguments after the format; they are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
