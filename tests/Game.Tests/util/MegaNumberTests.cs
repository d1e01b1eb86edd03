/*
 * Checks MegaNumber, which holds a quantity as an integer mantissa, value, and a power of a
 * thousand, step, so that 1_000_000_000 at step 0 is one. Theory tables pin single results, built
 * raw with M and compared field by field with AssertFields. The property tests draw operands from
 * GenNormal, turn operands and results into whole BigIntegers with Exact, and bound the error in
 * units of a mantissa's last digit. Normal form, as AssertNormal tests it, is 0_0 or a mantissa
 * from 10^9 up to but not including 10^12. Methods such as multiply, divide and Add change the
 * number they are called on, so a test that needs the operand afterwards works on a copy.
 */
using System.Numerics;
using CsCheck;
using Game.Util;

namespace Game.Tests.Util;

public class MegaNumberTests
{
    /// <summary>
    /// Keeps both fields exactly as given, so a case can hold an unnormalised number:
    /// M(500_000_000, 1) is 500, written one step too high.
    /// </summary>
    static MegaNumber M(ulong value, ushort step) => MegaNumber.FromRaw(value, step);

    /// <summary>
    /// Fixed works in place and its outcome is read from the changed local, hence the block body
    /// instead of a single expression.
    /// </summary>
    static MegaNumber Fixed(ulong value, ushort step)
    {
        var m = M(value, step);
        m.Fixed();
        return m;
    }

    /// <summary>
    /// Compares the raw fields and not the numbers with ==, so a fault in the equality operators
    /// cannot hide a wrong result, and two forms of one quantity still count as different.
    /// </summary>
    static void AssertFields(ulong value, ushort step, MegaNumber actual, string because)
    {
        Assert.True(actual.value == value && actual.step == step,
            $"{because}: expected {value}_{step}, got {actual}");
    }

    // ---- normalising ----

    public static TheoryData<ulong, ushort, ulong, ushort, string> FixedCases => new()
    {
        { 0, 9, 0, 0, "zero drops its step" },
        { 500_000_000, 0, 0, 0, "half a unit at step 0 underflows" },
        { 500_000_000, 1, 500_000_000_000, 0, "half a thousand is 500" },
        { 1_234_567_890_123, 0, 1_234_567_890, 1, "thirteen digits lose the last three" },
        { 999_999_999_999, 4, 999_999_999_999, 4, "already normal" },
        { 1_000_000_000, 0, 1_000_000_000, 0, "exactly one" },
        { 5, 2, 0, 0, "0.005 underflows" },
        { 5, 3, 5_000_000_000, 0, "five units written at step 3" },
        { 123_456_789_012_345_678, 0, 123_456_789_012, 2, "eighteen digits come down two steps" },
        { 1_000_000_000_000_000_000, 1, 1_000_000_000_000_000_000, 1, "10^18 is left alone" },
        { ulong.MaxValue, 0, ulong.MaxValue, 0, "the saturated mantissa is left alone" },
    };

    /// <summary>
    /// A mantissa below 10^9 gains three digits for each step it gives up: 5 at step 3 becomes
    /// 5_000_000_000 at step 0. If step 0 is reached too early, as with 5 at step 2, the result is
    /// 0_0. A mantissa that is too long loses three digits per step gained, but 10^18 and
    /// ulong.MaxValue come back unchanged although they are above the normal range.
    /// </summary>
    [Theory, MemberData(nameof(FixedCases))]
    public void Fixed_normalises_or_leaves_out_of_range_mantissas(ulong v, ushort s, ulong ev, ushort es, string why) =>
        AssertFields(ev, es, Fixed(v, s), why);

    // ---- arithmetic, fixed cases ----

