/*
 * Checks what a jump command does to the player's body: launch velocity, refusal during the
 * recovery, and the full stop on landing. Tests begin with StandingPlayer, issue commands directly
 * and read the velocity either at once, since a launch takes effect within the call, or after
 * stepping to take-off and landing. MoveState is 2 in a jump and 0 at rest. The globals set the
 * height ratio to 1, so that the upward speed equals sFullJump unless a test builds its own rig.
 */
using System.Numerics;
using Engine.Core;
using Game.Game;

namespace Game.Tests.Entities;

/// <summary>The flick: launch speeds, the wall check, the recovery after a jump and the landing.</summary>
public sealed class PlayerJumpTests : IDisposable
{
    static readonly float sFullJump = MathF.Sqrt(2f * 4f * 9.81f); // ≈ 8.86: reaches 4 units at g = −9.81

    /// <summary>
    /// Not readonly, because the recovery test swaps in a rig with a lower jump; Dispose then
    /// releases whichever one is current.
    /// </summary>
    EntityRig mRig = new(globals: new Dictionary<string, float> { ["JumpHeightRatio"] = 1f });

    public void Dispose() => mRig.Dispose();

    // Far from the house (at z = 16) and the bound, with room to land in every direction.
    static readonly Vector3 sStart = new(0, 0, -10);

    PlayerEntity StandingPlayer(float yaw = 0f)
    {
        var player = mRig.AddPlayer(sStart + new Vector3(0, 0.02f, 0), yaw);
        // The player starts 0.02 above the floor and needs a few steps to settle, as a jump is
        // only launched from the ground.
        mRig.Steps(5);
        Assert.True(player.isGround);
        return player;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(-120f, 0.4f)]
    public void A_jump_launches_thirty_times_the_ratio_forward_and_the_full_jump_speed_up(float yaw, float ratio)
    {
        var player = StandingPlayer(yaw);
        var fwd = player.Transform.Forward;
        player.CommandJump(ratio);

        var v = player.Body!.Velocity;
        // The ratio scales the forward part alone: 0.4 gives 12 units per second forward, but
        // still 8.86 up.
        Assert.Equal(30f * ratio * fwd.X, v.X, 3);
        Assert.Equal(30f * ratio * fwd.Z, v.Z, 3);
        Assert.Equal(sFullJump, v.Y, 3);
        Assert.Equal(8.86f, v.Y, 2);
        Assert.Equal(2, player.MoveState);
        Assert.Equal(fwd, player.JumpDirection);

        mRig.Steps(2);
        Assert.False(player.isGround); // the take-off ended the floor contact
    }

    [Theory]
    // obstacle, its distance in front, expected: straight up (true) or a normal jump
    [InlineData("wall", 0.8f, true)]
    [InlineData("wall", 1.5f, false)]
    [InlineData("guard", 0.8f, false)]
    public void A_jump_right_in_front_of_a_wall_goes_straight_up_but_a_guard_is_no_wall(string obstacle, float distance, bool straightUp)
    {
        if (obstacle == "wall")
        {
            // Half the box's depth, 0.25, is added so that its near face, not its centre, lies at
            // the given distance.
            mRig.Box("Wall", sStart + new Vector3(0, 1, distance + 0.25f), new Vector3(4, 2, 0.5f));
        }
        else
        {
            var guard = mRig.AddGuard(sStart + new Vector3(0, 0, distance + 0.4f), yaw: 180f);
            mRig.Steps(1);
            guard.StopRun(); // its capsule is solid from now on, as after the house burst
        }
        var player = StandingPlayer();
        player.CommandJump(1f);

        var v = player.Body!.Velocity;
        if (straightUp)
        {
            Assert.Equal(Vector3.Zero, v with { Y = 0 });
            // A blocked jump loses its forward part and rises more slowly: 8.86 / 1.2 = 7.38, the
            // figure in the log line.
            Assert.Equal(sFullJump / 1.2f, v.Y, 3);
            Assert.Contains(mRig.Lines(), l => l == "0.8 : (0.00, 7.38, 0.00)");
        }
        else
        {
            Assert.Equal(new Vector3(0, sFullJump, 30f), v, new Vector3Comparer(1e-3f));
        }
    }

