using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// One piece of geometry a walkable surface is baked from: a box or a triangle list placed by a
/// local-to-world matrix. Walkable sources give floor wherever their surface faces up gently
/// enough; solid sources only block (walls you cannot stand on); obstacles carve walkable
/// floor out of their volume. Physics colliders, nav-surface components or code all feed it.
/// </summary>
public sealed class NavSource
{
    NavSource(NavSourceKind kind, Matrix4x4 localToWorld, Vector3 center, Vector3 size,
              Vector3[]? vertices, int[]? indices, bool walkable, bool obstacle)
    {
        if (!IsFinite(localToWorld)) throw new ArgumentException("A nav source's matrix must be finite.", nameof(localToWorld));
        if (!IsFinite(center) || !IsFinite(size) || size.X < 0f || size.Y < 0f || size.Z < 0f)
            throw new ArgumentException($"A nav box needs a finite centre and a size of 0 or more in each axis (got centre {center}, size {size}).");
        Kind = kind;
        LocalToWorld = localToWorld;
        Center = center;
        Size = size;
        Vertices = vertices;
        Indices = indices;
        Walkable = walkable;
        IsObstacle = obstacle;
    }

    public NavSourceKind Kind { get; }
    public Matrix4x4 LocalToWorld { get; }
    public Vector3 Center { get; }
    public Vector3 Size { get; }
    public IReadOnlyList<Vector3>? Vertices { get; }
    public IReadOnlyList<int>? Indices { get; }
    public bool Walkable { get; }
    public bool IsObstacle { get; }

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/> in local space.</summary>
    public static NavSource Box(Matrix4x4 localToWorld, Vector3 center, Vector3 size, bool walkable = true) =>
        new(NavSourceKind.Box, localToWorld, center, size, null, null, walkable, false);

    /// <summary>
    /// A triangle list in local space. Front faces wind clockwise seen from the front (the
    /// engine's convention), so a floor triangle a, b, c has cross(b − a, c − a) pointing up;
    /// faces turned down or steeper than the slope limit only block.
    /// </summary>
    public static NavSource Mesh(Matrix4x4 localToWorld, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, bool walkable = true)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
            throw new ArgumentException($"A nav mesh source needs whole triangles: {indices.Count} indices is not a multiple of 3.", nameof(indices));
        var v = new Vector3[vertices.Count];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = vertices[i];
            if (!IsFinite(v[i])) throw new ArgumentException($"Nav mesh vertex {i} is not finite ({v[i]}).", nameof(vertices));
        }
        var idx = new int[indices.Count];
        for (int i = 0; i < idx.Length; i++)
        {
            idx[i] = indices[i];
            if ((uint)idx[i] >= (uint)v.Length)
                throw new ArgumentException($"Nav mesh index {i} is {idx[i]}, outside the {v.Length} vertices.", nameof(indices));
        }
        return new NavSource(NavSourceKind.Mesh, localToWorld, Vector3.Zero, Vector3.Zero, v, idx, walkable, false);
    }

    /// <summary>A box whose volume no agent may occupy; the floor under and around it is cut away by the agent radius.</summary>
    public static NavSource Obstacle(Matrix4x4 localToWorld, Vector3 center, Vector3 size) =>
        new(NavSourceKind.Box, localToWorld, center, size, null, null, false, true);

    /// <summary>The eight corners of a box source in world space.</summary>
    internal void GetBoxCorners(Span<Vector3> corners)
    {
        var h = Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            corners[i] = Vector3.Transform(local, LocalToWorld);
        }
    }

    internal Vector3[] WorldVertices()
    {
        var src = (Vector3[])Vertices!;
        var w = new Vector3[src.Length];
        for (int i = 0; i < w.Length; i++) w[i] = Vector3.Transform(src[i], LocalToWorld);
        return w;
    }

    internal int[] IndexArray => (int[])Indices!;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);
}
