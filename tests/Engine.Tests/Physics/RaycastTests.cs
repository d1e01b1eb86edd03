/*
 * Checks ray and sphere queries against a row of unit boxes whose faces lie at known distances, so
 * each expected number can be worked out by hand. Most tests build the row with Corridor and then
 * vary origin, reach, layer mask and trigger handling. No test here advances the world, so the
 * queries must work from the colliders as they stand at the moment of the call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    // Along +Z from the origin: a trigger Zone (1.5–2.5), Hidden on "Ignore Raycast" (2.5–3.5),
    // Near (4.5–5.5, a dynamic body) and Far on layer Player (9.5–10.5).
    static PhysicsFixture Corridor()
    {
        // Unit boxes reach 0.5 to each side of their centre, so a box centred at z = 5 is first
        // met at 4.5 by a ray from the origin. Near is the only one with a Rigidbody, which the
        // theory below relies on.
        var f = new PhysicsFixture();
        f.StaticBox(new Vector3(0, 0, 2), Vector3.One, "Zone", trigger: true);
        f.StaticBox(new Vector3(0, 0, 3), Vector3.One, "Hidden", layer: Layers.IgnoreRaycast);
        var near = f.Box(new Vector3(0, 0, 5), "Near");
        near.UseGravity = false;
        f.StaticBox(new Vector3(0, 0, 10), Vector3.One, "Far", layer: TestLayers.Player);
        return f;
    }

    const int Default = PhysicsWorld.DefaultRaycastLayers;
    const int All = PhysicsWorld.AllLayers;
    /// <summary>
    /// A mask has one bit per layer number; layer 8 gives 1 &lt;&lt; 8 = 256, which lets through
    /// Far and nothing else in the corridor.
    /// </summary>
    const int PlayerOnly = 1 << TestLayers.Player;

    [Theory]
    // origin z, direction z, max distance (−1: unlimited), layer mask, triggers, expected node (null: miss), distance
    [InlineData(0f, 1f, -1f, Default, QueryTriggerInteraction.Ignore, "Near", 4.5f)]
    [InlineData(0f, 1f, -1f, Default, QueryTriggerInteraction.Collide, "Zone", 1.5f)]
    [InlineData(0f, 1f, -1f, Default, QueryTriggerInteraction.UseGlobal, "Zone", 1.5f)]
    [InlineData(0f, 1f, 4.4f, Default, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(0f, 1f, 4.6f, Default, QueryTriggerInteraction.Ignore, "Near", 4.5f)]
    [InlineData(0f, 1f, -1f, All, QueryTriggerInteraction.Ignore, "Hidden", 2.5f)]
    [InlineData(0f, 1f, -1f, PlayerOnly, QueryTriggerInteraction.Collide, "Far", 9.5f)]
    [InlineData(0f, 3f, -1f, Default, QueryTriggerInteraction.Ignore, "Near", 4.5f)]     // direction need not be unit length
    [InlineData(5f, 1f, -1f, Default, QueryTriggerInteraction.Ignore, "Far", 4.5f)]      // starts inside Near: Near is not hit
    [InlineData(5f, -1f, -1f, Default, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(5f, -1f, -1f, Default, QueryTriggerInteraction.Collide, "Zone", 2.5f)]
    [InlineData(2f, 1f, -1f, Default, QueryTriggerInteraction.Collide, "Near", 2.5f)]    // starts inside the trigger
    [InlineData(0f, 1f, 0f, All, QueryTriggerInteraction.Collide, null, 0f)]
    [InlineData(-3f, -1f, -1f, All, QueryTriggerInteraction.Collide, null, 0f)]
    public void The_nearest_hit_within_reach(float originZ, float dirZ, float maxDistance, int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var f = Corridor();
        var origin = new Vector3(0, 0, originZ);
        // Passed on without normalising, so the row with direction 3 shows that the distance comes
        // back in world units (4.5) and not in multiples of the direction (1.5).
        var dir = new Vector3(0, 0, dirZ);
        // Any negative value in the table means no limit. It has to be translated here, because
        // the query itself throws on a negative distance. Zero is passed through as a reach of
        // nothing.
        float max = maxDistance < 0 ? float.PositiveInfinity : maxDistance;

        bool hit = f.Physics.Raycast(origin, dir, out var info, max, mask, triggers);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Node.Name);
        Assert.Equal(distance, info.Distance, 4);
        // The hit point must agree with the distance: from z = 5 along -Z with distance 2.5 it
        // lies at z = 2.5, the far face of Zone.
        Assert.Equal(origin + Vector3.Normalize(dir) * distance, info.Point);
        // The normal faces back along the ray: -1 for a ray going to +Z, +1 for one going to -Z.
        Assert.Equal(-MathF.Sign(dirZ), info.Normal.Z, 4);
        Assert.Same(info.Node.GetComponent<Collider>(), info.Collider);
        // The other boxes are static, so their hits must carry no body.
        Assert.Equal(expected == "Near", info.Rigidbody != null);
    }

    [Fact]
    public void Queries_see_colliders_before_any_step_and_nodes_moved_since_the_last()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox(new Vector3(0, 0, 5), Vector3.One, "Wall");
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Moved without a step in between; the query has to pick up the new transform itself. The
        // near face goes from 4.5 to 8 - 0.5 = 7.5.
        wall.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        // A body added in front of the wall must be found at once too, at 3 - 0.5 = 2.5.
        var ball = f.Ball(new Vector3(0, 0, 3), "Ball");
        ball.UseGravity = false;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Ball", hit.Node.Name);
        Assert.Equal(2.5f, hit.Distance, 3);

        Assert.True(wall.GetComponent<BoxCollider>()!.TryGetWorldBounds(out var min, out var max));
        Assert.Equal(7.5f, min.Z, 2);
        Assert.Equal(8.5f, max.Z, 2);

        // Takes each collider out in a different way, the wall through its node and the ball
        // through its component. A miss proves that both ways count. The wall then has no world
        // bounds to give either.
        wall.SetActive(false);
        ball.Node.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(wall.GetComponent<BoxCollider>()!.TryGetWorldBounds(out _, out _));
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first()
    {
        using var f = Corridor();
        // Lies 0.25 below the corridor ray and parallel to it, so that ray must not list it even
        // though the boxes cut through the mesh.
        f.MeshFloor(size: 40f).Transform.Position = new Vector3(0, -0.25f, 0);
        var hits = new List<RaycastHit>();

        // Starting at z = -1 adds 1 to each distance measured from the origin: 1.5 becomes 2.5 and
        // 9.5 becomes 10.5.
        int n = f.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, hits, 100f, All, QueryTriggerInteraction.Collide);

        Assert.Equal(4, n);
        Assert.Equal(new[] { "Zone", "Hidden", "Near", "Far" }, hits.ConvertAll(h => h.Node.Name));
        Assert.Equal(new[] { 2.5f, 3.5f, 5.5f, 10.5f }, hits.ConvertAll(h => MathF.Round(h.Distance, 3)));
        // The list still holds the four earlier hits; finding MeshFloor at index 0 requires the
        // call to replace them. The ray comes down at z = 0.3, clear of the boxes that start at
        // 1.5, and 0.3 on both axes is off the mesh's edges, so it meets the inside of one
        // triangle. The distance is 3 + 0.25.
        n = f.Physics.RaycastAll(new Vector3(0.3f, 3, 0.3f), -Vector3.UnitY, hits);
        Assert.Equal(1, n);
        Assert.Equal("MeshFloor", hits[0].Node.Name);
        Assert.Equal(3.25f, hits[0].Distance, 3);
        // Triangles are hit from their front side only.
        Assert.Equal(0, f.Physics.RaycastAll(new Vector3(0.3f, -3, 0.3f), Vector3.UnitY, hits));
    }

    [Fact]
    public void A_sphere_cast_reports_how_far_the_centre_travelled()
    {
        using var f = Corridor();
        // The sphere touches Near's face at z = 4.5 when its centre is at 4.5 - 0.5 = 4. So
        // Distance is 4 while Point, on the surface, is at 4.5. A reach of 3.9 ends just short of
        // that.
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f, Default, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Node.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.False(f.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.9f, Default, QueryTriggerInteraction.Ignore));
        // A sphere passing beside the box by less than its radius still hits it.
        Assert.True(f.Physics.SphereCast(new Vector3(0.9f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 20f, Default, QueryTriggerInteraction.Ignore));
        // Near's side is at x = 0.5 and the centre travels at x = 0.9, a gap of 0.4 against a
        // radius of 0.5.
        Assert.Equal("Near", hit.Node.Name);
    }

    [Fact]
    public void Bad_rays_are_refused()
    {
        // Assert.Throws accepts the exact type only, so a direction or origin that can't be used
        // and a number out of range must stay two different exceptions.
        using var f = Corridor();
        Assert.Throws<ArgumentException>(() => f.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Throws<ArgumentException>(() => f.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, out _));
    }
}
