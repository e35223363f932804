using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Progression;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// Block breaking: a field of 10 × 100 cells tiled with blocks of six sizes; the vehicle advances one unit
/// for every leading row cleared, and the stage is won when all rows are cleared before the time runs out.
/// </summary>
public sealed class BreakBlock_manager : Contents_mode_manager
{
    public const string Clock_format = "{0} : {1:D2}";
    public static readonly Vector4 Power_ok = UIColor.FromBytes(170, 255, 176);
    public static readonly Vector4 Power_low = UIColor.FromBytes(255, 107, 98);

    /// <summary>The six block sizes, largest first: width across the columns, depth along the rows.</summary>
    public static readonly Int2[] Block_types = { new(4, 2), new(3, 2), new(2, 2), new(3, 1), new(2, 1), new(1, 1) };

    /// <summary>Where one block of a layout stands and how big it is.</summary>
    public sealed record Block_Place_inform(Int2 Pos, Int2 Size);

    /// <summary>One stored layout: its block places in generation order.</summary>
    public sealed class Block_Grid_inform
    {
        public Block_Grid_inform(List<Block_Place_inform> places) => BlockPlace_Informs = places;

        public List<Block_Place_inform> BlockPlace_Informs { get; }
    }

    public Block[] Blocks = Array.Empty<Block>();
    public int Play_MapLv;
    public BigValue[] Health_balance = Array.Empty<BigValue>();
    public BigValue[] Gold_balance = Array.Empty<BigValue>();
    public int[] Dia_balance = Array.Empty<int>();
    public float TimeLimit_now, TimeLimit_max = 90f;
    public Text? TimeLimit_txt;
    public int Score_now;
    public BigValue Accum_Gold;
    public Image? LimitTime_Fill, Score_Fill;
    public Text? Stage_txt, Percent_txt, GoldReward_txt, Dia_Reward_txt, GoldBonus_txt, Dia_Bonus_txt;
    public SceneObject? Win_obj, Fail_obj;
    public Image? Percent_Fill;
    public BigValue Get_Gold;
    public int Get_Dia;
    public int gridWidth = 10, gridHeight = 100;
    public bool[,] grid = new bool[10, 100];
    public Int2[] blockTypes = Block_types;
    public readonly List<Block_Grid_inform> GridInform_list = new();
    public int[] LastBlockGasu = new int[100];
    public int Min_ClearPos_z;
    public Text? Demo_Stage_txt, Demo_RecommendPower_txt, Demo_DiaReward_txt;
    /// <summary>The stage label of the bar shown during a run, and its format ("{0}" the stage number).</summary>
    public Text? Hud_Stage_txt;
    public string Hud_Stage_format = "{0}";
    public Block_settings Settings = new();

    private int _shownSecond = -1;

    public override Contents_type Type => Contents_type.BreakBlock;

    protected override Reward_Type Bonus_type => Reward_Type.C_Block;

    public int Cells => gridWidth * gridHeight;

    public string FloatToTimeString(float time) => FloatToTimeString(time, Clock_format);

    /// <summary>Fills the three stage tables from the configured rule.</summary>
    public void Balance_reload()
    {
        var s = Settings;
        Health_balance = Stage_table.Rising(s.stages, s.first_health, s.health_factor);
        Gold_balance = Stage_table.Rising(s.stages, s.first_gold, s.gold_factor);
        Dia_balance = Stage_table.Steps(s.stages, s.first_dia, s.dia_step);
    }

    // ---- layouts ----

    /// <summary>Appends one new random layout tiling the whole field.</summary>
    public void Map_Generate() => Map_Generate(Scene.Random);

    public void Map_Generate(GameRandom rnd)
    {
        grid = new bool[gridWidth, gridHeight];
        var places = new List<Block_Place_inform>();
        var candidates = new List<Int2>(blockTypes.Length);
        for (int startY = 0; startY < gridHeight; startY++)
        {
            for (int startX = 0; startX < gridWidth; startX++)
            {
                if (grid[startX, startY]) continue;
                candidates.Clear();
                candidates.AddRange(CanPlaceBlock(startX, startY));
                var size = candidates[rnd.Range(0, candidates.Count)];
                Block_Add(new Int2(startX, startY), size);
                places.Add(new Block_Place_inform(new Int2(startX, startY), size));
            }
        }
        GridInform_list.Add(new Block_Grid_inform(places));
    }

