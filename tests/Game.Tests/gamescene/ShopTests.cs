using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Json;
using Engine.Platform;
using Game.Audio;
using Game.Config;
using Game.Game;
using Game.UI;

namespace Game.Tests.Gamescene;

/// <summary>
/// The shop of the running game, opened from the start screen's button and used by pointer
/// presses: a skin picked, bought with coins and worn, on the start screen and in play; what the
/// preference store keeps, also when its values are damaged or a fault falls between the writes.
/// </summary>
public sealed class ShopTests : IDisposable
{
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    GameSceneRig Start(int coins = 1000, string? prefsFile = null)
    {
        mRig = new GameSceneRig(beforeStart: folder =>
        {
            if (prefsFile != null) File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), prefsFile);
            else Prefs.SetInt(GameManager.CoinCountKey, coins);
        });
        mRig.WaitForScene();
        return mRig;
    }

    ShopLayer OpenShop()
    {
        mRig!.Click(mRig.Scene.ShopButton!);
        mRig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        return mRig.World.Single<ShopLayer>() ?? throw new Xunit.Sdk.XunitException("The shop did not open.");
    }

    static Node CardOf(ShopLayer shop, string skin) => shop.Cards.Single(c => c.Skin.key == skin).Node;

    /// <summary>The suit colour the player's bomber shows now: the suit is the first part the bomber is built of.</summary>
    static Color SuitOf(PlayerEntity player) =>
        player.Node.GetComponentsInChildren<SkinnedMesh>().Single(m => m.Node.Name == "Skin").Colors![0];

    static Color SuitOfSkin(string skin) => ShopTemplate.Tem(skin)!.SuitColor;

    [Fact]
    public void A_skin_bought_takes_its_price_once_is_kept_and_worn_on_the_start_screen_and_in_play()
    {
        var rig = Start(coins: 1000);
        var shop = OpenShop();
        Assert.Equal(["Skin00", "Skin01", "Skin02", "Skin03", "Skin04", "Skin05", "Skin06"], shop.Cards.Select(c => c.Skin.key));
        Assert.Equal(SkinShop.DefaultSkin, shop.Picked);
        Assert.Single(rig.EventsNamed(ShopLayer.ShowEvent));
        Assert.False(rig.Scene.ccLogo!.ActiveSelf);

        // Picking shows the skin on the start screen's bomber and offers it for its price.
        rig.Click(CardOf(shop, "Skin03"));
        Assert.Equal("Skin03", shop.Picked);
        Assert.Equal(SuitOfSkin("Skin03"), SuitOf(rig.Player));
        Assert.Equal(ShopLayer.Offer.Buy, shop.CurrentOffer);
        Assert.Contains("800", shop.ccActionLabel_Text!.Value);

        rig.Click(shop.ccActionBtn!);
        Assert.Equal(200, Prefs.GetInt(GameManager.CoinCountKey));
        Assert.Equal("200", rig.Scene.ccCoinLabel_Text!.Value);
        Assert.Equal(1, Prefs.GetInt(SkinShop.OwnedKey("Skin03")));
        Assert.Equal("Skin03", Prefs.GetString(SkinShop.WornKey));
        Assert.Equal(ShopLayer.Offer.Worn, shop.CurrentOffer);
        Assert.True(SoundKeys.Of(rig.World).sSoundKeys.ContainsKey(SkinShop.BuySound));
        var bought = Assert.Single(rig.EventsNamed(ShopLayer.BuyEvent)).Entries;
        Assert.Equal(new object[] { "Skin03", 800, 200 }, bought.Take(3).Select(e => e.Value));
        Assert.Equal("Skin03", Assert.Single(rig.EventsNamed(ShopLayer.WearEvent)).Entries[0].Value);

        // A second press on an owned, worn skin charges nothing.
        rig.Click(shop.ccActionBtn!);
        Assert.Equal(200, Prefs.GetInt(GameManager.CoinCountKey));
        Assert.Single(rig.EventsNamed(ShopLayer.BuyEvent));

        rig.Click(shop.ccCloseBtn!);
        rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        Assert.Null(rig.World.Single<ShopLayer>());
        Assert.True(rig.Scene.ccLogo!.ActiveSelf);
        Assert.Equal("Skin03", Assert.Single(rig.EventsNamed(ShopLayer.CloseEvent)).Entries[0].Value);

        // In play, and on the bomber a lost mini-level builds again.
        rig.PressStart();
        Assert.Equal(SuitOfSkin("Skin03"), SuitOf(rig.Player));
        var before = rig.Player;
        rig.FallOff();
        var die = rig.WaitForDiePanel();
        rig.Click(die.ccRetryBtn!);
        rig.Host.StepUntil(() => rig.Scene.Player != null && rig.Scene.Player != before, 5f);
        Assert.NotSame(before, rig.Player);
        Assert.Equal(SuitOfSkin("Skin03"), SuitOf(rig.Player));
    }

    [Fact]
    public void A_skin_picked_but_not_bought_goes_back_when_the_shop_closes_and_an_owned_one_is_worn_by_its_button()
    {
        var rig = Start(prefsFile: """{"CoinCount":50,"SkinOwned_Skin01":1,"SkinWorn":"Skin01"}""");
        Assert.Equal(SuitOfSkin("Skin01"), SuitOf(rig.Player));
        var shop = OpenShop();
        Assert.Equal("Skin01", shop.Picked);

        // Too few coins: the tip says so and nothing changes.
        rig.Click(CardOf(shop, "Skin02"));
        rig.Click(shop.ccActionBtn!);
        Assert.Equal(StringTemplate.Tem(ShopLayer.NoCoinsKey)!.text, Tips.LastTips!.ccText_Text!.Value);
        Assert.Equal(50, Prefs.GetInt(GameManager.CoinCountKey));
        Assert.False(Prefs.HasKey(SkinShop.OwnedKey("Skin02")));
        Assert.Empty(rig.EventsNamed(ShopLayer.BuyEvent));

        // The classic skin is everyone's: worn by the button, no coins.
        rig.Click(CardOf(shop, "Skin00"));
        Assert.Equal(ShopLayer.Offer.Wear, shop.CurrentOffer);
        rig.Click(shop.ccActionBtn!);
        Assert.Equal("Skin00", Prefs.GetString(SkinShop.WornKey));
        Assert.Equal(50, Prefs.GetInt(GameManager.CoinCountKey));

        // Picked and not worn: closing puts the bomber back in the skin worn.
        rig.Click(CardOf(shop, "Skin01"));
        Assert.Equal(SuitOfSkin("Skin01"), SuitOf(rig.Player));
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Step();
        rig.Host.KeyUp(Key.Escape);
        rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        Assert.Null(rig.World.Single<ShopLayer>());
        Assert.False(PauseMenu.IsOpenIn(rig.World));
        Assert.Equal(SuitOfSkin("Skin00"), SuitOf(rig.Player));
        Assert.True(rig.Scene.IsHome);
    }

    public static TheoryData<string, string, string[], int> DamagedPrefs => new()
    {
        // prefs.json, the skin worn, the skins owned (beside Skin00), the coins
        { """{"CoinCount":700,"SkinOwned_Skin02":"yes","SkinOwned_Skin03":1,"SkinWorn":"Skin03"}""", "Skin03", ["Skin03"], 700 },
        { """{"CoinCount":700,"SkinOwned_Skin02":7,"SkinOwned_Skin03":1,"SkinWorn":"Skin02"}""", "Skin00", ["Skin03"], 700 },
        { """{"CoinCount":700,"SkinOwned_Skin03":1,"SkinWorn":5}""", "Skin00", ["Skin03"], 700 },
        { """{"CoinCount":700,"SkinOwned_Skin03":1,"SkinWorn":"Skin05"}""", "Skin00", ["Skin03"], 700 },
        { """{"CoinCount":700,"SkinOwned_Skin03":1,"SkinWorn":"NoSuchSkin"}""", "Skin00", ["Skin03"], 700 },
        // A value that is no JSON at all: the file is read key by key, and only that value is lost.
        { """{"CoinCount":700,"SkinOwned_Skin03":1,"SkinOwned_Skin04":tru,"SkinWorn":"Skin03"}""", "Skin03", ["Skin03"], 700 },
    };

    [Theory]
    [MemberData(nameof(DamagedPrefs))]
    public void A_damaged_skin_value_costs_that_skin_or_that_choice_and_nothing_else(string prefsFile, string worn, string[] owned, int coins)
    {
        var rig = Start(prefsFile: prefsFile);
        var skins = SkinShop.Of(rig.World);

        Assert.Equal(worn, skins.Worn);
        Assert.Equal(SuitOfSkin(worn), SuitOf(rig.Player));
        Assert.Equal(new[] { "Skin00" }.Concat(owned), ShopTemplate.Lis().Select(s => s.key).Where(skins.IsOwned));
        Assert.Equal(coins, rig.Gm.GetCoinCount());

        // The shop opens over it and still sells: the damaged skin can be bought again.
        var shop = OpenShop();
        Assert.Equal(worn, shop.Picked);
        Assert.Equal(PurchaseResult.Bought, skins.Buy("Skin02"));
        Assert.Equal(coins - ShopTemplate.Tem("Skin02")!.Price, rig.Gm.GetCoinCount());
    }

    [Fact]
    public void A_fault_between_the_two_writes_of_a_purchase_leaves_the_skin_kept_and_the_coins_untaken()
    {
        var rig = Start(coins: 1000);
        var skins = SkinShop.Of(rig.World);
        skins.BetweenWrites = () => throw new InvalidOperationException("crash between the writes");

        Assert.Throws<InvalidOperationException>(() => skins.Buy("Skin01"));
        // What a crash report does: the store is saved as it stands.
        Assert.True(PreferenceStore.For(rig.World).Save());
        var onDisk = Saved(rig);
        Assert.Equal(1, onDisk["SkinOwned_Skin01"].AsInt());
        Assert.Equal(1000, onDisk[GameManager.CoinCountKey].AsInt());

        // A purchase that completes is on disk at once, before the store's own delayed save.
        skins.BetweenWrites = null;
        Assert.Equal(PurchaseResult.Bought, skins.Buy("Skin02"));
        onDisk = Saved(rig);
        Assert.Equal(1, onDisk["SkinOwned_Skin02"].AsInt());
        Assert.Equal(500, onDisk[GameManager.CoinCountKey].AsInt());
        Assert.Equal(PurchaseResult.AlreadyOwned, skins.Buy("Skin02"));
        Assert.Equal(PurchaseResult.UnknownSkin, skins.Buy("Skin99"));
        Assert.Equal(500, rig.Gm.GetCoinCount());
    }

    static JsonValue Saved(GameSceneRig rig) =>
        JsonValue.Parse(File.ReadAllText(Path.Combine(rig.Platform.DataFolder, PreferenceStore.FileName)));

    [Fact]
    public void The_shop_and_the_progress_view_open_only_on_the_start_screen_one_at_a_time()
    {
        var rig = Start();
        var shop = rig.Scene.OpenShop();
        Assert.NotNull(shop);
        // The start screen's buttons are under the open panel: a press there reaches the panel, not them.
        rig.Click(rig.Scene.ProgressButton!);
        rig.Click(rig.Scene.ccStartBtn!);
        Assert.Null(rig.World.Single<ProgressLayer>());
        Assert.True(rig.Scene.IsHome);
        shop!.Close();
        rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);

        rig.PressStart();
        Assert.Null(rig.Scene.OpenShop());
        Assert.Null(rig.Scene.OpenProgress());
        Assert.Null(rig.World.Single<ShopLayer>());
        Assert.Null(rig.World.Single<ProgressLayer>());
    }
}
