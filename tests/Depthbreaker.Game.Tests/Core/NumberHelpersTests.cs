/*
 * Checks the static number helpers of Gamemanager: short display text, packing into an int, the
 * letter rewriting around a decimal point, and the gold formulas. Inputs are mostly written as
 * text and built by V, which reaches magnitudes a double cannot hold. Where a helper also has a
 * span overload, the same expectation is applied to both forms.
 */
using System.Numerics;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Tests.Core;

public class NumberHelpersTests
{
    // "12345e-2" → 12345 × 10^-2, digits kept as written.
    private static BigValue V(string text)
    {
        // Text without an e gets exponent 0. Digits go through BigInteger, so their number is not
        // limited by long.
        int e = text.IndexOf('e');
        string digits = e < 0 ? text : text[..e];
        int exponent = e < 0 ? 0 : int.Parse(text[(e + 1)..]);
        return BigValue.FromDigits(BigInteger.Parse(digits), exponent);
    }

    /// <summary>
    /// Units advance every three powers of ten, with aa at 10^15 and ab at 10^18, so 1e20 shows as
    /// 100.00ab. The last one, zz, is 10^(15 + 3 × 675) = 10^2040, and 1e2046 lies beyond it and
    /// falls back to an exponent.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("7", "7")]
    [InlineData("999", "999")]
    [InlineData("1234", "1.23k")]
    [InlineData("12345", "12.34k")]
    [InlineData("123456", "123.45k")]
    [InlineData("1234567", "1.23m")]
    [InlineData("1000", "1.00k")]
    [InlineData("12345e2", "1.23m")]
    [InlineData("1e15", "1.00aa")]
    [InlineData("1e20", "100.00ab")]
    [InlineData("12345678901234567890123", "12.34ac")]
    [InlineData("31415e2038", "314.15zz")]
    [InlineData("1e2046", "1.00e2046")]
    [InlineData("45e-1", "4")]          // the integer part of a fraction
    [InlineData("36000e-3", "36")]
    [InlineData("5e-1", "0")]
    [InlineData("-999", "-999")]
    [InlineData("-1234", "-1.234k")]    // the minus sign counts as a character
    [InlineData("-1234567", "-1.234m")]
    [InlineData("-45e-1", "-4.5")]
    public void BigValue_change_shows_the_thousands_unit(string value, string expected)
    {
        Assert.Equal(expected, Gamemanager.BigValue_change(V(value)));
        // The span overload must produce the same text within the advertised maximum length.
        Span<char> buffer = stackalloc char[Gamemanager.BigValue_change_MaxLength];
        Assert.True(Gamemanager.BigValue_change(V(value), buffer, out int written));
        Assert.Equal(expected, new string(buffer[..written]));
    }

    [Fact]
    public void BigValue_change_fits_its_buffer_at_any_magnitude()
    {
        Span<char> buffer = stackalloc char[Gamemanager.BigValue_change_MaxLength];
        // Exponents at both ends of int, where six digits push the shown power to 2147483652, past
        // int.MaxValue, plus a 30-digit value near the top.
        foreach (string v in new[] { "-999999e2147483647", "-999999e-2147483648", "-123456789012345678901234567890e2147483000" })
        {
            Assert.True(Gamemanager.BigValue_change(V(v), buffer, out _));
        }
    }

    /// <summary>
    /// The result is exponent × 100000 + five leading digits, with the sign applied to the whole.
    /// 1234567 becomes 12345 and exponent 2, so 212345; 1e20 is 10000 and exponent 16, so 1610000.
    /// 1e30000 would need exponent 29996, which does not fit an int, so it stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("99999", 99999)]
    [InlineData("100000", 110000)]
    [InlineData("1234567", 212345)]
    [InlineData("0", 0)]
    [InlineData("45e-1", 4)]
    [InlineData("12e2", 1200)]          // short digits are filled so small values pack as themselves
    [InlineData("1e20", 1610000)]
    [InlineData("-1234567", -212345)]
    [InlineData("1e30000", int.MaxValue)]
    [InlineData("999999e2147483647", int.MaxValue)]
    public void Encry_packs_five_digits_and_the_exponent(string value, int expected)
    {
        Assert.Equal(expected, Gamemanager.Encry(V(value)));
    }

