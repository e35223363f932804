using System.Numerics;
using System.Runtime.InteropServices;

namespace Depthbreaker.Engine.UI;

/// <summary>Glyph metrics the text layout needs; the desktop host supplies real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a code point at a font size, in the same units as the size.</summary>
    float Advance(int codepoint, float fontSize, bool bold);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Distance from the top of a line box to its baseline at a font size.</summary>
    float Baseline(float fontSize);
}

/// <summary>
/// Headless metrics: narrow characters advance <see cref="NarrowAdvance"/> × size, East Asian wide ones
/// and emoji a full size; lines are <see cref="LineSpacing"/> × size apart.
/// </summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static readonly MonospaceTextMeasurer Default = new();

    public float NarrowAdvance { get; init; } = 0.5f;
    public float LineSpacing { get; init; } = 1.2f;
    public float BoldExtra { get; init; }

    public float Advance(int codepoint, float fontSize, bool bold)
        => fontSize * ((IsWide(codepoint) ? 1f : NarrowAdvance) + (bold ? BoldExtra : 0f));

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
    public float Baseline(float fontSize) => fontSize * (LineSpacing - 0.2f);

    /// <summary>East Asian wide and full-width ranges, and emoji.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x1F300 && cp <= 0x1FAFF) || (cp >= 0x20000 && cp <= 0x3FFFD);
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One drawn character. Positions are in canvas units from the text rectangle's top-left corner, y down;
/// (X, Y) is the top-left of the glyph's em box of height <see cref="Size"/>.</summary>
public readonly record struct TextGlyph(int Codepoint, float X, float Y, float Size, float Advance, Vector4 Color, bool Bold, bool Italic);

/// <summary>An inline sprite: square of <see cref="Size"/> at (X, Y), same space as <see cref="TextGlyph"/>.</summary>
public readonly record struct TextSprite(int Index, float X, float Y, float Size, Vector4 Color);

/// <summary>Laid-out text: glyphs and sprites to draw, and the size the lines take. Rebuilt only when the text,
/// its style or its rectangle change.</summary>
public sealed class TextLayout
{
    internal readonly List<TextGlyph> GlyphList = new();
    internal readonly List<TextSprite> SpriteList = new();
    internal readonly List<Line> Lines = new();
    internal float[] CharX = new float[16];
    internal float[] CharAdv = new float[16];
    internal int[] CharLine = new int[16];
    internal int CharCount;

    internal void EnsureChars(int n)
    {
        if (CharX.Length >= n + 1) return;
        int size = Math.Max(n + 1, CharX.Length * 2);
        CharX = new float[size];
        CharAdv = new float[size];
        CharLine = new int[size];
    }

    internal struct Line
    {
        public int Start, End, Next;
        public float Width, Top, Height, X, MaxSize;
        public bool Visible;
    }

    public ReadOnlySpan<TextGlyph> Glyphs => CollectionsMarshal.AsSpan(GlyphList);
    public ReadOnlySpan<TextSprite> Sprites => CollectionsMarshal.AsSpan(SpriteList);

    /// <summary>Widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; internal set; }
    public int LineCount => Lines.Count;

    /// <summary>Font size used (after auto-size).</summary>
    public float FontSize { get; internal set; }

    /// <summary>Top-left of a caret before character <paramref name="index"/> and the caret height (text rect space, y down).</summary>
    public void GetCaret(int index, out Vector2 topLeft, out float height)
    {
        if (Lines.Count == 0)
        {
            topLeft = Vector2.Zero;
            height = 0f;
            return;
        }
        index = Math.Clamp(index, 0, CharCount);
        int line;
        float x;
        if (index < CharCount)
        {
            line = CharLine[index];
            x = CharX[index];
        }
        else if (CharCount == 0 || Lines[^1].Start == CharCount)
        {
            line = Lines.Count - 1;
            x = Lines[line].X;
        }
        else
        {
            line = CharLine[CharCount - 1];
            x = CharX[CharCount - 1] + CharAdv[CharCount - 1];
        }
        var ln = Lines[line];
        topLeft = new Vector2(x, ln.Top);
        height = ln.Height;
    }
}

