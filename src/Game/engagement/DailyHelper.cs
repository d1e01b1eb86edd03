using Engine.Platform;

namespace Game;

/// <summary>The daily reward: its loop and count, when it is next due, and the flags that hold for one day.</summary>
public sealed class DailyHelper : Helpers
{
    public const string DailyLoopKey = "DailyLoop";
    public const string DailyCountKey = "DailyCount";
    public const string DailyPopedLastTimeKey = "DailyPopedLastTime";
    public const string DailyTodayPopStateKey = "DailyTodayPopState";
    public const string DailyTimeCanGetKey = "DailyTimeCanGet";
    public const string DailyIsFirstOpenedKey = "DailyIsFirstOpened";

    DailyHelper() { }

    public static int GetDailyLoop() => Prefs.GetInt(DailyLoopKey, 1);
    public static void AddDailyLoops() => Prefs.SetInt(DailyLoopKey, GetDailyLoop() + 1);
    public static int GetDailyCount() => Prefs.GetInt(DailyCountKey, 0);
    public static void AddDailyCount() => Prefs.SetInt(DailyCountKey, GetDailyCount() + 1);

    /// <summary>
    /// The day rollover: at the first call after a local midnight the daily panel, rating and
    /// liking flags of the day start over. A clock moved back changes nothing.
    /// </summary>
    public static void RefreshTodayIsPoped()
    {
        var midnight = TimeStamp.Now.Date;
        if (TimeStamp.TryRead(DailyPopedLastTimeKey, out var last) && last >= midnight) return;
        TimeStamp.Store(DailyPopedLastTimeKey, midnight);
        Prefs.SetInt(DailyTodayPopStateKey, 0);
        Prefs.SetInt(RateHelper.TodayIsRatedKey, 0);
        Prefs.SetInt(FBLikeHelper.TodayIsFBLikedKey, 0);
    }

    public static bool GetTodayIsPoped() => Prefs.GetInt(DailyTodayPopStateKey, 0) == 1;
    public static void SetTodayIsPoped(bool isPoped) => Prefs.SetInt(DailyTodayPopStateKey, isPoped ? 1 : 0);

    /// <summary>Whether the reward is due now; true when no due time is stored.</summary>
    public static bool GetCanDailyToday() => TimeStamp.SecondsSince(DailyTimeCanGetKey) is not { } since || since >= 0;

    /// <summary>Whether the reward is due within the next 24 hours; true when no due time is stored.</summary>
    public static bool GetCanDailyTomorrow() => TimeStamp.SecondsSince(DailyTimeCanGetKey) is not { } since || since >= -86400;

    public static bool GetHaveDaily() => GetCanDailyToday() || GetCanDailyTomorrow();

    /// <summary>The next reward is due from the coming midnight, or (<paramref name="isTomorrow"/>) the one after it.</summary>
    public static void SetNewCanDailyTime(bool isTomorrow) =>
        TimeStamp.Store(DailyTimeCanGetKey, TimeStamp.Now.AddDays(isTomorrow ? 2 : 1).Date);

    public static bool GetIsFirstOpened() => Prefs.GetInt(DailyIsFirstOpenedKey, 0) == 1;
    public static void SetIsFirstOpened() => Prefs.SetInt(DailyIsFirstOpenedKey, 1);
}
