using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Audio;
using Game.Config;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The shop, opened from the start screen: a sheet of bomber skins along the bottom, the start
/// screen's bomber above it. A card picks a skin and shows it on that bomber at once; the button
/// under the cards buys the picked skin with coins, wears it, or says it is worn. Closing (its
/// button or Esc) puts the bomber back in the skin worn. What is owned and worn is
/// <see cref="SkinShop"/>'s, kept in the preference store.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class ShopLayer : PopupPanel, IOnePerWorld
{
    public const string TemplatePath = "UI/Prefabs/GameScene/ShopLayer";
    public const string CardTemplate = "UI/Prefabs/GameScene/ShopCard";
    public const int Columns = 4;
    public const float CardSpacingX = 172f, CardSpacingY = 214f;

    public const string TitleKey = "@2701", BuyKey = "@2702", WearKey = "@2703", WornKey = "@2704", NoCoinsKey = "@2705";
    public const string ShowEvent = "UEvent_ShopShow", BuyEvent = "UEvent_ShopBuy", WearEvent = "UEvent_ShopWear", CloseEvent = "UEvent_ShopClose";

    /// <summary>One card: its skin and its nodes.</summary>
    public sealed class Card
    {
        internal Card(ShopTemplate skin, Node node)
        {
            Skin = skin;
            Node = node;
        }

        public ShopTemplate Skin { get; }
        public Node Node { get; }
    }

    readonly List<Card> mCardList = new();
    static readonly Color sPriceColor = Color.ParseHex("#FFE066"), sPriceTooHigh = Color.ParseHex("#FF8A8A");

    /// <summary>Runs once as the shop starts to close.</summary>
    public event System.Action? Closed;
    string mPicked = SkinShop.DefaultSkin;
    bool mClosing;

    public IReadOnlyList<Card> Cards => mCardList;
    /// <summary>The skin whose card is picked (and shown on the bomber).</summary>
    public string Picked => mPicked;

    /// <summary>The shop is open (not fading out) in <paramref name="world"/>.</summary>
    public static bool IsOpenIn(World world) => world.Single<ShopLayer>() is { mClosing: false };

    /// <summary>Opens the shop under <paramref name="parent"/>, the open one when there is one.</summary>
    public static ShopLayer Open(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.World;
        if (world.Single<ShopLayer>() is { mClosing: false } open) return open;
        var node = KoUtils.Instantiate(world, TemplatePath, parent);
        var shop = node.AddComponent<ShopLayer>();
        shop.doPanelClickedAction(true);
        GameManager.Of(world).UEvent(ShowEvent, new Dictionary<string, object> { ["coins"] = GameManager.Of(world).GetCoinCount() });
        return shop;
    }

    protected override void OnCreate()
    {
        LabelLocalizer.Localize(Node);
        ccCloseBtn_CustomButton!.onClick += Close;
        ccActionBtn_CustomButton!.onClick += OnActionClicked;
        var shop = SkinShop.Of(World);
        var skins = shop.Skins();
        for (int i = 0; i < skins.Count; i++) AddCard(skins[i], i, skins.Count);
        mPicked = shop.Worn;
        Refresh();
    }

    void AddCard(ShopTemplate skin, int index, int count)
    {
        var node = KoUtils.Instantiate(World, CardTemplate, ccCards);
        int row = index / Columns;
        int inRow = Math.Min(Columns, count - row * Columns);
        int col = index % Columns;
        // Each row centred: a short last row sits in the middle.
        float x = (col - (inRow - 1) / 2f) * CardSpacingX;
        GameScene.SetLocalPosition(node, new Vector2(x, -row * CardSpacingY));
        Tint(node, "Body", skin.SuitColor);
        Tint(node, "Cap", skin.CapColor);
        Tint(node, "Face", skin.FaceColor);
        var card = new Card(skin, node);
        mCardList.Add(card);
        node.GetComponent<CustomButton>()!.onClick += () => Pick(skin.key);
    }

    static void Tint(Node card, string name, Color color)
    {
        if (KoUtils.FindGameObjectByName(card, name)?.GetComponent<Image>() is { } image) image.Color = color;
    }

    static Text? TextOf(Node card, string name) => KoUtils.FindGameObjectByName(card, name)?.GetComponent<Text>();

    /// <summary>Picks a skin's card: the start screen's bomber shows it until the shop closes.</summary>
    public void Pick(string skin)
    {
        if (mClosing || ShopTemplate.Tem(World, skin) is not { } record) return;
        mPicked = skin;
        Log.Debug($"Shop: picked {skin}");
        if (GameManager.Of(World).GetPlayer() is { } player && !player.IsDestroyed) SkinShop.Paint(player.Node, record);
        Refresh();
    }

    /// <summary>What the button under the cards does now.</summary>
    public enum Offer { Buy, Wear, Worn }

    public Offer CurrentOffer
    {
        get
        {
            var shop = SkinShop.Of(World);
            if (!shop.IsOwned(mPicked)) return Offer.Buy;
            return shop.Worn == mPicked ? Offer.Worn : Offer.Wear;
        }
    }

    /// <summary>The button under the cards: buys, or wears, the picked skin.</summary>
    public void OnActionClicked()
    {
        if (mClosing) return;
        var shop = SkinShop.Of(World);
        var gm = GameManager.Of(World);
        switch (CurrentOffer)
        {
            case Offer.Buy:
                var record = ShopTemplate.Tem(World, mPicked)!;
                var result = shop.Buy(mPicked);
                if (result == PurchaseResult.NotEnoughCoins)
                {
                    Tips.Show(World, Str(NoCoinsKey));
                    return;
                }
                if (result != PurchaseResult.Bought) return;
                SoundKeys.Of(World).PlayEffect(SkinShop.BuySound);
                gm.UEvent(BuyEvent, new Dictionary<string, object> { ["skin"] = mPicked, ["price"] = record.Price, ["coins"] = gm.GetCoinCount() });
                gm.mGameScene?.UpdateCoinLabel();
                // Bought to be worn: the player is not asked twice.
                Wear();
                break;
            case Offer.Wear:
                Wear();
                break;
        }
        Refresh();
    }

    void Wear()
    {
        if (!SkinShop.Of(World).Wear(mPicked)) return;
        GameManager.Of(World).UEvent(WearEvent, new Dictionary<string, object> { ["skin"] = mPicked });
    }

    /// <summary>Closes the shop (its button, Esc); the bomber goes back to the skin worn.</summary>
    public void Close()
    {
        if (mClosing) return;
        mClosing = true;
        var gm = GameManager.Of(World);
        if (gm.GetPlayer() is { } player && !player.IsDestroyed) SkinShop.Of(World).Dress(player.Node);
        gm.UEvent(CloseEvent, new Dictionary<string, object> { ["skin"] = SkinShop.Of(World).Worn });
        Closed?.Invoke();
        Hide();
    }

    protected override void OnDestroy() => TweenManager.Of(World).KillTarget(this);

    /// <summary>The cards, the balance and the button as the store has them (again after a change of language).</summary>
    public void Refresh()
    {
        var shop = SkinShop.Of(World);
        var worn = shop.Worn;
        int coins = GameManager.Of(World).GetCoinCount();
        foreach (var card in mCardList)
        {
            var n = card.Node;
            bool owned = shop.IsOwned(card.Skin.key);
            KoUtils.FindGameObjectByName(n, "Selected")?.SetActive(card.Skin.key == mPicked);
            KoUtils.FindGameObjectByName(n, "WornMark")?.SetActive(card.Skin.key == worn);
            KoUtils.FindGameObjectByName(n, "PriceCoin")?.SetActive(!owned);
            KoUtils.FindGameObjectByName(n, "PriceLabel")?.SetActive(!owned);
            if (TextOf(n, "PriceLabel") is { } price)
            {
                price.Value = card.Skin.Price.ToString(CultureInfo.InvariantCulture);
                // A price the balance does not reach reads red, before the player tries it.
                price.Color = card.Skin.Price <= coins ? sPriceColor : sPriceTooHigh;
            }
            if (TextOf(n, "CardName") is { } name) name.Value = Str(card.Skin.NameKey);
        }
        ccShopCoinLabel_Text!.Value = GameManager.Of(World).GetCoinCount().ToString(CultureInfo.InvariantCulture);
        var action = CurrentOffer;
        var price0 = ShopTemplate.Tem(World, mPicked)?.Price ?? 0;
        ccActionCoin?.SetActive(action == Offer.Buy);
        ccActionLabel_Text!.Value = action switch
        {
            Offer.Buy => Str(BuyKey) + "  " + price0.ToString(CultureInfo.InvariantCulture),
            Offer.Wear => Str(WearKey),
            _ => Str(WornKey),
        };
        // The coin icon sits before the text when buying; the label moves over to make room.
        GameScene.SetLocalPosition(ccActionLabel!, new Vector2(action == Offer.Buy ? 30f : 0f, 6f));
        if (ccActionBtn?.GetComponent<Image>() is { } bg) bg.Color = action == Offer.Worn ? new Color(0.75f, 0.75f, 0.78f) : Color.White;
    }

    internal void RefreshTexts()
    {
        LabelLocalizer.Localize(Node);
        Refresh();
    }

    string Str(string key) => StringTemplate.Tem(World, key)?.text ?? key;
}
