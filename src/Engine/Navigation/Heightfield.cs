using System.Buffers;
using System.Diagnostics;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Bake-time voxel columns: per grid column a sorted list of solid spans (min, max height), each
/// remembering whether its top is floor. Triangles are rasterised conservatively (every cell the
/// triangle touches gets the triangle's height range within that cell), so thin walls are never lost.
/// </summary>
internal sealed class Heightfield : IDisposable
{
    public readonly int Width, Depth;
    public readonly float OriginX, OriginZ, CellSize;
    readonly float _mergeThreshold;
    public readonly int[] Head; // first span of each column, −1 for none

    // Span storage, sized for about one span per column (a level's floor) before it grows.
    public float[] Min, Max;
    public bool[] Walkable;
    public int[] Next;
    int _count;
    int _free = -1;

    public Heightfield(int width, int depth, float originX, float originZ, float cellSize, float mergeThreshold)
    {
        Width = width;
        Depth = depth;
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        _mergeThreshold = mergeThreshold;
        // Bakes are one-off but large: the buffers come from the shared pool so repeated bakes
        // (level after level) do not churn the large-object heap.
        Head = ArrayPool<int>.Shared.Rent(width * depth);
        Array.Fill(Head, -1);
        int capacity = Math.Max(1024, width * depth + width * depth / 4);
        Min = ArrayPool<float>.Shared.Rent(capacity);
        Max = ArrayPool<float>.Shared.Rent(capacity);
        Walkable = ArrayPool<bool>.Shared.Rent(capacity);
        Next = ArrayPool<int>.Shared.Rent(capacity);
    }

    /// <summary>Adds a solid span to a column, merging it with every span it overlaps.</summary>
    public void AddSpan(int x, int z, float min, float max, bool walkable)
    {
        Debug.Assert((uint)x < (uint)Width && (uint)z < (uint)Depth);
        int col = z * Width + x;
        int prev = -1, cur = Head[col];
        while (cur != -1)
        {
            if (Min[cur] > max) break;
            if (Max[cur] < min)
            {
                prev = cur;
                cur = Next[cur];
                continue;
            }
            // Tops within a step of each other are the same surface (a box's top face and its
            // sides): floor if either says so. Otherwise the higher top decides.
            float curMax = Max[cur];
            if (MathF.Abs(curMax - max) <= _mergeThreshold) walkable |= Walkable[cur];
            else if (curMax > max) walkable = Walkable[cur];
            if (curMax > max) max = curMax;
            if (Min[cur] < min) min = Min[cur];
            int next = Next[cur];
            Release(cur);
            if (prev == -1) Head[col] = next;
            else Next[prev] = next;
            cur = next;
        }
        int s = Allocate();
        Min[s] = min;
        Max[s] = max;
        Walkable[s] = walkable;
        Next[s] = cur;
        if (prev == -1) Head[col] = s;
        else Next[prev] = s;
    }

    public void Dispose()
    {
        ArrayPool<int>.Shared.Return(Head);
        ArrayPool<float>.Shared.Return(Min);
        ArrayPool<float>.Shared.Return(Max);
        ArrayPool<bool>.Shared.Return(Walkable);
        ArrayPool<int>.Shared.Return(Next);
    }

    int Allocate()
    {
        if (_free != -1)
        {
            int f = _free;
            _free = Next[f];
            return f;
        }
        if (_count == Min.Length)
        {
            int n = _count * 2;
            Pooled.Grow(ref Min, _count, n);
            Pooled.Grow(ref Max, _count, n);
            Pooled.Grow(ref Walkable, _count, n);
            Pooled.Grow(ref Next, _count, n);
        }
        return _count++;
    }

    void Release(int s)
    {
        Next[s] = _free;
        _free = s;
    }

    // ---- rasterisation ----

