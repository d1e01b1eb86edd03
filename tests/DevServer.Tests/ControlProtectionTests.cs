using System.Net;
using System.Text.Json.Nodes;
using DevServer;

namespace DevServer.Tests;

/// <summary>
/// The development server runs on a developer's machine beside their browser: no web page may
/// drive it, read its secrets or make it grow without bound.
/// </summary>
public sealed class ControlProtectionTests : IDisposable
{
    readonly DevServerHost _server = DevServerHost.Start();
    readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    public enum Token { None, Right, Wrong }

    public static TheoryData<string, string, string?, Token, string?, HttpStatusCode> ControlRequests() => new()
    {
        // What a cross-origin form or fetch can send without asking: text/plain, no token.
        { "POST", "_dev/faults/all?set=drop", "text/plain", Token.None, null, HttpStatusCode.Forbidden },
        { "POST", "_dev/refuse?seconds=3600", null, Token.None, null, HttpStatusCode.Forbidden },
        { "PUT", "_dev/config", "text/plain", Token.None, null, HttpStatusCode.Forbidden },
        { "POST", "_dev/faults/all?set=drop", "text/plain", Token.Wrong, null, HttpStatusCode.Forbidden },
        // A page that re-binds its own name to 127.0.0.1 still names itself in Host.
        { "POST", "_dev/faults/geo?set=drop", "text/plain", Token.Right, "attacker.example", HttpStatusCode.Forbidden },
        { "GET", "_dev/log", null, Token.None, "attacker.example", HttpStatusCode.Forbidden },
        // The developer's own tools.
        { "POST", "_dev/faults/geo?set=drop", "text/plain", Token.Right, null, HttpStatusCode.OK },
        { "POST", "_dev/faults/geo?set=drop", "application/json", Token.None, null, HttpStatusCode.OK },
        { "POST", "_dev/faults/geo?set=drop", null, Token.Right, "localhost", HttpStatusCode.OK },
        { "GET", "_dev/", null, Token.None, null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(ControlRequests))]
    public async Task Control_routes_need_a_local_host_and_for_changes_the_token_or_a_json_content_type(
        string method, string path, string? contentType, Token token, string? host, HttpStatusCode expected)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), _server.BaseUrl + path);
        if (contentType != null) request.Content = new StringContent(method == "PUT" ? "{\"probe\":1}" : "", null, contentType);
        if (token != Token.None) request.Headers.Add(DevServerHost.ControlTokenHeader, token == Token.Right ? _server.ControlToken : "0123");
        if (host != null) request.Headers.Host = $"{host}:{_server.Port}";

        using var answer = await _http.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
        if (expected == HttpStatusCode.Forbidden)
        {
            Assert.Empty(_server.Faults.Snapshot());
            Assert.True(_server.IsRunning);
            Assert.DoesNotContain("probe", _server.RemoteDocument);
        }
    }

    [Fact]
    public async Task The_served_log_redacts_keys_and_authorisation_and_the_log_is_bounded()
    {
        var post = Wire.Post(_server.PromotionUrl + "appLaunch", Wire.Launch());
        post.Headers.Add("Authorization", "Bearer very-secret-bearer");
        using (await _http.SendAsync(post)) { }

        using var log = await _http.GetAsync(_server.BaseUrl + "_dev/log");
        var text = await log.Content.ReadAsStringAsync();
        Assert.DoesNotContain("very-secret-bearer", text);
        Assert.DoesNotContain(DevServerOptions.DefaultApiKey, text);
        var entry = Assert.Single(JsonNode.Parse(text)!.AsArray())!;
        Assert.Equal("(redacted)", entry["headers"]!["Authorization"]!.GetValue<string>());
        var body = JsonNode.Parse(entry["body"]!.GetValue<string>())!;
        Assert.Equal("(redacted)", body["info"]!["apiKey"]!.GetValue<string>());
        Assert.Equal("test-device", body["info"]!["advertisingId"]!.GetValue<string>());

        // A large body is cut in the log; one beyond the request limit is refused outright.
        var big = new string('x', RequestLog.MaxBodyChars * 2);
        using (await _http.SendAsync(Wire.Post(_server.PromotionUrl + "display", big))) { }
        var recorded = _server.Requests.Snapshot()[^1];
        Assert.True(recorded.Body.Length <= RequestLog.MaxBodyChars + RequestLog.CutMark.Length);
        var tooLarge = Wire.Post(_server.PromotionUrl + "click", new string('y', (int)DevServerHost.MaxRequestBodyBytes + 10));
        // The server answers 413 from the length alone and closes; a client still writing the body
        // would meet a closed socket, so it waits for the go-ahead first, as large uploads should.
        tooLarge.Headers.ExpectContinue = true;
        using (var huge = await _http.SendAsync(tooLarge))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);

        // Only the latest records are kept.
        for (int i = 0; i < RequestLog.MaxRecords + 5; i++)
            using (await _http.GetAsync(_server.GeolocationUrl + "json/")) { }
        var all = _server.Requests.Snapshot();
        Assert.Equal(RequestLog.MaxRecords, all.Count);
        Assert.Equal(DevRoute.Geo, all[0].Route);
    }

    [Fact]
    public async Task The_store_page_escapes_the_advert_id()
    {
        var html = await _http.GetStringAsync(_server.BaseUrl + "store/" + Uri.EscapeDataString("<img src=x onerror=alert(1)>"));
        Assert.DoesNotContain("<img", html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html);
    }
}
