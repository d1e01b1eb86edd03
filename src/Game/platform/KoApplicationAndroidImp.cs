using System.Globalization;
using System.Text;
using Engine.Audio;
using Engine.Core;
using Engine.Json;

namespace Game.Platform;

/// <summary>
/// The facade over the host application's bridge classes "com.kolabs.UBridge" (advertising,
/// analytics, haptics, sharing, e-mail, rating, quitting, login, leaderboard, channel, device
/// identity) and "com.kolabs.AppActivity" (the publisher Trenza's ad configuration). The host
/// reports back through the facade's <c>callback_*</c> handlers on "__koapplication__".
///
/// The classes are bound at creation when the world has a host (<see cref="HostBridge.Install"/>);
/// without one (a desktop run) every operation is the standalone bridge's, so one application
/// class serves both and the choice is made at run time.
/// </summary>
public class KoApplicationAndroidImp : KoApplicationStandaloneImp
{
    public const string UBridgeClass = "com.kolabs.UBridge";
    public const string AppActivityClass = "com.kolabs.AppActivity";
    public const string BannerTag = "Banner";
    public const string InterstitialTag = "Interstitial";
    public const string IncentivizedTag = "Incentivized";
    public const float DefaultWaitingTimeForRewards = 2.0f;
    public const string ParameterSeparator = "#%#";

    /// <summary>
    /// How long a requested full-screen advertisement may go without its show report before the
    /// game takes it as never shown: no panel waits forever on a host that never answers.
    /// </summary>
    public float MaxAdSeconds { get; set; } = 90f;

    /// <summary>
    /// How long a shown advertisement may go without any report of the host (reward, failure,
    /// close) before the game stops waiting for its close. Far longer than any advert plays, so
    /// a host that does report is always waited for; only one that has gone silent is given up.
    /// </summary>
    public float MaxAdSilenceSeconds { get; set; } = 3600f;

    protected HostClass? mJavaClassUBridge;
    protected HostClass? mJavaClassAppActivity;
    protected Action? _lastCompleteInterstitialAdCallback;
    protected float _DelayCompleted;
    protected Action<bool>? _lastCompleteIncentivizedADCallback;
    protected Action? _onTrenzaAdConfigDelayCallback;
    protected Channel mChannel = Channel.none;

    // Bound once, so removing and adding again finds the same handler.
    Action? mInterstitialHide, mIncentivizedHide, mIncentivizedReport;
    // A requested full-screen advertisement has not finished yet (its callback may be null).
    bool mInterstitialWaiting, mIncentivizedWaiting;
    // The host has reported the show of the advertisement being waited for.
    bool mInterstitialShown, mIncentivizedShown;
    Action? mShowReport;

    /// <summary>True when no host classes are bound: the standalone behaviour applies.</summary>
    public bool IsOffHost => mJavaClassUBridge == null;

    HostClass UBridge => mJavaClassUBridge!;

    protected override void OnCreate()
    {
        var host = World.TryGetService<HostBridge>()?.Host;
        if (host != null)
        {
            mJavaClassUBridge = host.FindClass(UBridgeClass);
            mJavaClassAppActivity = host.FindClass(AppActivityClass);
        }
        mInterstitialHide = onInterstitialAdDidHideAd;
        mIncentivizedHide = onIncentivizedAdDidHideAd;
        mIncentivizedReport = onIncentivizedAdDidCompleted;
        mShowReport = OnHostShowedAd;
        onDidShowAd += mShowReport;
        base.OnCreate();
    }

    // ---- banner ----

    public override void ShowBanner(bool isTop, string tag)
    {
        if (IsOffHost) { base.ShowBanner(isTop, tag); return; }
        if (CanAdsByRemote) UBridge.CallStatic("ShowBanner", HostArg.Of(isTop), HostArg.Of(tag));
    }

    public override void ShowBanner(bool isTop)
    {
        if (IsOffHost) base.ShowBanner(isTop);
        else ShowBanner(isTop, BannerTag);
    }

    public override void HideBanner()
    {
        if (IsOffHost) base.HideBanner();
        else UBridge.CallStatic("HideBanner");
    }

    public override bool IsBannerVisible() => IsOffHost && base.IsBannerVisible();
    public override int GetBannerHeight() => IsOffHost ? base.GetBannerHeight() : 0;
    public override void ManuallyInitializeAds(AdsType adsType)
    {
        if (IsOffHost) base.ManuallyInitializeAds(adsType);
    }

    // ---- interstitial ----

