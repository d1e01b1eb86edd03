/*
 * Forwards gravity, collision filters, ray and sphere queries and transform syncing to the
 * PhysicsWorld of whichever world is ambient. Calls go through the private Current property, so no
 * physics state lives in this class. A setting written here therefore lands in one world's
 * PhysicsWorld and does not follow the caller when another world becomes ambient. Query defaults
 * are declared here and passed on explicitly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Game.Statics;

/// <summary>
/// The ambient world's physics, for callers without a world at hand (tests, tools). Each world has its own
/// layer matrix and gravity.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>
    /// Being a constant, like the mask above, it can serve as a default parameter value.
    /// </summary>
    public const int AllLayers = PhysicsWorld.AllLayers;

#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>
    /// Looked up on every use instead of being cached, so a change of ambient world takes effect
    /// with the next call.
    /// </summary>
    static PhysicsWorld Current => PhysicsWorld.Of(AmbientWorld.Current);
#pragma warning restore RS0030

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    /// <summary>Colliders on layers <paramref name="a"/> and <paramref name="b"/> stop (or resume) colliding; existing contacts exit.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Current.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => Current.GetIgnoreLayerCollision(a, b);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => Current.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => Current.GetIgnoreCollision(a, b);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The third positional argument is the distance, not the mask: Raycast(o, d, 1) converts 1 to
    /// a maxDistance of 1f and keeps DefaultRaycastLayers. Name layerMask to set it alone.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The caller supplies the list, so repeated queries can reuse one instead of allocating.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Allocating form of <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, QueryTriggerInteraction)"/>, for tools.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A new list per call starts empty and is not shared, so the caller owns the returned
        // array; with no hits added it has length zero and is not null.
        var list = new List<RaycastHit>();
        Current.RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static void SyncTransforms() => Current.SyncTransforms();
}
