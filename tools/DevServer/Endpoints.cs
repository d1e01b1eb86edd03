/*
 * Registers the HTTP routes the game calls and the control routes that inspect or change the
 * running server. A middleware comes first: it checks requests under the control prefix, and for
 * other requests it reads the body, logs them and keeps the body text in the request's items. The
 * game's routes then go through Serve, which takes the fault set for the route and, unless the
 * fault replaces the answer, calls the handler's function to build one. Handlers return an Answer
 * held in memory and leave the sending to Write or Trickle. The promotion handlers depend on the
 * middleware, because TryReadRequest reads the stored body and not the stream.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>The routes: what the game talks to, and the "/_dev/" control routes that tests and developers use.</summary>
internal static class Endpoints
{
    public const string PromotionPrefix = "/api/sdk/v3/";
    public const string ControlPrefix = "/_dev/";

    // Protocol error codes ("code" of a promotion answer; 0 is success).
    public const int CodeBadRequest = 1001;
    /// <summary>
    /// Also given when "apiKey" is missing or is not a text, not just when it differs from the
    /// configured key.
    /// </summary>
    public const int CodeBadApiKey = 1002;
    public const int CodeUnknownSite = 1003;
    public const int CodeUnknownAdvert = 1004;

    const string JsonType = "application/json; charset=utf-8";
    const string TextType = "text/plain; charset=utf-8";

    /// <summary>
    /// A whole answer in memory. Its length is therefore known before sending, and WrongShape can
    /// cut a finished one.
    /// </summary>
    readonly record struct Answer(int Status, string ContentType, byte[] Body);

    /// <summary>
    /// The middleware has to be added before the handlers run, since it fills the items that they
    /// read.
    /// </summary>
    public static void Map(WebApplication app, ServerState state, DevServerHost host)
    {
        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "/";
            // Case is ignored because route matching ignores it too: with an exact comparison
            // "/_DEV/log" would reach its handler without the check.
            if (path.StartsWith(ControlPrefix, StringComparison.OrdinalIgnoreCase))
            {
                if (ControlRefusal(ctx, state) is { } refusal)
                {
                    await Write(ctx, new Answer(403, TextType, Utf8(refusal + "\n")), ctx.RequestAborted);
                    return;
                }
                // Control requests are not logged, so reading the log does not add to it. Their
                // body is not read here either, so control handlers read the stream themselves.
                await next(ctx);
                return;
            }
            // Makes the body stream seekable; without it the rewind below would throw.
            ctx.Request.EnableBuffering();
            string body;
            using (var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8, false, 4096, leaveOpen: true))
                body = await reader.ReadToEndAsync(ctx.RequestAborted);
            // Rewound so that a later reader of the stream starts at the first byte and not at the
            // end.
            ctx.Request.Body.Position = 0;
            ctx.Items[BodyKey] = body;
            // Header names match in any case, and a header sent several times becomes one
            // comma-joined text.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in ctx.Request.Headers) headers[h.Key] = h.Value.ToString();
            // Logged before the handler runs, so a dropped or failed request is in the log as
            // well. Headers and body go in as received; secrets are replaced only when the control
            // route serves the log.
            state.Log.Add(DateTimeOffset.Now, ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "", headers, body, DevRoutes.Of(ctx.Request.Method, path));
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
            {
                // A handler fault still answers and is still printed, so one odd request is seen and stops nothing.
                Print(state, $"{ctx.Request.Method} {path} failed: {e.GetType().Name}: {e.Message}");
                // Possible only while the response has not started, hence the filter above: after
                // that the status line is already on its way and the exception passes on.
                ctx.Response.StatusCode = 500;
            }
            // Printed after the handler, when the status is settled. A dropped request still shows
            // the default 200 here, so the fault suffix is what tells it from a success. The
            // suffix gives the count the fault was set with, not what is left: both requests under
            // "status:503*2" print "*2".
            if (state.Output != null)
            {
                var fault = ctx.Items[FaultKey] is Fault f && f.Kind != FaultKind.None ? $" (fault {f})" : "";
                Print(state, $"{ctx.Request.Method} {path} -> {ctx.Response.StatusCode}{fault}");
            }
        });

        // The package name in the path is not looked at. The document is read inside the function,
        // so a change through the control route shows in the next answer.
        app.MapGet("/RemoteConfiguration/{package}.config", ctx => Serve(ctx, state, DevRoute.Config, () => Json(200, state.Document)));
        app.MapGet("/json/", ctx => Serve(ctx, state, DevRoute.Geo, () => Json(200, new JsonObject { ["countryCode"] = state.Country }.ToJsonString())));
        app.MapPost(PromotionPrefix + "appLaunch", ctx => Serve(ctx, state, DevRoute.AppLaunch, () => Launch(ctx, state)));
        app.MapPost(PromotionPrefix + "adList", ctx => Serve(ctx, state, DevRoute.AdList, () => AdList(ctx, state)));
        // Display and click share one handler and differ only in the DevRoute, which lets each
        // have its own fault.
        app.MapPost(PromotionPrefix + "display", ctx => Serve(ctx, state, DevRoute.Display, () => Track(ctx, state)));
        app.MapPost(PromotionPrefix + "click", ctx => Serve(ctx, state, DevRoute.Click, () => Track(ctx, state)));
        app.MapGet("/videos/{name}", (HttpContext ctx, string name) => Serve(ctx, state, DevRoute.Video, () => Video(state, name)));
        // Does not go through Serve, so no fault applies to the store page.
        app.MapGet("/store/{adId}", (HttpContext ctx, string adId) =>
            Write(ctx, StorePage(adId), ctx.RequestAborted));

        MapControl(app, state, host);
    }

    /// <summary>The store page of an advert; the id comes from the URL, so it is escaped.</summary>
    static Answer StorePage(string adId)
    {
        var id = System.Net.WebUtility.HtmlEncode(adId);
        return new Answer(200, "text/html; charset=utf-8", Utf8($"<!doctype html><title>Advert {id}</title><p>Store page of advert {id} on the development server.</p>"));
    }

    /// <summary>
    /// Why a control request is refused, or null. Any: its Host must be this machine (a page that
    /// re-binds its own name to 127.0.0.1 still sends its own name). Changes: the run's token,
    /// or a JSON content type, which a cross-origin page cannot send without a preflight that
    /// this server never grants.
    /// </summary>
    static string? ControlRefusal(HttpContext ctx, ServerState state)
    {
        // Host without the port, so any port passes. The comparison is exact, and the IPv6
        // loopback address is accepted with or without brackets.
        var host = ctx.Request.Host.Host;
        if (host is not ("127.0.0.1" or "localhost" or "[::1]" or "::1"))
            return $"control routes answer only for Host 127.0.0.1 or localhost, not '{ctx.Request.Host.Value}'";
        // Reads need only the Host check above. A GET control route must therefore not change
        // state, because this line would let it through without a token.
        if (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method)) return null;
        var token = ctx.Request.Headers[DevServerHost.ControlTokenHeader].ToString();
        // The query is looked at only when the header is missing or empty.
        if (token.Length == 0) token = ctx.Request.Query["token"].ToString();
        if (token.Length > 0)
        {
            // A token that was sent decides alone: a wrong one is refused even with a JSON content
            // type. The comparison time does not depend on where the first difference is, and
            // differing lengths give false.
            return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Utf8(token), Utf8(state.ControlToken))
                ? null
                : "wrong control token";
        }

        var type = ctx.Request.ContentType ?? "";
        if (type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase)) return null;
        return $"control changes need the {DevServerHost.ControlTokenHeader} header (the token is printed at start) or a JSON content type";
    }

    /// <summary>
    /// Requests run at the same time, so the writer is locked to keep their lines from mixing.
    /// </summary>
    static void Print(ServerState state, string line)
    {
        if (state.Output is { } output)
            lock (output) output.WriteLine(line);
    }

    /// <summary>
    /// Keys into the request's items. The middleware stores the body before the handler and
    /// TryReadRequest reads it; Serve stores the fault and the middleware reads it afterwards for
    /// the printed line.
    /// </summary>
    const string BodyKey = "devserver.body";
    const string FaultKey = "devserver.fault";

    /// <summary>Applies the route's fault, if any, around the normal answer.</summary>
    static async Task Serve(HttpContext ctx, ServerState state, DevRoute route, Func<Answer> produce)
    {
        // Uses up one of the fault's times per request, even if the request itself is invalid:
        // with "status:503*2" two requests get 503 and the third is answered normally.
        var fault = state.Faults.Take(route);
        ctx.Items[FaultKey] = fault;
        var ct = ctx.RequestAborted;
        try
        {
            // Kinds that return here replace the answer. Drop, Status and NotJson never call
            // produce, so a request with a bad key gets the fault and not the key error.
            switch (fault.Kind)
            {
                case FaultKind.Drop:
                    ctx.Abort();
                    return;
                case FaultKind.Status:
                    await Write(ctx, new Answer(fault.Value, TextType, Utf8($"injected fault: status {fault.Value}")), ct);
                    return;
                case FaultKind.NotJson:
                    await Write(ctx, route == DevRoute.Video
                        ? new Answer(200, "video/mp4", Utf8("this is not a video"))
                        : new Answer(200, JsonType, Utf8("<html><body>this is not JSON</body></html>")), ct);
                    return;
                case FaultKind.WrongShape:
                    await Write(ctx, WrongShape(route, produce), ct);
                    return;
                // Leaves the switch and goes on to the normal answer. That answer is built after
                // the wait, so it shows the state as it is then.
                case FaultKind.Delay:
                    await Task.Delay(fault.Value, ct);
                    break;
            }
            var answer = produce();
            if (fault.Kind == FaultKind.Trickle) await Trickle(ctx, answer, fault.Value, fault.Interval, ct);
            else await Write(ctx, answer, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client went away (or the server is stopping) while we waited; nothing to answer.
        }
    }

    /// <summary>JSON that parses but is not what the route's client expects.</summary>
    static Answer WrongShape(DevRoute route, Func<Answer> produce)
    {
        // Each text parses, and the launch and advert ones keep "code" 0, so a client gets past
        // its success check and meets the wrong type inside "data": an object where the launch
        // list should be, or a "siteId" that is no integer.
        string json = route switch
        {
            DevRoute.Config => "[\"not\", \"an\", \"object\"]",
            DevRoute.Geo => "{\"status\":\"success\",\"country\":\"United States\"}",
            DevRoute.AppLaunch => "{\"code\":0,\"msg\":\"ok\",\"data\":{\"sites\":\"home\"}}",
            DevRoute.AdList => "{\"code\":0,\"msg\":\"ok\",\"data\":{\"siteId\":\"site\",\"material\":[]}}",
            DevRoute.Display or DevRoute.Click => "[0]",
            _ => "",
        };
        if (route != DevRoute.Video) return Json(200, json);
        // A video of the wrong shape: the first half of the real file.
        var real = produce();
        // Integer division: 1001 bytes become 500. Content-Length is taken from the cut body, so
        // the transfer looks complete and only the file is broken. Status and type stay, so an
        // unknown clip still gives its 404.
        return real with { Body = real.Body[..(real.Body.Length / 2)] };
    }

    static Answer Launch(HttpContext ctx, ServerState state)
    {
        if (!TryReadRequest(ctx, state, out var body, out var error)) return error;
        // A missing member and a JSON null both come out as null here and are refused, as is the
        // text "true".
        if (body["firstGame"]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            return Error(CodeBadRequest, "\"firstGame\" must be true or false");
        // On success "data" is a bare array of site names, in the order the state gives them.
        var data = new JsonArray();
        foreach (var name in state.LaunchSites) data.Add(name);
        return Success(data);
    }

    static Answer AdList(HttpContext ctx, ServerState state)
    {
        if (!TryReadRequest(ctx, state, out var body, out var error)) return error;
        // The kind is checked first because GetValue<string> would throw on a number. An empty
        // text passes and is left to the site lookup.
        if (body["site"]?.GetValueKind() != JsonValueKind.String) return Error(CodeBadRequest, "\"site\" must be a text");
        var name = body["site"]!.GetValue<string>();
        var site = state.FindSite(name);
        if (site == null) return Error(CodeUnknownSite, $"unknown site '{name}'");
        // The site's Video must name a served clip: a null would throw at clip.Name below, and the
        // middleware would turn that into a 500.
        var clip = state.Videos.Find(site.Advert.Video)!;
        // Makes a new node per call, as a JSON node can have only one parent. With NumbersAsText
        // site 101 is sent as "101", otherwise as 101.
        JsonNode Num(long n) => site.NumbersAsText ? JsonValue.Create(n.ToString(System.Globalization.CultureInfo.InvariantCulture)) : JsonValue.Create(n);
        var data = new JsonObject
        {
            ["siteId"] = Num(site.SiteId),
            ["adsetId"] = Num(site.AdsetId),
            ["frequencyDuration"] = Num(site.FrequencyDuration),
            ["frequencyLimit"] = Num(site.FrequencyLimit),
            ["material"] = new JsonObject
            {
                ["adId"] = Num(site.Advert.AdId),
                ["videoUrl"] = state.VideoUrl(clip.Name),
                ["videoHash"] = site.Advert.VideoHash ?? clip.Hash,
                ["url"] = site.Advert.Url ?? state.StoreUrl(site.Advert.AdId),
                ["title"] = site.Advert.Title,
                ["description"] = site.Advert.Description,
            },
        };
        return Success(data);
    }

    /// <summary>
    /// Keeps no count of displays or clicks; the request log is the only trace. It just checks that
    /// the advert belongs to the site.
    /// </summary>
    static Answer Track(HttpContext ctx, ServerState state)
    {
        if (!TryReadRequest(ctx, state, out var body, out var error)) return error;
        // Both must be JSON numbers. An id sent back as a text is refused, even though AdList may
        // have handed it out as one.
        if (!TryLong(body["siteId"], out var siteId) || !TryLong(body["adId"], out var adId))
            return Error(CodeBadRequest, "\"siteId\" and \"adId\" must be integers");
        if (state.FindAdvert(siteId, adId) == null) return Error(CodeUnknownAdvert, $"no advert {adId} on site {siteId}");
        return Success(null);
    }

    /// <summary>
    /// An unknown clip is a real HTTP 404, unlike the promotion routes, which put their errors in a
    /// 200 answer.
    /// </summary>
    static Answer Video(ServerState state, string name)
    {
        var clip = state.Videos.Find(name);
        return clip == null ? new Answer(404, TextType, Utf8($"no clip '{name}'")) : new Answer(200, "video/mp4", clip.Bytes);
    }

    /// <summary>
    /// Checks what every promotion request carries: a JSON content type, a JSON object body and an
    /// "info" object whose "apiKey" is the configured key; otherwise gives the protocol error.
    /// </summary>
    static bool TryReadRequest(HttpContext ctx, ServerState state, out JsonObject body, out Answer error)
    {
        // Stays null whenever the method returns false, so callers must return the error without
        // touching the body.
        body = null!;
        error = default;
        var type = ctx.Request.ContentType ?? "";
        if (!type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            error = Error(CodeBadRequest, "Content-Type must be application/json");
            return false;
        }
        // The middleware stored this text for every path outside the control prefix. SafeJson
        // reads all members at once, so a duplicate name fails here and does not throw at a later
        // lookup. The texts "null" and "[1]" parse but are no objects, so they give null as well.
        var parsed = SafeJson.TryParse((string)ctx.Items[BodyKey]!, out var node) ? node as JsonObject : null;
        if (parsed == null)
        {
            error = Error(CodeBadRequest, "the body is not a JSON object");
        }
        else if (parsed["info"] is not JsonObject info)
        {
            error = Error(CodeBadRequest, "\"info\" must be an object");
        }
        else if (info["apiKey"]?.GetValueKind() != JsonValueKind.String || info["apiKey"]!.GetValue<string>() != state.ApiKey)
        {
            error = Error(CodeBadApiKey, "invalid apiKey");
        }
        else
        {
            body = parsed;
            return true;
        }
        return false;
    }

    /// <summary>
    /// False for a missing node, a text, a fraction such as 1.5 and a number beyond the range of
    /// long, such as 9223372036854775808.
    /// </summary>
    static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>
    /// "data" is present even when there is nothing to send; Track's null is written as a JSON
    /// null.
    /// </summary>
    static Answer Success(JsonNode? data) => Json(200, new JsonObject { ["code"] = 0, ["msg"] = "ok", ["data"] = data }.ToJsonString());

    // Protocol errors travel in a 200 answer: the client reads "code" and "msg", and treats only transport failures as retryable.
    static Answer Error(int code, string msg) => Json(200, new JsonObject { ["code"] = code, ["msg"] = msg, ["data"] = null }.ToJsonString());

    static Answer Json(int status, string json) => new(status, JsonType, Utf8(json));

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    static async Task Write(HttpContext ctx, Answer answer, CancellationToken ct)
    {
        ctx.Response.StatusCode = answer.Status;
        // These statuses allow no body, and the server would reject an attempt to write one. An
        // injected "status:204" therefore sends only the status.
        if (answer.Status < 200 || answer.Status is 204 or 304) return;
        ctx.Response.ContentType = answer.ContentType;
        // Counted in encoded bytes, not characters, which differ once the text goes beyond ASCII.
        ctx.Response.ContentLength = answer.Body.Length;
        await ctx.Response.Body.WriteAsync(answer.Body, ct);
    }

    /// <summary>
    /// Sends the body in pieces: 150 bytes with a chunk of 64 go out as 64, 64 and 22, with two
    /// waits between them. The chunk must be at least 1, as Fault.Trickle checks, or the loop would
    /// not advance.
    /// </summary>
    static async Task Trickle(HttpContext ctx, Answer answer, int chunk, int intervalMs, CancellationToken ct)
    {
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = answer.ContentType;
        ctx.Response.ContentLength = answer.Body.Length;
        // Sends the headers at once, so the client sees the status and full length before the
        // first piece. A later failure can no longer become a 500.
        await ctx.Response.StartAsync(ct);
        for (int at = 0; at < answer.Body.Length; at += chunk)
        {
            if (at > 0) await Task.Delay(intervalMs, ct);
            await ctx.Response.Body.WriteAsync(answer.Body.AsMemory(at, Math.Min(chunk, answer.Body.Length - at)), ct);
            // Without a flush per piece the server could gather several and send them together.
            await ctx.Response.Body.FlushAsync(ct);
        }
    }

    static void MapControl(WebApplication app, ServerState state, DevServerHost host)
    {
        static IResult Bad(string message) => Results.Text(message + "\n", "text/plain", statusCode: 400);

        // Also the answer of most control changes, so the caller sees the result at once. Limited
        // faults appear here with the times they have left.
        IResult Status() => Results.Json(new
        {
            baseUrl = state.BaseUrl,
            remoteConfigurationUrl = host.RemoteConfigurationUrl,
            promotionUrl = host.PromotionUrl,
            geolocationUrl = host.GeolocationUrl,
            remoteDocument = state.DocumentSource,
            countryCode = state.Country,
            sites = state.LaunchSites,
            videos = state.Videos.Clips.Select(c => new { name = c.Name, hash = c.Hash, bytes = c.Bytes.Length, url = state.VideoUrl(c.Name) }),
            faults = state.Faults.Snapshot().ToDictionary(p => DevRoutes.Name(p.Key), p => p.Value.ToString()),
        });

        app.MapGet(ControlPrefix, Status);
        // Redaction works on what is sent here; the stored entries keep the received text.
        app.MapGet(ControlPrefix + "log", () => Results.Json(state.Log.Snapshot().Select(r => new
        {
            sequence = r.Sequence,
            time = r.Time,
            method = r.Method,
            path = r.Path,
            query = LogRedaction.Query(r.Query),
            headers = LogRedaction.Headers(r.Headers),
            body = LogRedaction.Body(r.Body, r.Header("Content-Type")),
            route = r.Route is { } rt ? DevRoutes.Name(rt) : null,
        })));
        app.MapDelete(ControlPrefix + "log", () => { state.Log.Clear(); return Results.NoContent(); });
        app.MapGet(ControlPrefix + "faults", Status);
        app.MapDelete(ControlPrefix + "faults", () => { state.Faults.ClearAll(); return Status(); });
        app.MapDelete(ControlPrefix + "faults/{route}", (string route) =>
        {
            // One name may stand for several routes, hence the loop. A name that cannot be parsed
            // is answered with 400.
            try { foreach (var r in DevRoutes.Parse(route)) state.Faults.Clear(r); }
            catch (FormatException e) { return Bad(e.Message); }
            return Status();
        });
        app.MapPost(ControlPrefix + "faults/{route}", async (HttpContext ctx, string route) =>
        {
            // The fault comes from the query, as in "?set=status:503*2", or else from the trimmed
            // body.
            string faultText = ctx.Request.Query["set"].ToString();
            if (faultText.Length == 0)
                using (var reader = new StreamReader(ctx.Request.Body)) faultText = (await reader.ReadToEndAsync()).Trim();
            try
            {
                // Parsed before the loop, so a bad fault text changes no route. "none" is accepted
                // and removes the fault.
                var fault = Fault.Parse(faultText);
                foreach (var r in DevRoutes.Parse(route)) state.Faults.Set(r, fault);
            }
            catch (FormatException e) { return Bad(e.Message); }
            return Status();
        });
        app.MapPost(ControlPrefix + "country", (HttpContext ctx) =>
        {
            var code = ctx.Request.Query["code"].ToString();
            // Only an empty code is refused; any other text is taken as it is, so odd answers can
            // be tried on the client.
            if (code.Length == 0) return Bad("Give the code: /_dev/country?code=CN");
            state.Country = code;
            return Status();
        });
        app.MapPut(ControlPrefix + "config", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var json = await reader.ReadToEndAsync();
            // A document that SetDocument rejects with a FormatException is answered with 400 and
            // its message.
            try { state.SetDocument(json, "control endpoint"); }
            catch (FormatException e) { return Bad(e.Message); }
            return Status();
        });
        app.MapPost(ControlPrefix + "refuse", (HttpContext ctx) =>
        {
            var text = ctx.Request.Query["seconds"].ToString();
            // Fractions such as 0.5 are accepted, and the invariant culture reads the point the
            // same way on any machine.
            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds is <= 0 or > 3600)
                return Bad("Give the seconds to refuse connections for (0 < s <= 3600): /_dev/refuse?seconds=10");
            // Stop only after this answer has gone out.
            ctx.Response.OnCompleted(() =>
            {
                // Not awaited, so the completion callback returns at once and this request does
                // not stay open for as long as connections are refused.
                _ = Task.Run(() => host.RefuseForAsync(TimeSpan.FromSeconds(seconds)));
                return Task.CompletedTask;
            });
            // 202 and not 200, because the refusal has not begun when this is sent.
            return Results.Text($"refusing connections for {seconds} s\n", "text/plain", statusCode: 202);
        });
    }
}
