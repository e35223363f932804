using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

// How the turret collection reaches the interface shell: alerts, sounds and texts.
public partial class Turret_manager
{
    public const string Term_Cap = "알람/강화 불가능";
    public const string Term_GoldRefund = "알람/골드 반환";
    public const string Term_RubyRefund = "알람/루비 반환";
    public const string Term_SlotsFull = "알람/장착 불가능";
    public const string Term_UpgradeRefund = "알람/업그레이드 반환";
    public const string Term_MainName = "탱크/메인 탱크";

    public UI_manager? ui_m;
    public SFX_manager? sfx_m;

    private string Translate(string term) => Scene.Localization.Translate(term);

    private void Alert(string text)
    {
        ui_m ??= Scene.Instance<UI_manager>();
        ui_m?.Alert(text);
    }

    private void Play(SFX_type type)
    {
        sfx_m ??= Scene.Instance<SFX_manager>();
        sfx_m?.Play(type);
    }

    /// <summary>
    /// A translated text with {0} (and {1}) filled in. A broken translation (stray braces) shows its text
    /// followed by the values instead of failing the refund that raised it.
    /// </summary>
    private string Format(string term, string a, string? b = null)
    {
        string text = Translate(term);
        try
        {
            return b is null ? string.Format(text, a) : string.Format(text, a, b);
        }
        catch (FormatException)
        {
            return b is null ? text + " " + a : text + " " + a + " " + b;
        }
    }
}
