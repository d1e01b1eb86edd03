using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Effects;
using Game.Game;
using Game.Scenes;
using Game.UI;
using Xunit.Abstractions;

namespace Game.Tests.Gamescene;

/// <summary>
/// Level 1 in a real window, kept as pictures to look at: the first-run hint, the landing marker
/// during a drag, the bomber's contact shadow in the air (High, and Low where only the blob
/// stands under it), and a strike while the view shakes. The pictures go to $FLICKBOMBER_SHOTS
/// (or a temporary folder, named in the output).
/// </summary>
[Collection(Shared.Display)]
public sealed class AimScreenshots : IDisposable
{
    static readonly string[] sNames = ["aim-1-hint", "aim-2-marker", "aim-3-shadow-in-air", "aim-4-strike-shake", "aim-5-shadow-low", "aim-6-hint-korean", "aim-7-pause-menu"];
    readonly string mDataFolder = Directory.CreateTempSubdirectory("aim-shots-data-").FullName;
    readonly string mShots = Environment.GetEnvironmentVariable("FLICKBOMBER_SHOTS") is { Length: > 0 } s
        ? Directory.CreateDirectory(s).FullName
        : Directory.CreateTempSubdirectory("flickbomber-aim-shots-").FullName;
    readonly DevServer.DevServerHost mServer = DevServer.DevServerHost.Start();
    readonly ITestOutputHelper mOutput;

    public AimScreenshots(ITestOutputHelper output) => mOutput = output;

    RunContext Run() =>
        new RunContext { DataFolder = mDataFolder }.With(new GameRun
        {
            Settings = GameSettings.Load([]).WithServer(mServer.BaseUrl, "test server"),
            StartupScene = GameScene.SceneName,
            TableLanguage = "English",
        });

    public void Dispose()
    {
        mServer.Dispose();
        try { Directory.Delete(mDataFolder, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void The_hint_the_marker_the_shadow_and_a_strike_on_screen()
    {
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, Audio = false, VSync = false, Msaa = false }, Run());
        var world = host.World;
        world.Time.MaximumDeltaTime = 1f / 60f;
        _ = GameApplication.Instance;
        var gm = GameManager.getInstance();
        RunUntil(host, () => !LoadingScene.Loading && world.FindComponent<GameScene>() is { Level: not null }, 30);
        var scene = world.FindComponent<GameScene>()!;
        QualityGovernor.Of(world).Mode = GraphicsQuality.High;
        host.Run(20);
        Tap(host, scene, scene.ccStartBtn!);
        host.Run(40);
        Assert.Equal(AimHint.Lesson.Steer, scene.AimHint!.Current);
        Shot(host, sNames[0]);
        // The same lesson in Korean, as the pause menu's language row switches it.
        LanguageChoice.Choose(world, "Korean");
        LanguageEvents.Of(world).RaiseLanguageChanged();
        host.Run(5);
        Assert.Equal(StringTemplate.Tem(world, AimHint.SteerKey)!.text, scene.AimHint.Text);
        Shot(host, sNames[5]);
        LanguageChoice.Choose(world, "English");
        LanguageEvents.Of(world).RaiseLanguageChanged();
        host.Run(2);

        var input = world.Input;
        var from = new Vector2(0f, -300f);
        input.FeedPointer(new PointerSample(PointerAction.Down, CanvasToScreen(scene, from), 0));
        host.Run(2);
        input.FeedPointer(new PointerSample(PointerAction.Move, CanvasToScreen(scene, from + new Vector2(12f, 50f)), 0));
        host.Run(20);
        Assert.True(scene.LandingMarker!.Shown);
        Shot(host, sNames[1]);

        input.FeedPointer(new PointerSample(PointerAction.Up, CanvasToScreen(scene, from + new Vector2(24f, 130f)), 0));
        host.Run(1);
        var player = scene.Player!;
        RunUntil(host, () => !player.isGround, 2);
        RunUntil(host, () => gm.IsFinish || player.Node.GetComponent<Engine.Physics.Rigidbody>()!.Velocity.Y < 0.5f, 3);
        Shot(host, sNames[2]);
        // The same flight on the Low preset: no map shadow under the bomber, the blob alone.
        QualityGovernor.Of(world).Mode = GraphicsQuality.Low;
        host.Run(1);
        Shot(host, sNames[4]);
        QualityGovernor.Of(world).Mode = GraphicsQuality.High;
        RunUntil(host, () => gm.IsFinish || player.isGround, 5);
        host.Run(90);

        player.CommandAttacked(new Vector3(2f, 0f, -0.5f), false, Vector3.UnitX);
        host.Run(3);
        Assert.NotEqual(Vector3.Zero, scene.ImpactFeedback!.Offset);
        Shot(host, sNames[3]);

        // The pause menu with its reduced-motion row.
        RunUntil(host, () => gm.IsDie || gm.IsFinish || (player.isGround && !player.mBeAttacked), 8);
        input.FeedKeyDown(Key.Escape);
        host.Run(1);
        input.FeedKeyUp(Key.Escape);
        host.Run(30);
        Shot(host, sNames[6]);

        mOutput.WriteLine($"Screenshots in {mShots}");
        foreach (var name in sNames) Assert.True(File.Exists(Path.Combine(mShots, name + ".png")), name);
    }

    static void RunUntil(DesktopHost host, Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds * 20);
        double gameUntil = host.World.Time.UnscaledTimeAsDouble + seconds;
        while (!condition())
        {
            if (DateTime.UtcNow > until || host.World.Time.UnscaledTimeAsDouble > gameUntil)
                throw new TimeoutException("The game did not get there in time.");
            host.Run(1);
        }
    }

    static Vector2 CanvasToScreen(GameScene scene, Vector2 canvasPoint) => scene.ccCanvas!.GetComponent<Canvas>()!.CanvasPointToScreen(canvasPoint);

    static void Tap(DesktopHost host, GameScene scene, Node button)
    {
        var at = scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(button.GetComponent<RectTransform>()!);
        host.World.Input.FeedPointer(new PointerSample(PointerAction.Down, at, 0));
        host.Run(2);
        host.World.Input.FeedPointer(new PointerSample(PointerAction.Up, at, 0));
        host.Run(2);
    }

    void Shot(DesktopHost host, string name)
    {
        var folder = Path.Combine(mDataFolder, "screenshots");
        int before = Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0;
        host.World.Input.FeedKeyDown(Key.F12);
        host.Run(1);
        host.World.Input.FeedKeyUp(Key.F12);
        host.Run(1);
        var files = Directory.GetFiles(folder).OrderBy(File.GetLastWriteTimeUtc).ToArray();
        Assert.Equal(before + 1, files.Length);
        File.Move(files[^1], Path.Combine(mShots, name + ".png"), overwrite: true);
    }
}
