using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Progression;

/// <summary>
/// The rebirth panel: the ruby on offer and the current depth, refreshed when shown and every five
/// seconds while open; also the bonus offer, the best depth and the way to the next 50-metre step.
/// </summary>
public sealed class Rebirth_Panel : Component
{
    public const float Reload_time = 5f;

    public Text? Reward_txt;
    public Text? MineLength_txt;
    public float Update_delay;

    /// <summary>The reward again on each rebirth button: once, and three times.</summary>
    public Text? Plain_txt;
    public Text? Bonus_txt;
    public Text? MaxLength_txt;
    /// <summary>"next step" line: the depth of the next step and its reward.</summary>
    public Text? Next_txt;
    /// <summary>Progress through the current 50 metres.</summary>
    public Image? Next_fill;

    public Rebirth_manager? rebirth_m;
    public Mine_manager? mine_m;

    public const string Term_Next = "환생/다음 보상";

    protected override void Start() => Find();

    protected override void OnEnable() => Reload();

    protected override void Update()
    {
        Update_delay += Clock.DeltaTime;
        if (Update_delay >= Reload_time) Reload();
    }

    private void Find()
    {
        rebirth_m ??= Scene.Instance<Rebirth_manager>();
        mine_m ??= Scene.Instance<Mine_manager>();
    }

    public void Reload()
    {
        Update_delay = 0f;
        Find();
        int length = mine_m?.Mining_Length ?? 0;
        var v = rebirth_m?.Get_RebirthValue() ?? BigValue.Zero;
        Label.Number(Reward_txt, v);
        Label.Integer(MineLength_txt, length, "m");
        if (Plain_txt is not null) Label.Number(Plain_txt, v);
        if (Bonus_txt is not null) Label.Number(Bonus_txt, v * Rebirth_manager.Bonus_multiple);
        if (MaxLength_txt is not null) Label.Integer(MaxLength_txt, mine_m?.MaxMine_Length ?? 0, "m");
        int next = Rebirth_manager.Next_step_length(length);
        if (Next_fill is not null)
        {
            float f = (float)(Math.Max(0, length) % Rebirth_manager.Step_length) / Rebirth_manager.Step_length;
            Next_fill.FillAmount = f;
            // A sliced bar keeps its rounded ends: it is widened instead of cut.
            if (Next_fill.Type != ImageType.Filled)
            {
                var rt = Next_fill.RectTransform;
                rt.AnchorMax = new System.Numerics.Vector2(f, rt.AnchorMax.Y);
                Next_fill.Enabled = f > 0f;
            }
        }
        if (Next_txt is not null)
        {
            var nextValue = Rebirth_manager.Rebirth_value(next, rebirth_m?.relic_m?.All_Ruby ?? 0);
            string text = Format(Scene.Localization.Translate(Term_Next), Mine_manager.Length_to_String(next),
                "<sprite=2>" + Gamemanager.BigValue_change(nextValue));
            if (Next_txt.Value != text) Next_txt.Value = text;
        }
    }

    private static string Format(string format, string a, string b)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, a, b); }
        catch (FormatException) { return format; }
    }
}

/// <summary>
/// Asks before a rebirth: what is paid, what is reset, and a warning when the depth pays nothing yet.
/// </summary>
public sealed class Rebirth_Confirm : Component
{
    public SceneObject? Popup_obj;
    public Text? Title_txt;
    public Text? Reward_txt;
    public SceneObject? Warning_obj;
    public Rebirth_manager? rebirth_m;
    public SFX_manager? sfx_m;

    public const string Term_Title = "환생/확인 제목";
    public const string Term_Bonus_title = "환생/보너스 확인 제목";

    /// <summary>The open question is about the bonus rebirth.</summary>
    public bool is_Bonus { get; private set; }

    public void Open(bool bonus)
    {
        rebirth_m ??= Scene.Instance<Rebirth_manager>();
        sfx_m ??= Scene.Instance<SFX_manager>();
        is_Bonus = bonus;
        var v = rebirth_m?.Get_RebirthValue() ?? BigValue.Zero;
        if (bonus) v *= Rebirth_manager.Bonus_multiple;
        if (Title_txt is not null) Title_txt.Value = Scene.Localization.Translate(bonus ? Term_Bonus_title : Term_Title);
        if (Reward_txt is not null) Reward_txt.Value = "<sprite=2>" + Gamemanager.BigValue_change(v);
        Warning_obj?.SetActive(v.IsZero);
        Popup_obj?.SetActive(true);
        sfx_m?.Play(SFX_type.Pop);
    }

    public void Confirm()
    {
        Popup_obj?.SetActive(false);
        rebirth_m ??= Scene.Instance<Rebirth_manager>();
        if (rebirth_m is null) return;
        if (is_Bonus) rebirth_m.Bonus_Rebirth_View();
        else rebirth_m.Rebirth_Start();
    }

    public void Cancel() => Popup_obj?.SetActive(false);
}
