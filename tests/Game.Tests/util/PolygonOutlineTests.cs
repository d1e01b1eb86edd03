/*
 * Checks the polygon helpers of KoUtils on small shapes whose results can be worked out by hand:
 * stroke corners, outline meshes, light-facing bands, corner smoothing, point removal and Bezier
 * curves. The mesh helpers hand their arrays back through ref parameters, so a test preloads these
 * with null or with leftovers, depending on what must be seen to change. Rounded positions go
 * through the Near overloads, while indices and exact values use Assert.Equal. Vertex and index
 * order is part of what is checked, so reordering a mesh fails here even if the drawn shape stays
 * the same.
 */
using System.Numerics;
using Game.Util;

namespace Game.Tests.Util;

public class PolygonOutlineTests
{
    /// <summary>
    /// Counter-clockwise with y up. The corner constants and the expected indices below depend on
    /// this order and on starting at (0, 0).
    /// </summary>
    static readonly Vector2[] UnitSquare = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>
    /// Compares by position, so the same points in another order fail. A NaN coordinate fails too,
    /// because no comparison with NaN is true.
    /// </summary>
    static void Near(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual, float eps = 1e-5f)
    {
        // Must come before the loop, which runs over expected only: extra points in actual would
        // otherwise go unnoticed.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < eps, $"[{i}] expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// The Vector3 arrays passed as actual select this overload, which also gives the bare new(...)
    /// items in expected their type.
    /// </summary>
    static void Near(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual, float eps = 1e-5f)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < eps, $"[{i}] expected {expected[i]}, got {actual[i]}");
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 1, 0, 1, 2, -1)]    // left turn: the left corner is inside the turn
    [InlineData(0, 0, 1, 0, 1, -1, 2, 1, 0, -1)]   // right turn
    [InlineData(0, 0, 1, 1, 2, 0, 1, 2.4142137f, 1, -0.41421354f)]
    public void Mitred_corners_of_three_points(float ax, float ay, float bx, float by, float cx, float cy,
        float ux, float uy, float dx, float dy)
    {
        Vector2 up = default, down = default;
        KoUtils.CalcThreePointsIntersection2D(2, ref up, ref down, [new(ax, ay), new(bx, by), new(cx, cy)]);
        Near([new Vector2(ux, uy), new Vector2(dx, dy)], [up, down]);
    }

    /// <summary>
    /// The four-point row holds perfectly good corners, so it shows that the count must be exactly
    /// three, not at least three.
    /// </summary>
    public static TheoryData<Vector2[]?> NotThreePoints => new() { null, new Vector2[] { new(0, 0), new(1, 0) }, new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) } };

    [Theory]
    [MemberData(nameof(NotThreePoints))]
    public void Corners_stay_zero_unless_three_points_are_given(Vector2[]? points)
    {
        // Starting from (5, 5) proves that the method itself writes the zeros; default values
        // would pass even if it returned early without touching them.
        Vector2 up = new(5, 5), down = new(5, 5);
        KoUtils.CalcThreePointsIntersection2D(2, ref up, ref down, points);
        Assert.Equal(Vector2.Zero, up);
        Assert.Equal(Vector2.Zero, down);
    }

    [Fact]
    public void Collinear_points_give_non_finite_corners()
    {
        // On a straight path the two offset lines on a side are parallel and have no single
        // meeting point. Callers therefore have to expect infinity or NaN here; one non-finite
        // component per corner is enough for the test.
        Vector2 up = default, down = default;
        KoUtils.CalcThreePointsIntersection2D(2, ref up, ref down, [new(0, 0), new(1, 0), new(3, 0)]);
        Assert.False(float.IsFinite(up.X) && float.IsFinite(up.Y));
        Assert.False(float.IsFinite(down.X) && float.IsFinite(down.Y));
    }

    // Corners of the unit square stroked 0.2 wide: up inside (left of counter-clockwise travel), down outside.
    static readonly Vector2 Up0 = new(0.1f, 0.1f), Down0 = new(-0.1f, -0.1f), Up1 = new(0.9f, 0.1f), Down1 = new(1.1f, -0.1f),
        Up2 = new(0.9f, 0.9f), Down2 = new(1.1f, 1.1f), Up3 = new(0.1f, 0.9f), Down3 = new(-0.1f, 1.1f);

    [Fact]
    public void Border_without_texture_coordinates_shares_corner_vertices()
    {
        Vector2[]? border = null, uvs = null;
        int[]? triangles = null;
        // Without texture coordinates corner i owns vertices 2i (up) and 2i + 1 (down), shared by
        // both segments that meet there. Four corners give 8 vertices, and the last six indices
        // close the ring by joining vertices 6 and 7 back to 0 and 1.
        Assert.True(KoUtils.CalcPolygonOutlineBorder2D(UnitSquare, 0.2f, ref border, ref uvs, ref triangles, false));
        Near([Up0, Down0, Up1, Down1, Up2, Down2, Up3, Down3], border!);
        Assert.Equal([0, 1, 2, 1, 2, 3, 2, 3, 4, 3, 4, 5, 4, 5, 6, 5, 6, 7, 0, 1, 6, 1, 7, 6], triangles!);
        // Even without the texture option the uv array is filled: u stays at 0.5 and only v tells
        // the inner side (1) from the outer (0).
        Assert.Equal([new(0.5f, 1), new(0.5f, 0), new(0.5f, 1), new(0.5f, 0), new(0.5f, 1), new(0.5f, 0), new(0.5f, 1), new(0.5f, 0)], uvs!);
    }

    [Fact]
    public void Border_with_texture_coordinates_gives_each_segment_its_own_quad()
    {
        Vector2[]? border = null, uvs = null;
        int[]? triangles = null;
        Assert.True(KoUtils.CalcPolygonOutlineBorder2D(UnitSquare, 0.2f, ref border, ref uvs, ref triangles, true));
        // Segment s owns vertices 4s to 4s + 3, in the order start up, start down, end up, end
        // down. Corners are repeated because u differs per segment: Up1 (0.9, 0.1) has u 0.9 at
        // the end of the first segment, but 1 + 0.1 = 1.1 at the start of the second.
        Near([Up0, Down0, Up1, Down1, Up1, Down1, Up2, Down2, Up2, Down2, Up3, Down3, Up3, Down3, Up0, Down0], border!);
        Assert.Equal([0, 1, 2, 1, 2, 3, 4, 5, 6, 5, 6, 7, 8, 9, 10, 9, 10, 11, 12, 13, 14, 13, 14, 15], triangles!);
        // u runs along the outline (the distance to each segment's start plus the position along it); v is 1 inside, 0 outside.
        Near([
            new(0.1f, 1), new(-0.1f, 0), new(0.9f, 1), new(1.1f, 0),
            new(1.1f, 1), new(0.9f, 0), new(1.9f, 1), new(2.1f, 0),
            new(2.1f, 1), new(1.9f, 0), new(2.9f, 1), new(3.1f, 0),
            new(3.1f, 1), new(2.9f, 0), new(3.9f, 1), new(4.1f, 0),
        ], uvs!);
    }

    [Fact]
    public void Border_of_fewer_than_three_points_is_nothing()
    {
        // Non-null arrays go in, so the null checks prove that a refused polygon clears old
        // results rather than leaving them in place.
        Vector2[]? border = [], uvs = [];
        int[]? triangles = [];
        Assert.False(KoUtils.CalcPolygonOutlineBorder2D([new(0, 0), new(1, 0)], 1, ref border, ref uvs, ref triangles, true));
        Assert.Null(border);
        Assert.Null(uvs);
        Assert.Null(triangles);
    }

    [Fact]
    public void Dotted_outline_fills_a_third_of_its_arrays()
    {
        Vector3[] border = [], vertices = [new(0, 0, 0), new(2, 0, 1), new(0, 2, 0)];
        Vector2[] uvs = [];
        int[] triangles = [];
        // Three points fill 24 vertices: dots in 0 to 11, then edge bands in 12 to 23, four each.
        // Their indices take 0 to 17 and 18 to 35.
        KoUtils.CalcPolygonOutline(vertices, 0.1f, ref border, ref uvs, ref triangles);
        Assert.Equal(72, border.Length);
        Assert.Equal(72, uvs.Length);
        Assert.Equal(108, triangles.Length);

        // The dot of point 1, then the band of edge 0 (its direction includes the rise in z).
        Near([new(1.9f, -0.1f, 0), new(2.1f, -0.1f, 0), new(2.1f, 0.1f, 0), new(1.9f, 0.1f, 0)], border[4..8]);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], uvs[4..8]);
        // The dot's corners are listed counter-clockwise, but 4, 6, 5 walks them clockwise, the
        // same way round as the bands' 12, 13, 14.
        Assert.Equal([4, 6, 5, 4, 7, 6], triangles[6..12]);
        // The edge (2, 0, 1) has length √5, so its normalized x is 2/√5. Turned sideways in the xy
        // plane and scaled by 0.1, that gives 0.2/√5, about 0.089, which is less than the 0.1 of a
        // level edge.
        float e = 0.2f / MathF.Sqrt(5);
        Near([new(0, e, 0), new(2, e, 1), new(0, -e, 0), new(2, -e, 1)], border[12..16]);
        Assert.Equal([new(0.5f, 1), new(0.5f, 1), new(0.5f, 0), new(0.5f, 0)], uvs[12..16]);
        Assert.Equal([12, 13, 14, 13, 15, 14], triangles[18..24]);
        // The closing edge runs from the last point back to the first.
        Assert.Equal([20, 21, 22, 21, 23, 22], triangles[30..36]);
        Near([new(0.1f, 2, 0), new(0.1f, 0, 0), new(-0.1f, 2, 0), new(-0.1f, 0, 0)], border[20..24]);

        // Zero indices in the unused tail make triangles whose three corners are all vertex 0, so
        // they cover no area.
        Assert.All(border[24..], v => Assert.Equal(Vector3.Zero, v));
        Assert.All(uvs[24..], v => Assert.Equal(Vector2.Zero, v));
        Assert.All(triangles[36..], i => Assert.Equal(0, i));
    }

    [Fact]
    public void Dotted_outline_of_no_points_is_empty()
    {
        // The arrays go in with one element each and must come back empty, not null, unlike those
        // of the border and highlight helpers.
        Vector3[] border = [Vector3.One];
        Vector2[] uvs = [Vector2.One];
        int[] triangles = [1];
        KoUtils.CalcPolygonOutline([], 1, ref border, ref uvs, ref triangles);
        Assert.Empty(border);
        Assert.Empty(uvs);
        Assert.Empty(triangles);
    }

    // The band's offset along each axis for width 0.2 against the diagonal light.
    const float D = 0.14142136f;

    /// <summary>
    /// An edge gets a band when a step against the light from its middle leaves the polygon. Each
    /// quad lists the edge's end, its start, then the shifted start and shifted end. The shift is
    /// 0.2 against the normalized light, so light (2, 2) moves points by 0.2/√2 on each axis,
    /// whatever its length.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2, Vector3[]> Highlights => new()
    {
        { "triangle lit along +x: only the left edge faces", [new(0, 0), new(2, 1), new(0, 2)], new(1, 0),
            [new(0, 0, 0), new(0, 2, 0), new(-0.2f, 2, 0), new(-0.2f, 0, 0)] },
        // The top edge is parallel to the light; its test point lies on it, which counts as outside.
        { "square lit along +x: a flat band on top, then the left edge", UnitSquare, new(1, 0),
            [new(0, 1, 0), new(1, 1, 0), new(0.8f, 1, 0), new(-0.2f, 1, 0), new(0, 0, 0), new(0, 1, 0), new(-0.2f, 1, 0), new(-0.2f, 0, 0)] },
        // The upper edge's midpoint rounds to inside; the point just off it towards −x is outside.
        { "triangle lit along +x: the upper edge is tested just off its midpoint", [new(0, 0), new(3.2f, 9.9f), new(0, 6.9f)], new(1, 0),
            [new(0, 6.9f, 0), new(3.2f, 9.9f, 0), new(3f, 9.9f, 0), new(-0.2f, 6.9f, 0), new(0, 0, 0), new(0, 6.9f, 0), new(-0.2f, 6.9f, 0), new(-0.2f, 0, 0)] },
        { "square lit diagonally: the bottom and left edges face it", UnitSquare, new(2, 2),
            [new(1, 0, 0), new(0, 0, 0), new(-D, -D, 0), new(1 - D, -D, 0), new(0, 0, 0), new(0, 1, 0), new(-D, 1 - D, 0), new(-D, -D, 0)] },
    };

    [Theory]
    [MemberData(nameof(Highlights))]
    public void Highlight_bands_on_the_edges_facing_the_light(string name, Vector2[] polygon, Vector2 light, Vector3[] expected)
    {
        Vector3[]? vertices = null;
        int[]? triangles = null;
        Vector2[]? uv = null;
        // The input lies at z = 7 while the expected vertices have z = 0, so the test also fails
        // if the polygon's depth leaks into the band.
        KoUtils.CalcPolygonHighlightArea(Array.ConvertAll(polygon, p => new Vector3(p, 7)), light, 0.2f, ref vertices, ref triangles, ref uv);
        Assert.True(vertices != null, name);
        Near(expected, vertices);
        // In every group of four the first two vertices lie on the polygon's edge (v 0) and the
        // last two on the shifted side (v 1).
        for (int j = 0; j < uv!.Length; j++) Assert.Equal(new Vector2(0.5f, j % 4 < 2 ? 0 : 1), uv[j]);
        var quads = new List<int>();
        for (int b = 0; b < expected.Length; b += 4) quads.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        Assert.Equal(quads, triangles);
    }

    [Fact]
    public void Highlight_of_no_points_is_nothing()
    {
        Vector3[]? vertices = [];
        int[]? triangles = [];
        Vector2[]? uv = [];
        KoUtils.CalcPolygonHighlightArea([], new(1, 0), 0.2f, ref vertices, ref triangles, ref uv);
        Assert.Null(vertices);
        Assert.Null(triangles);
        Assert.Null(uv);
    }

    /// <summary>
    /// A curve starts and ends range/2 of the way along the two edges at its corner, so at range 1
    /// neighbouring curves meet at edge midpoints. With precision 2 the middle is a quarter of each
    /// end plus half the corner: (0, 0.5)/4 + (2, 0)/4 = (0.5, 0.125). Precision 0 and 1 both give
    /// two points.
    /// </summary>
    public static TheoryData<string, float, int, bool, Vector2[]> Smoothings => new()
    {
        // The first corner of the rectangle (0,0) (4,0) (4,1) (0,1): previous (0,1), next (4,0).
        { "precision 0 gives the two ends", 1, 0, false, [new(0, 0.5f), new(2, 0)] },
        { "precision 2 adds the curve's middle", 1, 2, false, [new(0, 0.5f), new(0.5f, 0.125f), new(2, 0)] },
        { "equidistant ends sit at the shorter distance", 1, 2, true, [new(0, 0.5f), new(0.125f, 0.125f), new(0.5f, 0)] },
        { "range is clamped to 1", 5, 0, false, [new(0, 0.5f), new(2, 0)] },
        { "range 0 keeps the corner", -1, 1, false, [new(0, 0), new(0, 0)] },
        { "a quarter range", 0.5f, 0, false, [new(0, 0.25f), new(1, 0)] },
    };

    [Theory]
    [MemberData(nameof(Smoothings))]
    public void Smoothing_replaces_each_corner_with_a_curve(string name, float range, int precision, bool equidistant, Vector2[] firstCorner)
    {
        Vector3[] rectangle = [new(0, 0, 3), new(4, 0, 3), new(4, 1, 3), new(0, 1, 3)];
        List<Vector3> result = KoUtils.SmoothingPolygon2D(rectangle, range, precision, equidistant);
        // Only the first corner is compared point by point; the other three are covered by the
        // total count and by z, which must drop from 3 to 0.
        Assert.True(4 * firstCorner.Length == result.Count, name);
        Assert.All(result, p => Assert.Equal(0, p.Z));
        Near(firstCorner, result.GetRange(0, firstCorner.Length).ConvertAll(p => new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void Smoothing_an_empty_polygon_gives_an_empty_list() =>
        Assert.Empty(KoUtils.SmoothingPolygon2D([], 1, 4, true));

    /// <summary>
    /// The threshold is strict: at 0 even (1, 0), exactly on the line from (0, 0) to (2, 0), is
    /// kept.
    /// </summary>
    public static TheoryData<string, Vector2[], float, Vector2[]?> Optimizations => new()
    {
        // The first corner is flat: its middle goes and the pass ends at once, on the head.
        { "removal at the head ends the pass", [new(0, 0), new(1, 0), new(2, 0), new(2, 2)], 0.1f, [new(0, 0), new(2, 0), new(2, 2)] },
        { "nothing is below zero", [new(0, 0), new(1, 0), new(2, 0), new(2, 2)], 0, [new(0, 0), new(1, 0), new(2, 0), new(2, 2)] },
        // Away from the head a removal keeps the walk on the same point.
        { "removal later in the pass", [new(0, 0), new(4, 0), new(4, 4), new(4, 5), new(0, 4)], 0.1f, [new(0, 0), new(4, 0), new(4, 5), new(0, 4)] },
        // Dropping the head ends the pass; the result starts where it ended.
        { "the head itself is dropped", [new(0, 2), new(0, 0), new(4, 0), new(4, 4), new(0, 4)], 0.1f, [new(0, 4), new(0, 0), new(4, 0), new(4, 4)] },
        { "one point", [new(3, 3)], 1, [new(3, 3)] },
        { "no points", [], 1, null },
    };

    [Theory]
    [MemberData(nameof(Optimizations))]
    public void Optimizing_drops_nearly_collinear_points(string name, Vector2[] points, float optimization, Vector2[]? expected)
    {
        Vector2[]? result = KoUtils.OptimizePolygon2D(points, optimization);
        // Exact equality is right here because points are only dropped, never moved. Null and an
        // empty array count as different results.
        Assert.True(expected == null ? result == null : result != null && expected.SequenceEqual(result), $"{name}: got {(result == null ? "null" : string.Join(" ", result))}");
    }

    [Fact]
    public void Bezier_parameters_are_the_step_times_the_index()
    {
        // 1/10 × 9 rounds to 0.90000004 in float, where 9/10 would give 0.9; a unit line shows t itself.
        List<Vector2> curve = KoUtils.BezierCurveWithArray(10, [new(0, 0), new(1, 0)]);
        // Compared exactly, since the two candidates are one float step apart and the tolerance of
        // Near would accept either.
        Assert.Equal(0.90000004f, curve[9].X);
        Assert.NotEqual(0.9f, curve[9].X);
    }

    /// <summary>
    /// Two or more points give precision + 1 samples with both ends included. The cubic's middle
    /// weighs its points 1, 3, 3, 1 over 8, giving (0.5, 0.75). A single point comes back once
    /// whatever the precision, and null gives an empty list.
    /// </summary>
    public static TheoryData<string, int, Vector2[]?, Vector2[]> Curves => new()
    {
        { "quadratic", 2, [new(0, 0), new(1, 2), new(2, 0)], [new(0, 0), new(1, 1), new(2, 0)] },
        { "cubic", 2, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], [new(0, 0), new(0.5f, 0.75f), new(1, 0)] },
        { "precision 0 is raised to 1", 0, [new(0, 0), new(1, 2), new(2, 0)], [new(0, 0), new(2, 0)] },
        { "a line", 4, [new(0, 0), new(4, 8)], [new(0, 0), new(1, 2), new(2, 4), new(3, 6), new(4, 8)] },
        { "one point", 5, [new(1, 2)], [new(1, 2)] },
        { "no points", 5, [], [] },
        { "absent points", 5, null, [] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Bezier_curves_under_both_names(string name, int precision, Vector2[]? points, Vector2[] expected)
    {
        // Checked first so that a wrong count is reported with the row's name, which Near does not
        // know.
        Assert.True(expected.Length == KoUtils.BezierCurveWithArray(precision, points).Count, name);
        Near(expected, KoUtils.BezierCurveWithArray(precision, points));
        Near(expected, KoUtils.BezierCurve(precision, points));
    }
}
