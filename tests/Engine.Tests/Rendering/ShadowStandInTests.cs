using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class ShadowStandInTests
{
    // A fine sphere whose upper and lower halves hang on two bones, like two limbs that touch.
    static (Vector3[] Vertices, int[] Bones, int[] Triangles) TwoBoneSphere()
    {
        var mesh = Primitives.Sphere(0.5f, 96, 64);
        var v = mesh.Vertices;
        var bones = v.Select(p => p.Y >= 0f ? 0 : 1).ToArray();
        return (v, bones, mesh.Triangles);
    }

    [Fact]
    public void A_detailed_mesh_gets_a_smaller_copy_that_never_merges_across_bones()
    {
        var (v, bones, tris) = TwoBoneSphere();
        var standIn = ShadowStandIn.Build("sphere", v, bones, tris)!;
        Assert.NotNull(standIn);
        Assert.True(standIn.VertexCount * 2 <= v.Length, $"{standIn.VertexCount} of {v.Length} vertices kept");
        Assert.True(standIn.Mesh.TriangleCount > 0 && standIn.Mesh.TriangleCount < tris.Length / 3);

        // Posed from positions that tag each source vertex with its index: every stand-in vertex
        // is one source vertex, of the same bone as every vertex merged into it.
        var tagged = Enumerable.Range(0, v.Length).Select(i => new Vector3(i, 0, 0)).ToArray();
        standIn.Pose(tagged);
        var source = standIn.Mesh.Vertices.Select(p => (int)p.X).ToArray();
        Assert.Equal(source.Length, source.Distinct().Count());
        for (int i = 0; i < v.Length; i++)
            Assert.Equal(bones[i], bones[source[standIn.Remap[i]]]);
        var st = standIn.Mesh.Triangles;
        for (int t = 0; t < st.Length; t += 3)
        {
            Assert.All(new[] { st[t], st[t + 1], st[t + 2] }, i => Assert.InRange(i, 0, source.Length - 1));
            Assert.True(st[t] != st[t + 1] && st[t + 1] != st[t + 2] && st[t] != st[t + 2], "degenerate triangle kept");
        }

        // It follows the pose it is given, and its bounds with it.
        standIn.Pose(v.Select(p => p + new Vector3(0, 10, 0)).ToArray());
        Assert.InRange(standIn.Mesh.Bounds.Center.Y, 9.9f, 10.1f);
    }

    [Fact]
    public void A_coarse_mesh_keeps_its_own_shadow()
    {
        var mesh = Primitives.Create(PrimitiveType.Quad);
        Assert.Null(ShadowStandIn.Build("coarse", mesh.Vertices, new int[mesh.VertexCount], mesh.Triangles));
    }

    [Fact]
    public void Empty_or_flat_point_meshes_get_none()
    {
        Assert.Null(ShadowStandIn.Build("empty", [], [], []));
        Assert.Null(ShadowStandIn.Build("point", new Vector3[100], new int[100], [0, 1, 2]));
    }
}
