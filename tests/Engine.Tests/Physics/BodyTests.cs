/*
 * Checks how bodies and colliders answer when they are moved, switched, scaled or parented from
 * outside the simulation. Each test builds its own PhysicsFixture, places nodes, advances time
 * with Steps, Seconds or StepUntil, and then compares body poses, node transforms or raycast hits
 * with values worked out from the geometry. Resting heights are compared to one decimal, because a
 * resting body sinks slightly into what carries it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The pusher's front face starts at x = -2.5 and the crate's near face at -0.5, so the first
    /// 20 moves of 0.1 m close the gap and the last 20 push.
    /// </summary>
    [Fact]
    public void A_kinematic_move_arrives_exactly_and_pushes_what_is_in_the_way()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var pusher = f.Box(new Vector3(-3, 0.5f, 0), "Pusher", size: new Vector3(1, 1, 2));
        pusher.IsKinematic = true;
        // Without interpolation the node shows the body's own pose, which the exact comparison of
        // the two positions after the loop depends on.
        pusher.Interpolation = RigidbodyInterpolation.None;
        var crate = f.Box(new Vector3(0, 0.5f, 0), "Crate");
        f.Steps(5);
        for (int i = 1; i <= 40; i++)
        {
            pusher.MovePosition(new Vector3(-3 + i * 0.1f, 0.5f, 0));
            f.Steps(1);
            Assert.Equal(-3 + i * 0.1f, pusher.Position.X, 4);
            // Velocity stays zero although the body covers 0.1 m per step: a kinematic move is not
            // reported as speed.
            Assert.Equal(Vector3.Zero, pusher.Velocity);
        }
        Assert.Equal(pusher.Position, pusher.Transform.Position);
        // The pusher ends at x = 1 with its face at 1.5, so a crate kept in front of it has its
        // centre near 2. The limit of 1.4 leaves room for overlap.
        Assert.True(crate.Position.X > 1.4f, $"the crate was not pushed along: x = {crate.Position.X}");
    }

    /// <summary>
    /// The platform's top is at 2 + 0.25 = 2.25, so the box with its half height of 0.5 starts
    /// right at its resting place. It must be asleep before the move, or the test would not show
    /// that losing the support wakes it.
    /// </summary>
    [Fact]
    public void Moving_a_static_collider_moves_it_and_wakes_what_rests_on_it()
    {
        using var f = new PhysicsFixture();
        var platform = f.StaticBox(new Vector3(0, 2, 0), new Vector3(2, 0.5f, 2), "Platform");
        var box = f.Box(new Vector3(0, 2.75f, 0));
        Assert.True(f.Host.StepUntil(() => box.IsSleeping, 5f));
        float restY = box.Position.Y;

        platform.Transform.Position = new Vector3(5, 2, 0);
        f.Seconds(0.5f);

        // Half a second of free fall is about 1.2 m, so the drop of 1 m is reached only if the box
        // wakes almost at once.
        Assert.True(box.Position.Y < restY - 1f, $"the box should fall once its support has gone, y = {box.Position.Y}");
        // The ray goes down through the platform's new place, which proves that the collision
        // shape moved along with the node.
        Assert.True(f.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Platform", hit.Node.Name);
    }

    /// <summary>
    /// Switching to kinematic must clear the velocity at once, before another step runs, and hold
    /// the pose exactly. After switching back, the fall starts again from rest: 0.3 s gives about
    /// 0.44 m, against the 0.3 m asked for.
    /// </summary>
    [Fact]
    public void Kinematic_can_be_switched_at_run_time()
    {
        using var f = new PhysicsFixture();
        var box = f.Box(new Vector3(0, 10, 0));
        f.Seconds(0.3f);
        Assert.True(box.Velocity.Y < -2f);

        box.IsKinematic = true;
        Assert.Equal(Vector3.Zero, box.Velocity);
        var held = box.Position;
        f.Seconds(0.5f);
        Assert.Equal(held, box.Position);

        box.IsKinematic = false;
        f.Seconds(0.3f);
        Assert.True(box.Position.Y < held.Y - 0.3f);
    }

    /// <summary>
    /// Rotation is frozen, so the capsule cannot tip over and its resting height depends on
    /// Direction alone. Upright, half of the 2 m height lies below the centre; on its side, just
    /// the radius of 0.3.
    /// </summary>
    [Theory]
    // capsule direction, expected resting height of its centre: lying on its side rests on its radius
    [InlineData(0, 0.3f)]
    [InlineData(1, 1.0f)]
    [InlineData(2, 0.3f)]
    public void Capsules_lie_along_their_direction(int direction, float restY)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var n = new Node(f.World, "Capsule");
        n.Transform.Position = new Vector3(0, 1.2f, 0);
        var cap = n.AddComponent<CapsuleCollider>();
        cap.Direction = direction;
        cap.Radius = 0.3f;
        cap.Height = 2f;
        var rb = n.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Seconds(1.5f);
        Assert.Equal(restY, rb.Position.Y, 1);
        var hits = new List<RaycastHit>();
        // Along its axis the capsule is 2 m long; across, 0.6 m.
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        // The ray starts 3 m from the centre and the tip lies 1 m out, so it travels 2 m. A
        // capsule lying along another axis would be hit at its radius, after 2.7 m.
        Assert.True(f.Physics.Raycast(rb.Position + axis * 3f, -axis, out var hit, 10f));
        Assert.Equal(2f, hit.Distance, 2);
    }

    /// <summary>
    /// The resting height is half the scaled size minus the scaled centre offset. For scale 2 and
    /// centre 0.25 that is 1.0 - 0.5 = 0.5.
    /// </summary>
    [Theory]
    // node scale, collider centre, expected resting height of the node
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(2f, 0f, 1.0f)]
    [InlineData(1f, 0.5f, 0.0f)]   // the shape sits half a metre above the node
    [InlineData(2f, 0.25f, 0.5f)]  // the centre offset scales too
    public void Scale_and_centre_place_the_shape(float scale, float centreY, float restY)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var n = new Node(f.World, "Box");
        n.Transform.Position = new Vector3(0, 2, 0);
        n.Transform.LocalScale = new Vector3(scale);
        n.AddComponent<BoxCollider>().Center = new Vector3(0, centreY, 0);
        var rb = n.AddComponent<Rigidbody>();
        f.Seconds(1.5f);
        Assert.Equal(restY, rb.Position.Y, 1);
    }

    /// <summary>
    /// The box sits on a child node while the Rigidbody is on the root, so a change of the child's
    /// local position has to reach the body's compound shape.
    /// </summary>
    [Fact]
    public void Moving_a_child_collider_reshapes_its_body()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var root = new Node(f.World, "Root");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var foot = new Node(f.World, "Foot");
        foot.SetParent(root, false);
        foot.AddComponent<BoxCollider>();
        f.Seconds(1f);
        Assert.Equal(0.5f, rb.Position.Y, 1);

        // Raising the root first keeps the lowered foot out of the floor: its underside starts at
        // 3 - 1 - 0.5 = 1.5, while from the old height it would be at -1.
        root.Transform.Position = new Vector3(0, 3, 0);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0); // the foot now hangs a metre lower
        f.Seconds(1.5f);
        Assert.Equal(1.5f, rb.Position.Y, 1);
    }

    /// <summary>
    /// Both bodies start in a parent and child hierarchy, the child 1 m above the carrier at y =
    /// 21. A frame time of 1/60 s does not match the 0.03 s step, so frames also fall between
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(true, 1f / 60f)]  // carried, drawn between steps
    [InlineData(true, 0.03f)]
    [InlineData(false, 0.03f)]    // a dynamic child falls on its own
    public void A_kinematic_child_is_carried_by_its_parent_body(bool kinematic, float frameTime)
    {
        using var f = new PhysicsFixture(frameTime);
        var carrier = f.Ball(new Vector3(0, 20, 0), "Carrier");
        var sensor = new Node(f.World, "Sensor");
        sensor.SetParent(carrier.Node, false);
        sensor.Transform.LocalPosition = new Vector3(0, 1, 0);
        sensor.AddComponent<SphereCollider>().Radius = 0.2f;
        var child = sensor.AddComponent<Rigidbody>();
        child.IsKinematic = kinematic;
        // Without gravity, any movement of the dynamic child could only come from its parent.
        child.UseGravity = false;
        f.Seconds(1f);

        Assert.True(carrier.Position.Y < 16f);
        if (kinematic)
        {
            Assert.Equal(new Vector3(0, 1, 0), sensor.Transform.LocalPosition);
            // After 1 s the carrier falls at nearly 10 m/s, about 0.3 m per step, so 0.35 m allows
            // a lag of one step and no more.
            Assert.True(Vector3.Distance(child.Position, carrier.Position + Vector3.UnitY) < 0.35f, "the kinematic body lags at most a step behind its node");
        }
        else
        {
            Assert.Equal(21f, child.Position.Y, 3); // weightless and free: it stays where it was
            Assert.Equal(21f, sensor.Transform.Position.Y, 3);
        }
    }

    /// <summary>
    /// The refusal arrives as one logged error that names the component and node, not as an
    /// exception, and it must not be repeated on the second step.
    /// </summary>
    [Fact]
    public void A_mesh_collider_under_a_body_is_refused_with_a_clear_error()
    {
        using var f = new PhysicsFixture();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Listen;
        try
        {
            var n = new Node(f.World, "Crate");
            n.AddComponent<Rigidbody>();
            n.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2, 1 });
            f.Steps(2);
        }
        finally
        {
            // Log.Written is static and outlives the fixture, so the listener has to be removed
            // even when the test fails.
            Log.Written -= Listen;
        }
        Assert.Single(errors);
        Assert.Contains("MeshCollider on 'Crate'", errors[0]);
        // SetMesh checks its input by throwing: two indices do not make a triangle, and in the
        // next case index 1 points past the single vertex.
        Assert.Throws<ArgumentException>(() => new Node(f.World, "Bad").AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero }, new[] { 0, 0 }));
        Assert.Throws<ArgumentException>(() => new Node(f.World, "Bad").AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero }, new[] { 0, 1, 0 }));
    }
}
