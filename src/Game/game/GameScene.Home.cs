using Engine.Core;
using Engine.Resources;
using Game.UI;
using Game.Util;

namespace Game.Game;

// The start screen's shop and progress buttons. Their panels open only on the start screen, over
// it and never over a level in progress; Esc closes the open one before it would pause.
public sealed partial class GameScene
{
    public const string HomeButtonsTemplate = "UI/Prefabs/GameScene/HomeButtons";

    Action? mShopClicked, mProgressClicked;

    /// <summary>The start screen's shop button, or null when its template could not be built.</summary>
    public Node? ShopButton { get; private set; }
    /// <summary>The start screen's progress button, or null when its template could not be built.</summary>
    public Node? ProgressButton { get; private set; }

    // Built from a template of their own rather than the scene's: a defect there (a sprite the
    // atlas lacks) costs the two buttons, not the start screen.
    void WireHomeButtons()
    {
        if (ccHomeLayer == null) return;
        Node buttons;
        try
        {
            buttons = KoUtils.Instantiate(World, HomeButtonsTemplate, ccHomeLayer);
        }
        catch (TemplateException e)
        {
            Log.Error($"The shop and levels buttons cannot be built ({e.Message}); the start screen goes on without them.");
            return;
        }
        LabelLocalizer.Localize(buttons);
        mShopClicked ??= () => OpenShop();
        mProgressClicked ??= () => OpenProgress();
        ShopButton = KoUtils.FindGameObjectByName(buttons, "ShopBtn");
        ProgressButton = KoUtils.FindGameObjectByName(buttons, "ProgressBtn");
        if (ShopButton?.GetComponent<CustomButton>() is { } shop) shop.onClick += mShopClicked;
        if (ProgressButton?.GetComponent<CustomButton>() is { } progress) progress.onClick += mProgressClicked;
    }

    /// <summary>A home panel (the shop, the progress view) is open.</summary>
    public bool HomePanelOpen => ShopLayer.IsOpenIn(World) || ProgressLayer.IsOpenIn(World);

    /// <summary>Opens the shop; the open one, or null when play has begun, another panel is open or its template cannot be built.</summary>
    public ShopLayer? OpenShop()
    {
        if (!CanOpenHomePanel()) return World.Single<ShopLayer>();
        ShopLayer shop;
        try
        {
            shop = ShopLayer.Open(ccPopLayer1!);
        }
        catch (TemplateException e)
        {
            Log.Error($"The shop cannot be built ({e.Message}); the start screen stays.");
            return null;
        }
        // The title stands over the bomber: while the shop is open the bomber is its fitting room.
        ccLogo?.SetActive(false);
        shop.Closed += () => ccLogo?.SetActive(true);
        return shop;
    }

    /// <summary>Opens the progress view; the open one, or null when play has begun, another panel is open or its template cannot be built.</summary>
    public ProgressLayer? OpenProgress()
    {
        if (!CanOpenHomePanel()) return World.Single<ProgressLayer>();
        try
        {
            return ProgressLayer.Open(ccPopLayer1!);
        }
        catch (TemplateException e)
        {
            Log.Error($"The progress view cannot be built ({e.Message}); the start screen stays.");
            return null;
        }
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