    public static TheoryData<MegaNumber, MegaNumber, MegaNumber, string> AddCases => new()
    {
        { M(1_000_000_000, 0), M(1_000_000_000, 2), M(1_000_001_000, 2), "one plus a million" },
        { M(1_000_000_000, 2), M(1_000_000_000, 0), M(1_000_001_000, 2), "either order" },
        { M(1_000_000_000, 5), M(999_999_999_999, 2), M(1_000_000_999, 5), "three steps down adds its leading group" },
        { M(1_000_000_000, 7), M(ulong.MaxValue, 0), M(1_000_000_000, 7), "seven steps down adds nothing, even unnormalised" },
        { M(1_000_000_000, 6), M(ulong.MaxValue, 0), M(1_000_000_018, 6), "six steps down still adds" },
        { M(600_000_000_000, 1), M(600_000_000_000, 1), M(1_200_000_000, 2), "carry into the next step" },
        { MegaNumber.zero, MegaNumber.zero, MegaNumber.zero, "zero plus zero" },
        { M(ulong.MaxValue, 0), M(1_000_000_000, 0), M(ulong.MaxValue, 0), "a saturated mantissa does not wrap" },
    };

    /// <summary>
    /// The smaller operand is brought to the larger step by dropping three digits per step:
    /// 999_999_999_999 at step 2 adds only 999 at step 5. Six steps divide by 10^18, which leaves
    /// 18 of ulong.MaxValue; seven would need 10^21, more than any ulong, so nothing is left to
    /// add.
    /// </summary>
    [Theory, MemberData(nameof(AddCases))]
    public void Add_cases(MegaNumber a, MegaNumber b, MegaNumber expected, string why)
    {
        // The operator runs before the in-place call because Add overwrites a.
        AssertFields(expected.value, expected.step, a + b, why);
        a.Add(b);
        AssertFields(expected.value, expected.step, a, why + " (in place)");
    }

    /// <summary>
    /// The mantissa is unsigned, so a difference that would be negative has to stop at zero and not
    /// wrap. For a million minus one, the one shrinks to 1000 at step 2, leaving 999_999_000; that
    /// is under 10^9, so it becomes 999_999_000_000 at step 1.
    /// </summary>
    public static TheoryData<MegaNumber, MegaNumber, MegaNumber, string> SubtractCases => new()
    {
        { M(2_000_000_000, 0), M(5_000_000_000, 0), MegaNumber.zero, "a larger number leaves zero" },
        { M(5_000_000_000, 3), M(5_000_000_000, 3), MegaNumber.zero, "an equal number leaves zero" },
        { M(1_000_000_000, 2), M(1_000_000_000, 0), M(999_999_000_000, 1), "a million minus one" },
        { M(1_000_000_000, 9), M(999_999_999_999, 2), M(1_000_000_000, 9), "seven steps down is ignored" },
        { M(5, 1), M(999_999_999_999, 0), MegaNumber.zero, "an unnormalised minuend stops at zero" },
    };

    [Theory, MemberData(nameof(SubtractCases))]
    public void Subtract_cases(MegaNumber a, MegaNumber b, MegaNumber expected, string why)
    {
        AssertFields(expected.value, expected.step, a - b, why);
        a.subtract(b);
        AssertFields(expected.value, expected.step, a, why + " (in place)");
    }

    /// <summary>
    /// Large factors turn into steps: 2_500_000 is 2.5 with two steps gained. Infinity stays
    /// infinite however often it is divided by 1000, so it needs its own exit, which here saturates
    /// the mantissa and keeps the step.
    /// </summary>
    public static TheoryData<MegaNumber, double, MegaNumber, string> MultiplyCases => new()
    {
        { M(1_000_000_000, 0), 2_500_000, M(2_500_000_000, 2), "1 × 2.5 million" },
        { M(1_000_000_000, 0), 1000, M(1_000_000_000, 1), "1000 is not divided down" },
        { M(4_000_000_000, 2), 0.25, M(1_000_000_000, 2), "a fraction" },
        { M(4_000_000_000, 2), -3, MegaNumber.zero, "a negative factor gives zero" },
        { M(4_000_000_000, 2), double.NaN, MegaNumber.zero, "NaN gives zero" },
        { M(4_000_000_000, 2), double.PositiveInfinity, M(ulong.MaxValue, 2), "infinity saturates instead of looping" },
        { MegaNumber.zero, 1e30, MegaNumber.zero, "zero stays zero at step 0" },
    };

