using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// Bakes the walkable surface of <paramref name="sources"/> for the agent that
    /// <paramref name="settings"/> describes: geometry is rasterised into height columns, floor
    /// with too little headroom is dropped, obstacles are carved out, the floor is shrunk by the
    /// agent radius from every edge, and neighbouring cells within a step of each other are linked.
    /// </summary>
    public static NavMesh Bake(IEnumerable<NavSource> sources, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();

        var solids = new List<NavSource>();
        var obstacles = new List<NavSource>();
        foreach (var s in sources)
        {
            if (s == null) throw new ArgumentException("The nav source list holds a null entry.", nameof(sources));
            (s.IsObstacle ? obstacles : solids).Add(s);
        }
        if (solids.Count == 0) return Empty(settings);

        float cs = settings.CellSize;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var s in solids)
        {
            if (s.Kind == NavSourceKind.Box)
            {
                s.GetBoxCorners(corners);
                foreach (var c in corners) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
            }
            else
            {
                foreach (var v in s.Vertices!)
                {
                    var w = Vector3.Transform(v, s.LocalToWorld);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
        }
        if (min.X > max.X) return Empty(settings); // only empty meshes

        // One spare cell around the geometry keeps every floor edge an edge of the grid's interior.
        float originX = MathF.Floor(min.X / cs) * cs - cs, originZ = MathF.Floor(min.Z / cs) * cs - cs;
        long width = (long)MathF.Ceiling((max.X - originX) / cs) + 1, depth = (long)MathF.Ceiling((max.Z - originZ) / cs) + 1;
        if (width * depth > settings.MaxCells)
        {
            throw new ArgumentException(
                $"Baking {max.X - min.X:0.#} × {max.Z - min.Z:0.#} units at cell size {cs} needs {width * depth} cells, more than the limit of {settings.MaxCells}; use a larger CellSize.",
                nameof(sources));
        }

        using var hf = new Heightfield((int)width, (int)depth, originX, originZ, cs, settings.StepHeight);
        float cosSlope = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        foreach (var s in solids)
        {
            if (s.Kind == NavSourceKind.Box) RasterizeBox(hf, s, cosSlope);
            else RasterizeMesh(hf, s.WorldVertices(), s.IndexArray, s.Walkable, cosSlope);
        }
        return Build(hf, obstacles, settings, min.Y);
    }

    static void RasterizeBox(Heightfield hf, NavSource s, float cosSlope)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        s.GetBoxCorners(c);
        var m = s.LocalToWorld;
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var ay = Vector3.TransformNormal(Vector3.UnitY, m);
        var az = Vector3.TransformNormal(Vector3.UnitZ, m);
        const float tilt = 1e-4f;
        bool upright = MathF.Abs(ax.Y) <= tilt * ax.Length() && MathF.Abs(az.Y) <= tilt * az.Length() &&
                       MathF.Abs(ay.X) <= tilt * ay.Length() && MathF.Abs(ay.Z) <= tilt * ay.Length();
        if (upright)
        {
            // Bottom face corners in order around the box (bits: 1 = +X, 4 = +Z).
            Span<Vector2> quad =
            [
                new(c[0].X, c[0].Z), new(c[1].X, c[1].Z), new(c[5].X, c[5].Z), new(c[4].X, c[4].Z),
            ];
            float yMin = c[0].Y, yMax = c[0].Y;
            for (int i = 1; i < 8; i++) { yMin = MathF.Min(yMin, c[i].Y); yMax = MathF.Max(yMax, c[i].Y); }
            hf.RasterizeUprightBox(quad, yMin, yMax, s.Walkable);
            return;
        }

        // A tilted box is its twelve triangles, each wound to face out of the box.
        var centre = Vector3.Zero;
        for (int i = 0; i < 8; i++) centre += c[i];
        centre /= 8f;
        ReadOnlySpan<int> faces =
        [
            0, 1, 3, 2,  4, 5, 7, 6,  0, 1, 5, 4,  2, 3, 7, 6,  0, 2, 6, 4,  1, 3, 7, 5,
        ];
        for (int f = 0; f < 6; f++)
        {
            var a = c[faces[f * 4]]; var b = c[faces[f * 4 + 1]]; var d = c[faces[f * 4 + 2]]; var e = c[faces[f * 4 + 3]];
            var faceCentre = (a + b + d + e) * 0.25f;
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, faceCentre - centre) < 0f) { (b, e) = (e, b); n = -n; }
            bool walkable = s.Walkable && IsFloor(n, cosSlope);
            hf.RasterizeTriangle(a, b, d, walkable);
            hf.RasterizeTriangle(a, d, e, walkable);
        }
    }

    static void RasterizeMesh(Heightfield hf, Vector3[] v, int[] idx, bool walkable, float cosSlope)
    {
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            hf.RasterizeTriangle(a, b, c, walkable && IsFloor(Vector3.Cross(b - a, c - a), cosSlope));
        }
    }

    static bool IsFloor(Vector3 n, float cosSlope)
    {
        float len = n.Length();
        return len > 1e-12f && n.Y >= cosSlope * len;
    }

    static NavMesh Build(Heightfield hf, List<NavSource> obstacles, NavBakeSettings settings, float baseY)
    {
        int w = hf.Width, d = hf.Depth, columns = w * d;
        float height = settings.AgentHeight, step = settings.StepHeight;

        // Every floor with headroom becomes a cell, column by column (z-major, the raster order).
        // Low bits of geometry just above a floor (a kerb's wall) count as floor too, up to a step.
        var colStart = Pooled.Rent<int>(columns + 1);
        int capacity = Math.Max(columns, 16);
        var cellX = Pooled.Rent<int>(capacity);
        var cellZ = Pooled.Rent<int>(capacity);
        var cellY = Pooled.Rent<float>(capacity);
        var ceil = Pooled.Rent<float>(capacity);
        int count = 0;
        for (int z = 0, col = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++, col++)
            {
                colStart[col] = count;
                bool prevWalkable = false;
                float prevMax = 0f;
                for (int s = hf.Head[col]; s != -1; s = hf.Next[s])
                {
                    bool walkable = hf.Walkable[s];
                    float top = hf.Max[s];
                    bool floor = walkable || (prevWalkable && top - prevMax <= step);
                    prevWalkable = walkable;
                    prevMax = top;
                    if (!floor) continue;
                    int next = hf.Next[s];
                    float ceiling = next == -1 ? float.PositiveInfinity : hf.Min[next];
                    if (ceiling - top < height) continue;
                    if (count == cellX.Length)
                    {
                        int grow = count * 2;
                        Pooled.Grow(ref cellX, count, grow);
                        Pooled.Grow(ref cellZ, count, grow);
                        Pooled.Grow(ref cellY, count, grow);
                        Pooled.Grow(ref ceil, count, grow);
                    }
                    cellX[count] = x;
                    cellZ[count] = z;
                    cellY[count] = top;
                    ceil[count] = ceiling;
                    count++;
                }
            }
        }
        colStart[columns] = count;

        var alive = Pooled.Rent<bool>(count);
        Array.Fill(alive, true);
        Carve(hf, obstacles, colStart, cellY, alive, height);

        // Links are symmetric: look from each column toward +X and +Z and enter both ways.
        var nbr4 = Pooled.Rent<int>(count * 4);
        Array.Fill(nbr4, -1, 0, count * 4);
        for (int z = 0, col = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++, col++)
            {
                int a0 = colStart[col], a1 = colStart[col + 1];
                if (a0 == a1) continue;
                if (x + 1 < w) LinkColumns(a0, a1, colStart[col + 1], colStart[col + 2], 0, 2, cellY, ceil, alive, nbr4, step, height);
                if (z + 1 < d) LinkColumns(a0, a1, colStart[col + w], colStart[col + w + 1], 1, 3, cellY, ceil, alive, nbr4, step, height);
            }
        }
        Erode(nbr4, alive, count, settings.AgentRadius, settings.CellSize);

        // Keep the surviving cells, renumbered, with their links.
        var remap = Pooled.Rent<int>(count);
        int kept = 0;
        for (int i = 0; i < count; i++) remap[i] = alive[i] ? kept++ : -1;
        var fColStart = new int[columns + 1];
        var fX = new int[kept];
        var fZ = new int[kept];
        var fY = new float[kept];
        for (int col = 0, k = 0; col <= columns; col++)
        {
            fColStart[col] = k;
            if (col == columns) break;
            for (int i = colStart[col]; i < colStart[col + 1]; i++)
                if (alive[i]) k++;
        }
        for (int i = 0; i < count; i++)
        {
            int r = remap[i];
            if (r < 0) continue;
            fX[r] = cellX[i];
            fZ[r] = cellZ[i];
            fY[r] = cellY[i];
        }

        // Two floors of one column are at least a head height apart, so a cell has one candidate
        // per neighbouring column: the links found before erosion stay valid for the survivors.
        var nbr = new int[kept * 4];
        for (int i = 0; i < count; i++)
        {
            int r = remap[i];
            if (r < 0) continue;
            for (int dir = 0; dir < 4; dir++)
            {
                int o = nbr4[i * 4 + dir];
                nbr[r * 4 + dir] = o >= 0 ? remap[o] : -1;
            }
        }

        Pooled.Return(colStart);
        Pooled.Return(cellX);
        Pooled.Return(cellZ);
        Pooled.Return(cellY);
        Pooled.Return(ceil);
        Pooled.Return(alive);
        Pooled.Return(nbr4);
        Pooled.Return(remap);
        return new NavMesh(settings, w, d, hf.OriginX, hf.OriginZ, baseY, fColStart, fX, fZ, fY, nbr);
    }

    /// <summary>Removes floor where an agent standing on it would overlap an obstacle's volume.</summary>
    static void Carve(Heightfield hf, List<NavSource> obstacles, int[] colStart, float[] cellY, bool[] alive, float height)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        Span<Vector2> quad = stackalloc Vector2[4];
        foreach (var o in obstacles)
        {
            o.GetBoxCorners(c);
            float yMin = c[0].Y, yMax = c[0].Y;
            for (int i = 1; i < 8; i++) { yMin = MathF.Min(yMin, c[i].Y); yMax = MathF.Max(yMax, c[i].Y); }
            var ay = Vector3.TransformNormal(Vector3.UnitY, o.LocalToWorld);
            bool upright = MathF.Abs(ay.X) <= 1e-4f * ay.Length() && MathF.Abs(ay.Z) <= 1e-4f * ay.Length();
            if (upright)
            {
                quad[0] = new(c[0].X, c[0].Z); quad[1] = new(c[1].X, c[1].Z);
                quad[2] = new(c[5].X, c[5].Z); quad[3] = new(c[4].X, c[4].Z);
            }
            else
            {
                // A tilted obstacle carves its whole footprint box: safe, if a little generous.
                float x0 = c[0].X, x1 = c[0].X, z0 = c[0].Z, z1 = c[0].Z;
                for (int i = 1; i < 8; i++) { x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X); z0 = MathF.Min(z0, c[i].Z); z1 = MathF.Max(z1, c[i].Z); }
                quad[0] = new(x0, z0); quad[1] = new(x1, z0); quad[2] = new(x1, z1); quad[3] = new(x0, z1);
            }
            hf.FootprintRange(quad, out int cx0, out int cx1, out int cz0, out int cz1);
            for (int z = cz0; z <= cz1; z++)
            {
                for (int x = cx0; x <= cx1; x++)
                {
                    if (!hf.OverlapsCell(quad, x, z)) continue;
                    int col = z * hf.Width + x;
                    for (int i = colStart[col]; i < colStart[col + 1]; i++)
                        if (cellY[i] < yMax && cellY[i] + height > yMin) alive[i] = false;
                }
            }
        }
    }

    /// <summary>
    /// Shrinks the floor by the agent radius: a chamfer distance (2 per side step, 3 per diagonal)
    /// from the nearest edge cell, two raster passes, and cells nearer than the radius are dropped.
    /// </summary>
    static void Erode(int[] nbr4, bool[] alive, int count, float radius, float cs)
    {
        int radiusCells = (int)MathF.Ceiling(radius / cs - 1e-4f);
        if (radiusCells <= 0) return;
        var dist = Pooled.Rent<int>(count);
        const int far = int.MaxValue / 2;
        // Forward pass: a cell's own edge test, then what its west and south sides already know.
        for (int i = 0; i < count; i++)
        {
            if (!alive[i]) { dist[i] = 0; continue; }
            int b = i * 4;
            int east = nbr4[b], north = nbr4[b + 1], west = nbr4[b + 2], south = nbr4[b + 3];
            if ((east | north | west | south) < 0) { dist[i] = 0; continue; }
            int d = far;
            d = Math.Min(d, dist[west] + 2);
            int sw = nbr4[west * 4 + 3];
            if (sw >= 0) d = Math.Min(d, dist[sw] + 3);
            d = Math.Min(d, dist[south] + 2);
            int se = nbr4[south * 4];
            if (se >= 0) d = Math.Min(d, dist[se] + 3);
            dist[i] = d;
        }
        // Backward pass from the east and north; a cell's distance is final once visited here.
        int limit = radiusCells * 2;
        for (int i = count - 1; i >= 0; i--)
        {
            if (!alive[i]) continue;
            int d = dist[i];
            if (d > 0)
            {
                int b = i * 4;
                int east = nbr4[b], north = nbr4[b + 1];
                d = Math.Min(d, dist[east] + 2);
                int ne = nbr4[east * 4 + 1];
                if (ne >= 0) d = Math.Min(d, dist[ne] + 3);
                d = Math.Min(d, dist[north] + 2);
                int nw = nbr4[north * 4 + 2];
                if (nw >= 0) d = Math.Min(d, dist[nw] + 3);
                dist[i] = d;
            }
            if (d < limit) alive[i] = false;
        }
        Pooled.Return(dist);
    }

    /// <summary>
    /// Links each cell of column A to the cell of column B an agent can step to: within a step
    /// in height (the nearest if several) with headroom under both ceilings.
    /// </summary>
    static void LinkColumns(int a0, int a1, int b0, int b1, int toB, int toA, float[] y, float[] ceil, bool[] alive, int[] nbr4, float step, float height)
    {
        for (int a = a0; a < a1; a++)
        {
            if (!alive[a]) continue;
            float ay = y[a], ac = ceil[a];
            int best = -1;
            float bestDy = float.MaxValue;
            for (int b = b0; b < b1; b++)
            {
                if (!alive[b]) continue;
                float dy = MathF.Abs(y[b] - ay);
                if (dy > step || dy >= bestDy) continue;
                // The agent passes under whichever ceiling is lower, standing on whichever floor is higher.
                if (MathF.Min(ac, ceil[b]) - MathF.Max(ay, y[b]) < height) continue;
                bestDy = dy;
                best = b;
            }
            if (best < 0) continue;
            nbr4[a * 4 + toB] = best;
            nbr4[best * 4 + toA] = a;
        }
    }
}
