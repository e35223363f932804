/*
 * Paints the turret icons, the turret mounts and the effect sprites, and adds them to the sprite
 * atlas. TurretLook turns a kind number into degree, barrel count, barrel length, head shape and
 * accent, and both TurretArt and FxArt read it, so a change there alters icons and projectiles
 * together. TurretArt.Icon and MainIcon paint a framed plate and leave the turret to DrawTurret,
 * where a negative kind means the main turret. FxArt builds many of its sprites on Soft, a white
 * radial glow that is tinted when drawn onto another canvas.
 */
using System.Numerics;

namespace Depthbreaker.Desktop.Art;

/// <summary>Looks of the 12 turret kinds: barrel count, length and head shape by kind; colour by degree; trims by star.</summary>
public static class TurretLook
{
    public const int Kinds = 12, Stars = 4;

    /// <summary>
    /// Three kinds share a degree: kinds 0 to 2 give 0, and 9 to 11 give 3. Clamping keeps the
    /// result valid as a palette index.
    /// </summary>
    public static int Degree(int kind) => Math.Clamp(kind, 0, Kinds - 1) / 3;
    public static int Barrels(int kind) => 1 + Math.Clamp(kind, 0, Kinds - 1) % 3;
    /// <summary>
    /// Each degree adds 0.08, and the three-barrel kinds lose 0.1. Kind 5 gets 0.55 + 0.08 - 0.1 =
    /// 0.53.
    /// </summary>
    public static float BarrelLength(int kind) => 0.55f + 0.08f * Degree(kind) + (kind % 3 == 2 ? -0.1f : 0f);
    public static bool RoundHead(int kind) => kind % 2 == 1;
    /// <summary>Accent colour per kind inside its degree, so the three kinds of a degree differ.</summary>
    public static Rgba Accent(int kind)
    {
        var baseC = Palette.Degree[Degree(kind)];
        // The first kind keeps the degree colour, the second is brighter, and the third is mixed
        // with cream and darkened.
        return (kind % 3) switch { 0 => baseC, 1 => baseC.Shade(1.25f), _ => Rgba.Lerp(baseC, Palette.Cream, 0.15f).Shade(0.85f) };
    }
}

/// <summary>Turret icons for the interface: kind × star, degree-coloured frame and star trims.</summary>
public static class TurretArt
{
    public const int IconSize = 96;

    public static void AddAll(SpriteAtlasBuilder atlas)
    {
        // Twelve kinds with four star levels make 48 icons.
        for (int k = 0; k < TurretLook.Kinds; k++)
            for (int s = 0; s < TurretLook.Stars; s++)
                atlas.Add($"turret/{k}/{s}", Icon(k, s));
        atlas.Add("turret/main", MainIcon());
        for (int d = 0; d < 4; d++) atlas.Add($"turret/base/{d}", Base(64, d));
        var shadow = new PixelCanvas(64, 64);
        // The glow is white, so the black tint turns it into a soft shadow.
        shadow.Draw(FxArt.Soft(64, 0.55f, 1.3f), 0, 0, new Rgba(0, 0, 0));
        atlas.Add("turret/shadow", shadow);
    }

    /// <summary>The round mount under a slot turret on the vehicle, rimmed in its degree colour.</summary>
    public static PixelCanvas Base(int n, int degree)
    {
        var p = new PixelCanvas(n, n);
        float c = n / 2f;
        // For n = 64 the radii are 31 for the outline, 27 for the fill and 26 for the coloured
        // ring, which therefore covers the edge of the fill.
        p.FillCircle(c, c, c - 1, Palette.Outline.WithAlpha(200));
        p.FillCircle(c, c, c - 5, Palette.DegreeDark[degree].WithAlpha(230));
        p.StrokeCircle(c, c, c - 6, 3.5f, Palette.Degree[degree].Shade(1.2f));
        return p;
    }

