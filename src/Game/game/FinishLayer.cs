using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Config;
using Game.Platform;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The panel after a won mini-level: 100 coins, or 300 for a rewarded advertisement. Either
/// choice flies the coins to the counter, adds them, and 1.5 s later opens the next mini-level;
/// after the plain choice an interstitial may show first, when its placement and cooldown allow.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class FinishLayer : PopupPanel, IOnePerWorld
{
    public const string TemplatePath = "UI/Prefabs/GameScene/FinishLayer";
    public const string RewardPlacement = GameManager.RewardFinishPlacement;
    public const string InterstitialPlacement = GameManager.InterstitialLevelEndPlacement;
    public const float NextDelay = 1.5f;
    const float LightTurnSeconds = 6f;

    Node? mParent;
    public Action? NextCallback;
    int mGotCoin;
    int mGotTimes;

    RewardedAdOffer? mRewardOffer;
    // Bound once: the completion handed to the facade.
    Action? mInterstitialCompleted;
    Tween? mLightSpin;

    // Set by Hide: the panel is fading out and will be gone in a moment.
    bool mClosing;

    public int GotCoin => mGotCoin;
    public int GotTimes => mGotTimes;

    /// <summary>The finish panel under <paramref name="parent"/>, hidden and filled; the one already open when there is one.</summary>
    public static FinishLayer Create(Node parent, Action nextCb)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A panel that is fading out is as good as gone: reusing it would show a panel its own fade-out is about to destroy.
        var world = parent.World;
        if (world.Single<FinishLayer>() is { mClosing: false } open) return open;
        var node = KoUtils.Instantiate(world, TemplatePath, parent);
        var panel = node.AddComponent<FinishLayer>();
        panel.NextCallback = nextCb;
        panel.mParent = parent;
        panel.UpdatePanel();
        return panel;
    }

    protected override void OnCreate()
    {
        LabelLocalizer.Localize(Node);
        mRewardOffer = new RewardedAdOffer(this, RewardPlacement, OnRewarded);
        ccAdsBtn_CustomButton!.onClick += OnAdsBtnClicked;
        ccOKBtn_CustomButton!.onClick += OnOkBtnClicked;
    }

    public override void Hide()
    {
        mClosing = true;
        base.Hide();
    }

    protected override void OnDestroy()
    {
        // The spin repeats forever; it goes with the panel.
        mLightSpin?.Kill();
        TweenManager.Of(World).KillTarget(this);
    }

    /// <summary>Turns both buttons on or off.</summary>
    public void SetBtnEnabled(bool enable)
    {
        ccOKBtn_CustomButton!.mEnabled = enable;
        ccAdsBtn_CustomButton!.mEnabled = enable;
    }

    public void UpdatePanel()
    {
        var gm = GameManager.Of(World);
        if (gm.GC_OpenAdsState == 0) ccAdsBtn?.SetActive(false);
        mGotCoin = 100;
        mGotTimes = 3;

        // Two clockwise turns every 6 s, for as long as the panel lives.
        mLightSpin?.Kill();
        mLightSpin = ccLightTransform.TweenLocalRotation(new Vector3(0f, 0f, -720f), LightTurnSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetUnscaled().SetLoops(-1, LoopType.Restart);

        RefreshTexts();
        ccAdsBtnLabel_Text!.Value = Format("{0}", mGotTimes * mGotCoin);
        ShowStars(GameScene.StarsForAttempt(gm.mGameScene?.AttemptCount ?? 1));
        cczhipian_ParticleSystem?.Play();
    }

    /// <summary>Stars shown lit, from the left; the others stay as dim slots. They say at which try the mini-level was won.</summary>
    public int StarsShown { get; private set; }

    static readonly Color sStarOff = new(0.42f, 0.42f, 0.55f, 0.55f);

    void ShowStars(int lit)
    {
        StarsShown = lit;
        var banner = ccvictory;
        if (banner == null) return;
        for (int i = 1; i <= 3; i++)
        {
            var image = KoUtils.FindGameObjectByNameInAllChildren(banner, "Star" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();
            if (image != null) image.Color = i <= lit ? Color.White : sStarOff;
        }
    }

    /// <summary>The texts of the string table (again after a change of language).</summary>
    internal void RefreshTexts()
    {
        ccIntroLabel_Text!.Value = Str("@2009");
        ccGotCoinLabel_Text!.Value = StringTemplate.Format(World, "@2011", mGotCoin);
        ccAdsTimesLabel_Text!.Value = StringTemplate.Format(World, "@2012", mGotTimes);
        ccOKBtn_Text!.Value = Str("@2013");
    }

    string Str(string key) => StringTemplate.Tem(World, key)?.text ?? key;
    static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>The rewarded button: the advertisement when its placement is open and one is loaded, else the failure tip.</summary>
    public void OnAdsBtnClicked() => mRewardOffer!.Offer(ccAdsBtn);

    // An interrupted advertisement leaves the panel as it was, both buttons usable.
    void OnRewarded()
    {
        SetBtnEnabled(false);
        PayOut(mGotTimes * mGotCoin);
        TweenManager.Of(World).Delay(NextDelay, NextAndHide).SetUnscaled().SetTarget(this);
    }

    /// <summary>The plain button: 100 coins, then perhaps an interstitial, then the next mini-level.</summary>
    public void OnOkBtnClicked()
    {
        SetBtnEnabled(false);
        PayOut(mGotCoin);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Finish panel: OK, {0} coins, balance {1}", mGotCoin, GameManager.Of(World).GetCoinCount()));
        TweenManager.Of(World).Delay(NextDelay, AfterPlainReward).SetUnscaled().SetTarget(this);
    }

    // Coins are added before the wait, so they count even if the player leaves during it.
    void PayOut(int coins)
    {
        var gm = GameManager.Of(World);
        gm.FlyCoin((mParent ?? Node.Parent ?? Node).Transform);
        gm.SetCoinCount(gm.GetCoinCount() + coins);
        gm.mGameScene?.UpdateCoinLabel();
    }

    void AfterPlainReward()
    {
        if (IsDestroyed) return;
        var gm = GameManager.Of(World);
        var app = KoApplication.Of(World);
        bool placementOpen = gm.GetCanInterstitialAds(InterstitialPlacement);
        bool available = app != null && app.IsInterstitialAdAvailable();
        if (placementOpen && available)
        {
            gm.SendInterstitialAdsSuccess(InterstitialPlacement);
            mInterstitialCompleted ??= OnInterstitialClosed;
            app!.ShowInterstitialAd(mInterstitialCompleted);
        }
        else
        {
            NextAndHide();
        }
    }

    void OnInterstitialClosed()
    {
        if (IsDestroyed) return;
        GameManager.Of(World).SetInterstitialAdsNextCD(InterstitialPlacement);
        NextAndHide();
    }

    void NextAndHide()
    {
        if (IsDestroyed) return;
        NextCallback?.Invoke();
        Hide();
    }
}
