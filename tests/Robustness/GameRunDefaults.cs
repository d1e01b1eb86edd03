
namespace Robustness;

/// <summary>The well-formed answers the cases start from.</summary>
public static class GameRunDefaults
{
    public static readonly byte[] Config = GameRun.Shipped("AdsControl/Ads.json");
    public static readonly byte[] Geolocation = "{\"status\":\"success\",\"countryCode\":\"CN\",\"query\":\"127.0.0.1\"}"u8.ToArray();
    public static readonly byte[] Prefs =
        "{\"LevelIndex\":4,\"MiniLevel\":2,\"CoinCount\":120,\"BestScore\":3,\"PlayedLevelCount\":7,\"_ko_total_online_time_\":35.5,\"UserType\":\"normal\",\"IsTapticImpactOpened\":1,\"SkinOwned_Skin03\":1,\"SkinWorn\":\"Skin03\",\"LevelStars_3\":2}"u8.ToArray();
}