    /// <summary>Every cell the triangle touches receives the triangle's height range inside that cell.</summary>
    public void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, bool walkable)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        float inv = 1f / CellSize;
        int z0 = (int)MathF.Floor((minZ - OriginZ) * inv), z1 = (int)MathF.Floor((maxZ - OriginZ) * inv);
        int x0All = (int)MathF.Floor((minX - OriginX) * inv), x1All = (int)MathF.Floor((maxX - OriginX) * inv);
        if (z1 < 0 || z0 >= Depth || x1All < 0 || x0All >= Width) return;
        z0 = Math.Max(z0, 0);
        z1 = Math.Min(z1, Depth - 1);

        Span<Vector3> tri = [a, b, c];
        Span<Vector3> tmp = stackalloc Vector3[12];
        Span<Vector3> row = stackalloc Vector3[12];
        Span<Vector3> tmp2 = stackalloc Vector3[12];
        Span<Vector3> cell = stackalloc Vector3[12];
        for (int z = z0; z <= z1; z++)
        {
            float cz0 = OriginZ + z * CellSize;
            int n = ClipAbove(tri, 3, tmp, 2, cz0);
            n = ClipBelow(tmp, n, row, 2, cz0 + CellSize);
            if (n < 3) continue;
            float rMinX = row[0].X, rMaxX = row[0].X;
            for (int i = 1; i < n; i++)
            {
                rMinX = MathF.Min(rMinX, row[i].X);
                rMaxX = MathF.Max(rMaxX, row[i].X);
            }
            int x0 = Math.Max((int)MathF.Floor((rMinX - OriginX) * inv), 0);
            int x1 = Math.Min((int)MathF.Floor((rMaxX - OriginX) * inv), Width - 1);
            for (int x = x0; x <= x1; x++)
            {
                float cx0 = OriginX + x * CellSize;
                int m = ClipAbove(row, n, tmp2, 0, cx0);
                m = ClipBelow(tmp2, m, cell, 0, cx0 + CellSize);
                if (m < 3) continue;
                float yMin = cell[0].Y, yMax = cell[0].Y;
                for (int i = 1; i < m; i++)
                {
                    yMin = MathF.Min(yMin, cell[i].Y);
                    yMax = MathF.Max(yMax, cell[i].Y);
                }
                AddSpan(x, z, yMin, yMax, walkable);
            }
        }
    }

    // Sutherland–Hodgman against one axis-aligned plane; axis 0 = X, 2 = Z.
    static int ClipAbove(ReadOnlySpan<Vector3> src, int n, Span<Vector3> dst, int axis, float value) => Clip(src, n, dst, axis, value, 1f);
    static int ClipBelow(ReadOnlySpan<Vector3> src, int n, Span<Vector3> dst, int axis, float value) => Clip(src, n, dst, axis, value, -1f);

    static int Clip(ReadOnlySpan<Vector3> src, int n, Span<Vector3> dst, int axis, float value, float sign)
    {
        int m = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float di = sign * (Axis(src[i], axis) - value);
            float dj = sign * (Axis(src[j], axis) - value);
            bool inI = di >= 0f, inJ = dj >= 0f;
            if (inI != inJ)
            {
                float t = dj / (dj - di);
                dst[m++] = src[j] + (src[i] - src[j]) * t;
            }
            if (inI) dst[m++] = src[i];
        }
        return m;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;

    /// <summary>
    /// An upright box (its vertical axis stays vertical): floor boxes cover the cells whose
    /// centres lie in the footprint; blocking boxes cover every cell the footprint touches.
    /// </summary>
    public void RasterizeUprightBox(ReadOnlySpan<Vector2> quad, float yMin, float yMax, bool walkable)
    {
        FootprintRange(quad, out int x0, out int x1, out int z0, out int z1);
        if (IsAxisAligned(quad))
        {
            // The common unrotated box: floor takes the cells whose centres are inside, a blocker every cell it reaches into.
            if (walkable)
            {
                float inv = 1f / CellSize;
                float minX = MathF.Min(quad[0].X, quad[2].X), maxX = MathF.Max(quad[0].X, quad[2].X);
                float minZ = MathF.Min(quad[0].Y, quad[2].Y), maxZ = MathF.Max(quad[0].Y, quad[2].Y);
                x0 = Math.Max((int)MathF.Ceiling((minX - OriginX) * inv - 0.5f), 0);
                x1 = Math.Min((int)MathF.Floor((maxX - OriginX) * inv - 0.5f), Width - 1);
                z0 = Math.Max((int)MathF.Ceiling((minZ - OriginZ) * inv - 0.5f), 0);
                z1 = Math.Min((int)MathF.Floor((maxZ - OriginZ) * inv - 0.5f), Depth - 1);
            }
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                    AddSpan(x, z, yMin, yMax, walkable);
            }

            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                bool covered = walkable
                    ? ContainsPoint(quad, new Vector2(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize))
                    : OverlapsCell(quad, x, z);
                if (covered) AddSpan(x, z, yMin, yMax, walkable);
            }
        }
    }

    static bool IsAxisAligned(ReadOnlySpan<Vector2> quad)
    {
        const float eps = 1e-5f;
        return (MathF.Abs(quad[0].X - quad[1].X) < eps && MathF.Abs(quad[1].Y - quad[2].Y) < eps &&
                MathF.Abs(quad[2].X - quad[3].X) < eps && MathF.Abs(quad[3].Y - quad[0].Y) < eps) ||
               (MathF.Abs(quad[0].Y - quad[1].Y) < eps && MathF.Abs(quad[1].X - quad[2].X) < eps &&
                MathF.Abs(quad[2].Y - quad[3].Y) < eps && MathF.Abs(quad[3].X - quad[0].X) < eps);
    }

    public void FootprintRange(ReadOnlySpan<Vector2> quad, out int x0, out int x1, out int z0, out int z1)
    {
        float minX = quad[0].X, maxX = quad[0].X, minZ = quad[0].Y, maxZ = quad[0].Y;
        for (int i = 1; i < quad.Length; i++)
        {
            minX = MathF.Min(minX, quad[i].X);
            maxX = MathF.Max(maxX, quad[i].X);
            minZ = MathF.Min(minZ, quad[i].Y);
            maxZ = MathF.Max(maxZ, quad[i].Y);
        }
        // A footprint edge lying on a cell boundary does not reach into the next cell.
        float inv = 1f / CellSize, eps = CellSize * 1e-4f;
        x0 = Math.Max((int)MathF.Floor((minX + eps - OriginX) * inv), 0);
        x1 = Math.Min((int)MathF.Floor((maxX - eps - OriginX) * inv), Width - 1);
        z0 = Math.Max((int)MathF.Floor((minZ + eps - OriginZ) * inv), 0);
        z1 = Math.Min((int)MathF.Floor((maxZ - eps - OriginZ) * inv), Depth - 1);
    }

    /// <summary>Point inside a convex polygon of either winding (the boundary counts as inside).</summary>
    public static bool ContainsPoint(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        float sign = 0f;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i, i++)
        {
            var e = poly[i] - poly[j];
            float c = e.X * (p.Y - poly[j].Y) - e.Y * (p.X - poly[j].X);
            if (MathF.Abs(c) < 1e-9f) continue;
            if (sign == 0f) sign = MathF.Sign(c);
            else if (MathF.Sign(c) != sign) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of a convex polygon against the square of cell (x, z).</summary>
    public bool OverlapsCell(ReadOnlySpan<Vector2> poly, int x, int z)
    {
        var lo = new Vector2(OriginX + x * CellSize, OriginZ + z * CellSize);
        var hi = lo + new Vector2(CellSize, CellSize);
        // Axes of the square are covered by the footprint range the caller iterates over.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i, i++)
        {
            var e = poly[i] - poly[j];
            var axis = new Vector2(-e.Y, e.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            float pMin = float.MaxValue, pMax = float.MinValue;
            for (int k = 0; k < poly.Length; k++)
            {
                float d = Vector2.Dot(poly[k], axis);
                pMin = MathF.Min(pMin, d);
                pMax = MathF.Max(pMax, d);
            }
            float c0 = Vector2.Dot(lo, axis), c1 = Vector2.Dot(new Vector2(hi.X, lo.Y), axis);
            float c2 = Vector2.Dot(hi, axis), c3 = Vector2.Dot(new Vector2(lo.X, hi.Y), axis);
            float sMin = MathF.Min(MathF.Min(c0, c1), MathF.Min(c2, c3));
            float sMax = MathF.Max(MathF.Max(c0, c1), MathF.Max(c2, c3));
            float eps = CellSize * 1e-4f * MathF.Sqrt(axis.LengthSquared());
            if (sMax <= pMin + eps || sMin >= pMax - eps) return false;
        }
        return true;
    }
}