    public override void ShowInterstitialAd(Action? completed)
    {
        if (IsOffHost) base.ShowInterstitialAd(completed);
        else ShowInterstitialAdForTag(InterstitialTag, completed);
    }

    public override void ShowInterstitialAd()
    {
        if (IsOffHost) base.ShowInterstitialAd();
        else ShowInterstitialAdForTag(InterstitialTag);
    }

    public override void ShowInterstitialAdForTag(string tag)
    {
        if (IsOffHost) base.ShowInterstitialAdForTag(tag);
        else ShowInterstitialAdForTag(tag, null);
    }

    public override void ShowInterstitialAdForTag(string tag, Action? completed)
    {
        if (IsOffHost) { base.ShowInterstitialAdForTag(tag, completed); return; }
        if (!IsInterstitialAdAvailableForTag(tag))
        {
            completed?.Invoke();
            return;
        }
        var replaced = _lastCompleteInterstitialAdCallback;
        if (replaced != null)
        {
            // Its close will not be told apart from this one's: finish the older wait first.
            _lastCompleteInterstitialAdCallback = null;
            Log.Warning("ShowInterstitialAdForTag: an earlier interstitial had not closed; its completion runs now.");
            replaced();
        }
        onDidHideAd -= mInterstitialHide;
        onDidHideAd += mInterstitialHide;
        _lastCompleteInterstitialAdCallback = completed;
        mInterstitialWaiting = true;
        mInterstitialShown = false;
        Restart(nameof(OnInterstitialAdGuard), MaxAdSeconds);
        UBridge.CallStatic("ShowInterstitialAdForTag", HostArg.Of(tag));
    }

    public override bool IsInterstitialAdAvailable() =>
        IsOffHost ? base.IsInterstitialAdAvailable() : IsInterstitialAdAvailableForTag(InterstitialTag);

    public override bool IsInterstitialAdAvailableForTag(string tag)
    {
        if (IsOffHost) return base.IsInterstitialAdAvailableForTag(tag);
        return CanAdsByRemote && UBridge.CallStaticBoolean("IsInterstitialAdAvailableForTag", HostArg.Of(tag));
    }

    void onInterstitialAdDidHideAd()
    {
        onDidHideAd -= mInterstitialHide;
        var completed = _lastCompleteInterstitialAdCallback;
        _lastCompleteInterstitialAdCallback = null;
        mInterstitialWaiting = false;
        mInterstitialShown = false;
        CancelCall(nameof(OnInterstitialAdGuard));
        completed?.Invoke();
    }

    // ---- rewarded ----

    public override bool IsIncentivizedAdAvailable() =>
        IsOffHost ? base.IsIncentivizedAdAvailable() : IsIncentivizedAdAvailableForTag(IncentivizedTag);

    public override bool IsIncentivizedAdAvailableForTag(string tag)
    {
        if (IsOffHost) return base.IsIncentivizedAdAvailableForTag(tag);
        return CanAdsByRemote && UBridge.CallStaticBoolean("IsIncentivizedAdAvailableForTag", HostArg.Of(tag));
    }

    public override void ShowIncentivizedAd(Action<bool>? completed, float maxWaitingtimeForRewards)
    {
        if (IsOffHost) base.ShowIncentivizedAd(completed, maxWaitingtimeForRewards);
        else ShowIncentivizedAdForTag(IncentivizedTag, completed, maxWaitingtimeForRewards);
    }

    public override void ShowIncentivizedAd(Action<bool>? completed)
    {
        if (IsOffHost) base.ShowIncentivizedAd(completed);
        else ShowIncentivizedAdForTag(IncentivizedTag, completed);
    }

    public override void ShowIncentivizedAdForTag(string tag, Action<bool>? completed)
    {
        if (IsOffHost) base.ShowIncentivizedAdForTag(tag, completed);
        else ShowIncentivizedAdForTag(tag, completed, DefaultWaitingTimeForRewards);
    }

