/*
 * Checks the KoUtils helpers for finding and creating nodes, layer masks, colour conversion, safe
 * area insets, the root canvas, streaming files and vector arrays. Tests that touch nodes, the
 * screen or application folders open a HeadlessHost first, because the static helpers and the
 * nodes made here work on the ambient world. The conversions need no world and run without a host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Game.Util;

namespace Game.Tests.Util;

public class KoUtilsSceneTests
{
    /// <summary>
    /// Attaches without keeping the world pose, so the child takes its place relative to the
    /// parent.
    /// </summary>
    static Node Child(Node parent, string name)
    {
        var n = new Node(AmbientWorld.Current, name);
        n.SetParent(parent, keepWorldPose: false);
        return n;
    }

    [Fact]
    public void Name_search_compares_direct_children_first_then_descends_depth_first()
    {
        using var host = new HeadlessHost();
        var root = new Node(AmbientWorld.Current, "A"); // the parent itself never matches
        var first = Child(root, "first");
        var deepA = Child(Child(Child(first, "x"), "y"), "A");   // three levels below the root
        var second = Child(root, "second");
        var shallowA = Child(Child(second, "z"), "A");         // two levels below the root
        // The subtree of "first" is searched to its end before "second" is entered, so deepA wins
        // although shallowA is nearer to the root.
        Assert.Same(deepA, KoUtils.FindGameObjectByNameInAllChildren(root, "A"));
        Assert.NotSame(shallowA, deepA);
        // This variant doesn't descend: it gives null although the root itself and two deeper
        // nodes have the name.
        Assert.Null(KoUtils.FindGameObjectByName(root, "A"));
        // A direct child wins over an earlier, deeper one; inactive nodes count.
        var text = Child(root, "Text");
        text.SetActive(false);
        Child(first, "Text");
        Assert.Same(text, KoUtils.FindGameObjectByNameInAllChildren(root, "Text"));
        Assert.Null(KoUtils.FindGameObjectByNameInAllChildren(null, "A"));
        Assert.Same(deepA.Transform, KoUtils.FindComponent<Transform>(root, "A"));
    }

    [Fact]
    public void AddChild_keeps_world_pose_then_sets_local_values()
    {
        using var host = new HeadlessHost();
        var parent = new Node(AmbientWorld.Current, "p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var n = KoUtils.CreateGameObject("n", parent, new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2));
        Assert.Same(parent, n.Parent);
        // The position given is local: the parent's x of 5 plus 1 gives 6.
        Assert.Equal(new Vector3(6, 2, 3), n.Transform.Position);
        Assert.Equal(new Vector3(2), n.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, KoUtils.CreateTransform("t", parent).LocalPosition);
    }

    /// <summary>
    /// Default is bit 0 and UI bit 5, so the mask is 1 + 32 = 33. An unknown name isn't skipped but
    /// sets bit 31, which is what 1 &lt;&lt; -1 gives in C#, where the shift count is taken modulo
    /// 32. No names give an empty mask.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Default", "UI" }, 33)]
    [InlineData(new[] { "Player", "NoSuchLayer" }, (1 << 8) | int.MinValue)]
    [InlineData(new string[0], 0)]
    public void NameToLayer_sets_a_bit_per_name(string[] names, int mask) =>
        Assert.Equal(mask, KoUtils.NameToLayer(names));

    /// <summary>
    /// Black has no hue and reads as -1 with saturation 0. In the near-grey row the channels differ
    /// by 0.0005, so saturation is 0.0005 / 0.5005 = 0.000999, and the hue reads 0 although green
    /// is the largest. Magenta comes to -60 degrees and is reported as 300.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0.5f, 0.5005f, 0.5f, 0f, 0.000999f, 0.5005f)]
    [InlineData(0f, 0f, 1f, 240f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 300f, 1f, 1f)]
    public void RGB2HSV_follows_its_definition(float r, float g, float b, float h, float s, float v)
    {
        KoUtils.RGB2HSV(new Color(r, g, b), out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 3);
        Assert.Equal(s, ss, 3);
        Assert.Equal(v, vv, 4);
    }

    /// <summary>
    /// Whole turns are taken off: 420 - 360 = 60 and 840 - 720 = 120. A negative hue is mirrored,
    /// not wrapped: -60 gives the colour of 60, not that of 300.
    /// </summary>
    [Theory]
    [InlineData(420f, 60f)]
    [InlineData(-60f, 60f)]
    [InlineData(720f + 120f, 120f)]
    public void HSV2RGB_folds_any_hue(float hue, float same)
    {
        Assert.Equal(KoUtils.HSV2RGB(same, 1, 1, 1), KoUtils.HSV2RGB(hue, 1, 1, 1));
        Assert.Equal(new Color(1, 1, 0, 1), KoUtils.HSV2RGB(60, 1, 1, 1));
        // With saturation 0 the hue has no effect: each channel is the value, and alpha is passed
        // on unchanged.
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.5f), KoUtils.HSV2RGB(200, 0, 0.3f, 0.5f));
    }

    [Fact]
    public void Safe_area_insets_are_fractions_of_the_screen()
    {
        using var host = new HeadlessHost(1000, 2000);
        Assert.Equal((0f, 0f, 0f, 0f), (KoUtils.safeAreaLeft, KoUtils.safeAreaTop, KoUtils.safeAreaRight, KoUtils.safeAreaBottom));
        // Origin at the lower left; a different inset at each side, so no two can be mixed up.
        host.World.Screen.SafeArea = new Rect(20, 60, 910, 1780);
        // Left is 20 / 1000. Top is what remains above the area: (2000 - 60 - 1780) / 2000 = 0.08.
        Assert.Equal(0.02f, KoUtils.safeAreaLeft, 5);
        Assert.Equal(0.08f, KoUtils.safeAreaTop, 5);
        // (1000 - 20 - 910) / 1000 = 0.07, while bottom is the area's own offset, 60 / 2000 =
        // 0.03.
        Assert.Equal(0.07f, KoUtils.safeAreaRight, 5);
        Assert.Equal(0.03f, KoUtils.safeAreaBottom, 5);
    }

    [Fact]
    public void RootCanvas_finds_the_canvas_named_Canvas_and_fails_without_one()
    {
        using var host = new HeadlessHost();
        // The failure isn't remembered: the same property finds the canvas once it exists.
        Assert.Throws<InvalidOperationException>(() => KoUtils.RootCanvas);
        var n = new Node(AmbientWorld.Current, "Canvas");
        var c = n.AddComponent<Canvas>();
        Assert.Same(c, KoUtils.RootCanvas);
    }

    [Fact]
    public void ReadStreamingAssets_reads_inside_the_folder_only_and_treats_empty_as_none()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("streaming").FullName;
        try
        {
            AppInfo.For(host.World).ReadOnlyDataFolder = dir;
            File.WriteAllText(Path.Combine(dir, "a b.txt"), "hello");
            File.WriteAllText(Path.Combine(dir, "empty.txt"), "");
            // Placed beside the folder so that "../outside.txt" names a file that exists; the null
            // below then means that the path was refused, not that nothing was there.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.txt"), "secret");
            Assert.Equal("hello", KoUtils.ReadStreamingAssets("a b.txt"));
            Assert.Null(KoUtils.ReadStreamingAssets("empty.txt"));
            Assert.Null(KoUtils.ReadStreamingAssets("missing.txt"));
            Assert.Null(KoUtils.ReadStreamingAssets("../outside.txt"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Vector_arrays_convert_both_ways()
    {
        var v3 = new[] { new Vector3(1, 2, 3), new Vector3(-4, 5, 6) };
        var v2 = KoUtils.V3sToV2s(v3);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(-4, 5) }, v2);
        // Z was dropped on the way to two dimensions, so it comes back as 0 and not as 3 or 6.
        Assert.Equal(new[] { new Vector3(1, 2, 0), new Vector3(-4, 5, 0) }, KoUtils.V2sToV3s(v2));
    }
}
