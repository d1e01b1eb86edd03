/*
 * Starts the game against a local development server and checks what start-up reports, requests
 * and takes over from the answers. Each test builds its own rig and keeps it in mRig, so Dispose
 * releases it even after a failed assertion. Saved preferences and server options go in through
 * the rig's constructor, because the run begins there. The tests then step the game to a known
 * point and read the recorded events, the platform log and the server's request counts.
 */
using DevServer;
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Game.App;
using Game.Config;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>The application object's start-up through to the game scene, against the development server.</summary>
public sealed class StartupTests : IDisposable
{
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    [Theory]
    [InlineData(0, 0, 1, 1)] // a fresh install
    [InlineData(7, 2, 7, 2)]
    public void The_login_event_comes_first_and_carries_the_saved_level_and_mini_level(int savedLevel, int savedMini, int level, int mini)
    {
        mRig = new GameSceneRig(beforeStart: _ =>
        {
            // A zero leaves the key unset, so the first row covers the defaults: with nothing
            // saved, level 1 and mini-level 1 are reported.
            if (savedLevel > 0) Prefs.SetInt(GameManager.LevelIndexKey, savedLevel);
            if (savedMini > 0) Prefs.SetInt(GameManager.MiniLevelKey, savedMini);
        });

        // Read without stepping the game: the login event is already recorded when the constructor
        // returns.
        var login = mRig.Events[0];
        Assert.Equal("UEvent_Login", login.Name);
        Assert.Equal([new("levelId", level), new("miniId", mini), new KeyValuePair<string, object>("UserType", 0)], login.Entries);
        Assert.Single(mRig.EventsNamed("UEvent_Login"));
    }

    [Theory]
    [InlineData("CN", "KO_BYTEDANCEUNION_ADS", true)]
    [InlineData("US", "KO_IRONSOURCE_ADS", false)]
    public void A_run_opens_the_start_screen_adopts_the_remote_parameters_and_picks_the_ad_network_by_country(string country, string network, bool china)
    {
        // The remote document differs from the shipped one where the game shows it.
        var remote = JsonValue.Parse(File.ReadAllText(Path.Combine(ShippedAssets.Root, "AdsControl/Ads.json")));
        // Both values are switched off because the shipped document has them on (1, and a finish
        // reward that is allowed), so the assertions before and after the answer show which
        // document is in force.
        remote["GameController"]["OpenAdsState"] = JsonValue.From(0);
        remote["ad_reward_game_finish"]["state"] = JsonValue.From(0);
        var rig = mRig = new GameSceneRig(new DevServerOptions { CountryCode = country, RemoteDocument = remote.ToJson() });
        var gm = rig.Gm;
        // Before the answer: the shipped document.
        Assert.Equal(1, gm.GC_OpenAdsState);
        Assert.True(gm.GetCanRewardAds(GameManager.RewardFinishPlacement));

        var scene = rig.WaitForScene();
        bool Chosen() => rig.Platform.Lines(LogLevel.Info).Any(l => l.StartsWith("手动初始化广告: ", StringComparison.Ordinal));
        rig.Platform.StepUntil(Chosen);
        rig.Host.Step(5);

        // The game scene under the start screen, registered with the game state, the application object kept.
        Assert.Equal(GameScene.SceneName, rig.World.ActiveScene.Name);
        Assert.Same(scene, gm.mGameScene);
        Assert.True(scene.IsHome && scene.ccHomeLayer!.ActiveSelf);
        Assert.NotNull(scene.Level);
        Assert.Same(rig.App, GameApplication.Instance);
        Assert.True(rig.App.IsAlive);
        Assert.Equal(GameScene.FixedStep, rig.World.Time.FixedDeltaTime);
        Assert.Equal(StringTemplate.Tem("@2002")!.text, scene.ccStartBtnLabel_Text!.Value);

        // The remote document replaced the shipped one whole.
        Assert.True(gm.RemoteParamsIsRefresh);
        Assert.Equal(remote.ToJson(), gm.mAdsJson!.ToJson());
        Assert.Equal(0, gm.GC_OpenAdsState);
        Assert.False(gm.GetCanRewardAds(GameManager.RewardFinishPlacement));

        // The whole filtered list is compared, so a second choice of network fails as well as a
        // wrong one.
        Assert.Equal(["手动初始化广告: " + network], rig.Platform.Lines(LogLevel.Info).Where(l => l.StartsWith("手动初始化广告: ", StringComparison.Ordinal)));
        Assert.Equal(china, gm.FB_COUNTYR_IS_CN);
        Assert.Equal(1, rig.Platform.Server.Requests.Count(DevRoute.Config));
        Assert.Equal(1, rig.Platform.Server.Requests.Count(DevRoute.Geo));
    }

    [Fact]
    public void An_ad_click_is_reported_once_against_the_placement_that_started_the_last_video()
    {
        var rig = mRig = new GameSceneRig();
        rig.WaitForScene();
        rig.PressStart();
        rig.WinMiniLevel();
        rig.Click(rig.WaitForFinishPanel().ccAdsBtn!);
        // Drops what the win and the click reported, leaving only what the two callbacks add.
        rig.ClearEvents();

        // The callback carries no placement, so the name has to come from the video that the click
        // on the finish panel started.
        rig.App.callback_didClickAdWithTag();
        rig.App.callback_didClickAdWithTag();

        Assert.Equal(["ad_reward_game_finish_click"], rig.EventNames());
    }
}
