/*
 * Checks how a player's heading and velocity answer to drags, jumps and strikes, by sending
 * commands to the entity and stepping the physics. DragFor repeats a drag over several steps,
 * Flying brings a player to just after take-off, and Yaw and RunSpeed turn the result into numbers
 * that can be compared. The rig's global ratios are fixed here because the expected jump and
 * strike speeds are computed from them.
 */
using System.Numerics;
using Engine.Core;
using Game.Game;

namespace Game.Tests.Entities;

/// <summary>Turning toward the drag on the ground and in flight, and the strike's push and stun.</summary>
public sealed class PlayerSteeringTests : IDisposable
{
    /// <summary>
    /// The strike test repeats these four strike ratios as plain numbers, and the jump test counts
    /// on a height ratio of 1, so a change here must be carried over to them.
    /// </summary>
    readonly EntityRig mRig = new(globals: new Dictionary<string, float>
    {
        ["JumpHeightRatio"] = 1f,
        ["StrikeGroundHorizonRatio"] = 12f,
        ["StrikeGroundVerticalRatio"] = 0.8f,
        ["StrikeFlyHorizonRatio"] = 8f,
        ["StrikeFlyVerticalRatio"] = 0.5f,
    });

    public void Dispose() => mRig.Dispose();

    // A fifth of a degree more: the heading is cut to whole degrees, and 20 must not come out as 19.99.
    static Vector2 Drag(float degrees)
    {
        // Zero degrees is straight up the screen and angles grow clockwise, hence the sine in X:
        // 90 degrees gives roughly (50, 0), not (0, 50).
        float r = (degrees + 0.2f) * MathUtil.Deg2Rad;
        return 50f * new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>
    /// The signed difference from zero keeps left turns negative: an Euler angle of 225 reads as
    /// -135, which is how the cases write it.
    /// </summary>
    static float Yaw(PlayerEntity p) => MathUtil.DeltaAngle(0f, p.Transform.EulerAngles.Y);

    /// <summary>The running speed as read after a step: what the step's drag left of it.</summary>
    static float RunSpeed(PlayerEntity p) => p.PlayerMoveSpeed * MathF.Exp(-p.Body!.Drag * EntityRig.Step);

    /// <summary>What the game scene does in every physics step while the finger drags.</summary>
    void DragFor(PlayerEntity player, Vector2 drag, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            player.CommandMove(new Vector3(drag.X, 0, drag.Y));
            player.CommandRotate(drag);
            mRig.Steps(1);
        }
    }

