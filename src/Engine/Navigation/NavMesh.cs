using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A baked walkable surface: a grid of floor cells (several per column where floors stack),
/// each linked to the neighbours an agent can step to, grouped into rectangles that are
/// walkable throughout. Paths are found with A* over the rectangles and pulled taut through the
/// portals between them, so they run at any angle, not cell by cell.
/// Queries reuse scratch buffers of the mesh: use one mesh from one thread at a time.
/// </summary>
public sealed partial class NavMesh
{
    readonly int _width, _depth;
    readonly float _originX, _originZ, _cs, _baseY;
    readonly int[] _colStart;  // cells of column c are [_colStart[c], _colStart[c + 1])
    readonly int[] _cellX, _cellZ;
    readonly float[] _cellY;
    readonly int[] _nbr;       // 4 per cell (E, N, W, S), −1 where the agent cannot step
    readonly NavRegions _regions;

    NavMesh(NavBakeSettings settings, int width, int depth, float originX, float originZ, float baseY,
            int[] colStart, int[] cellX, int[] cellZ, float[] cellY, int[] nbr)
    {
        Settings = settings;
        _width = width;
        _depth = depth;
        _originX = originX;
        _originZ = originZ;
        _cs = settings.CellSize;
        _baseY = baseY;
        _colStart = colStart;
        _cellX = cellX;
        _cellZ = cellZ;
        _cellY = cellY;
        _nbr = nbr;
        _regions = NavRegions.Build(cellY.Length, nbr, cellX, cellZ, originX, originZ, settings.CellSize);
        float snap = settings.AgentRadius + 2f * settings.CellSize;
        QueryExtents = new Vector3(snap, settings.AgentHeight, snap);
    }

    /// <summary>A mesh with no walkable cell: every path is invalid.</summary>
    public static NavMesh Empty(NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        return new NavMesh(settings, 0, 0, 0f, 0f, 0f, new int[1], Array.Empty<int>(), Array.Empty<int>(),
                           Array.Empty<float>(), Array.Empty<int>());
    }

    public NavBakeSettings Settings { get; }
    public int CellCount => _cellY.Length;

    /// <summary>Rectangles the cells are grouped into for path search.</summary>
    public int RegionCount => _regions.Count;
    public float CellSize => _cs;

    /// <summary>The grid's extent in X and Z (Y of both corners is the lowest baked geometry).</summary>
    public Vector3 BoundsMin => new(_originX, _baseY, _originZ);
    public Vector3 BoundsMax => new(_originX + _width * _cs, _baseY, _originZ + _depth * _cs);

    /// <summary>
    /// How far from the surface (half-extents: horizontal, vertical, horizontal) the start and goal
    /// of a path may lie and still count as on it. Agents at an eroded edge or a character a little
    /// above the floor are then still found.
    /// </summary>
    public Vector3 QueryExtents
    {
        get => _queryExtents;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), $"Query extents are half-sizes of 0 or more (got {value}).");
            _queryExtents = value;
        }
    }

    Vector3 _queryExtents;

    /// <summary>The nearest point of the walkable surface within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        if (!(maxDistance >= 0f)) throw new ArgumentOutOfRangeException(nameof(maxDistance), "The search distance is 0 or more.");
        int cell = FindNearestCell(point, new Vector3(maxDistance), out var nearest, out float dist);
        if (cell < 0 || dist > maxDistance)
        {
            hit = new NavHit(point, float.PositiveInfinity, Vector3.Zero, false);
            return false;
        }
        hit = new NavHit(nearest, dist, Vector3.UnitY, true);
        return true;
    }

    /// <summary>
    /// Computes a path from <paramref name="start"/> to <paramref name="goal"/> into
    /// <paramref name="path"/> (its corners, start and end included) and returns its status.
    /// Both points are first moved onto the surface within <see cref="QueryExtents"/>; a start
    /// that is not on it gives an invalid, empty path; a goal off the surface or in another
    /// unconnected part gives a partial path to the reachable point nearest the goal.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Reset();
        int from = FindNearestCell(start, QueryExtents, out var startPoint, out _);
        if (from < 0) return path.Status = NavPathStatus.Invalid;

        var status = NavPathStatus.Complete;
        int to = FindNearestCell(goal, QueryExtents, out var endPoint, out _);
        if (to < 0 || ComponentOf(to) != ComponentOf(from))
        {
            status = NavPathStatus.Partial;
            to = NearestCellInComponent(goal, ComponentOf(from), out endPoint);
        }
        // Strictly inside their cells, so straight-line walks never start or end on a cell edge.
        startPoint = ClampIntoCell(from, startPoint);
        endPoint = ClampIntoCell(to, endPoint);
        if (!Search(from, startPoint, to, endPoint)) return path.Status = NavPathStatus.Invalid; // not within one connected part
        BuildCorners(from, startPoint, to, endPoint, path.CornerList);
        path.Status = status;
        path.Finish();
        return status;
    }

    /// <summary>
    /// Walks the surface in a straight line from <paramref name="start"/> toward <paramref name="end"/>.
    /// True when an edge stops it first; the hit then holds the point reached and the edge's normal.
    /// A start off the surface counts as blocked at once.
    /// </summary>
    public bool Raycast(Vector3 start, Vector3 end, out NavHit hit)
    {
        int from = FindNearestCell(start, QueryExtents, out var p, out _);
        if (from < 0)
        {
            hit = new NavHit(start, 0f, Vector3.Zero, true);
            return true;
        }
        var q = new Vector3(end.X, p.Y, end.Z);
        float t = Walk(from, p, q, out int last, out int blockedAxis, out int stepSign);
        var reached = p + (q - p) * t;
        reached.Y = HeightAt(last, reached.X, reached.Z);
        float dist = Horizontal(reached - p).Length();
        if (blockedAxis < 0)
        {
            hit = new NavHit(reached, dist, Vector3.Zero, false);
            return false;
        }
        var normal = blockedAxis == 0 ? new Vector3(-stepSign, 0f, 0f) : new Vector3(0f, 0f, -stepSign);
        hit = new NavHit(reached, dist, normal, true);
        return true;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
