/*
 * Keeps the simulation's bodies, shapes and joints matched to the components. Changes are only
 * flagged where they happen; SyncStructure then gives each collider an owner slot, re-sorts the
 * slots if needed, rebuilds the slots whose shapes are stale and builds waiting joints. Owners
 * come first because assigning them can create or remove slots and marks the slots to rebuild. The
 * slot order made here, parents before children, is what the pose-writing loops of the step depend
 * on.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

// Which body carries which collider, the shapes of each body, joints and the write order of bodies.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// List.Sort is not stable, so equal depths are settled by Id to keep the order repeatable.
    /// </summary>
    static readonly Comparison<BodySlot> s_byDepth = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    /// <summary>
    /// Brings bodies, shapes and joints up to date with the components (cheap when nothing changed).
    /// Joints are built from the bodies' poses, so a step builds them only after pushing moved nodes.
    /// </summary>
    internal void SyncStructure(bool buildJoints = true)
    {
        if (_disposed) return;
        if (_structureDirty)
        {
            // Cleared before the work, so a change flagged while the passes below run is picked up
            // by the next call.
            _structureDirty = false;
            // Outlives a call with buildJoints false: the next call still builds the joints
            // although the structure is clean by then.
            _jointsPending = true;
            for (int i = 0; i < _colliders.Count; i++) AssignOwner(_colliders[i]);
            if (_orderDirty) RecomputeOrder();
            for (int i = 0; i < _slots.Count; i++)
                if (_slots[i].ShapesDirty) RebuildShapes(_slots[i]);
        }
        if (!buildJoints || !_jointsPending) return;
        // A joint that cannot be built yet stays unbuilt without holding this flag up; the next
        // structure pass raises it again and retries.
        _jointsPending = false;
        for (int i = 0; i < _joints.Count; i++)
            if (!_joints[i].IsBuilt) TryBuildJoint(_joints[i]);
    }

    /// <summary>
    /// The owner is the slot of the nearest live Rigidbody, the collider's own static slot when
    /// there is none, or null for static-only geometry below a Rigidbody.
    /// </summary>
    void AssignOwner(Collider c)
    {
        var rb = FindOwnerRigidbody(c);
        BodySlot? target;
        if (rb != null)
        {
            if (c.StaticOnly)
            {
                if (!c.MisuseReported)
                {
                    c.MisuseReported = true;
                    Log.Error($"{c.GetType().Name} on '{c.Node.Path}' is static level geometry and cannot move with the Rigidbody on '{rb.Node.Path}'; it is ignored.");
                }
                target = null;
            }
            else
            {
                target = rb.Slot;
            }
            if (c.StaticSlot != null)
            {
                // Detach before the static slot goes, so the owner change below does not try to
                // remove shapes from a body that no longer exists.
                if (c.Owner == c.StaticSlot)
                {
                    c.Owner = null;
                    ForgetShapes(c);
                }
                RemoveSlot(c.StaticSlot);
                c.StaticSlot = null;
            }
        }
        else
        {
            target = c.StaticSlot ??= CreateStaticSlot(c);
        }

        if (c.Owner != target)
        {
            if (c.Owner != null && !c.Owner.Removed)
            {
                // Mass is left alone here; marking the old owner dirty makes RebuildShapes set it
                // from the shapes that remain.
                for (int i = 0; i < c.Shapes.Count; i++) c.Owner.Body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                ForgetShapes(c);
                c.Owner.Colliders.Remove(c);
                c.Owner.ShapesDirty = true;
            }
            c.Owner = target;
            if (target != null)
            {
                target.Colliders.Add(c);
                target.ShapesDirty = true;
            }
        }
        else if (c.GeometryDirty && target != null)
        {
            // Same body but new geometry: the collider's own flag stays set until RebuildShapes
            // has built it.
            target.ShapesDirty = true;
        }
    }

    /// <summary>
    /// The search starts at the collider's own node. A Rigidbody without a slot is passed over, so
    /// its colliders fall to the next live one above.
    /// </summary>
    static Rigidbody? FindOwnerRigidbody(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var list = n.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.Slot != null) return rb;
        }
        return null;
    }

    BodySlot CreateStaticSlot(Collider c)
    {
        var t = c.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = MotionType.Static;
        body.Friction = 0f;
        body.Restitution = 0f;
        var slot = new BodySlot(_nextSlotId++, body, t, null);
        // Recorded as already seen, so PushTransforms reacts only to later moves.
        slot.Version = t.Version;
        slot.PrevPosition = slot.CurrPosition = t.Position;
        slot.PrevRotation = slot.CurrRotation = t.Rotation;
        _slots.Add(slot);
        _orderDirty = true;
        return slot;
    }

    /// <summary>Replaces the body's shapes: solid ones first (they set mass and inertia), then triggers, which weigh nothing.</summary>
    void RebuildShapes(BodySlot slot)
    {
        slot.ShapesDirty = false;
        var body = slot.Body;
        var colliders = slot.Colliders;
        WakeTouching(slot); // what rests on the old shapes must look again
        for (int i = 0; i < colliders.Count; i++) ForgetShapes(colliders[i]);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        for (int pass = 0; pass < 2; pass++)
        {
            bool triggers = pass == 1;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.IsTrigger != triggers) continue;
                var ct = c.Transform;
                // The offset is in unscaled body space: a child at local (1, 0, 0) under a body
                // scaled by 2 gets (2, 0, 0).
                RelativePose(ct, slot.Transform, out var offset, out var rotation);
                var scale = ct.LossyScale;
                try
                {
                    c.BuildShapes(offset, rotation, scale, c.Shapes);
                }
                catch (Exception e)
                {
                    // Drops shapes added before the failure, so a half-built collider never
                    // reaches the body.
                    c.Shapes.Clear();
                    Log.Error($"{c.GetType().Name} on '{c.Node.Path}' could not be built and takes no part in physics: {e.Message}");
                }
                // CheckChildCollider compares against these values to tell a real change from a
                // child merely carried along by its body.
                c.BuiltOffset = offset;
                c.BuiltRotation = rotation;
                c.BuiltScale = scale;
                c.CachedTrigger = c.IsTrigger;
                c.GeometryDirty = false;
                _ = ct.Position;
                c.RecordedVersion = ct.Version;
                for (int s = 0; s < c.Shapes.Count; s++)
                {
                    body.AddShape(c.Shapes[s], MassInertiaUpdateMode.Preserve);
                    _shapeOwners[c.Shapes[s].ShapeId] = c;
                }
            }
            // Set between the passes, while only solid shapes are attached; the triggers added
            // next preserve it.
            if (!triggers && slot.Rigidbody != null) body.SetMassInertia(slot.Rigidbody.Mass);
        }
        if (!slot.IsStatic) body.SetActivationState(true);
    }

    void RecomputeOrder()
    {
        _orderDirty = false;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            s.Depth = DepthOf(s.Transform);
            s.Parent = null;
            if (s.IsStatic) continue;
            // Finds the nearest live Rigidbody above; the break leaves only the inner loop, and
            // the Parent test ends the outer one.
            for (var n = s.Transform.Node.Parent; n != null && s.Parent == null; n = n.Parent)
            {
                var list = n.ComponentList;
                for (int k = 0; k < list.Count; k++)
                    if (list[k] is Rigidbody rb && rb.Slot != null) { s.Parent = rb.Slot; break; }
            }
        }
        _slots.Sort(s_byDepth);
    }

    /// <summary>
    /// Counts ancestors: a root is 0, its grandchild 2.
    /// </summary>
    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---- joints ----

    void TryBuildJoint(Joint j)
    {
        if (!j.IsActiveAndEnabled) return;
        var self = j.Node.GetComponent<Rigidbody>();
        if (self == null)
        {
            if (!j.MisuseReported)
            {
                j.MisuseReported = true;
                Log.Error($"{j.GetType().Name} on '{j.Node.Path}' needs a Rigidbody on the same node; it does nothing.");
            }
            return;
        }
        var selfSlot = self.Slot;
        var other = j.ConnectedBody;
        var otherSlot = other?.Slot;
        // No connected body means a joint to the world, which need not wait.
        if (selfSlot == null || (other != null && otherSlot == null)) return; // waits for both bodies to be live
        if (otherSlot == selfSlot)
        {
            if (!j.MisuseReported)
            {
                j.MisuseReported = true;
                Log.Error($"{j.GetType().Name} on '{j.Node.Path}' is connected to its own body; it does nothing.");
            }
            return;
        }
        // From the body's simulated pose: the node may show an interpolated one right now.
        var bodyPos = selfSlot.Body.Position.ToNumerics();
        var bodyRot = selfSlot.Body.Orientation.ToNumerics();
        // With the body unrotated at (5, 0, 0) and a scale of 2, anchor (1, 0, 0) lands at (7, 0,
        // 0).
        var anchor = bodyPos + Vector3.Transform(j.Anchor * j.Transform.LossyScale, bodyRot);
        var axis = Vector3.Normalize(Vector3.Transform(j.Axis, bodyRot));
        j.Create(_world, otherSlot?.Body ?? _world.NullBody, selfSlot.Body, anchor.ToJ(), axis.ToJ());
        j.BuiltSelf = selfSlot;
        j.BuiltOther = otherSlot;
        j.IsBuilt = true;
        selfSlot.Joints.Add(j);
        if (otherSlot != null)
        {
            otherSlot.Joints.Add(j);
            if (!j.EnableCollision)
            {
                _ignoredBodyPairs.Add(BodyPairKey(selfSlot, otherSlot));
                // Makes SyncTransforms purge contacts the pair already has.
                _filterDirty = true;
            }
        }
        selfSlot.Body.SetActivationState(true);
    }

    void TearDownJoint(Joint j)
    {
        if (!j.IsBuilt) return;
        j.Destroy(_world);
        j.IsBuilt = false;
        var a = j.BuiltSelf;
        var b = j.BuiltOther;
        a?.Joints.Remove(j);
        b?.Joints.Remove(j);
        // Runs after the joint has left both lists, or StillJoined would find the joint being
        // removed. With two such joints between the bodies, the pair stays ignored until the
        // second goes.
        if (a != null && b != null && !j.EnableCollision && !StillJoined(a, b)) _ignoredBodyPairs.Remove(BodyPairKey(a, b));
        if (a != null && !a.Removed) a.Body.SetActivationState(true);
        if (b != null && !b.Removed) b.Body.SetActivationState(true);
        j.BuiltSelf = j.BuiltOther = null;
        // Leads to another joint pass, which rebuilds this joint if it is still registered and
        // enabled.
        _structureDirty = true;
    }

    /// <summary>
    /// Scanning one list is enough, as a joint between two bodies is in both; either body may be
    /// the joint's own side.
    /// </summary>
    static bool StillJoined(BodySlot a, BodySlot b)
    {
        foreach (var j in a.Joints)
            if (!j.EnableCollision && (j.BuiltOther == b || j.BuiltSelf == b)) return true;
        return false;
    }

    /// <summary>
    /// The smaller Id takes the high half, so argument order does not matter: 3 and 7 give (3
    /// &lt;&lt; 32) | 7 either way.
    /// </summary>
    static long BodyPairKey(BodySlot a, BodySlot b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