    /// <summary>
    /// The five steps let the character settle before it jumps. It returns as soon as isGround goes
    /// false, so the tests start at the beginning of the flight, with the launch heading at yaw 0.
    /// </summary>
    PlayerEntity Flying(float ratio = 0.5f)
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -12));
        mRig.Steps(5);
        player.CommandJump(ratio);
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        return player;
    }

    [Theory]
    // camera heading, drag direction on the screen (degrees clockwise from up), facing reached
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(90f, 0f, 90f)]
    [InlineData(90f, 90f, 180f)]
    [InlineData(-45f, -90f, -135f)]
    public void On_the_ground_the_character_turns_toward_the_drag_seen_from_the_camera_and_runs_that_way(float camera, float drag, float facing)
    {
        // The pitch of 20 degrees must not matter; only the heading is added to the drag, as in
        // -45 + -90 = -135.
        mRig.Scene.ccMainCameraTransform.Rotation = MathUtil.FromEuler(20f, camera, 0f);
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -12));
        mRig.Steps(5);
        DragFor(player, Drag(drag), 20);

        // Half a degree of tolerance covers the 0.2 that Drag adds.
        Assert.InRange(MathUtil.DeltaAngle(facing, Yaw(player)), -0.5f, 0.5f);
        var v = player.Body!.Velocity with { Y = 0 };
        Assert.Equal(6f, player.PlayerMoveSpeed);
        Assert.Equal(RunSpeed(player), v.Length(), 3);
        Assert.Equal(0f, MathUtil.Angle(v, player.Transform.Forward), 1);
        Assert.Equal(1, player.MoveState);
    }

    [Theory]
    // drag off the launch direction (degrees), facing reached relative to it
    [InlineData(20f, 20f)]
    [InlineData(45f, 30f)]    // under 60: clamped only
    [InlineData(100f, 30f)]   // 0.33 × 100 = 33, clamped
    [InlineData(-100f, -30f)]
    [InlineData(130f, 30f)]   // 0.25 × 130 = 32.5, clamped
    public void In_flight_the_facing_follows_the_drag_by_at_most_thirty_degrees_and_the_flight_turns_with_it(float drag, float reached)
    {
        var player = Flying();
        DragFor(player, Drag(drag), 16);

        Assert.True(player.CanMoveOnSky);
        Assert.Equal(reached, Yaw(player), 1);
        var before = player.Body!.Velocity;
        // No step follows this command, so gravity and drag cannot blur the comparison: the
        // command may only swing the horizontal velocity round to the facing, keeping its length
        // and the vertical speed.
        player.CommandMove(new Vector3(1, 0, 1));
        var after = player.Body.Velocity;
        Assert.Equal(before.Y, after.Y);
        Assert.Equal((before with { Y = 0 }).Length(), (after with { Y = 0 }).Length(), 4);
        Assert.Equal(0f, MathUtil.Angle(after with { Y = 0 }, player.Transform.Forward), 1);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(-150f)]
    [InlineData(180f)]
    public void A_drag_back_against_the_flight_switches_steering_off_until_a_smaller_one_comes(float drag)
    {
        var player = Flying();
        // Taken before the drags, to show that a refused drag leaves the flight direction alone.
        // Steering still works at 130 degrees in the test above and is off at 150 here.
        var launch = player.Body!.Velocity with { Y = 0 };
        DragFor(player, Drag(drag), 5);

        Assert.False(player.CanMoveOnSky);
        Assert.Equal(0f, Yaw(player), 3);
        Assert.Equal(0f, MathUtil.Angle(launch, player.Body.Velocity with { Y = 0 }), 2);

        DragFor(player, Drag(20f), 16);
        Assert.True(player.CanMoveOnSky);
        Assert.Equal(20f, Yaw(player), 1);
    }

    [Fact]
    public void Walking_off_an_edge_keeps_the_character_grounded_so_it_still_runs_and_may_jump_while_falling()
    {
        var player = mRig.AddPlayer(new Vector3(13.5f, 0.02f, -12), yaw: 90f);
        mRig.Steps(5);
        DragFor(player, Drag(90f), 20); // 6 units per second: over the edge at x = 15 in well under 20 steps
        Assert.True(player.Transform.Position.Y < -0.2f);
        Assert.True(player.isGround);
        Assert.Equal(RunSpeed(player), (player.Body!.Velocity with { Y = 0 }).Length(), 3);

        player.CommandJump(1f);
        // A full jump reaches 4 units, so it starts at the square root of 2 × 4 × 9.81, about
        // 8.86. The character was already falling, so the jump replaces the vertical speed instead
        // of adding to it.
        Assert.Equal(MathF.Sqrt(2f * 4f * 9.81f), player.Body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_strike_pushes_by_the_attack_vector_divided_by_the_mass_and_stuns_for_half_a_second(bool isFly)
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -12));
        mRig.Steps(5);
        var before = player.Body!.Velocity;
        float mass = player.Body.Mass;
        player.CommandAttacked(new Vector3(0.5f, 0.7f, -0.25f), isFly, Vector3.UnitX);

        // The push scales the attack vector's X and Z only; its 0.7 in Y plays no part, as the
        // upward share comes from the jump speed. On the ground that makes (6, 7.09, -3) before
        // the division by the mass, in flight (4, 4.43, -2).
        float h = isFly ? 8f : 12f, up = (isFly ? 0.5f : 0.8f) * MathF.Sqrt(2f * 4f * 9.81f);
        Assert.Equal(before + new Vector3(0.5f * h, up, -0.25f * h) / mass, player.Body.Velocity, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitX, player.JumpDirection);
        Assert.Equal(2, player.MoveState);
        Assert.True(player.mBeAttacked);
        Assert.Contains(mRig.Level.Transform.Children, c => c.Node.Name == "hit");

        var yaw = Yaw(player);
        DragFor(player, Drag(90f), 5); // stunned: neither turning nor running
        Assert.Equal(yaw, Yaw(player), 3);
        // Added to the five steps above, this carries the time since the strike past the half
        // second.
        mRig.Seconds(0.4f);
        Assert.False(player.mBeAttacked);
    }
}
