/*
 * Bakes small maps of boxes and ramps into navigation meshes and checks what path, sample and ray
 * queries answer on them. A test bakes its own mesh, from NavMaps or from sources it builds
 * itself, so no mesh is shared between tests. FindPath reports twice, by its return value and by
 * filling the NavPath passed in, from which the tests read status, corners, end and length.
 * Expected coordinates follow from the shared bake settings: the walkable surface ends 0.5 short
 * of a floor's edge, and a ledge higher than 0.4 is not stepped up.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// The distance is taken in 3D, so a point at the right x and z but the wrong height fails too.
    /// A distance equal to the tolerance passes.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Two rows end at the same point (−7, 0, 4.5) and differ only in status: a goal at z = 5.2 is
    /// 0.7 from the shrunk edge and counts as reached, one at z = 30 does not. That is why status
    /// and end are both listed.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, NavPathStatus, Vector3?> IslandCases => new()
    {
        // name, start, goal, status, expected end (null: none)
        { "across island A", new(-10, 0, -3), new(-4, 0, 3), NavPathStatus.Complete, new Vector3(-4, 0, 3) },
        { "across island B", new(4, 0, 4), new(10, 0, -4), NavPathStatus.Complete, new Vector3(10, 0, -4) },
        // The gap cannot be crossed: the path stops at A's edge, shrunk by the agent radius.
        { "A to B", new(-10, 0, 0), new(8, 0, 0), NavPathStatus.Partial, new Vector3(-2.5f, 0, 0) },
        { "goal far out in the void", new(-7, 0, 0), new(-7, 0, 30), NavPathStatus.Partial, new Vector3(-7, 0, 4.5f) },
        // Just past the shrunk edge still counts as on the surface.
        { "goal just past the edge", new(-7, 0, 0), new(-7, 0, 5.2f), NavPathStatus.Complete, new Vector3(-7, 0, 4.5f) },
        { "start in the gap", new(0, 0, 0), new(8, 0, 0), NavPathStatus.Invalid, null },
        { "start far above the island", new(-7, 5, 0), new(-4, 0, 0), NavPathStatus.Invalid, null },
    };

    [Theory]
    [MemberData(nameof(IslandCases))]
    public void Paths_between_two_islands_are_complete_partial_or_invalid(string name, Vector3 start, Vector3 goal, NavPathStatus status, Vector3? end)
    {
        var mesh = NavMaps.TwoIslands();
        var path = new NavPath();

        var got = mesh.FindPath(start, goal, path);

        // The returned status and the one stored in the path must agree, so callers may read
        // either.
        Assert.True(status == got, $"{name}: status {got}, expected {status}");
        Assert.Equal(status, path.Status);
        // An invalid path has no corners, so the test must return here, before it reads End and
        // Corners[0].
        if (end == null)
        {
            Assert.Equal(0, path.CornerCount);
            return;
        }
        // A found path holds at least its start and its end, even when it is partial.
        Assert.True(path.CornerCount >= 2, $"{name}: {path.CornerCount} corners");
        Near(end.Value, path.End, 0.05f, name);
        // The first corner is the start moved onto the surface.
        Assert.True(Vector3.Distance(start, path.Corners[0]) < 1f, $"{name}: first corner {path.Corners[0]}");
    }

    /// <summary>
    /// Start and goal lie within the ±9.5 that the agent radius leaves of the floor, so neither is
    /// moved and the expected length is the plain distance between them. The headings are
    /// deliberately off the grid axes, where a path following cells would show steps.
    /// </summary>
    [Theory]
    [InlineData(-9, -9, 9, 7)]
    [InlineData(-9, 8, 8.5f, -9)]
    [InlineData(-3, -9, -2.2f, 9)]
    [InlineData(9, 1, -9, 1.6f)]
    public void An_open_floor_gives_a_straight_path_not_a_staircase(float x0, float z0, float x1, float z1)
    {
        var mesh = NavMesh.Bake(new[] { NavMaps.Floor(-10, 10, -10, 10) }, NavMaps.Settings);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new(x0, 0, z0), new(x1, 0, z1), path));

        // Two corners are the start and the goal alone: a bend left over from the cells would add
        // a third.
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(Vector3.Distance(new(x0, 0, z0), new(x1, 0, z1)), path.Length, 2);
    }

    /// <summary>
    /// The start is left of the wall and the goal right of it, and the straight line between them
    /// meets the wall. Around relies on that order when it pairs a with −cx and b with +cx.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 5, 0)]
    [InlineData(-5, -2, 4, 3)]
    [InlineData(-3, 4, 3, -4)]
    public void A_path_around_a_wall_is_pulled_tight_and_every_leg_is_clear(float x0, float z0, float x1, float z1)
    {
        var mesh = NavMaps.FloorWithWall();
        var path = new NavPath();
        Vector3 a = new(x0, 0, z0), b = new(x1, 0, z1);

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(a, b, path));

        // A leg joins two neighbouring corners, so the loop starts at 1. Raycast returns true when
        // it is blocked, hence the False.
        for (int i = 1; i < path.CornerCount; i++)
            Assert.False(mesh.Raycast(path.Corners[i - 1], path.Corners[i], out var hit), $"leg {i} blocked at {hit.Position}");
        // The way round passes one end of the wall: no shorter than round its bare corners
        // (±1, ±5), no longer than round the corners widened by the agent radius (±1.5, ±5.5).
        float Around(float cx, float cz) =>
            Vector3.Distance(a, new(-cx, 0, cz)) + 2f * cx + Vector3.Distance(new(cx, 0, cz), b);
        // Both ends of the wall are tried because the shorter way depends on the row. From (−5,
        // −2) to (4, 3) the bare way round z = 5 is 8.06 + 2 + 3.61 = 13.67, round z = −5 it is 5
        // + 2 + 8.54 = 15.54, so 13.67 is the bound.
        float bare = MathF.Min(Around(1f, 5f), Around(1f, -5f));
        float widened = MathF.Min(Around(1.5f, 5.5f), Around(1.5f, -5.5f));
        Assert.InRange(path.Length, bare, widened + 0.05f);
        // Two corners would be a line straight through the wall, so a way round needs at least
        // three.
        Assert.InRange(path.CornerCount, 3, 6);
    }

    [Theory]
    [InlineData(-9, -9, 9, 9)]
    [InlineData(-9, 9, 9, -9)]
    [InlineData(-9, 0, 9, 1)]
    [InlineData(0, -9, 1, 9)]
    [InlineData(-7, -3, 8, 4)]
    public void Paths_among_turned_crates_bend_only_where_a_crate_is_in_the_way(float x0, float z0, float x1, float z1)
    {
        // Nine crates turned at odd angles on a 5-unit grid: their shrunk edges are staircases of cells.
        var sources = new List<NavSource> { NavMaps.Floor(-10, 10, -10, 10) };
        for (int i = 0; i < 9; i++)
        {
            // The rotation comes first in the product, so a crate turns about its own centre line
            // and is then moved to its place; the other order would swing it around the world
            // origin. Crate 5 has i % 3 = 2 and i / 3 = 1 and lands at x = 5, z = 0.
            sources.Add(NavSource.Box(Matrix4x4.CreateRotationY(MathF.PI / 6f + i) * Matrix4x4.CreateTranslation(-5 + 5 * (i % 3), 0, -5 + 5 * (i / 3)),
                                      new Vector3(0, 1, 0), new Vector3(1.5f, 2, 1.5f), walkable: false));
        }

        var mesh = NavMesh.Bake(sources, NavMaps.Settings);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new(x0, 0, z0), new(x1, 0, z1), path));

        for (int i = 1; i < path.CornerCount; i++)
            Assert.False(mesh.Raycast(path.Corners[i - 1], path.Corners[i], out var hit), $"leg {i} blocked at {hit.Position}");
        // Following the staircases would cost a corner per step and a longer way.
        Assert.InRange(path.CornerCount, 2, 8);
        float straight = Vector3.Distance(new(x0, 0, z0), new(x1, 0, z1));
        // No path can be shorter than the straight line, so the lower bound only allows for
        // rounding. The upper one grants 6 % for detours: 25.46 from corner to corner may become
        // 26.98.
        Assert.InRange(path.Length, straight - 0.01f, straight * 1.06f);
    }

    /// <summary>
    /// The pairs bracket the bake's limits from both sides: 0.3 and 1.0 around the step height of
    /// 0.4, and slopes of 20° and 60°, between which walking must stop being possible.
    /// </summary>
    public static TheoryData<string, NavSource, Vector3, NavPathStatus> RaisedCases => new()
    {
        // A block beside the floor, reached from (−5, 0, 0), goal on its top.
        { "a 0.3 step is climbed", NavMaps.Floor(0, 6, -3, 3, top: 0.3f, thickness: 0.3f), new(3, 0.3f, 0), NavPathStatus.Complete },
        { "a 1.0 ledge is not", NavMaps.Floor(0, 6, -3, 3, top: 1f, thickness: 1f), new(3, 1f, 0), NavPathStatus.Partial },
        { "a gentle ramp is walked up", Ramp(20f), RampTop(20f), NavPathStatus.Complete },
        { "a steep ramp is not", Ramp(60f), RampTop(60f), NavPathStatus.Partial },
    };

    // A ramp rising from the floor at x = 0 toward +X, 3 wide, up to a 6 × 6 landing beyond it.
    static NavSource Ramp(float degrees)
    {
        // Horizontal length that makes a rise of 1.5 at the given angle: about 4.12 at 20° and
        // 0.87 at 60°.
        float run = 1.5f / MathF.Tan(degrees * MathF.PI / 180f);
        // The first four vertices are the slope, the last four the landing. They share no vertices
        // and only touch along x = run, so the bake has to join them by position.
        var v = new Vector3[]
        {
            new(0, 0, -1.5f), new(0, 0, 1.5f), new(run, 1.5f, 1.5f), new(run, 1.5f, -1.5f),
            new(run, 1.5f, -3), new(run, 1.5f, 3), new(run + 6, 1.5f, 3), new(run + 6, 1.5f, -3),
        };
        // Clockwise seen from above (+X right, +Z up on the page): a, b, c with cross(b − a, c − a) up.
        var idx = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };
        return NavSource.Mesh(Matrix4x4.Identity, v, idx);
    }

    /// <summary>
    /// Centre of the landing: the run computed in Ramp plus half of the landing's 6 units. Change
    /// both together, or the goal no longer lies on the mesh.
    /// </summary>
    static Vector3 RampTop(float degrees) => new(1.5f / MathF.Tan(degrees * MathF.PI / 180f) + 3f, 1.5f, 0);

    [Theory]
    [MemberData(nameof(RaisedCases))]
    public void Steps_ledges_and_slopes_decide_what_can_be_reached(string name, NavSource raised, Vector3 goal, NavPathStatus status)
    {
        // The low floor ends at x = 0, exactly where the raised piece begins, so only height or
        // slope can separate the two.
        var mesh = NavMesh.Bake(new[] { NavMaps.Floor(-10, 0, -3, 3), raised }, NavMaps.Settings);
        var path = new NavPath();

        Assert.True(status == mesh.FindPath(new(-5, 0, 0), goal, path), $"{name}: got {path.Status}");
        // A complete path must end at the goal's own height. A partial one must stay near the foot
        // of the raised piece and not end somewhere on top of it.
        if (status == NavPathStatus.Complete) Near(goal, path.End, 0.1f, name);
        else Assert.True(path.End.X < 0.3f, $"{name}: partial path ends at {path.End}");
    }

    /// <summary>
    /// The test searches within 1.2 units. From (−1.5, 0, 0) the shrunk edge at x = −2.5 is 1.0
    /// away and is found; from the middle of the gap it is 2.5 away and is not.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector3> SampleCases => new()
    {
        { "on the floor", new(-7, 0.3f, 1), true, new(-7, 0, 1) },
        { "beyond the edge snaps in by the radius", new(-1.5f, 0, 0), true, new(-2.5f, 0, 0) },
        { "too far from any floor", new(0, 0, 0), false, default },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_walkable_point(string name, Vector3 point, bool found, Vector3 expected)
    {
        var mesh = NavMaps.TwoIslands();

        Assert.True(found == mesh.SamplePosition(point, 1.2f, out var hit), name);
        if (found) Near(expected, hit.Position, 0.02f, name);
    }

    [Fact]
    public void Low_headroom_and_obstacles_are_not_walkable()
    {
        var mesh = NavMesh.Bake(new[]
        {
            NavMaps.Floor(-10, 10, -10, 10),
            // A slab 1.0 to 1.3 above the floor: too low to walk under.
            NavSource.Box(Matrix4x4.Identity, new(-5, 1.15f, 0), new(4, 0.3f, 4)),
            NavSource.Obstacle(Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(5, 0, 0), new(0, 1, 0), new(2, 2, 2)),
        }, NavMaps.Settings);

        // The slab's own top is floor; under it is not.
        Assert.True(mesh.SamplePosition(new(-5, 1.3f, 0), 0.1f, out _));
        // The slab reaches 2 units out from this point and its top is 1.3 above, so a search of
        // 0.5 could only find the floor beneath it, where the headroom of 1.0 is less than the
        // agent height of 2.
        Assert.False(mesh.SamplePosition(new(-5, 0, 0), 0.5f, out _));
        // The obstacle turned 45° is a diamond |x| + |z| ≤ √2 around (5, 0); the floor keeps the radius from it.
        Assert.True(mesh.SamplePosition(new(5, 0, 0), 3f, out var hit));
        // Distance from the hit to the line through a diamond side, |x| + |z| = √2, which is the
        // excess of the sum divided by √2. A hit 2.2 to the side of the centre gives (2.2 − 1.41)
        // / 1.41 = 0.56.
        float clearance = (MathF.Abs(hit.Position.X - 5f) + MathF.Abs(hit.Position.Z) - MathF.Sqrt(2f)) / MathF.Sqrt(2f);
        Assert.True(clearance >= 0.5f - 0.05f, $"sampled {hit.Position}, {clearance} from the obstacle");
        Assert.True(mesh.Raycast(new(2, 0, 0), new(8, 0, 0), out var ray));
        Assert.InRange(ray.Position.X, 2.5f, 3.6f);
        // The obstacle's sides run at 45°, yet the normal is expected to point straight along −X,
        // back toward the ray's start.
        Assert.Equal(-1f, ray.Normal.X);
    }

    [Fact]
    public void A_raycast_stops_at_the_edge_it_meets()
    {
        var mesh = NavMaps.TwoIslands();

        Assert.True(mesh.Raycast(new(-7, 0, 0), new(7, 0, 0), out var blocked));
        Near(new(-2.5f, 0, 0), blocked.Position, 0.02f, "edge");
        Assert.Equal(new Vector3(-1, 0, 0), blocked.Normal);
        // A clear ray returns false but still fills the hit, with the ray's end as its position.
        Assert.False(mesh.Raycast(new(-7, 0, 0), new(-3, 0, 2), out var clear));
        Near(new(-3, 0, 2), clear.Position, 0.02f, "clear end");
    }

    /// <summary>
    /// The calls are wrapped in actions so that they throw inside the test and not while the table
    /// is built. The first four never reach Bake, so NavSource itself must refuse them. The large
    /// floor would need 800,000 cells along a side.
    /// </summary>
    public static TheoryData<string, Action> BadInputs => new()
    {
        { "indices not in threes", () => NavSource.Mesh(Matrix4x4.Identity, new Vector3[3], new[] { 0, 1 }) },
        { "index outside the vertices", () => NavSource.Mesh(Matrix4x4.Identity, new Vector3[3], new[] { 0, 1, 3 }) },
        { "negative box size", () => NavSource.Box(Matrix4x4.Identity, Vector3.Zero, new(-1, 1, 1)) },
        { "non-finite vertex", () => NavSource.Mesh(Matrix4x4.Identity, new[] { new Vector3(float.NaN, 0, 0), Vector3.Zero, Vector3.UnitX }, new[] { 0, 1, 2 }) },
        { "zero cell size", () => NavMesh.Bake(new[] { NavMaps.Floor(0, 1, 0, 1) }, new NavBakeSettings { CellSize = 0 }) },
        { "a grid too large", () => NavMesh.Bake(new[] { NavMaps.Floor(-1e5f, 1e5f, -1e5f, 1e5f) }, NavMaps.Settings) },
        { "a null source", () => NavMesh.Bake(new NavSource[] { null! }, NavMaps.Settings) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_bake_input_is_refused_with_a_reason(string name, Action bake)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as those for null and
        // out-of-range arguments.
        var e = Assert.ThrowsAny<ArgumentException>(bake);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), name);
    }

    [Fact]
    public void An_empty_mesh_answers_every_query_with_nothing()
    {
        // Having no sources is valid input and bakes to a mesh without cells, unlike a null source
        // in the list, which is refused.
        var mesh = NavMesh.Bake(Array.Empty<NavSource>(), NavMaps.Settings);
        var path = new NavPath();

        Assert.Equal(0, mesh.CellCount);
        Assert.Equal(NavPathStatus.Invalid, mesh.FindPath(Vector3.Zero, Vector3.One, path));
        Assert.False(mesh.SamplePosition(Vector3.Zero, 100f, out _));
    }
}
