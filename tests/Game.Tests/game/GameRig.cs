using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Game.Config;
using Game.Game;
using Game.Platform;
using Game.Tests.Platform;

namespace Game.Tests.Game;

/// <summary>
/// A headless world for the game state: its own data folder, the shipped tables (or the small
/// ones a test sets), the development server on loopback for the application object's remote
/// fetch, a fresh <see cref="GameManager"/>, and every engine-analytics event and log line kept.
/// </summary>
public sealed class GameRig : IDisposable
{
    readonly PlatformRig mPlatform;
    readonly List<(string Name, List<KeyValuePair<string, object>> Entries)> mEvents = new();

    public GameRig(DevServer.DevServerOptions? server = null)
    {
        // The game state is tested without the game scene the application object would load.
        mPlatform = new PlatformRig(server, game => game.StartupScene = "");
        GameManager.Clear();
        AnalyticsService.For(World).EventSent += OnEvent;
    }

    public PlatformRig Platform => mPlatform;
    public HeadlessHost Host => mPlatform.Host;
    public World World => mPlatform.World;

    /// <summary>Engine-analytics events in the order sent, each with its entries in order.</summary>
    public IReadOnlyList<(string Name, List<KeyValuePair<string, object>> Entries)> Events => mEvents;

    public List<string> EventNames() => mEvents.Select(e => e.Name).ToList();

    public void ClearEvents()
    {
        mEvents.Clear();
        mPlatform.ClearLines();
    }

    public List<string> Lines(LogLevel level) => mPlatform.Lines(level);

    void OnEvent(string name, IReadOnlyDictionary<string, object>? entries) =>
        mEvents.Add((name, entries == null ? new() : entries.ToList()));

    /// <summary>Tables of a test: the global values and the two level tables as table text.</summary>
    public static void SetTables(string global, string levels, string levelInfo)
    {
        ConfigManager.Reset();
        GlobalTemplate.SetSerializeCsv(global);
        LevelInfoTemplate.SetSerializeCsv(levelInfo);
        LevelsTemplate.SetSerializeCsv(levels);
    }

    /// <summary>A level-info table with one plain record per key.</summary>
    public static string LevelInfoText(params string[] keys) =>
        string.Join("%-%", keys.Select(k => $"{k}%^%Map_{k.Replace(':', '_')}%^%0_0.5_-10%^%%^%%^%%^%%^%%^%%^%"));

    public void Dispose()
    {
        // A rig made in a test's body is disposed outside that body's flow: address its own world.
        AmbientWorld.Enter(World);
        AnalyticsService.For(World).EventSent -= OnEvent;
        GameManager.Clear();
        mPlatform.Dispose();
    }
}

/// <summary>
/// The scene side of the game state, recording what it was asked and what was saved at that
/// moment, with the nodes the labels and the coin effect use: a main camera at the origin looking
/// along +Z (with a follow camera for the player), and a canvas in camera mode whose label layer
/// fills the screen.
/// </summary>
public sealed class RecordingScene : IGameScene
{
    public readonly List<string> Calls = new();

    public RecordingScene()
    {
        var main = new Node(AmbientWorld.Current, "MainCamera");
        ccMainCamera_Camera = main.AddComponent<Camera>();
        main.AddComponent<FollowCamera>();
        var canvasCamera = new Node(AmbientWorld.Current, "CanvasCamera");
        canvasCamera.Transform.Position = new Vector3(0, 0, -1000);
        ccCanvasCamera_Camera = canvasCamera.AddComponent<Camera>();
        ccCanvasCamera_Camera.Orthographic = true;
        ccCanvasCamera_Camera.OrthographicSize = 480;
        var canvasNode = new Node(AmbientWorld.Current, "Canvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.RenderCamera = ccCanvasCamera_Camera;
        var layer = new Node(AmbientWorld.Current, "RoleNameLayer");
        layer.SetParent(canvasNode, keepWorldPose: false);
        ccRoleNameLayer_RectTransform = layer.AddComponent<RectTransform>();
        ccRoleNameLayer_RectTransform.Stretch();
        var coinLabel = new Node(AmbientWorld.Current, "CoinLabel");
        coinLabel.SetParent(canvasNode, keepWorldPose: false);
        coinLabel.AddComponent<RectTransform>();
        ccCoinLabel_Text = coinLabel.AddComponent<Text>();
        var coinIcon = new Node(AmbientWorld.Current, "CoinIconBg");
        coinIcon.SetParent(canvasNode, keepWorldPose: false);
        coinIcon.AddComponent<RectTransform>();
        ccCoinIconBgTransform = coinIcon.Transform;
        canvas.Layout();
    }

    public Transform ccMainCameraTransform => ccMainCamera_Camera.Transform;
    public Camera ccMainCamera_Camera { get; }
    public Camera ccCanvasCamera_Camera { get; }
    public RectTransform ccRoleNameLayer_RectTransform { get; }
    public Text ccCoinLabel_Text { get; }
    public Transform ccCoinIconBgTransform { get; }

    void Record(string call) =>
        Calls.Add($"{call} @{Prefs.GetInt(GameManager.LevelIndexKey, 1)}.{Prefs.GetInt(GameManager.MiniLevelKey, 1)}");

    public void GameDie(float delay) => Record($"GameDie({delay})");
    public void GameFinish() => Record("GameFinish");
    public void GameSkip() => Record("GameSkip");
    public void SendLevelEndEvent(bool isSuccess) => Record($"SendLevelEndEvent({isSuccess})");
    public void SendLevelSkipEvent() => Record("SendLevelSkipEvent");
    public void SendPlayedLevelCountEvent() => Record("SendPlayedLevelCountEvent");
}
