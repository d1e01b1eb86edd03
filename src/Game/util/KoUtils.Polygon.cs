using System.Numerics;

namespace Game.Util;

// 2D polygon toolkit: predicates, areas, intersections and triangulation.
// Everything is plain 32-bit float arithmetic written out component by component, in the order the
// formulas are stated, so results (signs of zero, non-finite values, tie breaks) are reproducible.
public static partial class KoUtils
{
    const float NormaliseEpsilon = 0.00001f;
    const float Rad2Deg = 57.29578f;
    const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>: counter-clockwise
    /// positive; the same direction gives −0, the opposite −180, a zero vector −90.</summary>
    public static float CalcIncludedAngle2D(Vector2 from, Vector2 to)
    {
        float angle = UnsignedAngle(from, to);
        return Cross(from, to) > 0 ? angle : -angle;
    }

    /// <summary>Foot of the perpendicular from <paramref name="point"/> on the segment; true only when the foot
    /// lies strictly between the ends. <paramref name="d"/> is the signed distance, positive on the left.</summary>
    public static bool ClosestPointOnLine2D(Vector2 point, Vector2 start, Vector2 end, ref Vector2 retPoint, ref float d)
    {
        var frame = new SegmentFrame(start, end);
        Vector2 local = frame.ToFrame(point);
        float length = frame.ToFrame(end).X;
        if (local.X > 0 && local.X < length)
        {
            d = local.Y;
            retPoint = frame.FromFrame(local.X, 0);
            return true;
        }
        d = 0;
        retPoint = Vector2.Zero;
        return false;
    }

    /// <summary>Crossing-parity test with a ray towards −x; points on edges fall on either side by the strict rules.</summary>
    public static bool IsPointInPoly2D(Vector2 point, Vector2[] poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        return PointInPoly(point, poly);
    }

    /// <summary>cross(start − p, end − p): positive when <paramref name="p"/> is left of start → end, 0 on the line.</summary>
    public static float IsPointOnLine2D(Vector2 p, Vector2 start, Vector2 end) =>
        (start.X - p.X) * (end.Y - p.Y) - (start.Y - p.Y) * (end.X - p.X);

    /// <summary>cross(a − c, b − c) in 32-bit floats, widened.</summary>
    public static double mult(Vector2 a, Vector2 b, Vector2 c)
    {
        float m = (a.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (a.Y - c.Y);
        return m;
    }

    public static float CalcTriangleArea2D(Vector2 p1, Vector2 p2, Vector3 p3) =>
        MathF.Abs((p1.Y * p3.X + p1.X * p2.Y + p2.X * p3.Y - p1.X * p3.Y - p1.Y * p2.X - p2.Y * p3.X) * 0.5f);

    /// <summary>Sum of the triangulation's triangle areas: the area of a simple polygon, either winding.</summary>
    public static float CalcPolygonArea2D(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 3) return CalcTriangleArea2D(points[0], points[1], new Vector3(points[2], 0));
        if (points.Length < 3) return 0;

        int[]? triangles = null;
        Polygon2Triangles2D(points, ref triangles);
        float area = 0;
        for (int i = 0; i < triangles!.Length; i += 3)
            area += CalcTriangleArea2D(points[triangles[i]], points[triangles[i + 1]], new Vector3(points[triangles[i + 2]], 0));
        return area;
    }

    /// <summary>Intersection of the infinite lines p1p2 and p3p4. Parallel lines are not detected: the
    /// division by zero gives infinite or NaN coordinates, returned as they are.</summary>
    public static Vector2 CalcLineIntersection2D(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float dx1 = p2.X - p1.X, dy1 = p2.Y - p1.Y;
        float dx2 = p4.X - p3.X, dy2 = p4.Y - p3.Y;
        float a = dy1 * dx2, b = dx1 * dy2;
        float x = (dx1 * (p3.Y - p1.Y) * dx2 + p1.X * a - p3.X * b) / (a - b);
        float y = (dy1 * (p3.X - p1.X) * dy2 + p1.Y * dx1 * dy2 - dy1 * p3.Y * dx2) / (b - a);
        return new Vector2(x, y);
    }

    /// <summary>Closed-segment test: touching ends and collinear overlaps count as intersecting.</summary>
    public static bool IsLineSegmentIntersect(Vector2 aa, Vector2 bb, Vector2 cc, Vector2 dd)
    {
        if (MathF.Max(aa.X, bb.X) < MathF.Min(cc.X, dd.X) || MathF.Max(aa.Y, bb.Y) < MathF.Min(cc.Y, dd.Y)
            || MathF.Max(cc.X, dd.X) < MathF.Min(aa.X, bb.X) || MathF.Max(cc.Y, dd.Y) < MathF.Min(aa.Y, bb.Y))
        {
            return false;
        }

        if (mult(cc, bb, aa) * mult(bb, dd, aa) < 0) return false;
        if (mult(aa, dd, cc) * mult(dd, bb, cc) < 0) return false;
        return true;
    }

