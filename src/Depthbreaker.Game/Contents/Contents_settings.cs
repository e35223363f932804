using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Contents;

/// <summary>The infinite mine's scene values.</summary>
public sealed class Infinite_settings
{
    /// <summary>Length of the time bar in seconds (it drains one per second).</summary>
    public float time_bar { get; init; }
    /// <summary>Grids placed at the start of a run.</summary>
    public int first_grids { get; init; }
    /// <summary>Grids in the pool (at least <see cref="first_grids"/>).</summary>
    public int grid_pool { get; init; }
}

/// <summary>Block breaking's scene values and the rule of its stage tables.</summary>
public sealed class Block_settings
{
    public float time_limit { get; init; }
    /// <summary>Number of stages (length of the three stage tables).</summary>
    public int stages { get; init; }
    public int block_pool { get; init; }
    public long first_health { get; init; }
    public double health_factor { get; init; }
    public long first_gold { get; init; }
    public double gold_factor { get; init; }
    public int first_dia { get; init; }
    public int dia_step { get; init; }
    /// <summary>Number of stored layouts and the seed that made them (contents_layouts.json).</summary>
    public int layout_count { get; init; }
    public int layout_seed { get; init; }
    /// <summary>Recommended power: this many times a cell's health.</summary>
    public int recommend_factor { get; init; }
}

/// <summary>The content modes' configured data (contents.json).</summary>
public sealed class Contents_settings
{
    public const string File = "contents.json";
    public const string Layout_file = "contents_layouts.json";

    /// <summary>Per mode, the best mined depth that opens it.</summary>
    public int[] unlock_depths { get; init; } = Array.Empty<int>();
    public Infinite_settings infinite { get; init; } = new();
    public Block_settings block { get; init; } = new();

    /// <summary>Checks every value; throws <see cref="ContentException"/> naming the fault.</summary>
    public void Check()
    {
        Require(unlock_depths.Length == 4 && unlock_depths.All(d => d >= 0), "unlock_depths must give 4 depths of 0 or more.");
        var i = infinite;
        Require(i.time_bar > 0, "infinite.time_bar must be positive.");
        Require(i.first_grids >= 1, "infinite.first_grids must be at least 1.");
        Require(i.grid_pool >= i.first_grids + 1, "infinite.grid_pool must hold the first grids and one being refilled.");
        var b = block;
        Require(b.time_limit > 0, "block.time_limit must be positive.");
        Require(b.stages >= 1, "block.stages must be at least 1.");
        Require(b.first_health > 0 && b.health_factor > 1, "block.first_health must be positive and health_factor above 1.");
        Require(b.first_gold > 0 && b.gold_factor >= 1, "block.first_gold must be positive and gold_factor at least 1.");
        Require(b.first_dia >= 0 && b.dia_step >= 0, "block.first_dia and block.dia_step must not be negative.");
        Require(b.layout_count >= 1, "block.layout_count must be at least 1.");
        Require(b.block_pool >= 1 && b.block_pool <= BreakBlock_cells, "block.block_pool must be 1 to 1000.");
        Require(b.recommend_factor >= 1, "block.recommend_factor must be at least 1.");
    }

    private const int BreakBlock_cells = 1000;

    private static void Require(bool ok, string message)
    {
        if (!ok) throw new ContentException(File, message);
    }
}

/// <summary>The stored block layouts (contents_layouts.json): per layout, one [x, y, width, depth] per block in generation order.</summary>
public sealed class Block_layouts_data
{
    public int seed { get; init; }
    public int[][][] layouts { get; init; } = Array.Empty<int[][]>();
}

/// <summary>Stage tables: the first entry, then each one × the factor, cut to two significant digits.</summary>
public static class Stage_table
{
    public static BigValue[] Rising(int length, long first, double factor)
    {
        var t = new BigValue[Math.Max(0, length)];
        if (t.Length == 0) return t;
        t[0] = first;
        var f = BigValue.FromDouble(factor);
        for (int i = 1; i < t.Length; i++) t[i] = (t[i - 1] * f).ToPrecision(2);
        return t;
    }

    public static int[] Steps(int length, int first, int step)
    {
        var t = new int[Math.Max(0, length)];
        for (int i = 0; i < t.Length; i++) t[i] = first + step * i;
        return t;
    }
}
