/*
 * Static forms of the first-open, offline-coin and offline-time calls: nothing is held here, since
 * each reads AmbientWorld.Current when called and passes it as first argument to the same-named
 * overload, where the work is done.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class OfflineHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static bool GetIsFirstOpened() => GetIsFirstOpened(AmbientWorld.Current);
    public static void SetIsFirstOpened() => SetIsFirstOpened(AmbientWorld.Current);
    public static bool HaveOffline() => HaveOffline(AmbientWorld.Current);
    public static int GetOfflineCoin() => GetOfflineCoin(AmbientWorld.Current);
    public static bool GetIsSaveOfflineTime() => GetIsSaveOfflineTime(AmbientWorld.Current);
    public static void SetIsSaveOfflineTime(bool isSaved) => SetIsSaveOfflineTime(AmbientWorld.Current, isSaved);
    public static void SaveOfflineTime() => SaveOfflineTime(AmbientWorld.Current);
#pragma warning restore RS0030
}