    public override void ShowIncentivizedAdForTag(string tag, Action<bool>? completed, float maxWaitingtimeForRewards)
    {
        if (IsOffHost) { base.ShowIncentivizedAdForTag(tag, completed, maxWaitingtimeForRewards); return; }
        var replaced = _lastCompleteIncentivizedADCallback;
        if (replaced != null)
        {
            // The reports to come belong to the new advertisement: the older one earned nothing.
            _lastCompleteIncentivizedADCallback = null;
            CancelCall(nameof(onShowIncentivizedAdCompleted));
            Log.Warning("ShowIncentivizedAdForTag: an earlier rewarded advertisement had not finished; it ends without reward.");
            replaced(false);
        }
        _lastCompleteIncentivizedADCallback = completed;
        _DelayCompleted = maxWaitingtimeForRewards;
        onDidHideAd -= mIncentivizedHide;
        onDidCompleteAdRewards -= mIncentivizedReport;
        onDidCompleteAdRewardsFailed -= mIncentivizedReport;
        onDidHideAd += mIncentivizedHide;
        onDidCompleteAdRewards += mIncentivizedReport;
        onDidCompleteAdRewardsFailed += mIncentivizedReport;
        CancelCall(nameof(onShowIncentivizedAdCompleted));
        mIncentivizedWaiting = true;
        mIncentivizedShown = false;
        Restart(nameof(OnIncentivizedAdGuard), MaxAdSeconds);
        UBridge.CallStatic("ShowIncentivizedAdForTag", HostArg.Of(tag));
    }

    void onIncentivizedAdDidHideAd()
    {
        // Closed: from here the wait for a late reward report is bounded by _DelayCompleted.
        CancelCall(nameof(OnIncentivizedAdGuard));
        if (_DelayCompleted > 0f) CallLater(nameof(onShowIncentivizedAdCompleted), _DelayCompleted);
        else onShowIncentivizedAdCompleted();
    }

    void onIncentivizedAdDidCompleted()
    {
        // The host is still there: a shown advert's silence starts again.
        if (mIncentivizedShown && IsCallPending(nameof(OnIncentivizedAdGuard)))
            Restart(nameof(OnIncentivizedAdGuard), MaxAdSilenceSeconds);
        if (IsCallPending(nameof(onShowIncentivizedAdCompleted)))
        {
            CancelCall(nameof(onShowIncentivizedAdCompleted));
            onShowIncentivizedAdCompleted();
        }
        else
        {
            _DelayCompleted = 0f;
        }
    }

    void onShowIncentivizedAdCompleted()
    {
        onDidHideAd -= mIncentivizedHide;
        onDidCompleteAdRewards -= mIncentivizedReport;
        onDidCompleteAdRewardsFailed -= mIncentivizedReport;
        var completed = _lastCompleteIncentivizedADCallback;
        _lastCompleteIncentivizedADCallback = null;
        mIncentivizedWaiting = false;
        mIncentivizedShown = false;
        CancelCall(nameof(OnIncentivizedAdGuard));
        completed?.Invoke(HasGettedADRewards);
    }

    void Restart(string guard, float seconds)
    {
        CancelCall(guard);
        CallLater(guard, seconds);
    }

    // A show report ends the wait for the show: from now on only the host's silence counts.
    void OnHostShowedAd()
    {
        if (mInterstitialWaiting)
        {
            mInterstitialShown = true;
            Restart(nameof(OnInterstitialAdGuard), MaxAdSilenceSeconds);
        }
        if (mIncentivizedWaiting && IsCallPending(nameof(OnIncentivizedAdGuard)))
        {
            mIncentivizedShown = true;
            Restart(nameof(OnIncentivizedAdGuard), MaxAdSilenceSeconds);
        }
    }

    /// <summary>
    /// The host never reported the interstitial's show, or went silent after it: stop waiting. A
    /// shown one gives the sound back (its show had silenced it); a close that comes later changes
    /// nothing.
    /// </summary>
    void OnInterstitialAdGuard()
    {
        if (!mInterstitialWaiting) return;
        bool shown = mInterstitialShown;
        WarnGivenUp(shown);
        if (shown && !(mIncentivizedWaiting && mIncentivizedShown)) AudioSystem.Of(World).MasterVolume = 1f;
        onInterstitialAdDidHideAd();
    }

    /// <summary>
    /// The host never reported the rewarded advertisement's show, or went silent after it: stop
    /// waiting. Never shown, it earned nothing, whatever an earlier advertisement left in the
    /// reward flag; shown, it finishes with the reward reported since its show.
    /// </summary>
    void OnIncentivizedAdGuard()
    {
        if (!mIncentivizedWaiting) return;
        bool shown = mIncentivizedShown;
        WarnGivenUp(shown);
        if (!shown) HasGettedADRewards = false;
        else if (!(mInterstitialWaiting && mInterstitialShown)) AudioSystem.Of(World).MasterVolume = 1f;
        CancelCall(nameof(onShowIncentivizedAdCompleted));
        onShowIncentivizedAdCompleted();
    }

    void WarnGivenUp(bool shown)
    {
        var seconds = (shown ? MaxAdSilenceSeconds : MaxAdSeconds).ToString(CultureInfo.InvariantCulture);
        Log.Warning(shown
            ? $"No advertisement close reported within {seconds} s of the host's last report: the game goes on without it."
            : $"No advertisement show reported within {seconds} s of the request: the game goes on without it.");
    }

