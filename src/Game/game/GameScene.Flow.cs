using Engine.Core;
using Engine.Platform;
using Engine.Resources;
using Engine.Tweens;
using Game.Audio;

namespace Game.Game;

// The end of an attempt: won, died, restart, skip, and the level events they send.
public sealed partial class GameScene
{
    public const float FinishPanelDelay = 1.5f;
    /// <summary>Id of the unscaled delay before the die panel.</summary>
    public const string DieLayerPopDelay = "DieLayerPopDelay";

    /// <summary>Tries at the current mini-level, this one included: 1 until a retry, counted up by each retry.</summary>
    public int AttemptCount { get; private set; } = 1;

    /// <summary>The finish panel's stars for a mini-level won at try <paramref name="attempt"/>: 3 at the first, 2 at the second, 1 after.</summary>
    public static int StarsForAttempt(int attempt) => attempt <= 1 ? 3 : attempt == 2 ? 2 : 1;

    /// <summary>The house is down (the progress has advanced): after 1.5 s the finish panel offers the coins.</summary>
    public void GameFinish()
    {
        GameManager.Of(World).ShowBanner();
        GameTimeManager.Of(World).EndTimer();
        SoundKeys.Of(World).PlayEffect(LevelWonSound);
        GetComponent<RedPacketLevel>()?.OnMiniLevelWon();
        TweenManager.Of(World).Delay(FinishPanelDelay, ShowFinishPanel).SetTarget(this);
    }

    void ShowFinishPanel()
    {
        if (IsDestroyed) return;
        FinishLayer panel;
        try
        {
            panel = FinishLayer.Create(ccPopLayer1!, OpenNewLevel);
        }
        catch (TemplateException e)
        {
            // A defect of the panel's template (a sprite its atlas lacks, say) must not leave
            // the player stuck on a won level: said once, with the file, and play goes on.
            Log.Error($"The finish panel cannot be built ({e.Message}); going on to the next mini-level.");
            OpenNewLevel();
            return;
        }
        panel.doPanelClickedAction(true);
        Log.Debug("Finish panel shown");
    }

    /// <summary>The finish panel's "next": builds the mini-level the progress has advanced to.</summary>
    public void OpenNewLevel()
    {
        if (IsDestroyed) return;
        GameManager.Of(World).HideBanner();
        GameTimeManager.Of(World).ResetLevelTime();
        AttemptCount = 1;
        ReloadGame(false);
        StartClockAfterStory();
    }

    /// <summary>The player died: the clock pauses and, <paramref name="delay"/> seconds later (unscaled), the die panel opens.</summary>
    public void GameDie(float delay)
    {
        GameTimeManager.Of(World).PauseTimer();
        TweenManager.Of(World).Delay(DiePanelDelay(delay), ShowDiePanel).SetUnscaled().SetId(DieLayerPopDelay).SetTarget(this);
    }

    void ShowDiePanel()
    {
        if (IsDestroyed) return;
        var gm = GameManager.Of(World);
        gm.ShowBanner();
        DieLayer panel;
        try
        {
            panel = DieLayer.Create(ccPopLayer1!, RestartGame, gm.GameSkip);
        }
        catch (TemplateException e)
        {
            Log.Error($"The die panel cannot be built ({e.Message}); the mini-level starts again.");
            RestartGame();
            return;
        }
        panel.doPanelClickedAction(true);
        LivePlayer?.Node.SetActive(false);
        Log.Debug("Die panel shown");
    }

    /// <summary>The die panel's "restart": the same mini-level again, reported as a failed level end.</summary>
    public void RestartGame()
    {
        var gm = GameManager.Of(World);
        gm.HideBanner();
        SendLevelEndEvent(false);
        GameTimeManager.Of(World).ResetLevelTime();
        gm.HideBanner();
        gm.IsDie = false;
        AttemptCount++;
        ReloadGame(true);
    }

    /// <summary>The scene side of a skip, after the progress has advanced: the next mini-level at once.</summary>
    public void GameSkip()
    {
        var gm = GameManager.Of(World);
        var timer = GameTimeManager.Of(World);
        timer.ResetLevelTime();
        gm.HideBanner();
        timer.ResumeTimer();
        gm.IsDie = false;
        AttemptCount = 1;
        ReloadGame(true);
    }

    // ---- level events ----

    public void SendLevelEndEvent(bool isSuccess) => SendLevelOutcome("UEvent_LevelEnd", isSuccess ? "Success" : "Failed");

    public void SendLevelSkipEvent() => SendLevelOutcome("UEvent_LevelSkip", null);

    // Both reports of a mini-level's end carry the same entries in this order; only the finished
    // or failed one says how it ended ("result", before "loop").
    void SendLevelOutcome(string eventName, string? result)
    {
        var gm = GameManager.Of(World);
        var args = new Dictionary<string, object>
        {
            ["levelid"] = gm.CurrentLevel,
            ["miniId"] = gm.MiniLevel,
            ["timeLength"] = GameTimeManager.Of(World).GetLevelTime(),
            ["coin"] = gm.GetCoinCount(),
        };
        if (result != null) args["result"] = result;
        args["loop"] = gm.GetLoopCount();
        gm.UEvent(eventName, args);
    }

    /// <summary>Counts a won or skipped mini-level as played (saved) and reports the new count.</summary>
    public void SendPlayedLevelCountEvent()
    {
        var gm = GameManager.Of(World);
        int count = PreferenceStore.For(World).GetInt(PlayedLevelCountKey, 0) + 1;
        PreferenceStore.For(World).SetInt(PlayedLevelCountKey, count);
        gm.UEvent("UEvent_PlayedLevelCount", new Dictionary<string, object>
        {
            ["count"] = count,
            ["levelid"] = gm.CurrentLevel,
            ["miniId"] = gm.MiniLevel,
        });
    }
}
