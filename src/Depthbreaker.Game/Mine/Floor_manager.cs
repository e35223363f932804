using Depthbreaker.Engine;

namespace Depthbreaker.Game.Mine;

/// <summary>A floor tile with its own z offset, for <see cref="Floor_manager"/>.</summary>
public sealed class Floor_prop : Floor_tile
{
    public float OffSet;
}

/// <summary>The floor window with a configurable tile length, checked every frame (scenes other than the main mine).</summary>
public sealed class Floor_manager : Component
{
    public readonly List<Floor_prop> NonSpawned_Grid = new();
    public readonly List<Floor_prop> Spawned_Grid = new();
    public int Origin_PlayerGrid = Floor_window.No_grid;
    public Transform? Player_trans;
    public float Grid_Distance = 10f;

    protected override void Update()
    {
        if (Player_trans is null || !(Grid_Distance > 0f)) return;
        int t = Floor_window.Tile_of(Player_trans.Position.Z, Grid_Distance);
        if (t == Origin_PlayerGrid) return;
        Grid_Move(Origin_PlayerGrid, t);
    }

    public void Grid_Move(int origin, int t)
    {
        Origin_PlayerGrid = t;
        Floor_window.Move(Spawned_Grid, NonSpawned_Grid, t, Grid_Distance, 0f, useTileOffset: true);
    }
}
