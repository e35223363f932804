using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.UI;

/// <summary>
/// The settings panel's state: floating damage and gold numbers on or off, the two sound levels and the
/// language. The options are kept in the local preferences between runs and travel in the save record.
/// </summary>
public sealed class Setting : Component
{
    public const float DefaultVolume = 0.7f;
    public const float PreferencesFlushDelay = 1f;

    public bool Dmg_bool = true;
    public bool Gold_bool = true;
    public float SFX_value = DefaultVolume;
    public float BGM_value = DefaultVolume;
    public int LanguageNum;
    public string? See_code;

    public SceneObject? DmgTxt_obj, GoldTxt_obj;
    public SceneObject? DmgOn_obj, DmgOff_obj, GoldOn_obj, GoldOff_obj;
    public SceneObject? KR_Banner, EN_Banner, ZH_Banner, JA_Banner;
    public SceneObject?[] LanguageOn_objs = Array.Empty<SceneObject?>();
    public SceneObject? Change_Panel;
    public Text? Nickname_txt;

    // Floating-number look, kept on this machine: how many numbers show, and colours safe for colour blindness.
    public Number_density Density = Number_density.All;
    public bool Safe_colours;
    public Text? Density_txt;
    public SceneObject? SafeOn_obj, SafeOff_obj;
    public const string DensityKey = "number_density", SafeColoursKey = "safe_colours";
    /// <summary>Terms of the density button's label, by <see cref="Number_density"/>.</summary>
    public static readonly string[] Density_terms = { "설정/숫자 모두", "설정/숫자 적게", "설정/숫자 없음" };

    /// <summary>Language names of the table by index.</summary>
    public static readonly string[] Language_names = { "Korean", "English", "Chinese", "Japanese", "Portuguese", "Russian", "French", "Spanish" };

    /// <summary>Codes the language buttons carry, by index.</summary>
    public static readonly string[] Language_codes = { "ko", "en", "zh", "ja", "pt", "ru", "fr", "es" };

    /// <summary>True once options stored on this machine were applied.</summary>
    public bool Stored_loaded { get; private set; }

    /// <summary>Opens the popup of further settings (its builder listens to it).</summary>
    public Button? More_Btn;
    private Preferences? _prefs;
    private bool _savedDmg, _savedGold;
    private float _savedSfx = float.NaN, _savedBgm = float.NaN;
    private double _dirtySince = -1;

    protected override void Awake() => Scene.Publish(this);

    protected override void Start()
    {
        _prefs = Preferences.Of(Scene);
        Preferences_load();
        Language_reload();
        AppLifetime.Of(Scene).Quitting += Preferences_flush;
    }

    public static int Language_to_int(string? language)
    {
        int i = Array.IndexOf(Language_names, language);
        return i < 0 ? 0 : i;
    }

    /// <summary>Language name of a button's code ("ko", "en", …), or null for an unknown code.</summary>
    public static string? Language_of_code(string? code)
    {
        int i = Array.IndexOf(Language_codes, code?.Trim().ToLowerInvariant());
        return i < 0 ? null : Language_names[i];
    }

    public void Language_reload()
    {
        LanguageNum = Language_to_int(Scene.Localization.CurrentLanguage);
        JA_Banner?.SetActive(LanguageNum == 3);
        ZH_Banner?.SetActive(LanguageNum == 2);
        KR_Banner?.SetActive(LanguageNum == 0);
        EN_Banner?.SetActive(LanguageNum != 0 && LanguageNum != 2 && LanguageNum != 3);
        for (int i = 0; i < LanguageOn_objs.Length; i++) LanguageOn_objs[i]?.SetActive(i == LanguageNum);
        Scene.Instance<IChatChannel>()?.Channer_reload(LanguageNum);
    }

    public void Language_ChangePanel_Open(string code)
    {
        See_code = code;
        Change_Panel?.SetActive(true);
    }

    /// <summary>Keeps the chosen language for the next start, then saves and quits.</summary>
    public void Language_Change()
    {
        var name = Language_of_code(See_code);
        if (name is null) { Change_Panel?.SetActive(false); return; }
        var prefs = _prefs ?? Preferences.Of(Scene);
        prefs.SetString(Preferences.LanguageKey, name);
        Preferences_flush();
        prefs.Flush();
        Scene.Instance<UI_manager>()?.GameExit();
    }

    public void Dmg_Btn_Click()
    {
        Dmg_bool = !Dmg_bool;
        UI_reload();
    }

    public void Gold_Btn_Click()
    {
        Gold_bool = !Gold_bool;
        UI_reload();
    }

