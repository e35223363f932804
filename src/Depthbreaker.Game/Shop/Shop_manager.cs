using System.Collections;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Shop;

/// <summary>
/// Sells turret and relic draws for dia: checks and takes the price, rolls the degrees and the results,
/// hands them to the turret or relic collection, asks for a throttled cloud save and plays the reveal.
/// </summary>
public partial class Shop_manager : Component
{
    /// <summary>Distinct relics one relic draw can hold (the relic result tiles).</summary>
    public const int Max_relic_entries = 35;
    public const string Term_NoDia = "알람/다이아 부족";

    /// <summary>Degree odds of one relic draw level.</summary>
    public sealed class Relic_DrawPercent
    {
        public float[] Relic_Percent { get; set; } = new float[4];
    }

    /// <summary>Degree odds of one turret draw level.</summary>
    public sealed class Turret_DrawPercent
    {
        public float[] Turret_Percent { get; set; } = new float[4];
    }

    /// <summary>Copies of one turret kind and star a draw hands out.</summary>
    public sealed class TurretItem_inform : Turrets.TurretItem_inform
    {
        public TurretItem_inform() { }

        public TurretItem_inform(int itemNum, int starNum, int count) : base(itemNum, starNum, count) { }
    }

    /// <summary>Copies of one relic a draw hands out.</summary>
    public sealed class RelicItem_inform : Relic_draw_entry
    {
        public RelicItem_inform() { }

        public RelicItem_inform(int degreeNum, int itemNum, int count) : base(degreeNum, itemNum, count) { }
    }

    public Gamemanager? gamemanager;
    public Relic_manager? relic_m;
    public Turret_manager? turret_m;
    public IServerSession? server;
    public UI_manager? ui_m;
    public SFX_manager? sfx_m;

    /// <summary>Price labels: normal ×1, ×5, ×25 then epic ×1, ×5, ×25 (turrets); the same with the relic counts.</summary>
    public Text?[] TurretPrice_txt = new Text?[6];
    public Text?[] RelicPrice_txt = new Text?[6];

    public Relic_DrawPercent[] Draw_Percent_list = Array.Empty<Relic_DrawPercent>();
    public Turret_DrawPercent[] DrawTurret_Percent_list = Array.Empty<Turret_DrawPercent>();
    public int Relic_Normal_Price, Relic_Epic_Price;
    public int Turret_Normal_Price, Turret_Epic_Price;
    /// <summary>Draws each button of a draw level passes.</summary>
    public int[] Turret_counts = { 1, 5, 25 };
    public int[] Relic_counts = { 1, 10, 100 };
    /// <summary>Largest turret draw (one result tile per draw).</summary>
    public int Turret_tile_count = 25;

    public DrawRelic_item[] DrawRelic_items = Array.Empty<DrawRelic_item>();
    public SceneObject? DrawPanel_obj, DrawExit_obj;
    public DrawTurret_item[] DrawTurret_items = Array.Empty<DrawTurret_item>();
    public SceneObject? DrawTurretPanel_obj, DrawTurretExit_obj;
    /// <summary>The odds and history sheets, registered as the shop panel's popups when the shop starts
    /// (the result panels close only through their button, which pays the relic refund).</summary>
    public SceneObject?[] Sheet_popups = Array.Empty<SceneObject?>();

    /// <summary>Game time of the last draw-triggered save, and the least time between two.</summary>
    public float lastCallTime = -5f;
    public float delay = 5f;
    /// <summary>A deferred save is waiting.</summary>
    public bool is_SaveCor;

    /// <summary>Bumped after every draw, so views redraw only on a change.</summary>
    public int Draws_version { get; private set; }

    public static Shop_manager instance => Scene.Current.Instance<Shop_manager>()
        ?? throw new InvalidOperationException("No Shop_manager in the current scene.");

