/*
 * Small value types for interface geometry and colour, with no state beyond a few constant
 * colours. Rect works in floats and RectOffset in whole units, and both compare by value.
 * TextAnchorExt turns an anchor into fractions of a box by arithmetic on the enum's numeric
 * values, so the two must change together. Colour text enters through UIColor.Parse or TryParse,
 * which picks the hex or the name reader by a leading '#'; only Parse throws on bad text.
 */
using System.Globalization;
using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>Axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>
    /// The corners are not sorted: a max below min on an axis gives a negative size, and Contains
    /// is then false for every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rectangles
    /// is in both, and a zero-sized rectangle still contains its own corner.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (zero-sized when they do not meet).</summary>
    public Rect Intersect(in Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Without the clamp, a gap would give a negative size: spans 0..10 and 20..25 yield x0 =
        // 20 and x1 = 10, so the width becomes 0 at x = 20. Each axis is clamped separately, so
        // the height can stay positive when only the width is empty.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Exact float comparison with no tolerance, so rectangles that differ only by rounding are
    /// unequal.
    /// </summary>
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// The invariant culture keeps '.' as the decimal separator whatever the system's locale.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, w:{Width}, h:{Height})");
}

/// <summary>Padding of a layout group, in canvas units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;

    public readonly bool Equals(RectOffset o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is RectOffset r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);
    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
}

/// <summary>Nine alignment points of a box (text alignment, child alignment of layout groups).</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order is relied on by TextAnchorExt: value = row * 3 + column. LowerCenter is 7, so 7 %
    /// 3 = 1 gives 0.5 across and 7 / 3 = 2 gives 1 down. Reordering or inserting members breaks
    /// both fractions.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExt
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>Vertical fraction from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float VerticalFromTop(this TextAnchor a) => ((int)a / 3) * 0.5f;
}

/// <summary>Colours as RGBA 0..1 vectors, with the names rich text understands.</summary>
public static class UIColor
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);
    public static readonly Vector4 Red = new(1, 0, 0, 1);
    /// <summary>
    /// Not pure yellow: green is 235/255 and blue 4/255, so the name "yellow" and "#FFFF00" parse
    /// to different colours.
    /// </summary>
    public static readonly Vector4 Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Vector4 WithAlpha(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; false when neither.</summary>
    public static bool TryParse(ReadOnlySpan<char> s, out Vector4 color)
    {
        color = default;
        if (s.Length == 0) return false;
        // The hex reader gets the text without its '#'. Nothing is trimmed, so a leading space
        // sends the text to the name lookup, where it fails.
        if (s[0] == '#') return TryParseHex(s[1..], out color);
        return TryNamed(s, out color);
    }

    /// <summary>
    /// A null string converts to an empty span, so it ends in the same FormatException as an empty
    /// one.
    /// </summary>
    public static Vector4 Parse(string s)
        => TryParse(s, out var c) ? c : throw new FormatException("Not a colour: \"" + s + "\".");

    private static bool TryParseHex(ReadOnlySpan<char> h, out Vector4 c)
    {
        c = default;
        Span<int> v = stackalloc int[8];
        // This check must come before the loop, since it also keeps the writes within the eight
        // slots of v.
        if (h.Length != 3 && h.Length != 4 && h.Length != 6 && h.Length != 8) return false;
        for (int i = 0; i < h.Length; i++)
        {
            int d = HexDigit(h[i]);
            if (d < 0) return false;
            v[i] = d;
        }
        if (h.Length <= 4)
        {
            // Multiplying by 17 doubles a digit, as d * 16 + d: 'A' is 10 and becomes 170, or
            // 0xAA, so "#FA0" equals "#FFAA00". Alpha is opaque when no digit is given for it.
            c = new Vector4(v[0] * 17 / 255f, v[1] * 17 / 255f, v[2] * 17 / 255f, h.Length == 4 ? v[3] * 17 / 255f : 1f);
        }
        else
        {
            c = new Vector4((v[0] * 16 + v[1]) / 255f, (v[2] * 16 + v[3]) / 255f, (v[4] * 16 + v[5]) / 255f,
                h.Length == 8 ? (v[6] * 16 + v[7]) / 255f : 1f);
        }
        return true;
    }

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    private static bool TryNamed(ReadOnlySpan<char> n, out Vector4 c)
    {
        Span<char> lower = stackalloc char[16];
        c = default;
        // Guards the fixed buffer against overrun. The longest known name has 9 letters; one above
        // 16 would need a larger buffer.
        if (n.Length > lower.Length) return false;
        for (int i = 0; i < n.Length; i++) lower[i] = char.ToLowerInvariant(n[i]);
        switch (lower[..n.Length])
        {
            case "white": c = White; return true;
            case "black": c = Black; return true;
            case "red": c = Red; return true;
            case "yellow": c = Yellow; return true;
            // Half-strength green, 128/255; full green is "lime".
            case "green": c = FromBytes(0, 128, 0); return true;
            case "lime": c = FromBytes(0, 255, 0); return true;
            case "blue": c = FromBytes(0, 0, 255); return true;
            case "cyan":
            case "aqua": c = FromBytes(0, 255, 255); return true;
            case "magenta":
            case "fuchsia": c = FromBytes(255, 0, 255); return true;
            case "orange": c = FromBytes(255, 165, 0); return true;
            case "purple": c = FromBytes(160, 32, 240); return true;
            case "brown": c = FromBytes(165, 42, 42); return true;
            case "grey":
            case "gray": c = FromBytes(128, 128, 128); return true;
            case "silver": c = FromBytes(192, 192, 192); return true;
            case "maroon": c = FromBytes(128, 0, 0); return true;
            case "navy": c = FromBytes(0, 0, 128); return true;
            case "olive": c = FromBytes(128, 128, 0); return true;
            case "teal": c = FromBytes(0, 128, 128); return true;
            case "darkblue": c = FromBytes(0, 0, 160); return true;
            case "lightblue": c = FromBytes(173, 216, 230); return true;
            // An unknown name leaves c at its default, all zeros.
            default: return false;
        }
    }
}
