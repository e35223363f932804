using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.Mine;

/// <summary>A recyclable floor tile; <see cref="Grid_Num"/> is the tile index it stands on.</summary>
public abstract class Floor_tile : Component
{
    public int Grid_Num;
}

/// <summary>A floor tile of the main mine.</summary>
public sealed class Mine_Floor_prop : Floor_tile
{
}

/// <summary>
/// Keeps seven floor tiles (the vehicle's tile and three on each side) under the main mine's vehicle,
/// recycling the ones it leaves behind. Tiles are <see cref="Grid_Length"/> long along z.
/// </summary>
public sealed class Mine_Floor : Component
{
    public const float Grid_Length = 9.25f;
    public const float Grid_OffSet = 15f;

    public readonly List<Mine_Floor_prop> NonSpawned_Grid = new();
    public readonly List<Mine_Floor_prop> Spawned_Grid = new();
    /// <summary>Tile index the vehicle was last on; <see cref="Floor_window.No_grid"/> before the first placement.</summary>
    public int Origin_PlayerGrid = Floor_window.No_grid;
    public Transform? Player_trans;

    protected override void FixedUpdate() => Follow();

    // Also after every frame's updates: a warp (map rebuild) never shows a frame without ground under the vehicle.
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Player_trans is null) return;
        int t = Floor_window.Tile_of(Player_trans.Position.Z, Grid_Length);
        if (t == Origin_PlayerGrid) return;
        Grid_Move(Origin_PlayerGrid, t);
    }

    /// <summary>
    /// Moves the window from tile <paramref name="origin"/> to tile <paramref name="t"/>. Missing indexes are found
    /// from the placed tiles, not from the old window, so the first placement and tiles once skipped for want
    /// of a free one are filled in too.
    /// </summary>
    public void Grid_Move(int origin, int t)
    {
        Origin_PlayerGrid = t;
        Floor_window.Move(Spawned_Grid, NonSpawned_Grid, t, Grid_Length, Grid_OffSet, useTileOffset: false);
    }
}

/// <summary>The window arithmetic shared by <see cref="Mine_Floor"/> and <see cref="Floor_manager"/>.</summary>
public static class Floor_window
{
    /// <summary>Half the window: tiles t − 3 … t + 3 stay placed.</summary>
    public const int Reach = 3;

    /// <summary>"No tile yet": the first update places the whole window.</summary>
    public const int No_grid = int.MinValue;

    /// <summary>Tile index of a z position: floor(z ÷ length), clamped to the int range.</summary>
    public static int Tile_of(float z, float length)
    {
        double t = Math.Floor((double)z / length);
        if (!(t > int.MinValue + Reach + 1)) return int.MinValue + Reach + 1; // also NaN
        if (t > int.MaxValue - Reach - 1) return int.MaxValue - Reach - 1;
        return (int)t;
    }

    /// <summary>
    /// Frees every placed tile four or more indexes away from <paramref name="t"/> (kept in order), then places
    /// each missing index of t − 3 … t + 3 in ascending order on the first free tile, as long as one is free.
    /// </summary>
    public static void Move<T>(List<T> spawned, List<T> free, int t, float length, float offset, bool useTileOffset)
        where T : Floor_tile
    {
        for (int i = 0; i < spawned.Count; i++)
        {
            var tile = spawned[i];
            if (Math.Abs((long)tile.Grid_Num - t) < Reach + 1) continue;
            tile.SceneObject.SetActive(false);
            spawned.RemoveAt(i);
            free.Add(tile);
            i--;
        }
        for (int index = t - Reach; index <= t + Reach; index++)
        {
            if (Is_placed(spawned, index)) continue;
            if (free.Count == 0) return;
            var tile = free[0];
            tile.Grid_Num = index;
            float z = index * length + (useTileOffset && tile is Floor_prop p ? p.OffSet : offset);
            var tr = tile.Transform;
            tr.Position = new Vector3(tr.Position.X, 0f, z);
            tile.SceneObject.SetActive(true);
            free.RemoveAt(0);
            spawned.Add(tile);
        }
    }

    private static bool Is_placed<T>(List<T> spawned, int index) where T : Floor_tile
    {
        for (int i = 0; i < spawned.Count; i++)
            if (spawned[i].Grid_Num == index) return true;
        return false;
    }
}
