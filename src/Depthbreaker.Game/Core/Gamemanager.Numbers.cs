using System.Numerics;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Game.Core;

/// <summary>How many floating numbers the mine shows: every one, a legible few, or none.</summary>
public enum Number_density { All, Fewer, Off }

// Class-wide number helpers: the one display text of a BigValue, its 32-bit packing for
// statistics and scores, and the glyph rewrite of the floating-number font.
public partial class Gamemanager
{
    // ---- floating-number look: density and colours ----

    /// <summary>Colour-blind-safe colours: critical hits turn sky blue (apart from gold's yellow for every kind of colour blindness).</summary>
    public static readonly Vector4 Safe_cri_color = new(0.3f, 0.68f, 1f, 1f);
    public static readonly Vector4 Safe_normal_color = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Safe_gold_color = new(1f, 0.9f, 0.3f, 1f);

    /// <summary>"Fewer": one damage number per this many units in one frame, and no more than these alive at once.</summary>
    public const float Fewer_radius = 2.5f;
    public const int Fewer_damage_alive = 10, Fewer_gold_alive = 8;

    public Number_density Density = Number_density.All;
    public bool Safe_colours;

    private long _fewerFrame = -1;
    private readonly List<Vector3> _fewerShown = new(32);

    public Vector4 Damage_colour(bool cri) => Safe_colours ? (cri ? Safe_cri_color : Safe_normal_color) : (cri ? Cri_color : Normal_color);

    public Vector4 Gold_colour => Safe_colours ? Safe_gold_color : Gold_color;

    /// <summary>
    /// Whether a damage number may show. "All" shows every one; "Fewer" keeps the first number of a frame
    /// in each spot, and past <see cref="Fewer_damage_alive"/> numbers in flight only critical hits.
    /// </summary>
    public bool Damage_number_allowed(FloatingTextEmitter emitter, Vector3 pos, bool cri)
    {
        if (Density == Number_density.All) return true;
        if (Density == Number_density.Off) return false;
        long frame = Scene.Clock.FrameCount;
        if (frame != _fewerFrame) { _fewerFrame = frame; _fewerShown.Clear(); }
        if (!cri && emitter.Count >= Fewer_damage_alive) return false;
        for (int i = 0; i < _fewerShown.Count; i++)
            if (Vector3.DistanceSquared(_fewerShown[i], pos) < Fewer_radius * Fewer_radius) return false;
        _fewerShown.Add(pos);
        return true;
    }

    /// <summary>Emits one gold number ("+" and the value's glyph text) as characters: nothing is allocated.</summary>
    private void Emit_gold_number(FloatingTextEmitter emitter, BigValue value, Vector3 pos, float size)
    {
        Span<char> buf = stackalloc char[BigValue_change_MaxLength + 8];
        if (Text_cache.Number(value, "+", buf, out int n)) emitter.Emit(buf[..n], pos, Gold_colour, size);
        else emitter.Emit(_goldTexts.Number(value, "+"), pos, Gold_colour, size);
    }

    /// <summary>Whether a merged gold number may show (after the merge of one frame's gains).</summary>
    public bool Gold_number_allowed(FloatingTextEmitter emitter) => Density switch
    {
        Number_density.All => true,
        Number_density.Off => false,
        _ => emitter.Count < Fewer_gold_alive,
    };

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
