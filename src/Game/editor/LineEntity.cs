using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Editor;

/// <summary>A connector line from one entity node to another, laid between them every frame.</summary>
public sealed class LineEntity : Component
{
    public Node? mFirstItem;
    public Node? mLastItem;
    /// <summary>
    /// How far the line is drawn beside the straight path between its ends (to the left when
    /// looking from first to last), so two connections between the same pair show as two lines.
    /// </summary>
    public float mOffset;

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
        Lay(Node, a, b);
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
