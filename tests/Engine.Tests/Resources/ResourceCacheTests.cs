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
    static readonly List<string> s_released = new();
    readonly AssetFolder _assets = new();
    readonly HeadlessHost _host = new();

    static ResourceCacheTests()
    {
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
        _host.Dispose();
        _assets.Dispose();
    }

    sealed class Holder
    {
        public object? Value;
    }

    // Loads happen in frames of their own, so no stack slot of the test keeps a resource alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Hold<T>(Holder h, string path) where T : class => h.Value = Assets.Load<T>(path);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool IsCachedCopy<T>(Holder h, string path) where T : class => ReferenceEquals(h.Value, Assets.Load<T>(path));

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
        Assert.Equal(["Tex/Dropped", "Tex/Kept"], s_released);
    }

    [Fact]
    public void A_template_is_parsed_once_and_read_again_only_after_it_was_released()
    {
        _assets.Json("Props/Lamp", """{ "name": "Lamp" }""");
        var held = new Holder();
        Hold<NodeTemplate>(held, "Props/Lamp");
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

        Assert.False(Assets.IsCached(typeof(NodeTemplate), "Props/Spawner"));
        Assert.True(Assets.IsCached(typeof(NodeTemplate), "Props/Lamp"));
        Assert.Same(spawner.GetComponent<Probe>()!.Spawn, Assets.LoadTemplate("Props/Lamp"));
    }
}
