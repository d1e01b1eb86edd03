using System.Globalization;

namespace Game.Util;

/// <summary>
/// A non-negative quantity far beyond what a float shows well: <see cref="value"/> is a mantissa
/// scaled by 10^9, <see cref="step"/> an exponent in thousands, so the number is
/// (value / 10^9) × 1000^step. Normal form (what <see cref="Fixed"/> gives) is zero at step 0 or
/// 10^9 ≤ value &lt; 10^12: a leading group of 1 to 999 and nine fractional digits.
/// The constructors and <see cref="Parse"/> keep what they are given; every arithmetic operation
/// normalises, truncating anything below the twelfth digit.
/// </summary>
public struct MegaNumber : IEquatable<MegaNumber>
{
    public ulong value;
    public ushort step;

    internal static readonly ulong[] pow1000 =
    [
        1UL, 1_000UL, 1_000_000UL, 1_000_000_000UL,
        1_000_000_000_000UL, 1_000_000_000_000_000UL, 1_000_000_000_000_000_000UL,
    ];

    /// <summary>Thousand-groups kept below the leading group (value is scaled by 1000^precision).</summary>
    public const ushort precision = 3;

    const float MaxLeading = 999.999f;

    /// <summary>Reads the "value_step" text that <see cref="ToString"/> writes.</summary>
    public MegaNumber(string s) => this = Parse(s);

    /// <summary>
    /// The sign is dropped and the leading part capped at 999.999; nothing is normalised, so an
    /// argument below 1 leaves a mantissa below 10^9.
    /// </summary>
    public MegaNumber(float value, ushort step)
    {
        // Both factors are 32-bit floats, so the mantissa carries float precision only.
        float scaled = MathF.Min(MathF.Abs(value), MaxLeading) * 1e9f;
        this.value = Saturate(scaled);
        this.step = step;
    }

    /// <summary>The fields as given, not normalised. (A named factory, so that new MegaNumber(3, 0) stays the float form.)</summary>
    public static MegaNumber FromRaw(ulong value, ushort step) => new() { value = value, step = step };

    public static MegaNumber zero => default;

    public static MegaNumber Parse(string s)
    {
        if (TryParse(s, out var n)) return n;
        throw new FormatException($"'{s}' is not a MegaNumber: expected <unsigned value>_<unsigned step>, e.g. 123456000000_2.");
    }

    public static bool TryParse(string? s, out MegaNumber result)
    {
        result = default;
        if (s == null) return false;
        int cut = s.IndexOf('_');
        if (cut < 0 || s.IndexOf('_', cut + 1) >= 0) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!ulong.TryParse(s.AsSpan(0, cut), NumberStyles.None, inv, out var v)) return false;
        if (!ushort.TryParse(s.AsSpan(cut + 1), NumberStyles.None, inv, out var st)) return false;
        result = FromRaw(v, st);
        return true;
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{value}_{step}");

    /// <summary>The leading group with three decimals (123456789012 gives 123.456); <see cref="step"/> says which thousand-power it counts.</summary>
    public readonly float floatValue =>
        (float)(value / 1_000_000_000UL) + (float)(value % 1_000_000_000UL / 1_000_000UL) / 1000f;

    public readonly int currentStep => step;

    /// <summary>Normalises in place (see the type's summary). A mantissa of 10^18 or more is left as it is.</summary>
    public void Fixed()
    {
        if (value == 0)
        {
            step = 0;
            return;
        }
        int g = -1;
        for (int i = 0; i < 6; i++)
        {
            if (value / pow1000[i + 1] == 0)
            {
                g = i;
                break;
            }
        }

        if (g < 0) return;
        int p = precision;
        if (g == p) return;
        if (g > p)
        {
            step = RaiseStep(step, g - p);
            value /= pow1000[g - p];
        }
        else if (step < p - g)
        {
            // Below 1 at step 0: the number underflows.
            value = 0;
            step = 0;
        }
        else
        {
            step -= (ushort)(p - g);
            value *= pow1000[p - g];
        }
    }

