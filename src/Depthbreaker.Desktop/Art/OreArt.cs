using System.Numerics;

namespace Depthbreaker.Desktop.Art;

/// <summary>
/// The ore strip: 94 square tiles side by side. Tier t sits in rock layer t / 12 with mineral t % 12,
/// so neighbouring tiers always differ and deeper layers are richer (more and larger deposits, sparkle, glow).
/// </summary>
public static class OreArt
{
    public const int Kinds = 94;
    public const int Tile = 32;

    private readonly record struct Rock(Rgba Base, Rgba Dark, Rgba Light, Rgba Crack);
    private enum Shape { Nugget, Gem, Shard }
    private readonly record struct Mineral(string Name, Rgba Main, Rgba Dark, Rgba Light, Shape Shape);

    private static readonly Rock[] Rocks =
    {
        new(Rgba.Hex(0x8d8780), Rgba.Hex(0x6a645e), Rgba.Hex(0xaaa49c), Rgba.Hex(0x4a4541)), // grey stone
        new(Rgba.Hex(0x8e6b4d), Rgba.Hex(0x6b4e37), Rgba.Hex(0xaa8765), Rgba.Hex(0x4a3424)), // earth stone
        new(Rgba.Hex(0xc9a56a), Rgba.Hex(0xa4824d), Rgba.Hex(0xe2c48c), Rgba.Hex(0x7a5c30)), // sandstone
        new(Rgba.Hex(0x5f6d7d), Rgba.Hex(0x465260), Rgba.Hex(0x7d8b9c), Rgba.Hex(0x2e3640)), // slate
        new(Rgba.Hex(0x9c5b4d), Rgba.Hex(0x7a4237), Rgba.Hex(0xb87868), Rgba.Hex(0x4e2620)), // red granite
        new(Rgba.Hex(0x42454e), Rgba.Hex(0x2f3139), Rgba.Hex(0x5a5e69), Rgba.Hex(0x1c1d22)), // basalt
        new(Rgba.Hex(0x33283f), Rgba.Hex(0x221a2b), Rgba.Hex(0x4c3d5c), Rgba.Hex(0x9d7bff)), // obsidian, violet veins
        new(Rgba.Hex(0x2e1d1a), Rgba.Hex(0x1e1210), Rgba.Hex(0x46302a), Rgba.Hex(0xff7a1a)), // magma rock, glowing cracks
    };

    private static readonly Mineral[] Minerals =
    {
        new("coal", Rgba.Hex(0x2d2d31), Rgba.Hex(0x151518), Rgba.Hex(0x5a5a63), Shape.Nugget),
        new("copper", Rgba.Hex(0xe0793a), Rgba.Hex(0x9c4719), Rgba.Hex(0xffb37a), Shape.Nugget),
        new("iron", Rgba.Hex(0xc9b39c), Rgba.Hex(0x8c6f57), Rgba.Hex(0xf0e2d2), Shape.Nugget),
        new("silver", Rgba.Hex(0xdfe7f0), Rgba.Hex(0x8c9aab), Rgba.Hex(0xffffff), Shape.Nugget),
        new("gold", Rgba.Hex(0xffc933), Rgba.Hex(0xb57d0d), Rgba.Hex(0xfff2a8), Shape.Nugget),
        new("emerald", Rgba.Hex(0x2fd36e), Rgba.Hex(0x117a3a), Rgba.Hex(0xb0ffd0), Shape.Gem),
        new("ruby", Rgba.Hex(0xf0334f), Rgba.Hex(0x8f0f25), Rgba.Hex(0xffb0bd), Shape.Gem),
        new("sapphire", Rgba.Hex(0x3a7cf0), Rgba.Hex(0x143f99), Rgba.Hex(0xb5d2ff), Shape.Gem),
        new("amethyst", Rgba.Hex(0xad5cf0), Rgba.Hex(0x5b2296), Rgba.Hex(0xe6c4ff), Shape.Gem),
        new("diamond", Rgba.Hex(0xbff6ff), Rgba.Hex(0x58b6cf), Rgba.Hex(0xffffff), Shape.Gem),
        new("crystal", Rgba.Hex(0xff6ad8), Rgba.Hex(0xa11e86), Rgba.Hex(0xffd2f4), Shape.Shard),
        new("mythril", Rgba.Hex(0x4ff5df), Rgba.Hex(0x10958a), Rgba.Hex(0xd4fff8), Shape.Shard),
    };

