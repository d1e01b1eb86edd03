/*
 * Tests a cache of resources loaded by path, using real files in temporary folders: when an entry
 * is released, when its file is read again, and which folder it comes from. The first test class
 * loads through small non-inlined helpers, so a Holder is the test's only strong reference to a
 * resource; it then calls ReleaseUnused and looks at the cache and at the list of released paths.
 * The second class writes the same relative paths into two folders with different sizes, so the
 * number read back tells which folder and which version of a file was served. In both, hosts are
 * disposed before the folders they read.
 */
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Resources;

namespace Engine.Tests.Resources;

/// <summary>A resource kind with a native part, as a texture would have.</summary>
public sealed class Blob(string text)
{
    public string Text { get; } = text;
}

public sealed class ResourceCacheTests : IDisposable
{
    /// <summary>
    /// Static because the loader that fills it is registered once for the class, while xUnit builds
    /// a new instance for each test. It therefore outlives a test and has to be emptied between
    /// them.
    /// </summary>
    static readonly List<string> s_released = new();
    readonly AssetFolder _assets = new();
    readonly HeadlessHost _host;

    /// <summary>
    /// Runs once, before the first instance exists, so the .blob loader is registered a single time
    /// however many tests run.
    /// </summary>
    static ResourceCacheTests()
    {
        // The loader returns the resource together with the action to run on its release. The path
        // it records is the resource path without extension: Tex/Dropped.blob is expected in the
        // list as "Tex/Dropped".
        Assets.RegisterLoader<Blob>([".blob"], (_, file, path) =>
        {
            var blob = new Blob(File.ReadAllText(file));
            // The release action holds only the path, never the blob.
            return (blob, () => s_released.Add(path));
        });
    }

    public ResourceCacheTests()
    {
        _host = new HeadlessHost(_assets.NewRun());
        // Removes paths recorded by an earlier test; the assertions compare the whole list, so one
        // leftover would fail them.
        s_released.Clear();
    }

    AssetStore Store => Assets.Of(_host.World);

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Keeps the reference in a heap object. Setting Value to null really drops it, whereas a local
    /// variable may stay reachable until its method ends when the code is not optimised.
    /// </summary>
    sealed class Holder
    {
        public object? Value;
    }

    // Loads happen in frames of their own, so no stack slot of the test keeps a resource alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Hold<T>(Holder h, string path) where T : class => h.Value = Store.Load<T>(path);

    /// <summary>
    /// Loads the path again and compares by reference. Had the entry been released, the load would
    /// build a new object and the result would be false.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool IsCachedCopy<T>(Holder h, string path) where T : class => ReferenceEquals(h.Value, Store.Load<T>(path));

    /// <summary>
    /// Hands back only the name, so the template itself is not referenced by the calling test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    string LampName() => Store.LoadTemplate("Props/Lamp").Name;

    /// <summary>
    /// Puts an entry into the cache and drops the result at once, leaving nothing in the test that
    /// refers to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Touch(string path) => Store.Load<Blob>(path);

    [Fact]
    public void Unreferenced_resources_are_released_and_referenced_ones_stay_cached()
    {
        _assets.File("Tex/Kept.blob", "kept").File("Tex/Dropped.blob", "dropped");
        var held = new Holder();
        Hold<Blob>(held, "Tex/Kept");
        Touch("Tex/Dropped");

        // Kept is still reachable through the holder and Dropped is not, hence a count of one.
        int released = Store.ReleaseUnused();

        Assert.Equal(1, released);
        Assert.Equal(["Tex/Dropped"], s_released);
        Assert.True(IsCachedCopy<Blob>(held, "Tex/Kept"));
        // Asked through IsCached, since a load would bring the entry back.
        Assert.False(Store.IsCached(typeof(Blob), "Tex/Dropped"));

        // With the last reference gone, the next pass releases Kept too. The list accumulates, so
        // both paths appear in release order.
        held.Value = null;
        Store.ReleaseUnused();
        Assert.Equal(["Tex/Dropped", "Tex/Kept"], s_released);
    }

    [Fact]
    public void A_template_is_parsed_once_and_read_again_only_after_it_was_released()
    {
        _assets.Json("Props/Lamp", """{ "name": "Lamp" }""");
        var held = new Holder();
        Hold<NodeTemplate>(held, "Props/Lamp");
        // Changes the file while its template is cached. From here the name tells the two cases
        // apart: Lamp is the cached object, NewLamp a fresh read.
        _assets.Json("Props/Lamp", """{ "name": "NewLamp" }""");

        Assert.True(IsCachedCopy<NodeTemplate>(held, "Props/Lamp"));
        Store.ReleaseUnused();
        Assert.True(IsCachedCopy<NodeTemplate>(held, "Props/Lamp")); // still held: kept, not reread

        held.Value = null;
        Store.ReleaseUnused();
        Assert.Equal("NewLamp", LampName());
    }

