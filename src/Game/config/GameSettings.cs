using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Game.Config;

/// <summary>
/// The build settings of the game: base URLs of the remote-configuration server, the promotion
/// server and the IP-geolocation service, the promotion API key, the leaderboard identifier, the
/// package identifier and the version. They ship in assets/settings.json with development values
/// that point at the development server on 127.0.0.1.
///
/// Overrides, later ones winning:
/// 1. the settings file: "--settings PATH", else $FLICKBOMBER_SETTINGS, else assets/settings.json;
/// 2. $FLICKBOMBER_SERVER: one server for all three base URLs (see <see cref="WithServer"/>);
/// 3. $FLICKBOMBER_REMOTE_CONFIG_URL, $FLICKBOMBER_PROMOTION_URL, $FLICKBOMBER_PROMOTION_API_KEY,
///    $FLICKBOMBER_GEOLOCATION_URL: one value each;
/// 4. "--server URL": as 2, from the command line.
/// The API key is a secret: <see cref="ToString"/> never shows it.
/// </summary>
public sealed partial class GameSettings
{
    public const string FileName = "settings.json";
    public const string SettingsOption = "--settings";
    public const string ServerOption = "--server";
    public const string SettingsVariable = "FLICKBOMBER_SETTINGS";
    public const string ServerVariable = "FLICKBOMBER_SERVER";
    public const string RemoteConfigurationUrlVariable = "FLICKBOMBER_REMOTE_CONFIG_URL";
    public const string PromotionUrlVariable = "FLICKBOMBER_PROMOTION_URL";
    public const string PromotionApiKeyVariable = "FLICKBOMBER_PROMOTION_API_KEY";
    public const string IpGeolocationUrlVariable = "FLICKBOMBER_GEOLOCATION_URL";

    const string RemoteConfigurationSegment = "RemoteConfiguration/";
    const string PromotionSegment = "api/sdk/v3/";

    /// <summary>Base URL of the remote-configuration server, ending in "RemoteConfiguration/".</summary>
    public string RemoteConfigurationUrl { get; }
    /// <summary>Base URL of the promotion server, ending in "api/sdk/v3/".</summary>
    public string PromotionUrl { get; }
    /// <summary>The promotion API key: 40 letters and digits. Never log it.</summary>
    public string PromotionApiKey { get; }
    /// <summary>Base URL of the IP-geolocation service, ending in "/"; the game asks for "json/" under it.</summary>
    public string IpGeolocationUrl { get; }
    public string LeaderboardId { get; }
    public string PackageId { get; }
    public string Version { get; }
    /// <summary>Where the values came from, for the log: the file and the overrides applied.</summary>
    public string Source { get; }
    /// <summary>The platform bridge of a desktop run: "standalone" (default) or "android" (over the simulated host).</summary>
    public string Platform { get; init; } = StandalonePlatform;
    /// <summary>The simulated host's answers as a JSON object ("simulatedHost" of the file), or null for its defaults.</summary>
    public string? SimulatedHostJson { get; init; }

    public const string StandalonePlatform = "standalone";
    public const string AndroidPlatform = "android";

    /// <summary>The settings of the world's run (<see cref="Of(RunContext)"/>).</summary>
    public static GameSettings Of(World world) => Of(world.Run);

    /// <summary>
    /// The settings of a run: set by the program (or the test rig) before it starts, else the
    /// run's shipped file with the environment's overrides, read on first use.
    /// </summary>
    public static GameSettings Of(RunContext run)
    {
        var game = run.Part<GameRun>();
        return game.Settings ??= Load([], assetsRoot: run.AssetsRoot);
    }

    public GameSettings(string remoteConfigurationUrl, string promotionUrl, string promotionApiKey, string ipGeolocationUrl,
        string leaderboardId, string packageId, string version, string source = "code")
    {
        Source = source;
        RemoteConfigurationUrl = BaseUrl(remoteConfigurationUrl, "remoteConfigurationUrl", RemoteConfigurationSegment);
        PromotionUrl = BaseUrl(promotionUrl, "promotionUrl", PromotionSegment);
        PromotionApiKey = ApiKey(promotionApiKey);
        IpGeolocationUrl = BaseUrl(ipGeolocationUrl, "ipGeolocationUrl", null);
        LeaderboardId = Required(leaderboardId, "leaderboardId");
        PackageId = Required(packageId, "packageId");
        Version = Required(version, "version");
    }

