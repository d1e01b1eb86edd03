using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Resources;
using Engine.UI;

namespace Game.Util;

/// <summary>Scene-graph, template, device, layer and colour helpers.</summary>
public static partial class KoUtils
{
    // ---- name search ----

    /// <summary>The first direct child of that name (ordinal), or null; the parent itself is never compared.</summary>
    public static Node? FindGameObjectByName(Node? parent, string name)
    {
        if (parent == null) return null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    /// <summary>
    /// The first descendant of that name: at every level the direct children are compared before
    /// any of them is descended into; the descent is depth-first. Inactive nodes count too.
    /// </summary>
    public static Node? FindGameObjectByNameInAllChildren(Node? parent, string name)
    {
        if (parent == null) return null;
        var direct = FindGameObjectByName(parent, name);
        if (direct != null) return direct;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindGameObjectByNameInAllChildren(parent.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Component T of the descendant of that name, or null.</summary>
    public static T? FindComponent<T>(Node? node, string name) where T : class
    {
        if (typeof(T) == typeof(Transform)) return FindGameObjectByNameInAllChildren(node, name)?.Transform as T;
        return FindGameObjectByNameInAllChildren(node, name)?.GetComponent<T>();
    }

    // ---- creation ----

    /// <summary>
    /// A copy of the template under <paramref name="parent"/>, keeping the template's local pose;
    /// without a parent, at the top level of the world's active scene with the template's own pose.
    /// </summary>
    public static Node Instantiate(World world, string path, Node? parent = null) =>
        parent != null ? Assets.Instantiate(path, parent) : Assets.Instantiate(world, path);

    /// <summary>A copy made at the top level, then put under <paramref name="parent"/> with the given local pose.</summary>
    public static Node Instantiate(World world, string path, Node? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
        AddChild(Instantiate(world, path), parent, localPosition, localRotation, localScale);

    /// <summary>Re-parents (keeping the world pose at that moment), then sets the local position, rotation and scale.</summary>
    public static Node AddChild(Node node, Node? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        node.SetParent(parent, keepWorldPose: true);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalRotation = localRotation;
        node.Transform.LocalScale = localScale;
        return node;
    }

    public static Node AddChild(Node node, Node? parent) =>
        AddChild(node, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>A new node under <paramref name="parent"/> (the parent's world), or at the top level of <paramref name="world"/>.</summary>
    public static Node CreateGameObject(World world, string name, Node? parent) => AddChild(new Node(parent?.World ?? world, name), parent);

    public static Node CreateGameObject(World world, string name, Node? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale) =>
        AddChild(new Node(parent?.World ?? world, name), parent, localPosition, localRotation, localScale);

    public static Transform CreateTransform(World world, string name, Node? parent) => CreateGameObject(world, name, parent).Transform;

    /// <summary>The canvas of the active node named "Canvas" in the world's loaded scenes.</summary>
    public static Canvas FindRootCanvas(World world)
    {
        var node = world.FindNode("Canvas") ?? throw new InvalidOperationException("No active node named \"Canvas\" is loaded.");
        return node.GetComponent<Canvas>() ?? throw new InvalidOperationException($"The node '{node.Path}' has no canvas.");
    }

    // ---- safe area, as fractions of the screen ----

    /// <summary>The screen's unsafe margins, each as a fraction of the screen's width (left, right) or height (top, bottom).</summary>
    public static (float Left, float Top, float Right, float Bottom) SafeAreaMargins(ScreenInfo screen)
    {
        var safe = screen.SafeArea;
        return (safe.X / screen.Width,
            1f - (safe.Y + safe.Height) / screen.Height,
            1f - (safe.X + safe.Width) / screen.Width,
            safe.Y / screen.Height);
    }

    // ---- read-only data ----

    /// <summary>
    /// The text of a file in the read-only data folder; null on any failure and for an empty
    /// file. On the desktop that folder is local, so the file is read directly rather than through
    /// a blocking web request, and a path that leaves the folder is refused.
    /// </summary>
    public static string? ReadStreamingAssets(World world, string path)
    {
        try
        {
            var folder = Path.GetFullPath(AppInfo.For(world).ReadOnlyDataFolder);
            var file = Path.GetFullPath(Path.Combine(folder, path));
            if (!file.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (!File.Exists(file)) return null;
            var text = File.ReadAllText(file);
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // ---- layers ----

    /// <summary>A mask with the bit of each named layer; an undefined name (−1) sets bit 31.</summary>
    public static int NameToLayer(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << (Layers.NameToLayer(n) & 31);
        return mask;
    }

    // ---- colours ----

    /// <summary>Hue in degrees (−1 for black), saturation and value in 0..1; alpha is ignored.</summary>
    public static void RGB2HSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        v = max;
        if (max == 0f)
        {
            s = 0f;
            h = -1f;
            return;
        }
        float d = max - min;
        s = d / max;
        float hue;
        if (!(MathF.Abs(d) > 0.001f)) hue = 0f;
        else if (c.R == max) hue = (c.G - c.B) / d;
        else if (c.G == max) hue = 2f + (c.B - c.R) / d;
        else hue = 4f + (c.R - c.G) / d;
        h = hue * 60f;
        if (h < 0f) h += 360f;
    }

    /// <summary>The colour of a hue (any value; its absolute value is used, folded into a turn), saturation and value.</summary>
    public static Color HSV2RGB(float h, float s, float v, float alpha)
    {
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        if (s == 0f) return new Color(v, v, v, alpha);
        h = MathF.Abs(h);
        float i = MathF.Floor(h);
        h = (h - i + (i % 360f)) / 60f;
        int k = (int)MathF.Floor(h);
        float f = h - k;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return k switch
        {
            0 => new Color(v, t, p, alpha),
            1 => new Color(q, v, p, alpha),
            2 => new Color(p, v, t, alpha),
            3 => new Color(p, q, v, alpha),
            4 => new Color(t, p, v, alpha),
            _ => new Color(v, p, q, alpha),
        };
    }

    // ---- vector arrays ----

    public static Vector2[] V3sToV2s(Vector3[] v)
    {
        var r = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) r[i] = new Vector2(v[i].X, v[i].Y);
        return r;
    }

    public static Vector3[] V2sToV3s(Vector2[] v)
    {
        var r = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) r[i] = new Vector3(v[i].X, v[i].Y, 0f);
        return r;
    }
}
