/*
 * Checks GameApplication, the object that lives through scene changes and ties the game to its
 * platform: creation, the way to the first scene, taps, the choice of advertising network and the
 * reminders on focus changes. PlatformRig supplies the world, a local server whose answers and
 * faults the tests set, and the captured log. Server settings and StartupScene are set before
 * Start, and the rig is then stepped until the awaited result shows. The network choice is read
 * from the log, since that is where it becomes visible here.
 */
using DevServer;
using Engine.Core;
using Engine.Platform;
using Game.App;
using Game.Config;
using Game.Platform;
using Game.Scenes;
using Game.Tests.Platform;
using Game.UI;

namespace Game.Tests.App;

public sealed class GameApplicationTests : IDisposable
{
    /// <summary>
    /// Replaces the device calls with a list, which keeps their order. The prefix "add " is four
    /// characters long, and the reminder test cuts it off with [4..].
    /// </summary>
    sealed class RecordingGameApp : GameApplication
    {
        public readonly List<string> Calls = new();
        public override void AddLocalNotification(string notifiText, float waitSecond) => Calls.Add("add " + notifiText);
        public override void ClearAllLocalNotifications() => Calls.Add("clear");
        public override void TapticImpact(TapticImpactType tapticImpactType) => Calls.Add("tap " + tapticImpactType);
    }

    readonly PlatformRig mRig = new();

    // The game scene is not in the assets yet; most cases start no scene at all.
    public GameApplicationTests() => GameApplication.StartupScene = "";

    /// <summary>
    /// These are static and outlive the test, so they are put back for whichever test runs next; a
    /// test that ends while loading would otherwise leave Loading set.
    /// </summary>
    public void Dispose()
    {
        GameApplication.StartupScene = "GameScene";
        LoadingScene.Loading = false;
        SampleSound2D.OnKey2Audio = null;
        SampleSound2D.OnKey2AudioNoParam = null;
        mRig.Dispose();
    }