    [Theory, MemberData(nameof(MultiplyCases))]
    public void Multiply_cases(MegaNumber a, double v, MegaNumber expected, string why)
    {
        a.multiply(v);
        AssertFields(expected.value, expected.step, a, why);
    }

    /// <summary>
    /// The quotient is normalised afterwards: 1_000_000_000 over 4 is 250_000_000, which moves from
    /// step 1 to 250_000_000_000 at step 0. One divided by three has no lower step to move to, so
    /// it becomes zero.
    /// </summary>
    public static TheoryData<MegaNumber, double, MegaNumber, string> DivideCases => new()
    {
        { M(3_000_000_000, 1), 2, M(1_500_000_000, 1), "plain halving" },
        { M(1_000_000_000, 1), 4, M(250_000_000_000, 0), "a thousand over four comes down a step" },
        { M(1_000_000_000, 0), 0, M(ulong.MaxValue, 0), "division by zero saturates" },
        { M(1_000_000_000, 0), 3, MegaNumber.zero, "below one at step 0" },
        { M(2_000_000_000, 1), 0.5, M(4_000_000_000, 1), "a divisor below 1 multiplies the mantissa" },
    };

    [Theory, MemberData(nameof(DivideCases))]
    public void Divide_cases(MegaNumber a, double v, MegaNumber expected, string why)
    {
        a.divide(v);
        AssertFields(expected.value, expected.step, a, why);
    }

    [Fact]
    public void Operators_work_on_copies()
    {
        var thousand = M(1_000_000_000, 1);
        // The last term also crosses a step: 1000 / 2 is stored as 500_000_000_000 at step 0 and
        // is aligned to 500_000_000 at step 1 before it is taken from 5_000_000_000.
        var r = 2f * thousand + thousand * 3f - thousand / 2f;
        AssertFields(4_500_000_000, 1, r, "2000 + 3000 − 500");
        AssertFields(1_000_000_000, 1, thousand, "the operand is untouched");
    }

    [Fact]
    public void Step_overflow_fails_and_keeps_the_number()
    {
        // The product 9_990_000_000_000 needs one more step, but step is already the largest
        // ushort. The lambda captures this variable itself, so the check after the throw would see
        // a half-finished change.
        var n = M(999_000_000_000, ushort.MaxValue);
        Assert.Throws<OverflowException>(() => n.multiply(10));
        AssertFields(999_000_000_000, ushort.MaxValue, n, "unchanged after the failure");
    }

    // ---- construction, text and display ----

    public static TheoryData<float, ushort, ulong> FloatCtorCases => new()
    {
        { 3f, 2, 3_000_000_000 },
        { -3f, 2, 3_000_000_000 },
        { 0.5f, 0, 500_000_000 },
        { float.NaN, 1, 0 },
    };

    /// <summary>
    /// The 0.5 at step 0 case shows that nothing is normalised here: Fixed would turn 500_000_000
    /// at step 0 into zero.
    /// </summary>
    [Theory, MemberData(nameof(FloatCtorCases))]
    public void Float_constructor_drops_sign_and_does_not_normalise(float f, ushort step, ulong expected) =>
        AssertFields(expected, step, new MegaNumber(f, step), $"new MegaNumber({f}, {step})");

