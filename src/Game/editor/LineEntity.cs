using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Editor;

/// <summary>
/// A connector line from one entity node to another, laid between them every frame. It runs
/// straight, or through the bends the editor gives it to keep clear of other cards: the node's
/// own sprite (with the arrow) draws the longest piece, child segments the others.
/// </summary>
public sealed class LineEntity : Component
{
    /// <summary>The most bends a line takes.</summary>
    public const int MaxBends = 8;
    public const string SegmentNode = "Segment";

    public Node? mFirstItem;
    public Node? mLastItem;
    /// <summary>
    /// How far the line is drawn beside the straight path between its ends (to the left when
    /// looking from first to last), so two connections between the same pair show as two lines.
    /// </summary>
    public float mOffset;

    readonly Vector2[] mBends = new Vector2[MaxBends];
    int mBendCount;
    // Made when a line first needs that many pieces, then kept (hidden while unused).
    readonly List<Node> mSegments = new();

    /// <summary>The points the line bends at, in order from its first item (board units).</summary>
    public ReadOnlySpan<Vector2> Bends => new(mBends, 0, mBendCount);

    public void SetBends(ReadOnlySpan<Vector2> bends)
    {
        bends.CopyTo(mBends);
        mBendCount = bends.Length;
    }

    public void SetTwoItems(Node first, Node last)
    {
        mFirstItem = first;
        mLastItem = last;
    }

    /// <summary>Whether the line touches <paramref name="entity"/> at either end.</summary>
    public bool Touches(Node entity) => mFirstItem == entity || mLastItem == entity;

    protected override void OnUpdate()
    {
        if (mFirstItem == null || mFirstItem.IsDestroyed || mLastItem == null || mLastItem.IsDestroyed) return;
        var a = mFirstItem.Transform.LocalPosition;
        var b = mLastItem.Transform.LocalPosition;
        UpdateLinePositionAndRotation(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>The two points moved aside by <paramref name="offset"/>, square to the path between them.</summary>
    public static (Vector2, Vector2) Beside(Vector2 a, Vector2 b, float offset)
    {
        var v = b - a;
        if (offset == 0f || v.LengthSquared() < 1e-10f) return (a, b);
        var side = Vector2.Normalize(new Vector2(-v.Y, v.X)) * offset;
        return (a + side, b + side);
    }

    public void UpdateLinePositionAndRotation(Vector2 beginPos, Vector2 endPos)
    {
        var (a, b) = Beside(beginPos, endPos, mOffset);
        int used = 0;
        if (mBendCount == 0)
        {
            Lay(Node, a, b);
        }
        else
        {
            int pieces = mBendCount + 1;
            int longest = 0;
            float best = -1f;
            for (int i = 0; i < pieces; i++)
            {
                float l = Vector2.DistanceSquared(PathPoint(i, a, b), PathPoint(i + 1, a, b));
                if (l >= best) (longest, best) = (i, l);
            }
            // The node first: the segments are its children and are placed in board terms after it.
            Lay(Node, PathPoint(longest, a, b), PathPoint(longest + 1, a, b));
            var board = Node.Transform.Parent;
            for (int i = 0; i < pieces; i++)
                if (i != longest) LaySegment(Segment(used++), board, PathPoint(i, a, b), PathPoint(i + 1, a, b));
        }
        for (int i = used; i < mSegments.Count; i++)
            if (mSegments[i].ActiveSelf) mSegments[i].SetActive(false);
    }

    Vector2 PathPoint(int i, Vector2 a, Vector2 b) => i == 0 ? a : i <= mBendCount ? mBends[i - 1] : b;

    Node Segment(int i)
    {
        while (mSegments.Count <= i)
        {
            var segment = new Node(World, SegmentNode) { Layer = Node.Layer };
            segment.SetParent(Node, keepWorldPose: false);
            var sprite = segment.AddComponent<SpriteRenderer>();
            var mine = Node.GetComponent<SpriteRenderer>();
            if (mine != null)
            {
                sprite.Sprite = mine.Sprite;
                sprite.Color = mine.Color;
                sprite.Size = mine.DrawSize;
                sprite.SortingLayerValue = mine.SortingLayerValue;
                sprite.SortingOrder = mine.SortingOrder;
            }
            mSegments.Add(segment);
        }
        var s = mSegments[i];
        if (!s.ActiveSelf) s.SetActive(true);
        return s;
    }

    static void LaySegment(Node segment, Transform? board, Vector2 beginPos, Vector2 endPos)
    {
        var v = endPos - beginPos;
        var mid = beginPos + v / 2f;
        var local = new Vector3(mid.X, mid.Y, 0f);
        segment.Transform.Position = board?.TransformPoint(local) ?? local;
        var sprite = segment.GetComponent<SpriteRenderer>()!;
        sprite.Size = new Vector2(v.Length(), sprite.DrawSize.Y);
        segment.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SignedAngleFromX(v) * MathF.PI / 180f);
    }

    /// <summary>
    /// Puts <paramref name="line"/> midway between the points, stretches its sprite to their
    /// distance (height kept) and turns it about z by the signed angle from +x, in world terms.
    /// </summary>
    public static void Lay(Node line, Vector2 beginPos, Vector2 endPos)
    {
        var v = endPos - beginPos;
        float length = v.Length();
        var mid = beginPos + v / 2f;
        line.Transform.LocalPosition = new Vector3(mid.X, mid.Y, 0f);
        var sprite = line.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Size = new Vector2(length, sprite.DrawSize.Y);
        line.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SignedAngleFromX(v) * MathF.PI / 180f);
    }

    /// <summary>Degrees from (1, 0) to v: negative below the x axis; a vector shorter than 0.00001 counts as zero (90).</summary>
    public static float SignedAngleFromX(Vector2 v)
    {
        var n = v.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(v);
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.UnitX, n), -1f, 1f)) * 180f / MathF.PI;
        return v.Y < 0f ? -angle : angle;
    }
}
