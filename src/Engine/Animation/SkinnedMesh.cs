using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A mesh that bends with bones: vertices and normals in this node's local space, each vertex
/// following one bone (<see cref="BoneIndices"/>), and per bone the bind pose that takes the
/// mesh's space into that bone's space as the mesh was bound. Plain data plus the skinning
/// computation; a renderer draws what <see cref="ComputeSkinnedVertices"/> gives. Bones may be
/// replaced (another skeleton with the same bone names); a vertex whose bone is missing,
/// destroyed or lacks a bind pose follows this node instead.
/// </summary>
public sealed class SkinnedMesh : Component
{
    public Transform?[] Bones = Array.Empty<Transform?>();
    /// <summary>The top of the skeleton (for bounds and for re-targeting); not used by skinning itself.</summary>
    public Transform? RootBone;
    /// <summary>Per bone: mesh space → bone space at bind time (row-vector convention, v × M).</summary>
    public Matrix4x4[] BindPoses = Array.Empty<Matrix4x4>();
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public int[] BoneIndices = Array.Empty<int>();
    /// <summary>Index triples for drawing.</summary>
    public int[] Triangles = Array.Empty<int>();
    public Vector2[]? Uvs;
    /// <summary>Per-vertex colours (the material's colour multiplies them): one mesh can carry several paints.</summary>
    public Color[]? Colors;

    Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    Matrix4x4[] _skinNormal = Array.Empty<Matrix4x4>();

    public int VertexCount => Vertices.Length;

    /// <summary>Takes the bones' current poses as the bind pose (the mesh as modelled fits the skeleton as it stands).</summary>
    public void RecalculateBindPoses()
    {
        var meshToWorld = Transform.LocalToWorldMatrix;
        var poses = new Matrix4x4[Bones.Length];
        for (int i = 0; i < poses.Length; i++)
            poses[i] = Bones[i] is { } b ? meshToWorld * b.WorldToLocalMatrix : Matrix4x4.Identity;
        BindPoses = poses;
    }

    /// <summary>
    /// Writes where every vertex (and its normal, when <paramref name="normals"/> is not empty) is
    /// now, given the bones' current poses. Allocates nothing once the bone count is stable.
    /// </summary>
    public void ComputeSkinnedVertices(Span<Vector3> positions, Span<Vector3> normals, SkinSpace space = SkinSpace.World)
    {
        int n = Vertices.Length;
        if (positions.Length < n)
            throw new ArgumentException($"The position buffer holds {positions.Length} vertices; the mesh on '{Node.Path}' has {n}.", nameof(positions));
        bool withNormals = !normals.IsEmpty;
        if (withNormals && normals.Length < n)
            throw new ArgumentException($"The normal buffer holds {normals.Length} vertices; the mesh on '{Node.Path}' has {n}.", nameof(normals));
        if (withNormals && Normals.Length < n)
            throw new InvalidOperationException($"The mesh on '{Node.Path}' has {Normals.Length} normals for {n} vertices.");
        if (BoneIndices.Length < n)
            throw new InvalidOperationException($"The mesh on '{Node.Path}' has {BoneIndices.Length} bone indices for {n} vertices.");

        var meshToWorld = Transform.LocalToWorldMatrix;
        var toSpace = Matrix4x4.Identity;
        if (space == SkinSpace.Mesh) Matrix4x4.Invert(meshToWorld, out toSpace);
        // Slot Bones.Length holds "follow the mesh node", for vertices without a usable bone.
        int bones = Bones.Length;
        if (_skin.Length != bones + 1)
        {
            _skin = new Matrix4x4[bones + 1];
            _skinNormal = new Matrix4x4[bones + 1];
        }
        for (int b = 0; b <= bones; b++)
        {
            var bone = b < bones ? Bones[b] : null;
            Matrix4x4 m = bone != null && !bone.Node.IsDestroyed && b < BindPoses.Length
                ? BindPoses[b] * bone.LocalToWorldMatrix
                : meshToWorld;
            m *= toSpace;
            _skin[b] = m;
            // Normals go by the inverse transpose, so scaled bones keep them perpendicular.
            _skinNormal[b] = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        }
        // A missing, destroyed or unbound bone's slot already holds the mesh node's matrix.
        var skin = _skin;
        var skinNormal = _skinNormal;
        for (int v = 0; v < n; v++)
        {
            int b = BoneIndices[v];
            if ((uint)b >= (uint)bones) b = bones;
            positions[v] = Vector3.Transform(Vertices[v], skin[b]);
            if (withNormals)
            {
                var nrm = Vector3.TransformNormal(Normals[v], skinNormal[b]);
                float len = MathF.Sqrt(Vector3.Dot(nrm, nrm)); // Length(), kept inline
                normals[v] = len > 1e-12f ? nrm / len : nrm;
            }
        }
    }

    /// <summary>The index of the bone of that node name, or −1.</summary>
    public int FindBone(string name)
    {
        for (int i = 0; i < Bones.Length; i++)
            if (Bones[i]?.Node.Name == name) return i;
        return -1;
    }
}
