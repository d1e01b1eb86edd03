using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Resources;

/// <summary>
/// What every assets folder has in common: the kinds of resource the stores can load (templates,
/// and what backends register), their file extensions, and a world's own store
/// (<see cref="Of"/>: the <see cref="AssetStore"/> of its run's assets folder).
/// </summary>
public static class Assets
{
    static readonly object s_lock = new();
    static readonly Dictionary<Type, Loader> s_loaders = new();

    /// <summary>Extensions tried, in order, for a text resource.</summary>
    public static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".bytes"];
    public static readonly string[] TemplateExtensions = [".json"];
    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    public static readonly string[] FontExtensions = [".ttf", ".otf", ".fnt"];

    static Assets()
    {
        RegisterLoader(TemplateExtensions, static (assets, file, path) => AssetStore.LoadTemplateFile(assets, file, path), "template");
    }

    /// <summary>The store of the world's assets folder (its run's <see cref="RunContext.AssetsRoot"/>).</summary>
    public static AssetStore Of(World world) => world.Run.Part<AssetStore>();

    /// <summary>A copy of the template at that path (from the parent's assets folder) under <paramref name="parent"/>.</summary>
    public static Node Instantiate(string resourcePath, Node parent) => Of(parent.World).LoadTemplate(resourcePath).Instantiate(parent);

    /// <summary>A copy of the template at that path (from the world's assets folder), under <paramref name="parent"/> or at the top level.</summary>
    public static Node Instantiate(World world, string resourcePath, Node? parent = null) => Of(world).LoadTemplate(resourcePath).Instantiate(world, parent);

    // ---- kinds of resource ----

    internal sealed class Loader(string kind, string[] extensions, Func<AssetStore, string, string, (object Asset, Action? Release)> load)
    {
        public string Kind { get; } = kind;
        public string[] Extensions { get; } = extensions;
        public Func<AssetStore, string, string, (object Asset, Action? Release)> Load { get; } = load;
    }

    /// <summary>
    /// Teaches every store a kind of resource: its file extensions and how to read one (given
    /// the store it is read for, the file path and the resource path). Backends register here.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<AssetStore, string, string, T> load, string? kind = null) where T : class =>
        Register(typeof(T), extensions, (a, f, p) => (load(a, f, p), null), kind);

    /// <summary>
    /// As <see cref="RegisterLoader{T}(IReadOnlyList{string}, Func{AssetStore, string, string, T}, string?)"/>, for a kind that holds
    /// something outside managed memory: <c>release</c> frees it once the resource is no longer
    /// referenced. It must not capture the resource object itself (only its native handle),
    /// or the resource would never become unreferenced.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<AssetStore, string, string, (T Asset, Action Release)> load, string? kind = null) where T : class =>
        Register(typeof(T), extensions, (a, f, p) => { var (asset, release) = load(a, f, p); return (asset, release); }, kind);

    static void Register(Type type, IReadOnlyList<string> extensions, Func<AssetStore, string, string, (object, Action?)> load, string? kind)
    {
        if (extensions.Count == 0) throw new ArgumentException("A resource kind has at least one file extension.", nameof(extensions));
        lock (s_lock) s_loaders[type] = new Loader(kind ?? type.Name, extensions.ToArray(), load);
    }

    /// <summary>Whether resources of this type can be loaded by path (templates, and whatever backends registered).</summary>
    public static bool IsLoadable(Type type)
    {
        lock (s_lock) return s_loaders.ContainsKey(type);
    }

    internal static Loader? LoaderOf(Type type)
    {
        lock (s_lock) return s_loaders.GetValueOrDefault(type);
    }

    internal static string Normalize(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(resourcePath);
        var p = resourcePath.Replace('\\', '/').Trim('/');
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p;
    }

    /// <summary>A full, blocking garbage collection, finalizers included.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
