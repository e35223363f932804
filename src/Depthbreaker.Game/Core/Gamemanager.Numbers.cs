using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Core;

// Class-wide number helpers: the one display text of a BigValue, its 32-bit packing for
// statistics and scores, and the glyph rewrite of the floating-number font.
public partial class Gamemanager
{
    /// <summary>Glyph letter of digit d just before the decimal point.</summary>
    public const string mapBeforeDot = "JABCDEFGHI";

    /// <summary>Glyph letter of digit d just after the decimal point.</summary>
    public const string mapAfterDot = "TKLMNOPQRS";

    // Longest text BigValue_change writes: sign, three digits, point, two digits, two-letter unit,
    // or the "d.dde" form with a 20-digit exponent.
    public const int BigValue_change_MaxLength = 32;

    /// <summary>Display text of a number: "999", "1.23k", "12.34k", "123.45k", "1.23m", … "1.23e2046".</summary>
    public static string BigValue_change(BigValue num)
    {
        Span<char> buffer = stackalloc char[BigValue_change_MaxLength];
        BigValue_change(num, buffer, out int written);
        return new string(buffer[..written]);
    }

    /// <summary>
    /// Writes the display text into a caller's buffer (no allocation); false when it does not fit. Values of
    /// 1000 and more follow the player's notation (<see cref="Number_format"/>); letters by default.
    /// </summary>
    public static bool BigValue_change(BigValue num, Span<char> destination, out int written)
    {
        int digits = DisplayDigits(num);
        var notation = Number_format.Current;
        if (notation != Notation.Letters && num.Precision + (long)num.Exponent >= 4)
            return Number_format.TryFormat_power(num, notation == Notation.Engineering, destination, out written);
        return num.TryFormatUnits(destination, digits, out written);
    }

    // Significant digits shown: the count of characters of the digit text (minus sign included)
    // plus the exponent, folded to 3, 4 or 5 from four on.
    private static int DisplayDigits(BigValue num)
    {
        long n = num.Precision + (num.Sign < 0 ? 1L : 0L) + num.Exponent;
        if (n >= 4)
        {
            n = ((n - 1) % 3) + 3;
        }
        return (int)Math.Max(n, 0);
    }

    /// <summary>
    /// Packs a value into five significant digits plus exponent × 100000. The mantissa is filled to
    /// five digits while the exponent allows, so packed values order like the values they stand for.
    /// Negative values pack as the negated packing of their magnitude; magnitudes past the 32-bit
    /// range saturate at <see cref="int.MaxValue"/>.
    /// </summary>
    public static int Encry(BigValue val)
    {
        if (val.Sign < 0)
        {
            return -Encry(-val);
        }
        if (val.Precision + (long)val.Exponent > 21479)
        {
            return int.MaxValue;
        }
        BigValue cut = val.ToPrecision(5).DiscardDecimal();
        if (cut.IsZero)
        {
            return 0;
        }
        cut.TryGetDigits(out long digits);
        long exponent = cut.Exponent;
        while (digits < 10000 && exponent > 0)
        {
            digits *= 10;
            exponent--;
        }
        long packed = digits + exponent * 100000L;
        return packed > int.MaxValue ? int.MaxValue : (int)packed;
    }

    /// <summary>The value of a packed integer: digits = num mod 100000, exponent = num ÷ 100000.</summary>
    public static BigValue Uncry(int num)
    {
        if (num < 0)
        {
            return -Uncry(num == int.MinValue ? int.MaxValue : -num);
        }
        return BigValue.FromDigits(num % 100000, num / 100000);
    }

    /// <summary>health^0.553, the gold scale of a gold box. Beyond the double range it is worked out through logarithms.</summary>
    public static BigValue CalculateGold(BigValue monsterHealth)
    {
        if (monsterHealth.Sign <= 0)
        {
            return BigValue.Zero;
        }
        double health = monsterHealth.ToDouble();
        double gold = Math.Pow(health, 0.553);
        if (double.IsFinite(gold) && double.IsFinite(health))
        {
            return BigValue.FromDouble(gold);
        }
        double log = 0.553 * monsterHealth.Log10();
        double whole = Math.Floor(log);
        return BigValue.FromDouble(Math.Pow(10, log - whole)).ScaleByPowerOfTen((long)whole);
    }

    /// <summary>Gold after the permanent ×3 boost and the relic gold percent: value × 3 × (100 + allGold) ÷ 100.</summary>
    public static BigValue Gold_Buff(BigValue value, int allGold)
    {
        value *= 3;
        value *= allGold + 100;
        value /= 100;
        return value;
    }

    /// <summary>
    /// Rewrites the digit before and the digit after the first '.' into the font's glyph letters:
    /// "12.34k" becomes "1BM4k". Texts without an inner point come back unchanged.
    /// </summary>
    public static string SpecialNumberConversion(string numberString)
    {
        int i = numberString.IndexOf('.');
        if (!CanConvert(numberString, i))
        {
            return numberString;
        }
        return string.Create(numberString.Length - 1, numberString, static (dest, s) => SpecialNumberConversion(s, dest, out _));
    }

    /// <summary>Allocation-free glyph rewrite into a caller's buffer (may be the same memory as the source).</summary>
    public static bool SpecialNumberConversion(ReadOnlySpan<char> numberString, Span<char> destination, out int written)
    {
        int i = numberString.IndexOf('.');
        if (!CanConvert(numberString, i))
        {
            written = 0;
            if (numberString.Length > destination.Length)
            {
                return false;
            }
            numberString.CopyTo(destination);
            written = numberString.Length;
            return true;
        }
        written = numberString.Length - 1;
        if (written > destination.Length)
        {
            written = 0;
            return false;
        }
        char before = mapBeforeDot[numberString[i - 1] - '0'];
        char after = mapAfterDot[numberString[i + 1] - '0'];
        // Left to right is safe in place: every char moves one place left or stays.
        numberString[..(i - 1)].CopyTo(destination);
        destination[i - 1] = before;
        destination[i] = after;
        numberString[(i + 2)..].CopyTo(destination[(i + 1)..]);
        return true;
    }

    private static bool CanConvert(ReadOnlySpan<char> s, int dot)
    {
        return dot > 0 && dot < s.Length - 1 && char.IsAsciiDigit(s[dot - 1]) && char.IsAsciiDigit(s[dot + 1]);
    }
}