    // ---- other host calls ----

    public override void QuitApp()
    {
        if (IsOffHost) base.QuitApp();
        else UBridge.CallStatic("QuitApp");
    }

    public override void RateByUrl()
    {
        if (IsOffHost) base.RateByUrl();
        else UBridge.CallStatic("RateByUrl");
    }

    public override void RateInGame()
    {
        if (IsOffHost) base.RateInGame();
        else Log.Info("未提供内评价");
    }

    public override bool CanRateInGame() => false;

    public override void TapticImpact(TapticImpactType tapticImpactType)
    {
        if (IsOffHost) { base.TapticImpact(tapticImpactType); return; }
        if (!IsTapticImpactOpened) return;
        switch (tapticImpactType)
        {
            case TapticImpactType.Light: UBridge.CallStatic("TapticImpactLight"); break;
            case TapticImpactType.Medium: UBridge.CallStatic("TapticImpactMedium"); break;
            case TapticImpactType.Heavy: UBridge.CallStatic("TapticImpactHeavy"); break;
        }
    }

    public override void Share(string? text, string imagePath)
    {
        if (IsOffHost) base.Share(text, imagePath);
        else UBridge.CallStatic("Share", HostArg.Of(imagePath));
    }

    public override void AnalyticsCustomSingleParam(string eventName, object parameter)
    {
        if (IsOffHost) base.AnalyticsCustomSingleParam(eventName, parameter);
        else UBridge.CallStatic("AnalyticsCustomSingleParam", HostArg.Of(eventName), HostArg.Of(TextOf(parameter)));
    }

    public override void AnalyticsCustom(string eventName, Dictionary<string, object>? parameters)
    {
        if (IsOffHost) { base.AnalyticsCustom(eventName, parameters); return; }
        if (!TryEncodeParameters(parameters, out var encoded))
        {
            Log.Warning($"AnalyticsCustom {eventName}: a key or value holds \"{ParameterSeparator}\", which would break the host's split; the event is not sent.");
            return;
        }
        UBridge.CallStatic("AnalyticsCustom", HostArg.Of(eventName), HostArg.Of(encoded));
    }

    public override void AnalyticsCustom(string eventName, string key, object value)
    {
        if (IsOffHost) base.AnalyticsCustom(eventName, key, value);
        else AnalyticsCustom(eventName, new Dictionary<string, object> { [key] = value });
    }

    public override void AnalyticsCustom(string eventName)
    {
        if (IsOffHost) base.AnalyticsCustom(eventName);
        else AnalyticsCustom(eventName, (Dictionary<string, object>?)null);
    }

    /// <summary>
    /// "k#%#v#%#k2#%#v2" in the dictionary's order; null for null, "" for empty. False when a key
    /// or value holds the separator itself, which the host's split would misread.
    /// </summary>
    public static bool TryEncodeParameters(Dictionary<string, object>? parameters, out string? encoded)
    {
        encoded = null;
        if (parameters == null) return true;
        var sb = new StringBuilder();
        foreach (var (key, value) in parameters)
        {
            var text = TextOf(value);
            if (key.Contains(ParameterSeparator, StringComparison.Ordinal) || text.Contains(ParameterSeparator, StringComparison.Ordinal))
                return false;
            sb.Append(key).Append(ParameterSeparator).Append(text).Append(ParameterSeparator);
        }
        if (sb.Length > 0) sb.Length -= ParameterSeparator.Length;
        encoded = sb.ToString();
        return true;
    }

    // The ordinary text form, the same on every machine (3 as 3, true as True, 1.5 as 1.5).
    static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public override void GA_ProgressEvent(GAProgressionStatus progressionStatus, string progression01, string progression02, string progression03)
    {
        if (IsOffHost) base.GA_ProgressEvent(progressionStatus, progression01, progression02, progression03);
    }

    public override void SendEmail(string subject, string recipients, string emailBody)
    {
        if (IsOffHost) base.SendEmail(subject, recipients, emailBody);
        else UBridge.CallStatic("SendEmail", HostArg.Of(subject), HostArg.Of(recipients), HostArg.Of(emailBody));
    }

    // ---- local reminders: only logged on this platform ----

    public override void RegisterLocalNotification()
    {
        if (IsOffHost) base.RegisterLocalNotification();
        else Log.Info("RegisterLocalNotification");
    }

