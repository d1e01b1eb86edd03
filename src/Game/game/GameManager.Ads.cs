using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Json;
using Game.Config;
using Game.Engagement;
using Game.Platform;

namespace Game.Game;

// Advertisement placements: their gates over the ad-control document, the events named after
// them, click attribution, and the one analytics call every game event goes through.
public sealed partial class GameManager
{
    public const string BannerPlacement = "Banner";
    public const string RewardSkipPlacement = "ad_reward_game_skip";
    public const string RewardFinishPlacement = "ad_reward_game_finish";
    public const string InterstitialLevelEndPlacement = "ad_inter_levelEnd";
    /// <summary>Suffix of the preference key holding when an interstitial of a placement last closed.</summary>
    public const string CooldownSuffix = "_CD";
    public const string UserTypeKey = "UserType";

    static readonly string[] sRewardPlacements = [RewardSkipPlacement, RewardFinishPlacement];
    static readonly string[] sInterstitialPlacements = [InterstitialLevelEndPlacement];

    // The application object makes the facade before the game runs; a world without one (a test
    // of the game state alone) sends nothing out.
    KoApplication? Facade => KoApplication.Of(mWorld);

    // ---- document adoption ----

    /// <summary>
    /// Takes the facade's remote parameters (always a JSON object) as the whole document; the
    /// placements it lacks stay switched off.
    /// </summary>
    bool AdoptRemoteDocument()
    {
        var remote = Facade?.GetRemoteOriginalJsonData();
        if (remote == null) return false;
        mAdsJson = remote;
        RefreshCloudParams();
        CheckPlacements();
        return true;
    }

    // Says once per document which placements will stay closed for want of their members.
    void CheckPlacements()
    {
        CheckPlacement(BannerPlacement, interstitial: false);
        foreach (var p in sRewardPlacements) CheckPlacement(p, interstitial: false);
        foreach (var p in sInterstitialPlacements) CheckPlacement(p, interstitial: true);
    }

    void CheckPlacement(string name, bool interstitial)
    {
        if (!TryReadPlacement(name, out _, out _)) Log.Warning($"Ad-control document has no usable \"{name}\" (\"state\" and \"open_level\" integers); the placement stays off.");
        else if (interstitial && !TryReadFloat(Member(GetAdsInfo(name), "interval"), out _))
            Log.Warning($"Ad-control document has no usable \"{name}\".\"interval\" (seconds); the placement stays off.");
    }

    /// <summary>The placement's switch and minimum level; false when either is missing or not a JSON integer.</summary>
    bool TryReadPlacement(string name, out int state, out int openLevel)
    {
        state = 0;
        openLevel = 0;
        var item = GetAdsInfo(name);
        return Member(item, "state") is { } s && s.TryGetInt(out state)
            && Member(item, "open_level") is { } o && o.TryGetInt(out openLevel);
    }

    /// <summary>The member of an object; null when there is none or the value is not an object.</summary>
    static JsonValue? Member(JsonValue? obj, string key) => obj != null && obj.IsObject ? obj.Get(key) : null;

    bool IsPlacementOpen(string name) =>
        TryReadPlacement(name, out var state, out var openLevel) && state != 0 && CurrentLevel >= openLevel;

    // ---- gates ----

    /// <summary>Whether a rewarded placement is switched on and reached; sends nothing.</summary>
    public bool GetCanRewardAds(string adsName) => IsPlacementOpen(adsName);

    /// <summary>
    /// Whether an interstitial placement may show: a cooldown still running sends "_cd" (even
    /// when the placement is also off), otherwise a closed placement sends "_fail".
    /// </summary>
    public bool GetCanInterstitialAds(string adsName)
    {
        // Without a usable interval the placement is malformed, and a malformed placement is off.
        bool hasInterval = TryReadFloat(Member(GetAdsInfo(adsName), "interval"), out var interval);
        if (hasInterval && !DwHelper.GetTimeIsOut(mWorld, adsName + CooldownSuffix, interval))
        {
            SendInterstitialAdsCd(adsName);
            return false;
        }
        bool open = hasInterval && IsPlacementOpen(adsName);
        if (!open) SendInterstitialAdsFail(adsName);
        return open;
    }

    /// <summary>Starts the placement's cooldown; the finish panel calls it when a shown interstitial has closed.</summary>
    public void SetInterstitialAdsNextCD(string adsName) => DwHelper.SetNowTime(mWorld, adsName + CooldownSuffix);

    /// <summary>Shows the banner at the bottom when its placement is open; otherwise leaves things as they are.</summary>
    public void ShowBanner()
    {
        if (IsPlacementOpen(BannerPlacement)) Facade?.ShowBanner(false);
    }

