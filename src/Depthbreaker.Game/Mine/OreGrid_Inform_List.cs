using Depthbreaker.Engine;

namespace Depthbreaker.Game.Mine;

/// <summary>One ore layout: 16 columns × <c>BigGrid_Length</c> rows; cell (i, j) is at i + 16 × j. A set cell is a block of the next tier.</summary>
public sealed class OreGrid_inform
{
    public const int Columns = 16;

    public bool[] oreGrid;

    public OreGrid_inform(int rows = 3200) => oreGrid = new bool[Columns * rows];

    public OreGrid_inform(bool[] cells) => oreGrid = cells;

    public int Rows => oreGrid.Length / Columns;

    /// <summary>
    /// Fills the layout from Perlin noise: the chance of a next-tier block grows from almost none in the
    /// first rows to almost all in the last ones.
    /// </summary>
    public void GenerateOres(float noiseScale, int BigGrid_Length, GameRandom random)
    {
        oreGrid = new bool[Columns * BigGrid_Length];
        int seed = random.Range(10000, 50000);
        var r = new GameRandom(seed);
        int a = r.Range(-100000, 100000);
        int b = r.Range(-100000, 100000);
        for (int i = 0; i < Columns; i++)
        {
            for (int j = 0; j < BigGrid_Length; j++)
            {
                float x = (i + 0.5f + a) / noiseScale;
                float y = (j % 2 == 0 ? j / 2 + 0.5f + b : j / 2 + b) / noiseScale;
                float noise = PerlinNoise.Sample(x, y);
                oreGrid[i + Columns * j] = noise >= (float)(BigGrid_Length - j) / BigGrid_Length;
            }
        }
    }
}

/// <summary>The pre-generated ore layouts of the mine.</summary>
public sealed class OreGrid_Inform_List
{
    public const int BlocksPerGrid = 31;

    public OreGrid_inform[] Inform_list;
    public int BigGrid_Length;

    public OreGrid_Inform_List(OreGrid_inform[] layouts, int bigGridLength)
    {
        if (bigGridLength < 2 || bigGridLength % 2 != 0)
            throw new ArgumentException("BigGrid_Length must be an even number of at least 2.", nameof(bigGridLength));
        if (layouts.Length == 0) throw new ArgumentException("At least one layout is needed.", nameof(layouts));
        foreach (var l in layouts)
            if (l.oreGrid.Length != OreGrid_inform.Columns * bigGridLength)
                throw new ArgumentException("Every layout must hold 16 × BigGrid_Length cells.", nameof(layouts));
        Inform_list = layouts;
        BigGrid_Length = bigGridLength;
    }

    /// <summary>Base tier of absolute grid <paramref name="num"/>: one more every BigGrid_Length ÷ 2 metres.</summary>
    public int Base_tier(int num) => num / (BigGrid_Length / 2);

    /// <summary>The 31 cells of absolute grid <paramref name="num"/> (row 2k and the first 15 cells of row 2k + 1).</summary>
    public bool[] GridInform_Get(int num)
    {
        var cells = new bool[BlocksPerGrid];
        GridInform_Get(num, cells);
        return cells;
    }

    /// <summary>Writes the 31 cells of absolute grid <paramref name="num"/> into a caller's buffer.</summary>
    public void GridInform_Get(int num, Span<bool> cells)
    {
        int L = BigGrid_Length;
        var layout = Inform_list[(num / L / 2) % Inform_list.Length];
        int start = (num % (L / 2)) * 32;
        layout.oreGrid.AsSpan(start, BlocksPerGrid).CopyTo(cells);
    }

    /// <summary>Generates every layout (a maintenance step; the game reads the stored result).</summary>
    public static OreGrid_Inform_List GridInform_reload(int count, int bigGridLength, int seed)
    {
        var random = new GameRandom(seed);
        var layouts = new OreGrid_inform[count];
        for (int i = 0; i < count; i++)
        {
            layouts[i] = new OreGrid_inform(0);
            layouts[i].GenerateOres(5, bigGridLength, random);
        }
        return new OreGrid_Inform_List(layouts, bigGridLength);
    }
}
