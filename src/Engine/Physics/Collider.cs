using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collision shape on a node. It belongs to the nearest <see cref="Rigidbody"/> on its node or an
/// ancestor (several colliders make one compound body); without one it is static, and moving its node
/// moves it. Sizes are in the node's local units and follow its scale. Enabling and disabling, trigger
/// and geometry changes take effect at the next step or query.
/// </summary>
public abstract class Collider : Component
{
    Vector3 _center;
    bool _isTrigger;
    PhysicsMaterial? _material;

    internal PhysicsWorld? Physics;         // set while registered
    internal int Id;                        // stable for the collider's life; orders contact pairs
    internal BodySlot? Owner;               // the body carrying the shapes
    internal BodySlot? StaticSlot;          // the collider's own static body when no Rigidbody is above it
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool GeometryDirty = true;
    internal bool MisuseReported;
    // Read by the broad-phase filter on worker threads: only changed between steps.
    internal int CachedLayer;
    internal bool CachedTrigger;
    // Pose relative to the owner body when the shapes were built (child colliders of a compound).
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Vector3 BuiltScale = Vector3.One;
    internal int RecordedVersion;

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException($"Collider centre must be finite, got {value}.", nameof(value));
            _center = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>A trigger reports overlaps to <see cref="ITriggerHandler"/> and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Friction and bounciness; <see cref="PhysicsMaterial.Default"/> when null.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            Physics?.SyncStructure();
            return Owner?.Rigidbody;
        }
    }

    /// <summary>
    /// The world-space box around this collider's shapes as the simulation has them (after pushing
    /// moved nodes). False when the collider takes no part in physics (inactive, disabled or empty).
    /// </summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (Physics == null) return false;
        Physics.SyncTransforms();
        if (Shapes.Count == 0) return false;
        var box = Shapes[0].WorldBoundingBox;
        for (int i = 1; i < Shapes.Count; i++) box = Jitter2.LinearMath.JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
        min = box.Min.ToNumerics();
        max = box.Max.ToNumerics();
        return true;
    }

    /// <summary>Registered with the physics world (active, enabled and not destroyed).</summary>
    internal bool Registered => Physics != null;

    /// <summary>Mesh colliders can only be static level geometry.</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);

    protected internal override void OnDisable() => Physics?.RemoveCollider(this);

    protected void MarkGeometryDirty()
    {
        GeometryDirty = true;
        Physics?.MarkStructureDirty();
    }

    /// <summary>
    /// Appends the Jitter2 shapes of this collider, placed in the body's frame: <paramref name="offset"/>
    /// and <paramref name="rotation"/> are the node's pose relative to the body, <paramref name="scale"/>
    /// its world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Adds a primitive built around the origin, moved to the collider centre and the node's place in the body.</summary>
    internal void AddPlaced(RigidBodyShape shape, Quaternion shapeRotation, Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var translation = offset + Vector3.Transform(Center * scale, rotation);
        var r = Quaternion.Normalize(rotation * shapeRotation);
        bool identity = MathF.Abs(MathF.Abs(r.W) - 1f) < 1e-6f;
        if (translation.LengthSquared() < 1e-12f && identity)
        {
            into.Add(shape);
            return;
        }
        var jt = translation.ToJ();
        var jr = JMatrix.CreateFromQuaternion(r.ToJ());
        into.Add(new TransformedShape(shape, jt, jr));
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    internal static void RequirePositive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive finite number.");
    }
}