    [Fact]
    public void A_resource_that_a_live_component_refers_to_is_kept()
    {
        _assets.Json("Props/Lamp", """{ "name": "Lamp" }""")
            .Json("Props/Spawner", """{ "components": [ { "type": "Probe", "Spawn": "Props/Lamp" } ] }""");
        // Only the Spawner template is loaded by name here; Lamp comes in through the Spawn field
        // of its Probe.
        var spawner = Assets.Instantiate(_host.World, "Props/Spawner");

        Store.ReleaseUnused();

        // The live node does not keep the template it was made from, but its Probe refers to the
        // Lamp template, which must survive the same pass.
        Assert.False(Store.IsCached(typeof(NodeTemplate), "Props/Spawner"));
        Assert.True(Store.IsCached(typeof(NodeTemplate), "Props/Lamp"));
        Assert.Same(spawner.GetComponent<Probe>()!.Spawn, Store.LoadTemplate("Props/Lamp"));
    }
}

/// <summary>
/// Every cache of things loaded by path follows the run's assets folder: two runs side by side
/// with different folders each read their own, and a cleared cache reads a changed folder again.
/// </summary>
public sealed class ResourceCacheRootTests : IDisposable
{
    readonly AssetFolder _first = new();
    readonly AssetFolder _second = new();

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    /// <summary>
    /// Puts size into everything it writes: the picture's sides, the sprite's rectangle, the
    /// sound's length and the lamp's name. Calling it again overwrites those files; withSound false
    /// skips the sound but does not delete one already there.
    /// </summary>
    static void WriteFolder(string root, int size, bool withSound)
    {
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        new Engine.Rendering.PixelImage(size, size).SavePng(Path.Combine(root, "UI", "Pic.png"));
        File.WriteAllText(Path.Combine(root, "UI", "Atlas.json"),
            $$"""{ "texture": "Pic.png", "sprites": { "dot": { "rect": [0, 0, {{size}}, {{size}}] } } }""");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        if (withSound) File.WriteAllBytes(Path.Combine(root, "Sounds", "beep.wav"), Wav(4410 * size));
        Directory.CreateDirectory(Path.Combine(root, "Props"));
        File.WriteAllText(Path.Combine(root, "Props", "Lamp.json"), $$"""{ "name": "Lamp{{size}}" }""");
    }

    // 16-bit mono PCM at 44100 Hz, silent.
    static byte[] Wav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts all bytes after its own first eight: 36 of headers plus two per
        // frame. For size 4 that is 17640 frames, 35280 data bytes and a size of 35316.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // 88200 is the byte rate, 44100 frames of two bytes each. It must agree with the channel
        // count and the sample width if either changes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return ms.ToArray();
    }

    /// <summary>
    /// Loads one resource of each kind and compares it with the size its folder was written with. A
    /// sound that was not written must give null, not an exception.
    /// </summary>
    static void AssertReads(AssetStore assets, int size, bool withSound)
    {
        Assert.Equal(size, Engine.Rendering.Texture.Load(assets, "UI/Pic")!.Width);
        Assert.Equal(size, Engine.UI.Sprite.Load(assets, "UI/Atlas/dot")!.PixelRect.Width);
        Assert.Equal("Lamp" + size, assets.LoadTemplate("Props/Lamp").Name);
        if (withSound) Assert.Equal(4410 * size, Engine.Audio.AudioClip.Load(assets, "Sounds/beep")!.Frames);
        else Assert.Null(Engine.Audio.AudioClip.Load(assets, "Sounds/beep"));
    }

    [Fact]
    public void Two_runs_with_different_assets_folders_each_read_their_own_and_a_cleared_cache_reads_again()
    {
        WriteFolder(_first.Path, 2, withSound: false);
        WriteFolder(_second.Path, 4, withSound: true);
        using var first = new HeadlessHost(_first.NewRun());
        using var second = new HeadlessHost(_second.NewRun());
        AssertReads(Assets.Of(first.World), 2, withSound: false);
        AssertReads(Assets.Of(second.World), 4, withSound: true);
        // Reads the first folder again after the second was loaded under identical paths, which
        // would show up entries shared between the two.
        AssertReads(Assets.Of(first.World), 2, withSound: false);

        // Another run of the same folder shares its store.
        using var again = new HeadlessHost(_first.NewRun());
        Assert.Same(Assets.Of(first.World), Assets.Of(again.World));

        // The same folder, changed on disk: a cache clear reads it again, the other folder's store keeps what it has.
        WriteFolder(_second.Path, 8, withSound: true);
        // Needed for the new files to be seen. Only this store is cleared, so the first must still
        // answer with 2 below.
        Assets.Of(second.World).ClearCache();
        AssertReads(Assets.Of(second.World), 8, withSound: true);
        AssertReads(Assets.Of(first.World), 2, withSound: false);
    }
}
