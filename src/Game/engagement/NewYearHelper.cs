using Engine.Platform;

namespace Game;

/// <summary>Seasonal red-packet levels: a count that refills to "RedpacketCount" once per local day.</summary>
public sealed class NewYearHelper : Helpers
{
    public const string BagCountRefreshTimeKey = "BagCountRefreshTime";
    public const string BagLevelCountKey = "BagLevelCount";

    NewYearHelper() { }

    static int RedpacketCount => (int)GlobalTemplate.Tem("RedpacketCount")!.value;

    /// <summary>Refills the count at the first call after the stored midnight.</summary>
    public static void RefreshBagLevelCount()
    {
        if (!GetCanRefreshToday()) return;
        SetRefreshedToday();
        Prefs.SetInt(BagLevelCountKey, RedpacketCount);
    }

    public static bool GetCanRefreshToday() => TimeStamp.SecondsSince(BagCountRefreshTimeKey) is not { } since || since >= 0;

    /// <summary>The next refill is due at the coming local midnight.</summary>
    public static void SetRefreshedToday() => TimeStamp.Store(BagCountRefreshTimeKey, TimeStamp.Now.AddDays(1).Date);

    public static int GetBagLevelCount() => Prefs.GetInt(BagLevelCountKey, RedpacketCount);
    public static void SetBagLevelCount(int count) => Prefs.SetInt(BagLevelCountKey, count);
    public static void SubBagLevelCount() => Prefs.SetInt(BagLevelCountKey, Math.Max(0, GetBagLevelCount() - 1));
    public static bool CanOpenBagLevel() => GetBagLevelCount() > 0;
}
