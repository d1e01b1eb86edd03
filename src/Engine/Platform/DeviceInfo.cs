using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Timing;

namespace Engine.Platform;

/// <summary>
/// Facts about the device: screen and safe area, local clock, system language, model, a stable
/// identifier per install, operating system text and network reachability. One per world
/// (<see cref="For"/>); tests and the command line may set any of them.
/// </summary>
public sealed class DeviceInfo : IWorldService<DeviceInfo>
{
    /// <summary>File in the data folder that keeps the device identifier across runs.</summary>
    public const string DeviceIdFileName = "device-id";

    static readonly Dictionary<string, SystemLanguage> s_languageCodes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hi"] = SystemLanguage.Hindi,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    readonly World _world;
    string? _model;
    string? _os;
    string? _deviceId;
    NetworkReachability? _reachability;

    DeviceInfo(World world)
    {
        _world = world;
        Language = world.Run.Language is { } language ? ParseLanguage(language) : LanguageFromEnvironment(Environment.GetEnvironmentVariable);
    }

    static DeviceInfo IWorldService<DeviceInfo>.Create(World world) => new(world);

    public static DeviceInfo For(World world) => world.Service<DeviceInfo>();


    public ScreenInfo Screen => _world.Screen;
    public int ScreenWidth => _world.Screen.Width;
    public int ScreenHeight => _world.Screen.Height;

    /// <summary>The safe area in pixels, origin bottom-left.</summary>
    public Rect SafeArea => _world.Screen.SafeArea;

    public LocalClock Clock => _world.Clock;

    // ---- language ----

    /// <summary>The system language: the override given (command line), else the environment's locale.</summary>
    public SystemLanguage Language { get; set; }

    /// <summary>The language's English name ("Korean", "ChineseSimplified", …).</summary>
    public string LanguageName => Language.ToString();

    /// <summary>Sets the language from an English name ("korean", any case) or a locale ("ko_KR.UTF-8", "zh-Hant"); fails listing the names for text that is neither.</summary>
    public void SetLanguage(string nameOrLocale) => Language = ParseLanguage(nameOrLocale);

    public static SystemLanguage ParseLanguage(string nameOrLocale)
    {
        ArgumentNullException.ThrowIfNull(nameOrLocale);
        var text = nameOrLocale.Trim();
        if (text.Length > 0 && !char.IsDigit(text[0]) && Enum.TryParse<SystemLanguage>(text, true, out var named)) return named;
        var fromLocale = LanguageFromLocale(text);
        if (fromLocale != null) return fromLocale.Value;
        throw new ArgumentException(
            $"'{nameOrLocale}' is neither a language name ({string.Join(", ", Enum.GetNames<SystemLanguage>())}) nor a locale such as ko_KR.",
            nameof(nameOrLocale));
    }

    /// <summary>The language of the POSIX locale variables, in their order of precedence (LC_ALL, LC_MESSAGES, LANG); English when none is set.</summary>
    public static SystemLanguage LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return LanguageFromLocale(value) ?? SystemLanguage.Unknown;
        }
        return SystemLanguage.English;
    }

    /// <summary>
    /// The language of a locale text: language[_territory][.codeset][@modifier], or a BCP 47 tag.
    /// Chinese is Traditional for Taiwan, Hong Kong, Macau or the Hant script, else Simplified.
    /// "C" and "POSIX" are English. Null when the text is not a locale at all.
    /// </summary>
    public static SystemLanguage? LanguageFromLocale(string locale)
    {
        var text = locale.Trim();
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text is "C" or "POSIX") return SystemLanguage.English;
        var parts = text.Split('_', '-');
        var lang = parts[0];
        if (lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetter)) return null;
        if (string.Equals(lang, "zh", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var p in parts.Skip(1))
                if (p.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT") return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        return s_languageCodes.TryGetValue(lang, out var l) ? l : SystemLanguage.Unknown;
    }

    // ---- device ----

    /// <summary>The device model text (vendor and product from the firmware tables), "Unknown" when not readable.</summary>
    public string Model
    {
        get => _model ??= ReadModel();
        set => _model = value;
    }

    /// <summary>The operating system as text: distribution name and kernel.</summary>
    public string OperatingSystem
    {
        get => _os ??= ReadOperatingSystem();
        set => _os = value;
    }

    /// <summary>
    /// An identifier of this install: 32 hexadecimal digits, made on first use and kept in the data
    /// folder ("device-id"), so it stays the same across runs until the data folder is wiped.
    /// </summary>
    public string DeviceId
    {
        get => _deviceId ??= LoadOrCreateDeviceId(AppInfo.For(_world).DataFolder);
        set => _deviceId = value;
    }

    /// <summary>How the network is reached, read from the interfaces on each call unless set (tests set it).</summary>
    public NetworkReachability Reachability
    {
        get => _reachability ?? ReadReachability();
        set => _reachability = value;
    }

    /// <summary>Goes back to reading reachability from the interfaces.</summary>
    public void ClearReachabilityOverride() => _reachability = null;

    static string ReadModel()
    {
        static string? Read(string name)
        {
            try
            {
                var p = "/sys/devices/virtual/dmi/id/" + name;
                return File.Exists(p) ? File.ReadAllText(p).Trim() : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        var vendor = Read("sys_vendor");
        var product = Read("product_name");
        var text = string.Join(" ", new[] { vendor, product }.Where(s => !string.IsNullOrEmpty(s)));
        return text.Length > 0 ? text : "Unknown";
    }

    static string ReadOperatingSystem()
    {
        var kernel = RuntimeInformation.OSDescription.Trim();
        try
        {
            if (File.Exists("/etc/os-release"))
            {
                foreach (var line in File.ReadLines("/etc/os-release"))
                {
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                        return $"{line["PRETTY_NAME=".Length..].Trim('"')} ({kernel})";
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The kernel text alone will do.
        }
        return kernel;
    }

    static NetworkReachability ReadReachability()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var best = NetworkReachability.NotReachable;
        foreach (var ni in interfaces)
        {
            if (ni.OperationalStatus != OperationalStatus.Up) continue;
            switch (ni.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wireless80211:
                case NetworkInterfaceType.Ethernet:
                case NetworkInterfaceType.GigabitEthernet:
                case NetworkInterfaceType.FastEthernetT:
                case NetworkInterfaceType.FastEthernetFx:
                case NetworkInterfaceType.Ethernet3Megabit:
                    return NetworkReachability.ViaLocalAreaNetwork;
                default:
                    best = NetworkReachability.ViaCarrierDataNetwork;
                    break;
            }
        }
        return best;
    }

    internal static string LoadOrCreateDeviceId(string dataFolder)
    {
        var path = Path.Combine(dataFolder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
                var aside = AtomicFile.AsideName(path, "bad");
                File.Move(path, aside);
                Log.Warning($"Device identifier file '{path}' is not an identifier; kept as '{aside}', making a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device identifier file '{path}' could not be read ({e.Message}); using one for this run only.");
            return Guid.NewGuid().ToString("N");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device identifier could not be saved to '{path}' ({e.Message}); it will differ next run.");
        }
        return id;
    }
}
