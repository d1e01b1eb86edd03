/*
 * Checks how the bounciness and friction of two touching materials combine, by measuring motion
 * instead of reading a combined value. A ball or box gets its own material while the floor keeps
 * the default one, and the height or speed afterwards shows which coefficient was applied. The
 * last test covers the ranges the material accepts.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class MaterialTests
{
    [Theory]
    // ball bounciness, its combine mode, highest point after the first bounce (range)
    [InlineData(0f, PhysicsMaterialCombine.Average, 0.45f, 0.55f)]   // dead: it stays down
    [InlineData(0.9f, PhysicsMaterialCombine.Maximum, 2.0f, 3.0f)]    // e = 0.9 against the floor's 0
    [InlineData(0.9f, PhysicsMaterialCombine.Average, 0.7f, 1.4f)]    // e = 0.45
    [InlineData(0.9f, PhysicsMaterialCombine.Minimum, 0.45f, 0.55f)]
    public void Bounciness_combines_by_the_stronger_mode(float bounciness, PhysicsMaterialCombine combine, float minPeak, float maxPeak)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball(new Vector3(0, 3.5f, 0));
        ball.Node.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = bounciness, BounceCombine = combine };
        // Waits for the rebound, so the starting height does not count as the peak. A dead ball
        // may never move up, so it is let through.
        Assert.True(f.Host.StepUntil(() => ball.Velocity.Y > 0f, 2f) || bounciness == 0f);
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            peak = MathF.Max(peak, ball.Position.Y);
        }
        // The centre falls 3 m and rises by e² · 3: for e = 0.9 to about 2.9, for e = 0.45 to
        // about 1.1.
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Theory]
    // box friction, combine mode, speed left after 0.5 s of sliding from 5 m/s (floor friction 0.6)
    [InlineData(0f, PhysicsMaterialCombine.Minimum, 5f)]
    [InlineData(0.4f, PhysicsMaterialCombine.Average, 2.55f)]   // μ 0.5: 5 − 0.5·9.81·0.5
    [InlineData(0.4f, PhysicsMaterialCombine.Multiply, 3.82f)]  // μ 0.24
    public void Friction_combines_and_slows_a_sliding_box(float friction, PhysicsMaterialCombine combine, float speedLeft)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // Starts 1 cm into the floor, so it is in contact from the beginning.
        var box = f.Box(new Vector3(-5, 0.49f, 0));
        box.Node.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = friction, FrictionCombine = combine };
        // Without this, friction at the base could tip the box and spoil the sliding speed.
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Steps(3);
        box.Velocity = new Vector3(5, 0, 0);
        f.Seconds(0.5f);
        Assert.Equal(speedLeft, box.Velocity.X, 1);
    }

    [Fact]
    public void Material_values_are_checked()
    {
        var m = new PhysicsMaterial();
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Friction = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Bounciness = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Bounciness = float.NaN);
        // A refused value leaves the default in place.
        Assert.Equal(0.6f, m.Friction);
    }
}
