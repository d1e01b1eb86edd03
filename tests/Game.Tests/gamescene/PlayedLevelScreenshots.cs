using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Game;
using Game.Scenes;
using Xunit.Abstractions;
using static Game.Tests.Gamescene.WindowShots;

namespace Game.Tests.Gamescene;

/// <summary>
/// A test that needs a display (an X server, e.g. xvfb-run); skipped where there is none, unless
/// FLICKBOMBER_DISPLAY_TESTS=required (CI's pass under xvfb-run), where a missing display fails it.
/// Each such test carries the trait Needs=Display, so a filter picks them out.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string Trait = "Needs";
    public const string Value = "Display";

    public DisplayFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("FLICKBOMBER_DISPLAY_TESTS") == "required") return;
        if (DesktopHost.DisplayProblem() is { } problem) Skip = problem;
    }
}

/// <summary>
/// Plays a mini-level in a real window and keeps a screenshot of each moment worth looking at:
/// the start screen, the player in flight, the house bursting, the finish panel, the die panel.
/// The pictures go to $FLICKBOMBER_SHOTS (or a temporary folder, named in the output).
/// </summary>
[Collection(Shared.Display)]
public sealed class PlayedLevelScreenshots : IDisposable
{
    readonly WindowShots mWindow = new("shots");
    readonly ITestOutputHelper mOutput;

    public PlayedLevelScreenshots(ITestOutputHelper output) => mOutput = output;

    // The window's run: its own data folder, the development server, the game scene first, English tables.
    public void Dispose() => mWindow.Dispose();

    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void A_played_mini_level_from_the_start_screen_to_the_panels()
    {
        using var host = mWindow.Open();
        var world = host.World;
        _ = GameApplication.Instance;
        var gm = GameManager.getInstance();

        RunUntil(host, () => !LoadingScene.Loading && world.FindComponent<GameScene>() is { Level: not null }, 30);
        host.Run(30);
        var scene = world.FindComponent<GameScene>()!;
        Shot(host, "1-start");

        Tap(host, scene, scene.ccStartBtn!);
        Assert.False(scene.IsHome);
        host.Run(20);

        // Drag up (toward the house, which the camera looks past the player at), then flick, as often as it takes.
        var player = scene.Player!;
        bool midFlightShot = false;
        for (int attempt = 0; attempt < 5 && !gm.IsFinish; attempt++)
        {
            Flick(host, scene, dragUp: 40f, flick: 60f);
            RunUntil(host, () => gm.IsFinish || !player.isGround, 2);
            if (!midFlightShot)
            {
                RunUntil(host, () => gm.IsFinish || player.Node.GetComponent<Rigidbody>()!.Velocity.Y < 0f, 3);
                Shot(host, "2-mid-flight");
                midFlightShot = true;
            }
            RunUntil(host, () => gm.IsFinish || player.isGround, 5);
            if (!gm.IsFinish) host.Run(90); // the jump recovery
        }
        Assert.True(gm.IsFinish, "the house was reached");
        host.Run(12);
        Shot(host, "3-house-burst");

        RunUntil(host, () => FinishLayer.Instance is { IsPanelShow: true }, 5);
        host.Run(40);
        Shot(host, "4-finish-panel");

        Tap(host, scene, FinishLayer.Instance!.ccOKBtn!);
        RunUntil(host, () => FinishLayer.Instance == null && !gm.IsFinish, 8);
        host.Run(30);
        // Off the side of the island this time.
        Flick(host, scene, dragUp: 0f, flick: 60f, dragRight: 40f);
        RunUntil(host, () => DieLayer.Instance is { IsPanelShow: true }, 8);
        host.Run(40);
        Shot(host, "5-die-panel");

        mOutput.WriteLine($"Screenshots in {mWindow.Folder}");
        foreach (var name in new[] { "1-start", "2-mid-flight", "3-house-burst", "4-finish-panel", "5-die-panel" })
            Assert.True(File.Exists(Path.Combine(mWindow.Folder, name + ".png")), name);
    }

    // The first view of the long mini-levels once Play is pressed, and a flick that falls short
    // of the next stepping stone (3.2), seen as the camera follows the fall.
    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void The_first_views_of_long_mini_levels_and_a_fall_into_a_gap()
    {
        using var host = mWindow.Open();
        var world = host.World;
        _ = GameApplication.Instance;
        var gm = GameManager.getInstance();
        RunUntil(host, () => !LoadingScene.Loading && world.FindComponent<GameScene>() is { Level: not null }, 30);
        host.Run(30);
        var scene = world.FindComponent<GameScene>()!;
        Tap(host, scene, scene.ccStartBtn!);

        var names = new List<string>();
        foreach (var (level, mini) in new[] { (3, 1), (25, 1), (30, 1), (3, 2) })
        {
            gm.CurrentLevel = level;
            gm.MiniLevel = mini;
            scene.ReloadGame(true);
            host.Run(40);
            names.Add($"start-{level}.{mini}");
            Shot(host, names[^1]);
        }

        // The shortest flick from the start falls short of the next stone, into the gap.
        var follow = scene.ccMainCamera_FollowCamera!;
        Flick(host, scene, dragUp: 30f, flick: 11f);
        // The shots are for looking at: a retuned map that catches the flick is no failure here.
        TryRunUntil(host, () => follow.IsFollowingFall || gm.IsDie, 5);
        host.Run(6);
        names.Add("fall-1-dropping");
        Shot(host, names[^1]);
        TryRunUntil(host, () => gm.IsDie, 5);
        host.Run(2);
        names.Add("fall-2-lost");
        Shot(host, names[^1]);

        mOutput.WriteLine($"Screenshots in {mWindow.Folder}");
        foreach (var name in names)
            Assert.True(File.Exists(Path.Combine(mWindow.Folder, name + ".png")), name);
    }

    static void TryRunUntil(DesktopHost host, Func<bool> condition, double seconds)
    {
        double gameUntil = host.World.Time.UnscaledTimeAsDouble + seconds;
        while (!condition() && host.World.Time.UnscaledTimeAsDouble <= gameUntil) host.Run(1);
    }


    // A drag from below the middle of the screen, then a release further along the same way.
    static void Flick(DesktopHost host, GameScene scene, float dragUp, float flick, float dragRight = 0f)
    {
        var input = host.World.Input;
        var from = new Vector2(0f, -300f);
        var drag = new Vector2(dragRight, dragUp);
        var along = Vector2.Normalize(drag);
        input.FeedPointer(new PointerSample(PointerAction.Down, CanvasToScreen(scene, from), 0));
        host.Run(2);
        input.FeedPointer(new PointerSample(PointerAction.Move, CanvasToScreen(scene, from + drag), 0));
        host.Run(4);
        input.FeedPointer(new PointerSample(PointerAction.Up, CanvasToScreen(scene, from + drag + along * flick), 0));
        host.Run(1);
    }



    void Shot(DesktopHost host, string name) => mWindow.Shot(host, name);
}
