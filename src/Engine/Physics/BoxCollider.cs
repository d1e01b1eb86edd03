/*
 * Keeps a box's full size and turns it, scaled per axis, into one BoxShape handed to AddPlaced.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // All axes are checked before the assignment, so a rejected value leaves the old size.
            RequirePositive(value.X, "Size.X");
            RequirePositive(value.Y, "Size.Y");
            RequirePositive(value.Z, "Size.Z");
            _size = value;
            MarkGeometryDirty();
        }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = _size * scale;
        // The setter checks only the size; a zero or negative scale still reaches these products,
        // hence Positive on each.
        AddPlaced(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), Quaternion.Identity, offset, rotation, scale, into);
    }
}
