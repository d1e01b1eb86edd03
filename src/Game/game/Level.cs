using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The mini-level being played, as the game scene built it: the level node, its house with the
/// bodies that burst when it is destroyed and the points around it where guards gather, the
/// player and the guards. The scene owns it (a rebuild makes a new one) and hands it to the game
/// state once, when the house is known and before the characters are made, so they already find
/// it there. A level made without a node is the empty one the game state holds before any build.
/// </summary>
public sealed class Level
{
    public const string HouseName = "House";
    public const string HousePointsName = "Points";

    /// <summary>No level: nothing built.</summary>
    public Level() { }

    /// <summary>The level of the node <paramref name="node"/>: its house (the node "House" below it, if any) and the house's bodies and points.</summary>
    public Level(Node node)
    {
        Node = node;
        House = KoUtils.FindGameObjectByNameInAllChildren(node, HouseName);
        RefreshHouseItems();
    }

    /// <summary>The level node, under the scene's map root; null for no level.</summary>
    public Node? Node { get; }
    public Node? House { get; }
    /// <summary>Every node below the house that carries a physics body, parents before their descendants.</summary>
    public List<Node> HouseItems { get; } = new();
    /// <summary>World positions of the children of the house's "Points" node: where guards gather.</summary>
    public List<Vector3> NearHousePoints { get; } = new();
    /// <summary>The player; null until the scene has made it.</summary>
    public PlayerEntity? Player { get; set; }
    /// <summary>The guards, in the order the layout lists them.</summary>
    public List<EnemyEntity> Guards { get; } = new();

    /// <summary>
    /// The random numbers of the level's guards; null for a level made without them (its guards
    /// draw from the world's). Each build starts them afresh, so a mini-level's guards choose the
    /// same whatever was played, shown or drawn before it in the world.
    /// </summary>
    public RandomSource? Random { get; init; }

    /// <summary>
    /// The seed of a mini-level's random numbers: the world's seed mixed with the layout's key
    /// (FNV-1a over its characters, stable across processes, unlike string hashes).
    /// </summary>
    public static int SeedFor(int worldSeed, string layoutKey)
    {
        ArgumentNullException.ThrowIfNull(layoutKey);
        uint h = 2166136261u ^ (uint)worldSeed;
        h *= 16777619u;
        foreach (char c in layoutKey)
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)(h & 0x7fffffff);
    }

    /// <summary>Set when the game state has taken this level: a level is handed over once.</summary>
    internal bool HandedOver { get; set; }

    /// <summary>Rebuilds <see cref="HouseItems"/> and <see cref="NearHousePoints"/> from the house as it stands.</summary>
    public void RefreshHouseItems()
    {
        HouseItems.Clear();
        NearHousePoints.Clear();
        if (House == null || House.IsDestroyed) return;
        var points = KoUtils.FindGameObjectByNameInAllChildren(House, HousePointsName);
        if (points != null)
            for (int i = 0; i < points.ChildCount; i++) NearHousePoints.Add(points.GetChild(i).Transform.Position);
        CheckHouseItems(House);
    }

    /// <summary>Appends every node below <paramref name="node"/> that carries a physics body, each before its own descendants.</summary>
    public void CheckHouseItems(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GetComponent<Rigidbody>() != null) HouseItems.Add(child);
            CheckHouseItems(child);
        }
    }
}
