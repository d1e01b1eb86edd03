using Engine.Core;
using Engine.Json;

namespace Engine.Resources;

/// <summary>
/// One assets folder, addressed by resource paths without extension
/// ("GlobalTemplate" → assets/GlobalTemplate.txt, "AdsControl/Ads" → assets/AdsControl/Ads.json).
/// Text is read as it is; node templates and other registered kinds are loaded once and cached
/// until <see cref="ReleaseUnused"/> finds nothing referring to them any more, and what else is
/// read by path (textures, clips, fonts, atlases) is kept by <see cref="Remember{T}"/> until
/// <see cref="ClearCache"/>. A world reaches its store through <see cref="Assets.Of"/>.
/// There is one store per folder in the process: runs with the same folder share what it has
/// loaded, runs with different folders never share anything.
/// </summary>
public sealed class AssetStore : IRunPart<AssetStore>
{
    // The folder found by default (the shipped assets) stays for the process, as most runs use it;
    // a store of any other folder lives while a run refers to it.
    static readonly Dictionary<string, WeakReference<AssetStore>> s_stores = new(StringComparer.Ordinal);
    static AssetStore? s_default;

    readonly object _lock = new();
    readonly Dictionary<(Type, string), Entry> _cache = new();
    readonly Dictionary<Type, Dictionary<string, object?>> _remembered = new();

    AssetStore(string root) => Root = root;

    /// <summary>The store of the run's assets folder.</summary>
    public static AssetStore Create(RunContext run) => For(run.AssetsRoot);

    /// <summary>The store of that folder (a full or relative path), the same one for every caller.</summary>
    public static AssetStore For(string root)
    {
        var full = Path.GetFullPath(root);
        lock (s_stores)
        {
            if (s_default != null && s_default.Root == full) return s_default;
            if (s_stores.TryGetValue(full, out var weak) && weak.TryGetTarget(out var existing)) return existing;
            var store = new AssetStore(full);
            s_stores[full] = new WeakReference<AssetStore>(store);
            if (full == RunContext.DefaultAssetsRoot) s_default = store;
            return store;
        }
    }

    /// <summary>The folder (full path).</summary>
    public string Root { get; }

