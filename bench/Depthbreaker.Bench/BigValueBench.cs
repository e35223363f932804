using System.Numerics;
using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Bench;

// BigValue arithmetic and display across magnitudes, against plain doubles.
// Shape "Round17": 17 significant digits scaled to the magnitude (what a double-derived price looks like);
// shape "Integer": every integer digit of the magnitude kept (what exact accumulated gold looks like).
[MemoryDiagnoser]
public class BigValueBench
{
    [Params(3, 15, 40, 300)]
    public int Magnitude { get; set; }

    [Params("Round17", "Integer")]
    public string Shape { get; set; } = "Round17";

    private BigValue _a;
    private BigValue _b;
    private double _da;
    private double _db;
    private readonly char[] _buffer = new char[Gamemanager.BigValue_change_MaxLength];

    [GlobalSetup]
    public void Setup()
    {
        if (Shape == "Round17")
        {
            _a = BigValue.FromDigits(12345678901234567, Magnitude - 16);
            _b = BigValue.FromDigits(98765432109876543, Magnitude - 17);
        }
        else
        {
            _a = BigValue.FromDigits(Digits(Magnitude + 1, 1), 0);
            _b = BigValue.FromDigits(Digits(Magnitude, 9), 0);
        }
        _da = _a.ToDouble();
        _db = _b.ToDouble();
    }

    // n digits cycling upward from first: 1234567890123…
    private static BigInteger Digits(int n, int first)
    {
        BigInteger v = BigInteger.Zero;
        for (int i = 0; i < n; i++)
        {
            v = v * 10 + (first + i) % 10;
        }
        return v;
    }

    [Benchmark]
    public BigValue Add() => _a + _b;

    [Benchmark]
    public BigValue Subtract() => _a - _b;

    [Benchmark]
    public BigValue Multiply() => _a * _b;

    [Benchmark]
    public BigValue Divide() => _a / _b;

    [Benchmark]
    public bool Compare() => _a < _b;

    [Benchmark]
    public BigValue ToPrecision() => _a.ToPrecision(5);

    [Benchmark]
    public string BigValue_change() => Gamemanager.BigValue_change(_a);

    [Benchmark]
    public int BigValue_change_IntoBuffer()
    {
        Gamemanager.BigValue_change(_a, _buffer, out int written);
        return written;
    }

    [Benchmark]
    public double ToDouble() => _a.ToDouble();

    [Benchmark]
    public double Double_Add() => _da + _db;

    [Benchmark]
    public double Double_Multiply() => _da * _db;
}

// The number shapes of steady play: gold gains after the boost and the balance they land on.
// The boost (×3 × (100 + relic%) ÷ 100) leaves three trailing zero digits, so a balance of ~10^17 gold
// holds ~10^20 digits at exponent -3; doubles such as 1.35^k × 1000 carry 17 significant digits.
[MemoryDiagnoser]
public class GoldBigValueBench
{
    private BigValue _balance;
    private BigValue _gain;
    private BigValue _raw;
    private BigValue _price;
    private BigValue _scale;
    private BigValue _wideA;
    private BigValue _wideB;

    [GlobalSetup]
    public void Setup()
    {
        _raw = BigValue.FromDigits(12, 12);                              // an ore's base gold: two digits, whole
        _gain = Gamemanager.Gold_Buff(_raw, 25);                         // 45000 × 10^9
        _balance = BigValue.FromDigits(BigInteger.Parse("123456789012345678901"), -3); // ~1.2 × 10^17 gold
        _price = BigValue.FromDouble(Math.Pow(1.35, 37) * 1000);          // 17 digits
        _scale = BigValue.FromDouble(Math.Pow(1.35, 3));                  // 17 digits
        _wideA = _balance * 7;
        _wideB = _balance * 3;
    }

    // balance += boosted gain, the step of every gold pickup.
    [Benchmark]
    public BigValue Gold_Accumulate()
    {
        _balance += _gain;
        return _balance;
    }

    // The boost itself: two multiplies and the quotient.
    [Benchmark]
    public BigValue Gold_Buff() => Gamemanager.Gold_Buff(_raw, 25);

    // 17 digits × 17 digits: a 34-digit exact product.
    [Benchmark]
    public BigValue Multiply_17x17() => _price * _scale;

    // ~21 digits × 5 digits.
    [Benchmark]
    public BigValue Multiply_Wide() => _balance * _gain;

    [Benchmark]
    public bool Compare_Wide() => _wideA < _wideB;

    [Benchmark]
    public BigValue ToPrecision_Wide() => _balance.ToPrecision(5);

    [Benchmark]
    public double ToDouble_Wide() => _balance.ToDouble();

    [Benchmark]
    public BigValue Divide_Wide() => _wideA / _gain;

    [Benchmark]
    public int Text_Wide()
    {
        Span<char> buffer = stackalloc char[Gamemanager.BigValue_change_MaxLength];
        Gamemanager.BigValue_change(_balance, buffer, out int written);
        return written;
    }
}
