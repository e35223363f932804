/*
 * Draws the interface's sprites in code and files them in an atlas under string keys. AddAll is
 * the entry point: it calls a drawing method for each picture and passes the returned canvas to
 * the builder. A drawing method makes its own PixelCanvas, paints it from back to front and
 * returns it, so the order of calls inside a method decides what stays visible, while nothing is
 * carried from one method to the next. Icon shapes are laid out on a 48 or 64 unit grid, or as
 * fractions of the side n, so they scale with the requested size.
 */
using System.Numerics;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Desktop.Art;

/// <summary>Interface sprites: rounded panels and buttons (nine-sliced), bars, currency and menu icons.</summary>
public static class UiArt
{
    /// <summary>Sprite keys of the rich-text tag &lt;sprite=N&gt;.</summary>
    public static readonly string[] InlineSprites = { "icon/gold", "icon/dia", "icon/ruby", "icon/power", "icon/depth" };

    /// <summary>
    /// The number after a stretchable canvas is its slice border. It must cover the rounded corner,
    /// or the curve would be stretched with the middle: radius 14 gets 16, the panels' 18 gets 22,
    /// the buttons' 18 gets 24. Change a radius and its border together. Icons are passed without
    /// one.
    /// </summary>
    public static void AddAll(SpriteAtlasBuilder atlas)
    {
        atlas.Add("ui/white", Solid(8, 8, new Rgba(255, 255, 255)), 0);
        atlas.Add("ui/rounded", Rounded(48, 48, 14, new Rgba(255, 255, 255), null, 0), 16);
        atlas.Add("ui/rounded_small", Rounded(24, 24, 6, new Rgba(255, 255, 255), null, 0), 8);
        atlas.Add("ui/circle", Circle(64, new Rgba(255, 255, 255)));
        atlas.Add("ui/panel", Panel(64, Palette.PanelMid, Palette.PanelDark, Palette.PanelEdge), 22);
        atlas.Add("ui/panel_light", Panel(64, Rgba.Hex(0xfff6e3), Rgba.Hex(0xe9d7b8), Rgba.Hex(0x8a6b45)), 22);
        atlas.Add("ui/panel_inner", Rounded(48, 48, 12, Rgba.Hex(0x161a28, 235), Rgba.Hex(0x0b0d15), 2), 16);
        // Faces come from the interface theme, deep enough for white labels; the lip is a darker shade.
        foreach (var key in new[] { Theme.Button_orange, Theme.Button_green, Theme.Button_blue, Theme.Button_red, Theme.Button_gray })
        {
            // A theme key without a face colour throws here, while the atlas is being built,
            // instead of leaving a button without a sprite.
            var face = FromVector(Theme.Button_face(key)!.Value);
            atlas.Add(key, Button(face, face.Shade(0.62f)), 24);
        }
        atlas.Add("ui/bar_bg", Rounded(32, 16, 8, Rgba.Hex(0x0d1019, 230), Rgba.Hex(0x000000), 1.5f), 8);
        atlas.Add("ui/bar_fill", BarFill(32, 16), 8);
        // The border of 28 spans the 14 pixel margin and the 8 pixel corner radius that Shadow
        // uses, 22 in all.
        atlas.Add("ui/shadow", Shadow(64), 28);

        // InlineSprites refers to the first five icons by key, so a key renamed here must be
        // renamed there too. The tag number comes from the order of that array (1 is dia, 2 is
        // ruby), not from the order of these calls.
        atlas.Add("icon/gold", Coin(48));
        atlas.Add("icon/ruby", GemIcon(48, Palette.Ruby, Palette.RubyDark, ruby: true));
        atlas.Add("icon/dia", GemIcon(48, Palette.Dia, Palette.DiaDark, ruby: false));
        atlas.Add("icon/power", Power(48));
        atlas.Add("icon/depth", Pick(48, Palette.Cream));
        atlas.Add("icon/star", Star(32, Palette.Gold, Palette.GoldDark));
        atlas.Add("icon/star_empty", Star(32, Rgba.Hex(0x4a5168), Rgba.Hex(0x23283a)));
        atlas.Add("icon/lock", Lock(48));
        atlas.Add("icon/close", Close(48));
        atlas.Add("icon/gear", Gear(48));

        atlas.Add("menu/mine", Pick(64, Palette.Cream));
        atlas.Add("menu/turret", TurretGlyph(64));
        atlas.Add("menu/relic", Relic(64));
        atlas.Add("menu/rebirth", Rebirth(64));
        atlas.Add("menu/shop", Chest(64));
        atlas.Add("menu/contents", Sword(64));

        // The number in the key is also the index into Palette.Degree, which therefore needs at
        // least four entries.
        for (int d = 0; d < 4; d++) atlas.Add($"badge/{d}", Badge(40, d));
    }

