using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The cells grouped into rectangles that are walkable all through (every cell linked to its
/// row and column neighbours inside), with portals where rectangles touch. Paths are searched
/// over rectangles, a few hundred on a level instead of tens of thousands of cells, then pulled
/// taut through the portals. Portal points are "left" and "right" as seen crossing them, in the
/// X–Z plane with +X right and +Z up (counter-clockwise positive).
/// </summary>
internal sealed class NavRegions
{
    const int MaxSide = 32; // cells; keeps rectangles compact so portal midpoints price paths well

    public readonly int[] RectOf;   // per cell
    public readonly int[] X0, Z0, W, H; // per rectangle, in cells
    public readonly int[] EdgeStart; // edges of rectangle r are [EdgeStart[r], EdgeStart[r + 1])
    public readonly int[] EdgeTo;
    public readonly Vector2[] EdgeLeft, EdgeRight; // world X, Z of the portal's ends, seen crossing it
    public readonly int[] Component; // per rectangle: rectangles with the same id reach each other

    public int Count => X0.Length;

    NavRegions(int[] rectOf, int[] x0, int[] z0, int[] w, int[] h, int[] edgeStart, int[] edgeTo, Vector2[] left, Vector2[] right)
    {
        RectOf = rectOf;
        X0 = x0; Z0 = z0; W = w; H = h;
        EdgeStart = edgeStart;
        EdgeTo = edgeTo;
        EdgeLeft = left;
        EdgeRight = right;
        Component = LabelComponents();
    }

    int[] LabelComponents()
    {
        var component = new int[Count];
        Array.Fill(component, -1);
        var queue = new int[Count];
        int next = 0;
        for (int seed = 0; seed < Count; seed++)
        {
            if (component[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            component[seed] = next;
            while (head < tail)
            {
                int r = queue[head++];
                for (int e = EdgeStart[r]; e < EdgeStart[r + 1]; e++)
                {
                    int s = EdgeTo[e];
                    if (component[s] >= 0) continue;
                    component[s] = next;
                    queue[tail++] = s;
                }
            }
            next++;
        }
        return component;
    }

    public static NavRegions Build(int cellCount, int[] nbr, int[] cellX, int[] cellZ, float originX, float originZ, float cs)
    {
        var rectOf = new int[cellCount];
        Array.Fill(rectOf, -1);
        var x0 = new List<int>();
        var z0 = new List<int>();
        var ws = new List<int>();
        var hs = new List<int>();
        var corner = new List<int>(); // south-west cell of each rectangle

        // Greedy in raster order: as wide as the row allows, then as many rows as fit the same width.
        for (int c = 0; c < cellCount; c++)
        {
            if (rectOf[c] >= 0) continue;
            int id = x0.Count;
            int width = 1;
            for (int e = c; width < MaxSide; width++)
            {
                int n = nbr[e * 4];
                if (n < 0 || rectOf[n] >= 0) break;
                e = n;
            }
            MarkRow(c, width, id, nbr, rectOf);
            int height = 1;
            for (int row = c; height < MaxSide; height++)
            {
                int up = nbr[row * 4 + 1];
                if (up < 0 || rectOf[up] >= 0) break;
                bool fits = true;
                for (int i = 1, below = row, above = up; i < width; i++)
                {
                    below = nbr[below * 4];
                    int next = nbr[above * 4];
                    if (next < 0 || rectOf[next] >= 0 || nbr[below * 4 + 1] != next) { fits = false; break; }
                    above = next;
                }
                if (!fits) break;
                MarkRow(up, width, id, nbr, rectOf);
                row = up;
            }
            x0.Add(cellX[c]);
            z0.Add(cellZ[c]);
            ws.Add(width);
            hs.Add(height);
            corner.Add(c);
        }

        // Portals along each rectangle's east and north sides, entered both ways.
        var from = new List<int>();
        var to = new List<int>();
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        float eps = cs * 0.01f; // portal ends pulled in, so taut paths never run exactly through a blocked corner
        for (int r = 0; r < x0.Count; r++)
        {
            int w = ws[r], h = hs[r];
            // East side: walk the rectangle's east column from south to north.
            int cell = corner[r];
            for (int i = 1; i < w; i++) cell = nbr[cell * 4];
            float x = originX + (x0[r] + w) * cs;
            for (int i = 0; i < h;)
            {
                int o = nbr[cell * 4];
                int s = o >= 0 ? rectOf[o] : -1;
                int run = 1;
                int top = cell;
                while (i + run < h)
                {
                    int up = nbr[top * 4 + 1];
                    int o2 = nbr[up * 4];
                    if ((o2 >= 0 ? rectOf[o2] : -1) != s) break;
                    top = up;
                    run++;
                }
                if (s >= 0)
                {
                    var lo = new Vector2(x, originZ + (z0[r] + i) * cs + eps);
                    var hi = new Vector2(x, originZ + (z0[r] + i + run) * cs - eps);
                    Add(r, s, hi, lo); // going +X, +Z is on the left
                    Add(s, r, lo, hi);
                }
                i += run;
                if (i < h) cell = nbr[top * 4 + 1];
            }
            // North side: walk the top row from west to east.
            cell = corner[r];
            for (int i = 1; i < h; i++) cell = nbr[cell * 4 + 1];
            float z = originZ + (z0[r] + h) * cs;
            for (int i = 0; i < w;)
            {
                int o = nbr[cell * 4 + 1];
                int s = o >= 0 ? rectOf[o] : -1;
                int run = 1;
                int last = cell;
                while (i + run < w)
                {
                    int east = nbr[last * 4];
                    int o2 = nbr[east * 4 + 1];
                    if ((o2 >= 0 ? rectOf[o2] : -1) != s) break;
                    last = east;
                    run++;
                }
                if (s >= 0)
                {
                    var lo = new Vector2(originX + (x0[r] + i) * cs + eps, z);
                    var hi = new Vector2(originX + (x0[r] + i + run) * cs - eps, z);
                    Add(r, s, lo, hi); // going +Z, −X is on the left
                    Add(s, r, hi, lo);
                }
                i += run;
                if (i < w) cell = nbr[last * 4];
            }
        }

        var edgeStart = new int[x0.Count + 1];
        foreach (int f in from) edgeStart[f + 1]++;
        for (int r = 0; r < x0.Count; r++) edgeStart[r + 1] += edgeStart[r];
        var fill = (int[])edgeStart.Clone();
        var edgeTo = new int[from.Count];
        var edgeLeft = new Vector2[from.Count];
        var edgeRight = new Vector2[from.Count];
        for (int e = 0; e < from.Count; e++)
        {
            int slot = fill[from[e]]++;
            edgeTo[slot] = to[e];
            edgeLeft[slot] = left[e];
            edgeRight[slot] = right[e];
        }
        return new NavRegions(rectOf, x0.ToArray(), z0.ToArray(), ws.ToArray(), hs.ToArray(), edgeStart, edgeTo, edgeLeft, edgeRight);

        void Add(int a, int b, Vector2 l, Vector2 rr)
        {
            from.Add(a);
            to.Add(b);
            left.Add(l);
            right.Add(rr);
        }
    }

    static void MarkRow(int first, int width, int id, int[] nbr, int[] rectOf)
    {
        int c = first;
        rectOf[c] = id;
        for (int i = 1; i < width; i++)
        {
            c = nbr[c * 4];
            rectOf[c] = id;
        }
    }
}
