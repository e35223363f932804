using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Mine;

/// <summary>
/// Runs the main mine: places grids ahead of the vehicle, advances the depth over grids cleared in
/// order, moves the vehicle's target, and rebuilds the map around the depth at its limit.
/// </summary>
public sealed class Mine_manager : Component
{
    public const int Grids_per_build = 40;
    public const float Metre = 0.70710677f;
    public static readonly Vector3 Vehicle_origin = new(-55f, 0f, -55f);
    public const float Vehicle_height = 0.188f;

    public int[] Ore_Accum = new int[Ore.Kinds];
    public int Mining_Length;
    public int MaxMine_Length;
    public string[] Ore_sprites = Array.Empty<string>();
    public BigValue[] Health_Balance = Array.Empty<BigValue>();
    public BigValue[] Gold_Balance = Array.Empty<BigValue>();
    public Gamemanager? gamemanager;
    /// <summary>The main vehicle, whose drive the mine steers.</summary>
    public Turret_Car? vehicle;
    public Text? MiningLength_txt;
    public int Map_Limit = 200;
    public int MaxSpawned_Pos;
    public int GridPos_Offset;
    public int MaxDestroy_OrePos;
    public readonly List<int> DelayDestroy_OrePos = new();
    public readonly List<Ore_Grid> Spawned_Grid = new();
    public readonly List<Ore_Grid> NonSpawned_Grid = new();
    public OreGrid_Inform_List? StageGrid_Informs;

    /// <summary>Raised after the depth is published.</summary>
    public event Action<int>? Depth_changed;

    /// <summary>The alert shown after a map reset while the mine panel is open.</summary>
    public const string Map_reloaded_alert = "Map reloaded";

    /// <summary>Raised after a map reset rebuilt the map (the interface shows <see cref="Map_reloaded_alert"/> while the mine is shown).</summary>
    public event Action? Map_reloaded;

    public int Map_rebuilds { get; private set; }
    public long Ores_broken { get; private set; }
    public BigValue Ores_broken_gold { get; private set; }

    private readonly bool[] _cells = new bool[OreGrid_Inform_List.BlocksPerGrid];
    private Next_frame_call? _resetRoutine;
    private int _shownLength = -1;

    public static Mine_manager instance => Scene.Current.Instance<Mine_manager>()
        ?? throw new InvalidOperationException("No Mine_manager in the current scene.");

