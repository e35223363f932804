/*
 * Pins down how BigValue, a number held as integer digits times a power of ten, calculates,
 * truncates, compares, converts, prints and passes through JSON. Cases are written as short text
 * such as 25e-3; V turns the text into a value, and AssertForm checks digits and exponent
 * separately, so a result of the right size in another form still fails. Expected results are
 * literals or, for random values drawn from fixed seeds, the value drawn or what the runtime's own
 * parser gives. Most JSON cases go through Holder, so the converter runs on a property inside a
 * larger object.
 */
using System.Numerics;
using System.Text.Json;
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Engine.Tests.Numerics;

public class BigValueTests
{
    // "12345e-2" → 12345 × 10^-2, digits kept as written.
    internal static BigValue V(string text)
    {
        // Text without an e means exponent 0, so "1000" and "1e3" give one value in two forms:
        // digits 1000 with exponent 0, and digits 1 with exponent 3. The exponent goes through
        // int.Parse and can therefore reach both ends of the int range.
        int e = text.IndexOf('e');
        string digits = e < 0 ? text : text[..e];
        int exponent = e < 0 ? 0 : int.Parse(text[(e + 1)..]);
        return BigValue.FromDigits(BigInteger.Parse(digits), exponent);
    }

    private static void AssertForm(string expected, BigValue actual)
    {
        // Compares the pair, not the value: 100 and 1e2 are equal under == yet fail here. This is
        // how the tests notice trailing zeros that were dropped or added.
        BigValue want = V(expected);
        Assert.Equal((want.Digits, want.Exponent), (actual.Digits, actual.Exponent));
    }

    /// <summary>
    /// These sums take the smaller of the two exponents and the products add them, with trailing
    /// zeros kept. For -4e7 * 25e-3 the digits give -100 and the exponents 7 - 3 = 4, hence -100e4
    /// and not -1e6. The rows around 9223372036854775807 step over the edge of long both ways.
    /// </summary>
    [Theory]
    [InlineData("1", "+", "5e-1", "15e-1")]
    [InlineData("123", "+", "877", "1000")]
    [InlineData("5", "-", "5", "0")]
    [InlineData("-3", "+", "1", "-2")]
    [InlineData("12e3", "+", "1", "12001")]
    [InlineData("9223372036854775807", "+", "1", "9223372036854775808")]
    [InlineData("9223372036854775808", "-", "1", "9223372036854775807")]
    [InlineData("1e20", "+", "1", "100000000000000000001")]
    [InlineData("-9223372036854775807", "-", "1", "-9223372036854775808")]
    [InlineData("12e-1", "*", "3", "36e-1")]
    [InlineData("10000000000", "*", "10000000000", "100000000000000000000")]
    [InlineData("-4e7", "*", "25e-3", "-100e4")]
    [InlineData("3", "*", "0", "0")]
    [InlineData("123456789012345678901234567890e5", "*", "2e-5", "246913578024691357802469135780")]
    public void Arithmetic_is_exact_and_keeps_digits(string a, string op, string b, string expected)
    {
        BigValue x = V(a), y = V(b);
        // The last arm takes whatever is not + or -, so a new operator in the rows needs its own
        // arm or it will be multiplied.
        BigValue r = op switch { "+" => x + y, "-" => x - y, _ => x * y };
        AssertForm(expected, r);
    }

    [Fact]
    public void Digits_return_to_the_fast_path_when_they_fit_again()
    {
        // The operand is one past long.MaxValue, so the subtraction has to bring the digits back
        // into long range for TryGetDigits to succeed.
        BigValue r = V("9223372036854775808") - 1;
        Assert.True(r.TryGetDigits(out long d));
        Assert.Equal(long.MaxValue, d);
        Assert.False(V("9223372036854775808").TryGetDigits(out _));
        // long.MinValue fits a long but is refused all the same, since its negation does not fit.
        Assert.False(((BigValue)long.MinValue).TryGetDigits(out _));
    }

