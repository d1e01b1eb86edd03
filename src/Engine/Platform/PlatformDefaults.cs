namespace Engine.Platform;

/// <summary>
/// Starting values for the platform services of every world created afterwards. The game's
/// start-up sets them from its settings file and command line before the host starts; tests set
/// <see cref="DataFolder"/> to a temporary folder. Null means "work it out" (see each property).
/// The values flow with the logical call that set them (the game's start-up, a test), so tests
/// side by side each keep their own.
/// </summary>
public static class PlatformDefaults
{
    static readonly AsyncLocal<string?> s_packageIdentifier = new(), s_version = new(), s_dataFolder = new(), s_readOnlyDataFolder = new();
    static readonly AsyncLocal<SystemLanguage?> s_language = new();

    /// <summary>Reverse-domain package identifier; "com.example.app" when unset.</summary>
    public static string? PackageIdentifier { get => s_packageIdentifier.Value; set => s_packageIdentifier.Value = value; }

    /// <summary>Version text; the entry assembly's informational version when unset.</summary>
    public static string? Version { get => s_version.Value; set => s_version.Value = value; }

    /// <summary>Persistent data folder; the user's local data folder + package identifier when unset.</summary>
    public static string? DataFolder { get => s_dataFolder.Value; set => s_dataFolder.Value = value; }

    /// <summary>Read-only data folder; "StreamingAssets" under the assets root when unset.</summary>
    public static string? ReadOnlyDataFolder { get => s_readOnlyDataFolder.Value; set => s_readOnlyDataFolder.Value = value; }

    /// <summary>Language override (the command line's); the environment's locale when unset.</summary>
    public static SystemLanguage? Language { get => s_language.Value; set => s_language.Value = value; }

    /// <summary>Puts every default back to "work it out".</summary>
    public static void Reset()
    {
        PackageIdentifier = null;
        Version = null;
        DataFolder = null;
        ReadOnlyDataFolder = null;
        Language = null;
    }
}
