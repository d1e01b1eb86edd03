/*
 * Checks that a skinned mesh is deformed by its bones when the host steps, although the bone nodes
 * are inactive. The order matters: the skeleton is placed, the skin data is filled in, the bind
 * poses are taken, and the renderer is added. Only then is a bone turned and the host stepped.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    [Fact]
    public void The_drawn_mesh_bends_with_its_bones_even_while_the_bones_are_inactive()
    {
        using var host = new HeadlessHost();
        var body = new Node(host.World, "Body");
        var bones = new Node(host.World, "Bip001");
        bones.SetParent(body, keepWorldPose: false);
        var upper = new Node(host.World, "Upper");
        upper.SetParent(bones, keepWorldPose: false);
        var lower = new Node(host.World, "Lower");
        lower.SetParent(upper, keepWorldPose: false);
        lower.Transform.LocalPosition = new Vector3(0, 1, 0);
        bones.SetActive(false); // a ragdoll skeleton waiting to be switched on

        var skinNode = new Node(host.World, "Skin");
        skinNode.SetParent(body, keepWorldPose: false);
        var skin = skinNode.AddComponent<SkinnedMesh>();
        skin.Bones = [upper.Transform, lower.Transform];
        skin.Vertices = [new(0, 0.5f, 0), new(0, 1.5f, 0), new(0.1f, 1.5f, 0)];
        skin.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // One bone for each vertex: the first follows Upper, the other two follow Lower.
        skin.BoneIndices = [0, 1, 1];
        skin.Triangles = [0, 1, 2];
        // Takes the current bone pose as the rest pose, so it must run after the bones are placed
        // and before one is turned. Taken after the bend, the bend itself would count as rest and
        // nothing would move.
        skin.RecalculateBindPoses();
        var drawn = skinNode.AddComponent<SkinnedMeshRenderer>();
        // The test never added these two components; adding the skinned renderer brings them
        // along.
        Assert.NotNull(skinNode.GetComponent<MeshRenderer>());
        Assert.Same(drawn.Mesh, skinNode.GetComponent<MeshFilter>()!.Mesh);

        // Bend the lower bone 90° about Z at the joint: its vertex at (0, 1.5) swings to (−0.5, 1).
        lower.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        host.Step();
        var v = drawn.Mesh!.Vertices;
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), v[0]) < 1e-4f, $"{v[0]}");
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 1f, 0), v[1]) < 1e-4f, $"{v[1]}");
    }
}
