/*
 * Checks three KoUtils helpers that work on rendered nodes: taking a picture through a camera,
 * moving renderers to a layer, and moving a skinned mesh onto another skeleton. The picture test
 * needs a real display and opens a DesktopHost, while the other two build their nodes in a
 * HeadlessHost. Nodes are created in the ambient world, so a test opens its host first. Colours
 * and positions that come out of rendering or skinning are compared through the tolerant comparers
 * at the end.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Config;
using Game.Tests.Gamescene;
using Game.Util;

namespace Game.Tests.Util;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which keeps the tests in
/// this one from using the display at the same time.
/// </summary>
[Collection(Shared.Display)]
public class KoUtilsRenderingTests
{
    // A red box straight ahead of an unlit camera on a blue background.
    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void Snapshoot_reads_back_what_the_camera_sees_and_leaves_its_target_alone()
    {
        // The window's size differs from the 64 × 48 asked for below, so a picture of the window's
        // size would fail.
        using var host = new DesktopHost(new DesktopHostOptions { Width = 180, Height = 320, Audio = false, VSync = false });
        var cameraNode = new Node(AmbientWorld.Current, "Camera");
        cameraNode.Transform.Position = new Vector3(0, 0, -5);
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0f, 0f, 1f);
        var box = MeshRenderer.CreatePrimitive(AmbientWorld.Current, PrimitiveType.Box, new Material(new Color(1f, 0f, 0f)) { Lit = false }, "Box");
        box.Transform.LocalScale = new Vector3(2f);
        host.Run(1);

        var picture = KoUtils.Snapshoot(camera, 64, 48);

        Assert.Equal((64, 48), (picture.Width, picture.Height));
        Assert.Null(camera.TargetTexture);
        var image = picture.Image!;
        // Pixel (32, 24) is the middle of the picture, where the box is; (1, 1) lies in a corner
        // and shows the background.
        Assert.Equal(new Color(1f, 0f, 0f), image.GetPixel(32, 24), new ColorNear(0.05f));
        Assert.Equal(new Color(0f, 0f, 1f), image.GetPixel(1, 1), new ColorNear(0.05f));
    }

    [Fact]
    public void SetAllRenderersLayer_moves_the_renderers_nodes_only()
    {
        using var host = new HeadlessHost();
        var root = MeshRenderer.CreatePrimitive(AmbientWorld.Current, PrimitiveType.Box, name: "Root");
        var plain = new Node(AmbientWorld.Current, "Plain");
        // Has no renderer itself but stands between root and child, so the search must pass
        // through it without changing its layer.
        plain.SetParent(root);
        var child = MeshRenderer.CreatePrimitive(AmbientWorld.Current, PrimitiveType.Sphere, name: "Child");
        child.SetParent(plain);
        var hidden = MeshRenderer.CreatePrimitive(AmbientWorld.Current, PrimitiveType.Sphere, name: "Hidden");
        hidden.SetParent(root);
        // An inactive node keeps its layer although it has a renderer.
        hidden.SetActive(false);

        KoUtils.SetAllRenderersLayer(root, "Effect");

        Assert.Equal((GameLayers.Effect, Layers.Default, GameLayers.Effect, Layers.Default), (root.Layer, plain.Layer, child.Layer, hidden.Layer));
        Assert.Throws<ArgumentException>(() => KoUtils.SetAllRenderersLayer(root, "NoSuchLayer"));
        // The failed call must leave the layers as they were.
        Assert.Equal(GameLayers.Effect, root.Layer);
    }

    // A two-bone arm skinned to its own bones "Upper" and "Lower", moved onto a skeleton that has
    // only "Upper": the renderer keeps one bone, and the vertex of "Lower" follows the mesh node.
    [Fact]
    public void Skin2Skeleton_drives_the_mesh_by_the_namesake_bones_and_drops_the_rest()
    {
        using var host = new HeadlessHost();
        var character = new Node(AmbientWorld.Current, "Character");
        var skinObject = new Node(AmbientWorld.Current, "NewSkin");
        skinObject.SetParent(character);
        // Body and Upper sit at this point with no offset of their own, and Lower one unit above
        // it.
        skinObject.Transform.Position = new Vector3(0, 0, 3);
        var body = new Node(AmbientWorld.Current, "Body");
        body.SetParent(skinObject, keepWorldPose: false);
        var upper = new Node(AmbientWorld.Current, "Upper");
        upper.SetParent(skinObject, keepWorldPose: false);
        var lower = new Node(AmbientWorld.Current, "Lower");
        lower.SetParent(upper, keepWorldPose: false);
        lower.Transform.LocalPosition = new Vector3(0, 1, 0);
        var skin = body.AddComponent<SkinnedMesh>();
        skin.Bones = [upper.Transform, lower.Transform];
        skin.RootBone = upper.Transform;
        skin.Vertices = [new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0)];
        skin.Normals = [Vector3.UnitX, Vector3.UnitX];
        skin.BoneIndices = [0, 1];
        // Bind poses record where the bones stand relative to the mesh, so this comes after the
        // bones are placed and assigned.
        skin.RecalculateBindPoses();
        var renderer = body.AddComponent<SkinnedMeshRenderer>();

        var targetUpper = new Node(AmbientWorld.Current, "Upper");
        targetUpper.SetParent(character, keepWorldPose: false);
        targetUpper.Transform.Position = new Vector3(5, 0, 3);
        var other = new Node(AmbientWorld.Current, "Other");
        other.SetParent(targetUpper, keepWorldPose: false);

        // The bone without a namesake is listed first, so matching by position in the list instead
        // of by name would pick the wrong one.
        var moved = KoUtils.Skin2Skeleton(skinObject, [other.Transform, targetUpper.Transform]);
        host.Step();

        Assert.Same(renderer, moved);
        Assert.Same(character, body.Parent);
        // The mesh node changes parent but keeps its place in the world.
        Assert.Equal(new Vector3(0, 0, 3), body.Transform.Position);
        Assert.True(skinObject.IsDestroyed);
        Assert.Equal([targetUpper.Transform], skin.Bones);
        Assert.Same(targetUpper.Transform, skin.RootBone);
        var positions = new Vector3[2];
        skin.ComputeSkinnedVertices(positions, Span<Vector3>.Empty);
        // The first vertex was 0.5 above the old Upper, and the new one stands at (5, 0, 3), which
        // gives (5, 0.5, 3).
        Assert.Equal(new Vector3(5, 0.5f, 3), positions[0], new Vector3Near(1e-4f));
        // The second vertex has lost its bone and is placed by the mesh node: (0, 0, 3) plus (0,
        // 1.5, 0).
        Assert.Equal(new Vector3(0, 1.5f, 3), positions[1], new Vector3Near(1e-4f));
    }

    sealed class ColorNear(float eps) : IEqualityComparer<Color>
    {
        /// <summary>
        /// Compares the three colour channels separately and ignores alpha.
        /// </summary>
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) <= eps && MathF.Abs(a.G - b.G) <= eps && MathF.Abs(a.B - b.B) <= eps;
        /// <summary>
        /// Values within the tolerance count as equal and must not differ in hash code, so the hash
        /// is constant.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    sealed class Vector3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
