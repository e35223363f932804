using System.Numerics;
using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Bench;

// BigValue against the double-mantissa anchor at a given digit count: both operands hold every integer
// digit ("Integer" shape). Add: n digits + (n − 1) digits. Multiply: n digits × 17 digits (a price times a
// double factor). Compare: two n-digit values at different exponents, so the digits must be aligned; they
// are equal but for the last digit, the worst case of an exact compare. Compare_Leading: the same shape, but
// the values differ in their leading digit (a balance against a price of the same size). Compare_Price: an
// n-digit balance at exponent -3 against a 17-digit price of the same size, so the exponents lie n - 20 apart.
// Multiply_To: (n − 16) digits × 17 digits, a product of n digits.
// At 20 digits every operation stays within 38 digits, the figure the wider ones are held to.
[MemoryDiagnoser]
public class BigValueTargetBench
{
    [Params(20, 38, 40, 48, 100, 200, 300)]
    public int Digits { get; set; }

    private BigValue _a, _b, _c, _d, _factor, _e, _f, _g, _h, _short;
    private MantissaValue _ma, _mb, _mc, _md, _mfactor, _me, _mf, _mg, _mh;

    [GlobalSetup]
    public void Setup()
    {
        _a = BigValue.FromDigits(Cycle(Digits, 1), 0);
        _b = BigValue.FromDigits(Cycle(Digits - 1, 9), 0);
        _factor = BigValue.FromDouble(Math.Pow(1.35, 37));
        _short = BigValue.FromDigits(Cycle(Digits - 16, 1), 0);
        // Same leading position, exponents one apart: _c has one digit more than _d.
        _c = BigValue.FromDigits(Cycle(Digits, 3), -1);
        _d = BigValue.FromDigits(Cycle(Digits - 1, 3) + 1, 0);
        _e = BigValue.FromDigits(Cycle(Digits, 3), -1);
        _f = BigValue.FromDigits(Cycle(Digits - 1, 4), 0);
        _g = BigValue.FromDigits(Cycle(Digits, 3), -3);
        _h = BigValue.FromDigits(Cycle(17, 4), Digits - 3 - 17);
        _ma = Anchor(_a);
        _me = Anchor(_e);
        _mf = Anchor(_f);
        _mg = Anchor(_g);
        _mh = Anchor(_h);
        _mb = Anchor(_b);
        _mc = Anchor(_c);
        _md = Anchor(_d);
        _mfactor = Anchor(_factor);
    }

    private static MantissaValue Anchor(BigValue v)
    {
        double lg = v.Log10();
        long e = (long)Math.Floor(lg);
        return MantissaValue.Of(Math.Pow(10, lg - e), e);
    }

    // n digits cycling upward from first: 1234567890123…
    internal static BigInteger Cycle(int n, int first)
    {
        BigInteger v = BigInteger.Zero;
        for (int i = 0; i < n; i++) v = v * 10 + (first + i) % 10;
        return v;
    }

    [Benchmark]
    public BigValue Add() => _a + _b;

    [Benchmark]
    public BigValue Multiply() => _a * _factor;

    [Benchmark]
    public BigValue Multiply_To() => _short * _factor;

    [Benchmark]
    public bool Compare() => _c < _d;

    [Benchmark]
    public bool Compare_Leading() => _e < _f;

    [Benchmark]
    public bool Compare_Price() => _g < _h;

    [Benchmark]
    public MantissaValue Anchor_Add() => _ma + _mb;

    [Benchmark]
    public MantissaValue Anchor_Multiply() => _ma * _mfactor;

    [Benchmark]
    public bool Anchor_Compare() => _mc < _md;

    [Benchmark]
    public bool Anchor_Compare_Leading() => _me < _mf;

    [Benchmark]
    public bool Anchor_Compare_Price() => _mg < _mh;
}

// Comparisons the game makes all the time (a balance against a price), against the anchor's compare.
[MemoryDiagnoser]
public class CompareBench
{
    private BigValue _gold, _price, _big, _bigger, _ore, _damage;
    private MantissaValue _mgold, _mprice, _mbig, _mbigger, _more, _mdamage;

    [GlobalSetup]
    public void Setup()
    {
        _gold = BigValue.FromDigits(7517340000, -3);         // gold after the boost: three digits below the point
        _price = BigValue.FromDigits(612, 4);                // a price cut to 3 digits
        _big = BigValue.FromDigits(12345, 80);               // power table values far up
        _bigger = BigValue.FromDigits(12346, 80);
        _ore = BigValue.FromDigits(4500000, 0);              // ore health against a hit
        _damage = BigValue.FromDigits(123456789012345678, -5);
        _mgold = MantissaValue.Of(7.51734, 6);
        _mprice = MantissaValue.Of(6.12, 6);
        _mbig = MantissaValue.Of(1.2345, 84);
        _mbigger = MantissaValue.Of(1.2346, 84);
        _more = MantissaValue.Of(4.5, 6);
        _mdamage = MantissaValue.Of(1.23456789012345678, 12);
    }

    [Benchmark]
    public bool Gold_vs_price() => _gold >= _price;

    [Benchmark]
    public bool Same_exponent() => _big < _bigger;

    [Benchmark]
    public bool Health_vs_damage() => _ore <= _damage;

    [Benchmark]
    public bool Anchor_Gold_vs_price() => !(_mgold < _mprice);

    [Benchmark]
    public bool Anchor_Same_exponent() => _mbig < _mbigger;

    [Benchmark]
    public bool Anchor_Health_vs_damage() => !(_more > _mdamage);
}
