using Game.Engagement;

namespace Game.Game;

/// <summary>
/// The coins earned while away (<see cref="OfflineHelper"/>), offered once after a saved offline
/// period: Collect pays them, the advertisement button doubles them through its placement's
/// gates. Closing pays them too: earned coins are never lost to a close.
/// </summary>
public sealed class OfflinePanel : EngagementPanel
{
    public const string Placement = "ad_reward_offline_double";
    public const string TitleKey = "@7505", MessageKey = "@7506", CollectKey = "@7504";

    RewardedAdOffer? mOffer;
    int mCoins;

    public override string EventName => "UEvent_OfflineCoin";
    public int Coins => mCoins;

    /// <summary>Whether the panel is due: an offline period was saved and it has earned coins.</summary>
    public static bool IsDue(Engine.Core.World world) =>
        OfflineHelper.GetIsSaveOfflineTime(world) && OfflineHelper.HaveOffline(world) && OfflineHelper.GetOfflineCoin(world) > 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        mCoins = OfflineHelper.GetOfflineCoin(World);
        OfflineHelper.SetIsFirstOpened(World);
        mOffer = new RewardedAdOffer(this, Placement, OnDoubled);
        AdsButton?.SetActive(GameManager.Of(World).GC_OpenAdsState != 0);
    }

    public override void Fill()
    {
        TitleText!.Value = Str(TitleKey);
        MessageText!.Value = StrFormat(MessageKey, mCoins);
        OkLabel!.Value = Str(CollectKey);
        AdsLabel!.Value = Number(mCoins * 2);
        if (global::Game.Util.KoUtils.FindGameObjectByName(Content, "Amount") is { } amount)
        {
            amount.SetActive(true);
            if (amount.GetComponent<Engine.UI.Text>() is { } text) text.Value = "+" + Number(mCoins);
        }
    }

    protected override void OnOk() => Pay("take", mCoins);

    protected override void OnAds()
    {
        if (!IsClosing) mOffer!.Offer();
    }

    void OnDoubled() => Pay("take", mCoins * 2);

    public override void Close() => Pay("close", mCoins);

    void Pay(string action, int coins)
    {
        if (IsClosing) return;
        Finish(action, coins);
        OfflineHelper.SetIsSaveOfflineTime(World, false);
        PayCoins(coins);
    }
}
