using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Physics;

namespace Game.Editor;

// Lines kept clear of the cards they do not join: every connection is routed again whenever an
// entity has moved, come or gone, and not otherwise, so a still board does no routing work.
public sealed partial class EditorScene
{
    readonly List<LineRoute.Box> mBoxes = new();
    // The board as last routed: which entities stood where.
    readonly List<Node> mRoutedNodes = new();
    readonly List<Vector3> mRoutedAt = new();
    readonly LineRoute.Scratch mRouteScratch = new();
    readonly Vector2[] mBendBuffer = new Vector2[LineEntity.MaxBends];
    bool mRoutesDirty = true;

    /// <summary>Routes the lines again at the next frame (a line was added, or the lines' offsets changed).</summary>
    void RoutesChanged() => mRoutesDirty = true;

    void RouteLinesIfMoved()
    {
        if (mRoutesDirty || BoardMoved()) RouteLines();
    }

    bool BoardMoved()
    {
        if (mRoutedNodes.Count != mEditorEntities.Count) return true;
        for (int i = 0; i < mEditorEntities.Count; i++)
        {
            var n = mEditorEntities[i];
            if (mRoutedNodes[i] != n || mRoutedAt[i] != n.Transform.LocalPosition) return true;
        }
        return false;
    }

    /// <summary>Gives every connection the bends that take it round the cards between its ends, and lays it.</summary>
    public void RouteLines()
    {
        mBoxes.Clear();
        mRoutedNodes.Clear();
        mRoutedAt.Clear();
        foreach (var n in mEditorEntities)
        {
            mRoutedNodes.Add(n);
            mRoutedAt.Add(n.Transform.LocalPosition);
            mBoxes.Add(BoxOf(n));
        }
        var boxes = CollectionsMarshal.AsSpan(mBoxes);
        var root = ccEditorRoot!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.IsDestroyed) continue;
            var le = c.GetComponent<LineEntity>();
            if (le?.mFirstItem == null || le.mLastItem == null || le.mFirstItem.IsDestroyed || le.mLastItem.IsDestroyed) continue;
            var p = le.mFirstItem.Transform.LocalPosition;
            var q = le.mLastItem.Transform.LocalPosition;
            var begin = new Vector2(p.X, p.Y);
            var end = new Vector2(q.X, q.Y);
            var (a, b) = LineEntity.Beside(begin, end, le.mOffset);
            int bends = LineRoute.Route(a, b, boxes, mRoutedNodes.IndexOf(le.mFirstItem), mRoutedNodes.IndexOf(le.mLastItem),
                le.mOffset, mBendBuffer, mRouteScratch);
            le.SetBends(mBendBuffer.AsSpan(0, bends));
            le.UpdateLinePositionAndRotation(begin, end);
        }
        mRoutesDirty = false;
    }

    /// <summary>An entity's card on the board: its collision box, as its root's scale draws it.</summary>
    public static LineRoute.Box BoxOf(Node entity)
    {
        var p = entity.Transform.LocalPosition;
        var s = entity.Transform.LocalScale;
        var collider = entity.GetComponent<BoxCollider>();
        var size = collider?.Size ?? Vector3.One;
        var centre = collider?.Center ?? Vector3.Zero;
        return LineRoute.Box.Around(new Vector2(p.X + centre.X * s.X, p.Y + centre.Y * s.Y), new Vector2(size.X * s.X, size.Y * s.Y));
    }
}
