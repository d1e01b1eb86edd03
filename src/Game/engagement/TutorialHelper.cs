/*
 * Remembers in Prefs that the tip was shown: a missing key reads as false, and the setter only
 * writes 1.
 */
using Engine.Platform;

namespace Game;

/// <summary>Whether the tutorial tip was shown.</summary>
public sealed class TutorialHelper : Helpers
{
    public const string ShowTipStateKey = "ShowTipState";

    TutorialHelper() { }

    public static bool GetIsShowTip() => Prefs.GetInt(ShowTipStateKey, 0) == 1;
    public static void SetIsShowTip() => Prefs.SetInt(ShowTipStateKey, 1);
}
