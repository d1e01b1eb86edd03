using System.Numerics;
using CsCheck;
using Game.Util;
using NetTopologySuite.Algorithm;
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using static Game.Tests.Util.PolygonOracle;

namespace Game.Tests.Util;

/// <summary>The toolkit against NetTopologySuite on random star-shaped polygons (convex and concave,
/// both windings, 3 to 300 vertices) and on hand-made concave ones.</summary>
public class PolygonPropertyTests
{
    // Random simple polygons together with a seed for the cut lines and sample points drawn for them.
    static readonly Gen<(Vector2[] Points, int Seed)> Cases = Gen.Select(Star, Gen.Int[0, int.MaxValue]);

    public static TheoryData<string> HandMadeNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var (name, _) in HandMade) data.Add(name);
            return data;
        }
    }

    static Vector2[] HandMadePolygon(string name) => Array.Find(HandMade, h => h.Name == name).Points;

    // Magnitude of the coordinates and the size of the polygon, which scale the float rounding.
    static (double Magnitude, double Diagonal) Scale(Vector2[] points)
    {
        var (min, max) = Bounds(points);
        double magnitude = Math.Max(Math.Max(Math.Abs(min.X), Math.Abs(max.X)), Math.Max(Math.Abs(min.Y), Math.Abs(max.Y)));
        return (magnitude, Vector2.Distance(min, max));
    }

    [Theory]
    [MemberData(nameof(HandMadeNames))]
    public void Hand_made_polygons_are_simple(string name) => Assert.True(ToNts(HandMadePolygon(name)).IsValid, name);

    [Fact]
    public void Random_polygons_are_simple() => Star.Sample(points => ToNts(points).IsValid, iter: 200);

    [Fact]
    public void Area_matches_the_oracle() => Star.Sample(AssertArea);

    [Theory]
    [MemberData(nameof(HandMadeNames))]
    public void Area_of_hand_made_polygons_matches_the_oracle(string name) => AssertArea(HandMadePolygon(name));

    static void AssertArea(Vector2[] points)
    {
        double expected = ToNts(points).Area;
        float area = KoUtils.CalcPolygonArea2D(points);
        // Each triangle's area is a sum of six products of absolute coordinates in float.
        double magnitude = Scale(points).Magnitude;
        double tolerance = 1e-5 * expected + 8 * points.Length * magnitude * magnitude * Math.Pow(2, -24);
        Assert.True(Math.Abs(area - expected) <= tolerance, $"area {area}, oracle {expected}, n = {points.Length}");
    }

    [Fact]
    public void Triangles_cover_the_polygon_exactly() => Star.Sample(AssertTriangulationCovers);

    [Theory]
    [MemberData(nameof(HandMadeNames))]
    public void Triangles_cover_hand_made_polygons_exactly(string name) => AssertTriangulationCovers(HandMadePolygon(name));

    static void AssertTriangulationCovers(Vector2[] points)
    {
        int n = points.Length;
        int[]? triangles = null;
        Assert.True(KoUtils.Polygon2Triangles2D(points, ref triangles));
        Assert.Equal(3 * (n - 2), triangles!.Length);

        Polygon polygon = ToNts(points);
        double area = polygon.Area;
        double winding = Math.Sign(SignedArea(points));
        var parts = new List<Geometry>(n - 2);
        double sum = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            Assert.True(a >= 0 && a < n && b >= 0 && b < n && c >= 0 && c < n && a != b && b != c && a != c,
                $"triangle {t / 3} is ({a}, {b}, {c})");
            Vector2[] triangle = [points[a], points[b], points[c]];
            double signed = SignedArea(triangle);
            // Every triangle keeps the polygon's winding; only slivers may come out flat.
            Assert.True(signed * winding >= -1e-9 * area, $"triangle {t / 3} ({a}, {b}, {c}) is wound against the polygon");
            sum += Math.Abs(signed);
            if (Math.Abs(signed) > 1e-12 * area) parts.Add(ToNts(triangle));
        }
        // Equal total area and an empty symmetric difference: no overlaps and no gaps.
        Assert.True(Math.Abs(sum - area) <= 1e-6 * area, $"triangles add up to {sum}, polygon is {area}, n = {n}");
        double difference = SymmetricDifferenceArea(Union(parts), polygon);
        Assert.True(difference <= 1e-6 * area, $"triangles differ from the polygon by {difference} of {area}, n = {n}");
    }

    [Fact]
    public void Point_containment_matches_the_oracle() => Cases.Sample((points, seed) =>
    {
        var random = new Random(seed);
        Polygon polygon = ToNts(points);
        var locator = new IndexedPointInAreaLocator(polygon);
        var (min, max) = Bounds(points);
        var (magnitude, diagonal) = Scale(points);
        Vector2 margin = (max - min) * 0.1f;
        int compared = 0;
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector2(
                (float)(min.X - margin.X + random.NextDouble() * (max.X - min.X + 2 * margin.X)),
                (float)(min.Y - margin.Y + random.NextDouble() * (max.Y - min.Y + 2 * margin.Y)));
            var point = new Point(C(p));
            // Within rounding distance of an edge either answer is right.
            if (polygon.Boundary.Distance(point) < 1e-5 * (magnitude + diagonal)) continue;
            bool expected = locator.Locate(C(p)) == Location.Interior;
            Assert.True(expected == KoUtils.IsPointInPoly2D(p, points), $"{p} inside: oracle {expected}");
            compared++;
        }
        Assert.True(compared > 20);
    });

    [Fact]
    public void Segment_intersection_matches_the_oracle_exactly_on_a_small_grid()
    {
        // Small integers make every product exact in float, so touching, collinear and
        // zero-length segments must agree exactly with the oracle.
        var grid = Gen.Int[-6, 6];
        var corner = Gen.Select(grid, grid, (x, y) => new Vector2(x, y));
        Gen.Select(corner, corner, corner, corner).Sample((a, b, c, d) =>
        {
            var oracle = new RobustLineIntersector();
            oracle.ComputeIntersection(C(a), C(b), C(c), C(d));
            return oracle.HasIntersection == KoUtils.IsLineSegmentIntersect(a, b, c, d);
        }, iter: 20000);
    }

    [Fact]
    public void Segment_intersection_matches_the_oracle_away_from_touching()
    {
        var coordinate = Gen.Float[-100f, 100f];
        var corner = Gen.Select(coordinate, coordinate, (x, y) => new Vector2(x, y));
        Gen.Select(corner, corner, corner, corner).Sample((a, b, c, d) =>
        {
            // An end within rounding distance of the other segment may fall either way.
            double near = Math.Min(
                Math.Min(DistanceComputer.PointToSegment(C(a), C(c), C(d)), DistanceComputer.PointToSegment(C(b), C(c), C(d))),
                Math.Min(DistanceComputer.PointToSegment(C(c), C(a), C(b)), DistanceComputer.PointToSegment(C(d), C(a), C(b))));
            if (near < 1e-3) return true;
            var oracle = new RobustLineIntersector();
            oracle.ComputeIntersection(C(a), C(b), C(c), C(d));
            return oracle.HasIntersection == KoUtils.IsLineSegmentIntersect(a, b, c, d);
        }, iter: 20000);
    }

    // A cut line through a random point of the polygon's box at a random angle; its ends lie beyond the
    // box unless asked to fall anywhere around it (inside the polygon included).
    static (Vector2 Start, Vector2 End) CutLine(Vector2[] points, Random random, bool endsAnywhere)
    {
        var (min, max) = Bounds(points);
        var through = new Vector2(
            (float)(min.X + random.NextDouble() * (max.X - min.X)),
            (float)(min.Y + random.NextDouble() * (max.Y - min.Y)));
        double angle = random.NextDouble() * 2 * Math.PI;
        var direction = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        float reach = Vector2.Distance(min, max);
        if (!endsAnywhere) return (through - direction * reach * 1.5f, through + direction * reach * 1.5f);
        return (through - direction * reach * (float)random.NextDouble(), through + direction * reach * (float)random.NextDouble());
    }

    // How far the toolkit's cut may stray from the exact line start → end. The cut's frame takes its angle
    // from the arccos of a float dot product, which is ill-conditioned for directions near the x axis, so
    // the frame may turn by up to about 7e-4 rad about the start; positions round with the coordinates' size.
    static (double Angle, double Offset) CutRounding(Vector2[] points, Vector2 start, Vector2 end)
    {
        Vector2 d = end - start;
        double sin = Math.Abs(d.Y) / d.Length();
        double angle = Math.Min(1e-3, 1e-6 / Math.Max(sin, 1e-9));
        double reach = Math.Max(start.Length(), end.Length()) + d.Length() + Scale(points).Magnitude;
        return (angle, 16 * reach * Math.Pow(2, -24));
    }

    static double Side(Vector2 p, Vector2 start, Vector2 end)
    {
        Vector2 d = Vector2.Normalize(end - start);
        return (double)d.X * ((double)p.Y - start.Y) - (double)d.Y * ((double)p.X - start.X);
    }

    // Vertices lie beyond rounding on both sides of the line, so any cut along it must cross edges.
    static bool Straddles(Vector2[] points, Vector2 start, Vector2 end)
    {
        var (angle, offset) = CutRounding(points, start, end);
        bool left = false, right = false;
        foreach (Vector2 p in points)
        {
            double side = Side(p, start, end), slack = angle * Vector2.Distance(p, start) + offset;
            left |= side > slack;
            right |= side < -slack;
        }
        return left && right;
    }

    [Fact]
    public void Cut_pieces_partition_the_polygon() => Cases.Sample(AssertCutsPartition);

    // A 223-point star with a spike tip a hair off the cut, nearer to it than the float products of
    // its frame coordinates round: the tip came out on the line and split off as a sliver on no side.
    [Fact]
    public void Cut_of_a_star_whose_spike_tip_rounds_onto_the_cut() =>
        Cases.Sample(AssertCutsPartition, seed: "aNpqcuwCrD47", iter: 1);

    static void AssertCutsPartition((Vector2[] Points, int Seed) c)
    {
        var random = new Random(c.Seed);
        for (int i = 0; i < 4; i++)
        {
            bool endsAnywhere = i % 2 == 1;
            var (start, end) = CutLine(c.Points, random, endsAnywhere);
            AssertCutPartitions(c.Points, start, end, spansPolygon: !endsAnywhere);
        }
    }

    [Theory]
    [MemberData(nameof(HandMadeNames))]
    public void Cut_pieces_partition_hand_made_polygons(string name)
    {
        Vector2[] points = HandMadePolygon(name);
        var (min, max) = Bounds(points);
        for (int k = 1; k < 8; k++)
        {
            // Horizontal and vertical cuts at heights that avoid the integer vertices.
            float y = min.Y + (max.Y - min.Y) * (k + 0.01f) / 8, x = min.X + (max.X - min.X) * (k + 0.01f) / 8;
            AssertCutPartitions(points, new(min.X - 1, y), new(max.X + 1, y), spansPolygon: true);
            AssertCutPartitions(points, new(x, max.Y + 1), new(x, min.Y - 1), spansPolygon: true);
        }
    }

    static void AssertCutPartitions(Vector2[] points, Vector2 start, Vector2 end, bool spansPolygon)
    {
        Polygon polygon = ToNts(points);
        List<KoUtils.PolygonPointSet>? pieces = null;
        bool result = KoUtils.CutPolygon2D(start, end, points, ref pieces);
        var (angle, offset) = CutRounding(points, start, end);

        if (spansPolygon)
        {
            // Ends beyond the polygon: the cut succeeds exactly when the line runs through it.
            if (Straddles(points, start, end)) Assert.True(result, $"a cut from {start} to {end} through the polygon produced nothing");
            if (!result) Assert.Null(pieces);
        }
        if (!result) return;

        double area = polygon.Area;
        double tolerance = 1e-6 * area + pieces!.Count * Scale(points).Diagonal * offset * 4;
        var parts = new List<Geometry>();
        double sum = 0;
        foreach (KoUtils.PolygonPointSet piece in pieces)
        {
            Assert.True(piece.Points.Count >= 3);
            Polygon geometry = ToNts(piece.Points);
            sum += geometry.Area;
            parts.Add(geometry);
            Assert.NotEqual(0, piece.Side);
            // A cut that stops short leaves the pieces around its ends reaching round to both sides.
            if (!spansPolygon) continue;
            foreach (Vector2 p in piece.Points)
            {
                double side = Side(p, start, end), slack = angle * Vector2.Distance(p, start) + offset;
                Assert.True(side * piece.Side >= -slack, $"point {p} of a piece on side {piece.Side} is on the other side ({side})");
            }
        }
        Assert.True(Math.Abs(sum - area) <= tolerance, $"pieces add up to {sum}, polygon is {area}");
        double difference = SymmetricDifferenceArea(Union(parts), polygon);
        Assert.True(difference <= tolerance, $"pieces differ from the polygon by {difference} of {area}");
    }

    [Fact]
    public void Strip_cut_loses_exactly_the_strip() => Cases.Sample(AssertStripCutsRemoveTheStrip);

    // A 224-point star with a spike tip a hair across one strip edge: its two crossings lie less
    // than a float step apart and were once paired the wrong way round (overlapping pieces).
    [Fact]
    public void Strip_cut_of_a_star_whose_spike_tip_just_crosses_an_edge() =>
        Cases.Sample(AssertStripCutsRemoveTheStrip, seed: "6hnVOaGOrZhc", iter: 1);

    // A star with a vertex exactly on a strip edge, where two edges cross at one place.
    [Fact]
    public void Strip_cut_of_a_star_with_a_vertex_on_an_edge() =>
        Cases.Sample(AssertStripCutsRemoveTheStrip, seed: "eAXt1fxxEBm1", iter: 1);

    // A piece that crosses itself by a hair where two crossings were rounded to float.
    [Fact]
    public void Strip_cut_of_a_star_with_a_piece_rounded_across_itself() =>
        Cases.Sample(AssertStripCutsRemoveTheStrip, seed: "2uZoHMWcGSI2", iter: 1);

    static void AssertStripCutsRemoveTheStrip((Vector2[] Points, int Seed) c)
    {
        var random = new Random(c.Seed);
        for (int i = 0; i < 3; i++)
        {
            var (start, end) = CutLine(c.Points, random, endsAnywhere: false);
            float width = (float)(Scale(c.Points).Diagonal * (0.01 + 0.3 * random.NextDouble()));
            AssertStripRemoved(c.Points, start, end, width);
        }
    }

    [Theory]
    [MemberData(nameof(HandMadeNames))]
    public void Strip_cut_loses_exactly_the_strip_of_hand_made_polygons(string name)
    {
        Vector2[] points = HandMadePolygon(name);
        var (min, max) = Bounds(points);
        float width = (max.Y - min.Y) / 20;
        for (int k = 1; k < 8; k++)
        {
            float y = min.Y + (max.Y - min.Y) * (k + 0.01f) / 8;
            AssertStripRemoved(points, new(min.X - 1, y), new(max.X + 1, y), width);
            AssertStripRemoved(points, new(max.X + 1, y - width), new(min.X - 1, y + width), width);
        }
    }

    static void AssertStripRemoved(Vector2[] points, Vector2 start, Vector2 end, float width)
    {
        Polygon polygon = ToNts(points);
        Vector2 along = Vector2.Normalize(end - start);
        Vector2 half = new Vector2(-along.Y, along.X) * width * 0.5f;
        Polygon strip = ToNts([start - half, end - half, end + half, start + half]);

        List<KoUtils.PolygonPointSet>? pieces = null;
        bool result = KoUtils.CutPolygon2D(start, end, width, 0, points, ref pieces);
        Assert.NotNull(pieces);
        if (!result)
        {
            Assert.Empty(pieces);
            Assert.False(Straddles(points, start + half, end + half) && Straddles(points, start - half, end - half),
                "both edges of the strip run through the polygon, yet nothing was cut");
            return;
        }

        // Each edge of the strip may stray from the exact line by the cut's rounding along its chords.
        var (angle, offset) = CutRounding(points, start, end);
        double stray = angle * (Vector2.Distance(start, end) + Scale(points).Diagonal) + offset;
        double chords = polygon.Intersection(new LineString([C(start + half), C(end + half)])).Length
            + polygon.Intersection(new LineString([C(start - half), C(end - half)])).Length;
        double area = polygon.Area;
        double kept = area - IntersectionArea(polygon, strip);
        double tolerance = 1e-6 * area + stray * chords + pieces.Count * Scale(points).Diagonal * offset * 4;

        var parts = new List<Geometry>();
        double sum = 0;
        foreach (KoUtils.PolygonPointSet piece in pieces)
        {
            Polygon geometry = ToNts(piece.Points);
            sum += geometry.Area;
            parts.Add(geometry);
        }
        Assert.True(Math.Abs(sum - kept) <= tolerance, $"kept {sum}, the polygon without the strip is {kept} (of {area})");
        if (parts.Count > 0)
        {
            Geometry union = Union(parts);
            Assert.True(IntersectionArea(union, strip) <= tolerance, "a kept piece reaches into the strip");
            Assert.True(SymmetricDifferenceArea(union, polygon) - IntersectionArea(polygon, strip) <= 2 * tolerance, "kept pieces leave the polygon");
        }
    }
}
