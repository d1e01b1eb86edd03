/*
 * Plays an attempt in a simulated level until it ends, then checks the game manager's flags, the
 * calls the scene recorded and the reaction of a guard standing by. The failing cases steer the
 * player step by step through Run, while the house case only places the player and lets ten steps
 * pass. Each case has a rig of its own, and the guard is added before the player.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Game;
using Game.Util;

namespace Game.Tests.Entities;

/// <summary>How an attempt ends: below the map, at a bound, or at the house.</summary>
public sealed class PlayerOutcomeTests : IDisposable
{
    readonly EntityRig mRig = new();

    public void Dispose() => mRig.Dispose();

    static readonly Vector3 sHouse = new(0, 0, 16);

    /// <summary>
    /// The condition is read before each single step, so the run stops with the world as the
    /// deciding step left it. Running out of simulated time raises nothing, so the caller must
    /// assert the outcome itself.
    /// </summary>
    void Run(PlayerEntity player, Vector2 drag, float maxSeconds, Func<bool> until)
    {
        float end = mRig.World.Time.Time + maxSeconds;
        while (!until() && mRig.World.Time.Time < end)
        {
            player.CommandMove(new Vector3(drag.X, 0, drag.Y));
            player.CommandRotate(drag);
            mRig.Steps(1);
        }
    }

    [Theory]
    // where the character runs: off the east edge of the floor, or west into the bound
    [InlineData("edge", "GameDie(1)")]
    [InlineData("bound", "GameDie(0.3)")]
    public void Falling_below_three_ends_the_attempt_after_a_second_and_a_bound_after_a_third(string way, string call)
    {
        var guard = mRig.AddGuard(new Vector3(5, 0, 0));
        var player = way == "edge"
            ? mRig.AddPlayer(new Vector3(13, 0.02f, -4), yaw: 90f)
            : mRig.AddPlayer(new Vector3(-9, 0.02f, 0), yaw: -90f);
        mRig.Steps(3);
        var drag = way == "edge" ? new Vector2(50, 0) : new Vector2(-50, 0);
        Run(player, drag, 4f, () => mRig.Gm.IsDie);

        Assert.True(mRig.Gm.IsDie);
        Assert.Equal([call + " @1.1"], mRig.Scene.Calls);
        // Run stops right after the step that sets IsDie, so the height is still just under -3;
        // the 0.4 leaves room for one step's fall.
        if (way == "edge") Assert.InRange(player.Transform.Position.Y, -3.4f, -3f);
        else Assert.True(player.Transform.Position.Y > -0.1f);
        Assert.True(guard.mIsShowEmoji);
        Assert.InRange(-guard.mEmojiMaterial!.TextureOffset.Y, 0.49f, 0.76f); // row 2 or 3: laughing

        mRig.Seconds(2f); // nothing more is reported, however far it falls
        Assert.Single(mRig.Scene.Calls);
    }

    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(3.9f, true)]
    public void Coming_within_four_units_of_the_house_bursts_it_without_touching_its_trigger(float distance, bool bursts)
    {
        var guard = mRig.AddGuard(new Vector3(6, 0, 6));
        // With the house at z = 16, a distance of 3.9 puts the player at z = 12.1 and 4.5 at z =
        // 11.5. No command follows, so nearness alone decides.
        var player = mRig.AddPlayer(sHouse - new Vector3(0, 0, distance) + new Vector3(0, 0.02f, 0));
        mRig.Steps(10);

        Assert.Equal(bursts, mRig.Gm.IsFinish);
        Assert.Equal(!bursts, player.Node.ActiveSelf);
        if (!bursts)
        {
            Assert.Empty(mRig.Scene.Calls);
            return;
        }
        Assert.Equal(["SendLevelEndEvent(True)", "SendPlayedLevelCountEvent", "GameFinish"], mRig.Scene.Calls.Select(c => c.Split(" @")[0]));
        var center = KoUtils.FindGameObjectByNameInAllChildren(mRig.Gm.mHouse, "Center")!.Transform.Position;
        Assert.True(mRig.Gm.HouseItems.Count > 10);
        foreach (var item in mRig.Gm.HouseItems)
        {
            var body = item.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            // A positive dot product asks only for some speed away from the centre, so items may
            // scatter at any angle below 90 degrees from the straight line out.
            Assert.True(Vector3.Dot(body.Velocity, item.Transform.Position - center) > 0, $"{item.Name} flies outward");
        }
        Assert.Contains(mRig.Level.Transform.Children, c => c.Node.Name == "baozha");
        Assert.True(guard.mIsShowEmoji);
        Assert.Equal(0f, guard.mEmojiMaterial!.TextureOffset.Y);
        Assert.False(guard.Agent!.Enabled);
    }
}
