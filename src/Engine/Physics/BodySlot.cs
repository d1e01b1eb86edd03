using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// One Jitter2 body and the node it follows: the body of a <see cref="Rigidbody"/>, or the static body
/// of a collider that has no body above it. The Jitter2 body's Tag points back here.
/// </summary>
internal sealed class BodySlot
{
    public BodySlot(int id, RigidBody body, Transform transform, Rigidbody? rigidbody)
    {
        Id = id;
        Body = body;
        Transform = transform;
        Rigidbody = rigidbody;
        body.Tag = this;
    }

    public readonly int Id;
    public readonly RigidBody Body;
    public readonly Transform Transform;
    /// <summary>Null for the static body of a lone collider.</summary>
    public readonly Rigidbody? Rigidbody;
    /// <summary>Colliders whose shapes this body carries.</summary>
    public readonly List<Collider> Colliders = new();
    public readonly List<Joint> Joints = new();

    public bool IsStatic => Rigidbody == null;
    public bool Removed;
    public bool ShapesDirty;

    /// <summary>Transform version after our last write or read; a different value means someone else moved the node.</summary>
    public int Version;
    /// <summary>Nearest ancestor body (poses are written parents first, and a written parent rewrites its children).</summary>
    public BodySlot? Parent;
    public int Depth;

    // Poses before and after the last step, for interpolation of the drawn pose.
    public Vector3 PrevPosition, CurrPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    public bool Interpolated;   // the node shows an interpolated pose that must be undone before the next step
    public bool Written;        // scratch: pose written in the current pass
    public bool UserMoved;      // scratch: node moved by someone else since our last record

    public Vector3 PreStepVelocity;
    // Velocities a kinematic body had before a MovePosition/MoveRotation borrowed them for one step.
    public Vector3 MoveRestoreVelocity, MoveRestoreAngular;
    public bool ForceWrite;
    /// <summary>Awake and not static when contacts were scanned: its arbiters are read from its own list.</summary>
    public bool Scanned;

    public bool IsAsleepOrStatic => IsStatic || !Body.IsActive;

    public override string ToString() => $"{(IsStatic ? "static" : "body")} #{Id} '{Transform.Node.Name}'";
}