    /// <summary>The sizes, in list order, whose cells from (<paramref name="startX"/>, <paramref name="startY"/>) lie in the field and are free.</summary>
    public List<Int2> CanPlaceBlock(int startX, int startY)
    {
        var list = new List<Int2>(blockTypes.Length);
        foreach (var size in blockTypes)
            if (Fits(startX, startY, size)) list.Add(size);
        return list;
    }

    private bool Fits(int x0, int y0, Int2 size)
    {
        if (x0 < 0 || y0 < 0 || x0 + size.x > gridWidth || y0 + size.y > gridHeight) return false;
        for (int i = 0; i < size.x; i++)
            for (int j = 0; j < size.y; j++)
                if (grid[x0 + i, y0 + j]) return false;
        return true;
    }

    public void Block_Add(Int2 Pos, Int2 Size)
    {
        for (int i = 0; i < Size.x; i++)
            for (int j = 0; j < Size.y; j++)
                grid[Pos.x + i, Pos.y + j] = true;
    }

    // ---- a run ----

    protected override void Setup()
    {
        Score_now = 0;
        if (Score_Fill is not null) Score_Fill.FillAmount = 0f;
        Accum_Gold = BigValue.Zero;
        TimeLimit_now = TimeLimit_max;
        _shownSecond = -1;
        Play_MapLv = Play_index();
        Min_ClearPos_z = 0;
        Block_Spawn();
        if (Hud_Stage_txt is not null) Hud_Stage_txt.Value = string.Format(CultureInfo.InvariantCulture, Hud_Stage_format, Play_MapLv + 1);
        Target_reload();
        Bars_reload();
    }

    /// <summary>The first stage not yet cleared; the last one once every stage is cleared.</summary>
    private int Play_index()
    {
        int best = contents_m?.MaxScore_list[(int)Type] ?? 0;
        return Math.Clamp(best, 0, Math.Max(0, Health_balance.Length - 1));
    }

    public void Block_Spawn()
    {
        int used = 0;
        if (GridInform_list.Count > 0 && Health_balance.Length > 0)
        {
            var layout = GridInform_list[Scene.Random.Range(0, GridInform_list.Count)].BlockPlace_Informs;
            used = Math.Min(layout.Count, Blocks.Length);
            for (int i = 0; i < used; i++) Blocks[i].Reload(layout[i], Health_balance[Play_MapLv], Gold_balance[Play_MapLv]);
        }
        for (int i = used; i < Blocks.Length; i++) Blocks[i].SceneObject.SetActive(false);
        Array.Fill(LastBlockGasu, gridWidth);
        Min_ClearPos_z = 0;
    }

    protected override void Tick(float dt)
    {
        TimeLimit_now -= dt;
        Bars_reload();
        if (TimeLimit_now <= 0f) Game_Fail();
    }

    private void Bars_reload()
    {
        if (LimitTime_Fill is not null) LimitTime_Fill.FillAmount = TimeLimit_max > 0f ? Math.Clamp(TimeLimit_now / TimeLimit_max, 0f, 1f) : 0f;
        if (Score_Fill is not null) Score_Fill.FillAmount = Score_now / (float)Cells;
        int s = TimeLimit_now <= 0f ? 0 : (int)TimeLimit_now;
        if (TimeLimit_txt is not null && s != _shownSecond)
        {
            _shownSecond = s;
            TimeLimit_txt.Value = FloatToTimeString(TimeLimit_now);
        }
    }

    /// <summary>A block died: its cells count for the score and its rows, while the run is played.</summary>
    public void Block_Destroyed(Block_Place_inform inform)
    {
        if (contents_m is null || !contents_m.is_gaming) return;
        var size = inform.Size;
        Score_now += size.x * size.y;
        if (Score_Fill is not null) Score_Fill.FillAmount = Score_now / (float)Cells;
        for (int r = inform.Pos.y; r < inform.Pos.y + size.y && r < LastBlockGasu.Length; r++)
        {
            LastBlockGasu[r] -= size.x;
            if (LastBlockGasu[r] == 0) ClearPos_reload();
        }
    }