    /// <summary>
    /// Both sides go through the same constructor, so this pins the cap relative to 999.999f and
    /// not the mantissa that it produces.
    /// </summary>
    [Theory]
    [InlineData(5000f)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    public void Float_constructor_caps_at_999_999(float f) =>
        Assert.Equal(new MegaNumber(999.999f, 4), new MegaNumber(f, 4));

    [Theory]
    [InlineData("123456000000_2", 123_456_000_000UL, (ushort)2)]
    [InlineData("0_0", 0UL, (ushort)0)]
    [InlineData("18446744073709551615_65535", ulong.MaxValue, ushort.MaxValue)]
    public void Text_parses_unnormalised_and_prints_back(string text, ulong value, ushort step)
    {
        var n = MegaNumber.Parse(text);
        AssertFields(value, step, n, text);
        AssertFields(value, step, new MegaNumber(text), text + " (constructor)");
        Assert.Equal(text, n.ToString());
    }

    /// <summary>
    /// The last two inputs are each one above the largest ushort and ulong, so out-of-range numbers
    /// must be refused as bad format, not wrapped or reported as an overflow.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("")]
    [InlineData("_")]
    [InlineData("1_")]
    [InlineData("_1")]
    [InlineData("1_2_3")]
    [InlineData("-1_2")]
    [InlineData("+1_2")]
    [InlineData(" 1_2")]
    [InlineData("1.5_2")]
    [InlineData("1_65536")]
    [InlineData("18446744073709551616_0")]
    public void Text_that_is_not_a_number_is_rejected(string text)
    {
        Assert.False(MegaNumber.TryParse(text, out _));
        var e = Assert.Throws<FormatException>(() => MegaNumber.Parse(text));
        Assert.Contains(text, e.Message);
    }

    /// <summary>
    /// Digits past the third decimal are cut, not rounded: 999_999_999_999 gives 999.999, never
    /// 1000. The step of 7 has no effect on the result.
    /// </summary>
    [Theory]
    [InlineData(123_456_789_012UL, 123.456f)]
    [InlineData(1_000_000_000UL, 1f)]
    [InlineData(999_999_999_999UL, 999.999f)]
    [InlineData(0UL, 0f)]
    public void FloatValue_is_the_leading_group_with_three_decimals(ulong value, float expected) =>
        Assert.Equal(expected, M(value, 7).floatValue);

    [Fact]
    public void Equality_looks_at_both_fields_only()
    {
        Assert.True(M(5, 1) == M(5, 1));
        Assert.True(M(5, 1) != M(5, 2));
        Assert.Equal(M(5, 1).GetHashCode(), M(5, 1).GetHashCode());
        // Unnormalised forms of one quantity are different values: comparisons expect normalised input.
        Assert.NotEqual(M(1_000_000_000_000, 0), M(1_000_000_000, 1));
    }

    // ---- properties against exact integers ----
    // Exact form: S = value × 1000^step, that is the number × 10^9 as an integer.

    static BigInteger Exact(MegaNumber m) => m.value * BigInteger.Pow(1000, m.step);
    /// <summary>
    /// The worth of one in the last mantissa digit at a given step, on the scale of Exact; at step
    /// 2 it is 1_000_000.
    /// </summary>
    static BigInteger Unit(ushort step) => BigInteger.Pow(1000, step);

    /// <summary>
    /// About one draw in thirteen is zero. Steps up to 24 give pairs both within and beyond the
    /// six-step reach of addition, yet stay far below the ushort limit, so no sample can overflow
    /// the step.
    /// </summary>
    static readonly Gen<MegaNumber> GenNormal = Gen.Frequency(
        (1, Gen.Const(MegaNumber.zero)),
        (12, Gen.Select(Gen.ULong[1_000_000_000, 999_999_999_999], Gen.UShort[0, 24], MegaNumber.FromRaw)));

    static void AssertNormal(MegaNumber m, string what) =>
        Assert.True((m.value == 0 && m.step == 0) || (m.value >= 1_000_000_000 && m.value < 1_000_000_000_000),
            $"{what} is not normal: {m}");

    [Fact]
    public void Comparisons_agree_with_exact_values_on_normal_numbers()
    {
        Gen.Select(GenNormal, GenNormal).Sample((a, b) =>
        {
            int c = Exact(a).CompareTo(Exact(b));
            Assert.Equal(c < 0, a < b);
            Assert.Equal(c > 0, a > b);
            // Holds only because normal form is unique: equal quantities then have equal fields.
            Assert.Equal(c == 0, a == b);
            Assert.Equal(c != 0, a != b);
            Assert.Equal(c <= 0, a <= b);
            Assert.Equal(c >= 0, a >= b);
        });
    }

    [Fact]
    public void Sum_is_exact_within_two_units_of_its_last_digit()
    {
        Gen.Select(GenNormal, GenNormal).Sample((a, b) =>
        {
            var r = a + b;
            AssertNormal(r, $"{a} + {b}");
            // Digits are only ever dropped, so the loss cannot be negative. Aligning the smaller
            // operand loses less than one unit, and a carry into the next step loses less than one
            // more at the new step, hence the limit of two.
            var lost = Exact(a) + Exact(b) - Exact(r);
            Assert.True(lost >= 0 && lost < 2 * Unit(r.step), $"{a} + {b} = {r} loses {lost}");
        });
    }

    [Fact]
    public void Difference_is_exact_within_one_unit_of_the_minuend_and_underflows_below_one()
    {
        Gen.Select(GenNormal, GenNormal).Sample((a, b) =>
        {
            var r = a - b;
            AssertNormal(r, $"{a} − {b}");
            var exact = BigInteger.Max(0, Exact(a) - Exact(b));
            if (r == MegaNumber.zero)
            {
                // On this scale 10^9 is one, so zero is accepted only where the true difference is
                // below one, including where b is larger and Max has made it 0.
                Assert.True(exact < 1_000_000_000, $"{a} − {b} gave zero for {exact}");
            }
            else
            {
                // Cutting digits from the subtrahend makes the result too large, never too small.
                // The unit is that of a.step, because the cut happens there, before normalising
                // may lower the step: 1_000_000_000_1 minus 1_000_000_001_0 gives
                // 999_000_000_000_0, which is 1 too much where 1000 is the limit.
                var over = Exact(r) - exact;
                Assert.True(over >= 0 && over < Unit(a.step), $"{a} − {b} = {r} is {over} off");
            }
        });
    }

    [Fact]
    public void Product_by_a_whole_factor_is_exact_within_three_units_of_its_last_digit()
    {
        Gen.Select(GenNormal, Gen.Long[0, 1_000_000_000_000]).Sample((a, k) =>
        {
            // Relies on assignment copying the number, since a is read again below for the exact
            // product.
            var r = a;
            r.multiply(k);
            AssertNormal(r, $"{a} × {k}");
            // Dividing the factor down by 1000 in floating point can round either way by a hair.
            var diff = BigInteger.Abs(Exact(a) * k - Exact(r));
            Assert.True(diff < 3 * Unit(r.step), $"{a} × {k} = {r} is {diff} off");
        });
    }

    [Fact]
    public void Quotient_by_a_whole_divisor_is_exact_within_one_unit_of_the_dividend()
    {
        Gen.Select(GenNormal, Gen.Long[1, 1_000_000_000]).Sample((a, k) =>
        {
            var r = a;
            r.divide(k);
            AssertNormal(r, $"{a} ÷ {k}");
            var exact = Exact(a) / k;
            if (r == MegaNumber.zero)
            {
                Assert.True(exact < 1_000_000_000, $"{a} ÷ {k} gave zero for {exact}");
            }
            else
            {
                // The unit is again that of the dividend, as digits lost in dividing are not
                // regained by stepping down: 1_000_000_000_1 over 3 gives 333_333_333_000_0, which
                // is 333 short. The limit itself is allowed because the exact quotient is also cut
                // to a whole number.
                var diff = BigInteger.Abs(exact - Exact(r));
                Assert.True(diff <= Unit(a.step), $"{a} ÷ {k} = {r} is {diff} off");
            }
        });
    }

    [Fact]
    public void Any_pair_of_fields_survives_the_text_form()
    {
        // Draws from the full range of both fields, not from GenNormal, because the text form must
        // keep unnormalised numbers unchanged too.
        Gen.Select(Gen.ULong, Gen.UShort).Sample((v, s) =>
        {
            var m = MegaNumber.FromRaw(v, s);
            Assert.True(MegaNumber.Parse(m.ToString()).Equals(m), m.ToString());
        });
    }
}
