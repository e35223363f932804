using Depthbreaker.Engine;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Relics;

/// <summary>
/// The relic table: owned star levels and copies toward the next level, the refund of copies beyond the
/// top level, and the eight totals in percent that the gold boost, the turrets, the rebirth and the power
/// figure read. Critical damage starts at 125 with no relic owned.
/// </summary>
public partial class Relic_manager : Component, IRelic_stats
{
    public const int Base_CriDmg = 125;
    public const string Term_Refund = "알람/유물뽑기 다이아 반환";
    public const string Term_Name = "유물이름/";

    /// <summary>One degree of the table: its label, its number and its relics in table order.</summary>
    public sealed class Relic_inform_list
    {
        public string Degree = "";
        public int DegreeNum;
        public List<Relic_inform> Relic_informs = new();
    }

    /// <summary>One relic: name key, star level (−1 not owned), bonus per level, copies toward the next level and its place.</summary>
    public sealed class Relic_inform
    {
        public string Name = "";
        public int Star_Lv = -1;
        public int Damage, AttackSpeed, Gold, Ruby, CriPer, CriDmg, MoveSpeed, SkillSpeed;
        public int Last_Gasu;
        public int Degree, Index, TotalNum;

        public bool Owned => Star_Lv >= 0;
    }

    public Relic_inform_list[] Relic_list = Array.Empty<Relic_inform_list>();
    /// <summary>Copies needed to reach star level i (entry 0: copies to own the relic).</summary>
    public int[] Upgrade_balance = { 1, 2, 3, 4, 5, 6, 8, 10 };
    /// <summary>Picture key of each relic, by <see cref="Relic_inform.TotalNum"/>.</summary>
    public string[] Relic_sprites = Array.Empty<string>();

    public int All_Damage;
    public int All_AttackSpeed;
    public int All_Gold;
    public int All_Ruby;
    public int All_CriDmg = Base_CriDmg;
    public int All_CriPer;
    public int All_MoveSpeed;
    public int All_SkillSpeed;

    /// <summary>Surplus copies of the last relic draw, paid back in dia when its result panel closes.</summary>
    public int Refund_Dia;
    /// <summary>Dia price per draw of the last relic draw.</summary>
    public int current_PhrasePrice;

    /// <summary>Export address of the relic sheet (relative to the sheet server).</summary>
    public string URL = "";

    public Turret_manager? turret_m;
    public Gamemanager? gamemanager;

    /// <summary>Bumped on every change of levels or copies, so views redraw only on a change.</summary>
    public int Relics_version { get; private set; }

    public static Relic_manager instance => Scene.Current.Instance<Relic_manager>()
        ?? throw new InvalidOperationException("No Relic_manager in the current scene.");

