using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Layer rules, triggers, contact bookkeeping and the callbacks.
public sealed partial class PhysicsWorld
{
    enum EventKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>A touching point of a collider pair; the normal points from the lower-id collider to the other.</summary>
    struct ContactRecord
    {
        public long Key;
        public Collider Lo, Hi;
        public Vector3 Point, Normal;
    }

    struct PairState
    {
        public Collider A, B; // A has the lower id
        public int Stamp;
        // The last overlap test of a pair the broad phase did not report, and what it was made on:
        // the same shapes at the same poses give the same answer.
        public bool Tested, Overlapping;
        public long ShapesA, ShapesB;
        public JVector PositionA, PositionB;
        public JQuaternion RotationA, RotationB;
    }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 RelativeVelocity; // A's minus B's
        public int PointStart, PointCount;

        public readonly bool IsExit => Kind is EventKind.CollisionExit or EventKind.TriggerExit;
    }

    readonly record struct TriggerHit(ulong ShapeA, ulong ShapeB);

    struct PairRef
    {
        public long Key;
        public Collider Lo, Hi;
    }

    static readonly Comparison<ContactRecord> s_recordOrder = static (a, b) =>
    {
        // Stable across runs whatever order Jitter2's hash sets return arbiters in.
        int c = a.Key.CompareTo(b.Key);
        if (c != 0) return c;
        c = a.Point.X.CompareTo(b.Point.X);
        if (c != 0) return c;
        c = a.Point.Y.CompareTo(b.Point.Y);
        return c != 0 ? c : a.Point.Z.CompareTo(b.Point.Z);
    };

    static readonly Comparison<PairRef> s_pairOrder = static (a, b) => a.Key.CompareTo(b.Key);

    readonly uint[] _layerCollides = new uint[Layers.Count];
    readonly HashSet<long> _ignoredBodyPairs = new();
    // Collider pairs that pass through each other, stored in both orders.
    readonly HashSet<(Collider, Collider)> _ignoredColliderPairs = new();
    readonly Dictionary<long, PairState> _contactPairs = new();
    readonly Dictionary<long, PairState> _triggerPairs = new();
    readonly List<ContactRecord> _records = new();
    readonly List<PairRef> _triggerRefs = new();
    readonly List<TriggerHit> _triggerHits = new();
    readonly object _triggerLock = new();
    readonly List<PhysicsEvent> _events = new();
    readonly List<PhysicsEvent> _held = new();
    List<PhysicsEvent> _pending = new();        // exits made up for removed colliders, delivered after the next step
    List<PhysicsEvent> _pendingSpare = new();
    readonly List<long> _scratchKeys = new();
    readonly HashSet<Arbiter> _purge = new();
    readonly Collision _collision = new();
    int _stamp;

    // ---- layer matrix ----

    /// <summary>
    /// Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// (or collide again). Existing contacts between them end with exits after the next step.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        _filterDirty = true;
    }

    /// <summary>
    /// Makes two colliders pass through each other (or collide again), whatever their layers say;
    /// existing contacts between them end with exits after the next step.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        bool changed = ignore ? _ignoredColliderPairs.Add((a, b)) : _ignoredColliderPairs.Remove((a, b));
        if (!changed) return;
        if (ignore) _ignoredColliderPairs.Add((b, a));
        else _ignoredColliderPairs.Remove((b, a));
        _filterDirty = true;
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliderPairs.Contains((a, b));

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(name, layer, $"Layers are 0 to {Layers.Count - 1}.");
    }

    bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    bool PairAllowed(Collider a, Collider b)
    {
        if (!LayersCollide(a.CachedLayer, b.CachedLayer)) return false;
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains((a, b))) return false;
        var sa = a.Owner;
        var sb = b.Owner;
        return sa == null || sb == null || _ignoredBodyPairs.Count == 0 || !_ignoredBodyPairs.Contains(BodyPairKey(sa, sb));
    }

    /// <summary>Contacts that the layer matrix or a joint now forbids are dropped; the bodies wake and the pairs exit.</summary>
    void PurgeFilteredContacts()
    {
        _filterDirty = false;
        _purge.Clear();
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.IsStatic) continue;
            foreach (var arb in slot.Body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
                if (!PairAllowed(a, b)) _purge.Add(arb);
            }
        }
        foreach (var arb in _purge)
        {
            if (arb.Body1.MotionType != MotionType.Static) arb.Body1.SetActivationState(true);
            if (arb.Body2.MotionType != MotionType.Static) arb.Body2.SetActivationState(true);
            _world.Remove(arb);
        }
        _purge.Clear();
    }

    // ---- broad phase (worker threads during Step) ----

    sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => physics.FilterPair(proxyA, proxyB);
    }

    /// <summary>
    /// Layer matrix, joined bodies and triggers. Trigger pairs never make contacts: an overlap is
    /// recorded for the main thread instead. Reads only state that changes between steps.
    /// </summary>
    bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !_shapeOwners.TryGetValue(sb.ShapeId, out var cb)) return false;
        var oa = ca.Owner;
        var ob = cb.Owner;
        if (oa == null || ob == null) return false;
        var ma = oa.Body.MotionType;
        var mb = ob.Body.MotionType;
        bool trigger = ca.CachedTrigger || cb.CachedTrigger;
        if (!trigger && ma != MotionType.Dynamic && mb != MotionType.Dynamic) return false;
        if (!LayersCollide(ca.CachedLayer, cb.CachedLayer)) return false;
        if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.Contains(BodyPairKey(oa, ob))) return false;
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains((ca, cb))) return false;
        if (!trigger) return true;
        if (ca.CachedTrigger && cb.CachedTrigger) return false;
        if (ma == MotionType.Static && mb == MotionType.Static) return false;
        if (ShapesOverlap(sa, sb))
        {
            lock (_triggerLock) _triggerHits.Add(new TriggerHit(sa.ShapeId, sb.ShapeId));
        }
        return false;
    }

    static bool ShapesOverlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    static bool CollidersOverlap(Collider a, Collider b)
    {
        for (int i = 0; i < a.Shapes.Count; i++)
        {
            var sa = a.Shapes[i];
            var boxA = sa.WorldBoundingBox;
            for (int k = 0; k < b.Shapes.Count; k++)
            {
                var sb = b.Shapes[k];
                var boxB = sb.WorldBoundingBox;
                if (JBoundingBox.Disjoint(boxA, boxB)) continue;
                if (ShapesOverlap(sa, sb)) return true;
            }
        }
        return false;
    }

    // ---- materials ----

    /// <summary>
    /// Jitter2 takes a contact's restitution when the contact begins, before any event: for pairs that
    /// bounce, create the arbiter here (narrow phase, worker threads) and give it the combined values.
    /// Chains the default filter, which smooths contacts on triangle-mesh edges.
    /// </summary>
    sealed class BounceFilter(PhysicsWorld physics, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            physics.PrepareBounce(shapeA, shapeB);
            return true;
        }
    }

    void PrepareBounce(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (!_shapeOwners.TryGetValue(shapeA.ShapeId, out var a) || !_shapeOwners.TryGetValue(shapeB.ShapeId, out var b)) return;
        if (a.EffectiveMaterial.Bounciness == 0f && b.EffectiveMaterial.Bounciness == 0f) return;
        // Jitter2 orders a pair by shape id; Body1 is the body of the smaller one.
        var (s1, s2) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
        if (_world.GetArbiter(s1.ShapeId, s2.ShapeId, out _)) return;
        _world.GetOrCreateArbiter(s1.ShapeId, s2.ShapeId, s1.RigidBody, s2.RigidBody, out var arb);
        ApplyMaterials(ref arb.Handle.Data, a, b);
    }

    // Friction can still be set when Jitter2 reports the new contact (inside Step, on the calling thread).

    void OnBeginCollide(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (_shapeOwners.TryGetValue(cd.Key.Key1, out var a) && _shapeOwners.TryGetValue(cd.Key.Key2, out var b))
            ApplyMaterials(ref cd, a, b);
    }

    static void ApplyMaterials(ref ContactData cd, Collider a, Collider b)
    {
        var ma = a.EffectiveMaterial;
        var mb = b.EffectiveMaterial;
        cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
    }

    // ---- after the step ----

    static long PairKey(Collider lo, Collider hi) => ((long)lo.Id << 32) | (uint)hi.Id;

    /// <summary>Turns this step's arbiters into enter and stay events and lost pairs into exits.</summary>
    void CollectContacts()
    {
        _records.Clear();
        _events.Clear();
        _held.Clear();
        _stamp++;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            s.Scanned = !s.IsStatic && s.Body.IsActive;
        }

        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (!slot.Scanned) continue;
            foreach (var arb in slot.Body.Contacts)
            {
                var b1 = arb.Body1;
                // Each arbiter is listed by both bodies: read it once, from Body1 unless Body1 is not scanned.
                if (b1 != slot.Body && b1.Tag is BodySlot o1 && o1.Scanned) continue;
                ref var cd = ref arb.Handle.Data;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                ApplyMaterials(ref cd, c1, c2);
                // Bits 0–3 are the points still valid after the step, bits 4–7 those the step solved.
                // A body sliding without friction drifts off its points every step, so they are
                // solved but already invalid when read here: both mean the shapes touched.
                uint valid = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (valid == 0) continue;
                var lo = c1.Id < c2.Id ? c1 : c2;
                var hi = lo == c1 ? c2 : c1;
                // Jitter2's normal points from Body1 to Body2.
                float sign = lo.Owner != null && lo.Owner.Body == b1 ? 1f : -1f;
                var p1 = b1.Position.ToNumerics();
                var p2 = arb.Body2.Position.ToNumerics();
                long key = PairKey(lo, hi);
                if ((valid & ContactData.MaskContact0) != 0) AddRecord(key, lo, hi, p1, p2, cd.Contact0, sign);
                if ((valid & ContactData.MaskContact1) != 0) AddRecord(key, lo, hi, p1, p2, cd.Contact1, sign);
                if ((valid & ContactData.MaskContact2) != 0) AddRecord(key, lo, hi, p1, p2, cd.Contact2, sign);
                if ((valid & ContactData.MaskContact3) != 0) AddRecord(key, lo, hi, p1, p2, cd.Contact3, sign);
            }
        }

        CollectionsMarshal.AsSpan(_records).Sort(s_recordOrder);
        int n = _records.Count;
        for (int i = 0; i < n;)
        {
            var first = _records[i];
            int j = i + 1;
            while (j < n && _records[j].Key == first.Key) j++;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, first.Key, out bool existed);
            if (!existed)
            {
                pair.A = first.Lo;
                pair.B = first.Hi;
            }
            pair.Stamp = _stamp;
            _held.Add(MakeEvent(existed ? EventKind.CollisionStay : EventKind.CollisionEnter, first.Lo, first.Hi, i, j - i, true));
            i = j;
        }

        _scratchKeys.Clear();
        foreach (var kv in _contactPairs)
        {
            if (kv.Value.Stamp == _stamp || KeepSleepingContact(kv.Value)) continue;
            _events.Add(MakeEvent(EventKind.CollisionExit, kv.Value.A, kv.Value.B, 0, 0, false));
            _scratchKeys.Add(kv.Key);
        }
        for (int i = 0; i < _scratchKeys.Count; i++) _contactPairs.Remove(_scratchKeys[i]);
        _events.AddRange(_held);
    }

    void AddRecord(long key, Collider lo, Collider hi, Vector3 body1, Vector3 body2, in ContactData.Contact contact, float sign)
    {
        // Jitter2 keeps a point on each surface; report the middle of the overlap.
        var onA = body1 + contact.RelativePosition1.ToNumerics();
        var onB = body2 + contact.RelativePosition2.ToNumerics();
        _records.Add(new ContactRecord
        {
            Key = key,
            Lo = lo,
            Hi = hi,
            Point = (onA + onB) * 0.5f,
            Normal = contact.Normal.ToNumerics() * sign,
        });
    }

    /// <summary>Bodies asleep on each other keep their contact without stay events; waking resumes them.</summary>
    bool KeepSleepingContact(in PairState p)
    {
        var a = p.A;
        var b = p.B;
        if (!a.Registered || !b.Registered || a.CachedTrigger || b.CachedTrigger) return false;
        var sa = a.Owner;
        var sb = b.Owner;
        if (sa == null || sb == null || (sa.IsStatic && sb.IsStatic)) return false;
        return sa.IsAsleepOrStatic && sb.IsAsleepOrStatic && PairAllowed(a, b);
    }

    /// <summary>Overlaps the broad phase recorded this step become trigger enter, stay and exit events.</summary>
    void CollectTriggers()
    {
        _triggerRefs.Clear();
        _held.Clear();
        for (int i = 0; i < _triggerHits.Count; i++)
        {
            var h = _triggerHits[i];
            if (!_shapeOwners.TryGetValue(h.ShapeA, out var a) || !_shapeOwners.TryGetValue(h.ShapeB, out var b)) continue;
            var lo = a.Id < b.Id ? a : b;
            var hi = lo == a ? b : a;
            _triggerRefs.Add(new PairRef { Key = PairKey(lo, hi), Lo = lo, Hi = hi });
        }
        _triggerHits.Clear();
        CollectionsMarshal.AsSpan(_triggerRefs).Sort(s_pairOrder);

        for (int i = 0; i < _triggerRefs.Count; i++)
        {
            var r = _triggerRefs[i];
            if (i > 0 && _triggerRefs[i - 1].Key == r.Key) continue;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, r.Key, out bool existed);
            if (!existed)
            {
                pair.A = r.Lo;
                pair.B = r.Hi;
            }
            pair.Stamp = _stamp;
            if (!existed) _held.Add(MakeEvent(EventKind.TriggerEnter, r.Lo, r.Hi, 0, 0, true));
            else if (!BothResting(r.Lo, r.Hi)) _held.Add(MakeEvent(EventKind.TriggerStay, r.Lo, r.Hi, 0, 0, true));
        }

        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value.Stamp == _stamp) continue;
            if (StillInside(ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, kv.Key)))
            {
                if (!BothResting(kv.Value.A, kv.Value.B)) _held.Add(MakeEvent(EventKind.TriggerStay, kv.Value.A, kv.Value.B, 0, 0, true));
                continue;
            }
            _events.Add(MakeEvent(EventKind.TriggerExit, kv.Value.A, kv.Value.B, 0, 0, false));
            _scratchKeys.Add(kv.Key);
        }
        for (int i = 0; i < _scratchKeys.Count; i++) _triggerPairs.Remove(_scratchKeys[i]);
        _events.AddRange(_held);
        _held.Clear();
    }

    /// <summary>
    /// The broad phase forgets pairs of two sleeping (or sleeping and static) proxies, and takes a step
    /// to find them again when one wakes: a pair it did not report is still inside while it is allowed
    /// and its shapes overlap.
    /// </summary>
    bool StillInside(ref PairState p)
    {
        var a = p.A;
        var b = p.B;
        if (!a.Registered || !b.Registered || a.CachedTrigger == b.CachedTrigger) return false;
        var sa = a.Owner;
        var sb = b.Owner;
        if (sa == null || sb == null || (sa.IsStatic && sb.IsStatic) || !PairAllowed(a, b)) return false;
        if (a.Shapes.Count == 0 || b.Shapes.Count == 0) return false;
        // Resting pairs are asked every step: test again only when a shape or a pose changed.
        long shapesA = ShapesKey(a), shapesB = ShapesKey(b);
        var bodyA = a.Shapes[0].RigidBody;
        var bodyB = b.Shapes[0].RigidBody;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        JQuaternion ra = bodyA.Orientation, rb = bodyB.Orientation;
        if (p.Tested && p.ShapesA == shapesA && p.ShapesB == shapesB
            && Same(p.PositionA, pa) && Same(p.PositionB, pb) && Same(p.RotationA, ra) && Same(p.RotationB, rb))
        {
            return p.Overlapping;
        }

        p.Overlapping = CollidersOverlap(a, b);
        p.Tested = true;
        p.ShapesA = shapesA;
        p.ShapesB = shapesB;
        p.PositionA = pa;
        p.PositionB = pb;
        p.RotationA = ra;
        p.RotationB = rb;
        return p.Overlapping;
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool Same(in JVector a, in JVector b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    static bool Same(in JQuaternion a, in JQuaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    // A collider's shapes are rebuilt all together with new ids: the first id and the count name the set.
    static long ShapesKey(Collider c) => ((long)c.Shapes[0].ShapeId << 8) ^ c.Shapes.Count;

    /// <summary>Neither side can move: no stay events, as for contacts of sleeping bodies.</summary>
    static bool BothResting(Collider a, Collider b) =>
        (a.Owner?.IsAsleepOrStatic ?? true) && (b.Owner?.IsAsleepOrStatic ?? true);

    PhysicsEvent MakeEvent(EventKind kind, Collider a, Collider b, int start, int count, bool withVelocity)
    {
        var sa = a.Owner;
        var sb = b.Owner;
        var rel = Vector3.Zero;
        if (withVelocity)
        {
            var va = sa != null && !sa.IsStatic ? sa.PreStepVelocity : Vector3.Zero;
            var vb = sb != null && !sb.IsStatic ? sb.PreStepVelocity : Vector3.Zero;
            rel = va - vb;
        }
        return new PhysicsEvent
        {
            Kind = kind,
            A = a,
            B = b,
            BodyA = sa?.Rigidbody,
            BodyB = sb?.Rigidbody,
            RelativeVelocity = rel,
            PointStart = start,
            PointCount = count,
        };
    }

    /// <summary>A collider leaves: its contacts and overlaps end now, their exits go out after the next step.</summary>
    void EndPairsOf(Collider c)
    {
        EndPairsOf(c, _contactPairs, EventKind.CollisionExit);
        EndPairsOf(c, _triggerPairs, EventKind.TriggerExit);
    }

    void EndPairsOf(Collider c, Dictionary<long, PairState> pairs, EventKind exit)
    {
        if (pairs.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.A != c && kv.Value.B != c) continue;
            _pending.Add(MakeEvent(exit, kv.Value.A, kv.Value.B, 0, 0, false));
            _scratchKeys.Add(kv.Key);
        }
        for (int i = 0; i < _scratchKeys.Count; i++) pairs.Remove(_scratchKeys[i]);
    }

    // ---- callbacks (main thread) ----

    void Deliver()
    {
        // Exits made up since the last step come first; exits a callback causes wait for the next step.
        var pending = _pending;
        (_pending, _pendingSpare) = (_pendingSpare, _pending);
        try
        {
            for (int i = 0; i < pending.Count; i++) Dispatch(pending[i]);
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // A collider switched off by an earlier callback gets only its exit, after the next step.
                if (!e.IsExit && (!Live(e.A) || !Live(e.B))) continue;
                Dispatch(e);
            }
        }
        finally
        {
            pending.Clear();
            _events.Clear();
            _collision.Clear();
        }
    }

    static bool Live(Collider c) => c.Registered && !c.IsDestroyed;

    void Dispatch(in PhysicsEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.CollisionEnter:
            case EventKind.CollisionStay:
            case EventKind.CollisionExit:
                _collision.Set(e.A, e.B, e.BodyB, e.RelativeVelocity);
                for (int k = 0; k < e.PointCount; k++)
                {
                    var r = _records[e.PointStart + k];
                    _collision.AddPoint(r.Point, -r.Normal);
                }
                NotifyCollision(e.A.Node, e.BodyA?.Node, e.Kind);
                _collision.Set(e.B, e.A, e.BodyA, -e.RelativeVelocity);
                for (int k = 0; k < e.PointCount; k++)
                {
                    var r = _records[e.PointStart + k];
                    _collision.AddPoint(r.Point, r.Normal);
                }
                NotifyCollision(e.B.Node, e.BodyB?.Node, e.Kind);
                break;
            default:
                NotifyTrigger(e.A.Node, e.BodyA?.Node, e.Kind, e.B);
                NotifyTrigger(e.B.Node, e.BodyB?.Node, e.Kind, e.A);
                break;
        }
    }

    void NotifyCollision(Node node, Node? bodyNode, EventKind kind)
    {
        NotifyCollision(node, kind);
        if (bodyNode != null && bodyNode != node) NotifyCollision(bodyNode, kind);
    }

    void NotifyCollision(Node node, EventKind kind)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp is not ICollisionHandler h || !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: h.OnCollisionEnter(_collision); break;
                    case EventKind.CollisionStay: h.OnCollisionStay(_collision); break;
                    default: h.OnCollisionExit(_collision); break;
                }
            }
            catch (Exception ex)
            {
                Report(comp, kind, ex);
            }
        }
    }

    void NotifyTrigger(Node node, Node? bodyNode, EventKind kind, Collider other)
    {
        NotifyTrigger(node, kind, other);
        if (bodyNode != null && bodyNode != node) NotifyTrigger(bodyNode, kind, other);
    }

    void NotifyTrigger(Node node, EventKind kind, Collider other)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp is not ITriggerHandler h || !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: h.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Report(comp, kind, ex);
            }
        }
    }

    void Report(Component comp, EventKind kind, Exception ex)
    {
        string hook = kind switch
        {
            EventKind.CollisionEnter => "OnCollisionEnter",
            EventKind.CollisionStay => "OnCollisionStay",
            EventKind.CollisionExit => "OnCollisionExit",
            EventKind.TriggerEnter => "OnTriggerEnter",
            EventKind.TriggerStay => "OnTriggerStay",
            _ => "OnTriggerExit",
        };
        _host.ReportHookException(comp, hook, ex);
    }
}
