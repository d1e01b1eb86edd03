using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A computed path: its corners from start to end (both included) and its status. Reuse one
/// instance for repeated queries; it keeps its buffers.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();
    float _length;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => CornerList;
    public int CornerCount => CornerList.Count;

    /// <summary>Length along the corners.</summary>
    public float Length => _length;

    /// <summary>The last corner; the start of a one-point path; zero for an empty one.</summary>
    public Vector3 End => CornerList.Count > 0 ? CornerList[^1] : Vector3.Zero;

    /// <summary>Copies up to <c>corners.Length</c> corners and returns how many there are in all.</summary>
    public int GetCorners(Span<Vector3> corners)
    {
        int n = Math.Min(corners.Length, CornerList.Count);
        for (int i = 0; i < n; i++) corners[i] = CornerList[i];
        return CornerList.Count;
    }

    public void Clear() => Reset();

    /// <summary>Makes room for the longest path <paramref name="mesh"/> can give, so no query on it grows this path later.</summary>
    public void Reserve(NavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CornerList.EnsureCapacity(mesh.MaxCorners);
    }

    public void CopyFrom(NavPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        CornerList.Clear();
        CornerList.EnsureCapacity(other.CornerList.Capacity);
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
        _length = other._length;
    }

    internal void Reset()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
        _length = 0f;
    }

    internal void Finish()
    {
        float len = 0f;
        for (int i = 1; i < CornerList.Count; i++) len += Vector3.Distance(CornerList[i - 1], CornerList[i]);
        _length = len;
    }
}