    public static PixelCanvas Icon(int kind, int star)
    {
        int n = IconSize, d = TurretLook.Degree(kind);
        var p = new PixelCanvas(n, n);
        var top = Palette.Degree[d].Shade(1.15f);
        var bottom = Palette.DegreeDark[d];
        p.FillRoundRect(0, 0, n, n, 16, Palette.Outline);
        // Same plate as the relic icons: a 3 pixel inset keeps the outline visible as a rim.
        p.PaintShape(3, 3, n - 3, n - 3, (x, y) => PixelCanvas.RoundRectDistance(x, y, 3, 3, n - 6, n - 6, 13), (x, y) =>
        {
            float dx = x - n * 0.5f, dy = y - n * 0.42f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / (n * 0.7f);
            return Rgba.Lerp(top, bottom, r);
        });
        // Light rays behind legendary turrets and glow from 3 stars.
        if (d == 3 || star == 3)
            for (int i = 0; i < 8; i++)
            {
                // The rays are painted before the turret, so its body hides the point where they
                // meet.
                float a = i * MathF.PI / 4 + 0.2f;
                p.Line(n / 2f, n * 0.45f, n / 2f + MathF.Cos(a) * n * 0.6f, n * 0.45f + MathF.Sin(a) * n * 0.6f, 6, new Rgba(255, 255, 255, 28));
            }
        DrawTurret(p, n * 0.5f, n * 0.52f, n / 96f, kind, star);
        // No star markers here: every interface that shows a turret picture shows its stars beside it.
        p.StrokeRoundRect(4.5f, 4.5f, n - 9, n - 9, 12, 1.5f, new Rgba(255, 255, 255, 60));
        return p;
    }

    private static PixelCanvas MainIcon()
    {
        int n = IconSize;
        var p = new PixelCanvas(n, n);
        p.FillRoundRect(0, 0, n, n, 16, Palette.Outline);
        p.PaintShape(3, 3, n - 3, n - 3, (x, y) => PixelCanvas.RoundRectDistance(x, y, 3, 3, n - 6, n - 6, 13),
            (x, y) => Rgba.Lerp(Palette.Hull.Shade(1.1f), Palette.HullDark, y / n));
        // Kind -1 selects the main turret, and star 0 leaves out the trims.
        DrawTurret(p, n * 0.5f, n * 0.55f, n / 96f, -1, 0);
        return p;
    }

