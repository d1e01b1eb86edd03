using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Puts its node under physics: the colliders on the node and on descendants without a body of their
/// own form its shape. Dynamic bodies move by gravity, forces and contacts and write their pose to the
/// node after every fixed step; kinematic ones move only where they are told (<see cref="MovePosition"/>,
/// their node, or <see cref="Velocity"/>) and push dynamic ones. Setting the node's pose teleports the body.
/// Velocities are world-space (angular ones in radians per second).
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _canSleep = true;
    bool _continuous;
    float _maxAngularVelocity = 7f;
    RigidbodyConstraints _constraints;
    Vector3 _velocity, _angularVelocity; // used until the body exists

    internal PhysicsWorld? Physics;
    internal BodySlot? Slot;
    // Accumulated until the next step (ForceMode.Force and Acceleration).
    internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    internal bool HasPendingForces;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal float DampingStep = -1f; // fixed step the Jitter2 damping was computed for
    internal bool WakeRequested;

    /// <summary>
    /// Interpolated by default: between steps the node is drawn on a blend of the last two simulated
    /// poses (one step behind), while fixed-step and update hooks see the simulated pose. See
    /// <see cref="PhysicsWorld"/> for when poses are swapped.
    /// </summary>
    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.Interpolate;

    /// <summary>Mass in kilograms; inertia follows the solid colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive finite number of kilograms.");
            _mass = value;
            if (Slot != null)
            {
                Slot.ShapesDirty = true;
                Physics!.MarkStructureDirty();
            }
        }
    }

    /// <summary>Linear drag per second: without other forces the speed falls as e^(−drag·t).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = NonNegative(value, nameof(Drag)); DampingStep = -1f; }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = NonNegative(value, nameof(AngularDrag)); DampingStep = -1f; }
    }

    /// <summary>
    /// Spin is capped at this many rad/s at each step (7 by default), so a large angular impulse makes a
    /// block tumble rather than fly apart from its own rotation.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = NonNegative(value, nameof(MaxAngularVelocity));
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Slot != null) Slot.Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Kinematic bodies ignore forces and contacts. Switching to kinematic stops the body; switching
    /// back makes it fall and react again from the next step (impulses given right after apply).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Slot == null) return;
            var body = Slot.Body;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
                ClearPendingForces();
            }
            body.SetActivationState(true);
            WakeRequested = true;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Slot == null) return;
            Slot.Body.AllowedMotion = AllowedMotion;
            Slot.Body.Velocity = Mask(Slot.Body.Velocity.ToNumerics(), false).ToJ();
            Slot.Body.AngularVelocity = Mask(Slot.Body.AngularVelocity.ToNumerics(), true).ToJ();
        }
    }

    /// <summary>When false the body never falls asleep (a player character that must react every step).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Slot != null) Slot.Body.DeactivationTime = DeactivationTime;
        }
    }

    /// <summary>Continuous collision detection for fast small bodies that would pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Slot != null) Slot.Body.EnableCcd = value;
        }
    }

    /// <summary>Linear velocity in m/s. Frozen axes stay zero.</summary>
    public Vector3 Velocity
    {
        get => Slot != null ? Slot.Body.Velocity.ToNumerics() : _velocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            value = Mask(value, false);
            if (Slot == null) { _velocity = value; return; }
            Slot.Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>Angular velocity in rad/s about world axes. Frozen axes stay zero.</summary>
    public Vector3 AngularVelocity
    {
        get => Slot != null ? Slot.Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            RequireFinite(value, nameof(AngularVelocity));
            value = Mask(value, true);
            if (Slot == null) { _angularVelocity = value; return; }
            Slot.Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>The simulated position (the node may show an interpolated one between steps). Setting it teleports.</summary>
    public Vector3 Position
    {
        get => Slot != null ? Slot.Body.Position.ToNumerics() : Transform.Position;
        set
        {
            RequireFinite(value, nameof(Position));
            if (Slot == null) { Transform.Position = value; return; }
            Physics!.Teleport(Slot, value, Slot.Body.Orientation.ToNumerics());
        }
    }

    /// <summary>The simulated rotation. Setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => Slot != null ? Slot.Body.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f) throw new ArgumentException($"Rotation must be a finite non-zero quaternion, got {value}.", nameof(value));
            value = Quaternion.Normalize(value);
            if (Slot == null) { Transform.Rotation = value; return; }
            Physics!.Teleport(Slot, Slot.Body.Position.ToNumerics(), value);
        }
    }

    public bool IsSleeping => Slot != null && !Slot.Body.IsActive && !WakeRequested;

    // ---- forces ----

    /// <summary>Adds a force (or acceleration, impulse, velocity change) through the centre. Ignored on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        if (_isKinematic || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                HasPendingForces = true;
                Wake();
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                HasPendingForces = true;
                Wake();
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Adds a torque about world axes; impulse mode is an angular impulse (divided by inertia). Ignored on kinematic bodies.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(torque, nameof(torque));
        if (_isKinematic || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                HasPendingForces = true;
                Wake();
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                HasPendingForces = true;
                Wake();
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>A force applied at a world point: the force through the centre plus the torque it makes.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(position, nameof(position));
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the
    /// way; a dynamic body is teleported there at the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        RequireFinite(position, nameof(position));
        MoveTargetPosition = position;
        HasMovePosition = true;
        Wake();
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step (a dynamic one is set at the next step).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) throw new ArgumentException($"Rotation must be a finite non-zero quaternion, got {rotation}.", nameof(rotation));
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
        Wake();
    }

    /// <summary>Puts the body, and whatever rests on it in the same group, to sleep at once (velocities are cleared).</summary>
    public void Sleep()
    {
        if (Slot == null) return;
        Physics!.SyncStructure();
        ClearPendingForces();
        WakeRequested = false;
        Physics.ForceSleep(Slot);
    }

    /// <summary>Wakes the body; it takes part again from the next step.</summary>
    public void WakeUp() => Wake();

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddRigidbody(this);

    protected internal override void OnDisable() => Physics?.RemoveRigidbody(this);

    // ---- for the physics world ----

    internal MotionAxes AllowedMotion
    {
        get
        {
            var m = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    internal TimeSpan DeactivationTime => _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;

    /// <summary>Settings a freshly created Jitter2 body takes over from this component.</summary>
    internal void Configure(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion;
        body.DeactivationTime = DeactivationTime;
        body.EnableCcd = _continuous;
        body.Damping = (0f, 0f);
        body.Friction = 0f;   // per-contact values come from the colliders' materials
        body.Restitution = 0f;
        body.SetMassInertia(_mass);
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
        DampingStep = -1f;
    }

    /// <summary>Copies the body state into the component before the body goes away, so a re-enable resumes it.</summary>
    internal void KeepState(RigidBody body)
    {
        _velocity = body.Velocity.ToNumerics();
        _angularVelocity = body.AngularVelocity.ToNumerics();
    }

    internal (float linear, float angular) DampingFor(float dt) =>
        (1f - MathF.Exp(-_drag * dt), 1f - MathF.Exp(-_angularDrag * dt));

    internal void ClearPendingForces()
    {
        PendingForce = PendingAcceleration = PendingTorque = PendingAngularAcceleration = default;
        HasPendingForces = false;
    }

    internal Vector3 Mask(Vector3 v, bool angular)
    {
        if (_constraints == RigidbodyConstraints.None) return v;
        int shift = angular ? 4 : 1;
        if (((int)_constraints & (1 << shift)) != 0) v.X = 0f;
        if (((int)_constraints & (1 << (shift + 1))) != 0) v.Y = 0f;
        if (((int)_constraints & (1 << (shift + 2))) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>World-space inverse inertia applied to a torque or angular impulse.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 t)
    {
        if (Slot == null) return t / _mass;
        Physics!.SyncStructure();
        var body = Slot.Body;
        var q = body.Orientation;
        var jt = t.ToJ();
        var local = Jitter2.LinearMath.JVector.ConjugatedTransform(jt, q);
        var inv = body.InverseInertia;
        var scaled = Jitter2.LinearMath.JVector.Transform(local, inv);
        return Jitter2.LinearMath.JVector.Transform(scaled, q).ToNumerics();
    }

    void Wake()
    {
        if (Slot == null) return;
        Slot.Body.SetActivationState(true);
        WakeRequested = true;
    }

    static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of 0 or more.");
        return value;
    }

    static void RequireFinite(Vector3 v, string name)
    {
        if (!JitterMath.IsFinite(v)) throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }
}
