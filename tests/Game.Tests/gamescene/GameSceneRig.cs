using System.Numerics;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Game;
using Game.Platform;
using Game.Scenes;
using Game.Tests.Platform;
using Game.UI;

namespace Game.Tests.Gamescene;

/// <summary>
/// The application object on the headless host, with the real assets, its own data folder and
/// the development server on loopback: it opens "GameScene" through the loading scene, as a run
/// does. The advertisement answers of the standalone facade (random there) are set by the test.
/// Every engine-analytics event is kept in order.
/// </summary>
public sealed class GameSceneRig : IDisposable
{
    readonly PlatformRig mPlatform;
    readonly List<(string Name, List<KeyValuePair<string, object>> Entries)> mEvents = new();

    /// <param name="host">A host application for the Android bridge: the advertisements then go through it.</param>
    public GameSceneRig(DevServerOptions? server = null, Action<string>? beforeStart = null, IHostPlatform? host = null)
    {
        mPlatform = new PlatformRig(server, game => game.StartupScene = GameScene.SceneName);
        if (host != null) HostBridge.Install(World, host);
        LoadingScene.Loading = false;
        GameManager.Clear();
        AnalyticsService.For(World).EventSent += OnEvent;
        beforeStart?.Invoke(mPlatform.DataFolder);
        App = mPlatform.Start<TestGameApp>();
    }

    public TestGameApp App { get; }
    public PlatformRig Platform => mPlatform;
    public HeadlessHost Host => mPlatform.Host;
    public World World => mPlatform.World;
    public GameManager Gm => GameManager.getInstance();

    /// <summary>The game scene once the loading scene has gone.</summary>
    public GameScene WaitForScene()
    {
        Host.StepUntil(() => !LoadingScene.Loading && World.FindComponent<GameScene>() != null, 30f);
        Host.Step(2);
        return World.FindComponent<GameScene>()!;
    }

    public GameScene Scene => World.FindComponent<GameScene>()!;

    public IReadOnlyList<(string Name, List<KeyValuePair<string, object>> Entries)> Events => mEvents;
    public List<string> EventNames() => mEvents.Select(e => e.Name).ToList();
    public List<(string Name, List<KeyValuePair<string, object>> Entries)> EventsNamed(string name) => mEvents.Where(e => e.Name == name).ToList();
    public void ClearEvents() => mEvents.Clear();

    void OnEvent(string name, IReadOnlyDictionary<string, object>? entries) =>
        mEvents.Add((name, entries == null ? new() : entries.ToList()));

    /// <summary>The shipped global table with some values replaced (call before the start).</summary>
    public static void OverrideGlobals(params (string Key, float Value)[] values)
    {
        var shipped = ShippedAssets.Store.LoadText(ConfigManager.GlobalResource) ?? "";
        var records = shipped.Split(ConfigTemplate<GlobalTemplate>.RecordSeparator).Select(record =>
        {
            var fields = record.Split(ConfigTemplate<GlobalTemplate>.FieldSeparator);
            foreach (var (key, value) in values)
                if (fields[0].Trim() == key) fields[1] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return string.Join(ConfigTemplate<GlobalTemplate>.FieldSeparator, fields);
        });
        GlobalTemplate.SetSerializeCsv(string.Join(ConfigTemplate<GlobalTemplate>.RecordSeparator, records));
        foreach (var (key, value) in values) Assert.Equal(value, GlobalTemplate.Tem(key)!.value);
    }

    // ---- the screen ----

    /// <summary>Screen pixels of a canvas point of the game scene's canvas.</summary>
    public Vector2 ScreenOfCanvasPoint(Vector2 canvasPoint) => Scene.ccCanvas!.GetComponent<Canvas>()!.CanvasPointToScreen(canvasPoint);

    /// <summary>Screen pixels of the centre of an interface node.</summary>
    public Vector2 ScreenOf(Node node) => Scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(node.GetComponent<RectTransform>()!);

    /// <summary>Presses and releases over a node (a button), with the frames the click needs.</summary>
    public void Click(Node node)
    {
        Host.Tap(ScreenOf(node));
        Host.Step();
    }

