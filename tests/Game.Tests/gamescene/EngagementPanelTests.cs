using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Game.Config;
using Game.Engagement;
using Game.Game;
using Game.Scenes;
using Game.UI;

namespace Game.Tests.Gamescene;

/// <summary>
/// The panels around the levels in the running game: what is due at a start, on a clock the test
/// moves across days (a missed day, midnight, a clock set back), what the player sees and what
/// is stored. A later start is the game scene opened again over the same preferences.
/// </summary>
public sealed class EngagementPanelTests : IDisposable
{
    static readonly DateTime Day1 = new(2026, 3, 10, 9, 30, 0);

    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    /// <summary>A player who has started before (the hint was shown), at <paramref name="now"/>, with stored values.</summary>
    GameSceneRig Start(DateTime now, int level = 2, bool firstStart = false, Action? prefs = null)
    {
        mRig = new GameSceneRig(beforeStart: _ =>
        {
            AmbientWorld.Current.Clock.Set(now);
            Prefs.SetInt(GameManager.LevelIndexKey, level);
            if (!firstStart)
            {
                TutorialHelper.SetIsShowTip();
                // The first reward is due from the first start's coming midnight: a day later it is.
                Stamp(DailyHelper.DailyTimeCanGetKey, now.Date);
            }
            prefs?.Invoke();
        });
        mRig.WaitForScene();
        return mRig;
    }

    // The daily reward already taken today (due from the coming midnight).
    static void NoDailyToday() => Stamp(DailyHelper.DailyTimeCanGetKey, Day1.Date.AddDays(1));

    static void Stamp(string key, DateTime at) => Prefs.SetString(key, at.Ticks.ToString(CultureInfo.InvariantCulture));

    World World => mRig!.World;
    PopupQueue Queue => PopupQueue.Of(World)!;

    /// <summary>The game starts again at <paramref name="now"/> (the scene opened anew; the store is the same).</summary>
    /// <param name="away">The player left through the background (an offline period starts), rather than the game being killed.</param>
    void StartAgain(DateTime now, bool away = false)
    {
        // The player leaves at the old time and comes back at the new one.
        if (away) World.SetFocus(false);
        World.Clock.Set(now);
        SceneChange.Of(World).GotoScene(GameScene.SceneName, "LoadingScene");
        mRig!.Host.Step();
        mRig.WaitForScene();
        World.SetFocus(true);
    }

