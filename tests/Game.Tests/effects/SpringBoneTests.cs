/*
 * Checks the spring bone solver by direct calls and then under its skeleton. The constructor
 * builds a chain of body, bone and tip; NewBone wraps the bone in a SpringBone and initialises it,
 * and the tests call UpdateSpring with a chosen weight, force and colliders. Results are read in
 * two places: CurrentTipPosition, the simulated tip, and the transforms, which the solver turns to
 * follow it. The chain must have its pose before Init runs, because that pose is the rest state
 * for later updates. The last test leaves initialising and stepping to SpringSkeleton.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Ko;

namespace Game.Tests.Effects;

/// <summary>
/// One bone at (0, 1, 0) under a body at the origin, its tip 0.5 above it; the bone is stepped
/// by hand (or by the skeleton in the frame) with the constants in each case.
/// </summary>
public sealed class SpringBoneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the host is created before the nodes that
    /// are placed in AmbientWorld.Current.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly Node _body = new(AmbientWorld.Current, "Body");
    readonly Node _bone = new(AmbientWorld.Current, "Bone");
    readonly Node _tip = new(AmbientWorld.Current, "Tip");

    public SpringBoneTests()
    {
        _bone.SetParent(_body);
        _bone.Transform.LocalPosition = new(0, 1, 0);
        _tip.SetParent(_bone);
        // Local offsets add up along the chain: the tip's world height is 1 + 0.5 = 1.5, the
        // figure the rest and collider checks build on.
        _tip.Transform.LocalPosition = new(0, 0.5f, 0);
    }

    public void Dispose() => _host.Dispose();

    SpringBone NewBone(float stiffness = 1f, float drag = 1f, float ratio = 1f)
    {
        var b = new SpringBone { transform = _bone.Transform, FixTransform = _tip.Transform, Stiffness = stiffness, Drag = drag, DynamicRatio = ratio };
        b.Init();
        return b;
    }

    /// <summary>
    /// The node has no parent, so the sphere keeps its place in the world when the body moves.
    /// </summary>
    static SpringCollider Sphere(Vector3 at, float radius)
    {
        var n = new Node(AmbientWorld.Current, "Collider");
        n.Transform.Position = at;
        return new SpringCollider { transform = n.Transform, Radius = radius };
    }

    /// <summary>
    /// The angle is in degrees and has no sign, so it tells how far a bone leans but not to which
    /// side. The body is moved but not turned in these tests, so the lean is the bone's own.
    /// </summary>
    static float AngleFromUp(Node n) => MathUtil.Angle(Vector3.UnitY, n.Transform.Up);

    [Fact]
    public void Without_force_and_with_a_still_body_the_tip_and_the_bone_stay_at_rest()
    {
        var b = NewBone();
        // Repeating the update 120 times would let a small error per call build up into a visible
        // drift.
        for (int i = 0; i < 120; i++) b.UpdateSpring(1f, Vector3.Zero, 0.4f, 0f, null);

        Assert.True(Vector3.Distance(new(0, 1.5f, 0), b.CurrentTipPosition) < 1e-5f, $"tip at {b.CurrentTipPosition}");
        Assert.True(AngleFromUp(_bone) < 0.01f);
    }

    [Fact]
    public void A_tip_inside_a_collider_goes_to_its_surface_then_back_to_the_rest_length()
    {
        var b = NewBone();
        // Tip (0, 1.5, 0) lies 0.2 from the centre, inside 0.3 + 0.05: out to (−0.15, 1.5, 0),
        // then back to 0.5 from the bone along (−0.15, 0.5).
        b.UpdateSpring(1f, Vector3.Zero, 0.4f, 0f, [Sphere(new(0.2f, 1.5f, 0), 0.3f)]);

        // The offset (−0.15, 0.5) is 0.522015 long; scaled by 0.5 / 0.522015 it becomes
        // (−0.143674, 0.478913), and the bone's height of 1 is added to y.
        var expected = new Vector3(-0.143674f, 1.478913f, 0);
        Assert.True(Vector3.Distance(expected, b.CurrentTipPosition) < 1e-4f, $"tip at {b.CurrentTipPosition}");
        // The tip node is a child of the bone, so it reaches the simulated position just when the
        // bone has been turned by the right angle.
        Assert.True(Vector3.Distance(expected, _tip.Transform.Position) < 1e-4f, $"the bone points its tip at {_tip.Transform.Position}");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    public void The_weight_turns_the_bone_that_share_of_the_way_toward_its_tip(float skeletonRatio, float share)
    {
        var full = NewBone();
        full.UpdateSpring(1f, new(0.2f, 0, 0), 0.4f, 0f, null);
        float fullAngle = AngleFromUp(_bone);
        // Undoes the first run's turn before the second bone is initialised, so both runs start
        // from the same rest pose and their angles can be compared.
        _bone.Transform.LocalRotation = Quaternion.Identity;

        var b = NewBone();
        b.UpdateSpring(skeletonRatio, new(0.2f, 0, 0), 0.4f, 0f, null);

        Assert.True(fullAngle > 10f, $"the push only turned the bone {fullAngle}°");
        // A normalised blend: exact at one half, within a few hundredths of a degree elsewhere.
        Assert.InRange(AngleFromUp(_bone), fullAngle * share - 0.05f, fullAngle * share + 0.05f);
    }

    [Fact]
    public void A_weight_of_zero_freezes_the_bone_in_its_last_rotation()
    {
        var b = NewBone();
        // These pushes turn the bone away from rest first; otherwise a reset to the rest pose
        // would look the same as a freeze.
        for (int i = 0; i < 5; i++) b.UpdateSpring(1f, new(0.05f, 0, 0), 0.4f, 0f, null);
        var last = _bone.Transform.LocalRotation;

        for (int i = 0; i < 5; i++)
        {
            _body.Transform.Position += new Vector3(0, 0, 0.3f);
            b.UpdateSpring(0f, new(0.05f, 0, 0), 0.4f, 0f, null);
        }

        // Equality is exact because a weight of zero must leave the rotation unwritten or
        // unchanged, even though the body has moved 1.5 units and the force goes on.
        Assert.Equal(last, _bone.Transform.LocalRotation);
    }

    [Fact]
    public void Stiffness_pulls_a_displaced_tip_back_toward_the_rest_direction()
    {
        var b = NewBone(stiffness: 1f);
        b.UpdateSpring(1f, new(0.3f, 0, 0), 0.4f, 0f, null);
        float pushed = AngleFromUp(_bone);
        // With the force gone and the fourth argument raised from 0 to 0.05, the tip must come
        // back; a push of 30° has to end below 6°.
        for (int i = 0; i < 300; i++) b.UpdateSpring(1f, Vector3.Zero, 0.4f, 0.05f, null);

        Assert.True(AngleFromUp(_bone) < pushed * 0.2f, $"still {AngleFromUp(_bone)}° of {pushed}°");
    }

    /// <summary>
    /// The names also select the set-up, by string comparison in the test. A name added here
    /// without a matching branch would run on ordinary geometry and still pass.
    /// </summary>
    public static TheoryData<string> Degenerate => new() { "tip on its bone", "tip on a collider's centre", "tip on the bone after a move" };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_geometry_never_puts_NaN_into_a_transform(string name)
    {
        SpringCollider[]? colliders = null;
        // Set before NewBone, so that Init meets a rest length of zero, which gives no direction
        // to normalise.
        if (name == "tip on its bone") _tip.Transform.LocalPosition = Vector3.Zero;
        // The sphere's centre is the tip's rest position, 1 + 0.5 up, where there is no outward
        // direction to push along.
        if (name == "tip on a collider's centre") colliders = [Sphere(new(0, 1.5f, 0), 0.2f)];
        var b = NewBone();
        // Done after NewBone, because Init sets up the bone's state and these values have to
        // replace it.
        if (name == "tip on the bone after a move") b.mCurrReferencePos = b.mPrevReferencePos = _bone.Transform.Position;

        for (int i = 0; i < 10; i++)
        {
            _body.Transform.Position += new Vector3(0.1f, 0, 0);
            b.UpdateSpring(1f, new(0, -0.001f, 0), 0.4f, 0.01f, colliders);
        }

        var r = _bone.Transform.Rotation;
        Assert.True(float.IsFinite(r.X + r.Y + r.Z + r.W), $"{name}: rotation {r}");
        var t = b.CurrentTipPosition;
        Assert.True(float.IsFinite(t.X + t.Y + t.Z), $"{name}: tip {t}");
    }

    [Fact]
    public void The_skeleton_takes_the_rest_pose_on_its_first_frame_and_swings_after_the_body()
    {
        var skeleton = _body.AddComponent<SpringSkeleton>();
        // No Init call here: the skeleton has to initialise the bone itself on its first frame,
        // with the chain as it then stands.
        skeleton.mSpringBones = [new SpringBone { transform = _bone.Transform, FixTransform = _tip.Transform }];
        // Without gravity, the body's movement is what makes the bone swing.
        skeleton.Gravity = Vector3.Zero;
        _host.Step(3);
        Assert.True(AngleFromUp(_bone) < 0.01f, "at rest before the body moves");

        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            _body.Transform.Position += new Vector3(0.05f, 0, 0);
            _host.Step();
            most = MathF.Max(most, AngleFromUp(_bone));
        }
        // Moving right, the tip lags behind: the bone leans left (toward −x).
        Assert.True(most > 5f, $"the bone leaned at most {most}°");
        // The angle has no sign, so the positions are compared to prove the direction of the lean.
        Assert.True(_tip.Transform.Position.X < _bone.Transform.Position.X);
    }
}
