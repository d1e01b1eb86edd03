/*
 * Static forms of the daily-refresh and bag-level calls: each reads AmbientWorld.Current at the
 * moment of the call and hands it to the overload that takes a world, so the answer depends on
 * which world is ambient then.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class NewYearHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static void RefreshBagLevelCount() => RefreshBagLevelCount(AmbientWorld.Current);
    public static bool GetCanRefreshToday() => GetCanRefreshToday(AmbientWorld.Current);
    public static void SetRefreshedToday() => SetRefreshedToday(AmbientWorld.Current);
    public static int GetBagLevelCount() => GetBagLevelCount(AmbientWorld.Current);
    public static void SetBagLevelCount(int count) => SetBagLevelCount(AmbientWorld.Current, count);
    public static void SubBagLevelCount() => SubBagLevelCount(AmbientWorld.Current);
    public static bool CanOpenBagLevel() => CanOpenBagLevel(AmbientWorld.Current);
#pragma warning restore RS0030
}
