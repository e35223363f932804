/*
 * Draws the relic icons in code and registers them in a sprite atlas. AddAll walks the degrees and
 * indexes, and Icon paints one canvas from back to front: outline, gradient plate, halo, rays for
 * the top degree, the relic, then a thin inner border. Draw_relic picks one of eight shapes and
 * places its points around a centre with a scale factor, using Grow for the larger dark copies
 * that show as outlines behind the polygon shapes. The only shared state is the accent table,
 * which is read but not changed, so icons can be made in any order.
 */
using System.Numerics;

namespace Depthbreaker.Desktop.Art;

/// <summary>
/// Relic icons "relic/{degree}/{index}": a degree-coloured frame like the turret icons, with one of eight
/// relic shapes by index and an accent colour that differs from its neighbours.
/// </summary>
public static class RelicArt
{
    public const int IconSize = 96;
    public const int Degrees = 4;
    /// <summary>Icons per degree (the relic table holds at most this many relics of one degree).</summary>
    public const int PerDegree = 16;

    private static readonly Rgba[] Accents =
    {
        Rgba.Hex(0xff6b5e), Rgba.Hex(0x5ee7ff), Rgba.Hex(0xffd54a), Rgba.Hex(0x8cff7a),
        Rgba.Hex(0xd98cff), Rgba.Hex(0xff9f43), Rgba.Hex(0x7aa8ff), Rgba.Hex(0xf5f0e6),
    };

    public static void AddAll(SpriteAtlasBuilder atlas)
    {
        // Four degrees of 16 indexes give 64 sprites, from relic/0/0 to relic/3/15.
        for (int d = 0; d < Degrees; d++)
            for (int i = 0; i < PerDegree; i++)
                atlas.Add($"relic/{d}/{i}", Icon(d, i));
    }

    public static PixelCanvas Icon(int degree, int index)
    {
        int n = IconSize;
        // The clamp keeps the palette lookups in range: degree 7 is drawn as degree 3.
        int d = Math.Clamp(degree, 0, Degrees - 1);
        var p = new PixelCanvas(n, n);
        var top = Palette.Degree[d].Shade(1.15f);
        var bottom = Palette.DegreeDark[d];
        p.FillRoundRect(0, 0, n, n, 16, Palette.Outline);
        // The first function gives the distance to the plate's edge, the second the colour at a
        // point. The 3 pixel inset leaves the outline visible as a rim, and radius 13 is 16 less
        // that inset, so both corners curve around the same centre.
        p.PaintShape(3, 3, n - 3, n - 3, (x, y) => PixelCanvas.RoundRectDistance(x, y, 3, 3, n - 6, n - 6, 13), (x, y) =>
        {
            // The gradient starts slightly above the middle and reaches the dark colour at 0.7 of
            // the icon size, 67.2 pixels away.
            float dx = x - n * 0.5f, dy = y - n * 0.45f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / (n * 0.7f);
            return Rgba.Lerp(top, bottom, r);
        });
        // A soft halo behind the relic; rays behind legendary ones.
        p.Draw(FxArt.Soft(n, 0.35f + 0.1f * d, 1.6f), 0, 0, new Rgba(255, 255, 255));
        if (d == 3)
            for (int k = 0; k < 8; k++)
            {
                // Eight rays, 45 degrees apart, are turned by 0.2 radians so that none lies
                // exactly on an axis.
                float a = k * MathF.PI / 4 + 0.2f;
                p.Line(n / 2f, n * 0.5f, n / 2f + MathF.Cos(a) * n * 0.6f, n * 0.5f + MathF.Sin(a) * n * 0.6f, 6, new Rgba(255, 255, 255, 30));
            }
        // Three shares no factor with the eight accents, so indexes 0 to 7 of one degree each get
        // a different one: degree 0 takes 0, 3, 6, 1, 4, 7, 2, 5. The index must not be negative,
        // because a negative remainder would fail the array lookup. A quarter of the degree colour
        // is then mixed in.
        var accent = Rgba.Lerp(Accents[(index * 3 + d) % Accents.Length], Palette.Degree[d], 0.25f);
        Draw_relic(p, n * 0.5f, n * 0.5f, n / 96f, index % 8, accent);
        p.StrokeRoundRect(4.5f, 4.5f, n - 9, n - 9, 12, 1.5f, new Rgba(255, 255, 255, 60));
        return p;
    }

