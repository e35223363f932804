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
public sealed class BreakBlock_manager : Stage_mode_manager
{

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
    public int Score_now;
    public Image? Score_Fill;
    public Text? Percent_txt;
    public int gridWidth = 10, gridHeight = 100;
    public bool[,] grid = new bool[10, 100];
    public Int2[] blockTypes = Block_types;
    public readonly List<Block_Grid_inform> GridInform_list = new();
    public int[] LastBlockGasu = new int[100];
    public int Min_ClearPos_z;
    public Block_settings Settings = new();

    public static BreakBlock_manager instance => Scene.Current.Instance<BreakBlock_manager>()
        ?? throw new InvalidOperationException("No BreakBlock_manager in the current scene.");

    protected override void Publish_self() => Scene.Publish(this);

    public override Contents_type Type => Contents_type.BreakBlock;

    protected override Reward_Type Bonus_type => Reward_Type.C_Block;

    public int Cells => gridWidth * gridHeight;

    protected override int Stage => Play_MapLv;

    /// <summary>Fills the three stage tables from the configured rule.</summary>
    public void Balance_reload() => Fill_tables(Settings);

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
        Play_MapLv = Play_index();
        Clock_start();
        Min_ClearPos_z = 0;
        Block_Spawn();
        Target_reload();
        Clock_tick(0f);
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
        Clock_tick(dt);
        Fill(Score_Fill, Score_now, Cells);
        if (TimeLimit_now <= 0f) Game_Fail();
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
        Stage_end(is_win, Score_now / (float)Cells);
        if (Percent_txt is not null) Percent_txt.Value = Percent_return(Score_now, Cells);
        DemoPanel_reload();
    }

    /// <summary>Cleared share as whole percent, rounded down ("99%" for 999 of 1000).</summary>
    public static string Percent_return(int cleared, int cells) =>
        (cells > 0 ? cleared * 100 / cells : 0).ToString(CultureInfo.InvariantCulture) + "%";

    // The blocks stay as they are (hidden with the arena) until the next run lays out a new layout.
    protected override void Clear_arena() { }

    // ---- selection panel ----

    /// <summary>Recommended power of a stage: the configured multiple of its cell health, two significant digits.</summary>
    public override BigValue Recommend_return(int stage) => (Health_balance[stage] * Settings.recommend_factor).ToPrecision(2);

    /// <summary>Takes the stored layouts ([x, y, width, depth] per block); a malformed one throws <see cref="ContentException"/>.</summary>
    public void Layouts_load(Block_layouts_data data)
    {
        GridInform_list.Clear();
        foreach (var l in Block_layouts.Parse(data)) GridInform_list.Add(l);
    }
}
