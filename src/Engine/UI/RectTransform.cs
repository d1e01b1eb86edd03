using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The layout rectangle of an interface node. Its size and reference point come from the parent
/// rectangle through the anchors (fractions of the parent, min and max), the pivot (fraction of
/// its own size), the anchored position (pivot offset from the anchor reference point) and the
/// size delta (size beyond the anchors' span). It drives the node's local position; rotation and
/// scale stay the transform's. Units are canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    /// <summary>The parent's rectangle, or null at the top of a canvas (the canvas drives its own size).</summary>
    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    Rect ParentLocalRect
    {
        get
        {
            var p = ParentRect;
            return p == null ? new Rect(0, 0, 0, 0) : p.Rect;
        }
    }

    /// <summary>The rectangle in local space: its lower-left corner sits at −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var pr = ParentLocalRect;
            return new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis by changing the size delta (anchors stay).</summary>
    public void SetSize(Vector2 size)
    {
        var pr = ParentLocalRect;
        SizeDelta = size - new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y));
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>Anchors stretched over the whole parent with no margins.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Apply();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Whether a point in this node's local space lies inside its rectangle.</summary>
    public bool ContainsLocal(Vector2 local) => Rect.Contains(local) || (local.X == Rect.XMax && local.Y >= Rect.YMin && local.Y <= Rect.YMax);

    protected internal override void OnCreate() => Apply();

    /// <summary>Puts the node where the anchors say. Children follow at the next layout pass, or now with <paramref name="deep"/>.</summary>
    public void Apply(bool deep = false)
    {
        if (Node == null) return;
        var parent = ParentRect;
        if (parent != null)
        {
            var pr = parent.Rect;
            var anchorRef = new Vector2(
                pr.XMin + pr.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
                pr.YMin + pr.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
            var p = anchorRef + _anchoredPosition;
            var lp = Transform.LocalPosition;
            if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        }
        if (!deep) return;
        for (int i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).GetComponent<RectTransform>()?.Apply(true);
    }
}
