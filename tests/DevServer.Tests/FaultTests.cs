/*
 * Sets faults on the development server and checks what an HTTP client then receives, route by
 * route. RequestFor builds a valid request for a route, and Usable decides whether the answer
 * would serve that route's client, so one theory body covers all routes. Faults are set directly
 * on the host, through the control routes or from the command line, and later tests check the text
 * forms those last two accept. Each case has its own server from the constructor, except where a
 * test starts one with parsed options.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer;

namespace DevServer.Tests;

/// <summary>Every fault on every route, as a client sees it on the wire.</summary>
public sealed class FaultTests : IDisposable
{
    readonly DevServerHost _server = DevServerHost.Start();
    readonly HttpClient _http = new();

    // Control requests carry the run's token, as the developer's scripts do.
    public FaultTests() => _http.DefaultRequestHeaders.Add(DevServerHost.ControlTokenHeader, _server.ControlToken);

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Builds a new message on every call, because HttpClient refuses to send the same one twice.
    /// The server is a parameter since one test uses its own. A route without an arm here throws,
    /// so a new DevRoute fails the route theories until it gets a request.
    /// </summary>
    static HttpRequestMessage RequestFor(DevServerHost s, DevRoute route) => route switch
    {
        DevRoute.Config => new(HttpMethod.Get, s.RemoteConfigurationUrl + "com.kolabs.flickbomber.config?now"),
        DevRoute.Geo => new(HttpMethod.Get, s.GeolocationUrl + "json/"),
        DevRoute.AppLaunch => Wire.Post(s.PromotionUrl + "appLaunch", Wire.Launch()),
        DevRoute.AdList => Wire.Post(s.PromotionUrl + "adList", Wire.AdList("home")),
        DevRoute.Display => Wire.Post(s.PromotionUrl + "display", Wire.Track(101, 500001)),
        DevRoute.Click => Wire.Post(s.PromotionUrl + "click", Wire.Track(101, 500001)),
        DevRoute.Video => new(HttpMethod.Get, s.VideoUrl("bomber_blue.mp4")),
        _ => throw new ArgumentOutOfRangeException(nameof(route)),
    };

    /// <summary>Whether an answer body is what the route's client can use: the right JSON shape, or the whole clip.</summary>
    bool Usable(DevRoute route, byte[] body)
    {
        // A clip must match byte for byte, so a shortened or altered one counts as unusable.
        if (route == DevRoute.Video) return body.AsSpan().SequenceEqual(_server.Videos.Single(v => v.Name == "bomber_blue.mp4").Bytes);
        JsonNode? json;
        try { json = JsonNode.Parse(body); }
        catch (JsonException) { return false; }
        // An array, a bare value or a JSON null is unusable on every remaining route.
        if (json is not JsonObject o) return false;
        // The checks cover the parts that distinguish the routes: AppLaunch needs an array in
        // data, while AdList needs an object whose material has a videoHash. Display and Click
        // need only code 0. A missing code gives null, which does not equal 0, so it fails.
        return route switch
        {
            DevRoute.Config => o["GameController"] is JsonObject,
            DevRoute.Geo => o["countryCode"]?.GetValueKind() == JsonValueKind.String,
            DevRoute.AppLaunch => o["code"]?.GetValue<int>() == 0 && o["data"] is JsonArray,
            DevRoute.AdList => o["code"]?.GetValue<int>() == 0 && o["data"] is JsonObject { } d && d["material"] is JsonObject { } m && m["videoHash"] != null,
            _ => o["code"]?.GetValue<int>() == 0,
        };
    }

    /// <summary>
    /// Any JSON value passes, even a lone number; an empty body does not. Disposing the document
    /// returns its pooled memory.
    /// </summary>
    static bool IsJson(byte[] body)
    {
        try { JsonDocument.Parse(body).Dispose(); return true; }
        catch (JsonException) { return false; }
    }

    public static TheoryData<DevRoute> Routes() => new(DevRoutes.All);

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Without_a_fault_every_route_answers_usably(DevRoute route)
    {
        using var response = await _http.SendAsync(RequestFor(_server, route));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(Usable(route, await response.Content.ReadAsByteArrayAsync()));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Status_fault_answers_that_status(DevRoute route)
    {
        // The fault has no count, so it is not limited to one request.
        _server.SetFault(route, Fault.Status(503));
        using var response = await _http.SendAsync(RequestFor(_server, route));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Not_json_fault_answers_200_with_a_body_no_client_can_use(DevRoute route)
    {
        _server.SetFault(route, Fault.NotJson());
        using var response = await _http.SendAsync(RequestFor(_server, route));
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A sound clip is not JSON either, so on the video route this check proves nothing and the
        // Usable check below carries the test.
        Assert.False(IsJson(body));
        Assert.False(Usable(route, body));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Wrong_shape_fault_answers_json_of_the_wrong_shape(DevRoute route)
    {
        _server.SetFault(route, Fault.WrongShape());
        using var response = await _http.SendAsync(RequestFor(_server, route));
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The video route has no JSON shape to get wrong; there it is enough that the bytes are
        // not the clip.
        if (route != DevRoute.Video) Assert.True(IsJson(body));
        Assert.False(Usable(route, body));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Drop_fault_closes_the_connection_without_an_answer(DevRoute route)
    {
        _server.SetFault(route, Fault.Drop());
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.SendAsync(RequestFor(_server, route)));
        // The request was recorded although it got no answer, and the client did not send it
        // again.
        Assert.Equal(1, _server.Requests.Count(route));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Delay_fault_holds_the_answer_back_then_answers_normally(DevRoute route)
    {
        // The 300 ms timeout ends long before the 3,000 ms delay. A separate client is needed
        // because HttpClient does not allow its timeout to change once it has sent a request, and
        // the second half needs a patient one.
        _server.SetFault(route, Fault.Delay(3000, times: 1));
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.SendAsync(RequestFor(_server, route)));

        // Replaces the first fault with a delay well inside the shared client's timeout, to show
        // that the late answer is otherwise normal.
        _server.SetFault(route, Fault.Delay(50));
        using var response = await _http.SendAsync(RequestFor(_server, route));
        Assert.True(Usable(route, await response.Content.ReadAsByteArrayAsync()));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Trickle_fault_delivers_the_whole_answer_in_several_pieces(DevRoute route)
    {
        // Small chunks with pauses between them: the body arrives in more than one read.
        // The video is large, so it trickles in big chunks to keep the test short.
        _server.SetFault(route, route == DevRoute.Video ? Fault.Trickle(4096, 30) : Fault.Trickle(8, 30));
        // Returns as soon as the headers arrive. By default SendAsync would collect the whole body
        // first, and the count of reads below would say nothing about how it arrived.
        using var response = await _http.SendAsync(RequestFor(_server, route), HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var all = new MemoryStream();
        // The buffer is far larger than either chunk size, so its size is not what splits a short
        // answer.
        var buffer = new byte[65536];
        int reads = 0, n;
        // A read of 0 bytes marks the end of the body. The pieces are joined so that the complete
        // answer can be checked afterwards.
        while ((n = await stream.ReadAsync(buffer)) > 0)
        {
            reads++;
            all.Write(buffer, 0, n);
        }
        Assert.True(reads > 1, $"the answer came in {reads} read(s)");
        Assert.True(Usable(route, all.ToArray()));
    }

    [Fact]
    public async Task A_counted_fault_hits_that_many_requests_and_then_clears()
    {
        // In the text form the number after the asterisk is how many requests the fault hits:
        // "status:500*2" spoils the first two of the three requests below, and the third gets 200.
        _server.SetFault(DevRoute.AdList, Fault.Parse("status:500*2"));
        var statuses = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using var r = await _http.SendAsync(RequestFor(_server, DevRoute.AdList));
            statuses.Add((int)r.StatusCode);
        }
        Assert.Equal([500, 500, 200], statuses);
        // A used-up fault reads as None, the same as a route that never had one.
        Assert.Equal(FaultKind.None, _server.Faults.Get(DevRoute.AdList).Kind);
    }

    [Fact]
    public async Task A_fault_on_one_route_leaves_the_others_alone()
    {
        _server.SetFault(DevRoute.AdList, Fault.Drop());
        foreach (var route in DevRoutes.All.Where(r => r != DevRoute.AdList))
        {
            using var response = await _http.SendAsync(RequestFor(_server, route));
            Assert.True(Usable(route, await response.Content.ReadAsByteArrayAsync()), $"{route} was disturbed");
        }
    }

    /// <summary>
    /// A dropped connection also surfaces as HttpRequestException, so the socket error inside is
    /// what shows that nothing was listening on the port.
    /// </summary>
    static async Task AssertRefused(HttpClient http, DevServerHost server)
    {
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => http.SendAsync(RequestFor(server, DevRoute.Geo)));
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(e.InnerException).SocketErrorCode);
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections_and_a_restart_serves_on_the_same_port_with_its_state()
    {
        // The port is noted before the stop, because clients hold URLs that contain it and the
        // restart must not choose another.
        var port = _server.Port;
        _server.SetFault(DevRoute.Config, Fault.Status(502));
        using (await _http.SendAsync(RequestFor(_server, DevRoute.Geo))) { }

        await _server.StopAsync();
        Assert.False(_server.IsRunning);
        await AssertRefused(_http, _server);

        await _server.RestartAsync();
        Assert.Equal(port, _server.Port);
        using (var geo = await _http.SendAsync(RequestFor(_server, DevRoute.Geo)))
            Assert.Equal(HttpStatusCode.OK, geo.StatusCode);
        // The 502 set before the stop still applies, so faults outlive a restart.
        using (var config = await _http.SendAsync(RequestFor(_server, DevRoute.Config)))
            Assert.Equal(HttpStatusCode.BadGateway, config.StatusCode);
        // One request came before the stop and one after the restart. The refused attempt never
        // reached the server, so it is not counted.
        Assert.Equal(2, _server.Requests.Count(DevRoute.Geo));
    }

    [Fact]
    public async Task The_control_route_refuses_connections_for_a_while_and_then_serves_again()
    {
        // The answer is 202, since the request is accepted before the server begins to refuse; the
        // refusal has to be watched for separately.
        using (var r = await _http.PostAsync(_server.BaseUrl + "_dev/refuse?seconds=1", null))
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);

        // Early probes may succeed before the refusal begins, so a success counts only after a
        // refusal has been seen. Probing every 25 ms gives many chances to meet the one-second
        // gap, and the 20-second limit leaves room on a slow machine. Any other failure, such as a
        // reset connection, is not caught and fails the test.
        var refusedSeen = false;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var r = await _http.SendAsync(RequestFor(_server, DevRoute.Geo));
                if (refusedSeen) return;
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
            {
                refusedSeen = true;
            }
            await Task.Delay(25);
        }
        // Reached only at the deadline; the flag tells which half of the behaviour was missing.
        Assert.Fail(refusedSeen ? "the server did not come back" : "no connection was refused");
    }

    [Fact]
    public async Task Control_routes_set_and_clear_faults_and_reject_bad_specs()
    {
        // The fault can be given in the query, as here, or in the request body, as in the next
        // post, which sets it for all routes at once.
        using (var r = await _http.PostAsync(_server.BaseUrl + "_dev/faults/adList?set=status:502", null)) r.EnsureSuccessStatusCode();
        using (var r = await _http.SendAsync(RequestFor(_server, DevRoute.AdList))) Assert.Equal(HttpStatusCode.BadGateway, r.StatusCode);

        using (var r = await _http.PostAsync(_server.BaseUrl + "_dev/faults/all", new StringContent("notjson"))) r.EnsureSuccessStatusCode();
        Assert.All(DevRoutes.All, route => Assert.Equal(FaultKind.NotJson, _server.Faults.Get(route).Kind));

        // Deleting one route's fault clears that route; deleting without a route name clears the
        // rest.
        using (var r = await _http.DeleteAsync(_server.BaseUrl + "_dev/faults/geo")) r.EnsureSuccessStatusCode();
        Assert.Equal(FaultKind.None, _server.Faults.Get(DevRoute.Geo).Kind);
        using (var r = await _http.DeleteAsync(_server.BaseUrl + "_dev/faults")) r.EnsureSuccessStatusCode();
        Assert.Empty(_server.Faults.Snapshot());

        // The three fail for different reasons: an unknown kind, an unknown route and a status
        // number that is too low. Each must come back as 400 with some explanation, and the empty
        // snapshot afterwards shows that no refused text set a fault.
        foreach (var bad in new[] { "_dev/faults/adList?set=explode", "_dev/faults/nowhere?set=drop", "_dev/faults/geo?set=status:99" })
        {
            using var r = await _http.PostAsync(_server.BaseUrl + bad, null);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.False(string.IsNullOrWhiteSpace(await r.Content.ReadAsStringAsync()));
        }
        Assert.Empty(_server.Faults.Snapshot());
    }

    /// <summary>
    /// The numbers are value, interval and times. In "trickle:64:200" 64 is the value and 200 the
    /// interval, and times stays 0 because there is no asterisk. The row with spaces and capitals
    /// shows that both are ignored.
    /// </summary>
    [Theory]
    [InlineData("delay:1500", FaultKind.Delay, 1500, 0, 0)]
    [InlineData("status:503*3", FaultKind.Status, 503, 0, 3)]
    [InlineData(" NotJson ", FaultKind.NotJson, 0, 0, 0)]
    [InlineData("wrongshape*1", FaultKind.WrongShape, 0, 0, 1)]
    [InlineData("drop", FaultKind.Drop, 0, 0, 0)]
    [InlineData("trickle:64:200", FaultKind.Trickle, 64, 200, 0)]
    [InlineData("none", FaultKind.None, 0, 0, 0)]
    public void Fault_texts_parse_and_print_back(string text, FaultKind kind, int value, int interval, int times)
    {
        var fault = Fault.Parse(text);
        Assert.Equal(new Fault(kind, value, interval, times), fault);
        // Compares faults and not texts, because the printed form may differ from the input, as it
        // must for " NotJson ".
        Assert.Equal(fault, Fault.Parse(fault.ToString()));
    }

    /// <summary>
    /// The rows cover missing, negative, non-numeric and out-of-range numbers, and a number on a
    /// kind that takes none. "drop*0" is refused since 0 already stands for a fault without a
    /// count, and trickle needs both its numbers, the first above 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("explode")]
    [InlineData("delay")]
    [InlineData("delay:-5")]
    [InlineData("delay:soon")]
    [InlineData("status:1000")]
    [InlineData("trickle:0:10")]
    [InlineData("trickle:10")]
    [InlineData("drop*0")]
    [InlineData("drop:1")]
    public void Bad_fault_texts_are_refused_with_a_message(string text)
    {
        var e = Assert.Throws<FormatException>(() => Fault.Parse(text));
        // The message must mention the fault, so that someone who sees only the text knows which
        // setting was wrong.
        Assert.Contains("fault", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Faults_and_settings_from_the_command_line_apply_from_the_first_request()
    {
        // The fault options apply in order, so the later "all" replaces the drop set for geo, and
        // geo answers 418. Port 0 lets the system choose a free port.
        var options = CommandLine.Parse(["--port", "0", "--fault", "geo=drop", "--fault", "all=status:418*1", "--country", "CN", "--quiet"], out var help);
        Assert.False(help);
        await using var server = await DevServerHost.StartAsync(options);

        using (var r = await _http.SendAsync(RequestFor(server, DevRoute.Geo))) Assert.Equal((HttpStatusCode)418, r.StatusCode);
        // The count of 1 belongs to each route separately: geo has used its own, yet adList still
        // fails once before it answers 200.
        using (var r = await _http.SendAsync(RequestFor(server, DevRoute.AdList))) Assert.Equal((HttpStatusCode)418, r.StatusCode);
        using (var r = await _http.SendAsync(RequestFor(server, DevRoute.AdList))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("CN", server.CountryCode);
    }

    [Fact]
    public void A_command_line_without_options_starts_the_server_the_game_expects()
    {
        var options = CommandLine.Parse([], out var help);
        var plain = new DevServerOptions();
        Assert.False(help);
        // Output is not null because the server prints unless it is told to be quiet.
        Assert.Equal((DevServerOptions.DefaultPort, "US", DevServerOptions.DefaultApiKey, true),
            (options.Port, options.CountryCode, options.ApiKey, options.Output != null));
        // Names are compared with those of a plain options object, and the check that follows
        // keeps two empty lists from passing as equal.
        Assert.Equal(plain.Sites.Select(s => s.Name), options.Sites.Select(s => s.Name));
        Assert.NotEmpty(options.Sites);
        Assert.Empty(options.Faults);
    }

    /// <summary>
    /// The rows cover an option without its value, a port that is not a number or exceeds 65535, a
    /// fault without "=", with an unknown route or with an unknown kind, a sites file that does not
    /// exist, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--fault", "geo")]
    [InlineData("--fault", "moon=drop")]
    [InlineData("--fault", "geo=later")]
    [InlineData("--sites", "/nonexistent/sites.json")]
    [InlineData("--colour", "blue")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        // Every one of these must surface as FormatException, the missing file included, so that a
        // caller can handle bad arguments in one place and print the message.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args, out _));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
