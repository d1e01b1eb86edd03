using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Game;
using Game.Scenes;
using Game.UI;
using Xunit.Abstractions;
using static Game.Tests.Gamescene.WindowShots;

namespace Game.Tests.Gamescene;

/// <summary>
/// In a real window: the joystick on snow, steered by the keys and by a drag, stands out from the
/// ground (measured on the drawn picture); and pictures to look at of the level title in Chinese
/// and Korean, the pause menu with Restart, the sea under the islands and the title's grid.
/// The pictures go to $FLICKBOMBER_SHOTS (or a temporary folder, named in the output).
/// </summary>
[Collection(Shared.Display)]
public sealed class SmallThingsScreenshots : IDisposable
{
    readonly WindowShots mWindow = new("small-shots");
    readonly ITestOutputHelper mOutput;

    public SmallThingsScreenshots(ITestOutputHelper output) => mOutput = output;

    public void Dispose() => mWindow.Dispose();

    DesktopHost Start(int level, int mini)
    {
        var host = mWindow.Open();
        PreferenceStore.For(host.World).SetInt(GameManager.LevelIndexKey, level);
        PreferenceStore.For(host.World).SetInt(GameManager.MiniLevelKey, mini);
        _ = GameApplication.Instance;
        RunUntil(host, () => !LoadingScene.Loading && host.World.FindComponent<GameScene>() is { Level: not null }, 30);
        host.Run(20);
        return host;
    }

    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void The_joystick_stands_out_on_snow_and_the_small_things_are_on_screen()
    {
        using (var host = Start(17, 1))
        {
            var scene = host.World.FindComponent<GameScene>()!;
            Assert.Contains("Map17", scene.LevelTemplate!.LevelName, StringComparison.Ordinal);
            Shot(host, "title-grid");

            // A tap on the promotion card with no browser to open its page: a tip answers it.
            var card = scene.ccHomeLayer!.FindDescendant("MoreGameCard")!.GetComponent<global::Game.CrossPromo.MoreGameCard>()!;
            RunUntil(host, () => card.view != null, 30);
            host.Run(10);
            AppInfo.For(host.World).UrlOpener = _ => false;
            var cardAt = scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(card.view!.Node.GetComponent<RectTransform>()!);
            host.World.Input.FeedPointer(new PointerSample(PointerAction.Down, cardAt, 0));
            host.Run(2);
            host.World.Input.FeedPointer(new PointerSample(PointerAction.Up, cardAt, 0));
            host.Run(15);
            Assert.Equal(StringTemplate.Tem(host.World, global::Game.CrossPromo.MoreGameView.LinkFailedTipKey)!.text, Tips.LastIn(host.World)!.ccText_Text!.Value);
            Shot(host, "card-link-failed-tip");
            RunUntil(host, () => Tips.LastIn(host.World) == null, 5);
            host.World.Input.FeedKeyDown(Key.Enter);
            host.Run(2);
            host.World.Input.FeedKeyUp(Key.Enter);
            host.Run(20);

            var canvas = scene.ccCanvas!.GetComponent<Canvas>()!;
            // A finger: base and knob where it went down, knob dragged toward the top.
            var from = new Vector2(-120f, -60f); // on the snow field
            host.World.Input.FeedPointer(new PointerSample(PointerAction.Down, canvas.CanvasPointToScreen(from), 0));
            host.Run(2);
            host.World.Input.FeedPointer(new PointerSample(PointerAction.Move, canvas.CanvasPointToScreen(from + new Vector2(30f, 40f)), 0));
            host.Run(6);
            var dragShot = Shot(host, "snow-joystick-drag");
            AssertStandsOut(dragShot, canvas, scene.ccContainer!, "the base under a finger");
            AssertStandsOut(dragShot, canvas, scene.ccController!, "the knob under a finger");
            host.World.Input.FeedPointer(new PointerSample(PointerAction.Up, canvas.CanvasPointToScreen(from + new Vector2(30f, 40f)), 0));
            host.Run(10);

            // Keys: the knob leans the way of the arrow from the base, which stays where the finger left it.
            host.World.Input.FeedKeyDown(Key.Right);
            host.Run(12);
            var keyShot = Shot(host, "snow-joystick-keys");
            host.World.Input.FeedKeyUp(Key.Right);
            AssertStandsOut(keyShot, canvas, scene.ccContainer!, "the base, steered by the keys");
            AssertStandsOut(keyShot, canvas, scene.ccController!, "the knob, steered by the keys");
            host.Run(30);

            scene.TogglePause();
            host.Run(30);
            Assert.Contains(PauseMenu.RestartKey, World(host).Single<PauseMenu>()!.Rows.Select(r => r.LabelKey));
            Shot(host, "pause-menu-restart");
            scene.TogglePause();
            host.Run(20);

            foreach (var (language, name) in new[] { ("ChineseSimplified", "hud-chinese"), ("ChineseTraditional", "hud-chinese-traditional"), ("Korean", "hud-korean") })
            {
                LanguageChoice.Choose(host.World, language);
                LanguageEvents.Of(host.World).RaiseLanguageChanged();
                host.Run(3);
                Shot(host, name);
            }

            // Stepping stones over the sea, in the same window (a second window in one process is not to be relied on).
            LanguageChoice.Choose(host.World, "English");
            LanguageEvents.Of(host.World).RaiseLanguageChanged();
            var gm = GameManager.Of(host.World);
            gm.CurrentLevel = 3;
            gm.MiniLevel = 2;
            scene.ReloadGame(true);
            host.Run(40);
            Assert.Contains("Map04", scene.LevelTemplate!.LevelName, StringComparison.Ordinal);
            Shot(host, "islands-sea");

            // Lost, and no video to skip with (off the phone a video is there half the time, and
            // then the skip goes on to the next mini-level): the tip stands clear of Skip.
            for (int tries = 0; tries < 8 && Tips.LastTips == null; tries++)
            {
                var body = scene.Player!.Node.GetComponent<Engine.Physics.Rigidbody>()!;
                body.Position = body.Position with { Y = -5f };
                RunUntil(host, () => DieLayer.Instance is { IsPanelShow: true }, 8);
                host.Run(30);
                var at = canvas.RectCentreToScreen(DieLayer.Instance!.ccAdsBtn!.GetComponent<RectTransform>()!);
                host.World.Input.FeedPointer(new PointerSample(PointerAction.Down, at, 0));
                host.Run(2);
                host.World.Input.FeedPointer(new PointerSample(PointerAction.Up, at, 0));
                host.Run(15);
                if (Tips.LastTips == null) RunUntil(host, () => DieLayer.Instance == null && !GameManager.Of(host.World).IsDie, 8);
            }
            Assert.NotNull(Tips.LastTips);
            Shot(host, "die-no-video-tip");
        }

        mOutput.WriteLine($"Screenshots in {mWindow.Folder}");
    }

