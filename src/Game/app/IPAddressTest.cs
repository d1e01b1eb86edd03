using System.Collections;
using Engine.Core;
using Engine.Json;
using Engine.Web;
using Game.Config;
using Game.Game;
using Game.Platform;

namespace Game.App;

public partial class GameApplication
{
    /// <summary>
    /// Asks the IP-geolocation service where the player is and starts the advertising network
    /// for it: ByteDance in China, IronSource everywhere else and whenever the answer is missing
    /// or unreadable. Exactly one network is chosen per run.
    /// </summary>
    public IEnumerator IPAddressTest()
    {
        var request = WebRequest.Get(GameSettings.Of(World).IpGeolocationUrl + "json/")
            .WithTimeout(GeolocationTimeoutSeconds).WithMaxAnswerBytes(MaxGeolocationBytes).Send(World);
        yield return request;
        if (request.Error != null)
            Log.Warning($"IP geolocation failed ({request.Error}); starting IronSource.");
        if (request.Error == null && IsChina(request.Text))
        {
            // Only ever set, never cleared: a later answer from elsewhere keeps the first finding.
            GameManager.Of(World).FB_COUNTYR_IS_CN = true;
            ManuallyInitializeAds(AdsType.KO_BYTEDANCEUNION_ADS);
        }
        else
        {
            ManuallyInitializeAds(AdsType.KO_IRONSOURCE_ADS);
        }
    }

    /// <summary>The ad network waits for this answer, so it gets a few seconds, not the 30 of other requests.</summary>
    public const float GeolocationTimeoutSeconds = 5f;

    /// <summary>The answer is one small JSON object; a larger one fails as a transport error.</summary>
    public const long MaxGeolocationBytes = 16 * 1024;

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
            Log.Warning($"IP geolocation answer unreadable ({e.Message}); starting IronSource.");
            return false;
        }
    }
}
