using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

// Equipping, unequipping and swapping slots.
public partial class Turret_manager
{
    /// <summary>Number of slots of the vehicle.</summary>
    public int Slot_count => Selected_item.Length;

    /// <summary>Equips one copy of the viewed kind and star into the first empty slot; refused with an alert when every slot is filled.</summary>
    public void Item_Select()
    {
        var item = See_item;
        if (item is null || !Is_kind(item.Turret_num) || !Is_star(item.Star_num)) return;
        if (ActiveTurret_Count() >= Slot_count)
        {
            Play(SFX_type.Dont);
            Alert(Translate(Term_SlotsFull));
            return;
        }
        if (TurretGasu_return(item) <= 0) return;
        int slot = EmptySlot_Min();
        Item_Select(item, slot);
        ItemInform_panel_obj?.SetActive(false);
        ItemPanel_reload();
        Play(SFX_type.Select);
    }

    /// <summary>Equips one copy of the item's kind and star into an empty slot at levels 0; nothing happens without an owned copy or when the slot is taken.</summary>
    public void Item_Select(Item_inform item, int SlotNum)
    {
        if (item is null || !Is_kind(item.Turret_num) || !Is_star(item.Star_num) || !Is_slot(SlotNum)) return;
        if (TurretGasu_return(item) <= 0) return;
        if (Selected_item[SlotNum].Turret_num != -1) return; // a filled slot is never overwritten: its item would be lost
        Selected_item[SlotNum] = new Item_inform(item.Turret_num, item.Star_num);
        Turret_list[item.Turret_num].Item_Gasu[item.Star_num]--;
        Turret_Bar_reload();
        Turret_reload();
    }

    /// <summary>Unequips a slot: the copy goes back to the collection and every gold and ruby spent on it is refunded without bonuses.</summary>
    public void Item_UnSelect(int SlotNum)
    {
        if (!Is_slot(SlotNum)) return;
        var item = Selected_item[SlotNum];
        if (item.Turret_num == -1) return;
        var gold = item.Gold_Price;
        var ruby = item.Ruby_Price;
        Wallet.Get_PureGold(gold);
        Wallet.Get_PureRuby(ruby);
        Alert(Format(Term_UpgradeRefund, Gamemanager.BigValue_change(gold), Gamemanager.BigValue_change(ruby)));
        if (Is_kind(item.Turret_num) && Is_star(item.Star_num))
        {
            ref int g = ref Turret_list[item.Turret_num].Item_Gasu[item.Star_num];
            if (g < int.MaxValue) g++;
        }
        Selected_item[SlotNum] = new Item_inform();
        Turret_Bar_reload();
        Turret_reload();
        ItemPanel_reload();
        Play(SFX_type.UnSelect);
    }

    /// <summary>Swaps two slots (an empty one included, which moves an item); levels and spent amounts travel with the item.</summary>
    public void Slot_Change(int SlotNum_0, int SlotNum_1)
    {
        if (SlotNum_0 == SlotNum_1 || !Is_slot(SlotNum_0) || !Is_slot(SlotNum_1)) return;
        (Selected_item[SlotNum_0], Selected_item[SlotNum_1]) = (Selected_item[SlotNum_1], Selected_item[SlotNum_0]);
        Play(SFX_type.Button);
        Turret_Bar_reload();
        Turret_reload();
        ItemPanel_reload();
    }
}
