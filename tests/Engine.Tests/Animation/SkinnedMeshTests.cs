/*
 * Checks how a skinned mesh moves its vertices with its bones, using a two-bone arm small enough
 * to work out by hand. The constructor builds the skeleton, binds the mesh to it and captures the
 * bind pose; each test then moves nodes or swaps bones and compares the computed positions and
 * normals. The third vertex names a bone that does not exist, which shows what happens to vertices
 * left without one.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public sealed class SkinnedMeshTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Node _character, _mesh, _upper, _lower;
    readonly SkinnedMesh _skin;

    // An arm: the upper bone at the origin, the lower bone one unit up; one vertex on each
    // half, and a third on a bone index the mesh does not have.
    public SkinnedMeshTests()
    {
        _character = new Node(_host.World, "Character");
        _mesh = new Node(_host.World, "Body");
        _mesh.SetParent(_character);
        _upper = new Node(_host.World, "Upper");
        _upper.SetParent(_character);
        _lower = new Node(_host.World, "Lower");
        _lower.SetParent(_upper);
        _lower.Transform.LocalPosition = new Vector3(0, 1, 0);
        _skin = _mesh.AddComponent<SkinnedMesh>();
        _skin.Bones = new Transform?[] { _upper.Transform, _lower.Transform };
        _skin.RootBone = _upper.Transform;
        _skin.Vertices = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), new Vector3(1, 0, 0) };
        _skin.Normals = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX };
        _skin.BoneIndices = new[] { 0, 1, 7 };
        // Comes last because the bind pose is taken from where the bones and the mesh stand now;
        // movement after this call is what bends the vertices.
        _skin.RecalculateBindPoses();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, as rotations in floats rarely land on exact values.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Vertices_follow_their_bones_as_the_skeleton_bends()
    {
        var positions = new Vector3[3];
        var normals = new Vector3[3];
        _skin.ComputeSkinnedVertices(positions, normals);
        Near(new(0, 1.5f, 0), positions[1], "at bind pose");

        _lower.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90); // bend the lower bone toward −X
        _character.Transform.Position = new Vector3(10, 0, 0);
        _skin.ComputeSkinnedVertices(positions, normals);

        Near(new(10, 0.5f, 0), positions[0], "upper vertex");
        // The vertex sits 0.5 above the lower bone. Turned by 90 degrees that offset becomes
        // (-0.5, 0, 0); added to the bone at (10, 1, 0) it gives (9.5, 1, 0).
        Near(new(9.5f, 1f, 0), positions[1], "lower vertex");
        Near(Vector3.UnitY, normals[1], "lower normal");
        Near(Vector3.UnitX, normals[0], "upper normal");
        Near(new(11, 0, 0), positions[2], "a vertex without a bone follows the mesh node");
    }

    [Fact]
    public void Mesh_space_output_is_relative_to_the_mesh_node()
    {
        _character.Transform.Position = new Vector3(0, 0, 5);
        _upper.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var positions = new Vector3[3];

        _skin.ComputeSkinnedVertices(positions, default, SkinSpace.Mesh);

        // The character's shift to z = 5 moves mesh and bones alike, so it cancels out in mesh
        // space.
        Near(new(0, 1.5f, 0), positions[1], "turning about the bone's own axis moves nothing");
        Near(new(1, 0, 0), positions[2], "unskinned vertex in mesh space");
    }

    [Fact]
    public void A_skeleton_swapped_for_one_with_fewer_bones_leaves_orphans_on_the_mesh()
    {
        // Another skeleton that only has an upper bone: the lower bone's vertex stays with the mesh.
        var other = new Node(_host.World, "OtherUpper");
        other.Transform.Position = new Vector3(0, 0, 3);
        _skin.Bones = new Transform?[] { other.Transform };
        var positions = new Vector3[3];

        // The bind pose is not recalculated after the swap. Vertex 0 goes through the new bone 0
        // and picks up its z = 3, while index 1 now lies past the end of the one-entry array and
        // is treated like index 7.
        _skin.ComputeSkinnedVertices(positions, default);

        Near(new(0, 0.5f, 3), positions[0], "follows the new upper bone");
        Near(new(0, 1.5f, 0), positions[1], "its bone is gone");
        Assert.Equal(-1, _skin.FindBone("Lower"));
        Assert.Equal(0, _skin.FindBone("OtherUpper"));
    }

    [Fact]
    public void Buffers_too_small_are_refused()
    {
        Assert.Throws<ArgumentException>(() => _skin.ComputeSkinnedVertices(new Vector3[2], default));
        // The positions fit here, so it is the normals buffer that is refused. An omitted one
        // (default) is accepted, as the tests above show.
        Assert.Throws<ArgumentException>(() => _skin.ComputeSkinnedVertices(new Vector3[3], new Vector3[1]));
    }
}
