/*
 * Holds a sphere's radius and builds one Jitter2 shape from it, applying scale only at build time,
 * so setting the radius marks the geometry dirty.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            RequirePositive(value, nameof(Radius));
            _radius = value;
            MarkGeometryDirty();
        }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        // Absolute values let a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2)
        // gives 0.5 * 3 = 1.5.
        var a = Vector3.Abs(scale);
        float r = Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        AddPlaced(new SphereShape(r), Quaternion.Identity, offset, rotation, scale, into);
    }
}
