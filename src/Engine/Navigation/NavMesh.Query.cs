using System.Diagnostics;
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavMesh
{
    const float Sqrt2 = 1.41421356f;

    // Search scratch over rectangles, sized on first use; stamps spare clearing per query.
    struct SearchNode
    {
        public float G;
        public Vector2 Entry; // where the best route so far enters the rectangle
        public int ParentEdge; // edge taken into it, −1 at the start
        public int Seen;   // stamp of the query that reached it
        public int Closed; // stamp of the query that expanded it
    }

    struct HeapEntry
    {
        public float Key;
        public int Node;
    }

    SearchNode[] _nodes = Array.Empty<SearchNode>();
    int[] _edgeFrom = Array.Empty<int>();
    int _stamp;
    HeapEntry[] _heap = new HeapEntry[64];
    int _heapCount;
    int[] _route = new int[64]; // edges from the start rectangle to the goal's
    int _routeCount;
    Vector2[] _left = new Vector2[64], _right = new Vector2[64];
    int[] _side = new int[64]; // rectangle entered through each portal
    int[] _cornerCells = new int[64];
    int _cornerCount;

    /// <summary>The most corners a path on this mesh can have: its start, its end and one at each portal.</summary>
    internal int MaxCorners => _regions.Count + 3;

    /// <summary>
    /// A* over rectangles from the start cell's to the goal cell's; a route enters each
    /// rectangle at a point of a portal and is priced by straight distances between those.
    /// </summary>
    bool Search(int fromCell, Vector3 start, int toCell, Vector3 goal)
    {
        var regions = _regions;
        int n = regions.Count;
        if (_nodes.Length != n)
        {
            _nodes = new SearchNode[n];
            _edgeFrom = new int[regions.EdgeTo.Length];
            // Sized for the longest route this mesh can give, so no later search grows a buffer
            // in the middle of play: a rectangle is expanded once (one push per edge), a route
            // passes each rectangle once, and a corner stands at most at each portal.
            _heap = new HeapEntry[regions.EdgeTo.Length + 2];
            _route = new int[n + 1];
            _left = new Vector2[n + 3];
            _right = new Vector2[n + 3];
            _side = new int[n + 3];
            _cornerCells = new int[n + 3];
            for (int r = 0; r < n; r++)
                for (int e = regions.EdgeStart[r]; e < regions.EdgeStart[r + 1]; e++) _edgeFrom[e] = r;
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        int stamp = _stamp;
        var nodes = _nodes;
        int from = regions.RectOf[fromCell], to = regions.RectOf[toCell];
        var goal2 = new Vector2(goal.X, goal.Z);
        _heapCount = 0;
        _routeCount = 0;
        ref var first = ref nodes[from];
        first.G = 0f;
        first.Entry = new Vector2(start.X, start.Z);
        first.ParentEdge = -1;
        first.Seen = stamp;
        Push(from, Vector2.Distance(first.Entry, goal2));
        var edgeStart = regions.EdgeStart;
        var edgeTo = regions.EdgeTo;
        var edgeLeft = regions.EdgeLeft;
        var edgeRight = regions.EdgeRight;
        while (_heapCount > 0)
        {
            int r = Pop();
            ref var node = ref nodes[r];
            if (node.Closed == stamp) continue;
            node.Closed = stamp;
            if (r == to)
            {
                for (int e = node.ParentEdge; e >= 0; e = nodes[_edgeFrom[e]].ParentEdge)
                {
                    if (_routeCount == _route.Length) Array.Resize(ref _route, _routeCount * 2);
                    _route[_routeCount++] = e;
                }
                Array.Reverse(_route, 0, _routeCount);
                return true;
            }
            for (int e = edgeStart[r]; e < edgeStart[r + 1]; e++)
            {
                int s = edgeTo[e];
                ref var other = ref nodes[s];
                if (other.Closed == stamp) continue;
                var entry = Crossing(node.Entry, goal2, edgeLeft[e], edgeRight[e]);
                float ng = node.G + Vector2.Distance(node.Entry, entry);
                if (other.Seen == stamp && ng >= other.G) continue;
                other.Seen = stamp;
                other.G = ng;
                other.Entry = entry;
                other.ParentEdge = e;
                Push(s, ng + Vector2.Distance(entry, goal2));
            }
        }
        return false;
    }

    /// <summary>
    /// Where a route from <paramref name="from"/> heading for <paramref name="goal"/> would cross
    /// a portal (an axis-aligned segment a–b): the crossing of the straight line if it meets the
    /// portal, else the portal point nearest that line. Pricing routes at these points rather than
    /// portal midpoints keeps the search from preferring chains of small rectangles along a ragged edge.
    /// </summary>
    static Vector2 Crossing(Vector2 from, Vector2 goal, Vector2 a, Vector2 b)
    {
        if (a.X == b.X)
        {
            float lo = MathF.Min(a.Y, b.Y), hi = MathF.Max(a.Y, b.Y);
            float dx = goal.X - from.X;
            float z = MathF.Abs(dx) > 1e-9f ? from.Y + (goal.Y - from.Y) * Math.Clamp((a.X - from.X) / dx, 0f, 1f) : goal.Y;
            return new Vector2(a.X, Math.Clamp(z, lo, hi));
        }
        else
        {
            float lo = MathF.Min(a.X, b.X), hi = MathF.Max(a.X, b.X);
            float dz = goal.Y - from.Y;
            float x = MathF.Abs(dz) > 1e-9f ? from.X + (goal.X - from.X) * Math.Clamp((a.Y - from.Y) / dz, 0f, 1f) : goal.X;
            return new Vector2(Math.Clamp(x, lo, hi), a.Y);
        }
    }

    void Push(int node, float key)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].Key <= key) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i].Key = key;
        heap[i].Node = node;
    }

    int Pop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        int last = --_heapCount;
        if (last == 0) return top;
        var moving = heap[last];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= last) break;
            int r = l + 1;
            int m = r < last && heap[r].Key < heap[l].Key ? r : l;
            if (heap[m].Key >= moving.Key) break;
            heap[i] = heap[m];
            i = m;
        }
        heap[i] = moving;
        return top;
    }

    /// <summary>
    /// Pulls the route taut through its portals (the funnel method): the path bends only at
    /// portal ends, where it must, so it runs at any angle rather than from cell to cell.
    /// </summary>
    void BuildCorners(int fromCell, Vector3 start, int toCell, Vector3 goal, List<Vector3> corners)
    {
        int count = _routeCount + 2;
        corners.EnsureCapacity(MaxCorners);
        if (_left.Length < count)
        {
            int size = Math.Max(count, _left.Length * 2);
            _left = new Vector2[size];
            _right = new Vector2[size];
            _side = new int[size];
        }
        var s2 = new Vector2(start.X, start.Z);
        var g2 = new Vector2(goal.X, goal.Z);
        _left[0] = _right[0] = s2;
        _side[0] = _regions.RectOf[fromCell];
        for (int i = 0; i < _routeCount; i++)
        {
            int e = _route[i];
            _left[i + 1] = _regions.EdgeLeft[e];
            _right[i + 1] = _regions.EdgeRight[e];
            _side[i + 1] = _regions.EdgeTo[e];
        }
        _left[count - 1] = _right[count - 1] = g2;
        _side[count - 1] = _regions.RectOf[toCell];

        _cornerCount = 0;
        corners.Add(start);
        NoteCorner(fromCell);
        Vector2 apex = s2, left = s2, right = s2;
        int apexIndex, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var l = _left[i];
            var r = _right[i];
            // A new right end inside the funnel narrows it; one past the left side makes the left end a corner.
            if (Cross(apex, right, r) >= 0f)
            {
                if (apex == right || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(left, _side[leftIndex], corners);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (apex == left || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(right, _side[rightIndex], corners);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // The goal closes the funnel and may already have been added as its last corner.
        var end = corners[^1];
        if (corners.Count > 1 && end.X == goal.X && end.Z == goal.Z)
        {
            corners[^1] = goal;
            _cornerCells[_cornerCount - 1] = toCell;
        }
        else
        {
            corners.Add(goal);
            NoteCorner(toCell);
        }
        Shortcut(corners);
    }

    void NoteCorner(int cell)
    {
        if (_cornerCount == _cornerCells.Length) Array.Resize(ref _cornerCells, _cornerCount * 2);
        _cornerCells[_cornerCount++] = cell;
    }

    /// <summary>
    /// The funnel is taut within the chain of rectangles the search chose; where that chain
    /// hugs a ragged edge, a corner further on may be in plain view across other rectangles.
    /// From each kept corner, skip to the farthest corner visible over the surface.
    /// </summary>
    void Shortcut(List<Vector3> corners)
    {
        int n = corners.Count;
        if (n <= 2) return;
        int write = 1, anchor = 0, last = n - 1;
        while (anchor < last)
        {
            int best;
            if (Visible(anchor, last, corners))
            {
                best = last;
            }
            else
            {
                // Gallop out while the view stays clear, then narrow down between the last clear
                // and the first blocked corner; any clear one is a valid next corner.
                int ok = anchor + 1, step = 1, bad = last;
                while (true)
                {
                    int probe = Math.Min(ok + step, last);
                    if (probe == ok || probe >= bad) break;
                    if (Visible(anchor, probe, corners)) { ok = probe; step *= 2; }
                    else { bad = probe; break; }
                }
                while (bad - ok > 1)
                {
                    int mid = (ok + bad) >> 1;
                    if (Visible(anchor, mid, corners)) ok = mid;
                    else bad = mid;
                }
                best = ok;
            }
            corners[write] = corners[best];
            _cornerCells[write] = _cornerCells[best];
            write++;
            anchor = best;
        }
        corners.RemoveRange(write, n - write);
        _cornerCount = write;
    }

    bool Visible(int from, int to, List<Vector3> corners)
    {
        int target = _cornerCells[to];
        int start = _cornerCells[from];
        if (start < 0 || target < 0) return false;
        Walk(start, corners[from], corners[to], out int reached, out int blocked, out _);
        if (blocked >= 0) return false;
        if (reached == target) return true;
        // A corner on a cell edge may be reached from the cell on the edge's other side.
        for (int dir = 0; dir < 4; dir++)
            if (_nbr[reached * 4 + dir] == target) return true;
        return false;
    }

    // > 0 when b lies counter-clockwise (left) of the ray o → a.
    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    void AddCorner(Vector2 p, int rect, List<Vector3> corners)
    {
        int cell = CellInRect(p, rect);
        float y = cell >= 0 ? HeightAt(cell, p.X, p.Y) : corners[^1].Y;
        corners.Add(new Vector3(p.X, y, p.Y));
        NoteCorner(cell);
    }

    /// <summary>The cell of a rectangle under a point on or inside its edge.</summary>
    int CellInRect(Vector2 p, int rect)
    {
        var g = _regions;
        float eps = _cs * 1e-3f;
        float x0 = _originX + g.X0[rect] * _cs, z0 = _originZ + g.Z0[rect] * _cs;
        float px = Math.Clamp(p.X, x0 + eps, x0 + g.W[rect] * _cs - eps);
        float pz = Math.Clamp(p.Y, z0 + eps, z0 + g.H[rect] * _cs - eps);
        int col = (int)MathF.Floor((pz - _originZ) / _cs) * _width + (int)MathF.Floor((px - _originX) / _cs);
        for (int c = _colStart[col]; c < _colStart[col + 1]; c++)
            if (g.RectOf[c] == rect) return c;
        return -1;
    }

    /// <summary>
    /// Follows the segment p → q (horizontally) across linked cells, starting in <paramref name="from"/>.
    /// Stops in q's column or at the first edge it cannot cross. Returns the fraction of the segment covered; <paramref name="blockedAxis"/> is −1 when
    /// nothing blocked, else 0 (an edge across X) or 1 (across Z), with the sign of the step refused.
    /// A line through a cell corner needs both side cells open.
    /// </summary>
    internal float Walk(int from, Vector3 p, Vector3 q, out int last, out int blockedAxis, out int stepSign)
    {
        float t = WalkFrom(from, p, q, out last, out blockedAxis, out stepSign);
        if (blockedAxis < 0) return t;
        // A move running exactly along a cell edge (a taut path hugging the surface's border)
        // belongs to the cells on both sides of it: if one row is blocked, try the other.
        float inv = 1f / _cs;
        int other = -1;
        if (p.Z == q.Z)
        {
            float gz = (p.Z - _originZ) * inv;
            if (MathF.Abs(gz - _cellZ[from]) < 1e-4f) other = _nbr[from * 4 + 3];
            else if (MathF.Abs(gz - (_cellZ[from] + 1)) < 1e-4f) other = _nbr[from * 4 + 1];
        }
        else if (p.X == q.X)
        {
            float gx = (p.X - _originX) * inv;
            if (MathF.Abs(gx - _cellX[from]) < 1e-4f) other = _nbr[from * 4 + 2];
            else if (MathF.Abs(gx - (_cellX[from] + 1)) < 1e-4f) other = _nbr[from * 4];
        }
        if (other < 0) return t;
        float t2 = WalkFrom(other, p, q, out int last2, out int axis2, out int sign2);
        if (t2 <= t) return t;
        last = last2;
        blockedAxis = axis2;
        stepSign = sign2;
        return t2;
    }

    float WalkFrom(int from, Vector3 p, Vector3 q, out int last, out int blockedAxis, out int stepSign)
    {
        float inv = 1f / _cs;
        float gx = (p.X - _originX) * inv, gz = (p.Z - _originZ) * inv;
        float ex = (q.X - _originX) * inv, ez = (q.Z - _originZ) * inv;
        float dx = ex - gx, dz = ez - gz;
        int cx = _cellX[from], cz = _cellZ[from];
        int endX = (int)MathF.Floor(ex), endZ = (int)MathF.Floor(ez);
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0, sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tMaxX = sx > 0 ? (cx + 1 - gx) / dx : sx < 0 ? (cx - gx) / dx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (cz + 1 - gz) / dz : sz < 0 ? (cz - gz) / dz : float.PositiveInfinity;
        float tDX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int cur = from;
        int guard = _width + _depth + 4;
        while (guard-- > 0)
        {
            if (cx == endX && cz == endZ) break;
            // A crossing exactly at the end needs no step: the end lies on the edge of this cell.
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (tNext >= 1f) break;
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) <= 1e-6f)
            {
                int a = _nbr[cur * 4 + dirX], b = _nbr[cur * 4 + dirZ];
                int viaA = a >= 0 ? _nbr[a * 4 + dirZ] : -1, viaB = b >= 0 ? _nbr[b * 4 + dirX] : -1;
                if (viaA < 0 || viaA != viaB)
                {
                    last = cur;
                    blockedAxis = a < 0 || viaB < 0 ? 0 : 1;
                    stepSign = blockedAxis == 0 ? sx : sz;
                    return MathF.Max(tNext, 0f);
                }
                next = viaA;
                cx += sx; cz += sz;
                tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ)
            {
                next = _nbr[cur * 4 + dirX];
                if (next < 0) { last = cur; blockedAxis = 0; stepSign = sx; return MathF.Max(tMaxX, 0f); }
                cx += sx;
                tMaxX += tDX;
            }
            else
            {
                next = _nbr[cur * 4 + dirZ];
                if (next < 0) { last = cur; blockedAxis = 1; stepSign = sz; return MathF.Max(tMaxZ, 0f); }
                cz += sz;
                tMaxZ += tDZ;
            }
            cur = next;
        }
        last = cur;
        blockedAxis = -1;
        stepSign = 0;
        return 1f;
    }
}
