/*
 * Checks when the game manager lets advertisements show and which analytics events it sends about
 * them. A test replaces the manager's placement document, sets the level and the simulated clock,
 * asks a gate or sends a report, and then reads the events and log lines the rig collected. The
 * interstitial gate also depends on a stored cooldown, so its tests move the clock around the
 * moment an advertisement closed. Click reports depend on state too: the manager remembers which
 * placement was started last.
 */
using Engine.Core;
using Engine.Json;
using Game.App;
using Game.Game;

namespace Game.Tests.Game;

public sealed class GameManagerAdsTests : IDisposable
{
    /// <summary>
    /// Placement names double as event prefixes: a refusal during the cooldown is sent as this name
    /// followed by "_cd", any other refusal as the name followed by "_fail".
    /// </summary>
    const string Inter = "ad_inter_levelEnd";
    const string Finish = "ad_reward_game_finish";
    static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0);

    readonly GameRig mRig = new();
    readonly GameManager mGm;

    public GameManagerAdsTests()
    {
        mGm = GameManager.getInstance();
        // The facade exists before the cases run, so its start-up lines are not theirs.
        _ = GameApplication.Instance;
        // A fixed time makes the cooldown limits exact, so that 59.9 and 60 seconds can be told
        // apart.
        mRig.World.Clock.Set(Noon);
        mRig.ClearEvents();
    }

    public void Dispose() => mRig.Dispose();

    void UseDocument(string json) => mGm.mAdsJson = JsonValue.Parse(json);

    /// <summary>
    /// The interval is pasted in as raw JSON text, so a caller can pass a number or, with its own
    /// quotes, a string. The state and the level are always written as numbers.
    /// </summary>
    void UsePlacement(string name, int state, int openLevel, string interval = "60") =>
        UseDocument($$$"""{"{{{name}}}": {"state": {{{state}}}, "open_level": {{{openLevel}}}, "interval": {{{interval}}}}}""");

    [Fact]
    public void The_shipped_document_opens_every_placement_it_names_without_a_warning()
    {
        // Drops the manager the constructor made, so that the next getInstance builds one that
        // still has its shipped document and not one set by a test.
        GameManager.Clear();
        mRig.ClearEvents();
        var gm = GameManager.getInstance();
        Assert.Empty(mRig.Lines(LogLevel.Warning));
        Assert.Equal(1, gm.GC_OpenAdsState);
        Assert.Equal(3f, gm.GC_AdsBtnShowTime);
        // High enough to pass the minimum level of the placements asked for below, which leaves
        // only their switch and form to decide.
        gm.CurrentLevel = 1000;
        Assert.True(gm.GetCanRewardAds("ad_reward_game_skip"));
        Assert.True(gm.GetCanRewardAds(Finish));
        Assert.True(gm.GetCanInterstitialAds(Inter));
    }

    // Interstitial gate with "interval" 60: when the last one closed (seconds before noon; null:
    // never), the switch, the minimum level and the level, the answer and the events it sends.
    public static TheoryData<double?, int, int, int, bool, string[]> InterstitialCases() => new()
    {
        { null, 1, 3, 3, true, [] },
        { 0, 1, 3, 3, false, ["ad_inter_levelEnd_cd"] },
        { 59.9, 1, 3, 3, false, ["ad_inter_levelEnd_cd"] },
        { 60, 1, 3, 3, true, [] },
        { 3600, 1, 3, 3, true, [] },
        { null, 1, 3, 2, false, ["ad_inter_levelEnd_fail"] },
        { null, 0, 3, 9, false, ["ad_inter_levelEnd_fail"] },
        // A cooldown in force is all that is reported, even for a closed placement.
        { 30, 0, 3, 9, false, ["ad_inter_levelEnd_cd"] },
        { 30, 1, 3, 2, false, ["ad_inter_levelEnd_cd"] },
        { 60, 0, 3, 9, false, ["ad_inter_levelEnd_fail"] },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void The_interstitial_gate_cools_down_before_it_checks_switch_and_level(
        double? closedAgo, int state, int openLevel, int level, bool open, string[] events)
    {
        UsePlacement(Inter, state, openLevel);
        mGm.CurrentLevel = level;
        if (closedAgo is { } ago)
        {
            // The clock is wound back while the closing is recorded and then returned to noon. For
            // 59.9 the advertisement closes at 11:59:00.1, so its 60 seconds end at 12:00:00.1 and
            // noon is still too early; for 60 they end at noon exactly, and the gate opens. With
            // null nothing is recorded and no cooldown applies.
            mRig.World.Clock.Set(Noon - TimeSpan.FromSeconds(ago));
            mGm.SetInterstitialAdsNextCD(Inter);
            mRig.World.Clock.Set(Noon);
        }
        Assert.Equal(open, mGm.GetCanInterstitialAds(Inter));
        // The whole list is compared, so an open gate must send nothing and a closed one exactly
        // one event.
        Assert.Equal(events, mRig.EventNames());
    }

    [Fact]
    public void A_closed_interstitial_blocks_every_attempt_for_the_interval_and_the_cooldown_outlives_the_run()
    {
        // The interval is a quoted string here and must still count as 60 seconds.
        UsePlacement(Inter, 1, 1, "\"60\"");
        mGm.SetInterstitialAdsNextCD(Inter);
        // Each refused attempt reports itself but must not restart the cooldown: after refusals at
        // 0, 30 and 59 seconds the gate still opens at 60.
        foreach (var s in new[] { 0, 30, 59 })
        {
            mRig.World.Clock.Set(Noon.AddSeconds(s));
            Assert.False(mGm.GetCanInterstitialAds(Inter));
        }
        Assert.Equal(["ad_inter_levelEnd_cd", "ad_inter_levelEnd_cd", "ad_inter_levelEnd_cd"], mRig.EventNames());

        // A new manager stands for the next run of the game. It refuses at 59 seconds although
        // nobody told it of the closing, so the cooldown has to be kept outside the manager
        // object. The document is not kept that way and is handed over by hand.
        GameManager.Clear();
        var next = GameManager.getInstance();
        next.mAdsJson = mGm.mAdsJson;
        Assert.False(next.GetCanInterstitialAds(Inter));
        mRig.World.Clock.Set(Noon.AddMinutes(1));
        Assert.True(next.GetCanInterstitialAds(Inter));
    }

    /// <summary>
    /// The level equal to the minimum is enough, and a state of 7 opens the gate as 1 does.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 4, false)]
    [InlineData(1, 5, 5, true)]
    [InlineData(7, 5, 50, true)]
    [InlineData(0, 1, 50, false)]
    public void The_rewarded_gate_needs_the_switch_and_the_level_and_sends_nothing(int state, int openLevel, int level, bool open)
    {
        UsePlacement(Finish, state, openLevel);
        mGm.CurrentLevel = level;
        Assert.Equal(open, mGm.GetCanRewardAds(Finish));
        Assert.Empty(mRig.EventNames());
    }

    /// <summary>
    /// In order: no entries, entries that are not objects, a missing level or interval, a state
    /// written as "1" or 1.0, and an interval that is no number. The last case leaves the rewarded
    /// placement open because that gate needs no interval, while the interstitial one stays shut
    /// without it.
    /// </summary>
    [Theory]
    [InlineData("""{}""", false)]
    [InlineData("""{"ad_reward_game_finish": 1, "ad_inter_levelEnd": "on"}""", false)]
    [InlineData("""{"ad_reward_game_finish": {"state": 1}, "ad_inter_levelEnd": {"state": 1, "open_level": 1}}""", false)]
    [InlineData("""{"ad_reward_game_finish": {"state": "1", "open_level": 1}, "ad_inter_levelEnd": {"state": 1.0, "open_level": 1, "interval": 60}}""", false)]
    [InlineData("""{"ad_reward_game_finish": {"state": 1, "open_level": 1}, "ad_inter_levelEnd": {"state": 1, "open_level": 1, "interval": "soon"}}""", true)]
    public void A_placement_the_document_lacks_or_garbles_stays_off(string json, bool rewardOpen)
    {
        UseDocument(json);
        mGm.CurrentLevel = 100;
        Assert.Equal(rewardOpen, mGm.GetCanRewardAds(Finish));
        Assert.False(mGm.GetCanInterstitialAds(Inter));
        // Both gates were asked, but only the interstitial one reports a refusal. With no closing
        // recorded it is a "_fail", not a "_cd".
        Assert.Equal(["ad_inter_levelEnd_fail"], mRig.EventNames());
    }

    // Actions on one placement (or "B:" another), then the events they send.
    [Theory]
    [InlineData("play click click", "P_play P_click")]
    [InlineData("play success click", "P_play P_success P_click")]
    [InlineData("cd click", "P_cd P_click")]
    [InlineData("interSuccess click", "P_success P_click")]
    [InlineData("fail click", "P_fail")]
    [InlineData("interrupt click", "P_Interrupt")]
    [InlineData("click", "")]
    [InlineData("play B:cd click", "P_play B_cd B_click")]
    [InlineData("play click play click", "P_play P_click P_play P_click")]
    public void A_click_is_reported_once_against_the_placement_started_last(string actions, string events)
    {
        // Each action runs in turn on one manager, because the remembered placement carries over.
        // In "play B:cd click" the cooldown report for B replaces P, so the click is counted for
        // B. A click uses up the memory, so a second one sends nothing, and a failure or an
        // interruption on its own gives a click nothing to count for.
        foreach (var action in actions.Split(' '))
        {
            var (name, what) = action.StartsWith("B:", StringComparison.Ordinal) ? ("B", action[2..]) : ("P", action);
            switch (what)
            {
                case "play": mGm.SendRewardAdsPlay(name); break;
                case "success": mGm.SendRewardAdsSuccess(name); break;
                case "interrupt": mGm.SendRewardAdsInterrupt(name); break;
                case "fail": mGm.SendRewardAdsFail(name); break;
                case "interSuccess": mGm.SendInterstitialAdsSuccess(name); break;
                case "cd": mGm.SendInterstitialAdsCd(name); break;
                case "click": mGm.SendAdsClick(); break;
                // A misspelt action in the case data stops the test instead of being passed over.
                default: throw new ArgumentException(what);
            }
        }
        // Dropping empty entries turns "" into an empty list; a plain split would give one empty
        // name and never match.
        Assert.Equal(events.Split(' ', StringSplitOptions.RemoveEmptyEntries), mRig.EventNames());
    }

    [Theory]
    [InlineData(1, 2, 2, true)]
    [InlineData(1, 2, 1, false)]
    [InlineData(0, 1, 9, false)]
    public void The_banner_shows_only_when_its_placement_is_open_and_never_hides_by_itself(int state, int openLevel, int level, bool shows)
    {
        // The entry has no interval: the banner needs only the switch and the level.
        UseDocument($$$"""{"Banner": {"state": {{{state}}}, "open_level": {{{openLevel}}}}}""");
        mGm.CurrentLevel = level;
        mGm.ShowBanner();
        var lines = mRig.Lines(LogLevel.Info);
        Assert.Equal(shows, lines.Contains("ShowBanner"));
        Assert.DoesNotContain("HideBanner", lines);
        // An explicit call is logged even in the cases where the banner was never shown.
        mGm.HideBanner();
        Assert.Contains("HideBanner", mRig.Lines(LogLevel.Info));
    }

    // Every way an event is sent, its name and entries in order as "key=value".
    public static TheoryData<string, string, string[]> EventCases() => new()
    {
        { "UEventAds", "UEvent_ad", ["type=video", "result=1"] },
        { "UEventAdsClick", "UEvent_Click_Ads", ["type=video", "result=1"] },
        { "UEventJewelUse", "UEvent_Click_JewelUse", ["type=video", "result=1"] },
        { "UEventGameRunTime", "Event_GameRunTime", ["time=12.5"] },
        { "UEvent", "UEvent_LevelEnd", ["levelid=3", "result=Success"] },
        { "SendRewardAdsPlay", "ad_reward_game_skip_play", [] },
        { "SendRewardAdsSuccess", "ad_reward_game_skip_success", [] },
        { "SendRewardAdsInterrupt", "ad_reward_game_skip_Interrupt", [] },
        { "SendRewardAdsFail", "ad_reward_game_skip_fail", [] },
        { "SendInterstitialAdsSuccess", "ad_reward_game_skip_success", [] },
        { "SendInterstitialAdsCd", "ad_reward_game_skip_cd", [] },
        { "SendInterstitialAdsFail", "ad_reward_game_skip_fail", [] },
        { "SendAdsClick", "ad_reward_game_skip_click", [] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Every_event_ends_with_UserType_0_reaches_both_channels_and_is_logged_in_colour(string call, string eventName, string[] entries)
    {
        const string p = "ad_reward_game_skip";
        // Set only by the "UEvent" case, to look afterwards at the dictionary the caller passed
        // in.
        Dictionary<string, object>? given = null;
        switch (call)
        {
            case "UEventAds": mGm.UEventAds("video", 1); break;
            case "UEventAdsClick": mGm.UEventAdsClick("video", 1); break;
            case "UEventJewelUse": mGm.UEventJewelUse("video", 1); break;
            case "UEventGameRunTime": mGm.UEventGameRunTime(12.5f); break;
            case "UEvent": mGm.UEvent(eventName, given = new() { ["levelid"] = 3, ["result"] = "Success" }); break;
            case "SendRewardAdsPlay": mGm.SendRewardAdsPlay(p); break;
            case "SendRewardAdsSuccess": mGm.SendRewardAdsSuccess(p); break;
            case "SendRewardAdsInterrupt": mGm.SendRewardAdsInterrupt(p); break;
            case "SendRewardAdsFail": mGm.SendRewardAdsFail(p); break;
            case "SendInterstitialAdsSuccess": mGm.SendInterstitialAdsSuccess(p); break;
            case "SendInterstitialAdsCd": mGm.SendInterstitialAdsCd(p); break;
            case "SendInterstitialAdsFail": mGm.SendInterstitialAdsFail(p); break;
            case "SendAdsClick":
                // A click is sent only when a placement was started before it, so one is started
                // first and its own event is cleared away to leave a single event.
                mGm.SendRewardAdsPlay(p);
                mRig.ClearEvents();
                mGm.SendAdsClick();
                break;
        }

        var sent = Assert.Single(mRig.Events);
        Assert.Equal(eventName, sent.Name);
        var all = entries.Append("UserType=0").ToArray();
        // The invariant culture keeps 12.5 from becoming "12,5" on a machine with other settings.
        // The order of the entries counts too, with UserType last.
        Assert.Equal(all, sent.Entries.Select(e => $"{e.Key}={Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture)}"));
        // The comparison above is made on text and would accept the string "0" as well, so the
        // type is checked separately.
        Assert.IsType<int>(sent.Entries[^1].Value);
        // UserType is added to the caller's own dictionary, so the same dictionary cannot be sent
        // a second time: the next test shows that one already holding the key is refused.
        if (given != null) Assert.Equal(0, given["UserType"]);

        var log = "[<color=#FF3535>" + eventName + "</color>]\n" + string.Concat(all.Select(e =>
        {
            // Splitting into at most two parts would keep a value whole even if it contained an
            // equals sign.
            var kv = e.Split('=', 2);
            return $"<color=#009F00>{kv[0]}</color> : <color=#6060D0>{kv[1]}</color>\n";
        }));
        var info = mRig.Lines(LogLevel.Info);
        Assert.Contains(log, info);
        // The native channel (the standalone bridge's analytics line).
        Assert.Contains("通用统计:" + eventName, info);
    }

    [Fact]
    public void An_event_whose_entries_already_hold_UserType_is_refused_before_anything_is_sent()
    {
        var dic = new Dictionary<string, object> { ["UserType"] = 5 };
        var e = Assert.Throws<ArgumentException>(() => mGm.UEvent("UEvent_Login", dic));
        Assert.Contains("UserType", e.Message, StringComparison.Ordinal);
        // The refusal must come before the event goes out, and the caller's 5 must survive it.
        Assert.Empty(mRig.Events);
        Assert.Equal(5, dic["UserType"]);
    }
}
