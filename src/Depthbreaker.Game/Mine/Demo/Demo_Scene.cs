using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.Mine.Demo;

/// <summary>
/// The lobby demo: eight floors of the real mine layout from depth 0 on a conveyor behind the sign-in
/// screen. Each floor holds twelve grids; a floor that reaches the near end goes back to the far end
/// eight floors deeper, so the conveyor walks down the mine for ever.
/// </summary>
public sealed class Demo_Scene : Component
{
    public Demo_Floor[] Demo_Floors = Array.Empty<Demo_Floor>();
    /// <summary>How far along the conveyor every floor moves per second (one floor is an eighth of it).</summary>
    public float Move_Speed = 0.02f;
    /// <summary>Floors whose near edge lies outside this stretch of the conveyor are out of view and hidden.</summary>
    public float Shown_from = float.NegativeInfinity, Shown_to = float.PositiveInfinity;
    /// <summary>The floors and the camera: what the sign-in flow shows with its screen and hides on entering.</summary>
    public SceneObject? Stage;

    protected override void Start()
    {
        for (int n = 0; n < Demo_Floors.Length; n++) Demo_Floors[n].Set_Grid(n);
        var server = Scene.Instance<Server_manager>();
        if (server is null || Stage is null) return;
        server.Demo_obj ??= Stage;
        // Shown only with the sign-in screen (an offline start goes straight to the mine).
        if (ReferenceEquals(server.Demo_obj, Stage)) Stage.SetActive(server.Login_UI?.ActiveSelf == true);
    }

    protected override void Update()
    {
        if (Stage is not null && !Stage.ActiveInHierarchy) return;
        float step = Move_Speed * Clock.DeltaTime;
        for (int n = 0; n < Demo_Floors.Length; n++)
        {
            var f = Demo_Floors[n];
            f.Move_Grid(step);
            float z = f.Transform.LocalPosition.Z;
            bool shown = z >= Shown_from && z <= Shown_to;
            if (f.SceneObject.ActiveSelf != shown) f.SceneObject.SetActive(shown);
        }
    }
}

/// <summary>One floor of the demo conveyor: twelve grids of the mine, 31 blocks each.</summary>
public sealed class Demo_Floor : Component
{
    public const int Grids = 12;
    public const int Floors = 8;
    /// <summary>Metres of the mine per ore tier (the mine's layouts are 500 metres long, a tier every half).</summary>
    public const int Tier_length = 250;

    /// <summary>Grid i's block c at i × 31 + c.</summary>
    public Demo_Ore[] Ores = Array.Empty<Demo_Ore>();
    public int Grid_Num;
    public Mine_manager? mine_m;
    public float StartPos, EndPos;
    /// <summary>Place along the conveyor, 0 (far end) to 1 (near end).</summary>
    public float Move_value;

    private readonly bool[] _cells = new bool[OreGrid_Inform_List.BlocksPerGrid];

    /// <summary>Floor <paramref name="n"/> of the conveyor at the start: mine grids 12 n to 12 n + 11, an eighth apart.</summary>
    public void Set_Grid(int n)
    {
        Grid_Num = n;
        Move_value = 1f - n * (1f / Floors);
        Ore_reload();
        Place();
    }

    /// <summary>Moves along the conveyor; past the near end the floor goes back to the far end, eight floors deeper.</summary>
    public void Move_Grid(float step)
    {
        if (!float.IsFinite(step) || step <= 0f) return;
        Move_value += step;
        if (Move_value > 1f)
        {
            int passes = (int)MathF.Floor(Move_value);
            if (Move_value - passes == 0f) passes--;
            Move_value -= passes;
            Grid_Num += Floors * passes;
            Ore_reload();
        }
        Place();
    }

    private void Place() => Transform.LocalPosition = new Vector3(0f, 0f, StartPos + (EndPos - StartPos) * Move_value);

    /// <summary>Shows the blocks of the floor's twelve grids as the mine would at that depth.</summary>
    public void Ore_reload()
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        var layouts = mine_m?.StageGrid_Informs;
        if (layouts is null) return;
        for (int i = 0; i < Grids; i++)
        {
            int grid = Grid_Num * Grids + i;
            layouts.GridInform_Get(grid, _cells);
            int tier = grid / Tier_length;
            for (int c = 0; c < OreGrid_Inform_List.BlocksPerGrid; c++)
            {
                int k = i * OreGrid_Inform_List.BlocksPerGrid + c;
                if (k < Ores.Length) Ores[k].Init(tier + (_cells[c] ? 1 : 0));
            }
        }
    }
}

/// <summary>One block of a demo floor.</summary>
public sealed class Demo_Ore : Component
{
    public MeshRenderer? mesh;
    public int Ore_num;

    public void Init(int num)
    {
        Ore_num = Ore.Num_Calculate(num);
        if (mesh is not null) mesh.BaseMapST = new Vector4(Ore.Tile, 1f, Ore_num * Ore.Tile, 0f);
    }
}

/// <summary>A gallery block: one ore picture on its three visible faces.</summary>
public sealed class Ore_Demo : Component
{
    public SpriteRenderer?[] sprites = Array.Empty<SpriteRenderer?>();

    public void Show(string picture)
    {
        foreach (var s in sprites) if (s is not null) s.Sprite = picture;
    }
}

/// <summary>Fills the gallery: entry i shows picture i.</summary>
public sealed class Ore_Demo_Controll : Component
{
    public string[] sprites = Array.Empty<string>();
    public Ore_Demo[] Ore_demo_list = Array.Empty<Ore_Demo>();

    protected override void Start()
    {
        for (int i = 0; i < Ore_demo_list.Length && i < sprites.Length; i++) Ore_demo_list[i].Show(sprites[i]);
    }
}
