/*
 * Checks BigValue against exact BigInteger arithmetic where its digits change storage: up to 2^127
 * − 1, from there to below 2^160, and from 2^160 on in a limb array. V builds operands, and
 * AssertForm checks a result's digits and exponent together with the storage that their size calls
 * for. Operands come from the Edges table, paired with one another through EdgeValues, or from
 * RandomDigits and RandomBits with fixed seeds, so a failure can be repeated. Align and Quotient
 * restate the sum and division rules on plain integers and supply the expected results.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Engine.Tests.Numerics;

// The 128-bit fast path: its edges, the moves to and from BigInteger digits, and agreement with
// plain BigInteger arithmetic on both sides of every edge.
public class BigValueWideTests
{
    /// <summary>
    /// The limit is the same for both signs. Int128.MinValue lies outside it because its magnitude
    /// is one larger.
    /// </summary>
    private static readonly BigInteger Max128 = (BigInteger)Int128.MaxValue; // 2^127 − 1

    private static BigInteger Pow10(int k) => BigInteger.Pow(10, k);

    private static BigValue V(BigInteger digits, int exponent = 0) => BigValue.FromDigits(digits, exponent);

    private static void AssertForm(BigInteger digits, int exponent, BigValue actual)
    {
        // Zero has a single form with exponent 0. Callers pass the exponent that their formula
        // gives, and it is replaced here, so 5e3 - 5e3 is expected as digits 0, exponent 0.
        if (digits.IsZero)
        {
            exponent = 0;
        }
        Assert.Equal((digits, exponent), (actual.Digits, actual.Exponent));
        // Storage has to follow from the size of the digits alone, not from how the value was
        // reached. A result that shrinks but stays in a larger form therefore fails here, even
        // when its number is right.
        Assert.Equal(BigInteger.Abs(digits) > Max128, actual.IsWide);
        Assert.Equal(BigInteger.Abs(digits) >= Pow2(160), actual.HasLimbArray);
    }

    private static BigInteger Pow2(int k) => BigInteger.Pow(2, k);

    // Digits on both sides of 2^63, 10^18, 10^19, 2^64, 10^34 (a 17 × 17-digit product), 2^127, 10^38, 10^39,
    // 2^128, 2^160 (the last digits held in the struct), 10^48, 10^49 and 2^192.
    private static readonly BigInteger[] Edges =
    [
        1, 7, 99999,
        long.MaxValue, (BigInteger)long.MaxValue + 1, (BigInteger)long.MaxValue + 2,
        Pow10(18) - 1, Pow10(18), Pow10(19) - 1, Pow10(19), Pow10(19) + 1,
        BigInteger.Pow(2, 64) - 1, BigInteger.Pow(2, 64),
        Pow10(34) - 1, Pow10(34),
        Max128 - 1, Max128, Max128 + 1, Max128 + 2,
        Pow10(38) - 1, Pow10(38), Pow10(39) - 1, Pow10(39),
        BigInteger.Pow(2, 128) + 12345,
        Pow2(128) - 1, Pow2(128), Pow2(159) + 1,
        Pow10(48) - 1, Pow10(48),
        Pow2(160) - 1, Pow2(160), Pow2(160) + 1,
        Pow10(49) - 1, Pow10(49),
        Pow2(192) - 1, Pow2(192),
    ];

    /// <summary>
    /// Gives 36 edges × 4 exponents × 2 signs = 288 values. Exponents from -3 to 19 put up to 22
    /// places between two values, so aligning them pushes many digits across a storage edge.
    /// </summary>
    private static IEnumerable<BigValue> EdgeValues()
    {
        foreach (BigInteger d in Edges)
        {
            foreach (int e in new[] { 0, -3, 2, 19 })
            {
                yield return V(d, e);
                yield return V(-d, e);
            }
        }
    }

    [Fact]
    public void Digits_up_to_2_pow_127_minus_1_stay_in_the_struct()
    {
        // Digits, exponent, box reference: 32 bytes with padding.
        Assert.Equal(32, Unsafe.SizeOf<BigValue>());
        // The exponent 5 has no part in the choice of storage; it shows that the digits are kept
        // as given and not multiplied out.
        foreach (BigInteger d in Edges)
        {
            AssertForm(d, 5, V(d, 5));
            AssertForm(-d, 5, V(-d, 5));
        }
        Assert.False(V(-Max128).IsWide);
        Assert.True(V(-Max128 - 1).IsWide); // Int128.MinValue has no positive twin: boxed
        Assert.False(((BigValue)long.MinValue).IsWide);
        Assert.False(((BigValue)long.MinValue).TryGetDigits(out _));
        // 10^19 is not wide, yet it is too large for a long. TryGetDigits has a narrower range
        // than the struct form.
        Assert.False(V(Pow10(19)).TryGetDigits(out _));
        Assert.True(V(long.MaxValue).TryGetDigits(out long max));
        Assert.Equal(long.MaxValue, max);
    }

    [Fact]
    public void Precision_counts_digits_at_every_bit_length_and_power_of_ten()
    {
        var cases = new List<BigInteger>();
        // The bit length changes between 2^b − 1 and 2^b, and the digit count changes between 10^k
        // − 1 (k digits) and 10^k (k + 1 digits). An estimate of the count from the bit length
        // would go wrong next to these values.
        foreach (int b in Enumerable.Range(0, 1100).Append(20000).Append(70001))
        {
            cases.Add(BigInteger.Pow(2, b) - 1);
            cases.Add(BigInteger.Pow(2, b));
        }
        foreach (int k in Enumerable.Range(0, 340).Append(6000).Append(21000))
        {
            cases.Add(Pow10(k) - 1);
            cases.Add(Pow10(k));
        }
        foreach (BigInteger d in cases)
        {
            // Zero counts as one digit. It occurs here as 2^0 − 1 and 10^0 − 1.
            int expected = d.IsZero ? 1 : d.ToString(CultureInfo.InvariantCulture).Length;
            Assert.Equal(expected, V(d).Precision);
            Assert.Equal(expected, V(-d).Precision);
        }
    }

    private static (BigInteger D, int E) Align(BigValue a, BigValue b, out BigInteger da, out BigInteger db)
    {
        // Both operands are written at the smaller exponent, where each is a whole number. For
        // 12e3 and 1 that gives da = 12000, db = 1 and the sum 12001 at exponent 0. The out values
        // let callers form the difference and the order too. The power of ten is really built, so
        // exponent gaps must stay small.
        int e = Math.Min(a.Exponent, b.Exponent);
        da = a.Digits * Pow10(a.Exponent - e);
        db = b.Digits * Pow10(b.Exponent - e);
        return (da + db, e);
    }

    // Pairs that share their leading position, so neither the sign nor the digit count decides:
    // the digits must be aligned exactly, up to 300 digits and gaps past 38 places.
    [Fact]
    public void Order_of_values_with_the_same_leading_position_matches_exact_integers()
    {
        var random = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            int pa = 1 + random.Next(i % 3 == 0 ? 300 : 39);
            // The gap stays below pa, so b keeps at least one digit.
            int gap = random.Next(Math.Min(pa, 45));
            BigInteger da = RandomDigits(random, pa);
            // b has gap fewer digits at an exponent gap higher: same leading position. Its digits are a's
            // leading ones, nudged by at most one in the last place.
            BigInteger db = da / Pow10(gap) + random.Next(3) - 1;
            // The nudge can change the digit count (999 + 1, or 100 − 1) or give zero. Then the
            // leading positions differ and the pair no longer tests the aligned comparison.
            if (db.IsZero || CountDigits(db) != pa - gap)
            {
                continue;
            }
            int sign = random.Next(2) == 0 ? 1 : -1;
            BigValue a = V(sign * da, -gap), b = V(sign * db, 0);
            // Both sides are scaled by 10^gap to get integers. With da = 12345 and gap = 2, b is
            // 122, 123 or 124, and 12345 is compared with 12200, 12300 or 12400.
            int expected = (sign * da).CompareTo(sign * db * Pow10(gap));
            Assert.Equal(expected, Math.Sign(BigValue.Compare(a, b)));
            Assert.Equal(-expected, Math.Sign(BigValue.Compare(b, a)));
        }
    }

    private static int CountDigits(BigInteger v) => BigInteger.Abs(v).ToString(CultureInfo.InvariantCulture).Length;

    // Same leading position again, but b's digits differ from a's leading ones at any place, from the first
    // digit to the last, by any amount: the order may be settled by the top limbs, by a leading estimate
    // for wide gaps, or only at the last limb. Sums and differences of the pair cancel all but a few digits.
    [Fact]
    public void Order_and_sums_of_values_that_differ_at_any_digit_match_exact_integers()
    {
        var random = new Random(23);
        for (int i = 0; i < 4000; i++)
        {
            // Even rounds go up to 321 digits, odd ones up to 61, so both long limb arrays and
            // values near the struct limits come up.
            int pa = 2 + random.Next(i % 2 == 0 ? 320 : 60);
            int gap = random.Next(pa);
            BigInteger da = RandomDigits(random, pa);
            BigInteger db = da / Pow10(gap);
            int pb = pa - gap;
            // Change b at a random place (or not at all: an exact tie once a's lower digits are zero).
            int place = random.Next(pb);
            BigInteger delta = (BigInteger)(random.Next(19) - 9) * Pow10(place);
            // Clearing a's lower digits and leaving b alone makes the two values equal in
            // different forms, a tie that random digits would hardly ever hit.
            if (i % 7 == 0)
            {
                da = db * Pow10(gap);
                delta = 0;
            }
            db += delta;
            // A change in the first place can make b zero, negative or shorter, or carry it into
            // one more digit. Such pairs are skipped because their leading positions no longer
            // match.
            if (db <= 0 || CountDigits(db) != pb)
            {
                continue;
            }
            // With equal signs b - a cancels, and with opposite signs a + b does. Every fifth
            // round flips the sign so that both operators get cancelling pairs.
            int sa = random.Next(2) == 0 ? 1 : -1, sb = i % 5 == 0 ? -sa : sa;
            int e = random.Next(-20, 20);
            BigValue a = V(sa * da, e - gap), b = V(sb * db, e);
            BigInteger xa = sa * da, xb = sb * db * Pow10(gap);
            Assert.Equal(xa.CompareTo(xb), Math.Sign(BigValue.Compare(a, b)));
            Assert.Equal(xb.CompareTo(xa), Math.Sign(BigValue.Compare(b, a)));
            // The gap is never negative, so a's exponent e - gap is the smaller one. The exact sum
            // is expected in full: b starts at the same place as a, so the sum covers little more
            // than a's own digits.
            AssertForm(xa + xb, e - gap, a + b);
            AssertForm(xb - xa, e - gap, b - a);
        }
    }

    // Limbs of all ones next to a carry: the sum must ripple through every one of them.
    [Fact]
    public void Wide_sums_and_products_carry_through_limbs_of_all_ones()
    {
        // A product row whose limb sum is all ones just where the limb below carries.
        BigInteger row = BigInteger.Parse("26959946660873538060741835960289780231164611041227237874870811361279", CultureInfo.InvariantCulture);
        BigInteger m = ulong.MaxValue;
        AssertForm(row * m, 0, V(row) * V(m));
        // Swapped operands, a moved sign and exponents 1 + 2 = 3 must give the same digits.
        AssertForm(-row * m, 3, V(m, 1) * V(-row, 2));
        // The same in the product × 10^d an alignment works out.
        (int d, string digits)[] aligned =
        [
            (1, "41515576060834473825017618253154838399077272099647989529657798005524526431301"),
            (3, "43050729839247841310341357479382020526275467110728854346788617385809566329403"),
            (5, "11807828784673812759620493739135051803042682349151863555248471485629555762600"),
        ];
        foreach ((int d, string digits) in aligned)
        {
            BigInteger a = BigInteger.Parse(digits, CultureInfo.InvariantCulture);
            for (int delta = -1; delta <= 1; delta++)
            {
                // The right side is the left one multiplied out, plus delta. A delta of 1 makes
                // the left side smaller, so the expected sign is -delta; a carry lost in the
                // alignment would upset the tie at delta 0.
                Assert.Equal(-delta, Math.Sign(BigValue.Compare(V(a, d), V(a * Pow10(d) + delta))));
                // The mirrored case on negative numbers: with delta 1 the left side is further
                // below zero, so the sign is -delta again.
                Assert.Equal(-delta, Math.Sign(BigValue.Compare(V(-a * Pow10(d) - delta), V(-a, d))));
            }
        }
        // These bit counts are multiples of 64, so ones fills whole 64-bit limbs. Adding 1 must
        // carry through all of them and open a new limb: 2^192 − 1 becomes 2^192.
        foreach (int bits in new[] { 192, 256, 320, 1024 })
        {
            BigInteger ones = BigInteger.Pow(2, bits) - 1;
            BigInteger[] others = [1, 2, BigInteger.Pow(2, 64) + 1, BigInteger.Pow(2, 130) + 1, ones, BigInteger.Pow(2, 200) - BigInteger.Pow(2, 64) + 1];
            foreach (BigInteger other in others)
            {
                // Taking off 2^64 lowers the second 64-bit limb by one. Adding 2^64 + 1 then makes
                // that limb all ones just as a carry arrives from below, so the carry must be
                // passed on although the limbs alone did not overflow.
                foreach (BigInteger x in new[] { ones, ones - BigInteger.Pow(2, 64) })
                {
                    AssertForm(x + other, 0, V(x) + V(other));
                    AssertForm(other + x, 0, V(other) + V(x));
                    AssertForm(-x - other, 0, V(-x) - V(other));
                }
            }
        }
    }

    // Sums, differences and products of boxed digits of 1 to 400 digits (and a few of thousands, past the
    // stack limbs), any signs and exponent gaps, near-cancelling pairs included.
    [Fact]
    public void Wide_sums_and_products_match_exact_integers()
    {
        var rng = new Random(11);
        for (int i = 0; i < 4000; i++)
        {
            // Every 200th round is a multiple of 4 as well, so the operands of up to 2999 digits
            // are near-cancelling pairs.
            int limit = i % 200 == 0 ? 3000 : 400;
            BigInteger da = RandomDigits(rng, rng.Next(1, limit)) * (rng.Next(2) == 0 ? 1 : -1);
            // Every fourth round b is -a moved by at most 2, so the sum shrinks from hundreds of
            // digits to one.
            BigInteger db = i % 4 == 0 ? -da + rng.Next(-2, 3) : RandomDigits(rng, rng.Next(1, limit)) * (rng.Next(2) == 0 ? 1 : -1);
            int ea = rng.Next(-30, 30), eb = i % 4 == 0 ? ea : rng.Next(-30, 30);
            BigValue a = V(da, ea), b = V(db, eb);
            AssertForm(da * db, ea + eb, a * b);
            int e = Math.Min(ea, eb);
            BigInteger xa = da * Pow10(ea - e), xb = db * Pow10(eb - e);
            long top = Math.Max(a.Precision + (long)ea, b.Precision + (long)eb);
            // top - e is the number of places that the exact sum spans. Beyond both MaxSumDigits
            // and the precision of the wider operand, a sum loses its lowest digits, so the exact
            // result is not what to expect there. Products and comparisons have no such limit.
            if (top - e <= Math.Max(BigValue.MaxSumDigits, Math.Max(a.Precision, b.Precision)))
            {
                AssertForm(xa + xb, e, a + b);
                AssertForm(xa - xb, e, a - b);
            }
            Assert.Equal(xa.CompareTo(xb), Math.Sign(BigValue.Compare(a, b)));
            Assert.Equal(da, (-(-a)).Digits);
        }
    }

    [Fact]
    public void Arithmetic_and_order_around_the_edges_match_exact_integers()
    {
        var values = EdgeValues().ToArray();
        foreach (BigValue a in values)
        {
            // The inner loop runs over the same values, so each pair is seen in both orders and
            // each value also meets itself.
            foreach (BigValue b in values)
            {
                (BigInteger sum, int e) = Align(a, b, out BigInteger da, out BigInteger db);
                // The longest edge has 58 digits and the widest gap is 22 places, so these sums
                // span about 80 places and are still exact.
                AssertForm(sum, e, a + b);
                AssertForm(da - db, e, a - b);
                AssertForm(a.Digits * b.Digits, a.Exponent + b.Exponent, a * b);
                int order = da.CompareTo(db);
                Assert.Equal(order, Math.Sign(BigValue.Compare(a, b)));
                Assert.Equal(order == 0, a == b);
                if (order == 0)
                {
                    // Equal pairs arise across storage forms here, for example 10^19 with exponent
                    // 0 and 1 with exponent 19.
                    Assert.Equal(a.GetHashCode(), b.GetHashCode());
                }
            }
        }
    }

    // Digits of 90 to 200 bits, so the pairs fall below, across and above 2^128 and 2^160, at exponent gaps
    // up to 60 places (past the 48 that sums and the 49 that compares work on registers), any signs.
    [Fact]
    public void Order_sums_and_products_across_the_struct_held_digits_match_exact_integers()
    {
        var random = new Random(160);
        for (int i = 0; i < 20000; i++)
        {
            BigInteger da = RandomBits(random, 90 + random.Next(111)) * (random.Next(2) == 0 ? 1 : -1);
            BigInteger db = i % 3 switch
            {
                0 => RandomBits(random, 90 + random.Next(111)) * (random.Next(2) == 0 ? 1 : -1),
                1 => RandomBits(random, 1 + random.Next(64)) * (random.Next(2) == 0 ? 1 : -1), // a price or a factor
                _ => -da + random.Next(-3, 4),                                                   // near cancelling
            };
            int ea = random.Next(-30, 31);
            // Every fourth round has equal exponents and needs no alignment; the others are up to
            // 60 places apart either way.
            int eb = i % 4 == 0 ? ea : ea + random.Next(-60, 61);
            if (i % 3 == 2 && i % 2 == 0)
            {
                // The same value at two exponents, or a hair away from it.
                eb = ea - random.Next(0, 50);
                // b gets the smaller exponent and -a written out at it, moved by at most one unit.
                // With da = 7 and a gap of 2, db is -701, -700 or -699, so a + b comes down to -1,
                // 0 or 1 in the last place.
                db = -da * Pow10(ea - eb) + random.Next(-1, 2);
            }
            BigValue a = V(da, ea), b = V(db, eb);
            // The operands are checked first, so a failure further down points at the operator and
            // not at FromDigits.
            AssertForm(da, ea, a);
            AssertForm(db, eb, b);
            (BigInteger sum, int e) = Align(a, b, out BigInteger xa, out BigInteger xb);
            Assert.Equal(xa.CompareTo(xb), Math.Sign(BigValue.Compare(a, b)));
            Assert.Equal(xb.CompareTo(xa), Math.Sign(BigValue.Compare(b, a)));
            // In the near-cancelling rounds b is close to -a, so this comparison with -b is the
            // one that meets a near tie.
            Assert.Equal(xa.CompareTo(-xb), Math.Sign(BigValue.Compare(a, -b)));
            AssertForm(sum, e, a + b);
            AssertForm(xa - xb, e, a - b);
            AssertForm(xb - xa, e, b - a);
            AssertForm(da * db, ea + eb, a * b);
            AssertForm(-da * db, ea + eb, -a * b);
        }
        // The widest gaps worked on registers: 10^48 lies below 2^160, 10^49 above.
        (BigValue a, BigValue b, int order)[] gaps =
        [
            (V(1, 48), V(Pow2(160) - 1), -1), (V(1, 48), V(Pow10(48)), 0), (V(1, 48), V(Pow10(48) + 1), -1),
            (V(1, 48), V(Pow10(48) - 1), 1), (V(1, 49), V(Pow2(160) - 1), 1), (V(-1, 48), V(-Pow2(160) + 1), 1),
            (V(7, 20), V(7 * Pow10(48) + 1, -28), -1), (V(Pow2(130), 19), V(Pow2(130) * Pow10(19)), 0),
        ];
        // Run in both directions, so that either operand may be the one to be scaled up.
        foreach ((BigValue a, BigValue b, int order) in gaps)
        {
            Assert.Equal(order, Math.Sign(BigValue.Compare(a, b)));
            Assert.Equal(-order, Math.Sign(BigValue.Compare(b, a)));
        }
    }

    // Digits of exactly n bits (n ≥ 1).
    private static BigInteger RandomBits(Random random, int n)
    {
        // BigInteger reads the bytes as little-endian two's complement. The extra top byte, set to
        // zero below, keeps the number from coming out negative.
        var bytes = new byte[(n + 7) / 8 + 1];
        random.NextBytes(bytes);
        bytes[^1] = 0;
        // The remainder lies below 2^(n − 1), and adding 2^(n − 1) at the end sets the top bit,
        // which fixes the length at n bits. For n = 1 the remainder is 0 and the result is 1.
        BigInteger v = new BigInteger(bytes) % Pow2(n - 1);
        // Runs of ones and zeros now and then, where carries and borrows cross limbs.
        if (random.Next(8) == 0)
        {
            // Gives n ones or a one followed by n − 1 zeros.
            v = random.Next(2) == 0 ? Pow2(n - 1) - 1 : 0;
        }
        return Pow2(n - 1) + v;
    }

    [Fact]
    public void Values_below_2_pow_160_move_through_the_game_shapes_without_a_limb_array()
    {
        // A balance at exponent -3 past 10^35 gold takes boosted gains, pays prices and compares with them.
        BigValue gain = BigValue.FromDigits(45, 9);
        // The value is about 10^38 gold, which at exponent -3 means 42 digits: above 2^127 but
        // below 2^160.
        BigValue balance = V(Pow10(41) + 7, -3);
        BigInteger exact = Pow10(41) + 7;
        for (int i = 0; i < 1000; i++)
        {
            balance += gain;
            // 45 × 10^9 written at the balance's exponent -3 is 45 × 10^12.
            exact += 45 * Pow10(12);
        }
        AssertForm(exact, -3, balance);
        BigValue price = BigValue.FromDigits(731, 30);
        // The price, 7.31 × 10^32, has a much higher exponent than the balance, so this compares
        // across a gap of 33 places.
        Assert.True(balance >= price);
        Assert.False(balance < price);
        AssertForm(exact - 731 * Pow10(33), -3, balance - price);
        // A 17-digit factor times a 30-digit value: 47 digits, still without an array.
        BigValue factor = BigValue.FromDouble(Math.Pow(1.35, 37));
        // 10^29 + 3 has 30 digits. The last digit is there so that the product has no run of zeros
        // at its end to hide an error.
        BigValue power = V(Pow10(29) + 3);
        AssertForm(factor.Digits * (Pow10(29) + 3), factor.Exponent, factor * power);
        // Negation, exponent moves and cuts keep the form.
        AssertForm(-exact, -3, -balance);
        // Moves the exponent from -3 to 4 and leaves the digits untouched.
        AssertForm(exact, 4, balance.ScaleByPowerOfTen(7));
        // Cutting two digits raises the exponent by 2, from -3 to -1.
        AssertForm(exact / Pow10(2), -1, balance.ToPrecision(exact.ToString(CultureInfo.InvariantCulture).Length - 2));
        // The same value written with two more zeros and an exponent lower by 2 must hash alike.
        Assert.Equal(balance.GetHashCode(), V(exact * 100, -5).GetHashCode());
        Assert.Equal(exact.ToString(CultureInfo.InvariantCulture).Length, balance.Precision);
    }

    [Fact]
    public void Gold_balance_past_9_2e15_keeps_its_digits_in_the_struct()
    {
        // The boosted gain keeps its digits below the point: 5 gold → 1500 × 10^-2.
        BigValue gain = (BigValue.FromDigits(5, 0) * 3 * 100) / 100;
        // 5 × 3 × 100 = 1500 has four digits, so division by 100 keeps four: 1500 with exponent
        // -2, not 15.
        Assert.Equal((new BigInteger(1500), -2), (gain.Digits, gain.Exponent));
        BigValue balance = BigValue.FromDigits(long.MaxValue, -3); // ~9.2 × 10^15 gold
        for (int i = 0; i < 1000; i++)
        {
            // At exponent -3 one gain is 15000 units, so the first addition already takes the
            // digits past long.MaxValue.
            balance += gain;
        }
        AssertForm((BigInteger)long.MaxValue + 1000 * 15000, -3, balance);
        // Up to ~1.7 × 10^35 gold the balance stays in the struct.
        BigValue rich = V(Pow10(38), -3) + gain;
        AssertForm(Pow10(38) + 15000, -3, rich);
    }

    [Fact]
    public void Sums_cross_into_boxed_digits_and_come_back()
    {
        // Steps across the edge by one and back, for both signs.
        BigValue top = V(Max128);
        BigValue over = top + 1;
        AssertForm(Max128 + 1, 0, over);
        AssertForm(Max128, 0, over - 1);
        AssertForm(-Max128 - 1, 0, -top - 1);
        AssertForm(-Max128, 0, (-top - 1) + 1);
        // Shifted alignment: 10^37 × 10^1 plus digits below it.
        AssertForm(Pow10(39) + 3, 0, V(Pow10(37) * 10, 1) + 3);
        // Multiplied out, 10^37 with exponent 1 becomes 10^38, still below the edge, whereas the
        // line above reaches 10^39 and is wide.
        AssertForm(Pow10(38) + 3, 0, V(Pow10(37), 1) + 3);
        // Cutting a boxed value to fewer digits brings it back.
        AssertForm((Max128 + 1) / 10, 1, over.ToPrecision(38));
        // 2^127 has 39 digits, so cutting to 36 drops three and the exponent becomes 3.
        AssertForm((Max128 + 1) / 1000, 3, over.ToPrecision(36));
        AssertForm((Max128 + 1) / 10, 0, V(Max128 + 1, -1).DiscardDecimal());
        AssertForm(50, -11, V(Pow10(39) + 50, -11) - V(Pow10(38), -10));
        BigValue wide = V(Pow10(40) + 123);
        // Two wide operands whose difference has three digits: the result must go back to the
        // small form.
        AssertForm(123, 0, wide - V(Pow10(40)));
    }

    [Fact]
    public void Products_of_17_digit_values_stay_exact_in_the_struct()
    {
        BigValue price = BigValue.FromDouble(Math.Pow(1.35, 37) * 1000);
        BigValue scale = BigValue.FromDouble(Math.Pow(1.35, 3));
        // Checked first, because the 34-digit product below depends on both factors really having
        // 17 digits.
        Assert.Equal((17, 17), (price.Precision, scale.Precision));
        BigValue product = price * scale;
        AssertForm(price.Digits * scale.Digits, price.Exponent + scale.Exponent, product);
        Assert.Equal(34, product.Precision);

        // 10^19 is beyond long but below 2^64, and the product 10^38 is still under 2^127.
        AssertForm(Pow10(38), 0, V(Pow10(19)) * V(Pow10(19)));
        AssertForm(-Max128, 3, V(Max128) * V(-1, 3));
        // These three lines close in on the limit: 2^127 is one too many and turns wide, 2^126
        // fits, and (2^64 − 1) × 2^63 = 2^127 − 2^63 fits while using the full 64 bits of one
        // factor.
        AssertForm(BigInteger.Pow(2, 127), 0, V(BigInteger.Pow(2, 64)) * V(BigInteger.Pow(2, 63)));
        AssertForm(BigInteger.Pow(2, 126), 0, V(BigInteger.Pow(2, 63)) * V(BigInteger.Pow(2, 63)));
        AssertForm(BigInteger.Pow(2, 127) - BigInteger.Pow(2, 63), 0, V(BigInteger.Pow(2, 64) - 1) * V(BigInteger.Pow(2, 63)));
        AssertForm((Pow10(20) + 1) * (Pow10(19) + 7), 0, V(Pow10(20) + 1) * V(Pow10(19) + 7));
        AssertForm(-(Pow10(20) + 1) * (Pow10(17) + 3), -2, V(Pow10(20) + 1) * V(-(Pow10(17) + 3), -2));
    }

    // The quotient rule worked on plain integers.
    private static (BigInteger D, int E) Quotient(BigValue a, BigValue b)
    {
        // Scaling a by 10^s gives p + pb digits, and dividing by pb digits leaves p or p + 1. For
        // 70 / 2: p = 2, s = 2 - 2 + 1 = 1, and 700 / 2 = 350.
        int pa = a.Precision, pb = b.Precision;
        int p = Math.Max(pa, pb);
        int s = p - pa + pb;
        BigInteger q = BigInteger.Abs(a.Digits) * Pow10(s) / BigInteger.Abs(b.Digits);
        // One digit too many is cut and s lowered to match: 350 becomes 35 with s = 0, so 70 / 2 =
        // 35e0. Truncating twice gives the same digits as truncating once.
        if (q >= Pow10(p))
        {
            q /= 10;
            s--;
        }
        // The division ran on magnitudes and the sign is put back here, so the result is cut
        // toward zero for both signs.
        return ((a.Sign < 0) != (b.Sign < 0) ? -q : q, a.Exponent - b.Exponent - s);
    }

    private static BigInteger RandomDigits(Random rng, int length)
    {
        var text = new char[length];
        for (int i = 0; i < length; i++)
        {
            // The first digit is never 0, so the number has exactly length digits and cannot be
            // zero. Callers rely on this when they use it as a divisor.
            text[i] = (char)('0' + rng.Next(i == 0 ? 1 : 0, 10));
        }
        // Runs of nines or zeros land next to the 10^p and 2^k edges now and then.
        if (length > 3 && rng.Next(3) == 0)
        {
            // The run starts after the first digit and goes to the end, as in 4999 or 4000, so the
            // length is unchanged.
            int start = rng.Next(1, length - 1);
            Array.Fill(text, rng.Next(2) == 0 ? '9' : '0', start, length - start);
        }
        return BigInteger.Parse(new string(text), CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Quotients_ToPrecision_and_DiscardDecimal_of_wide_digits_match_exact_integers()
    {
        var rng = new Random(2024);
        for (int i = 0; i < 6000; i++)
        {
            // Up to 40 digits on either side, so operands fall on both sides of 2^127.
            BigValue a = V(RandomDigits(rng, rng.Next(1, 41)) * (rng.Next(2) == 0 ? 1 : -1), rng.Next(-40, 40));
            BigValue b = V(RandomDigits(rng, rng.Next(1, 41)), rng.Next(-40, 40));
            (BigInteger q, int e) = Quotient(a, b);
            AssertForm(q, e, a / b);

            int n = rng.Next(1, 42);
            // n can exceed the precision; then nothing is dropped and the value keeps its form.
            int drop = Math.Max(a.Precision - n, 0);
            AssertForm(BigInteger.Divide(a.Digits, Pow10(drop)), a.Exponent + drop, a.ToPrecision(n));

            // BigInteger.Divide truncates toward zero, so -12345 with exponent -2 gives -123 and
            // not -124.
            BigInteger whole = a.Exponent >= 0 ? a.Digits : BigInteger.Divide(a.Digits, Pow10(-a.Exponent));
            AssertForm(whole, Math.Max(a.Exponent, 0), a.DiscardDecimal());
        }
    }

    [Theory]
    [InlineData("9999999999999999999999999999999999999", "1")]          // 37 digits over one: 128-bit division
    [InlineData("99999999999999999999999999999999999", "99999999999999999999999999999999999")] // 256-bit, four-limb divisor
    [InlineData("170141183460469231731687303715884105727", "3")]          // 39 digits: boxed
    [InlineData("12345678901234567890123456789", "4294967295")]           // one-limb divisor
    [InlineData("12345678901234567890123456789", "4294967296")]           // two-limb divisor
    [InlineData("-1000000000000000000000000000000000000", "18446744073709551617")]
    [InlineData("1", "99999999999999999999999999999999999999")]
    public void Quotients_at_the_limb_edges(string a, string b)
    {
        BigValue x = V(BigInteger.Parse(a, CultureInfo.InvariantCulture));
        BigValue y = V(BigInteger.Parse(b, CultureInfo.InvariantCulture));
        (BigInteger q, int e) = Quotient(x, y);
        AssertForm(q, e, x / y);
        (q, e) = Quotient(y, x);
        // The reversed division swaps the roles of the long and the short operand, so each row
        // also tests the other shape.
        AssertForm(q, e, y / x);
    }

    private static BigInteger FromLimbs(ReadOnlySpan<uint> limbs)
    {
        // Works down from the most significant limb, shifting by 32 bits before each one is added.
        // The limbs [3, 0, 0x80000000] give 2^95 + 3.
        BigInteger v = BigInteger.Zero;
        for (int i = limbs.Length - 1; i >= 0; i--)
        {
            v = (v << 32) | limbs[i];
        }
        return v;
    }

    [Fact]
    public void Limb_division_matches_BigInteger_including_the_add_back_step()
    {
        // Least significant limb first; the first four need the rare add-back correction.
        var cases = new List<(uint[] U, uint[] V)>
        {
            ([3, 0, 0x80000000], [1, 0, 0x20000000]),
            ([3, 0, 0x00008000], [1, 0, 0x00002000]),
            ([0, 0, 0x00008000, 0x00007fff], [1, 0, 0x00008000]),
            ([0, 0x0000fffe, 0, 0x00008000], [0x0000ffff, 0, 0x00008000]),
            ([0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, 0x7fffffff], [0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff]),
            ([7, 0, 0, 0, 0, 0, 0, 1], [0xffffffff]),
        };
        var rng = new Random(5);
        uint[] pick = [0, 1, 0x7fffffff, 0x80000000, 0xfffffffe, 0xffffffff];
        for (int i = 0; i < 20000; i++)
        {
            var u = new uint[rng.Next(1, 9)];
            // The divisor is never longer than the dividend, which keeps the length of the
            // quotient array below at one or more.
            var v = new uint[rng.Next(1, u.Length + 1)];
            foreach (uint[] limbs in new[] { u, v })
            {
                for (int k = 0; k < limbs.Length; k++)
                {
                    // Two limbs in three come from values at the ends of the range or next to its
                    // middle, where quotient estimates and borrows are most delicate. Uniform
                    // random limbs would rarely land there.
                    limbs[k] = rng.Next(3) == 0 ? (uint)rng.NextInt64(1L << 32) : pick[rng.Next(pick.Length)];
                }
            }
            // Setting one bit keeps the divisor's top limb from being zero, so the divisor is not
            // zero and has its full length. The dividend may have zero limbs at the top.
            v[^1] |= 1u << rng.Next(32);
            cases.Add((u, v));
        }
        foreach ((uint[] u, uint[] v) in cases)
        {
            var q = new uint[u.Length - v.Length + 1];
            BigValue.DivLimbs(u, v, q);
            // The expected quotient is worked out from u and v after the call, so this also
            // depends on DivLimbs leaving both arrays as they were.
            Assert.Equal(FromLimbs(u) / FromLimbs(v), FromLimbs(q));
        }
    }

    [Fact]
    public void Fast_and_boxed_forms_of_one_value_compare_and_hash_alike()
    {
        var pairs = new (BigValue Fast, BigValue Boxed)[]
        {
            (V(Max128, 1), V(Max128 * 10, 0)),
            (V(Pow10(38), 1), V(Pow10(39), 0)),
            (V(-Pow10(38), 5), V(-Pow10(40), 3)),
            (V(123, 40), V(123 * Pow10(40), 0)),
        };
        foreach ((BigValue fast, BigValue boxed) in pairs)
        {
            // Confirms that the pair really has two storage forms, without which the equalities
            // below would prove little.
            Assert.False(fast.IsWide);
            Assert.True(boxed.IsWide);
            Assert.Equal(0, BigValue.Compare(fast, boxed));
            Assert.Equal(fast.GetHashCode(), boxed.GetHashCode());
            // One unit in the last place of the wide form is the smallest step its exponent can
            // show, so the comparison may not stop at the leading digits.
            BigValue up = boxed + V(1, boxed.Exponent);
            Assert.True(up > fast && fast < up && up != fast);
            BigValue down = fast - V(1, fast.Exponent);
            Assert.True(down < boxed && boxed > down);
        }
        // Numerically equal fast values with different digits hash alike too.
        Assert.Equal(V(Pow10(37) * 17, -20).GetHashCode(), V(17, 17).GetHashCode());
        // Multiplying by 10 takes the digits past 2^127, so here the equal hash codes come from
        // two storage forms.
        Assert.Equal(V(Max128 - 7, 0).GetHashCode(), V((Max128 - 7) * 10, -1).GetHashCode());
    }

    [Fact]
    public void Wide_fast_digits_convert_to_floating_point_correctly_rounded()
    {
        var rng = new Random(77);
        for (int i = 0; i < 4000; i++)
        {
            BigInteger d = RandomDigits(rng, rng.Next(17, 40));
            // A number of 39 digits may exceed the limit; one digit fewer always fits, since 10^38
            // is below 2^127.
            if (d > Max128)
            {
                d /= 10;
            }
            if (i % 2 == 1)
            {
                d = -d;
            }
            int exponent = rng.Next(-360, 300);
            string text = d.ToString(CultureInfo.InvariantCulture) + "E" + exponent.ToString(CultureInfo.InvariantCulture);
            BigValue v = V(d, exponent);
            // The runtime's parser rounds correctly and serves as the reference. The exponents
            // reach past both ends of the double range, so infinities and zeros are compared as
            // well.
            Assert.Equal(double.Parse(text, CultureInfo.InvariantCulture), v.ToDouble());
            Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), v.ToFloat());
        }
        // 2^53 + 1 lies halfway between two doubles: ties go to even, anything above rounds up.
        BigInteger half = (BigInteger.Pow(2, 53) + 1) * Pow10(20);
        // 9007199254740993 lies between two doubles, and the even one is 9007199254740992. One
        // unit more in the 36th digit must already tip it to 9007199254740994.
        Assert.Equal(9007199254740992.0, V(half, -20).ToDouble());
        Assert.Equal(9007199254740994.0, V(half + 1, -20).ToDouble());
        Assert.Equal(9007199254740992.0, V(half - 1, -20).ToDouble());
        // 2^127 − 1 is too long for a double and rounds up to 2^127.
        Assert.Equal(1.7014118346046923e38, V(Max128).ToDouble());
        Assert.Equal(Math.Log10(1.7014118346046923e38), V(Max128).Log10(), 12);
    }

    /// <summary>
    /// The fifth row is one past the struct limit and has the highest int exponent; the sixth has
    /// the lowest.
    /// </summary>
    [Theory]
    [InlineData("1234567890123456789012345", -3)]
    [InlineData("-123456789012345678901234567890", 7)]
    [InlineData("99999999999999999999999999999999999999", -38)]
    [InlineData("170141183460469231731687303715884105727", 0)]
    [InlineData("-170141183460469231731687303715884105728", 2147483647)]
    [InlineData("9223372036854775808", -2147483648)]
    public void Json_round_trip_of_25_to_39_digit_values(string digits, int exponent)
    {
        BigValue v = V(BigInteger.Parse(digits, CultureInfo.InvariantCulture), exponent);
        string json = JsonSerializer.Serialize(v);
        // The exact text is compared, so the property order, the quoted digits and the bare
        // exponent are fixed as the stored format.
        Assert.Equal("{\"s_digits\":\"" + digits + "\",\"s_exponent\":" + exponent.ToString(CultureInfo.InvariantCulture) + "}", json);
        BigValue back = JsonSerializer.Deserialize<BigValue>(json);
        AssertForm(v.Digits, v.Exponent, back);
        Assert.Equal(digits, back.DigitsText());
    }

    [Theory]
    [InlineData("123456789012345678901234567890123456", "123.45678901234567890ag")]
    [InlineData("-170141183460469231731687303715884105727", "-170.14118346046923173ah")]
    [InlineData("12345678901234567890", "12.345678901234567890ab")]
    public void Text_of_wide_fast_digits(string digits, string expected)
    {
        // The first two rows have 36 and 39 digits and are cut to 20 without rounding; the third
        // has exactly 20 and loses none. DigitsText returns them in full.
        BigValue v = V(BigInteger.Parse(digits, CultureInfo.InvariantCulture));
        Assert.False(v.IsWide);
        Assert.Equal(expected, v.ToString());
        Assert.Equal(digits, v.DigitsText());
    }
}
