/*
 * Reads and records the like prompt's state for the ambient world, each method handing
 * AmbientWorld.Current to its overload of the same name, so paired get and set calls must run
 * under the same world to agree.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class FBLikeHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static bool GetTodayIsLiked() => GetTodayIsLiked(AmbientWorld.Current);
    public static void SetTodayIsLiked(bool isLiked) => SetTodayIsLiked(AmbientWorld.Current, isLiked);
    public static void AddFBLikePopCount() => AddFBLikePopCount(AmbientWorld.Current);
    public static int GetFBLikePopCount() => GetFBLikePopCount(AmbientWorld.Current);
    public static bool GetLikeIsPoped() => GetLikeIsPoped(AmbientWorld.Current);
    public static void SetLikeIsPoped() => SetLikeIsPoped(AmbientWorld.Current);
#pragma warning restore RS0030
}
