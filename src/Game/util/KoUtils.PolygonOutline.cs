using System.Numerics;

namespace Game.Util;

// Renderable geometry from polygons (stroked borders, dotted outlines, highlight bands) and point-list
// reshaping (smoothed corners, removal of nearly collinear points, Bezier curves).
public static partial class KoUtils
{
    /// <summary>The mitred corners at the middle of three points for a stroke of total width <paramref name="width"/>:
    /// <paramref name="up"/> on the left of the direction of travel, <paramref name="down"/> on the right.
    /// Both stay zero unless exactly three points are given; collinear points give non-finite corners.</summary>
    public static void CalcThreePointsIntersection2D(float width, ref Vector2 up, ref Vector2 down, Vector2[]? threePoints)
    {
        up = Vector2.Zero;
        down = Vector2.Zero;
        if (threePoints == null || threePoints.Length != 3) return;
        Corner(width, threePoints[0], threePoints[1], threePoints[2], out up, out down);
    }

    static void Corner(float width, Vector2 p0, Vector2 p1, Vector2 p2, out Vector2 up, out Vector2 down)
    {
        float w = width * 0.5f;
        Vector2 dirA = Normalise(p1 - p0) * w, leftA = new(-dirA.Y, dirA.X);
        Vector2 dirB = Normalise(p2 - p1) * w, leftB = new(-dirB.Y, dirB.X);
        up = CalcLineIntersection2D(p0 + leftA, p1 + leftA, p1 + leftB, p2 + leftB);
        down = CalcLineIntersection2D(p0 - leftA, p1 - leftA, p1 - leftB, p2 - leftB);
    }

    /// <summary>A closed stroke along the polyline. With <paramref name="calcUv"/> every segment owns its own
    /// four vertices, with u the distance along the polyline and v 1 on the left edge, 0 on the right;
    /// without it corners share vertices and u is 0.5. False, with all results null, for fewer than 3 points.</summary>
    public static bool CalcPolygonOutlineBorder2D(Vector2[]? linePoints, float width, ref Vector2[]? borderPoints, ref Vector2[]? uvs, ref int[]? triangles, bool calcUv)
    {
        borderPoints = null;
        uvs = null;
        triangles = null;
        if (linePoints == null || linePoints.Length < 3) return false;
        int n = linePoints.Length;

        var ups = new Vector2[n];
        var downs = new Vector2[n];
        for (int k = 0; k < n; k++)
            Corner(width, linePoints[(k + n - 1) % n], linePoints[k], linePoints[(k + 1) % n], out ups[k], out downs[k]);

        var vertices = new List<Vector2>(32);
        vertices.Add(ups[0]);
        vertices.Add(downs[0]);
        if (calcUv)
        {
            for (int k = 1; k < n; k++)
            {
                vertices.Add(ups[k]);
                vertices.Add(downs[k]);
                vertices.Add(ups[k]);
                vertices.Add(downs[k]);
            }
            vertices.Add(ups[0]);
            vertices.Add(downs[0]);
        }
        else
        {
            for (int k = 1; k < n; k++)
            {
                vertices.Add(ups[k]);
                vertices.Add(downs[k]);
            }
        }

        int c = vertices.Count;
        int[] tris;
        if (calcUv)
        {
            tris = new int[c * 6 / 4];
            for (int b = 0, t = 0; b < c; b += 4)
            {
                tris[t++] = b; tris[t++] = b + 1; tris[t++] = b + 2;
                tris[t++] = b + 1; tris[t++] = b + 2; tris[t++] = b + 3;
            }
        }
        else
        {
            tris = new int[c * 3];
            int t = 0;
            for (int j = 0; j < c - 2; j += 2)
            {
                tris[t++] = j; tris[t++] = j + 1; tris[t++] = j + 2;
                tris[t++] = j + 1; tris[t++] = j + 2; tris[t++] = j + 3;
            }
            // The closing quad, with the opposite winding to the others.
            tris[t++] = 0; tris[t++] = 1; tris[t++] = c - 2;
            tris[t++] = 1; tris[t++] = c - 1; tris[t] = c - 2;
        }

        var border = vertices.ToArray();
        var coords = new Vector2[border.Length];
        if (calcUv)
        {
            var dist = new float[n];
            for (int k = 0; k < n - 1; k++) dist[k + 1] = dist[k] + Length(linePoints[k + 1] - linePoints[k]);
            for (int s = 0; s < n; s++)
            {
                // The closing segment runs from the last point back to the first.
                var frame = new SegmentFrame(linePoints[s], linePoints[(s + 1) % n]);
                for (int q = 0; q < 4; q++)
                {
                    int vi = 4 * s + q;
                    coords[vi] = new Vector2(frame.ToFrame(border[vi]).X + dist[s], q % 2 == 0 ? 1 : 0);
                }
            }
        }
        else
        {
            for (int i = 0; i < coords.Length; i++) coords[i] = new Vector2(0.5f, i % 2 == 0 ? 1 : 0);
        }

        borderPoints = border;
        uvs = coords;
        triangles = tris;
        return true;
    }

