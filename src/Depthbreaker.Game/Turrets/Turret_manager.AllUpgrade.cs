using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Turrets;

// The all-upgrade: one level for every participant the money pays for, cheapest first.
public partial class Turret_manager
{
    /// <summary>Scratch list of the participants' levels used by <see cref="is_PhraseAble"/>.</summary>
    public List<int>? UpgradCaculate_Lv;

    private readonly List<int> _allOrder = new();
    // The tap's own order: a purchase in the pass redraws the label, which sorts _allOrder again.
    private readonly List<int> _tapOrder = new();
    private int[] _allLevels = Array.Empty<int>();

    /// <summary>Index of the main turret among the participants (the slots come first).</summary>
    public int Main_index => Selected_item.Length;

    private int Mode_level(Item_inform item) => upgrade_mode == Upgrade_Mode.Ruby ? item.Inforce_Lv : item.Item_Lv;

    private int Main_mode_level => upgrade_mode == Upgrade_Mode.Ruby ? MainTurret_InforceLv : MainTurret_Lv;

    /// <summary>
    /// Participants of one pass ordered by their current-mode level, ascending and stable: every slot in slot
    /// order (empty ones included), then the main turret at index <see cref="Main_index"/>. The list is reused.
    /// </summary>
    public List<int> AllUpgrade_Lv_Sort() => Sort_into(_allOrder);

    private List<int> Sort_into(List<int> order)
    {
        int n = Selected_item.Length + 1;
        if (_allLevels.Length < n) _allLevels = new int[n];
        order.Clear();
        for (int i = 0; i < n; i++)
        {
            int level = i < Selected_item.Length ? Mode_level(Selected_item[i]) : Main_mode_level;
            // Insertion after every equal level keeps the sort stable.
            int at = order.Count;
            while (at > 0 && _allLevels[order[at - 1]] > level) at--;
            _allLevels[i] = level;
            order.Insert(at, i);
        }
        return order;
    }

    /// <summary>True when the cheapest next level among the filled slots and the main turret is affordable.</summary>
    public bool is_PhraseAble()
    {
        var levels = UpgradCaculate_Lv ??= new List<int>(Selected_item.Length + 1);
        levels.Clear();
        for (int i = 0; i < Selected_item.Length; i++)
            if (Selected_item[i].Turret_num != -1) levels.Add(Mode_level(Selected_item[i]));
        levels.Add(Main_mode_level);
        int m = levels[0];
        for (int i = 1; i < levels.Count; i++) if (levels[i] < m) m = levels[i];
        return Currency >= Price_at(m);
    }

    /// <summary>One tap: a level for each participant in <see cref="AllUpgrade_Lv_Sort"/> order that the money still pays for; a slot at the cap ends the pass with the cap alert.</summary>
    public void AllUpgrade()
    {
        var order = Sort_into(_tapOrder);
        for (int o = 0; o < order.Count; o++)
        {
            int i = order[o];
            if (i == Main_index)
            {
                MainTurret_Upgrade();
                continue;
            }
            var item = Selected_item[i];
            if (item.Turret_num == -1) continue;
            var r = Slot_buy_one(item);
            if (r == Buy.Cap)
            {
                Alert(Translate(Term_Cap));
                break;
            }
            if (r == Buy.Bought) Push_slot(i);
        }
        TurretBar_Value_reload();
        Wallet.Power_reload();
        Upgrade_SFX();
    }

    /// <summary>Holds every filled slot's purchase button and the main turret's at once.</summary>
    public void AllUpgrade_Btn_Down()
    {
        for (int i = 0; i < Selected_item.Length; i++)
            if (Selected_item[i].Turret_num != -1) Upgrade_Btn_Down(i);
        MainUpgrade_Btn_Down();
    }

    public void AllUpgrade_Btn_Up()
    {
        for (int i = 0; i < Selected_item.Length; i++) Upgrade_Btn_Up(i);
        MainUpgrade_Btn_Press = false;
    }

    /// <summary>Cost of one tap: the greedy sum of next prices, cheapest first, of every participant the money left still pays for.</summary>
    public BigValue AllUpgrade_Price_return()
    {
        var order = AllUpgrade_Lv_Sort();
        var currency = Currency;
        BigValue sum = BigValue.Zero;
        for (int o = 0; o < order.Count; o++)
        {
            int i = order[o];
            int level, combined;
            if (i == Main_index)
            {
                level = Main_mode_level;
                combined = MainTurret_Lv + MainTurret_InforceLv;
            }
            else
            {
                var item = Selected_item[i];
                if (item.Turret_num == -1) continue;
                level = Mode_level(item);
                combined = item.Item_Lv + item.Inforce_Lv;
            }
            if (combined >= Power_balance.Length) continue;
            var price = Price_at(level);
            if (currency >= price + sum) sum += price;
        }
        return sum;
    }
}