    /// <summary>
    /// Turns 0 to 1 channels into bytes. Adding 0.5 before the truncating cast rounds to nearest,
    /// so 0.5 becomes 128, and the clamp keeps values outside the range from wrapping in the cast.
    /// </summary>
    public static Rgba FromVector(Vector4 c) =>
        new((byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
            (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));

    public static PixelCanvas Solid(int w, int h, Rgba c) { var p = new PixelCanvas(w, h); p.Clear(c); return p; }

    /// <summary>
    /// With an edge colour, the whole shape is painted in that colour and the fill goes on top,
    /// inset by edgeWidth. The radius shrinks by the same amount to keep the corners concentric:
    /// radius 12 and width 2 give an inner radius of 10. Without an edge, edgeWidth is ignored.
    /// </summary>
    public static PixelCanvas Rounded(int w, int h, float r, Rgba fill, Rgba? edge, float edgeWidth)
    {
        var p = new PixelCanvas(w, h);
        if (edge is { } e) { p.FillRoundRect(0, 0, w, h, r, e); p.FillRoundRect(edgeWidth, edgeWidth, w - 2 * edgeWidth, h - 2 * edgeWidth, r - edgeWidth, fill); }
        else p.FillRoundRect(0, 0, w, h, r, fill);
        return p;
    }

    /// <summary>
    /// The radius stops half a pixel short of the canvas side, 31.5 for n = 64, which leaves room
    /// for the rim.
    /// </summary>
    public static PixelCanvas Circle(int n, Rgba c) { var p = new PixelCanvas(n, n); p.FillCircle(n / 2f, n / 2f, n / 2f - 0.5f, c); return p; }

    /// <summary>
    /// Three layers: the edge colour over the full square, a vertical gradient inset by 3, and a
    /// thin light line inset by 4.5. Each radius is 18 minus its inset (15, then 13.5), so the
    /// corners stay parallel; a new inset needs a new radius.
    /// </summary>
    private static PixelCanvas Panel(int n, Rgba top, Rgba bottom, Rgba edge)
    {
        var p = new PixelCanvas(n, n);
        p.FillRoundRect(0, 0, n, n, 18, edge);
        // PaintShape takes two corners, while RoundRectDistance takes a corner and a size, hence n
        // - 3 in one and n - 6 in the other for the same rectangle. The gradient divides by that
        // height, so it runs from 0 at the top edge to 1 at the bottom.
        p.PaintShape(3, 3, n - 3, n - 3, (x, y) => PixelCanvas.RoundRectDistance(x, y, 3, 3, n - 6, n - 6, 15),
            (x, y) => Rgba.Lerp(top, bottom, (y - 3) / (n - 6)));
        p.StrokeRoundRect(4.5f, 4.5f, n - 9, n - 9, 13.5f, 1.5f, top.Shade(1.25f).WithAlpha(140));
        return p;
    }

    /// <summary>
    /// Outline, lip, face and gloss are stacked in that order. The lip reaches down to y = 62 and
    /// the face only to y = 56, so a strip of 6 pixels of the darker colour shows below the face
    /// and gives the button its depth.
    /// </summary>
    private static PixelCanvas Button(Rgba main, Rgba dark)
    {
        const int n = 64;
        var p = new PixelCanvas(n, n);
        p.FillRoundRect(0, 2, n, n - 2, 18, Palette.Outline);
        p.FillRoundRect(2, 6, n - 4, n - 8, 16, dark);                  // lip
        // From the face colour at the top to a shade darker at the bottom: a label is never on a lighter face.
        p.PaintShape(2, 2, n - 2, n - 8, (x, y) => PixelCanvas.RoundRectDistance(x, y, 2, 2, n - 4, n - 10, 16),
            (x, y) => Rgba.Lerp(main, main.Shade(0.86f), (y - 2) / (n - 10)));
        p.FillRoundRect(7, 5, n - 14, 8, 4, new Rgba(255, 255, 255, 55)); // gloss along the top edge
        return p;
    }

    /// <summary>
    /// Uses only white and greys, so the sprite brings no hue of its own. A radius of half the
    /// height makes the ends full half circles.
    /// </summary>
    private static PixelCanvas BarFill(int w, int h)
    {
        var p = new PixelCanvas(w, h);
        p.PaintShape(0, 0, w, h, (x, y) => PixelCanvas.RoundRectDistance(x, y, 0, 0, w, h, h / 2f),
            (x, y) => Rgba.Lerp(new Rgba(255, 255, 255), new Rgba(190, 190, 190), y / h));
        p.FillRoundRect(3, 2, w - 6, h * 0.35f, 3, new Rgba(255, 255, 255, 110));
        return p;
    }

    private static PixelCanvas Shadow(int n)
    {
        var p = new PixelCanvas(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = PixelCanvas.RoundRectDistance(x + 0.5f, y + 0.5f, 14, 14, n - 28, n - 28, 8);
                // Alpha is full inside the rectangle and falls with the square of the distance
                // outside it: 150 at the edge, 37 at 7 pixels, 0 at 14. The rectangle's margin is
                // also 14, so the shadow fades out just as the canvas ends; change both together.
                float a = Math.Clamp(1f - d / 14f, 0f, 1f);
                p.Set(x, y, new Rgba(0, 0, 0, (byte)(a * a * 150)));
            }
        return p;
    }

    /// <summary>
    /// The layers are shifted against each other to suggest thickness. For n = 48 the outline sits
    /// 1 pixel low and the face 1.5 pixels high, so the dark rim is 3.5 pixels wide below the face
    /// but only 0.5 above it.
    /// </summary>
    private static PixelCanvas Coin(int n)
    {
        var p = new PixelCanvas(n, n);
        float c = n / 2f, r = n / 2f - 1;
        p.FillCircle(c, c + 1, r, Palette.Outline);
        p.FillCircle(c, c, r - 1.5f, Palette.GoldDark);
        // The shape function is a signed distance, negative inside: distance to the raised centre
        // minus the face radius, 19.5 for n = 48.
        p.PaintShape(0, 0, n, n, (x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c + 1.5f) * (y - c + 1.5f)) - (r - 3.5f),
            (x, y) => Rgba.Lerp(Rgba.Hex(0xfff0a0), Palette.Gold, y / n));
        p.StrokeCircle(c, c - 1.5f, r * 0.62f, 2.2f, Palette.GoldDark.WithAlpha(200));
        p.FillRoundRect(c - 3, c - r * 0.42f - 1.5f, 6, r * 0.84f, 3, Palette.GoldDark.WithAlpha(220));
        p.FillCircle(c - r * 0.45f, c - r * 0.5f, r * 0.16f, new Rgba(255, 255, 255, 220));
        return p;
    }

