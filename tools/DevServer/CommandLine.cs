/*
 * Turns the argument list into a DevServerOptions in one pass from left to right, starting from
 * defaults that each option overwrites. Route names go through DevRoutes.Parse, fault texts
 * through Fault.Parse and the sites file through ReadSites. Bad input that this code detects
 * becomes a FormatException with a message to show the user.
 */
using System.Text.Json;

namespace DevServer;

/// <summary>The server's command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, so a change to the cases in Parse needs the same change here. The
    /// indentation before the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project tools/DevServer -- [options]
          --port N             port on 127.0.0.1 (default 47800, where the game's settings point; 0: any free port)
          --config PATH        JSON document answered for RemoteConfiguration/{package}.config
                               (default: assets/AdsControl/Ads.json when found, else a built-in one)
          --country CODE       "countryCode" answered by /json/ (default US; CN selects the Chinese ad network)
          --api-key KEY        API key the promotion requests must carry (default: the development key)
          --sites PATH         JSON array of promotion sites, e.g.
                               [{"name":"home","siteId":1,"adsetId":10,"frequencyDuration":86400,"frequencyLimit":3,
                                 "advert":{"adId":7,"video":"bomber_blue.mp4","title":"T","description":"D"}}]
                               (an advert's "videoHash" is sent instead of the clip's MD5: a stale or hostile hash)
          --videos DIR         serve the .mp4 files of DIR instead of the built-in clips
          --fault ROUTE=FAULT   set a fault from the start (repeatable)
                               ROUTE: config, geo, appLaunch, adList, display, click, video, all
                               FAULT: delay:MS | status:CODE | notjson | wrongshape | drop | trickle:BYTES:MS,
                                      optionally *N for the next N requests only
          --quiet              no line per request
          --help               this text
        While it runs, the control routes under /_dev/ change faults, country and document (see README).
        """;

    /// <summary>Options from the arguments; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args, out bool help)
    {
        // Set by --help, but reading goes on, so a bad option after it still throws.
        help = false;
        var options = new DevServerOptions { Port = DevServerOptions.DefaultPort, Output = Console.Out };
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves i onto the value, so the loop does not read it as an option. Call it once per
            // value: a second call takes the next argument.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value.");
            switch (arg)
            {
                case "--port":
                    var p = Value();
                    // Port 0 is allowed and asks for any free port; 65536 is refused.
                    if (!int.TryParse(p, out var port) || port is < 0 or > 65535) throw new FormatException($"--port '{p}' is not a port number (0..65535).");
                    options.Port = port;
                    break;
                case "--config": options.RemoteDocumentPath = Value(); break;
                case "--country": options.CountryCode = Value(); break;
                case "--api-key": options.ApiKey = Value(); break;
                case "--sites": options.Sites = ReadSites(Value()); break;
                case "--videos": options.VideoFolder = Value(); break;
                case "--fault":
                    var f = Value();
                    int eq = f.IndexOf('=');
                    // Refuses both a missing "=" (-1) and an empty route (0). "geo=delay:500" has
                    // it at 3 and splits into "geo" and "delay:500".
                    if (eq <= 0) throw new FormatException($"--fault '{f}' is not ROUTE=FAULT.");
                    var fault = Fault.Parse(f[(eq + 1)..]);
                    // "all" covers every route, and options apply in order: after "all=drop", a
                    // later "geo=delay:500" is assigned to geo last.
                    foreach (var r in DevRoutes.Parse(f[..eq])) options.Faults[r] = fault;
                    break;
                case "--quiet": options.Output = null; break;
                case "--help" or "-h": help = true; break;
                default: throw new FormatException($"Unknown option '{arg}'.");
            }
        }
        return options;
    }

    static List<SiteOptions> ReadSites(string path)
    {
        if (!File.Exists(path)) throw new FormatException($"Sites file '{path}' does not exist.");
        try
        {
            // The web defaults match property names regardless of case. A file holding just null
            // deserialises to null; the FormatException for that is not a JsonException, so it
            // passes the catch below unchanged.
            return JsonSerializer.Deserialize<List<SiteOptions>>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web))
                ?? throw new FormatException($"Sites file '{path}' holds null.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"Sites file '{path}' is not a JSON array of sites: {e.Message}");
        }
    }
}
