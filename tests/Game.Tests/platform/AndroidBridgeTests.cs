/*
 * Drives the Android facade against a scripted host and checks three outputs: the recorded host
 * calls, the logged lines and the completion callbacks. Start gives the host its answers, builds a
 * facade and empties both records, so a test sees what its own operations caused. A test then
 * calls the facade, steps the headless frames to let scripted reports and timers come due, and
 * compares the results with the simulated clock. Start replaces mApp, so limits and switches on
 * the facade have to be set after it; answers that may change under a living facade are written to
 * mHost.Options instead.
 */
using System.Globalization;
using System.Reflection;
using Engine.Audio;
using Engine.Core;
using Game.Platform;

namespace Game.Tests.Platform;

/// <summary>
/// The Android bridge over the simulated host on the headless host: the calls it makes, what it
/// does with the host's answers, and the advertisement completions under scripted host reports
/// delivered through the real handlers on "__koapplication__".
/// </summary>
public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so the rig, the host and the
    /// facade are not shared between cases.
    /// </summary>
    readonly PlatformRig mRig = new();
    readonly SimulatedAndroidHost mHost = new();
    /// <summary>
    /// Null until the constructor's Start assigns it; Start reads that null to tell the first run
    /// from a later one.
    /// </summary>
    KoApplicationAndroidImp mApp = null!;

    /// <summary>
    /// Gives each case a facade on default answers. A test that needs other answers calls Start
    /// again, which throws this facade away.
    /// </summary>
    public AndroidBridgeTests() => Start(new SimulatedHostOptions());

    /// <summary>
    /// A facade over a host answering as given. The facade's creation reads the channel (for the
    /// cross-promotion set-up), so a host with other answers gets a facade of its own.
    /// </summary>
    void Start(SimulatedHostOptions options)
    {
        // The answers must be in place before the facade is made: its creation already asks for
        // the channel and keeps a name it understands.
        mHost.Options = options;
        // The bridge is installed once per world, on the first run. Later runs remove the old node
        // at once, not at the frame's end, because host messages find their target by node name
        // and two facades must not stand side by side.
        if (mApp == null) HostBridge.Install(mRig.World, mHost);
        else mRig.World.DestroyImmediate(mApp.Node);
        mApp = mRig.Start<KoApplicationAndroidImp>();
        // Drops what the creation itself caused, such as its GetChannel call and a possible
        // warning, so tests can compare whole lists and exact counts.
        mHost.ClearCalls();
        mRig.ClearLines();
    }

    /// <summary>
    /// Run by xUnit after each case, also when an assertion failed.
    /// </summary>
    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Simulated time, which moves as frames are stepped. Tests take differences of it, so a 120
    /// second wait costs no such real time and does not depend on the machine's speed.
    /// </summary>
    double Now => mRig.World.Time.UnscaledTimeAsDouble;

    /// <summary>
    /// Puts the argument kinds before the readable call text, since the text alone can't tell them
    /// apart: a long 5 and an int 5 would print alike, yet they select different host signatures.
    /// </summary>
    string[] Calls() => mHost.Calls.Select(c => $"{c.Method}({c.Kinds}) {c}").ToArray();

    // ---- the call contract ----

    public static TheoryData<string, Action<KoApplication>, string[]> HostCalls() => new()
    {
        { "banner", a => a.ShowBanner(true, "Top"), ["ShowBanner(boolean,String) com.kolabs.UBridge.ShowBanner(true, \"Top\")"] },
        { "banner default tag", a => a.ShowBanner(false), ["ShowBanner(boolean,String) com.kolabs.UBridge.ShowBanner(false, \"Banner\")"] },
        { "hide banner", a => a.HideBanner(), ["HideBanner() com.kolabs.UBridge.HideBanner()"] },
        { "interstitial check", a => a.IsInterstitialAdAvailable(),
            ["IsInterstitialAdAvailableForTag(String) com.kolabs.UBridge.IsInterstitialAdAvailableForTag(\"Interstitial\")"] },
        { "rewarded check", a => a.IsIncentivizedAdAvailable(),
            ["IsIncentivizedAdAvailableForTag(String) com.kolabs.UBridge.IsIncentivizedAdAvailableForTag(\"Incentivized\")"] },
        { "interstitial", a => a.ShowInterstitialAd(),
            ["IsInterstitialAdAvailableForTag(String) com.kolabs.UBridge.IsInterstitialAdAvailableForTag(\"Interstitial\")",
             "ShowInterstitialAdForTag(String) com.kolabs.UBridge.ShowInterstitialAdForTag(\"Interstitial\")"] },
        { "rewarded, no availability check", a => a.ShowIncentivizedAd(null),
            ["ShowIncentivizedAdForTag(String) com.kolabs.UBridge.ShowIncentivizedAdForTag(\"Incentivized\")"] },
        { "quit", a => a.QuitApp(), ["QuitApp() com.kolabs.UBridge.QuitApp()"] },
        { "rate", a => a.RateByUrl(), ["RateByUrl() com.kolabs.UBridge.RateByUrl()"] },
        { "haptics", a => { a.TapticImpact(TapticImpactType.Light); a.TapticImpact(TapticImpactType.Medium); a.TapticImpact(TapticImpactType.Heavy); a.TapticImpact((TapticImpactType)7); },
            ["TapticImpactLight() com.kolabs.UBridge.TapticImpactLight()", "TapticImpactMedium() com.kolabs.UBridge.TapticImpactMedium()",
             "TapticImpactHeavy() com.kolabs.UBridge.TapticImpactHeavy()"] },
        { "share passes the path only", a => a.Share("look", "/d/x.png"), ["Share(String) com.kolabs.UBridge.Share(\"/d/x.png\")"] },
        { "analytics, one entry", a => a.AnalyticsCustom("E", "k", 3), ["AnalyticsCustom(String,String) com.kolabs.UBridge.AnalyticsCustom(\"E\", \"k#%#3\")"] },
        { "analytics, bare", a => a.AnalyticsCustom("E"), ["AnalyticsCustom(String,String) com.kolabs.UBridge.AnalyticsCustom(\"E\", null)"] },
        { "analytics, single", a => a.AnalyticsCustomSingleParam("E", 4.5f),
            ["AnalyticsCustomSingleParam(String,String) com.kolabs.UBridge.AnalyticsCustomSingleParam(\"E\", \"4.5\")"] },
        { "e-mail", a => a.SendEmail("s", "r@x", "b"), ["SendEmail(String,String,String) com.kolabs.UBridge.SendEmail(\"s\", \"r@x\", \"b\")"] },
        { "login", a => a.Login(), ["Login() com.kolabs.UBridge.Login()"] },
        { "score, no support check", a => a.ReportScoreToLeaderboard(5_000_000_000L, "b"),
            ["ReportScoreToLeaderboard(long,String) com.kolabs.UBridge.ReportScoreToLeaderboard(5000000000, \"b\")"] },
        { "udid at every read", a => { _ = a.udid; _ = a.udid; }, ["GetUDID() com.kolabs.UBridge.GetUDID()", "GetUDID() com.kolabs.UBridge.GetUDID()"] },
        { "leaderboard support at every read", a => { _ = a.leaderboardSupported; _ = a.leaderboardSupported; },
            ["IsLeaderboardSupported() com.kolabs.UBridge.IsLeaderboardSupported()", "IsLeaderboardSupported() com.kolabs.UBridge.IsLeaderboardSupported()"] },
        { "no host call", a =>
            {
                // These operations have no counterpart on the host here; the empty expected list
                // makes the case fail if one of them starts to call it.
                a.ManuallyInitializeAds(AdsType.KO_TOBRA_ADS);
                Assert.False(a.IsBannerVisible());
                Assert.Equal(0, a.GetBannerHeight());
                Assert.False(a.CanRateInGame());
                a.GA_ProgressEvent(GAProgressionStatus.Fail, "1", "2", "3");
                a.LoginLeaderboard();
            }, [] },
    };

    [Theory]
    [MemberData(nameof(HostCalls))]
    public void Each_operation_makes_its_host_calls_with_their_kinds(string name, Action<KoApplication> operation, string[] calls)
    {
        // The operation runs without a frame step after it, so the calls it is checked for must be
        // made directly, not put off to a later frame.
        operation(mApp);
        // Compares order and number as well as content: the interstitial row needs its check
        // before its show, and the haptics row accepts three calls for four impacts because the
        // undeclared value 7 makes none.
        Assert.True(calls.SequenceEqual(Calls()), $"{name}: [{string.Join(" | ", Calls())}]");
    }

    [Fact]
    public void Operations_without_a_host_call_log_their_lines_and_social_login_is_not_implemented()
    {
        mApp.RateInGame();
        mApp.RegisterLocalNotification();
        mApp.AddLocalNotification("回来玩", 3600.5f);
        mApp.ClearAllLocalNotifications();
        // The whole log is compared, so an extra line fails the test too. The wait shows that the
        // seconds are logged as given, with their fraction.
        Assert.Equal(["未提供内评价", "RegisterLocalNotification", "AddLocalNotification:回来玩  wait:3600.5s", "ClearAllLocalNotifications"], mRig.Lines());
        // The facade throws here instead of answering false or null, so a caller can't mistake the
        // missing login for a signed-out user.
        Assert.Throws<NotImplementedException>(() => mApp.FacebookHasAuthorized);
        Assert.Throws<NotImplementedException>(() => mApp.FacebookUserId);
        Assert.Throws<NotImplementedException>(() => mApp.FacebookLogin(null));
        Assert.Throws<NotImplementedException>(() => mApp.FacebookLogout());
        // Checked last, so it covers the logging operations and the throwing ones together.
        Assert.Empty(mHost.Calls);
    }

    [Fact]
    public void With_haptics_off_nothing_is_called()
    {
        mApp.IsTapticImpactOpened = false;
        // Goes through the declared values of the enum, so a newly added impact type is covered
        // without a change here.
        foreach (var type in Enum.GetValues<TapticImpactType>()) mApp.TapticImpact(type);
        Assert.Empty(mHost.Calls);
    }

    [Fact]
    public void With_advertisements_switched_off_remotely_only_the_rewarded_request_reaches_the_host()
    {
        // Set on the living facade: the switch is read when an operation is called, not just at
        // creation.
        mApp.CanAdsByRemote = false;
        bool interstitialDone = false;
        mApp.ShowBanner(true);
        Assert.False(mApp.IsInterstitialAdAvailableForTag("x"));
        Assert.False(mApp.IsIncentivizedAdAvailableForTag("x"));
        mApp.ShowInterstitialAd(() => interstitialDone = true);
        // No frame has been stepped, so the callback ran inside the request. A game flow that
        // waits on it goes on even though no advertisement was asked for.
        Assert.True(interstitialDone);
        // Must stand before the rewarded request, which does reach the host and would fill the
        // list.
        Assert.Empty(mHost.Calls);
        mApp.ShowIncentivizedAd(null);
        Assert.Equal(["ShowIncentivizedAdForTag"], mHost.CallNames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowLeaderboard_asks_to_show_then_answers_the_hosts_support(bool supported)
    {
        Start(new SimulatedHostOptions { LeaderboardSupported = supported });
        Assert.Equal(supported, mApp.ShowLeaderboard());
        // The order matters: the show is requested without regard to support, and the support
        // answer then becomes the return value, also when it is false.
        Assert.Equal(["ShowLeaderboard", "IsLeaderboardSupported"], mHost.CallNames);
    }

    // ---- analytics encoding ----

    public static TheoryData<string, Dictionary<string, object>?, string?> Encodings() => new()
    {
        { "null dictionary", null, null },
        { "empty dictionary", new(), "" },
        { "in order, ordinary text forms", new() { ["a"] = 1, ["b"] = "x", ["ok"] = true, ["f"] = 1.5f }, "a#%#1#%#b#%#x#%#ok#%#True#%#f#%#1.5" },
        { "a null value", new() { ["a"] = null! }, "a#%#" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Parameters_are_sent_joined_by_the_separator(string name, Dictionary<string, object>? parameters, string? sent)
    {
        // Kept and put back in the finally block, so a failing call can't leave the German culture
        // to code that runs afterwards.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // a decimal comma must not leak into the text
        try
        {
            // Under de-DE a plain ToString of 1.5f gives "1,5"; the row expecting "1.5" passes
            // only if the facade formats without the current culture.
            mApp.AnalyticsCustom("E", parameters);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        var call = Assert.Single(mHost.Calls);
        // Null and empty text are told apart here: no dictionary sends null, an empty one sends
        // "". Args[0] is the event name, so the joined parameters are Args[1].
        Assert.True(sent == call.Args[1].Text, $"{name}: {call}");
        // Even a null must carry the kind String, since the host picks its method by the argument
        // kinds.
        Assert.Equal(HostKind.String, call.Args[1].Kind);
    }

    /// <summary>
    /// A separator inside a key or value would shift the fields: "k#%#x" with "v" would join to
    /// "k#%#x#%#v", three fields where the receiver expects pairs.
    /// </summary>
    [Theory]
    [InlineData("k#%#x", "v")]
    [InlineData("k", "1#%#2")]
    public void A_key_or_value_holding_the_separator_is_refused_with_a_warning(string key, string value)
    {
        // The valid entry "fine" goes along to show that one bad entry drops the whole event;
        // nothing is sent in part.
        mApp.AnalyticsCustom("E", new Dictionary<string, object> { ["fine"] = 1, [key] = value });
        Assert.Empty(mHost.Calls);
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains("AnalyticsCustom E") && l.Contains("#%#"));
    }

    // ---- channel ----

    // Asks and warnings after the creation, which asked once already and kept a name it understood.
    [Theory]
    [InlineData("android_trenza", Channel.android_trenza, 0, false)]
    [InlineData("ANDROID_Huawei", Channel.android_huawei, 0, false)]
    [InlineData("none", Channel.none, 3, false)]
    [InlineData("NONE", Channel.none, 3, false)]
    [InlineData("5", Channel.none, 3, true)]
    [InlineData("-1", Channel.none, 3, true)]
    [InlineData("android_pure,android_huawei", Channel.none, 3, true)]
    [InlineData(" android_pure", Channel.none, 3, true)]
    [InlineData("googleplay", Channel.none, 3, true)]
    [InlineData("", Channel.none, 3, true)]
    [InlineData(null, Channel.none, 3, true)]
    public void The_channel_is_parsed_by_name_only_and_cached_unless_none(string? answer, Channel expected, int asks, bool warns)
    {
        Start(new SimulatedHostOptions { Channel = answer });
        // Three reads tell caching from asking: a kept name needs no further call, while none is
        // asked for again at each read.
        for (int i = 0; i < 3; i++) Assert.Equal(expected, mApp.channel);
        // For "android_trenza" the creation's ask was cleared by Start, leaving 0; for "none" or
        // an unreadable answer each of the three reads asks, giving 3.
        Assert.Equal(asks, mHost.CallNames.Count(n => n == "GetChannel"));
        // "none" is a valid name and stays silent though it isn't cached. "5", a comma list or a
        // leading space would get through Enum.TryParse, so the facade has to be stricter than
        // that and warn.
        Assert.Equal(warns ? 3 : 0, mRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("GetChannel answered", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cached_channel_does_not_change_when_the_host_answers_otherwise_later()
    {
        Start(new SimulatedHostOptions { Channel = "android_pure" });
        Assert.Equal(Channel.android_pure, mApp.channel);
        // Changes the answer without Start, which would build a new facade and with it an empty
        // cache.
        mHost.Options = mHost.Options with { Channel = "android_trenza" };
        Assert.Equal(Channel.android_pure, mApp.channel);
    }

    // ---- Trenza ----

    [Fact]
    public void Off_the_Trenza_channel_the_Trenza_calls_do_nothing()
    {
        // The default answers name another channel than Trenza, so this test needs no Start of its
        // own.
        bool called = false;
        mApp.InitTrenzaAdConfigWithGameAccountId("g", true, 1, () => called = true);
        Assert.Empty(mApp.GetTrenzaAdConfigWithPlacementID("p"));
        // Two seconds is longer than the one second delay of a real init, so a callback scheduled
        // by mistake would have come by now.
        mRig.Host.StepSeconds(2f);
        Assert.False(called);
        Assert.Empty(mHost.CallNames); // the channel was asked at creation and cached
    }

    [Fact]
    public void Trenza_init_calls_the_activity_and_its_callback_one_second_after_the_last_init()
    {
        Start(new SimulatedHostOptions { Channel = "android_trenza" });
        var calls = new List<(string Who, double At)>();
        double start = Now;
        // Alone, this callback would be due at 1.0 s. The second init at 0.5 s takes its place and
        // moves the due time to 0.5 + 1 = 1.5 s.
        mApp.InitTrenzaAdConfigWithGameAccountId("acc", true, 2, () => calls.Add(("first", Now - start)));
        mRig.Host.StepSeconds(0.5f);
        mApp.InitTrenzaAdConfigWithGameAccountId("acc", false, 0, () => calls.Add(("second", Now - start)));
        // Steps to 3.5 s in all, past both due times, so a first callback that was not dropped
        // would appear in the list.
        mRig.Host.StepSeconds(3f);

        var who = Assert.Single(calls);
        Assert.Equal("second", who.Who);
        // The upper bound leaves room for the callback to land on the first frame after 1.5 s.
        Assert.InRange(who.At, 1.49, 1.55);
        // Takes the earlier of the inits by name, hence the arguments true and 2. The last three
        // values are not given by the caller; the facade fills them in.
        var init = mHost.Calls.First(c => c.Method == "InitTrenzaAdConfigWithGameAccountId");
        Assert.Equal("com.kolabs.AppActivity", init.Class);
        Assert.Equal("String,boolean,int,String,String,int", init.Kinds);
        Assert.Equal("com.kolabs.AppActivity.InitTrenzaAdConfigWithGameAccountId(\"acc\", true, 2, \"\", \"\", -1)", init.ToString());
    }

    /// <summary>
    /// Top-level strings come out unescaped, other values as compact JSON text, so [1, 2.5, null]
    /// loses its spaces. An answer that is no object, or is cut short like {"a":1, gives an empty
    /// result and not the part read so far.
    /// </summary>
    [Theory]
    [InlineData("{\"unitId\":\"u-1\",\"weight\":3,\"on\":true}", "unitId=u-1;weight=3;on=true")]
    [InlineData("{ \"slot\": { \"ids\": [1, 2.5, null] }, \"quote\": \"a\\\"b\" }", "slot={\"ids\":[1,2.5,null]};quote=a\"b")]
    [InlineData("", "")]
    [InlineData("not json", "")]
    [InlineData("[1,2]", "")]
    [InlineData("{\"a\":1,", "")]
    public void Trenza_configuration_is_read_from_the_hosts_JSON_or_empty(string answer, string expected)
    {
        Start(new SimulatedHostOptions { Channel = "android_trenza", TrenzaConfig = new Dictionary<string, string> { ["p1"] = answer } });
        var config = mApp.GetTrenzaAdConfigWithPlacementID("p1");
        // Joining the pairs checks keys, values and their order in one comparison; an empty
        // configuration joins to "".
        Assert.Equal(expected, string.Join(";", config.Select(p => $"{p.Key}={p.Value}")));
        // The last recorded call is the read itself, so a bad answer was really fetched and then
        // discarded.
        Assert.Equal("com.kolabs.AppActivity.GetTrenzaAdConfigWithPlacementID(\"p1\")", mHost.Calls[^1].ToString());
    }

    // ---- rewarded advertisements under scripted host reports ----

    static AdStep S(float at) => new(at, HostReport.Show);
    static AdStep H(float at) => new(at, HostReport.Hide);
    static AdStep C(float at) => new(at, HostReport.Complete);
    static AdStep F(float at) => new(at, HostReport.Fail);

    /// <summary>
    /// Expected times follow from the script and the limits the test sets. A close at 1 s without a
    /// reward waits 2 s more and ends at 3.0; a show that never comes ends at the 10 s limit;
    /// silence counts from the last report, so a reward at 1 s gives 1 + 120 = 121.0 and a lone
    /// show at 0.1 s gives 120.1.
    /// </summary>
    public static TheoryData<string, AdStep[], float, bool, double> RewardedPlays() => new()
    {
        // name, host reports (seconds after the request), wait for a late report, result, seconds to the result
        { "show, complete, close: true at the close", [S(0.1f), C(1f), H(1.2f)], 2f, true, 1.2 },
        { "show, close, complete within the wait: true at the report", [S(0.1f), H(1f), C(2.5f)], 2f, true, 2.5 },
        { "show, close, complete after the wait: false at the wait's end", [S(0.1f), H(1f), C(3.5f)], 2f, false, 3.0 },
        { "show, close, fail: false at the report", [S(0.1f), H(1f), F(1.5f)], 2f, false, 1.5 },
        { "show, fail, close: false at the close", [S(0.1f), F(0.5f), H(1f)], 2f, false, 1.0 },
        { "zero wait: the close finishes with the reward reported before it", [S(0.1f), C(0.5f), H(1f)], 0f, true, 1.0 },
        { "zero wait: a reward after the close comes too late", [S(0.1f), H(1f), C(1.1f)], 0f, false, 1.0 },
        { "a reward report before the show: the close finishes at once, unrewarded", [C(0.05f), S(0.1f), H(1f)], 2f, false, 1.0 },
        // A long advert is waited for to its close, however long the show takes.
        { "a long advert: show, reward at 95 s, close: true at the close", [S(0.1f), C(95f), H(95.2f)], 2f, true, 95.2 },
        { "a long advert closed, reward reported within the wait", [S(0.1f), H(94f), C(95f)], 2f, true, 95.0 },
        // Only a host that stops answering is given up: never shown, or silent once shown.
        { "never shown: false when the game stops waiting for the show", [], 2f, false, 10.0 },
        { "shown late, within the wait for the show", [S(9.9f), C(50f), H(50.2f)], 2f, true, 50.2 },
        { "never closed, reward earned: true once the host has been silent too long", [S(0.1f), C(1f)], 2f, true, 121.0 },
        { "never closed: false once the host has been silent too long", [S(0.1f)], 2f, false, 120.1 },
    };

    [Theory]
    [MemberData(nameof(RewardedPlays))]
    public void A_rewarded_advertisement_completes_once_by_the_order_and_timing_of_the_hosts_reports(
        string name, AdStep[] reports, float wait, bool expected, double at)
    {
        Start(new SimulatedHostOptions { RewardedScript = reports });
        // Limits the wait for the show report, not the length of the advertisement: the row
        // closing at 95.2 s still ends with its reward.
        mApp.MaxAdSeconds = 10f;
        // Limits the silence after a report once the advertisement is shown. The long rows are
        // silent for up to 94.9 s, which stays below it.
        mApp.MaxAdSilenceSeconds = 120f;
        // A reward left over from an earlier advertisement must not count for this one.
        mApp.HasGettedADRewards = true;
        // A list and not a single variable, so that a second completion is seen.
        var results = new List<(bool Rewarded, double At)>();
        double start = Now;
        mApp.ShowIncentivizedAdForTag("Die", ok => results.Add((ok, Now - start)), wait);
        // Goes 4 s past the expected result to catch a late second completion. In the row that
        // ends at 3.0 s the reward report at 3.5 s still arrives and must change nothing.
        mRig.Host.StepSeconds((float)at + 4f);

        var result = Assert.Single(results);
        Assert.True(expected == result.Rewarded, $"{name}: got {result.Rewarded}");
        // The tolerance covers the frame grid, as reports and timers take effect on whole frames.
        Assert.True(Math.Abs(result.At - at) < 0.05, $"{name}: at {result.At:0.000} s, wanted {at} s");
        // Proves that the script was played to its end, so no report was left out of the test.
        Assert.Equal(0, mHost.PendingReports);
    }

    [Fact]
    public void The_default_wait_for_a_late_reward_is_two_seconds()
    {
        // The close at 1 s starts the default wait, which runs to 3.0 s; the reward at 2.9 s falls
        // just inside it.
        Start(new SimulatedHostOptions { RewardedScript = [S(0.1f), H(1f), C(2.9f)] });
        // Three states: null means not completed yet, which false could not tell from completed
        // without reward.
        bool? rewarded = null;
        mApp.ShowIncentivizedAd(ok => rewarded = ok);
        mRig.Host.StepSeconds(2.8f);
        Assert.Null(rewarded);
        mRig.Host.StepSeconds(0.2f);
        Assert.True(rewarded);
    }

    [Fact]
    public void A_second_rewarded_request_replaces_the_first_without_doubling_handlers_and_ends_the_first_without_reward()
    {
        Start(new SimulatedHostOptions { RewardedScript = [S(0.1f), H(0.2f)] });
        var results = new List<string>();
        mApp.ShowIncentivizedAd(ok => results.Add($"first {ok}"));
        mRig.Host.StepSeconds(0.5f); // closed; its finish waits for a late report until 2.2 s
        Assert.True(mApp.IsCallPending("onShowIncentivizedAdCompleted"));

        // Swaps the script under the same facade, because Start would destroy the pending request
        // that this test is about.
        mHost.Options = mHost.Options with { RewardedScript = [S(0.1f), C(1f), H(1.2f)] };
        mApp.ShowIncentivizedAd(ok => results.Add($"second {ok}"));
        // Checked before any frame is stepped: the first callback is answered inside the second
        // request, so it is neither lost nor mixed with the second result.
        Assert.Equal(["first False"], results);
        // Left pending, the first finish would come at 2.2 s, which is 1.7 s into the second
        // request, and would act on an advertisement it does not belong to.
        Assert.False(mApp.IsCallPending("onShowIncentivizedAdCompleted"));
        // One handler for each event means the first request's handlers were taken off before the
        // second's were added; doubled ones would handle a report twice.
        Assert.Equal(1, Subscribers("onDidHideAd"));
        Assert.Equal(1, Subscribers("onDidCompleteAdRewards"));
        Assert.Equal(1, Subscribers("onDidCompleteAdRewardsFailed"));

        // Long enough for the second close at 1.2 s and for the first request's old due time, so a
        // stale finish would show as a third entry.
        mRig.Host.StepSeconds(5f);
        Assert.Equal(["first False", "second True"], results);
        Assert.Equal(0, Subscribers("onDidHideAd") + Subscribers("onDidCompleteAdRewards") + Subscribers("onDidCompleteAdRewardsFailed"));
    }

    /// <summary>
    /// Reads the private field behind a field-like event, which can't be inspected from outside its
    /// class. The lookup names KoApplication because reflection on a derived type does not return a
    /// base type's private fields. No subscribers means a null delegate and counts as 0; a renamed
    /// event makes the lookup return null and the helper throw.
    /// </summary>
    int Subscribers(string eventName) =>
        (typeof(KoApplication).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(mApp) as Delegate)?.GetInvocationList().Length ?? 0;

    // ---- interstitials ----

    [Fact]
    public void An_unavailable_interstitial_completes_at_once_and_is_not_requested()
    {
        Start(new SimulatedHostOptions { InterstitialAvailable = false });
        bool done = false;
        mApp.ShowInterstitialAdForTag("Finish", () => done = true);
        // Completed without a frame step, so the caller goes on in the same frame when there is
        // nothing to show.
        Assert.True(done);
        Assert.Equal(["IsInterstitialAdAvailableForTag"], mHost.CallNames);
    }

    [Theory]
    [InlineData("closed", new[] { HostReport.Show, HostReport.Hide }, 1.0)]
    [InlineData("never closed", new[] { HostReport.Show }, 10.1)]
    public void An_interstitial_completes_once_at_its_close_or_when_the_game_stops_waiting(string name, HostReport[] reports, double at)
    {
        // Spreads the reports 0.9 s apart from 0.1 s on: the show comes at 0.1 s and the close, if
        // listed, at 1.0 s.
        Start(new SimulatedHostOptions { InterstitialScript = reports.Select((r, i) => new AdStep(0.1f + 0.9f * i, r)).ToArray() });
        // Shorter than the silence limit on purpose. The unclosed case ends at 0.1 + 10 = 10.1 s
        // and not at 5 s, so the show limit no longer counts once the show is reported.
        mApp.MaxAdSeconds = 5f;
        mApp.MaxAdSilenceSeconds = 10f;
        var done = new List<double>();
        double start = Now;
        mApp.ShowInterstitialAd(() => done.Add(Now - start));
        mRig.Host.StepSeconds(0.5f);
        // At 0.5 s both cases are shown and not yet closed.
        Assert.Equal(0f, AudioSystem.Of(mRig.World).MasterVolume); // the advertisement has the sound
        mRig.Host.StepSeconds(12f);

        Assert.True(Math.Abs(Assert.Single(done) - at) < 0.05, $"{name}: {done[0]:0.000} s");
        Assert.Equal(1f, AudioSystem.Of(mRig.World).MasterVolume);
        // The close handler must go on both ways out, or it would answer the close of a later
        // advertisement.
        Assert.Equal(0, Subscribers("onDidHideAd"));
    }

    [Fact]
    public void A_plain_interstitial_never_closed_gives_the_sound_back_when_the_game_stops_waiting()
    {
        Start(new SimulatedHostOptions { InterstitialScript = [S(0.1f)] });
        mApp.MaxAdSilenceSeconds = 10f;
        // Requested without a callback, so giving the sound back must not depend on there being
        // one to call.
        mApp.ShowInterstitialAd();
        // The limit falls at 0.1 + 10 = 10.1 s. The two steps stop at 9.8 s and 10.2 s, one on
        // either side of it.
        mRig.Host.StepSeconds(9.8f);
        Assert.Equal(0f, AudioSystem.Of(mRig.World).MasterVolume);
        mRig.Host.StepSeconds(0.4f);
        Assert.Equal(1f, AudioSystem.Of(mRig.World).MasterVolume);
        Assert.Equal(0, Subscribers("onDidHideAd"));
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.StartsWith("No advertisement close reported within 10 s", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_request_waits_for_its_own_show_and_one_of_the_other_kind_does_not_put_it_off()
    {
        // Empty scripts mean that the host accepts the requests and reports nothing for either.
        Start(new SimulatedHostOptions { InterstitialScript = [], RewardedScript = [] });
        mApp.MaxAdSeconds = 10f;
        var done = new List<string>();
        double start = Now;
        mApp.ShowInterstitialAd(() => done.Add($"interstitial at {Now - start:0.0}"));
        // The second request falls halfway through the first one's wait. A shared timer would be
        // restarted and would end the interstitial at 15 s instead of 10.
        mRig.Host.StepSeconds(5f);
        mApp.ShowIncentivizedAd(ok => done.Add($"rewarded {ok} at {Now - start:0.0}"));
        mRig.Host.StepSeconds(11f);

        Assert.Equal(["interstitial at 10.0", "rewarded False at 15.0"], done);
        // Never shown, so never silenced: the sound was the game's throughout.
        Assert.Equal(1f, AudioSystem.Of(mRig.World).MasterVolume);
        // One warning for each request, so neither wait ended silently or was reported twice.
        Assert.Equal(2, mRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("No advertisement show reported within 10 s", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("simulated-device-7")]
    [InlineData("")]
    [InlineData(null)]
    public void The_udid_is_the_hosts_answer_as_it_is(string? answer)
    {
        Start(new SimulatedHostOptions { Udid = answer });
        // Null and empty text pass through unchanged; callers have to deal with both.
        Assert.Equal(answer, mApp.udid);
    }

    [Fact]
    public void A_second_interstitial_request_completes_the_first_at_once()
    {
        Start(new SimulatedHostOptions { InterstitialScript = [S(0.1f)] });
        var done = new List<string>();
        mApp.ShowInterstitialAd(() => done.Add("first"));
        mRig.Host.StepSeconds(0.5f);
        // The new script applies to the next request. The first one was shown and would have
        // stayed open until the silence limit.
        mHost.Options = mHost.Options with { InterstitialScript = [S(0.1f), H(0.5f)] };
        mApp.ShowInterstitialAd(() => done.Add("second"));
        // The first callback runs inside the second request, before the second advertisement is
        // even shown, so callers must expect it at that point.
        Assert.Equal(["first"], done);
        mRig.Host.StepSeconds(1f);
        // The second close must not complete the first request again.
        Assert.Equal(["first", "second"], done);
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.StartsWith("ShowInterstitialAdForTag: an earlier", StringComparison.Ordinal));
    }

    // ---- the host layer ----

    public static TheoryData<string, Action<HostClass>, string> BadCalls() => new()
    {
        { "unknown method", c => c.CallStatic("ShowRewardedVideo"), "com.kolabs.UBridge has no static method \"ShowRewardedVideo\"." },
        { "argument kinds", c => c.CallStatic("ShowBanner", HostArg.Of("Banner")),
            "com.kolabs.UBridge has no static method ShowBanner(String); it has ShowBanner(boolean, String)." },
        { "int for long", c => c.CallStatic("ReportScoreToLeaderboard", HostArg.Of(5), HostArg.Of("b")),
            "no static method ReportScoreToLeaderboard(int, String); it has ReportScoreToLeaderboard(long, String)." },
        { "result kind", c => c.CallStaticBoolean("GetChannel"), "com.kolabs.UBridge.GetChannel() returns String, not boolean." },
        { "void as a result", c => c.CallStaticString("HideBanner"), "com.kolabs.UBridge.HideBanner() returns void, not String." },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void The_host_refuses_an_unknown_method_or_a_wrong_signature(string name, Action<HostClass> call, string message)
    {
        // The class is found inside the lambda, but that lookup succeeds for this name; the
        // exception comes from the call. Comparing the message's end lets a row leave out the
        // class name at the front, as the "int for long" row does.
        var e = Assert.Throws<HostCallException>(() => call(mHost.FindClass(KoApplicationAndroidImp.UBridgeClass)));
        Assert.True(e.Message.EndsWith(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        // A refused call is not recorded, so the call lists in the other tests hold accepted calls
        // only.
        Assert.Empty(mHost.Calls);
    }

    [Fact]
    public void The_host_has_only_its_two_classes_and_its_messages_need_the_facades_node_and_handler()
    {
        Assert.Throws<HostCallException>(() => mHost.FindClass("com.kolabs.Other"));
        // Sending does not fail at this point. The handler is looked up on delivery in the next
        // frame, and a missing one is logged as an error instead of thrown.
        mHost.Send("callback_noSuchHandler", "x");
        mRig.Host.Step();
        Assert.Equal(["Host message callback_noSuchHandler: \"__koapplication__\" has no such handler."], mRig.Lines(LogLevel.Error));
        mHost.Send("callback_completeFacebookLogin", "user-7");
        (bool, string)? login = null;
        // Subscribed after the message was sent and still in time, since the handler runs at the
        // next step.
        mApp.onFacebookLogin += (ok, id) => login = (ok, id);
        Assert.Null(login); // delivered at the next frame, not during the host's call
        mRig.Host.Step();
        Assert.Equal((true, "user-7"), login);
    }
}
