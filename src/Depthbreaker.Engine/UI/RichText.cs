/*
 * Turns tagged text into a flat run of characters, each paired with an index into a list of styles
 * and a sprite number or -1. RichTextDocument does the parsing in one pass: stacks and counters
 * track the open tags, and each accepted tag yields the style for what follows. RichText wraps a
 * fresh document per call to return segments or plain characters, while Text keeps one document
 * and parses into it again when its version moves. Every Parse overwrites the previous result, so
 * read the arrays only up to Length and before the next call.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Depthbreaker.Engine.UI;

/// <summary>Style of a stretch of rich text.</summary>
public readonly record struct RichTextStyle(Vector4? Color, bool Bold, bool Italic, float Size, bool SizeIsPercent)
{
    /// <summary>Font size of this style for a base size (0 = inherit).</summary>
    public float ResolveSize(float baseSize) => Size <= 0f ? baseSize : SizeIsPercent ? baseSize * Size / 100f : Size;
}

/// <summary>A piece of parsed rich text: a run of characters of one style, or one inline sprite.</summary>
public readonly record struct RichTextSegment(string Text, RichTextStyle Style, int SpriteIndex)
{
    public bool IsSprite => SpriteIndex >= 0;
}

/// <summary>
/// Rich text tags: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;color=name&gt;</c> … <c>&lt;/color&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c> / <c>&lt;size=N%&gt;</c> … <c>&lt;/size&gt;</c>, <c>&lt;sprite=N&gt;</c> and <c>&lt;br&gt;</c>.
/// Anything else between angle brackets stays as text.
/// </summary>
public static class RichText
{
    /// <summary>Stand-in character of an inline sprite in the parsed text.</summary>
    public const char SpriteChar = '\uFFFC';

    /// <summary>Splits rich text into styled segments (for inspection and tests).</summary>
    public static List<RichTextSegment> ToSegments(string text)
    {
        // A style of -1 means no run is open; it never indexes Styles, because each flush first
        // checks that sb holds characters, and appending one sets the style.
        var doc = new RichTextDocument();
        doc.Parse(text, true);
        var list = new List<RichTextSegment>();
        var sb = new StringBuilder();
        int style = -1;
        for (int i = 0; i < doc.Length; i++)
        {
            if (doc.SpriteIndex[i] >= 0)
            {
                // The pending run goes out before the sprite so that segments keep text order.
                if (sb.Length > 0) { list.Add(new RichTextSegment(sb.ToString(), doc.Styles[style], -1)); sb.Clear(); }
                list.Add(new RichTextSegment("", doc.Styles[doc.StyleOf[i]], doc.SpriteIndex[i]));
                style = -1;
                continue;
            }
            // Flushes with the old style, so this must precede the assignment below. Comparing
            // indices is enough because Parse gives equal styles the same index.
            if (style != doc.StyleOf[i] && sb.Length > 0)
            {
                list.Add(new RichTextSegment(sb.ToString(), doc.Styles[style], -1));
                sb.Clear();
            }
            style = doc.StyleOf[i];
            sb.Append(doc.Chars[i]);
        }
        if (sb.Length > 0) list.Add(new RichTextSegment(sb.ToString(), doc.Styles[style], -1));
        return list;
    }

    /// <summary>The text without its tags (sprites become <see cref="SpriteChar"/>).</summary>
    public static string Strip(string text)
    {
        var doc = new RichTextDocument();
        doc.Parse(text, true);
        return new string(doc.Chars, 0, doc.Length);
    }
}

/// <summary>Parsed text: characters with a style index each and sprite indices; buffers are reused.</summary>
internal sealed class RichTextDocument
{
    /// <summary>
    /// These three arrays share one index and are resized together; entries from Length on are
    /// leftovers.
    /// </summary>
    public char[] Chars = new char[16];
    public int[] StyleOf = new int[16];
    public int[] SpriteIndex = new int[16];
    public int Length;
    public readonly List<RichTextStyle> Styles = new();

    /// <summary>
    /// Open tags, innermost last. A closing tag pops one entry, which brings the enclosing colour
    /// or size back into force.
    /// </summary>
    private readonly List<Vector4> _colors = new();
    private readonly List<(float size, bool percent)> _sizes = new();

    /// <summary>
    /// A null string becomes an empty span, so it parses as empty text.
    /// </summary>
    public void Parse(string? text, bool rich) => Parse(text.AsSpan(), rich);

    public void Parse(ReadOnlySpan<char> text, bool rich)
    {
        Length = 0;
        Styles.Clear();
        _colors.Clear();
        _sizes.Clear();
        int bold = 0, italic = 0;
        var current = new RichTextStyle(null, false, false, 0f, false);
        // Added before the empty-text return, so index 0 is the unstyled entry after any Parse.
        Styles.Add(current);
        int currentIndex = 0;
        if (text.IsEmpty) return;
        // Enough for the whole pass: a tag takes at least three characters and emits at most one.
        EnsureCapacity(text.Length);

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // The search result is relative to the slice, hence the shift. In "a<b>c", i is 1,
                // IndexOf gives 1 and close becomes 3. A missing '>' stays -1 and fails the next
                // test.
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0) close += i + 1;
                if (close > i)
                {
                    var tag = text.Slice(i + 1, close - i - 1);
                    int sprite = -1;
                    // A rejected tag falls through and only its '<' is emitted, so scanning
                    // resumes one character later: "<<b>" gives a literal '<' and then bold.
                    if (TryApplyTag(tag, ref bold, ref italic, ref sprite, out bool isBreak))
                    {
                        var next = new RichTextStyle(
                            _colors.Count > 0 ? _colors[^1] : null,
                            bold > 0, italic > 0,
                            _sizes.Count > 0 ? _sizes[^1].size : 0f,
                            _sizes.Count > 0 && _sizes[^1].percent);
                        if (next != current)
                        {
                            current = next;
                            // Returning to an earlier style reuses its index: "a<b>b</b>c" yields
                            // 0, 1, 0.
                            currentIndex = Styles.IndexOf(next);
                            if (currentIndex < 0) { currentIndex = Styles.Count; Styles.Add(next); }
                        }
                        if (sprite >= 0) Append(RichText.SpriteChar, currentIndex, sprite);
                        if (isBreak) Append('\n', currentIndex, -1);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Dropped in plain mode too, so "\r\n" counts as one line break.
            if (ch == '\r') { i++; continue; }
            // Keeps a typed placeholder character from passing for a sprite in rich text.
            if (rich && ch == RichText.SpriteChar) ch = '?';
            Append(ch, currentIndex, -1);
            i++;
        }
    }

    private bool TryApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int sprite, out bool isBreak)
    {
        isBreak = false;
        if (tag.Length == 0) return false;
        // Bold and italic are counted, so nested pairs close one level at a time. A stray closing
        // tag is swallowed without taking the count below zero.
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "/b")) { if (bold > 0) bold--; return true; }
        if (Is(tag, "i")) { italic++; return true; }
        if (Is(tag, "/i")) { if (italic > 0) italic--; return true; }
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /")) { isBreak = true; return true; }
        if (Is(tag, "/color")) { if (_colors.Count > 0) _colors.RemoveAt(_colors.Count - 1); return true; }
        if (Is(tag, "/size")) { if (_sizes.Count > 0) _sizes.RemoveAt(_sizes.Count - 1); return true; }
        if (TryValue(tag, "color", out var v))
        {
            if (!UIColor.TryParse(Unquote(v), out var c)) return false;
            _colors.Add(c);
            return true;
        }
        if (TryValue(tag, "size", out v))
        {
            v = Unquote(v);
            bool percent = v.Length > 0 && v[^1] == '%';
            if (percent) v = v[..^1];
            // The negated comparison also rejects NaN. Only the innermost size is used and a
            // percentage applies to the base size, so two nested 50% tags at base 36 give 18, not
            // 9.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 10000f) return false;
            _sizes.Add((s, percent));
            return true;
        }
        // For "sprite index=3" the first attempt fails, since "index" follows the name instead of
        // '=', and the longer name then matches.
        if (TryValue(tag, "sprite", out v) || TryValue(tag, "sprite index", out v))
        {
            v = Unquote(v);
            // NumberStyles.None admits digits only, so "-1" or "+2" leaves the tag as text.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 0) return false;
            sprite = n;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Trim().Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        // Requiring '=' right after the name and optional spaces keeps "colors=1" from matching
        // "color".
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        return value.Length > 0;
    }

    /// <summary>
    /// The length check stops a lone quote from serving as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private void Append(char c, int style, int sprite)
    {
        if (Length == Chars.Length) EnsureCapacity(Length * 2);
        Chars[Length] = c;
        StyleOf[Length] = style;
        SpriteIndex[Length] = sprite;
        Length++;
    }

    private void EnsureCapacity(int n)
    {
        if (Chars.Length >= n) return;
        // At least doubles, so repeated appends rarely copy; Array.Resize keeps what is already
        // written.
        int size = Math.Max(n, Chars.Length * 2);
        Array.Resize(ref Chars, size);
        Array.Resize(ref StyleOf, size);
        Array.Resize(ref SpriteIndex, size);
    }
}
