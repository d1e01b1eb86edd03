/*
 * Checks who may use the development server's control routes and what its request log gives away.
 * Each test talks HTTP to a real server, then compares the answer with the state read directly
 * from the host object: faults, running state, remote document and recorded requests. The log
 * tests send marked secrets and read the log back over HTTP, so they cover what a reader of that
 * route sees. xUnit builds a new instance for each case, so every case starts with its own server
 * and an empty log.
 */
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

    /// <summary>
    /// Wrong sends a token that differs from the server's, to show that the header's presence alone
    /// is not enough.
    /// </summary>
    public enum Token { None, Right, Wrong }

    /// <summary>
    /// The columns are method, path, content type, token, host name and expected status. A foreign
    /// Host is refused even for a read or with the right token. A change also needs the token or a
    /// JSON content type; JSON is enough because a browser must ask the server before it sends that
    /// type across origins.
    /// </summary>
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
        // No content type means no body at all, so the request carries no Content-Type header. The
        // PUT body holds the word "probe" as a marker, which must not turn up in the remote
        // document after a refusal.
        if (contentType != null) request.Content = new StringContent(method == "PUT" ? "{\"probe\":1}" : "", null, contentType);
        if (token != Token.None) request.Headers.Add(DevServerHost.ControlTokenHeader, token == Token.Right ? _server.ControlToken : "0123");
        // Only the header changes; the connection still goes to the address in BaseUrl.
        if (host != null) request.Headers.Host = $"{host}:{_server.Port}";

        using var answer = await _http.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
        // A 403 alone would not show that the request had no effect. The three checks match the
        // three changes the refused rows attempt: setting a fault, refusing connections and
        // replacing the configuration.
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
        // The answer is not examined; it is awaited so that the request is finished before the log
        // is read, and disposed to release the connection.
        using (await _http.SendAsync(post)) { }

        using var log = await _http.GetAsync(_server.BaseUrl + "_dev/log");
        var text = await log.Content.ReadAsStringAsync();
        Assert.DoesNotContain("very-secret-bearer", text);
        Assert.DoesNotContain(DevServerOptions.DefaultApiKey, text);
        // Single also shows that the log does not list the very request that fetched it.
        var entry = Assert.Single(JsonNode.Parse(text)!.AsArray())!;
        Assert.Equal("(redacted)", entry["headers"]!["Authorization"]!.GetValue<string>());
        // The log holds the body as text, so it has to be parsed a second time. The advertising id
        // must survive, which shows that redaction picks out the key and does not blank the whole
        // body.
        var body = JsonNode.Parse(entry["body"]!.GetValue<string>())!;
        Assert.Equal("(redacted)", body["info"]!["apiKey"]!.GetValue<string>());
        Assert.Equal("test-device", body["info"]!["advertisingId"]!.GetValue<string>());

        // A large body is cut in the log; one beyond the request limit is refused outright.
        var big = new string('x', RequestLog.MaxBodyChars * 2);
        using (await _http.SendAsync(Wire.Post(_server.PromotionUrl + "display", big))) { }
        // Snapshots run from oldest to newest, so the last entry is the display request just sent.
        // The mark that shows the cut comes on top of the character limit, hence the sum.
        var recorded = _server.Requests.Snapshot()[^1];
        Assert.True(recorded.Body.Length <= RequestLog.MaxBodyChars + RequestLog.CutMark.Length);
        // One 'y' is one byte in UTF-8, so this text is 10 bytes over the limit.
        var tooLarge = Wire.Post(_server.PromotionUrl + "click", new string('y', (int)DevServerHost.MaxRequestBodyBytes + 10));
        // The server answers 413 from the length alone and closes; a client still writing the body
        // would meet a closed socket, so it waits for the go-ahead first, as large uploads should.
        tooLarge.Headers.ExpectContinue = true;
        using (var huge = await _http.SendAsync(tooLarge))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);

        // Only the latest records are kept.
        for (int i = 0; i < RequestLog.MaxRecords + 5; i++)
            using (await _http.GetAsync(_server.GeolocationUrl + "json/")) { }
        // The loop sent five requests more than the log can hold, all of them geolocation. If the
        // oldest records are dropped first, the earlier promotion requests are gone and the first
        // one left is a Geo record.
        var all = _server.Requests.Snapshot();
        Assert.Equal(RequestLog.MaxRecords, all.Count);
        Assert.Equal(DevRoute.Geo, all[0].Route);
    }

    // Bodies that parse as JSON text but fail when a member or a text is read.
    [Theory]
    [InlineData("duplicate member", "{\"info\":{\"apiKey\":\"k\"},\"firstGame\":true,\"firstGame\":false}")]
    [InlineData("lone surrogate", "{\"info\":{\"apiKey\":\"k\"},\"firstGame\":true,\"note\":\"\\ud800\"}")]
    public async Task A_body_that_fails_to_read_gets_a_protocol_error_and_the_log_keeps_answering(string what, string body)
    {
        // This test needs a server of its own because the console output has to be captured, and
        // the output is set at start.
        var printed = new StringWriter();
        using var server = DevServerHost.Start(new DevServerOptions { Output = printed });

        var answer = await Wire.Answer(_http, Wire.Post(server.PromotionUrl + "appLaunch", body));
        // The failure must come back as code 1001 in the JSON answer, so the client gets an answer
        // it can read and not a broken request.
        Assert.True(Wire.Code(answer) == 1001, $"{what}: {answer.ToJsonString()}");
        // A sound launch follows, so the log must show a readable entry beside the unreadable one.
        using (await _http.SendAsync(Wire.Post(server.PromotionUrl + "appLaunch", Wire.Launch()))) { }

        using var log = await _http.GetAsync(server.BaseUrl + "_dev/log");
        Assert.True(log.IsSuccessStatusCode, $"{what}: the log answered {(int)log.StatusCode}");
        var entries = JsonNode.Parse(await log.Content.ReadAsStringAsync())!.AsArray();
        Assert.Equal(2, entries.Count);
        // The log replaces the unreadable body with a note and still lists the entry. Reading the
        // same record in code gives null and must not throw.
        Assert.StartsWith("(not shown:", entries[0]!["body"]!.GetValue<string>());
        Assert.Null(server.Requests.Snapshot()[0].Json());
        // The server prints from its own threads, so the text is read under a lock on the writer.
        lock (printed) Assert.Contains("POST /api/sdk/v3/appLaunch -> 200", printed.ToString());
    }

    [Fact]
    public async Task Keys_are_redacted_in_every_form_a_request_can_carry_them()
    {
        // Plain letters, digits and a hyphen pass unchanged through JSON and URL encoding, so one
        // search of the raw log text finds a leak in any form.
        const string secret = "s3cr3t-value";
        // Headers are added without validation so that HttpClient passes them on as given.
        async Task Send(string url, string body, string type, params (string Name, string Value)[] headers)
        {
            var request = Wire.Post(url, body, type);
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            using (await _http.SendAsync(request)) { }
        }
        // This JSON is never closed, so redaction cannot rely on parsing the body. The calls after
        // it put the key in a form body, plain text, the query string and two headers.
        await Send(_server.PromotionUrl + "display", $"{{\"info\":{{\"apiKey\":\"{secret}\"", "application/json");
        await Send(_server.PromotionUrl + "display", $"site=home&api_key={secret}&x=1", "application/x-www-form-urlencoded");
        await Send(_server.PromotionUrl + "display", $"apiKey={secret}", "text/plain");
        await Send(_server.PromotionUrl + $"display?site=home&apiKey={secret}", "{}", "application/json");
        await Send(_server.PromotionUrl + "display", "{}", "application/json", ("X-Auth-Token", secret), ("Api-Key", secret));

        using var log = await _http.GetAsync(_server.BaseUrl + "_dev/log");
        var text = await log.Content.ReadAsStringAsync();
        Assert.DoesNotContain(secret, text);
        // Entries follow the order of sending: index 1 is the form body, 3 the query string and 4
        // the headers.
        var entries = JsonNode.Parse(text)!.AsArray();
        Assert.Equal(5, entries.Count);
        // What is not secret stays readable.
        Assert.Equal("site=home&api_key=(redacted)&x=1", entries[1]!["body"]!.GetValue<string>());
        Assert.Equal("?site=home&apiKey=(redacted)", entries[3]!["query"]!.GetValue<string>());
        Assert.Equal("(redacted)", entries[4]!["headers"]!["X-Auth-Token"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_store_page_escapes_the_advert_id()
    {
        // Escaping the id keeps it a single path segment. The server decodes it again, so the page
        // must encode the angle brackets itself; the expected text has its spaces back, which
        // shows that the decoding took place.
        var html = await _http.GetStringAsync(_server.BaseUrl + "store/" + Uri.EscapeDataString("<img src=x onerror=alert(1)>"));
        Assert.DoesNotContain("<img", html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html);
    }
}