    /// <summary>
    /// With p the larger digit count, the quotient is cut to p digits. 12345 / 54321 has p = 5:
    /// 12345 × 10^5 / 54321 = 22726, so 22726e-5. When one digit too many comes out it is cut as
    /// well: 7 / 2 gives 70 / 2 = 35, then 3 with exponent 0.
    /// </summary>
    [Theory]
    [InlineData("12345", "54321", "22726e-5")]   // precision 5 over precision 5: five digits
    [InlineData("12345", "67890", "18183e-5")]
    [InlineData("1", "3", "3e-1")]               // one digit over one digit: one digit
    [InlineData("-1", "3", "-3e-1")]             // truncated toward zero
    [InlineData("2", "3", "6e-1")]
    [InlineData("7", "2", "3e0")]
    [InlineData("-7", "-2", "3e0")]
    [InlineData("70", "2", "35e0")]
    [InlineData("3600", "100", "3600e-2")]
    [InlineData("3600", "7", "5142e-1")]
    [InlineData("1234567", "7", "1763667e-1")]   // the more precise operand sets the digit count
    [InlineData("5e300", "2e-300", "2e600")]
    public void Quotient_carries_the_precision_of_the_more_precise_operand(string a, string b, string expected)
    {
        AssertForm(expected, V(a) / V(b));
    }

    [Fact]
    public void Quotient_of_wide_digits_is_truncated_to_their_precision()
    {
        // The dividend has 30 digits and starts below 7, so one extra decimal place is needed to
        // get 30 quotient digits. That is the factor 10 in the expected digits and the exponent
        // -1.
        BigInteger a = BigInteger.Parse("123456789012345678901234567890");
        BigValue q = BigValue.FromDigits(a, 0) / 7;
        Assert.Equal(30, q.Precision);
        Assert.Equal(a * 10 / 7, q.Digits);
        Assert.Equal(-1, q.Exponent);
        Assert.Throws<DivideByZeroException>(() => BigValue.One / BigValue.Zero);
    }

    /// <summary>
    /// Digits beyond n are dropped and the exponent grows by the number dropped: 99999e-3 cut to 2
    /// loses three digits and becomes 99e0. A value that already has n digits or fewer keeps its
    /// form, as 99 with n = 5 does.
    /// </summary>
    [Theory]
    [InlineData("100000", 5, "10000e1")]
    [InlineData("12399", 3, "123e2")]
    [InlineData("-12399", 3, "-123e2")]
    [InlineData("99", 5, "99")]
    [InlineData("1e40", 2, "1e40")]
    [InlineData("123456789012345678901234567890", 5, "12345e25")]
    [InlineData("99999e-3", 2, "99e0")]
    public void ToPrecision_cuts_toward_zero(string value, int n, string expected)
    {
        BigValue r = V(value).ToPrecision(n);
        AssertForm(expected, r);
        // Guards the direction of the cut for both signs: -12399 becomes -12300, which is nearer
        // to zero, and not -12400.
        Assert.True(BigValue.Abs(r) <= BigValue.Abs(V(value)));
    }

    /// <summary>
    /// A value with a non-negative exponent has no fraction and must keep its form, so 123e2 does
    /// not turn into 12300. The last row has to give zero without working out 10^2000000000.
    /// </summary>
    [Theory]
    [InlineData("12345e-2", "123")]
    [InlineData("-12345e-2", "-123")]
    [InlineData("5e-1", "0")]
    [InlineData("123e2", "123e2")]
    [InlineData("1e-2000000000", "0")]
    public void DiscardDecimal_drops_the_fraction(string value, string expected)
    {
        AssertForm(expected, V(value).DiscardDecimal());
    }

