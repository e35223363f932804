using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Core;

/// <summary>How large numbers are written on labels and floating numbers.</summary>
public enum Notation
{
    /// <summary>Thousands units with letters: 1.23k, 45.6m, 7.89aa.</summary>
    Letters = 0,
    /// <summary>One leading digit and a power of ten: 1.23e45.</summary>
    Scientific = 1,
    /// <summary>One to three leading digits and a power of ten that is a multiple of three: 123.45e42.</summary>
    Engineering = 2,
}

/// <summary>The player's choice of notation for one scene (the settings publish it; letters without one).</summary>
public sealed class Number_format
{
    public Notation Notation { get; set; } = Notation.Letters;

    public static Number_format Of(Scene scene)
    {
        var f = scene.Instance<Number_format>();
        if (f is null) { f = new Number_format(); scene.Publish(f); }
        return f;
    }

    /// <summary>The notation of the scene running on this thread.</summary>
    public static Notation Current => Scene.CurrentOrNull?.Instance<Number_format>()?.Notation ?? Notation.Letters;

    /// <summary>
    /// Writes a value of at least 1000 in scientific or engineering form with two digits after the point
    /// (digits cut, not rounded, as the letter form does); false when it does not fit.
    /// </summary>
    public static bool TryFormat_power(BigValue num, bool engineering, Span<char> dest, out int written)
    {
        written = 0;
        bool negative = num.Sign < 0;
        var abs = negative ? -num : num;
        long e = abs.Precision + (long)abs.Exponent - 1; // power of ten of the leading digit
        int lead = engineering ? (int)(e % 3) + 1 : 1;
        long power = e - (lead - 1);
        int sig = lead + 2;
        var cut = abs.ToPrecision(sig);
        if (!cut.TryGetDigits(out long digits)) return false;
        for (int p = cut.Precision; p < sig; p++) digits *= 10;
        Span<char> d = stackalloc char[8];
        for (int i = sig - 1; i >= 0; i--) { d[i] = (char)('0' + digits % 10); digits /= 10; }
        int w = 0;
        if (negative) { if (dest.Length < 1) return false; dest[w++] = '-'; }
        if (dest.Length - w < sig + 2) return false;
        for (int i = 0; i < lead; i++) dest[w++] = d[i];
        dest[w++] = '.';
        for (int i = lead; i < sig; i++) dest[w++] = d[i];
        dest[w++] = 'e';
        if (!power.TryFormat(dest[w..], out int pw, default, System.Globalization.CultureInfo.InvariantCulture)) return false;
        written = w + pw;
        return true;
    }
}
