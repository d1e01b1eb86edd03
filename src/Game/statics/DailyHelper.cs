/*
 * Offers the daily-reward state without a world argument. Each method passes AmbientWorld.Current
 * to its overload of the same name, which does the reading or writing; no state is held here. The
 * world is looked up separately on every call, so a sequence such as GetCanDailyToday followed by
 * AddDailyCount touches one world's state only if the ambient world stays the same in between.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class DailyHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static int GetDailyLoop() => GetDailyLoop(AmbientWorld.Current);
    public static void AddDailyLoops() => AddDailyLoops(AmbientWorld.Current);
    public static int GetDailyCount() => GetDailyCount(AmbientWorld.Current);
    public static void AddDailyCount() => AddDailyCount(AmbientWorld.Current);
    public static void RefreshTodayIsPoped() => RefreshTodayIsPoped(AmbientWorld.Current);
    public static bool GetTodayIsPoped() => GetTodayIsPoped(AmbientWorld.Current);
    public static void SetTodayIsPoped(bool isPoped) => SetTodayIsPoped(AmbientWorld.Current, isPoped);
    public static bool GetCanDailyToday() => GetCanDailyToday(AmbientWorld.Current);
    public static bool GetCanDailyTomorrow() => GetCanDailyTomorrow(AmbientWorld.Current);
    public static bool GetHaveDaily() => GetHaveDaily(AmbientWorld.Current);
    public static void SetNewCanDailyTime(bool isTomorrow) => SetNewCanDailyTime(AmbientWorld.Current, isTomorrow);
    public static bool GetIsFirstOpened() => GetIsFirstOpened(AmbientWorld.Current);
    public static void SetIsFirstOpened() => SetIsFirstOpened(AmbientWorld.Current);
#pragma warning restore RS0030
}
