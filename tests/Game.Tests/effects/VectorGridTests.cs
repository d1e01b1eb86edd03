/*
 * Tests the spring grid at two levels: single points and springs driven by hand, and whole
 * VectorGrid components run frame by frame in a headless host. Grid() adds a component, sets its
 * fields and steps once, and that first frame builds the points and the mesh. A test then calls
 * AddGridForce, which changes acceleration, damping and target colour at once, and steps the host
 * so that the points move and the mesh follows. A listener on the log gathers the warnings that
 * mention VectorGrid.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Game.Effects;
using Color = Engine.Core.Color;

namespace Game.Tests.Effects;

public sealed class VectorGridTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _warnings = new();

    public VectorGridTests() => Log.Written += OnLog;

    public void Dispose()
    {
        // Log.Written is reached through the type and not through this instance, so a handler left
        // on it would go on collecting warnings after the test has ended.
        Log.Written -= OnLog;
        _host.Dispose();
    }

    void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning && text.Contains("VectorGrid")) _warnings.Add(text);
    }

    /// <summary>A grid on a node at the origin, built by its first frame.</summary>
    VectorGrid Grid(int width = 16, int height = 16, bool clamp = false, int interval = 3, float scale = 0.1f)
    {
        // The fields are set after AddComponent but before the first step, so the build sees the
        // requested size, scale, clamping and spring interval.
        var g = new Node(AmbientWorld.Current, "Grid").AddComponent<VectorGrid>();
        g.m_GridScale = scale;
        g.m_GridWidth = width;
        g.m_GridHeight = height;
        g.m_ClampEdges = clamp;
        g.m_LooseSpringInterval = interval;
        _host.Step();
        return g;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1.41421f)]
    [InlineData(4f, 2f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(100f, 10f)]
    [InlineData(12345.6f, 111.111f)]
    public void The_fast_square_root_is_within_a_fifth_of_a_percent(float z, float root)
    {
        float got = VectorGridSpring.SqrtFast(z);
        // The band is 0.2 percent either side of the root. The added 1e-9 matters for an input of
        // 0, where the band would otherwise have no width at all.
        Assert.InRange(got, root * 0.998f, root * 1.002f + 1e-9f);
    }

    [Fact]
    public void Sixteen_points_at_scale_a_tenth_span_minus_0_8_to_0_7_and_the_mesh_follows_the_points()
    {
        var g = Grid();
        var mesh = g.GridMesh!;

        // A point lies at (index − size / 2) × scale: (0 − 8) × 0.1 = −0.8 and (15 − 8) × 0.1 =
        // 0.7. With an even count the grid therefore reaches one step further on the negative
        // side.
        Assert.Equal(new Vector3(-0.8f, -0.8f, 0), g.GetPoint(0, 0).m_OriginalPosition);
        Assert.Equal(new Vector3(0.7f, 0.7f, 0), g.GetPoint(15, 15).m_OriginalPosition);
        Assert.Equal(256, mesh.VertexCount);
        Assert.Equal(15 * 15 * 2, mesh.TriangleCount);
        Assert.Equal("Grid Mesh", mesh.Name);
        Assert.True(mesh.IsDynamic);
        // Vertex x × height + y; the first cell's two triangles; UVs across 0..1.
        Assert.Equal(g.GetPoint(3, 5).m_Position, mesh.Vertices[3 * 16 + 5]);
        // With 16 points to a column, index 1 is point (0, 1), 16 is (1, 0) and 17 is (1, 1), so
        // the two triangles share the diagonal from 0 to 17.
        Assert.Equal(new[] { 0, 1, 17, 17, 16, 0 }, mesh.Triangles[..6]);
        Assert.True(Vector2.Distance(new Vector2(3f / 15f, 5f / 15f), mesh.Uv[3 * 16 + 5]) < 1e-6f);
        Assert.True(mesh.HasNormals);
    }

    [Fact]
    public void A_spring_whose_ends_are_closer_than_its_rest_length_exerts_no_force()
    {
        var a = new VectorGridPoint(new(0, 0, 0), 1f, 0.98f);
        var b = new VectorGridPoint(new(0.1f, 0, 0), 1f, 0.98f);
        // The spring takes its rest length from the distance at the moment of connecting, here
        // 0.1, so b must be moved after this call and not before.
        a.ConnectTo(b, VectorGridSpring.GridSpringType.Right, 0.28f, 0.06f, 1f);
        b.m_Position = new(0.05f, 0, 0);

        // Calling this on a alone also writes b's acceleration, as the equal and opposite values
        // further down show. A spring is thus worked from one end, and updating it from both would
        // apply it twice.
        a.UpdateSprings();
        Assert.Equal(Vector3.Zero, a.m_Acceleration);
        Assert.Equal(Vector3.Zero, b.m_Acceleration);

        b.m_Position = new(0.2f, 0, 0); // stretched by 0.1: pulled together by 0.28 × 0.1
        a.UpdateSprings();
        Assert.Equal(0.028f, a.m_Acceleration.X, 4);
        Assert.Equal(-0.028f, b.m_Acceleration.X, 4);
    }

    [Fact]
    public void Clamped_border_points_never_move_but_their_colour_follows_the_target()
    {
        var g = Grid(clamp: true);
        var corner = g.GetPoint(0, 0);
        // One frame is not enough to pass the colour check. The corner is 0.1 from the centre of a
        // radius of 1, so its target green falls to 0.1, and easing a tenth of the way leaves it
        // at 0.91.
        for (int i = 0; i < 10; i++)
        {
            g.AddGridForce(new Vector3(-0.8f, -0.7f, 0), 0.5f, 1f, Color.Red, true);
            _host.Step();
        }
        Assert.Equal(corner.m_OriginalPosition, corner.m_Position);
        Assert.True(corner.m_Color.G < 0.9f, $"corner colour {corner.m_Color}");
        // The interior neighbour has to move, which proves that the pushes had an effect and that
        // the corner held still because it is clamped.
        Assert.NotEqual(g.GetPoint(1, 1).m_OriginalPosition, g.GetPoint(1, 1).m_Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]    // a negative radius reaches nothing (it would otherwise push harder the farther out)
    [InlineData(0.25f)]  // on point (9, 8) with the grid's own spacing: its four neighbours lie exactly on the radius
    public void A_radial_force_reaches_only_points_strictly_inside_a_positive_radius(float radius)
    {
        // A scale of 0.25 is exact in binary, so point (9, 8) sits at (0.25, 0) and its neighbours
        // are exactly 0.25 away. A scale of 0.1 could round to either side of the radius and blur
        // the strict comparison.
        var g = Grid(scale: 0.25f);
        var at = g.GetPoint(9, 8).m_Position;
        g.AddGridForce(at, 1f, radius, Color.Red, true);

        int touched = 0;
        for (int x = 0; x < 16; x++)
        {
            // Damping is checked as well because the point on the force's centre gets no
            // acceleration. Without that half of the condition it would go uncounted, and the
            // expected 1 would come out as 0.
            for (int y = 0; y < 16; y++)
                if (g.GetPoint(x, y).m_Acceleration != Vector3.Zero || g.GetPoint(x, y).m_Damping != 0.98f) touched++;
        }

        Assert.Equal(radius > 0 ? 1 : 0, touched);
    }

    [Fact]
    public void A_point_on_a_radial_force_centre_is_damped_and_tinted_but_gets_no_NaN()
    {
        var g = Grid();
        var p = g.GetPoint(5, 5);
        g.AddGridForce(p.m_Position, 2f, 0.5f, Color.Blue, true);
        // A point on the centre has no direction to be pushed in, and normalising a zero vector
        // would give NaN. Its damping still drops, from 0.98 to 0.98 × 0.6 = 0.588.
        Assert.Equal(Vector3.Zero, p.m_Acceleration);
        Assert.Equal(0.98f * 0.6f, p.m_Damping, 6);
        // The springs pass any NaN on to neighbouring points, so the grid runs for 30 frames
        // before every vertex is checked.
        for (int i = 0; i < 30; i++) _host.Step();
        foreach (var v in g.GridMesh!.Vertices) Assert.True(Finite(v), $"vertex {v}");
    }

    [Fact]
    public void A_pushed_point_is_damped_for_one_step_only()
    {
        var g = Grid();
        var p = g.GetPoint(8, 8);
        g.AddGridForce(p.m_Position + new Vector3(0.05f, 0, 0), 0.2f, 0.3f, Color.White, false);
        Assert.Equal(0.588f, p.m_Damping, 6);
        // The sum is taken before the update, which overwrites the velocity. The new velocity is
        // (velocity + acceleration) × 0.588, so the lowered damping is used once and then returns
        // to 0.98.
        var v = p.m_Velocity + p.m_Acceleration;
        // Calling the point's own update, and not a host step, keeps spring forces out of the
        // expected sum.
        p.UpdatePositionAndColor();
        Assert.Equal(0.98f, p.m_Damping);
        Assert.Equal(v.X * 0.588f, p.m_Velocity.X, 6);
    }

    [Fact]
    public void A_tint_changes_the_target_colour_but_its_alpha_and_the_colour_eases_a_tenth_a_frame()
    {
        var g = Grid();
        var p = g.GetPoint(8, 8);
        // An alpha of 0.5 differs from the tint's alpha of 1, so a tint that also blended alpha
        // would show up in the result.
        p.m_TargetColor = new Color(1, 1, 1, 0.5f);
        // t = 1 − 0.05 / 0.2 = 0.75 of the way to blue, alpha kept.
        g.AddGridForce(p.m_Position + new Vector3(0.05f, 0, 0), 0f, 0.2f, new Color(0, 0, 1, 1), true);
        Assert.Equal(new Color(0.25f, 0.25f, 1f, 0.5f), p.m_TargetColor);

        p.UpdatePositionAndColor();
        // The drawn colour starts at white and covers a tenth of the gap: red goes 1 − 0.1 × 0.75
        // = 0.925 and alpha 1 − 0.1 × 0.5 = 0.95, while blue is already at its target.
        Assert.Equal(0.925f, p.m_Color.R, 5);
        Assert.Equal(1f, p.m_Color.B, 5);
        Assert.Equal(0.95f, p.m_Color.A, 5);
    }

    [Fact]
    public void Loose_springs_hold_interior_points_in_columns_or_rows_that_are_multiples_of_the_interval()
    {
        var g = Grid(interval: 3);
        for (int x = 1; x < 15; x++)
        {
            for (int y = 1; y < 15; y++)
            {
                // Either index being a multiple is enough: (3, 4) has a loose spring and (4, 4)
                // has none. The loops leave out the border, whose springs follow another rule.
                bool expected = x % 3 == 0 || y % 3 == 0;
                var s = g.GetPoint(x, y).m_GridSpring[(int)VectorGridSpring.GridSpringType.OriginalPosition];
                Assert.True(expected == s.IsValid(), $"({x}, {y})");
                if (expected) Assert.Equal(0.002f, s.m_Stiffness);
            }
        }

        Assert.Equal(1f, g.GetPoint(0, 7).m_GridSpring[2].m_Stiffness); // border: the edge spring
        Assert.Equal(0.1f, g.GetPoint(4, 4).m_GridSpring[0].m_RestDistance, 5);

        // An interval of 0 means no loose springs. Used directly as a divisor it would throw,
        // since integer remainder by zero is an exception.
        var none = Grid(interval: 0);
        for (int x = 1; x < 15; x++)
            for (int y = 1; y < 15; y++) Assert.False(none.GetPoint(x, y).m_GridSpring[2].IsValid());
    }

    /// <summary>
    /// UVs divide by the size less one, so a single row or column risks 0 / 0. Sizes of zero or
    /// below count as empty: −3 by 4 gives 0 × 4 = 0 vertices.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1, 16 }, { 16, 1 }, { 1, 1 }, { 0, 5 }, { -3, 4 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_grid_one_point_wide_or_empty_builds_without_NaN_or_fault(int width, int height)
    {
        var g = Grid(width, height);
        g.AddGridForce(Vector3.Zero, 1f, 2f, Color.Red, true);
        _host.Step(5);

        var mesh = g.GridMesh!;
        Assert.Equal(0, mesh.TriangleCount);
        Assert.Equal(Math.Max(0, width) * Math.Max(0, height), mesh.VertexCount);
        foreach (var uv in mesh.Uv) Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y), $"uv {uv}");
        foreach (var v in mesh.Vertices) Assert.True(Finite(v));
    }

    [Fact]
    public void Swapping_width_and_height_rebuilds_the_grid()
    {
        var g = Grid(16, 8);
        // Both shapes hold 128 points, so a rebuild decided by the point count alone would miss
        // this change. The last point then lies at ((7 − 4) × 0.1, (15 − 8) × 0.1) = (0.3, 0.7).
        g.m_GridWidth = 8;
        g.m_GridHeight = 16;
        _host.Step();

        Assert.Equal(8, g.m_VectorGridPoints.GetLength(0));
        Assert.Equal(16, g.m_VectorGridPoints.GetLength(1));
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.7f, 0), g.GetPoint(7, 15).m_OriginalPosition) < 1e-6f);
        Assert.Equal(7 * 15 * 2, g.GridMesh!.TriangleCount);
    }

    [Fact]
    public void A_grid_past_the_mesh_vertex_limit_stays_empty_with_one_warning()
    {
        var g = Grid(300, 300);
        // The grid asks for 300 × 300 = 90,000 vertices and is refused in its first frame. Three
        // more frames with the same size must not repeat the warning.
        _host.Step(3);
        Assert.Equal(0, g.PointCount);
        Assert.Equal(0, g.GridMesh!.VertexCount);
        Assert.Single(_warnings);
    }

    [Fact]
    public void The_bounds_follow_a_displaced_grid()
    {
        var g = Grid();
        // The vector overload pushes along a fixed direction, here straight out of the sheet. A
        // radius of 2 takes in the whole grid, whose farthest corner is about 1.13 from the
        // centre.
        g.AddGridForce(Vector3.Zero, new Vector3(0, 0, 0.5f), 2f, Color.White, false);
        _host.Step();
        var b = g.GridMesh!.Bounds;
        float maxZ = 0f;
        foreach (var v in g.GridMesh.Vertices) maxZ = MathF.Max(maxZ, v.Z);
        // This guards the comparison after it: on a grid that had stayed flat, 0 would equal 0 and
        // prove nothing about the bounds.
        Assert.True(maxZ > 0.1f);
        Assert.Equal(maxZ, b.Max.Z, 5);
    }

    [Fact]
    public void A_pushed_grid_springs_back_and_reset_puts_every_point_at_rest_in_white()
    {
        var g = Grid();
        g.AddGridForce(new Vector3(0.05f, 0.05f, 0), 0.3f, 0.5f, Color.Red, true);
        _host.Step(3);
        var p = g.GetPoint(9, 9);
        float pushed = Vector3.Distance(p.m_Position, p.m_OriginalPosition);
        _host.Step(900);
        Assert.True(Vector3.Distance(p.m_Position, p.m_OriginalPosition) < pushed * 0.1f, "sprang back");

        g.AddGridForce(Vector3.Zero, 0.3f, 0.5f, Color.Red, true);
        _host.Step();
        // No frame runs between the reset and the checks, so Reset itself must restore position,
        // velocity and target colour at once.
        g.Reset();
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                var q = g.GetPoint(x, y);
                Assert.Equal(q.m_OriginalPosition, q.m_Position);
                Assert.Equal(Vector3.Zero, q.m_Velocity);
                Assert.Equal(Color.White, q.m_TargetColor);
            }
        }

        Assert.True(g.GetPoint(4, 4).m_GridSpring[0].IsValid(), "the springs stay");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_force_component_pushes_its_grid_every_frame_from_its_own_position(bool directional)
    {
        var g = Grid();
        // The grid stands away from the origin so that world and local positions differ. A force
        // that used its world position as a local one would land about 10 units off and move
        // nothing.
        g.Transform.Position = new Vector3(10, 0, 0);
        var force = new Node(AmbientWorld.Current, "Pusher").AddComponent<VectorGridForce>();
        force.Transform.Position = new Vector3(10.05f, 0.05f, 0);
        force.m_VectorGrid = g;
        force.m_ForceScale = 0.2f;
        force.m_Radius = 0.3f;
        force.m_Directional = directional;
        force.m_ForceDirection = new Vector3(0, 0, 1);
        _host.Step(3);

        var near = g.GetPoint(8, 8);  // at local (0, 0): 0.07 from the pusher at local (0.05, 0.05)
        // Without a direction the push leads away from the pusher, which is up and to the right of
        // this point, so both X and Y must fall.
        if (directional) Assert.True(near.m_Position.Z > 0.01f, $"moved to {near.m_Position}");
        else Assert.True(near.m_Position.X < -0.001f && near.m_Position.Y < -0.001f, $"moved to {near.m_Position}");
        // The corner is about 1.2 from the pusher, well outside the radius of 0.3, and three
        // frames are too few for the springs to carry any motion to it.
        Assert.Equal(Vector3.Zero, g.GetPoint(0, 0).m_Position - g.GetPoint(0, 0).m_OriginalPosition);
    }
}
