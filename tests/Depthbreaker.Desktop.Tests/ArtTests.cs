/*
 * Checks the procedurally drawn art by its pixels: ore tiles, button faces, turret icons, the
 * packed atlas, the box models and the PNG encoder. Most visual rules are reduced to numbers
 * through Mean, which averages a canvas per channel, and Mean_luma, which turns that into one
 * brightness. The thresholds in the assertions therefore state how different or how close two
 * pictures must be, and a change to the drawing code may need them weighed again.
 */
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Render;

namespace Depthbreaker.Desktop.Tests;

public class ArtTests
{
    /// <summary>
    /// Average of each colour channel over all pixels, alpha ignored. The canvas must not be empty,
    /// since the sums are divided by its pixel count. Sums are kept in double so that large
    /// canvases lose no precision.
    /// </summary>
    private static (float r, float g, float b) Mean(PixelCanvas c)
    {
        double r = 0, g = 0, b = 0;
        int n = c.Width * c.Height;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) { var p = c.Get(x, y); r += p.R; g += p.G; b += p.B; }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    [Fact]
    public void Ore_strip_has_94_tiles_a_row_per_crack_stage_and_is_the_same_every_start()
    {
        var a = OreArt.BuildStrip();
        var b = OreArt.BuildStrip();
        Assert.Equal(94 * OreArt.Tile, a.Width);
        Assert.Equal(4 * OreArt.Tile, a.Height);
        Assert.Equal(a.Pixels, b.Pixels);
        // Row 0 is the whole tile; each later stage darkens more of it (more and wider cracks).
        var whole = OreArt.BuildTile(7);
        float last = Mean_luma(whole);
        // Tile 7 starts at x = 7 * Tile in the strip; one pixel inside it ties the strip's column
        // order and its uncracked first row to BuildTile.
        Assert.Equal(whole.Get(16, 16), a.Get(7 * OreArt.Tile + 16, 16));
        for (int stage = 1; stage < 4; stage++)
        {
            // Each stage is drawn from the whole tile and compared with the stage before, so the
            // brightness must fall strictly three times.
            float l = Mean_luma(OreArt.Cracked(whole, 7, stage));
            Assert.True(l < last, $"stage {stage} is not darker than the one before");
            last = l;
        }
    }