    /// <summary>
    /// The settings for a run from its command line and environment (overrides as in the class
    /// summary). The arguments are read as the game's command line (<see cref="GameCommandLine"/>):
    /// a malformed one is a <see cref="GameSettingsException"/>; of the rest only "--settings" and
    /// "--server" matter here. Without <paramref name="report"/> any defect is a <see cref="GameSettingsException"/>.
    /// With it, each defect of the file or the environment is reported as one line naming the
    /// file (or variable) and the key, and that value comes from <see cref="Defaults"/>; only a
    /// malformed command line still throws. The file is looked for in <paramref name="assetsRoot"/>
    /// (the assets folder found from the executable when null) unless the command line or the environment names one.
    /// </summary>
    public static GameSettings Load(IReadOnlyList<string> args, Func<string, string?>? environment = null, Action<string>? report = null, string? assetsRoot = null)
    {
        LaunchOptions launch;
        try
        {
            launch = GameCommandLine.Parse(args) ?? new LaunchOptions();
        }
        catch (FormatException e)
        {
            throw new GameSettingsException(e.Message, e);
        }
        return Load(launch, environment, report, assetsRoot);
    }

    /// <summary>As <see cref="Load(IReadOnlyList{string}, Func{string, string?}?, Action{string}?, string?)"/>, from a command line already read.</summary>
    public static GameSettings Load(LaunchOptions launch, Func<string, string?>? environment = null, Action<string>? report = null, string? assetsRoot = null)
    {
        ArgumentNullException.ThrowIfNull(launch);
        environment ??= Environment.GetEnvironmentVariable;
        string? fileArg = launch.SettingsPath, serverArg = launch.Server;

        var path = fileArg ?? NonEmpty(environment(SettingsVariable)) ?? Path.Combine(assetsRoot ?? RunContext.DefaultAssetsRoot, FileName);
        var settings = FromFile(path, report);

        GameSettings Override(GameSettings current, Func<GameSettings> next)
        {
            if (report == null) return next();
            try
            {
                return next();
            }
            catch (GameSettingsException e)
            {
                report(e.Message + " The value is ignored.");
                return current;
            }
        }

        if (NonEmpty(environment(ServerVariable)) is { } envServer)
            settings = Override(settings, () => settings.WithServer(envServer, "$" + ServerVariable));
        string? Var(string name) => NonEmpty(environment(name));
        var set = new[] { RemoteConfigurationUrlVariable, PromotionUrlVariable, PromotionApiKeyVariable, IpGeolocationUrlVariable }
            .Where(v => Var(v) != null).Select(v => "$" + v);
        settings = Override(settings, () => settings.With(Var(RemoteConfigurationUrlVariable), Var(PromotionUrlVariable), Var(PromotionApiKeyVariable),
            Var(IpGeolocationUrlVariable), string.Join(" + ", set)));
        if (serverArg != null) settings = settings.WithServer(serverArg, ServerOption);
        return settings;
    }

    /// <summary>
    /// The development values that assets/settings.json ships with (the development server on
    /// 127.0.0.1:47800): what a damaged or unreadable settings file falls back to, key by key.
    /// </summary>
    public static GameSettings Defaults { get; } = new(
        "http://127.0.0.1:47800/RemoteConfiguration/", "http://127.0.0.1:47800/api/sdk/v3/",
        "DevKey0123456789abcdefghijklmnopqrstuvwx", "http://127.0.0.1:47800/",
        "flickbomber.level", "com.kolabs.flickbomber", "1.0.0", "built-in defaults");