    /// <summary>
    /// Equal values may differ in form, and values far apart must be ordered without writing out a
    /// million digits. The rows with 21 and 30 digits differ in their last place, beyond what a
    /// double could tell apart.
    /// </summary>
    [Theory]
    [InlineData("1e2", "100", 0)]
    [InlineData("0", "0e5", 0)]
    [InlineData("15e-1", "1", 1)]
    [InlineData("1e2", "101", -1)]
    [InlineData("-1e2", "-99", -1)]
    [InlineData("-1", "1e-30", -1)]
    [InlineData("999999999999999999999e0", "1e21", -1)]
    [InlineData("1e21", "1000000000000000000000", 0)]
    [InlineData("1e1000000", "99999999999999999999999999", 1)]
    [InlineData("123456789012345678901234567891e-29", "123456789012345678901234567890e-29", 1)]
    [InlineData("12345e-3", "12346e-3", -1)]
    public void Comparison_is_exact_across_exponents(string a, string b, int expected)
    {
        BigValue x = V(a), y = V(b);
        // Math.Sign is used because CompareTo promises a sign and not the exact numbers -1 and 1.
        Assert.Equal(expected, Math.Sign(x.CompareTo(y)));
        Assert.Equal(-expected, Math.Sign(y.CompareTo(x)));
        Assert.Equal(expected == 0, x == y);
        Assert.Equal(expected != 0, x != y);
        Assert.Equal(expected < 0, x < y);
        Assert.Equal(expected <= 0, x <= y);
        Assert.Equal(expected > 0, x > y);
        Assert.Equal(expected >= 0, x >= y);
        if (expected == 0)
        {
            // Equality goes by value, so 1e2 and 100 must share a hash code, or a dictionary would
            // miss one when asked for the other.
            Assert.Equal(x.GetHashCode(), y.GetHashCode());
        }
    }

    [Fact]
    public void Wide_exponent_gaps_stay_small()
    {
        // The negligible operand is dropped instead of building an integer of billions of digits.
        AssertForm("1e2000000000", V("1e2000000000") + 1);
        AssertForm("1e2000000000", V("1e2000000000") - 1);
        AssertForm("1", BigValue.One + V("1e-2000000000"));
        // The gap decides whether the small operand survives: 123 vanishes next to 1e200, while
        // next to 1e100 the sum keeps its full 101 digits.
        AssertForm("1e200", V("1e200") + 123);
        Assert.Equal(BigInteger.Pow(10, 100) + 123, (V("1e100") + 123).Digits);
        BigValue wide = BigValue.FromDigits(BigInteger.Pow(7, 300), 0); // 254 digits
        AssertForm(wide.Digits.ToString(), wide + V("1e-10"));
        // Partial overlap: digits more than the budget below the leading digit are cut.
        BigValue sum = V("1e" + (BigValue.MaxSumDigits + 2)) + V("123456");
        // The leading digit sits at 10^(MaxSumDigits + 2), so MaxSumDigits digits reach down to
        // 10^3. Of 123456 the part 123 survives and 456 is cut, which leaves the sum still larger
        // than the big operand alone.
        Assert.Equal(BigValue.MaxSumDigits, sum.Precision);
        Assert.True(sum > V("1e" + (BigValue.MaxSumDigits + 2)));
    }

