/*
 * Runs the die panel's advertisement button in a running game scene whose host replays a scripted
 * series of rewarded-play steps. Each row of Plays pairs a script with whether the skip is granted
 * and the events expected. The theory falls off the level, clicks the button, checks the waiting
 * state, then steps time on and checks progress, panel and timer. The rig sits in a field so that
 * Dispose releases it even when an assertion throws.
 */
using Engine.Platform;
using Game.Game;
using Game.Platform;

namespace Game.Tests.Gamescene;

/// <summary>
/// The die panel's skip on the Android bridge: the rewarded advertisement goes to the simulated
/// host, which answers later through the real handlers, and the panel acts on the outcome.
/// </summary>
public sealed class AndroidSkipTests : IDisposable
{
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    /// <summary>
    /// The event lists are compared whole and in order. A granted skip ends with the level's skip
    /// and count events, while the other endings all stop at the Interrupt event, whatever the
    /// script did.
    /// </summary>
    public static TheoryData<string, AdStep[], bool, string[]> Plays() => new()
    {
        { "watched, then closed", SimulatedHostOptions.CompleteThenHide, true,
            ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_success", "UEvent_LevelSkip", "UEvent_PlayedLevelCount"] },
        { "closed early", SimulatedHostOptions.HideThenFail, false, ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_Interrupt"] },
        { "closed, never reported", SimulatedHostOptions.ShowThenHide, false, ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_Interrupt"] },
        { "closed, rewarded within the wait", SimulatedHostOptions.HideThenRewardSoon, true,
            ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_success", "UEvent_LevelSkip", "UEvent_PlayedLevelCount"] },
        { "closed, rewarded too late", SimulatedHostOptions.HideThenRewardLate, false, ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_Interrupt"] },
        { "never closed", SimulatedHostOptions.NeverHide, false, ["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_Interrupt"] },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void The_skip_waits_for_the_hosts_reports_and_skips_only_a_rewarded_play(string name, AdStep[] play, bool skips, string[] events)
    {
        var host = new SimulatedAndroidHost(new SimulatedHostOptions { RewardedScript = play });
        mRig = new GameSceneRig(host: host);
        // This limit of 10 seconds lies inside the 12 stepped after the click, so the play that is
        // never closed is also settled before the outcome is checked.
        mRig.App.MaxAdSilenceSeconds = 10f;
        mRig.WaitForScene();
        mRig.PressStart();
        mRig.FallOff();
        var panel = mRig.WaitForDiePanel();
        // Starting and falling may log events too; clearing them leaves only what the click causes
        // for the exact comparison below.
        mRig.ClearEvents();

        mRig.Click(panel.ccAdsBtn!);
        // Nothing is decided yet: the countdown and the game timer stand still, and the saved
        // progress is still level 1, mini-level 1.
        Assert.True(panel.IsPauseCountDown, name);
        Assert.False(GameTimeManager.getInstance().IsTimerOn);
        Assert.Contains("ShowIncentivizedAdForTag", host.CallNames);
        Assert.Equal("1.1", GameSceneRig.SavedProgress());

        mRig.Host.StepSeconds(12f);
        Assert.Equal(events, mRig.EventNames());
        Assert.Equal(skips ? "1.2" : "1.1", GameSceneRig.SavedProgress());
        if (skips)
        {
            Assert.Null(DieLayer.Instance);
            Assert.False(mRig.Gm.IsDie);
        }
        else
        {
            Assert.Same(panel, DieLayer.Instance);
            Assert.False(panel.IsPauseCountDown);
            Assert.True(GameTimeManager.getInstance().IsTimerOn);
        }
        // Checked for both outcomes: however the play ended, the sound must be at full volume
        // afterwards.
        Assert.Equal(1f, Engine.Audio.AudioSystem.Of(mRig.World).MasterVolume);
    }
}