    /// <summary>A square dot of half-size <paramref name="radius"/> at every point and a band of half-width
    /// <paramref name="radius"/> along every edge. The arrays are sized for 24 vertices per point, of which only
    /// the first 8 per point are written; the rest stay zero (degenerate triangles on vertex 0).</summary>
    public static void CalcPolygonOutline(Vector3[] polygonPoints, float radius, ref Vector3[] borderPoints, ref Vector2[] uvs, ref int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(polygonPoints);
        int n = polygonPoints.Length;
        float r = radius;
        borderPoints = new Vector3[24 * n];
        uvs = new Vector2[24 * n];
        triangles = new int[36 * n];

        for (int k = 0; k < n; k++)
        {
            Vector3 p = polygonPoints[k];
            int j = 4 * k, t = 6 * k;
            borderPoints[j] = new Vector3(p.X - r, p.Y - r, 0);
            borderPoints[j + 1] = new Vector3(p.X + r, p.Y - r, 0);
            borderPoints[j + 2] = new Vector3(p.X + r, p.Y + r, 0);
            borderPoints[j + 3] = new Vector3(p.X - r, p.Y + r, 0);
            uvs[j] = new Vector2(0, 0);
            uvs[j + 1] = new Vector2(1, 0);
            uvs[j + 2] = new Vector2(1, 1);
            uvs[j + 3] = new Vector2(0, 1);
            triangles[t] = j; triangles[t + 1] = j + 2; triangles[t + 2] = j + 1;
            triangles[t + 3] = j; triangles[t + 4] = j + 3; triangles[t + 5] = j + 2;
        }

        for (int k = 0; k < n; k++)
        {
            Vector3 a = polygonPoints[k], b = polygonPoints[(k + 1) % n];
            int i = 4 * n + 4 * k, t = 6 * n + 6 * k;
            Vector3 d = Normalise(b - a) * r;
            var e = new Vector3(-d.Y, d.X, 0);
            borderPoints[i] = a + e;
            borderPoints[i + 1] = b + e;
            borderPoints[i + 2] = a - e;
            borderPoints[i + 3] = b - e;
            uvs[i] = new Vector2(0.5f, 1);
            uvs[i + 1] = new Vector2(0.5f, 1);
            uvs[i + 2] = new Vector2(0.5f, 0);
            uvs[i + 3] = new Vector2(0.5f, 0);
            triangles[t] = i; triangles[t + 1] = i + 1; triangles[t + 2] = i + 2;
            triangles[t + 3] = i + 1; triangles[t + 4] = i + 3; triangles[t + 5] = i + 2;
        }
    }

    /// <summary>Bands of width <paramref name="width"/> on the edges that face the light, reaching from the edge
    /// against <paramref name="lightDirection"/>. An edge faces the light when a point just on the far side of
    /// its midpoint (against the light) is outside the polygon. All results are null when no edge faces it.</summary>
    public static void CalcPolygonHighlightArea(Vector3[] points, Vector2 lightDirection, float width, ref Vector3[]? vertices, ref int[]? triangles, ref Vector2[]? uv)
    {
        ArgumentNullException.ThrowIfNull(points);
        // The light frame turns lightDirection into +x.
        var light = new SegmentFrame(Vector2.Zero, lightDirection);
        int n = points.Length;
        var q = new Vector2[n];
        for (int k = 0; k < n; k++) q[k] = light.ToFrame(new Vector2(points[k].X, points[k].Y));

        var band = new List<Vector3>();
        var offset = new Vector2(width, 0);
        for (int k = 0; k < n; k++)
        {
            Vector2 a = q[k], b = q[(k + 1) % n];
            Vector2 m = (a + b) * 0.5f + new Vector2(-0.001f, 0);
            if (PointInPoly(m, q)) continue;
            band.Add(Out(light, b));
            band.Add(Out(light, a));
            band.Add(Out(light, a - offset));
            band.Add(Out(light, b - offset));
        }

        if (band.Count == 0)
        {
            vertices = null;
            triangles = null;
            uv = null;
            return;
        }

        vertices = band.ToArray();
        uv = new Vector2[vertices.Length];
        for (int j = 0; j < uv.Length; j++) uv[j] = new Vector2(0.5f, j % 4 / 2);
        triangles = new int[vertices.Length / 4 * 6];
        for (int b = 0, t = 0; b < vertices.Length; b += 4)
        {
            triangles[t++] = b; triangles[t++] = b + 1; triangles[t++] = b + 2;
            triangles[t++] = b; triangles[t++] = b + 2; triangles[t++] = b + 3;
        }

        static Vector3 Out(SegmentFrame frame, Vector2 p)
        {
            Vector2 back = frame.FromFrame(p.X, p.Y);
            return new Vector3(back.X, back.Y, 0);
        }
    }

