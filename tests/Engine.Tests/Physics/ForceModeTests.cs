/*
 * Checks how forces, torques, limits, constraints and drag change a body's velocity. Most tests
 * start from FloatingCube, whose simple inertia and missing gravity let the expected numbers be
 * worked out by hand. A test pushes the cube, runs a few fixed steps and reads the linear or
 * angular velocity back.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ForceModeTests
{
    // A 1 m cube far from anything, weightless and without drag: its inertia is m/6 about every axis.
    static Rigidbody FloatingCube(PhysicsFixture f, float mass)
    {
        // All tests here place the cube 20 m up with nothing else in the scene, so no contact can
        // disturb the result.
        var rb = f.Box(new Vector3(0, 20, 0), mass: mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // The high limit keeps the spin cap out of the torque cases; the test of the cap lowers it
        // itself.
        rb.MaxAngularVelocity = 1000f;
        return rb;
    }

    static Vector3 Read(Rigidbody rb, bool torque) => torque ? rb.AngularVelocity : rb.Velocity;

    /// <summary>
    /// Torque uses the same rules with inertia in place of mass. For the impulse of 4 on 8 kg, I =
    /// 8/6 and the change is 4 / (8/6) = 3 rad/s.
    /// </summary>
    [Theory]
    // mode, torque?, mass, expected change along X, applied at once (else after one 0.03 s step)
    [InlineData(ForceMode.Force, false, 2f, 0.06f, false)]          // F/m·dt = 4/2·0.03
    [InlineData(ForceMode.Force, false, 8f, 0.015f, false)]
    [InlineData(ForceMode.Acceleration, false, 2f, 0.12f, false)]   // a·dt, whatever the mass
    [InlineData(ForceMode.Acceleration, false, 8f, 0.12f, false)]
    [InlineData(ForceMode.Impulse, false, 2f, 2f, true)]            // J/m
    [InlineData(ForceMode.Impulse, false, 8f, 0.5f, true)]
    [InlineData(ForceMode.VelocityChange, false, 2f, 4f, true)]     // Δv, whatever the mass
    [InlineData(ForceMode.VelocityChange, false, 8f, 4f, true)]
    [InlineData(ForceMode.Force, true, 2f, 0.36f, false)]           // T/I·dt with I = 2/6
    [InlineData(ForceMode.Acceleration, true, 8f, 0.12f, false)]
    [InlineData(ForceMode.Impulse, true, 2f, 12f, true)]            // L/I: an angular impulse
    [InlineData(ForceMode.Impulse, true, 8f, 3f, true)]
    [InlineData(ForceMode.VelocityChange, true, 8f, 4f, true)]
    public void Each_mode_changes_velocity_by_its_rule(ForceMode mode, bool torque, float mass, float expected, bool immediate)
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, mass);
        f.Steps(1);
        var push = new Vector3(4, 0, 0);

        if (torque) rb.AddTorque(push, mode);
        else rb.AddForce(push, mode);

        // Impulse and VelocityChange show in the velocity right after the call. Force and
        // Acceleration are held back until the next step, so the reading is still 0 here.
        Assert.Equal(immediate ? expected : 0f, Read(rb, torque).X, 4);
        f.Steps(1);
        Assert.Equal(expected, Read(rb, torque).X, 4);
        f.Steps(1); // a force lasts one step only
        Assert.Equal(expected, Read(rb, torque).X, 4);
        Assert.Equal(0f, Read(rb, torque).Y, 4);
    }

    /// <summary>
    /// The inertia is 1/6, so the impulse of 80 asks for 480 rad/s and the step must cut that to 7.
    /// </summary>
    [Fact]
    public void Spin_is_capped_at_the_next_step()
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, 1f);
        rb.MaxAngularVelocity = 7f;
        rb.AddTorque(new Vector3(0, 80, 0), ForceMode.Impulse); // 480 rad/s on a 1 kg cube
        f.Steps(1);
        Assert.Equal(7f, rb.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// Force and Acceleration are the weakest cases: 50 on 1 kg gives 1.5 m/s after one step, about
    /// 0.045 m of travel per step, well over the 0.01 m limit.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Acceleration)]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    public void Any_mode_wakes_a_sleeping_body_and_moves_it(ForceMode mode)
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, 1f);
        f.Steps(1);
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        f.Steps(2);
        // The position is read after two steps asleep, so the comparison covers just the movement
        // caused by the push.
        var before = rb.Position;

        rb.AddForce(new Vector3(0, 0, 50), mode);
        f.Steps(2);

        Assert.False(rb.IsSleeping);
        Assert.True(rb.Position.Z > before.Z + 0.01f, $"{mode}: z {rb.Position.Z} did not move from {before.Z}");
    }

    /// <summary>
    /// Nothing may be stored for later either: the pose and both velocities must still be exactly
    /// unchanged after three steps.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    public void Kinematic_bodies_ignore_forces(ForceMode mode)
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, 1f);
        rb.IsKinematic = true;
        f.Steps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        rb.AddTorque(new Vector3(0, 10, 0), mode);
        f.Steps(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(new Vector3(0, 20, 0), rb.Position);
    }

    /// <summary>
    /// A push across free and frozen axes keeps its free part in full: (3, 3, 0) becomes (3, 0, 0),
    /// and of the spin (2, 2, 2) the 2 about Y remains.
    /// </summary>
    [Fact]
    public void Frozen_axes_take_no_velocity()
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, 1f);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.AddForce(new Vector3(3, 3, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(2, 2, 2), ForceMode.VelocityChange);
        f.Steps(5);
        Assert.Equal(new Vector3(3, 0, 0), rb.Velocity);
        Assert.Equal(0f, rb.AngularVelocity.X, 5);
        Assert.Equal(2f, rb.AngularVelocity.Y, 4);
        Assert.Equal(0f, rb.AngularVelocity.Z, 5);
        Assert.Equal(20f, rb.Position.Y, 5);
    }

    /// <summary>
    /// Input is checked before anything is changed, so the old velocity and mass survive the
    /// exceptions. Assert.Throws wants the exact type, so a derived exception for the bad vectors
    /// would fail as well.
    /// </summary>
    [Fact]
    public void Bad_vectors_are_refused_and_leave_the_body_alone()
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, 1f);
        rb.Velocity = new Vector3(1, 0, 0);
        Assert.Throws<ArgumentException>(() => rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse));
        Assert.Throws<ArgumentException>(() => rb.AddTorque(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -1f);
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        Assert.Equal(1f, rb.Mass);
    }

    [Theory]
    // drag per second, steps of 0.03 s: speed falls as e^(−drag·t)
    [InlineData(0f, 30)]
    [InlineData(0.5f, 70)]
    [InlineData(2f, 33)]
    public void Drag_is_per_second(float drag, int steps)
    {
        using var f = new PhysicsFixture();
        var rb = FloatingCube(f, 3f);
        rb.Drag = drag;
        rb.AngularDrag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 10, 0);
        f.Steps(steps);
        // For drag 2 and 33 steps this is 10·e^(-1.98), about 1.381. Multiplying by 1 - 0.06 in
        // each step would give about 1.298, so three decimals tell the exponential law from that
        // approximation.
        float expected = 10f * MathF.Exp(-drag * steps * PhysicsFixture.Step);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
    }
}
