/*
 * Paints three fixed 96 × 96 pictures and files them in the sprite atlas under "contents/" names,
 * which ArtLibrary.Build triggers through AddAll. Each picture is drawn back to front on its own
 * transparent canvas: a dark outline shape first, then a slightly smaller body, then light
 * details, so the outline remains as a border. The coordinates are literal pixels made for 96, so
 * the size parameter changes the canvas but does not scale the drawing.
 */
using System.Numerics;

namespace Depthbreaker.Desktop.Art;

/// <summary>Pictures of the content modes' selection cards: a block pile, the boss and the gold box.</summary>
public static class ContentsArt
{
    public static void AddAll(SpriteAtlasBuilder atlas)
    {
        atlas.Add("contents/blocks", Blocks(96));
        atlas.Add("contents/boss", Boss(96));
        atlas.Add("contents/goldbox", GoldBox(96));
    }

    // One bevelled block: outline, dark base, lit face and a highlight along its top edge.
    private static void Block(PixelCanvas p, float x, float y, float w, float h, Rgba main)
    {
        p.FillRoundRect(x - 1.5f, y - 1.5f, w + 3, h + 3, 4, Palette.Outline);
        p.FillRoundRect(x, y, w, h, 3, main.Shade(0.62f));
        // The lit face starts 2 px down and is 7 px shorter than the block, so 2 px of the dark
        // base shows at the top and sides and 5 px at the bottom; for h = 28 the face covers y + 2
        // to y + 23.
        p.FillRoundRect(x + 2, y + 2, w - 4, h - 7, 3, main);
        p.FillRoundRect(x + 4, y + 3, w - 8, 3, 1.5f, Rgba.Lerp(main, new Rgba(255, 255, 255), 0.55f));
    }

    private static PixelCanvas Blocks(int n)
    {
        var p = new PixelCanvas(n, n);
        Block(p, 8, 58, 46, 28, Rgba.Hex(0x4fb8ff));
        Block(p, 56, 58, 32, 28, Rgba.Hex(0xff6f8f));
        Block(p, 20, 28, 30, 28, Rgba.Hex(0x4cd964));
        Block(p, 52, 28, 26, 28, Rgba.Hex(0xffcf3a));
        Block(p, 34, 6, 28, 20, Rgba.Hex(0xb05cff));
        return p;
    }

    private static PixelCanvas Boss(int n)
    {
        var p = new PixelCanvas(n, n);
        var skin = Rgba.Hex(0x8e44ad);
        var horn = Palette.Cream;
        // Horns go first because the head ellipses must cover their lower ends.
        p.FillPolygon(new[] { new Vector2(16, 36), new Vector2(8, 6), new Vector2(34, 26) }, Palette.Outline);
        p.FillPolygon(new[] { new Vector2(18, 33), new Vector2(11, 11), new Vector2(31, 27) }, horn);
        p.FillPolygon(new[] { new Vector2(80, 36), new Vector2(88, 6), new Vector2(62, 26) }, Palette.Outline);
        p.FillPolygon(new[] { new Vector2(78, 33), new Vector2(85, 11), new Vector2(65, 27) }, horn);
        p.FillEllipse(48, 54, 36, 34, Palette.Outline);
        p.FillEllipse(48, 54, 33, 31, skin.Shade(0.7f));
        // The lit skin is smaller and sits 4 px higher than the shaded one: both start at y = 23,
        // but they end at 77 and 85, which leaves the shadow under the chin.
        p.FillEllipse(48, 50, 31, 27, skin);
        p.FillEllipse(34, 48, 9, 7, Palette.Outline);
        p.FillEllipse(62, 48, 9, 7, Palette.Outline);
        p.FillEllipse(34, 48, 6.5f, 5, Rgba.Hex(0xffd84a));
        p.FillEllipse(62, 48, 6.5f, 5, Rgba.Hex(0xffd84a));
        p.FillCircle(35, 49, 2.4f, Palette.Outline);
        p.FillCircle(61, 49, 2.4f, Palette.Outline);
        p.FillRoundRect(30, 64, 36, 12, 5, Palette.Outline);
        // Teeth hang from the mouth's top edge in 8 px steps, with bases from x = 33 to x = 63,
        // inside the mouth's 30 to 66.
        for (int i = 0; i < 4; i++) p.FillPolygon(new[] { new Vector2(33 + i * 8, 65), new Vector2(39 + i * 8, 65), new Vector2(36 + i * 8, 72) }, horn);
        return p;
    }

    private static PixelCanvas GoldBox(int n)
    {
        var p = new PixelCanvas(n, n);
        var wood = Rgba.Hex(0xa0612a);
        p.FillRoundRect(10, 38, 76, 48, 6, Palette.Outline);
        p.FillRoundRect(13, 41, 70, 42, 5, wood.Shade(0.75f));
        p.FillRoundRect(13, 41, 70, 20, 5, wood);
        // Gold spilling over the rim.
        for (int i = 0; i < 6; i++) p.FillCircle(22 + i * 10.5f, 36 - (i % 2) * 5, 8, Palette.Outline);
        // A second loop is needed because neighbouring coins overlap: an outline of radius 8 drawn
        // after its neighbour's gold would cut into it. Odd coins sit 5 px higher.
        for (int i = 0; i < 6; i++)
        {
            float cx = 22 + i * 10.5f, cy = 36 - (i % 2) * 5;
            p.FillCircle(cx, cy, 6.5f, Palette.GoldDark);
            p.FillCircle(cx - 1, cy - 1, 5, Palette.Gold);
        }
        // The band covers y = 56 to 61, hiding the rounded lower corners of the lit lid.
        p.FillRect(13, 56, 70, 5, Palette.GoldDark);
        p.FillRoundRect(40, 52, 16, 18, 3, Palette.Outline);
        p.FillRoundRect(42, 54, 12, 14, 2, Palette.Gold);
        p.FillCircle(48, 60, 2.2f, Palette.Outline);
        return p;
    }
}
