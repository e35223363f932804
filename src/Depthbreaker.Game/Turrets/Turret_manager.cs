using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Turrets;

/// <summary>
/// The turret catalogue, the two level tables, the slot items and the main turret's levels; turns them
/// into the combat values of the slot turrets and into the power figure.
/// </summary>
public partial class Turret_manager : Component, IVehicle_loadout, IPower_source
{
    public const int Level_table_length = 20001;

    public Turret_inform[] Turret_list = Array.Empty<Turret_inform>();
    public BigValue[] Power_balance = Array.Empty<BigValue>();
    public BigValue[] Price_Balance = Array.Empty<BigValue>();

    /// <summary>Export address of the balance sheet (relative to the sheet server).</summary>
    public string URL = "";

    public Item_inform[] Selected_item = Array.Empty<Item_inform>();
    public Turret[] Turrets = Array.Empty<Turret>();
    public Turret_Car[] turret_car = Array.Empty<Turret_Car>();
    public Turret_Main? Main_Turret;

    public int MainTurret_Lv;
    public int MainTurret_InforceLv;
    public BigValue MainGold_Price;
    public BigValue MainRuby_Price;
    public Upgrade_Mode upgrade_mode = Upgrade_Mode.Gold;
    public bool MainUpgrade_Btn_Press;
    public float MainUpgrade_Btn_Press_cool;
    public bool Upgrade_FX;

    public Gamemanager? gamemanager;
    public IRelic_stats? relic_m;

    /// <summary>The item shown in the information panel, and the slot it was opened from (−1: the collection).</summary>
    public Item_inform? See_item;
    public int See_SlotNum = -1;

    /// <summary>Picture keys: one per kind and star (kind × 4 + star), and one badge per degree.</summary>
    public string[] Turret_sprites = Array.Empty<string>();
    public string[] Degree_sprites = Array.Empty<string>();

    /// <summary>Bumped on every change of slots or levels, so panels redraw only on a change.</summary>
    public int Slots_version { get; private set; }

