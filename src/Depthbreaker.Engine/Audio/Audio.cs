namespace Depthbreaker.Engine.Audio;

/// <summary>A sound by key; the host synthesises or loads the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string key, float lengthSeconds)
    {
        Key = key;
        Length = lengthSeconds;
    }

    public string Key { get; }
    public float Length { get; }
}

/// <summary>A play request the host turns into sound.</summary>
public readonly record struct AudioEvent(AudioSource Source, AudioClip Clip, float Volume, bool OneShot);

/// <summary>Collects the scene's play requests for the host (a bounded queue: headless runs drop the oldest).</summary>
public sealed class AudioBus
{
    private readonly AudioEvent[] _events;
    private int _start, _count;

    public AudioBus(int capacity = 256) => _events = new AudioEvent[capacity];

    public float MasterVolume { get; set; } = 1f;
    public int Count => _count;
    public long PostedTotal { get; private set; }

    internal void Post(in AudioEvent e)
    {
        PostedTotal++;
        if (_count == _events.Length) { _start = (_start + 1) % _events.Length; _count--; }
        _events[(_start + _count) % _events.Length] = e;
        _count++;
    }

    /// <summary>Takes the next request, oldest first.</summary>
    public bool TryTake(out AudioEvent e)
    {
        if (_count == 0) { e = default; return false; }
        e = _events[_start];
        _events[_start] = default;
        _start = (_start + 1) % _events.Length;
        _count--;
        return true;
    }

    public void Clear() { while (TryTake(out _)) { } }

    public static AudioBus Of(Scene scene)
    {
        var bus = scene.Instance<AudioBus>();
        if (bus is null) { bus = new AudioBus(); scene.Publish(bus); }
        return bus;
    }
}

/// <summary>Plays clips. Looping sources (music) are read by the host each frame; one-shots go through the bus.</summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Pitch { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    /// <summary>True while a looping source plays or a clip's length has not passed since it started.</summary>
    public bool IsPlaying
    {
        get
        {
            if (Clip is null || !IsActiveAndEnabled || double.IsNegativeInfinity(_startedAt)) return false;
            return Loop || Scene.Clock.FrameTime - _startedAt < Clip.Length;
        }
    }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public double PlayingFor => Scene.Clock.FrameTime - _startedAt;

    public void Play()
    {
        if (Clip is null || !SceneObject.ActiveInHierarchy) return;
        _startedAt = Scene.Clock.FrameTime;
        if (!Loop) AudioBus.Of(Scene).Post(new AudioEvent(this, Clip, Mute ? 0f : Volume, false));
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        AudioBus.Of(Scene).Post(new AudioEvent(this, clip, Mute ? 0f : Volume * volumeScale, true));
    }

    public void Stop() => _startedAt = double.NegativeInfinity;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();
}
