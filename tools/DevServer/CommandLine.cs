/*
 * Translates command-line arguments into server options and produces the help text from the same
 * option definitions. Each call builds its own Definitions, whose custom parsers check the values
 * while the library parses. They signal bad input with FormatException, which Read records as a
 * parse error, and Parse then throws the collected messages as a single FormatException. Option
 * values are copied into DevServerOptions only once no errors are left.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Text.Json;

namespace DevServer;

/// <summary>The server's command line: one set of definitions parses it and writes --help.</summary>
public static class CommandLine
{
    /// <summary>Options from the arguments; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args, out bool help)
    {
        var d = new Definitions();
        // Without a replacer, an argument starting with "@" is taken literally instead of being
        // expanded from a response file.
        var r = d.Command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        help = r.Action is HelpAction;
        // Tested before the errors, so asking for help works even beside a bad option. The
        // returned options ignore everything else on the line.
        if (help) return new DevServerOptions { Port = DevServerOptions.DefaultPort, Output = Console.Out };
        // Has to come before the values are read, since Read leaves a default in place of a value
        // that failed: a bad port would otherwise become 0, which asks for any free port. Repeated
        // messages are shown once.
        if (r.Errors.Count > 0) throw new FormatException(string.Join(Environment.NewLine, r.Errors.Select(e => e.Message).Distinct()));
        var options = new DevServerOptions
        {
            Port = r.GetValue(d.Port),
            Output = r.GetValue(d.Quiet) ? null : Console.Out,
            RemoteDocumentPath = r.GetValue(d.Config),
            VideoFolder = r.GetValue(d.Videos),
        };
        // An option left out reads as null, and the assignment is skipped so that DevServerOptions
        // keeps its own default.
        if (r.GetValue(d.Country) is { } country) options.CountryCode = country;
        if (r.GetValue(d.ApiKey) is { } key) options.ApiKey = key;
        // A list option not given reads as an empty list, not as absent.
        if (r.GetResult(d.Sites) != null && r.GetValue(d.Sites) is { } sites) options.Sites = sites;
        // Later ones win where two name the same route.
        foreach (var (routes, fault) in r.GetValue(d.Faults) ?? [])
            foreach (var route in routes) options.Faults[route] = fault;
        return options;
    }

    /// <summary>The --help text.</summary>
    public static string Help()
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        // Runs the real help action with its output sent to the writer, so the text follows the
        // definitions without a second copy to maintain.
        new Definitions().Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = writer });
        return writer.ToString();
    }

    /// <summary>
    /// The option fields are initialized before the constructor body runs, which lets it put them
    /// in the command. Parse later uses the same field objects as keys to fetch the values.
    /// </summary>
    sealed class Definitions
    {
        /// <summary>
        /// The factory supplies the port when the option is absent. A value such as 70000, or one
        /// too big for an int, takes the throwing branch and becomes a parse error.
        /// </summary>
        public readonly Option<int> Port = new("--port")
        {
            HelpName = "N",
            Description = "port on 127.0.0.1 (the default is where the game's settings point; 0: any free port)",
            DefaultValueFactory = _ => DevServerOptions.DefaultPort,
            CustomParser = r => Read(r, p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535 ? port
                : throw new FormatException($"--port '{p}' is not a port number (0..65535).")),
        };
        public readonly Option<string?> Config = new("--config")
        {
            HelpName = "PATH",
            Description = "JSON document answered for RemoteConfiguration/{package}.config (default: assets/AdsControl/Ads.json when found, else a built-in one)",
        };
        public readonly Option<string?> Country = new("--country")
        {
            HelpName = "CODE",
            Description = "\"countryCode\" answered by /json/ (default US; CN selects the Chinese ad network)",
        };
        public readonly Option<string?> ApiKey = new("--api-key") { HelpName = "KEY", Description = "API key the promotion requests must carry (default: the development key)" };
        /// <summary>
        /// The file is read during parsing, so a missing or malformed one is reported together with
        /// the other argument errors.
        /// </summary>
        public readonly Option<List<SiteOptions>?> Sites = new("--sites")
        {
            HelpName = "PATH",
            Description = "JSON array of promotion sites, e.g. [{\"name\":\"home\",\"siteId\":1,\"adsetId\":10,\"frequencyDuration\":86400,\"frequencyLimit\":3,"
                + "\"advert\":{\"adId\":7,\"video\":\"bomber_blue.mp4\",\"title\":\"T\",\"description\":\"D\"}}] "
                + "(an advert's \"videoHash\" is sent instead of the clip's MD5: a stale or hostile hash)",
            CustomParser = r => Read(r, ReadSites),
        };
        public readonly Option<string?> Videos = new("--videos") { HelpName = "DIR", Description = "serve the .mp4 files of DIR instead of the built-in clips" };
        /// <summary>
        /// Each token is parsed separately and their order is kept, which matters when Parse
        /// applies them: "all=drop" followed by "geo=notjson" leaves geo with notjson and the other
        /// routes with drop.
        /// </summary>
        public readonly Option<List<(DevRoute[] Routes, Fault Fault)>> Faults = new("--fault")
        {
            HelpName = "ROUTE=FAULT",
            Description = "set a fault from the start (repeatable). ROUTE: config, geo, appLaunch, adList, display, click, video, all. "
                + "FAULT: delay:MS | status:CODE | notjson | wrongshape | drop | trickle:BYTES:MS, optionally *N for the next N requests only",
            CustomParser = r => r.Tokens.Select(t => Read(r, t.Value, f =>
            {
                int eq = f.IndexOf('=');
                // IndexOf gives -1 without an equals sign and 0 when the route is empty, and both
                // are refused. "geo=status:503" splits at 3 into "geo" and "status:503".
                if (eq <= 0) throw new FormatException($"--fault '{f}' is not ROUTE=FAULT.");
                return (DevRoutes.Parse(f[..eq]), Fault.Parse(f[(eq + 1)..]));
            })).ToList(),
        };
        public readonly Option<bool> Quiet = new("--quiet") { Description = "no line per request" };

        public readonly Command Command;

        /// <summary>
        /// A new option needs both a field and an entry in this list, or the parser will not know
        /// it. The help option is listed explicitly because a plain Command, unlike RootCommand,
        /// does not bring one.
        /// </summary>
        public Definitions()
        {
            Command = new Command("DevServer",
                "The development server: remote configuration, IP geolocation and promotion on 127.0.0.1. "
                + "Run it with: dotnet run --project tools/DevServer -- [options]. "
                + "While it runs, the control routes under /_dev/ change faults, country and document (see README).")
            {
                Port, Config, Country, ApiKey, Sites, Videos, Faults, Quiet,
                new HelpOption { Description = "this text" },
            };
        }
    }

    // One value through parse, whose FormatException is the error shown.
    static T Read<T>(System.CommandLine.Parsing.ArgumentResult r, Func<string, T> parse) =>
        r.Tokens.Count == 0 ? default! : Read(r, r.Tokens[0].Value, parse);

    static T Read<T>(System.CommandLine.Parsing.ArgumentResult r, string value, Func<string, T> parse)
    {
        try
        {
            return parse(value);
        }
        catch (FormatException e)
        {
            // Recording the error instead of letting the exception escape allows the remaining
            // options to be checked, so the user sees the problems together. Other exception types
            // are not caught, so a parse function must use FormatException for bad input.
            r.AddError(e.Message);
            return default!;
        }
    }

    static List<SiteOptions> ReadSites(string path)
    {
        if (!File.Exists(path)) throw new FormatException($"Sites file '{path}' does not exist.");
        try
        {
            // The literal null deserializes without an exception and so needs its own error, while
            // "[]" is accepted as an empty list. Web defaults match property names regardless of
            // case.
            return JsonSerializer.Deserialize<List<SiteOptions>>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web))
                ?? throw new FormatException($"Sites file '{path}' holds null.");
        }
        catch (JsonException e)
        {
            // Rethrown as the type Read catches; a JsonException would pass straight through it.
            throw new FormatException($"Sites file '{path}' is not a JSON array of sites: {e.Message}");
        }
    }
}