    /// <summary>
    /// Returns every matching line instead of the first, so that a network chosen twice is noticed.
    /// </summary>
    List<string> NetworkChoices() => mRig.Lines(LogLevel.Info).Where(l => l.StartsWith("手动初始化广告: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Creation_registers_the_object_and_prepares_the_run()
    {
        var app = mRig.Start<RecordingGameApp>();
        Assert.Same(app, GameApplication.Instance);
        Assert.Equal("__koapplication__", app.Node.Name);
        var info = AppInfo.For(mRig.World);
        Assert.Equal(60, info.TargetFrameRate);
        Assert.False(info.MultiTouchEnabled);
        Assert.True(SocialService.For(mRig.World).IsAuthenticated);

        // Sound keys resolve through the sound table from here on.
        SampleSound2D.PlayEffect("4003");
        Assert.Equal("Sounds/4003", SampleSound2D.QueryEffect("4003")!.Clip!.Name);
        SampleSound2D.PlayEffect("1002", true, 0f, 0.5f);
        Assert.True(SampleSound2D.QueryEffect("1002")!.Loop);
    }

    [Fact]
    public void The_startup_scene_is_reached_through_the_loading_scene_and_the_object_stays()
    {
        // Set before Start, because creating the application begins the change to this scene at
        // once: Loading is already true on the next line.
        GameApplication.StartupScene = "LoadingBlankScene";
        var app = mRig.Start<RecordingGameApp>();
        Assert.True(LoadingScene.Loading);
        Assert.Equal("LoadingBlankScene", LoadingScene.NextScene);
        mRig.StepUntil(() => !LoadingScene.Loading);
        Assert.Equal("LoadingBlankScene", mRig.World.ActiveScene.Name);
        // The loading scene must be gone while the application object, created before it, is still
        // alive.
        Assert.Null(mRig.World.FindComponent<LoadingScene>());
        Assert.True(app.IsAlive);
        Assert.Same(app, GameApplication.Instance);
    }

    [Fact]
    public void No_startup_scene_no_scene_change()
    {
        mRig.Start<RecordingGameApp>();
        Assert.False(LoadingScene.Loading);
        // A few steps give a late scene change the chance to show.
        mRig.Host.Step(3);
        Assert.Equal(["Main"], mRig.World.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void Instance_makes_the_application_object_when_there_is_none()
    {
        // Reading Instance creates the object when the world has none; the second read must find
        // that one and not make another.
        var first = GameApplication.Instance;
        Assert.Same(first, GameApplication.Instance);
        Assert.Same(first.Node, mRig.World.FindNode("__koapplication__"));
        Assert.True(first.Node.SurvivesSceneChanges);
    }

    [Fact]
    public void The_buttons_of_its_world_tap_through_it_and_without_it_tap_nothing_and_make_none()
    {
        var button = new Node(mRig.World, "Btn").AddComponent<CustomButton>();
        button.NeedClickUpSound = false;
        // The tap belongs to a whole press, touch and release, and is counted once below.
        void Press() { button.Touch(); button.Untouch(); }

        // A button alone (a panel's test): the press works, and no application object appears.
        Press();
        Assert.Null(KoApplication.Of(mRig.World));
        Assert.Null(mRig.World.FindComponent<GameApplication>());

        var app = mRig.Start<RecordingGameApp>();
        Press();
        // Exactly one entry: the press made before the application existed is not delivered
        // afterwards.
        Assert.Equal(["tap Light"], app.Calls);
        // The game below the application object finds it as its world's facade.
        Assert.Same(app, KoApplication.Of(mRig.World));
    }

    /// <summary>
    /// The country is compared without regard to case but is not trimmed, so "cn" counts as CN
    /// while "cn " with its trailing space does not.
    /// </summary>
    [Theory]
    [InlineData("CN", "KO_BYTEDANCEUNION_ADS")]
    [InlineData("cn", "KO_BYTEDANCEUNION_ADS")]
    [InlineData("cn ", "KO_IRONSOURCE_ADS")]
    [InlineData("US", "KO_IRONSOURCE_ADS")]
    public void The_advertising_network_follows_the_country_once_the_parameters_arrive(string country, string network)
    {
        mRig.Server.CountryCode = country;
        mRig.Start<RecordingGameApp>();
        mRig.StepUntil(() => NetworkChoices().Count > 0);
        // Goes on stepping after the first choice, so that a second choice or a second geolocation
        // request would be caught.
        mRig.Host.Step(5);
        Assert.Equal(["手动初始化广告: " + network], NetworkChoices());
        Assert.Equal(1, mRig.Server.Requests.Count(DevRoute.Geo));
    }

    [Theory]
    [InlineData("wrongshape")] // a JSON object without "countryCode"
    [InlineData("notjson")]
    [InlineData("status:500")]
    [InlineData("drop")]
    public void Any_geolocation_failure_falls_back_to_IronSource(string fault)
    {
        // With CN a working lookup would choose the other network, so IronSource here can only
        // come from the fallback.
        mRig.Server.CountryCode = "CN";
        mRig.Server.SetFault(DevRoute.Geo, Fault.Parse(fault));
        mRig.Start<RecordingGameApp>();
        mRig.StepUntil(() => NetworkChoices().Count > 0);
        mRig.Host.Step(5);
        Assert.Equal(["手动初始化广告: KO_IRONSOURCE_ADS"], NetworkChoices());
    }

    [Theory]
    [InlineData("drop", false)]
    [InlineData("notjson", false)]
    [InlineData("delay:60000", false)] // a slow service: its own short time-out, not the ad start's 30 s
    [InlineData("", true)]             // an answer beyond the size limit
    public void Geolocation_failures_are_warnings_and_a_slow_or_huge_answer_gives_up_early(string fault, bool huge)
    {
        if (fault.Length > 0) mRig.Server.SetFault(DevRoute.Geo, Fault.Parse(fault));
        // No fault is set in this case: the answer is well formed, but its padding alone is as
        // long as the limit, and "CN" takes it over.
        if (huge) mRig.Server.CountryCode = "CN" + new string(' ', (int)GameApplication.MaxGeolocationBytes);
        mRig.Start<RecordingGameApp>();
        // The explicit limit tests the early end: a choice that waited for the delayed answer
        // would miss it.
        mRig.StepUntil(() => NetworkChoices().Count > 0, 15);

        Assert.Equal(["手动初始化广告: KO_IRONSOURCE_ADS"], NetworkChoices());
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.StartsWith("IP geolocation", StringComparison.Ordinal));
        // A failed lookup has a fallback, so it must not be reported as an error.
        Assert.DoesNotContain(mRig.Lines(LogLevel.Error), l => l.Contains("geolocation", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void No_parameters_no_network_choice()
    {
        // The parameters never arrive. As the lookup starts only after them, neither a choice nor
        // a geolocation request may follow.
        mRig.Server.SetFault(DevRoute.Config, Fault.NotJson());
        var app = mRig.Start<RecordingGameApp>();
        bool failed = false;
        // Subscribing after Start is early enough, because the failure comes in during the steps
        // below.
        app.onGetRemoteParamsError += () => failed = true;
        mRig.StepUntil(() => failed);
        mRig.Host.Step(5);
        Assert.Empty(NetworkChoices());
        Assert.Equal(0, mRig.Server.Requests.Count(DevRoute.Geo));
    }

    [Fact]
    public void Losing_focus_schedules_the_common_reminders_from_the_message_table_and_regaining_clears_them()
    {
        // A fixed time keeps the result independent of the hour at which the test runs.
        mRig.World.Clock.Set(new DateTime(2025, 4, 2, 12, 0, 0));
        var app = mRig.Start<RecordingGameApp>();
        mRig.World.SetFocus(false);
        mRig.World.SetFocus(true);

        // Nine calls: a clear, one reminder for the next day, three for the third, three for the
        // fourth, and the clear on regaining focus. The ranges 2..5 and 5..8 below follow this
        // order.
        Assert.Equal(9, app.Calls.Count);
        Assert.Equal("clear", app.Calls[0]);
        Assert.Equal("clear", app.Calls[^1]);
        // One table entry holds several wordings parted by "|||". Any of them may be used, so the
        // checks ask only that the text is one of them.
        static string[] Pieces(string key) => MessageTemplate.Tem(key)!.text!.text.Split("|||");
        Assert.Contains(app.Calls[1][4..], Pieces("notify:nextday"));
        Assert.All(app.Calls[2..5], c => Assert.Contains(c[4..], Pieces("notify:thirdday")));
        Assert.All(app.Calls[5..8], c => Assert.Contains(c[4..], Pieces("notify:fourthday")));
    }
}
