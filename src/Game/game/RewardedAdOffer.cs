using Engine.Core;
using Game.Config;
using Game.Platform;
using Game.UI;

namespace Game.Game;

/// <summary>
/// The rewarded-advertisement button of a panel (finish: triple coins; die: skip). A click asks
/// the placement, then the facade, always both and in this order; when both allow it the play is
/// reported and the advertisement shown, otherwise the failure is reported and the "@3001" tip
/// shown. The completion reports success or interruption before the panel acts on it, and does
/// nothing once the panel is gone. Its delegate is bound once, with the panel.
/// </summary>
sealed class RewardedAdOffer
{
    public const string NoAdTipKey = "@3001";

    readonly Component mPanel;
    readonly string mPlacement;
    readonly Action mRewarded;
    readonly Action? mInterrupted;
    readonly Action? mBeforePlay;
    readonly Action<bool> mCompleted;

    /// <param name="beforePlay">Runs just before the play is reported and the advertisement asked for.</param>
    public RewardedAdOffer(Component panel, string placement, Action rewarded, Action? interrupted = null, Action? beforePlay = null)
    {
        mPanel = panel;
        mPlacement = placement;
        mRewarded = rewarded;
        mInterrupted = interrupted;
        mBeforePlay = beforePlay;
        mCompleted = OnCompleted;
    }

    /// <summary>The button's click; true when the advertisement was asked for. The failure tip keeps clear of <paramref name="pressed"/>.</summary>
    public bool Offer(Node? pressed = null)
    {
        var gm = GameManager.Of(mPanel.World);
        var app = KoApplication.Of(mPanel.World);
        bool placementOpen = gm.GetCanRewardAds(mPlacement);
        bool available = app != null && app.IsIncentivizedAdAvailable();
        if (placementOpen && available)
        {
            mBeforePlay?.Invoke();
            gm.SendRewardAdsPlay(mPlacement);
            app!.ShowIncentivizedAd(mCompleted);
            return true;
        }
        gm.SendRewardAdsFail(mPlacement);
        Tips.Show(mPanel.World, StringTemplate.Tem(mPanel.World, NoAdTipKey)?.text ?? NoAdTipKey, pressed);
        return false;
    }

    void OnCompleted(bool rewarded)
    {
        if (mPanel.IsDestroyed) return;
        var gm = GameManager.Of(mPanel.World);
        if (rewarded)
        {
            gm.SendRewardAdsSuccess(mPlacement);
            mRewarded();
        }
        else
        {
            gm.SendRewardAdsInterrupt(mPlacement);
            mInterrupted?.Invoke();
        }
    }
}