    /// <summary>A three-quarter view: base, head, barrels toward the upper right.</summary>
    public static void DrawTurret(PixelCanvas p, float cx, float cy, float s, int kind, int star)
    {
        // The main turret takes its colours and sizes from here rather than from TurretLook, where
        // a negative kind would be clamped to degree 0.
        bool main = kind < 0;
        var body = main ? Palette.Hull : TurretLook.Accent(kind);
        var dark = main ? Palette.HullDark : Palette.DegreeDark[TurretLook.Degree(kind)];
        int barrels = main ? 1 : TurretLook.Barrels(kind);
        // Lengths are fractions of 46 units: 32.2 for the main turret and 25.3 for kind 0.
        float len = (main ? 0.7f : TurretLook.BarrelLength(kind)) * 46 * s;
        // base
        p.FillEllipse(cx, cy + 18 * s, 30 * s, 12 * s, Palette.Outline);
        p.FillRoundRect(cx - 27 * s, cy + 4 * s, 54 * s, 16 * s, 4 * s, Palette.MetalDark);
        p.FillEllipse(cx, cy + 5 * s, 27 * s, 10 * s, Palette.Metal);
        // barrels
        var dir = Vector2.Normalize(new Vector2(0.75f, -1f));
        // The barrel direction normalises to (0.6, -0.8), so this perpendicular is (0.8, 0.6). It
        // spreads the barrels side by side.
        var side = new Vector2(-dir.Y, dir.X);
        for (int b = 0; b < barrels; b++)
        {
            // Centres the row on the turret: two barrels sit at -4.5 and 4.5, three at -9, 0 and
            // 9.
            float off = (b - (barrels - 1) / 2f) * 9 * s;
            // Barrels start inside the area of the head, which is painted later and hides their
            // rear ends.
            var a = new Vector2(cx, cy - 4 * s) + side * off;
            var e = a + dir * len;
            p.Line(a.X, a.Y, e.X, e.Y, 11 * s, Palette.Outline);
            p.Line(a.X, a.Y, e.X, e.Y, 7 * s, Palette.MetalDark);
            // The highlight is shifted by one unit vector against side, towards the upper left, so
            // it runs off the barrel's middle line.
            p.Line(a.X - side.X, a.Y - side.Y, e.X - side.X, e.Y - side.Y, 2.5f * s, Palette.Metal);
            p.FillCircle(e.X, e.Y, 5.5f * s, Palette.Outline);
            p.FillCircle(e.X, e.Y, 3.5f * s, Rgba.Hex(0x2a2d35));
        }
        // head
        bool round = !main && TurretLook.RoundHead(kind);
        if (round)
        {
            p.FillCircle(cx, cy - 2 * s, 21 * s, Palette.Outline);
            // The disc of radius 18 leaves a 3 unit outline, and the box is one unit larger on
            // each side so the edge is not cut off. The colour runs from light at the top to dark
            // at the bottom.
            p.PaintShape(cx - 19 * s, cy - 21 * s, cx + 19 * s, cy + 17 * s, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy + 2 * s) * (y - cy + 2 * s)) - 18 * s,
                (x, y) => Rgba.Lerp(body.Shade(1.3f), dark, (y - cy + 20 * s) / (38 * s)));
        }
        else
        {
            p.FillRoundRect(cx - 22 * s, cy - 20 * s, 44 * s, 34 * s, 9 * s, Palette.Outline);
            // The plate is inset 3 units from the outline. Its gradient spans exactly its 28 unit
            // height, from 0 at the top edge to 1 at the bottom.
            p.PaintShape(cx - 19 * s, cy - 17 * s, cx + 19 * s, cy + 11 * s, (x, y) => PixelCanvas.RoundRectDistance(x, y, cx - 19 * s, cy - 17 * s, 38 * s, 28 * s, 7 * s),
                (x, y) => Rgba.Lerp(body.Shade(1.3f), dark, (y - cy + 17 * s) / (28 * s)));
        }
        p.FillRoundRect(cx - 12 * s, cy - 14 * s, 14 * s, 5 * s, 2.5f * s, new Rgba(255, 255, 255, 120));
        // trims by star
        if (star >= 1) p.FillRoundRect(cx - 16 * s, cy + 2 * s, 32 * s, 4 * s, 2 * s, Palette.Gold.WithAlpha(220));
        // Trims add up: star 2 shows the gold band and these two studs, and star 3 adds the crown.
        if (star >= 2) { p.FillCircle(cx - 16 * s, cy - 6 * s, 4 * s, Palette.Cream); p.FillCircle(cx + 16 * s, cy - 6 * s, 4 * s, Palette.Cream); }
        if (star >= 3) p.FillPolygon(new[] { new Vector2(cx - 8 * s, cy - 19 * s), new Vector2(cx - 4 * s, cy - 28 * s), new Vector2(cx, cy - 21 * s),
                                             new Vector2(cx + 4 * s, cy - 28 * s), new Vector2(cx + 8 * s, cy - 19 * s) }, Palette.Gold);
    }
}

/// <summary>Effect sprites: dust, sparks, glows, rings, hit bursts and projectiles per skin.</summary>
public static class FxArt
{
    public const int Skins = 13; // 12 turret kinds + the main turret

    /// <summary>
    /// Skin 12 and any number out of range share one fixed colour, so Accent is only asked for
    /// kinds 0 to 11.
    /// </summary>
    public static Rgba SkinColour(int skin) => skin >= 12 || skin < 0 ? Rgba.Hex(0xffe066) : TurretLook.Accent(skin).Shade(1.2f);

