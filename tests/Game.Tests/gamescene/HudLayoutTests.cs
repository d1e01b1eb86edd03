using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Game;
using Game.Util;

namespace Game.Tests.Gamescene;

/// <summary>
/// What the running game's interface leaves visible: the goal under the heads-up display, the
/// guards' name plates off the interface and off each other, the coin counter in its corner at
/// any window shape, the finish panel's reward button and stars.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    GameSceneRig? mRig;
    GameScene? mScene;

    public void Dispose() => mRig?.Dispose();

    GameSceneRig Start(int level, int width = 540, int height = 960)
    {
        mRig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, level));
        mRig.World.Screen.Resize(width, height);
        mScene = mRig.WaitForScene();
        return mRig;
    }

    // Screen box (pixels; min x, min y, max x, max y) of an interface node.
    Vector4 ScreenBox(Node node)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var canvas = mScene!.ccCanvas!.GetComponent<Canvas>()!;
        var a = canvas.WorldToScreen(c[0]);
        var b = canvas.WorldToScreen(c[2]);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Strict comparisons let boxes touch: one ending at x = 100 and another starting there do not
    /// overlap. Contains, in contrast, counts the edge as inside.
    /// </summary>
    static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;
    static bool Contains(Vector4 box, Vector2 p) => p.X >= box.X && p.X <= box.Z && p.Y >= box.Y && p.Y <= box.W;

    IEnumerable<Node> Hud()
    {
        var s = mRig!.Scene;
        return [s.ccCoinBg!, s.ccLevelLabel!, s.ccLevelDotLayer!];
    }

    [Fact]
    public void The_stick_is_hidden_on_the_start_screen_and_shown_once_play_starts()
    {
        var rig = Start(1);
        rig.Host.StepSeconds(0.5f);
        Assert.True(rig.Scene.IsHome);
        Assert.Equal(0f, rig.Scene.StickAlpha);
        rig.PressStart();
        rig.Host.StepSeconds(GameScene.StickFadeSeconds + 0.05f);
        Assert.Equal(1f, rig.Scene.StickAlpha);
    }

    // Level 29 has four guards near the house; level 1 none. Portrait and the wide window alike.
    [Theory]
    [InlineData(29, 540, 960)]
    [InlineData(29, 1000, 700)]
    [InlineData(1, 1000, 700)]
    public void The_goal_stays_visible_and_shown_name_plates_keep_off_the_interface_and_each_other(int level, int width, int height)
    {
        var rig = Start(level, width, height);
        rig.PressStart();
        rig.Host.StepSeconds(1f);

        // The house's middle and top, where the player aims, are not under the interface.
        var house = rig.Gm.mHouse!;
        var cam = rig.Scene.ccMainCamera_Camera!;
        var centre = KoUtils.FindGameObjectByNameInAllChildren(house, "Center")!.Transform.Position;
        foreach (var p in new[] { centre, centre + new Vector3(0f, 2f, 0f) })
        {
            var s = cam.WorldToScreenPoint(p);
            foreach (var hud in Hud())
                Assert.False(Contains(ScreenBox(hud), new Vector2(s.X, s.Y)), $"{hud.Name} covers the house at {s}");
        }

        var layer = rig.Scene.ccRoleNameLayer!;
        var plates = Enumerable.Range(0, layer.ChildCount).Select(layer.GetChild).Where(n => !n.IsDestroyed).ToList();
        if (level == 29) Assert.True(plates.Count >= 2, "the guards have their plates");
        var shown = plates.Where(n => PlateAlpha(n) > 0.05f).ToList();
        if (level == 29) Assert.NotEmpty(shown);
        // Over the house a plate is dimmed at most (the house shows through), once it has lain
        // there for a whole fade: one that has just come over it is still on its way down.
        var overHouse = new HashSet<Node>(shown.Where(n => Overlaps(ScreenBox(n), HouseScreenBox(house, cam))));
        for (float t = 0f; t < GameScene.PlateFadeSeconds + 0.05f; t += rig.Host.FrameTime)
        {
            rig.Host.Step();
            overHouse.RemoveWhere(n => n.IsDestroyed || !Overlaps(ScreenBox(n), HouseScreenBox(house, cam)));
        }
        foreach (var plate in overHouse)
            Assert.True(PlateAlpha(plate) <= GameScene.PlateOverHouseAlpha + 1e-3f, "a plate over the house is dimmed");
        shown = plates.Where(n => !n.IsDestroyed && PlateAlpha(n) > 0.05f).ToList();
        foreach (var plate in shown)
        {
            foreach (var hud in Hud())
                Assert.False(Overlaps(ScreenBox(plate), ScreenBox(hud)), $"a shown plate lies over {hud.Name}");
            foreach (var other in shown)
                if (other != plate) Assert.False(Overlaps(ScreenBox(plate), ScreenBox(other)), "two shown plates overlap");
        }
    }

    // The canvas draws after the 3D scene, in the order of its tree: a guard's emoji bubble, a
    // mesh in the scene, lies under every interface image; a name plate lies under the level
    // bar and the coin counter when its layer comes before theirs.
    [Fact]
    public void Emoji_bubbles_and_name_plates_draw_under_the_interface()
    {
        using var rig = new SceneRig(29);
        mScene = rig.Scene;
        rig.Host.StepSeconds(0.5f);
        var guard = rig.Gm.mEnemies[0];
        guard.ShowEmoji(1);
        rig.Host.StepSeconds(0.5f);

        var bubble = guard.mEmojiTransform!.Node;
        Assert.NotEmpty(bubble.GetComponentsInChildren<Engine.Rendering.MeshRenderer>());
        for (var n = bubble; n != null; n = n.Parent)
            Assert.Null(n.GetComponent<Canvas>());

        var order = new List<Node>();
        void Walk(Node n)
        {
            order.Add(n);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(rig.Scene.ccCanvas!);
        var plates = rig.Scene.ccRoleNameLayer!;
        Assert.True(plates.ChildCount > 0, "the guards have their plates");
        int lastPlate = Enumerable.Range(0, plates.ChildCount).Select(i => plates.GetChild(i))
            .SelectMany(p => p.GetComponentsInChildren<Graphic>()).Max(g => order.IndexOf(g.Node));
        foreach (var hud in new[] { rig.Scene.ccCoinBg!, rig.Scene.ccLevelLabel!, rig.Scene.ccLevelDotLayer! })
        {
            int first = hud.GetComponentsInChildren<Graphic>().Select(g => order.IndexOf(g.Node)).DefaultIfEmpty(order.IndexOf(hud)).Min();
            Assert.True(lastPlate < first, $"a name plate is drawn after {hud.Name}");
        }
    }

    /// <summary>
    /// The opacity sits on a named descendant's canvas group, not on the layer's direct child.
    /// </summary>
    static float PlateAlpha(Node plate) => plate.FindDescendant(GameScene.PlateNodeName)!.GetComponent<CanvasGroup>()!.Alpha;

    static Vector4 HouseScreenBox(Node house, Engine.Rendering.Camera cam)
    {
        // Merges the bounds of all the house's renderers. The first box seeds both corners, so a
        // house without a renderer would throw here.
        var boxes = house.GetComponentsInChildren<Engine.Rendering.Renderer>().Select(r => r.WorldBounds).ToList();
        var lo = boxes.Aggregate(boxes[0].Min, (m, b) => Vector3.Min(m, b.Min));
        var hi = boxes.Aggregate(boxes[0].Max, (m, b) => Vector3.Max(m, b.Max));
        // The three bits of i choose low or high for X, Y and Z: i = 5 (binary 101) gives hi.X,
        // lo.Y, hi.Z. All eight corners are projected because under perspective any of them may be
        // outermost.
        var screen = Enumerable.Range(0, 8)
            .Select(i => cam.WorldToScreenPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z)))
            .ToList();
        return new Vector4(screen.Min(p => p.X), screen.Min(p => p.Y), screen.Max(p => p.X), screen.Max(p => p.Y));
    }

    [Fact]
    public void Turned_to_a_wide_window_the_coin_counter_moves_to_its_corner()
    {
        // A fact of the scene's layout: the scene alone, without the application's start.
        using var rig = new SceneRig(1);
        mScene = rig.Scene;
        rig.World.Screen.Resize(1000, 700);
        rig.Host.Step(2);
        var box = ScreenBox(rig.Scene.ccCoinBg!);
        // The corner is the top right, 22 × 30 canvas units in: a few dozen pixels.
        Assert.InRange(1000 - box.Z, 0f, 40f);
        Assert.InRange(700 - box.W, 0f, 40f);
    }

    [Fact]
    public void On_the_video_button_the_reward_reads_clear_of_the_coin_and_the_multiplier()
    {
        var rig = Start(1);
        rig.PressStart();
        rig.WinMiniLevel();
        var panel = rig.WaitForFinishPanel();
        var label = ScreenBox(panel.ccAdsBtnLabel!);
        Assert.False(Overlaps(label, ScreenBox(panel.Node.FindDescendant("AdsCoin")!)), "\"300\" over the coin");
        Assert.False(Overlaps(label, ScreenBox(panel.ccAdsTimesLabel!)), "\"300\" under the x3 badge");
    }

    [Fact]
    public void The_finish_panel_lights_three_stars_for_a_first_try_and_fewer_after_retries()
    {
        var rig = Start(1);
        rig.PressStart();
        rig.WinMiniLevel();
        Assert.Equal(3, rig.WaitForFinishPanel().StarsShown);
        // The panel is already open, so this wait returns it again after stepping through the fade
        // time once more.
        rig.WaitForFinishPanel().OnOkBtnClicked();
        rig.WaitForPanelsClosed();

        // Dying and restarting once raises the attempt count to 2, and the next win shows two
        // stars instead of three.
        rig.FallOff();
        rig.WaitForDiePanel().OnRestartBtnClicked();
        rig.WaitForPanelsClosed();
        Assert.Equal(2, rig.Scene.AttemptCount);
        rig.WinMiniLevel();
        var panel = rig.WaitForFinishPanel();
        Assert.Equal(2, panel.StarsShown);
        // The unearned star stays in the panel, so it is judged by its alpha and not by its
        // absence.
        var star3 = panel.Node.FindDescendant("Star3")!.GetComponent<Image>()!;
        Assert.True(star3.Color.A < 1f, "the third star is a dim slot");
    }
}