    /// <summary>
    /// Brightness with the Rec. 709 weights, which add up to 1: a uniform grey of 100 stays 100,
    /// and green counts most.
    /// </summary>
    private static float Mean_luma(PixelCanvas c)
    {
        var (r, g, b) = Mean(c);
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    [Fact]
    public void Button_faces_are_drawn_in_the_theme_colours_their_labels_are_checked_against()
    {
        var art = ArtLibrary.Build(null);
        foreach (var key in new[] { "ui/button", "ui/button_green", "ui/button_blue", "ui/button_red", "ui/button_gray" })
        {
            var r = art.Sprites[key];
            var face = UiArt.FromVector(Depthbreaker.Game.UI.Kit.Theme.Button_face(key)!.Value);
            // Just under the gloss, where a label's top sits: the face colour, never lighter.
            var p = art.Atlas.Get(r.X + r.W / 2, r.Y + 16);
            // The differences of the three channels together must stay below 24, about 8 each. The
            // next line is stricter in one direction: no channel may be more than 2 brighter than
            // the theme colour.
            Assert.True(Math.Abs(p.R - face.R) + Math.Abs(p.G - face.G) + Math.Abs(p.B - face.B) < 24, key);
            Assert.True(p.R <= face.R + 2 && p.G <= face.G + 2 && p.B <= face.B + 2, key);
        }
    }

    [Fact]
    public void Neighbouring_tiers_look_clearly_different()
    {
        // Compare mean colours of consecutive tiles: every pair differs visibly.
        for (int t = 0; t + 1 < OreArt.Kinds; t++)
        {
            var (r1, g1, b1) = Mean(OreArt.BuildTile(t));
            var (r2, g2, b2) = Mean(OreArt.BuildTile(t + 1));
            // Sum of the three channel differences. Two levels in every channel give 6, which is
            // still too close to pass.
            float d = MathF.Abs(r1 - r2) + MathF.Abs(g1 - g2) + MathF.Abs(b1 - b2);
            Assert.True(d > 6f, $"tiers {t} and {t + 1} differ by only {d:F1}");
        }
    }

    [Fact]
    public void Deeper_layers_are_richer_in_colour()
    {
        // Saturation-weighted colourfulness grows from the first layer to the last.
        static float Colourful(int layer)
        {
            // Adds max minus min of the channels for every pixel: a grey adds 0, (200, 50, 50)
            // adds 150. It is a sum, not a mean, so compared layers must hold equally many tiles.
            float sum = 0;
            for (int m = 0; m < 12 && layer * 12 + m < OreArt.Kinds; m++) // twelve kinds in a row: every mineral once
            {
                var c = OreArt.BuildTile(layer * 12 + m);
                for (int y = 0; y < c.Height; y++)
                    for (int x = 0; x < c.Width; x++)
                    {
                        var p = c.Get(x, y);
                        sum += Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B));
                    }
            }
            return sum;
        }
        // With the 94 tiles of the strip, layer 6 is tiles 72 to 83, a full twelve like layer 0;
        // layer 7 would have only ten and a smaller sum.
        Assert.True(Colourful(6) > Colourful(0) * 1.3f);
    }

    [Fact]
    public void Atlas_holds_every_key_the_game_draws_without_overlaps()
    {
        var art = ArtLibrary.Build(null);
        // 12 times 4 gives 48 turret keys.
        for (int k = 0; k < 12; k++)
            for (int s = 0; s < 4; s++) Assert.True(art.Sprites.ContainsKey($"turret/{k}/{s}"));
        foreach (var key in UiArt.InlineSprites.Concat(new[] { "ui/panel", "ui/button", "particle/dust", "fx/hit/12", "bullet/0", "badge/3", "ore/93" }))
            Assert.True(art.Sprites.ContainsKey(key), key);
        var rects = art.Sprites.Values.ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                // Edges that only touch do not count: a rectangle ending at x = 16 and one
                // starting there pass. Two keys sharing one rectangle would fail.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap);
            }
    }

    [Fact]
    public void Turret_icons_differ_by_degree_colour_and_star_count()
    {
        var low = TurretArt.Icon(0, 0);
        var high = TurretArt.Icon(9, 3);
        Assert.NotEqual(low.Pixels, high.Pixels);
        // Same first argument, one step in the second: that alone must change the picture.
        Assert.NotEqual(TurretArt.Icon(4, 0).Pixels, TurretArt.Icon(4, 1).Pixels);
        // Degree 3 frames are warm (red above blue), degree 1 frames cool.
        var (r3, _, b3) = Mean(TurretArt.Icon(9, 0));
        var (r1, _, b1) = Mean(TurretArt.Icon(3, 0));
        Assert.True(r3 > b3 && b1 > r1);
    }

    [Theory]
    [InlineData("turret/7/2")]
    [InlineData("turret/main")]
    [InlineData("vehicle")]
    [InlineData("something-unknown")]
    public void Models_are_built_for_known_and_unknown_keys(string key)
    {
        // An unknown key must also give parts, so a caller always has something to draw.
        var parts = ModelLibrary.Get(key);
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0));
    }

    [Fact]
    public void Higher_stars_add_parts_to_a_turret_model()
        => Assert.True(ModelLibrary.Turret(5, 3).Length > ModelLibrary.Turret(5, 0).Length);

    [Fact]
    public void Png_encoder_writes_a_valid_header_and_size()
    {
        var c = new PixelCanvas(3, 2);
        c.Clear(new Rgba(10, 20, 30));
        var png = Png.Encode(c);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        // The 8-byte signature is followed by the IHDR chunk's length and name, 4 bytes each, so
        // the width is at 16 and the height at 20, both big-endian. The unequal size 3 by 2 would
        // expose swapped fields.
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
