using Engine.Core;
using Game.Game;

namespace Game.Tests.Game;

/// <summary>
/// The game scene hands each level it builds to the game state once; the game state's names for
/// the house, its lists, the player and the guards read that level and nothing older.
/// </summary>
public sealed class LevelHandOverTests : IDisposable
{
    readonly GameRig mRig = new();
    readonly GameManager mGm = GameManager.getInstance();

    public void Dispose() => mRig.Dispose();

    Node Child(Node? parent, string name)
    {
        var node = new Node(mRig.World, name);
        node.SetParent(parent, keepWorldPose: false);
        return node;
    }

    // A map with a house, one burstable part and one gathering point.
    Level Built(string name)
    {
        var map = Child(null, name);
        var house = Child(map, "House");
        Child(house, "Roof").AddComponent<Engine.Physics.Rigidbody>();
        Child(Child(house, "Points"), "P1");
        return new Level(map);
    }

    [Fact]
    public void A_level_handed_over_starts_its_attempt_and_a_second_hand_over_of_it_is_refused()
    {
        mGm.IsDie = true;
        mGm.IsFinish = true;
        mGm.mRebornCount = 2;
        var level = Built("Map");

        mGm.SetLevel(level);

        Assert.Same(level, mGm.Level);
        Assert.Same(level.House, mGm.mHouse);
        Assert.Equal(["Roof"], mGm.HouseItems.Select(n => n.Name));
        Assert.Single(mGm.NearHousePoints);
        Assert.Equal((false, false, 0, true), (mGm.IsDie, mGm.IsFinish, mGm.mRebornCount, mGm.CameraPositionNeedSet));

        // Mid-attempt: a skip taken, the camera snapped. Handing the same level again would undo both.
        mGm.mRebornCount = 1;
        mGm.CameraPositionNeedSet = false;
        Assert.Throws<InvalidOperationException>(() => mGm.SetLevel(level));
        Assert.Equal((1, false), (mGm.mRebornCount, mGm.CameraPositionNeedSet));
    }

    [Fact]
    public void Releasing_a_level_empties_the_game_state_only_while_that_level_is_played()
    {
        var old = Built("Old");
        mGm.SetLevel(old);
        var player = Child(null, "Player").AddComponent<PlayerEntity>();
        mGm.SetPlayer(player);
        var current = Built("New");
        mGm.SetLevel(current);
        Assert.Null(mGm.mPlayer);

        // The old level's scene going later leaves the newer level in play.
        mGm.ReleaseLevel(old);
        Assert.Same(current, mGm.Level);

        mGm.ReleaseLevel(current);
        Assert.Null(mGm.Level.Node);
        Assert.Null(mGm.mHouse);
        Assert.Empty(mGm.HouseItems);
        Assert.Empty(mGm.NearHousePoints);
        Assert.Empty(mGm.mEnemies);
        Assert.Null(mGm.GetPlayer());
    }
}