    /// <summary>Triangulates a simple polygon into n − 2 triangles of indices, each written as
    /// (vertex, next, previous) so triangles keep the polygon's winding. False, with no triangles,
    /// for fewer than 3 points.</summary>
    public static bool Polygon2Triangles2D(Vector2[]? points, ref int[]? triangles)
    {
        triangles = null;
        if (points == null || points.Length < 3) return false;

        int n = points.Length;
        var ring = new PtIndex[n];
        for (int i = 0; i < n; i++) ring[i] = new PtIndex { index = i };
        for (int i = 0; i < n; i++)
        {
            ring[i].next = ring[(i + 1) % n];
            ring[i].prev = ring[(i + n - 1) % n];
        }

        var result = new int[3 * n - 6];
        int trianglesIndex = 0;
        SplitPolygon2Triangles2D(ring[0], points, ref result, ref trianglesIndex);
        triangles = result;
        return true;
    }

    /// <summary>The 3D form: uses x and y only.</summary>
    public static bool Polygon2Triangles2D(Vector3[]? points, ref int[]? triangles)
    {
        Vector2[]? flat = null;
        if (points != null && points.Length > 2)
        {
            flat = new Vector2[points.Length];
            for (int i = 0; i < points.Length; i++) flat[i] = new Vector2(points[i].X, points[i].Y);
        }
        return Polygon2Triangles2D(flat, ref triangles);
    }

    /// <summary>Triangulates the ring through <paramref name="node"/> by the leftmost vertex: clip its ear,
    /// or, when other vertices lie inside the ear, split the ring along the diagonal to the one nearest
    /// to it first (or, when an edge blocks that diagonal, to the one deepest in the ear). Sub-rings are processed depth first (the diagonal's new ring before the old one) with an explicit
    /// stack rather than recursion, so large polygons cannot overflow the call stack.</summary>
    public static void SplitPolygon2Triangles2D(PtIndex node, Vector2[] points, ref int[] triangles, ref int trianglesIndex)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(triangles);

