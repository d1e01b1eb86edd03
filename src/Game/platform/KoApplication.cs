using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Game.Audio;
using Game.Config;
using Game.CrossPromo;
using Game.Engagement;

namespace Game.Platform;

/// <summary>
/// The one gateway between the game and everything outside it: advertisements, analytics,
/// haptics, sharing, local reminders, leaderboard and login, rating, e-mail, quitting, the
/// publisher's ad configuration and the remote game parameters. The application object above
/// the game reaches it as <c>GameApplication.Instance</c>; the game below it, as the facade of
/// its world (<see cref="Of"/>), and subscribes to its events. The host reports advertising and
/// login events by calling the <c>callback_*</c> handlers by name on the node "__koapplication__".
/// Platform operations are implemented per build by a subclass. Main thread only.
/// </summary>
public abstract partial class KoApplication : Component, IHostAnalytics, IOnePerWorld
{
    public const string NodeName = "__koapplication__";
    public const string TapticImpactKey = "IsTapticImpactOpened";
    public const string ShareImageFileName = "/temp_share_image.png";

    // ---- events ----

    public event Action? onBannerWasShowed;
    public event Action? onBannerWasClicked;
    public event Action? onADWasClicked;
    public event Action? onDidShowAd;
    public event Action? onDidHideAd;
    public event Action? onDidCompleteAdRewards;
    public event Action? onDidCompleteAdRewardsFailed;
    /// <summary>A social login ended: success and the user id ("" on failure).</summary>
    public event Action<bool, string>? onFacebookLogin;
    public event Action? onGetRemoteParamsFailed;
    public event Action? onGetRemoteParamsCompleted;
    public event Action? onGetRemoteParamsError;

    // ---- state ----

    /// <summary>Whether the last rewarded advertisement earned its reward.</summary>
    public bool HasGettedADRewards { get; set; }

    /// <summary>Remote switch that allows advertisements ("ads" of the remote parameters).</summary>
    public bool CanAdsByRemote { get; set; }

    protected bool mIsTapticImpactOpened = true;

    /// <summary>Whether haptic feedback is on; a change is saved for the next run.</summary>
    public bool IsTapticImpactOpened
    {
        get => mIsTapticImpactOpened;
        set
        {
            PreferenceStore.For(World).SetInt(TapticImpactKey, value ? 1 : 0);
            mIsTapticImpactOpened = value;
        }
    }

    /// <summary>Seconds the game has been online, from the tracker on this node.</summary>
    public float TotalOnlineTime => GetComponent<OnlineTime>()?.TotalOnlineTime ?? 0f;

    /// <summary>
    /// The facade of <paramref name="world"/>, or null while it has none (a test of a panel or of
    /// the game state alone): the game asks for it here, by its platform type, and never makes
    /// the application object itself.
    /// </summary>
    public static KoApplication? Of(World world) => world.Single<KoApplication>();

    // ---- creation ----

    protected override void OnCreate()
    {
        Node.Name = NodeName;
        mIsTapticImpactOpened = PreferenceStore.For(World).GetInt(TapticImpactKey, 1) == 1;
        AddComponent<MoreGameManager>().Setup(GameSettings.Of(World).PromotionApiKey, channel.ToString());
        AddComponent<Sound2D>();
        AddComponent<OnlineTime>();
        CanAdsByRemote = true;
        StartRoutine(DoRequestRemoteParams());
        Node.SurviveSceneChanges();
    }

    // ---- sharing ----

    public void Share(string imagePath) => Share(null, imagePath);

    public void Share(PixelImage image) => Share(null, image);

    /// <summary>Saves the image as "/temp_share_image.png" in the data folder (replacing the last one) and shares that file.</summary>
    public void Share(string? text, PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var path = AppInfo.For(World).EnsureDataFolder() + ShareImageFileName;
        File.WriteAllBytes(path, image.EncodeToPng());
        Share(text, path);
    }

    // ---- analytics through the engine's service, independent of the host ----

    public void EngineAnalyticsCustom(string eventName, Dictionary<string, object>? parameters) =>
        AnalyticsService.For(World).CustomEvent(eventName, parameters);

    public void EngineAnalyticsCustom(string eventName, string key, object value) =>
        EngineAnalyticsCustom(eventName, new Dictionary<string, object> { [key] = value });

    public void EngineAnalyticsCustom(string eventName) => EngineAnalyticsCustom(eventName, null);

    // ---- leaderboard and login: the platform social service unless a bridge replaces them ----

    public virtual bool leaderboardSupported => false;

    public virtual void LoginLeaderboard() { }

    public virtual void ReportScoreToLeaderboard(long score, string boardId)
    {
        var social = SocialService.For(World);
        if (leaderboardSupported && social.IsAuthenticated) social.ReportScore(score, boardId);
    }

