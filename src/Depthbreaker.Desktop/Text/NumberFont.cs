using Depthbreaker.Desktop.Art;

namespace Depthbreaker.Desktop.Text;

/// <summary>One glyph of the floating-number font, in atlas pixels at <see cref="NumberFont.BasePixels"/>.</summary>
public readonly record struct NumberGlyph(char Char, int OffsetX, int OffsetY, float Advance);

/// <summary>
/// The floating-number font: bold outlined digits, unit letters and signs, plus the letters A–T that stand
/// for a digit beside the decimal point ("JABCDEFGHI": digit then point; "TKLMNOPQRS": digit after it).
/// </summary>
public static class NumberFont
{
    public const string BeforeDot = "JABCDEFGHI";
    public const string AfterDot = "TKLMNOPQRS";
    public const int BasePixels = 56;
    public const int OutlinePixels = 5;

    /// <summary>The plain text a glyph text stands for ("1BM4k" → "12.34k").</summary>
    public static string Expand(string glyphText)
    {
        var sb = new System.Text.StringBuilder(glyphText.Length + 1);
        foreach (char c in glyphText)
        {
            int b = BeforeDot.IndexOf(c), a = AfterDot.IndexOf(c);
            if (b >= 0) sb.Append((char)('0' + b)).Append('.');
            else if (a >= 0) sb.Append((char)('0' + a));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Characters the font draws itself (others fall back to the interface font).</summary>
    public static readonly string Charset = "0123456789" + "ABCDEFGHIJKLMNOPQRST" + "abcdefghijklmnopqrstuvwxyz" + "+-.,%/x!";

    /// <summary>Rasterises the font from a face; each glyph is white with a dark outline (tinted when drawn).</summary>
    public static List<(NumberGlyph glyph, PixelCanvas image)> Build(FontFace face)
    {
        var list = new List<(NumberGlyph, PixelCanvas)>();
        var dot = face.Rasterise('.', BasePixels * 0.8f);
        foreach (char c in Charset.Distinct())
        {
            if (c is >= 'A' and <= 'T')
            {
                int before = BeforeDot.IndexOf(c), after = AfterDot.IndexOf(c);
                var digit = face.Rasterise('0' + Math.Max(before, after), BasePixels);
                if (before >= 0)
                {
                    // digit, then a small point tucked in close
                    float dotX = digit.Advance - 2;
                    var parts = new[] { (digit, 0f), (dot, dotX) };
                    list.Add(Compose(c, parts, digit.Advance + dot.Advance * 0.7f));
                }
                else list.Add(Compose(c, new[] { (digit, 0f) }, digit.Advance));
                continue;
            }
            var g = face.Rasterise(c, BasePixels);
            list.Add(Compose(c, new[] { (g, 0f) }, g.Advance));
        }
        return list;
    }

    private static (NumberGlyph, PixelCanvas) Compose(char c, (GlyphBitmap bmp, float x)[] parts, float advance)
    {
        int o = OutlinePixels + 1;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var (b, x) in parts)
        {
            if (b.Width == 0) continue;
            minX = Math.Min(minX, (int)x + b.OffsetX); minY = Math.Min(minY, b.OffsetY);
            maxX = Math.Max(maxX, (int)x + b.OffsetX + b.Width); maxY = Math.Max(maxY, b.OffsetY + b.Height);
        }
        if (minX == int.MaxValue) return (new NumberGlyph(c, 0, 0, advance), new PixelCanvas(1, 1));
        int w = maxX - minX + 2 * o, h = maxY - minY + 2 * o;
        var cov = new float[w * h];
        foreach (var (b, x) in parts)
            for (int j = 0; j < b.Height; j++)
                for (int i = 0; i < b.Width; i++)
                {
                    int px = (int)x + b.OffsetX - minX + o + i, py = b.OffsetY - minY + o + j;
                    cov[py * w + px] = MathF.Max(cov[py * w + px], b.Alpha[j * b.Width + i] / 255f);
                }
        var img = new PixelCanvas(w, h);
        var outline = Rgba.Hex(0x1a1020);
        // Outline: dilate coverage by a disc.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = 0f;
                for (int dy = -OutlinePixels; dy <= OutlinePixels && best < 1f; dy++)
                    for (int dx = -OutlinePixels; dx <= OutlinePixels; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        if ((uint)sx >= (uint)w || (uint)sy >= (uint)h) continue;
                        float d = MathF.Sqrt(dx * dx + dy * dy) - OutlinePixels;
                        float v = cov[sy * w + sx] * Math.Clamp(1f - d, 0f, 1f);
                        if (v > best) best = v;
                    }
                if (best > 0f) img.Set(x, y, outline.WithAlpha((byte)(best * 255)));
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = cov[y * w + x];
                if (a <= 0f) continue;
                var fill = Rgba.Lerp(new Rgba(255, 255, 255), new Rgba(214, 214, 214), (y - o) / (float)Math.Max(1, h - 2 * o));
                img.Blend(x, y, fill, a);
            }
        return (new NumberGlyph(c, minX - o, minY - o, advance), img);
    }
}
