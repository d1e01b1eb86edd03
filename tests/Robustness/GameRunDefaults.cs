
namespace Robustness;

/// <summary>The well-formed answers the cases start from.</summary>
public static class GameRunDefaults
{
    public static readonly byte[] Config = GameRun.Shipped("AdsControl/Ads.json");
    public static readonly byte[] Geolocation = "{\"status\":\"success\",\"countryCode\":\"CN\",\"query\":\"127.0.0.1\"}"u8.ToArray();
    // The engagement keys hold nothing due (the next daily reward and the offline period lie far
    // ahead), so the start screen opens no panel over the bot's Play; damage may make one due.
    public static readonly byte[] Prefs = System.Text.Encoding.UTF8.GetBytes(
        "{\"LevelIndex\":4,\"MiniLevel\":2,\"CoinCount\":120,\"BestScore\":3,\"PlayedLevelCount\":7,\"_ko_total_online_time_\":35.5,\"UserType\":\"normal\",\"IsTapticImpactOpened\":1,"
        + "\"ShowTipState\":1,\"DailyLoop\":1,\"DailyCount\":3,\"DailyPopedLastTime\":\"638000000000000000\",\"DailyTodayPopState\":1,\"DailyIsFirstOpened\":1,"
        + "\"DailyTimeCanGet\":\"3000000000000000000\",\"TodayIsRated\":0,\"RateState_Level_10\":0,\"RateState_Level_60\":0,\"TodayIsFBLiked\":1,\"FBLikePopCount\":3,"
        + "\"FBLikePopState\":1,\"OfflineIsFirstOpened\":1,\"ProduceTime\":\"3000000000000000000\",\"SavedOfflineTimeState\":1,\"PromptsOffState\":0,"
        + "\"SkinOwned_Skin03\":1,\"SkinWorn\":\"Skin03\",\"LevelStars_3\":2}");
}