    public static Turret_manager instance => Scene.Current.Instance<Turret_manager>()
        ?? throw new InvalidOperationException("No Turret_manager in the current scene.");

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<IVehicle_loadout>(this);
        Scene.Publish<IPower_source>(this);
    }

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        relic_m ??= Scene.Instance<IRelic_stats>();
        FirstReload();
    }

    /// <summary>Pushes all stats to the vehicle and refreshes the turret panels.</summary>
    public void FirstReload()
    {
        Turret_reload();
        ItemPanel_reload(); Turret_Bar_reload(); TurretBar_Value_reload();
        Slots_version++;
    }

    /// <summary>Sets up the catalogue from content and fills the level tables.</summary>
    public void Load_catalogue(Turret_catalogue data)
    {
        var list = new Turret_inform[data.kinds.Length];
        for (int k = 0; k < list.Length; k++)
        {
            var d = data.kinds[k];
            var t = new Turret_inform
            {
                Name = d.Name,
                type = d.type,
                Clip = new AudioClip(d.Clip, 0.3f),
                Boom_Range = d.Boom_Range,
            };
            for (int s = 0; s < Turret_inform.Stars; s++)
            {
                t.Damage[s] = new BigValue(d.Damage[s]);
                t.Attack_Cool[s] = d.Attack_Cool[s];
                t.ShootDelay[s] = d.ShootDelay[s];
                t.ShootCount[s] = d.ShootCount[s];
            }
            list[k] = t;
        }
        Turret_list = list;
        URL = data.URL;
        Turret_sprites = new string[list.Length * Turret_inform.Stars];
        for (int i = 0; i < Turret_sprites.Length; i++) Turret_sprites[i] = "turret/" + (i / 4) + "/" + (i % 4);
        Degree_sprites = new[] { "badge/0", "badge/1", "badge/2", "badge/3" };
        if (Power_balance.Length != Level_table_length) Balance_reload();
    }

    /// <summary>Sets a new game's slots, owned copies and main turret levels.</summary>
    public void Load_new_game(New_game data)
    {
        var items = new Item_inform[data.Selected_item.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var s = data.Selected_item[i];
            items[i] = new Item_inform(s.Turret_num, s.Star_num) { Item_Lv = s.Item_Lv, Inforce_Lv = s.Inforce_Lv };
        }
        Selected_item = items;
        for (int i = 0; i < data.Item_Gasu.Length && i / 4 < Turret_list.Length; i++)
            Turret_list[i / 4].Item_Gasu[i % 4] = data.Item_Gasu[i];
        MainTurret_Lv = data.MainTurret_Lv;
        MainTurret_InforceLv = data.MainTurret_InforceLv;
        Slots_version++;
    }

    // ---- level tables ----

    /// <summary>
    /// Fills both level tables: power (previous + 0.1) × 1.01 to 5 significant digits from 1;
    /// price previous × 1.05, fraction dropped, to 3 significant digits from 500.
    /// </summary>
    public void Balance_reload()
    {
        // The tables always come out the same: a reload refills them where they are.
        var power = Power_balance.Length == Level_table_length ? Power_balance : new BigValue[Level_table_length];
        var price = Price_Balance.Length == Level_table_length ? Price_Balance : new BigValue[Level_table_length];
        BigValue add = BigValue.FromDigits(1, -1);
        BigValue powerFactor = BigValue.FromDigits(101, -2);
        BigValue priceFactor = BigValue.FromDigits(105, -2);
        power[0] = 1;
        price[0] = 500;
        // Every entry has at most five digits, so the rules run on 64-bit digits; a step whose digits would
        // leave that range hands the rest of its table to the same rule on BigValues.
        long digits = 1;
        int exponent = 0;
        int e = 1;
        for (; e < Level_table_length && Power_step(ref digits, ref exponent); e++) power[e] = BigValue.FromDigits(digits, exponent);
        for (; e < Level_table_length; e++) power[e] = Next_power(power[e - 1], add, powerFactor);
        digits = 500;
        exponent = 0;
        e = 1;
        for (; e < Level_table_length && Price_step(ref digits, ref exponent); e++) price[e] = BigValue.FromDigits(digits, exponent);
        for (; e < Level_table_length; e++) price[e] = (price[e - 1] * priceFactor).DiscardDecimal().ToPrecision(3);
        Power_balance = power;
        Price_Balance = price;
    }

    private static readonly long[] Pow10 = { 1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000, 10_000_000_000, 100_000_000_000, 1_000_000_000_000 };

    /// <summary><see cref="Next_power"/> on digits × 10^exponent; false (nothing changed) where the digits could leave 64 bits.</summary>
    private static bool Power_step(ref long digits, ref int exponent)
    {
        long d = digits;
        int e = exponent;
        if (d <= 0 || d >= 100_000) return false;
        long s;
        int se;
        if (e >= 2 && d * 101 >= 10_000)
        {
            s = d * 101;
            se = e - 2;
        }
        else
        {
            // (d × 10^e + 1 × 10^-1) on the lower exponent, then × 101 × 10^-2.
            long sum;
            int sumE;
            if (e >= -1)
            {
                if (e + 1 >= Pow10.Length) return false;
                sum = d * Pow10[e + 1] + 1;
                sumE = -1;
            }
            else
            {
                if (-1 - e >= Pow10.Length) return false;
                sum = d + Pow10[-1 - e];
                sumE = e;
            }
            s = sum * 101;
            se = sumE - 2;
        }
        Store_cut(s, se, 100_000, ref digits, ref exponent);
        return true;
    }

    // Stores s × 10^se cut toward zero below limit, a power of ten (the digit budget).
    private static void Store_cut(long s, int se, long limit, ref long digits, ref int exponent)
    {
        while (s >= limit)
        {
            s /= 10;
            se++;
        }
        digits = s;
        exponent = se;
    }

    /// <summary>(price × 1.05) with the fraction dropped, to 3 digits, on digits × 10^exponent; false (nothing changed) off the 64-bit range.</summary>
    private static bool Price_step(ref long digits, ref int exponent)
    {
        long d = digits;
        if (d <= 0 || d >= 1_000 || exponent < int.MinValue + 2) return false;
        long s = d * 105;
        int se = exponent - 2;
        if (se < 0)
        {
            // A fraction of as many digits as the product or more leaves zero, which the BigValue rule takes.
            if (-se >= 7 || s < Pow10[-se]) return false;
            s /= Pow10[-se];
            se = 0;
        }
        Store_cut(s, se, 1_000, ref digits, ref exponent);
        return true;
    }

    /// <summary>
    /// ((p + 0.1) × 1.01) to 5 significant digits. Once p is d × 10^E with E ≥ 2 and d × 101 has at least five
    /// digits, the 0.101 the added tenth contributes lies below the cut and cannot carry into it, so the result
    /// is (p × 1.01) to 5 digits: the same digits and exponent, without the exact sum of 40 to 90 digits.
    /// </summary>
    /// <remarks><paramref name="add"/> is 0.1 and <paramref name="factor"/> 1.01.</remarks>
    private static BigValue Next_power(BigValue p, BigValue add, BigValue factor)
    {
        if (p.Exponent >= 2 && p.Sign > 0)
        {
            BigValue scaled = p * factor;
            if (scaled.Precision >= 5) return scaled.ToPrecision(5);
        }
        return ((p + add) * factor).ToPrecision(5);
    }

    // ---- stats ----

    private int Level_index(int level) => Math.Clamp(level, 0, Power_balance.Length - 1);

    public BigValue Damage_return(Item_inform item)
        => Power_balance[Level_index(item.Item_Lv + item.Inforce_Lv)] * Turret_list[item.Turret_num].Damage[item.Star_num];

    public float AttackCool_return(Item_inform item) => Turret_list[item.Turret_num].Attack_Cool[item.Star_num];

    public float BoomRange_return(Item_inform item) => Turret_list[item.Turret_num].Boom_Range;

    public int ShootCount_return(Item_inform item) => Turret_list[item.Turret_num].ShootCount[item.Star_num];

    public float ShootDelay_return(Item_inform item) => Turret_list[item.Turret_num].ShootDelay[item.Star_num];

    public BigValue MainTurret_Damage_return() => Power_balance[Level_index(MainTurret_Lv + MainTurret_InforceLv)] * 100;

    /// <summary>(V × CriDmg × CriPer ÷ 100 + V × (100 − CriPer)) ÷ 100, left to right.</summary>
    private BigValue Cri_weight(BigValue v)
    {
        int criDmg = relic_m?.All_CriDmg ?? 125;
        int criPer = relic_m?.All_CriPer ?? 0;
        return (v * criDmg * criPer / 100 + v * (100 - criPer)) / 100;
    }

    public BigValue Power_return(Item_inform item)
    {
        BigValue range = BoomRange_return(item);
        BigValue x = Damage_return(item) / (BigValue)AttackCool_return(item) * range * range * ShootCount_return(item);
        return Cri_weight(x);
    }

    public BigValue MainPower_return() => Cri_weight(MainTurret_Damage_return());

    public BigValue All_Power_return()
    {
        BigValue sum = BigValue.Zero;
        sum += MainPower_return();
        for (int i = 0; i < Selected_item.Length; i++)
            if (Selected_item[i].Turret_num != -1) sum += Power_return(Selected_item[i]);
        return sum;
    }

    // ---- slots ----

    /// <summary>Number of filled slots.</summary>
    public int ActiveTurret_Count()
    {
        int n = 0;
        for (int i = 0; i < Selected_item.Length; i++) if (Selected_item[i].Turret_num != -1) n++;
        return n;
    }

    /// <summary>Index of the first empty slot, 0 when none is empty.</summary>
    public int EmptySlot_Min()
    {
        for (int i = 0; i < Selected_item.Length; i++) if (Selected_item[i].Turret_num == -1) return i;
        return 0;
    }

    /// <summary>Reloads every vehicle's turrets from the slots (the mine's vehicle first).</summary>
    public void Turret_reload()
    {
        for (int c = 0; c < turret_car.Length; c++) turret_car[c].Balance_Reload();
        Slots_version++;
    }

    /// <summary>Pushes one slot item's stats into one slot turret.</summary>
    int IVehicle_loadout.Slot_count => Selected_item.Length;

    bool IVehicle_loadout.Slot_empty(int slot) => Selected_item[slot].Turret_num == -1;

    void IVehicle_loadout.Equip(int slot, Turret turret) => TurretBalance_reload(turret, Selected_item[slot]);

    BigValue IVehicle_loadout.Main_damage() => MainTurret_Damage_return();

    public void TurretBalance_reload(Turret turret, Item_inform item)
    {
        var k = Turret_list[item.Turret_num];
        turret.Balance_Reload(item.Turret_num, item.Star_num, Damage_return(item), AttackCool_return(item), BoomRange_return(item),
            ShootCount_return(item), ShootDelay_return(item), k.type, k.Clip);
    }

    // ---- pictures and names ----

    public string Sprite_return(int TurretNum, int StarNum) => Turret_sprites[TurretNum * 4 + StarNum];

    public string Sprite_return(Item_inform item) => Sprite_return(item.Turret_num, item.Star_num);

    public string DegreeSprite_return(int TurretNum) => Degree_sprites[TurretNum / 3];

    public string DegreeSprite_return(Item_inform item) => DegreeSprite_return(item.Turret_num);

    /// <summary>The kind's shown name, Translate("탱크/" + Name).</summary>
    public string Name_return(Item_inform item) => Scene.Localization.Translate("탱크/" + Turret_list[item.Turret_num].Name);

    // ---- owned copies ----

    public int TurretGasu_return(int TurretNum, int StarNum) => Turret_list[TurretNum].Item_Gasu[StarNum];

    public int TurretGasu_return(Item_inform item) => TurretGasu_return(item.Turret_num, item.Star_num);

    public void Item_Get(int TurretNum, int StarNum)
    {
        if (!Is_kind(TurretNum) || !Is_star(StarNum)) return; // a bad draw result adds nothing
        Turret_list[TurretNum].Item_Gasu[StarNum]++;
        Slots_version++;
    }

    public bool is_TurretItemExist(int turret)
    {
        var g = Turret_list[turret].Item_Gasu;
        for (int s = 0; s < g.Length; s++) if (g[s] >= 1) return true;
        return false;
    }

    /// <summary>The owned counts as one flat array, kind-major and star-minor.</summary>
    public int[] TurretGasu_Save_return()
    {
        var a = new int[Turret_list.Length * Turret_inform.Stars];
        for (int i = 0; i < a.Length; i++) a[i] = Turret_list[i / 4].Item_Gasu[i % 4];
        return a;
    }

    /// <summary>One turret kind of the catalogue.</summary>
    public sealed class Turret_inform
    {
        public const int Stars = 4;

        public string Name = "";
        public Turret_type type;
        public BigValue[] Damage = new BigValue[Stars];
        public float[] Attack_Cool = new float[Stars];
        public float[] ShootDelay = new float[Stars];
        public float Boom_Range;
        public int[] ShootCount = new int[Stars];
        public AudioClip? Clip;
        public int[] Item_Gasu = new int[Stars];

        /// <summary>Degree of kind <paramref name="kind"/>: 0 for kinds 0-2 up to 3 for kinds 9-11.</summary>
        public static int Degree(int kind) => kind / 3;
    }

    /// <summary>A slot item: kind (−1 = empty slot), star, gold and ruby levels and what was spent on them.</summary>
    public sealed class Item_inform
    {
        public int Turret_num = -1;
        public int Star_num;
        public int Item_Lv;
        public int Inforce_Lv;
        public BigValue Gold_Price;
        public BigValue Ruby_Price;
        public bool Upgrade_Btn_Press;
        public float Upgrade_Btn_Press_cool;

        public Item_inform() { }

        public Item_inform(int turretNum, int starNum)
        {
            Turret_num = turretNum;
            Star_num = starNum;
        }

        /// <summary>A copy of the stored fields (the hold state stays behind).</summary>
        public Item_inform Stored_copy() => new(Turret_num, Star_num)
        {
            Item_Lv = Item_Lv, Inforce_Lv = Inforce_Lv, Gold_Price = Gold_Price, Ruby_Price = Ruby_Price,
        };
    }
}
