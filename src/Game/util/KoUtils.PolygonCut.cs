using System.Numerics;

namespace Game.Util;

// Cutting a polygon along a segment, and cutting a strip out of it.
public static partial class KoUtils
{
    /// <summary>Splits the polygon along the cut segment start → end into pieces, each tagged with the side
    /// of the cut it lies on (1 left, −1 right). A crossing counts only strictly inside the segment; an end
    /// inside the polygon drops the crossing next to it. False when nothing was cut; <paramref name="polygons"/>
    /// is then null if the segment never crossed an edge, otherwise an empty list.</summary>
    public static bool CutPolygon2D(Vector2 start, Vector2 end, Vector2[]? points, ref List<PolygonPointSet>? polygons)
    {
        polygons = null;
        if (points == null || points.Length <= 2) return false;

        bool startInside = PointInPoly(start, points);
        var frame = new SegmentFrame(start, end);
        float length = frame.ToFrameRoundedOnce(end).X;

        var head = new PolygonCutPoint { pos = points[0], invPos = frame.ToFrameRoundedOnce(points[0]) };
        PolygonCutPoint last = head;
        for (int i = 1; i < points.Length; i++)
        {
            var record = new PolygonCutPoint { pos = points[i], invPos = frame.ToFrameRoundedOnce(points[i]), prev = last };
            last.next = record;
            last = record;
        }
        last.next = head;
        head.prev = last;

        var crossings = new List<PolygonCutPoint>();
        // The crossings' places along the cut, in double: two edges that meet just past the cut line
        // cross it less than a float step apart, and in float their order can come out reversed,
        // which pairs the wrong crossings and joins pieces that overlap. Two edges meeting at a
        // vertex on the line cross at the very same place; as such a vertex counts as below the
        // line, they are ordered as they would cross a line a hair higher: by how far each edge
        // leans along the cut as it rises (dx/dy).
        var along = new List<(double X, double Lean)>();
        PolygonCutPoint p = head;
        do
        {
            PolygonCutPoint m = p.next!;
            Vector2 a = p.invPos, b = m.invPos;
            // A point exactly on the cut line counts as below it.
            if ((a.Y > 0) != (b.Y > 0) && !(a.X < 0 && b.X < 0) && !(a.X > length && b.X > length))
            {
                double x = a.X + Math.Abs((double)a.Y) / (Math.Abs((double)a.Y) + Math.Abs((double)b.Y)) * ((double)b.X - a.X);
                if (x > 0 && x < length)
                {
                    var q = new PolygonCutPoint { invPos = new Vector2((float)x, 0), pos = frame.FromFrame((float)x, 0), prev = p, next = m };
                    p.next = q;
                    m.prev = q;
                    double lean = ((double)b.X - a.X) / ((double)b.Y - a.Y);
                    int at = 0;
                    while (at < crossings.Count && !(along[at].X > x || (along[at].X == x && along[at].Lean > lean))) at++;
                    crossings.Insert(at, q);
                    along.Insert(at, (x, lean));
                }
            }
            p = m;
        } while (p != head);

        if (crossings.Count == 0) return false;

        if (startInside) Unlink(crossings, 0);
        if (crossings.Count % 2 == 1) Unlink(crossings, crossings.Count - 1);

        // Each pair of crossings is a chord inside the polygon; only next links are rewired from here on.
        var starts = new List<PolygonCutPoint>();
        for (int k = 0; k + 1 < crossings.Count; k += 2)
        {
            PolygonCutPoint a = crossings[k], b = crossings[k + 1];
            var a2 = new PolygonCutPoint { pos = a.pos, next = a.next };
            var b2 = new PolygonCutPoint { pos = b.pos, next = a2 };
            b.prev!.next = b2;
            a.next = b;
            if (!HasPolygonCutPointInList(a2, ref starts)) starts.Add(a2);
            if (!HasPolygonCutPointInList(a, ref starts)) starts.Add(a);
        }

        polygons = new List<PolygonPointSet>(starts.Count);
        foreach (PolygonCutPoint s in starts)
        {
            var piece = new PolygonPointSet();
            PolygonCutPoint at = s;
            do
            {
                if (piece.Side == 0)
                {
                    if (at.invPos.Y > 0) piece.Side = 1;
                    else if (at.invPos.Y < 0) piece.Side = -1;
                }
                piece.Points.Add(at.pos);
                at = at.next!;
            } while (at != s);
            polygons.Add(piece);
        }
        return polygons.Count > 0;
    }

    /// <summary>Cuts out a strip of width <paramref name="cutLineWidth"/> centred on the segment and keeps the
    /// pieces beyond its two edges whose area exceeds <paramref name="minArea"/>: left pieces first, then right.
    /// False (with an empty list) when either edge of the strip cuts nothing.</summary>
    public static bool CutPolygon2D(Vector2 start, Vector2 end, float cutLineWidth, float minArea, Vector2[]? points, ref List<PolygonPointSet>? polygons)
    {
        Vector2 h = Normalise(end - start) * cutLineWidth * 0.5f;
        var n = new Vector2(-h.Y, h.X);
        polygons = new List<PolygonPointSet>();

        List<PolygonPointSet>? left = null, right = null;
        if (!CutPolygon2D(start + n, end + n, points, ref left)) return false;
        if (!CutPolygon2D(start - n, end - n, points, ref right)) return false;

        foreach (PolygonPointSet piece in left!)
            if (piece.Side == 1 && CalcPolygonArea2D(piece.Points.ToArray()) > minArea) polygons.Add(piece);
        foreach (PolygonPointSet piece in right!)
            if (piece.Side == -1 && CalcPolygonArea2D(piece.Points.ToArray()) > minArea) polygons.Add(piece);
        return true;
    }

    /// <summary>True when <paramref name="point"/> itself (the record, not its position) lies on the ring of an entry of <paramref name="list"/>.</summary>
    public static bool HasPolygonCutPointInList(PolygonCutPoint point, ref List<PolygonCutPoint> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (PolygonCutPoint entry in list)
        {
            PolygonCutPoint? at = entry;
            do
            {
                if (at == point) return true;
                at = at.next;
            } while (at != null && at != entry);
        }
        return false;
    }

    static void Unlink(List<PolygonCutPoint> crossings, int at)
    {
        PolygonCutPoint q = crossings[at];
        q.prev!.next = q.next;
        q.next!.prev = q.prev;
        crossings.RemoveAt(at);
    }
}
