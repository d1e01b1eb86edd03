using Engine.Core;
using Engine.Physics;

namespace Game;

// The house of the current level: the bodies that burst when it is destroyed and the points
// around it where guards gather.
public sealed partial class GameManager
{
    public const string HousePointsName = "Points";

    /// <summary>Rebuilds <see cref="HouseItems"/> and <see cref="NearHousePoints"/> from <see cref="mHouse"/>; run after a level is built.</summary>
    public void RefreshHouseItems()
    {
        HouseItems.Clear();
        NearHousePoints.Clear();
        if (mHouse == null || mHouse.IsDestroyed) return;
        var points = KoUtils.FindGameObjectByNameInAllChildren(mHouse, HousePointsName);
        if (points != null)
            for (int i = 0; i < points.ChildCount; i++) NearHousePoints.Add(points.GetChild(i).Transform.Position);
        CheckHouseItems(mHouse);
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
