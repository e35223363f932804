using Depthbreaker.Engine;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

// Refreshes of the turret screen: bars, collection, information popups.
public partial class Turret_manager
{
    /// <summary>Collection filter: 0 = owned kinds only, otherwise all kinds.</summary>
    public int View_Mode;

    public SceneObject? ItemInform_panel_obj, S_ItemInform_panel_obj, MainInform_panel_obj;
    public Menu? Panel_menu;

    /// <summary>Bumped by every bar value refresh (the screen redraws its labels on a change).</summary>
    public int Bars_version { get; private set; }

    /// <summary>Bumped by every collection refresh.</summary>
    public int Items_version { get; private set; }

    public void Turret_Bar_reload()
    {
        Slots_version_bump();
    }

    public void TurretBar_Value_reload()
    {
        Bars_version++;
    }

    public void ItemPanel_reload()
    {
        Items_version++;
    }

    public void ItemPanel_Mode_Change(int num)
    {
        View_Mode = num;
        ItemPanel_reload();
    }

    public void ItemInform_Panel_reload(int TurretNum, int StarNum, bool SFX)
    {
        if (!Is_kind(TurretNum) || !Is_star(StarNum)) return;
        See_item = new Item_inform(TurretNum, StarNum);
        ItemInform_panel_obj?.SetActive(true);
        if (SFX) Play(SFX_type.Pop);
    }

    public void ItemInform_Panel_reload(Item_inform item) => ItemInform_Panel_reload(item.Turret_num, item.Star_num, false);

    public void S_ItemInform_Panel_reload(Item_inform item, int SlotNum)
    {
        if (item is null || item.Turret_num == -1) return;
        See_item = item;
        See_SlotNum = SlotNum;
        S_ItemInform_panel_obj?.SetActive(true);
        Play(SFX_type.Pop);
    }

    public void MainInform_Panel_reload()
    {
        MainInform_panel_obj?.SetActive(true);
        Play(SFX_type.Pop);
    }

    private void Slots_version_bump() => Items_version++;
}