    static World World(DesktopHost host) => host.World;

    // Around the node's circle, the drawn ring must differ from the ground just outside it: a
    // light ring alone vanishes on snow, so some pixel of the rim band must stand well apart.
    void AssertStandsOut(PixelImage shot, Canvas canvas, Node node, string what)
    {
        var rect = node.GetComponent<RectTransform>()!;
        var centre = canvas.RectCentreToScreen(rect);
        var edge = canvas.WorldToScreen(rect.Transform.TransformPoint(new Vector3(rect.Rect.XMax, rect.Rect.Y + rect.Rect.Height / 2f, 0f)));
        float radius = MathF.Abs(edge.X - centre.X);
        var apart = new List<float>();
        for (int a = 0; a < 24; a++)
        {
            float angle = a * MathF.Tau / 24f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float ground = Luma(shot, centre + dir * radius * 1.2f);
            float most = 0f;
            for (float r = 0.84f; r <= 1.0f; r += 0.02f) most = MathF.Max(most, MathF.Abs(Luma(shot, centre + dir * radius * r) - ground));
            apart.Add(most);
        }
        apart.Sort();
        float median = apart[apart.Count / 2];
        mOutput.WriteLine($"{what}: rim {median:0.00} apart from the ground");
        Assert.True(median > 0.3f, $"{what}: its rim stands only {median:0.00} apart from the ground around it");
    }

    static float Luma(PixelImage shot, Vector2 screen)
    {
        int x = Math.Clamp((int)screen.X, 0, shot.Width - 1);
        int y = Math.Clamp(shot.Height - 1 - (int)screen.Y, 0, shot.Height - 1); // screen y is up, rows go down
        var c = shot.GetPixel(x, y);
        return 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
    }


    PixelImage Shot(DesktopHost host, string name) => PixelImage.Load(mWindow.Shot(host, name));
}