    int IRelic_stats.All_Damage => All_Damage;
    int IRelic_stats.All_AttackSpeed => All_AttackSpeed;
    int IRelic_stats.All_Gold => All_Gold;
    int IRelic_stats.All_Ruby => All_Ruby;
    int IRelic_stats.All_CriDmg => All_CriDmg;
    int IRelic_stats.All_CriPer => All_CriPer;
    int IRelic_stats.All_MoveSpeed => All_MoveSpeed;
    int IRelic_stats.All_SkillSpeed => All_SkillSpeed;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<IRelic_stats>(this);
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Relics, Save_record, Load_record));
    }

    protected override void Start()
    {
        turret_m ??= Scene.Instance<Turret_manager>();
        gamemanager ??= Scene.Instance<Gamemanager>();
        Popup_register();
        Relic_item_reload();
        Value_reload();
    }

    /// <summary>Sets up the table from configured data; every relic starts unowned.</summary>
    public void Load_table(Relic_table table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var lists = new Relic_inform_list[Relic_table.Degrees];
        for (int d = 0; d < lists.Length; d++)
            lists[d] = new Relic_inform_list { Degree = d < table.Degrees_names.Length ? table.Degrees_names[d] : d.ToString(), DegreeNum = d };
        for (int i = 0; i < table.Relics.Length; i++)
        {
            var row = table.Relics[i];
            var list = lists[row.Degree].Relic_informs;
            list.Add(new Relic_inform
            {
                Name = row.Name, Damage = row.Damage, AttackSpeed = row.AttackSpeed, Gold = row.Gold, Ruby = row.Ruby,
                CriPer = row.CriPer, CriDmg = row.CriDmg, MoveSpeed = row.MoveSpeed, SkillSpeed = row.SkillSpeed,
                Degree = row.Degree, Index = list.Count, TotalNum = i,
            });
        }
        Relic_list = lists;
        Upgrade_balance = (int[])table.Upgrade_balance.Clone();
        URL = table.URL;
        Sprites_reload();
        Relics_version++;
    }

    private void Sprites_reload()
    {
        int total = 0;
        foreach (var g in Relic_list) total += g.Relic_informs.Count;
        var sprites = new string[total];
        foreach (var g in Relic_list)
            foreach (var r in g.Relic_informs)
                if (r.TotalNum >= 0 && r.TotalNum < total) sprites[r.TotalNum] = Sprite_of(r.Degree, r.Index);
        for (int i = 0; i < sprites.Length; i++) sprites[i] ??= Sprite_of(0, 0);
        Relic_sprites = sprites;
    }

    /// <summary>Picture key of the relic at <paramref name="index"/> of degree <paramref name="degree"/>.</summary>
    public static string Sprite_of(int degree, int index) => "relic/" + degree + "/" + index;

    /// <summary>Picture key of a relic.</summary>
    public string Sprite_return(Relic_inform r) =>
        r.TotalNum >= 0 && r.TotalNum < Relic_sprites.Length ? Relic_sprites[r.TotalNum] : Sprite_of(r.Degree, r.Index);

    /// <summary>Number of relics in the whole table.</summary>
    public int Relic_count
    {
        get
        {
            int n = 0;
            foreach (var g in Relic_list) n += g.Relic_informs.Count;
            return n;
        }
    }

    /// <summary>Number of relics of a degree (0 for a degree the table lacks).</summary>
    public int Degree_count(int degree) => degree >= 0 && degree < Relic_list.Length ? Relic_list[degree].Relic_informs.Count : 0;

    // ---- lookups ----

    /// <summary>The relic at (<paramref name="Degree"/>, <paramref name="num"/>), or null outside the table.</summary>
    public Relic_inform? relic_return(int Degree, int num)
    {
        if (Degree < 0 || Degree >= Relic_list.Length) return null;
        var list = Relic_list[Degree].Relic_informs;
        return num >= 0 && num < list.Count ? list[num] : null;
    }

    /// <summary>The relic a draw result names, or null outside the table.</summary>
    public Relic_inform? Draw_inform_return(Relic_draw_entry item) => item is null ? null : relic_return(item.DegreeNum, item.ItemNum);

    // ---- copies ----

    /// <summary>
    /// Adds the copies of one relic draw. A refund still waiting from an earlier draw is paid first, so no
    /// surplus is lost; then the new draw's refund starts from 0. <paramref name="PhrasePrice"/> is the dia price per draw.
    /// </summary>
    public void Relic_Get(IReadOnlyList<Relic_draw_entry> items, int PhrasePrice)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (Refund_Dia > 0) Relic_GetPanel_Close();
        Refund_Dia = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e is not null) Relic_Get(e.DegreeNum, e.ItemNum, e.Count);
        }
        current_PhrasePrice = Math.Max(0, PhrasePrice);
        Relic_item_reload();
        Value_reload();
    }

    /// <summary>
    /// Adds <paramref name="Gasu"/> copies to one relic: full levels are taken from its copies in turn; at the
    /// top level every further copy goes to <see cref="Refund_Dia"/>. Unknown relics and no copies are ignored.
    /// </summary>
    public void Relic_Get(int Degree, int num, int Gasu)
    {
        var r = relic_return(Degree, num);
        if (r is null || Gasu <= 0) return;
        r.Last_Gasu = Clamp_int((long)r.Last_Gasu + Gasu);
        int i = r.Star_Lv + 1;
        while (i < Upgrade_balance.Length && r.Last_Gasu >= Upgrade_balance[i])
        {
            r.Last_Gasu -= Upgrade_balance[i];
            r.Star_Lv = i;
            i++;
        }
        if (i >= Upgrade_balance.Length && r.Last_Gasu > 0)
        {
            Refund_Dia = Clamp_int((long)Refund_Dia + r.Last_Gasu);
            r.Last_Gasu = 0;
        }
        Relics_version++;
    }

    /// <summary>Pays the waiting refund: surplus copies × the price of one draw, with its alert. Nothing when none waits.</summary>
    public void Relic_GetPanel_Close()
    {
        if (Refund_Dia <= 0) return;
        int n = Clamp_int((long)Refund_Dia * current_PhrasePrice);
        Refund_Dia = 0;
        if (n <= 0) return;
        gamemanager ??= Scene.Instance<Gamemanager>();
        gamemanager?.Get_Dia(n);
        Alert(Format(Term_Refund, n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // ---- totals ----

    /// <summary>Recomputes the eight totals, the totals panel and the stats of every vehicle.</summary>
    public void Value_reload()
    {
        Damage_calculate();
        AttackSpeed_calculate();
        Gold_calculate();
        Ruby_calculate();
        CriDmg_calculate();
        CriPer_calculate();
        MoveSpeed_calculate();
        SkillSpeed_calculate();
        Totals_reload();
        turret_m ??= Scene.Instance<Turret_manager>();
        if (turret_m is not null)
            foreach (var car in turret_m.turret_car)
                car?.Balance_Reload();
    }

    /// <summary>Sum over owned relics of the selected bonus × (star level + 1), stored in <paramref name="statField"/>.</summary>
    public int CalculateStatistic(ref int statField, Func<Relic_inform, int> valueSelector)
    {
        long sum = 0;
        foreach (var g in Relic_list)
            foreach (var r in g.Relic_informs)
                if (r.Star_Lv >= 0) sum += (long)valueSelector(r) * (r.Star_Lv + 1);
        statField = Clamp_int(sum);
        return statField;
    }

    public void Damage_calculate() => CalculateStatistic(ref All_Damage, static r => r.Damage);
    public void AttackSpeed_calculate() => CalculateStatistic(ref All_AttackSpeed, static r => r.AttackSpeed);
    public void Gold_calculate() => CalculateStatistic(ref All_Gold, static r => r.Gold);
    public void Ruby_calculate() => CalculateStatistic(ref All_Ruby, static r => r.Ruby);
    public void CriPer_calculate() => CalculateStatistic(ref All_CriPer, static r => r.CriPer);
    public void MoveSpeed_calculate() => CalculateStatistic(ref All_MoveSpeed, static r => r.MoveSpeed);
    public void SkillSpeed_calculate() => CalculateStatistic(ref All_SkillSpeed, static r => r.SkillSpeed);

    public void CriDmg_calculate()
    {
        CalculateStatistic(ref All_CriDmg, static r => r.CriDmg);
        All_CriDmg = Clamp_int((long)All_CriDmg + Base_CriDmg);
    }

    private static int Clamp_int(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    // ---- save record ----

    private void Save_record(SaveData d)
    {
        var list = new List<SaveData.Relic_inform_list>(Relic_list.Length);
        foreach (var g in Relic_list)
        {
            var s = new SaveData.Relic_inform_list { Degree = g.Degree, DegreeNum = g.DegreeNum };
            foreach (var r in g.Relic_informs)
                s.Relic_informs.Add(new SaveData.Relic_inform
                {
                    Name = r.Name, Star_Lv = r.Star_Lv, Damage = r.Damage, AttackSpeed = r.AttackSpeed, Gold = r.Gold, Ruby = r.Ruby,
                    CriPer = r.CriPer, CriDmg = r.CriDmg, MoveSpeed = r.MoveSpeed, SkillSpeed = r.SkillSpeed,
                    Last_Gasu = r.Last_Gasu, Degree = r.Degree, Index = r.Index, TotalNum = r.TotalNum,
                });
            list.Add(s);
        }
        d.Relic_list = list;
    }

    private void Load_record(SaveData d) => Load_Data(d.Relic_list);

    /// <summary>
    /// Applies saved relic lists: each relic of the table takes the saved star level and copies at the same
    /// degree and position; everything else comes from the table. Entries beyond the table are ignored,
    /// relics the record lacks are unowned, and impossible values are brought into range.
    /// </summary>
    public void Load_Data(IReadOnlyList<SaveData.Relic_inform_list>? Relic_data)
    {
        int top = Upgrade_balance.Length - 1;
        for (int i = 0; i < Relic_list.Length; i++)
        {
            var saved = Relic_data is not null && i < Relic_data.Count ? Relic_data[i]?.Relic_informs : null;
            var list = Relic_list[i].Relic_informs;
            for (int j = 0; j < list.Count; j++)
            {
                var r = list[j];
                var s = saved is not null && j < saved.Count ? saved[j] : null;
                r.Star_Lv = s is null ? -1 : Math.Clamp(s.Star_Lv, -1, top);
                r.Last_Gasu = s is null ? 0 : Math.Max(0, s.Last_Gasu);
            }
        }
        Refund_Dia = 0;
        Relics_version++;
        Relic_item_reload();
        Value_reload();
    }
}

/// <summary>Copies of one relic handed out by a draw: degree, position in that degree's list and count.</summary>
public class Relic_draw_entry
{
    public int DegreeNum;
    public int ItemNum;
    public int Count;

    public Relic_draw_entry() { }

    public Relic_draw_entry(int degreeNum, int itemNum, int count)
    {
        DegreeNum = degreeNum;
        ItemNum = itemNum;
        Count = count;
    }
}