    public void HideBanner() => Facade?.HideBanner();

    // ---- placement events ----

    public void SendRewardAdsPlay(string adsName)
    {
        mLastRewardTag = adsName;
        UEvent(adsName + "_play", new Dictionary<string, object>());
    }

    public void SendRewardAdsSuccess(string adsName) => UEvent(adsName + "_success", new Dictionary<string, object>());
    public void SendRewardAdsInterrupt(string adsName) => UEvent(adsName + "_Interrupt", new Dictionary<string, object>());
    public void SendRewardAdsFail(string adsName) => UEvent(adsName + "_fail", new Dictionary<string, object>());

    public void SendInterstitialAdsSuccess(string adsName)
    {
        mLastRewardTag = adsName;
        UEvent(adsName + "_success", new Dictionary<string, object>());
    }

    /// <summary>Also arms the click attribution, although no advertisement was started.</summary>
    public void SendInterstitialAdsCd(string adsName)
    {
        mLastRewardTag = adsName;
        UEvent(adsName + "_cd", new Dictionary<string, object>());
    }

    public void SendInterstitialAdsFail(string adsName) => UEvent(adsName + "_fail", new Dictionary<string, object>());

    /// <summary>Reports the first ad click after a start against the placement that started it.</summary>
    public void SendAdsClick()
    {
        if (mLastRewardTag.Length == 0) return;
        var tag = mLastRewardTag;
        mLastRewardTag = "";
        UEvent(tag + "_click", new Dictionary<string, object>());
    }

    // ---- analytics ----

    /// <summary>
    /// Sends a game event to both analytics channels, with "UserType" = 0 added at the end of
    /// <paramref name="dic"/> (the caller's dictionary is changed), and logs it with colour markup.
    /// </summary>
    public void UEvent(string eventName, Dictionary<string, object>? dic)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        dic ??= new Dictionary<string, object>();
        if (dic.ContainsKey(UserTypeKey))
            throw new ArgumentException($"Event \"{eventName}\": the entries already hold \"{UserTypeKey}\", which the event call adds itself.", nameof(dic));
        dic.Add(UserTypeKey, GetUserType());
        var facade = Facade;
        facade?.EngineAnalyticsCustom(eventName, dic);
        facade?.AnalyticsCustom(eventName, dic);
        Log.Info(EventLogText(eventName, dic));
    }

    /// <summary>The coloured log text of an event: its name, then one line per entry in order.</summary>
    public static string EventLogText(string eventName, IEnumerable<KeyValuePair<string, object>> dic)
    {
        var sb = new StringBuilder();
        sb.Append("[<color=#FF3535>").Append(eventName).Append("</color>]\n");
        foreach (var kv in dic)
        {
            sb.Append("<color=#009F00>").Append(kv.Key).Append("</color> : <color=#6060D0>")
              .Append(Convert.ToString(kv.Value, CultureInfo.InvariantCulture)).Append("</color>\n");
        }

        return sb.ToString();
    }

    public void UEventAds(string type, int state) => UEvent("UEvent_ad", TypeResult(type, state));
    public void UEventAdsClick(string type, int state) => UEvent("UEvent_Click_Ads", TypeResult(type, state));
    public void UEventJewelUse(string type, int state) => UEvent("UEvent_Click_JewelUse", TypeResult(type, state));
    public void UEventGameRunTime(float t) => UEvent("Event_GameRunTime", new Dictionary<string, object> { ["time"] = t });

    static Dictionary<string, object> TypeResult(string type, int state) =>
        new() { ["type"] = type, ["result"] = state };

    // Straight to the native analytics: no "UserType", no log line.
    public void UMEvent(string eventKey) => Facade?.AnalyticsCustom(eventKey, (Dictionary<string, object>?)null);
    public void UMEvent(string eventName, Dictionary<string, object> dic) => Facade?.AnalyticsCustom(eventName, dic);
    public void UMEvent(string eventName, string key, object value) => Facade?.AnalyticsCustom(eventName, key, value);
    public void UMEvent(string eventName, int value) => Facade?.AnalyticsCustom(eventName, "int_value", value);

    public void UMEvent(string eventName, Dictionary<string, object> dic, int value)
    {
        dic["int_value"] = value;
        Facade?.AnalyticsCustom(eventName, dic);
    }

    // ---- leaderboard ----

    /// <summary>Reports the visible level as the score of the level leaderboard.</summary>
    public void RefreshGameRankBoard_Level() =>
        Facade?.ReportScoreToLeaderboard(CurrentLevel, GameSettings.Of(mWorld).LeaderboardId);

    public void ShowGameRankBoard() => Facade?.ShowLeaderboard();

    public void RefreshGameRankBoard_GunCount(int gunCount) { }
}
