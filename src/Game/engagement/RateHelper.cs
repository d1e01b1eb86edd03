/*
 * Keeps the rating prompt's state in Prefs as three independent flags, each stored as 1 and read
 * as false while its key is missing. Setting one leaves the others as they were.
 */
using Engine.Platform;

namespace Game;

/// <summary>Whether the rating prompt was handled today, and at levels 10 and 60.</summary>
public sealed class RateHelper : Helpers
{
    public const string TodayIsRatedKey = "TodayIsRated";
    public const string Level10Key = "RateState_Level_10";
    public const string Level60Key = "RateState_Level_60";

    RateHelper() { }

    public static bool GetTodayIsRated() => Prefs.GetInt(TodayIsRatedKey, 0) == 1;
    public static void SetTodayIsRated(bool isRated) => Prefs.SetInt(TodayIsRatedKey, isRated ? 1 : 0);
    public static bool GetLevel_10_IsRated() => Prefs.GetInt(Level10Key, 0) == 1;
    /// <summary>
    /// One-way, like the level 60 flag: only the today flag can be set back to false.
    /// </summary>
    public static void SetLevel_10_IsRated() => Prefs.SetInt(Level10Key, 1);
    public static bool GetLevel_60_IsRated() => Prefs.GetInt(Level60Key, 0) == 1;
    public static void SetLevel_60_IsRated() => Prefs.SetInt(Level60Key, 1);
}
