/*
 * Checks how GameManager swaps its shipped parameter document for one fetched from the development
 * server. StartWithRemote builds the rig, proves that an early refresh changes nothing, then steps
 * the host until the application object holds the fetched JSON. After that a test calls a refresh
 * method itself and reads back the ad switches, the numbers and the log lines. The rig is kept in
 * mRig only so that Dispose can tear it down after the test.
 */
using DevServer;
using Engine.Core;
using Game.App;
using Game.Game;

namespace Game.Tests.Game;

public sealed class GameManagerDocumentTests : IDisposable
{
    GameRig? mRig;

    public void Dispose() => mRig?.Dispose();

    // The development server answers the remote-parameter fetch with the given document.
    (GameRig Rig, GameManager Gm) StartWithRemote(string remote)
    {
        var rig = mRig = new GameRig(new DevServerOptions { RemoteDocument = remote });
        var gm = GameManager.getInstance();
        var app = GameApplication.Instance;
        // Nothing fetched yet: the shipped document stays.
        gm.RefreshRemoteParams();
        Assert.False(gm.RemoteParamsIsRefresh);
        Assert.Equal(1, gm.GC_OpenAdsState);
        // The fetch finishes over host frames, so the text is awaited here and not applied; each
        // test triggers the refresh itself. Events and lines from start-up are then dropped, so
        // later counts cover the test's own calls.
        rig.Platform.StepUntil(() => app.GetRemoteOriginalJsonData() != null);
        rig.ClearEvents();
        return (rig, gm);
    }

    [Fact]
    public void A_remote_document_replaces_the_shipped_one_whole_and_keeps_what_it_lacks_switched_off()
    {
        var (rig, gm) = StartWithRemote("""{"ad_reward_game_finish": {"state": 1, "open_level": 1}}""");
        // Level 50 is far past the document's open_level of 1, so a low level cannot explain the
        // refusals below.
        gm.CurrentLevel = 50;

        gm.RefreshRemoteParams();

        Assert.True(gm.RemoteParamsIsRefresh);
        Assert.Equal((0, 0f), (gm.GC_OpenAdsState, gm.GC_AdsBtnShowTime));
        Assert.True(gm.GetCanRewardAds("ad_reward_game_finish"));
        Assert.False(gm.GetCanRewardAds("ad_reward_game_skip"));
        Assert.False(gm.GetCanInterstitialAds("ad_inter_levelEnd"));
        gm.ShowBanner();
        Assert.DoesNotContain("ShowBanner", rig.Lines(LogLevel.Info));
        var warnings = rig.Lines(LogLevel.Warning);
        foreach (var missing in new[] { "\"GameController\"", "\"Banner\"", "\"ad_reward_game_skip\"", "\"ad_inter_levelEnd\"" })
            Assert.Single(warnings, w => w.Contains(missing, StringComparison.Ordinal));
        Assert.Equal(["ad_inter_levelEnd_fail"], rig.EventNames());
    }

    [Theory]
    [InlineData("""{"AdsBtnShowTime": "2.5", "OpenAdsState": "1"}""", 2.5f, 1, false)]
    [InlineData("""{"AdsBtnShowTime": 4, "OpenAdsState": 0}""", 4f, 0, false)]
    [InlineData("""{"AdsBtnShowTime": 1e1, "OpenAdsState": 2}""", 10f, 2, false)]
    [InlineData("""{"AdsBtnShowTime": "soon", "OpenAdsState": 1.0}""", 0f, 0, true)]
    public void The_game_control_values_are_numbers_or_texts_holding_them(string gameController, float showTime, int openAds, bool warns)
    {
        var (rig, gm) = StartWithRemote($$"""{"GameController": {{gameController}}}""");
        gm.RefreshGameControlJsonData();
        Assert.True(gm.IsGetWWWAdsInfo);
        Assert.Equal((showTime, openAds), (gm.GC_AdsBtnShowTime, gm.GC_OpenAdsState));
        // The dot after the quoted name picks out warnings about a value inside the section; only
        // the row with "soon" and 1.0 expects one, and there both values fall back to 0.
        Assert.Equal(warns, rig.Lines(LogLevel.Warning).Any(w => w.Contains("\"GameController\".", StringComparison.Ordinal)));

        // Only once per instance: a document set since is not replaced again.
        var mine = Engine.Json.JsonValue.Parse("""{"GameController": {"AdsBtnShowTime": 9, "OpenAdsState": 9}}""");
        gm.mAdsJson = mine;
        gm.RefreshGameControlJsonData();
        Assert.Same(mine, gm.mAdsJson);
        gm.RefreshRemoteParams();
        Assert.NotSame(mine, gm.mAdsJson);
    }
}
