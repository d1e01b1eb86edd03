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
using static Game.Tests.Gamescene.WindowShots;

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
    readonly WindowShots mWindow = new("aim-shots");
    readonly ITestOutputHelper mOutput;

    public AimScreenshots(ITestOutputHelper output) => mOutput = output;

    public void Dispose() => mWindow.Dispose();

    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void The_hint_the_marker_the_shadow_and_a_strike_on_screen()
    {
        using var host = mWindow.Open();
        var world = host.World;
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

        mOutput.WriteLine($"Screenshots in {mWindow.Folder}");
        foreach (var name in sNames) Assert.True(File.Exists(Path.Combine(mWindow.Folder, name + ".png")), name);
    }




    void Shot(DesktopHost host, string name) => mWindow.Shot(host, name);
}
