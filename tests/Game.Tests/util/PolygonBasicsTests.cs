using System.Numerics;
using Game.Util;

namespace Game.Tests.Util;

public class PolygonBasicsTests
{
    static readonly Vector2[] UnitSquare = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    static void Near(Vector2 expected, Vector2 actual, float eps = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1, 0, 0, 1, 90f)]
    [InlineData(1, 0, 0, -1, -90f)]
    [InlineData(1, 0, -1, 0, -180f)]
    [InlineData(1, 0, 0, 0, -90f)]          // a zero vector normalises to zero: dot 0, angle 90, cross 0
    [InlineData(1, 0, 0, 0.000005f, 90f)]   // too short to normalise, but its cross is positive
    [InlineData(0, 1, 1, 1, -45f)]
    [InlineData(2, 2, -3, 3, 90f)]
    public void Included_angle_is_signed_counter_clockwise(float fx, float fy, float tx, float ty, float expected)
    {
        float angle = KoUtils.CalcIncludedAngle2D(new Vector2(fx, fy), new Vector2(tx, ty));
        Assert.Equal(expected, angle, 1e-4f);
    }

    [Fact]
    public void Included_angle_of_the_same_direction_is_negative_zero()
    {
        float angle = KoUtils.CalcIncludedAngle2D(new Vector2(1, 0), new Vector2(3, 0));
        Assert.Equal(0f, angle);
        Assert.True(float.IsNegative(angle));
    }

    [Theory]
    // point, start, end → foot strictly inside?, foot, signed distance
    [InlineData(0.5f, 2, 0, 0, 1, 0, true, 0.5f, 0, 2)]
    [InlineData(0.5f, -2, 0, 0, 1, 0, true, 0.5f, 0, -2)]
    [InlineData(0, 2, 0, 0, 1, 0, false, 0, 0, 0)]        // foot at the start
    [InlineData(1, 2, 0, 0, 1, 0, false, 0, 0, 0)]        // foot at the end
    [InlineData(2, 1, 0, 0, 1, 0, false, 0, 0, 0)]        // beyond the end
    [InlineData(1, 1, 3, 3, 3, 3, false, 0, 0, 0)]        // zero-length segment
    [InlineData(0, 2, 0, 0, 2, 2, true, 1, 1, 1.4142135f)] // slanted: left of travel is positive
    [InlineData(2, 0, 0, 0, 2, 2, true, 1, 1, -1.4142135f)]
    public void Closest_point_on_a_segment(float px, float py, float sx, float sy, float ex, float ey,
        bool inside, float fx, float fy, float distance)
    {
        Vector2 foot = new(9, 9);
        float d = 9;
        bool result = KoUtils.ClosestPointOnLine2D(new Vector2(px, py), new Vector2(sx, sy), new Vector2(ex, ey), ref foot, ref d);
        Assert.Equal(inside, result);
        Near(new Vector2(fx, fy), foot);
        Assert.Equal(distance, d, 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(-0.5f, 0.5f, false)]
    // On the boundary the strict rules decide: right and bottom edges count as inside, left and top as outside.
    [InlineData(1, 0.5f, true)]
    [InlineData(0.5f, 0, true)]
    [InlineData(0, 0.5f, false)]
    [InlineData(0.5f, 1, false)]
    public void Point_in_the_unit_square(float x, float y, bool expected) =>
        Assert.Equal(expected, KoUtils.IsPointInPoly2D(new Vector2(x, y), UnitSquare));

    [Fact]
    public void Point_in_an_empty_polygon_is_false_and_a_missing_polygon_is_an_error()
    {
        Assert.False(KoUtils.IsPointInPoly2D(Vector2.Zero, []));
        Assert.Throws<ArgumentNullException>(() => KoUtils.IsPointInPoly2D(Vector2.Zero, null!));
    }

    [Theory]
    [InlineData(0, 1, 1)]    // left of (0,0) → (1,0)
    [InlineData(0, -1, -1)]
    [InlineData(5, 0, 0)]    // on the line beyond the segment
    public void Side_of_a_directed_line(float x, float y, float expected) =>
        Assert.Equal(expected, KoUtils.IsPointOnLine2D(new Vector2(x, y), Vector2.Zero, new Vector2(1, 0)));

    [Fact]
    public void Mult_is_computed_in_single_precision()
    {
        // 4097² = 16785409 is not a float; the product rounds to 16785408 before widening.
        Assert.Equal(16785408.0, KoUtils.mult(new Vector2(4097, 0), new Vector2(0, 4097), Vector2.Zero));
        Assert.Equal(-6.0, KoUtils.mult(new Vector2(0, 2), new Vector2(3, 0), Vector2.Zero));
    }

    [Theory]
    [InlineData(0, 0, 4, 0, 0, 3, 6)]
    [InlineData(0, 0, 0, 3, 4, 0, 6)]     // clockwise is still positive
    [InlineData(0, 0, 1, 1, 2, 2, 0)]     // collinear
    public void Triangle_area_is_never_negative(float ax, float ay, float bx, float by, float cx, float cy, float expected) =>
        Assert.Equal(expected, KoUtils.CalcTriangleArea2D(new Vector2(ax, ay), new Vector2(bx, by), new Vector3(cx, cy, 99)));

    public static TheoryData<string, Vector2[], float> Areas => new()
    {
        { "unit square", UnitSquare, 1 },
        { "clockwise unit square", [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], 1 },
        { "triangle", [new(0, 0), new(4, 0), new(0, 3)], 6 },
        { "two points", [new(0, 0), new(4, 0)], 0 },
        { "no points", [], 0 },
        { "arrowhead (the ear alone would give 12)", [new(0, 0), new(4, -3), new(3, 0), new(4, 3)], 9 },
        { "L shape", [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 3 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Polygon_area(string name, Vector2[] points, float expected) =>
        Assert.True(Math.Abs(expected - KoUtils.CalcPolygonArea2D(points)) < 1e-5f, name);

    [Theory]
    // first segment, second segment → intersect?
    [InlineData(0, 0, 1, 0, 1, 0, 2, 5, true)]      // shared end point
    [InlineData(0, 0, 1, 0, 2, 0, 3, 0, false)]     // boxes apart
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)]      // proper crossing
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, true)]      // collinear overlap
    [InlineData(0, 0, 2, 0, 1, -1, 1, 0, true)]     // T: an end on the other segment
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false)]     // parallel, boxes apart in y
    [InlineData(0, 0, 2, 2, 1, 0, 3, 2, false)]     // parallel, boxes overlap
    [InlineData(0, 0, 4, 4, 3, 0, 4, 1, false)]     // boxes overlap, both ends on one side
    [InlineData(0, 0, 2, 0, 3, 0, -1, 5, false)]    // an end on the line but outside the segment
    public void Segment_intersection(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool expected) =>
        Assert.Equal(expected, KoUtils.IsLineSegmentIntersect(new(ax, ay), new(bx, by), new(cx, cy), new(dx, dy)));

    [Fact]
    public void Line_intersection_of_crossing_lines()
    {
        Near(new Vector2(1, 1), KoUtils.CalcLineIntersection2D(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        // The lines, not the segments: the intersection lies beyond both.
        Near(new Vector2(5, 0), KoUtils.CalcLineIntersection2D(new(0, 0), new(1, 0), new(5, 1), new(5, 2)));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 1, 1, 2)]
    [InlineData(0, 0, 1, 0, 0, 1, 3, 1)]
    [InlineData(0, 0, 1, 1, 2, 2, 3, 3)]    // the same line
    public void Line_intersection_of_parallel_lines_is_not_finite(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        Vector2 p = KoUtils.CalcLineIntersection2D(new(ax, ay), new(bx, by), new(cx, cy), new(dx, dy));
        Assert.False(float.IsFinite(p.X) && float.IsFinite(p.Y), $"got {p}");
    }
}
