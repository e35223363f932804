/*
 * Checks font lookup, glyph rasterising and the atlas that stores the glyphs. Measure is the way
 * in: it rasterises characters not seen before into Pages and returns the width, so the tests
 * watch GlyphCount and Pages around calls to it. Tests that need a real font return early when
 * ForLanguage gives null. The warning text, code point and broken file tests need no installed
 * font.
 */
using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Tests;

/// <summary>Uses the fonts installed on the machine (DejaVu and Noto CJK in CI); skipped quietly where none are.</summary>
public class FontTests
{
    private static GlyphAtlas? Atlas(string language)
    {
        var warnings = new List<string>();
        return GlyphAtlas.ForLanguage(language, warnings.Add);
    }

    [Theory]
    [InlineData("Korean", "fonts-noto-cjk")]
    [InlineData("Japanese", "fonts-noto-cjk")]
    [InlineData("Chinese", "fonts-noto-cjk")]
    [InlineData("Russian", "fonts-dejavu-core")]
    [InlineData("French", "fonts-dejavu-core")]
    public void A_missing_font_is_one_warning_naming_the_package_that_covers_the_language(string language, string package)
    {
        foreach (bool fallback in new[] { true, false })
        {
            // With a fallback font some text may not show; without one the built-in pixel font
            // takes over, and the wording must tell the two apart.
            var line = FontLocator.Missing_font_warning(language, fallback);
            Assert.StartsWith("warning: ", line);
            Assert.DoesNotContain('\n', line);
            Assert.Contains("install ", line);
            Assert.Contains(package, line);
            Assert.Contains(fallback ? "may not show" : "built-in pixel font", line);
        }
    }

    [Fact]
    public void Typed_characters_of_any_script_are_rasterised_on_demand()
    {
        var atlas = Atlas("Korean");
        if (atlas is null) return;
        int before = atlas.GlyphCount;
        foreach (var s in new[] { "깊이", "採掘", "Éé", "Ж" })
        {
            Assert.True(atlas.Measure(s, 24) > 10f, s);
        }
        // The four strings hold 2 + 2 + 2 + 1 = 7 different characters, none of them expected in
        // the atlas beforehand.
        Assert.True(atlas.GlyphCount >= before + 7);
        Assert.True(atlas.Covers('깊'));
        Assert.True(atlas.Pages.Count >= 1 && atlas.Pages[0].Dirty);
        // A second request is served from the atlas.
        int count = atlas.GlyphCount;
        atlas.Measure("깊이", 24);
        Assert.Equal(count, atlas.GlyphCount);
    }

    [Fact]
    public void Measured_width_grows_with_text_and_size()
    {
        var atlas = Atlas("English");
        if (atlas is null) return;
        Assert.True(atlas.Measure("Depth", 20) < atlas.Measure("Depthbreaker", 20));
        Assert.True(atlas.Measure("Depth", 20) < atlas.Measure("Depth", 40));
        Assert.True(atlas.LineHeight(20) >= 19.9f && atlas.LineHeight(20) < 30f);
        Assert.Equal(0f, atlas.Measure("", 20));
    }

    [Fact]
    public void Surrogate_pairs_are_one_character()
    {
        var s = "a😀".AsSpan();
        int i = 1;
        Assert.Equal(0x1F600, GlyphAtlas.NextCodepoint(s, ref i));
        // The emoji takes indexes 1 and 2. The index is left on its second half, not past it, so
        // the caller's loop steps on to 3 itself.
        Assert.Equal(2, i);
    }

    [Fact]
    public void A_missing_or_broken_font_file_is_refused_with_a_reason()
    {
        Assert.Null(FontFace.Load(new FontFile("/nonexistent/font.ttf", 0), out var e1));
        Assert.False(string.IsNullOrEmpty(e1));
        Assert.Null(FontFace.FromBytes("junk", new byte[64], 0, out var e2));
        Assert.False(string.IsNullOrEmpty(e2));
    }
}

public class GlyphAtlasLimitTests
{
    [Fact]
    public void A_full_atlas_starts_over_between_frames_and_draws_again()
    {
        var atlas = GlyphAtlas.ForLanguage("Korean", _ => { });
        if (atlas is null) return;
        atlas.MaxPages = 1;
        // Large CJK glyphs in many sizes fill pages quickly.
        for (int size = 100; size <= 160 && atlas.Pages.Count <= 1; size += 2)
            atlas.Measure("깊이채굴광산환생상점유물터렛", size);
        // Measuring may run past MaxPages; the limit takes effect only in TrimIfFull, so glyphs
        // already placed stay valid until then.
        Assert.True(atlas.Pages.Count > 1);
        Assert.True(atlas.TrimIfFull());
        Assert.Equal(1, atlas.Generation);
        Assert.Empty(atlas.Pages);
        Assert.True(atlas.Measure("깊이", 24) > 10f);
        Assert.Single(atlas.Pages);
        // One page with a limit of one is not over it, so nothing is thrown away this time.
        Assert.False(atlas.TrimIfFull());
    }
}
