using Engine.Core;
using Engine.Platform;
using Game.Audio;
using Game.Config;
using Game.Game;
using Game.Platform;
using Game.Scenes;
using Game.UI;

namespace Game.App;

/// <summary>
/// The application object: the platform facade of this build, created from the first scene (or
/// on first use of <see cref="Instance"/>) and alive for the whole run. Its creation finishes the
/// facade's start-up, sets the frame rate, logs the player in and wires the facade's events; when
/// the application goes to the background it schedules the common reminders.
/// </summary>
public partial class GameApplication : KoApplicationImp
{
    // Made once and kept, so the facade's events hold the same handlers for the whole run.
    Action? mRemoteParamsHandler;
    Action? mAdClickHandler;

    /// <summary>The application object of <paramref name="world"/>, made on a new node when there is none (the facade's own <c>Of</c> never makes one).</summary>
    public static new GameApplication Of(World world) =>
        world.Single<GameApplication>() ?? new Node(world, "GameApplication").AddComponent<GameApplication>();

    protected override void OnCreate()
    {
        // Before the facade's start-up reads any table: the string table follows this choice.
        var run = GameRun.Of(World);
        LanguageChoice.Install(World, fixedByCommandLine: run.Launch.Language != null);
        base.OnCreate();
        var app = AppInfo.For(World);
        app.TargetFrameRate = 60;
        var sounds = SoundKeys.Of(World);
        var resolver = Sound2DKey2AudioProxy.For(World);
        sounds.OnKey2Audio = resolver.Resolve;
        sounds.OnKey2AudioNoParam = resolver.ResolveClip;
        // The buttons below the facade tap through it, in this world only.
        ButtonFeedback.Of(World).TapticLightDefault = TapticLight;
        Login();
        app.MultiTouchEnabled = false;
        RegisterLocalNotification();
        mAdClickHandler ??= OnAdClicked;
        onADWasClicked += mAdClickHandler;
        mRemoteParamsHandler ??= OnRemoteParamsCompleted;
        onGetRemoteParamsCompleted += mRemoteParamsHandler;
        GameStories.Install(World);
        if (run.StartupScene != "") SceneChange.Of(World).GotoScene(run.StartupScene, "LoadingScene");
        // Usually the game state's first use: it reads the saved progress and the shipped ad-control document here.
        var gm = GameManager.Of(World);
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

    void OnAdClicked() => GameManager.Of(World).SendAdsClick();

    void OnRemoteParamsCompleted()
    {
        GameManager.Of(World).RefreshRemoteParams();
        StartRoutine(IPAddressTest());
    }

    /// <summary>Back in front: pending reminders go. To the background: the seven common reminders are scheduled.</summary>
    protected override void OnFocusChanged(bool isFocus)
    {
        ClearAllLocalNotifications();
        if (isFocus) return;
        var nextDay = MessageTemplate.Tem(World, "notify:nextday")?.text?.text;
        var oddDays = MessageTemplate.Tem(World, "notify:thirdday")?.text?.text;
        var evenDays = MessageTemplate.Tem(World, "notify:fourthday")?.text?.text;
        if (nextDay == null || oddDays == null || evenDays == null) return;
        AddCommonLocalNotifications(nextDay, oddDays, evenDays);
    }
}
