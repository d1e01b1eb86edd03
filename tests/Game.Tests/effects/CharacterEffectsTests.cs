/*
 * Loads shipped character and effect templates into a headless world, steps frames by hand and
 * checks their secondary motion: spring bones, landing dust, footstep dust and the burst's shock
 * ring. Characters come from Make, which takes them out of the physics response, so the tests
 * drive them through the transform or the animator's MoveState. The checks read counters, particle
 * counts, rotations or grid points after a chosen number of frames, so the waits are part of what
 * is tested. The host lives for one test and is disposed after it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Game.Effects;
using Game.Game;
using Ko;

namespace Game.Tests.Effects;

/// <summary>The shipped characters and the house burst with their effects, on a bare headless world.</summary>
public sealed class CharacterEffectsTests : IDisposable
{
    /// <summary>
    /// At 60 frames a second, 30 steps make half a second and 120 make two; the frame counts below
    /// rely on this.
    /// </summary>
    readonly HeadlessHost _host = new(540, 960, 1f / 60f);

    public void Dispose() => _host.Dispose();

    static Node Make(string path, float yaw = 0)
    {
        var n = Assets.Of(AmbientWorld.Current).LoadTemplate(path).Instantiate(AmbientWorld.Current, Vector3.Zero, MathUtil.FromEuler(0, yaw, 0));
        // A kinematic body is not pushed by gravity or contacts, so the character stays where the
        // test puts it.
        if (n.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        return n;
    }

    /// <summary>
    /// NaN or infinity in one component carries into the sum, so a single check covers the four.
    /// </summary>
    static bool Finite(Quaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W);

    public static TheoryData<string, string> SwayBones => new()
    {
        { "Entities/Chatacter/bomberman", "Fuse" },
        { "Entities/Chatacter/bomberman", "Fuse2" },
        { "Entities/Chatacter/guard01", "Baton" },
        { "Entities/Chatacter/guard02", "Aerial" },
    };

    [Theory]
    [MemberData(nameof(SwayBones))]
    public void A_sway_bone_swings_after_a_dash_and_settles_back_without_any_physics_on_it(string path, string boneName)
    {
        var c = Make(path, 180);
        var bone = c.FindDescendant(boneName)!;
        Assert.Null(bone.GetComponent<Collider>());
        Assert.Null(bone.GetComponent<Rigidbody>());
        Assert.Contains(c.GetComponent<SpringSkeleton>()!.mSpringBones, b => b.transform == bone.Transform);
        // Half a second of standing still comes first, so that the rest rotation is the pose the
        // spring holds and not a moment of its start-up.
        _host.Step(30);
        var rest = bone.Transform.LocalRotation;

        float most = 0f;
        // Twenty frames of 0.12 carry the character 2.4 units in a third of a second. The largest
        // angle is kept because the peak may fall on any of these frames.
        for (int i = 0; i < 20; i++)
        {
            c.Transform.Position += new Vector3(0.12f, 0, 0);
            _host.Step();
            most = MathF.Max(most, MathUtil.AngleBetween(rest, bone.Transform.LocalRotation));
            Assert.True(Finite(bone.Transform.Rotation));
        }
        _host.StepSeconds(6f);

        Assert.True(most > 8f, $"{boneName} swung at most {most}°");
        // The limit scales with the swing: after a peak of 20° the bone must be back within 7° of
        // rest.
        Assert.True(MathUtil.AngleBetween(rest, bone.Transform.LocalRotation) < most * 0.35f, $"{boneName} did not settle");
    }

    [Fact]
    public void The_bomber_puffs_dust_when_it_lands_and_not_when_it_takes_off_or_runs()
    {
        var c = Make(PlayerEntity.TemplatePath);
        var animator = c.GetComponent<Animator>()!;
        var landing = c.GetComponent<LandingDust>()!;
        _host.Step(10);
        animator.SetInteger("MoveState", 1);
        _host.StepSeconds(0.5f);
        animator.SetInteger("MoveState", 2);
        _host.StepSeconds(0.5f);
        // Passing through states 1 and 2 must leave both counts at zero, which also shows that the
        // first ten frames after loading are not taken for a landing.
        Assert.Equal(0, landing.Landings);
        Assert.Equal(0, landing.Dust!.ParticleCount);

        animator.SetInteger("MoveState", 0);
        // Two frames let the change to state 0 register, yet are few enough that the particle
        // count still equals one whole Puff.
        _host.Step(2);
        Assert.Equal(1, landing.Landings);
        Assert.Equal(landing.Puff, landing.Dust.ParticleCount);
        animator.SetInteger("MoveState", 1);
        // Leaving state 0 adds no landing, and two seconds outlast the dust, so its count returns
        // to zero while Landings stays at 1.
        _host.StepSeconds(2f);
        Assert.Equal(1, landing.Landings);
        Assert.Equal(0, landing.Dust.ParticleCount);
    }

    [Theory]
    [InlineData("Entities/Chatacter/guard01")]
    [InlineData("Entities/Chatacter/guard02")]
    public void A_running_guard_kicks_dust_twice_a_stride_and_a_walking_one_none(string path)
    {
        var c = Make(path);
        var animator = c.GetComponent<Animator>()!;
        var steps = c.GetComponent<FootstepDust>()!;
        animator.SetInteger("MoveState", 1);
        _host.StepSeconds(2f);
        Assert.Equal(0, steps.Steps);

        animator.SetInteger("MoveState", 2);
        // This half second passes before counting starts, so the change from walk to run stays out
        // of the measured window.
        _host.StepSeconds(0.5f);
        int before = steps.Steps, most = 0;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            most = Math.Max(most, steps.Dust!.ParticleCount);
        }
        var run = animator.GetCurrentStateInfo(0);
        // The 120 frames last two seconds; divided by the clip length they give the strides, with
        // two steps in each. A 0.5 s clip gives 4 strides and 8 steps, accepted from 7 to 9,
        // because the window may open or close in the middle of a stride.
        float expected = 2f / run.Length * 2f;
        Assert.InRange(steps.Steps - before, expected - 1f, expected + 1f);
        Assert.True(most >= steps.Kick, $"at most {most} dust particles");
    }

    [Fact]
    public void The_house_burst_throws_a_shock_ring_across_the_ground_that_fades_out()
    {
        var fx = Assets.Instantiate(AmbientWorld.Current, "Effect/ITO/baozha");
        var ring = fx.FindDescendant("ShockRing")!;
        var grid = ring.GetComponent<VectorGrid>()!;
        _host.StepSeconds(0.4f);

        float moved = 0f;
        for (int x = 0; x < grid.m_GridWidth; x++)
        {
            for (int y = 0; y < grid.m_GridHeight; y++)
            {
                var p = grid.GetPoint(x, y);
                Assert.True(float.IsFinite(p.m_Position.X + p.m_Position.Y + p.m_Position.Z));
                // Keeping the largest displacement lets the check pass while the wave has reached
                // just a part of the grid.
                moved = MathF.Max(moved, Vector3.Distance(p.m_Position, p.m_OriginalPosition));
            }
        }

        Assert.True(moved > 0.05f, $"the ring moved points at most {moved}");
        // Flat on the ground: the grid's plane normal is the world's up.
        Assert.True(MathF.Abs(Vector3.Dot(ring.Transform.Forward, Vector3.UnitY)) > 0.99f);
        var renderer = ring.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled);

        // This brings the total to 1.9 seconds, by which time both the drawing and the grid's own
        // updates must be switched off.
        _host.StepSeconds(1.5f);
        Assert.False(renderer.Enabled);
        Assert.False(grid.Enabled);
    }
}
