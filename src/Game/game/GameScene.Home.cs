using Game.UI;

namespace Game.Game;

// The start screen's shop and progress buttons. Their panels open only on the start screen, over
// it and never over a level in progress; Esc closes the open one before it would pause.
public sealed partial class GameScene
{
    Action? mShopClicked, mProgressClicked;

    void WireHomeButtons()
    {
        mShopClicked ??= () => OpenShop();
        mProgressClicked ??= () => OpenProgress();
        if (ccShopBtn_CustomButton is { } shop) shop.onClick += mShopClicked;
        if (ccProgressBtn_CustomButton is { } progress) progress.onClick += mProgressClicked;
    }

    /// <summary>A home panel (the shop, the progress view) is open.</summary>
    public bool HomePanelOpen => ShopLayer.IsOpenIn(World) || ProgressLayer.IsOpenIn(World);

    /// <summary>Opens the shop; null when play has begun or another panel is open.</summary>
    public ShopLayer? OpenShop()
    {
        if (!CanOpenHomePanel()) return World.Single<ShopLayer>();
        var shop = ShopLayer.Open(ccPopLayer1!);
        // The title stands over the bomber: while the shop is open the bomber is its fitting room.
        ccLogo?.SetActive(false);
        shop.Closed += () => ccLogo?.SetActive(true);
        return shop;
    }

    /// <summary>Opens the progress view; null when play has begun or another panel is open.</summary>
    public ProgressLayer? OpenProgress()
    {
        if (!CanOpenHomePanel()) return World.Single<ProgressLayer>();
        return ProgressLayer.Open(ccPopLayer1!);
    }

    bool CanOpenHomePanel() => mIsHome && ccPopLayer1 != null && !HomePanelOpen && !PauseMenu.IsOpenIn(World)
        && PopupCount.Of(World).NoneShown;

    /// <summary>Closes the open home panel; false when none is open.</summary>
    public bool CloseHomePanel()
    {
        if (World.Single<ShopLayer>() is { } shop && ShopLayer.IsOpenIn(World))
        {
            shop.Close();
            return true;
        }
        if (World.Single<ProgressLayer>() is { } view && ProgressLayer.IsOpenIn(World))
        {
            view.Close();
            return true;
        }
        return false;
    }
}