    public static int LayerOf(int tier) => Math.Clamp(tier, 0, Kinds - 1) / 12;
    public static string MineralOf(int tier) => Minerals[Math.Clamp(tier, 0, Kinds - 1) % 12].Name;

    /// <summary>The representative colour of a tier (for particles and the interface).</summary>
    public static Rgba MainColour(int tier) => Minerals[Math.Clamp(tier, 0, Kinds - 1) % 12].Main;

    /// <summary>Builds the whole strip (Kinds × Tile by Tile pixels).</summary>
    public static PixelCanvas BuildStrip()
    {
        var strip = new PixelCanvas(Kinds * Tile, Tile);
        for (int t = 0; t < Kinds; t++) strip.CopyFrom(BuildTile(t), t * Tile, 0);
        return strip;
    }

    public static PixelCanvas BuildTile(int tier)
    {
        tier = Math.Clamp(tier, 0, Kinds - 1);
        int layer = tier / 12;
        var rock = Rocks[layer];
        var min = Minerals[tier % 12];
        var rnd = new ArtRandom((uint)(7919 * tier + 17));
        var c = new PixelCanvas(Tile, Tile);

        // Rock: two octaves of value noise between dark and light.
        var n1 = Lattice(rnd, 5); var n2 = Lattice(rnd, 9);
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                float v = 0.65f * Sample(n1, 5, x / (float)Tile, y / (float)Tile) + 0.35f * Sample(n2, 9, x / (float)Tile, y / (float)Tile);
                var col = v < 0.5f ? Rgba.Lerp(rock.Dark, rock.Base, v * 2f) : Rgba.Lerp(rock.Base, rock.Light, (v - 0.5f) * 2f);
                c.Set(x, y, col);
            }

        // Cracks (glowing in the two deepest layers).
        int cracks = 1 + rnd.Range(0, 2) + (layer >= 6 ? 2 : 0);
        for (int k = 0; k < cracks; k++)
        {
            float x = rnd.Range(4f, Tile - 4f), y = rnd.Range(4f, Tile - 4f);
            float a = rnd.Range(0f, MathF.Tau);
            for (int s = 0; s < 3; s++)
            {
                float nx = x + MathF.Cos(a) * rnd.Range(3f, 7f), ny = y + MathF.Sin(a) * rnd.Range(3f, 7f);
                if (layer >= 6) c.Line(x, y, nx, ny, 2.2f, rock.Crack.WithAlpha(90));
                c.Line(x, y, nx, ny, 1f, rock.Crack);
                x = nx; y = ny; a += rnd.Range(-0.9f, 0.9f);
            }
        }

        // Deposits: more and larger the deeper the layer.
        int deposits = 2 + layer / 2 + (tier % 12 >= 5 ? 1 : 0);
        float size = 3.2f + layer * 0.35f;
        for (int k = 0; k < deposits; k++)
        {
            float x = rnd.Range(7f, Tile - 7f), y = rnd.Range(7f, Tile - 7f);
            float s = size * rnd.Range(0.8f, 1.25f);
            if (layer >= 4) c.FillCircle(x, y, s * 1.9f, min.Main.WithAlpha((byte)(26 + layer * 8))); // glow halo
            switch (min.Shape)
            {
                case Shape.Nugget: Nugget(c, rnd, x, y, s, min); break;
                case Shape.Gem: Gem(c, x, y, s * 1.1f, min); break;
                default: Shards(c, rnd, x, y, s, min); break;
            }
        }

        // Sparkles from the fourth layer on.
        if (layer >= 3)
            for (int k = 0; k < layer - 1; k++)
            {
                float x = rnd.Range(3f, Tile - 3f), y = rnd.Range(3f, Tile - 3f);
                c.Line(x - 1.5f, y, x + 1.5f, y, 0.8f, min.Light);
                c.Line(x, y - 1.5f, x, y + 1.5f, 0.8f, min.Light);
            }