    /// <summary>All → Fewer → Off → All.</summary>
    public void Density_Btn_Click()
    {
        Density = (Number_density)(((int)Density + 1) % 3);
        Numbers_reload();
    }

    public void Colours_Btn_Click()
    {
        Safe_colours = !Safe_colours;
        Numbers_reload();
    }

    /// <summary>Hands density and colours to the floating numbers and shows them on the panel.</summary>
    public void Numbers_reload()
    {
        var gm = Scene.Instance<Gamemanager>();
        if (gm is not null) { gm.Density = Density; gm.Safe_colours = Safe_colours; }
        if (Density_txt is not null) Density_txt.Value = Scene.Localization.Translate(Density_terms[(int)Density]);
        SafeOn_obj?.SetActive(!Safe_colours);
        SafeOff_obj?.SetActive(Safe_colours);
    }

    /// <summary>Applies both switches to the floating-number parents and the toggle faces.</summary>
    public void UI_reload()
    {
        DmgTxt_obj?.SetActive(Dmg_bool);
        DmgOn_obj?.SetActive(!Dmg_bool);
        DmgOff_obj?.SetActive(Dmg_bool);
        GoldTxt_obj?.SetActive(Gold_bool);
        GoldOn_obj?.SetActive(!Gold_bool);
        GoldOff_obj?.SetActive(Gold_bool);
    }

    public void Player_Logined()
    {
        var server = Scene.Instance<IServerSession>();
        if (server is not null && Nickname_txt is not null) Nickname_txt.Value = server.My_nickname ?? "";
    }

    // ---- local preferences ----

    private void Preferences_load()
    {
        var p = _prefs!;
        bool any = p.Has(Preferences.SfxKey) || p.Has(Preferences.BgmKey) || p.Has(Preferences.DamageNumbersKey) || p.Has(Preferences.GoldNumbersKey);
        SFX_value = Math.Clamp(p.GetFloat(Preferences.SfxKey, SFX_value), 0f, 1f);
        BGM_value = Math.Clamp(p.GetFloat(Preferences.BgmKey, BGM_value), 0f, 1f);
        Dmg_bool = p.GetBool(Preferences.DamageNumbersKey, Dmg_bool);
        Gold_bool = p.GetBool(Preferences.GoldNumbersKey, Gold_bool);
        Density = Density_of(p.GetString(DensityKey)) ?? Density;
        Safe_colours = p.GetBool(SafeColoursKey, Safe_colours);
        Remember();
        UI_reload();
        Numbers_reload();
        Stored_loaded = any;
        if (any) Scene.Instance<SFX_manager>()?.First_reload();
    }

    /// <summary>A stored density name ("All", "Fewer", "Off"); null for anything else.</summary>
    public static Number_density? Density_of(string? name) =>
        Enum.TryParse<Number_density>(name, ignoreCase: false, out var d) && Enum.IsDefined(d) && !int.TryParse(name, out _) ? d : null;

    private void Remember()
    {
        _savedSfx = SFX_value; _savedBgm = BGM_value; _savedDmg = Dmg_bool; _savedGold = Gold_bool;
        _savedDensity = Density; _savedSafe = Safe_colours;
    }

    private Number_density _savedDensity;
    private bool _savedSafe;

    protected override void Update()
    {
        if (_prefs is null) return;
        if (Preferences_sync() && _dirtySince < 0) _dirtySince = Clock.FrameTime;
        // A slider drag changes the values every frame: the file is written at most once a second.
        if (_dirtySince >= 0 && Clock.FrameTime - _dirtySince >= PreferencesFlushDelay) Preferences_flush();
    }

    // Copies changed options into the store; true when something changed.
    private bool Preferences_sync()
    {
        if (_prefs is null) return false;
        if (SFX_value == _savedSfx && BGM_value == _savedBgm && Dmg_bool == _savedDmg && Gold_bool == _savedGold
            && Density == _savedDensity && Safe_colours == _savedSafe) return false;
        _prefs.SetString(DensityKey, Density.ToString());
        _prefs.SetBool(SafeColoursKey, Safe_colours);
        _prefs.SetFloat(Preferences.SfxKey, SFX_value);
        _prefs.SetFloat(Preferences.BgmKey, BGM_value);
        _prefs.SetBool(Preferences.DamageNumbersKey, Dmg_bool);
        _prefs.SetBool(Preferences.GoldNumbersKey, Gold_bool);
        Remember();
        return true;
    }

    /// <summary>Writes pending option changes now.</summary>
    public void Preferences_flush()
    {
        _dirtySince = -1;
        Preferences_sync();
        _prefs?.Flush();
    }

    protected override void OnDestroy() => Preferences_flush();
}
