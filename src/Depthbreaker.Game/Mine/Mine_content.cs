using System.Numerics;
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Mine;

/// <summary>Settings of the main mine (mine.json).</summary>
public sealed class Mine_settings
{
    public int BigGrid_Length { get; init; }
    public int Map_Limit { get; init; }
    public int grid_pool { get; init; }
    public int balance_length { get; init; }
    public int layout_count { get; init; }
    public int layout_seed { get; init; }
    public float[] corridor_origin { get; init; } = Array.Empty<float>();
    public float block_spacing { get; init; }
    public float[] block_size { get; init; } = Array.Empty<float>();
    public string ore_pictures { get; init; } = "";

    public Vector3 Corridor_origin => new(corridor_origin[0], corridor_origin[1], corridor_origin[2]);
    public Vector3 Block_size => new(block_size[0], block_size[1], block_size[2]);
}

/// <summary>Ore health and base gold by tier (mine_balance.json, made by <c>Mine_manager.Balance_reload</c>).</summary>
public sealed class Mine_balance
{
    public BigValue[] Health_Balance { get; init; } = Array.Empty<BigValue>();
    public BigValue[] Gold_Balance { get; init; } = Array.Empty<BigValue>();
}

/// <summary>Stored ore layouts (mine_layouts.json, made by <c>GridInform_reload</c>): rows of 16 cells, '#' for a next-tier block.</summary>
public sealed class Mine_layouts
{
    public int BigGrid_Length { get; init; }
    public int seed { get; init; }
    public string[][] layouts { get; init; } = Array.Empty<string[]>();
}
