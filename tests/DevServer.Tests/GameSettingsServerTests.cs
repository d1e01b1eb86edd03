/*
 * Starts a development server, loads the game's settings with the server option set to its base
 * URL, and calls three services through the URLs those settings produce. A setting that kept
 * another host, or joined its path wrongly, would miss the server's routes and fail here.
 */
using System.Text.Json.Nodes;
using Game.Config;

namespace DevServer.Tests;

/// <summary>The game's settings aimed at this server reach it speaking the protocols.</summary>
public sealed class GameSettingsServerTests
{
    /// <summary>
    /// Finds no variable at all, so the environment of the machine running the test cannot alter
    /// the loaded settings.
    /// </summary>
    static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public async Task Settings_aimed_with_server_reach_every_service_of_a_running_server()
    {
        await using var server = await DevServerHost.StartAsync();
        using var http = new HttpClient();
        var s = GameSettings.Load(["--frames", "3", GameSettings.ServerOption, server.BaseUrl], NoEnvironment);

        // The three requests exactly as the game's clients build them from the settings.
        var config = await Wire.Answer(http, new HttpRequestMessage(HttpMethod.Get, s.RemoteConfigurationUrl + s.PackageId + ".config?" + Uri.EscapeDataString(DateTime.Now.ToString())));
        Assert.NotNull(config["GameController"]);
        var geo = await Wire.Answer(http, new HttpRequestMessage(HttpMethod.Get, s.IpGeolocationUrl + "json/"));
        Assert.Equal("US", geo["countryCode"]!.GetValue<string>());
        var launch = await Wire.Answer(http, Wire.Post(s.PromotionUrl + "appLaunch", new JsonObject { ["firstGame"] = true, ["info"] = Wire.Info(s.PromotionApiKey) }));
        Assert.Equal(0, Wire.Code(launch));

        // The logged path excludes the query, so the date sent with the request does not matter
        // here.
        Assert.Equal("/RemoteConfiguration/" + s.PackageId + ".config", server.Requests.Of(DevRoute.Config).Single().Path);
    }
}
