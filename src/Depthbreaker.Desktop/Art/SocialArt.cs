/*
 * Draws the rank badges and a chat icon on 64 by 64 canvases and adds them to the sprite atlas.
 * AddAll paints the plain plate and the chat bubble itself and calls Medal for the first three
 * places. Medal differs only by its two colours and the digit drawn on its face.
 */
using System.Numerics;

namespace Depthbreaker.Desktop.Art;

/// <summary>Rank badges: gold, silver and bronze medals with their place, and a plain plate for every further place.</summary>
public static class SocialArt
{
    public static void AddAll(SpriteAtlasBuilder b)
    {
        b.Add("rank/1", Medal(Rgba.Hex(0xffd54a), Rgba.Hex(0xb8860b), 1));
        b.Add("rank/2", Medal(Rgba.Hex(0xdfe6ee), Rgba.Hex(0x8a96a6), 2));
        b.Add("rank/3", Medal(Rgba.Hex(0xe59a5c), Rgba.Hex(0x8f4f22), 3));
        var plate = new PixelCanvas(64, 64);
        plate.FillRoundRect(4, 4, 56, 56, 14, new Rgba(255, 255, 255, 60));
        plate.StrokeRoundRect(4, 4, 56, 56, 14, 3, new Rgba(255, 255, 255, 120));
        b.Add("rank/4", plate);
        var chat = new PixelCanvas(64, 64);
        chat.FillRoundRect(4, 8, 56, 38, 14, Rgba.Hex(0xe8ecf6));
        // The tail begins at y 42, inside the bubble that ends at 46, so the two fills join
        // without a gap.
        chat.FillPolygon(new Vector2[] { new(16, 42), new(30, 42), new(14, 58) }, Rgba.Hex(0xe8ecf6));
        for (int i = 0; i < 3; i++) chat.FillCircle(20 + i * 12, 27, 4, Rgba.Hex(0x3f8cff));
        b.Add("icon/chat", chat);
    }

    /// <summary>
    /// Paints back to front: the disc starts at y 14 and hides the ribbon ends, and the digit goes
    /// on last in a darkened rim colour.
    /// </summary>
    private static PixelCanvas Medal(Rgba face, Rgba rim, int place)
    {
        var c = new PixelCanvas(64, 64);
        // Ribbon tails behind the medal.
        c.FillPolygon(new Vector2[] { new(18, 0), new(30, 0), new(36, 22), new(24, 24) }, Rgba.Hex(0x3f8cff));
        c.FillPolygon(new Vector2[] { new(34, 0), new(46, 0), new(40, 24), new(28, 22) }, Rgba.Hex(0xff5c7a));
        c.FillCircle(32, 38, 24, rim);
        c.FillCircle(32, 38, 19, face);
        c.StrokeCircle(32, 38, 15, 2, rim.WithAlpha(160));
        var ink = rim.Shade(0.6f);
        switch (place)
        {
            case 1:
                c.Line(32, 28, 32, 48, 4.5f, ink);
                c.Line(32, 28, 27, 32, 4f, ink);
                break;
            case 2:
                c.Line(26, 31, 31, 28, 4f, ink); c.Line(31, 28, 37, 31, 4f, ink); c.Line(37, 31, 26, 47, 4f, ink); c.Line(26, 47, 38, 47, 4f, ink);
                break;
            // Any place other than 1 or 2 gets the digit 3.
            default:
                c.Line(26, 29, 37, 29, 4f, ink); c.Line(37, 29, 31, 37, 4f, ink); c.Line(31, 37, 37, 42, 4f, ink); c.Line(37, 42, 26, 47, 4f, ink);
                break;
        }
        return c;
    }
}
