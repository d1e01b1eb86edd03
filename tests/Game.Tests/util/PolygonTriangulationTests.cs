using System.Numerics;
using Game.Util;

namespace Game.Tests.Util;

public class PolygonTriangulationTests
{
    public static TheoryData<string, Vector2[], int[]> Expected => new()
    {
        // The leftmost vertex 0 (tied with 3, found first) is clipped, then the rest.
        { "unit square", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 1, 3, 3, 1, 2] },
        { "clockwise unit square keeps its winding", [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], [0, 1, 3, 3, 1, 2] },
        { "triangle", [new(0, 0), new(4, 0), new(0, 3)], [0, 1, 2] },
        // Vertex 2 lies inside the ear of vertex 0: split along 0–2 first, new ring before old.
        { "arrowhead", [new(0, 0), new(4, -3), new(3, 0), new(4, 3)], [0, 1, 2, 0, 2, 3] },
        // Leftmost is vertex 2, in the middle of the list; the clipped ring starts at the copy of 1.
        { "pentagon with its leftmost vertex later", [new(2.5f, 0), new(3, 2), new(-1, 1), new(0, -1), new(1, -2)], [2, 3, 1, 3, 4, 1, 1, 4, 0] },
        // Vertices 3 and 5 are equally near vertex 0 inside its ear: the first found, 3, takes the
        // diagonal, after which 5 lies outside the next ear (taking 5 first would give other triangles).
        { "a tie for the nearest vertex in the ear", [new(0, 0), new(10, -10), new(10, -3), new(3, -1), new(10, 0), new(3, 1), new(10, 3), new(1, 10)],
            [0, 1, 3, 3, 1, 2, 0, 3, 7, 7, 3, 5, 5, 3, 4, 7, 5, 6] },
        // Vertex 0 lies exactly on the right edge of the second ear, which counts as inside: split, not clipped.
        { "vertex on an ear's right edge", [new(2, 0), new(3, 2), new(-1, 1), new(0, -1), new(1, -2)], [2, 3, 1, 3, 4, 0, 3, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Triangles_follow_the_leftmost_vertex_rule(string name, Vector2[] points, int[] expected)
    {
        int[]? triangles = null;
        Assert.True(KoUtils.Polygon2Triangles2D(points, ref triangles), name);
        Assert.Equal(expected, triangles);
    }

    [Fact]
    public void The_three_dimensional_form_uses_x_and_y()
    {
        int[]? triangles = null;
        Vector3[] square = [new(0, 0, 5), new(1, 0, -5), new(1, 1, 0), new(0, 1, 7)];
        Assert.True(KoUtils.Polygon2Triangles2D(square, ref triangles));
        Assert.Equal([0, 1, 3, 3, 1, 2], triangles!);
    }

    public static TheoryData<Vector2[]?> TooFew => new() { null, Array.Empty<Vector2>(), new Vector2[] { new(0, 0), new(1, 0) } };

    [Theory]
    [MemberData(nameof(TooFew))]
    public void Fewer_than_three_points_give_false_and_no_triangles(Vector2[]? points)
    {
        int[]? triangles = [1, 2, 3];
        Assert.False(KoUtils.Polygon2Triangles2D(points, ref triangles));
        Assert.Null(triangles);

        triangles = [1, 2, 3];
        Vector3[]? flat = points == null ? null : Array.ConvertAll(points, p => new Vector3(p, 0));
        Assert.False(KoUtils.Polygon2Triangles2D(flat, ref triangles));
        Assert.Null(triangles);
    }

    [Fact]
    public void A_ring_that_does_not_close_is_an_error()
    {
        var a = new KoUtils.PtIndex { index = 0 };
        var b = new KoUtils.PtIndex { index = 1 };
        var c = new KoUtils.PtIndex { index = 2 };
        var d = new KoUtils.PtIndex { index = 3 };
        a.next = b; b.next = c; c.next = d;
        b.prev = a; c.prev = b; d.prev = c;
        int[] triangles = new int[6];
        int at = 0;
        Assert.Throws<ArgumentException>(() =>
            KoUtils.SplitPolygon2Triangles2D(a, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], ref triangles, ref at));
    }
}
