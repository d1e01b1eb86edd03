using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A low-detail copy of a skinned mesh for the shadow pass: its bind-pose vertices merged on a
/// grid, cell by cell and bone by bone (so limbs never fuse), the triangles that still span three
/// cells kept once. Each frame it takes the posed position of one vertex per cell from the full
/// mesh's skinning, so it bends exactly as the character does at a fraction of the vertex and
/// triangle work. A shadow is a silhouette a few texels across: the merged detail does not show.
/// </summary>
internal sealed class ShadowStandIn
{
    // Cells per longest side of the mesh's bind-pose box.
    const float CellsAcross = 16f;

    readonly int[] _representatives;
    readonly Vector3[] _positions;

    /// <summary>For each vertex of the full mesh, the stand-in vertex it was merged into.</summary>
    internal int[] Remap { get; }

    public Mesh Mesh { get; }
    public int VertexCount => _representatives.Length;

    ShadowStandIn(string name, int[] representatives, int[] remap, int[] triangles)
    {
        _representatives = representatives;
        Remap = remap;
        _positions = new Vector3[representatives.Length];
        Mesh = new Mesh(name);
        Mesh.MarkDynamic();
        Mesh.SetVertices(_positions);
        Mesh.SetTriangles(triangles);
    }

    /// <summary>A stand-in for the mesh, or null when merging would not save at least half of its vertices.</summary>
    public static ShadowStandIn? Build(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> bones, ReadOnlySpan<int> triangles)
    {
        if (vertices.Length == 0 || triangles.Length == 0) return null;
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var size = max - min;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / CellsAcross;
        if (!(cell > 0f) || !float.IsFinite(cell)) return null;

        var cells = new Dictionary<(int Bone, int X, int Y, int Z), int>();
        var remap = new int[vertices.Length];
        var reps = new List<int>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var q = (vertices[i] - min) / cell;
            var key = (i < bones.Length ? bones[i] : 0, (int)q.X, (int)q.Y, (int)q.Z);
            if (!cells.TryGetValue(key, out int r))
            {
                r = reps.Count;
                cells.Add(key, r);
                reps.Add(i);
            }
            remap[i] = r;
        }
        if (reps.Count * 2 > vertices.Length) return null;

        var kept = new List<int>(triangles.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = remap[triangles[t]], b = remap[triangles[t + 1]], c = remap[triangles[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same three cells once, whichever vertex the triangle starts at.
            var key = a < b ? (a < c ? (a, b, c) : (c, a, b)) : (b < c ? (b, c, a) : (c, a, b));
            if (seen.Add(key)) { kept.Add(a); kept.Add(b); kept.Add(c); }
        }
        if (kept.Count == 0) return null;
        return new ShadowStandIn(name, reps.ToArray(), remap, kept.ToArray());
    }

    /// <summary>Takes the posed positions of its vertices from the full mesh's skinned positions.</summary>
    public void Pose(ReadOnlySpan<Vector3> skinned)
    {
        var reps = _representatives;
        for (int i = 0; i < reps.Length; i++) _positions[i] = skinned[reps[i]];
        Mesh.SetVertices(_positions);
        Mesh.RecalculateBounds();
    }
}
