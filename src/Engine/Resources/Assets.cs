using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Json;

namespace Engine.Resources;

/// <summary>
/// The game's data folder, addressed by resource paths without extension
/// ("GlobalTemplate" → assets/GlobalTemplate.txt, "AdsControl/Ads" → assets/AdsControl/Ads.json).
/// Text is read as it is; node templates and other registered kinds (textures, audio clips,
/// fonts — decoded by their backends) are loaded once and cached until
/// <see cref="ReleaseUnused"/> finds nothing referring to them any more.
/// Used from the main thread.
/// </summary>
public static class Assets
{
    static string? s_root;
    static readonly object s_lock = new();
    static readonly Dictionary<Type, Loader> s_loaders = new();
    static readonly Dictionary<(Type, string), Entry> s_cache = new();

    /// <summary>Extensions tried, in order, for a text resource.</summary>
    public static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".bytes"];
    public static readonly string[] TemplateExtensions = [".json"];
    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    public static readonly string[] FontExtensions = [".ttf", ".otf", ".fnt"];

    static Assets()
    {
        RegisterLoader(TemplateExtensions, (file, path) => LoadTemplateFile(file, path), "template");
    }

    /// <summary>
    /// The assets folder: set explicitly, else "assets" beside the executable, else the nearest
    /// "assets" folder above the working directory (running from a source checkout).
    /// Setting it forgets every cached resource.
    /// </summary>
    public static string Root
    {
        get => s_root ??= FindRoot();
        set
        {
            s_root = Path.GetFullPath(value);
            ClearCache();
        }
    }

    static string FindRoot()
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

    /// <summary>The full file path of a resource path with the given extension; rejects paths that leave the root.</summary>
    public static string FilePath(string resourcePath, string extension = "")
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) throw new ArgumentException("A resource path is not empty.", nameof(resourcePath));
        var root = Root;
        var full = Path.GetFullPath(Path.Combine(root, resourcePath.Replace('\\', '/') + extension));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Resource path '{resourcePath}' leaves the assets folder.", nameof(resourcePath));
        return full;
    }

    /// <summary>The first existing file of the resource path with one of the extensions, or null.</summary>
    public static string? FindFile(string resourcePath, IReadOnlyList<string> extensions)
    {
        foreach (var ext in extensions)
        {
            var f = FilePath(resourcePath, ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The text of a resource, or null when no file of that path exists.</summary>
    public static string? LoadText(string resourcePath)
    {
        var f = FindFile(resourcePath, TextExtensions);
        return f == null ? null : File.ReadAllText(f);
    }

    /// <summary>The bytes of a resource file (not cached), or null when none of the extensions exists.</summary>
    public static byte[]? LoadBytes(string resourcePath, IReadOnlyList<string> extensions)
    {
        var f = FindFile(resourcePath, extensions);
        return f == null ? null : File.ReadAllBytes(f);
    }

    // ---- templates ----

    /// <summary>The template at that path (cached); fails naming the path when there is none, or naming file and field when it is faulty.</summary>
    public static NodeTemplate LoadTemplate(string resourcePath) => Load<NodeTemplate>(resourcePath);

    /// <summary>The template at that path, or null when no such file exists (a faulty one still fails).</summary>
    public static NodeTemplate? TryLoadTemplate(string resourcePath) => TryLoad<NodeTemplate>(resourcePath);

    /// <summary>A copy of the template at that path, under <paramref name="parent"/> or at the top level.</summary>
    public static Node Instantiate(string resourcePath, Node parent) => LoadTemplate(resourcePath).Instantiate(parent);

    public static Node Instantiate(World world, string resourcePath, Node? parent = null) => LoadTemplate(resourcePath).Instantiate(world, parent);

    static NodeTemplate LoadTemplateFile(string file, string resourcePath)
    {
        JsonValue json;
        try
        {
            json = JsonValue.Parse(File.ReadAllText(file));
        }
        catch (JsonParseException e)
        {
            throw new TemplateException(resourcePath, "", e.Message, e);
        }
        return new NodeTemplate(TemplateCompiler.CompileTemplate(json, resourcePath));
    }

    // ---- loaders and the cache ----

    sealed class Loader(string kind, string[] extensions, Func<string, string, (object Asset, Action? Release)> load)
    {
        public string Kind { get; } = kind;
        public string[] Extensions { get; } = extensions;
        public Func<string, string, (object Asset, Action? Release)> Load { get; } = load;
    }

    sealed class Entry(object asset, Action? release)
    {
        public object? Strong = asset;
        public readonly WeakReference<object> Weak = new(asset);
        public readonly Action? Release = release;
    }

    /// <summary>
    /// Teaches the cache a kind of resource: its file extensions and how to read one
    /// (given the file path and the resource path). Backends register textures, audio clips and fonts here.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<string, string, T> load, string? kind = null) where T : class =>
        Register(typeof(T), extensions, (f, p) => (load(f, p), null), kind);

    /// <summary>
    /// As <see cref="RegisterLoader{T}(IReadOnlyList{string}, Func{string, string, T}, string?)"/>, for a kind that holds
    /// something outside managed memory: <c>release</c> frees it once the resource is no longer
    /// referenced. It must not capture the resource object itself (only its native handle),
    /// or the resource would never become unreferenced.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<string, string, (T Asset, Action Release)> load, string? kind = null) where T : class =>
        Register(typeof(T), extensions, (f, p) => { var (a, r) = load(f, p); return (a, r); }, kind);

    static void Register(Type type, IReadOnlyList<string> extensions, Func<string, string, (object, Action?)> load, string? kind)
    {
        if (extensions.Count == 0) throw new ArgumentException("A resource kind has at least one file extension.", nameof(extensions));
        lock (s_lock) s_loaders[type] = new Loader(kind ?? type.Name, extensions.ToArray(), load);
    }

    /// <summary>Whether resources of this type can be loaded by path (templates, and whatever backends registered).</summary>
    public static bool IsLoadable(Type type)
    {
        lock (s_lock) return s_loaders.ContainsKey(type);
    }

    /// <summary>Whether a resource of that type exists at the path (cached or as a file).</summary>
    public static bool Exists(Type type, string resourcePath)
    {
        var key = Normalize(resourcePath);
        lock (s_lock)
        {
            if (s_cache.ContainsKey((type, key))) return true;
            return s_loaders.TryGetValue(type, out var loader) && FindFile(key, loader.Extensions) != null;
        }
    }

    public static T Load<T>(string resourcePath) where T : class => (T)Load(typeof(T), resourcePath);

    public static T? TryLoad<T>(string resourcePath) where T : class => (T?)Load(typeof(T), resourcePath, required: false);

    /// <summary>The cached resource of that type and path, loading it on first use; fails naming the path when there is no file.</summary>
    public static object Load(Type type, string resourcePath) => Load(type, resourcePath, required: true)!;

    static object? Load(Type type, string resourcePath, bool required)
    {
        var key = Normalize(resourcePath);
        // The lock is re-entrant: a template that nests another loads it from inside its own load.
        lock (s_lock)
        {
            if (s_cache.TryGetValue((type, key), out var entry))
            {
                if (entry.Strong != null) return entry.Strong;
                if (entry.Weak.TryGetTarget(out var alive)) return entry.Strong = alive; // still held by a user: keep it cached again
                s_cache.Remove((type, key));
                entry.Release?.Invoke();
            }
            if (!s_loaders.TryGetValue(type, out var loader))
                throw new InvalidOperationException($"No loader is registered for {type.Name} resources.");
            var file = FindFile(key, loader.Extensions);
            if (file == null)
            {
                if (!required) return null;
                throw new AssetNotFoundException(key, loader.Kind, loader.Extensions);
            }
            var (asset, release) = loader.Load(file, key);
            s_cache[(type, key)] = new Entry(asset, release);
            return asset;
        }
    }

    internal static string Normalize(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(resourcePath);
        var p = resourcePath.Replace('\\', '/').Trim('/');
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p;
    }

    /// <summary>Resources currently cached (held or not).</summary>
    public static int CachedCount
    {
        get { lock (s_lock) return s_cache.Count; }
    }

    /// <summary>Whether that resource is in the cache and still alive.</summary>
    public static bool IsCached(Type type, string resourcePath)
    {
        lock (s_lock)
            return s_cache.TryGetValue((type, Normalize(resourcePath)), out var e) && (e.Strong != null || e.Weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Releases every cached resource that nothing outside the cache refers to any more (a
    /// component field, a template that is still held, a static): the cache lets go, a full
    /// collection finds out what survived, and the rest is freed (native parts through their
    /// release action). Resources still in use stay cached. Returns how many were released.
    /// </summary>
    public static int ReleaseUnused()
    {
        lock (s_lock)
            foreach (var e in s_cache.Values) e.Strong = null;
        CollectGarbage();
        var released = new List<Action?>();
        lock (s_lock)
        {
            foreach (var (key, e) in s_cache.ToArray())
            {
                if (e.Weak.TryGetTarget(out _)) continue;
                s_cache.Remove(key);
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

    /// <summary>A full, blocking garbage collection, finalizers included.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>
    /// Forgets every cached resource without releasing any (a new assets root, tests), the caches
    /// of textures, sprite atlases, sounds and fonts included.
    /// </summary>
    public static void ClearCache()
    {
        lock (s_lock) s_cache.Clear();
        CacheCleared?.Invoke();
    }

    /// <summary>
    /// Raised by <see cref="ClearCache"/> (so also by a new <see cref="Root"/>): every other cache
    /// of things loaded by resource path empties itself here, or it would go on answering from
    /// the old folder.
    /// </summary>
    public static event Action? CacheCleared;
}