    [Fact]
    public void Exponent_overflow_is_reported_and_underflow_is_zero()
    {
        // The product's exponent would be 4000000000, above int.MaxValue. There is no value to
        // stand for that, so it throws, whereas the mirrored case below is too small to matter and
        // becomes zero.
        Assert.Throws<OverflowException>(() => V("1e2000000000") * V("1e2000000000"));
        Assert.True((V("1e-2000000000") * V("1e-2000000000")).IsZero);
        Assert.Throws<ArgumentOutOfRangeException>(() => BigValue.FromDouble(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BigValue(double.PositiveInfinity));
    }

    /// <summary>
    /// The digits are the shortest ones that read back as the same double, so 0.1 gives 1e-1 and
    /// not its long binary expansion. The form is pinned too: 100.0 keeps digits 100 with exponent
    /// 0, while 1e20 keeps a single digit.
    /// </summary>
    [Theory]
    [InlineData(0.1, "1e-1")]
    [InlineData(3.5, "35e-1")]
    [InlineData(-2.5, "-25e-1")]
    [InlineData(100.0, "100")]
    [InlineData(1e20, "1e20")]
    [InlineData(1.2345678901234568e-5, "12345678901234568e-21")]
    [InlineData(0.0, "0")]
    public void Double_becomes_its_shortest_round_trip_decimal(double value, string expected)
    {
        AssertForm(expected, new BigValue(value));
        Assert.Equal(value, new BigValue(value).ToDouble());
    }

    [Fact]
    public void Float_becomes_its_shortest_decimal()
    {
        // The float has to be converted as a float. Widened to double first, 0.1f would show up as
        // 0.10000000149011612.
        AssertForm("1e-1", new BigValue(0.1f));
        Assert.True(new BigValue(-0.0).IsZero);
        Assert.Equal(0.1f, V("1e-1").ToFloat());
        Assert.Equal(3.4e38f, V("34e37").ToFloat());
        // 3.4e38 still lies below the largest float, about 3.4028e38; 1e39 does not and becomes
        // infinity.
        Assert.Equal(float.PositiveInfinity, V("1e39").ToFloat());
    }

    [Fact]
    public void Doubles_round_trip_at_every_magnitude()
    {
        var rng = new Random(1234);
        for (int i = 0; i < 5000; i++)
        {
            // Random bits spread the exponents evenly over the double range, subnormals included,
            // which random decimal values would not. NextInt64 returns no negative numbers, so the
            // sign bit stays clear.
            double d = BitConverter.Int64BitsToDouble(rng.NextInt64());
            if (!double.IsFinite(d))
            {
                continue;
            }
            Assert.Equal(d, new BigValue(d).ToDouble());
            float f = (float)d;
            // Many of these doubles are too large for a float and turn into infinity in the cast,
            // which BigValue refuses with an exception.
            if (float.IsFinite(f))
            {
                Assert.Equal(f, new BigValue(f).ToFloat());
            }
        }
    }

    [Fact]
    public void Wide_digits_convert_like_the_runtime_parser()
    {
        var rng = new Random(99);
        for (int i = 0; i < 2000; i++)
        {
            int length = rng.Next(19, 400);
            var text = new char[length];
            for (int k = 0; k < length; k++)
            {
                // The first digit is drawn from 1 to 9, so the number really has length digits and
                // the exponent range below fits it.
                text[k] = (char)('0' + rng.Next(k == 0 ? 1 : 0, 10));
            }
            // Runs of zeros or nines put the value next to a rounding boundary now and then.
            if (i % 3 == 0)
            {
                int start = rng.Next(2, 17);
                Array.Fill(text, i % 2 == 0 ? '0' : '9', start, Math.Min(length / 2, length - start));
            }
            string digits = (i % 2 == 0 ? "-" : "") + new string(text);
            // Length plus exponent runs from -360 to 329, so the values pass both ends of the
            // double range and cover overflow, subnormals and underflow to zero.
            int exponent = rng.Next(-360 - length, 330 - length);
            BigValue v = BigValue.FromDigits(BigInteger.Parse(digits), exponent);
            string full = digits + "E" + exponent;
            Assert.Equal(double.Parse(full, System.Globalization.CultureInfo.InvariantCulture), v.ToDouble());
            Assert.Equal(float.Parse(full, System.Globalization.CultureInfo.InvariantCulture), v.ToFloat());
        }
    }

    [Theory]
    [InlineData("12345e-2", 123.45)]
    [InlineData("1e400", double.PositiveInfinity)]
    [InlineData("-1e400", double.NegativeInfinity)]
    [InlineData("1e-400", 0.0)]
    [InlineData("1000000000000000000000000000001", 1e30)]
    [InlineData("17976931348623157e292", double.MaxValue)]
    [InlineData("5e-324", double.Epsilon)]
    public void ToDouble_is_nearest(string value, double expected)
    {
        Assert.Equal(expected, V(value).ToDouble());
    }

    [Fact]
    public void ToDouble_of_very_wide_digits_rounds_correctly()
    {
        // 1 + 2^-53 lies exactly halfway; anything above it must round up.
        BigInteger half = BigInteger.Pow(10, 1200) + BigInteger.Pow(10, 1200) / BigInteger.Pow(2, 53);
        // Ties go to the even neighbour, here 1.0. The value is an exact tie because 10^1200 is
        // divisible by 2^53. Adding one in the last of 1201 digits breaks the tie, so no digit may
        // be ignored when rounding.
        Assert.Equal(1.0, BigValue.FromDigits(half, -1200).ToDouble());
        Assert.Equal(1.0000000000000002, BigValue.FromDigits(half + 1, -1200).ToDouble());
    }

    /// <summary>
    /// maxSig limits the digits shown, and extra ones are cut, not rounded: 1999 with 3 gives
    /// 1.99k. Digits lost before the point become zeros (123456 with 2 gives 120k). Suffixes step
    /// by three places from aa at 10^15 to zz at 10^2040; from 10^2043 on the text is scientific.
    /// </summary>
    [Theory]
    [InlineData("0", 3, "0")]
    [InlineData("999", 3, "999")]
    [InlineData("1234", 3, "1.23k")]
    [InlineData("12345", 4, "12.34k")]
    [InlineData("123456", 5, "123.45k")]
    [InlineData("1234567", 3, "1.23m")]
    [InlineData("1999", 3, "1.99k")]
    [InlineData("1000", 3, "1.00k")]
    [InlineData("1e3", 3, "1.00k")]
    [InlineData("123456", 2, "120k")]
    [InlineData("-1234", 4, "-1.234k")]
    [InlineData("1e9", 3, "1.00b")]
    [InlineData("1e12", 3, "1.00t")]
    [InlineData("1e15", 3, "1.00aa")]
    [InlineData("1e20", 5, "100.00ab")]
    [InlineData("1e2040", 3, "1.00zz")]
    [InlineData("999e2040", 5, "999.00zz")]
    [InlineData("1e2043", 3, "1.00e2043")]
    [InlineData("-12345e2000000000", 5, "-1.23e2000000004")]
    [InlineData("45e-1", 1, "4")]
    [InlineData("45e-1", 2, "4.5")]
    [InlineData("3600e-2", 2, "36")]
    [InlineData("3600e-2", 5, "36")]
    [InlineData("5e-1", 0, "0")]
    [InlineData("5e-1", 1, "0.5")]
    [InlineData("-5e-1", 1, "-0.5")]
    [InlineData("123e-5", 5, "0.00123")]
    [InlineData("12e-8", 3, "1.20e-7")]
    public void Unit_text(string value, int maxSig, string expected)
    {
        Assert.Equal(expected, V(value).ToString(maxSig));
        Span<char> buffer = stackalloc char[64];
        Assert.True(V(value).TryFormatUnits(buffer, maxSig, out int written));
        Assert.Equal(expected, new string(buffer[..written]));
        // A buffer one character too short must be reported as false, not filled with a shortened
        // number.
        Assert.False(V(value).TryFormatUnits(buffer[..(expected.Length - 1)], maxSig, out _));
    }

    /// <summary>
    /// The last row has 29 digits and shows 20 of them, cut without rounding.
    /// </summary>
    [Theory]
    [InlineData("12345e2", "1.2345m")]
    [InlineData("45e-1", "4.5")]
    [InlineData("1e-1", "0.1")]
    [InlineData("-42", "-42")]
    [InlineData("12345678901234567890123456789", "12.345678901234567890ae")]
    public void Default_text_shows_the_digits_it_holds(string value, string expected)
    {
        Assert.Equal(expected, V(value).ToString());
    }

    public sealed class Holder
    {
        /// <summary>
        /// Starts at one, not zero, so a test that expects zero proves that the converter assigned
        /// the property.
        /// </summary>
        public BigValue Gold { get; set; } = BigValue.One;
    }

    /// <summary>
    /// The last two rows use the lowest and highest int exponents, which must survive without being
    /// shifted or normalised.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("12345e-3")]
    [InlineData("100000")]
    [InlineData("1234567890123456789012345678901234567890e7")]
    [InlineData("-1234567890123456789012345678901234567890e-2147483648")]
    [InlineData("9e2147483647")]
    public void Json_round_trip_keeps_digits_and_exponent(string value)
    {
        string json = JsonSerializer.Serialize(new Holder { Gold = V(value) });
        AssertForm(value, JsonSerializer.Deserialize<Holder>(json)!.Gold);
    }

    [Fact]
    public void Json_form_is_s_digits_and_s_exponent()
    {
        Assert.Equal("""{"s_digits":"-12345","s_exponent":3}""", JsonSerializer.Serialize(V("-12345e3")));
        Assert.Equal("""{"s_digits":"0","s_exponent":0}""", JsonSerializer.Serialize(BigValue.Zero));
    }

    /// <summary>
    /// Property order, escaped digits, a quoted exponent, digits as a bare number and unknown
    /// nested properties are accepted. A missing s_exponent counts as 0. The last row has exactly
    /// MaxDigits digits, which is still within the limit.
    /// </summary>
    public static TheoryData<string, string> ReadableJson => new()
    {
        { """{"s_digits":"12","s_exponent":3}""", "12e3" },
        { """{"s_exponent":-2,"s_digits":"-7"}""", "-7e-2" },
        { """{"s_digits":"\u0031\u0032"}""", "12" },
        { """{"s_digits":"12","s_exponent":"3"}""", "12e3" },
        { """{"s_digits":123,"s_exponent":1}""", "123e1" },
        { """{"junk":{"a":[1,{"b":2}]},"s_digits":"7","s_exponent":2,"more":null}""", "7e2" },
        { "{\"s_digits\":\"" + new string('9', BigValueJsonConverter.MaxDigits) + "\",\"s_exponent\":0}", new string('9', BigValueJsonConverter.MaxDigits) },
    };

    [Theory]
    [MemberData(nameof(ReadableJson))]
    public void Json_reads_stored_values(string goldJson, string expected)
    {
        AssertForm(expected, JsonSerializer.Deserialize<Holder>("{\"Gold\":" + goldJson + "}")!.Gold);
    }

    /// <summary>
    /// Each row is well-formed JSON that does not describe a usable value, for instance an exponent
    /// beyond int or digits longer than the converter takes. Such a value reads as zero, so one bad
    /// number does not stop the rest of the object from loading.
    /// </summary>
    public static TheoryData<string> HostileJson => new()
    {
        """{"s_digits":"12","s_exponent":99999999999}""",
        """{"s_digits":"12","s_exponent":-2147483649}""",
        """{"s_digits":"12","s_exponent":1.5}""",
        """{"s_digits":"12","s_exponent":"x"}""",
        """{"s_digits":"12","s_exponent":[1]}""",
        "{\"s_digits\":\"" + new string('7', 10_000) + "\",\"s_exponent\":0}",
        "{\"s_digits\":" + new string('7', 10_000) + ",\"s_exponent\":0}",
        "{\"s_digits\":\"" + string.Concat(Enumerable.Repeat("\\u0037", 5000)) + "\"}",
        """{"s_digits":"12a","s_exponent":0}""",
        """{"s_digits":"1.5","s_exponent":0}""",
        """{"s_digits":"","s_exponent":0}""",
        """{"s_digits":"-","s_exponent":0}""",
        """{"s_digits":" 12","s_exponent":0}""",
        """{"s_digits":null,"s_exponent":3}""",
        """{"s_digits":true}""",
        """{"s_digits":{"x":[1,2,{"y":3}]},"s_exponent":1}""",
        """{"s_digits":[1,2,3]}""",
        """{"s_exponent":5}""",
        """{}""",
        "\"12345\"",
        "12345",
        "true",
        "null",
        "[1,2,{\"s_digits\":\"5\"}]",
    };

    [Theory]
    [MemberData(nameof(HostileJson))]
    public void Hostile_json_reads_as_zero(string goldJson)
    {
        // The property after Gold checks the reader's position: if the converter stopped in the
        // middle of a rejected value, the deserializer would fail there.
        Holder h = JsonSerializer.Deserialize<Holder>("{\"Gold\":" + goldJson + ",\"After\":1}")!;
        Assert.True(h.Gold.IsZero);
    }

    /// <summary>
    /// Broken syntax, unlike an unusable value, must surface as an exception. ThrowsAny is used
    /// because the reader may throw a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"Gold":{"s_digits":"12",""")]
    [InlineData("""{"Gold":{"s_digits" "12"}}""")]
    [InlineData("""{"Gold":{"s_digits":"12",}}""")]
    public void Malformed_json_is_a_json_exception(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<Holder>(json));
    }

    [Fact]
    public void Deeply_nested_junk_is_a_json_exception()
    {
        // Nesting this deep is far past the serializer's default depth limit of 64. It has to end
        // in an exception that a caller can catch, not in an exhausted stack, which would end the
        // process.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<Holder>("{\"Gold\":{\"s_digits\":" + deep + "}}"));
    }
}
