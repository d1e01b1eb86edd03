using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Walks its node over the world's baked surface (<see cref="NavMeshSystem.Mesh"/>) toward a
/// destination: it speeds up and slows down with <see cref="Acceleration"/>, follows the path's
/// corners at <see cref="Speed"/>, never leaves the surface, stops within
/// <see cref="StoppingDistance"/> of the end and turns toward where it goes at
/// <see cref="AngularSpeed"/>. Paths are computed at once (<see cref="PathPending"/> is always
/// false). The node's position is the agent's feet plus <see cref="BaseOffset"/> up.
/// Moving the node from outside (a tween, a teleport) is picked up on the next step.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed along the path, units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Units per second per second, for speeding up and braking alike.</summary>
    public float Acceleration = 8f;
    /// <summary>Degrees per second the node turns toward its way.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stops once the rest of its path is this short.</summary>
    public float StoppingDistance;
    /// <summary>Brake ahead of the end so the agent arrives without overshooting its stopping distance.</summary>
    public bool AutoBraking = true;
    public bool UpdateRotation = true;
    public float BaseOffset;

    readonly NavPath _path = new();
    // The last path CalculatePath found: a chase checks the way to a point, then heads there from
    // the same spot, and the search is not repeated for that (the mesh never changes in place).
    readonly NavPath _calculated = new();
    NavMesh? _calculatedOn;
    Vector3 _calculatedFrom, _calculatedTo;
    float[] _suffix = new float[16];
    NavMeshSystem? _system;
    NavMesh? _mesh;
    int _cell = -1;
    int _corner;
    float _speed;
    float _remaining;
    bool _repath;
    Vector3 _surfacePos;
    Vector3 _velocity;
    Vector3 _destination;

    /// <summary>While set the agent brakes to a halt and keeps its path.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Destination => _destination;
    /// <summary>The agent's live path; change it only through the agent.</summary>
    public NavPath Path => _path;
    public NavPathStatus PathStatus => _path.Status;
    public bool HasPath => _path.CornerCount > 0 && _path.Status != NavPathStatus.Invalid;
    public bool PathPending => false;
    /// <summary>Distance left along the path's corners; 0 without a path.</summary>
    public float RemainingDistance => _remaining;
    /// <summary>Actual motion of the last step, units per second.</summary>
    public Vector3 Velocity => _velocity;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.CornerList[_corner] : _surfacePos;
    public bool IsOnNavMesh => IsActiveAndEnabled && _cell >= 0;

    protected internal override void OnEnable()
    {
        _system = World.Service<NavMeshSystem>();
        _system.Register(this);
        _cell = -1;
        Sync();
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        ResetPath();
        _cell = -1;
    }

    /// <summary>
    /// Computes a path from where the agent stands to <paramref name="target"/> and follows it.
    /// False when the agent is disabled or not on the surface (no path then); an unreachable
    /// target still gives true with a partial path to the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || _system == null) return false;
        _destination = target;
        if (!Sync())
        {
            ResetPath();
            return false;
        }
        NavPathStatus status;
        if (ReferenceEquals(_calculatedOn, _mesh) && Same(_calculatedFrom, _surfacePos) && Same(_calculatedTo, target))
        {
            _path.CopyFrom(_calculated);
            status = _path.Status;
        }
        else
        {
            status = _mesh!.FindPath(_surfacePos, target, _path);
        }

        if (status == NavPathStatus.Invalid)
        {
            ResetPath();
            return false;
        }
        PreparePath();
        return true;
    }

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>A path from the agent to <paramref name="target"/> without following it; false when none (invalid).</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsActiveAndEnabled || _system == null || !Sync())
        {
            path.Reset();
            return false;
        }
        var status = _mesh!.FindPath(_surfacePos, target, path);
        _calculated.CopyFrom(path);
        _calculatedOn = _mesh;
        _calculatedFrom = _surfacePos;
        _calculatedTo = target;
        return status != NavPathStatus.Invalid;
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        _path.Reset();
        _corner = 0;
        _remaining = 0f;
        _speed = 0f;
        _velocity = Vector3.Zero;
        _repath = false;
    }

    /// <summary>Puts the agent on the surface point nearest <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled || _system == null) return false;
        UseMesh(_system.Mesh);
        int cell = _mesh!.Locate(-1, position, out var onSurface);
        if (cell < 0) return false;
        ResetPath();
        _cell = cell;
        Place(onSurface);
        return true;
    }

    void UseMesh(NavMesh mesh)
    {
        if (ReferenceEquals(mesh, _mesh)) return;
        _mesh = mesh;
        // Room for any path on this mesh now, not at the agent's first long chase in play.
        _path.Reserve(mesh);
        _calculated.Reserve(mesh);
        if (_suffix.Length < mesh.MaxCorners) _suffix = new float[mesh.MaxCorners];
    }

    internal void OnMeshChanged()
    {
        _cell = -1;
        _repath = HasPath;
    }

    /// <summary>Finds the agent's cell from where its node is now; false when that is off the surface.</summary>
    bool Sync()
    {
        var mesh = _system!.Mesh;
        if (!ReferenceEquals(mesh, _mesh))
        {
            UseMesh(mesh);
            _cell = -1;
        }
        var feet = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        _cell = mesh.Locate(_cell, feet, out _surfacePos);
        return _cell >= 0;
    }

    void Place(Vector3 surfacePos)
    {
        _surfacePos = surfacePos;
        Transform.Position = surfacePos + new Vector3(0f, BaseOffset, 0f);
    }

    void PreparePath()
    {
        var corners = _path.CornerList;
        int n = corners.Count;
        if (_suffix.Length < n) _suffix = new float[Math.Max(n, corners.Capacity)];
        _suffix[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) _suffix[i] = _suffix[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
        _corner = n > 1 ? 1 : 0;
        _remaining = RemainingFrom(_surfacePos);
    }

    float RemainingFrom(Vector3 pos) => Vector3.Distance(pos, _path.CornerList[_corner]) + _suffix[_corner];

    /// <summary>One update-phase step of <paramref name="dt"/> game seconds (called by <see cref="NavMeshSystem"/>).</summary>
    internal void Step(float dt)
    {
        if (!Sync())
        {
            // Off the surface (pushed away, or never placed on it): stand still until back on it.
            _speed = 0f;
            _velocity = Vector3.Zero;
            return;
        }
        if (_repath && !SetDestination(_destination)) return;

        var pos = _surfacePos;
        var corners = _path.CornerList;
        float targetSpeed = 0f;
        if (HasPath && !IsStopped)
        {
            while (_corner < corners.Count - 1 && Horizontal(corners[_corner] - pos).LengthSquared() < 1e-6f) _corner++;
            float remaining = RemainingFrom(pos);
            float left = remaining - StoppingDistance;
            if (left > 1e-4f)
            {
                // A speed that is no number stands still rather than poisoning the position.
                targetSpeed = float.IsFinite(Speed) ? MathF.Max(Speed, 0f) : 0f;
                // v² = 2·a·d: the speed from which braking at Acceleration stops right at the stopping distance.
                if (AutoBraking && Acceleration > 0f) targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(2f * Acceleration * left));
            }
        }
        _speed = Acceleration > 0f ? MathUtil.MoveTowards(_speed, targetSpeed, Acceleration * dt) : targetSpeed;

        var next = pos;
        if (HasPath && _speed > 0f)
        {
            // Travel this step's distance along the corners, never past the end.
            float budget = _speed * dt;
            while (budget > 0f)
            {
                var c = corners[_corner];
                var toCorner = Horizontal(c - next);
                float d = toCorner.Length();
                if (d > budget)
                {
                    next += toCorner / d * budget;
                    break;
                }
                next = new Vector3(c.X, next.Y, c.Z);
                budget -= d;
                if (_corner == corners.Count - 1)
                {
                    _speed = 0f; // arrived at the very end
                    break;
                }
                _corner++;
            }
        }

        var moved = _mesh!.MoveAlongSurface(_cell, pos, next, out _cell);
        var motion = moved - pos;
        _velocity = motion / dt;
        if ((moved - (Transform.Position - new Vector3(0f, BaseOffset, 0f))).LengthSquared() > 1e-12f) Place(moved);
        else _surfacePos = moved;

        var heading = Horizontal(motion);
        if (UpdateRotation && heading.LengthSquared() > 1e-10f)
        {
            var want = MathUtil.LookRotation(heading, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
        }
        _remaining = HasPath ? RemainingFrom(_surfacePos) : 0f;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
