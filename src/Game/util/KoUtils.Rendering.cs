using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Util;

// Pictures of a camera, renderer layers and moving a skinned mesh onto another skeleton.
public static partial class KoUtils
{
    /// <summary>
    /// A new <paramref name="w"/>×<paramref name="h"/> texture holding what <paramref name="camera"/>
    /// sees now, drawn into a temporary target with a 24-bit depth buffer; the camera's own target
    /// is left as it was. On a host without drawing the picture is transparent black.
    /// </summary>
    public static Texture Snapshoot(Camera camera, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = new RenderTexture(w, h, 24, "Snapshoot");
        var previous = camera.TargetTexture;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = previous;
        }
        try
        {
            var texture = new Texture(target.ReadPixels(), "Snapshoot");
            texture.Apply();
            return texture;
        }
        finally
        {
            target.Release();
        }
    }

    /// <summary>
    /// Puts the node of every renderer in <paramref name="node"/>'s active subtree (the node
    /// included) on the layer named <paramref name="layerName"/>; nodes without a renderer keep theirs.
    /// </summary>
    public static void SetAllRenderersLayer(Node node, string layerName)
    {
        ArgumentNullException.ThrowIfNull(node);
        int layer = Layers.NameToLayer(layerName);
        // Layer −1 would put a node outside the 32 layers every camera mask and physics rule knows.
        if (layer < 0) throw new ArgumentException($"No layer is named \"{layerName}\".", nameof(layerName));
        foreach (var renderer in node.GetComponentsInChildren<Renderer>())
            renderer.Node.Layer = layer;
    }

    /// <summary>
    /// Moves the first active skinned mesh in <paramref name="newSkinObject"/>'s subtree under that
    /// object's parent (keeping its world pose), drives it by the namesakes of its bones among
    /// <paramref name="targetBones"/>, destroys <paramref name="newSkinObject"/> at the end of the
    /// frame and returns the renderer; null when the subtree holds no skinned mesh.
    /// A bone without a namesake is dropped from the list; the vertices it carried then follow the
    /// mesh node (bind poses and vertex bone numbers are kept in step with the shorter list).
    /// </summary>
    public static SkinnedMeshRenderer? Skin2Skeleton(Node newSkinObject, Transform[] targetBones)
    {
        ArgumentNullException.ThrowIfNull(newSkinObject);
        ArgumentNullException.ThrowIfNull(targetBones);
        var renderer = newSkinObject.GetComponentInChildren<SkinnedMeshRenderer>();
        var skin = renderer?.Skin;
        if (renderer == null || skin == null)
        {
            Log.Error($"Skin2Skeleton: '{newSkinObject.Path}' holds no active skinned mesh.");
            return null;
        }
        renderer.Transform.SetParent(newSkinObject.Parent?.Transform, keepWorldPose: true);

        var bones = new List<Transform?>(skin.Bones.Length);
        var poses = new List<System.Numerics.Matrix4x4>(skin.Bones.Length);
        var renumber = new int[skin.Bones.Length];
        for (int i = 0; i < skin.Bones.Length; i++)
        {
            var target = FindBoneByName(targetBones, skin.Bones[i]?.Node.Name);
            if (target == null)
            {
                renumber[i] = -1;
                continue;
            }
            renumber[i] = bones.Count;
            bones.Add(target);
            poses.Add(i < skin.BindPoses.Length ? skin.BindPoses[i] : System.Numerics.Matrix4x4.Identity);
        }
        var indices = new int[skin.BoneIndices.Length];
        for (int v = 0; v < indices.Length; v++)
        {
            int b = skin.BoneIndices[v];
            indices[v] = (uint)b < (uint)renumber.Length ? renumber[b] : -1;
        }
        skin.Bones = bones.ToArray();
        skin.BindPoses = poses.ToArray();
        skin.BoneIndices = indices;
        if (FindBoneByName(targetBones, skin.RootBone?.Node.Name) is { } root) skin.RootBone = root;

        newSkinObject.World.Destroy(newSkinObject);
        return renderer;
    }

    static Transform? FindBoneByName(Transform[] bones, string? name)
    {
        if (name == null) return null;
        foreach (var bone in bones)
            if (bone != null && bone.Node.Name == name) return bone;
        return null;
    }
}
