using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;

namespace Depthbreaker.Engine.Numerics;

/// <summary>
/// Exact decimal number of any magnitude: digits × 10^exponent.
/// </summary>
/// <remarks>
/// <para>Precision is the digit count of the digits, trailing zeros included. Nothing is ever
/// normalised: 100000 stays 100000 × 10^0, and <c>ToPrecision(5)</c> of it is 10000 × 10^1.</para>
/// <para>While the digits fit in a signed 128-bit integer (up to ±(2^127 − 1), about 1.7 × 10^38, so every
/// value of up to 38 digits) they live in the struct and nothing is allocated. Larger digits keep the low
/// 128 bits of their magnitude in the struct. Below 2^160 (every value of up to 48 digits) the 32 bits
/// above them sit beside the exponent and a shared marker gives the sign, so these allocate nothing
/// either. From 2^160 on the 64-bit limbs above the low 128 bits live in an array that is never written
/// again, so copies share it; their digit count and sign sit beside the exponent. The struct is 32 bytes.
/// Zero is always 0 × 10^0.</para>
/// <para>Sums are exact while the result spans at most <see cref="MaxSumDigits"/> digits (or the
/// precision of the more precise operand, if larger). Beyond that, operand digits more than that many
/// places below the result's leading digit are cut toward zero before adding, so adding a tiny value to
/// a huge one never builds a giant integer.</para>
/// <para>A quotient carries as many significant digits as the more precise operand, truncated toward
/// zero: 1 / 3 is 3 × 10^-1, 12345 / 54321 is 22726 × 10^-5.</para>
/// </remarks>
[JsonConverter(typeof(BigValueJsonConverter))]
public readonly struct BigValue : IEquatable<BigValue>, IComparable<BigValue>, IComparable, ISpanFormattable
{
    /// <summary>Digit budget of an exact sum (see remarks).</summary>
    public const int MaxSumDigits = 128;

    /// <summary>Most significant digits written by the default text.</summary>
    public const int DefaultTextDigits = 20;

    // Digits while they fit in [-Int128.MaxValue, Int128.MaxValue]; for wider digits the low 128 bits of
    // their magnitude.
    private readonly Int128 _small;
    // Null on the fast path. Below 2^160 one of the two empty markers, which gives the sign. From 2^160 on
    // the limbs of the magnitude above the low 128 bits, least significant first, top limb non-zero, at
    // least one of them.
    private readonly ulong[]? _high;
    // The exponent in the low 32 bits. In the high 32 bits: 0 on the fast path; below 2^160 the magnitude's
    // bits 128 to 159; from 2^160 on the digit count, negated for a negative value. One field, so a copy
    // of the struct moves three.
    private readonly long _tail;

    // The markers of digits in [2^127, 2^160): distinct arrays (not the shared empty one), never written.
#pragma warning disable CA1825 // the two markers are told apart by reference
    private static readonly ulong[] InlinePositive = new ulong[0];
    private static readonly ulong[] InlineNegative = new ulong[0];
#pragma warning restore CA1825

    private BigValue(Int128 small, int exponent)
    {
        _small = small;
        _high = null;
        _tail = small == 0 ? 0 : (uint)exponent;
    }

    private BigValue(UInt128 low, ulong[] high, int exponent, int wide)
    {
        _small = unchecked((Int128)low);
        _high = high;
        _tail = (uint)exponent | ((long)wide << 32);
    }

    // Digits in [2^127, 2^160): the low 128 bits of the magnitude and the 32 above them.
    private BigValue(UInt128 low, uint limb2, bool negative, int exponent)
    {
        _small = unchecked((Int128)low);
        _high = negative ? InlineNegative : InlinePositive;
        _tail = (uint)exponent | ((long)limb2 << 32);
    }

    private int _exponent => (int)_tail;

    // The high half of _tail: for digits from 2^160 on their digit count with the sign (moved as it is
    // with inline digits, whose bits 128 to 159 it holds).
    private int _wide => (int)(_tail >> 32);

    // Bits 128 to 159 of an inline magnitude.
    private uint InlineLimb => (uint)((ulong)_tail >> 32);

    // The digits are below 2^160: fast or inline.
    private bool IsNarrow => _high is null || _high.Length == 0;

    public BigValue(int value) : this((Int128)value, 0) { }

    public BigValue(long value) : this((Int128)value, 0) { }

    public BigValue(double value) => this = FromDouble(value);

    public BigValue(float value) => this = FromFloat(value);

    public static BigValue Zero => default;

    public static BigValue One => new((Int128)1, 0);

    // ---------------------------------------------------------------- construction

    public static BigValue FromDigits(long digits, int exponent) => new((Int128)digits, exponent);

    public static BigValue FromDigits(BigInteger digits, int exponent)
    {
        if (digits >= MinSmallBig && digits <= MaxSmallBig)
        {
            return new BigValue((Int128)digits, exponent);
        }
        return FromBigInteger(digits, exponent);
    }

    private static BigValue FromBigInteger(BigInteger digits, long exponent)
    {
        BigInteger m = BigInteger.Abs(digits);
        int n = (int)((m.GetBitLength() + 63) / 64);
        n = Math.Max(n, 1);
        Span<ulong> limbs = n <= StackLimbs ? stackalloc ulong[n] : new ulong[n];
        m.TryWriteBytes(MemoryMarshal.AsBytes(limbs), out _, isUnsigned: true, isBigEndian: false);
        return FromMagnitude(limbs, digits.Sign < 0, exponent);
    }

    // The same digits with another exponent.
    internal BigValue WithExponent(int exponent) => _high is null ? new BigValue(_small, exponent) : new BigValue(LowBits, _high, exponent, _wide);

    /// <summary>The shortest decimal that round-trips to <paramref name="value"/> (0.1 is 1 × 10^-1).</summary>
    public static BigValue FromDouble(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A BigValue cannot hold NaN or infinity.");
        }
        Span<char> text = stackalloc char[40];
        value.TryFormat(text, out int written, "R", CultureInfo.InvariantCulture);
        return ParseScientific(text[..written]);
    }

    /// <summary>The shortest decimal that round-trips to <paramref name="value"/> as a float (0.1f is 1 × 10^-1).</summary>
    public static BigValue FromFloat(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A BigValue cannot hold NaN or infinity.");
        }
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int written, "R", CultureInfo.InvariantCulture);
        return ParseScientific(text[..written]);
    }

    // Parses the round-trip text of a double or float ("-1.25E-07", "123.5", "1E+20"); at most 17 digits.
    private static BigValue ParseScientific(ReadOnlySpan<char> s)
    {
        int i = 0;
        bool negative = false;
        if (i < s.Length && s[i] == '-')
        {
            negative = true;
            i++;
        }
        long digits = 0;
        int fraction = 0;
        bool inFraction = false;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '.')
            {
                inFraction = true;
                continue;
            }
            if (c is 'E' or 'e')
            {
                break;
            }
            digits = digits * 10 + (c - '0');
            if (inFraction)
            {
                fraction++;
            }
        }
        int exponent = 0;
        if (i < s.Length)
        {
            exponent = int.Parse(s[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        return new BigValue(negative ? -digits : digits, exponent - fraction);
    }

    /// <summary>Parses decimal digit text (optional leading '-' or '+', ASCII digits only).</summary>
    public static bool TryParseDigits(ReadOnlySpan<char> text, int exponent, out BigValue value)
    {
        value = Zero;
        int start = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        if (text.Length == start)
        {
            return false;
        }
        for (int i = start; i < text.Length; i++)
        {
            if ((uint)(text[i] - '0') > 9)
            {
                return false;
            }
        }
        if (text.Length - start <= 18)
        {
            long d = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            value = new BigValue(d, exponent);
            return true;
        }
        if (text.Length - start <= 38)
        {
            Int128 d = Int128.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            value = new BigValue(d, exponent);
            return true;
        }
        BigInteger big = BigInteger.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        value = FromDigits(big, exponent);
        return true;
    }

    public static implicit operator BigValue(int value) => new(value);

    public static implicit operator BigValue(long value) => FromDigits(value, 0);

    public static implicit operator BigValue(double value) => FromDouble(value);

    public static implicit operator BigValue(float value) => FromFloat(value);

    public static explicit operator double(BigValue value) => value.ToDouble();

    public static explicit operator float(BigValue value) => value.ToFloat();

    // ---------------------------------------------------------------- inspection

    public int Exponent => _exponent;

    /// <summary>The digits as an integer of any size.</summary>
    public BigInteger Digits => _high is not null ? WideDigits() : IsLong(_small) ? new BigInteger((long)_small) : (BigInteger)_small;

    private BigInteger WideDigits()
    {
        int n = LimbCount;
        Span<ulong> limbs = n <= StackLimbs ? stackalloc ulong[n] : new ulong[n];
        n = Load(limbs);
        var v = new BigInteger(MemoryMarshal.AsBytes(limbs[..n]), isUnsigned: true, isBigEndian: false);
        return IsNegative ? -v : v;
    }

    /// <summary>The digits, when they fit in 64 bits (<see cref="long.MinValue"/> excluded).</summary>
    public bool TryGetDigits(out long digits)
    {
        if (_high is null && IsLong(_small) && _small != long.MinValue)
        {
            digits = (long)_small;
            return true;
        }
        digits = 0;
        return false;
    }

    // The digits outgrew the 128-bit field.
    internal bool IsWide => _high is not null;

    // The digits reached 2^160 and live in an array.
    internal bool HasLimbArray => _high is { Length: > 0 };

    /// <summary>Count of decimal digits of the digits (zero has one).</summary>
    public int Precision => _high is null ? CountDigits(_small) : _high.Length == 0 ? InlineDigitCount() : Math.Abs(_wide);

    public bool IsZero => _high is null && _small == Int128.Zero;

    public int Sign => _high is null ? SignOf(_small) : _high.Length == 0 ? (ReferenceEquals(_high, InlineNegative) ? -1 : 1) : Math.Sign(_wide);

    private bool IsNegative => _high is null ? _small < Int128.Zero : _high.Length == 0 ? ReferenceEquals(_high, InlineNegative) : _tail < 0;

    // Digit count of inline digits: 39 to 49.
    private int InlineDigitCount()
    {
        Span<ulong> limbs = [(ulong)LowBits, (ulong)(LowBits >> 64), InlineLimb];
        return CountDigits(limbs[2] != 0 ? limbs : limbs[..2]);
    }

    // Wide digits: the low 128 bits of the magnitude.
    private UInt128 LowBits => unchecked((UInt128)_small);

    // The low 128 bits of the magnitude, fast or wide.
    private UInt128 LowMagnitude => _high is null ? Magnitude(_small) : LowBits;

    // Limbs Load writes at most.
    private int LimbCount => _high is null ? 2 : 2 + Math.Max(_high.Length, 1);

    // The limbs of the magnitude above the low 128 bits, top limb non-zero (none below 2^128); an inline
    // limb is copied into scratch, which the span then reads.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadOnlySpan<ulong> HighLimbs(in BigValue v, ref ulong scratch)
    {
        ulong[]? high = v._high;
        if (high is null)
        {
            return default;
        }
        if (high.Length != 0)
        {
            return high;
        }
        scratch = v.InlineLimb;
        return scratch != 0 ? new ReadOnlySpan<ulong>(ref scratch) : default;
    }

    /// <summary>Decimal position just above the leading digit: the integer digit count for values of 1 or more.</summary>
    private long Top => Precision + (long)_exponent;

    // ---------------------------------------------------------------- arithmetic

    public static BigValue operator +(BigValue a, BigValue b)
    {
        if (a._high is null && b._high is null && TrySumSmall(a._small, a._exponent, b._small, b._exponent, out Int128 sum, out int exponent))
        {
            return new BigValue(sum, exponent);
        }
        return AddSlow(a, b);
    }

    public static BigValue operator -(BigValue a, BigValue b)
    {
        if (a._high is null && b._high is null && TrySumSmall(a._small, a._exponent, -b._small, b._exponent, out Int128 sum, out int exponent))
        {
            return new BigValue(sum, exponent);
        }
        return AddSlow(a, -b);
    }

    // Sum of two fast values, false when the digits leave 128 bits. Works on the fields, not the
    // 32-byte structs, so nothing is copied on the hot path.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TrySumSmall(Int128 x, int ex, Int128 y, int ey, out Int128 sum, out int exponent)
    {
        if (x == Int128.Zero)
        {
            (sum, exponent) = (y, ey);
            return true;
        }
        if (y == Int128.Zero)
        {
            (sum, exponent) = (x, ex);
            return true;
        }
        bool bothLong = IsLong(x) && IsLong(y);
        if (ex == ey)
        {
            exponent = ex;
            if (bothLong)
            {
                // |x + y| ≤ 2^64.
                sum = (Int128)(long)x + (long)y;
                return true;
            }
            return TryAdd(x, y, out sum);
        }
        if (ex < ey)
        {
            (x, y) = (y, x);
            (ex, ey) = (ey, ex);
        }
        long diff = (long)ex - ey;
        exponent = ey;
        if (bothLong && diff <= 18)
        {
            // |x| × 10^18 + |y| < 2^63 × (10^18 + 1), far inside 128 bits.
            sum = MulLong((long)x, Pow10[diff]) + (long)y;
            return true;
        }
        sum = Int128.Zero;
        return diff <= 38 && TryMul(x, Pow10I128[diff], out Int128 scaled) && TryAdd(scaled, y, out sum);
    }

    public static BigValue operator -(BigValue a)
    {
        if (a._high is null)
        {
            return new BigValue(-a._small, a._exponent);
        }
        if (a._high.Length == 0)
        {
            return new BigValue(a.LowBits, a.InlineLimb, ReferenceEquals(a._high, InlinePositive), a._exponent);
        }
        return new BigValue(a.LowBits, a._high, a._exponent, -a._wide);
    }

    public static BigValue operator +(BigValue a) => a;

    public static BigValue operator *(BigValue a, BigValue b)
    {
        if (a._high is null && b._high is null)
        {
            Int128 x = a._small, y = b._small;
            if (x == Int128.Zero || y == Int128.Zero)
            {
                return Zero;
            }
            if (TryMul(x, y, out Int128 product))
            {
                return Make(product, (long)a._exponent + b._exponent);
            }
        }
        return MulSlow(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BigValue MulSlow(BigValue a, BigValue b)
    {
        // A product of operands of bx and by bits is at least 2^(bx + by − 2): past the struct from 162 on.
        return a.IsNarrow && b.IsNarrow && a.NarrowBitLength + b.NarrowBitLength < 162 ? MulNarrow(in a, in b) : MulLimbs(in a, in b);
    }

    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BigValue MulLimbs(in BigValue a, in BigValue b)
    {
        if (a.IsZero || b.IsZero)
        {
            return Zero;
        }
        long exponent = (long)a._exponent + b._exponent;
        bool negative = a.IsNegative != b.IsNegative;
        int na = a.LimbCount, nb = b.LimbCount;
        if (na + nb > StackLimbs)
        {
            return Make(a.Digits * b.Digits, exponent);
        }
        // Every limb used is written first: no buffer is cleared.
        Unsafe.SkipInit(out LimbBuffer bx);
        Unsafe.SkipInit(out LimbBuffer by);
        Unsafe.SkipInit(out LimbBuffer bp);
        Span<ulong> x = na <= LimbBuffer.Size ? bx : stackalloc ulong[na];
        Span<ulong> y = nb <= LimbBuffer.Size ? by : stackalloc ulong[nb];
        na = a.Load(x);
        nb = b.Load(y);
        Span<ulong> product = na + nb <= LimbBuffer.Size ? ((Span<ulong>)bp)[..(na + nb)] : stackalloc ulong[na + nb];
        MulMagnitudes(x[..na], y[..nb], product);
        return FromMagnitude(product, negative, exponent);
    }

    // a × b for digits below 2^160; on registers while the product stays below 2^160.
    private static BigValue MulNarrow(in BigValue a, in BigValue b)
    {
        if (a.IsZero || b.IsZero)
        {
            return Zero;
        }
        long exponent = (long)a._exponent + b._exponent;
        bool negative = a.IsNegativeNarrow != b.IsNegativeNarrow;
        UInt128 xl = a.LowMagnitude, yl = b.LowMagnitude;
        ulong xh = a.NarrowLimb, yh = b.NarrowLimb;
        if (xh == 0 && yh == 0)
        {
            if (!TryMulNarrow128(xl, yl, out xl, out xh))
            {
                return MulLimbs(in a, in b);
            }
        }
        else
        {
            // One operand holds bits from 2^128 on (both would be 2^256 or more): it takes the other, which
            // must fit in 64 bits.
            if (xh == 0)
            {
                (xl, yl) = (yl, xl);
                (xh, yh) = (yh, xh);
            }
            if (yh != 0 || (ulong)(yl >> 64) != 0 || !TryMulNarrow(ref xl, ref xh, (ulong)yl))
            {
                return MulLimbs(in a, in b);
            }
        }
        int e = CheckExponent(exponent, out bool underflow);
        return underflow ? Zero : MakeNarrow(xl, xh, negative, e);
    }

    /// <summary>
    /// Quotient with max(precision of a, precision of b) significant digits, truncated toward zero.
    /// </summary>
    public static BigValue operator /(BigValue a, BigValue b)
    {
        if (a._high is null && b._high is null)
        {
            Int128 x = a._small, y = b._small;
            if (y == Int128.Zero)
            {
                throw new DivideByZeroException("BigValue division by zero.");
            }
            if (x == Int128.Zero)
            {
                return Zero;
            }
            int pa = CountDigits(x);
            int pb = CountDigits(y);
            int p = Math.Max(pa, pb);
            if (p <= 37)
            {
                return DivSmall(x, pa, y, pb, p, (long)a._exponent - b._exponent);
            }
        }
        return DivSlow(a, b);
    }

    // q = trunc(|x| × 10^s / |y|) has p or p + 1 digits, s = p - pa + pb ≥ pb ≥ 1. With p ≤ 37,
    // q < 10^38 fits in 128 bits, and so do the p digits kept.
    private static BigValue DivSmall(Int128 x, int pa, Int128 y, int pb, int p, long exponent)
    {
        int s = p - pa + pb;
        UInt128 num = Magnitude(x);
        UInt128 den = Magnitude(y);
        // |x| × 10^s < 10^(p + pb): within 128 bits up to 38 digits, else through 256-bit limbs.
        UInt128 q = p + pb <= 38 ? Div(num * Pow10U128[s], den) : DivScaled(num, s, den);
        if (q >= Pow10U128[p])
        {
            q = Div(q, 10);
            s--;
        }
        Int128 digits = (Int128)q;
        return Make((x < 0) != (y < 0) ? -digits : digits, exponent - s);
    }

    private static BigValue DivSlow(BigValue a, BigValue b)
    {
        if (b.IsZero)
        {
            throw new DivideByZeroException("BigValue division by zero.");
        }
        if (a.IsZero)
        {
            return Zero;
        }
        int pa = a.Precision;
        int pb = b.Precision;
        int p = Math.Max(pa, pb);
        // q = trunc(|a| * 10^s / |b|) has p or p + 1 digits.
        long s = (long)p - pa + pb;
        bool negative = (a.Sign < 0) != (b.Sign < 0);
        BigInteger n = BigInteger.Abs(a.Digits);
        BigInteger d = BigInteger.Abs(b.Digits);
        if (s >= 0)
        {
            n *= Pow10Big((int)s);
        }
        else
        {
            d *= Pow10Big((int)-s);
        }
        BigInteger bq = BigInteger.Divide(n, d);
        if (bq >= Pow10Big(p))
        {
            bq /= 10;
            s--;
        }
        return Make(negative ? -bq : bq, (long)a._exponent - b._exponent - s);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BigValue AddSlow(BigValue a, BigValue b)
    {
        if (a.IsZero)
        {
            return b;
        }
        if (b.IsZero)
        {
            return a;
        }
        return a.IsNarrow && b.IsNarrow ? AddNarrow(in a, in b) : AddLimbs(a, b);
    }

    // AddSlow past the values held in the struct.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BigValue AddLimbs(BigValue a, BigValue b)
    {
        int pa = a.Precision;
        int pb = b.Precision;
        long top = Math.Max(pa + (long)a._exponent, pb + (long)b._exponent);
        long bottom = Math.Min(a._exponent, b._exponent);
        int budget = Math.Max(MaxSumDigits, Math.Max(pa, pb));
        if (top - bottom > budget)
        {
            // Digits below this position are negligible next to the leading one: cut them.
            long floor = top - budget;
            a = CutBelow(a, floor);
            b = CutBelow(b, floor);
            if (a.IsZero)
            {
                return b;
            }
            if (b.IsZero)
            {
                return a;
            }
        }
        // x: the operand at the higher exponent, y: the other (no copies of the structs).
        bool aHigher = a._exponent >= b._exponent;
        ref BigValue x = ref aHigher ? ref a : ref b;
        ref BigValue y = ref aHigher ? ref b : ref a;
        int diff = (int)((long)x._exponent - y._exponent);
        if (x._high is null && y._high is null && diff <= 38
            && TryMul(x._small, Pow10I128[diff], out Int128 scaled) && TryAdd(scaled, y._small, out Int128 sum))
        {
            return new BigValue(sum, y._exponent);
        }
        int need = Math.Max(x.LimbCount + diff / 19 + 1, y.LimbCount) + 1;
        return need <= StackLimbs ? AddScaled(in x, diff, in y, need) : AddHuge(x, diff, y);
    }

    // a + b for non-zero digits below 2^160 whose exponents lie at most 48 apart, when the result stays below
    // 2^160; false leaves the sum to the limb path. Such operands span at most 97 places, inside every sum's
    // digit budget, so nothing is cut.
    private static BigValue AddNarrow(in BigValue a, in BigValue b)
    {
        bool aHigher = a._exponent >= b._exponent;
        ref readonly BigValue x = ref aHigher ? ref a : ref b;
        ref readonly BigValue y = ref aHigher ? ref b : ref a;
        long gap = (long)x._exponent - y._exponent;
        if (gap > 48)
        {
            return AddLimbs(a, b);
        }
        UInt128 xl = x.LowMagnitude, yl = y.LowMagnitude;
        ulong xh = x.NarrowLimb, yh = y.NarrowLimb;
        for (int g = (int)gap; g > 0; g -= 19)
        {
            if (!TryMulNarrow(ref xl, ref xh, PowU[Math.Min(g, 19)]))
            {
                return AddLimbs(a, b);
            }
        }
        bool negX = x.IsNegativeNarrow, negY = y.IsNegativeNarrow;
        if (negX == negY)
        {
            UInt128 l = xl + yl;
            ulong h = xh + yh + (l < xl ? 1UL : 0UL);
            if (h > uint.MaxValue)
            {
                return AddLimbs(a, b);
            }
            return MakeNarrow(l, h, negX, y._exponent);
        }
        int c = CompareNarrowMagnitudes(xl, xh, yl, yh);
        if (c == 0)
        {
            return Zero;
        }
        if (c < 0)
        {
            (xl, yl) = (yl, xl);
            (xh, yh) = (yh, xh);
            negX = negY;
        }
        // x > y: no borrow out of the top.
        UInt128 dl = xl - yl;
        ulong dh = xh - yh - (xl < yl ? 1UL : 0UL);
        return MakeNarrow(dl, dh, negX, y._exponent);
    }

    // a × 10^diff + b at b's exponent, on stack limbs (need of them, at most StackLimbs: room for the scaled
    // a or b, and a carry) that are written before they are read, so none is cleared first.
    [SkipLocalsInit]
    private static BigValue AddScaled(in BigValue a, int diff, in BigValue b, int need)
    {
        Unsafe.SkipInit(out LimbBuffer bx);
        Unsafe.SkipInit(out LimbBuffer by);
        Span<ulong> x = need <= LimbBuffer.Size ? bx : stackalloc ulong[need];
        Span<ulong> y = need <= LimbBuffer.Size ? by : stackalloc ulong[need];
        int nx = MulPow10(x, a.Load(x), diff);
        int ny = b.Load(y);
        bool negA = a.IsNegative, negB = b.IsNegative;
        if (negA == negB)
        {
            // The sum reads x up to the longer operand and may carry one limb further.
            for (int i = nx; i <= Math.Max(nx, ny); i++)
            {
                x[i] = 0;
            }
            nx = AddMagnitudes(x, nx, y[..ny]);
            return FromMagnitude(x[..nx], negA, b._exponent);
        }
        int c = CompareMagnitudes(x[..nx], y[..ny]);
        if (c == 0)
        {
            return Zero;
        }
        if (c > 0)
        {
            SubtractMagnitudes(x[..nx], y[..ny]);
            return FromMagnitude(x[..nx], negA, b._exponent);
        }
        SubtractMagnitudes(y[..ny], x[..nx]);
        return FromMagnitude(y[..ny], negB, b._exponent);
    }

    // AddScaled past the stack limbs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BigValue AddHuge(BigValue a, int diff, BigValue b) => FromDigits(a.Digits * Pow10Big(diff) + b.Digits, b._exponent);

    // Drops the digits of v below decimal position floor (toward zero).
    private static BigValue CutBelow(BigValue v, long floor)
    {
        if (v._exponent >= floor)
        {
            return v;
        }
        long k = floor - v._exponent;
        if (k >= v.Precision)
        {
            return Zero;
        }
        return v.DropDigits((int)k);
    }

    // Removes the k lowest digits (0 < k < precision), truncating toward zero.
    private BigValue DropDigits(int k)
    {
        long exponent = (long)_exponent + k;
        if (_high is null)
        {
            Int128 d = _small;
            if (IsLong(d))
            {
                // k < precision ≤ 19.
                return Make((long)d / Pow10[k], exponent);
            }
            Int128 q = (Int128)Div(Magnitude(d), Pow10U128[k]);
            return Make(d < 0 ? -q : q, exponent);
        }
        return Make(BigInteger.Divide(Digits, Pow10Big(k)), exponent);
    }

    /// <summary>This value × 10^k, digits unchanged.</summary>
    public BigValue ScaleByPowerOfTen(long k)
    {
        if (IsZero || k == 0)
        {
            return this;
        }
        long exponent = _exponent + k;
        if (_high is null)
        {
            return Make(_small, exponent);
        }
        int e = CheckExponent(exponent, out bool underflow);
        return underflow ? Zero : new BigValue(LowBits, _high, e, _wide);
    }

    /// <summary>Cut toward zero to the <paramref name="n"/> leading significant digits; a value with fewer keeps its value and digits.</summary>
    public BigValue ToPrecision(int n)
    {
        if (n <= 0)
        {
            ThrowBadPrecision(n);
        }
        int p = Precision;
        if (p <= n)
        {
            return this;
        }
        return DropDigits(p - n);
    }

    private static void ThrowBadPrecision(int n) =>
        throw new ArgumentOutOfRangeException(nameof(n), n, "Precision must be at least one digit.");

    /// <summary>The value with its fractional part dropped (toward zero).</summary>
    public BigValue DiscardDecimal()
    {
        if (_exponent >= 0)
        {
            return this;
        }
        long k = -(long)_exponent;
        if (k >= Precision)
        {
            return Zero;
        }
        return DropDigits((int)k);
    }

    public static BigValue Abs(BigValue v) => v.Sign < 0 ? -v : v;

    public static BigValue Max(BigValue a, BigValue b) => a >= b ? a : b;

    public static BigValue Min(BigValue a, BigValue b) => a <= b ? a : b;

    // ---------------------------------------------------------------- comparison

    public static int Compare(BigValue a, BigValue b)
    {
        if (a._high is null && b._high is null)
        {
            return CompareSmall(a._small, a._exponent, b._small, b._exponent);
        }
        // By value: a reference here would pin the operands in memory on the fast path too.
        return CompareWide(a, b);
    }

    private static int CompareWide(BigValue a, BigValue b)
        => a.IsNarrow && b.IsNarrow ? CompareNarrow(in a, in b) : CompareLimbs(in a, in b);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CompareLimbs(in BigValue a, in BigValue b)
    {
        int sa = a.Sign;
        int sb = b.Sign;
        if (sa != sb)
        {
            return sa < sb ? -1 : 1;
        }
        if (sa == 0)
        {
            return 0;
        }
        long topA = a.Top;
        long topB = b.Top;
        if (topA != topB)
        {
            return topA > topB ? sa : -sa;
        }
        // Same leading position: the exponent gap is bounded by the precisions. Gaps up to 18 places in one
        // pass from the top limb down; wider ones from an estimate of both leading parts first, and the
        // exact product only when the two are too close for it. x: the operand at the higher exponent.
        bool aHigher = a._exponent >= b._exponent;
        ref readonly BigValue x = ref aHigher ? ref a : ref b;
        ref readonly BigValue y = ref aHigher ? ref b : ref a;
        long gap = (long)x._exponent - y._exponent;
        ulong sx = 0, sy = 0;
        ReadOnlySpan<ulong> hx = HighLimbs(in x, ref sx), hy = HighLimbs(in y, ref sy);
        int order = gap <= 18
            ? CompareMulTopDown(x.LowMagnitude, hx, PowU[gap], y.LowMagnitude, hy)
            : CompareWideGap(in x, (int)gap, in y);
        return aHigher ? sa * order : -sa * order;
    }

    // Both digits below 2^160, on registers: no digit count, no limb buffer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareNarrow(in BigValue a, in BigValue b)
    {
        int sa = a.NarrowSign;
        int sb = b.NarrowSign;
        if (sa != sb)
        {
            return sa < sb ? -1 : 1;
        }
        if (sa == 0)
        {
            return 0;
        }
        UInt128 la = a.LowMagnitude, lb = b.LowMagnitude;
        ulong ha = a.NarrowLimb, hb = b.NarrowLimb;
        int ea = a._exponent, eb = b._exponent;
        int order = ea == eb ? CompareNarrowMagnitudes(la, ha, lb, hb)
            : ea > eb ? CompareScaledNarrow(la, ha, (long)ea - eb, lb, hb)
            : -CompareScaledNarrow(lb, hb, (long)eb - ea, la, ha);
        return sa * order;
    }

    // Bits 128 to 159 of a magnitude below 2^160 (0 on the fast path).
    private ulong NarrowLimb => _high is null ? 0 : InlineLimb;

    // Sign of a value below 2^160.
    private int NarrowSign => _high is null ? SignOf(_small) : (ReferenceEquals(_high, InlineNegative) ? -1 : 1);

    private bool IsNegativeNarrow => _high is null ? _small < Int128.Zero : ReferenceEquals(_high, InlineNegative);

    // Sign of x × 10^gap − y for magnitudes below 2^160, x non-zero, gap ≥ 1. Once the scaled x reaches
    // 2^160 it is past y.
    private static int CompareScaledNarrow(UInt128 xl, ulong xh, long gap, UInt128 yl, ulong yh)
    {
        // 10^49 > 2^162.
        if (gap >= 49)
        {
            return 1;
        }
        for (int g = (int)gap; g > 0; g -= 19)
        {
            if (!TryMulNarrow(ref xl, ref xh, PowU[Math.Min(g, 19)]))
            {
                return 1;
            }
        }
        return CompareNarrowMagnitudes(xl, xh, yl, yh);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareNarrowMagnitudes(UInt128 xl, ulong xh, UInt128 yl, ulong yh)
    {
        if (xh != yh)
        {
            return xh > yh ? 1 : -1;
        }
        return xl > yl ? 1 : (xl < yl ? -1 : 0);
    }

    // x × m in place for a magnitude below 2^160; false (x unusable) when the product reaches 2^160.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryMulNarrow(ref UInt128 low, ref ulong high, ulong m)
    {
        ulong c0 = Math.BigMul((ulong)low, m, out ulong p0);
        ulong c1 = Math.BigMul((ulong)(low >> 64), m, out ulong p1);
        p1 += c0;
        c1 += p1 < c0 ? 1UL : 0UL;
        // high < 2^32, so high × m + c1 < 2^96 + 2^64.
        ulong top = Math.BigMul(high, m, out ulong p2);
        p2 += c1;
        top += p2 < c1 ? 1UL : 0UL;
        if (top != 0 || p2 > uint.MaxValue)
        {
            return false;
        }
        low = new UInt128(p1, p0);
        high = p2;
        return true;
    }

    // x × y for magnitudes below 2^128, as the low 128 bits and bits 128 to 159; false when it reaches 2^160.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryMulNarrow128(UInt128 x, UInt128 y, out UInt128 low, out ulong high)
    {
        ulong x0 = (ulong)x, x1 = (ulong)(x >> 64), y0 = (ulong)y, y1 = (ulong)(y >> 64);
        ulong h00 = Math.BigMul(x0, y0, out ulong p0);
        ulong h01 = Math.BigMul(x0, y1, out ulong l01);
        ulong h10 = Math.BigMul(x1, y0, out ulong l10);
        ulong h11 = Math.BigMul(x1, y1, out ulong l11);
        // Limb 1: h00 + l01 + l10, its carries c1 ≤ 2.
        ulong p1 = h00 + l01;
        ulong c1 = p1 < l01 ? 1UL : 0UL;
        p1 += l10;
        c1 += p1 < l10 ? 1UL : 0UL;
        // Limb 2: h01 + h10 + l11 + c1, its carries into limb 3.
        ulong p2 = h01 + h10;
        ulong c2 = p2 < h10 ? 1UL : 0UL;
        p2 += l11;
        c2 += p2 < l11 ? 1UL : 0UL;
        p2 += c1;
        c2 += p2 < c1 ? 1UL : 0UL;
        low = new UInt128(p1, p0);
        high = p2;
        return h11 == 0 && c2 == 0 && p2 <= uint.MaxValue;
    }

    // Bit length of digits below 2^160.
    private int NarrowBitLength
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_high is not null)
            {
                uint h = InlineLimb;
                return h != 0 ? 160 - BitOperations.LeadingZeroCount(h) : 128;
            }
            UInt128 m = Magnitude(_small);
            ulong l1 = (ulong)(m >> 64);
            return l1 != 0 ? 128 - BitOperations.LeadingZeroCount(l1) : 64 - BitOperations.LeadingZeroCount((ulong)m);
        }
    }

    // The value of a magnitude below 2^160 (not zero): fast or inline.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BigValue MakeNarrow(UInt128 low, ulong high, bool negative, int exponent)
    {
        ulong l0 = (ulong)low, l1 = (ulong)(low >> 64);
        if (high == 0 && l1 <= long.MaxValue)
        {
            // Two's complement on the halves: the 128-bit negation is a call.
            return negative
                ? new BigValue(new Int128(0 - l1 - (l0 != 0 ? 1UL : 0UL), 0 - l0), exponent)
                : new BigValue(new Int128(l1, l0), exponent);
        }
        return new BigValue(low, (uint)high, negative, exponent);
    }

    // Sign of |a| × 10^diff − |b| for diff > 18.
    private static int CompareWideGap(in BigValue a, int diff, in BigValue b)
    {
        ulong sa = 0, sb = 0;
        int estimate = CompareEstimate(a.LowMagnitude, HighLimbs(in a, ref sa), diff, b.LowMagnitude, HighLimbs(in b, ref sb));
        return estimate != 0 ? estimate : CompareMagnitudeScaled(in a, diff, in b);
    }

    // Sign of |a| × 10^diff − |b|, on limbs in stack memory while they are small enough.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CompareMagnitudeScaled(in BigValue a, int diff, in BigValue b)
    {
        int need = Math.Max(a.LimbCount + diff / 19 + 1, b.LimbCount);
        if (need > StackLimbs)
        {
            return (BigInteger.Abs(a.Digits) * Pow10Big(diff)).CompareTo(BigInteger.Abs(b.Digits));
        }
        LimbBuffer bx = default, by = default;
        Span<ulong> x = need <= LimbBuffer.Size ? bx : stackalloc ulong[need];
        Span<ulong> y = need <= LimbBuffer.Size ? by : stackalloc ulong[need];
        int nx = MulPow10(x, a.Load(x), diff);
        int ny = b.Load(y);
        return CompareMagnitudes(x[..nx], y[..ny]);
    }

    // Sign of |a| × m − |b| for m ≤ 10^18, read straight from both values: a few limbs from the top down
    // first, then, only for values that agree that far, one pass over every limb from the bottom up. d is
    // the difference of the parts at and above the current limb; the product limbs below add less than m
    // units to it, so once d ≥ 1 or d ≤ −m the sign is settled. Values that differ in their leading digits
    // settle at the first limb or two.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareMulTopDown(UInt128 la, ReadOnlySpan<ulong> ha, ulong m, UInt128 lb, ReadOnlySpan<ulong> hb)
    {
        // −m < d ≤ 0 between steps, so d fits in 64 bits and d × 2^64 + a_k × m − b_k in 128.
        ulong floor = 0 - m;
        long d = 0;
        // The top limb of either side and the one below it.
        int k = 1 + Math.Max(ha.Length, hb.Length);
        for (int step = 0; step < 2; step++, k--)
        {
            int order = StepDown(ref d, LimbAt(la, ha, k), LimbAt(lb, hb, k), m, floor);
            if (order != 0)
            {
                return order;
            }
            if (k == 0)
            {
                return d == 0 ? 0 : -1;
            }
        }
        return CompareMulSmall(la, ha, m, lb, hb);
    }

    // One limb of CompareMulTopDown: d becomes d × 2^64 + ak × m − bk; ±1 once its sign is settled.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int StepDown(ref long d, ulong ak, ulong bk, ulong m, ulong floor)
    {
        ulong high = Math.BigMul(ak, m, out ulong low);
        ulong r = low - bk;
        // high < m and −m < d: no overflow.
        long top = d + (long)high - (low < bk ? 1L : 0L);
        if (top == 0 && r == 0)
        {
            d = 0;
            return 0;
        }
        if (top == -1 && r > floor)
        {
            d = (long)r;
            return 0;
        }
        return top >= 0 ? 1 : -1;
    }

    // Sign of |a| × m − |b| in one pass from the low limb up, read straight from both values, nothing
    // stored: the highest differing limb decides. Each product limb takes the high half of the one below
    // and the carry of that one's own sum, so no carry chain runs through the loop; in the rare case a
    // limb sum of all ones met such a carry the compare is made again with the chain.
    private static int CompareMulSmall(UInt128 la, ReadOnlySpan<ulong> ha, ulong m, UInt128 lb, ReadOnlySpan<ulong> hb)
    {
        // |b| has a non-zero limb above the product's top one.
        if (ha.Length + 1 < hb.Length)
        {
            return -1;
        }
        int order = 0;
        ulong previous = 0, carry = 0;
        bool ripple = false;
        for (int i = 0; i < ha.Length + 2; i++)
        {
            ulong h = Math.BigMul(LimbAt(la, ha, i), m, out ulong low);
            ulong y = LimbAt(lb, hb, i);
            ulong sum = low + previous;
            ulong next = sum < low ? 1UL : 0UL;
            ulong r = sum + carry;
            ripple |= r < sum;
            if (r != y)
            {
                order = r > y ? 1 : -1;
            }
            previous = h;
            carry = next;
        }
        if (!ripple)
        {
            // previous ≤ m − 1: the top limb cannot wrap.
            ulong productTop = previous + carry;
            ulong bTop = LimbAt(lb, hb, ha.Length + 2);
            return productTop != bTop ? (productTop > bTop ? 1 : -1) : order;
        }
        return CompareMulSmallChained(la, ha, m, lb, hb);
    }

    // CompareMulSmall with a carry chain.
    private static int CompareMulSmallChained(UInt128 la, ReadOnlySpan<ulong> ha, ulong m, UInt128 lb, ReadOnlySpan<ulong> hb)
    {
        int order = 0;
        ulong carry = 0;
        for (int i = 0; i < ha.Length + 2; i++)
        {
            ulong high = Math.BigMul(LimbAt(la, ha, i), m, out ulong low);
            low += carry;
            carry = high + (low < carry ? 1UL : 0UL);
            ulong y = LimbAt(lb, hb, i);
            if (low != y)
            {
                order = low > y ? 1 : -1;
            }
        }
        // The carry is the product's top limb.
        ulong top = LimbAt(lb, hb, ha.Length + 2);
        return carry != top ? (carry > top ? 1 : -1) : order;
    }

    // Limb i of a magnitude held as its low 128 bits and the limbs above them (zero past the top).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LimbAt(UInt128 low, ReadOnlySpan<ulong> high, int i)
        => i >= 2 ? (i - 2 < high.Length ? high[i - 2] : 0) : (i == 0 ? (ulong)low : (ulong)(low >> 64));

    // Sign of |a| × 10^diff − |b| from the leading 64 bits of each side, or 0 when they are within the
    // estimate's error (a few parts in 10^16) and the digits must decide.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareEstimate(UInt128 la, ReadOnlySpan<ulong> ha, int diff, UInt128 lb, ReadOnlySpan<ulong> hb)
    {
        if (diff >= DoublePow10Wide.Length)
        {
            return 0;
        }
        double ta = Leading(la, ha, out int sa);
        double tb = Leading(lb, hb, out int sb);
        // ta, tb in [2^63, 2^64]; as the leading positions agree, 10^diff is within a factor 2^66 of
        // 2^(sb − sa), so ta × 2^(sa − sb) is a normal double for the gaps in the table.
        int e = sa - sb;
        if (e < -1022)
        {
            return 0;
        }
        // Scaled down first: ta × 10^diff alone may pass the double range.
        double lhs = ta * BitConverter.Int64BitsToDouble((long)(e + 1023) << 52) * DoublePow10Wide[diff];
        return lhs > tb * (1 + 1e-12) ? 1 : (lhs < tb * (1 - 1e-12) ? -1 : 0);
    }

    // A non-zero magnitude as t × 2^shift, t its leading 64 bits as a double.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Leading(UInt128 low, ReadOnlySpan<ulong> high, out int shift)
    {
        ulong top, next;
        int index;
        if (high.Length > 0)
        {
            index = high.Length + 1;
            top = high[^1];
            next = high.Length > 1 ? high[^2] : (ulong)(low >> 64);
        }
        else if ((ulong)(low >> 64) != 0)
        {
            index = 1;
            top = (ulong)(low >> 64);
            next = (ulong)low;
        }
        else
        {
            int z = BitOperations.LeadingZeroCount((ulong)low);
            shift = -z;
            return (ulong)low << z;
        }
        int lz = BitOperations.LeadingZeroCount(top);
        ulong lead = lz == 0 ? top : (top << lz) | (next >> (64 - lz));
        shift = 64 * index - lz;
        return lead;
    }

    // Both digits in 128 bits: align without counting digits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareSmall(Int128 x, int ex, Int128 y, int ey)
    {
        if (ex == ey)
        {
            return Cmp(x, y);
        }
        bool swapped = ex < ey;
        if (swapped)
        {
            (x, y) = (y, x);
            (ex, ey) = (ey, ex);
        }
        long diff = (long)ex - ey;
        int result;
        if (x == Int128.Zero)
        {
            result = -SignOf(y);
        }
        else if (diff <= 18 && IsLong(x))
        {
            // Exact in 128 bits.
            result = Cmp(MulLong((long)x, Pow10[diff]), y);
        }
        else
        {
            result = CompareScaled(x, diff, y);
        }
        return swapped ? -result : result;
    }

    // Sign of x × 10^diff − y for non-zero x, diff ≥ 1, where the 64-bit step does not apply.
    private static int CompareScaled(Int128 x, long diff, Int128 y)
    {
        int sx = SignOf(x);
        if (sx != SignOf(y))
        {
            return sx;
        }
        UInt128 mx = Magnitude(x), my = Magnitude(y);
        int m;
        if (diff > 38)
        {
            m = 1; // ≥ 10^39, past every 128-bit digits
        }
        else if (mx <= ulong.MaxValue)
        {
            m = MulCompare(Pow10U128[diff], (ulong)mx, my);
        }
        else if (diff <= 19)
        {
            m = MulCompare(mx, PowU[diff], my);
        }
        else
        {
            m = 1; // ≥ 2^64 × 10^20
        }
        return sx > 0 ? m : -m;
    }

    // Sign of a × m − b, the product worked out in 192 bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MulCompare(UInt128 a, ulong m, UInt128 b)
    {
        ulong lowHigh = Math.BigMul((ulong)a, m, out ulong low);
        ulong top = Math.BigMul((ulong)(a >> 64), m, out ulong highLow);
        ulong mid = unchecked(lowHigh + highLow);
        if (mid < lowHigh)
        {
            top++;
        }
        if (top != 0)
        {
            return 1;
        }
        UInt128 product = new(mid, low);
        return product > b ? 1 : (product < b ? -1 : 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cmp(Int128 x, Int128 y) => x < y ? -1 : (x > y ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SignOf(Int128 x) => x < Int128.Zero ? -1 : (x == Int128.Zero ? 0 : 1);

    public int CompareTo(BigValue other) => Compare(this, other);

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        BigValue other => Compare(this, other),
        _ => throw new ArgumentException("Object is not a BigValue.", nameof(obj)),
    };

    /// <summary>Numeric equality: 100 × 10^0 equals 1 × 10^2.</summary>
    public bool Equals(BigValue other) => Compare(this, other) == 0;

    public override bool Equals(object? obj) => obj is BigValue other && Equals(other);

    public override int GetHashCode()
    {
        if (IsZero)
        {
            return 0;
        }
        // Hash the value with trailing zeros stripped so numerically equal values agree.
        long e = _exponent;
        if (_high is not null)
        {
            BigInteger d = Digits;
            while (d < MinSmallBig || d > MaxSmallBig)
            {
                BigInteger q = BigInteger.DivRem(d, 10, out BigInteger r);
                if (!r.IsZero)
                {
                    return HashCode.Combine(d, e);
                }
                d = q;
                e++;
            }
            return HashSmall((Int128)d, e);
        }
        return HashSmall(_small, e);
    }

    private static int HashSmall(Int128 d, long e)
    {
        while (!IsLong(d))
        {
            Int128 q = d / 10;
            if (q * 10 != d)
            {
                return HashCode.Combine(d, e);
            }
            d = q;
            e++;
        }
        long n = (long)d;
        while (n % 10 == 0)
        {
            n /= 10;
            e++;
        }
        return HashCode.Combine(n, e);
    }

    public static bool operator ==(BigValue a, BigValue b) => Compare(a, b) == 0;

    public static bool operator !=(BigValue a, BigValue b) => Compare(a, b) != 0;

    public static bool operator <(BigValue a, BigValue b) => Compare(a, b) < 0;

    public static bool operator <=(BigValue a, BigValue b) => Compare(a, b) <= 0;

    public static bool operator >(BigValue a, BigValue b) => Compare(a, b) > 0;

    public static bool operator >=(BigValue a, BigValue b) => Compare(a, b) >= 0;

    // ---------------------------------------------------------------- floating point

    /// <summary>Nearest double; beyond the double range ±Infinity, below it 0.</summary>
    public double ToDouble()
    {
        if (_high is null)
        {
            if (_small == Int128.Zero)
            {
                return 0;
            }
            // Both factors exact, one rounding: correctly rounded.
            if (Magnitude(_small) <= (1UL << 53) && _exponent >= -22 && _exponent <= 22)
            {
                long d = (long)_small;
                return _exponent >= 0 ? d * DoublePow10[_exponent] : d / DoublePow10[-_exponent];
            }
        }
        long top = Top;
        if (top > 310)
        {
            return Sign > 0 ? double.PositiveInfinity : double.NegativeInfinity;
        }
        if (top < -330)
        {
            return Sign > 0 ? 0.0 : -0.0;
        }
        return ParseFloating(800, static s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    // Nearest floating value of wide digits. Cheap try first: the value lies between its 18-digit cut
    // and that cut plus one unit; when both parse to the same value, so does the value itself.
    private T ParseFloating<T>(int maxDigits, SpanParser<T> parse)
        where T : IEquatable<T>
    {
        if (_high is null)
        {
            // At most 39 digits: the runtime parser takes them whole.
            return ParseFloatingExact(maxDigits, parse);
        }
        int drop = Precision - 18;
        BigInteger lead = BigInteger.DivRem(Digits, Pow10Big(drop), out BigInteger rest);
        long low = (long)lead;
        long exponent = (long)_exponent + drop;
        T lower = ParseDigits(low, exponent, parse);
        if (rest.IsZero)
        {
            return lower;
        }
        T upper = ParseDigits(low + lead.Sign, exponent, parse);
        return lower.Equals(upper) ? lower : ParseFloatingExact(maxDigits, parse);
    }

    private static T ParseDigits<T>(long digits, long exponent, SpanParser<T> parse)
    {
        Span<char> buffer = stackalloc char[48];
        digits.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = 'E';
        exponent.TryFormat(buffer[n..], out int w, default, CultureInfo.InvariantCulture);
        return parse(buffer[..(n + w)]);
    }

    /// <summary>Nearest float; beyond the float range ±Infinity, below it 0.</summary>
    public float ToFloat()
    {
        if (_high is null)
        {
            if (_small == Int128.Zero)
            {
                return 0;
            }
            if (Magnitude(_small) <= (1UL << 24) && _exponent >= -10 && _exponent <= 10)
            {
                long d = (long)_small;
                return _exponent >= 0 ? d * FloatPow10[_exponent] : d / FloatPow10[-_exponent];
            }
        }
        long top = Top;
        if (top > 40)
        {
            return Sign > 0 ? float.PositiveInfinity : float.NegativeInfinity;
        }
        if (top < -47)
        {
            return Sign > 0 ? 0f : -0f;
        }
        return ParseFloating(200, static s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private delegate T SpanParser<T>(ReadOnlySpan<char> text);

    // Writes "digitsE exponent" and lets the runtime's correctly rounded parser do the work.
    // Digits beyond maxDigits are replaced by one sticky '1', which keeps the rounding exact
    // (every halfway point between two floating values has fewer significant digits than that).
    private T ParseFloatingExact<T>(int maxDigits, SpanParser<T> parse)
    {
        BigValue v = this;
        bool sticky = false;
        if (Precision > maxDigits)
        {
            BigValue cut = ToPrecision(maxDigits);
            sticky = cut != this;
            v = cut;
        }
        Span<char> buffer = stackalloc char[Math.Min(v.Precision, maxDigits) + 32];
        int n = v.WriteDigits(buffer);
        long exponent = v._exponent;
        if (sticky)
        {
            buffer[n++] = '1';
            exponent--;
        }
        buffer[n++] = 'E';
        exponent.TryFormat(buffer[n..], out int w, default, CultureInfo.InvariantCulture);
        return parse(buffer[..(n + w)]);
    }

    /// <summary>Base-10 logarithm of |value| (−Infinity for zero), good to about 15 digits at any magnitude.</summary>
    public double Log10()
    {
        if (IsZero)
        {
            return double.NegativeInfinity;
        }
        int p = Precision;
        int keep = Math.Min(p, 17);
        long lead;
        if (_high is null)
        {
            lead = (long)(ulong)Div(Magnitude(_small), Pow10U128[p - keep]);
        }
        else
        {
            Span<char> digits = stackalloc char[20];
            int n = WriteLeadingDigits(keep, digits);
            lead = long.Parse(digits[..n], NumberStyles.None, CultureInfo.InvariantCulture);
        }
        return Math.Log10(lead) + ((long)_exponent + p - keep);
    }

    // Writes the first n (1 ≤ n ≤ precision) digits of |digits|, cut toward zero, without touching the exponent.
    private int WriteLeadingDigits(int n, Span<char> dest)
    {
        int drop = Precision - n;
        int written;
        if (_high is null)
        {
            UInt128 lead = Div(Magnitude(_small), Pow10U128[drop]);
            if (lead <= ulong.MaxValue)
            {
                ((ulong)lead).TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
            }
            else
            {
                lead.TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
            }
            return written;
        }
        BigInteger big = BigInteger.Abs(Digits);
        if (drop > 0)
        {
            big = BigInteger.Divide(big, Pow10Big(drop));
        }
        big.TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
        return written;
    }

    // ---------------------------------------------------------------- text

    // Writes the decimal digits (with '-' for negatives) into dest; dest must be large enough.
    private int WriteDigits(Span<char> dest)
    {
        int written;
        if (_high is null)
        {
            FormatSmall(_small, dest, out written);
        }
        else if (!Digits.TryFormat(dest, out written, default, CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException("Digit buffer too small.");
        }
        return written;
    }

    /// <summary>The digit text of the stored form: decimal digits, leading '-' for negatives, "0" for zero.</summary>
    public string DigitsText() => _high is null ? _small.ToString(CultureInfo.InvariantCulture) : Digits.ToString(CultureInfo.InvariantCulture);

    internal bool TryFormatDigits(Span<char> dest, out int written)
    {
        if (_high is null)
        {
            return FormatSmall(_small, dest, out written);
        }
        return Digits.TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
    }

    // Digits that fit in 64 bits take the cheaper 64-bit formatter.
    private static bool FormatSmall(Int128 digits, Span<char> dest, out int written)
    {
        if (IsLong(digits))
        {
            return ((long)digits).TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
        }
        return digits.TryFormat(dest, out written, default, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the value in thousands units with at most <paramref name="maxSig"/> significant digits,
    /// cut toward zero. Below 1000 the integer digits, then any fractional digits the limit allows
    /// (trailing zeros dropped). From 1000 on the leading group of 1 to 3 digits, then '.' and the
    /// remaining digits of the limit (zero padded), then the unit: k, m, b, t, aa … zz. Past zz
    /// (10^2043 and up) "d.dd" + "e" + the decimal exponent. Values below 10^-6 use the same "e" form.
    /// A limit below one digit writes "0".
    /// </summary>
    public bool TryFormatUnits(Span<char> dest, int maxSig, out int written)
    {
        written = 0;
        if (IsZero || maxSig <= 0)
        {
            return TryPut(dest, "0", ref written);
        }
        int p = Precision;
        int keep = Math.Min(p, Math.Min(maxSig, 1024));
        long top = Top;
        Span<char> digitBuffer = stackalloc char[keep + 2];
        int nd = WriteLeadingDigits(keep, digitBuffer);
        ReadOnlySpan<char> digits = digitBuffer[..nd];

        maxSig = Math.Min(maxSig, 1024);
        Span<char> tmp = stackalloc char[maxSig + 48];
        int t = 0;
        if (Sign < 0)
        {
            tmp[t++] = '-';
        }

        if (top >= 4 && top <= 3 * (UnitCount + 1))
        {
            long group = (top - 1) / 3;
            int lead3 = (int)(top - 3 * group);
            for (int i = 0; i < lead3; i++)
            {
                tmp[t++] = i < nd ? digits[i] : '0';
            }
            int decimals = maxSig - lead3;
            if (decimals > 0)
            {
                tmp[t++] = '.';
                for (int i = lead3; i < lead3 + decimals; i++)
                {
                    tmp[t++] = i < nd ? digits[i] : '0';
                }
            }
            t += WriteUnit((int)group, tmp[t..]);
        }
        else if (top >= 4 || top < -5)
        {
            tmp[t++] = digits[0];
            int decimals = Math.Min(2, maxSig - 1);
            if (decimals > 0)
            {
                tmp[t++] = '.';
                for (int i = 1; i <= decimals; i++)
                {
                    tmp[t++] = i < nd ? digits[i] : '0';
                }
            }
            tmp[t++] = 'e';
            (top - 1).TryFormat(tmp[t..], out int w, default, CultureInfo.InvariantCulture);
            t += w;
        }
        else if (top >= 1)
        {
            int intDigits = (int)top;
            for (int i = 0; i < intDigits; i++)
            {
                tmp[t++] = i < nd ? digits[i] : '0';
            }
            int last = nd;
            while (last > intDigits && digits[last - 1] == '0')
            {
                last--;
            }
            if (last > intDigits)
            {
                tmp[t++] = '.';
                digits[intDigits..last].CopyTo(tmp[t..]);
                t += last - intDigits;
            }
        }
        else
        {
            int last = nd;
            while (last > 1 && digits[last - 1] == '0')
            {
                last--;
            }
            tmp[t++] = '0';
            tmp[t++] = '.';
            for (long i = top; i < 0; i++)
            {
                tmp[t++] = '0';
            }
            digits[..last].CopyTo(tmp[t..]);
            t += last;
        }
        return TryPut(dest, tmp[..t], ref written);
    }

    private static bool TryPut(Span<char> dest, ReadOnlySpan<char> text, ref int written)
    {
        if (text.Length > dest.Length)
        {
            written = 0;
            return false;
        }
        text.CopyTo(dest);
        written = text.Length;
        return true;
    }

    // Units after the plain digits: k m b t, then aa..zz.
    private const int UnitCount = 4 + 26 * 26;

    private static int WriteUnit(int group, Span<char> dest)
    {
        switch (group)
        {
            case 1: dest[0] = 'k'; return 1;
            case 2: dest[0] = 'm'; return 1;
            case 3: dest[0] = 'b'; return 1;
            case 4: dest[0] = 't'; return 1;
        }
        int i = group - 5;
        dest[0] = (char)('a' + i / 26);
        dest[1] = (char)('a' + i % 26);
        return 2;
    }

    /// <summary>The unit text with at most <paramref name="maxSig"/> significant digits (see <see cref="TryFormatUnits"/>).</summary>
    public string ToString(int maxSig)
    {
        Span<char> buffer = stackalloc char[Math.Clamp(maxSig, 1, 1024) + 48];
        TryFormatUnits(buffer, maxSig, out int written);
        return new string(buffer[..written]);
    }

    /// <summary>Default text: the unit text with all significant digits, at most <see cref="DefaultTextDigits"/>.</summary>
    public override string ToString() => ToString(Math.Min(Precision, DefaultTextDigits));

    string IFormattable.ToString(string? format, IFormatProvider? formatProvider) => ToString();

    bool ISpanFormattable.TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        => TryFormatUnits(destination, Math.Min(Precision, DefaultTextDigits), out charsWritten);

    // ---------------------------------------------------------------- helpers

    private static BigValue Make(Int128 digits, long exponent)
    {
        if (digits == Int128.Zero)
        {
            return Zero;
        }
        int e = CheckExponent(exponent, out bool underflow);
        return underflow ? Zero : new BigValue(digits, e);
    }

    private static BigValue Make(BigInteger digits, long exponent)
    {
        if (digits.IsZero)
        {
            return Zero;
        }
        int e = CheckExponent(exponent, out bool underflow);
        return underflow ? Zero : FromDigits(digits, e);
    }

    private static int CheckExponent(long exponent, out bool underflow)
    {
        underflow = exponent < int.MinValue;
        if (exponent > int.MaxValue)
        {
            throw new OverflowException("BigValue exponent exceeds the 32-bit range.");
        }
        return underflow ? 0 : (int)exponent;
    }

    private static readonly BigInteger MaxSmallBig = (BigInteger)Int128.MaxValue;
    private static readonly BigInteger MinSmallBig = -MaxSmallBig;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsLong(Int128 v) => v == (long)v;

    // Exact 64 × 64-bit product.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Int128 MulLong(long x, long y)
    {
        long high = Math.BigMul(x, y, out long low);
        return new Int128((ulong)high, (ulong)low);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static UInt128 Magnitude(Int128 v) => (UInt128)(v < 0 ? -v : v);

    // Sum of two fast digits, false when it leaves [-Int128.MaxValue, Int128.MaxValue].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryAdd(Int128 x, Int128 y, out Int128 sum)
    {
        sum = unchecked(x + y);
        return ((x ^ sum) & (y ^ sum)) >= 0 && sum != Int128.MinValue;
    }

    // Product of two fast digits, false when it leaves [-Int128.MaxValue, Int128.MaxValue].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryMul(Int128 x, Int128 y, out Int128 product)
    {
        if (IsLong(x) && IsLong(y))
        {
            // |x × y| ≤ 2^126: always fits.
            product = MulLong((long)x, (long)y);
            return true;
        }
        return TryMulWide(x, y, out product);
    }

    private static bool TryMulWide(Int128 x, Int128 y, out Int128 product)
    {
        product = Int128.Zero;
        UInt128 mx = Magnitude(x);
        UInt128 my = Magnitude(y);
        ulong xh = (ulong)(mx >> 64), xl = (ulong)mx;
        ulong yh = (ulong)(my >> 64), yl = (ulong)my;
        UInt128 m;
        if (xh == 0 && yh == 0)
        {
            ulong h = Math.BigMul(xl, yl, out ulong l);
            m = new UInt128(h, l);
        }
        else
        {
            if (xh != 0 && yh != 0)
            {
                return false;
            }
            if (xh == 0)
            {
                (xh, xl, yl) = (yh, yl, xl);
            }
            // (xh × 2^64 + xl) × yl
            ulong crossHigh = Math.BigMul(xh, yl, out ulong cross);
            if (crossHigh != 0)
            {
                return false;
            }
            ulong h = Math.BigMul(xl, yl, out ulong l);
            ulong top = unchecked(h + cross);
            if (top < h)
            {
                return false;
            }
            m = new UInt128(top, l);
        }
        if (m > (UInt128)Int128.MaxValue)
        {
            return false;
        }
        product = (x < 0) != (y < 0) ? -(Int128)m : (Int128)m;
        return true;
    }

    // n / d, with the cheaper 64-bit division when both fit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static UInt128 Div(UInt128 n, UInt128 d)
    {
        if (n <= ulong.MaxValue)
        {
            return d <= ulong.MaxValue ? (UInt128)((ulong)n / (ulong)d) : UInt128.Zero;
        }
        return n / d;
    }

    // trunc(n × 10^s / d) for a quotient known to fit in 128 bits (below 10^38), through 256-bit limbs.
    private static UInt128 DivScaled(UInt128 n, int s, UInt128 d)
    {
        Span<uint> num = stackalloc uint[9];
        num.Clear();
        WriteLimbs(n, num);
        int used = 4;
        while (s > 0)
        {
            int step = Math.Min(s, 9);
            used = MulLimbs(num, used, (uint)Pow10[step]);
            s -= step;
        }
        Span<uint> den = stackalloc uint[4];
        WriteLimbs(d, den);
        int dn = 4;
        while (den[dn - 1] == 0)
        {
            dn--;
        }
        while (used > 1 && num[used - 1] == 0)
        {
            used--;
        }
        if (used < dn)
        {
            return UInt128.Zero;
        }
        Span<uint> q = stackalloc uint[9];
        q.Clear();
        DivLimbs(num[..used], den[..dn], q);
        return new UInt128(((ulong)q[3] << 32) | q[2], ((ulong)q[1] << 32) | q[0]);
    }

    private static void WriteLimbs(UInt128 v, Span<uint> limbs)
    {
        ulong high = (ulong)(v >> 64), low = (ulong)v;
        limbs[0] = (uint)low;
        limbs[1] = (uint)(low >> 32);
        limbs[2] = (uint)high;
        limbs[3] = (uint)(high >> 32);
    }

    // limbs[..used] × m in place; returns the new used length (limbs must have room for one more).
    private static int MulLimbs(Span<uint> limbs, int used, uint m)
    {
        ulong carry = 0;
        for (int i = 0; i < used; i++)
        {
            ulong t = (ulong)limbs[i] * m + carry;
            limbs[i] = (uint)t;
            carry = t >> 32;
        }
        if (carry != 0)
        {
            limbs[used++] = (uint)carry;
        }
        return used;
    }

    // Long division of limbs (least significant first): q = trunc(u / v). v's top limb is non-zero,
    // u.Length ≥ v.Length, q has room for u.Length − v.Length + 1 limbs. Knuth's algorithm D in base 2^32.
    internal static void DivLimbs(ReadOnlySpan<uint> u, ReadOnlySpan<uint> v, Span<uint> q)
    {
        int m = u.Length;
        int n = v.Length;
        if (n == 1)
        {
            ulong rem = 0;
            uint d = v[0];
            for (int j = m - 1; j >= 0; j--)
            {
                ulong cur = (rem << 32) | u[j];
                q[j] = (uint)(cur / d);
                rem = cur - q[j] * (ulong)d;
            }
            return;
        }
        int shift = BitOperations.LeadingZeroCount(v[n - 1]);
        Span<uint> vn = stackalloc uint[n];
        for (int i = n - 1; i > 0; i--)
        {
            vn[i] = (v[i] << shift) | (uint)((ulong)v[i - 1] >> (32 - shift));
        }
        vn[0] = v[0] << shift;
        Span<uint> un = stackalloc uint[m + 1];
        un[m] = (uint)((ulong)u[m - 1] >> (32 - shift));
        for (int i = m - 1; i > 0; i--)
        {
            un[i] = (u[i] << shift) | (uint)((ulong)u[i - 1] >> (32 - shift));
        }
        un[0] = u[0] << shift;

        const ulong b = 1UL << 32;
        for (int j = m - n; j >= 0; j--)
        {
            ulong top = ((ulong)un[j + n] << 32) | un[j + n - 1];
            ulong qhat = top / vn[n - 1];
            ulong rhat = top - qhat * vn[n - 1];
            while (qhat >= b || qhat * vn[n - 2] > ((rhat << 32) | un[j + n - 2]))
            {
                qhat--;
                rhat += vn[n - 1];
                if (rhat >= b)
                {
                    break;
                }
            }
            long borrow = 0;
            long t;
            for (int i = 0; i < n; i++)
            {
                ulong p = qhat * vn[i];
                t = (long)un[i + j] - borrow - (long)(p & 0xFFFFFFFF);
                un[i + j] = (uint)t;
                borrow = (long)(p >> 32) - (t >> 32);
            }
            t = (long)un[j + n] - borrow;
            un[j + n] = (uint)t;
            q[j] = (uint)qhat;
            if (t < 0)
            {
                // qhat was one too large: add the divisor back.
                q[j]--;
                ulong carry = 0;
                for (int i = 0; i < n; i++)
                {
                    ulong sum = (ulong)un[i + j] + vn[i] + carry;
                    un[i + j] = (uint)sum;
                    carry = sum >> 32;
                }
                un[j + n] = (uint)(un[j + n] + carry);
            }
        }
    }

    internal static int CountDigits(long value) => CountDigits((ulong)(value < 0 ? -value : value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int CountDigits(Int128 value)
    {
        if (IsLong(value))
        {
            long v = (long)value;
            // Unsigned negation also covers long.MinValue.
            return CountDigits(v < 0 ? 0 - (ulong)v : (ulong)v);
        }
        return CountDigitsWide(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CountDigits(ulong v)
    {
        if (v == 0)
        {
            return 1;
        }
        int bits = 64 - BitOperations.LeadingZeroCount(v);
        int guess = (bits * 1233) >> 12;
        return guess + (v >= PowU[guess] ? 1 : 0);
    }

    // Digits beyond 64 bits: 20 to 39 of them.
    private static int CountDigitsWide(Int128 value)
    {
        UInt128 v = Magnitude(value);
        int bits = 128 - BitOperations.LeadingZeroCount((ulong)(v >> 64));
        int guess = (bits * 1233) >> 12;
        return guess + (v >= Pow10U128[guess] ? 1 : 0);
    }

    private static int CountDigits(BigInteger value)
    {
        BigInteger v = BigInteger.Abs(value);
        long bits = (long)v.GetBitLength();
        int guess = (int)(bits * 30103L / 100000L); // ≈ log10(2^(bits-1)) rounded down, at most one short
        if (guess < 1)
        {
            guess = 1;
        }
        while (v >= Pow10Big(guess))
        {
            guess++;
        }
        while (guess > 1 && v < Pow10Big(guess - 1))
        {
            guess--;
        }
        return guess;
    }

    private static readonly long[] Pow10 = BuildPow10();
    private static readonly ulong[] PowU = BuildPowU();
    private static readonly UInt128[] Pow10U128 = BuildPow10U128();
    private static readonly Int128[] Pow10I128 = BuildPow10I128();
    private static readonly BigInteger[] Pow10BigCache = BuildPow10Big();
    private static readonly double[] DoublePow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];
    // 10^k for the wide compare's estimate, correctly rounded.
    private static readonly double[] DoublePow10Wide = BuildDoublePow10Wide();
    private static readonly float[] FloatPow10 = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private static long[] BuildPow10()
    {
        var t = new long[19];
        t[0] = 1;
        for (int i = 1; i < t.Length; i++)
        {
            t[i] = t[i - 1] * 10;
        }
        return t;
    }

    private static double[] BuildDoublePow10Wide()
    {
        var t = new double[301];
        for (int i = 0; i < t.Length; i++)
        {
            t[i] = double.Parse("1E" + i.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }
        return t;
    }

    private static ulong[] BuildPowU()
    {
        var t = new ulong[20];
        t[0] = 1;
        for (int i = 1; i < t.Length; i++)
        {
            t[i] = t[i - 1] * 10;
        }
        return t;
    }

    private static UInt128[] BuildPow10U128()
    {
        var t = new UInt128[39];
        t[0] = 1;
        for (int i = 1; i < t.Length; i++)
        {
            t[i] = t[i - 1] * 10;
        }
        return t;
    }

    private static Int128[] BuildPow10I128()
    {
        var t = new Int128[39];
        t[0] = 1;
        for (int i = 1; i < t.Length; i++)
        {
            t[i] = t[i - 1] * 10;
        }
        return t;
    }

    private static BigInteger[] BuildPow10Big()
    {
        var t = new BigInteger[160];
        t[0] = BigInteger.One;
        for (int i = 1; i < t.Length; i++)
        {
            t[i] = t[i - 1] * 10;
        }
        return t;
    }

    // Larger powers are built on first use and kept; entries are published whole, so racing threads are safe.
    private static readonly StrongBox<BigInteger>?[] Pow10BigLazy = new StrongBox<BigInteger>?[8192];

    private static BigInteger Pow10Big(int k)
    {
        if (k < Pow10BigCache.Length)
        {
            return Pow10BigCache[k];
        }
        if (k >= Pow10BigLazy.Length)
        {
            return BigInteger.Pow(10, k);
        }
        StrongBox<BigInteger>? box = Volatile.Read(ref Pow10BigLazy[k]);
        if (box is null)
        {
            box = new StrongBox<BigInteger>(BigInteger.Pow(10, k));
            Volatile.Write(ref Pow10BigLazy[k], box);
        }
        return box.Value;
    }

    // ---------------------------------------------------------------- wide digits on 64-bit limbs

    // Limbs worked on in stack memory (16 KB of digits, about 4900 decimal places); larger digits go
    // through BigInteger.
    private const int StackLimbs = 256;

    // Writes |digits| as 64-bit limbs, least significant first (dest holds at least LimbCount);
    // returns how many are significant.
    private int Load(Span<ulong> dest)
    {
        if (_high is null)
        {
            UInt128 m = Magnitude(_small);
            dest[0] = (ulong)m;
            dest[1] = (ulong)(m >> 64);
            return dest[1] != 0 ? 2 : (dest[0] != 0 ? 1 : 0);
        }
        dest[0] = (ulong)LowBits;
        dest[1] = (ulong)(LowBits >> 64);
        if (_high.Length == 0)
        {
            dest[2] = InlineLimb;
            return dest[2] != 0 ? 3 : 2;
        }
        ulong[] high = _high;
        Span<ulong> rest = dest.Slice(2, high.Length);
        for (int i = 0; i < rest.Length; i++)
        {
            rest[i] = high[i];
        }
        return 2 + high.Length;
    }

    // Limbs of the usual wide digits (up to about 460 decimal places), kept in a local.
    [InlineArray(Size)]
    private struct LimbBuffer
    {
        public const int Size = 24;
        private ulong _limb;
    }

    // The value of a magnitude given as limbs (least significant first, leading zero limbs allowed).
    private static BigValue FromMagnitude(ReadOnlySpan<ulong> magnitude, bool negative, long exponent)
    {
        int n = magnitude.Length;
        while (n > 0 && magnitude[n - 1] == 0)
        {
            n--;
        }
        if (n == 0)
        {
            return Zero;
        }
        int e = CheckExponent(exponent, out bool underflow);
        if (underflow)
        {
            return Zero;
        }
        UInt128 low = n == 1 ? magnitude[0] : new UInt128(magnitude[1], magnitude[0]);
        if (n <= 2 && low <= (UInt128)Int128.MaxValue)
        {
            Int128 d = (Int128)low;
            return new BigValue(negative ? -d : d, e);
        }
        if (n == 2 || (n == 3 && magnitude[2] <= uint.MaxValue))
        {
            return new BigValue(low, n == 3 ? (uint)magnitude[2] : 0u, negative, e);
        }
        magnitude = magnitude[..n];
        int p = CountDigits(magnitude);
        return new BigValue(low, magnitude[2..].ToArray(), e, negative ? -p : p);
    }

    // Digit count of a magnitude of at least two limbs with a non-zero top limb.
    private static int CountDigits(ReadOnlySpan<ulong> magnitude)
    {
        long bits = 64L * magnitude.Length - BitOperations.LeadingZeroCount(magnitude[^1]);
        // guess = floor((bits − 1) × log10 2) + 1, so 10^(guess − 1) ≤ 2^(bits − 1) ≤ magnitude < 2^bits
        // < 10^(guess + 1): the count is guess or guess + 1.
        int guess = bits <= 1 << 24 ? (int)Math.BigMul((ulong)(bits - 1), Log10Of2, out _) + 1 : (int)((bits - 1) * 30103L / 100000L) + 1;
        while (guess > 1 && CompareMagnitudes(magnitude, Pow10Limbs(guess - 1)) < 0)
        {
            guess--; // only past 2^24 bits, where the guess may be one high
        }
        return CompareMagnitudes(magnitude, Pow10Limbs(guess)) >= 0 ? guess + 1 : guess;
    }

    // log10 2 × 2^64, rounded down. Below 2^24 bits the product's rounding costs less than 2^-40, and
    // (bits − 1) × log10 2 is never that close to an integer there, so the high half is its floor.
    private const ulong Log10Of2 = 0x4D104D427DE7FBCC;

    // Sign of x − y for magnitudes without leading zero limbs.
    private static int CompareMagnitudes(ReadOnlySpan<ulong> x, ReadOnlySpan<ulong> y)
    {
        if (x.Length != y.Length)
        {
            return x.Length > y.Length ? 1 : -1;
        }
        for (int i = x.Length - 1; i >= 0; i--)
        {
            if (x[i] != y[i])
            {
                return x[i] > y[i] ? 1 : -1;
            }
        }
        return 0;
    }

    // x[..n] × m in place (x has room for one more limb); returns the new count.
    private static int MulSmall(Span<ulong> x, int n, ulong m)
    {
        ulong carry = 0;
        for (int i = 0; i < n; i++)
        {
            ulong high = Math.BigMul(x[i], m, out ulong low);
            low += carry;
            carry = high + (low < carry ? 1UL : 0UL);
            x[i] = low;
        }
        if (carry != 0)
        {
            x[n++] = carry;
        }
        return n;
    }

    // x[..n] × 10^k in place (x has room for k / 19 + 1 more limbs); returns the new count.
    private static int MulPow10(Span<ulong> x, int n, int k)
    {
        while (k > 0 && n > 0)
        {
            int step = Math.Min(k, 19);
            n = MulSmall(x, n, PowU[step]);
            k -= step;
        }
        return n;
    }

    // x[..n] + y in place (x is zero past n and has room for one limb more than the longer); returns the new count.
    private static int AddMagnitudes(Span<ulong> x, int n, ReadOnlySpan<ulong> y)
    {
        int m = Math.Max(n, y.Length);
        // First pass: each limb takes only the carry of the limb below's own sum, so no carry chain
        // runs through the loop. That is exact unless a limb sum of all ones met a carry; then the
        // carries are rippled through once more.
        ulong carry = 0;
        bool ripple = false;
        int i = 0;
        for (; i < y.Length; i++)
        {
            ulong sum = x[i] + y[i];
            ulong next = sum < y[i] ? 1UL : 0UL;
            ulong r = sum + carry;
            ripple |= r < sum;
            x[i] = r;
            carry = next;
        }
        if (ripple)
        {
            return AddMagnitudesRippled(x, n, y);
        }
        for (; carry != 0 && i < m; i++)
        {
            x[i]++;
            carry = x[i] == 0 ? 1UL : 0UL;
        }
        if (carry != 0)
        {
            x[m++] = carry;
        }
        return m;
    }

    // AddMagnitudes after a first pass that missed carries: x now holds the sum less those carries, so
    // undo it (x − y, exact, by the same rule) and add with a carry chain.
    private static int AddMagnitudesRippled(Span<ulong> x, int n, ReadOnlySpan<ulong> y)
    {
        // Recover x: every limb got x + y + (carry of the limb below's own sum), mod 2^64.
        ulong carry = 0;
        for (int i = 0; i < y.Length; i++)
        {
            ulong before = x[i] - carry - y[i];
            carry = before + y[i] < y[i] ? 1UL : 0UL;
            x[i] = before;
        }
        int m = Math.Max(n, y.Length);
        carry = 0;
        for (int i = 0; i < m; i++)
        {
            ulong yi = i < y.Length ? y[i] : 0;
            ulong sum = x[i] + yi;
            ulong c = sum < yi ? 1UL : 0UL;
            sum += carry;
            c += sum < carry ? 1UL : 0UL;
            x[i] = sum;
            carry = c;
        }
        if (carry != 0)
        {
            x[m++] = carry;
        }
        return m;
    }

    // x − y in place, for x ≥ y.
    private static void SubtractMagnitudes(Span<ulong> x, ReadOnlySpan<ulong> y)
    {
        ulong borrow = 0;
        for (int i = 0; i < x.Length; i++)
        {
            ulong yi = i < y.Length ? y[i] : 0;
            ulong d = x[i] - yi;
            ulong b = x[i] < yi ? 1UL : 0UL;
            ulong r = d - borrow;
            b += d < borrow ? 1UL : 0UL;
            x[i] = r;
            borrow = b;
        }
    }

    // x × y into product (x.Length + y.Length limbs, any contents), schoolbook, one row per limb of the shorter.
    private static void MulMagnitudes(ReadOnlySpan<ulong> x, ReadOnlySpan<ulong> y, Span<ulong> product)
    {
        if (x.Length > y.Length)
        {
            ReadOnlySpan<ulong> t = x;
            x = y;
            y = t;
        }
        if (x.Length == 1 && MulLimbInto(y, x[0], product))
        {
            return;
        }
        product.Clear();
        for (int i = 0; i < x.Length; i++)
        {
            ulong xi = x[i];
            ulong carry = 0;
            for (int j = 0; j < y.Length; j++)
            {
                ulong high = Math.BigMul(xi, y[j], out ulong low);
                low += carry;
                high += low < carry ? 1UL : 0UL;
                ulong t = product[i + j];
                low += t;
                high += low < t ? 1UL : 0UL;
                product[i + j] = low;
                carry = high;
            }
            product[i + y.Length] = carry;
        }
    }

    // product = x × m (x.Length + 1 limbs). Each limb adds the high half of the product below and the carry
    // of that limb's own sum, so no carry chain runs through the loop; false (product unusable) in the
    // rare case a limb sum of all ones met such a carry.
    private static bool MulLimbInto(ReadOnlySpan<ulong> x, ulong m, Span<ulong> product)
    {
        ulong high = 0, carry = 0;
        bool ripple = false;
        product = product[..(x.Length + 1)];
        for (int i = 0; i < x.Length; i++)
        {
            ulong h = Math.BigMul(x[i], m, out ulong low);
            ulong sum = low + high;
            ulong next = sum < low ? 1UL : 0UL;
            ulong r = sum + carry;
            ripple |= r < sum;
            product[i] = r;
            high = h;
            carry = next;
        }
        // high ≤ m − 1, so this cannot wrap.
        product[x.Length] = high + carry;
        return !ripple;
    }

    // 10^k as limbs; built on first use and kept, entries published whole, so racing threads are safe.
    private static readonly ulong[]?[] Pow10LimbsCache = new ulong[]?[8192];

    private static ReadOnlySpan<ulong> Pow10Limbs(int k)
    {
        if (k >= Pow10LimbsCache.Length)
        {
            return ToLimbs(BigInteger.Pow(10, k));
        }
        ulong[]? limbs = Volatile.Read(ref Pow10LimbsCache[k]);
        if (limbs is null)
        {
            limbs = ToLimbs(Pow10Big(k));
            Volatile.Write(ref Pow10LimbsCache[k], limbs);
        }
        return limbs;
    }

    private static ulong[] ToLimbs(BigInteger positive)
    {
        var limbs = new ulong[(int)((positive.GetBitLength() + 63) / 64)];
        positive.TryWriteBytes(MemoryMarshal.AsBytes(limbs.AsSpan()), out _, isUnsigned: true, isBigEndian: false);
        return limbs;
    }
}
