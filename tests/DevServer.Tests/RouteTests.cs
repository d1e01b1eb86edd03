/*
 * Drives a real development server over HTTP and compares its answers with the protocol and with
 * the server's own properties. xUnit builds a new instance of the class for each test, so each
 * test has its own server, request log, sites and country code, and may change them freely.
 * Requests are built and answers read through the Wire helpers; the tests then check the answer,
 * the request log, or both. Configuration changes go in through the server object or through the
 * "_dev" control routes, and show in the next answer.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer;

namespace DevServer.Tests;

/// <summary>Each route answers what the game's clients expect, over real HTTP on loopback.</summary>
public sealed class RouteTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the server and its control token
    /// exist when the constructor puts the token in the client's default headers.
    /// </summary>
    readonly DevServerHost _server = DevServerHost.Start();
    readonly HttpClient _http = new();

    // Control requests carry the run's token, as the developer's scripts do.
    public RouteTests() => _http.DefaultRequestHeaders.Add(DevServerHost.ControlTokenHeader, _server.ControlToken);

    public void Dispose()
    {
        // The client goes first, so its pooled connections are closed before the server stops.
        _http.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Remote_configuration_answers_the_ad_control_document_for_any_dated_query()
    {
        // The client appends the local date-time so no cache answers; spaces and slashes arrive escaped.
        var url = _server.RemoteConfigurationUrl + "com.kolabs.flickbomber.config?" + Uri.EscapeDataString("12/23/2025 6:52:00 AM");
        var doc = await Wire.Answer(_http, new HttpRequestMessage(HttpMethod.Get, url));

        // Compares the parsed trees, so whitespace and the order of members make no difference.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(_server.RemoteDocument), doc));
        var gc = Assert.IsType<JsonObject>(doc["GameController"]);
        Assert.NotNull(gc["AdsBtnShowTime"]);
        Assert.NotNull(gc["OpenAdsState"]);
        foreach (var placement in new[] { "Banner", "ad_reward_game_skip", "ad_reward_game_finish", "ad_inter_levelEnd" })
        {
            var p = Assert.IsType<JsonObject>(doc[placement]);
            Assert.Equal(JsonValueKind.Number, p["state"]!.GetValueKind());
            Assert.Equal(JsonValueKind.Number, p["open_level"]!.GetValueKind());
        }
        Assert.NotNull(doc["ad_inter_levelEnd"]!["interval"]);

        var record = Assert.Single(_server.Requests.Of(DevRoute.Config));
        Assert.Equal("/RemoteConfiguration/com.kolabs.flickbomber.config", record.Path);
        // The log keeps the query as it was sent, with its "?" and escapes: %2F is a slash, %3A a
        // colon and %20 a space. Decoding it before logging would break this check.
        Assert.Equal("?12%2F23%2F2025%206%3A52%3A00%20AM", record.Query);
    }

    /// <summary>
    /// Each case misses a route in one way: a wrong extension, an empty package name, a wrong first
    /// segment, a doubled slash, v2 where the server answers v3, and a clip that does not exist.
    /// </summary>
    [Theory]
    [InlineData("RemoteConfiguration/com.kolabs.flickbomber.json")]
    [InlineData("RemoteConfiguration/.config")]
    [InlineData("Remote/com.kolabs.flickbomber.config")]
    [InlineData("/json/")] // a base URL joined with a leading "/" gives "//json/"
    [InlineData("api/sdk/v2/appLaunch")]
    [InlineData("videos/missing.mp4")]
    public async Task Paths_outside_the_protocol_answer_not_found(string relative)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + relative);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Requests that match no route are logged too. The leading slash is trimmed because only
        // the end of the path is compared: "/json/" is looked for as "json/", which also ends
        // "//json/".
        Assert.Contains(_server.Requests.Snapshot(), r => r.Path.EndsWith(relative.TrimStart('/'), StringComparison.Ordinal));
    }

    [Fact]
    public async Task Remote_document_can_be_replaced_while_running_and_rejects_what_is_not_an_object()
    {
        _server.SetRemoteDocument("""{"ads": false, "game_run": true}""");
        var doc = await Wire.Answer(_http, new HttpRequestMessage(HttpMethod.Get, _server.RemoteConfigurationUrl + "p.config?x"));
        Assert.False(doc["ads"]!.GetValue<bool>());

        // Text that does not parse and valid JSON whose root is an array fail with the same
        // exception type. Both calls must leave the document accepted before them in place, which
        // the check after them confirms.
        Assert.Throws<FormatException>(() => _server.SetRemoteDocument("{ not json"));
        Assert.Throws<FormatException>(() => _server.SetRemoteDocument("[1, 2]"));
        Assert.Contains("\"ads\": false", _server.RemoteDocument);

        // The control route replaces the same document as SetRemoteDocument. It is reached with
        // the token header that the constructor added to the client.
        using var put = await _http.PutAsync(_server.BaseUrl + "_dev/config", new StringContent("""{"game_run": false}"""));
        put.EnsureSuccessStatusCode();
        doc = await Wire.Answer(_http, new HttpRequestMessage(HttpMethod.Get, _server.RemoteConfigurationUrl + "p.config?y"));
        Assert.False(doc["game_run"]!.GetValue<bool>());

        // Over HTTP a refused document becomes status 400 with the reason in the body, where the
        // direct call throws.
        using var bad = await _http.PutAsync(_server.BaseUrl + "_dev/config", new StringContent("nope"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("not JSON", await bad.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Geolocation_answers_the_configured_country_code()
    {
        var answer = await Wire.Answer(_http, new HttpRequestMessage(HttpMethod.Get, _server.GeolocationUrl + "json/"));
        Assert.Equal("US", answer["countryCode"]!.GetValue<string>());

        _server.CountryCode = "CN";
        answer = await Wire.Answer(_http, new HttpRequestMessage(HttpMethod.Get, _server.GeolocationUrl + "json/"));
        Assert.Equal("CN", answer["countryCode"]!.GetValue<string>());

        // The code is kept as given: "cn" comes back in lower case and is not turned into "CN".
        using var set = await _http.PostAsync(_server.BaseUrl + "_dev/country?code=cn", null);
        set.EnsureSuccessStatusCode();
        answer = await Wire.Answer(_http, new HttpRequestMessage(HttpMethod.Get, _server.GeolocationUrl + "json/"));
        Assert.Equal("cn", answer["countryCode"]!.GetValue<string>());
    }

    [Fact]
    public async Task App_launch_lists_the_sites_in_order_or_the_override_list()
    {
        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "appLaunch", Wire.Launch()));
        Assert.Equal(0, Wire.Code(answer));
        Assert.Equal(["home", "result"], answer["data"]!.AsArray().Select(n => n!.GetValue<string>()));

        // The override is handed out exactly as set: the repeated "result" stays, and so does
        // "ghost", which is not in the default list.
        _server.SetLaunchSites(["result", "result", "ghost"]);
        answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "appLaunch", Wire.Launch(firstGame: false)));
        Assert.Equal(["result", "result", "ghost"], answer["data"]!.AsArray().Select(n => n!.GetValue<string>()));
    }

    [Theory]
    [InlineData("home", false)]
    [InlineData("result", false)]
    [InlineData("home", true)]
    public async Task Ad_list_hands_out_the_site_advert_whose_hash_is_the_md5_of_the_served_video(string siteName, bool numbersAsText)
    {
        // Select is lazy, so the flag is set on each site only while SetSites walks the sequence;
        // without that call the lambda would not run.
        if (numbersAsText)
            _server.SetSites(_server.Sites.Select(s => { s.NumbersAsText = true; return s; }));
        var site = _server.Sites.Single(s => s.Name == siteName);

        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "adList", Wire.AdList(siteName)));
        Assert.Equal(0, Wire.Code(answer));
        var data = answer["data"]!.AsObject();
        // The protocol allows either a JSON integer or a text holding it; read both through the text, as the client does.
        long Read(JsonNode? n)
        {
            // The kind is checked before parsing, because a number sent in the wrong form would
            // still parse to the right value and hide the error.
            Assert.Equal(numbersAsText ? JsonValueKind.String : JsonValueKind.Number, n!.GetValueKind());
            // ToJsonString gives the number's JSON text, so the digits reach long.Parse without
            // passing through a double.
            return long.Parse(n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString());
        }
        Assert.Equal(site.SiteId, Read(data["siteId"]));
        Assert.Equal(site.AdsetId, Read(data["adsetId"]));
        Assert.Equal(site.FrequencyDuration, Read(data["frequencyDuration"]));
        Assert.Equal(site.FrequencyLimit, Read(data["frequencyLimit"]));
        var material = data["material"]!.AsObject();
        Assert.Equal(site.Advert.AdId, Read(material["adId"]));
        Assert.Equal(site.Advert.Title, material["title"]!.GetValue<string>());
        Assert.Equal(site.Advert.Description, material["description"]!.GetValue<string>());

        var videoUrl = material["videoUrl"]!.GetValue<string>();
        Assert.StartsWith(_server.BaseUrl, videoUrl);
        var bytes = await _http.GetByteArrayAsync(videoUrl);
        // The hash is taken from the bytes downloaded through the advertised URL, which ties the
        // answer to the clip really served. ToHexString writes upper-case digits and the
        // comparison is exact, so a lower-case hash would fail.
        Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), material["videoHash"]!.GetValue<string>());

        // HttpClient follows redirects by default, so this is the status at the end of the store
        // link.
        using var store = await _http.GetAsync(material["url"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, store.StatusCode);
    }

    [Fact]
    public async Task An_advert_can_carry_a_hash_that_is_not_its_clips()
    {
        var sites = _server.Sites.ToList();
        // A VideoHash set on the advert is sent unchanged in place of the clip's MD5, even when it
        // is not a hash at all.
        sites[0].Advert.VideoHash = "../../escape";
        _server.SetSites(sites);
        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "adList", Wire.AdList(sites[0].Name)));
        Assert.Equal("../../escape", answer["data"]!["material"]!["videoHash"]!.GetValue<string>());
    }

    [Fact]
    public async Task Ad_list_keeps_64_bit_ids_exact()
    {
        // 2^53 + 1 is not a double; a server or client that goes through one loses the last digit.
        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "adList", Wire.AdList("result")));
        // Compares the JSON text, not a parsed number: through a double the id would come out as
        // 9007199254740992.
        Assert.Equal("9007199254740993", answer["data"]!["material"]!["adId"]!.ToJsonString());

        var track = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "display", Wire.Track(102, 9007199254740993)));
        Assert.Equal(0, Wire.Code(track));
        // One less than the real id, yet the same value once both are doubles. Code 1004 shows
        // that the server tells them apart, so it must compare them as integers.
        track = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "display", Wire.Track(102, 9007199254740992)));
        Assert.Equal(1004, Wire.Code(track));
    }

    /// <summary>
    /// Each row holds the API name, body, content type and expected code. By these cases, 1001
    /// answers a request of the wrong form, 1002 a wrong key, 1003 an unknown site name, and 1004
    /// an advert that the site does not have.
    /// </summary>
    public static TheoryData<string, string, string, int> ProtocolErrors()
    {
        // Only the key is wrong here; the rest of the body is well formed, so the answer must be
        // 1002 and not 1001.
        var wrongKey = new JsonObject { ["firstGame"] = true, ["info"] = Wire.Info("WrongKey0123456789abcdefghijklmnopqrstuv") }.ToJsonString();
        var noInfo = """{"firstGame": true}""";
        // A key of the wrong type, the number 7, counts as a wrong key (1002), while a siteId sent
        // as text counts as a malformed request (1001). The fraction case serializes the
        // placeholder "ID" and then swaps it, quotes included, for the bare text 500001.0. Since
        // 500001 is a valid advert of site 101, only the way it is written can cause the refusal.
        var data = new TheoryData<string, string, string, int>
        {
            { "appLaunch", wrongKey, "application/json", 1002 },
            { "appLaunch", noInfo, "application/json", 1001 },
            { "appLaunch", "{\"firstGame\": true, \"info\": {\"apiKey\": 7}}", "application/json", 1002 },
            { "appLaunch", "not json", "application/json", 1001 },
            { "appLaunch", Wire.Launch().ToJsonString(), "text/plain", 1001 },
            { "appLaunch", new JsonObject { ["firstGame"] = "yes", ["info"] = Wire.Info() }.ToJsonString(), "application/json", 1001 },
            { "adList", new JsonObject { ["site"] = "home", ["info"] = Wire.Info("x") }.ToJsonString(), "application/json", 1002 },
            { "adList", new JsonObject { ["info"] = Wire.Info() }.ToJsonString(), "application/json", 1001 },
            { "adList", Wire.AdList("nowhere").ToJsonString(), "application/json", 1003 },
            { "display", Wire.Track(101, 1).ToJsonString(), "application/json", 1004 },
            // A fraction is not an id, even a zero one.
            { "display", new JsonObject { ["siteId"] = 101, ["adId"] = "ID", ["info"] = Wire.Info() }.ToJsonString().Replace("\"ID\"", "500001.0"), "application/json", 1001 },
            { "click", new JsonObject { ["siteId"] = "101", ["adId"] = 500001, ["info"] = Wire.Info() }.ToJsonString(), "application/json", 1001 },
            { "click", new JsonObject { ["siteId"] = 101, ["adId"] = 500001, ["info"] = Wire.Info("y") }.ToJsonString(), "application/json", 1002 },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(ProtocolErrors))]
    public async Task Bad_promotion_requests_get_a_protocol_error_with_a_message(string api, string body, string contentType, int code)
    {
        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + api, body, contentType));
        Assert.Equal(code, Wire.Code(answer));
        Assert.False(string.IsNullOrWhiteSpace(answer["msg"]!.GetValue<string>()));
        // The indexer gives null both for an absent member and for a JSON null, so either form of
        // empty data passes.
        Assert.Null(answer["data"]);
    }

    [Theory]
    [InlineData("display")]
    [InlineData("click")]
    public async Task Tracking_reports_of_a_handed_out_advert_succeed_and_are_logged(string api)
    {
        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + api, Wire.Track(101, 500001)));
        Assert.Equal(0, Wire.Code(answer));
        // A snapshot of exactly one record shows that the report was logged once and that nothing
        // else was.
        var record = Assert.Single(_server.Requests.Snapshot());
        Assert.Equal(api == "display" ? DevRoute.Display : DevRoute.Click, record.Route);
        Assert.Equal(500001, record.Json()!["adId"]!.GetValue<long>());
    }

    [Fact]
    public async Task Served_clips_are_small_mp4_files()
    {
        Assert.Equal(2, _server.Videos.Count);
        foreach (var clip in _server.Videos)
        {
            using var response = await _http.GetAsync(_server.VideoUrl(clip.Name));
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal("video/mp4", response.Content.Headers.ContentType!.MediaType);
            Assert.Equal(clip.Bytes, bytes);
            Assert.InRange(bytes.Length, 1_000, 400_000);
            // An MP4 file starts with a box whose first four bytes are its size and whose next
            // four are its type, so "ftyp" sits at offsets 4 to 7.
            Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
        }
    }

    [Fact]
    public async Task Sites_that_name_a_missing_clip_or_repeat_a_name_are_refused()
    {
        var sites = _server.Sites.ToList();
        sites[0].Advert.Video = "nope.mp4";
        // The message must name the clip, so whoever edits the sites can find the wrong entry.
        var e = Assert.Throws<ArgumentException>(() => _server.SetSites(sites));
        Assert.Contains("nope.mp4", e.Message);

        // The same site given twice is the shortest way to repeat a name.
        Assert.Throws<ArgumentException>(() => _server.SetSites([_server.Sites[0], _server.Sites[0]]));

        // Nothing was lost: the old sites still answer.
        var answer = await Wire.Answer(_http, Wire.Post(_server.PromotionUrl + "adList", Wire.AdList("home")));
        Assert.Equal(0, Wire.Code(answer));
    }

    [Fact]
    public async Task The_log_records_every_request_but_not_control_requests()
    {
        // Sent first, so that the single record expected below proves this control request was
        // left out of the log.
        using (await _http.GetAsync(_server.BaseUrl + "_dev/")) { }
        var request = Wire.Post(_server.PromotionUrl + "appLaunch", Wire.Launch());
        request.Headers.Add("X-Probe", "42");
        using (await _http.SendAsync(request)) { }

        var record = Assert.Single(_server.Requests.Snapshot());
        Assert.Equal("POST", record.Method);
        Assert.Equal("/api/sdk/v3/appLaunch", record.Path);
        Assert.Equal(DevRoute.AppLaunch, record.Route);
        // Sent as "X-Probe" and read as "x-probe": header lookup ignores case, as HTTP requires.
        Assert.Equal("42", record.Header("x-probe"));
        // Only the start is compared, since a charset may follow the media type.
        Assert.StartsWith("application/json", record.Header("Content-Type"));
        Assert.True(record.Json()!["firstGame"]!.GetValue<bool>());

        using var log = await _http.GetAsync(_server.BaseUrl + "_dev/log");
        var entries = JsonNode.Parse(await log.Content.ReadAsStringAsync())!.AsArray();
        // The single entry also shows that fetching the log does not add itself to it.
        Assert.Equal("appLaunch", Assert.Single(entries)!["route"]!.GetValue<string>());
    }

    [Fact]
    public async Task Waiting_for_a_request_returns_when_it_arrives_and_times_out_otherwise()
    {
        // The wait begins before the request is sent, and must still be pending, so it is the
        // later request that completes it.
        var wait = _server.Requests.WaitForAsync(DevRoute.Geo, TimeSpan.FromSeconds(10));
        Assert.False(wait.IsCompleted);
        using (await _http.GetAsync(_server.GeolocationUrl + "json/")) { }
        Assert.Equal("/json/", (await wait).Path);

        // No click is ever sent, so the short limit runs out and the wait ends in an exception,
        // not in a null record.
        await Assert.ThrowsAsync<TimeoutException>(() => _server.Requests.WaitForAsync(DevRoute.Click, TimeSpan.FromMilliseconds(50)));
    }
}
