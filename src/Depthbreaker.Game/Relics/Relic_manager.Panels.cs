using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Relics;

// The collection grid, the information popup and the totals panel, and the shell services they use.
public partial class Relic_manager
{
    /// <summary>The totals panel, one text per total in the order of the totals.</summary>
    public Text? All_Damage_txt, All_AttackSpeed_txt, All_Gold_txt, All_Ruby_txt, All_CriDmg_txt, All_CriPer_txt, All_MoveSpeed_txt, All_SkillSpeed_txt;

    /// <summary>The collection grid, one tile per relic in degree-major order.</summary>
    public Relic_item[] items = Array.Empty<Relic_item>();

    /// <summary>The information popup: its relic tile, name, stat rows and their values.</summary>
    public Relic_item? inform_item;
    public Text? SeeItem_Name_txt;
    public SceneObject? Damage_obj, AttackSpeed_obj, Gold_obj, Ruby_obj, CriDmg_obj, CriPer_obj, MoveSpeed_obj, SkillSpeed_obj;
    public Text? See_Damage_txt, See_AttackSpeed_txt, See_Gold_txt, See_Ruby_txt, See_CriDmg_txt, See_CriPer_txt, See_MoveSpeed_txt, See_SkillSpeed_txt;
    /// <summary>The popup object, registered as one of the relic panel's popups when the manager starts.</summary>
    public SceneObject? Inform_popup_obj;
    /// <summary>The popup's box, which grows with the rows shown.</summary>
    public RectTransform? Inform_popup_box;
    public int Inform_popup_index = -1;

    public UI_manager? ui_m;
    public SFX_manager? sfx_m;

    /// <summary>The relic shown in the information popup.</summary>
    public Relic_inform? See_relic { get; private set; }

    private void Popup_register()
    {
        ui_m ??= Scene.Instance<UI_manager>();
        if (Inform_popup_obj is null || ui_m is null || Inform_popup_index >= 0) return;
        if (ui_m.UI_informs.Length > (int)UI_Type.Relic) Inform_popup_index = ui_m.Popup_Add(UI_Type.Relic, Inform_popup_obj);
    }

    /// <summary>Shows the n-th relic of the table (degrees in order, then each degree's relics) in items[n].</summary>
    public void Relic_item_reload()
    {
        int n = 0;
        foreach (var g in Relic_list)
            foreach (var r in g.Relic_informs)
            {
                if (n < items.Length) items[n]?.Reload(r);
                n++;
            }
        for (int i = n; i < items.Length; i++) items[i]?.SceneObject.SetActive(false);
    }

    /// <summary>Copies still needed for the next star level of <paramref name="r"/> (0 at the top).</summary>
    public int Next_cost(Relic_inform r)
    {
        int next = r.Star_Lv + 1;
        return next >= 0 && next < Upgrade_balance.Length ? Upgrade_balance[next] : 0;
    }

    private void Totals_reload()
    {
        Set(All_Damage_txt, Plus(All_Damage));
        Set(All_AttackSpeed_txt, Plus(All_AttackSpeed));
        Set(All_Gold_txt, Plus(All_Gold));
        Set(All_Ruby_txt, Plus(All_Ruby));
        Set(All_CriDmg_txt, Percent(All_CriDmg));
        Set(All_CriPer_txt, Percent(All_CriPer));
        Set(All_MoveSpeed_txt, Plus(All_MoveSpeed));
        Set(All_SkillSpeed_txt, Plus(All_SkillSpeed));
    }

    /// <summary>Opens the information popup for a relic: its tile, name and the rows of the bonuses it gives at its level.</summary>
    public void Relic_informPanel_Open(Relic_inform? inform)
    {
        if (inform is null) return;
        See_relic = inform;
        ui_m ??= Scene.Instance<UI_manager>();
        if (ui_m is not null && Inform_popup_index >= 0) ui_m.Popup_Show(UI_Type.Relic, Inform_popup_index);
        else Inform_popup_obj?.SetActive(true);
        Inform_popup_obj?.Transform.SetAsLastSibling();
        inform_item?.Reload(inform);
        Set(SeeItem_Name_txt, Relic_name(inform));

        int a = Math.Clamp(inform.Star_Lv + 1, 1, 10);
        Row(Damage_obj, See_Damage_txt, inform.Damage, a, plus: true);
        Row(AttackSpeed_obj, See_AttackSpeed_txt, inform.AttackSpeed, a, plus: true);
        Row(Gold_obj, See_Gold_txt, inform.Gold, a, plus: true);
        Row(Ruby_obj, See_Ruby_txt, inform.Ruby, a, plus: true);
        Row(CriDmg_obj, See_CriDmg_txt, inform.CriDmg, a, plus: false);
        Row(CriPer_obj, See_CriPer_txt, inform.CriPer, a, plus: false);
        Row(MoveSpeed_obj, See_MoveSpeed_txt, inform.MoveSpeed, a, plus: true);
        Row(SkillSpeed_obj, See_SkillSpeed_txt, inform.SkillSpeed, a, plus: true);
        if (Inform_popup_box is not null)
        {
            int rows = 0;
            foreach (int v in new[] { inform.Damage, inform.AttackSpeed, inform.Gold, inform.Ruby, inform.CriDmg, inform.CriPer, inform.MoveSpeed, inform.SkillSpeed })
                if (v > 0) rows++;
            Inform_popup_box.SizeDelta = new System.Numerics.Vector2(Inform_popup_box.SizeDelta.X, Relic_screen_builder.Popup_height(rows));
        }
        Play(SFX_type.Pop);
    }

    /// <summary>The translated name of a relic.</summary>
    public string Relic_name(Relic_inform r) => Translate(Term_Name + r.Name);

    private static void Row(SceneObject? row, Text? value, int v, int a, bool plus)
    {
        row?.SetActive(v > 0);
        if (v <= 0) return;
        long x = (long)a * v;
        Set(value, plus ? "+ " + x.ToString(CultureInfo.InvariantCulture) + "%" : x.ToString(CultureInfo.InvariantCulture) + "%");
    }

    private static string Plus(int v) => "+ " + v.ToString(CultureInfo.InvariantCulture) + "%";

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    private static void Set(Text? t, string value)
    {
        if (t is not null && t.Value != value) t.Value = value;
    }

    // ---- shell ----

    private string Translate(string term) => Scene.Localization.Translate(term);

    private void Alert(string text)
    {
        ui_m ??= Scene.Instance<UI_manager>();
        ui_m?.Alert(text);
    }

    internal void Play(SFX_type type)
    {
        sfx_m ??= Scene.Instance<SFX_manager>();
        sfx_m?.Play(type);
    }

    /// <summary>A translated text with {0} filled in; a broken translation shows its text followed by the value.</summary>
    private string Format(string term, string a)
    {
        string text = Translate(term);
        try { return string.Format(CultureInfo.InvariantCulture, text, a); }
        catch (FormatException) { return text + " " + a; }
    }
}
