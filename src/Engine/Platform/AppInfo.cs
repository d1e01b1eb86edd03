using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Facts and switches of the running application: package identifier, version, the persistent
/// and read-only data folders, target frame rate, multi-touch, quitting and opening URLs.
/// One per world (<see cref="For"/>), starting from the world's <see cref="RunContext"/>.
/// </summary>
public sealed class AppInfo : IWorldService<AppInfo>
{
    static readonly string[] s_urlSchemes = ["http", "https", "mailto"];

    readonly World _world;
    string? _dataFolder;
    string? _readOnlyDataFolder;

    AppInfo(World world)
    {
        _world = world;
        var run = world.Run;
        PackageIdentifier = run.PackageIdentifier ?? "com.example.app";
        Version = run.Version ?? EntryVersion();
        _dataFolder = run.DataFolder;
        _readOnlyDataFolder = run.ReadOnlyDataFolder;
        UrlOpener = LaunchSystemOpener;
    }

    static AppInfo IWorldService<AppInfo>.Create(World world) => new(world);

    public static AppInfo For(World world) => world.Service<AppInfo>();

    public string PackageIdentifier { get; set; }
    public string Version { get; set; }

    /// <summary>
    /// Where the game keeps what it writes (preferences, the log, the device identifier, downloads).
    /// Unless set, the user's local data folder (XDG_DATA_HOME or ~/.local/share) + the package identifier.
    /// Read it through <see cref="EnsureDataFolder"/> when about to write.
    /// </summary>
    public string DataFolder
    {
        get => _dataFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), PackageIdentifier);
        set => _dataFolder = Path.GetFullPath(value);
    }

    /// <summary>Data shipped with the game and only read: "StreamingAssets" under the assets root unless set.</summary>
    public string ReadOnlyDataFolder
    {
        get => _readOnlyDataFolder ?? Path.Combine(_world.Run.AssetsRoot, "StreamingAssets");
        set => _readOnlyDataFolder = Path.GetFullPath(value);
    }

    /// <summary>The data folder, created if missing.</summary>
    public string EnsureDataFolder()
    {
        var d = DataFolder;
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Frames per second the host aims for; −1 lets the host choose. Kept on the world's frame clock.</summary>
    public int TargetFrameRate
    {
        get => _world.Time.TargetFrameRate;
        set => _world.Time.TargetFrameRate = value;
    }

    /// <summary>When false, hosts deliver only the first touch point to the game.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    bool _fullScreen;

    /// <summary>
    /// Whether the game fills the screen. A windowed host installs <see cref="FullScreenSwitch"/>
    /// to make it real; without one (headless) the flag is only kept.
    /// </summary>
    public bool FullScreen
    {
        get => FullScreenState?.Invoke() ?? _fullScreen;
        set
        {
            if (value == FullScreen) return;
            _fullScreen = value;
            FullScreenSwitch?.Invoke(value);
        }
    }

    /// <summary>The host's switch between window and full screen.</summary>
    public Action<bool>? FullScreenSwitch { get; set; }
    /// <summary>The host's own answer whether it is full screen now (the player may also switch with a key).</summary>
    public Func<bool>? FullScreenState { get; set; }

    /// <summary>Asks the world to quit: components hear their quit hook, the preference store saves, the host stops.</summary>
    public void Quit() => _world.Quit();

    /// <summary>Starts the system's handler for a URL; false when refused or it could not start.</summary>
    public Func<string, bool> UrlOpener { get; set; }

    /// <summary>
    /// Opens an http, https or mailto URL with the system's handler (xdg-open on Linux). Anything
    /// else — other schemes, relative text, text a handler could take for an option — is refused
    /// with a warning and false.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warning($"Not opening '{url}': only absolute http, https and mailto URLs are opened.");
            return false;
        }
        return UrlOpener(url);
    }

    internal static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url != url.Trim()) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        foreach (var s in s_urlSchemes)
            if (string.Equals(uri.Scheme, s, StringComparison.OrdinalIgnoreCase)) return url.StartsWith(s, StringComparison.OrdinalIgnoreCase);
        return false;
    }

    /// <summary>The command that opens a URL: the URL is one argument of its own, and no shell is involved.</summary>
    internal static ProcessStartInfo OpenUrlCommand(string url)
    {
        string program = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : "xdg-open";
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    static bool LaunchSystemOpener(string url)
    {
        try
        {
            using var p = Process.Start(OpenUrlCommand(url));
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
