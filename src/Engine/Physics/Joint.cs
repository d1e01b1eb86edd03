using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this node to <see cref="ConnectedBody"/> (or to a fixed point in
/// the world when that is null). <see cref="Anchor"/> and <see cref="Axis"/> are in this node's local
/// space and are taken, with both bodies' poses, when the joint is built: at the first step or query
/// after it is enabled and both bodies are live. The two bodies do not collide unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? _connectedBody;
    Vector3 _anchor;
    Vector3 _axis = Vector3.UnitX;
    bool _enableCollision;

    internal PhysicsWorld? Physics;
    internal BodySlot? BuiltSelf, BuiltOther;
    internal bool IsBuilt;
    internal bool MisuseReported;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Rebuild(); }
    }

    /// <summary>The pivot, in this node's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException($"Joint anchor must be finite, got {value}.", nameof(value));
            _anchor = value;
            Rebuild();
        }
    }

    /// <summary>The main axis (hinge axis, twist axis), in this node's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f) throw new ArgumentException($"Joint axis must be a finite non-zero vector, got {value}.", nameof(value));
            _axis = value;
            Rebuild();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Rebuild(); }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddJoint(this);

    protected internal override void OnDisable() => Physics?.RemoveJoint(this);

    /// <summary>Limits or settings changed: rebuild at the next step.</summary>
    protected void Rebuild() => Physics?.InvalidateJoint(this);

    /// <summary>Creates the Jitter2 constraints; <paramref name="anchor"/> and <paramref name="axis"/> are world-space.</summary>
    internal abstract void Create(JWorld world, RigidBody connected, RigidBody self, JVector anchor, JVector axis);

    /// <summary>Removes the constraints from the world (the bodies are still in it).</summary>
    internal abstract void Destroy(JWorld world);
}
