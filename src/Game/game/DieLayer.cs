using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Config;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The panel after a lost mini-level: retry it, or skip it by watching a rewarded advertisement.
/// The level clock is paused while the advertisement plays. The panel waits for a choice however
/// long it stays open; its countdown bar is hidden.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class DieLayer : PopupPanel, IOnePerWorld
{
    public const string TemplatePath = "UI/Prefabs/GameScene/DieLayer";
    public const string RewardPlacement = GameManager.RewardSkipPlacement;
    public const string DieClickEvent = "UEvent_DieClick";

    Node? mParent;
    public Action? RestartCallback;
    public Action? SkipCallback;
    public int MaxCountDownTime = 5;
    public int CurrentDownTime = 5;
    bool mIsPauseCountDown;
    // Countdown time already used. Nothing advances it: the countdown ends nothing.
    readonly float mCurrentFillAmontTime = 0f;

    RewardedAdOffer? mRewardOffer;
    Tween? mCountDown;

    // Set by Hide: the panel is fading out and will be gone in a moment.
    bool mClosing;

    public bool IsPauseCountDown => mIsPauseCountDown;
    /// <summary>The layer the panel lives in.</summary>
    public Node? ParentLayer => mParent;

    /// <summary>The die panel under <paramref name="parent"/>, hidden; the one already open when there is one.</summary>
    public static DieLayer Create(Node parent, Action restartCb, Action skipCb)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A panel that is fading out is as good as gone: reusing it would show a panel its own fade-out is about to destroy.
        var world = parent.World;
        if (world.Single<DieLayer>() is { mClosing: false } open) return open;
        var node = KoUtils.Instantiate(world, TemplatePath, parent);
        var panel = node.AddComponent<DieLayer>();
        panel.RestartCallback = restartCb;
        panel.SkipCallback = skipCb;
        panel.mParent = parent;
        return panel;
    }

    protected override void OnCreate()
    {
        RefreshTexts();
        mRewardOffer = new RewardedAdOffer(this, RewardPlacement, OnRewarded, OnRewardInterrupted, BeforeRewardPlays);
        ccAdsBtn_CustomButton!.onClick += OnAdsBtnClicked;
        ccRetryBtn_CustomButton!.onClick += OnRestartBtnClicked;
        HideReborn();
        StartCountDown(MaxCountDownTime);
    }

    public override void Hide()
    {
        mClosing = true;
        base.Hide();
    }

    protected override void OnDestroy()
    {
        mCountDown?.Kill();
    }

    /// <summary>The panel's texts from the string table (again after a change of language).</summary>
    internal void RefreshTexts()
    {
        LabelLocalizer.Localize(Node);
        ccIntroLabel_Text!.Value = Str("@2007");
        ccAdsBtnLabel_Text!.Value = Str("@2008");
        ccRetryBtn_Text!.Value = Str("@2015");
    }

    string Str(string key) => StringTemplate.Tem(World, key)?.text ?? key;

    /// <summary>Turns both buttons on or off.</summary>
    public void SetBtnEnabled(bool enable)
    {
        ccAdsBtn_CustomButton!.mEnabled = enable;
        ccRetryBtn_CustomButton!.mEnabled = enable;
    }

    /// <summary>Hides the countdown bar, and the skip button when advertisement buttons are off.</summary>
    public void HideReborn()
    {
        ccProgressBarBg?.SetActive(false);
        ccProgressBar?.SetActive(false);
        if (GameManager.Of(World).GC_OpenAdsState == 0) ccAdsBtn?.SetActive(false);
    }

    // The bar runs down from where it is; reaching 0 does nothing.
    void StartCountDown(float seconds)
    {
        var bar = ccProgressBar_Image;
        if (bar == null) return;
        mCountDown?.Kill();
        mCountDown = TweenManager.Of(World).To(() => bar.FillAmount, a => bar.FillAmount = a, 0f, seconds)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(bar);
    }

    /// <summary>An advertisement plays: the countdown and the level clock stop.</summary>
    public void PauseCountDown()
    {
        mIsPauseCountDown = true;
        GameTimeManager.Of(World).PauseTimer();
        mCountDown?.Kill();
        mCountDown = null;
    }

    /// <summary>The advertisement was closed early: the countdown and the level clock go on.</summary>
    public void ResumeCountDown()
    {
        mIsPauseCountDown = false;
        GameTimeManager.Of(World).ResumeTimer();
        StartCountDown(MaxCountDownTime - mCurrentFillAmontTime);
    }

    /// <summary>Reports the choice: "skip" for the advertisement button, "restart" for retry.</summary>
    public void SendSkipClickEvent(bool isAds)
    {
        var gm = GameManager.Of(World);
        gm.UEvent(DieClickEvent, new Dictionary<string, object>
        {
            ["levelid"] = gm.CurrentLevel,
            ["miniId"] = gm.MiniLevel,
            ["type"] = isAds ? "skip" : "restart",
        });
    }

    /// <summary>The skip button: reported first, then the advertisement when it may and can play, else the failure tip.</summary>
    public void OnAdsBtnClicked()
    {
        SendSkipClickEvent(true);
        mRewardOffer!.Offer(ccAdsBtn);
    }

    void BeforeRewardPlays()
    {
        // Both buttons stay off while the video plays and the panel fades out: a second tap
        // would play a second video and skip twice.
        SetBtnEnabled(false);
        PauseCountDown();
    }

    void OnRewarded()
    {
        GameManager.Of(World).mRebornCount += 1;
        SkipCallback?.Invoke();
        Hide();
    }

    void OnRewardInterrupted()
    {
        SetBtnEnabled(true);
        ResumeCountDown();
    }

    /// <summary>The retry button.</summary>
    public void OnRestartBtnClicked()
    {
        SetBtnEnabled(false);
        SendSkipClickEvent(false);
        RestartCallback?.Invoke();
        Hide();
    }
}