    /// <summary>Advances over the leading rows that are cleared; the last row wins the stage.</summary>
    public void ClearPos_reload()
    {
        if (contents_m is null || !contents_m.is_gaming) return;
        while (Min_ClearPos_z < gridHeight && LastBlockGasu[Min_ClearPos_z] == 0)
        {
            Min_ClearPos_z++;
            Target_reload();
            if (Min_ClearPos_z >= gridHeight) Game_Win();
        }
    }

    private void Target_reload() => Target_z(Min_ClearPos_z + Start_pos.Z);

    public void Game_Win()
    {
        if (!End_run()) return;
        EndPanel_reload(true);
    }

    public void Game_Fail()
    {
        if (!End_run()) return;
        EndPanel_reload(false);
    }

    public void EndPanel_reload(bool is_win)
    {
        Open_end_panel();
        Get_Gold = Accum_Gold;
        Get_Dia = is_win && Play_MapLv < Dia_balance.Length ? Dia_balance[Play_MapLv] : 0;
        gamemanager?.Get_Gold(Get_Gold);
        gamemanager?.Get_Dia(Get_Dia);
        if (Stage_txt is not null) Stage_txt.Value = (Play_MapLv + 1).ToString(CultureInfo.InvariantCulture);
        if (Percent_txt is not null) Percent_txt.Value = Percent_return(Score_now, Cells);
        if (Percent_Fill is not null) Percent_Fill.FillAmount = Score_now / (float)Cells;
        Win_obj?.SetActive(is_win);
        Fail_obj?.SetActive(!is_win);
        if (GoldReward_txt is not null) GoldReward_txt.Value = Gamemanager.BigValue_change(Get_Gold);
        if (Dia_Reward_txt is not null) Dia_Reward_txt.Value = Get_Dia.ToString(CultureInfo.InvariantCulture);
        if (GoldBonus_txt is not null) GoldBonus_txt.Value = Gamemanager.BigValue_change(Get_Gold * 3);
        if (Dia_Bonus_txt is not null) Dia_Bonus_txt.Value = (Get_Dia * 3).ToString(CultureInfo.InvariantCulture);
        if (is_win) contents_m?.Contents_Score_Reload(Type, Play_MapLv + 1);
        DemoPanel_reload();
    }

    /// <summary>Cleared share as whole percent, rounded down ("99%" for 999 of 1000).</summary>
    public static string Percent_return(int cleared, int cells) =>
        (cells > 0 ? cleared * 100 / cells : 0).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void Pay_bonus()
    {
        gamemanager?.Get_PureGold(Get_Gold * 3);
        gamemanager?.Get_Dia(Get_Dia * 3);
    }

    // The blocks stay as they are (hidden with the arena) until the next run lays out a new layout.
    protected override void Clear_arena() { }

    // ---- selection panel ----

    /// <summary>Recommended power of a stage: the configured multiple of its cell health, two significant digits.</summary>
    public BigValue Recommend_return(int stage) => (Health_balance[stage] * Settings.recommend_factor).ToPrecision(2);

    public override void DemoPanel_reload()
    {
        if (Health_balance.Length == 0) return;
        int best = Play_index();
        if (Demo_Stage_txt is not null) Demo_Stage_txt.Value = (best + 1).ToString(CultureInfo.InvariantCulture);
        var rec = Recommend_return(best);
        if (Demo_RecommendPower_txt is not null)
        {
            Demo_RecommendPower_txt.Value = Gamemanager.BigValue_change(rec);
            gamemanager ??= Scene.Instance<Gamemanager>();
            Demo_RecommendPower_txt.Color = gamemanager is not null && gamemanager.Power >= rec ? Power_ok : Power_low;
        }
        if (Demo_DiaReward_txt is not null) Demo_DiaReward_txt.Value = Dia_balance[best].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes the stored layouts ([x, y, width, depth] per block); a malformed one throws <see cref="ContentException"/>.</summary>
    public void Layouts_load(Block_layouts_data data)
    {
        GridInform_list.Clear();
        foreach (var l in Block_layouts.Parse(data)) GridInform_list.Add(l);
    }
}
