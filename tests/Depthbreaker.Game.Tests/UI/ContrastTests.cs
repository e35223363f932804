/*
 * Checks the theme's contrast function against known ratios, then uses it to hold the theme's text
 * and surface pairs to at least 4.5 to 1. The function takes the text, its surface and the colour
 * beneath, which matters when the surface is translucent.
 */
using System.Numerics;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Tests.UI;

public class ContrastTests
{
    private static readonly Vector4 Black = new(0f, 0f, 0f, 1f), White = new(1f, 1f, 1f, 1f);

    [Fact]
    public void Every_text_colour_keeps_4_5_to_1_on_its_surface()
    {
        // Failures are collected first, so one run names all the weak pairs with their ratios.
        var failures = new List<string>();
        foreach (var (name, text, back) in Theme.Text_pairs)
        {
            // A translucent surface can show anything under it: judge it over black and over white.
            float worst = back.W >= 1f ? Theme.Contrast(text, back, Black) : MathF.Min(Theme.Contrast(text, back, Black), Theme.Contrast(text, back, White));
            if (worst < 4.5f) failures.Add($"{name}: {worst:F2}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.4667f, 0.4667f, 0.4667f, 1f, 1f, 1f, 4.48f)] // #777 on white, the textbook near miss
    public void Contrast_follows_the_usual_formula(float tr, float tg, float tb, float br, float bg, float bb, float expected)
    {
        // Both colours are opaque, so the black passed as the colour beneath has no effect.
        float c = Theme.Contrast(new Vector4(tr, tg, tb, 1f), new Vector4(br, bg, bb, 1f), Black);
        Assert.Equal(expected, c, 1);
    }

    /// <summary>
    /// A black surface at alpha 0.1 takes on nearly the colour beneath it: white text almost
    /// vanishes over white and stands out over black.
    /// </summary>
    [Fact]
    public void Translucent_surfaces_are_judged_over_what_shows_through()
    {
        var glass = new Vector4(0f, 0f, 0f, 0.1f);
        Assert.True(Theme.Contrast(White, glass, White) < 1.5f);
        Assert.True(Theme.Contrast(White, glass, Black) > 15f);
    }
}
