using System.Numerics;
using Engine.Core;

namespace Game.Game;

// The level being played: the game scene builds it and hands it over in one call; the game
// state's names for its parts read it.
public sealed partial class GameManager
{
    public const string HousePointsName = Level.HousePointsName;

    /// <summary>The mini-level being played, as the game scene handed it over; the empty level (no node) before any.</summary>
    public Level Level { get; private set; } = new();

    public Node? mHouse => Level.House;
    /// <summary>Every node below the house that carries a physics body, parents before their descendants.</summary>
    public List<Node> HouseItems => Level.HouseItems;
    /// <summary>World positions of the children of the house's "Points" node: where guards gather.</summary>
    public List<Vector3> NearHousePoints => Level.NearHousePoints;
    public PlayerEntity? mPlayer => Level.Player;
    /// <summary>The guards of the current level, in the order the level lists them.</summary>
    public List<EnemyEntity> mEnemies => Level.Guards;

    public void SetPlayer(PlayerEntity? player) => Level.Player = player;
    public PlayerEntity? GetPlayer() => Level.Player;

    /// <summary>
    /// Takes <paramref name="level"/>, just built by the game scene, as the level being played, and
    /// starts its attempt: not died, not finished, no skips taken, the camera to snap once. A level
    /// is handed over once; handing it again would restart an attempt already under way.
    /// </summary>
    public void SetLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.HandedOver) throw new InvalidOperationException("This level was handed over already; a rebuild makes a new one.");
        level.HandedOver = true;
        Level = level;
        IsDie = false;
        IsFinish = false;
        mRebornCount = 0;
        CameraPositionNeedSet = true;
    }

    /// <summary>Drops <paramref name="level"/> if it is the one being played (its scene took it down); a newer level stays.</summary>
    public void ReleaseLevel(Level level)
    {
        if (ReferenceEquals(Level, level)) Level = new Level();
    }

    /// <summary>Rebuilds <see cref="HouseItems"/> and <see cref="NearHousePoints"/> from the house as it stands.</summary>
    public void RefreshHouseItems() => Level.RefreshHouseItems();

    /// <summary>Appends every node below <paramref name="node"/> that carries a physics body to <see cref="HouseItems"/>, each before its own descendants.</summary>
    public void CheckHouseItems(Node node) => Level.CheckHouseItems(node);
}
