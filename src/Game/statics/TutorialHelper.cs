/*
 * Reads and sets the show-tip flag in the ambient world; the setter takes no value to clear it.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class TutorialHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static bool GetIsShowTip() => GetIsShowTip(AmbientWorld.Current);
    public static void SetIsShowTip() => SetIsShowTip(AmbientWorld.Current);
#pragma warning restore RS0030
}
