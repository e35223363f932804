/*
 * Models a signed decimal number on which addition, multiplication and ordering take constant
 * time. Values enter through Of, which normalizes them, and the operators keep that form in their
 * results. Compare depends on it: with mantissas in range, differing exponents settle the order of
 * two values of the same sign.
 */
namespace Depthbreaker.Bench;

/// <summary>
/// Anchor for the BigValue figures: the usual incremental-game big number, a double mantissa in [1, 10)
/// (or zero) times 10^exponent. Inexact past 17 digits; only here to put BigValue's costs in scale.
/// </summary>
public readonly struct MantissaValue
{
    public readonly double Mantissa;
    public readonly long Exponent;

    private MantissaValue(double mantissa, long exponent)
    {
        Mantissa = mantissa;
        Exponent = exponent;
    }

    public static MantissaValue Of(double mantissa, long exponent) => Normalize(mantissa, exponent);

    private static readonly double[] Pow10 = BuildPow10();

    private static double[] BuildPow10()
    {
        var t = new double[32];
        for (int i = 0; i < t.Length; i++) t[i] = Math.Pow(10, i);
        return t;
    }

    private static MantissaValue Normalize(double m, long e)
    {
        if (m == 0) return default;
        double a = Math.Abs(m);
        if (a >= 1 && a < 10) return new MantissaValue(m, e);
        // Floor makes the shift negative below 1: 0.05 has log10 of about -1.3, so shift is -2, m
        // becomes 5 and e drops by 2.
        int shift = (int)Math.Floor(Math.Log10(a));
        m /= Math.Pow(10, shift);
        return new MantissaValue(m, e + shift);
    }

    public static MantissaValue operator +(MantissaValue a, MantissaValue b)
    {
        if (a.Mantissa == 0) return b;
        if (b.Mantissa == 0) return a;
        if (a.Exponent < b.Exponent) (a, b) = (b, a);
        long diff = a.Exponent - b.Exponent;
        // Past 17 places the smaller term is below the mantissa's last bit; the cut also keeps
        // diff inside the Pow10 table.
        if (diff > 17) return a;
        double m = a.Mantissa + b.Mantissa / Pow10[diff];
        double abs = Math.Abs(m);
        if (abs >= 10) return new MantissaValue(m / 10, a.Exponent + 1);
        if (abs >= 1) return new MantissaValue(m, a.Exponent);
        // Opposite signs can cancel, as 5.2 - 5.1 leaves about 0.1, which needs a new shift, or
        // zero.
        return Normalize(m, a.Exponent);
    }

    public static MantissaValue operator *(MantissaValue a, MantissaValue b)
    {
        double m = a.Mantissa * b.Mantissa;
        if (m == 0) return default;
        return Math.Abs(m) >= 10 ? new MantissaValue(m / 10, a.Exponent + b.Exponent + 1) : new MantissaValue(m, a.Exponent + b.Exponent);
    }

    public static int Compare(MantissaValue a, MantissaValue b)
    {
        int sa = Math.Sign(a.Mantissa), sb = Math.Sign(b.Mantissa);
        if (sa != sb) return sa < sb ? -1 : 1;
        if (sa == 0) return 0;
        // For negatives the larger exponent is the smaller number, hence the sign sa.
        if (a.Exponent != b.Exponent) return a.Exponent > b.Exponent ? sa : -sa;
        return a.Mantissa.CompareTo(b.Mantissa);
    }

    public static bool operator <(MantissaValue a, MantissaValue b) => Compare(a, b) < 0;

    public static bool operator >(MantissaValue a, MantissaValue b) => Compare(a, b) > 0;
}
