using System.Collections;
using Engine.Json;
using Engine.Web;

namespace Game;

public partial class GameApplication
{
    /// <summary>
    /// Asks the IP-geolocation service where the player is and starts the advertising network
    /// for it: ByteDance in China, IronSource everywhere else and whenever the answer is missing
    /// or unreadable. Exactly one network is chosen per run.
    /// </summary>
    public IEnumerator IPAddressTest()
    {
        var request = WebRequest.Get(GameSettings.Current.IpGeolocationUrl + "json/").Send(World);
        yield return request;
        ManuallyInitializeAds(request.Error == null && IsChina(request.Text) ? AdsType.KO_BYTEDANCEUNION_ADS : AdsType.KO_IRONSOURCE_ADS);
    }

    static bool IsChina(string body)
    {
        try
        {
            // A number or other JSON value compares as its JSON text.
            var code = JsonValue.Parse(body)["countryCode"].ToString().ToLowerInvariant();
            return code == "cn";
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }
}
