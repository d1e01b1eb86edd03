using Engine.Core;
using Engine.Platform;

namespace Game.UI;

/// <summary>
/// The player's "reduced motion" choice, kept under "ReducedMotion" (1 on, 0 or missing off):
/// with it on the game neither shakes the camera nor freezes on a strike or the house burst.
/// </summary>
public static class MotionPreference
{
    public const string Key = "ReducedMotion";

    public static bool IsReduced(World world) => PreferenceStore.For(world).GetInt(Key, 0) == 1;

    public static void SetReduced(World world, bool reduced) => PreferenceStore.For(world).SetInt(Key, reduced ? 1 : 0);
}
