/*
 * Keeps the like prompt's state as integers in the world's preference store, where a missing key
 * reads as 0: not handled, never counted, never shown.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>Whether the like prompt was handled today, how often it was shown, and whether ever.</summary>
public sealed partial class FBLikeHelper : Helpers
{
    /// <summary>
    /// DailyHelper.RefreshTodayIsPoped writes 0 here at the day rollover, so yesterday's 1 lasts
    /// until that runs; it leaves the other two keys alone.
    /// </summary>
    public const string TodayIsFBLikedKey = "TodayIsFBLiked";
    public const string FBLikePopCountKey = "FBLikePopCount";
    public const string FBLikePopStateKey = "FBLikePopState";

    FBLikeHelper() { }

    public static bool GetTodayIsLiked(World world) => PreferenceStore.For(world).GetInt(TodayIsFBLikedKey, 0) == 1;
    public static void SetTodayIsLiked(World world, bool isLiked) => PreferenceStore.For(world).SetInt(TodayIsFBLikedKey, isLiked ? 1 : 0);
    /// <summary>
    /// With no stored count the first call writes 1.
    /// </summary>
    public static void AddFBLikePopCount(World world) => PreferenceStore.For(world).SetInt(FBLikePopCountKey, PreferenceStore.For(world).GetInt(FBLikePopCountKey, 0) + 1);
    public static int GetFBLikePopCount(World world) => PreferenceStore.For(world).GetInt(FBLikePopCountKey, 0);
    public static bool GetLikeIsPoped(World world) => PreferenceStore.For(world).GetInt(FBLikePopStateKey, 0) == 1;
    /// <summary>
    /// One-way: this class has no method that writes 0 back.
    /// </summary>
    public static void SetLikeIsPoped(World world) => PreferenceStore.For(world).SetInt(FBLikePopStateKey, 1);
    public static int GetLevelIndexCanPop() => 0;
    public static bool GetCanPopLiked() => true;
}
