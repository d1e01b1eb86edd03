/*
 * Checks that a capsule character steered by velocity changes moves at exactly the wanted speed,
 * halts within a step and stays upright. Character builds the body together with a Runner, which
 * is idle until a test sets Running; from then on it corrects the body's horizontal velocity in
 * the fixed step. The tests let the capsule settle on the floor first, because height and speed
 * are compared with tight tolerances.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class CharacterTests
{
    /// <summary>Steers like the game's player: each fixed step, a velocity change to the wanted horizontal velocity.</summary>
    sealed class Runner : Component
    {
        public Vector3 Wanted;
        public bool Running;
        Rigidbody _rb = null!;

        protected internal override void OnStart() => _rb = GetComponent<Rigidbody>()!;

        protected internal override void OnFixedStep()
        {
            // While idle it adds no force, so settling and outside pushes are not steered away.
            if (!Running) return;
            var v = _rb.Velocity;
            // A velocity change ignores mass, so adding wanted minus current reaches the wanted
            // velocity in one step. The zero Y leaves falling to gravity.
            _rb.AddForce(new Vector3(Wanted.X - v.X, 0, Wanted.Z - v.Z), ForceMode.VelocityChange);
        }
    }

    static (Rigidbody body, Runner runner) Character(PhysicsFixture f, Vector3 at)
    {
        var n = new Node(f.World, "Player") { Layer = TestLayers.Player };
        n.Transform.Position = at;
        var capsule = n.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half the height of 1.8, which puts the node's origin at the feet: a standing character
        // has Position.Y near 0.
        capsule.Center = new Vector3(0, 0.9f, 0);
        // Frictionless and dead: the run speed is exactly what the steering asks for.
        capsule.Material = new PhysicsMaterial { Friction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum, BounceCombine = PhysicsMaterialCombine.Minimum };
        var rb = n.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        // Only tipping about X and Z is locked; the body may still turn about Y.
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.CanSleep = false;
        return (rb, n.AddComponent<Runner>());
    }

    [Theory]
    // floor kind, speed (m/s), heading (degrees from +Z toward +X)
    [InlineData(false, 6f, 90f)]
    [InlineData(false, 2.5f, 0f)]
    [InlineData(true, 6f, 90f)]   // across the mesh's triangle edges
    [InlineData(true, 4f, 45f)]   // along the diagonals
    public void A_capsule_runs_at_exactly_its_speed_and_stops_dead(bool meshFloor, float speed, float heading)
    {
        using var f = new PhysicsFixture();
        if (meshFloor) f.MeshFloor();
        else f.Floor();
        var (rb, runner) = Character(f, new Vector3(-3, 0.05f, -3));
        f.Seconds(0.5f); // settle on the floor
        float restY = rb.Position.Y;
        Assert.InRange(restY, -0.02f, 0.01f);

        float rad = heading * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        runner.Wanted = dir * speed;
        runner.Running = true;
        // One step brings the body up to speed before the start is recorded, so the distance
        // covers only steps at full speed.
        f.Steps(1);
        var start = rb.Position;
        const int steps = 40;
        for (int i = 0; i < steps; i++)
        {
            f.Steps(1);
            var v = rb.Velocity;
            Assert.Equal(speed, new Vector2(v.X, v.Z).Length(), 3);
            Assert.InRange(rb.Position.Y, restY - 0.01f, restY + 0.01f);
        }
        var travelled = rb.Position - start;
        Assert.Equal(speed * steps * PhysicsFixture.Step, new Vector2(travelled.X, travelled.Z).Length(), 3);
        // The cross product of two unit vectors has the sine of the angle between them as its
        // length, so zero means no drift off the heading.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(new Vector3(travelled.X, 0, travelled.Z)), dir).Length(), 3);
        Assert.Equal(0f, MathUtil.Angle(Vector3.UnitY, rb.Transform.Up), 1); // still upright

        runner.Wanted = Vector3.Zero;
        f.Steps(1);
        var stopped = rb.Position;
        Assert.Equal(0f, new Vector2(rb.Velocity.X, rb.Velocity.Z).Length(), 4);
        f.Seconds(0.5f);
        Assert.Equal(0f, Vector3.Distance(stopped, rb.Position), 3);
    }

    [Fact]
    public void A_character_pushed_sideways_stays_upright()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (rb, _) = Character(f, new Vector3(0, 0.05f, 0));
        f.Seconds(0.3f);
        // Pushing along Z at 1.6 above the feet gives a torque about X, the axis that would topple
        // the capsule. The impulse itself adds 500 / 70 ≈ 7.1 m/s, and the idle Runner does not
        // cancel it.
        rb.AddForceAtPosition(new Vector3(0, 0, 500), rb.Position + new Vector3(0, 1.6f, 0), ForceMode.Impulse);
        f.Seconds(1f);
        Assert.Equal(0f, MathUtil.Angle(Vector3.UnitY, rb.Transform.Up), 1);
        Assert.True(rb.Position.Z > 0.5f);
    }
}