    public static GameSettings FromFile(string path, Action<string>? report = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = $"Settings file '{path}' cannot be read: {e.Message}";
            if (report == null) throw new GameSettingsException(message, e);
            report(message + "; using the built-in defaults.");
            return Defaults.WithSource($"{path} (unreadable) -> built-in defaults");
        }
        return Parse(text, path, report);
    }

    /// <summary>
    /// Settings from the JSON of a settings file: an object with the seven text members of
    /// assets/settings.json, optionally "platform" and "simulatedHost". Without
    /// <paramref name="report"/> the first defect throws; with it, every defect is reported
    /// (naming <paramref name="source"/> and the key) and the member takes its value from
    /// <see cref="Defaults"/>.
    /// </summary>
    public static GameSettings Parse(string json, string source, Action<string>? report = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        string? simulatedHost = null;
        void Defect(string message, string? name = null)
        {
            if (report == null) throw new GameSettingsException(message);
            report(message);
            if (name != null) reported.Add(name);
        }

        try
        {
            // System.Text.Json's document rather than the engine's JsonValue: it reads a member whose
            // string cannot be decoded (a lone surrogate escape), so that member alone takes its default.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Defect($"Settings {source}: the document is not a JSON object; using the built-in defaults.");
                reported.UnionWith(Members);
            }
            else
            {
                foreach (var m in doc.RootElement.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = m.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        Defect($"Settings {source}: a member name is not valid text (a lone surrogate escape?); it is ignored.");
                        continue;
                    }
                    if (name == "simulatedHost")
                    {
                        if (m.Value.ValueKind == JsonValueKind.Object) simulatedHost = m.Value.GetRawText();
                        else Defect($"Settings {source}: \"simulatedHost\" must be an object; it is ignored.");
                        continue;
                    }
                    if (Array.IndexOf(Members, name) < 0 && name != "platform")
                    {
                        Defect($"Settings {source}: unknown member \"{Printable(name)}\" (members: {string.Join(", ", Members)}); it is ignored.");
                        continue;
                    }
                    if (m.Value.ValueKind != JsonValueKind.String)
                    {
                        Defect($"Settings {source}: \"{name}\" must be a text; using the default.", name);
                        continue;
                    }
                    string value;
                    try
                    {
                        value = m.Value.GetString()!;
                    }
                    catch (InvalidOperationException)
                    {
                        // System.Text.Json reads "\ud800" alone but cannot make a string of it.
                        Defect($"Settings {source}: \"{name}\" is not valid text (a lone surrogate escape?); using the default.", name);
                        continue;
                    }
                    try
                    {
                        values[name] = Check(name, value);
                    }
                    catch (ArgumentException e)
                    {
                        Defect($"Settings {source}: {OneLine(e.Message)} Using the default.", name);
                    }
                }
            }
        }
        catch (JsonException e)
        {
            if (report == null) throw new GameSettingsException($"Settings {source}: not JSON ({e.Message}).", e);
            report($"Settings {source}: not JSON ({OneLine(e.Message)}); using the built-in defaults.");
            return Defaults.WithSource($"{source} (not JSON) -> built-in defaults");
        }
        foreach (var name in Members)
        {
            if (!values.ContainsKey(name))
            {
                if (report == null) throw new GameSettingsException($"Settings {source}: \"{name}\" is missing.");
                // A member already reported as bad has said so; only a truly missing one is reported here.
                if (!reported.Contains(name)) report($"Settings {source}: \"{name}\" is missing; using the default.");
                values[name] = DefaultOf(name);
            }
        }

        var platform = values.GetValueOrDefault("platform", StandalonePlatform);
        if (platform != StandalonePlatform && platform != AndroidPlatform)
        {
            Defect($"Settings {source}: \"platform\" is \"{StandalonePlatform}\" or \"{AndroidPlatform}\", not \"{Printable(platform)}\"; using \"{StandalonePlatform}\".");
            platform = StandalonePlatform;
        }
        return Wrap(source, () => new GameSettings(values["remoteConfigurationUrl"], values["promotionUrl"], values["promotionApiKey"],
            values["ipGeolocationUrl"], values["leaderboardId"], values["packageId"], values["version"], source)
        { Platform = platform, SimulatedHostJson = simulatedHost });
    }

    /// <summary>One member's value checked (and normalised) as the constructor does; an ArgumentException says what is wrong.</summary>
    static string Check(string name, string value) => name switch
    {
        "remoteConfigurationUrl" => BaseUrl(value, name, RemoteConfigurationSegment),
        "promotionUrl" => BaseUrl(value, name, PromotionSegment),
        "promotionApiKey" => ApiKey(value),
        "ipGeolocationUrl" => BaseUrl(value, name, null),
        _ => Required(value, name),
    };

    static string DefaultOf(string name) => name switch
    {
        "remoteConfigurationUrl" => Defaults.RemoteConfigurationUrl,
        "promotionUrl" => Defaults.PromotionUrl,
        "promotionApiKey" => Defaults.PromotionApiKey,
        "ipGeolocationUrl" => Defaults.IpGeolocationUrl,
        "leaderboardId" => Defaults.LeaderboardId,
        "packageId" => Defaults.PackageId,
        _ => Defaults.Version,
    };

    GameSettings WithSource(string source) =>
        new(RemoteConfigurationUrl, PromotionUrl, PromotionApiKey, IpGeolocationUrl, LeaderboardId, PackageId, Version, source);

    // A log line stays one line, whatever the file holds.
    static string OneLine(string s) => s.Replace("\r", " ").Replace("\n", " ");

    static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s.Length > 60 ? s[..60] + "…" : s) sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        return sb.ToString();
    }

    static readonly string[] Members =
        ["remoteConfigurationUrl", "promotionUrl", "promotionApiKey", "ipGeolocationUrl", "leaderboardId", "packageId", "version"];

    /// <summary>
    /// The same settings with all three services on one server, as the development server lays
    /// them out: "{url}RemoteConfiguration/", "{url}api/sdk/v3/" and "{url}" for geolocation.
    /// </summary>
    public GameSettings WithServer(string url, string? why = null)
    {
        var label = why ?? "server";
        return Wrap(label, () =>
        {
            var root = BaseUrl(url, label, null);
            return new GameSettings(root + RemoteConfigurationSegment, root + PromotionSegment, PromotionApiKey, root,
                LeaderboardId, PackageId, Version, $"{Source} + {label}")
            { Platform = Platform, SimulatedHostJson = SimulatedHostJson };
        });
    }

    /// <summary>The same settings with some values replaced (null keeps the current one).</summary>
    public GameSettings With(string? remoteConfigurationUrl = null, string? promotionUrl = null, string? promotionApiKey = null,
        string? ipGeolocationUrl = null, string why = "override")
    {
        if (remoteConfigurationUrl == null && promotionUrl == null && promotionApiKey == null && ipGeolocationUrl == null) return this;
        return Wrap(why, () => new GameSettings(remoteConfigurationUrl ?? RemoteConfigurationUrl, promotionUrl ?? PromotionUrl,
            promotionApiKey ?? PromotionApiKey, ipGeolocationUrl ?? IpGeolocationUrl, LeaderboardId, PackageId, Version, $"{Source} + {why}")
        { Platform = Platform, SimulatedHostJson = SimulatedHostJson });
    }

    /// <summary>
    /// A URL for the log: a user name and password in it ("http://user:pass@host/") show as
    /// "***"; everything else as it is.
    /// </summary>
    public static string MaskCredentials(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0) return url;
        int start = url.IndexOf("://", StringComparison.Ordinal) + 3;
        int at = start + uri.UserInfo.Length;
        if (start >= 3 && at < url.Length && url[at] == '@' && url.AsSpan(start, uri.UserInfo.Length).SequenceEqual(uri.UserInfo))
            return url[..start] + "***" + url[at..];
        // Written some other way: keep only what comes after the last "@" of the authority.
        return uri.Scheme + "://***@" + uri.Authority + uri.PathAndQuery;
    }

    /// <summary>Every value but the API key, which shows only as redacted with its length; credentials in URLs are masked.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("GameSettings { ");
        sb.Append("RemoteConfigurationUrl = ").Append(MaskCredentials(RemoteConfigurationUrl));
        sb.Append(", PromotionUrl = ").Append(MaskCredentials(PromotionUrl));
        sb.Append(", PromotionApiKey = (redacted, ").Append(PromotionApiKey.Length).Append(" chars)");
        sb.Append(", IpGeolocationUrl = ").Append(MaskCredentials(IpGeolocationUrl));
        sb.Append(", LeaderboardId = ").Append(LeaderboardId);
        sb.Append(", PackageId = ").Append(PackageId);
        sb.Append(", Version = ").Append(Version);
        sb.Append(", Platform = ").Append(Platform);
        sb.Append(", Source = ").Append(Source);
        return sb.Append(" }").ToString();
    }

    static GameSettings Wrap(string source, Func<GameSettings> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException e)
        {
            throw new GameSettingsException($"Settings {source}: {e.Message}", e);
        }
    }

    /// <summary>An absolute http(s) URL without query, ending in "/" (added when missing) and, when given, in the required path segment.</summary>
    static string BaseUrl(string value, string name, string? segment)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{name} is empty.");
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{name} '{MaskCredentials(value)}' is not an absolute http or https URL.");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"{name} '{MaskCredentials(value)}' must not carry a query or fragment.");
        var text = uri.AbsoluteUri;
        if (!text.EndsWith('/')) text += "/";
        if (segment != null && !text.EndsWith("/" + segment, StringComparison.Ordinal))
            throw new ArgumentException($"{name} '{MaskCredentials(value)}' must end in \"{segment}\".");
        return text;
    }

    static string ApiKey(string value)
    {
        if (value == null || value.Length != 40 || !value.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException($"promotionApiKey must be 40 letters and digits (it has {value?.Length ?? 0} characters).");
        return value;
    }

    static string Required(string value, string name) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{name} is empty.") : value;

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
