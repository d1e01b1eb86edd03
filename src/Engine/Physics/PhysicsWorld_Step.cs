using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

// The fixed step: nodes → bodies, forces, simulation, bodies → nodes, and the drawn pose in between.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pushes nodes moved by game code to their bodies and applies component changes, as a step or a
    /// query does first. Call it after moving colliders if you read body poses before the next step.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        DropDestroyed();
        SyncStructure(buildJoints: false);
        PushTransforms();
        SyncStructure();
        if (_filterDirty) PurgeFilteredContacts();
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, then its callbacks.</summary>
    internal void Simulate(float dt)
    {
        if (_disposed) return;
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step is a positive finite number of seconds.");
        RestoreSimulatedPoses();
        SyncTransforms();
        PrepareBodies(dt);

        _triggerHits.Clear();
        _world.Step(dt, MultiThreaded);
        StepCount++;

        FinishKinematicMoves();
        WriteBack();
        CollectContacts();
        CollectTriggers();
        Deliver();
    }

    /// <summary>
    /// Destroyed components count as gone at once, though their disable hooks run at the end of the
    /// frame: take them out of the simulation before anything else sees them.
    /// </summary>
    void DropDestroyed()
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (i < _colliders.Count && _colliders[i].IsDestroyed) RemoveCollider(_colliders[i]);
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            if (i >= _slots.Count) continue;
            var rb = _slots[i].Rigidbody;
            if (rb != null && rb.IsDestroyed) RemoveRigidbody(rb);
        }
        for (int i = _joints.Count - 1; i >= 0; i--)
            if (i < _joints.Count && _joints[i].IsDestroyed) RemoveJoint(_joints[i]);
    }

    /// <summary>Nodes moved since we last wrote or read them teleport their bodies; layers and child colliders are refreshed.</summary>
    void PushTransforms()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var t = slot.Transform;
            if (t.Version == slot.Version) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            slot.Version = t.Version;
            if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
            {
                Log.Error($"'{t.Node.Path}' has a non-finite pose ({pos}, {rot}); its body stays where it was.");
                continue;
            }
            PlaceBody(slot, pos, rot);
            // A move may be a re-parent (new owner or order) or a scale change (new shapes).
            _structureDirty = true;
            if (DepthOf(t) != slot.Depth) _orderDirty = true;
            var scale = t.LossyScale;
            for (int k = 0; k < slot.Colliders.Count; k++)
            {
                var c = slot.Colliders[k];
                if (c.Transform == t && c.BuiltScale != scale) c.GeometryDirty = true;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int layer = ClampLayer(c.Node.Layer);
            if (layer != c.CachedLayer)
            {
                c.CachedLayer = layer;
                _filterDirty = true;
            }
            var owner = c.Owner;
            if (owner != null && c.Transform != owner.Transform && c.Transform.Version != c.RecordedVersion) CheckChildCollider(c, owner);
        }
    }

    /// <summary>
    /// A collider below its body whose node changed: rebuild the body's shapes if its place relative
    /// to the body (or its scale) changed, which also finds its new owner if it was re-parented. Our
    /// own writes of body poses move children too, but never relative to their body.
    /// </summary>
    void CheckChildCollider(Collider c, BodySlot owner)
    {
        var ct = c.Transform;
        _ = ct.Position;
        c.RecordedVersion = ct.Version;
        if (!RelativePose(ct, owner.Transform, out var offset, out var rotation))
        {
            _structureDirty = true; // re-parented: find its new owner
            return;
        }
        if (offset != c.BuiltOffset || rotation != c.BuiltRotation || ct.LossyScale != c.BuiltScale)
        {
            c.GeometryDirty = true;
            _structureDirty = true;
        }
    }

    /// <summary>
    /// The pose of <paramref name="node"/> in the frame of its ancestor <paramref name="body"/> (body
    /// scale applied, as shapes live in unscaled body space), composed from local values only so that
    /// moving the body never changes it. False when the node is not below the body.
    /// </summary>
    internal static bool RelativePose(Transform node, Transform body, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        for (var t = node; t != body; t = t.Parent)
        {
            if (t == null) return false;
            offset = t.LocalPosition + Vector3.Transform(t.LocalScale * offset, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
        }
        offset *= body.LossyScale;
        return true;
    }

    /// <summary>Damping, accumulated forces and kinematic moves become velocities for this step.</summary>
    void PrepareBodies(float dt)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var rb = slot.Rigidbody;
            if (rb == null) continue;
            var body = slot.Body;
            if (rb.DampingStep != dt)
            {
                body.Damping = rb.DampingFor(dt);
                rb.DampingStep = dt;
            }

            if (rb.IsKinematic)
            {
                rb.ClearPendingForces();
                PrepareKinematicMove(rb, body, dt);
            }
            else
            {
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    // Dynamic bodies are simply placed (the node shows it at the next write).
                    if (rb.HasMovePosition) body.Position = rb.MoveTargetPosition.ToJ();
                    if (rb.HasMoveRotation) body.Orientation = rb.MoveTargetRotation.ToJ();
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                    body.SetActivationState(true);
                }
                if (rb.HasPendingForces)
                {
                    var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
                    var dw = (rb.ApplyInverseInertia(rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
                    body.Velocity = rb.Mask(body.Velocity.ToNumerics() + dv, false).ToJ();
                    body.AngularVelocity = rb.Mask(body.AngularVelocity.ToNumerics() + dw, true).ToJ();
                    rb.ClearPendingForces();
                }
                var w = body.AngularVelocity.ToNumerics();
                float max = rb.MaxAngularVelocity;
                if (w.LengthSquared() > max * max) body.AngularVelocity = (w * (max / w.Length())).ToJ();
            }
            slot.PreStepVelocity = body.Velocity.ToNumerics();
            slot.PrevPosition = body.Position.ToNumerics();
            slot.PrevRotation = body.Orientation.ToNumerics();
        }
    }

    readonly List<BodySlot> _kinematicMoves = new();

    void PrepareKinematicMove(Rigidbody rb, RigidBody body, float dt)
    {
        if (!rb.HasMovePosition && !rb.HasMoveRotation) return;
        var slot = rb.Slot!;
        slot.MoveRestoreVelocity = body.Velocity.ToNumerics();
        slot.MoveRestoreAngular = body.AngularVelocity.ToNumerics();
        if (rb.HasMovePosition)
            body.Velocity = ((rb.MoveTargetPosition - body.Position.ToNumerics()) / dt).ToJ();
        if (rb.HasMoveRotation)
        {
            var current = body.Orientation.ToNumerics();
            var delta = rb.MoveTargetRotation * Quaternion.Conjugate(current);
            if (delta.W < 0f) delta = -delta;
            float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            var w = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
            }
            body.AngularVelocity = w.ToJ();
        }
        body.SetActivationState(true);
        _kinematicMoves.Add(slot);
    }

    /// <summary>Kinematic moves end exactly on their targets and do not keep the velocity they used.</summary>
    void FinishKinematicMoves()
    {
        for (int i = 0; i < _kinematicMoves.Count; i++)
        {
            var slot = _kinematicMoves[i];
            var rb = slot.Rigidbody!;
            if (slot.Removed) continue;
            var body = slot.Body;
            if (rb.HasMovePosition) body.Position = rb.MoveTargetPosition.ToJ();
            if (rb.HasMoveRotation) body.Orientation = rb.MoveTargetRotation.ToJ();
            body.Velocity = slot.MoveRestoreVelocity.ToJ();
            body.AngularVelocity = slot.MoveRestoreAngular.ToJ();
            rb.HasMovePosition = rb.HasMoveRotation = false;
            slot.ForceWrite = true;
        }
        _kinematicMoves.Clear();
    }

    /// <summary>Bodies that moved write their pose to their nodes, parents before children.</summary>
    void WriteBack()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            // FollowsWrittenParent reads the parent's flag of this step: parents come first.
            Debug.Assert(i == 0 || _slots[i - 1].Depth <= slot.Depth, "Body slots are out of depth order.");
            if (slot.IsStatic) continue;
            var body = slot.Body;
            var rb = slot.Rigidbody!;
            rb.WakeRequested = false;
            slot.CurrPosition = body.Position.ToNumerics();
            slot.CurrRotation = body.Orientation.ToNumerics();
            bool moved = slot.CurrPosition != slot.PrevPosition || slot.CurrRotation != slot.PrevRotation;
            if (!moved && !slot.ForceWrite && !FollowsWrittenParent(slot)) continue;
            slot.ForceWrite = false;
            slot.Written = true;
            slot.Transform.SetPositionAndRotation(slot.CurrPosition, slot.CurrRotation);
        }
        RecordWritten();
    }

    /// <summary>Undoes last frame's interpolated poses so fixed steps and updates see the simulated ones.</summary>
    void RestoreSimulatedPoses()
    {
        if (!_anyInterpolated) return;
        _anyInterpolated = false;
        MarkUserMoved();
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.IsStatic) continue;
            bool was = slot.Interpolated;
            slot.Interpolated = false;
            if (slot.UserMoved || !(was || FollowsWrittenParent(slot))) continue;
            slot.Written = true;
            slot.Transform.SetPositionAndRotation(slot.CurrPosition, slot.CurrRotation);
        }
        RecordWritten();
    }

    /// <summary>Shows interpolated bodies between their last two simulated poses.</summary>
    void ApplyInterpolation()
    {
        if (_slots.Count == 0) return;
        float alpha = _host.Time.FixedStepAlpha;
        bool any = false;
        MarkUserMoved();
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.IsStatic || slot.UserMoved) continue;
            bool interpolate = slot.Rigidbody!.Interpolation == RigidbodyInterpolation.Interpolate &&
                               (slot.PrevPosition != slot.CurrPosition || slot.PrevRotation != slot.CurrRotation);
            if (!interpolate && !FollowsWrittenParent(slot)) continue;
            Vector3 p = slot.CurrPosition;
            Quaternion r = slot.CurrRotation;
            if (interpolate)
            {
                p = Vector3.Lerp(slot.PrevPosition, slot.CurrPosition, alpha);
                r = Quaternion.Slerp(slot.PrevRotation, slot.CurrRotation, alpha);
                slot.Interpolated = true;
                any = true;
            }
            slot.Written = true;
            slot.Transform.SetPositionAndRotation(p, r);
        }
        RecordWritten();
        _anyInterpolated |= any;
    }

    /// <summary>
    /// Our write of a parent body moved this node along: a dynamic child goes back to its own simulated
    /// pose. A resting kinematic child instead keeps the place the hierarchy gives it and is teleported
    /// there at the next step (it is carried, as kinematic bodies follow their nodes).
    /// </summary>
    static bool FollowsWrittenParent(BodySlot slot) =>
        (slot.Parent?.Written ?? false) && !slot.Rigidbody!.IsKinematic;

    /// <summary>Before writing anything: which nodes did game code move since our last record?</summary>
    void MarkUserMoved()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            s.UserMoved = s.Transform.Version != s.Version;
        }
    }

    /// <summary>Remembers the versions of the nodes just written (and of colliders below them) as ours.</summary>
    void RecordWritten()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (!s.Written) continue;
            s.Written = false;
            RecordPose(s);
        }
    }

    void RecordPose(BodySlot s)
    {
        // Reading the pose refreshes the cached matrices, so any later move bumps the version again.
        _ = s.Transform.Position;
        s.Version = s.Transform.Version;
        for (int k = 0; k < s.Colliders.Count; k++)
        {
            var c = s.Colliders[k];
            if (c.Transform != s.Transform && c.Transform.Version != c.RecordedVersion) CheckChildCollider(c, s);
        }
    }
}