    /// <summary>The full file path of a resource path with the given extension; rejects paths that leave the root.</summary>
    public string FilePath(string resourcePath, string extension = "")
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) throw new ArgumentException("A resource path is not empty.", nameof(resourcePath));
        var full = Path.GetFullPath(Path.Combine(Root, resourcePath.Replace('\\', '/') + extension));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Resource path '{resourcePath}' leaves the assets folder.", nameof(resourcePath));
        return full;
    }

    /// <summary>The first existing file of the resource path with one of the extensions, or null.</summary>
    public string? FindFile(string resourcePath, IReadOnlyList<string> extensions)
    {
        foreach (var ext in extensions)
        {
            var f = FilePath(resourcePath, ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The text of a resource, or null when no file of that path exists.</summary>
    public string? LoadText(string resourcePath)
    {
        var f = FindFile(resourcePath, Assets.TextExtensions);
        return f == null ? null : File.ReadAllText(f);
    }

    /// <summary>
    /// The JSON of a text resource, read from its bytes so text that is not UTF-8 is refused (a
    /// <see cref="JsonParseException"/>) rather than mended; null when no file of that path exists.
    /// </summary>
    public JsonValue? LoadJson(string resourcePath, JsonReadOptions options = JsonReadOptions.Strict)
    {
        var bytes = LoadBytes(resourcePath, Assets.TextExtensions);
        return bytes == null ? null : JsonReader.Parse(bytes, options);
    }

    /// <summary>The bytes of a resource file (not cached), or null when none of the extensions exists.</summary>
    public byte[]? LoadBytes(string resourcePath, IReadOnlyList<string> extensions)
    {
        var f = FindFile(resourcePath, extensions);
        return f == null ? null : File.ReadAllBytes(f);
    }

    /// <summary>A resource path that names no file of that kind here, said with the files looked for.</summary>
    public AssetNotFoundException NotFound(string resourcePath, string kind, IReadOnlyList<string> extensions) =>
        new(resourcePath, kind, extensions, Root);

    // ---- templates ----

    /// <summary>The template at that path (cached); fails naming the path when there is none, or naming file and field when it is faulty.</summary>
    public NodeTemplate LoadTemplate(string resourcePath) => Load<NodeTemplate>(resourcePath);

    /// <summary>The template at that path, or null when no such file exists (a faulty one still fails).</summary>
    public NodeTemplate? TryLoadTemplate(string resourcePath) => TryLoad<NodeTemplate>(resourcePath);

    internal static NodeTemplate LoadTemplateFile(AssetStore assets, string file, string resourcePath) =>
        new(TemplateCompiler.CompileTemplate(assets, ReadTemplateJson(file, resourcePath), resourcePath));

    /// <summary>A template or scene file's JSON; text that is not JSON fails as a fault of that resource.</summary>
    internal static JsonValue ReadTemplateJson(string file, string resourcePath)
    {
        try
        {
            return JsonReader.ReadFile(file);
        }
        catch (JsonParseException e)
        {
            throw new TemplateException(resourcePath, "", e.Message, e);
        }
    }

    // ---- the cache of registered kinds ----

    sealed class Entry(object asset, Action? release)
    {
        public object? Strong = asset;
        public readonly WeakReference<object> Weak = new(asset);
        public readonly Action? Release = release;
    }

    /// <summary>Whether a resource of that type exists at the path (cached or as a file).</summary>
    public bool Exists(Type type, string resourcePath)
    {
        var key = Assets.Normalize(resourcePath);
        lock (_lock)
        {
            if (_cache.ContainsKey((type, key))) return true;
            return Assets.LoaderOf(type) is { } loader && FindFile(key, loader.Extensions) != null;
        }
    }

    public T Load<T>(string resourcePath) where T : class => (T)Load(typeof(T), resourcePath);

    public T? TryLoad<T>(string resourcePath) where T : class => (T?)Load(typeof(T), resourcePath, required: false);

    /// <summary>The cached resource of that type and path, loading it on first use; fails naming the path when there is no file.</summary>
    public object Load(Type type, string resourcePath) => Load(type, resourcePath, required: true)!;

    object? Load(Type type, string resourcePath, bool required)
    {
        var key = Assets.Normalize(resourcePath);
        // The lock is re-entrant: a template that nests another loads it from inside its own load.
        lock (_lock)
        {
            if (_cache.TryGetValue((type, key), out var entry))
            {
                if (entry.Strong != null) return entry.Strong;
                if (entry.Weak.TryGetTarget(out var alive)) return entry.Strong = alive; // still held by a user: keep it cached again
                _cache.Remove((type, key));
                entry.Release?.Invoke();
            }
            var loader = Assets.LoaderOf(type) ?? throw new InvalidOperationException($"No loader is registered for {type.Name} resources.");
            var file = FindFile(key, loader.Extensions);
            if (file == null)
            {
                if (!required) return null;
                throw NotFound(key, loader.Kind, loader.Extensions);
            }
            var (asset, release) = loader.Load(this, file, key);
            _cache[(type, key)] = new Entry(asset, release);
            return asset;
        }
    }

    /// <summary>Resources currently cached (held or not).</summary>
    public int CachedCount
    {
        get { lock (_lock) return _cache.Count; }
    }

    /// <summary>Whether that resource is in the cache and still alive.</summary>
    public bool IsCached(Type type, string resourcePath)
    {
        lock (_lock)
            return _cache.TryGetValue((type, Assets.Normalize(resourcePath)), out var e) && (e.Strong != null || e.Weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Releases every cached resource that nothing outside the cache refers to any more (a
    /// component field, a template that is still held, a static): the cache lets go, a full
    /// collection finds out what survived, and the rest is freed (native parts through their
    /// release action). Resources still in use stay cached. Returns how many were released.
    /// </summary>
    public int ReleaseUnused()
    {
        lock (_lock)
            foreach (var e in _cache.Values) e.Strong = null;
        Assets.CollectGarbage();
        var released = new List<Action?>();
        lock (_lock)
        {
            foreach (var (key, e) in _cache.ToArray())
            {
                if (e.Weak.TryGetTarget(out _)) continue;
                _cache.Remove(key);
                released.Add(e.Release);
            }
        }
        foreach (var r in released)
        {
            try { r?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "Releasing a resource"); }
        }
        return released.Count;
    }

    // ---- what else is read by path ----

    /// <summary>
    /// The <typeparamref name="T"/> kept under <paramref name="key"/>, made by <paramref name="load"/>
    /// on first use (a null answer is kept too): textures, clips, fonts and atlases read from this
    /// folder are kept here, so they go with it and with <see cref="ClearCache"/>.
    /// </summary>
    public T? Remember<T>(string key, Func<AssetStore, string, T?> load) where T : class
    {
        Dictionary<string, object?> kind;
        lock (_remembered)
        {
            if (!_remembered.TryGetValue(typeof(T), out kind!))
                _remembered[typeof(T)] = kind = new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        // One lock per kind: a font being read (which scans every text resource) holds up no texture.
        lock (kind)
        {
            if (kind.TryGetValue(key, out var known)) return (T?)known;
            var made = load(this, key);
            kind[key] = made;
            return made;
        }
    }

    /// <summary>Forgets every cached resource without releasing any (files changed on disk, tests), what <see cref="Remember{T}"/> kept included.</summary>
    public void ClearCache()
    {
        lock (_lock) _cache.Clear();
        Dictionary<string, object?>[] kinds;
        lock (_remembered) kinds = _remembered.Values.ToArray();
        foreach (var kind in kinds)
            lock (kind) kind.Clear();
    }

    public override string ToString() => $"AssetStore '{Root}'";
}
