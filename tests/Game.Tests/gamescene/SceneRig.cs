using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Game.Config;
using Game.Game;
using Game.Tests.Platform;

namespace Game.Tests.Gamescene;

/// <summary>
/// The game scene alone on the headless host: loaded straight from its scene file into a world of
/// a run of its own (its own data folder, English tables, the remote services on a port nothing
/// answers), with no application start-up, loading scene or fade before it. The scene makes the
/// application object itself when it first asks the platform something (the banner), as in any
/// run; its remote fetch fails at once. For facts about the built mini-level and the scene's
/// first frames; what needs the application's flow (panels, adverts, analytics, the start
/// button) has <see cref="GameSceneRig"/>.
/// </summary>
public sealed class SceneRig : IDisposable
{
    /// <summary>A loopback port nothing listens on: a remote call fails at once.</summary>
    const string ClosedServer = "http://127.0.0.1:9/";

    readonly string mDataFolder = Directory.CreateTempSubdirectory("scene-").FullName;

    /// <param name="seed">Reseeds the world's random source before the scene loads.</param>
    /// <param name="beforeStart">Runs once the world exists and before the scene loads (tables a test sets, say).</param>
    public SceneRig(int level = 1, int mini = 1, int width = 540, int height = 960, int? seed = null, Action? beforeStart = null)
    {
        var run = new RunContext { DataFolder = mDataFolder, PackageIdentifier = PlatformRig.Package }.With(new GameRun
        {
            Settings = GameSettings.Load([]).WithServer(ClosedServer, "scene rig"),
            StartupScene = "",
            TableLanguage = "English",
        });
        Host = new HeadlessHost(run, width, height);
        // Loaded now, so tables a test sets before the start stay set (the first lookup would load over them).
        ConfigManager.Initialize();
        Prefs.SetInt(GameManager.LevelIndexKey, level);
        Prefs.SetInt(GameManager.MiniLevelKey, mini);
        beforeStart?.Invoke();
        if (seed is { } s) World.Random.Reseed(s);
        SceneLoader.For(World).Load(GameScene.SceneName);
        // The scene builds its mini-level at its start, in the first frame; the second lays it out.
        Host.Step(2);
        Scene = World.FindComponent<GameScene>() ?? throw new InvalidOperationException("The game scene did not load.");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameScene Scene { get; }
    public GameManager Gm => GameManager.getInstance();

    public void Dispose()
    {
        // A rig made in a test's body is disposed outside that body's flow: address its own world.
        AmbientWorld.Enter(World);
        Host.Dispose();
        try { Directory.Delete(mDataFolder, recursive: true); } catch (IOException) { }
    }
}
