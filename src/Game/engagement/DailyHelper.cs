using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>The daily reward: its loop and count, when it is next due, and the flags that hold for one day.</summary>
public sealed partial class DailyHelper : Helpers
{
    public const string DailyLoopKey = "DailyLoop";
    public const string DailyCountKey = "DailyCount";
    public const string DailyPopedLastTimeKey = "DailyPopedLastTime";
    public const string DailyTodayPopStateKey = "DailyTodayPopState";
    public const string DailyTimeCanGetKey = "DailyTimeCanGet";
    public const string DailyIsFirstOpenedKey = "DailyIsFirstOpened";

    DailyHelper() { }

    public static int GetDailyLoop(World world) => PreferenceStore.For(world).GetInt(DailyLoopKey, 1);
    public static void AddDailyLoops(World world) => PreferenceStore.For(world).SetInt(DailyLoopKey, GetDailyLoop(world) + 1);
    public static int GetDailyCount(World world) => PreferenceStore.For(world).GetInt(DailyCountKey, 0);
    public static void AddDailyCount(World world) => PreferenceStore.For(world).SetInt(DailyCountKey, GetDailyCount(world) + 1);

    /// <summary>
    /// The day rollover: at the first call after a local midnight the daily panel, rating and
    /// liking flags of the day start over. A clock moved back changes nothing.
    /// </summary>
    public static void RefreshTodayIsPoped(World world)
    {
        var midnight = TimeStamp.Now(world).Date;
        if (TimeStamp.TryRead(world, DailyPopedLastTimeKey, out var last) && last >= midnight) return;
        TimeStamp.Store(world, DailyPopedLastTimeKey, midnight);
        PreferenceStore.For(world).SetInt(DailyTodayPopStateKey, 0);
        PreferenceStore.For(world).SetInt(RateHelper.TodayIsRatedKey, 0);
        PreferenceStore.For(world).SetInt(FBLikeHelper.TodayIsFBLikedKey, 0);
    }

    public static bool GetTodayIsPoped(World world) => PreferenceStore.For(world).GetInt(DailyTodayPopStateKey, 0) == 1;
    public static void SetTodayIsPoped(World world, bool isPoped) => PreferenceStore.For(world).SetInt(DailyTodayPopStateKey, isPoped ? 1 : 0);

    /// <summary>Whether the reward is due now; true when no due time is stored.</summary>
    public static bool GetCanDailyToday(World world) => TimeStamp.SecondsSince(world, DailyTimeCanGetKey) is not { } since || since >= 0;

    /// <summary>Whether the reward is due within the next 24 hours; true when no due time is stored.</summary>
    public static bool GetCanDailyTomorrow(World world) => TimeStamp.SecondsSince(world, DailyTimeCanGetKey) is not { } since || since >= -86400;

    public static bool GetHaveDaily(World world) => GetCanDailyToday(world) || GetCanDailyTomorrow(world);

    /// <summary>The next reward is due from the coming midnight, or (<paramref name="isTomorrow"/>) the one after it.</summary>
    public static void SetNewCanDailyTime(World world, bool isTomorrow) =>
        TimeStamp.Store(world, DailyTimeCanGetKey, TimeStamp.Now(world).AddDays(isTomorrow ? 2 : 1).Date);

    public static bool GetIsFirstOpened(World world) => PreferenceStore.For(world).GetInt(DailyIsFirstOpenedKey, 0) == 1;
    public static void SetIsFirstOpened(World world) => PreferenceStore.For(world).SetInt(DailyIsFirstOpenedKey, 1);
}
