using Engine.Core;
using Engine.Platform;

namespace Game;

/// <summary>
/// The application object: the platform facade of this build, created from the first scene (or
/// on first use of <see cref="Instance"/>) and alive for the whole run. Its creation finishes the
/// facade's start-up, sets the frame rate, logs the player in and wires the facade's events; when
/// the application goes to the background it schedules the common reminders.
/// </summary>
public partial class GameApplication : KoApplicationImp, IOnePerWorld
{
    /// <summary>First scene loaded after start-up; "" loads none.</summary>
    public static string StartupScene { get => FlowState<Startup>.Current.Scene; set => FlowState<Startup>.Current.Scene = value; }

    // Per run (the game's, each test's), set before the world exists.
    sealed class Startup { public string Scene = "GameScene"; }

    /// <summary>
    /// The game state, made on first call; src/Game/Wiring.cs installs it (the application shell sits
    /// below the game and does not know its types).
    /// </summary>
    public static Func<IGameState> GameState = static () => throw new InvalidOperationException("no game state installed");

    // Made once and kept, so the facade's events hold the same handlers for the whole run.
    Action? mRemoteParamsHandler;
    Action? mAdClickHandler;

    /// <summary>The application object of <paramref name="world"/>, made on a new node when there is none.</summary>
    public static GameApplication Of(World world) =>
        world.Single<GameApplication>() ?? new Node(world, "GameApplication").AddComponent<GameApplication>();

    protected override void OnCreate()
    {
        // Before the facade's start-up reads any table: the string table follows this choice.
        LanguageChoice.Install(World, fixedByCommandLine: LaunchOptions.Current.Language != null);
        base.OnCreate();
        var app = AppInfo.For(World);
        app.TargetFrameRate = 60;
        var sounds = SoundKeys.Of(World);
        sounds.OnKey2Audio = Sound2DKey2AudioProxy.OnKey2Audio;
        sounds.OnKey2AudioNoParam = Sound2DKey2AudioProxy.OnKey2AudioNoParam;
        Login();
        app.MultiTouchEnabled = false;
        RegisterLocalNotification();
        mAdClickHandler ??= OnAdClicked;
        onADWasClicked += mAdClickHandler;
        mRemoteParamsHandler ??= OnRemoteParamsCompleted;
        onGetRemoteParamsCompleted += mRemoteParamsHandler;
        if (StartupScene != "") SceneChange.Of(World).GotoScene(StartupScene, "LoadingScene");
        // Usually the game state's first use: it reads the saved progress and the shipped ad-control document here.
        var gm = GameState();
        gm.UEvent("UEvent_Login", new Dictionary<string, object>
        {
            ["levelId"] = gm.CurrentLevel,
            ["miniId"] = gm.MiniLevel,
        });
    }

    static void OnAdClicked() => GameState().SendAdsClick();

    void OnRemoteParamsCompleted()
    {
        GameState().RefreshRemoteParams();
        StartRoutine(IPAddressTest());
    }

    /// <summary>Back in front: pending reminders go. To the background: the seven common reminders are scheduled.</summary>
    protected override void OnFocusChanged(bool isFocus)
    {
        ClearAllLocalNotifications();
        if (isFocus) return;
        var nextDay = MessageTemplate.Tem("notify:nextday")?.text?.text;
        var oddDays = MessageTemplate.Tem("notify:thirdday")?.text?.text;
        var evenDays = MessageTemplate.Tem("notify:fourthday")?.text?.text;
        if (nextDay == null || oddDays == null || evenDays == null) return;
        AddCommonLocalNotifications(nextDay, oddDays, evenDays);
    }
}