    /// <summary>Replaces every corner with a quadratic Bezier of <paramref name="precision"/> + 1 points
    /// (at least 2) from a point a fraction <paramref name="range"/>/2 of the way to the previous point to
    /// the same towards the next; with <paramref name="cornerEquidistance"/> both ends sit at the shorter of
    /// the two distances from the corner.</summary>
    public static List<Vector3> SmoothingPolygon2D(Vector3[] points, float range, int precision, bool cornerEquidistance)
    {
        ArgumentNullException.ThrowIfNull(points);
        float h = Math.Clamp(range, 0f, 1f) * 0.5f;
        int c = Math.Max(precision, 1);
        float step = 1f / c;
        int n = points.Length;
        var result = new List<Vector3>((int)Math.Min((long)n * (c + 1L), 4096));
        for (int k = 0; k < n; k++)
        {
            var p = new Vector2(points[k].X, points[k].Y);
            var a = new Vector2(points[(k + n - 1) % n].X, points[(k + n - 1) % n].Y);
            var b = new Vector2(points[(k + 1) % n].X, points[(k + 1) % n].Y);
            Vector2 s = Lerp(p, a, h), e = Lerp(p, b, h);
            if (cornerEquidistance)
            {
                float m = MathF.Min(Length(p - s), Length(p - e));
                s = p + Normalise(s - p) * m;
                e = p + Normalise(e - p) * m;
            }
            for (long i = 0; i <= c; i++)
            {
                float t = step * i;
                Vector2 point = Lerp(Lerp(s, p, t), Lerp(p, e, t), t);
                result.Add(new Vector3(point.X, point.Y, 0));
            }
        }
        return result;
    }

    /// <summary>One pass that drops the middle point of every corner whose triangle has an area below
    /// <paramref name="optimization"/>. The pass ends when it comes back to the first point, or when the first
    /// point is dropped; the result starts where the pass ended. Null for an empty input.</summary>
    public static Vector2[]? OptimizePolygon2D(Vector2[] inpoints, float optimization)
    {
        ArgumentNullException.ThrowIfNull(inpoints);
        if (inpoints.Length == 0) return null;

        var head = new Vector2Node { point = inpoints[0] };
        Vector2Node last = head;
        for (int i = 1; i < inpoints.Length; i++)
        {
            var node = new Vector2Node { point = inpoints[i] };
            last.next = node;
            last = node;
        }
        last.next = head;

        Vector2Node cur = head;
        do
        {
            Vector2Node middle = cur.next!;
            float area = CalcTriangleArea2D(cur.point, middle.point, new Vector3(middle.next!.point, 0));
            if (area < optimization)
            {
                cur.next = middle.next;
                if (middle == head) break;
            }
            else
            {
                cur = middle;
            }
        } while (cur != head);

        var result = new List<Vector2>();
        Vector2Node at = cur;
        do
        {
            result.Add(at.point);
            at = at.next!;
        } while (at != cur);
        return result.ToArray();
    }

    /// <summary>The Bezier curve of the control points sampled at <paramref name="precision"/> + 1 evenly spaced
    /// parameters (at least 2), by de Casteljau's repeated interpolation. One control point gives just that
    /// point; none gives an empty list.</summary>
    public static List<Vector2> BezierCurveWithArray(int precision, Vector2[]? points)
    {
        var result = new List<Vector2>();
        if (points == null || points.Length == 0) return result;
        if (points.Length == 1)
        {
            result.Add(points[0]);
            return result;
        }

        int c = Math.Max(precision, 1);
        var work = new Vector2[points.Length];
        for (long i = 0; i <= c; i++)
        {
            float t = 1f / c * i;
            points.CopyTo(work, 0);
            int count = work.Length;
            while (count > 2)
            {
                for (int j = 0; j < count - 1; j++) work[j] = Lerp(work[j], work[j + 1], t);
                count--;
            }
            result.Add(Lerp(work[0], work[1], t));
        }
        return result;
    }

    /// <summary>The same as <see cref="BezierCurveWithArray"/>.</summary>
    public static List<Vector2> BezierCurve(int precision, params Vector2[]? points) => BezierCurveWithArray(precision, points);
}