/// <summary>
/// A text element with rich text (see <see cref="UI.RichText"/>), wrapping, nine-point alignment,
/// auto-size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> and overflow modes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 36f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vWrap = VerticalWrapMode.Overflow;
    private bool _autoSize;
    private float _minSize = 10f, _maxSize = 72f;
    private bool _richText = true;
    private bool _bold;
    private float _lineSpacing = 1f;

    private int _version = 1;
    private readonly RichTextDocument _doc = new();
    private int _parsedVersion;
    private readonly TextLayout _layout = new();
    private int _layoutVersion;
    private float _layoutW = float.NaN, _layoutH = float.NaN;
    private ITextMeasurer? _layoutMeasurer;
    private float _prefWidth = -1f;
    private int _prefWidthVersion;
    private ITextMeasurer? _prefMeasurer;
    private float _prefHeight = -1f, _prefHeightWidth = float.NaN;
    private int _prefHeightVersion;
    private readonly TextLayout _scratch = new();

    // Set from characters (SetValue), the text lives in _chars and becomes a string only when read.
    private char[] _chars = Array.Empty<char>();
    private int _charCount = -1;

    public string Value
    {
        get
        {
            if (_charCount >= 0) { _text = new string(_chars, 0, _charCount); _charCount = -1; }
            return _text;
        }
        set
        {
            value ??= "";
            if (_charCount < 0 && string.Equals(_text, value, StringComparison.Ordinal)) return;
            if (_charCount >= 0 && Chars.SequenceEqual(value)) { _text = value; _charCount = -1; return; }
            _text = value; _charCount = -1; Changed();
        }
    }

    /// <summary>The current text as characters (no string is made).</summary>
    public ReadOnlySpan<char> Chars => _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters, copying them into a buffer this text reuses; nothing is laid out
    /// again and nothing is allocated when they equal the current text. For labels redrawn often.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> chars)
    {
        if (Chars.SequenceEqual(chars)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, Math.Max(16, _chars.Length * 2))];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        Changed();
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value && value > 0f) { _fontSize = value; Changed(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(false); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { if (_hWrap != value) { _hWrap = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { if (_vWrap != value) { _vWrap = value; Changed(false); } } }

    /// <summary>Best fit: the largest size in [<see cref="FontSizeMin"/>, <see cref="FontSizeMax"/>] whose lines fit the rectangle.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; Changed(false); } } }
    public float FontSizeMin { get => _minSize; set { if (_minSize != value && value > 0f) { _minSize = value; Changed(false); } } }
    public float FontSizeMax { get => _maxSize; set { if (_maxSize != value && value > 0f) { _maxSize = value; Changed(false); } } }

    /// <summary>When false, tags are shown as typed (input fields, player names).</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Changed(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value && value > 0f) { _lineSpacing = value; Changed(); } } }

    /// <summary>Key of the sprite sheet whose entries <c>&lt;sprite=N&gt;</c> shows (host-defined; null = default icons).</summary>
    public string? SpriteAsset { get; set; }

    /// <summary>Font key for the host (null = default font).</summary>
    public string? Font { get; set; }

    internal override UIDrawKind DrawKind => UIDrawKind.Text;

    /// <summary>Bumped whenever the laid-out glyphs may change (hosts can cache per text).</summary>
    public int Version => _version;

    private ITextMeasurer Measurer => UISystem.Of(Scene).TextMeasurer;

    private void Changed(bool affectsPreferred = true)
    {
        _version++;
        if (affectsPreferred && IsActiveAndEnabled) SetLayoutDirty();
    }

    protected override void OnColorChanged() => _version++;

    /// <summary>Glyphs and sprites for the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            return GetLayout(r.Width, r.Height);
        }
    }

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Measurer;
            if (_prefWidthVersion != _version || !ReferenceEquals(_prefMeasurer, m))
            {
                Parse();
                _prefWidth = MeasureUnwrapped(m, _fontSize);
                _prefWidthVersion = _version;
                _prefMeasurer = m;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of the lines when wrapped at the current width.</summary>
    public float PreferredHeight => PreferredHeightAt(RectTransform.LocalRect.Width);

    public float PreferredHeightAt(float width)
    {
        var m = Measurer;
        if (_prefHeightVersion != _version || _prefHeightWidth != width || !ReferenceEquals(_prefMeasurer, m))
        {
            Parse();
            LayoutInto(_scratch, m, _fontSize, width, float.PositiveInfinity, false);
            _prefHeight = _scratch.Height;
            _prefHeightWidth = width;
            _prefHeightVersion = _version;
        }
        return _prefHeight;
    }

    void ILayoutElement.GetLayoutSize(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f;
        flexible = -1f;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
    }

    int ILayoutElement.LayoutPriority => 0;

    internal TextLayout GetLayout(float width, float height)
    {
        var m = Measurer;
        if (_layoutVersion == _version && _layoutW == width && _layoutH == height && ReferenceEquals(_layoutMeasurer, m)) return _layout;
        Parse();
        float size = _fontSize;
        if (_autoSize) size = BestFit(m, width, height);
        LayoutInto(_layout, m, size, width, height, true);
        _layoutVersion = _version;
        _layoutW = width;
        _layoutH = height;
        _layoutMeasurer = m;
        return _layout;
    }

    private void Parse()
    {
        if (_parsedVersion == _version) return;
        _doc.Parse(Chars, _richText);
        _parsedVersion = _version;
    }

    private float BestFit(ITextMeasurer m, float width, float height)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(_minSize, _maxSize));
        int hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
        if (hi <= lo) return MathF.Max(1f, lo);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            LayoutInto(_scratch, m, mid, width, float.PositiveInfinity, false);
            bool fits = _scratch.Height <= height + 0.01f && _scratch.Width <= width + 0.01f;
            if (fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private float MeasureUnwrapped(ITextMeasurer m, float baseSize)
    {
        float best = 0f, w = 0f;
        var doc = _doc;
        for (int i = 0; i < doc.Length; i++)
        {
            char c = doc.Chars[i];
            if (c == '\n') { best = MathF.Max(best, w); w = 0f; continue; }
            w += AdvanceAt(m, i, baseSize, out _);
        }
        return MathF.Max(best, w);
    }

    /// <summary>Advance of character i (0 for the second half of a surrogate pair); code point out.</summary>
    private float AdvanceAt(ITextMeasurer m, int i, float baseSize, out int codepoint)
    {
        var doc = _doc;
        char c = doc.Chars[i];
        var style = doc.Styles[doc.StyleOf[i]];
        float size = style.ResolveSize(baseSize);
        if (doc.SpriteIndex[i] >= 0) { codepoint = c; return size; }
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(doc.Chars[i - 1])) { codepoint = 0; return 0f; }
        codepoint = c;
        if (char.IsHighSurrogate(c) && i + 1 < doc.Length && char.IsLowSurrogate(doc.Chars[i + 1]))
            codepoint = char.ConvertToUtf32(c, doc.Chars[i + 1]);
        if (c == '\t') return m.Advance(' ', size, _bold || style.Bold) * 4f;
        return m.Advance(codepoint, size, _bold || style.Bold);
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    private static bool BreakBetween(char a, char b)
        => MonospaceTextMeasurer.IsWide(a) || MonospaceTextMeasurer.IsWide(b) || a == UI.RichText.SpriteChar || b == UI.RichText.SpriteChar;

    private void LayoutInto(TextLayout lay, ITextMeasurer m, float baseSize, float width, float height, bool emit)
    {
        var doc = _doc;
        int n = doc.Length;
        lay.Lines.Clear();
        lay.GlyphList.Clear();
        lay.SpriteList.Clear();
        lay.FontSize = baseSize;
        lay.EnsureChars(n);
        lay.CharCount = n;
        bool wrap = _hWrap == HorizontalWrapMode.Wrap && width > 0f && !float.IsInfinity(width);

        // 1. Break into lines.
        int start = 0;
        while (true)
        {
            float w = 0f, contentW = 0f;
            int breakAt = -1;
            float breakW = 0f;
            int end = n, next = n, i = start;
            float lineW;
            while (true)
            {
                if (i >= n) { end = n; next = n; lineW = contentW; break; }
                char c = doc.Chars[i];
                if (c == '\n')
                {
                    lay.CharX[i] = w; lay.CharAdv[i] = 0f;
                    end = i; next = i + 1; lineW = contentW;
                    break;
                }
                float adv = AdvanceAt(m, i, baseSize, out _);
                if (IsSpace(c))
                {
                    lay.CharX[i] = w; lay.CharAdv[i] = adv;
                    w += adv;
                    breakAt = i + 1;
                    breakW = contentW;
                    i++;
                    continue;
                }
                if (i > start && breakAt != i && !IsSpace(doc.Chars[i - 1]) && BreakBetween(doc.Chars[i - 1], c))
                {
                    breakAt = i;
                    breakW = contentW;
                }
                if (wrap && i > start && adv > 0f && w + adv > width + 0.001f)
                {
                    if (breakAt > start) { end = breakAt; next = breakAt; lineW = breakW; }
                    else { end = i; next = i; lineW = contentW; }
                    break;
                }
                lay.CharX[i] = w; lay.CharAdv[i] = adv;
                w += adv;
                contentW = w;
                i++;
            }
            float maxSize = 0f;
            for (int k = start; k < end; k++)
            {
                if (doc.Chars[k] == '\n') continue;
                maxSize = MathF.Max(maxSize, doc.Styles[doc.StyleOf[k]].ResolveSize(baseSize));
            }
            if (maxSize <= 0f) maxSize = baseSize;
            int lineIndex = lay.Lines.Count;
            for (int k = start; k < next; k++) lay.CharLine[k] = lineIndex;
            lay.Lines.Add(new TextLayout.Line { Start = start, End = end, Next = next, Width = lineW, MaxSize = maxSize });
            if (next >= n)
            {
                // A closing line break opens an empty last line (the caret goes there).
                if (n > 0 && next == n && end < n && doc.Chars[n - 1] == '\n')
                    lay.Lines.Add(new TextLayout.Line { Start = n, End = n, Next = n, Width = 0f, MaxSize = baseSize });
                break;
            }
            start = next;
        }

        // 2. Vertical placement.
        float total = 0f, widest = 0f;
        var lines = CollectionsMarshal.AsSpan(lay.Lines);
        for (int l = 0; l < lines.Length; l++)
        {
            ref var ln = ref lines[l];
            ln.Height = m.LineHeight(ln.MaxSize) * _lineSpacing;
            ln.Top = total;
            total += ln.Height;
            widest = MathF.Max(widest, ln.Width);
        }
        lay.Height = total;
        lay.Width = widest;
        if (!emit) return;

        float h = float.IsInfinity(height) || float.IsNaN(height) ? total : height;
        float shown = total;
        if (_vWrap == VerticalWrapMode.Truncate)
        {
            shown = 0f;
            for (int l = 0; l < lines.Length; l++)
            {
                if (lines[l].Top + lines[l].Height > h + 0.01f) break;
                shown = lines[l].Top + lines[l].Height;
            }
        }
        float yOff = (h - shown) * _alignment.VerticalFromTop();
        float hAlign = _alignment.Horizontal();
        float boxW = width > 0f && !float.IsInfinity(width) ? width : widest;
        for (int l = 0; l < lines.Length; l++)
        {
            ref var ln = ref lines[l];
            ln.Visible = _vWrap == VerticalWrapMode.Overflow || ln.Top + ln.Height <= h + 0.01f;
            ln.Top += yOff;
            ln.X = (boxW - ln.Width) * hAlign;
        }

        // 3. Glyphs and sprites.
        var baseColor = Color;
        for (int l = 0; l < lines.Length; l++)
        {
            ref var ln = ref lines[l];
            float lineBase = m.Baseline(ln.MaxSize);
            for (int i = ln.Start; i < ln.Next && i < n; i++)
            {
                lay.CharX[i] += ln.X;
                if (i >= ln.End || !ln.Visible) continue;
                char c = doc.Chars[i];
                if (IsSpace(c) || c == '\n') continue;
                float adv = AdvanceAt(m, i, baseSize, out int cp);
                if (cp == 0) continue;
                var style = doc.Styles[doc.StyleOf[i]];
                float size = style.ResolveSize(baseSize);
                float y = ln.Top + lineBase - m.Baseline(size);
                if (doc.SpriteIndex[i] >= 0)
                {
                    lay.SpriteList.Add(new TextSprite(doc.SpriteIndex[i], lay.CharX[i], y, size, new Vector4(1, 1, 1, baseColor.W)));
                    continue;
                }
                var color = style.Color is { } sc ? new Vector4(sc.X, sc.Y, sc.Z, sc.W * baseColor.W) : baseColor;
                lay.GlyphList.Add(new TextGlyph(cp, lay.CharX[i], y, size, adv, color, _bold || style.Bold, style.Italic));
            }
        }
    }
}
