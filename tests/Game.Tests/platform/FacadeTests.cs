/*
 * Tests the application facade from the outside, in a headless world whose remote services are an
 * in-process development server. Each test starts a RecordingApp on its own PlatformRig, calls the
 * facade or sends a host callback to its node, then reads the outcome from that rig's world:
 * nodes, preference store, log lines and platform services. The callback theory takes its rows
 * from Callbacks and records the events raised through Subscribe.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Game.Audio;
using Game.Engagement;
using Game.Platform;

namespace Game.Tests.Platform;

public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each test case, so no case sees another's data folder,
    /// world or server.
    /// </summary>
    readonly PlatformRig mRig = new();

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void Creation_names_the_node_attaches_the_tracker_fetches_and_survives_scene_changes()
    {
        var app = mRig.Start<RecordingApp>();
        // Start creates the node as "app", so this name shows that adding the component renamed
        // it. The callback theory finds the node by the same name.
        Assert.Equal("__koapplication__", app.Node.Name);
        Assert.Same(app.Node, mRig.World.FindNode("__koapplication__"));
        Assert.True(app.Node.SurvivesSceneChanges);
        Assert.NotNull(app.GetComponent<OnlineTime>());
        Assert.NotNull(app.GetComponent<Sound2D>());
        Assert.True(app.CanAdsByRemote);
        Assert.True(app.IsTapticImpactOpened);

        // The replacement becomes active before the old scene is unloaded, so the world keeps an
        // active scene throughout.
        var old = mRig.World.ActiveScene;
        mRig.World.SetActiveScene(mRig.World.CreateScene("Other"));
        mRig.World.UnloadScene(old);
        // The request travels over loopback in wall time, so frames are stepped until the server
        // has counted it.
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevServer.DevRoute.Config) == 1);
        Assert.True(app.IsAlive);
    }

    [Fact]
    public void Haptics_switched_off_stay_off_in_the_next_run()
    {
        var app = mRig.Start<RecordingApp>();
        app.IsTapticImpactOpened = false;
        // The default of -1 tells a stored 0 from a missing key, which proves the setter wrote the
        // value without waiting for Quit.
        Assert.Equal(0, PreferenceStore.For(mRig.World).GetInt("IsTapticImpactOpened", -1));
        mRig.World.Quit();

        // NextRun reuses the rig's data folder, so the second host reads what the first run
        // stored.
        using var nextRun = new HeadlessHost(mRig.NextRun());
        var again = new Node(AmbientWorld.Current, "app").AddComponent<RecordingApp>();
        Assert.False(again.IsTapticImpactOpened);
    }

    /// <summary>
    /// A failed login drops the host's argument, which leaves the trailing space in
    /// "onFacebookLogin False ".
    /// </summary>
    public static TheoryData<string, string?, string, bool?> Callbacks() => new()
    {
        // handler, argument the host passes, event expected, HasGettedADRewards after (null: unchanged)
        { "callback_bannerWasShowed", "Banner", "onBannerWasShowed", null },
        { "callback_bannerWasClicked", null, "onBannerWasClicked", null },
        { "callback_didCompleteAdWithTag", "Incentivized", "onDidCompleteAdRewards", true },
        { "callback_didFailToCompleteAdWithTag", "Incentivized", "onDidCompleteAdRewardsFailed", false },
        { "callback_didShowAdWithTag", "Interstitial", "onDidShowAd", false },
        { "callback_didHideAdWithTag", "Interstitial", "onDidHideAd", null },
        { "callback_didClickAdWithTag", "Banner", "onADWasClicked", null },
        { "callback_completeFacebookLogin", "user-42", "onFacebookLogin True user-42", null },
        { "callback_failedFacebookLogin", "whatever", "onFacebookLogin False ", null },
    };

    static void Subscribe(KoApplication app, List<string> raised)
    {
        app.onBannerWasShowed += () => raised.Add("onBannerWasShowed");
        app.onBannerWasClicked += () => raised.Add("onBannerWasClicked");
        app.onADWasClicked += () => raised.Add("onADWasClicked");
        app.onDidShowAd += () => raised.Add("onDidShowAd");
        app.onDidHideAd += () => raised.Add("onDidHideAd");
        app.onDidCompleteAdRewards += () => raised.Add("onDidCompleteAdRewards");
        app.onDidCompleteAdRewardsFailed += () => raised.Add("onDidCompleteAdRewardsFailed");
        app.onFacebookLogin += (ok, id) => raised.Add($"onFacebookLogin {ok} {id}");
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Host_callbacks_by_name_log_and_raise_their_event(string handler, string? argument, string expected, bool? rewarded)
    {
        var app = mRig.Start<RecordingApp>();
        // One app serves both passes, so Subscribe may run only once, or every event would be
        // recorded twice.
        foreach (var start in new[] { false, true })
        {
            app.HasGettedADRewards = start;
            // Drops the start-up lines and those of the previous pass, so the callback's own line
            // is the only one left to compare.
            mRig.ClearLines();
            var raised = new List<string>();
            if (start) Subscribe(app, raised);

            Assert.Equal(1, mRig.World.FindNode("__koapplication__")!.SendMessage(handler, argument));

            Assert.Equal(["NAV-" + handler], mRig.Lines());
            // Without subscribers nothing is raised, but the rest happens all the same.
            Assert.Equal(start ? [expected] : [], raised);
            // The interstitial show row expects false from either start, while a null row expects
            // start itself back.
            Assert.Equal(rewarded ?? start, app.HasGettedADRewards);
        }
    }

    [Fact]
    public void Engine_analytics_and_login_go_to_the_platform_services()
    {
        var app = mRig.Start<RecordingApp>();
        var sent = new List<string>();
        // An event without parameters is written as "C null", which tells it from one with an
        // empty dictionary, "C ".
        AnalyticsService.For(mRig.World).EventSent += (name, p) =>
            sent.Add(name + (p == null ? " null" : " " + string.Join(",", p.Select(kv => $"{kv.Key}={kv.Value}"))));

        app.EngineAnalyticsCustom("A", new Dictionary<string, object> { ["x"] = 1, ["y"] = "z" });
        app.EngineAnalyticsCustom("B", "k", true);
        app.EngineAnalyticsCustom("C");
        Assert.Equal(["A x=1,y=z", "B k=True", "C null"], sent);

        // Checked first, so the later true is known to come from Login.
        Assert.False(SocialService.For(mRig.World).IsAuthenticated);
        app.Login();
        Assert.True(SocialService.For(mRig.World).IsAuthenticated);
        // The leaderboard stays unsupported off-device even with a user signed in.
        app.ReportScoreToLeaderboard(99, "board");
        Assert.Null(SocialService.For(mRig.World).BestScore("board"));
        Assert.False(app.ShowLeaderboard());
    }
}
