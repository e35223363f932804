using System.Numerics;
using Depthbreaker.Desktop.Render;

namespace Depthbreaker.Desktop.Tests;

public class NumberLayoutTests
{
    [Theory]
    [InlineData("999", 3f)]
    [InlineData("+150", 3f)]
    [InlineData("1BM4k", 5f)]     // 12.34k
    [InlineData("+1BM4k", 5f)]
    [InlineData("15GR2m", 9f)]    // 156.72m
    [InlineData("AKt", 13f)]      // 1.1t
    [InlineData("AKaa", 16f)]     // 1.1aa, the first two-letter unit
    [InlineData("3.1e2046", 2047f)]
    public void Magnitude_reads_the_games_number_texts(string text, float magnitude)
        => Assert.Equal(magnitude, NumberLayout.Magnitude(text));

    private static NumberLayout Lay(params (string text, float x, float y, float age, int emitter)[] items)
    {
        var l = new NumberLayout();
        foreach (var (text, x, y, age, emitter) in items) l.Add(text, x, y, 30f, 1f, age, Vector4.One, emitter, null);
        l.Place();
        return l;
    }

    [Fact]
    public void Numbers_on_one_spot_move_apart_or_stay_out_and_never_overlap()
    {
        var items = Enumerable.Range(0, 12).Select(i => ("1AK" + "k", 200f + (i % 3), 300f + (i % 2), i * 0.05f, 0)).ToArray();
        var l = Lay(items);
        var shown = Enumerable.Range(0, l.Count).Where(i => l[i].Shown).Select(i => l[i]).ToList();
        Assert.InRange(shown.Count, 2, 3); // the spot, a line above and a line below
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.True(MathF.Abs(shown[i].Y - shown[j].Y) >= shown[i].Pixels * 0.9f, "two numbers overlap");
    }

    [Fact]
    public void Bigger_values_draw_bigger_and_win_the_spot()
    {
        var l = Lay(("1AK", 100f, 100f, 0.5f, 0), ("15GR2m", 102f, 100f, 0.1f, 0), ("+150", 400f, 400f, 0.2f, 1));
        Assert.True(l[1].Pixels > l[0].Pixels);
        Assert.Equal(100f, l[1].Y); // the big new hit keeps its place; the small old one moves
        Assert.NotEqual(100f, l[0].Y);
        Assert.Equal(30f * NumberLayout.Rank_top, l[2].Pixels); // ranked within its own emitter
    }

    [Fact]
    public void No_more_than_the_limit_are_shown()
    {
        var items = Enumerable.Range(0, 200).Select(i => ("9", (i % 20) * 60f, (i / 20) * 60f, 0f, 0)).ToArray();
        var l = Lay(items);
        Assert.Equal(NumberLayout.Most_shown, l.ShownCount);
    }
}
