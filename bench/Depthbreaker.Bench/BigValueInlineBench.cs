using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Bench;

// What holding wide digits inline would cost: a prototype value with room for 18 limbs (about 340 digits)
// in the struct itself (152 bytes against BigValue's 32), so a wide sum or product allocates nothing, against BigValue, whose wide digits
// live in a shared array. Only the shapes of BigValueTargetBench are built (a sum at one exponent, a
// product by one limb); the copy figures show what every field, table entry and argument would carry.
[MemoryDiagnoser]
public class BigValueInlineBench
{
    [Params(40, 100, 200, 300)]
    public int Digits { get; set; }

    private BigValue _a, _b, _factor;
    private InlineWide _ia, _ib;
    private ulong _ifactor;
    private readonly BigValue[] _table = new BigValue[64];
    private readonly InlineWide[] _inlineTable = new InlineWide[64];
    private int _slot;

    [GlobalSetup]
    public void Setup()
    {
        _a = BigValue.FromDigits(BigValueTargetBench.Cycle(Digits, 1), 0);
        _b = BigValue.FromDigits(BigValueTargetBench.Cycle(Digits - 1, 9), 0);
        _factor = BigValue.FromDouble(Math.Pow(1.35, 37));
        _ia = InlineWide.Of(_a.Digits, _a.Exponent);
        _ib = InlineWide.Of(_b.Digits, _b.Exponent);
        _ifactor = (ulong)_factor.Digits;
        if (InlineWide.Add(_ia, _ib).ToBigInteger() != (_a + _b).Digits
            || InlineWide.MulLimb(_ia, _ifactor).ToBigInteger() != (_a * _factor).Digits)
        {
            throw new InvalidOperationException("Prototype disagrees with BigValue.");
        }
    }

    [Benchmark]
    public BigValue Add() => _a + _b;

    [Benchmark]
    public InlineWide Inline_Add() => InlineWide.Add(_ia, _ib);

    [Benchmark]
    public BigValue Multiply() => _a * _factor;

    [Benchmark]
    public InlineWide Inline_Multiply() => InlineWide.MulLimb(_ia, _ifactor);

    // One value stored into a table, as a level table or a save section does.
    [Benchmark]
    public int Store()
    {
        _slot = (_slot + 1) & 63;
        _table[_slot] = _a;
        return _slot;
    }

    [Benchmark]
    public int Inline_Store()
    {
        _slot = (_slot + 1) & 63;
        _inlineTable[_slot] = _ia;
        return _slot;
    }
}

[InlineArray(Size)]
public struct Limbs18
{
    public const int Size = 18;
    private ulong _limb;
}

// Non-negative digits × 10^exponent on up to 18 inline limbs (prototype: no sign, no overflow past them).
public struct InlineWide
{
    private Limbs18 _limbs;
    private int _count;
    private int _exponent;

    public static InlineWide Of(BigInteger digits, int exponent)
    {
        var v = new InlineWide { _exponent = exponent };
        Span<ulong> limbs = v._limbs;
        digits.TryWriteBytes(MemoryMarshal.AsBytes(limbs), out int bytes, isUnsigned: true, isBigEndian: false);
        v._count = (bytes + 7) / 8;
        return v;
    }

    public readonly BigInteger ToBigInteger()
    {
        ReadOnlySpan<ulong> limbs = _limbs;
        return new BigInteger(MemoryMarshal.AsBytes(limbs[.._count]), isUnsigned: true, isBigEndian: false);
    }

    // Sum at one exponent (the bench's shape).
    public static InlineWide Add(in InlineWide a, in InlineWide b)
    {
        Unsafe.SkipInit(out InlineWide r);
        ReadOnlySpan<ulong> x = a._limbs, y = b._limbs;
        Span<ulong> z = r._limbs;
        int n = Math.Max(a._count, b._count);
        ulong carry = 0;
        for (int i = 0; i < n; i++)
        {
            ulong xi = i < a._count ? x[i] : 0, yi = i < b._count ? y[i] : 0;
            ulong s = xi + yi;
            ulong c = s < xi ? 1UL : 0UL;
            ulong t = s + carry;
            c += t < s ? 1UL : 0UL;
            z[i] = t;
            carry = c;
        }
        if (carry != 0)
        {
            z[n++] = carry;
        }
        r._count = n;
        r._exponent = a._exponent;
        return r;
    }

    // Product by one limb.
    public static InlineWide MulLimb(in InlineWide a, ulong m)
    {
        Unsafe.SkipInit(out InlineWide r);
        ReadOnlySpan<ulong> x = a._limbs;
        Span<ulong> z = r._limbs;
        ulong carry = 0;
        int n = a._count;
        for (int i = 0; i < n; i++)
        {
            ulong high = Math.BigMul(x[i], m, out ulong low);
            low += carry;
            carry = high + (low < carry ? 1UL : 0UL);
            z[i] = low;
        }
        if (carry != 0)
        {
            z[n++] = carry;
        }
        r._count = n;
        r._exponent = a._exponent;
        return r;
    }
}
