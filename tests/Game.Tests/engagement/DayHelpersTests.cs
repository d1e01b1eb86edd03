/*
 * Walks a settable clock up to and over midnight and checks what the static helpers for daily
 * rewards, rating, likes, red packets and offline coins then answer. Their state outlasts single
 * calls, so a test first sets a flag or a stamp, then moves the clock, calls the matching refresh
 * where there is one, and reads the result. Most of the checks sit one second or one minute either
 * side of a boundary, where calendar days and spans of 24 hours give different answers.
 */
using System.Globalization;
using Engine.Platform;
using Game.Config;
using Game.Engagement;

namespace Game.Tests.Engagement;

/// <summary>The day-based helpers on a set clock, across local midnights.</summary>
public sealed class DayHelpersTests : IDisposable
{
    /// <summary>
    /// The last day of a month, so the next midnight takes the day number from 31 to 1. A
    /// comparison of day numbers alone would take that for a step back.
    /// </summary>
    static readonly DateTime Day = new(2025, 1, 31);
    readonly EngagementWorld mWorld = new(Day.AddHours(10));

    public void Dispose() => mWorld.Dispose();

    static void RaiseDayFlags()
    {
        DailyHelper.SetTodayIsPoped(true);
        RateHelper.SetTodayIsRated(true);
        FBLikeHelper.SetTodayIsLiked(true);
    }

    static (bool, bool, bool) DayFlags() => (DailyHelper.GetTodayIsPoped(), RateHelper.GetTodayIsRated(), FBLikeHelper.GetTodayIsLiked());

    [Fact]
    public void The_day_flags_reset_once_per_local_day_and_not_when_the_clock_goes_back()
    {
        RaiseDayFlags();
        // One call on DailyHelper clears the rating and like flags along with its own. With no
        // earlier stamp it counts as the first of the day, and it stores the day's midnight and
        // not the current 10:00.
        DailyHelper.RefreshTodayIsPoped();
        Assert.Equal((false, false, false), DayFlags());
        Assert.Equal(Day.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString("DailyPopedLastTime"));

        RaiseDayFlags();
        mWorld.SetClock(Day.AddHours(23).AddMinutes(59).AddSeconds(59));
        DailyHelper.RefreshTodayIsPoped();
        Assert.Equal((true, true, true), DayFlags());

        mWorld.Advance(TimeSpan.FromSeconds(1));
        DailyHelper.RefreshTodayIsPoped();
        Assert.Equal((false, false, false), DayFlags());

        RaiseDayFlags();
        // An earlier date is not a new day, so the flags stay up when the clock is set back three
        // days.
        mWorld.SetClock(Day.AddDays(-3));
        DailyHelper.RefreshTodayIsPoped();
        Assert.Equal((true, true, true), DayFlags());
    }

    [Fact]
    public void A_reward_due_from_the_coming_midnight()
    {
        Assert.True(DailyHelper.GetCanDailyToday());
        mWorld.SetClock(Day.AddHours(23).AddMinutes(59));
        // With false the reward falls due at the next midnight, one minute away here, and not 24
        // hours after the call.
        DailyHelper.SetNewCanDailyTime(false);
        Assert.False(DailyHelper.GetCanDailyToday());
        Assert.True(DailyHelper.GetCanDailyTomorrow());
        Assert.True(DailyHelper.GetHaveDaily());

        mWorld.Advance(TimeSpan.FromMinutes(1));
        Assert.True(DailyHelper.GetCanDailyToday());
    }