    /// <summary>
    /// Offsets are in units of a 96 pixel icon and are multiplied by s, so a new shape must scale
    /// its offsets and its radii alike. Later fills cover earlier ones, which is why outlines come
    /// first and highlights last.
    /// </summary>
    private static void Draw_relic(PixelCanvas p, float cx, float cy, float s, int shape, Rgba c)
    {
        var dark = c.Shade(0.55f);
        var light = c.Shade(1.45f);
        var o = Palette.Outline;
        switch (shape)
        {
            case 0: // cut gem
            {
                var outer = new[] { V(cx - 26 * s, cy - 8 * s), V(cx - 14 * s, cy - 22 * s), V(cx + 14 * s, cy - 22 * s), V(cx + 26 * s, cy - 8 * s), V(cx, cy + 28 * s) };
                // Growth is proportional to the distance from the centre: the lowest point moves
                // from 28 to about 32 units, the top edge from 22 to about 25.
                p.FillPolygon(Grow(outer, cx, cy, 1.14f), o);
                p.FillPolygon(outer, c);
                p.FillPolygon(new[] { V(cx - 26 * s, cy - 8 * s), V(cx + 26 * s, cy - 8 * s), V(cx, cy + 28 * s) }, dark);
                p.FillPolygon(new[] { V(cx - 14 * s, cy - 22 * s), V(cx + 2 * s, cy - 22 * s), V(cx - 8 * s, cy - 8 * s), V(cx - 22 * s, cy - 8 * s) }, light);
                break;
            }
            case 1: // orb on a stand
                p.FillRoundRect(cx - 18 * s, cy + 16 * s, 36 * s, 12 * s, 4 * s, o);
                p.FillRoundRect(cx - 15 * s, cy + 18 * s, 30 * s, 8 * s, 3 * s, Palette.Gold.Shade(0.8f));
                p.FillCircle(cx, cy - 2 * s, 24 * s, o);
                p.FillCircle(cx, cy - 2 * s, 21 * s, dark);
                // Shifting the lighter disc up and left inside the dark one leaves a shaded
                // crescent at the lower right.
                p.FillCircle(cx - 3 * s, cy - 5 * s, 16 * s, c);
                p.FillCircle(cx - 9 * s, cy - 11 * s, 6 * s, new Rgba(255, 255, 255, 200));
                break;
            case 2: // amulet on a chain
                // The ring reaches down to cy + 2, while the pendant starts at cy - 10, so the
                // pendant hides the lower part and seems to hang from it.
                p.StrokeCircle(cx, cy - 16 * s, 18 * s, 4 * s, Palette.Gold.Shade(0.9f));
                p.FillCircle(cx, cy + 10 * s, 20 * s, o);
                p.FillCircle(cx, cy + 10 * s, 17 * s, Palette.Gold);
                p.FillCircle(cx, cy + 10 * s, 11 * s, c);
                p.FillCircle(cx - 4 * s, cy + 6 * s, 4 * s, light);
                break;
            case 3: // crystal cluster
                // Crystals are 18 units wide but stand 14 apart, so each one drawn later overlaps
                // its left neighbour.
                for (int k = -1; k <= 1; k++)
                {
                    // The tip lies 12 units above the shoulders: at cy - 18 for the middle crystal
                    // and cy - 8 for the outer two.
                    float x = cx + k * 14 * s, h = (k == 0 ? 30 : 20) * s, w = 9 * s;
                    var pts = new[] { V(x - w, cy + 24 * s), V(x - w, cy + 24 * s - h), V(x, cy + 24 * s - h - 12 * s), V(x + w, cy + 24 * s - h), V(x + w, cy + 24 * s) };
                    // The pivot is the crystal's own x, not cx; otherwise the outlines of the
                    // outer crystals would slide sideways.
                    p.FillPolygon(Grow(pts, x, cy + 10 * s, 1.18f), o);
                    p.FillPolygon(pts, k == 0 ? c : c.Shade(0.8f));
                    p.FillPolygon(new[] { V(x - w, cy + 24 * s), V(x - w, cy + 24 * s - h), V(x, cy + 24 * s - h - 12 * s), V(x, cy + 24 * s) }, light.WithAlpha(150));
                }
                break;
            case 4: // old coin with a star
            {
                p.FillCircle(cx, cy, 27 * s, o);
                p.FillCircle(cx, cy, 24 * s, Palette.Gold.Shade(0.85f));
                p.StrokeCircle(cx, cy, 18 * s, 2.5f * s, Palette.GoldDark);
                var star = new Vector2[10];
                for (int k = 0; k < 10; k++)
                {
                    // Ten points, 36 degrees apart, alternate between radius 13 and 5.5. Since y
                    // grows downwards, starting at minus 90 degrees puts the first tip straight
                    // up.
                    float a = -MathF.PI / 2 + k * MathF.PI / 5, r = (k % 2 == 0 ? 13 : 5.5f) * s;
                    star[k] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                }
                p.FillPolygon(star, c);
                break;
            }
            case 5: // engraved tablet
                p.FillRoundRect(cx - 22 * s, cy - 26 * s, 44 * s, 54 * s, 10 * s, o);
                p.FillRoundRect(cx - 19 * s, cy - 23 * s, 38 * s, 48 * s, 8 * s, Palette.Metal.Shade(0.9f));
                for (int k = 0; k < 4; k++) p.Line(cx - 11 * s, cy - 12 * s + k * 10 * s, cx + 11 * s, cy - 12 * s + k * 10 * s, 3 * s, c.Shade(0.8f));
                p.FillCircle(cx, cy - 17 * s, 4 * s, light);
                break;
            case 6: // chalice
            {
                var cup = new[] { V(cx - 22 * s, cy - 20 * s), V(cx + 22 * s, cy - 20 * s), V(cx + 12 * s, cy + 2 * s), V(cx - 12 * s, cy + 2 * s) };
                p.FillPolygon(Grow(cup, cx, cy - 9 * s, 1.15f), o);
                p.FillPolygon(cup, Palette.Gold);
                p.FillRoundRect(cx - 4 * s, cy + 2 * s, 8 * s, 16 * s, 2 * s, Palette.GoldDark);
                // The foot starts 2 units above the stem's lower end and is painted after it, so
                // the joint is covered.
                p.FillRoundRect(cx - 16 * s, cy + 16 * s, 32 * s, 9 * s, 4 * s, o);
                p.FillRoundRect(cx - 14 * s, cy + 17 * s, 28 * s, 6 * s, 3 * s, Palette.Gold.Shade(0.9f));
                p.FillEllipse(cx, cy - 19 * s, 20 * s, 4 * s, c);
                p.FillCircle(cx, cy - 8 * s, 5 * s, c);
                break;
            }
            // Shape 7 lands here, as the caller passes the index modulo eight.
            default: // rune stone
                p.FillEllipse(cx, cy + 2 * s, 26 * s, 28 * s, o);
                p.FillEllipse(cx, cy + 2 * s, 23 * s, 25 * s, Palette.Metal.Shade(0.7f));
                p.Line(cx - 8 * s, cy - 12 * s, cx + 6 * s, cy + 16 * s, 4 * s, c);
                p.Line(cx + 8 * s, cy - 12 * s, cx - 4 * s, cy + 4 * s, 4 * s, c);
                p.Line(cx - 10 * s, cy + 4 * s, cx + 10 * s, cy + 4 * s, 3 * s, light);
                break;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Scales each point away from (cx, cy) into a new array, so the caller can still fill the
    /// original on top. With factor 1.14, an offset of (-26, -8) becomes about (-29.6, -9.1).
    /// </summary>
    private static Vector2[] Grow(Vector2[] pts, float cx, float cy, float f)
    {
        var r = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = new Vector2(cx, cy) + (pts[i] - new Vector2(cx, cy)) * f;
        return r;
    }
}
