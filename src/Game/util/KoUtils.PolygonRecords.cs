using System.Numerics;

namespace Game.Util;

public static partial class KoUtils
{
    /// <summary>One vertex of the index ring that triangulation clips ears from.</summary>
    public class PtIndex
    {
        public int index;
        public PtIndex? next;
        public PtIndex? prev;
    }

    /// <summary>One point of the one-way ring that simplification drops points from.</summary>
    public class Vector2Node
    {
        public Vector2 point;
        public Vector2Node? next;
    }

    /// <summary>One vertex of the two-way ring a cut splits; <c>invPos</c> is the vertex in the cut segment's frame.</summary>
    public class PolygonCutPoint
    {
        public Vector2 pos;
        public Vector2 invPos;
        public PolygonCutPoint? next;
        public PolygonCutPoint? prev;
    }

    /// <summary>One piece of a cut polygon: its points in ring order and the side of the cut it lies on (1 left, −1 right, 0 on the line).</summary>
    public class PolygonPointSet
    {
        public List<Vector2> Points = new();
        public int Side;
    }
}
