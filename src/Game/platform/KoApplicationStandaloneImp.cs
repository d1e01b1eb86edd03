using Engine.Core;
using Engine.Platform;
using Game.Config;

namespace Game.Platform;

/// <summary>
/// The facade off-device (desktop runs): no outside service is reached. Each operation writes
/// a log line, answers a fixed or random value, or completes at once with success, so every
/// advertising path of the game can run without an advertising network: availability checks
/// succeed half of the time and every rewarded advertisement counts as watched.
/// </summary>
public class KoApplicationStandaloneImp : KoApplication
{
    /// <summary>True for a draw of 0 from {0, 1}, drawn anew at each call.</summary>
    bool RandomHalf() => World.Random.Range(0, 2) == 0;

    public override void ManuallyInitializeAds(AdsType adsType) => Log.Info($"手动初始化广告: {adsType}");

    public override void ShowBanner(bool isTop, string tag) => Log.Info("ShowBanner");
    /// <summary>
    /// Goes through the tagged overload, so a subclass that overrides only that one also receives
    /// untagged requests, with the tag "banner".
    /// </summary>
    public override void ShowBanner(bool isTop) => ShowBanner(isTop, "banner");
    public override void HideBanner() => Log.Info("HideBanner");
    /// <summary>
    /// Stays true even after HideBanner, because neither banner call records anything.
    /// </summary>
    public override bool IsBannerVisible() => true;
    public override int GetBannerHeight() => 100;

    public override void ShowInterstitialAd(Action? completed)
    {
        // The callback comes before the log line, so anything it logs appears first, and an
        // exception from it leaves this show unlogged.
        completed?.Invoke();
        Log.Info("ShowInterstitialAd");
    }

    public override void ShowInterstitialAd()
    {
        // This draw is independent of any the caller made: after a separate check that succeeded,
        // the advertisement still shows only half of the time, so check and show together succeed
        // in about one of four tries.
        if (IsInterstitialAdAvailable()) ShowInterstitialAd(null);
    }

    public override void ShowInterstitialAdForTag(string tag, Action? completed)
    {
        completed?.Invoke();
        Log.Info("ShowInterstitialAd:" + tag);
    }

    public override void ShowInterstitialAdForTag(string tag)
    {
        // The tag goes into the log text but does not affect the draw, so no placement is more
        // available than another.
        if (IsInterstitialAdAvailableForTag(tag)) ShowInterstitialAdForTag(tag, null);
    }

    public override bool IsInterstitialAdAvailable() => RandomHalf();
    public override bool IsInterstitialAdAvailableForTag(string tag) => RandomHalf();
    public override bool IsIncentivizedAdAvailable() => RandomHalf();
    public override bool IsIncentivizedAdAvailableForTag(string tag) => RandomHalf();

    // Every rewarded advertisement is watched to the end, before the call returns; no event is raised.
    public override void ShowIncentivizedAd(Action<bool>? completed, float maxWaitingtimeForRewards) => CompleteIncentivized(completed);
    public override void ShowIncentivizedAd(Action<bool>? completed) => CompleteIncentivized(completed);
    public override void ShowIncentivizedAdForTag(string tag, Action<bool>? completed, float maxWaitingtimeForRewards) => CompleteIncentivized(completed);
    public override void ShowIncentivizedAdForTag(string tag, Action<bool>? completed) => CompleteIncentivized(completed);

    /// <summary>
    /// Shared end of the four rewarded overloads. The result is passed before they return, so the
    /// maximum waiting time has nothing to limit and is ignored.
    /// </summary>
    static void CompleteIncentivized(Action<bool>? completed)
    {
        completed?.Invoke(true);
        Log.Info("ShowIncentivizedAd");
    }

    public override void QuitApp() => Log.Info("QuitApp");
    /// <summary>The store page of the game, by its package identifier: what the rating and like prompts open on the desktop.</summary>
    public const string GamePageFormat = "https://play.google.com/store/apps/details?id={0}";

    public override void RateByUrl()
    {
        Log.Info("RateByUrl");
        AppInfo.For(World).OpenUrl(string.Format(System.Globalization.CultureInfo.InvariantCulture, GamePageFormat, Uri.EscapeDataString(GameSettings.Of(World).PackageId)));
    }
    public override void RateInGame() => Log.Info("RateInGame");
    public override bool CanRateInGame() => false;
    public override void TapticImpact(TapticImpactType tapticImpactType) { }

    /// <summary>
    /// A null text is formatted as empty, so Share(null, "a.png") logs " -  a.png".
    /// </summary>
    public override void Share(string? text, string imagePath) => Log.Info($"{text} -  {imagePath}");

    public override void AnalyticsCustomSingleParam(string eventName, object parameter) => LogAnalytics(eventName);
    public override void AnalyticsCustom(string eventName, Dictionary<string, object>? parameters) => LogAnalytics(eventName);
    public override void AnalyticsCustom(string eventName, string key, object value) => LogAnalytics(eventName);
    public override void AnalyticsCustom(string eventName) => LogAnalytics(eventName);

    /// <summary>
    /// Receives only the event name; the overloads drop their parameters unread, so a null
    /// dictionary is harmless here.
    /// </summary>
    static void LogAnalytics(string eventName) => Log.Info("通用统计:" + eventName);

    public override void GA_ProgressEvent(GAProgressionStatus progressionStatus, string progression01, string progression02, string progression03) { }

    public override void RegisterLocalNotification() { }
    public override void AddLocalNotification(string notifiText, float waitSecond) { }
    public override void ClearAllLocalNotifications() { }

    public override void SendEmail(string subject, string recipients, string emailBody) =>
        Log.Info($"SendEmail: subject:{subject}  recipients:{recipients} emailBody:{emailBody}");

    public override void InitTrenzaAdConfigWithGameAccountId(string gameAccountId, bool completeTask, int isPaid, Action? callback) =>
        Log.Info($"InitTrenzaAdConfigWithGameAccountId:  gameAccountId:{gameAccountId}  completeTask:{completeTask}  isPaid:{isPaid} ");

    /// <summary>
    /// A new empty dictionary for each call, so a caller may change its result without affecting
    /// another's, but must expect any key to be missing.
    /// </summary>
    public override Dictionary<string, string> GetTrenzaAdConfigWithPlacementID(string placementID) => new();

    public override Channel channel => Channel.android_googleplay;
    public override string? udid => DeviceInfo.For(World).DeviceId;
    public override bool FacebookHasAuthorized => false;
    public override string FacebookUserId => "none";
    public override void FacebookLogin(Action<bool, string>? callback) => callback?.Invoke(false, "none");
    public override void FacebookLogout() { }
}