    /// <summary>The panel the queue opens next, faded in.</summary>
    T WaitForPanel<T>() where T : EngagementPanel
    {
        mRig!.Host.StepUntil(() => Queue.Open is T { IsPanelShow: true }, 5f);
        mRig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        return Queue.Open as T ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} opened; open: {Queue.Open?.GetType().Name ?? "none"}.");
    }

    void WaitForNoPanel()
    {
        mRig!.Host.StepUntil(() => Queue.Open == null && Queue.Pending.Count == 0, 5f);
        mRig.Host.StepSeconds(PopupQueue.Gap + 0.2f);
        Assert.Null(Queue.Open);
    }

    List<string> Actions(string eventName) => mRig!.EventsNamed(eventName)
        .Select(e => (string)e.Entries.First(kv => kv.Key == "action").Value).ToList();

    void PressEsc()
    {
        mRig!.Host.KeyDown(Key.Escape);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Escape);
        mRig.Host.Step();
    }

    // ---- the queue ----

    [Fact]
    public void A_first_start_shows_only_the_hint_and_the_first_daily_reward_comes_after_midnight()
    {
        var rig = Start(Day1, firstStart: true);
        rig.Host.StepSeconds(1f);

        Assert.Null(Queue.Open);
        Assert.Empty(Queue.Pending);
        var hint = Queue.Hint!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Same(rig.Scene.ccHomeLayer, hint.Parent);
        Assert.Equal(StringTemplate.Tem(PopupQueue.HintKey)!.text, global::Game.Util.KoUtils.FindGameObjectByName(hint, "Text")!.GetComponent<Engine.UI.Text>()!.Value);
        // A start alone teaches nothing: the level-1 hint marks the tutorial once both moves are done.
        Assert.False(TutorialHelper.GetIsShowTip());
        Assert.False(DailyHelper.GetCanDailyToday());

        TutorialHelper.SetIsShowTip(); // the first day's play taught steering and the flick
        StartAgain(Day1.Date.AddDays(1).AddSeconds(1));
        var panel = WaitForPanel<DailyPanel>();
        Assert.Equal(StringTemplate.Tem(DailyPanel.TitleKey)!.text, panel.TitleText!.Value);
        // The hint is not shown again.
        Assert.Null(Queue.Hint);
    }

    [Fact]
    public void Everything_due_opens_one_panel_at_a_time_on_the_start_screen_and_waits_while_a_level_is_played()
    {
        var rig = Start(Day1, level: 12, prefs: () =>
        {
            OfflineHelper.SetIsSaveOfflineTime(true);
            Stamp(OfflineHelper.ProduceTimeKey, Day1.AddHours(-5));
        });

        var offline = WaitForPanel<OfflinePanel>();
        Assert.Equal([PopupQueue.Entry.Daily, PopupQueue.Entry.Prompt], Queue.Pending);
        Assert.Equal(1, PopupCount.Of(World).Count);
        // The panel covers the start button, and Enter does not start play under it.
        rig.Click(rig.Scene.ccStartBtn!);
        rig.Host.KeyDown(Key.Enter);
        rig.Host.Step();
        rig.Host.KeyUp(Key.Enter);
        Assert.True(rig.Scene.IsHome);

        rig.Click(offline.OkButton!);
        var daily = WaitForPanel<DailyPanel>();
        Assert.Equal(1, PopupCount.Of(World).Count);

        // Play from under the daily panel's close: the prompt waits, and never opens over the level.
        rig.Click(daily.CloseButton!);
        rig.Host.StepUntil(() => Queue.Open == null, 2f);
        rig.PressStart();
        rig.Host.StepSeconds(3f);
        Assert.Null(Queue.Open);
        Assert.Equal([PopupQueue.Entry.Prompt], Queue.Pending);
        Assert.Equal(0, PopupCount.Of(World).Count);
    }

    public enum CloseWay { Button, Esc }

    [Theory]
    [InlineData(CloseWay.Button)]
    [InlineData(CloseWay.Esc)]
    public void Every_panel_closes_by_its_close_button_and_by_Esc_without_pausing(CloseWay way)
    {
        var rig = Start(Day1, level: 12, prefs: () =>
        {
            OfflineHelper.SetIsSaveOfflineTime(true);
            Stamp(OfflineHelper.ProduceTimeKey, Day1.AddHours(-1));
        });
        foreach (var name in new[] { "UEvent_OfflineCoin", "UEvent_DailyReward", "UEvent_RatePrompt" })
        {
            EngagementPanel panel = name switch
            {
                "UEvent_OfflineCoin" => WaitForPanel<OfflinePanel>(),
                "UEvent_DailyReward" => WaitForPanel<DailyPanel>(),
                _ => WaitForPanel<PromptPanel>(),
            };
            if (way == CloseWay.Esc) PressEsc();
            else rig.Click(panel.CloseButton!);
            rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.1f);
            Assert.True(panel.IsDestroyed, name);
            Assert.False(PauseMenu.IsOpenIn(World));
            Assert.Equal(["show", "close"], Actions(name));
        }
        WaitForNoPanel();
        // With no panel left, Esc pauses again.
        PressEsc();
        Assert.True(PauseMenu.IsOpenIn(World));
    }

    // ---- daily reward ----

    [Fact]
    public void The_daily_reward_is_taken_once_a_day_goes_on_after_a_missed_day_and_ignores_a_clock_set_back()
    {
        var rig = Start(Day1);
        var panel = WaitForPanel<DailyPanel>();
        Assert.Equal(7, panel.Cells.Count);
        Assert.Equal("50", Text(panel.Cells[0], "Amount"));
        Assert.Equal("Day 1", Text(panel.Cells[0], "Day"));

        rig.Click(panel.OkButton!);
        Assert.Equal(DailyPanel.Rewards[0], rig.Gm.GetCoinCount());
        Assert.Equal(1, DailyHelper.GetDailyCount());
        Assert.Equal(Day1.Date.AddDays(1), StoredStamp(DailyHelper.DailyTimeCanGetKey));
        Assert.Equal(["show", "take"], Actions("UEvent_DailyReward"));
        Assert.Equal(DailyPanel.Rewards[0], rig.EventsNamed("UEvent_DailyReward")[1].Entries.First(e => e.Key == "coin").Value);
        WaitForNoPanel();

        // Later the same day: nothing. A minute before midnight: nothing.
        StartAgain(Day1.AddHours(5));
        WaitForNoPanel();
        StartAgain(Day1.Date.AddDays(1).AddMinutes(-1));
        WaitForNoPanel();

        // Midnight: day 2, with day 1 ticked.
        StartAgain(Day1.Date.AddDays(1));
        panel = WaitForPanel<DailyPanel>();
        Assert.True(Child(panel.Cells[0], "Check")!.ActiveSelf);
        Assert.False(Child(panel.Cells[1], "Check")!.ActiveSelf);
        rig.Click(panel.OkButton!);
        Assert.Equal(DailyPanel.Rewards[0] + DailyPanel.Rewards[1], rig.Gm.GetCoinCount());
        WaitForNoPanel();

        // Two days missed: day 3 of the loop, once, nothing lost and nothing doubled.
        StartAgain(Day1.AddDays(4));
        panel = WaitForPanel<DailyPanel>();
        Assert.Equal(2, DailyPanel.TodayIndex(World));
        rig.Click(panel.OkButton!);
        int coins = rig.Gm.GetCoinCount();
        Assert.Equal(DailyPanel.Rewards[0] + DailyPanel.Rewards[1] + DailyPanel.Rewards[2], coins);
        WaitForNoPanel();

        // The clock set back a week: no reward, and the stored due time stays.
        var due = StoredStamp(DailyHelper.DailyTimeCanGetKey);
        StartAgain(Day1.AddDays(-3));
        WaitForNoPanel();
        Assert.Equal(coins, rig.Gm.GetCoinCount());
        Assert.Equal(due, StoredStamp(DailyHelper.DailyTimeCanGetKey));
    }

    [Fact]
    public void A_daily_panel_closed_untaken_stays_away_that_day_and_offers_the_same_day_of_the_loop_after_midnight()
    {
        var rig = Start(Day1, prefs: () => Prefs.SetInt(DailyHelper.DailyCountKey, 6));
        var panel = WaitForPanel<DailyPanel>();
        rig.Click(panel.CloseButton!);
        WaitForNoPanel();
        Assert.True(DailyHelper.GetTodayIsPoped());
        Assert.Equal(0, rig.Gm.GetCoinCount());

        StartAgain(Day1.AddHours(2));
        WaitForNoPanel();

        StartAgain(Day1.Date.AddDays(1).AddHours(8));
        panel = WaitForPanel<DailyPanel>();
        Assert.Equal(6, DailyPanel.TodayIndex(World));
        rig.Click(panel.OkButton!);
        // The seventh day closes the loop: the next starts at day 1.
        Assert.Equal(DailyPanel.Rewards[6], rig.Gm.GetCoinCount());
        Assert.Equal(2, DailyHelper.GetDailyLoop());
        Assert.Equal(0, DailyPanel.TodayIndex(World));
    }

    // ---- offline coins ----

    public static TheoryData<double, bool, int> OfflineCases => new()
    {
        // Hours away, the advertisement watched, coins paid.
        { 5, false, 60 },
        { 10, false, 100 },
        { 5, true, 120 },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void Offline_coins_are_paid_once_capped_and_doubled_by_a_watched_advert(double hours, bool advert, int paid)
    {
        var rig = Start(Day1);
        var daily = WaitForPanel<DailyPanel>();
        rig.Click(daily.OkButton!);
        WaitForNoPanel();
        int before = rig.Gm.GetCoinCount();

        StartAgain(Day1.AddHours(hours), away: true);
        var panel = WaitForPanel<OfflinePanel>();
        Assert.Equal("+" + (paid / (advert ? 2 : 1)).ToString(CultureInfo.InvariantCulture), Text(panel.Content!, "Amount"));
        rig.ClearEvents();
        rig.Click(advert ? panel.AdsButton! : panel.OkButton!);

        Assert.Equal(before + paid, rig.Gm.GetCoinCount());
        Assert.False(OfflineHelper.GetIsSaveOfflineTime());
        if (advert) Assert.Equal(["ad_reward_offline_double_play", "ad_reward_offline_double_success"], rig.EventNames().Where(n => n.StartsWith("ad_", StringComparison.Ordinal)));
        Assert.Equal(paid, rig.EventsNamed("UEvent_OfflineCoin").Single().Entries.First(e => e.Key == "coin").Value);
        // Saved at once: a crash now keeps the coins.
        Assert.False(PreferenceStore.For(World).HasUnsavedChanges);
        WaitForNoPanel();
    }

    [Fact]
    public void An_interrupted_advert_pays_nothing_extra_and_the_panel_still_pays_the_plain_coins()
    {
        var rig = Start(Day1, prefs: () =>
        {
            OfflineHelper.SetIsSaveOfflineTime(true);
            Stamp(OfflineHelper.ProduceTimeKey, Day1.AddHours(-5));
        });
        rig.App.RewardedWatched = false;
        var panel = WaitForPanel<OfflinePanel>();
        rig.Click(panel.AdsButton!);
        Assert.Equal(0, rig.Gm.GetCoinCount());
        Assert.True(panel.IsPanelShow);
        Assert.Contains("ad_reward_offline_double_Interrupt", rig.EventNames());
        PressEsc();
        Assert.Equal(60, rig.Gm.GetCoinCount());
    }

    [Fact]
    public void No_offline_panel_after_a_short_absence_or_a_clock_set_back()
    {
        var rig = Start(Day1, prefs: NoDailyToday);
        StartAgain(Day1.AddMinutes(40), away: true);
        WaitForNoPanel();
        Assert.False(OfflineHelper.GetIsSaveOfflineTime());

        StartAgain(Day1.AddMinutes(30), away: true);
        StartAgain(Day1.AddHours(-6), away: true);
        WaitForNoPanel();
        Assert.Equal(0, rig.Gm.GetCoinCount());
    }

    // ---- prompts ----

    [Fact]
    public void The_rating_prompt_comes_past_level_10_once_opens_the_page_and_the_like_prompt_waits_for_another_day()
    {
        var rig = Start(Day1, level: 11, prefs: NoDailyToday);
        var prompt = WaitForPanel<PromptPanel>();
        Assert.Equal(PromptPanel.Kind.Rate10, prompt.PromptKind);
        var opened = new List<string>();
        AppInfo.For(World).UrlOpener = url => { opened.Add(url); return true; };
        rig.Click(prompt.OkButton!);
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + Platform.PlatformRig.Package], opened);
        Assert.True(RateHelper.GetLevel_10_IsRated());
        Assert.True(RateHelper.GetTodayIsRated());
        WaitForNoPanel();

        // The same day: no prompt. The next day: the like prompt, once.
        StartAgain(Day1.AddHours(1));
        WaitForNoPanel();
        StartAgain(Day1.AddDays(1));
        // The day's reward comes first, the prompt after it.
        rig.Click(WaitForPanel<DailyPanel>().OkButton!);
        prompt = WaitForPanel<PromptPanel>();
        Assert.Equal(PromptPanel.Kind.Like, prompt.PromptKind);
        Assert.Equal(1, FBLikeHelper.GetFBLikePopCount());
        rig.Click(prompt.OkButton!);
        Assert.Equal(2, opened.Count);
        WaitForNoPanel();
        StartAgain(Day1.AddDays(1).AddHours(3));
        WaitForNoPanel();
    }

    [Fact]
    public void Prompts_switched_off_in_the_pause_menu_never_show_and_the_switch_is_kept()
    {
        var rig = Start(Day1, level: 70, prefs: NoDailyToday);
        var prompt = WaitForPanel<PromptPanel>();
        PressEsc();
        WaitForNoPanel();
        PressEsc();
        var menu = World.Single<PauseMenu>()!;
        int row = menu.Rows.ToList().FindIndex(r => r.LabelKey == PauseMenu.PromptsKey);
        Assert.True(row >= 0);
        Assert.Equal(StringTemplate.Tem(PauseMenu.OnKey)!.text, menu.Rows[row].Value!());
        menu.Select(row);
        menu.Activate(+1);
        Assert.Equal(StringTemplate.Tem(PauseMenu.OffKey)!.text, menu.Rows[row].Value!());
        Assert.True(PromptHelper.GetPromptsOff());
        menu.Resume();

        // Days later, past level 60 with neither prompt handled for it: nothing.
        StartAgain(Day1.AddDays(3));
        Assert.Null(PromptPanel.Due(World));
        Assert.DoesNotContain(PopupQueue.Entry.Prompt, Queue.Pending);
    }

    // ---- lucky spin ----

    [Fact]
    public void The_wheel_spins_once_per_18_hours_pays_at_once_and_counts_down_what_is_left()
    {
        var rig = Start(Day1, prefs: NoDailyToday);
        WaitForNoPanel();
        var label = Child(Queue.SpinButton!, "Label")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(StringTemplate.Tem(PopupQueue.SpinReadyKey)!.text, label.Value);

        rig.Click(Queue.SpinButton!);
        var spin = WaitForPanel<SpinPanel>();
        Assert.Equal(StringTemplate.Tem(SpinPanel.ReadyKey)!.text, spin.MessageText!.Value);
        Assert.Equal(SpinPanel.Reward(World, 0).ToString(CultureInfo.InvariantCulture), Text(Child(spin.Node, "Slot1")!, "Amount"));
        rig.Click(spin.OkButton!);
        Assert.True(spin.IsSpinning);
        int coins = SpinPanel.Reward(World, spin.Result);
        // Paid and stamped before the wheel stops, both written.
        Assert.Equal(coins, rig.Gm.GetCoinCount());
        Assert.Equal(Day1.AddHours(18), StoredStamp(EngagementSettings.Of(World).SpinKey));
        Assert.False(PreferenceStore.For(World).HasUnsavedChanges);
        // Esc while it turns changes nothing.
        PressEsc();
        Assert.False(spin.IsClosing);
        rig.Host.StepSeconds(SpinPanel.SpinSeconds + SpinPanel.ResultSeconds + PopupPanel.FadeSeconds + 0.2f);
        Assert.True(spin.IsDestroyed);
        var take = rig.EventsNamed("UEvent_LuckySpin").Last().Entries;
        Assert.Equal("take", take.First(e => e.Key == "action").Value);
        Assert.Equal(coins, take.First(e => e.Key == "coin").Value);
        Assert.Equal(spin.Result + 1, take.First(e => e.Key == "slot").Value);

        // A second before it is due the wheel cannot turn; the countdown reads the time left.
        StartAgain(Day1.AddHours(18).AddSeconds(-1));
        // Past midnight: the day's reward first.
        rig.Click(WaitForPanel<DailyPanel>().CloseButton!);
        WaitForNoPanel();
        Assert.Equal("00:00:01", Child(Queue.SpinButton!, "Label")!.GetComponent<Engine.UI.Text>()!.Value);
        rig.Click(Queue.SpinButton!);
        spin = WaitForPanel<SpinPanel>();
        Assert.Equal(StringTemplate.Format(World, SpinPanel.WaitKey, "00:00:01"), spin.MessageText!.Value);
        rig.Click(spin.OkButton!);
        Assert.False(spin.IsSpinning);
        Assert.Equal(coins, rig.Gm.GetCoinCount());
        // The second passes with the panel open: it may spin now.
        World.Clock.Advance(TimeSpan.FromSeconds(1));
        rig.Host.Step();
        Assert.Equal(StringTemplate.Tem(SpinPanel.ReadyKey)!.text, spin.MessageText!.Value);
        rig.Click(spin.OkButton!);
        Assert.True(spin.IsSpinning);

        // The clock set back a day: the wait is the longer, nothing is paid.
        rig.Host.StepSeconds(SpinPanel.SpinSeconds + SpinPanel.ResultSeconds + PopupPanel.FadeSeconds + 0.2f);
        int after = rig.Gm.GetCoinCount();
        StartAgain(Day1.AddHours(18).AddDays(-1));
        WaitForNoPanel();
        Assert.Equal("42:00:00", Child(Queue.SpinButton!, "Label")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.False(SpinPanel.IsDue(World));
        Assert.Equal(after, rig.Gm.GetCoinCount());
    }

    [Fact]
    public void The_wheel_draws_each_slot_by_its_weight_in_the_global_table()
    {
        Start(Day1, prefs: NoDailyToday);
        float total = Enumerable.Range(0, SpinPanel.Slots).Sum(i => SpinPanel.Odds(World, i));
        Assert.True(total > 0f);
        float at = 0f;
        for (int i = 0; i < SpinPanel.Slots; i++)
        {
            float odds = SpinPanel.Odds(World, i);
            Assert.True(SpinPanel.Reward(World, i) > 0, $"slot {i + 1} pays");
            // The first and last draw inside each slot's share pick that slot.
            Assert.Equal(i, SpinPanel.Pick(World, (at + odds * 0.01f) / total));
            Assert.Equal(i, SpinPanel.Pick(World, (at + odds * 0.99f) / total));
            at += odds;
        }
        Assert.Equal(SpinPanel.Slots - 1, SpinPanel.Pick(World, 1f));
    }

    // ---- red-packet levels ----

    RedPacketLevel RedPacket => RedPacketLevel.Of(World)!;

    /// <summary>Plays a red-packet level from the start screen's button and wins it.</summary>
    void WinRedPacketLevel()
    {
        mRig!.Click(RedPacket.Button!);
        Assert.False(mRig.Scene.IsHome);
        Assert.True(RedPacket.IsActive);
        Assert.True(RedPacket.Banner!.ActiveInHierarchy);
        mRig.WinMiniLevel();
    }

    [Fact]
    public void Red_packet_levels_pay_their_gift_count_down_through_the_day_and_refill_after_midnight_only()
    {
        // The levels won bring the like prompt's level: prompts off, so no panel stands over the button.
        var rig = Start(Day1, prefs: () =>
        {
            NoDailyToday();
            PromptHelper.SetPromptsOff(true);
        });
        WaitForNoPanel();
        int perDay = (int)GlobalTemplate.Tem("RedpacketCount")!.value;
        int gift = RedPacketLevel.Gift(World);
        Assert.True(perDay >= 2 && gift > 0);
        Assert.Equal("x" + perDay.ToString(CultureInfo.InvariantCulture), Text(RedPacket.Button!, "Label"));

        WinRedPacketLevel();
        Assert.Equal(gift, rig.Gm.GetCoinCount());
        Assert.Equal(perDay - 1, NewYearHelper.GetBagLevelCount());
        Assert.Null(RedPacket.Banner);
        Assert.False(PreferenceStore.For(World).HasUnsavedChanges);
        Assert.Equal(StringTemplate.Format(World, RedPacketLevel.GiftTipKey, gift), Tips.LastIn(World)!.ccText_Text!.Value);
        Assert.Equal(["show", "take"], Actions(RedPacketLevel.EventName));
        // The next mini-level is a plain one: its win pays no gift.
        rig.Click(rig.WaitForFinishPanel().ccOKBtn!);
        rig.Host.StepSeconds(2f);
        int coins = rig.Gm.GetCoinCount();
        rig.WinMiniLevel();
        Assert.Equal(coins, rig.Gm.GetCoinCount());

        // The same day the count goes on from where it was, down to none: no button.
        for (int left = perDay - 1; left > 0; left--)
        {
            StartAgain(Day1.AddHours(perDay - left));
            WaitForNoPanel();
            Assert.Equal("x" + left.ToString(CultureInfo.InvariantCulture), Text(RedPacket.Button!, "Label"));
            WinRedPacketLevel();
        }
        StartAgain(Day1.AddHours(12));
        Assert.Null(RedPacket.Button);
        Assert.Equal(0, NewYearHelper.GetBagLevelCount());

        // The clock set back: still none. After midnight: the day's count again.
        StartAgain(Day1.AddDays(-1));
        Assert.Null(RedPacket.Button);
        StartAgain(Day1.Date.AddDays(1));
        rig.Click(WaitForPanel<DailyPanel>().CloseButton!);
        WaitForNoPanel();
        Assert.Equal("x" + perDay.ToString(CultureInfo.InvariantCulture), Text(RedPacket.Button!, "Label"));
    }

    [Fact]
    public void A_red_packet_level_lost_and_retried_keeps_its_mark_and_pays_once_when_won()
    {
        var rig = Start(Day1, prefs: NoDailyToday);
        WaitForNoPanel();
        rig.Click(RedPacket.Button!);
        rig.FallOff();
        rig.Click(rig.WaitForDiePanel().ccRetryBtn!);
        rig.Host.StepSeconds(1f);
        Assert.True(RedPacket.IsActive);
        Assert.True(RedPacket.Banner!.ActiveInHierarchy);
        Assert.Equal(0, rig.Gm.GetCoinCount());
        rig.WinMiniLevel();
        Assert.Equal(RedPacketLevel.Gift(World), rig.Gm.GetCoinCount());
        Assert.Single(rig.EventsNamed(RedPacketLevel.EventName), e => (string)e.Entries.First(kv => kv.Key == "action").Value == "take");
    }

    [Fact]
    public void A_change_of_language_in_the_pause_menu_renews_the_hint_and_the_start_screen_buttons()
    {
        Start(Day1, firstStart: true);
        var english = StringTemplate.Tem(PopupQueue.HintKey)!.text;
        PressEsc();
        var menu = World.Single<PauseMenu>()!;
        menu.Select(menu.Rows.ToList().FindIndex(r => r.LabelKey == PauseMenu.LanguageKey));
        menu.Activate(+1);
        menu.Resume();

        var hint = StringTemplate.Tem(PopupQueue.HintKey)!.text;
        Assert.NotEqual(english, hint);
        Assert.Equal(hint, Text(Queue.Hint!, "Text"));
        Assert.Equal(StringTemplate.Tem(PopupQueue.SpinReadyKey)!.text, Text(Queue.SpinButton!, "Label"));
    }

    [Fact]
    public void Home_panels_and_engagement_panels_never_open_over_each_other_and_Esc_closes_the_open_one()
    {
        var rig = Start(Day1);
        WaitForPanel<DailyPanel>();
        // Under the daily panel: no shop, no wheel, no red-packet level.
        Assert.Null(rig.Scene.OpenShop());
        Assert.Null(Queue.OpenSpin());
        Assert.False(RedPacket.Begin());
        PressEsc();
        WaitForNoPanel();

        var shop = rig.Scene.OpenShop();
        Assert.NotNull(shop);
        Assert.Null(Queue.OpenSpin());
        Assert.False(RedPacket.Begin());
        Assert.True(rig.Scene.IsHome);
        PressEsc();
        Assert.False(ShopLayer.IsOpenIn(World));
        Assert.False(PauseMenu.IsOpenIn(World));
        rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.2f);
        Assert.NotNull(Queue.OpenSpin());
    }

    static Node? Child(Node node, string name) => global::Game.Util.KoUtils.FindGameObjectByNameInAllChildren(node, name);
    static string Text(Node node, string name) => Child(node, name)!.GetComponent<Engine.UI.Text>()!.Value;

    static DateTime StoredStamp(string key) => new(long.Parse(Prefs.GetString(key), CultureInfo.InvariantCulture));
}
