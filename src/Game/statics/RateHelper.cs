/*
 * Static forms of the rated flags for today, level 10 and level 60: the ambient world is read per
 * call and passed on. Only today's flag takes a value; the two level setters have no argument to
 * clear theirs.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class RateHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static bool GetTodayIsRated() => GetTodayIsRated(AmbientWorld.Current);
    public static void SetTodayIsRated(bool isRated) => SetTodayIsRated(AmbientWorld.Current, isRated);
    public static bool GetLevel_10_IsRated() => GetLevel_10_IsRated(AmbientWorld.Current);
    public static void SetLevel_10_IsRated() => SetLevel_10_IsRated(AmbientWorld.Current);
    public static bool GetLevel_60_IsRated() => GetLevel_60_IsRated(AmbientWorld.Current);
    public static void SetLevel_60_IsRated() => SetLevel_60_IsRated(AmbientWorld.Current);
#pragma warning restore RS0030
}