    /// <summary>
    /// The corners run clockwise from top left: 0 and 1 are the flat top, 2 the right, 3 the bottom
    /// tip, 4 the left. The facets below index them by number, so keep the order. The ruby flag
    /// changes only the width of the flat top.
    /// </summary>
    private static PixelCanvas GemIcon(int n, Rgba main, Rgba dark, bool ruby)
    {
        var p = new PixelCanvas(n, n);
        float c = n / 2f, w = n * 0.46f, top = n * 0.14f, mid = n * 0.36f, bot = n * 0.92f;
        Vector2[] outer = ruby
            ? new[] { new Vector2(c - w * 0.55f, top), new Vector2(c + w * 0.55f, top), new Vector2(c + w, mid), new Vector2(c, bot), new Vector2(c - w, mid) }
            : new[] { new Vector2(c - w * 0.6f, top), new Vector2(c + w * 0.6f, top), new Vector2(c + w, mid), new Vector2(c, bot), new Vector2(c - w, mid) };
        // Works out to scaling each corner by 1.12 about the point (c, 0.45n); the two c terms
        // cancel. The larger copy goes underneath as the outline.
        var grown = outer.Select(v => c * Vector2.One + (v - new Vector2(c, n * 0.45f)) * 1.12f + new Vector2(0, n * 0.45f - c)).ToArray();
        p.FillPolygon(grown, Palette.Outline);
        p.FillPolygon(outer, main);
        // The five facets meet at (c, mid) and cover the whole gem. Their shades put the light
        // above and to the left: 1.35 left, 1.6 top, 1.15 right, then plain and dark below.
        p.FillPolygon(new[] { outer[4], outer[0], new Vector2(c, mid) }, main.Shade(1.35f));
        p.FillPolygon(new[] { outer[0], outer[1], new Vector2(c, mid) }, main.Shade(1.6f));
        p.FillPolygon(new[] { outer[1], outer[2], new Vector2(c, mid) }, main.Shade(1.15f));
        p.FillPolygon(new[] { outer[4], new Vector2(c, mid), outer[3] }, main);
        p.FillPolygon(new[] { new Vector2(c, mid), outer[2], outer[3] }, dark);
        p.FillCircle(c - w * 0.35f, top + n * 0.08f, n * 0.05f, new Rgba(255, 255, 255, 235));
        return p;
    }

