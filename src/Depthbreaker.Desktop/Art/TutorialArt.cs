namespace Depthbreaker.Desktop.Art;

/// <summary>The tutorial's pointing hand (fingertip at 27 % across, 3 % from the top).</summary>
public static class TutorialArt
{
    public static void AddAll(SpriteAtlasBuilder atlas) => atlas.Add("tutorial/hand", Hand());

    private static PixelCanvas Hand()
    {
        var p = new PixelCanvas(52, 60);
        // Outline first (every part a little larger), then the skin, then a shade on the palm.
        Shapes(p, 2.4f, Palette.Outline);
        Shapes(p, 0f, Rgba.Hex(0xfff4e6));
        p.FillRoundRect(22f, 44f, 20f, 9f, 4f, Rgba.Hex(0xf0d9c2));
        p.FillRoundRect(11f, 5f, 4f, 12f, 2f, Rgba.Hex(0xffffff));
        return p;
    }

    private static void Shapes(PixelCanvas p, float g, Rgba c)
    {
        p.FillRoundRect(8f - g, 1.5f - g, 12f + 2 * g, 36f + 2 * g, 6f + g, c);   // index finger
        p.FillRoundRect(8f - g, 26f - g, 36f + 2 * g, 31f + 2 * g, 9f + g, c);    // palm
        p.FillCircle(25f, 29f, 5.5f + g, c);                                      // folded fingers
        p.FillCircle(33f, 30f, 5.5f + g, c);
        p.FillCircle(40.5f, 32f, 5f + g, c);
        p.FillEllipse(7f, 40f, 5f + g, 8f + g, c);                                // thumb
    }
}