    /// <summary>this += b; an operand seven or more steps smaller adds nothing.</summary>
    public void Add(MegaNumber b)
    {
        var big = this < b ? b : this;
        var small = this < b ? this : b;
        int d = big.step - small.step;
        ulong sum = big.value;
        if (d < 7)
        {
            ulong part = small.value / pow1000[d];
            // Only unnormalised mantissas (a division by 0 leaves ulong.MaxValue) can get here.
            sum = sum > ulong.MaxValue - part ? ulong.MaxValue : sum + part;
        }
        var r = FromRaw(sum, big.step);
        r.Fixed();
        this = r;
    }

    /// <summary>this −= b, never below zero.</summary>
    public void subtract(MegaNumber b)
    {
        ulong v;
        if (this > b)
        {
            int d = step - b.step;
            if (d >= 7) return;
            ulong part = b.value / pow1000[d];
            // Normalised operands never underflow here; unnormalised ones stop at zero.
            v = value > part ? value - part : 0;
        }
        else
        {
            v = 0;
        }
        var r = FromRaw(v, step);
        r.Fixed();
        this = r;
    }

    /// <summary>this ×= v; a negative or NaN factor gives zero, a product past the range the largest mantissa.</summary>
    public void multiply(double v)
    {
        int raise = 0;
        // An infinite factor would never come down by division; it saturates like the product does.
        if (!double.IsInfinity(v))
        {
            while (v > 1000)
            {
                raise++;
                v /= 1000;
            }
        }

        var r = FromRaw(Saturate(value * v), RaiseStep(step, raise));
        r.Fixed();
        this = r;
    }

    /// <summary>this ÷= v without adjusting step first; division by 0 leaves the largest mantissa (not normalisable).</summary>
    public void divide(double v)
    {
        var r = FromRaw(Saturate(value / v), step);
        r.Fixed();
        this = r;
    }

    public static MegaNumber operator +(MegaNumber a, MegaNumber b)
    {
        a.Add(b);
        return a;
    }

    public static MegaNumber operator -(MegaNumber a, MegaNumber b)
    {
        a.subtract(b);
        return a;
    }

    public static MegaNumber operator *(MegaNumber a, float v)
    {
        a.multiply(v);
        return a;
    }

    public static MegaNumber operator *(float v, MegaNumber a) => a * v;

    public static MegaNumber operator /(MegaNumber a, float v)
    {
        a.divide(v);
        return a;
    }

    // Step first, value only for equal steps: meaningful for normalised numbers.
    public static bool operator <(MegaNumber a, MegaNumber b) => a.step < b.step || (a.step == b.step && a.value < b.value);
    public static bool operator >(MegaNumber a, MegaNumber b) => a.step > b.step || (a.step == b.step && a.value > b.value);
    public static bool operator ==(MegaNumber a, MegaNumber b) => !(a < b) && !(b < a);
    public static bool operator !=(MegaNumber a, MegaNumber b) => a < b || b < a;
    public static bool operator >=(MegaNumber a, MegaNumber b) => a > b || a == b;
    public static bool operator <=(MegaNumber a, MegaNumber b) => a < b || a == b;

    public readonly bool Equals(MegaNumber other) => value == other.value && step == other.step;
    public override readonly bool Equals(object? obj) => obj is MegaNumber m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(value, step);

    /// <summary>Truncates toward zero; negative and NaN give 0, anything past the range the largest value.</summary>
    static ulong Saturate(double x)
    {
        if (!(x > 0)) return 0;
        if (x >= 18446744073709551616.0) return ulong.MaxValue;
        return (ulong)x;
    }

    static ushort RaiseStep(ushort step, int by)
    {
        int s = step + by;
        if (s > ushort.MaxValue)
            throw new OverflowException($"MegaNumber step {step} + {by} passes {ushort.MaxValue}.");
        return (ushort)s;
    }
}
