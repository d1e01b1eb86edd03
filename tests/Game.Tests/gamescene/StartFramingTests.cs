using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// What the first view of a mini-level shows: the whole house and the ground between the bomber
/// and it on the screen and below the interface at the top, and no guard under that interface.
/// </summary>
public sealed class StartFramingTests
{
    public static TheoryData<int, int> MiniLevels => StarterLevelTests.MiniLevels;

    // Screen box (pixels, origin bottom-left; min x, min y, max x, max y) of an interface node.
    static Vector4 ScreenBox(GameScene scene, Node node)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var canvas = scene.ccCanvas!.GetComponent<Canvas>()!;
        var a = canvas.WorldToScreen(c[0]);
        var b = canvas.WorldToScreen(c[2]);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // Screen box of world points; null when one of them is behind the camera.
    static Vector4? ScreenBox(Camera cam, IEnumerable<Vector3> points)
    {
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0f) return null;
            box = new Vector4(MathF.Min(box.X, s.X), MathF.Min(box.Y, s.Y), MathF.Max(box.Z, s.X), MathF.Max(box.W, s.Y));
        }
        return box;
    }

    static IEnumerable<Vector3> Corners(Bounds b) =>
        Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));

    static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    [Theory]
    [MemberData(nameof(MiniLevels))]
    public void The_start_view_shows_the_house_and_the_way_to_it_under_the_interface_and_no_guard_under_it(int level, int mini)
    {
        using var rig = new SceneRig(level, mini);
        AssertFramed(rig, level, mini);
    }

    // The levels whose house stood off the top or under the interface, in a wide window as well.
    [Theory]
    [InlineData(3, 1, 1000, 700)]
    [InlineData(25, 1, 1000, 700)]
    [InlineData(30, 1, 1000, 700)]
    [InlineData(30, 1, 600, 1300)]
    public void In_other_window_shapes_too(int level, int mini, int width, int height)
    {
        using var rig = new SceneRig(level, mini, width, height);
        AssertFramed(rig, level, mini);
    }

    static void AssertFramed(SceneRig rig, int level, int mini)
    {
        var scene = rig.Scene;
        rig.Host.StepSeconds(0.5f); // the bomber lands; the camera follows
        var name = $"{level}.{mini} ({scene.LevelTemplate!.LevelName})";
        var cam = scene.ccMainCamera_Camera!;
        float w = rig.World.Screen.Width, h = rig.World.Screen.Height;
        var hud = new[] { scene.ccCoinBg!, scene.ccLevelLabel!, scene.ccLevelDotLayer! }.Select(n => (n.Name, Box: ScreenBox(scene, n))).ToList();
        float hudBottom = hud.Min(x => x.Box.Y);

        var renderers = rig.Gm.mHouse!.GetComponentsInChildren<Renderer>().Select(r => r.WorldBounds).ToList();
        var house = renderers.Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));
        var houseBox = ScreenBox(cam, Corners(house));
        Assert.True(houseBox is { } hb && hb.X >= 0f && hb.Z <= w && hb.Y >= 0f, $"{name}: the house at {houseBox} is not all on the {w}x{h} screen");
        Assert.True(houseBox!.Value.W <= hudBottom, $"{name}: the house's top at {houseBox.Value.W:0} px reaches into the interface, which comes down to {hudBottom:0}");

        // The way: the ground from the bomber's feet to the house's door is on the screen, clear of the interface.
        var feet = scene.Player!.Transform.Position;
        var door = new Vector3(house.Center.X, house.Min.Y, house.Min.Z);
        for (float s = 0f; s <= 1f; s += 0.125f)
        {
            var p = cam.WorldToScreenPoint(Vector3.Lerp(feet, door, s));
            Assert.True(p.Z > 0f && p.X >= 0f && p.X <= w && p.Y >= 0f && p.Y <= hudBottom, $"{name}: the way to the house leaves the view at {s:0.###} of it ({p})");
        }

        foreach (var guard in rig.Gm.mEnemies)
        {
            var g = guard.Transform.Position;
            var points = new[] { g, g + new Vector3(0f, FollowCamera.GuardHeight, 0f) }
                .SelectMany(p => new[] { p + new Vector3(-0.4f, 0f, 0f), p + new Vector3(0.4f, 0f, 0f) });
            if (ScreenBox(cam, points) is not { } box) continue; // behind the camera: not under the interface
            foreach (var (hudName, hudBox) in hud)
                Assert.False(Overlaps(box, hudBox), $"{name}: the guard at {g} lies under {hudName} ({box} against {hudBox})");
        }
    }
}
