/*
 * Keeps the like prompt's state in Prefs as separate integers: two flags stored as 1 or 0, and a
 * counter. A key that was never written reads as 0, so a fresh install starts with both flags
 * false and no prompts counted.
 */
using Engine.Platform;

namespace Game;

/// <summary>Whether the like prompt was handled today, how often it was shown, and whether ever.</summary>
public sealed class FBLikeHelper : Helpers
{
    public const string TodayIsFBLikedKey = "TodayIsFBLiked";
    public const string FBLikePopCountKey = "FBLikePopCount";
    public const string FBLikePopStateKey = "FBLikePopState";

    FBLikeHelper() { }

    public static bool GetTodayIsLiked() => Prefs.GetInt(TodayIsFBLikedKey, 0) == 1;
    public static void SetTodayIsLiked(bool isLiked) => Prefs.SetInt(TodayIsFBLikedKey, isLiked ? 1 : 0);
    /// <summary>
    /// Reads, adds one and writes back, so the first call stores 1.
    /// </summary>
    public static void AddFBLikePopCount() => Prefs.SetInt(FBLikePopCountKey, Prefs.GetInt(FBLikePopCountKey, 0) + 1);
    public static bool GetLikeIsPoped() => Prefs.GetInt(FBLikePopStateKey, 0) == 1;
    public static void SetLikeIsPoped() => Prefs.SetInt(FBLikePopStateKey, 1);
    public static int GetLevelIndexCanPop() => 0;
    public static bool GetCanPopLiked() => true;
}