    public virtual bool ShowLeaderboard()
    {
        var social = SocialService.For(World);
        if (!leaderboardSupported || !social.IsAuthenticated) return false;
        social.ShowLeaderboard();
        return true;
    }

    public virtual void Login() => SocialService.For(World).Authenticate(static _ => { });

    // ---- host callbacks, called by name on the node "__koapplication__" ----

    public void callback_bannerWasShowed()
    {
        Log.Info("NAV-callback_bannerWasShowed");
        onBannerWasShowed?.Invoke();
    }

    public void callback_bannerWasClicked()
    {
        Log.Info("NAV-callback_bannerWasClicked");
        onBannerWasClicked?.Invoke();
    }

    public void callback_didCompleteAdWithTag()
    {
        Log.Info("NAV-callback_didCompleteAdWithTag");
        HasGettedADRewards = true;
        onDidCompleteAdRewards?.Invoke();
    }

    public void callback_didFailToCompleteAdWithTag()
    {
        Log.Info("NAV-callback_didFailToCompleteAdWithTag");
        HasGettedADRewards = false;
        onDidCompleteAdRewardsFailed?.Invoke();
    }

    public void callback_didShowAdWithTag()
    {
        Log.Info("NAV-callback_didShowAdWithTag");
        HasGettedADRewards = false;
        // The advertisement has the speakers until it closes.
        AudioSystem.Of(World).MasterVolume = 0f;
        onDidShowAd?.Invoke();
    }

    public void callback_didHideAdWithTag()
    {
        Log.Info("NAV-callback_didHideAdWithTag");
        AudioSystem.Of(World).MasterVolume = 1f;
        onDidHideAd?.Invoke();
    }

    public void callback_didClickAdWithTag()
    {
        Log.Info("NAV-callback_didClickAdWithTag");
        onADWasClicked?.Invoke();
    }

    public void callback_completeFacebookLogin(string userId)
    {
        Log.Info("NAV-callback_completeFacebookLogin");
        onFacebookLogin?.Invoke(true, userId);
    }

    public void callback_failedFacebookLogin()
    {
        Log.Info("NAV-callback_failedFacebookLogin");
        onFacebookLogin?.Invoke(false, "");
    }

    // ---- platform operations, implemented per build ----

    public abstract void ManuallyInitializeAds(AdsType adsType);
    public abstract void ShowBanner(bool isTop, string tag);
    public abstract void ShowBanner(bool isTop);
    public abstract void HideBanner();
    public abstract bool IsBannerVisible();
    public abstract int GetBannerHeight();
    public abstract void ShowInterstitialAd(Action? completed);
    public abstract void ShowInterstitialAd();
    public abstract void ShowInterstitialAdForTag(string tag, Action? completed);
    public abstract void ShowInterstitialAdForTag(string tag);
    public abstract bool IsInterstitialAdAvailable();
    public abstract bool IsInterstitialAdAvailableForTag(string tag);
    public abstract void ShowIncentivizedAd(Action<bool>? completed, float maxWaitingtimeForRewards);
    public abstract void ShowIncentivizedAd(Action<bool>? completed);
    public abstract void ShowIncentivizedAdForTag(string tag, Action<bool>? completed, float maxWaitingtimeForRewards);
    public abstract void ShowIncentivizedAdForTag(string tag, Action<bool>? completed);
    public abstract bool IsIncentivizedAdAvailable();
    public abstract bool IsIncentivizedAdAvailableForTag(string tag);
    public abstract void SendEmail(string subject, string recipients, string emailBody);
    public abstract void QuitApp();
    public abstract void RateByUrl();
    public abstract void RateInGame();
    public abstract bool CanRateInGame();
    public abstract void TapticImpact(TapticImpactType tapticImpactType);
    public abstract void Share(string? text, string imagePath);
    public abstract void AnalyticsCustomSingleParam(string eventName, object parameter);
    public abstract void AnalyticsCustom(string eventName, Dictionary<string, object>? parameters);
    public abstract void AnalyticsCustom(string eventName, string key, object value);
    public abstract void AnalyticsCustom(string eventName);
    public abstract void GA_ProgressEvent(GAProgressionStatus progressionStatus, string progression01, string progression02, string progression03);
    public abstract void InitTrenzaAdConfigWithGameAccountId(string gameAccountId, bool completeTask, int isPaid, Action? callback);
    public abstract Dictionary<string, string> GetTrenzaAdConfigWithPlacementID(string placementID);
    public abstract void RegisterLocalNotification();
    public abstract void AddLocalNotification(string notifiText, float waitSecond);
    public abstract void ClearAllLocalNotifications();
    public abstract Channel channel { get; }
    /// <summary>The device identifier; on Android the host's answer as it is, which may be null.</summary>
    public abstract string? udid { get; }
    public abstract bool FacebookHasAuthorized { get; }
    public abstract string FacebookUserId { get; }
    public abstract void FacebookLogin(Action<bool, string>? callback);
    public abstract void FacebookLogout();
}
