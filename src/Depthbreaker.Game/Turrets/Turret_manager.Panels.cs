/*
 * Pushes the current turret state into the widgets of the turret screen. Nothing here polls: code
 * that changes slots, levels or the upgrade mode calls the matching reload afterwards, and a
 * change without that call leaves the screen stale. Widget arrays are matched by index to slots,
 * kinds, stars or degrees. The kind popup and the slot popup share See_item, so opening either
 * replaces what the other was showing; the star arrows and Item_Select read it, while See_UnSelect
 * goes by See_SlotNum, which the slot popup sets.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

// Refreshes of the turret screen: the upgrade bars, the collection, the information popups.
// Every view is optional: without an interface (simulation, tests) only the state changes.
public partial class Turret_manager
{
    // ---- bars and the all-upgrade ----
    public MainTurret_Bar? MainTurret_bar;
    /// <summary>
    /// Index i shows Selected_item[i]; bars beyond the slot count are reloaded with null.
    /// </summary>
    public Turret_Bar[] turret_bars = Array.Empty<Turret_Bar>();
    public Turret_Demo[] turret_demos = Array.Empty<Turret_Demo>();
    public Button? Upgrade_Btn, Inforce_Btn;
    public Text? UpgradePrice_txt, InforcePrice_txt;
    /// <summary>The mode switch's two buttons (gold, ruby), shown selected by the current mode.</summary>
    public Menu_Btn?[] Mode_Btns = Array.Empty<Menu_Btn?>();

    // ---- collection ----
    public Turret_item[] Turret_items = Array.Empty<Turret_item>();
    public Turret_Slot[] Turret_Selected_Slots = Array.Empty<Turret_Slot>();
    /// <summary>
    /// Indexed by the value Turret_inform.Degree returns for a kind, whereas Item_bars is indexed
    /// by the kind itself.
    /// </summary>
    public SceneObject?[] Degree_bars = Array.Empty<SceneObject?>();
    public SceneObject?[] Item_bars = Array.Empty<SceneObject?>();
    public SceneObject? DontHave_Turret_obj;
    /// <summary>Collection filter: 0 = owned kinds only, otherwise all kinds.</summary>
    public int View_Mode;
    /// <summary>The filter's two buttons (owned, all).</summary>
    public Menu_Btn?[] View_Btns = Array.Empty<Menu_Btn?>();
    public RectTransform? layout;

    // ---- kind popup ----
    public Text? TurretName_txt, Power_txt, Damage_txt, CoolTime_txt, BoomRange_txt, ShootCount_txt;
    public Image? Turret_img, Degree_img;
    public SceneObject?[] Star_objs = Array.Empty<SceneObject?>();
    public Button? Select_Btn, Fusion_Btn;
    public SceneObject? ItemInform_panel_obj;
    public Turret_item_Demo[] Fusion_Demos_1 = Array.Empty<Turret_item_Demo>();
    public Turret_item_Demo? Fusion_Demo_2;
    public Image? Fusion_Fill;
    public SceneObject? FusionAble_obj, FusionDis_obj;
    public Menu? Panel_menu;
    public Text? FusionGasu_txt, TurretGasu_txt;
    public SceneObject? LeftBtn_obj, RightBtn_obj;

    // ---- slot popup ----
    public Text? S_TurretName_txt, S_Power_txt, S_GoldLv_txt, S_RubyLv_txt, S_Damage_txt, S_CoolTime_txt, S_BoomRange_txt, S_ShootCount_txt;
    public Image? S_Turret_img, S_Degree_img;
    public SceneObject?[] S_Star_objs = Array.Empty<SceneObject?>();
    public SceneObject? S_ItemInform_panel_obj;

    // ---- main turret popup ----
    public Text? M_Power_txt, M_GoldLv_txt, M_RubyLv_txt, M_Damage_txt, M_BoomRange_txt;
    public SceneObject? MainInform_panel_obj;

    /// <summary>Bumped by every bar value refresh.</summary>
    public int Bars_version { get; private set; }

    /// <summary>Bumped by every collection refresh.</summary>
    public int Items_version { get; private set; }

    // ---- bars ----

    /// <summary>Every slot bar and preview from its slot item, then the main turret's bar.</summary>
    public void Turret_Bar_reload()
    {
        // Runs after slot contents change (equip, unequip, swap). It does not bump Bars_version;
        // only TurretBar_Value_reload does.
        for (int i = 0; i < turret_bars.Length; i++) turret_bars[i].Reload(i < Selected_item.Length ? Selected_item[i] : null);
        for (int i = 0; i < turret_demos.Length; i++) turret_demos[i].Reload(i < Selected_item.Length ? Selected_item[i] : null);
        MainTurret_bar?.Value_reload();
    }

    /// <summary>Prices, levels and power of every bar, and the all-upgrade label.</summary>
    public void TurretBar_Value_reload()
    {
        Bars_version++;
        for (int i = 0; i < turret_bars.Length; i++) turret_bars[i].Value_reload(i < Selected_item.Length ? Selected_item[i] : null);
        MainTurret_bar?.Value_reload();
        for (int i = 0; i < Mode_Btns.Length; i++) Mode_Btns[i]?.Reload(i == (int)upgrade_mode);
        AllUpgrade_label_reload();
    }

    /// <summary>
    /// Price last written to the all-upgrade label; -1 is the key for the dash shown when the
    /// upgrade is not possible.
    /// </summary>
    private BigValue _allPriceShown = BigValue.FromDigits(-1, 0);
    /// <summary>
    /// Mode and number format last written, packed into one number. The start value -1 matches no
    /// packed pair of non-negative values, so the first refresh writes the label even when its
    /// price key equals the initial -1.
    /// </summary>
    private int _allModeShown = -1;

    /// <summary>
    /// Shows the button of the current mode and hides the other. Both labels share one cache, which
    /// works because the mode is part of the key: switching modes forces a write to the label that
    /// now becomes visible.
    /// </summary>
    private void AllUpgrade_label_reload()
    {
        // With none of the four widgets present, the price is not even computed.
        if (Upgrade_Btn is null && Inforce_Btn is null && UpgradePrice_txt is null && InforcePrice_txt is null) return;
        var price = AllUpgrade_Price_return();
        // The same test ends a held purchase in Main_hold, so the button and the hold agree on
        // when buying stops.
        bool ok = is_PhraseAble();
        bool ruby = upgrade_mode == Upgrade_Mode.Ruby;
        var label = ruby ? InforcePrice_txt : UpgradePrice_txt;
        var shown = ruby ? Inforce_Btn : Upgrade_Btn;
        var hidden = ruby ? Upgrade_Btn : Inforce_Btn;
        string icon = ruby ? Turret_Look.Ruby_icon : Turret_Look.Gold_icon;
        if (label is not null)
        {
            // The label text is rebuilt only when what it shows changed.
            var key = ok ? price : BigValue.FromDigits(-1, 0);
            // The number format is part of the key because the same price reads differently in
            // another format. Multiplying by 8 keeps the pairs apart while the format's number
            // stays within 0 to 7: mode 1 with format 2 gives 10.
            int mode = (int)upgrade_mode * 8 + (int)Number_format.Current;
            if (key != _allPriceShown || _allModeShown != mode)
            {
                label.Value = ok ? icon + Gamemanager.BigValue_change(price) : icon + " -";
                _allPriceShown = key;
                _allModeShown = mode;
            }
            label.Color = ok ? Turret_Look.Affordable : Turret_Look.Unaffordable;
        }
        if (shown is not null)
        {
            shown.Interactable = ok;
            shown.SceneObject.SetActive(true);
        }
        hidden?.SceneObject.SetActive(false);
    }

    // ---- collection ----

    /// <summary>The owned view (View_Mode 0) or the all view, the slot pictures, then the layout at once.</summary>
    public void ItemPanel_reload()
    {
        Items_version++;
        bool owned = View_Mode == 0;
        bool any = false;
        // One flag per degree heading, set when a shown kind has that degree. The minimum length
        // of 1 only covers an empty Degree_bars.
        Span<bool> degree = stackalloc bool[Math.Max(Degree_bars.Length, 1)];
        for (int k = 0; k < Turret_list.Length; k++)
        {
            // Decided per kind, not per star: one owned copy of any star brings up the kind's
            // whole row in the owned view.
            bool show = !owned || is_TurretItemExist(k);
            // Collected whatever the filter is, and used after the loop for the notice that
            // nothing is owned.
            any |= is_TurretItemExist(k);
            for (int s = 0; s < Turret_inform.Stars; s++)
            {
                // Items lie kind by kind with the star running fastest, four to a kind: kind 2,
                // star 1 is item 9. Load_Data reads the saved counts in the same order.
                int i = k * 4 + s;
                if (i >= Turret_items.Length) continue;
                // Hidden items keep their old contents; this is harmless because the pass that
                // shows them again reloads them first.
                if (show) Turret_items[i].Reload(k, s);
                Turret_items[i].SceneObject.SetActive(show);
            }
            if (k < Item_bars.Length) Item_bars[k].Show(show);
            int d = Turret_inform.Degree(k);
            if (show && d < degree.Length) degree[d] = true;
        }
        // The all view shows every heading, even one whose degree no kind has.
        for (int d = 0; d < Degree_bars.Length; d++) Degree_bars[d].Show(!owned || degree[d]);
        for (int i = 0; i < Turret_Selected_Slots.Length; i++)
        {
            // A picture without a slot behind it gets a fresh Item_inform, the same value an
            // unequipped slot holds.
            var item = i < Selected_item.Length ? Selected_item[i] : new Item_inform();
            Turret_Selected_Slots[i].Reload(item.Turret_num, item.Star_num, item.Item_Lv + item.Inforce_Lv);
        }
        DontHave_Turret_obj.Show(owned && !any);
        for (int i = 0; i < View_Btns.Length; i++) View_Btns[i]?.Reload(i == (owned ? 0 : 1));
        layout?.MarkLayoutDirty();
    }

    /// <summary>
    /// Any value other than 0 selects the all view and lights the second filter button.
    /// </summary>
    public void ItemPanel_Mode_Change(int num)
    {
        View_Mode = num;
        ItemPanel_reload();
    }

    // ---- kind popup ----

    /// <summary>Shows a kind and star at levels 0 in the kind popup, with its star browser and fusion view.</summary>
    public void ItemInform_Panel_reload(int TurretNum, int StarNum, bool SFX)
    {
        // An unknown kind or star returns before See_item is replaced, leaving the popup as it
        // was.
        if (!Is_kind(TurretNum) || !Is_star(StarNum)) return;
        // A new item rather than an equipped one, so the figures below are those of the kind and
        // star without upgrades.
        var see = new Item_inform(TurretNum, StarNum);
        See_item = see;
        var k = Turret_list[TurretNum];
        Set(TurretName_txt, Translate("탱크/" + k.Name));
        Set(Power_txt, Turret_Look.Gold_icon + Gamemanager.BigValue_change(Power_return(see)));
        Set(Damage_txt, Gamemanager.BigValue_change(Damage_return(see)));
        Set(CoolTime_txt, Turret_Look.One_decimal(AttackCool_return(see)) + "s");
        Set(BoomRange_txt, Turret_Look.One_decimal(BoomRange_return(see)) + "m");
        Set(ShootCount_txt, Turret_Look.Int(ShootCount_return(see)));
        if (Turret_img is not null) Turret_img.Sprite = Sprite_return(TurretNum, StarNum);
        if (Degree_img is not null) Degree_img.Sprite = DegreeSprite_return(TurretNum);
        Turret_Look.Show_star(Star_objs, StarNum);

        int count = TurretGasu_return(TurretNum, StarNum);
        Set(TurretGasu_txt, Turret_Look.Int(count));
        // Tests copies only, not free slots: with every slot filled the button stays active and
        // Item_Select answers with the alert.
        if (Select_Btn is not null) Select_Btn.Interactable = count > 0;
        Panel_menu?.Menu_reload(0);
        // Reads See_item, so it must come after the assignment above.
        MoveBtn_reload();

        // The top star has no higher star to fuse into, so StarNum + 1 is never requested and the
        // demos are left untouched.
        if (StarNum == Turret_inform.Stars - 1)
        {
            FusionAble_obj.Show(false);
            FusionDis_obj.Show(true);
        }
        else
        {
            // The flag marks copies still lacking: with 3 owned, demos 0 to 2 get false and the
            // rest true.
            for (int d = 0; d < Fusion_Demos_1.Length; d++) Fusion_Demos_1[d].Reload(TurretNum, StarNum, d >= count);
            Fusion_Demo_2?.Reload(TurretNum, StarNum + 1, count < Fusion_cost);
            // The bar is either full or empty, never partly filled; it becomes full when count
            // reaches Fusion_cost.
            if (Fusion_Fill is not null) Fusion_Fill.FillAmount = count / Fusion_cost >= 1 ? 1f : 0f;
            FusionAble_obj.Show(true);
            FusionDis_obj.Show(false);
        }
        Set(FusionGasu_txt, Turret_Look.Int(count) + " / 5");
        if (Fusion_Btn is not null) Fusion_Btn.Interactable = count >= Fusion_cost;

        ItemInform_panel_obj.Show(true);
        if (SFX) Play(SFX_type.Pop);
    }

    /// <summary>Refreshes the kind popup for an item without the opening sound (after a fusion).</summary>
    public void ItemInform_Panel_reload(Item_inform item)
    {
        // Only kind and star are taken over; the item's levels are dropped, and See_item becomes a
        // new object.
        if (item is not null) ItemInform_Panel_reload(item.Turret_num, item.Star_num, false);
    }

    public void Panel_Move_Right()
    {
        // Stops at the last star without wrapping round or moving to the next kind.
        if (See_item is null || See_item.Star_num >= Turret_inform.Stars - 1) return;
        ItemInform_Panel_reload(See_item.Turret_num, See_item.Star_num + 1, true);
        MoveBtn_reload();
    }

    public void Panel_Move_Left()
    {
        if (See_item is null || See_item.Star_num < 1) return;
        ItemInform_Panel_reload(See_item.Turret_num, See_item.Star_num - 1, true);
        MoveBtn_reload();
    }

    /// <summary>The left arrow from star 1 on, the right arrow below star 3.</summary>
    public void MoveBtn_reload()
    {
        // With nothing viewed the star reads as 0, which hides the left arrow.
        int star = See_item?.Star_num ?? 0;
        LeftBtn_obj.Show(star >= 1);
        RightBtn_obj.Show(star < Turret_inform.Stars - 1);
    }

    // ---- slot popup ----

    /// <summary>Shows an equipped slot's item with its levels in the slot popup.</summary>
    public void S_ItemInform_Panel_reload(Item_inform item, int SlotNum)
    {
        if (item is null || !Is_kind(item.Turret_num) || !Is_star(item.Star_num)) return;
        // Keeps the passed item itself, levels included, unlike the kind popup. The slot number is
        // stored as well because two slots can hold the same kind and star.
        See_item = item;
        See_SlotNum = SlotNum;
        Set(S_TurretName_txt, Translate("탱크/" + Turret_list[item.Turret_num].Name));
        Set(S_Power_txt, Turret_Look.Gold_icon + Gamemanager.BigValue_change(Power_return(item)));
        // The level shown is gold and ruby levels together, with the ruby part repeated after the
        // plus: 30 gold and 5 ruby levels read "Lv.35" and "+ 5".
        Set(S_GoldLv_txt, "Lv." + Turret_Look.Int(item.Inforce_Lv + item.Item_Lv));
        Set(S_RubyLv_txt, "+ " + Turret_Look.Int(item.Inforce_Lv));
        Set(S_Damage_txt, Gamemanager.BigValue_change(Damage_return(item)));
        Set(S_CoolTime_txt, Turret_Look.One_decimal(AttackCool_return(item)) + "s");
        Set(S_BoomRange_txt, Turret_Look.One_decimal(BoomRange_return(item)) + "m");
        Set(S_ShootCount_txt, Turret_Look.Int(ShootCount_return(item)));
        if (S_Turret_img is not null) S_Turret_img.Sprite = Sprite_return(item);
        if (S_Degree_img is not null) S_Degree_img.Sprite = DegreeSprite_return(item);
        Turret_Look.Show_star(S_Star_objs, item.Star_num);
        S_ItemInform_panel_obj.Show(true);
        Play(SFX_type.Pop);
    }

    /// <summary>Unequips the slot shown in the slot popup and closes it.</summary>
    public void See_UnSelect()
    {
        // Refunds the spent gold and ruby, returns the copy and refreshes the bars and the
        // collection. It does nothing for an empty slot, but the popup closes either way.
        Item_UnSelect(See_SlotNum);
        S_ItemInform_panel_obj.Show(false);
    }

    // ---- main turret popup ----

    public void MainInform_Panel_reload()
    {
        // Both level resets end by calling this, so a refund also opens the popup, or refreshes
        // it, with the opening sound.
        Set(M_Power_txt, Turret_Look.Gold_icon + Gamemanager.BigValue_change(MainPower_return()));
        Set(M_GoldLv_txt, "Lv." + Turret_Look.Int(MainTurret_InforceLv + MainTurret_Lv));
        Set(M_RubyLv_txt, "+ " + Turret_Look.Int(MainTurret_InforceLv));
        Set(M_Damage_txt, Gamemanager.BigValue_change(MainTurret_Damage_return()));
        Set(M_BoomRange_txt, "2m");
        MainInform_panel_obj.Show(true);
        Play(SFX_type.Pop);
    }

    /// <summary>
    /// Skips a missing widget, but the caller has already built the text by then, so the figures
    /// are computed even without an interface.
    /// </summary>
    private static void Set(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }
}