    [Theory]
    [InlineData(110000, "10000e1")]
    [InlineData(212345, "12345e2")]
    [InlineData(99999, "99999")]
    [InlineData(0, "0")]
    [InlineData(-212345, "-12345e2")]
    public void Uncry_unpacks(int packed, string expected)
    {
        BigValue v = Gamemanager.Uncry(packed);
        // Compares digits and exponent as a pair, which is stricter than equal value: the unpacked
        // form itself is fixed.
        Assert.Equal((V(expected).Digits, V(expected).Exponent), (v.Digits, v.Exponent));
        Assert.Equal(packed, Gamemanager.Encry(v));
    }

    [Fact]
    public void Packed_values_order_like_the_values()
    {
        // Neighbours sit at the places where the order could break. 99999 packs to 99999 and
        // 100000 to 110000; 1e20, 12345e16 and 2e20 share exponent 16 and differ in the five
        // digits.
        BigValue[] ascending = [V("9"), V("99999"), V("100000"), V("1e20"), V("12345e16"), V("2e20"), V("99999e40"), V("1e46")];
        for (int i = 1; i < ascending.Length; i++)
        {
            Assert.True(Gamemanager.Encry(ascending[i - 1]) < Gamemanager.Encry(ascending[i]), $"{ascending[i - 1]} vs {ascending[i]}");
        }
    }

    /// <summary>
    /// The digit before the point and the one after it become a letter each and the point
    /// disappears: in 12.34k, 2 becomes B and 3 becomes M. Text lacking a digit on either side
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("12.34k", "1BM4k")]
    [InlineData("1.23m", "AL3m")]
    [InlineData("1.00k", "AT0k")]
    [InlineData("0.5", "JO")]
    [InlineData("-4.5", "-DO")]
    [InlineData("9.99e2046", "IS9e2046")]
    [InlineData(".5", ".5")]
    [InlineData("5.", "5.")]
    [InlineData("", "")]
    [InlineData("a.b", "a.b")]
    public void SpecialNumberConversion_rewrites_the_digits_around_the_point(string text, string expected)
    {
        Assert.Equal(expected, Gamemanager.SpecialNumberConversion(text));
        char[] buffer = text.ToCharArray();
        // Source and destination are the same array, so the rewriting has to work in place. The
        // result can be one character shorter, hence the use of written.
        Assert.True(Gamemanager.SpecialNumberConversion(buffer, buffer, out int written));
        Assert.Equal(expected, new string(buffer, 0, written));
    }

    [Fact]
    public void CalculateGold_raises_health_to_0553()
    {
        Assert.Equal(new BigValue(Math.Pow(1000, 0.553)), Gamemanager.CalculateGold(1000));
        Assert.True(Gamemanager.CalculateGold(BigValue.Zero).IsZero);
        // Past the double range the same curve continues through logarithms.
        Assert.Equal(0.553 * 400, Gamemanager.CalculateGold(V("1e400")).Log10(), 9);
        // These digits are about 10^16.5, so the logarithm is 5000.5; a fractional power shows
        // that the digits count, not just the exponent.
        Assert.Equal(0.553 * 5000.5, Gamemanager.CalculateGold(V("31622776601683793e4984")).Log10(), 9);
        // One power of ten across the edge of double must add exactly 0.553 to the logarithm, so
        // the two ways of calculating join without a jump.
        double nearEdge = Gamemanager.CalculateGold(new BigValue(1e308)).Log10();
        double pastEdge = Gamemanager.CalculateGold(V("1e309")).Log10();
        Assert.Equal(0.553, pastEdge - nearEdge, 9);
    }

    [Theory]
    [InlineData(10, 0, "30")]
    [InlineData(10, 20, "36")]
    [InlineData(7, 5, "22.05")]
    public void Gold_Buff_triples_then_adds_the_relic_percent(int value, int allGold, string expected)
    {
        // The invariant culture keeps "22.05" readable on machines that use a decimal comma.
        Assert.Equal(BigValue.FromDouble(double.Parse(expected, System.Globalization.CultureInfo.InvariantCulture)), Gamemanager.Gold_Buff(value, allGold));
    }
}