    protected override void Awake()
    {
        Scene.Publish(this);
        _resetRoutine = new Next_frame_call(After_reset);
    }

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
    }

    /// <summary>The player enters the game: the mine accepts progress and is built around the depth.</summary>
    public void Game_Enter()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        if (gamemanager is not null) gamemanager.is_gaming = true;
        Map_Enter();
    }

    public void Map_Enter()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        if (gamemanager is not null) gamemanager.is_gaming = true;
        MaxDestroy_OrePos = Mining_Length;
        FirstMap_reload();
    }

    /// <summary>Builds the map around the current depth: 40 grids from the depth on, the vehicle warped to its start.</summary>
    public void FirstMap_reload()
    {
        MaxSpawned_Pos = MaxDestroy_OrePos;
        GridPos_Offset = -MaxDestroy_OrePos;
        for (int i = 0; i < Spawned_Grid.Count; i++)
        {
            var g = Spawned_Grid[i];
            NonSpawned_Grid.Add(g);
            g.SceneObject.SetActive(false);
        }
        Spawned_Grid.Clear();
        for (int i = 0; i < Grids_per_build; i++) OreGridSpawn();
        DelayDestroy_OrePos.Clear();
        TurretCar_Target_reload();
        var car = Vehicle();
        if (car is not null)
        {
            int d = GridPos_Offset + MaxDestroy_OrePos;
            car.Warp(new Vector3(Vehicle_origin.X, 0f, d * Metre + Vehicle_origin.Z));
        }
    }

    /// <summary>Places one more grid at the far end, when the pool has one free.</summary>
    public void OreGridSpawn()
    {
        if (NonSpawned_Grid.Count == 0 || StageGrid_Informs is null) return;
        int num = MaxSpawned_Pos;
        MaxSpawned_Pos++;
        var grid = NonSpawned_Grid[0];
        NonSpawned_Grid.RemoveAt(0);
        Spawned_Grid.Add(grid);
        StageGrid_Informs.GridInform_Get(num, _cells);
        // The new blocks lie at the far end: the vehicle's rays need not look again short of them.
        var finder = Vehicle()?.Finder;
        long before = finder is null ? 0 : Scene.Physics.ChangeStamp(finder.Ray_Layer);
        grid.Reload(_cells, StageGrid_Informs.Base_tier(num), num + GridPos_Offset);
        if (finder is not null) finder.Changes_beyond(before, Scene.Physics.ChangeStamp(finder.Ray_Layer), grid.Enabled_colliders_min_z());
    }

    /// <summary>A grid reports itself cleared; <paramref name="num"/> is its local position.</summary>
    public void OreGrid_Destroyed(int num, Ore_Grid grid)
    {
        if (gamemanager is null || !gamemanager.is_gaming) return;
        Spawned_Grid.Remove(grid);
        NonSpawned_Grid.Add(grid);
        grid.SceneObject.SetActive(false);
        int d = num - GridPos_Offset;
        if (num >= Map_Limit)
        {
            Mining_Length = d;
            Map_Reset();
            return;
        }
        if (d == MaxDestroy_OrePos + 1)
        {
            MaxDestroy_OrePos = d;
            TurretCar_Target_reload();
        }
        else
        {
            DelayDestroy_OrePos.Add(d);
            OreGridNum_reload();
        }
        OreGridSpawn();
    }

    /// <summary>Stops progress for a frame and rebuilds the map from the depth.</summary>
    public void Map_Reset()
    {
        if (gamemanager is not null) gamemanager.is_gaming = false;
        if (SceneObject.ActiveInHierarchy) StartRoutine(_resetRoutine!.Restart());
    }

    private void After_reset()
    {
        Map_Enter();
        Map_rebuilds++;
        Map_reloaded?.Invoke();
    }

    /// <summary>Closes gaps: cleared grids waiting behind a gap join the run once the gap is gone.</summary>
    public void OreGridNum_reload()
    {
        MaxDestroy_OrePos = Grid_run.Extend(DelayDestroy_OrePos, MaxDestroy_OrePos);
        TurretCar_Target_reload();
        Grid_run.Drop_joined(DelayDestroy_OrePos, MaxDestroy_OrePos);
    }

    /// <summary>Publishes the depth and moves the vehicle's target to the cleared run's end.</summary>
    public void TurretCar_Target_reload()
    {
        Mining_Length = MaxDestroy_OrePos;
        Depth_label_reload();
        if (MaxMine_Length < Mining_Length) MaxMine_Length = Mining_Length;
        var car = Vehicle();
        if (car is not null)
        {
            int d = GridPos_Offset + MaxDestroy_OrePos;
            car.Target_Pos = new Vector3(Vehicle_origin.X, Vehicle_height, d * Metre + Vehicle_origin.Z);
        }
        Depth_changed?.Invoke(Mining_Length);
    }

    /// <summary>A rebirth: back to depth 0 (the best depth stays).</summary>
    public void Rebirth_reset()
    {
        Mining_Length = 0;
        MaxDestroy_OrePos = 0;
        Map_Enter();
    }

    // The label is redrawn only when the depth it shows changes.
    private void Depth_label_reload()
    {
        var txt = MiningLength_txt;
        if (txt is null || _shownLength == Mining_Length) return;
        // Written as characters: a new depth makes no string.
        Span<char> buf = stackalloc char[12];
        Mining_Length.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        buf[n++] = 'm';
        txt.SetValue(buf[..n]);
        _shownLength = Mining_Length;
    }

    public static string Length_to_String(int num) => num.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";

    internal void Ore_broken(BigValue gold)
    {
        Ores_broken++;
        Ores_broken_gold += gold;
    }

    private Turret_Car? Vehicle() => vehicle;

    // ---- maintenance generators (never run in play) ----

    /// <summary>Ore health (×3.5 per tier, 2 significant digits) and base gold (×2 per tier, 2 significant digits, whole).</summary>
    public static (BigValue[] health, BigValue[] gold) Balance_reload(int length)
    {
        var health = new BigValue[length];
        var gold = new BigValue[length];
        if (length == 0) return (health, gold);
        health[0] = 200;
        gold[0] = 10;
        BigValue factor = BigValue.FromDouble(3.5);
        for (int i = 1; i < length; i++)
        {
            health[i] = (health[i - 1] * factor).ToPrecision(2).ToPrecision(5);
            gold[i] = (gold[i - 1] * 2).ToPrecision(2).DiscardDecimal();
        }
        return (health, gold);
    }
}
