using Engine.Core;
using Engine.Platform;
using Game.Config;

namespace Game.Engagement;

/// <summary>Seasonal red-packet levels: a count that refills to "RedpacketCount" once per local day.</summary>
public sealed partial class NewYearHelper : Helpers
{
    public const string BagCountRefreshTimeKey = "BagCountRefreshTime";
    public const string BagLevelCountKey = "BagLevelCount";

    NewYearHelper() { }

    static int RedpacketCount(World world) => (int)GlobalTemplate.Tem(world, "RedpacketCount")!.value;

    /// <summary>Refills the count at the first call after the stored midnight.</summary>
    public static void RefreshBagLevelCount(World world)
    {
        if (!GetCanRefreshToday(world)) return;
        SetRefreshedToday(world);
        PreferenceStore.For(world).SetInt(BagLevelCountKey, RedpacketCount(world));
    }

    public static bool GetCanRefreshToday(World world) => TimeStamp.SecondsSince(world, BagCountRefreshTimeKey) is not { } since || since >= 0;

    /// <summary>The next refill is due at the coming local midnight.</summary>
    public static void SetRefreshedToday(World world) => TimeStamp.Store(world, BagCountRefreshTimeKey, TimeStamp.Now(world).AddDays(1).Date);

    public static int GetBagLevelCount(World world) => PreferenceStore.For(world).GetInt(BagLevelCountKey, RedpacketCount(world));
    public static void SetBagLevelCount(World world, int count) => PreferenceStore.For(world).SetInt(BagLevelCountKey, count);
    public static void SubBagLevelCount(World world) => PreferenceStore.For(world).SetInt(BagLevelCountKey, Math.Max(0, GetBagLevelCount(world) - 1));
    public static bool CanOpenBagLevel(World world) => GetBagLevelCount(world) > 0;
}
