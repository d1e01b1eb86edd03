using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Config;
using Game.Engagement;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The seasonal red-packet levels, on the game scene's node: while <see cref="NewYearHelper"/> has
/// levels left today, a start-screen button with the count plays the current mini-level as a
/// red-packet level, marked by a banner over play; winning it pays the gift ("RedpacketCoin")
/// and counts one down, in one frame and written at once. A death or restart keeps the mark
/// until a mini-level is won.
/// </summary>
public sealed class RedPacketLevel : Component, IOnePerWorld
{
    public const string ButtonTemplate = "UI/Prefabs/GameScene/RedPacketButton";
    public const string BannerTemplate = "UI/Prefabs/GameScene/RedPacketBanner";
    public const string BannerKey = "@7521", GiftTipKey = "@7522";
    public const string EventName = "UEvent_RedPacket";

    public static RedPacketLevel? Of(World world) => world.Single<RedPacketLevel>();

    /// <summary>The start screen's button, or null.</summary>
    public Node? Button { get; private set; }
    /// <summary>The banner over a red-packet level in play, or null.</summary>
    public Node? Banner { get; private set; }
    /// <summary>The mini-level in play is a red-packet level.</summary>
    public bool IsActive { get; private set; }

    public static int Gift(World world) => (int)(GlobalTemplate.Tem(world, "RedpacketCoin")?.value ?? 0f);

    protected override void OnStart()
    {
        NewYearHelper.RefreshBagLevelCount(World);
        if (GetComponent<GameScene>()?.ccHomeLayer is not { } home || !NewYearHelper.CanOpenBagLevel(World)) return;
        try
        {
            Button = KoUtils.Instantiate(World, ButtonTemplate, home);
        }
        catch (Engine.Resources.TemplateException e)
        {
            Log.Error($"The red-packet button cannot be built ({e.Message}); left out.");
            return;
        }
        if (Button.GetComponent<CustomButton>() is { } b) b.onClick += () => Begin();
        RefreshTexts();
    }

    /// <summary>The button: play the current mini-level as a red-packet level; false when none is left or play has begun.</summary>
    public bool Begin()
    {
        var scene = GetComponent<GameScene>();
        if (scene == null || !scene.IsHome || IsActive || !NewYearHelper.CanOpenBagLevel(World)) return false;
        if (PopupQueue.Of(World)?.Open != null || scene.HomePanelOpen || PauseMenu.IsOpenIn(World)) return false;
        IsActive = true;
        if (scene.ccGameLayer is { } layer)
        {
            try
            {
                Banner = KoUtils.Instantiate(World, BannerTemplate, layer);
            }
            catch (Engine.Resources.TemplateException e)
            {
                Log.Error($"The red-packet banner cannot be built ({e.Message}); the level is played without it.");
            }
        }
        RefreshTexts();
        GameManager.Of(World).UEvent(EventName, new Dictionary<string, object>
        {
            ["action"] = "show",
            ["left"] = NewYearHelper.GetBagLevelCount(World),
        });
        scene.OnStartBtnClicked();
        return true;
    }

    /// <summary>A mini-level is won: a red-packet level pays its gift and is counted.</summary>
    public void OnMiniLevelWon()
    {
        if (!IsActive) return;
        IsActive = false;
        int gift = Gift(World);
        var gm = GameManager.Of(World);
        NewYearHelper.SubBagLevelCount(World);
        gm.SetCoinCount(gm.GetCoinCount() + gift);
        Engine.Platform.PreferenceStore.For(World).Save();
        gm.mGameScene?.UpdateCoinLabel();
        if (Banner is { IsDestroyed: false } banner) World.Destroy(banner);
        Banner = null;
        Tips.Show(World, StringTemplate.Format(World, GiftTipKey, gift));
        global::Game.Audio.SoundKeys.Of(World).PlayEffect(GameManager.CoinSoundKey);
        gm.UEvent(EventName, new Dictionary<string, object>
        {
            ["action"] = "take",
            ["coin"] = gift,
            ["left"] = NewYearHelper.GetBagLevelCount(World),
        });
    }

    public void RefreshTexts()
    {
        if (Button != null && KoUtils.FindGameObjectByName(Button, "Label")?.GetComponent<Text>() is { } label)
            label.Value = "x" + NewYearHelper.GetBagLevelCount(World).ToString(CultureInfo.InvariantCulture);
        if (Banner is { IsDestroyed: false } banner && KoUtils.FindGameObjectByName(banner, "Text")?.GetComponent<Text>() is { } text)
            text.Value = StringTemplate.Format(World, BannerKey, Gift(World));
    }
}