    private static PixelCanvas Power(int n)
    {
        var p = new PixelCanvas(n, n);
        var bolt = new[] { new Vector2(n * 0.58f, n * 0.04f), new Vector2(n * 0.2f, n * 0.56f), new Vector2(n * 0.46f, n * 0.56f),
                           new Vector2(n * 0.36f, n * 0.96f), new Vector2(n * 0.82f, n * 0.4f), new Vector2(n * 0.55f, n * 0.4f) };
        // Enlarged about the canvas centre, so the border is wider at the far tips than near the
        // middle.
        var outline = bolt.Select(v => (v - new Vector2(n / 2f)) * 1.13f + new Vector2(n / 2f)).ToArray();
        p.FillPolygon(outline, Palette.Outline);
        p.FillPolygon(bolt, Rgba.Hex(0xff7b39));
        p.FillPolygon(new[] { bolt[0], bolt[1], bolt[2], bolt[5] }, Rgba.Hex(0xffc15c));
        return p;
    }

    private static PixelCanvas Pick(int n, Rgba head)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 64f;
        p.Line(18 * s, 50 * s, 44 * s, 22 * s, 10 * s, Palette.Outline);
        p.Line(18 * s, 50 * s, 44 * s, 22 * s, 6 * s, Rgba.Hex(0xb07a45));
        var arc = new[] { new Vector2(14 * s, 16 * s), new Vector2(32 * s, 8 * s), new Vector2(52 * s, 12 * s), new Vector2(58 * s, 30 * s),
                          new Vector2(48 * s, 22 * s), new Vector2(34 * s, 17 * s), new Vector2(22 * s, 20 * s) };
        // The outline is the head scaled by 1.15 about (36, 17), so its width grows with distance
        // from there: the tip at (58, 30) moves by 3.3 and 1.95 units, the inner point (34, 17) by
        // only 0.3.
        p.FillPolygon(arc.Select(v => (v - new Vector2(36 * s, 17 * s)) * 1.15f + new Vector2(36 * s, 17 * s)).ToArray(), Palette.Outline);
        p.FillPolygon(arc, head);
        p.Line(20 * s, 15 * s, 48 * s, 13 * s, 2.5f * s, new Rgba(255, 255, 255, 160));
        return p;
    }

    /// <summary>
    /// Barrel, base and dome are painted in that order, so the dome hides the barrel's root and the
    /// joint with the base.
    /// </summary>
    private static PixelCanvas TurretGlyph(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 64f;
        p.Line(32 * s, 30 * s, 54 * s, 12 * s, 13 * s, Palette.Outline);
        p.Line(32 * s, 30 * s, 54 * s, 12 * s, 8 * s, Palette.Cream);
        p.FillRoundRect(8 * s, 40 * s, 48 * s, 18 * s, 6 * s, Palette.Outline);
        p.FillRoundRect(11 * s, 43 * s, 42 * s, 12 * s, 4 * s, Palette.Cream);
        p.FillCircle(32 * s, 34 * s, 14 * s, Palette.Outline);
        p.FillCircle(32 * s, 34 * s, 11 * s, Palette.Cream);
        return p;
    }

    private static PixelCanvas Relic(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 64f;
        p.FillCircle(32 * s, 36 * s, 22 * s, Palette.Outline);
        p.FillCircle(32 * s, 36 * s, 19 * s, Palette.Cream);
        p.FillCircle(32 * s, 36 * s, 10 * s, Rgba.Hex(0xb05cff));
        p.FillCircle(29 * s, 33 * s, 3 * s, new Rgba(255, 255, 255, 230));
        p.FillRoundRect(26 * s, 6 * s, 12 * s, 12 * s, 4 * s, Palette.Outline);
        p.FillRoundRect(28.5f * s, 8.5f * s, 7 * s, 8 * s, 2 * s, Palette.Cream);
        return p;
    }

    /// <summary>
    /// The arrowhead comes after the ring and covers its top right part, which makes the closed
    /// ring read as a turning arrow.
    /// </summary>
    private static PixelCanvas Rebirth(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 64f, c = 32 * s;
        p.StrokeCircle(c, c, 19 * s, 11 * s, Palette.Outline);
        p.StrokeCircle(c, c, 19 * s, 6 * s, Palette.Cream);
        p.FillPolygon(new[] { new Vector2(36 * s, 2 * s), new Vector2(54 * s, 12 * s), new Vector2(36 * s, 24 * s) }, Palette.Outline);
        p.FillPolygon(new[] { new Vector2(38.5f * s, 6 * s), new Vector2(50 * s, 12.5f * s), new Vector2(38.5f * s, 19.5f * s) }, Palette.Cream);
        p.FillRect((int)(28 * s), (int)(2 * s), (int)(10 * s), (int)(12 * s), new Rgba(0, 0, 0, 0));
        return p;
    }

    private static PixelCanvas Chest(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 64f;
        // This dark plate stays visible as the chest's outline and also as the seam: the lid ends
        // at y = 35 and the body starts at 37. The clasp is painted last, across that gap.
        p.FillRoundRect(6 * s, 16 * s, 52 * s, 42 * s, 8 * s, Palette.Outline);
        p.FillRoundRect(9 * s, 19 * s, 46 * s, 16 * s, 6 * s, Palette.Cream);
        p.FillRoundRect(9 * s, 37 * s, 46 * s, 18 * s, 4 * s, Palette.Cream.Shade(0.85f));
        p.FillRoundRect(27 * s, 30 * s, 10 * s, 13 * s, 3 * s, Palette.Outline);
        p.FillRoundRect(29.5f * s, 32.5f * s, 5 * s, 8 * s, 2 * s, Palette.Gold);
        return p;
    }

    private static PixelCanvas Sword(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 64f;
        p.Line(16 * s, 48 * s, 52 * s, 12 * s, 12 * s, Palette.Outline);
        p.Line(18 * s, 46 * s, 52 * s, 12 * s, 7 * s, Palette.Cream);
        // The guard runs at right angles to the blade. Its gold line is shorter as well as
        // thinner, so the dark border also closes its ends.
        p.Line(10 * s, 38 * s, 26 * s, 54 * s, 10 * s, Palette.Outline);
        p.Line(12 * s, 40 * s, 24 * s, 52 * s, 5 * s, Palette.Gold);
        p.Line(8 * s, 58 * s, 16 * s, 50 * s, 8 * s, Palette.Outline);
        return p;
    }

    public static PixelCanvas Star(int n, Rgba main, Rgba dark)
    {
        var p = new PixelCanvas(n, n);
        Vector2[] Pts(float ro, float ri)
        {
            var v = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Ten points, 36 degrees apart, starting straight up. Even ones take the outer
                // radius and odd ones the inner, which gives five tips. The centre lies 1 pixel
                // below the middle of the canvas.
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? ro : ri;
                v[i] = new Vector2(n / 2f + MathF.Cos(a) * r, n / 2f + 1 + MathF.Sin(a) * r);
            }
            return v;
        }
        p.FillPolygon(Pts(n * 0.5f, n * 0.24f), Palette.Outline);
        p.FillPolygon(Pts(n * 0.4f, n * 0.18f), main);
        // Points 0 to 5 go from the top tip round the right side to the lower notch; with the
        // centre added they form the right half, which is painted lighter.
        p.FillPolygon(Pts(n * 0.4f, n * 0.18f).Take(6).Append(new Vector2(n / 2f, n / 2f + 1)).ToArray(), main.Shade(1.25f));
        p.FillCircle(n / 2f, n / 2f + 1, n * 0.08f, dark.WithAlpha(120));
        return p;
    }

    private static PixelCanvas Lock(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 48f;
        p.StrokeCircle(24 * s, 18 * s, 9 * s, 7 * s, Palette.Outline);
        p.StrokeCircle(24 * s, 18 * s, 9 * s, 3.5f * s, Palette.Metal);
        // The body must follow the shackle, which is drawn as a full ring: the body covers its
        // lower half and leaves only the arch.
        p.FillRoundRect(9 * s, 20 * s, 30 * s, 24 * s, 5 * s, Palette.Outline);
        p.FillRoundRect(11.5f * s, 22.5f * s, 25 * s, 19 * s, 3.5f * s, Palette.Gold);
        p.FillCircle(24 * s, 30 * s, 3 * s, Palette.Outline);
        return p;
    }

    private static PixelCanvas Close(int n)
    {
        var p = new PixelCanvas(n, n);
        float s = n / 48f;
        p.FillCircle(24 * s, 24 * s, 22 * s, Palette.Outline);
        p.FillCircle(24 * s, 24 * s, 19 * s, Palette.Bad);
        p.Line(16 * s, 16 * s, 32 * s, 32 * s, 5 * s, Palette.Cream);
        p.Line(32 * s, 16 * s, 16 * s, 32 * s, 5 * s, Palette.Cream);
        return p;
    }

    private static PixelCanvas Gear(int n)
    {
        var p = new PixelCanvas(n, n);
        float c = n / 2f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(c, c, c + MathF.Cos(a) * n * 0.44f, c + MathF.Sin(a) * n * 0.44f, n * 0.2f, Palette.Outline);
        }
        p.FillCircle(c, c, n * 0.34f, Palette.Outline);
        // The light teeth need a loop of their own after all the dark ones; in a single loop, a
        // tooth's outline would cut into its neighbour. The border is 0.04n on the teeth and on
        // the hub alike.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(c, c, c + MathF.Cos(a) * n * 0.4f, c + MathF.Sin(a) * n * 0.4f, n * 0.12f, Palette.Cream);
        }
        p.FillCircle(c, c, n * 0.3f, Palette.Cream);
        p.FillCircle(c, c, n * 0.12f, Palette.Outline);
        return p;
    }

    private static PixelCanvas Badge(int n, int degree)
    {
        var p = new PixelCanvas(n, n);
        var hex = Enumerable.Range(0, 6).Select(i => new Vector2(n / 2f + MathF.Cos(MathF.PI / 6 + i * MathF.PI / 3) * n * 0.48f,
                                                                n / 2f + MathF.Sin(MathF.PI / 6 + i * MathF.PI / 3) * n * 0.48f)).ToArray();
        p.FillPolygon(hex, Palette.Outline);
        var inner = hex.Select(v => (v - new Vector2(n / 2f)) * 0.84f + new Vector2(n / 2f)).ToArray();
        p.FillPolygon(inner, Palette.Degree[degree]);
        // Corner 0 is at 30 degrees with y pointing down, so 3, 4 and 5 are the upper left, top
        // and upper right corners. With the centre they form the lit upper part.
        p.FillPolygon(new[] { inner[3], inner[4], inner[5], new Vector2(n / 2f) }, Palette.Degree[degree].Shade(1.3f));
        for (int i = 0; i <= degree; i++)
        {
            // Centres a row of degree + 1 dots. For n = 40 and degree 3 they lie at 9.8, 16.6,
            // 23.4 and 30.2; a fifth dot at this spacing would run over the inner hexagon's side.
            float x = n / 2f + (i - degree / 2f) * n * 0.17f;
            p.FillCircle(x, n / 2f, n * 0.07f, Palette.Cream);
        }
        return p;
    }
}
