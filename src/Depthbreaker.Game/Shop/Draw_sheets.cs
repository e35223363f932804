/*
 * Fills the draw shop's two sheets and supplies the shop lookups behind them. Draw_odds_view
 * writes its texts once per Open, from Odds_return and Items_in_degree. Draw_history_view reuses a
 * fixed set of rows and refills them on opening or when the shop's History_version changes, naming
 * entries through Result_name. Both views find the shop through the scene if none was assigned and
 * leave their contents alone when there is none.
 */
using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Shop;

/// <summary>The odds sheet of one draw: every degree's chance at that draw level and the chance of each of its items.</summary>
public sealed class Draw_odds_view : Component
{
    public Shop_manager? shop_m;
    public Text? Title_txt;
    /// <summary>
    /// The three arrays run parallel, one entry per degree. Open takes its bound from Percent_txt,
    /// so the other two must be at least as long, up to four.
    /// </summary>
    public Text[] Degree_txt = Array.Empty<Text>();
    public Text[] Percent_txt = Array.Empty<Text>();
    public Text[] Each_txt = Array.Empty<Text>();

    public bool Shown_relic { get; private set; }
    public int Shown_level { get; private set; }

    /// <summary>A chance as a percentage with at most two decimals ("4.5%").</summary>
    public static string Percent_text(double p) => (p * 100.0).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Level 0 selects the normal draw's title and any other level the advanced one. Without a shop
    /// the sheet is not shown.
    /// </summary>
    public void Open(bool relic, int level)
    {
        shop_m ??= Scene.Instance<Shop_manager>();
        if (shop_m is null) return;
        Shown_relic = relic;
        Shown_level = level;
        var L = Scene.Localization;
        string kind = relic ? "유물" : "탱크";
        if (Title_txt is not null) Title_txt.Value = L.Translate("상점/" + (level == 0 ? "일반 " : "고급 ") + kind + " 뽑기") + " · " + L.Translate("상점/확률");
        var odds = shop_m.Odds_return(relic, level);
        for (int d = 0; d < 4 && d < Percent_txt.Length; d++)
        {
            // A degree missing from the odds table reads as 0%, so a short or empty table still
            // fills the sheet.
            float p = d < odds.Length ? odds[d] : 0f;
            int items = shop_m.Items_in_degree(relic, d);
            Degree_txt[d].Value = L.Translate((relic ? "유물/등급 " : "탱크/등급 ") + d);
            Percent_txt[d].Value = Percent_text(p);
            // The degree's chance is split evenly among its items: 0.045 over 3 items gives "1.5%"
            // each. A degree without items shows "-", which also avoids dividing by zero.
            Each_txt[d].Value = items > 0
                ? string.Format(CultureInfo.InvariantCulture, L.Translate("상점/개별 확률"), items, Percent_text(p / items))
                : "-";
        }
        SceneObject.SetActive(true);
        SceneObject.Transform.SetAsLastSibling();
        shop_m.Play(SFX_type.Pop);
    }
}

/// <summary>The draw history sheet: the last results, newest first, with their times.</summary>
public sealed class Draw_history_view : Component
{
    /// <summary>
    /// Because the members are required, a Row cannot be created without setting them, and Reload
    /// uses them without null checks.
    /// </summary>
    public sealed class Row
    {
        public required SceneObject Obj;
        public required Image Strip;
        public required Text Time, Kind, Name, Count;
    }

    public Shop_manager? shop_m;
    public Row[] Rows = Array.Empty<Row>();
    public SceneObject? Empty_obj;
    /// <summary>
    /// The History_version last drawn; -1 marks that nothing has been drawn yet.
    /// </summary>
    private int _shownVersion = -1;

    public void Open()
    {
        SceneObject.SetActive(true);
        SceneObject.Transform.SetAsLastSibling();
        _shownVersion = -1;
        Reload();
        (shop_m ?? Scene.Instance<Shop_manager>())?.Play(SFX_type.Pop);
    }

    protected override void Update()
    {
        // Comparing versions avoids rewriting the rows on each update while the history is
        // unchanged.
        if (shop_m is not null && shop_m.History_version != _shownVersion) Reload();
    }

    public void Reload()
    {
        shop_m ??= Scene.Instance<Shop_manager>();
        if (shop_m is null) return;
        _shownVersion = shop_m.History_version;
        var list = shop_m.History;
        var L = Scene.Localization;
        // Rows follow the list's own order, so newest first depends on how History is kept. With
        // 10 rows and 3 entries, rows 3 to 9 are hidden; entries beyond the last row are not
        // shown.
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            bool on = i < list.Count;
            row.Obj.SetActive(on);
            if (!on) continue;
            var r = list[i];
            row.Strip.Color = Theme.Degree_color(r.Degree);
            row.Time.Value = r.Time.ToLocalTime().ToString("MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            row.Kind.Value = L.Translate("상점/" + (r.Level == 0 ? "일반 " : "고급 ") + (r.Relic ? "유물" : "탱크") + " 뽑기");
            row.Name.Value = shop_m.Result_name(r);
            row.Name.Color = Theme.Degree_color(r.Degree);
            row.Count.Value = "x" + r.Count.ToString(CultureInfo.InvariantCulture);
        }
        Empty_obj?.SetActive(list.Count == 0);
    }
}

public partial class Shop_manager
{
    /// <summary>The degree odds of a draw kind and level.</summary>
    public float[] Odds_return(bool relic, int level) => relic
        ? At(Draw_Percent_list, level)?.Relic_Percent ?? Array.Empty<float>()
        : At(DrawTurret_Percent_list, level)?.Turret_Percent ?? Array.Empty<float>();

    /// <summary>Relics of a degree, or turret kinds of a degree (three per degree).</summary>
    public int Items_in_degree(bool relic, int degree)
    {
        if (relic) return (relic_m ??= Scene.Instance<Relic_manager>())?.Degree_count(degree) ?? 0;
        int kinds = (turret_m ??= Scene.Instance<Turret_manager>())?.Turret_list.Length ?? 0;
        // Kinds are numbered in threes by degree. With 12 kinds each degree from 0 to 3 has 3;
        // with 10, degree 3 has 10 - 9 = 1. The clamp turns a negative remainder into 0.
        return Math.Clamp(kinds - degree * 3, 0, 3);
    }

    /// <summary>The translated name of a history entry's relic or turret.</summary>
    public string Result_name(Draw_record r)
    {
        // A relic is looked up by degree and item together, while for a turret Item alone is the
        // kind index. An entry that cannot be resolved yields "?".
        if (r.Relic)
        {
            var inform = (relic_m ??= Scene.Instance<Relic_manager>())?.relic_return(r.Degree, r.Item);
            return inform is null ? "?" : relic_m!.Relic_name(inform);
        }
        var tm = turret_m ??= Scene.Instance<Turret_manager>();
        // Is_kind is checked before Item is used as an index into Turret_list.
        return tm is not null && tm.Is_kind(r.Item) ? Scene.Localization.Translate("탱크/" + tm.Turret_list[r.Item].Name) : "?";
    }
}
