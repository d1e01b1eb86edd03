/*
 * Checks the resource cache behind Assets: what ReleaseUnused lets go, when a path is read from
 * disk again, and how a new root or a cleared cache reaches textures, sprites and sounds. Release
 * depends on whether anything still refers to a resource, so the first test class keeps references
 * in a Holder and loads through helpers that are not inlined. Both test classes write real files
 * into temporary folders, then compare what was loaded with what is on disk.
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
    /// Static because the loader is registered once, while xUnit makes a new instance of the class
    /// for each test. The instance constructor empties the list so that no test sees releases from
    /// another.
    /// </summary>
    static readonly List<string> s_released = new();
    readonly AssetFolder _assets = new();
    readonly HeadlessHost _host = new();

    static ResourceCacheTests()
    {
        // The loader returns the resource together with its release action. It gets the file to
        // read and the resource path without extension, such as Tex/Kept, which is what ends up in
        // the list.
        Assets.RegisterLoader<Blob>([".blob"], (file, path) =>
        {
            var blob = new Blob(File.ReadAllText(file));
            // The release action holds only the path, never the blob.
            return (blob, () => s_released.Add(path));
        });
    }

    public ResourceCacheTests() => s_released.Clear();

    public void Dispose()
    {
        // The host goes first, while the assets root still points at the folder of this test.
        _host.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Keeps the test's one lasting reference on the heap, where setting Value to null gives it up
    /// for certain.
    /// </summary>
    sealed class Holder
    {
        public object? Value;
    }

    // Loads happen in frames of their own, so no stack slot of the test keeps a resource alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Hold<T>(Holder h, string path) where T : class => h.Value = Assets.Load<T>(path);

    /// <summary>
    /// Compares in its own frame and hands back only a bool, so the loaded object does not leak
    /// into the test. Had the cache dropped the resource, Load would build a new object and the
    /// result would be false.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool IsCachedCopy<T>(Holder h, string path) where T : class => ReferenceEquals(h.Value, Assets.Load<T>(path));

    /// <summary>
    /// Returns the name and not the template, for the same reason.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static string LampName() => Assets.LoadTemplate("Props/Lamp").Name;

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Touch(string path) => Assets.Load<Blob>(path);

    [Fact]
    public void Unreferenced_resources_are_released_and_referenced_ones_stay_cached()
    {
        _assets.File("Tex/Kept.blob", "kept").File("Tex/Dropped.blob", "dropped");
        var held = new Holder();
        Hold<Blob>(held, "Tex/Kept");
        Touch("Tex/Dropped");

        int released = Assets.ReleaseUnused();

        Assert.Equal(1, released);
        Assert.Equal(["Tex/Dropped"], s_released);
        Assert.True(IsCachedCopy<Blob>(held, "Tex/Kept"));
        Assert.False(Assets.IsCached(typeof(Blob), "Tex/Dropped"));

        held.Value = null;
        Assets.ReleaseUnused();
        // The list runs on from the first release, so it also shows that the dropped blob was not
        // released a second time.
        Assert.Equal(["Tex/Dropped", "Tex/Kept"], s_released);
    }

    [Fact]
    public void A_template_is_parsed_once_and_read_again_only_after_it_was_released()
    {
        _assets.Json("Props/Lamp", """{ "name": "Lamp" }""");
        var held = new Holder();
        Hold<NodeTemplate>(held, "Props/Lamp");
        // Changes the file behind the cached template, so the name tells whether a later load came
        // from the cache or from disk.
        _assets.Json("Props/Lamp", """{ "name": "NewLamp" }""");

        Assert.True(IsCachedCopy<NodeTemplate>(held, "Props/Lamp"));
        Assets.ReleaseUnused();
        Assert.True(IsCachedCopy<NodeTemplate>(held, "Props/Lamp")); // still held: kept, not reread

        held.Value = null;
        Assets.ReleaseUnused();
        Assert.Equal("NewLamp", LampName());
    }

    [Fact]
    public void A_resource_that_a_live_component_refers_to_is_kept()
    {
        _assets.Json("Props/Lamp", """{ "name": "Lamp" }""")
            .Json("Props/Spawner", """{ "components": [ { "type": "Probe", "Spawn": "Props/Lamp" } ] }""");
        var spawner = Assets.Instantiate("Props/Spawner");

        Assets.ReleaseUnused();

        // Nothing holds the spawner template once the node is built, so it goes. The lamp template
        // stays because the Spawn field of the live Probe refers to it.
        Assert.False(Assets.IsCached(typeof(NodeTemplate), "Props/Spawner"));
        Assert.True(Assets.IsCached(typeof(NodeTemplate), "Props/Lamp"));
        Assert.Same(spawner.GetComponent<Probe>()!.Spawn, Assets.LoadTemplate("Props/Lamp"));
    }
}

/// <summary>Every cache of things loaded by path follows the assets folder: a new folder or a cleared cache is read afresh.</summary>
public sealed class ResourceCacheRootTests : IDisposable
{
    readonly AssetFolder _first = new();
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Stays null until the test makes the second folder, so Dispose can tell whether there is one
    /// to delete.
    /// </summary>
    string? _second;

    public void Dispose()
    {
        _host.Dispose();
        // Puts the old root back before the second folder, which may be the current root, is
        // deleted.
        _first.Dispose();
        if (_second != null) try { Directory.Delete(_second, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The size marks the version of the files: it sets the picture width, the sprite rectangle and
    /// the sound length, so one number tells which version was read.
    /// </summary>
    static void WriteFolder(string root, int size, bool withSound)
    {
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        new Engine.Rendering.PixelImage(size, size).SavePng(Path.Combine(root, "UI", "Pic.png"));
        File.WriteAllText(Path.Combine(root, "UI", "Atlas.json"),
            $$"""{ "texture": "Pic.png", "sprites": { "dot": { "rect": [0, 0, {{size}}, {{size}}] } } }""");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        if (withSound) File.WriteAllBytes(Path.Combine(root, "Sounds", "beep.wav"), Wav(4410 * size));
    }

    // 16-bit mono PCM at 44100 Hz, silent.
    static byte[] Wav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36, plus two bytes a frame.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The byte rate is 44100 frames × 2 bytes = 88200, and the block size of 2 is one 16-bit
        // mono sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return ms.ToArray();
    }

    [Fact]
    public void Textures_sprites_and_sounds_are_read_again_from_a_new_assets_folder_and_after_a_cache_clear()
    {
        WriteFolder(_first.Path, 2, withSound: false);
        Assert.Equal(2, Engine.Rendering.Texture.Load("UI/Pic")!.Width);
        Assert.Equal(2f, Engine.UI.Sprite.Load("UI/Atlas/dot")!.PixelRect.Width);
        // The missing sound gives null, and that miss must not be remembered once the root
        // changes.
        Assert.Null(Engine.Audio.AudioClip.Load("Sounds/beep"));

        _second = Directory.CreateTempSubdirectory("engine-assets-").FullName;
        WriteFolder(_second, 4, withSound: true);
        // Setting the root has to be enough by itself; the cache is not cleared here.
        Assets.Root = _second;
        Assert.Equal(4, Engine.Rendering.Texture.Load("UI/Pic")!.Width);
        Assert.Equal(4f, Engine.UI.Sprite.Load("UI/Atlas/dot")!.PixelRect.Width);
        Assert.Equal(4410 * 4, Engine.Audio.AudioClip.Load("Sounds/beep")!.Frames);

        // The same folder, changed on disk: a cache clear reads it again.
        WriteFolder(_second, 8, withSound: true);
        Assets.ClearCache();
        Assert.Equal(8, Engine.Rendering.Texture.Load("UI/Pic")!.Width);
        Assert.Equal(8f, Engine.UI.Sprite.Load("UI/Atlas/dot")!.PixelRect.Width);
        Assert.Equal(4410 * 8, Engine.Audio.AudioClip.Load("Sounds/beep")!.Frames);
    }
}
