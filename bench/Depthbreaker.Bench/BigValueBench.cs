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
