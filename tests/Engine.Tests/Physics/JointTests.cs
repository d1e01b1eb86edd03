/*
 * Runs hinge and character joints through whole fixed steps and checks that anchors stay together,
 * angles keep to their limits and joints end with their bodies. Pendulum and Ragdoll build the
 * jointed bodies; the tests then push them and sample the pose, after every step where a peak or
 * drift matters and otherwise at the end. Angles are in degrees, angular velocities in radians per
 * second. The bounds leave a few degrees or centimetres of slack because the solver holds a joint
 * approximately.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 2 m rod hanging from the world at (0, 5, 0), hinged about Z at its top.</summary>
    static (Rigidbody rod, HingeJoint hinge) Pendulum(PhysicsFixture f)
    {
        var rod = f.Box(new Vector3(0, 4, 0), "Rod", size: new Vector3(0.2f, 2, 0.2f));
        // Without drag the swing depends on the given spin and gravity alone, and the cap of 50
        // stays well above the largest spin used, 12.
        rod.AngularDrag = 0f;
        rod.MaxAngularVelocity = 50f;
        var hinge = rod.Node.AddComponent<HingeJoint>();
        // The anchor is in the rod's own space: 1 m above a centre at y = 4 puts the pivot at y =
        // 5.
        hinge.Anchor = new Vector3(0, 1, 0);
        hinge.Axis = Vector3.UnitZ;
        return (rod, hinge);
    }

    [Theory]
    // limits on?, min, max, spin about Z given at rest (the pivot keeps a quarter of it), the widest angle it may reach
    [InlineData(true, -30f, 30f, 6f, 33f)]
    [InlineData(true, -10f, 45f, -6f, 13f)]
    [InlineData(false, 0f, 0f, 12f, 180f)]
    public void A_hinge_turns_about_its_axis_within_its_limits(bool limits, float min, float max, float spin, float widest)
    {
        using var f = new PhysicsFixture();
        var (rod, hinge) = Pendulum(f);
        hinge.UseLimits = limits;
        if (limits) hinge.SetLimits(min, max);
        f.Steps(2);
        // A thin rod's inertia about its end is four times that about its centre, hence the
        // quarter. A spin of 12 leaves about 3 rad/s, enough to rise to about 67°; a spin of 6
        // leaves 1.5, enough for about 32°, just past the 30° limit.
        rod.AngularVelocity = new Vector3(0, 0, spin);

        float reached = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            // The magnitude is kept, so a swing to either side counts; the row with spin −6 runs
            // towards its −10° limit.
            reached = MathF.Max(reached, MathF.Abs(hinge.Angle));
            var top = rod.Transform.TransformPoint(new Vector3(0, 1, 0));
            Assert.True(Vector3.Distance(top, new Vector3(0, 5, 0)) < 0.05f, $"the pivot drifted to {top}");
            var bottom = rod.Transform.TransformPoint(new Vector3(0, -1, 0));
            Assert.Equal(0f, bottom.Z, 2); // no swing out of the hinge plane
        }
        Assert.True(reached <= widest, $"reached {reached:0.0}°, limit {widest}°");
        // This lower bound shows that the limit was really tested. It is the nearer limit less 3°:
        // 27° for ±30°, and 7° for −10° to 45°.
        if (!limits) Assert.True(reached > 60f, $"a free hinge should swing far, reached {reached:0.0}°");
        else Assert.True(reached > MathF.Min(MathF.Abs(min), MathF.Abs(max)) - 3f, "the swing should reach the limit");
    }

    [Fact]
    public void A_character_joint_keeps_swing_and_twist_within_their_limits()
    {
        using var f = new PhysicsFixture();
        var upper = f.Box(new Vector3(0, 5, 0), "Upper", size: new Vector3(0.3f, 1, 0.3f));
        // Kinematic, so it stays put and the socket can be compared with a fixed point.
        upper.IsKinematic = true;
        var lower = f.Box(new Vector3(0, 4, 0), "Lower", size: new Vector3(0.3f, 1, 0.3f));
        lower.AngularDrag = 0f;
        var joint = lower.Node.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper;
        // Half a metre above a centre at y = 4 gives y = 4.5, where the two boxes meet.
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.Axis = -Vector3.UnitY; // the limb hangs along its twist axis
        joint.SwingLimit = 20f;
        joint.SetTwistLimits(-15f, 25f);
        f.Steps(2);
        // A velocity change does not depend on mass. The sideways push drives the swing and the
        // spin about Y drives the twist, both hard enough to meet their limits.
        lower.AddForce(new Vector3(6, 0, 3), ForceMode.VelocityChange);
        lower.AddTorque(new Vector3(0, 8, 0), ForceMode.VelocityChange);

        float swing = 0f, twistMin = 0f, twistMax = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            swing = MathF.Max(swing, joint.SwingAngle);
            twistMin = MathF.Min(twistMin, joint.TwistAngle);
            twistMax = MathF.Max(twistMax, joint.TwistAngle);
            var socket = lower.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            Assert.True(Vector3.Distance(socket, new Vector3(0, 4.5f, 0)) < 0.05f, $"the socket drifted to {socket}");
        }
        // The lower bounds of 15° and 20° prove that the 20° swing and 25° twist limits were
        // approached. The negative twist need not be reached; it may pass −15° by 3° at most.
        Assert.InRange(swing, 15f, 25f); // the limits are slightly soft
        Assert.InRange(twistMax, 20f, 29f);
        Assert.True(twistMin >= -18f, $"twisted to {twistMin:0.0}°");
    }

    /// <summary>Bip001 → Pelvis → Spine → Head, each a body joined to its parent, all under an inactive root.</summary>
    static (Node root, List<Rigidbody> bones) Ragdoll(PhysicsFixture f, Vector3 at)
    {
        var guard = new Node(f.World, "Guard");
        guard.Transform.Position = at;
        var root = new Node(f.World, "Bip001");
        root.SetParent(guard, false);
        // Switched off before any bone exists, so the bodies and joints are added under an
        // inactive root and wait for SetActive.
        root.SetActive(false);
        var bones = new List<Rigidbody>();
        Node parent = root;
        Rigidbody? parentBody = null;
        string[] names = { "Bip001 Pelvis", "Bip001 Spine", "Head" };
        for (int i = 0; i < names.Length; i++)
        {
            var bone = new Node(f.World, names[i]);
            bone.SetParent(parent, false);
            bone.Transform.LocalPosition = new Vector3(0, i == 0 ? 1f : 0.6f, 0);
            var c = bone.AddComponent<CapsuleCollider>();
            c.Radius = 0.15f;
            c.Height = 0.6f;
            // The capsule reaches from the bone's origin to 0.6 above it, so the next bone, placed
            // at 0.6, starts exactly on its top.
            c.Center = new Vector3(0, 0.3f, 0);
            var rb = bone.AddComponent<Rigidbody>();
            rb.Mass = 10f;
            // The first bone has no parent body and gets no joint, so three bodies are held by two
            // joints.
            if (parentBody != null)
            {
                var j = bone.AddComponent<CharacterJoint>();
                j.ConnectedBody = parentBody;
                j.Axis = Vector3.UnitY;
                j.SwingLimit = 30f;
            }
            bones.Add(rb);
            parentBody = rb;
            parent = bone;
        }
        return (root, bones);
    }

    [Fact]
    public void An_inactive_ragdoll_wakes_in_its_current_pose_and_holds_together()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (root, bones) = Ragdoll(f, new Vector3(0, 0.05f, 0));
        f.Seconds(0.5f);
        Assert.Equal(0, f.Physics.BodyCount - 1); // only the floor: nothing of the ragdoll simulates yet
        // Read before activation, so the first step can be compared with the pose the nodes had
        // while inactive.
        var pelvisAt = bones[0].Transform.Position;

        root.SetActive(true);
        f.Steps(1);
        Assert.Equal(4, f.Physics.BodyCount);
        Assert.True(Vector3.Distance(pelvisAt, bones[0].Position) < 0.05f, "the ragdoll should start where the bones were");
        // Tips the upright stack over, which would otherwise be nearly balanced.
        bones[2].AddForce(new Vector3(3, 0, 1), ForceMode.VelocityChange);

        f.Seconds(3f);
        for (int i = 1; i < bones.Count; i++)
        {
            // Each bone's socket (its own origin) stays on the top of its parent capsule.
            var socket = bones[i].Transform.Position;
            var parentTop = bones[i - 1].Transform.TransformPoint(new Vector3(0, 0.6f, 0));
            Assert.True(Vector3.Distance(socket, parentTop) < 0.08f, $"{bones[i].Node.Name} came loose: {Vector3.Distance(socket, parentTop):0.000} m");
        }
        Assert.All(bones, b => Assert.InRange(b.Position.Y, -0.05f, 1.0f)); // collapsed onto the floor
        Assert.True(bones[2].Position.Y < 0.5f, "the head should have fallen");
    }

    [Fact]
    public void A_joint_ends_when_its_connected_body_goes_away()
    {
        using var f = new PhysicsFixture();
        var anchor = f.Box(new Vector3(0, 5, 0), "Anchor");
        anchor.IsKinematic = true;
        var (rod, hinge) = Pendulum(f);
        hinge.ConnectedBody = anchor;
        hinge.Anchor = new Vector3(0, 1, 0);
        f.Seconds(0.5f);
        Assert.Equal(4f, rod.Position.Y, 1); // held up

        f.World.Destroy(anchor.Node);
        f.Seconds(0.5f);
        // Half a second of free fall covers about 1.2 m, which takes the centre from 4 to about
        // 2.8.
        Assert.True(rod.Position.Y < 3f, "the rod should fall once the body it hangs from is gone");
    }

    [Fact]
    public void A_joint_without_a_body_is_reported_once()
    {
        using var f = new PhysicsFixture();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // The event belongs to the type, not to this world, so the listener must be removed in the
        // finally block or it would outlive the test.
        Log.Written += Listen;
        try
        {
            new Node(f.World, "Loose").AddComponent<HingeJoint>();
            // Several frames, so that an error repeated on each step would fail the Single check.
            f.Steps(5);
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Single(errors);
        Assert.Contains("HingeJoint on 'Loose' needs a Rigidbody", errors[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HingeJoint().SetLimits(30f, -30f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CharacterJoint().SwingLimit = 200f);
    }
}
