using Engine.Core;
using Engine.Platform;
using Game.Config;

namespace Game.Engagement;

/// <summary>Coins earned while away: 0.2 a minute since "ProduceTime", in tens, capped by "OffLineCoinMax".</summary>
public sealed partial class OfflineHelper : Helpers
{
    public const string OfflineIsFirstOpenedKey = "OfflineIsFirstOpened";
    public const string ProduceTimeKey = "ProduceTime";
    public const string SavedOfflineTimeStateKey = "SavedOfflineTimeState";

    OfflineHelper() { }

    public static bool GetIsFirstOpened(World world) => PreferenceStore.For(world).GetInt(OfflineIsFirstOpenedKey, 0) == 1;
    public static void SetIsFirstOpened(World world) => PreferenceStore.For(world).SetInt(OfflineIsFirstOpenedKey, 1);

    /// <summary>Whether the earning period has begun (also when none is stored).</summary>
    public static bool HaveOffline(World world) => DwHelper.GetOneTimeInt(world, ProduceTimeKey) >= 0;

    public static int GetOfflineCoin(World world)
    {
        int seconds = DwHelper.GetOneTimeInt(world, ProduceTimeKey);
        float coins = seconds * 0.2f / 60f;
        float max = GlobalTemplate.Tem(world, "OffLineCoinMax")!.value;
        if (coins >= max) coins = max;
        return (int)MathF.Floor(coins / 10f) * 10;
    }

    public static bool GetIsSaveOfflineTime(World world) => PreferenceStore.For(world).GetInt(SavedOfflineTimeStateKey, 0) == 1;
    public static void SetIsSaveOfflineTime(World world, bool isSaved) => PreferenceStore.For(world).SetInt(SavedOfflineTimeStateKey, isSaved ? 1 : 0);

    /// <summary>The player leaves (the game quits or goes to the background): an earning period starts now.</summary>
    public static void SaveOfflineTime(World world)
    {
        DwHelper.SetNowTime(world, ProduceTimeKey);
        SetIsSaveOfflineTime(world, true);
    }
}
