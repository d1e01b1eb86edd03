/*
 * Keeps three yes/no flags in the world's preference store as the integers 0 and 1, where a key
 * that was never written reads as false.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>Whether the rating prompt was handled today, and at levels 10 and 60.</summary>
public sealed partial class RateHelper : Helpers
{
    public const string TodayIsRatedKey = "TodayIsRated";
    public const string Level10Key = "RateState_Level_10";
    public const string Level60Key = "RateState_Level_60";

    RateHelper() { }

    public static bool GetTodayIsRated(World world) => PreferenceStore.For(world).GetInt(TodayIsRatedKey, 0) == 1;
    /// <summary>
    /// No date is stored with this flag, so it stays true on later days until a caller passes
    /// false.
    /// </summary>
    public static void SetTodayIsRated(World world, bool isRated) => PreferenceStore.For(world).SetInt(TodayIsRatedKey, isRated ? 1 : 0);
    public static bool GetLevel_10_IsRated(World world) => PreferenceStore.For(world).GetInt(Level10Key, 0) == 1;
    /// <summary>
    /// One-way: no method here sets the level flags back to 0.
    /// </summary>
    public static void SetLevel_10_IsRated(World world) => PreferenceStore.For(world).SetInt(Level10Key, 1);
    public static bool GetLevel_60_IsRated(World world) => PreferenceStore.For(world).GetInt(Level60Key, 0) == 1;
    public static void SetLevel_60_IsRated(World world) => PreferenceStore.For(world).SetInt(Level60Key, 1);
}
