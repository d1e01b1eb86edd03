using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/> 0 = X, 1 = Y, 2 = Z) whose total length,
/// caps included, is <see cref="Height"/>. A height under twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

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

    public float Height
    {
        get => _height;
        set
        {
            RequirePositive(value, nameof(Height));
            _height = value;
            MarkGeometryDirty();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            MarkGeometryDirty();
        }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float radiusScale = _direction switch
        {
            0 => MathF.Max(a.Y, a.Z),
            2 => MathF.Max(a.X, a.Y),
            _ => MathF.Max(a.X, a.Z),
        };
        float r = Positive(_radius * radiusScale);
        float cylinder = _height * axisScale - 2f * r;
        if (cylinder < 1e-4f)
        {
            AddPlaced(new SphereShape(r), Quaternion.Identity, offset, rotation, scale, into);
            return;
        }
        // Jitter2 capsules lie along Y; turn Y onto the chosen axis.
        var turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        AddPlaced(new CapsuleShape(r, cylinder), turn, offset, rotation, scale, into);
    }
}
