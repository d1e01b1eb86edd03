/*
 * Builds the requests a client would send to the server and reads the answers back. Launch, AdList
 * and Track wrap an Info object in a body, Post turns a body into a request, Answer sends it and
 * parses the reply, and Code takes the number out of that reply.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;

namespace DevServer.Tests;

/// <summary>What a promotion client sends, built by hand so the tests speak the protocol from the outside.</summary>
static class Wire
{
    /// <summary>
    /// Built anew on each call because a JsonNode accepts only one parent: a shared instance would
    /// throw when put into a second body.
    /// </summary>
    public static JsonObject Info(string apiKey = DevServerOptions.DefaultApiKey) => new()
    {
        ["advertisingId"] = "test-device",
        ["os"] = "Android OS",
        ["osVersion"] = "test",
        ["apiKey"] = apiKey,
        ["bundleId"] = "com.kolabs.flickbomber",
        ["appVersion"] = "1.0.0",
        ["channel"] = "GooglePlay",
        ["language"] = "English",
        ["model"] = "test",
        ["userId"] = "638700000000-42",
        ["wifi"] = true,
    };

    public static JsonObject Launch(bool firstGame = true) => new() { ["firstGame"] = firstGame, ["info"] = Info() };
    public static JsonObject AdList(string site) => new() { ["site"] = site, ["info"] = Info() };
    public static JsonObject Track(long siteId, long adId) => new() { ["siteId"] = siteId, ["adId"] = adId, ["info"] = Info() };

    public static HttpRequestMessage Post(string url, string body, string contentType = "application/json")
    {
        var content = new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain header with charset that StringContent sets, so the type goes
        // out just as the caller wrote it.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    public static HttpRequestMessage Post(string url, JsonNode body) => Post(url, body.ToJsonString());

    /// <summary>Sends and parses the answer as a JSON object; fails the test when it is not one.</summary>
    public static async Task<JsonObject> Answer(HttpClient client, HttpRequestMessage request)
    {
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The text is read before this check so that a failure can show the server's own words.
        Assert.True(response.IsSuccessStatusCode, $"{request.RequestUri}: {(int)response.StatusCode} {text}");
        // An array or a literal null ends in the throw here; malformed text already fails inside
        // Parse.
        return JsonNode.Parse(text) as JsonObject ?? throw new Xunit.Sdk.XunitException($"Not a JSON object: {text}");
    }

    public static int Code(JsonObject answer) => answer["code"]!.GetValue<int>();
}
