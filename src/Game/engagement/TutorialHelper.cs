/*
 * Keeps one stored flag that AimHint checks before attaching and sets once both lessons are done;
 * nothing here clears it.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>Whether the tutorial tip was shown.</summary>
public sealed partial class TutorialHelper : Helpers
{
    public const string ShowTipStateKey = "ShowTipState";

    TutorialHelper() { }

    public static bool GetIsShowTip(World world) => PreferenceStore.For(world).GetInt(ShowTipStateKey, 0) == 1;
    public static void SetIsShowTip(World world) => PreferenceStore.For(world).SetInt(ShowTipStateKey, 1);
}
