using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.UI;

/// <summary>
/// Plays the short effects on pooled one-shot players, quieter the more of them overlap, and the two music
/// tracks. Turret sounds are heard only while their panel is in view.
/// </summary>
public sealed partial class SFX_manager : Component
{
    public const float DefaultSfxVolume = 0.7f;
    public const float StartMusicVolume = 0.35f;

    /// <summary>Effect clips by <see cref="SFX_type"/>.</summary>
    public AudioClip?[] Clips = new AudioClip?[12];
    public float SFX_Volume = DefaultSfxVolume;
    public AudioSource? BGM_Source;
    public AudioClip? Main_BGM, Contents_BGM;
    public Slider? SFX_slider, BGM_slider;
    /// <summary>Effects playing now (started and their clip not yet over).</summary>
    public int Now_SFX;

    public UI_manager? ui_m;
    public Setting? setting;

    // One entry per effect still counted in Now_SFX; no allocation while playing.
    private struct Pending
    {
        public double EndsAt;
        public SFX_Player Player;
        public int PlayId;
    }

    private Pending[] _pending = new Pending[16];
    private int _pendingCount;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<ISfx_player>(this);
    }

    protected override void Start()
    {
        ui_m ??= Scene.Instance<UI_manager>();
        setting ??= Scene.Instance<Setting>();
        Find_Pool();
        if (BGM_Source is not null) BGM_Source.Volume = StartMusicVolume;
        // Options stored on this machine win over the start level, whichever of the two started first.
        if (setting is not null && setting.Stored_loaded) First_reload();
        if (BGM_Source is not null && BGM_Source.Clip is null) BGM_Main();
    }

    // ---- effects ----

    public void Play(SFX_type type) => SFX_play(Clip(type));

    /// <summary>Plays only while <paramref name="ui_type"/> is the panel in view.</summary>
    public void Play(SFX_type type, UI_Type ui_type) => SFX_play(Clip(type), ui_type);

    /// <summary>A turret's own sound: heard only while its panel is in view.</summary>
    public void Play(AudioClip clip, UI_Type ui_type) => SFX_play(clip, ui_type);

    public void SFX_play(AudioClip? clip, UI_Type ui_type)
    {
        if (ui_m is not null && ui_type != ui_m.current_Mode) return;
        SFX_play(clip);
    }

    public void SFX_play(AudioClip? clip)
    {
        if (clip is null) return;
        var obj = Take_Player();
        if (obj is null) return;
        var player = obj.GetComponent<SFX_Player>() ?? obj.AddComponent<SFX_Player>();
        float volume = Volume_return(SFX_Volume, Now_SFX);
        obj.SetActive(true);
        int id = player.Begin(clip, volume);
        Now_SFX++;
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = new Pending { EndsAt = Clock.FrameTime + clip.Length, Player = player, PlayId = id };
    }

    /// <summary>Volume of an effect that starts while <paramref name="playing"/> others still sound.</summary>
    public static float Volume_return(float sfxVolume, int playing) => sfxVolume / MathF.Sqrt(playing + 2) * 1.414f;

    private AudioClip? Clip(SFX_type type)
    {
        int i = (int)type;
        return i >= 0 && i < Clips.Length ? Clips[i] : null;
    }

    protected override void Update()
    {
        if (_pendingCount == 0) return;
        double now = Clock.FrameTime;
        int w = 0;
        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            if (now + 1e-6 >= p.EndsAt)
            {
                Now_SFX--;
                // A player handed out again since keeps its newer sound.
                if (p.Player.PlayId == p.PlayId) p.Player.SceneObject.SetActive(false);
            }
            else _pending[w++] = p;
        }
        for (int i = w; i < _pendingCount; i++) _pending[i] = default;
        _pendingCount = w;
    }

    // ---- music ----

    public void BGM_Main() => PlayMusic(Main_BGM);

    public void BGM_Contents() => PlayMusic(Contents_BGM);

    /// <summary>The content music while a content run is being played, else the main music.</summary>
    public void BGM_Reload()
    {
        if (Scene.Instance<IContentsState>()?.is_gaming == true) BGM_Contents();
        else BGM_Main();
    }

    public void BGM_Pause() => BGM_Source?.Stop();

    private void PlayMusic(AudioClip? clip)
    {
        if (BGM_Source is null || clip is null) return;
        BGM_Source.Loop = true;
        BGM_Source.Clip = clip;
        BGM_Source.Play();
    }

    // ---- volumes ----

    /// <summary>From the effects slider.</summary>
    public void SFX_Volume_Setting(float value)
    {
        value = Clamp(value);
        SFX_Volume = value;
        if (setting is not null) setting.SFX_value = value;
    }

    /// <summary>From the music slider: the music plays at half the slider value.</summary>
    public void BGM_Volume_Setting(float value)
    {
        value = Clamp(value);
        if (BGM_Source is not null) BGM_Source.Volume = value * 0.5f;
        if (setting is not null) setting.BGM_value = value;
    }

    /// <summary>Applies the stored settings to the audio and the sliders.</summary>
    public void First_reload()
    {
        setting ??= Scene.Instance<Setting>();
        if (setting is null) return;
        if (BGM_Source is not null) BGM_Source.Volume = Clamp(setting.BGM_value) * 0.5f;
        SFX_Volume = Clamp(setting.SFX_value);
        Sliders_reload();
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultSfxVolume;

    private void Sliders_reload()
    {
        SFX_slider?.SetValueWithoutNotify(setting!.SFX_value);
        BGM_slider?.SetValueWithoutNotify(setting!.BGM_value);
    }

    partial void Find_Pool();
}

/// <summary>A pooled effect player; each play gets an id so a late end never cuts a newer sound.</summary>
public sealed class SFX_Player : Component
{
    public AudioSource? Source;
    public int PlayId { get; private set; }

    internal int Begin(AudioClip clip, float volume)
    {
        Source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        Source.Loop = false;
        Source.Clip = clip;
        Source.Volume = volume;
        Source.Play();
        return ++PlayId;
    }
}
