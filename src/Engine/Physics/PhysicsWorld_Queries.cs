using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Ray and sphere casts. Queries see the simulated poses, after pushing nodes moved since the last step.
public sealed partial class PhysicsWorld
{
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    readonly List<IDynamicTreeProxy> _candidates = new();
    int _queryMask;
    bool _queryTriggers;

    static readonly Comparison<RaycastHit> s_byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    void InitQueries()
    {
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        // A ray or sweep that starts inside a shape reports it at 0: skip it, as the surface is never crossed.
        _rayPost = static r => r.Lambda > 0f;
        _sweepPost = static r => r.Lambda > 0f;
    }

    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        if (((_queryMask >> c.CachedLayer) & 1) == 0) return false;
        return _queryTriggers || !c.CachedTrigger;
    }

    /// <summary>
    /// The nearest collider the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// (any length) crosses within <paramref name="maxDistance"/>. Colliders the ray starts inside are
    /// not hit. A distance of 0 hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var dir = CheckRay(origin, direction, maxDistance);
        if (maxDistance == 0f) return false;
        BeginQuery(layerMask, triggers);
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        hit = new RaycastHit(c, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray crosses (its nearest crossing), nearest first, into <paramref name="results"/>
    /// (cleared first). Returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var dir = CheckRay(origin, direction, maxDistance);
        if (maxDistance == 0f) return 0;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = dir.ToJ();
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, o, d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!AcceptProxy(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(o, d, out var normal, out float lambda) || !(lambda > 0f) || !(lambda < maxDistance)) continue;
            var c = _shapeOwners[shape.ShapeId];
            var hit = new RaycastHit(c, origin + dir * lambda, normal.ToNumerics(), lambda);
            int existing = IndexOf(results, c);
            if (existing < 0) results.Add(hit);
            else if (lambda < results[existing].Distance) results[existing] = hit;
        }
        _candidates.Clear();
        results.Sort(s_byDistance);
        return results.Count;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/>; the hit's distance is how far the centre travelled, its point is on
    /// the collider hit. Colliders the sphere starts in are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere cast needs a positive finite radius.");
        var dir = CheckRay(origin, direction, maxDistance);
        if (maxDistance == 0f) return false;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = dir.ToJ();
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        // The sweep's normal points into the shape hit; report the surface normal, as rays do.
        hit = new RaycastHit(c, pointB.ToNumerics(), -normal.ToNumerics(), lambda);
        return true;
    }

    void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
    }

    static Vector3 CheckRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!JitterMath.IsFinite(origin)) throw new ArgumentException($"Ray origin must be finite, got {origin}.", nameof(origin));
        if (!JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-20f)
            throw new ArgumentException($"Ray direction must be a finite non-zero vector, got {direction}.", nameof(direction));
        if (!(maxDistance >= 0f)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "Maximum distance must be 0 or more.");
        return Vector3.Normalize(direction);
    }

    static int IndexOf(List<RaycastHit> hits, Collider c)
    {
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].Collider == c) return i;
        return -1;
    }
}