    protected override void Awake()
    {
        Scene.Publish(this);
        History_register();
    }

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        relic_m ??= Scene.Instance<Relic_manager>();
        turret_m ??= Scene.Instance<Turret_manager>();
        server ??= Scene.Instance<IServerSession>();
        ui_m ??= Scene.Instance<UI_manager>();
        if (ui_m is not null && ui_m.UI_informs.Length > (int)UI_Type.Shop)
            foreach (var p in Sheet_popups)
                if (p is not null) ui_m.Popup_Add(UI_Type.Shop, p);
        Dia_Price_reload();
    }

    /// <summary>Takes the configured prices, counts and odds.</summary>
    public void Load_settings(Shop_settings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Relic_Normal_Price = s.Relic_Normal_Price; Relic_Epic_Price = s.Relic_Epic_Price;
        Turret_Normal_Price = s.Turret_Normal_Price; Turret_Epic_Price = s.Turret_Epic_Price;
        Turret_counts = (int[])s.Turret_counts.Clone();
        Relic_counts = (int[])s.Relic_counts.Clone();
        Draw_Percent_list = s.Draw_Percent_list.Select(p => new Relic_DrawPercent { Relic_Percent = (float[])p.Relic_Percent.Clone() }).ToArray();
        DrawTurret_Percent_list = s.DrawTurret_Percent_list.Select(p => new Turret_DrawPercent { Turret_Percent = (float[])p.Turret_Percent.Clone() }).ToArray();
        Turret_tile_count = s.Turret_tiles;
        History_limit = s.History_length;
    }

    // ---- the four shop buttons ----

    public void Normal_Relic_Draw(int Count) => Pay(Count, Relic_Normal_Price, 0, relic: true);
    public void Epic_Relic_Draw(int Count) => Pay(Count, Relic_Epic_Price, 1, relic: true);
    public void Normal_Turret_Draw(int Count) => Pay(Count, Turret_Normal_Price, 0, relic: false);
    public void Epic_Turret_Draw(int Count) => Pay(Count, Turret_Epic_Price, 1, relic: false);

    /// <summary>Price of one draw of a kind and level.</summary>
    public int Price_return(bool relic, int DrawLv) => relic
        ? (DrawLv == 1 ? Relic_Epic_Price : Relic_Normal_Price)
        : (DrawLv == 1 ? Turret_Epic_Price : Turret_Normal_Price);

    /// <summary>True when a draw of <paramref name="Count"/> can be delivered at all (a table to draw from, tiles to show it).</summary>
    public bool Can_draw(bool relic, int Count)
    {
        if (Count <= 0) return false;
        if (relic) return (relic_m ??= Scene.Instance<Relic_manager>()) is { Relic_count: > 0 };
        return Count <= Turret_tile_count && (turret_m ??= Scene.Instance<Turret_manager>()) is { Turret_list.Length: > 0 };
    }

    private void Pay(int Count, int price, int DrawLv, bool relic)
    {
        if (!Can_draw(relic, Count)) return;
        gamemanager ??= Scene.Instance<Gamemanager>();
        if (gamemanager is null) return;
        long total = (long)Count * price;
        if (gamemanager.Dia < total)
        {
            Play(SFX_type.Dont);
            Alert(Translate(Term_NoDia));
            return;
        }
        gamemanager.Lose_Dia((int)total);
        if (relic) Relic_Draw(DrawLv, Count);
        else Turret_Draw(DrawLv, Count);
    }

    // ---- rolls ----

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    private float Roll() => (Scene.Random.NextUInt() >> 8) * (1f / ((1 << 24) - 1));

    /// <summary>
    /// The degree <paramref name="r"/> falls on: the first degree whose running sum of odds reaches r; odds
    /// that add up to less than r leave it at degree 0.
    /// </summary>
    public static int Degree_of(float r, IReadOnlyList<float>? odds)
    {
        if (odds is null) return 0;
        float s = 0f;
        for (int d = 0; d < odds.Count && d < 4; d++)
        {
            s += odds[d];
            if (r <= s) return d;
        }
        return 0;
    }

    private static T? At<T>(T[] list, int DrawLv) where T : class => list.Length == 0 ? null : list[Math.Clamp(DrawLv, 0, list.Length - 1)];

    public int Draw_DegreeNum(int DrawLv) => Degree_of(Roll(), At(Draw_Percent_list, DrawLv)?.Relic_Percent);

    public int DrawTurret_DegreeNum(int DrawLv) => Degree_of(Roll(), At(DrawTurret_Percent_list, DrawLv)?.Turret_Percent);

    /// <summary>The entry of <paramref name="Draw_list"/> for the same relic, or null.</summary>
    public static RelicItem_inform? is_Contain_Relic(List<RelicItem_inform> Draw_list, RelicItem_inform inform)
    {
        foreach (var e in Draw_list)
            if (e.DegreeNum == inform.DegreeNum && e.ItemNum == inform.ItemNum) return e;
        return null;
    }

    /// <summary>The entry of <paramref name="Draw_list"/> for the same turret kind and star, or null.</summary>
    public static TurretItem_inform? is_Contain_Turret(List<TurretItem_inform> Draw_list, TurretItem_inform inform)
    {
        foreach (var e in Draw_list)
            if (e.StarNum == inform.StarNum && e.ItemNum == inform.ItemNum) return e;
        return null;
    }

    // ---- draws ----

    /// <summary>
    /// Rolls <paramref name="Count"/> relic draws: a degree by the level's odds, then a relic of it. Once 35
    /// distinct relics are in the list, further draws add to an entry chosen at random. Delivers, saves and reveals.
    /// </summary>
    public List<RelicItem_inform> Relic_Draw(int DrawLv, int Count)
    {
        relic_m ??= Scene.Instance<Relic_manager>();
        var Draw_list = new List<RelicItem_inform>();
        if (relic_m is null || relic_m.Relic_count == 0) return Draw_list;
        var rnd = Scene.Random;
        for (int c = 0; c < Count; c++)
        {
            if (Draw_list.Count >= Max_relic_entries)
            {
                Draw_list[rnd.Range(0, Draw_list.Count)].Count++;
                continue;
            }
            int d = Draw_DegreeNum(DrawLv);
            if (relic_m.Degree_count(d) == 0) d = First_filled_degree(relic_m);
            var probe = new RelicItem_inform(d, rnd.Range(0, relic_m.Degree_count(d)), 1);
            var held = is_Contain_Relic(Draw_list, probe);
            if (held is not null) held.Count++;
            else Draw_list.Add(probe);
        }
        relic_m.Relic_Get(Draw_list, DrawLv == 1 ? Relic_Epic_Price : Relic_Normal_Price);
        After_draw(true, DrawLv, Draw_list.Select(e => (e.DegreeNum, e.ItemNum, e.Count)));
        Reveal_start(Relic_reveal(Draw_list), ref _relicReveal);
        return Draw_list;
    }

    private static int First_filled_degree(Relic_manager rm)
    {
        for (int d = 0; d < rm.Relic_list.Length; d++)
            if (rm.Degree_count(d) > 0) return d;
        return 0;
    }

    /// <summary>
    /// Rolls <paramref name="Count"/> turret draws (a degree, then one of its three kinds, at star 0), adds the
    /// merged copies to the collection, saves and reveals one tile per draw in draw order.
    /// </summary>
    public int[] Turret_Draw(int DrawLv, int Count)
    {
        turret_m ??= Scene.Instance<Turret_manager>();
        if (turret_m is null || Count <= 0) return Array.Empty<int>();
        var Draw_list = new List<TurretItem_inform>();
        var TurretNum_list = new int[Count];
        int kinds = turret_m.Turret_list.Length;
        var rnd = Scene.Random;
        for (int i = 0; i < Count; i++)
        {
            int d = DrawTurret_DegreeNum(DrawLv);
            int kind = Math.Min(d * 3 + rnd.Range(0, 3), kinds - 1);
            TurretNum_list[i] = kind;
            var probe = new TurretItem_inform(kind, 0, 1);
            var held = is_Contain_Turret(Draw_list, probe);
            if (held is not null) held.Count++;
            else Draw_list.Add(probe);
        }
        turret_m.Item_Get(Draw_list);
        After_draw(false, DrawLv, Draw_list.Select(e => (e.ItemNum / 3, e.ItemNum, e.Count)));
        Reveal_start(Turret_reveal(TurretNum_list), ref _turretReveal);
        return TurretNum_list;
    }

    private void After_draw(bool relic, int DrawLv, IEnumerable<(int degree, int item, int count)> results)
    {
        History_add(relic, DrawLv, results);
        Save_Date();
        Draws_version++;
        Dia_Price_reload();
    }

    // ---- throttled save ----

    private float Now => (float)Clock.Time;

    /// <summary>Writes the record now if the last draw-triggered save is 5 s old, otherwise once when it is (one deferred save at most).</summary>
    public void Save_Date()
    {
        if (Now - lastCallTime >= delay)
        {
            lastCallTime = Now;
            Save_now();
        }
        else if (!is_SaveCor)
        {
            is_SaveCor = true;
            StartRoutine(Save_Cor());
        }
    }

    private IEnumerator Save_Cor()
    {
        is_SaveCor = true;
        while (Now - lastCallTime < delay) yield return null;
        Save_now();
        lastCallTime = Now;
        is_SaveCor = false;
    }

    private void Save_now()
    {
        server ??= Scene.Instance<IServerSession>();
        server?.SaveJsonToServer(false);
    }

    // ---- price labels ----

    /// <summary>Colours each price label white when the player's dia pays its price × its count, red otherwise.</summary>
    public void Dia_Price_reload()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        long dia = gamemanager?.Dia ?? 0;
        for (int i = 0; i < TurretPrice_txt.Length; i++)
            Colour(TurretPrice_txt[i], dia >= (long)Price_return(false, i / 3) * Count_at(Turret_counts, i % 3));
        for (int i = 0; i < RelicPrice_txt.Length; i++)
            Colour(RelicPrice_txt[i], dia >= (long)Price_return(true, i / 3) * Count_at(Relic_counts, i % 3));
    }

    private static int Count_at(int[] counts, int i) => i < counts.Length ? counts[i] : 1;

    private static void Colour(Text? t, bool ok)
    {
        if (t is null) return;
        var c = ok ? UI.Kit.Theme.Affordable : UI.Kit.Theme.Unaffordable;
        if (t.Color != c) t.Color = c;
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
}
