using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Depthbreaker.Desktop.Text;

/// <summary>A rasterised glyph: 8-bit coverage, its offset from the pen position on the baseline.</summary>
public sealed class GlyphBitmap
{
    public int Width, Height, OffsetX, OffsetY;
    public float Advance;
    public byte[] Alpha = Array.Empty<byte>();
}

/// <summary>One face of a TrueType/OpenType file (or collection), read and rasterised in managed code.</summary>
public sealed unsafe class FontFace
{
    private readonly byte[] _data;
    private readonly stbtt_fontinfo _info;
    private readonly int _ascent, _descent, _lineGap;

    private FontFace(string name, byte[] data, stbtt_fontinfo info)
    {
        Name = name;
        _data = data;
        _info = info;
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a; _descent = d; _lineGap = g;
    }

    public string Name { get; }

    /// <summary>SHA-256 of the font file's bytes and the face's name: what art drawn from this face depends on.</summary>
    public byte[] Fingerprint()
    {
        using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        h.AppendData(System.Text.Encoding.UTF8.GetBytes(Name));
        h.AppendData(_data);
        return h.GetHashAndReset();
    }

    /// <summary>Loads a face; null (with a reason) when the file is missing or not a font.</summary>
    public static FontFace? Load(FontFile file, out string? error)
    {
        error = null;
        byte[] data;
        try { data = File.ReadAllBytes(file.Path); }
        catch (IOException e) { error = e.Message; return null; }
        catch (UnauthorizedAccessException e) { error = e.Message; return null; }
        return FromBytes(Path.GetFileName(file.Path) + ":" + file.Index, data, file.Index, out error);
    }

    public static FontFace? FromBytes(string name, byte[] data, int index, out string? error)
    {
        error = null;
        if (data.Length < 12) { error = "not a font file"; return null; }
        int offset;
        fixed (byte* p = data)
        {
            int count = stbtt_GetNumberOfFonts(p);
            if (count <= 0) { error = "not a font file"; return null; }
            if (index >= count) { error = $"face {index} not in a collection of {count}"; return null; }
            offset = stbtt_GetFontOffsetForIndex(p, index);
        }
        if (offset < 0) { error = "bad face index"; return null; }
        var info = CreateFont(data, offset);
        if (info is null) { error = "unreadable font tables"; return null; }
        return new FontFace(name, data, info);
    }

    public bool HasGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public float ScaleFor(float pixelHeight) => stbtt_ScaleForPixelHeight(_info, pixelHeight);

    /// <summary>Ascent minus descent of a typical Latin face, in ems (DejaVu Sans: 1.164).</summary>
    public const float Reference_extent = 1.164f;

    /// <summary>
    /// Scale of glyphs and advances. A face whose ascent and descent span more than a Latin face's (CJK faces
    /// span about 1.45 em) would draw its letters a quarter smaller at the same size, so glyphs are sized by
    /// the em instead: every face's letters then match the Latin text's visual size. Line metrics keep
    /// <see cref="ScaleFor"/>.
    /// </summary>
    public float GlyphScaleFor(float pixelHeight)
        => MathF.Max(ScaleFor(pixelHeight), stbtt_ScaleForMappingEmToPixels(_info, pixelHeight / Reference_extent));

    /// <summary>Ascent (positive) and descent (negative) in pixels at a pixel height.</summary>
    public (float ascent, float descent, float lineGap) VMetrics(float pixelHeight)
    {
        float s = ScaleFor(pixelHeight);
        return (_ascent * s, _descent * s, _lineGap * s);
    }

    public float LineHeightAt(float pixelHeight)
    {
        var (a, d, g) = VMetrics(pixelHeight);
        return a - d + g;
    }

    public float Advance(int codepoint, float pixelHeight)
    {
        int adv, lsb;
        int g = stbtt_FindGlyphIndex(_info, codepoint);
        stbtt_GetGlyphHMetrics(_info, g, &adv, &lsb);
        return adv * GlyphScaleFor(pixelHeight);
    }

    public float Kern(int a, int b, float pixelHeight)
        => stbtt_GetCodepointKernAdvance(_info, a, b) * GlyphScaleFor(pixelHeight);

    public GlyphBitmap Rasterise(int codepoint, float pixelHeight)
    {
        float s = GlyphScaleFor(pixelHeight);
        int g = stbtt_FindGlyphIndex(_info, codepoint);
        int adv, lsb;
        stbtt_GetGlyphHMetrics(_info, g, &adv, &lsb);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, g, s, s, &x0, &y0, &x1, &y1);
        var gb = new GlyphBitmap { Width = Math.Max(0, x1 - x0), Height = Math.Max(0, y1 - y0), OffsetX = x0, OffsetY = y0, Advance = adv * s };
        if (gb.Width > 0 && gb.Height > 0)
        {
            gb.Alpha = new byte[gb.Width * gb.Height];
            fixed (byte* p = gb.Alpha) stbtt_MakeGlyphBitmap(_info, p, gb.Width, gb.Height, gb.Width, s, s, g);
        }
        GC.KeepAlive(_data);
        return gb;
    }
}
