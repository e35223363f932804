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

/// <summary>A stage ladder's time limit and the rule of its stage tables (health, gold and dia per stage).</summary>
public abstract class Stage_rule
{
    public float time_limit { get; init; }
    /// <summary>Number of stages (length of the three stage tables).</summary>
    public int stages { get; init; }
    public long first_health { get; init; }
    public double health_factor { get; init; }
    public long first_gold { get; init; }
    public double gold_factor { get; init; }
    public int first_dia { get; init; }
    public int dia_step { get; init; }
}

/// <summary>Block breaking's scene values and the rule of its stage tables.</summary>
public sealed class Block_settings : Stage_rule
{
    public int block_pool { get; init; }
    /// <summary>Number of stored layouts and the seed that made them (contents_layouts.json).</summary>
    public int layout_count { get; init; }
    public int layout_seed { get; init; }
    /// <summary>Recommended power: this many times a cell's health.</summary>
    public int recommend_factor { get; init; }
}

/// <summary>The boss fight's scene values and the rule of its stage tables.</summary>
public sealed class Boss_settings : Stage_rule
{
    /// <summary>Seconds between two volleys of spawn balls, and a ball's flight time.</summary>
    public float spawn_cool { get; init; }
    public float ball_time { get; init; }
    public int minion_pool { get; init; }
    public int first_minions { get; init; }
    public int skins { get; init; }
    /// <summary>A minion has this fraction (1 / n) of the boss's health and gold.</summary>
    public int minion_share { get; init; }
    /// <summary>Recommended power: the boss's health divided by this.</summary>
    public int recommend_divisor { get; init; }
}

/// <summary>One kind of gold box: the hits that break it, its chance and its gold multiplier.</summary>
public sealed class Box_kind
{
    public int hits { get; init; }
    public float chance { get; init; }
    public int gold { get; init; }
}

/// <summary>The gold-box hunt's scene values.</summary>
public sealed class GoldBox_settings
{
    public float time_limit { get; init; }
    public float spawn_cool { get; init; }
    public int box_pool { get; init; }
    public Box_kind[] kinds { get; init; } = Array.Empty<Box_kind>();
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
    public Boss_settings boss { get; init; } = new();
    public GoldBox_settings goldbox { get; init; } = new();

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
        var o = boss;
        Require(o.time_limit > 0 && o.spawn_cool > 0 && o.ball_time >= 0, "boss.time_limit and boss.spawn_cool must be positive, boss.ball_time not negative.");
        Require(o.stages >= 1, "boss.stages must be at least 1.");
        Require(o.minion_pool >= 1 && o.first_minions >= 0 && o.skins >= 1, "boss.minion_pool and boss.skins must be at least 1, boss.first_minions not negative.");
        Require(o.first_health > 0 && o.health_factor > 1 && o.first_gold > 0 && o.gold_factor >= 1, "boss health and gold must start positive and rise.");
        Require(o.first_dia >= 0 && o.dia_step >= 0, "boss.first_dia and boss.dia_step must not be negative.");
        Require(o.minion_share >= 1 && o.recommend_divisor >= 1, "boss.minion_share and boss.recommend_divisor must be at least 1.");
        var g = goldbox;
        Require(g.time_limit > 0 && g.spawn_cool > 0, "goldbox.time_limit and goldbox.spawn_cool must be positive.");
        Require(g.box_pool >= 2, "goldbox.box_pool must be at least 2.");
        Require(g.kinds.Length == 3, "goldbox.kinds must list 3 kinds.");
        Require(g.kinds.All(k => k is not null && k.hits >= 1 && k.chance >= 0 && k.gold >= 0), "every box kind needs at least 1 hit and no negative chance or gold.");
        Require(Math.Abs(g.kinds.Sum(k => k.chance) - 1f) < 1e-4f, "the box kinds' chances must add up to 1.");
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