        var pending = new Stack<PtIndex>();
        pending.Push(node);
        Span<Vector2> ear = stackalloc Vector2[3];
        while (pending.Count > 0)
        {
            PtIndex start = pending.Pop();
            int count = CountRing(start);
            if (count < 3) throw new ArgumentException($"A ring of {count} vertices cannot be triangulated.", nameof(node));
            if (count == 3)
            {
                WriteTriangle(triangles, ref trianglesIndex, start);
                continue;
            }

            PtIndex v = Leftmost(start, points);
            PtIndex after = v.next!, before = v.prev!;
            ear[0] = points[v.index];
            ear[1] = points[after.index];
            ear[2] = points[before.index];

            PtIndex? r = NearestInside(start, v, points, ear);
            if (r != null && !DiagonalIsClear(start, v, r, points))
                r = DeepestInside(start, v, points, ear);

            if (r != null)
            {
                var vCopy = new PtIndex { index = v.index };
                var rCopy = new PtIndex { index = r.index };
                PtIndex rBefore = r.prev!;
                Link(vCopy, after);
                Link(rBefore, rCopy);
                Link(rCopy, vCopy);
                Link(v, r);
                pending.Push(v);
                pending.Push(vCopy);
            }
            else
            {
                var prevCopy = new PtIndex { index = before.index };
                var nextCopy = new PtIndex { index = after.index };
                Link(before.prev!, prevCopy);
                Link(prevCopy, nextCopy);
                Link(nextCopy, after.next!);
                WriteTriangle(triangles, ref trianglesIndex, v);
                pending.Push(prevCopy);
            }
        }
    }

    static void Link(PtIndex from, PtIndex to)
    {
        from.next = to;
        to.prev = from;
    }

    static void WriteTriangle(int[] triangles, ref int trianglesIndex, PtIndex v)
    {
        if (trianglesIndex > triangles.Length - 3)
            throw new ArgumentException("The triangle array is too small for the ring.", nameof(triangles));
        triangles[trianglesIndex++] = v.index;
        triangles[trianglesIndex++] = v.next!.index;
        triangles[trianglesIndex++] = v.prev!.index;
    }

    static int CountRing(PtIndex start)
    {
        int count = 0;
        PtIndex? at = start;
        do
        {
            count++;
            at = at.next ?? throw new ArgumentException("The vertex ring is not closed.", nameof(start));
        } while (at != start);
        return count;
    }

    // First record with the smallest x. With no x below the largest finite float (all NaN or huge)
    // the walk would find nothing; the start record then serves so the step cannot fail.
    static PtIndex Leftmost(PtIndex start, Vector2[] points)
    {
        PtIndex? best = null;
        float bestX = float.MaxValue;
        PtIndex at = start;
        do
        {
            float x = points[at.index].X;
            if (x < bestX)
            {
                bestX = x;
                best = at;
            }
            at = at.next!;
        } while (at != start);
        return best ?? start;
    }

    // The vertex inside the ear nearest to v; the first found wins ties.
    static PtIndex? NearestInside(PtIndex start, PtIndex v, Vector2[] points, ReadOnlySpan<Vector2> ear)
    {
        PtIndex? best = null;
        float bestDistance = 0;
        Vector2 apex = points[v.index];
        PtIndex at = start;
        do
        {
            if (at != v && at != v.prev && at != v.next && PointInPoly(points[at.index], ear))
            {
                Vector2 p = points[at.index];
                float dx = p.X - apex.X, dy = p.Y - apex.Y;
                float distance = dx * dx + dy * dy;
                if (best == null || distance < bestDistance)
                {
                    best = at;
                    bestDistance = distance;
                }
            }
            at = at.next!;
        } while (at != start);
        return best;
    }

    // The nearest vertex by distance is not always a usable diagonal: an edge between two other
    // vertices inside the ear can pass between it and v. True when no edge of the ring, other than
    // those at v or r, meets the segment v–r.
    static bool DiagonalIsClear(PtIndex start, PtIndex v, PtIndex r, Vector2[] points)
    {
        Vector2 a = points[v.index], b = points[r.index];
        PtIndex at = start;
        do
        {
            PtIndex to = at.next!;
            if (at != v && at != r && to != v && to != r && IsLineSegmentIntersect(a, b, points[at.index], points[to.index]))
                return false;
            at = to;
        } while (at != start);
        return true;
    }

    // The vertex inside the ear farthest from the ear's base (v.next–v.prev), i.e. the first one a
    // line swept from the base towards v meets. No vertex lies between that line and v, so no edge
    // can cross the diagonal to it.
    static PtIndex? DeepestInside(PtIndex start, PtIndex v, Vector2[] points, ReadOnlySpan<Vector2> ear)
    {
        Vector2 baseStart = points[v.prev!.index], baseEnd = points[v.next!.index];
        double bx = (double)baseEnd.X - baseStart.X, by = (double)baseEnd.Y - baseStart.Y;
        PtIndex? best = null;
        double bestDepth = 0;
        PtIndex at = start;
        do
        {
            if (at != v && at != v.prev && at != v.next && PointInPoly(points[at.index], ear))
            {
                Vector2 p = points[at.index];
                double depth = Math.Abs(bx * ((double)p.Y - baseStart.Y) - by * ((double)p.X - baseStart.X));
                if (best == null || depth > bestDepth)
                {
                    best = at;
                    bestDepth = depth;
                }
            }
            at = at.next!;
        } while (at != start);
        return best;
    }

    static bool PointInPoly(Vector2 point, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 pi = poly[i], pj = poly[j];
            if ((point.Y < pi.Y) != (point.Y < pj.Y))
            {
                float xc = pi.X + (pj.X - pi.X) * (pi.Y - point.Y) / (pi.Y - pj.Y);
                if (xc < point.X) inside = !inside;
            }
        }
        return inside;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    static Vector2 Normalise(Vector2 v)
    {
        float length = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return length > NormaliseEpsilon ? new Vector2(v.X / length, v.Y / length) : Vector2.Zero;
    }

    static Vector3 Normalise(Vector3 v)
    {
        float length = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return length > NormaliseEpsilon ? new Vector3(v.X / length, v.Y / length, v.Z / length) : Vector3.Zero;
    }

    static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    // Unsigned angle in degrees; a vector too short to normalise gives a dot of 0, hence 90.
    static float UnsignedAngle(Vector2 u, Vector2 v)
    {
        Vector2 a = Normalise(u), b = Normalise(v);
        float dot = Math.Clamp(a.X * b.X + a.Y * b.Y, -1f, 1f);
        return (float)Math.Acos(dot) * Rad2Deg;
    }

    /// <summary>The frame of a directed segment: x along it from its start, y the signed distance,
    /// positive on the left of the direction of travel.</summary>
    readonly struct SegmentFrame
    {
        readonly Vector2 origin;
        readonly float c, s;

        public SegmentFrame(Vector2 start, Vector2 end)
        {
            origin = start;
            float radians = CalcIncludedAngle2D(Vector2.UnitX, end - start) * Deg2Rad;
            c = (float)Math.Cos(radians);
            s = (float)Math.Sin(radians);
        }

        public Vector2 ToFrame(Vector2 p)
        {
            float dx = p.X - origin.X, dy = p.Y - origin.Y;
            return new Vector2(dx * c + dy * s, dx * -s + dy * c);
        }

        // The same coordinates worked out in double and rounded once. In float the two products of a
        // point near the line round by more than its distance from it, which can put a point that
        // lies off the line exactly on it.
        public Vector2 ToFrameRoundedOnce(Vector2 p)
        {
            double dx = (double)p.X - origin.X, dy = (double)p.Y - origin.Y;
            return new Vector2((float)(dx * c + dy * s), (float)(dx * -s + dy * c));
        }

        public Vector2 FromFrame(float x, float y) =>
            new(origin.X + x * c + y * -s, origin.Y + x * s + y * c);
    }
}
