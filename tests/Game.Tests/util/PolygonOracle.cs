using System.Numerics;
using CsCheck;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;

namespace Game.Tests.Util;

/// <summary>Random simple polygons and the NetTopologySuite side of the comparisons.</summary>
static class PolygonOracle
{
    static readonly GeometryFactory Factory = new();

    /// <summary>Star-shaped polygons around a random centre: strictly increasing angles (no gap reaching
    /// half a turn, so the polygon stays simple) with random radii, or one radius for a convex polygon;
    /// clockwise or counter-clockwise.</summary>
    public static readonly Gen<Vector2[]> Star =
        Gen.Select(Gen.Int[3, 300], Gen.Bool, Gen.Bool, Gen.Float[-50f, 50f], Gen.Float[-50f, 50f], Gen.Float[1f, 100f], Gen.Int[0, int.MaxValue])
            .Select((n, convex, clockwise, cx, cy, size, seed) => MakeStar(n, convex, clockwise, new Vector2(cx, cy), size, seed));

    static Vector2[] MakeStar(int n, bool convex, bool clockwise, Vector2 centre, float size, int seed)
    {
        var random = new Random(seed);
        var steps = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++) total += steps[i] = 1 + 0.9 * random.NextDouble();
        double angle = random.NextDouble() * 2 * Math.PI;
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            double radius = convex ? size : size * (0.2 + 0.8 * random.NextDouble());
            points[i] = centre + new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
            angle += steps[i] / total * 2 * Math.PI;
        }
        if (clockwise) Array.Reverse(points);
        return points;
    }

    /// <summary>Concave simple polygons that random stars rarely produce.</summary>
    public static readonly (string Name, Vector2[] Points)[] HandMade =
    [
        ("arrowhead: reflex vertex inside the leftmost ear", V(0, 0, 4, -3, 3, 0, 4, 3)),
        ("U: tied leftmost vertices, four crossings on a horizontal cut", V(0, 0, 3, 0, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3)),
        // The vertex nearest to the leftmost vertex inside its ear is (3, 0), but the edge
        // (2.95, −2.8)–(2.9, 2.8) passes between them.
        ("finger: nearest vertex in the ear is behind an edge", V(0, 0, 10, -10, 14, -10, 12, -1, 2.95f, -2.8f, 2.9f, 2.8f, 3, 0, 12, 0.5f, 14, 10, 10, 10)),
        ("reflex vertex exactly on the top of the ear's base", V(0, 0, 6, 2, 7, 6, 3, 2, 2, 6, 1, 2)),
        ("reflex vertex exactly on the right of the ear's base", V(0, 0, 4, -4, 8, -4, 4, 0, 8, 4, 4, 4)),
        ("two vertices tie for nearest in the ear", V(0, 0, 10, -10, 10, -3, 3, -1, 10, 0, 3, 1, 10, 3, 1, 10)),
        ("comb", Comb(12)),
        ("square spiral", Spiral(5)),
    ];

    static Vector2[] V(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return points;
    }

    // A base with upward teeth of varying heights, counter-clockwise.
    static Vector2[] Comb(int teeth)
    {
        var points = new List<Vector2> { new(0, 0), new(2 * teeth, 0) };
        for (int t = teeth - 1; t >= 0; t--)
        {
            float height = 2 + t % 3;
            points.Add(new Vector2(2 * t + 1.5f, 1));
            points.Add(new Vector2(2 * t + 1.5f, height));
            points.Add(new Vector2(2 * t + 0.5f, height + 0.5f));
            points.Add(new Vector2(2 * t + 0.5f, 1));
        }
        return points.ToArray();
    }

    // A corridor of width 1 winding inwards: outer wall out, inner wall back.
    static Vector2[] Spiral(int turns)
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        Vector2[] directions = [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)];
        Vector2 at = Vector2.Zero;
        float length = 4 * turns + 2;
        for (int k = 0; k < 4 * turns; k++)
        {
            outer.Add(at);
            at += directions[k % 4] * length;
            if (k % 2 == 1) length -= 2;
        }
        outer.Add(at);
        // The inner wall is the outer one shifted one unit to the left of travel, walked back.
        for (int k = 0; k < outer.Count; k++)
        {
            Vector2 dIn = k > 0 ? directions[(k - 1) % 4] : directions[0];
            Vector2 dOut = k < outer.Count - 1 ? directions[k % 4] : dIn;
            Vector2 left = new Vector2(-dIn.Y, dIn.X) + new Vector2(-dOut.Y, dOut.X);
            if (dIn == dOut) left = new Vector2(-dIn.Y, dIn.X);
            inner.Add(outer[k] + left);
        }
        inner.Reverse();
        outer.AddRange(inner);
        return outer.ToArray();
    }

    public static Polygon ToNts(IReadOnlyList<Vector2> points)
    {
        var ring = new Coordinate[points.Count + 1];
        for (int i = 0; i < points.Count; i++) ring[i] = new Coordinate(points[i].X, points[i].Y);
        ring[^1] = ring[0];
        return Factory.CreatePolygon(ring);
    }

    public static Coordinate C(Vector2 p) => new(p.X, p.Y);

    // Crossings rounded to float can make a cut piece cross itself by a hair, which the overlay
    // cannot take: such a piece is mended first (the callers check the areas of the pieces as cut).
    public static Geometry Union(IEnumerable<Geometry> parts) =>
        OverlayNGRobust.Union(parts.Select(p => p.IsValid ? p : NetTopologySuite.Geometries.Utilities.GeometryFixer.Fix(p)));

    public static double SymmetricDifferenceArea(Geometry a, Geometry b) =>
        OverlayNGRobust.Overlay(a, b, SpatialFunction.SymDifference).Area;

    public static double IntersectionArea(Geometry a, Geometry b) =>
        OverlayNGRobust.Overlay(a, b, SpatialFunction.Intersection).Area;

    /// <summary>Shoelace area, positive for counter-clockwise.</summary>
    public static double SignedArea(IReadOnlyList<Vector2> points)
    {
        double sum = 0;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            sum += (double)points[j].X * points[i].Y - (double)points[i].X * points[j].Y;
        return sum / 2;
    }

    public static (Vector2 Min, Vector2 Max) Bounds(Vector2[] points)
    {
        Vector2 min = points[0], max = points[0];
        foreach (Vector2 p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
