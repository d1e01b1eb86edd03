using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// The cell nearest to <paramref name="p"/> (3D distance to the cell's floor square) among
    /// those within <paramref name="extents"/> (half-sizes of a box around the point), or −1.
    /// </summary>
    internal int FindNearestCell(Vector3 p, Vector3 extents, out Vector3 nearest, out float distance) =>
        Nearest(p, extents, -1, out nearest, out distance);

    /// <summary>The cell of one connected part nearest to <paramref name="p"/>, however far.</summary>
    int NearestCellInComponent(Vector3 p, int component, out Vector3 nearest)
    {
        var huge = new Vector3((_width + _depth + 2) * _cs + MathF.Abs(p.X) + MathF.Abs(p.Z), float.PositiveInfinity, (_width + _depth + 2) * _cs + MathF.Abs(p.X) + MathF.Abs(p.Z));
        return Nearest(p, huge, component, out nearest, out _);
    }

    int Nearest(Vector3 p, Vector3 extents, int component, out Vector3 nearest, out float distance)
    {
        nearest = p;
        distance = float.PositiveInfinity;
        if (CellCount == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        float inv = 1f / _cs;
        int x0 = (int)MathF.Max(MathF.Floor((p.X - extents.X - _originX) * inv), 0f);
        int x1 = (int)MathF.Min(MathF.Floor((p.X + extents.X - _originX) * inv), _width - 1);
        int z0 = (int)MathF.Max(MathF.Floor((p.Z - extents.Z - _originZ) * inv), 0f);
        int z1 = (int)MathF.Min(MathF.Floor((p.Z + extents.Z - _originZ) * inv), _depth - 1);
        if (x0 > x1 || z0 > z1) return -1;

        // Rings of columns around the point (clamped into the box); a ring r lies at least
        // (r − 1) cells away, so the search ends once that exceeds the best distance found.
        int px = Math.Clamp((int)MathF.Floor((p.X - _originX) * inv), x0, x1);
        int pz = Math.Clamp((int)MathF.Floor((p.Z - _originZ) * inv), z0, z1);
        int maxRing = Math.Max(Math.Max(px - x0, x1 - px), Math.Max(pz - z0, z1 - pz));
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        for (int r = 0; r <= maxRing; r++)
        {
            if (best >= 0)
            {
                float bound = (r - 1) * _cs;
                if (bound > 0f && bound * bound > bestD2) break;
            }
            int za = pz - r, zb = pz + r;
            for (int z = Math.Max(za, z0); z <= Math.Min(zb, z1); z++)
            {
                bool edgeRow = z == za || z == zb;
                int step = edgeRow ? 1 : 2 * r;
                for (int x = px - r; x <= px + r; x += Math.Max(step, 1))
                {
                    if (x < x0 || x > x1) continue;
                    int col = z * _width + x;
                    for (int c = _colStart[col]; c < _colStart[col + 1]; c++)
                    {
                        if (component >= 0 && ComponentOf(c) != component) continue;
                        float dy = _cellY[c] - p.Y;
                        if (MathF.Abs(dy) > extents.Y) continue;
                        float nx = Math.Clamp(p.X, _originX + x * _cs, _originX + (x + 1) * _cs);
                        float nz = Math.Clamp(p.Z, _originZ + z * _cs, _originZ + (z + 1) * _cs);
                        float ddx = nx - p.X, ddz = nz - p.Z;
                        if (MathF.Abs(ddx) > extents.X || MathF.Abs(ddz) > extents.Z) continue;
                        float d2 = ddx * ddx + dy * dy + ddz * ddz;
                        if (d2 < bestD2)
                        {
                            bestD2 = d2;
                            best = c;
                            nearest = new Vector3(nx, _cellY[c], nz);
                        }
                    }
                }
            }
        }
        if (best >= 0)
        {
            nearest.Y = HeightAt(best, nearest.X, nearest.Z);
            distance = MathF.Sqrt(bestD2);
        }
        return best;
    }

    /// <summary>
    /// Floor height at (x, z) near a cell: blended with the linked neighbour cells, so a ramp
    /// baked into steps is walked smoothly; where a neighbour is missing the cell's own height holds.
    /// </summary>
    internal float HeightAt(int cell, float x, float z)
    {
        float fx = (x - _originX) / _cs - (_cellX[cell] + 0.5f);
        float fz = (z - _originZ) / _cs - (_cellZ[cell] + 0.5f);
        fx = Math.Clamp(fx, -0.5f, 0.5f);
        fz = Math.Clamp(fz, -0.5f, 0.5f);
        int dirX = fx >= 0f ? 0 : 2, dirZ = fz >= 0f ? 1 : 3;
        float h00 = _cellY[cell];
        int a = _nbr[cell * 4 + dirX], b = _nbr[cell * 4 + dirZ];
        int viaA = a >= 0 ? _nbr[a * 4 + dirZ] : -1, viaB = b >= 0 ? _nbr[b * 4 + dirX] : -1;
        int d = viaA == viaB ? viaA : -1;
        float h10 = a >= 0 ? _cellY[a] : h00;
        float h01 = b >= 0 ? _cellY[b] : h00;
        float h11 = d >= 0 ? _cellY[d] : h10 + h01 - h00;
        fx = MathF.Abs(fx);
        fz = MathF.Abs(fz);
        float low = h00 + (h10 - h00) * fx, high = h01 + (h11 - h01) * fx;
        return low + (high - low) * fz;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (in <paramref name="cell"/>) toward <paramref name="to"/>
    /// without leaving the surface: an edge in the way stops the move there, and what is left of
    /// it slides along the edge. The result is on the floor.
    /// </summary>
    internal Vector3 MoveAlongSurface(int cell, Vector3 from, Vector3 to, out int endCell)
    {
        float t = Walk(cell, from, to, out int last, out int axis, out _);
        var pos = from + (to - from) * t;
        if (axis >= 0)
        {
            pos = ClampIntoCell(last, pos);
            var rest = to - pos;
            if (axis == 0) rest.X = 0f;
            else rest.Z = 0f;
            if (rest.X != 0f || rest.Z != 0f)
            {
                var target = pos + rest;
                float t2 = Walk(last, pos, target, out int slid, out int axis2, out _);
                pos += rest * t2;
                last = slid;
                if (axis2 >= 0) pos = ClampIntoCell(last, pos);
            }
        }
        endCell = last;
        pos.Y = HeightAt(last, pos.X, pos.Z);
        return pos;
    }

    Vector3 ClampIntoCell(int cell, Vector3 p)
    {
        float eps = _cs * 1e-3f;
        float x0 = _originX + _cellX[cell] * _cs, z0 = _originZ + _cellZ[cell] * _cs;
        return new Vector3(Math.Clamp(p.X, x0 + eps, x0 + _cs - eps), p.Y, Math.Clamp(p.Z, z0 + eps, z0 + _cs - eps));
    }

    /// <summary>The cell under <paramref name="p"/>, trying <paramref name="hint"/> first; −1 when off the surface.</summary>
    internal int Locate(int hint, Vector3 p, out Vector3 onSurface)
    {
        if ((uint)hint < (uint)CellCount)
        {
            int x = (int)MathF.Floor((p.X - _originX) / _cs), z = (int)MathF.Floor((p.Z - _originZ) / _cs);
            if (x == _cellX[hint] && z == _cellZ[hint] && MathF.Abs(p.Y - _cellY[hint]) <= Settings.StepHeight + QueryExtents.Y)
            {
                onSurface = new Vector3(p.X, HeightAt(hint, p.X, p.Z), p.Z);
                return hint;
            }
        }
        return FindNearestCell(p, QueryExtents, out onSurface, out _);
    }

    /// <summary>Cells with the same id are mutually reachable.</summary>
    internal int ComponentOf(int cell) => _regions.Component[_regions.RectOf[cell]];
}