    /// <summary>Leaves the start screen through its button.</summary>
    public void PressStart()
    {
        Click(Scene.ccStartBtn!);
        Assert.False(Scene.IsHome);
    }

    // ---- playing ----

    public PlayerEntity Player => Scene.Player!;
    Engine.Physics.Rigidbody Body => Player.Node.GetComponent<Engine.Physics.Rigidbody>()!;

    /// <summary>Puts the player next to the house, close enough to destroy it, and waits until the mini-level is won.</summary>
    public void WinMiniLevel()
    {
        var house = Gm.mHouse!.Transform.Position;
        Body.Position = house + new Vector3(0f, 0.5f, -3f);
        Host.StepUntil(() => Gm.IsFinish, 5f);
        Assert.True(Gm.IsFinish, "the house was reached");
    }

    /// <summary>The finish panel once the scene has opened it and it has faded in.</summary>
    public FinishLayer WaitForFinishPanel()
    {
        Host.StepUntil(() => FinishLayer.Instance is { IsPanelShow: true }, 5f);
        Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        return FinishLayer.Instance ?? throw new Xunit.Sdk.XunitException("No finish panel opened.");
    }

    /// <summary>Drops the player below the map and waits until it has died.</summary>
    public void FallOff()
    {
        Body.Position = new Vector3(Body.Position.X, -5f, Body.Position.Z);
        Host.StepUntil(() => Gm.IsDie, 5f);
        Assert.True(Gm.IsDie, "the player died");
    }

    /// <summary>The die panel once the scene has opened it and it has faded in.</summary>
    public DieLayer WaitForDiePanel()
    {
        Host.StepUntil(() => DieLayer.Instance is { IsPanelShow: true }, 5f);
        Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        return DieLayer.Instance ?? throw new Xunit.Sdk.XunitException("No die panel opened.");
    }

    /// <summary>Steps until no popup panel is left (closed panels are destroyed after their fade).</summary>
    public void WaitForPanelsClosed()
    {
        Host.StepUntil(() => FinishLayer.Instance == null && DieLayer.Instance == null, 5f);
        Assert.True(FinishLayer.Instance == null && DieLayer.Instance == null, "the panels closed");
    }

    /// <summary>Saved progress as "level.mini".</summary>
    public static string SavedProgress() =>
        $"{Prefs.GetInt(GameManager.LevelIndexKey, 1)}.{Prefs.GetInt(GameManager.MiniLevelKey, 1)}";

    public void Dispose()
    {
        // A rig made in a test's body is disposed outside that body's flow: address its own world.
        AmbientWorld.Enter(World);
        AnalyticsService.For(World).EventSent -= OnEvent;
        GameManager.Clear();
        LoadingScene.Loading = false;
        SampleSound2D.OnKey2Audio = null;
        SampleSound2D.OnKey2AudioNoParam = null;
        mPlatform.Dispose();
    }
}

/// <summary>
/// The application object with the advertisement answers a test sets instead of the standalone
/// facade's coin flips; every advertisement shown is counted. Over a host the host answers.
/// </summary>
public sealed class TestGameApp : GameApplication
{
    // A host installed in the world before the application answers instead (a flag of the rig's
    // would be the process's, and rigs side by side would set it for each other).
    bool ThroughHost => HostBridge.Of(World).Host != null;
    public bool RewardedAvailable = true;
    public bool InterstitialAvailable = true;
    /// <summary>What a rewarded advertisement ends with: watched to the end, or closed early.</summary>
    public bool RewardedWatched = true;
    public readonly List<string> Shown = new();

    public override bool IsIncentivizedAdAvailable() => ThroughHost ? base.IsIncentivizedAdAvailable() : RewardedAvailable;
    public override bool IsInterstitialAdAvailable() => ThroughHost ? base.IsInterstitialAdAvailable() : InterstitialAvailable;

    public override void ShowIncentivizedAd(Action<bool>? completed)
    {
        Shown.Add("rewarded");
        if (ThroughHost) base.ShowIncentivizedAd(completed);
        else completed?.Invoke(RewardedWatched);
    }

    public override void ShowInterstitialAd(Action? completed)
    {
        Shown.Add("interstitial");
        if (ThroughHost) base.ShowInterstitialAd(completed);
        else completed?.Invoke();
    }
}