    public static void AddAll(SpriteAtlasBuilder atlas)
    {
        atlas.Add("particle/dust", Soft(32, 0.9f, 2.2f));
        atlas.Add("particle/glow", Soft(64, 1f, 1.6f));
        atlas.Add("particle/spark", Spark(32));
        atlas.Add("particle/ring", Ring(64));
        atlas.Add("particle/chip", Chip(16));
        atlas.Add("particle/tap", TapBurst(96));
        atlas.Add("floor/tile", FloorTile(64));
        // These numbered tiles stand beside the plain floor/tile. The count and the Rocks table
        // must agree, because FloorTile indexes the table without a check.
        for (int r = 0; r < Depthbreaker.Game.Mine.Ore_look.Rock_count; r++) atlas.Add("floor/tile/" + r, FloorTile(64, r));
        atlas.Add("bar/fill", UiArt.Rounded(32, 8, 4, new Rgba(255, 255, 255), null, 0));
        atlas.Add("bar/back", UiArt.Rounded(32, 8, 4, new Rgba(20, 22, 30, 200), null, 0));
        for (int d = 0; d < 4; d++)
        {
            var glow = new PixelCanvas(64, 64);
            glow.Draw(Soft(64, 0.9f, 1.4f), 0, 0, Palette.Degree[d].Shade(1.2f));
            glow.StrokeCircle(32, 32, 24, 3, Palette.Degree[d].Shade(1.5f).WithAlpha(200));
            atlas.Add($"fx/skill/{d}", glow);
        }
        // Each skin gets a projectile and a matching hit burst from the same colour.
        for (int s = 0; s < Skins; s++)
        {
            atlas.Add($"bullet/{s}", Bullet(32, SkinColour(s)));
            atlas.Add($"fx/hit/{s}", Hit(64, SkinColour(s)));
        }
    }

    /// <summary>
    /// Makes a white glow whose alpha falls from the centre to zero at the inscribed circle. A
    /// larger falloff gathers it in the middle, and peak must stay within 0 to 1 for the byte
    /// conversion to hold.
    /// </summary>
    public static PixelCanvas Soft(int n, float peak, float falloff)
    {
        var p = new PixelCanvas(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres are mapped to the range -1 to 1, which keeps the glow symmetric
                // for even sizes.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Corners have r above 1, so the clamp makes them fully transparent. Halfway out,
                // with peak 1 and falloff 1.6, alpha is about 0.33, stored as 84.
                float a = MathF.Pow(Math.Clamp(1 - r, 0, 1), falloff) * peak;
                p.Set(x, y, new Rgba(255, 255, 255, (byte)(a * 255)));
            }
        return p;
    }

    private static PixelCanvas Spark(int n)
    {
        var p = Soft(n, 0.5f, 3f);
        p.Line(n / 2f, 2, n / 2f, n - 2, 2.5f, new Rgba(255, 255, 255));
        p.Line(2, n / 2f, n - 2, n / 2f, 2.5f, new Rgba(255, 255, 255));
        return p;
    }

    private static PixelCanvas Ring(int n)
    {
        var p = new PixelCanvas(n, n);
        p.StrokeCircle(n / 2f, n / 2f, n * 0.4f, n * 0.08f, new Rgba(255, 255, 255));
        return p;
    }

    private static PixelCanvas Chip(int n)
    {
        var p = new PixelCanvas(n, n);
        // The points are fixed pixels up to 15, so the shape does not scale with n and needs a
        // canvas of at least 16.
        p.FillPolygon(new[] { new Vector2(2, 5), new Vector2(9, 1), new Vector2(15, 7), new Vector2(11, 15), new Vector2(3, 12) }, new Rgba(255, 255, 255));
        p.FillPolygon(new[] { new Vector2(2, 5), new Vector2(9, 1), new Vector2(8, 8) }, new Rgba(255, 255, 255, 255));
        return p;
    }

    private static PixelCanvas Bullet(int n, Rgba c)
    {
        var p = Soft(n, 0.8f, 1.5f);
        var tinted = new PixelCanvas(n, n);
        // Only the glow is tinted; the brighter core and the white centre are painted over it
        // afterwards.
        tinted.Draw(p, 0, 0, c);
        tinted.FillCircle(n / 2f, n / 2f, n * 0.22f, c.Shade(1.5f));
        tinted.FillCircle(n / 2f, n / 2f, n * 0.12f, new Rgba(255, 255, 255));
        return tinted;
    }