    public override void AddLocalNotification(string notifiText, float waitSecond)
    {
        if (IsOffHost) base.AddLocalNotification(notifiText, waitSecond);
        else Log.Info(string.Format(CultureInfo.InvariantCulture, "AddLocalNotification:{0}  wait:{1}s", notifiText, waitSecond));
    }

    public override void ClearAllLocalNotifications()
    {
        if (IsOffHost) base.ClearAllLocalNotifications();
        else Log.Info("ClearAllLocalNotifications");
    }

    // ---- channel, identity, login, leaderboard ----

    public override Channel channel
    {
        get
        {
            if (IsOffHost) return base.channel;
            if (mChannel != Channel.none) return mChannel;
            var text = UBridge.CallStaticString("GetChannel");
            var parsed = ParseChannel(text);
            if (parsed == null)
            {
                Log.Warning($"GetChannel answered \"{text ?? "null"}\", which is no channel name: the channel is none for now.");
                return Channel.none;
            }
            mChannel = parsed.Value;
            return mChannel;
        }
    }

    /// <summary>
    /// The channel of an enumerator's name, ignoring case; null for anything else (numbers and
    /// comma lists too, which the general enumeration parse would take).
    /// </summary>
    public static Channel? ParseChannel(string? text)
    {
        if (text == null) return null;
        foreach (var value in Enum.GetValues<Channel>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    // The host's answer as it is, null included: only the host knows what its null means.
    public override string? udid => IsOffHost ? base.udid : UBridge.CallStaticString("GetUDID");

    public override void Login()
    {
        if (IsOffHost) base.Login();
        else UBridge.CallStatic("Login");
    }

    public override bool leaderboardSupported => IsOffHost ? base.leaderboardSupported : UBridge.CallStaticBoolean("IsLeaderboardSupported");

    public override void ReportScoreToLeaderboard(long score, string boardId)
    {
        if (IsOffHost) base.ReportScoreToLeaderboard(score, boardId);
        else UBridge.CallStatic("ReportScoreToLeaderboard", HostArg.Of(score), HostArg.Of(boardId));
    }

    public override bool ShowLeaderboard()
    {
        if (IsOffHost) return base.ShowLeaderboard();
        UBridge.CallStatic("ShowLeaderboard");
        return UBridge.CallStaticBoolean("IsLeaderboardSupported");
    }

    public override bool FacebookHasAuthorized => IsOffHost ? base.FacebookHasAuthorized : throw new NotImplementedException();
    public override string FacebookUserId => IsOffHost ? base.FacebookUserId : throw new NotImplementedException();

    public override void FacebookLogin(Action<bool, string>? callback)
    {
        if (IsOffHost) base.FacebookLogin(callback);
        else throw new NotImplementedException();
    }

    public override void FacebookLogout()
    {
        if (IsOffHost) base.FacebookLogout();
        else throw new NotImplementedException();
    }

    // ---- Trenza ad configuration ----

    public override void InitTrenzaAdConfigWithGameAccountId(string gameAccountId, bool completeTask, int isPaid, Action? callback)
    {
        if (IsOffHost) { base.InitTrenzaAdConfigWithGameAccountId(gameAccountId, completeTask, isPaid, callback); return; }
        if (channel != Channel.android_trenza) return;
        mJavaClassAppActivity!.CallStatic("InitTrenzaAdConfigWithGameAccountId", HostArg.Of(gameAccountId), HostArg.Of(completeTask),
            HostArg.Of(isPaid), HostArg.Of(""), HostArg.Of(""), HostArg.Of(-1));
        _onTrenzaAdConfigDelayCallback = callback;
        CancelCall(nameof(OnTrenzaAdConfigDelayCallback));
        CallLater(nameof(OnTrenzaAdConfigDelayCallback), 1f);
    }

    void OnTrenzaAdConfigDelayCallback() => _onTrenzaAdConfigDelayCallback?.Invoke();

    public override Dictionary<string, string> GetTrenzaAdConfigWithPlacementID(string placementID)
    {
        if (IsOffHost) return base.GetTrenzaAdConfigWithPlacementID(placementID);
        var config = new Dictionary<string, string>();
        if (channel != Channel.android_trenza) return config;
        var text = mJavaClassAppActivity!.CallStaticString("GetTrenzaAdConfigWithPlacementID", HostArg.Of(placementID));
        if (string.IsNullOrEmpty(text)) return config;
        try
        {
            // A string member's text is the string itself; any other its JSON.
            foreach (var (name, value) in JsonValue.Parse(text).Members)
                config[name] = value.ToString();
        }
        catch (Exception e) when (e is JsonParseException or InvalidOperationException)
        {
            config.Clear();
        }
        return config;
    }
}
