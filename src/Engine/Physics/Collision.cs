using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A contact as one side sees it: the other collider, its body and node, the contact points and the
/// relative velocity. The physics world reuses one instance for every callback, so copy what you keep.
/// </summary>
public sealed class Collision
{
    ContactPoint[] _points = new ContactPoint[8];

    internal Collision() { }

    /// <summary>The collider on this side (one of yours).</summary>
    public Collider ThisCollider { get; private set; } = null!;
    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }
    /// <summary>The other collider's node.</summary>
    public Node Node => Collider.Node;
    public Transform Transform => Collider.Node.Transform;

    /// <summary>This body's velocity minus the other's, taken before the step resolved the contact (zero on exit).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }
    /// <summary>Contact points with normals pointing from the other collider toward this one. Empty on exit.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _points.AsSpan(0, ContactCount);
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");

    /// <summary>The first contact's normal (from the other collider toward this one), or zero on exit.</summary>
    public Vector3 Normal => ContactCount > 0 ? _points[0].Normal : Vector3.Zero;

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void AddPoint(Vector3 point, Vector3 normal)
    {
        if (ContactCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[ContactCount++] = new ContactPoint(point, normal);
    }

    internal void Clear()
    {
        ThisCollider = null!;
        Collider = null!;
        Rigidbody = null;
        ContactCount = 0;
    }

    public override string ToString() => Collider == null ? "Collision" : $"Collision of {ThisCollider.Node.Name} with {Collider.Node.Name}";
}
