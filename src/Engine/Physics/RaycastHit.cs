using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>What a ray or sphere cast hit. <see cref="Distance"/> is along the normalised direction.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>The surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    /// <summary>The node of the collider hit.</summary>
    public Node Node => Collider.Node;
    public Transform Transform => Collider.Node.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => Collider == null ? "no hit" : $"{Collider.Node.Name} at {Distance:0.###}";
}
