/*
 * Tests two pieces of maths: the rotation that carries one direction onto another, and
 * two-dimensional gradient noise. The rotation cases lean on inputs where the axis is undefined or
 * nearly so, and the noise cases on lattice points, a long sampled walk and non-finite
 * coordinates.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RotationAndNoiseTests
{
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        { Vector3.UnitX, Vector3.UnitX },
        { Vector3.UnitX, Vector3.UnitY },
        { new(0, 3, 0), new(0, 0, -0.5f) },       // lengths do not matter
        { Vector3.UnitX, -Vector3.UnitX },        // opposite: any perpendicular axis
        { Vector3.UnitY, -Vector3.UnitY },
        { new(1, 2, 3), new(-1, -2, -3) },
        { new(0.6f, 0.8f, 0), new(-0.6f, -0.79999f, 0.0001f) }, // nearly opposite
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_from_to_rotation_turns_the_first_direction_onto_the_second(Vector3 from, Vector3 to)
    {
        var q = MathUtil.FromToRotation(from, to);

        // A rotation must be of unit length to leave vector lengths alone. Both directions are
        // normalised before comparing, so (0, 3, 0) to (0, 0, -0.5) is judged as (0, 1, 0) landing
        // on (0, 0, -1).
        Assert.Equal(1f, q.Length(), 4);
        var turned = Vector3.Transform(Vector3.Normalize(from), q);
        Assert.True(Vector3.Distance(turned, Vector3.Normalize(to)) < 1e-3f, $"{from} → {to} gave {turned}");
    }

    /// <summary>
    /// The last row is not exactly zero: a length of 1e-12 is already too short to give a
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-12f, 0f, 0f, 0f, 1f, 0f)]
    public void A_from_to_rotation_with_a_zero_vector_is_the_identity(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        Assert.Equal(Quaternion.Identity, MathUtil.FromToRotation(new(fx, fy, fz), new(tx, ty, tz)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(-7f, 12f)]
    [InlineData(256f, 0f)]
    public void Gradient_noise_is_one_half_on_the_lattice(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y), 5);

    [Fact]
    public void Gradient_noise_stays_in_zero_to_one_moves_smoothly_and_varies()
    {
        float min = 1f, max = 0f, prev = Noise.Perlin(0, 0), maxStep = 0f;
        for (int i = 1; i <= 20000; i++)
        {
            float x = i * 0.01f, v = Noise.Perlin(x, 0.37f * (i % 7));
            // Smoothness is measured on the fixed row y = 0, because v changes row with every
            // sample and may jump. The rows, 0 to 2.22, serve the range and spread checks.
            float along = Noise.Perlin(x, 0f);
            Assert.InRange(v, 0f, 1f);
            maxStep = MathF.Max(maxStep, MathF.Abs(along - prev));
            prev = along;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(maxStep < 0.05f, $"a 0.01 step moved the noise by {maxStep}");
        Assert.True(max - min > 0.5f, $"the noise only spans {min}..{max}");
        Assert.Equal(Noise.Perlin(12.34f, 5.6f), Noise.Perlin(12.34f, 5.6f));
        // Non-finite input gives the exact midpoint, not NaN.
        Assert.Equal(0.5f, Noise.Perlin(float.NaN, 0f));
        Assert.Equal(0.5f, Noise.Perlin(float.PositiveInfinity, 1f));
    }
}
