/*
 * Runs the Android bridge against a simulated host that draws its own adverts. The constructor
 * installs the host in the world before the app starts, then clears the start-up lines so that a
 * test sees only its own. Each test asks for an advert through mApp, steps two frames, and then
 * reads the overlay's texts or taps it through the headless host. The host's callbacks are
 * followed through the log lines that begin with "NAV-".
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Config;
using Game.Platform;
using Font = Engine.Rendering.Font;

namespace Game.Tests.Platform;

/// <summary>
/// The simulated host's on-screen test adverts, played by pointer presses on the headless host:
/// what the player sees, when the close button comes, what the host reports in which order, and
/// that a card keeps the pointer from the game.
/// </summary>
public sealed class SimulatedAdvertTests : IDisposable
{
    readonly PlatformRig mRig = new();
    /// <summary>
    /// These two lengths are the source of the "Reward in 5 s" and "Close in 3 s" texts and of the
    /// times the tests step.
    /// </summary>
    readonly SimulatedAndroidHost mHost = new(new SimulatedHostOptions { RewardedSeconds = 5f, InterstitialCloseSeconds = 3f }) { DrawsAdverts = true };
    readonly KoApplicationAndroidImp mApp;

    public SimulatedAdvertTests()
    {
        HostBridge.Install(mRig.World, mHost);
        mApp = mRig.Start<KoApplicationAndroidImp>();
        mRig.ClearLines();
    }

    public void Dispose() => mRig.Dispose();

    SimulatedAdOverlay Overlay => mHost.Overlay!;

    /// <summary>
    /// Keeps only the callback lines, in the order they were written, so other log output cannot
    /// disturb the comparison.
    /// </summary>
    string[] Reports() => mRig.Lines().Where(l => l.StartsWith("NAV-", StringComparison.Ordinal)).ToArray();

    Node? HitAt(Vector2 screen) => mRig.World.Service<UIEventSystem>().Raycast(screen);

    /// <summary>
    /// Six seconds outlast the 5 s count, so the reward is earned and completion is reported before
    /// the card hides. Two seconds leave 3 on the count, and the failure is reported after the
    /// hide.
    /// </summary>
    [Theory]
    [InlineData(6f, true, new[] { "NAV-callback_didShowAdWithTag", "NAV-callback_didCompleteAdWithTag", "NAV-callback_didHideAdWithTag" })]
    [InlineData(2f, false, new[] { "NAV-callback_didShowAdWithTag", "NAV-callback_didHideAdWithTag", "NAV-callback_didFailToCompleteAdWithTag" })]
    public void The_rewarded_card_counts_down_to_its_reward_and_closing_early_earns_nothing(float closeAfter, bool rewarded, string[] reports)
    {
        bool? result = null;
        mApp.ShowIncentivizedAd(ok => result = ok);
        mRig.Host.Step(2);
        Assert.True(Overlay.CardShown);
        Assert.True(Overlay.CloseShown);
        Assert.Equal("TEST AD - Test advert", Overlay.TitleText);
        Assert.Equal("Reward in 5 s", Overlay.CountText);
        // The game is muted while the card is up, and the volume returns to 1 once it has closed.
        Assert.Equal(0f, Engine.Audio.AudioSystem.Of(mRig.World).MasterVolume);

        mRig.Host.StepSeconds(closeAfter);
        Assert.Equal(rewarded ? "Reward earned!" : "Reward in 3 s", Overlay.CountText);
        // Even an earned reward is not handed over when the count ends: the callback waits for the
        // close.
        Assert.Null(result);
        mRig.Host.Tap(Overlay.CloseButtonCentre);
        mRig.Host.StepSeconds(0.1f);

        Assert.Equal(rewarded, result);
        Assert.False(Overlay.CardShown);
        Assert.Equal(reports, Reports());
        Assert.Equal(1f, Engine.Audio.AudioSystem.Of(mRig.World).MasterVolume);
    }

    [Fact]
    public void The_interstitial_card_shows_its_close_button_after_the_count_and_completes_at_the_close()
    {
        bool done = false;
        mApp.ShowInterstitialAd(() => done = true);
        mRig.Host.Step(2);
        Assert.True(Overlay.CardShown);
        Assert.False(Overlay.CloseShown);
        Assert.Equal("Close in 3 s", Overlay.CountText);
        // Taken before the button appears, so the same point can be tapped twice: first without
        // effect, then as the close.
        var closeAt = Overlay.CloseButtonCentre;
        mRig.Host.Tap(closeAt); // on the card: swallowed
        mRig.Host.StepSeconds(3f);
        // The end of the count only reveals the button. Completion needs the tap.
        Assert.False(done);
        Assert.True(Overlay.CloseShown);
        mRig.Host.Tap(closeAt);
        mRig.Host.Step(2);
        Assert.True(done);
        Assert.False(Overlay.CardShown);
    }

    [Fact]
    public void A_card_takes_the_pointer_everywhere_and_a_banner_only_where_it_is()
    {
        var game = new Node(AmbientWorld.Current, "GameCanvas") { Layer = Layers.UI };
        game.AddComponent<Canvas>();
        // A game button stretched over the whole canvas gives the pointer something to hit
        // wherever no advert covers it.
        var button = new Node(AmbientWorld.Current, "GameButton") { Layer = Layers.UI };
        button.SetParent(game, keepWorldPose: false);
        button.AddComponent<RectTransform>().Stretch();
        button.AddComponent<Image>();
        mRig.Host.Step();

        mApp.ShowBanner(true);
        mRig.Host.Step(2);
        Assert.True(Overlay.BannerShown);
        Assert.Contains("NAV-callback_bannerWasShowed", Reports());
        Assert.True(Overlay.BannerCentre.Y > 900f); // at the top (origin bottom-left)
        Assert.Equal("Banner", HitAt(Overlay.BannerCentre)!.Name);
        Assert.Equal("GameButton", HitAt(new Vector2(270, 480))!.Name);

        mApp.ShowIncentivizedAd(null);
        mRig.Host.Step(2);
        // The points lie near two opposite corners and at the middle, so the card must cover the
        // full screen and not just its visible centre.
        foreach (var p in new[] { new Vector2(5, 5), new Vector2(270, 480), new Vector2(535, 955) })
            Assert.True(HitAt(p)!.Path.StartsWith(SimulatedAdOverlay.NodeName + "/Card", StringComparison.Ordinal), $"{p}: {HitAt(p)!.Path}");

        // Takes effect within the call: no frame is stepped before the check.
        mApp.HideBanner();
        Assert.False(Overlay.BannerShown);
    }

    [Theory]
    [InlineData("ChineseSimplified", "测试广告")]
    [InlineData("chinesetraditional", "測試廣告")] // the game reaches it through a language conversion
    [InlineData("Korean", "테스트 광고")]
    [InlineData("English", "Test advert")]
    public void The_adverts_read_in_the_games_language_and_its_font_has_every_character(string language, string title)
    {
        ConfigManager.SystemLanguage = () => language;
        if (language == "chinesetraditional") ConfigManager.onLanguageConvert = static _ => "chinesetraditional";
        // Has to follow the assignments above, so that the language is worked out again from them.
        ConfigManager.Reset();
        mApp.ShowIncentivizedAd(null);
        mRig.Host.Step(2);
        Assert.Equal("TEST AD - " + title, Overlay.TitleText);

        var font = Font.Default(Engine.Resources.Assets.Of(mRig.World));
        var texts = new List<Text>();
        // Inactive texts are included, so characters in parts of the overlay that are hidden at
        // this moment are checked too.
        Overlay.Node.GetComponentsInChildren(texts, includeInactive: true);
        // Gathers each character the font cannot draw once, so that the failure message names them
        // all together.
        var missing = texts.SelectMany(t => t.Value).Where(c => !char.IsWhiteSpace(c) && !font.HasGlyph(c)).Distinct().ToArray();
        Assert.True(missing.Length == 0, $"{language}: the font lacks '{new string(missing)}'");
        for (int key = 6001; key <= 6009; key++)
            Assert.NotNull(StringTemplate.Tem("@" + key));
        // The conversion is static, so it is cleared to keep it from reaching tests that run
        // later.
        ConfigManager.onLanguageConvert = null;
    }
}
