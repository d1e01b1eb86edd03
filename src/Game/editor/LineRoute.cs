using System.Numerics;

namespace Game.Editor;

/// <summary>
/// Paths for connector lines that keep clear of the cards they do not join: a straight path that
/// crosses a card's box is bent around the boxes it meets, along their side nearer the straight
/// path, through points just outside them. Works in a caller's scratch space: nothing is
/// allocated once that space has grown to the board.
/// </summary>
public static class LineRoute
{
    /// <summary>An axis-aligned box, board units.</summary>
    public readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public static Box Around(Vector2 centre, Vector2 size)
        {
            var half = Vector2.Abs(size) / 2f;
            return new Box(centre - half, centre + half);
        }

        public Box Grown(float by) => new(Min - new Vector2(by), Max + new Vector2(by));

        public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

        public Vector2 Corner(int i) => i switch
        {
            0 => Min,
            1 => new Vector2(Max.X, Min.Y),
            2 => Max,
            _ => new Vector2(Min.X, Max.Y),
        };
    }

    /// <summary>How near a path may pass a box before it counts as crossing it: the card's frame is drawn a little past its box.</summary>
    public const float Touch = 0.08f;
    /// <summary>How far outside a box the bends of a line stand.</summary>
    public const float Clearance = 0.25f;
    // Above Touch, so a bent path never counts as crossing the boxes it was bent around.
    const float MinClearance = 0.12f;
    // A bent path that meets further boxes is bent around those as well, a few times at most.
    const int Rounds = 4;
    const float Eps = 1e-5f;

    const byte Free = 0, Met = 1, Skipped = 2;

    /// <summary>Work space of <see cref="Route"/>, grown to the largest board it has seen.</summary>
    public sealed class Scratch
    {
        internal Vector2[] Points = new Vector2[17];
        internal int[] Set = new int[4];
        internal byte[] State = new byte[4];

        internal void Fit(int boxes)
        {
            if (State.Length < boxes)
            {
                int n = Math.Max(boxes, State.Length * 2);
                Set = new int[n];
                State = new byte[n];
                Points = new Vector2[4 * n + 1];
            }
        }
    }

    /// <summary>
    /// Writes into <paramref name="bends"/> the points a path from <paramref name="a"/> to
    /// <paramref name="b"/> bends at to keep clear of <paramref name="boxes"/>, in order from
    /// <paramref name="a"/>, and returns their number: 0 when the straight path crosses none (or
    /// no way round fits in <paramref name="bends"/>). The boxes at <paramref name="skipA"/> and
    /// <paramref name="skipB"/> (the line's own ends; -1 for none) and any box that holds an end
    /// are not gone around. <paramref name="offset"/> is how far left of its pair's middle path
    /// this line runs: on the outer side of a bend it keeps that much further out, on the inner
    /// side that much nearer, so lines of one pair stay apart round a card too.
    /// </summary>
    public static int Route(Vector2 a, Vector2 b, ReadOnlySpan<Box> boxes, int skipA, int skipB, float offset, Span<Vector2> bends, Scratch scratch)
    {
        var d = b - a;
        float length = d.Length();
        if (length < Eps || bends.Length == 0) return 0;
        var dir = d / length;
        scratch.Fit(boxes.Length);
        var state = scratch.State;
        var set = scratch.Set;
        int met = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var touch = boxes[i].Grown(Touch);
            if (i == skipA || i == skipB || touch.Contains(a) || touch.Contains(b))
            {
                state[i] = Skipped;
            }
            else if (Hits(a, b, touch)) { state[i] = Met; set[met++] = i; }
            else
            {
                state[i] = Free;
            }
        }
        if (met == 0) return 0;

        int count = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // The side whose way round stands out less from the straight path, judged again with
            // every box met so far: one met only on the way round may make the other side shorter.
            float left = 0f, right = 0f;
            for (int k = 0; k < met; k++)
            {
                var box = boxes[set[k]].Grown(Clearance);
                for (int c = 0; c < 4; c++)
                {
                    float v = Cross(dir, box.Corner(c) - a);
                    left = MathF.Max(left, v);
                    right = MathF.Max(right, -v);
                }
            }
            float side = left <= right ? 1f : -1f;
            float clearance = MathF.Max(MinClearance, Clearance + side * offset);
            count = Wrap(a, dir, b, side, clearance, boxes, set, met, scratch.Points, bends);
            if (count < 0) return 0;
            int before = met;
            for (int i = 0; i < boxes.Length; i++)
            {
                if (state[i] != Free) continue;
                var touch = boxes[i].Grown(Touch);
                var from = a;
                for (int k = 0; k <= count; k++)
                {
                    var to = k < count ? bends[k] : b;
                    if (Hits(from, to, touch)) { state[i] = Met; set[met++] = i; break; }
                    from = to;
                }
            }
            if (met == before) break;
        }
        return count;
    }

    /// <summary>
    /// The way from a to b round the outside of the met boxes (grown by the clearance) on one
    /// side: the hull of a, b and the corners on that side, walked from a. Returns the bends, or
    /// -1 when there are more than <paramref name="bends"/> holds.
    /// </summary>
    static int Wrap(Vector2 a, Vector2 dir, Vector2 b, float side, float clearance, ReadOnlySpan<Box> boxes, int[] set, int met, Vector2[] points, Span<Vector2> bends)
    {
        int n = 0;
        points[n++] = b;
        for (int k = 0; k < met; k++)
        {
            var box = boxes[set[k]].Grown(clearance);
            for (int c = 0; c < 4; c++)
            {
                var corner = box.Corner(c);
                if (side * Cross(dir, corner - a) > Eps) points[n++] = corner;
            }
        }
        // Gift wrapping: a and b are on the hull (every other point lies to one side of the line
        // through them), so the walk from a reaches b having passed only the hull's far side.
        int count = 0;
        var current = a;
        for (int guard = 0; guard < n; guard++)
        {
            int next = 0;
            for (int i = 1; i < n; i++)
            {
                float turn = side * Cross(points[next] - current, points[i] - current);
                if (turn > Eps || (turn >= -Eps && Vector2.DistanceSquared(points[i], current) > Vector2.DistanceSquared(points[next], current)))
                    next = i;
            }
            if (next == 0) return count;
            if (count == bends.Length) return -1;
            current = points[next];
            bends[count++] = current;
        }
        return count;
    }

    /// <summary>Whether the segment from p to q meets the box (slab test).</summary>
    public static bool Hits(Vector2 p, Vector2 q, Box box)
    {
        var d = q - p;
        float t0 = 0f, t1 = 1f;
        return Slab(p.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1) && Slab(p.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1);
    }

    static bool Slab(float p, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= min && p <= max;
        float ta = (min - p) / d, tb = (max - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
