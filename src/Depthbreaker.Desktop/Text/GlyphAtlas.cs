using System.Text;
using Depthbreaker.Desktop.Art;

namespace Depthbreaker.Desktop.Text;

/// <summary>A glyph placed in an atlas page; offsets in pixels from the pen on the baseline.</summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int W, int H, int OffsetX, int OffsetY, float Advance, int Face);

/// <summary>
/// Faces tried in order for each character (the language's font, then Latin, then CJK), with glyphs
/// rasterised on first use into RGBA atlas pages (white, coverage in alpha). Pages report a dirty
/// rectangle the host uploads. Pure CPU: no window needed.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    public const int MinPixels = 6, MaxPixels = 160;

    private readonly List<FontFace> _faces;
    private readonly Dictionary<long, AtlasGlyph> _glyphs = new();
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly List<Page> _pages = new();

    public sealed class Page
    {
        internal Page() { Pixels = new byte[PageSize * PageSize * 4]; Packer = new ShelfPacker(PageSize, PageSize, 1); }
        public byte[] Pixels { get; }
        internal ShelfPacker Packer { get; }
        public int DirtyX0 = int.MaxValue, DirtyY0 = int.MaxValue, DirtyX1, DirtyY1;
        public bool Dirty => DirtyX1 > DirtyX0;
        public void ClearDirty() { DirtyX0 = DirtyY0 = int.MaxValue; DirtyX1 = DirtyY1 = 0; }
        internal void Mark(int x, int y, int w, int h)
        {
            DirtyX0 = Math.Min(DirtyX0, x); DirtyY0 = Math.Min(DirtyY0, y);
            DirtyX1 = Math.Max(DirtyX1, x + w); DirtyY1 = Math.Max(DirtyY1, y + h);
        }
    }

    public GlyphAtlas(IEnumerable<FontFace> faces)
    {
        _faces = faces.ToList();
        if (_faces.Count == 0) throw new ArgumentException("At least one face is needed.", nameof(faces));
    }

    public IReadOnlyList<FontFace> Faces => _faces;
    public IReadOnlyList<Page> Pages => _pages;
    public int GlyphCount => _glyphs.Count;

    /// <summary>Pages kept before the atlas starts over (typed text in many sizes cannot grow it without end).</summary>
    public int MaxPages { get; set; } = 6;

    /// <summary>Bumped each time the atlas starts over; the host then drops its page textures.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Starts over when more than <see cref="MaxPages"/> pages are in use. Call between frames only:
    /// glyphs handed out earlier point into the old pages.
    /// </summary>
    public bool TrimIfFull()
    {
        if (_pages.Count <= MaxPages) return false;
        _glyphs.Clear();
        _pages.Clear();
        Generation++;
        return true;
    }

    public static int Quantise(float pixels) => Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);

    /// <summary>Index of the first face that has the character (face 0 when none has it).</summary>
    public int FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out int f)) return f;
        f = 0;
        for (int i = 0; i < _faces.Count; i++)
            if (_faces[i].HasGlyph(codepoint)) { f = i; break; }
        _faceOf[codepoint] = f;
        return f;
    }

    public bool Covers(int codepoint)
    {
        foreach (var face in _faces) if (face.HasGlyph(codepoint)) return true;
        return false;
    }

    public AtlasGlyph Get(int codepoint, int pixels)
    {
        long key = (long)codepoint << 8 | (uint)pixels;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        int face = FaceFor(codepoint);
        var bmp = _faces[face].Rasterise(codepoint, pixels);
        int page = -1, x = 0, y = 0;
        if (bmp.Width > 0 && bmp.Height > 0)
        {
            for (int i = 0; i < _pages.Count && page < 0; i++)
                if (_pages[i].Packer.TryPack(bmp.Width, bmp.Height, out x, out y)) page = i;
            if (page < 0)
            {
                var p = new Page();
                _pages.Add(p);
                p.Packer.TryPack(bmp.Width, bmp.Height, out x, out y);
                page = _pages.Count - 1;
            }
            var px = _pages[page].Pixels;
            for (int j = 0; j < bmp.Height; j++)
                for (int i = 0; i < bmp.Width; i++)
                {
                    int o = ((y + j) * PageSize + x + i) * 4;
                    px[o] = px[o + 1] = px[o + 2] = 255;
                    px[o + 3] = bmp.Alpha[j * bmp.Width + i];
                }
            _pages[page].Mark(x, y, bmp.Width, bmp.Height);
        }
        g = new AtlasGlyph(page, x, y, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetY, bmp.Advance, face);
        _glyphs[key] = g;
        return g;
    }

    public (float ascent, float descent, float lineGap) VMetrics(int pixels) => _faces[0].VMetrics(pixels);

    public float LineHeight(int pixels)
    {
        var (a, d, g) = VMetrics(pixels);
        return a - d + g;
    }

    /// <summary>Width in pixels of one line of text (no line breaks expected).</summary>
    public float Measure(ReadOnlySpan<char> text, int pixels)
    {
        float w = 0f;
        int prev = -1, prevFace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n' || cp == '\r') continue;
            var g = Get(cp, pixels);
            if (prev >= 0 && prevFace == g.Face) w += _faces[g.Face].Kern(prev, cp, pixels);
            w += g.Advance;
            prev = cp; prevFace = g.Face;
        }
        return w;
    }

    /// <summary>Reads the codepoint at <paramref name="i"/>, stepping over a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>Builds the face list for a language: its font, then Latin and CJK fallbacks; warns once when uncovered.</summary>
    public static GlyphAtlas? ForLanguage(string language, Action<string> warn)
    {
        var faces = new List<FontFace>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string lang = FontLocator.FontconfigLang(language);
        void TryAdd(FontFile? f)
        {
            if (f is not { } file || !seen.Add(file.Path + ":" + file.Index)) return;
            var face = FontFace.Load(file, out var err);
            if (face is null) warn($"font {file.Path} unreadable ({err}); skipped");
            else faces.Add(face);
        }
        var own = FontLocator.Find(lang);
        TryAdd(own);
        TryAdd(FontLocator.Find("en"));
        TryAdd(FontLocator.Find("ko"));
        TryAdd(FontLocator.Find("ja"));
        if (faces.Count == 0 || (own is null && lang != "en")) warn(FontLocator.Missing_font_warning(language, faces.Count > 0));
        if (faces.Count == 0) return null;
        return new GlyphAtlas(faces);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var f in _faces) sb.Append(f.Name).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
