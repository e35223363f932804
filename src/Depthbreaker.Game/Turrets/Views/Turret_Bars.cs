/*
 * Draws the upgrade list's rows for the main turret and the slot turrets, plus a small slot
 * preview, from the levels, prices and power held by Turret_manager. The work is split by cost:
 * Bar_cache lets a bar skip rebuilding its texts while their inputs stand still, whereas
 * affordability is worked out on each Value_reload that finds its managers and a filled slot.
 * Turret_Panel drives the cheap path by asking the manager to refresh the bars when gold moves.
 * Reload must run when a slot's item changes, since Value_reload touches neither picture nor stars
 * and cannot bring a hidden bar back. Button handlers only forward to the manager.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Turrets;

/// <summary>
/// Texts of a level bar that only change with the levels, the mode, the language or the number notation; the gold watcher refreshes
/// the bars whenever gold changes, and then only the colours and buttons need touching.
/// </summary>
internal struct Bar_cache
{
    private int _gold, _ruby, _mode, _criDmg, _criPer;
    private Notation _notation;
    /// <summary>
    /// Compared by reference: Balance_reload refills a full-length table in place with the same
    /// values, so an unchanged array means unchanged prices.
    /// </summary>
    private BigValue[]? _table;
    private string? _language;
    /// <summary>
    /// False in a fresh struct, so the first Same call always reports a change.
    /// </summary>
    private bool _valid;

    /// <summary>True when nothing the texts depend on changed since the last call; remembers the new state.</summary>
    public bool Same(Turret_manager tm, int gold, int ruby, string language)
    {
        // The crit figures belong to the key because the power text runs through the manager's
        // Cri_weight; a relic change alters it at equal levels.
        int criDmg = tm.relic_m?.All_CriDmg ?? 0, criPer = tm.relic_m?.All_CriPer ?? 0;
        var notation = Number_format.Current;
        bool same = _valid && _notation == notation && _gold == gold && _ruby == ruby && _mode == (int)tm.upgrade_mode && ReferenceEquals(_table, tm.Price_Balance)
            && _criDmg == criDmg && _criPer == criPer && string.Equals(_language, language, StringComparison.Ordinal);
        // State is stored even when the answer is false, so the caller must redraw at once: a
        // second call with the same inputs returns true.
        _gold = gold; _ruby = ruby; _mode = (int)tm.upgrade_mode; _table = tm.Price_Balance;
        _criDmg = criDmg; _criPer = criPer; _language = language; _notation = notation; _valid = true;
        return same;
    }

    public void Invalidate() => _valid = false;
}

/// <summary>The main turret's row of the upgrade list.</summary>
public sealed class MainTurret_Bar : Component
{
    public Text? Name_txt, Power_txt, Price_txt, Inforce_txt, InforcePrice_txt;
    public Button? Phrase_Btn, Inforce_Btn;
    public Turret_manager? turret_m;

    /// <summary>
    /// A mutable struct: keep the field non-readonly and call it in place, because Same on a copy
    /// would lose what it remembers.
    /// </summary>
    private Bar_cache _cache;
    /// <summary>
    /// Survives between calls so that a gold change can be judged without a table lookup; it
    /// matches the current mode because the mode is part of the cache key.
    /// </summary>
    private BigValue _price;

    /// <summary>
    /// Looked up on first use and retried while null, so the bar does not depend on a Start order.
    /// </summary>
    private Turret_manager? Tm => turret_m ??= Scene.Instance<Turret_manager>();

    public void Value_reload()
    {
        var tm = Tm;
        var gm = tm?.gamemanager ?? Scene.Instance<Gamemanager>();
        if (tm is null || gm is null) return;
        bool ruby = tm.upgrade_mode == Upgrade_Mode.Ruby;
        if (!_cache.Same(tm, tm.MainTurret_Lv, tm.MainTurret_InforceLv, Scene.Localization.CurrentLanguage))
        {
            // The name shows the sum of both levels, the same sum that indexes the power table:
            // gold level 2 and ruby level 5 read as 7.
            if (Name_txt is not null) Name_txt.Value = Scene.Localization.Translate(Turret_manager.Term_MainName) + Turret_Look.Level_mark + Turret_Look.Int(tm.MainTurret_InforceLv + tm.MainTurret_Lv);
            if (Inforce_txt is not null) Inforce_txt.Value = "+ " + Turret_Look.Int(tm.MainTurret_InforceLv);
            if (Power_txt is not null) Power_txt.Value = Gamemanager.BigValue_change(tm.MainPower_return());
            // The price follows the current mode's own level, not the sum. Both modes read one
            // table: level 0 costs 500, level 1 525, level 2 551 (551.25 without its fraction).
            // Levels past the end keep the last price; the table must be filled first, as
            // Math.Clamp throws when the upper bound is -1.
            _price = tm.Price_Balance[Math.Clamp(ruby ? tm.MainTurret_InforceLv : tm.MainTurret_Lv, 0, tm.Price_Balance.Length - 1)];
            var label = ruby ? InforcePrice_txt : Price_txt;
            if (label is not null) label.Value = (ruby ? Turret_Look.Ruby_icon : Turret_Look.Gold_icon) + Gamemanager.BigValue_change(_price);
        }
        // Outside the cache check on purpose: gold and ruby amounts are not in the key, so this
        // must run even when the texts are kept.
        bool affordable = (ruby ? gm.Ruby : gm.Gold) >= _price;
        Turret_Bar.Show_price(ruby, affordable, Price_txt, InforcePrice_txt, Phrase_Btn, Inforce_Btn);
    }

    /// <summary>Forgets the cached texts (a language change or a reload from outside).</summary>
    public void Invalidate() => _cache.Invalidate();

    public void Click() => Tm?.MainTurret_Upgrade();
    public void Ingame_Upgrade_Btn_Down() => Tm?.MainUpgrade_Btn_Down();
    public void Ingame_Upgrade_Btn_Up() => Tm?.MainUpgrade_Btn_Up();
    public void Info() => Tm?.MainInform_Panel_reload();
}

/// <summary>One slot's row of the upgrade list; hidden while the slot is empty.</summary>
public sealed class Turret_Bar : Component
{
    public int SlotNum;
    public Text? Name_txt, Power_txt, Price_txt, Inforce_txt, InforcePrice_txt;
    public Image? Turret_img, LeftPanel_img, Degree_img;
    public Vector4[] LeftPanel_Colors = Turret_Look.Degree_colors;
    public SceneObject?[] Star_objs = Array.Empty<SceneObject?>();
    public Button? Phrase_Btn, Inforce_Btn;
    public string[] Degree_sprites = Array.Empty<string>();
    public Turret_manager.Item_inform? item_inform;
    public Turret_manager? turret_m;

    private Bar_cache _cache;
    private BigValue _price;

    private Turret_manager? Tm => turret_m ??= Scene.Instance<Turret_manager>();

    /// <summary>
    /// Binds the bar to a slot's item and redraws it whole; an empty slot or unknown kind hides the
    /// bar instead.
    /// </summary>
    public void Reload(Turret_manager.Item_inform? item)
    {
        var tm = Tm;
        if (tm is null || item is null || item.Turret_num == -1 || !tm.Is_kind(item.Turret_num))
        {
            SceneObject.SetActive(false);
            return;
        }
        item_inform = item;
        int degree = Turret_manager.Turret_inform.Degree(item.Turret_num);
        if (Turret_img is not null) Turret_img.Sprite = tm.Sprite_return(item);
        // Three kinds share a degree, so kind 7 gives 7 / 3 = 2; the clamp lets a degree beyond
        // the colours reuse the last one.
        if (LeftPanel_img is not null) LeftPanel_img.Color = LeftPanel_Colors[Math.Clamp(degree, 0, LeftPanel_Colors.Length - 1)];
        Turret_Look.Show_star(Star_objs, item.Star_num);
        if (Degree_img is not null) Degree_img.Sprite = degree < Degree_sprites.Length ? Degree_sprites[degree] : tm.DegreeSprite_return(item.Turret_num);
        // Needed because item_inform is already set, so Value_reload sees no new item. The key
        // holds levels but not the kind: two turrets both at 5 and 0 would otherwise keep the old
        // name and power.
        _cache.Invalidate();
        Value_reload(item);
        SceneObject.SetActive(true);
    }

    public void Value_reload(Turret_manager.Item_inform? item)
    {
        var tm = Tm;
        var gm = tm?.gamemanager ?? Scene.Instance<Gamemanager>();
        if (tm is null || gm is null || item is null || item.Turret_num == -1 || !tm.Is_kind(item.Turret_num))
        {
            SceneObject.SetActive(false);
            return;
        }
        // Catches a different item passed without Reload, for the same reason: equal levels would
        // look unchanged.
        if (!ReferenceEquals(item, item_inform)) { item_inform = item; _cache.Invalidate(); }
        bool ruby = tm.upgrade_mode == Upgrade_Mode.Ruby;
        if (!_cache.Same(tm, item.Item_Lv, item.Inforce_Lv, Scene.Localization.CurrentLanguage))
        {
            if (Name_txt is not null) Name_txt.Value = tm.Name_return(item) + Turret_Look.Level_mark + Turret_Look.Int(item.Inforce_Lv + item.Item_Lv);
            if (Inforce_txt is not null) Inforce_txt.Value = "+ " + Turret_Look.Int(item.Inforce_Lv);
            if (Power_txt is not null) Power_txt.Value = Gamemanager.BigValue_change(tm.Power_return(item));
            _price = tm.Price_Balance[Math.Clamp(ruby ? item.Inforce_Lv : item.Item_Lv, 0, tm.Price_Balance.Length - 1)];
            var label = ruby ? InforcePrice_txt : Price_txt;
            if (label is not null) label.Value = (ruby ? Turret_Look.Ruby_icon : Turret_Look.Gold_icon) + Gamemanager.BigValue_change(_price);
        }
        bool affordable = (ruby ? gm.Ruby : gm.Gold) >= _price;
        Show_price(ruby, affordable, Price_txt, InforcePrice_txt, Phrase_Btn, Inforce_Btn);
    }

    /// <summary>The current mode's price in white or red, its button usable when affordable, the other mode's button hidden.</summary>
    internal static void Show_price(bool ruby, bool affordable, Text? goldPrice, Text? rubyPrice, Button? goldBtn, Button? rubyBtn)
    {
        // Only the current mode's label is recoloured; the other keeps its last colour until the
        // mode returns to it.
        var label = ruby ? rubyPrice : goldPrice;
        if (label is not null) label.Color = affordable ? Turret_Look.Affordable : Turret_Look.Unaffordable;
        var shown = ruby ? rubyBtn : goldBtn;
        var hidden = ruby ? goldBtn : rubyBtn;
        if (shown is not null)
        {
            shown.Interactable = affordable;
            shown.SceneObject.SetActive(true);
        }
        hidden?.SceneObject.SetActive(false);
    }

    public void Click()
    {
        // Until a reload has bound an item, a tap does nothing.
        if (item_inform is not null) Tm?.Item_Upgrade(item_inform, SlotNum);
    }

    public void Touch()
    {
        if (item_inform is not null) Tm?.S_ItemInform_Panel_reload(item_inform, SlotNum);
    }

    public void Ingame_Upgrade_Btn_Down() => Tm?.Upgrade_Btn_Down(SlotNum);
    public void Ingame_Upgrade_Btn_Up() => Tm?.Upgrade_Btn_Up(SlotNum);
}

/// <summary>A small preview of one slot above the upgrade list.</summary>
public sealed class Turret_Demo : Component
{
    public Image? Turret_img, Panel_img;
    public SceneObject?[] Star_objs = Array.Empty<SceneObject?>();
    public Vector4[] Panel_colors = Turret_Look.Degree_colors;
    public Vector4 UnSelect_Color = Turret_Look.Unselected;

    public void Reload(Turret_manager.Item_inform? item)
    {
        var tm = Scene.Instance<Turret_manager>();
        if (tm is null || item is null || item.Turret_num == -1 || !tm.Is_kind(item.Turret_num))
        {
            // Unlike Turret_Bar, an empty slot keeps its preview in place: only the picture is
            // switched off and the panel takes the unselected colour.
            Turret_img?.SceneObject.SetActive(false);
            if (Panel_img is not null) Panel_img.Color = UnSelect_Color;
            Turret_Look.Show_star(Star_objs, -1);
            return;
        }
        if (Turret_img is not null)
        {
            Turret_img.Sprite = tm.Sprite_return(item);
            Turret_img.SceneObject.SetActive(true);
        }
        if (Panel_img is not null) Panel_img.Color = Panel_colors[Math.Clamp(Turret_manager.Turret_inform.Degree(item.Turret_num), 0, Panel_colors.Length - 1)];
        Turret_Look.Show_star(Star_objs, item.Star_num);
    }
}

/// <summary>
/// Watches gold at every fixed step while the turret screen is shown and refreshes the bar values when it
/// changed (ruby changes do not trigger it).
/// </summary>
public sealed class Turret_Panel : Component
{
    public BigValue currentGold;
    public Gamemanager? gamemanager;
    public Turret_manager? turret_m;

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        turret_m ??= Scene.Instance<Turret_manager>();
    }

    protected override void FixedUpdate()
    {
        if (gamemanager is null || turret_m is null) return;
        // Compares amounts rather than counting changes, so several gains between two fixed steps
        // cost one refresh, and gold that returns to its old value costs none.
        if (gamemanager.Gold != currentGold)
        {
            currentGold = gamemanager.Gold;
            turret_m.TurretBar_Value_reload();
        }
    }
}
