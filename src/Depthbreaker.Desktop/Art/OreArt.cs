/*
 * Generates the rock tiles, one per tier, and lays them out as a strip with a column per tier and
 * a row per crack stage. BuildTile paints in a fixed order: rock grain, glowing cracks, halo,
 * vein, deposits, sparkles and finally the bevel, each over what is already there. Cracked then
 * damages a copy of the finished tile, BuildStrip places the results, and Halve shrinks the strip.
 * Randomness comes from an ArtRandom seeded by the tier and passed from step to step, so adding,
 * removing or reordering a draw alters everything painted after it.
 */
using System.Numerics;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Desktop.Art;

/// <summary>
/// The ore strip: 94 square tiles side by side. Each tile is its rock layer's material (grain, strata,
/// cleavage, glow) carrying large deposits of its mineral; deeper kinds carry more, larger and brighter
/// deposits. Blocks are small on screen (about 16 × 22 px), so shapes are bold and outlined.
/// </summary>
public static class OreArt
{
    public const int Kinds = Ore.Kinds;
    /// <summary>
    /// Must stay even so that the 2 × 2 groups in Halve do not mix neighbouring tiles. Cracked also
    /// uses literal positions such as 8 to 24 and 2 to 30 that assume 32.
    /// </summary>
    public const int Tile = 32;

    /// <summary>
    /// Tiers outside the range take the nearest valid one instead of failing; the other lookups
    /// here do the same.
    /// </summary>
    public static int LayerOf(int tier) => Ore_look.Layer_of(Math.Clamp(tier, 0, Kinds - 1));
    public static string MineralOf(int tier) => Ore_look.Mineral_of(Math.Clamp(tier, 0, Kinds - 1)).Name;
    public static string RockOf(int tier) => Ore_look.Rock_of(Math.Clamp(tier, 0, Kinds - 1)).Name;

    /// <summary>The representative colour of a tier (for particles and the interface).</summary>
    public static Rgba MainColour(int tier) => Rgba.Hex(Ore_look.Mineral_of(Math.Clamp(tier, 0, Kinds - 1)).Main);

    /// <summary>Rows of the strip: the whole tiles, then one row per crack stage.</summary>
    public const int Rows = Ore_look.Crack_stages;

    /// <summary>Builds the whole strip (Kinds × Tile wide, one Tile-high row per crack stage).</summary>
    public static PixelCanvas BuildStrip()
    {
        var strip = new PixelCanvas(Kinds * Tile, Rows * Tile);
        for (int t = 0; t < Kinds; t++)
        {
            // The tile is built once and reused for each stage, so damage changes only the cracks
            // and not the rock below. Tier 5 at stage 2 lands at pixel (160, 64).
            var tile = BuildTile(t);
            for (int stage = 0; stage < Rows; stage++)
                strip.CopyFrom(stage == 0 ? tile : Cracked(tile, t, stage), t * Tile, stage * Tile);
        }
        return strip;
    }

