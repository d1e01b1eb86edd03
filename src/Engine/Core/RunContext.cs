using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// What one run starts from: the platform's facts (package identifier, version, data folders,
/// language), the assets folder, and the parts a program adds (<see cref="Part{T}"/>). The program
/// or a test rig builds it before the first frame and hands it to its host; every world made with
/// it carries it (<see cref="World.Run"/>). Two runs side by side (tests in parallel) each have
/// their own, so nothing here is shared between them. Null values mean "work it out" (see each).
/// Used from the run's main thread.
/// </summary>
public sealed class RunContext
{
    // Read without a lock (lookups are frequent, a part is made once and never replaced); made under one.
    readonly ConcurrentDictionary<Type, object> _parts = new();
    readonly object _making = new();
    readonly string? _assetsRoot;

    /// <summary>
    /// The assets folder (full path). Unless given: "assets" beside the executable, else the
    /// nearest "assets" folder above the working directory (running from a source checkout).
    /// </summary>
    public string AssetsRoot
    {
        get => _assetsRoot ?? DefaultAssetsRoot;
        init => _assetsRoot = Path.GetFullPath(value);
    }

    /// <summary>Reverse-domain package identifier; "com.example.app" when null.</summary>
    public string? PackageIdentifier { get; init; }

    /// <summary>Version text; the entry assembly's informational version when null.</summary>
    public string? Version { get; init; }

    /// <summary>Persistent data folder; the user's local data folder + package identifier when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Read-only data folder; "StreamingAssets" under the assets root when null.</summary>
    public string? ReadOnlyDataFolder { get; init; }

    /// <summary>
    /// The device language as a language name or a locale ("Korean", "ko_KR"), as
    /// <c>DeviceInfo.ParseLanguage</c> reads it (the command line's); the environment's locale when null.
    /// </summary>
    public string? Language { get; init; }

    /// <summary>
    /// The run's <typeparamref name="T"/>, made on first use: how the engine keeps per-run things
    /// it builds from these values (the assets' store), and where a program keeps its own
    /// (settings, command line, the state its statics stand for) without the engine naming them.
    /// </summary>
    public T Part<T>() where T : class, IRunPart<T>
    {
        if (_parts.TryGetValue(typeof(T), out var part)) return (T)part;
        // Re-entrant: a part may ask for the parts it is made from.
        lock (_making)
        {
            if (_parts.TryGetValue(typeof(T), out part)) return (T)part;
            var created = T.Create(this);
            _parts[typeof(T)] = created;
            return created;
        }
    }

    /// <summary>Gives the run this <typeparamref name="T"/> before anything makes one; a second one is an error.</summary>
    public RunContext With<T>(T part) where T : class, IRunPart<T>
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (_making)
        {
            if (!_parts.TryAdd(typeof(T), part))
                throw new InvalidOperationException($"The run already has its {typeof(T).Name}.");
        }
        return this;
    }

    static string? s_defaultAssetsRoot;

    /// <summary>The assets folder found from the executable and the working directory (see <see cref="AssetsRoot"/>).</summary>
    public static string DefaultAssetsRoot => s_defaultAssetsRoot ??= Path.GetFullPath(FindAssetsRoot());

    static string FindAssetsRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}

/// <summary>A per-run part of a <see cref="RunContext"/>, made from it on first use.</summary>
public interface IRunPart<TSelf> where TSelf : class, IRunPart<TSelf>
{
    static abstract TSelf Create(RunContext run);
}
