using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Resources;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Game;
using Game.Scenes;

namespace Bench.Render;

/// <summary>
/// The game as a player runs it, in a 540 × 960 window with its shadows and anti-aliasing, on the
/// densest shipped mini-level (most guards, then most nodes in its map), past the start screen:
/// the Play button pressed, the level in play. Its own data folder, so no saved progress counts.
/// </summary>
internal sealed class GameSceneRig : IDisposable
{
    public const int Width = 540, Height = 960;
    readonly string _data = Directory.CreateTempSubdirectory("bench-game-").FullName;

    public DesktopHost Host { get; }
    public GameScene Scene { get; }
    public Bench.Game.BenchMiniLevel Level { get; }

    public GameSceneRig()
    {
        var problem = DesktopHost.DisplayProblem();
        if (problem != null) throw new InvalidOperationException(problem);
        var run = new RunContext { DataFolder = _data }.With(new GameRun { StartupScene = GameScene.SceneName });
        Host = new DesktopHost(new DesktopHostOptions { Width = Width, Height = Height, VSync = false, Audio = false, Title = "Game bench" }, run);
        var world = Host.World;
        // Game time moves 1/60 s a frame whatever the drawing costs, so every run plays the same.
        world.Time.MaximumDeltaTime = 1f / 60f;
        _ = GameApplication.Instance;
        RunUntil(() => !LoadingScene.Loading && world.FindComponent<GameScene>() is { Level: not null });
        Scene = world.FindComponent<GameScene>()!;

        Level = Bench.Game.BenchMiniLevel.Densest(world);
        var gm = GameManager.getInstance();
        gm.CurrentLevel = Level.Level;
        gm.MiniLevel = Level.Mini;
        Scene.ReloadGame(false);
        if (Scene.LevelTemplate?.LevelName != Level.Name) throw new InvalidOperationException($"The scene built {Scene.LevelTemplate?.LevelName}, not {Level.Name}.");
        // Figures are taken at High: Auto would move with whatever else the machine runs.
        global::Engine.Rendering.QualityGovernor.Of(world).Mode = global::Engine.Rendering.GraphicsQuality.High;
        Host.Run(10);
        Tap(Scene.ccStartBtn!);
        if (Scene.IsHome) throw new InvalidOperationException("The Play button did not start the level.");
        // Guards chase but never dash: a dash ends the try (a ragdoll, the die panel), and every
        // frame measured should show the same play.
        foreach (var e in gm.mEnemies)
        {
            e.AttackRadius = -1f;
            e.AttackRadiusFly = -1f;
        }
        // Run as fast as it can draw (the game asks for 60).
        world.Time.TargetFrameRate = 0;
        Host.Run(60); // warm up: uploads, shadow map, first animation frames
    }

    void RunUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++) Host.Run(1);
        if (!done()) throw new TimeoutException("The game scene did not open.");
    }

    void Tap(Node button)
    {
        var at = button.GetComponentInParent<Canvas>()!.RectCentreToScreen(button.GetComponent<RectTransform>()!);
        Host.World.Input.FeedPointer(new PointerSample(PointerAction.Down, at, 0));
        Host.Run(2);
        Host.World.Input.FeedPointer(new PointerSample(PointerAction.Up, at, 0));
        Host.Run(2);
    }

    /// <summary>Saves the next frame as a PNG (through the host's F12 screenshot).</summary>
    public void Screenshot(string path)
    {
        var folder = Path.Combine(_data, "screenshots");
        Host.World.Input.FeedKeyDown(Key.F12);
        Host.Run(1);
        Host.World.Input.FeedKeyUp(Key.F12);
        var shot = Directory.GetFiles(folder).OrderBy(File.GetLastWriteTimeUtc).Last();
        File.Move(shot, path, overwrite: true);
        Console.WriteLine($"Screenshot: {Path.GetFullPath(path)}");
    }


    public void Dispose()
    {
        // The game's state went with the host's world.
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