    [Fact]
    public void A_reward_due_from_the_second_midnight()
    {
        // Called on 31 January with true, this makes the reward due at 00:00 on 2 February. It
        // counts as tomorrow's from 00:00 on 1 February, and until then GetHaveDaily is false too.
        DailyHelper.SetNewCanDailyTime(true);
        mWorld.SetClock(Day.AddDays(1).AddSeconds(-1));
        Assert.False(DailyHelper.GetCanDailyTomorrow());
        Assert.False(DailyHelper.GetHaveDaily());
        mWorld.Advance(TimeSpan.FromSeconds(1));
        Assert.True(DailyHelper.GetCanDailyTomorrow());
        Assert.False(DailyHelper.GetCanDailyToday());

        // 10 + 38 = 48 hours after the first midnight is the second midnight, and the clock stops
        // one second short of it.
        mWorld.SetClock(Day.AddHours(10 + 38).AddSeconds(-1));
        Assert.False(DailyHelper.GetCanDailyToday());
        mWorld.Advance(TimeSpan.FromSeconds(1));
        Assert.True(DailyHelper.GetCanDailyToday());
    }

    [Fact]
    public void Loop_and_count_start_at_one_and_zero()
    {
        Assert.Equal((1, 0), (DailyHelper.GetDailyLoop(), DailyHelper.GetDailyCount()));
        DailyHelper.AddDailyLoops();
        DailyHelper.AddDailyCount();
        DailyHelper.AddDailyCount();
        Assert.Equal((2, 2), (DailyHelper.GetDailyLoop(), DailyHelper.GetDailyCount()));
    }

    [Fact]
    public void Red_packets_refill_to_the_configured_count_at_the_first_refresh_of_each_day()
    {
        int configured = (int)GlobalTemplate.Tem("RedpacketCount")!.value;
        Assert.True(configured > 0);
        Assert.Equal(configured, NewYearHelper.GetBagLevelCount());

        // This uses up the day's first refresh. Without it, the refresh at 23:59 would be the
        // first one and would refill the packets.
        NewYearHelper.RefreshBagLevelCount();
        // Two more subtractions than there are packets show that the count stops at 0 and does not
        // go negative.
        for (int i = 0; i < configured + 2; i++) NewYearHelper.SubBagLevelCount();
        Assert.Equal(0, NewYearHelper.GetBagLevelCount());
        Assert.False(NewYearHelper.CanOpenBagLevel());

        mWorld.SetClock(Day.AddHours(23).AddMinutes(59));
        NewYearHelper.RefreshBagLevelCount();
        Assert.Equal(0, NewYearHelper.GetBagLevelCount());

        mWorld.Advance(TimeSpan.FromMinutes(1));
        NewYearHelper.RefreshBagLevelCount();
        Assert.Equal(configured, NewYearHelper.GetBagLevelCount());
        Assert.True(NewYearHelper.CanOpenBagLevel());
    }

    /// <summary>
    /// Minutes × 0.2, rounded down to a ten: 300 minutes give 60, 55 give 11 and so 10, 49 give 9.8
    /// and so 0. Ten hours would give 120 but stop at the cap of 100.
    /// </summary>
    [Theory]
    [InlineData(5 * 3600, 60)]
    [InlineData(10 * 3600, 100)]
    [InlineData(55 * 60, 10)]
    [InlineData(49 * 60, 0)]
    [InlineData(0, 0)]
    public void Offline_coins_come_in_tens_at_a_fifth_a_minute_up_to_the_cap(int secondsAway, int coins)
    {
        // The expected coins rest on a cap of 100, so a changed setting fails here and not as a
        // puzzling coin count.
        Assert.Equal(100f, GlobalTemplate.Tem("OffLineCoinMax")!.value);
        Assert.True(OfflineHelper.HaveOffline());
        DwHelper.SetNowTime("ProduceTime");
        mWorld.Advance(TimeSpan.FromSeconds(secondsAway));
        Assert.Equal(coins, OfflineHelper.GetOfflineCoin());
    }

    [Fact]
    public void An_offline_period_that_starts_ahead_is_not_there_yet()
    {
        // The stamp lies 60 seconds ahead, and the period counts as present from the very second
        // it is reached.
        DwHelper.SetOneTime("ProduceTime", 60);
        Assert.False(OfflineHelper.HaveOffline());
        mWorld.Advance(TimeSpan.FromSeconds(60));
        Assert.True(OfflineHelper.HaveOffline());
    }
}
