namespace DevServer;

/// <summary>The routes of the server that faults can be set on.</summary>
public enum DevRoute
{
    /// <summary>GET RemoteConfiguration/{package}.config: the remote parameters.</summary>
    Config,
    /// <summary>GET /json/: the IP-geolocation answer.</summary>
    Geo,
    /// <summary>POST api/sdk/v3/appLaunch.</summary>
    AppLaunch,
    /// <summary>POST api/sdk/v3/adList.</summary>
    AdList,
    /// <summary>POST api/sdk/v3/display.</summary>
    Display,
    /// <summary>POST api/sdk/v3/click.</summary>
    Click,
    /// <summary>GET videos/{file}: the advert clips.</summary>
    Video,
}

/// <summary>Text names of the routes, as the command line and the control endpoint spell them.</summary>
public static class DevRoutes
{
    public static readonly DevRoute[] All = Enum.GetValues<DevRoute>();

    public static string Name(DevRoute route) => route switch
    {
        DevRoute.Config => "config",
        DevRoute.Geo => "geo",
        DevRoute.AppLaunch => "appLaunch",
        DevRoute.AdList => "adList",
        DevRoute.Display => "display",
        DevRoute.Click => "click",
        DevRoute.Video => "video",
        _ => throw new ArgumentOutOfRangeException(nameof(route)),
    };

    /// <summary>Parses a route name (case-insensitive); "all" gives every route.</summary>
    public static DevRoute[] Parse(string name)
    {
        if (string.Equals(name, "all", StringComparison.OrdinalIgnoreCase)) return All;
        foreach (var r in All)
            if (string.Equals(Name(r), name, StringComparison.OrdinalIgnoreCase)) return [r];
        throw new FormatException($"Unknown route '{name}'. Routes: {string.Join(", ", All.Select(Name))}, all.");
    }

    /// <summary>The route a request path belongs to, or null for paths outside the served routes.</summary>
    public static DevRoute? Of(string method, string path)
    {
        if (method == "GET" && path.StartsWith("/RemoteConfiguration/", StringComparison.OrdinalIgnoreCase)
            && path.EndsWith(".config", StringComparison.OrdinalIgnoreCase))
        {
            return DevRoute.Config;
        }

        if (method == "GET" && (path.Equals("/json/", StringComparison.OrdinalIgnoreCase) || path.Equals("/json", StringComparison.OrdinalIgnoreCase))) return DevRoute.Geo;
        if (method == "GET" && path.StartsWith("/videos/", StringComparison.OrdinalIgnoreCase)) return DevRoute.Video;
        if (method == "POST" && path.StartsWith(Endpoints.PromotionPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var api = path[Endpoints.PromotionPrefix.Length..];
            foreach (var r in new[] { DevRoute.AppLaunch, DevRoute.AdList, DevRoute.Display, DevRoute.Click })
                if (string.Equals(api, Name(r), StringComparison.OrdinalIgnoreCase)) return r;
        }
        return null;
    }
}