    /// <summary>
    /// The strip the window samples: every 2 × 2 pixels averaged. Blocks show a tile at about 16 px, so this
    /// strip is drawn close to one texel per pixel with plain (cheap) point sampling and without shimmer.
    /// </summary>
    public static PixelCanvas Halve(PixelCanvas c)
    {
        // An odd last row or column of the source is dropped by the integer division.
        var h = new PixelCanvas(c.Width / 2, c.Height / 2);
        for (int y = 0; y < h.Height; y++)
            for (int x = 0; x < h.Width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++) { var p = c.Get(2 * x + i, 2 * y + j); r += p.R; g += p.G; b += p.B; a += p.A; }
                // Adding 2 before dividing by 4 rounds to nearest: a sum of 10 gives 3 rather than
                // 2. Channels are averaged without weighting by alpha, which suits tiles because
                // they are opaque.
                h.Set(x, y, new Rgba((byte)((r + 2) / 4), (byte)((g + 2) / 4), (byte)((b + 2) / 4), (byte)((a + 2) / 4)));
            }
        return h;
    }

    /// <summary>A tile with the cracks of a stage (1 to 3): more, wider and branching as health falls.</summary>
    public static PixelCanvas Cracked(PixelCanvas tile, int tier, int stage)
    {
        // Works on a copy, since BuildStrip reuses the clean tile for the next stage.
        var c = new PixelCanvas(Tile, Tile);
        c.CopyFrom(tile, 0, 0);
        var rock = Ore_look.Rock_of(Math.Clamp(tier, 0, Kinds - 1));
        var dark = Rgba.Hex(rock.Dark).Shade(0.3f);
        var lit = Rgba.Hex(rock.Light).Shade(1.15f).WithAlpha(160);
        // The same seed for every stage: a later stage extends the cracks of the one before.
        var rnd = new ArtRandom((uint)(104729 * tier + 3));
        // Stage 1 draws 2 cracks of 3 segments and stage 3 draws 4 cracks of 5. Because of the
        // shared seed, the first crack has the same start and the same first two segments at each
        // stage.
        for (int k = 0; k < stage + 1; k++)
        {
            // Even cracks start at the top edge and head down, as y grows downwards, within half a
            // radian of vertical. Odd ones start anywhere and go in any direction.
            float x = k % 2 == 0 ? rnd.Range(8f, 24f) : rnd.Range(2f, 30f), y = k % 2 == 0 ? 1f : rnd.Range(2f, 30f);
            float a = k % 2 == 0 ? MathF.PI / 2f + rnd.Range(-0.5f, 0.5f) : rnd.Range(0f, MathF.Tau);
            int steps = 2 + stage;
            for (int s = 0; s < steps; s++)
            {
                float len = rnd.Range(3.5f, 6.5f);
                float nx = x + MathF.Cos(a) * len, ny = y + MathF.Sin(a) * len;
                // Cracks widen with the stage and taper along their length: at stage 3 the width
                // goes from 2.7 to 1.7 px, at stage 1 from 1.7 to 1.2.
                float w = 1.2f + 0.5f * stage - 0.25f * s;
                // The light line is offset down and right and drawn first, so the dark line covers
                // most of it and leaves a thin lit lip.
                c.Line(x + 0.8f, y + 0.8f, nx + 0.8f, ny + 0.8f, MathF.Max(0.8f, w * 0.6f), lit);
                c.Line(x, y, nx, ny, MathF.Max(1f, w), dark);
                // From stage 2 on, each crack forks once, at the end of its second segment, by 0.9
                // radians to a random side.
                if (stage >= 2 && s == 1)
                {
                    float b = a + (rnd.Next() < 0.5f ? 0.9f : -0.9f);
                    c.Line(nx, ny, nx + MathF.Cos(b) * 5f, ny + MathF.Sin(b) * 5f, 1f, dark);
                }
                x = nx; y = ny; a += rnd.Range(-0.7f, 0.7f);
            }
        }
        if (stage == 3) // chipped corners
        {
            c.FillPolygon(new[] { new Vector2(0, 0), new Vector2(7, 0), new Vector2(0, 6) }, dark.WithAlpha(220));
            c.FillPolygon(new[] { new Vector2(Tile, Tile), new Vector2(Tile - 8, Tile), new Vector2(Tile, Tile - 6) }, dark.WithAlpha(220));
        }
        return c;
    }

    /// <summary>
    /// Paints the intact tile of a tier at full size. The result depends on the tier alone;
    /// BuildStrip uses it for the strip and ArtLibrary for the "ore/" sprites.
    /// </summary>
    public static PixelCanvas BuildTile(int tier)
    {
        tier = Math.Clamp(tier, 0, Kinds - 1);
        var rockLook = Ore_look.Rock_of(tier);
        var minLook = Ore_look.Mineral_of(tier);
        // The modulo makes layers beyond the last rock kind start again from the first.
        int rockIndex = Ore_look.Layer_of(tier) % Ore_look.Rock_count;
        float rich = Ore_look.Richness(tier);
        var rnd = new ArtRandom((uint)(7919 * tier + 17));
        var c = new PixelCanvas(Tile, Tile);
        var rock = new RockColours(Rgba.Hex(rockLook.Base), Rgba.Hex(rockLook.Dark), Rgba.Hex(rockLook.Light), Rgba.Hex(rockLook.Crack));
        var min = new MineralColours(Rgba.Hex(minLook.Main), Rgba.Hex(minLook.Dark), Rgba.Hex(minLook.Light));

        PaintRock(c, rnd, (Ore_look.Rock_kind)rockIndex, rock);
        if (rockLook.Glows) GlowCracks(c, rnd, rock, 2 + (int)(rich * 3));

        // Deposits: one large chunk in the middle at the top of the mine (a block is about 16 px wide on
        // screen), up to three at the bottom, growing with depth.
        int deposits = 1 + (int)MathF.Round(rich * 2f);
        // A single deposit is larger, as it has the tile to itself: richness 0.2 gives one of 8.8,
        // richness 0.5 gives two of 7.75.
        float size = (deposits == 1 ? 8.5f : 7f) + rich * 1.5f;
        // The rim contrasts with the rock: a mineral darker than its rock gets a light rim, the
        // others a dark one.
        bool darkMineral = Luma(min.Main) < Luma(rock.Base);
        var rim = darkMineral ? min.Light.Shade(0.9f) : min.Dark.Shade(0.45f);
        // Room for three deposits. Richness therefore has to stay at or below 1.25, since a fourth
        // deposit would make the slices below throw, and it must not round to a negative count,
        // because Place needs at least one spot.
        Span<Vector2> spots = stackalloc Vector2[3];
        Place(rnd, spots[..deposits], size);
        // A faint halo in the mineral's colour, painted before the deposits so it stays behind
        // them. Richness 0.5 and size 7.75 give radius 15.5 and alpha 60. The threshold matches
        // the deposit count: MathF.Round takes 0.5 to 0, so halos begin where a second deposit
        // does.
        if (rich > 0.25f)
            foreach (var s in spots[..deposits]) c.FillCircle(s.X, s.Y, size * (1.5f + rich), min.Main.WithAlpha((byte)(30 + rich * 60)));
        // The band must come before the loop, so that the lumps of a vein sit on top of it.
        if (minLook.Shape == Ore_look.Mineral_shape.Vein) Vein(c, rnd, spots[..deposits], size, min, rim);
        foreach (var s in spots[..deposits])
        {
            float r = size * rnd.Range(0.8f, 1.15f);
            switch (minLook.Shape)
            {
                case Ore_look.Mineral_shape.Lump: Lump(c, rnd, s.X, s.Y, r, min, rim); break;
                case Ore_look.Mineral_shape.Vein: Lump(c, rnd, s.X, s.Y, r * 0.9f, min, rim); break;
                case Ore_look.Mineral_shape.Gem: Gem(c, s.X, s.Y, r, min, rim); break;
                default: Shards(c, rnd, s.X, s.Y, r, min, rim); break;
            }
        }

        // Sparkles on the richer kinds.
        int sparkles = (int)(rich * 6f);
        // Sparkles go round the deposits in turn: three sparkles on two deposits land on the
        // first, the second and the first again.
        for (int k = 0; k < sparkles; k++)
        {
            var s = spots[k % deposits];
            float x = s.X + rnd.Range(-size, size) * 0.6f, y = s.Y + rnd.Range(-size, size) * 0.6f;
            c.Line(x - 2f, y, x + 2f, y, 1f, new Rgba(255, 255, 255, 230));
            c.Line(x, y - 2f, x, y + 2f, 1f, new Rgba(255, 255, 255, 230));
        }

        // Comes last so that the seam also darkens deposits, halos and cracks that reach the
        // border.
        Bevel(c);
        return c;
    }

    private readonly record struct RockColours(Rgba Base, Rgba Dark, Rgba Light, Rgba Crack);
    private readonly record struct MineralColours(Rgba Main, Rgba Dark, Rgba Light);

    /// <summary>
    /// Perceived brightness from 0 to 255, with green weighing most. Its values are only compared
    /// with each other.
    /// </summary>
    private static float Luma(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    // Each rock has its own grain, so layers differ in material and not only in colour.
    private static void PaintRock(PixelCanvas c, ArtRandom rnd, Ore_look.Rock_kind kind, RockColours rock)
    {
        // Random grids from coarse to fine, with cells of 8, 4 and 2 px. All three are drawn for
        // each rock kind, even where the formula ignores one, so the later draws start from the
        // same point in the sequence.
        var n1 = Lattice(rnd, 4); var n2 = Lattice(rnd, 8); var n3 = Lattice(rnd, 16);
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                float u = x / (float)Tile, v = y / (float)Tile;
                float a = Sample(n1, 4, u, v), b = Sample(n2, 8, u, v), f = Sample(n3, 16, u, v);
                // t is the brightness of the grain: 0 is Dark, 0.5 is Base and 1 is Light. Sines
                // along v give horizontal strata, along u + v diagonal cleavage and along u
                // vertical columns, with noise added to the phase to bend them. Thresholds on the
                // fine noise f make hard speckles: granite with a = b = 0.5 and f = 0.8 gives
                // 0.225 + 0.1 + 0.35 = 0.675.
                float t = kind switch
                {
                    Ore_look.Rock_kind.Granite => 0.45f * a + 0.2f * b + 0.35f * (f > 0.72f ? 1f : f < 0.22f ? 0f : 0.5f),
                    Ore_look.Rock_kind.Loam => 0.55f * a + 0.45f * b,
                    Ore_look.Rock_kind.Sandstone => 0.5f + 0.32f * MathF.Sin((v * 5.5f + a * 0.7f) * MathF.Tau) + 0.18f * (f - 0.5f),
                    Ore_look.Rock_kind.Slate => 0.5f + 0.3f * MathF.Sin(((u + v) * 4f + b * 0.5f) * MathF.Tau) + 0.2f * (a - 0.5f),
                    Ore_look.Rock_kind.Redrock => 0.6f * a + 0.4f * (f > 0.65f ? 0.9f : 0.35f),
                    Ore_look.Rock_kind.Basalt => 0.55f + 0.3f * MathF.Sin((u * 3f + a * 0.3f) * MathF.Tau) * 0.6f + 0.25f * (b - 0.5f),
                    Ore_look.Rock_kind.Obsidian => MathF.Pow(0.5f * a + 0.5f * b, 1.6f),
                    _ => 0.5f * a + 0.5f * b,
                };
                t = Math.Clamp(t, 0f, 1f);
                // Two blends meet at Base: t = 0.25 is halfway from Dark to Base, t = 0.75 halfway
                // from Base to Light. Set overwrites every pixel, which makes the tile opaque for
                // the blending that follows.
                c.Set(x, y, t < 0.5f ? Rgba.Lerp(rock.Dark, rock.Base, t * 2f) : Rgba.Lerp(rock.Base, rock.Light, (t - 0.5f) * 2f));
            }
        // A second pass adds the marks that noise cannot give, drawn over the finished grain.
        switch (kind)
        {
            case Ore_look.Rock_kind.Loam: // pebbles
                for (int i = 0; i < 6; i++)
                {
                    float x = rnd.Range(2f, Tile - 2f), y = rnd.Range(2f, Tile - 2f);
                    c.FillEllipse(x, y, rnd.Range(1.2f, 2.4f), rnd.Range(1f, 1.8f), rock.Light.Shade(0.95f));
                }
                break;
            case Ore_look.Rock_kind.Basalt: // column joints
                // Joints stand near x = 8, 16 and 24; top and bottom shift separately by up to 1
                // px, so they lean slightly.
                for (int i = 1; i < 4; i++) c.Line(i * Tile / 4f + rnd.Range(-1f, 1f), 1, i * Tile / 4f + rnd.Range(-1f, 1f), Tile - 1, 1f, rock.Crack);
                break;
            case Ore_look.Rock_kind.Obsidian: // glassy streaks
                for (int i = 0; i < 3; i++)
                {
                    // Stopping 8 px short of the far edges keeps the whole 6 × 4 px streak inside
                    // the tile.
                    float x = rnd.Range(2f, Tile - 8f), y = rnd.Range(2f, Tile - 8f);
                    c.Line(x, y, x + 6f, y + 4f, 1f, rock.Light.Shade(1.35f).WithAlpha(200));
                }
                break;
            default: // a few hairline cracks
                for (int k = 0; k < 2; k++)
                {
                    float x = rnd.Range(3f, Tile - 3f), y = rnd.Range(3f, Tile - 3f), a = rnd.Range(0f, MathF.Tau);
                    for (int s = 0; s < 2; s++)
                    {
                        // The horizontal and vertical parts draw separate lengths, so a segment
                        // may turn a little away from angle a.
                        float nx = x + MathF.Cos(a) * rnd.Range(3f, 6f), ny = y + MathF.Sin(a) * rnd.Range(3f, 6f);
                        c.Line(x, y, nx, ny, 1f, rock.Crack.WithAlpha(170));
                        x = nx; y = ny; a += rnd.Range(-0.9f, 0.9f);
                    }
                }
                break;
        }
    }

    /// <summary>
    /// Draws wandering cracks of three segments each, for rocks whose look is marked as glowing.
    /// </summary>
    private static void GlowCracks(PixelCanvas c, ArtRandom rnd, RockColours rock, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float x = rnd.Range(3f, Tile - 3f), y = rnd.Range(3f, Tile - 3f), a = rnd.Range(0f, MathF.Tau);
            for (int s = 0; s < 3; s++)
            {
                float nx = x + MathF.Cos(a) * rnd.Range(3f, 7f), ny = y + MathF.Sin(a) * rnd.Range(3f, 7f);
                // The wide, faint line goes under the thin solid one and reads as light spilling
                // onto the rock.
                c.Line(x, y, nx, ny, 3f, rock.Crack.WithAlpha(80));
                c.Line(x, y, nx, ny, 1.2f, rock.Crack);
                x = nx; y = ny; a += rnd.Range(-0.9f, 0.9f);
            }
        }
    }

    // Deposits spread over the tile without piling on each other.
    private static void Place(ArtRandom rnd, Span<Vector2> spots, float size)
    {
        // Keeps the later centres away from the border: size 8 gives a margin of 9.2, so centres
        // fall between 9.2 and 22.8. The first spot ignores it and stays within 1.5 px of the
        // middle on each axis.
        float margin = size * 0.9f + 2f;
        spots[0] = new Vector2(Tile * 0.5f + rnd.Range(-1.5f, 1.5f), Tile * 0.5f + rnd.Range(-1.5f, 1.5f));
        for (int i = 1; i < spots.Length; i++)
        {
            Vector2 best = default; float bestGap = -1f;
            // Of 12 random candidates, the one whose nearest existing spot is farthest away wins;
            // with gaps of 4 and 9 the second is kept. This spreads deposits but guarantees no
            // minimum distance. Starting bestGap at -1 means the first candidate is accepted.
            for (int tries = 0; tries < 12; tries++)
            {
                var p = new Vector2(rnd.Range(margin, Tile - margin), rnd.Range(margin, Tile - margin));
                float gap = float.MaxValue;
                for (int j = 0; j < i; j++) gap = MathF.Min(gap, Vector2.Distance(p, spots[j]));
                if (gap > bestGap) { bestGap = gap; best = p; }
            }
            spots[i] = best;
        }
    }

    /// <summary>
    /// Merges three random overlapping circles into one nugget.
    /// </summary>
    private static void Lump(PixelCanvas c, ArtRandom rnd, float x, float y, float s, MineralColours m, Rgba rim)
    {
        Span<Vector3> blobs = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
            blobs[i] = new Vector3(x + rnd.Range(-s * 0.45f, s * 0.45f), y + rnd.Range(-s * 0.45f, s * 0.45f), s * rnd.Range(0.6f, 0.85f));
        // Each layer is painted for all blobs before the next one starts; finishing blob by blob
        // would draw rims across the inside of the nugget. The rim is larger and shifted down and
        // right, so it is thicker on the shadow side.
        foreach (var b in blobs) c.FillCircle(b.X + 0.5f, b.Y + 0.7f, b.Z + 1.3f, rim);
        foreach (var b in blobs) c.FillCircle(b.X, b.Y, b.Z, m.Dark);
        foreach (var b in blobs) c.FillCircle(b.X - b.Z * 0.15f, b.Y - b.Z * 0.2f, b.Z * 0.78f, m.Main);
        foreach (var b in blobs) c.FillCircle(b.X - b.Z * 0.35f, b.Y - b.Z * 0.4f, b.Z * 0.35f, m.Light.WithAlpha(200));
        c.FillCircle(blobs[0].X - blobs[0].Z * 0.45f, blobs[0].Y - blobs[0].Z * 0.5f, 1.1f, new Rgba(255, 255, 255, 235));
    }

    private static void Vein(PixelCanvas c, ArtRandom rnd, ReadOnlySpan<Vector2> spots, float size, MineralColours m, Rgba rim)
    {
        // A thick band joining the deposits, drawn as rim, body and a light core.
        for (int pass = 0; pass < 3; pass++)
        {
            // Size 8 gives widths of 12.4, 10.4 and 3.6. Each pass covers all segments before the
            // next, so no rim crosses the band at a joint.
            float w = pass switch { 0 => size * 1.3f + 2f, 1 => size * 1.3f, _ => size * 0.45f };
            var col = pass switch { 0 => rim, 1 => m.Main, _ => m.Light.WithAlpha(190) };
            for (int i = 0; i + 1 < spots.Length; i++) c.Line(spots[i].X, spots[i].Y, spots[i + 1].X, spots[i + 1].Y, w, col);
            // One deposit has no segment to draw, so it gets a disc of the band's width instead.
            if (spots.Length == 1) c.FillCircle(spots[0].X, spots[0].Y, w * 0.5f, col);
        }
    }

    /// <summary>
    /// Draws a six-sided cut stone. It takes no random numbers, so gems differ only in position and
    /// size.
    /// </summary>
    private static void Gem(PixelCanvas c, float x, float y, float s, MineralColours m, Rgba rim)
    {
        Span<Vector2> outer = stackalloc Vector2[6];
        Span<Vector2> p = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Corners start at 30 degrees and go round in steps of 60. With y downwards, 0 is
            // lower right, 1 bottom, 2 lower left, 3 upper left, 4 top and 5 upper right; the
            // facets below rely on this numbering.
            float a = MathF.PI / 6f + i * MathF.PI / 3f;
            outer[i] = new Vector2(x + MathF.Cos(a) * (s + 1.4f), y + MathF.Sin(a) * (s + 1.4f) * 1.1f);
            p[i] = new Vector2(x + MathF.Cos(a) * s, y + MathF.Sin(a) * s * 1.1f);
        }
        c.FillPolygon(outer, rim);
        c.FillPolygon(p, m.Main);
        // Facets: light upper left, dark lower right, a bright table in the middle.
        Span<Vector2> f = stackalloc Vector2[3];
        // FillPolygon copies its points, so the same span can be refilled for each facet.
        f[0] = new Vector2(x, y); f[1] = p[3]; f[2] = p[4]; c.FillPolygon(f, m.Light.WithAlpha(170));
        f[0] = new Vector2(x, y); f[1] = p[0]; f[2] = p[1]; c.FillPolygon(f, m.Dark.WithAlpha(190));
        f[0] = new Vector2(x, y); f[1] = p[5]; f[2] = p[0]; c.FillPolygon(f, m.Dark.WithAlpha(90));
        c.FillCircle(x, y, s * 0.4f, m.Light.WithAlpha(140));
        c.FillCircle(x - s * 0.35f, y - s * 0.45f, 1.2f, new Rgba(255, 255, 255, 245));
    }

    /// <summary>
    /// Draws a fan of three crystals growing from one base point below the centre.
    /// </summary>
    private static void Shards(PixelCanvas c, ArtRandom rnd, float x, float y, float s, MineralColours m, Rgba rim)
    {
        Span<Vector2> poly = stackalloc Vector2[4];
        Span<Vector2> edge = stackalloc Vector2[4];
        Span<Vector2> hl = stackalloc Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            // Minus 90 degrees points up because y grows downwards; the outer shards lean about 34
            // degrees to either side, and the middle one is the longest.
            float a = -MathF.PI / 2f + (i - 1) * 0.6f + rnd.Range(-0.12f, 0.12f);
            float len = s * (i == 1 ? 1.9f : 1.35f), w = s * 0.5f;
            var b = new Vector2(x, y + s * 0.55f);
            var tip = new Vector2(b.X + MathF.Cos(a) * len, b.Y + MathF.Sin(a) * len);
            var nrm = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * w;
            // For an upright shard nrm points right, so the outline runs from the left base to a
            // shoulder at 85 % of the length, then to the tip and the right base.
            poly[0] = b - nrm; poly[1] = b - nrm * 0.3f + (tip - b) * 0.85f; poly[2] = tip; poly[3] = b + nrm;
            // Pushes each corner 1.3 px away from the middle of the shard's axis, giving a larger
            // copy for the rim.
            for (int k = 0; k < 4; k++) edge[k] = poly[k] + Vector2.Normalize(poly[k] - (b + tip) * 0.5f) * 1.3f;
            c.FillPolygon(edge, rim);
            c.FillPolygon(poly, m.Main);
            hl[0] = b - nrm * 0.6f; hl[1] = tip; hl[2] = b;
            c.FillPolygon(hl, m.Light.WithAlpha(180));
        }
    }

    // A dark seam round the tile and a lit upper-left rim, so neighbouring blocks separate.
    private static void Bevel(PixelCanvas c)
    {
        int n = c.Width;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance in pixels to the nearest border, 0 on the border itself. Height is
                // taken to equal Width, so the canvas must be square.
                int edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                float f = 1f;
                // Ring 0 is the dark seam. In rings 1 and 2, x + y < n - 1 picks the half above
                // the diagonal, which is lit, while the other half is darkened; a factor of 1.22
                // moves the colour 22 % towards white.
                if (edge == 0) f = 0.4f;
                else if (edge == 1) f = x + y < n - 1 ? 1.22f : 0.7f;
                else if (edge == 2) f = x + y < n - 1 ? 1.1f : 0.85f;
                if (f != 1f) c.Set(x, y, c.Get(x, y).Shade(f));
            }
    }

    /// <summary>
    /// An n × n grid of random values from 0 up to 1, stored row by row as Sample reads it.
    /// </summary>
    private static float[] Lattice(ArtRandom rnd, int n)
    {
        var g = new float[n * n];
        for (int i = 0; i < g.Length; i++) g[i] = rnd.Next();
        return g;
    }

    // Tileable bilinear value noise.
    private static float Sample(float[] g, int n, float u, float v)
    {
        // Expects u and v of 0 or more, since the casts truncate towards zero.
        float x = u * n, y = v * n;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        // Smooths the fractions so that no creases show along the cell borders: 0.25 becomes about
        // 0.156, while 0, 0.5 and 1 stay.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The modulo wraps the last cell round to the first, which makes the noise tile: with n =
        // 4 and u = 0.875, x is 3.5 and columns 3 and 0 are blended.
        float a = g[(y0 % n) * n + x0 % n], b = g[(y0 % n) * n + (x0 + 1) % n];
        float cc = g[((y0 + 1) % n) * n + x0 % n], d = g[((y0 + 1) % n) * n + (x0 + 1) % n];
        // Bilinear blend of the four corners, multiplied out; with both fractions at 0.5 it is
        // their plain average.
        return a + (b - a) * fx + (cc - a) * fy + (a - b - cc + d) * fx * fy;
    }
}
