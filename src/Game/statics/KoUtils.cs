using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Game.Util;

public static partial class KoUtils
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>A copy of the template at the top level of the active scene, with the template's own pose.</summary>
    public static Node Instantiate(string path) => Instantiate(AmbientWorld.Current, path);

    /// <summary>A copy of the template under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public static Node Instantiate(string path, Node? parent) => Instantiate(parent?.World ?? AmbientWorld.Current, path, parent);

    public static Node Instantiate(string path, Node? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
        Instantiate(AmbientWorld.Current, path, parent, localPosition, localRotation, localScale);

    public static Node CreateGameObject(string name, Node? parent) => CreateGameObject(parent?.World ?? AmbientWorld.Current, name, parent);

    public static Node CreateGameObject(string name, Node? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
        CreateGameObject(parent?.World ?? AmbientWorld.Current, name, parent, localPosition, localRotation, localScale);

    public static Transform CreateTransform(string name, Node? parent) => CreateTransform(parent?.World ?? AmbientWorld.Current, name, parent);

    /// <summary>The canvas of the active node named "Canvas" in the loaded scenes.</summary>
    public static Canvas RootCanvas => FindRootCanvas(AmbientWorld.Current);

    public static float safeAreaLeft => SafeAreaMargins(AmbientWorld.Current.Screen).Left;
    public static float safeAreaTop => SafeAreaMargins(AmbientWorld.Current.Screen).Top;
    public static float safeAreaRight => SafeAreaMargins(AmbientWorld.Current.Screen).Right;
    public static float safeAreaBottom => SafeAreaMargins(AmbientWorld.Current.Screen).Bottom;

    public static string? ReadStreamingAssets(string path) => ReadStreamingAssets(AmbientWorld.Current, path);
#pragma warning restore RS0030
}
