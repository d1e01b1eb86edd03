namespace Engine.Platform;

/// <summary>
/// Starting values for the platform services of every world created afterwards. The game's
/// start-up sets them from its settings file and command line before the host starts; tests set
/// <see cref="DataFolder"/> to a temporary folder. Null means "work it out" (see each property).
/// </summary>
public static class PlatformDefaults
{
    /// <summary>Reverse-domain package identifier; "com.example.app" when unset.</summary>
    public static string? PackageIdentifier { get; set; }

    /// <summary>Version text; the entry assembly's informational version when unset.</summary>
    public static string? Version { get; set; }

    /// <summary>Persistent data folder; the user's local data folder + package identifier when unset.</summary>
    public static string? DataFolder { get; set; }

    /// <summary>Read-only data folder; "StreamingAssets" under the assets root when unset.</summary>
    public static string? ReadOnlyDataFolder { get; set; }

    /// <summary>Language override (the command line's); the environment's locale when unset.</summary>
    public static SystemLanguage? Language { get; set; }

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