        Bevel(c);
        return c;
    }

    private static void Nugget(PixelCanvas c, ArtRandom rnd, float x, float y, float s, Mineral m)
    {
        Span<Vector3> blobs = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
            blobs[i] = new Vector3(x + rnd.Range(-s * 0.6f, s * 0.6f), y + rnd.Range(-s * 0.6f, s * 0.6f), s * rnd.Range(0.55f, 0.9f));
        foreach (var b in blobs) c.FillCircle(b.X + 0.6f, b.Y + 0.8f, b.Z + 1.1f, m.Dark.Shade(0.7f));
        foreach (var b in blobs) c.FillCircle(b.X, b.Y, b.Z, m.Main);
        foreach (var b in blobs) c.FillCircle(b.X - b.Z * 0.3f, b.Y - b.Z * 0.3f, b.Z * 0.45f, m.Light.WithAlpha(170));
        c.FillCircle(blobs[0].X - blobs[0].Z * 0.4f, blobs[0].Y - blobs[0].Z * 0.45f, 0.9f, new Rgba(255, 255, 255, 230));
    }

    private static void Gem(PixelCanvas c, float x, float y, float s, Mineral m)
    {
        Span<Vector2> outer = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 6f + i * MathF.PI / 3f;
            outer[i] = new Vector2(x + MathF.Cos(a) * (s + 1.2f), y + MathF.Sin(a) * (s + 1.2f) * 1.15f);
        }
        c.FillPolygon(outer, m.Dark.Shade(0.6f));
        Span<Vector2> p = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 6f + i * MathF.PI / 3f;
            p[i] = new Vector2(x + MathF.Cos(a) * s, y + MathF.Sin(a) * s * 1.15f);
        }
        c.FillPolygon(p, m.Main);
        // Facets: light upper left, dark lower right, table in the middle.
        Span<Vector2> f = stackalloc Vector2[3];
        f[0] = new Vector2(x, y); f[1] = p[3]; f[2] = p[4]; c.FillPolygon(f, m.Light.WithAlpha(150));
        f[0] = new Vector2(x, y); f[1] = p[0]; f[2] = p[1]; c.FillPolygon(f, m.Dark.WithAlpha(150));
        c.FillCircle(x, y, s * 0.38f, m.Light.WithAlpha(120));
        c.FillCircle(x - s * 0.35f, y - s * 0.45f, 0.9f, new Rgba(255, 255, 255, 240));
    }

    private static void Shards(PixelCanvas c, ArtRandom rnd, float x, float y, float s, Mineral m)
    {
        Span<Vector2> poly = stackalloc Vector2[4];
        Span<Vector2> edge = stackalloc Vector2[4];
        Span<Vector2> hl = stackalloc Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            float a = -MathF.PI / 2f + (i - 1) * 0.55f + rnd.Range(-0.15f, 0.15f);
            float len = s * (i == 1 ? 2.1f : 1.5f), w = s * 0.45f;
            var tip = new Vector2(x + MathF.Cos(a) * len, y + MathF.Sin(a) * len);
            var nrm = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * w;
            var b = new Vector2(x, y + s * 0.5f);
            poly[0] = b - nrm; poly[1] = b - nrm * 0.3f + (tip - b) * 0.85f; poly[2] = tip; poly[3] = b + nrm;
            for (int k = 0; k < 4; k++) edge[k] = poly[k] + Vector2.Normalize(poly[k] - (b + tip) * 0.5f) * 1.1f;
            c.FillPolygon(edge, m.Dark.Shade(0.6f));
            c.FillPolygon(poly, m.Main);
            hl[0] = b - nrm * 0.6f; hl[1] = tip; hl[2] = b;
            c.FillPolygon(hl, m.Light.WithAlpha(160));
        }
    }

    private static void Bevel(PixelCanvas c)
    {
        int n = c.Width;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                float f = 1f;
                if (edge == 0) f = 0.45f;
                else if (edge <= 2)
                {
                    bool lit = x + y < n - 1; // upper-left half
                    f = lit ? 1.18f : 0.72f;
                }
                if (f != 1f) c.Set(x, y, c.Get(x, y).Shade(f));
            }
    }

    private static float[] Lattice(ArtRandom rnd, int n)
    {
        var g = new float[n * n];
        for (int i = 0; i < g.Length; i++) g[i] = rnd.Next();
        return g;
    }

    // Tileable bilinear value noise.
    private static float Sample(float[] g, int n, float u, float v)
    {
        float x = u * n, y = v * n;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = g[(y0 % n) * n + x0 % n], b = g[(y0 % n) * n + (x0 + 1) % n];
        float cc = g[((y0 + 1) % n) * n + x0 % n], d = g[((y0 + 1) % n) * n + (x0 + 1) % n];
        return a + (b - a) * fx + (cc - a) * fy + (a - b - cc + d) * fx * fy;
    }
}
