using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Game;

/// <summary>
/// The application object: the platform facade of this build, created from the first scene (or
/// on first use of <see cref="Instance"/>) and alive for the whole run. Its creation finishes the
/// facade's start-up, sets the frame rate, logs the player in and wires the facade's events; when
/// the application goes to the background it schedules the common reminders.
/// </summary>
public partial class GameApplication : KoApplicationImp
{
    /// <summary>First scene loaded after start-up; "" loads none.</summary>
    public static string StartupScene { get => FlowState<Startup>.Current.Scene; set => FlowState<Startup>.Current.Scene = value; }

    // Per run (the game's, each test's), set before the world exists.
    sealed class Startup { public string Scene = "GameScene"; }

    // Made once and kept, so the facade's events hold the same handlers for the whole run.
    Action? mRemoteParamsHandler;
    Action? mAdClickHandler;

    /// <summary>
    /// The application object of the current world, made on a new node when there is none.
    /// </summary>
    public static GameApplication Instance
    {
        get
        {
            var world = AmbientWorld.Current;
            var app = WorldSlot<GameApplication>.Of(world).Value;
            if (app != null && !app.IsDestroyed) return app;
            return new Node(world, "GameApplication").AddComponent<GameApplication>();
        }
    }

    protected override void OnCreate()
    {
        WorldSlot<GameApplication>.Of(World).Value = this;
        // Before the facade's start-up reads any table: the string table follows this choice.
        LanguageChoice.Install(fixedByCommandLine: LaunchOptions.Current.Language != null);
        base.OnCreate();
        var app = AppInfo.For(World);
        app.TargetFrameRate = 60;
        SampleSound2D.OnKey2Audio = Sound2DKey2AudioProxy.OnKey2Audio;
        SampleSound2D.OnKey2AudioNoParam = Sound2DKey2AudioProxy.OnKey2AudioNoParam;
        // The buttons below the facade tap through it, in this world only.
        CustomButton.SetTapticLightDefault(World, TapticLight);
        Login();
        app.MultiTouchEnabled = false;
        RegisterLocalNotification();
        mAdClickHandler ??= OnAdClicked;
        onADWasClicked += mAdClickHandler;
        mRemoteParamsHandler ??= OnRemoteParamsCompleted;
        onGetRemoteParamsCompleted += mRemoteParamsHandler;
        if (StartupScene != "") LoadingScene.GotoScene(StartupScene, "LoadingScene");
        // Usually the game state's first use: it reads the saved progress and the shipped ad-control document here.
        var gm = GameManager.getInstance();
        gm.UEvent("UEvent_Login", new Dictionary<string, object>
        {
            ["levelId"] = gm.CurrentLevel,
            ["miniId"] = gm.MiniLevel,
        });
    }

    // The buttons' press feedback: a light tap, while this object lives (a test may end it).
    void TapticLight()
    {
        if (!IsDestroyed) TapticImpact(TapticImpactType.Light);
    }

    static void OnAdClicked() => GameManager.getInstance().SendAdsClick();

    void OnRemoteParamsCompleted()
    {
        GameManager.getInstance().RefreshRemoteParams();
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
