using System.Numerics;
using Engine.Core;
using Game.Game;

namespace Game.Tests.Entities;

/// <summary>A run on the ground steps up kerbs, slides along walls at the speed along them and stops head-on; flight keeps stopping dead.</summary>
public sealed class PlayerFootingTests : IDisposable
{
    static readonly Vector3 sStart = new(0, 0.02f, -10);

    readonly EntityRig mRig = new();

    public void Dispose() => mRig.Dispose();

    PlayerEntity StandingPlayer(float yaw = 0f)
    {
        var player = mRig.AddPlayer(sStart, yaw);
        mRig.Steps(5);
        return player;
    }

    /// <summary>What the game scene does in every physics step while the finger holds the run.</summary>
    void RunFor(PlayerEntity player, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / EntityRig.Step); i++)
        {
            player.CommandMove(Vector3.UnitZ);
            mRig.Steps(1);
        }
    }

    [Theory]
    // height of the ledge 1 unit ahead (it is 4 deep), whether the run ends on top of it
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(PlayerEntity.StepHeight - 0.02f, true)]
    [InlineData(0.45f, false)]   // knee high: a wall to the run
    [InlineData(2f, false)]      // a real wall
    public void A_run_goes_up_a_low_ledge_and_not_up_a_wall(float height, bool climbs)
    {
        const float front = -9f + 0.42f;
        mRig.Box("Ledge", new Vector3(0, height / 2f, front + 2f), new Vector3(6, height, 4));
        var player = StandingPlayer();
        RunFor(player, 1f);

        var at = player.Body!.Position;
        if (climbs)
        {
            Assert.Equal(height, at.Y, 0.05f);
            Assert.True(at.Z > front + 1f, $"the run stopped at z {at.Z} on the ledge's edge");
            Assert.True(player.isGround);
        }
        else
        {
            Assert.Equal(0f, at.Y, 0.05f);
            Assert.True(at.Z < front, $"the run got into the ledge, at z {at.Z}");
            Assert.True(player.Body.Velocity.Z < 0.1f, $"still running into it at {player.Body.Velocity.Z}");
        }
    }

    [Theory]
    // angle of the run off the wall's normal (0 head-on, 70 is 20° to the wall)
    [InlineData(70f)]
    [InlineData(45f)]
    [InlineData(20f)]
    [InlineData(0f)]
    public void A_run_into_a_wall_keeps_its_part_along_the_wall_and_head_on_stops(float offNormal)
    {
        // The wall faces -z, 1.5 units ahead of the feet's start.
        const float face = -8.5f;
        mRig.Box("Wall", new Vector3(0, 1f, face + 0.25f), new Vector3(20, 2, 0.5f));
        var player = StandingPlayer(yaw: offNormal);
        RunFor(player, 1.2f);

        var v = player.Body!.Velocity;
        float along = MathF.Sin(offNormal * MathUtil.Deg2Rad) * player.PlayerMoveSpeed;
        // The body's own drag takes a little of each step's speed.
        Assert.InRange(v.X, along * 0.95f - 0.02f, along + 0.02f);
        Assert.InRange(v.Z, -0.05f, 0.05f);
        Assert.True(player.Body.Position.Z < face - 0.35f, $"into the wall, at z {player.Body.Position.Z}");
        Assert.Equal(0f, player.Body.Position.Y, 0.05f);
    }

    [Theory]
    // the shipped walls map: its first wall runs along x with its south face at z -3.3; angle of the run to it
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void Along_a_shipped_wall_the_run_keeps_its_part_along_the_wall(float toWall)
    {
        using var rig = new EntityRig(level: "Entities/Levels/Map06_Walls");
        const float face = -3.3f;
        var player = rig.AddPlayer(new Vector3(-3.5f, 0.02f, face - 1.5f), yaw: 90f - toWall);
        rig.Steps(5);
        for (int i = 0; i < 40; i++)
        {
            player.CommandMove(Vector3.UnitZ);
            rig.Steps(1);
        }

        var v = player.Body!.Velocity;
        float along = MathF.Cos(toWall * MathUtil.Deg2Rad) * player.PlayerMoveSpeed;
        Assert.InRange(v.X, along * 0.95f - 0.02f, along + 0.02f);
        Assert.InRange(v.Z, -0.05f, 0.05f);
        Assert.True(player.Body.Position.Z < face - 0.35f, $"into the wall, at z {player.Body.Position.Z}");
    }

    [Fact]
    public void The_lowest_shipped_rock_is_no_ledge()
    {
        // The archipelago map's first rock, top 0.57 above the ground, the lowest solid the levels
        // stand up: turned 156°, 0.66 deep along its own facing. The run meets its face head-on.
        using var rig = new EntityRig(level: "Entities/Levels/Map14_Archipelago");
        var rock = new Vector3(7f, 0f, 5f);
        var facing = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, 156f, 0f));
        var player = rig.AddPlayer(rock - facing * 1.5f + new Vector3(0, 0.02f, 0), yaw: 156f);
        rig.Steps(5);
        float highest = 0f;
        for (int i = 0; i < 40; i++)
        {
            player.CommandMove(Vector3.UnitZ);
            rig.Steps(1);
            highest = MathF.Max(highest, player.Body!.Position.Y);
        }

        Assert.InRange(highest, -0.05f, 0.05f);
        float gap = Vector3.Dot(rock - player.Body!.Position, facing);
        Assert.True(gap > 0.33f + 0.35f, $"into the rock or past it: its centre {gap} ahead");
        Assert.True(player.Body.Velocity.Length() < 0.1f, $"still moving at {player.Body.Velocity}");
    }

    [Fact]
    public void A_slide_along_a_wall_ends_at_a_corner()
    {
        mRig.Box("Wall", new Vector3(0, 1f, -8.25f), new Vector3(20, 2, 0.5f));
        mRig.Box("Corner", new Vector3(2.25f, 1f, -9f), new Vector3(0.5f, 2, 2f));
        var player = StandingPlayer(yaw: 45f);
        RunFor(player, 2f);

        Assert.True(player.Body!.Velocity.Length() < 0.1f, $"still moving at {player.Body.Velocity}");
        Assert.True(player.Body.Position.X < 2f - 0.35f, $"into the corner, at x {player.Body.Position.X}");
    }

    [Fact]
    public void A_jump_into_a_wall_still_stops_dead_at_the_touch_and_nothing_is_climbed_in_the_air()
    {
        mRig.Box("Kerb", new Vector3(0, 0.1f, -6f), new Vector3(6, 0.2f, 1f));
        mRig.Box("Wall", new Vector3(0, 1.5f, -4.75f), new Vector3(6, 3f, 0.5f));
        var player = StandingPlayer();
        player.CommandJump(0.3f);
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        mRig.Until(() => player.isGround, 2f, "the touch");

        Assert.Equal(Vector3.Zero, player.Body!.Velocity);
        Assert.Equal(0, player.MoveState);
    }
}
