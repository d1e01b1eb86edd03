using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The world's physics: a Jitter2 simulation stepped at the engine's fixed step with two substeps and
/// the deterministic solver, so a replay or a test gives the same result every run. Get it with
/// <c>world.Service&lt;PhysicsWorld&gt;()</c> (components do so themselves) or through <see cref="Physics"/>.
/// <para>
/// Per fixed step, after the components' fixed hooks: nodes moved by game code since the last step
/// teleport their bodies; forces are applied; the simulation steps; moved bodies write their poses
/// to their nodes; then contact and trigger callbacks of that step run on the main thread. Changes the
/// callbacks make (destroying, kinematic switches, impulses, layer rules) apply from the next step.
/// </para>
/// <para>
/// Interpolation: after the frame's updates, nodes of interpolated bodies show the pose blended between
/// the last two steps by the time left over; at the start of the next frame they are put back on the
/// simulated pose, so fixed-step and update hooks always see the simulation's pose and late hooks and
/// drawing see the smooth one. A node moved by game code in between keeps that pose and teleports its body.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IWorldService<PhysicsWorld>, IWorldSystem, IDisposable
{
    readonly JWorld _world;
    readonly Engine.Core.World _host;
    readonly List<BodySlot> _slots = new();        // parents before children
    readonly List<Collider> _colliders = new();
    readonly List<Joint> _joints = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly Action<Arbiter> _onBeginCollide;
    int _nextSlotId = 1;
    int _nextColliderId = 1;
    bool _structureDirty;
    bool _jointsPending;
    bool _orderDirty;
    bool _filterDirty;
    bool _anyInterpolated;
    bool _disposed;

    PhysicsWorld(Engine.Core.World host)
    {
        _host = host;
        _world = new JWorld
        {
            // Two substeps at a 0.03 s step keep stacks (the house) still and let them sleep.
            SubstepCount = 2,
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        // The world's filter runs on every kept pair every step; the tree's decides which pairs are
        // kept at all. Two lone colliders never meet, so their pairs are never kept: a pile of
        // them at one point (editor entities) would otherwise cost the square of their number a step.
        var treeFilter = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => !BothLoneColliders(a, b) && treeFilter(a, b);
        _world.NarrowPhaseFilter = new BounceFilter(this, _world.NarrowPhaseFilter);
        _onBeginCollide = OnBeginCollide;
        InitQueries();
        for (int i = 0; i < Layers.Count; i++) _layerCollides[i] = uint.MaxValue;
    }

    static bool BothLoneColliders(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
        a is Jitter2.Collision.Shapes.RigidBodyShape sa && b is Jitter2.Collision.Shapes.RigidBodyShape sb
        && sa.RigidBody.Tag is BodySlot { IsStatic: true } && sb.RigidBody.Tag is BodySlot { IsStatic: true };

    /// <summary>Pairs of shapes the broad phase keeps to look at every step.</summary>
    internal int KeptPairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>The physics world of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsWorld Create(Engine.Core.World world) => new(world);

    public static PhysicsWorld Of(Engine.Core.World world) => world.Service<PhysicsWorld>();

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = -1;

    /// <summary>After other systems' fixed steps (their moves are pushed in the same step) and updates.</summary>
    public int Order => 100;

    /// <summary>Gravity in m/s², (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException($"Gravity must be finite, got {value}.", nameof(value));
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Step the simulation on worker threads. Results are the same either way (deterministic solver);
    /// off by default because the scenes here are small and thread hand-offs cost more than they save.
    /// </summary>
    public bool MultiThreaded { get; set; }

    public int SubstepCount => _world.SubstepCount;

    /// <summary>Bodies in the simulation: one per live <see cref="Rigidbody"/> and one per static collider.</summary>
    public int BodyCount => _slots.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    // ---- the frame ----

    void IWorldSystem.BeginFrame() => RestoreSimulatedPoses();

    void IWorldSystem.FixedStep(float dt) => Simulate(dt);

    void IWorldSystem.Update(float dt, float unscaledDt) => ApplyInterpolation();

    // ---- registration (main thread, from component hooks) ----

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Slot != null) return;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var body = _world.CreateRigidBody();
        var slot = new BodySlot(_nextSlotId++, body, t, rb);
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        rb.Configure(body);
        body.BeginCollide += _onBeginCollide;
        slot.PrevPosition = slot.CurrPosition = pos;
        slot.PrevRotation = slot.CurrRotation = rot;
        slot.Version = t.Version;
        rb.Physics = this;
        rb.Slot = slot;
        _slots.Add(slot);
        _structureDirty = true;
        _orderDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var slot = rb.Slot;
        if (slot == null) return;
        if (_disposed) { rb.Slot = null; rb.Physics = null; return; }
        rb.KeepState(slot.Body);
        for (int i = slot.Joints.Count - 1; i >= 0; i--) TearDownJoint(slot.Joints[i]);
        for (int i = 0; i < slot.Colliders.Count; i++)
        {
            var c = slot.Colliders[i];
            ForgetShapes(c);
            c.Owner = null;
            c.GeometryDirty = true;
        }
        slot.Colliders.Clear();
        slot.Body.BeginCollide -= _onBeginCollide;
        RemoveSlot(slot);
        rb.Slot = null;
        rb.Physics = null;
        rb.WakeRequested = false;
        _structureDirty = true;
        _orderDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Physics != null) return;
        c.Physics = this;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.CachedLayer = ClampLayer(c.Node.Layer);
        c.GeometryDirty = true;
        _colliders.Add(c);
        _structureDirty = true;
    }

    /// <summary>The collider stops at once: its contacts and overlaps end (exits are delivered after the next step).</summary>
    internal void RemoveCollider(Collider c)
    {
        if (c.Physics != this) return;
        if (_disposed) { c.Physics = null; c.Owner = c.StaticSlot = null; c.Shapes.Clear(); return; }
        EndPairsOf(c);
        if (_ignoredColliderPairs.Count > 0) _ignoredColliderPairs.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        var owner = c.Owner;
        if (owner != null && !owner.Removed)
        {
            WakeTouching(owner);
            for (int i = 0; i < c.Shapes.Count; i++) owner.Body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            if (!owner.IsStatic)
            {
                owner.ShapesDirty = true; // mass and inertia without this collider
                owner.Body.SetActivationState(true);
            }
        }
        ForgetShapes(c);
        if (c.StaticSlot != null)
        {
            RemoveSlot(c.StaticSlot);
            c.StaticSlot = null;
        }
        c.Owner = null;
        c.Physics = null;
        _colliders.Remove(c);
        _structureDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (_disposed || j.Physics != null) return;
        j.Physics = this;
        _joints.Add(j);
        _structureDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.Physics != this) return;
        if (j.IsBuilt && !_disposed) TearDownJoint(j);
        _joints.Remove(j);
        j.Physics = null;
    }

    internal void InvalidateJoint(Joint j)
    {
        if (j.Physics != this) return;
        if (j.IsBuilt) TearDownJoint(j);
        _structureDirty = true;
    }

    void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++) _shapeOwners.Remove(c.Shapes[i].ShapeId);
        c.Shapes.Clear();
    }

    void RemoveSlot(BodySlot slot)
    {
        if (slot.Removed) return;
        WakeTouching(slot);
        for (int i = 0; i < slot.Colliders.Count; i++) ForgetShapes(slot.Colliders[i]);
        _world.Remove(slot.Body);
        slot.Removed = true;
        _slots.Remove(slot);
        _orderDirty = true;
    }

    /// <summary>Bodies resting on one that moves or goes away must notice.</summary>
    static void WakeTouching(BodySlot slot)
    {
        foreach (var arb in slot.Body.Contacts)
        {
            var other = arb.Body1 == slot.Body ? arb.Body2 : arb.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    internal void ForceSleep(BodySlot slot)
    {
        var island = slot.Body.Island;
        if (island != null) _world.ForceSleepIsland(island);
    }

    internal void Teleport(BodySlot slot, Vector3 position, Quaternion rotation)
    {
        PlaceBody(slot, position, rotation);
        slot.Transform.SetPositionAndRotation(position, rotation);
        RecordPose(slot);
    }

    // The body jumps to the pose with nothing to interpolate from; what it leaves or lands on must notice.
    void PlaceBody(BodySlot slot, Vector3 position, Quaternion rotation)
    {
        var body = slot.Body;
        body.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
        slot.PrevPosition = slot.CurrPosition = position;
        slot.PrevRotation = slot.CurrRotation = rotation;
        slot.Interpolated = false;
        if (slot.IsStatic) WakeTouching(slot);
        else body.SetActivationState(true);
    }

    static int ClampLayer(int layer) => layer is >= 0 and < Layers.Count ? layer : 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
