using System.Reflection;
using System.Text;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.App;

/// <summary>What --about prints: the version, where this player's data and log live, and the licences of what ships.</summary>
public static class About
{
    /// <summary>The folder of licence texts beside the executable (a release has it; a source build does not).</summary>
    public const string LicenceFolderName = "licenses";

    // The engine tells the libraries' versions: only its drawing and physics folders name them.
    /// <summary>What ships besides our own code, art and sounds, and under which licence.</summary>
    public static readonly (string Component, string Licence)[] ThirdParty =
    [
        ("WenQuanYi Micro Hei font (assets/Fonts/Main.ttf)", "Apache License 2.0"),
        (LibraryVersion.Named("Raylib-cs", GraphicsLibrary.BindingVersion), "zlib/libpng"),
        ($"raylib {GraphicsLibrary.Version}, with GLFW, miniaudio, stb and the other single-file libraries it builds in", "zlib/libpng, MIT, public domain"),
        (LibraryVersion.Named("Jitter2", PhysicsLibrary.Version) + " (with a fragment of Box2D)", "MIT"),
        (".NET runtime", "MIT, with its third-party notices"),
        ("System.CommandLine and System.IO.Hashing (.NET Foundation libraries)", "MIT"),
    ];

    /// <summary>The version as the archives, --about and crash reports show it: the settings' number, "+" and the build.</summary>
    public static string Version(string settingsVersion) =>
        Version(settingsVersion, typeof(About).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// <paramref name="build"/> is the game assembly's informational version: "1.0.0+&lt;commit&gt;" from a
    /// source build (the commit in full, shortened here as git shows it), "1.0.0+&lt;git describe&gt;" from a release.
    /// </summary>
    public static string Version(string settingsVersion, string? build)
    {
        if (string.IsNullOrEmpty(build) || build == settingsVersion) return settingsVersion;
        if (!build.StartsWith(settingsVersion + "+", StringComparison.Ordinal))
            // Another settings file with a number of its own: the build's stays visible beside it.
            return $"{settingsVersion} (build {build})";
        var revision = build[(settingsVersion.Length + 1)..];
        if (revision.Length == 40 && revision.All(char.IsAsciiHexDigitLower)) revision = revision[..7];
        return $"{settingsVersion}+{revision}";
    }

    /// <summary>Our own code's licence, shipped as licenses/FlickBomber-LICENSE.txt.</summary>
    public const string OwnLicence = "MIT, Copyright (c) 2027 Kolabs";

    public static string Text(string version, string dataFolder, string logFile)
    {
        var b = new StringBuilder();
        b.AppendLine($"Flick Bomber {version}");
        b.AppendLine($"Data folder (progress, preferences, screenshots, crash reports): {dataFolder}");
        b.AppendLine($"Log file: {logFile}");
        b.AppendLine($"Flick Bomber's own code: {OwnLicence}");
        b.AppendLine("Licences of what ships with the game:");
        foreach (var (component, licence) in ThirdParty) b.AppendLine($"  {component}: {licence}");
        var folder = Path.Combine(AppContext.BaseDirectory, LicenceFolderName);
        b.AppendLine(Directory.Exists(folder)
            ? $"Their full texts are in {folder}"
            : "Their full texts ship in the release's licenses folder.");
        b.AppendLine("The game's own code, pictures and sounds are made in this project.");
        return b.ToString();
    }
}
