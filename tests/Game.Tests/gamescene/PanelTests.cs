/*
 * Plays mini-levels in a GameSceneRig to check the finish panel after a win and the die panel
 * after a fall: labels, coins, reported events, saved progress and the level clock. Start saves a
 * level, loads the scene and presses Play; a test then wins or falls, waits for the panel and
 * clicks its buttons. The rig's App decides how a rewarded video turns out, so its flags must be
 * set before the click that asks for one. ClearEvents comes just before the action under test,
 * because event lists are compared whole and in order.
 */
using DevServer;
using Engine.Platform;
using Game.Config;
using Game.Game;
using Game.UI;

namespace Game.Tests.Gamescene;

/// <summary>The finish and die panels of the running game, opened by a won or lost mini-level.</summary>
public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, which Dispose allows for. There is room for one rig, so a test calls
    /// Start once; a second call would drop the first rig undisposed.
    /// </summary>
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    GameSceneRig Start(int savedLevel = 1, DevServerOptions? server = null)
    {
        // The level is stored before the game starts. No mini-level is stored with it, so play
        // begins at the first: a win from level 3 saves "3.2".
        mRig = new GameSceneRig(server, _ => Prefs.SetInt(GameManager.LevelIndexKey, savedLevel));
        mRig.WaitForScene();
        mRig.PressStart();
        return mRig;
    }

    // The development server hands out the shipped ad-control document with the advertisement buttons switched off.
    static DevServerOptions AdButtonsOff()
    {
        var doc = Engine.Json.JsonValue.Parse(File.ReadAllText(Path.Combine(ShippedAssets.Root, "AdsControl/Ads.json")));
        // Just this one value changes; the rest of the document stays as shipped.
        doc["GameController"]["OpenAdsState"] = Engine.Json.JsonValue.From(0);
        return new DevServerOptions { RemoteDocument = doc.ToJson() };
    }

    /// <summary>
    /// The document arrives while the game is already running, so a test that depends on its values
    /// must wait here after Start and before opening a panel.
    /// </summary>
    void WaitForRemoteDocument() => mRig!.Platform.StepUntil(() => mRig.Gm.RemoteParamsIsRefresh);

    // ---- finish panel ----

    [Fact]
    public void The_finish_panel_offers_100_coins_or_300_for_a_video()
    {
        var rig = Start();
        rig.WinMiniLevel();
        var panel = rig.WaitForFinishPanel();

        Assert.Same(rig.Scene.ccPopLayer1, panel.Node.Parent);
        Assert.True(panel.IsPanelShow);
        Assert.Equal(StringTemplate.Tem("@2009")!.text, panel.ccIntroLabel_Text!.Value);
        // The three amounts belong together: 100 coins times 3 gives the 300 on the video button.
        Assert.Equal("+100", panel.ccGotCoinLabel_Text!.Value);
        Assert.Equal("x3", panel.ccAdsTimesLabel_Text!.Value);
        Assert.Equal("300", panel.ccAdsBtnLabel_Text!.Value);
        Assert.Equal(StringTemplate.Tem("@2013")!.text, panel.ccOKBtn_Text!.Value);
        Assert.True(panel.ccAdsBtn!.ActiveInHierarchy);
        // A second request while it is open gets the same panel.
        Assert.Same(panel, FinishLayer.Create(rig.Scene.ccPopLayer1!, () => { }));
    }

    /// <summary>
    /// VideoClosedEarly clears RewardedWatched and NoVideo clears RewardedAvailable; the other two
    /// leave both set.
    /// </summary>
    public enum Choice { Plain, Video, VideoClosedEarly, NoVideo }

    /// <summary>
    /// Columns: the choice, the coins held right after the click, the event names in order, and
    /// whether the choice pays and so closes the panel.
    /// </summary>
    public static TheoryData<Choice, int, string[], bool> FinishChoices => new()
    {
        // The interstitial placement opens at level 3: at level 1 its gate reports "_fail".
        { Choice.Plain, 100, ["ad_inter_levelEnd_fail"], true },
        { Choice.Video, 300, ["ad_reward_game_finish_play", "ad_reward_game_finish_success"], true },
        { Choice.VideoClosedEarly, 0, ["ad_reward_game_finish_play", "ad_reward_game_finish_Interrupt"], false },
        { Choice.NoVideo, 0, ["ad_reward_game_finish_fail"], false },
    };

    [Theory]
    [MemberData(nameof(FinishChoices))]
    public void Each_finish_choice_pays_its_coins_once_and_opens_the_next_mini_level_1_5_s_later(
        Choice choice, int coins, string[] events, bool paysOut)
    {
        var rig = Start();
        rig.App.RewardedWatched = choice != Choice.VideoClosedEarly;
        rig.App.RewardedAvailable = choice != Choice.NoVideo;
        rig.WinMiniLevel();
        var panel = rig.WaitForFinishPanel();
        rig.ClearEvents();
        // Kept to tell by identity whether the next mini-level has replaced this one.
        var level = rig.Scene.Level;

        rig.Click(choice == Choice.Plain ? panel.ccOKBtn! : panel.ccAdsBtn!);

        // The total is compared with the reward itself, which works because a fresh run starts
        // with no coins.
        Assert.Equal(coins, rig.Gm.GetCoinCount());
        Assert.Equal(coins.ToString(), rig.Scene.ccCoinLabel_Text!.Value);
        // A payout disables both buttons at once; a video that pays nothing must leave both
        // enabled, or the player would be stuck on the panel.
        Assert.Equal(!paysOut, panel.ccOKBtn_CustomButton!.IsEnabled);
        Assert.Equal(!paysOut, panel.ccAdsBtn_CustomButton!.IsEnabled);
        if (choice == Choice.NoVideo) Assert.Equal(StringTemplate.Tem("@3001")!.text, Tips.LastTips!.ccText_Text!.Value);

        // A second press of either button changes nothing once the coins are paid.
        if (paysOut)
        {
            rig.Click(panel.ccOKBtn!);
            rig.Click(panel.ccAdsBtn!);
            Assert.Equal(coins, rig.Gm.GetCoinCount());
        }

        // The two waits bracket the 1.5 s delay: at 1.3 s the old level is still there, at 1.7 s
        // it has been replaced.
        rig.Host.StepSeconds(1.3f);
        Assert.Same(level, rig.Scene.Level);
        rig.Host.StepSeconds(0.4f);
        // Compared after the whole wait, so an event caused by the second presses or by the move
        // to the next mini-level would show up too.
        Assert.Equal(events, rig.EventNames());
        if (paysOut)
        {
            Assert.NotSame(level, rig.Scene.Level);
            rig.WaitForPanelsClosed();
        }
        else
        {
            Assert.Same(panel, FinishLayer.Instance);
            // Still open and usable: the plain reward pays.
            rig.Click(panel.ccOKBtn!);
            // Exactly 100 also shows that the failed video added nothing of its own.
            Assert.Equal(100, rig.Gm.GetCoinCount());
        }
    }

    [Fact]
    public void From_level_3_the_plain_reward_shows_an_interstitial_and_starts_its_cooldown()
    {
        var rig = Start(savedLevel: 3);
        rig.WinMiniLevel();
        var panel = rig.WaitForFinishPanel();
        rig.ClearEvents();

        rig.Click(panel.ccOKBtn!);
        // Waits just past the 1.5 s delay, so whatever leads to the next mini-level has happened.
        rig.Host.StepSeconds(1.6f);

        Assert.Equal(["ad_inter_levelEnd_success"], rig.EventNames());
        Assert.Equal(["interstitial"], rig.App.Shown);
        Assert.True(Prefs.HasKey("ad_inter_levelEnd_CD"));
        rig.WaitForPanelsClosed();

        // The next win comes within the cooldown: no interstitial.
        rig.ClearEvents();
        rig.WinMiniLevel();
        rig.Click(rig.WaitForFinishPanel().ccOKBtn!);
        rig.Host.StepSeconds(1.6f);
        Assert.Contains("ad_inter_levelEnd_cd", rig.EventNames());
        // ClearEvents does not empty Shown, so a single entry after two wins means that the second
        // win showed nothing.
        Assert.Equal(["interstitial"], rig.App.Shown);
    }

    [Fact]
    public void A_damaged_interstitial_cooldown_counts_as_none_and_the_next_mini_level_opens()
    {
        var rig = Start(savedLevel: 3);
        // The same key that a shown interstitial sets, here holding text that cannot be read as a
        // time.
        Prefs.SetString("ad_inter_levelEnd_CD", "not a stamp");
        rig.WinMiniLevel();
        var panel = rig.WaitForFinishPanel();
        rig.ClearEvents();

        rig.Click(panel.ccOKBtn!);
        rig.WaitForPanelsClosed();

        Assert.Equal(["interstitial"], rig.App.Shown);
        // Progress from 3.1 to 3.2 shows that the unreadable value did not stop the game on its
        // way past the advertisement.
        Assert.Equal("3.2", GameSceneRig.SavedProgress());
    }

    [Fact]
    public void With_the_ad_buttons_switched_off_only_the_plain_choices_show()
    {
        var rig = Start(server: AdButtonsOff());
        WaitForRemoteDocument();
        // Makes sure the switched-off value has reached the game; without it, the hidden buttons
        // below would prove nothing about the document.
        Assert.Equal(0, rig.Gm.GC_OpenAdsState);

        rig.WinMiniLevel();
        var finish = rig.WaitForFinishPanel();
        Assert.False(finish.ccAdsBtn!.ActiveSelf);
        rig.Click(finish.ccOKBtn!);
        Assert.Equal(100, rig.Gm.GetCoinCount());
        // The next mini-level has to be open before the player can fall off it.
        rig.WaitForPanelsClosed();

        rig.FallOff();
        var die = rig.WaitForDiePanel();
        Assert.False(die.ccAdsBtn!.ActiveSelf);
        Assert.True(die.ccRetryBtn!.ActiveInHierarchy);
    }

    // ---- die panel ----

    [Fact]
    public void The_die_panel_waits_for_a_choice_with_its_countdown_bar_hidden()
    {
        var rig = Start();
        rig.FallOff();
        // The clock stops with the fall itself, before the panel is up.
        Assert.False(GameTimeManager.getInstance().IsTimerOn);
        var panel = rig.WaitForDiePanel();

        Assert.Same(rig.Scene.ccPopLayer1, panel.Node.Parent);
        Assert.Equal(StringTemplate.Tem("@2007")!.text, panel.ccIntroLabel_Text!.Value);
        Assert.Equal(StringTemplate.Tem("@2008")!.text, panel.ccAdsBtnLabel_Text!.Value);
        Assert.Equal(StringTemplate.Tem("@2015")!.text, panel.ccRetryBtn_Text!.Value);
        Assert.False(panel.ccProgressBar!.ActiveSelf);
        Assert.False(panel.ccProgressBarBg!.ActiveSelf);
        Assert.True(panel.ccAdsBtn!.ActiveInHierarchy);
        Assert.False(rig.Player.Node.ActiveSelf);

        // Six seconds without input show that no hidden countdown makes the choice for the player.
        rig.Host.StepSeconds(6f);
        Assert.Same(panel, DieLayer.Instance);
        Assert.True(panel.IsPanelShow);
    }

    /// <summary>
    /// Retry plays the same mini-level again; the three skips ask for a video and differ in how it
    /// turns out, set through the App flags as for the finish panel.
    /// </summary>
    public enum DieChoice { Retry, Skip, SkipClosedEarly, SkipNoVideo }

    /// <summary>
    /// Columns: the choice, the event names in order, and whether the panel closes. Only a retry or
    /// a video watched to its end closes it.
    /// </summary>
    public static TheoryData<DieChoice, string[], bool> DieChoices => new()
    {
        { DieChoice.Retry, ["UEvent_DieClick", "UEvent_LevelEnd"], true },
        { DieChoice.Skip, ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_success", "UEvent_LevelSkip", "UEvent_PlayedLevelCount"], true },
        { DieChoice.SkipClosedEarly, ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_Interrupt"], false },
        { DieChoice.SkipNoVideo, ["UEvent_DieClick", "ad_reward_game_skip_fail"], false },
    };

    [Theory]
    [MemberData(nameof(DieChoices))]
    public void Each_die_choice_reports_itself_first_then_its_outcome(DieChoice choice, string[] events, bool closes)
    {
        var rig = Start();
        rig.App.RewardedWatched = choice != DieChoice.SkipClosedEarly;
        rig.App.RewardedAvailable = choice != DieChoice.SkipNoVideo;
        rig.FallOff();
        var panel = rig.WaitForDiePanel();
        rig.ClearEvents();

        rig.Click(choice == DieChoice.Retry ? panel.ccRetryBtn! : panel.ccAdsBtn!);

        Assert.Equal(events, rig.EventNames());
        var click = rig.Events[0].Entries;
        // Fixes the order of the entries, which the checks by index below rely on.
        Assert.Equal(["levelid", "miniId", "type", "UserType"], click.Select(kv => kv.Key));
        Assert.Equal((object)1, click[0].Value);
        // The click reports mini-level 1 even for Skip, although the saved progress already reads
        // "1.2" by this point: it names the place of the death.
        Assert.Equal((object)1, click[1].Value);
        Assert.Equal(choice == DieChoice.Retry ? "restart" : "skip", click[2].Value);
        // Only a fully watched video moves progress on, from 1.1 to 1.2; the other choices stay at
        // 1.1.
        Assert.Equal(choice == DieChoice.Skip ? "1.2" : "1.1", GameSceneRig.SavedProgress());
        if (closes)
        {
            rig.WaitForPanelsClosed();
            Assert.False(rig.Gm.IsDie);
            Assert.True(rig.Player.Node.ActiveInHierarchy);
            Assert.True(GameTimeManager.getInstance().IsTimerOn);
        }
        else
        {
            // One second is well beyond the 0.3 s fade-out, so a panel that had begun to close
            // would be gone by now.
            rig.Host.StepSeconds(1f);
            Assert.Same(panel, DieLayer.Instance);
            Assert.False(panel.IsPauseCountDown);
            if (choice == DieChoice.SkipNoVideo) Assert.Equal(StringTemplate.Tem("@3001")!.text, Tips.LastTips!.ccText_Text!.Value);
            // An interrupted video gives the level clock back; a missing one never took it.
            Assert.Equal(choice == DieChoice.SkipClosedEarly, GameTimeManager.getInstance().IsTimerOn);
        }
    }

    // A second quick tap lands during the panel's 0.3 s fade-out.
    [Theory]
    [InlineData(DieChoice.Retry, DieChoice.Retry)]
    [InlineData(DieChoice.Retry, DieChoice.Skip)]
    [InlineData(DieChoice.Skip, DieChoice.Skip)]
    [InlineData(DieChoice.Skip, DieChoice.Retry)]
    public void Once_a_die_choice_is_made_a_second_tap_does_nothing(DieChoice first, DieChoice second)
    {
        var rig = Start();
        rig.FallOff();
        var panel = rig.WaitForDiePanel();
        rig.ClearEvents();

        rig.Click(first == DieChoice.Retry ? panel.ccRetryBtn! : panel.ccAdsBtn!);
        rig.Click(second == DieChoice.Retry ? panel.ccRetryBtn! : panel.ccAdsBtn!);
        rig.WaitForPanelsClosed();

        Assert.Single(rig.EventsNamed("UEvent_DieClick"));
        // Retry followed by Skip must show no video, and Skip pressed twice must show one.
        Assert.Equal(first == DieChoice.Skip ? 1 : 0, rig.App.Shown.Count(s => s == "rewarded"));
        // A second skip that got through would have moved progress beyond "1.2".
        Assert.Equal(first == DieChoice.Skip ? "1.2" : "1.1", GameSceneRig.SavedProgress());
    }

    [Fact]
    public void An_interrupted_skip_video_leaves_both_die_buttons_live()
    {
        var rig = Start();
        // The first video is broken off and the second is watched to its end, both asked for from
        // the same panel.
        rig.App.RewardedWatched = false;
        rig.FallOff();
        var panel = rig.WaitForDiePanel();

        rig.Click(panel.ccAdsBtn!);
        rig.App.RewardedWatched = true;
        rig.Click(panel.ccAdsBtn!);

        // Progress can reach "1.2" only if the second press was accepted.
        Assert.Equal("1.2", GameSceneRig.SavedProgress());
    }

    [Fact]
    public void A_death_while_the_last_die_panel_is_still_fading_out_gets_a_panel_of_its_own()
    {
        var rig = Start();
        rig.FallOff();
        var first = rig.WaitForDiePanel();
        rig.Click(first.ccRetryBtn!);

        // Dies again before the old panel's 0.3 s fade-out is over.
        rig.Gm.GameDie(0.1f);
        // Long enough for the old panel to finish fading and the new one to be fully shown.
        rig.Host.StepSeconds(1f);

        var second = DieLayer.Instance;
        Assert.NotNull(second);
        // Handing back the fading panel, as a repeated request does with an open finish panel,
        // would leave the player with no panel once it is destroyed.
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsPanelShow);
    }
}
