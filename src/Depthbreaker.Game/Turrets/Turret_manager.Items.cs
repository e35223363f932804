using System.Collections;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

// Owned copies, fusion and the levels of slot items (single and held purchases, refunds, rebirth).
public partial class Turret_manager
{
    /// <summary>Copies one fusion consumes.</summary>
    public const int Fusion_cost = 5;

    private RoutineHandle[] _slotHold = Array.Empty<RoutineHandle>();

    public bool Is_kind(int turretNum) => turretNum >= 0 && turretNum < Turret_list.Length;

    public static bool Is_star(int starNum) => starNum >= 0 && starNum < Turret_inform.Stars;

    private bool Is_slot(int slotNum) => slotNum >= 0 && slotNum < Selected_item.Length;

    // ---- copies ----

    /// <summary>Adds the copies of a draw and refreshes the collection. Records of unknown kinds or stars, or with no copies, are skipped.</summary>
    public void Item_Get(IReadOnlyList<TurretItem_inform> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (r is null || !Is_kind(r.ItemNum) || !Is_star(r.StarNum) || r.Count <= 0) continue;
            ref int g = ref Turret_list[r.ItemNum].Item_Gasu[r.StarNum];
            g = (int)Math.Min((long)g + r.Count, int.MaxValue);
        }
        ItemPanel_reload();
    }

    /// <summary>Fuses five copies of the viewed kind and star into one copy of the next star; once per press.</summary>
    public void Item_Fusion()
    {
        var item = See_item;
        if (item is null || !Is_kind(item.Turret_num) || !Is_star(item.Star_num)) return;
        int s = item.Star_num;
        if (s == Turret_inform.Stars - 1) return;
        var gasu = Turret_list[item.Turret_num].Item_Gasu;
        if (gasu[s] < Fusion_cost) return;
        gasu[s] -= Fusion_cost;
        gasu[s + 1]++;
        ItemInform_Panel_reload(item);
        Panel_menu?.Menu_reload(1);
        ItemPanel_reload();
        Play(SFX_type.Fusion);
    }

    // ---- slot item levels ----

    /// <summary>Buys one level of a slot item in the current mode.</summary>
    public void Item_Upgrade(Item_inform item, int SlotNum)
    {
        if (item is null || item.Turret_num == -1) return;
        var r = Slot_buy_one(item);
        if (r == Buy.Cap) { Alert(Translate(Term_Cap)); return; }
        if (r == Buy.Poor) return;
        TurretBar_Value_reload();
        Push_slot(SlotNum);
        Wallet.Power_reload();
        Upgrade_SFX();
    }

    private Buy Slot_buy_one(Item_inform item)
    {
        if (item.Item_Lv + item.Inforce_Lv >= Level_cap) return Buy.Cap;
        var wallet = Wallet;
        if (upgrade_mode == Upgrade_Mode.Ruby)
        {
            var price = Price_at(item.Inforce_Lv);
            if (wallet.Ruby < price) return Buy.Poor;
            wallet.Lose_Ruby(price);
            item.Ruby_Price += price;
            item.Inforce_Lv++;
        }
        else
        {
            var price = Price_at(item.Item_Lv);
            if (wallet.Gold < price) return Buy.Poor;
            wallet.Lose_Gold(price);
            item.Gold_Price += price;
            item.Item_Lv++;
        }
        return Buy.Bought;
    }

    /// <summary>Pushes the stats of slot <paramref name="num"/> into its slot turret (when the vehicle has one and the slot is filled).</summary>
    private void Push_slot(int num)
    {
        if (!Is_slot(num) || num >= Turrets.Length) return;
        var item = Selected_item[num];
        if (item.Turret_num == -1 || !Is_kind(item.Turret_num)) return;
        TurretBalance_reload(Turrets[num], item);
        // Further vehicles (the content vehicle) carry the same equipped turrets.
        for (int c = 1; c < turret_car.Length; c++)
            if (num < turret_car[c].Turrets.Length) TurretBalance_reload(turret_car[c].Turrets[num], item);
    }

    /// <summary>Pushes the main turret's damage to the main turret of every vehicle.</summary>
    private void Main_reload()
    {
        var dmg = MainTurret_Damage_return();
        Main_Turret?.Balance_Reload(dmg);
        for (int c = 1; c < turret_car.Length; c++) turret_car[c].Main_Turret?.Balance_Reload(dmg);
    }

    /// <summary>Number of consecutive levels of slot <paramref name="num"/> the current currency pays for.</summary>
    public int Upgrade_lv_caculate(int num)
    {
        if (!Is_slot(num)) return 0;
        var item = Selected_item[num];
        int level = upgrade_mode == Upgrade_Mode.Ruby ? item.Inforce_Lv : item.Item_Lv;
        return Run_count(level, item.Item_Lv + item.Inforce_Lv, Currency);
    }

    // ---- held purchase of a slot ----

    public void Upgrade_Btn_Down(int num)
    {
        if (!Is_slot(num) || Selected_item[num].Turret_num == -1) return;
        if (_slotHold.Length != Selected_item.Length) Array.Resize(ref _slotHold, Selected_item.Length);
        var item = Selected_item[num];
        if (item.Upgrade_Btn_Press && _slotHold[num].IsRunning) return;
        item.Upgrade_Btn_Press = true;
        _slotHold[num].Stop();
        _slotHold[num] = StartRoutine(Slot_hold(num));
    }

    public void Upgrade_Btn_Up(int num)
    {
        if (Is_slot(num)) Selected_item[num].Upgrade_Btn_Press = false;
    }

    private IEnumerator Slot_hold(int num)
    {
        yield return Hold_wait;
        while (Is_slot(num))
        {
            var item = Selected_item[num];
            if (!item.Upgrade_Btn_Press) yield break;
            if (item.Turret_num == -1)
            {
                item.Upgrade_Btn_Press = false;
                yield break;
            }
            if (item.Upgrade_Btn_Press_cool > Cool_slack)
            {
                item.Upgrade_Btn_Press_cool -= Clock.DeltaTime;
                if (item.Upgrade_Btn_Press_cool > Cool_slack) { yield return null; continue; }
            }
            Upgrade_Many(num);
            Selected_item[num].Upgrade_Btn_Press_cool = Hold_interval;
            yield return null;
        }
    }

    /// <summary>
    /// One batch of a held slot purchase: the affordable run ÷ 50 levels (1 to 200). The bars, the stats, the
    /// power and the sound are refreshed once when the batch ends. Running out of money releases the hold.
    /// </summary>
    public void Upgrade_Many(int num)
    {
        if (!Is_slot(num)) return;
        var item = Selected_item[num];
        if (item.Turret_num == -1) return;
        int k = Hold_batch(Upgrade_lv_caculate(num));
        for (int i = 0; i < k; i++)
        {
            var r = Slot_buy_one(item);
            if (r == Buy.Cap) { Alert(Translate(Term_Cap)); break; }
            if (r == Buy.Poor) { item.Upgrade_Btn_Press = false; break; }
        }
        TurretBar_Value_reload();
        Push_slot(num);
        Wallet.Power_reload();
        Upgrade_SFX();
    }

    // ---- refunds of the slot shown in the slot popup ----

    /// <summary>Gives back every gold spent on the viewed slot's gold levels (without gold bonuses) and sets that level to 0.</summary>
    public void SeeGoldLv_Reset()
    {
        if (!Is_slot(See_SlotNum)) return;
        var item = Selected_item[See_SlotNum];
        if (item.Turret_num == -1) return;
        var refund = item.Gold_Price;
        item.Item_Lv = 0;
        item.Gold_Price = BigValue.Zero;
        Wallet.Get_PureGold(refund);
        Alert(Format(Term_GoldRefund, Gamemanager.BigValue_change(refund)));
        After_slot_refund(item);
    }

    /// <summary>Gives back every ruby spent on the viewed slot's ruby levels and sets that level to 0.</summary>
    public void SeeRubyLv_Reset()
    {
        if (!Is_slot(See_SlotNum)) return;
        var item = Selected_item[See_SlotNum];
        if (item.Turret_num == -1) return;
        var refund = item.Ruby_Price;
        item.Inforce_Lv = 0;
        item.Ruby_Price = BigValue.Zero;
        Wallet.Get_PureRuby(refund);
        Alert(Format(Term_RubyRefund, Gamemanager.BigValue_change(refund)));
        After_slot_refund(item);
    }

    private void After_slot_refund(Item_inform item)
    {
        Push_slot(See_SlotNum);
        Wallet.Power_reload();
        TurretBar_Value_reload();
        S_ItemInform_Panel_reload(item, See_SlotNum);
    }

    // ---- rebirth ----

    /// <summary>Gold levels and gold spent of the main turret and of every slot item back to 0; ruby levels, copies and slots stay. Nothing is refunded.</summary>
    public void Rebirth_reset()
    {
        for (int i = 0; i < Selected_item.Length; i++)
        {
            Selected_item[i].Item_Lv = 0;
            Selected_item[i].Gold_Price = BigValue.Zero;
        }
        MainTurret_Lv = 0;
        MainGold_Price = BigValue.Zero;
        TurretBar_Value_reload();
        Turret_Bar_reload();
        for (int i = 0; i < Selected_item.Length; i++) Push_slot(i);
        Main_reload();
        Wallet.Power_reload();
    }
}