    [Fact]
    public void A_second_jump_within_the_recovery_is_refused_even_after_landing()
    {
        // The old rig has to go before the new one is built, because disposing it clears the
        // shared GameManager.
        mRig.Dispose();
        // A low hop lands well before the recovery ends.
        mRig = new EntityRig(globals: new Dictionary<string, float> { ["JumpHeightRatio"] = 0.2f });
        var player = StandingPlayer();
        float jumpedAt = mRig.World.Time.Time;
        player.CommandJump(0.2f);
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        mRig.Until(() => player.isGround, 1.2f, "landing");
        // At a ratio of 0.2 the launch is 8.86 × √0.2 ≈ 3.96 up, a flight of about 0.8 s, so the
        // player is down well inside the recovery of 1.367 s.
        Assert.True(mRig.World.Time.Time - jumpedAt < 1.367f);

        player.CommandJump(1f);
        Assert.Equal(Vector3.Zero, player.Body!.Velocity, new Vector3Comparer(1e-4f));
        Assert.Equal(0, player.MoveState);
        player.CommandMove(new Vector3(0, 0, 50)); // no running during the recovery either
        mRig.Steps(1);
        Assert.Equal(Vector3.Zero, player.Body.Velocity with { Y = 0 }, new Vector3Comparer(1e-4f));

        // Waits just past the recovery, counted from the first jump and not from the landing.
        mRig.Until(() => mRig.World.Time.Time - jumpedAt >= 1.37f, 1f, "end of the recovery");
        player.CommandJump(1f);
        Assert.Equal(new Vector3(0, sFullJump * MathF.Sqrt(0.2f), 30f), player.Body.Velocity, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_release_in_the_air_only_stands_the_animation_down()
    {
        var player = StandingPlayer();
        player.CommandJump(0.5f);
        mRig.Steps(3);
        var v = player.Body!.Velocity;
        player.CommandJump(1f);
        Assert.Equal(0, player.MoveState);
        Assert.Equal(v, player.Body.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Landing_from_a_jump_or_a_strike_stops_the_character_dead(bool struck)
    {
        var player = StandingPlayer();
        if (struck) player.CommandAttacked(new Vector3(0.3f, 0, 0.2f), false, Vector3.UnitX);
        else player.CommandJump(0.3f);
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        // Makes sure there is horizontal speed to lose, or the zero after landing would say
        // nothing.
        Assert.NotEqual(0f, (player.Body!.Velocity with { Y = 0 }).Length());
        mRig.Until(() => player.isGround, 4f, "landing");

        Assert.Equal(Vector3.Zero, player.Body.Velocity);
        Assert.Equal(0, player.MoveState);
        Assert.Contains(mRig.Lines(), l => l == "On Ground Floor");
        var landed = player.Body.Position; // the simulated pose: the node shows a smoothed one a step behind
        mRig.Seconds(0.5f);
        // Ignores height and compares the ground position only, to catch any sliding after the
        // stop.
        Assert.Equal(0f, Vector2.Distance(new(landed.X, landed.Z), new(player.Body.Position.X, player.Body.Position.Z)), 3);
    }

    [Fact]
    public void A_stop_left_pending_by_a_short_release_does_not_cut_a_jump_that_follows()
    {
        var player = StandingPlayer();
        player.CommandStop();
        mRig.Steps(2);
        player.CommandJump(0.5f);
        mRig.Seconds(0.4f);
        Assert.False(player.isGround);
        // Had the pending stop acted in flight, this speed would be near zero; the launch gave 30
        // × 0.5 = 15.
        Assert.InRange((player.Body!.Velocity with { Y = 0 }).Length(), 13f, 15f); // 15 less the drag of 0.4 s
    }
}
