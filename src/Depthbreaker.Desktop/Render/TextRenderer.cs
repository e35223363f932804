/*
 * Draws interface text and floating numbers as textured quads, and measures both. Text goes
 * through the glyph atlas held by GpuAssets, which is looked up on each call; while it is null,
 * Raylib's default font and fixed ratios stand in. Numbers use their own glyph table and fall back
 * to the text path, for the whole string if that table is empty or for a single character it
 * lacks.
 */
using System.Numerics;
using Depthbreaker.Desktop.Text;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>Draws interface text from the glyph atlas and floating numbers from the number font.</summary>
public sealed class TextRenderer
{
    private readonly GpuAssets _gpu;
    private readonly Dictionary<char, Art.SpriteRect> _numberRects = new();

    public TextRenderer(GpuAssets gpu)
    {
        _gpu = gpu;
        // The keys are copied once, here. A glyph added to the table later would pass the lookup
        // in DrawNumber and then throw on the missing rectangle.
        foreach (var c in gpu.Art.NumberGlyphs.Keys) _numberRects[c] = gpu.Sprite("num/" + c);
    }

    public GlyphAtlas? Glyphs => _gpu.Glyphs;

    /// <summary>
    /// Clamping comes before the cast so that out-of-range channels saturate; fractions are cut
    /// off, so 0.5 gives 127.
    /// </summary>
    public static Color ToColor(Vector4 c)
        => new((byte)Math.Clamp(c.X * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f, 0f, 255f), (byte)Math.Clamp(c.Z * 255f, 0f, 255f), (byte)Math.Clamp(c.W * 255f, 0f, 255f));

    public float LineHeight(float pixels)
    {
        var g = _gpu.Glyphs;
        return g is null ? pixels * 1.2f : g.LineHeight(GlyphAtlas.Quantise(pixels));
    }

    public float Ascent(float pixels)
    {
        var g = _gpu.Glyphs;
        return g is null ? pixels * 0.8f : g.VMetrics(GlyphAtlas.Quantise(pixels)).ascent;
    }

    public float Measure(ReadOnlySpan<char> text, float pixels)
    {
        var g = _gpu.Glyphs;
        if (g is null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text.ToString(), pixels, pixels / 10f).X;
        return g.Measure(text, GlyphAtlas.Quantise(pixels));
    }

    /// <summary>Draws one line with its baseline starting at <paramref name="origin"/>; returns the pen advance.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 origin, float pixels, Color colour)
    {
        var g = _gpu.Glyphs;
        if (g is null)
        {
            var s = text.ToString();
            // Raylib places text by its top edge, so the baseline is raised by the same 0.8 ratio
            // that Ascent falls back to: 16 pixels at size 20.
            Raylib.DrawTextEx(Raylib.GetFontDefault(), s, new Vector2(origin.X, origin.Y - pixels * 0.8f), pixels, pixels / 10f, colour);
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), s, pixels, pixels / 10f).X;
        }
        int px = GlyphAtlas.Quantise(pixels);
        // Glyphs exist only at quantised sizes, so k scales their metrics back to the requested
        // size. If 15 were quantised to 16, k would be 0.9375 and an advance of 8 would become
        // 7.5.
        float k = pixels / px;
        float x = origin.X;
        int prev = -1, prevFace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = GlyphAtlas.NextCodepoint(text, ref i);
            var gl = g.Get(cp, px);
            // Kerning applies only between neighbours from the same face.
            if (prev >= 0 && prevFace == gl.Face) x += g.Faces[gl.Face].Kern(prev, cp, px) * k;
            // A negative page means nothing to draw, but the pen still advances.
            if (gl.Page >= 0)
            {
                var tex = _gpu.GlyphPage(gl.Page, out int left);
                var src = new Rectangle(left + gl.X, gl.Y, gl.W, gl.H);
                // Only the quad's position is rounded; x keeps its fraction, so rounding errors do
                // not build up along the line.
                var dst = new Rectangle(MathF.Round(x + gl.OffsetX * k), MathF.Round(origin.Y + gl.OffsetY * k), gl.W * k, gl.H * k);
                Rl.Quad(tex, src, dst, colour);
            }
            x += gl.Advance * k;
            prev = cp; prevFace = gl.Face;
        }
        return x - origin.X;
    }

    // A unit suffix (k, m, b, t, aa…) is drawn smaller and a little apart, so that "156.72m" reads as a
    // number with a unit and never as a length.
    private const float Unit_scale = 0.78f, Unit_gap = 0.08f;

    /// <summary>
    /// Lower case only, so the digit letters A–T keep full size.
    /// </summary>
    private static bool IsUnit(char c) => c is >= 'a' and <= 'z';

    /// <summary>Width of a floating-number text at a glyph height in pixels.</summary>
    public float MeasureNumber(ReadOnlySpan<char> text, float pixels)
    {
        var glyphs = _gpu.Art.NumberGlyphs;
        if (glyphs.Count == 0) return Measure(NumberFont.Expand(text.ToString()), pixels);
        float k = pixels / NumberFont.BasePixels, w = 0f;
        bool unit = false;
        foreach (char c in text)
        {
            float kk = k;
            // The gap is added once, before the first unit letter: at size 20, "aa" gets 1.6
            // pixels, then two letters at 0.78 scale.
            if (IsUnit(c)) { if (!unit) w += pixels * Unit_gap; unit = true; kk *= Unit_scale; }
            w += glyphs.TryGetValue(c, out var g) ? g.Advance * kk : Measure(new ReadOnlySpan<char>(in c), pixels);
        }
        return w;
    }

    /// <summary>Draws a floating number centred on <paramref name="centre"/> (glyph letters A–T as digits beside the point).</summary>
    public void DrawNumber(ReadOnlySpan<char> text, Vector2 centre, float pixels, Vector4 colour)
    {
        var glyphs = _gpu.Art.NumberGlyphs;
        var col = ToColor(colour);
        if (glyphs.Count == 0)
        {
            var plain = NumberFont.Expand(text.ToString());
            float w0 = Measure(plain, pixels);
            Draw(plain, new Vector2(centre.X - w0 / 2, centre.Y + pixels * 0.35f), pixels, col);
            return;
        }
        float k = pixels / NumberFont.BasePixels;
        float width = MeasureNumber(text, pixels);
        // The baseline sits 0.35 of the size below the centre, 7 pixels at size 20, to centre the
        // glyphs roughly by height.
        float x = centre.X - width / 2f, baseline = centre.Y + pixels * 0.35f;
        bool unit = false;
        foreach (char c in text)
        {
            if (!glyphs.TryGetValue(c, out var g))
            {
                x += Draw(new ReadOnlySpan<char>(in c), new Vector2(x, baseline), pixels, col);
                continue;
            }
            float kk = k;
            if (IsUnit(c)) { if (!unit) x += pixels * Unit_gap; unit = true; kk *= Unit_scale; }
            var r = _numberRects[c];
            var dst = new Rectangle(x + g.OffsetX * kk, baseline + g.OffsetY * kk, r.W * kk, r.H * kk);
            Rl.Quad(_gpu.Atlas, new Rectangle(r.X, r.Y, r.W, r.H), dst, col);
            x += g.Advance * kk;
        }
    }
}
