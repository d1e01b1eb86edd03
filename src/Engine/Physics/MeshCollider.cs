using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Static triangle-mesh geometry (level floors and walls), in the node's local space. It cannot move
/// with a <see cref="Rigidbody"/>: under one it is reported and ignored. Degenerate triangles are skipped.
/// A triangle (a, b, c) faces the side its normal (b − a) × (c − a) points to; rays hit it from that
/// side only.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    internal override bool StaticOnly => true;

    /// <summary>Replaces the mesh; three indices per triangle, each naming a vertex. The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle mesh needs three indices per triangle; got {indices.Length}.", nameof(indices));
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!JitterMath.IsFinite(vertices[i]))
                throw new ArgumentException($"Vertex {i} is not finite: {vertices[i]}.", nameof(vertices));
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {i} names vertex {indices[i]}, but the mesh has {vertices.Length} vertices.", nameof(indices));
        }

        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        MarkGeometryDirty();
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var placed = new JVector[_vertices.Length];
        for (int i = 0; i < _vertices.Length; i++)
            placed[i] = (offset + Vector3.Transform((_vertices[i] + Center) * scale, rotation)).ToJ();
        var mesh = new TriangleMesh(placed, _indices, ignoreDegenerated: true);
        int kept = mesh.Indices.Length;
        if (kept < TriangleCount)
            Log.Warning($"MeshCollider on '{Node.Path}': skipped {TriangleCount - kept} degenerate triangles of {TriangleCount}.");
        for (int i = 0; i < kept; i++) into.Add(new TriangleShape(mesh, i));
    }
}