    private static PixelCanvas Hit(int n, Rgba c)
    {
        var p = new PixelCanvas(n, n);
        p.Draw(Soft(n, 0.85f, 1.2f), 0, 0, c);
        // The seed comes from the colour alone, so the ray pattern depends on the skin's colour
        // and not on the order of the calls.
        var rnd = new ArtRandom((uint)(c.R * 31 + c.G * 7 + c.B));
        for (int i = 0; i < 9; i++)
        {
            // Nine rays stand 40 degrees apart. The jitter of about 11 degrees either way is less
            // than half that step, so neighbours cannot change places.
            float a = i * MathF.Tau / 9 + rnd.Range(-0.2f, 0.2f);
            float r = n * rnd.Range(0.32f, 0.47f);
            p.Line(n / 2f, n / 2f, n / 2f + MathF.Cos(a) * r, n / 2f + MathF.Sin(a) * r, 3f, c.Shade(1.5f).WithAlpha(220));
        }
        p.FillCircle(n / 2f, n / 2f, n * 0.18f, new Rgba(255, 255, 255, 240));
        return p;
    }

    // A ring with eight rays, white (tinted by the particle): the tap burst, grown and faded as it ages.
    private static PixelCanvas TapBurst(int n)
    {
        var p = new PixelCanvas(n, n);
        float c = n / 2f;
        p.StrokeCircle(c, c, n * 0.3f, n * 0.05f, new Rgba(255, 255, 255));
        p.StrokeCircle(c, c, n * 0.3f, n * 0.11f, new Rgba(255, 255, 255, 70));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f + MathF.PI / 8f;
            // Rays begin just outside the faint halo, which ends at 0.355 of n, and alternate
            // between long and short.
            float r0 = n * 0.36f, r1 = n * (i % 2 == 0 ? 0.48f : 0.43f);
            p.Line(c + MathF.Cos(a) * r0, c + MathF.Sin(a) * r0, c + MathF.Cos(a) * r1, c + MathF.Sin(a) * r1, n * 0.045f, new Rgba(255, 255, 255));
        }
        return p;
    }

    // The floor in a rock's colours: the rock's dark and base shades with pebbles and a few cracks.
    private static PixelCanvas FloorTile(int n, int rock)
    {
        var r = Depthbreaker.Game.Mine.Ore_look.Rocks[rock];
        var dark = Rgba.Hex(r.Dark).Shade(0.75f);
        var mid = Rgba.Lerp(Rgba.Hex(r.Dark), Rgba.Hex(r.Base), 0.45f).Shade(0.85f);
        var crack = Rgba.Hex(r.Crack);
        var p = new PixelCanvas(n, n);
        // A different seed per rock gives each tile its own pattern. Noise, pebbles and cracks
        // draw from this one sequence, so adding or removing a call changes everything painted
        // after it.
        var rnd = new ArtRandom((uint)(4242 + 977 * rock));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                p.Set(x, y, Rgba.Lerp(dark, mid, 0.55f + rnd.Range(-0.15f, 0.15f)));
        // Pebbles 0, 3, 6, 9 and 12 use the lighter shade, and the other nine a random dark one.
        for (int i = 0; i < 14; i++)
            p.FillCircle(rnd.Range(0, n), rnd.Range(0, n), rnd.Range(1.5f, 4f), (i % 3 == 0 ? mid.Shade(1.12f) : dark.Shade(rnd.Range(0.8f, 1.1f))));
        for (int i = 0; i < 3; i++)
            p.Line(rnd.Range(0, n), rnd.Range(0, n), rnd.Range(0, n), rnd.Range(0, n), 1f, r.Glows ? crack.WithAlpha(200) : dark.Shade(0.6f));
        return p;
    }

    private static PixelCanvas FloorTile(int n)
    {
        var p = new PixelCanvas(n, n);
        // The plain tile follows the same steps with palette colours and slightly weaker noise,
        // mixing between 0.43 and 0.67.
        var rnd = new ArtRandom(4242);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                p.Set(x, y, Rgba.Lerp(Palette.FloorDark, Palette.Floor, 0.55f + rnd.Range(-0.12f, 0.12f)));
        for (int i = 0; i < 14; i++)
            p.FillCircle(rnd.Range(0, n), rnd.Range(0, n), rnd.Range(1.5f, 4f), Palette.FloorDark.Shade(rnd.Range(0.8f, 1.2f)));
        for (int i = 0; i < 3; i++)
            p.Line(rnd.Range(0, n), rnd.Range(0, n), rnd.Range(0, n), rnd.Range(0, n), 1f, Palette.FloorDark.Shade(0.7f));
        return p;
    }
}
