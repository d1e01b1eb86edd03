/*
 * Loads small scene files into a headless host's world through SceneLoader and checks what remains
 * of the world afterwards. Each test writes its JSON with AssetFolder, requests a load, steps the
 * host and then looks nodes up by name. LoadAsync only queues work that the next step carries out,
 * so the assertions before and after a step check different promises. Survivor and SceneWaiter are
 * helper components: one is created from the scene file First, the other is added by a test to
 * watch a load from inside a routine.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scenes;
using Engine.Tests.Resources;

namespace Engine.Tests.Scenes;

/// <summary>Moves its node out of scene changes as it is created, as a loading screen or the application object does.</summary>
public sealed class Survivor : Component
{
    /// <summary>
    /// Runs while First is being loaded, so Keeper is already marked when a later load replaces
    /// that scene.
    /// </summary>
    protected internal override void OnCreate() => Node.SurviveSceneChanges();
}

/// <summary>Loads a scene from a routine and notes when and what it saw on resuming.</summary>
public sealed class SceneWaiter : Component
{
    /// <summary>
    /// Both counters start at -1 so that a routine that never resumes fails the check: a request in
    /// frame 4 needs 5, not -1.
    /// </summary>
    public int RequestedAt = -1;
    public int ResumedAt = -1;
    public bool SawNewNodes;

    public void Begin(string scene, SceneLoadMode mode) => StartRoutine(Run(scene, mode));

    IEnumerator Run(string scene, SceneLoadMode mode)
    {
        var op = SceneLoader.For(World).LoadAsync(scene, mode);
        RequestedAt = World.Time.FrameCount;
        yield return op;
        ResumedAt = World.Time.FrameCount;
        // Looked up in the same frame the routine resumes, which proves the nodes are there by
        // then and not a frame later.
        SawNewNodes = World.FindNode("New") != null;
    }
}

public sealed class SceneLoaderTests : IDisposable
{
    readonly AssetFolder _assets = new();
    readonly HeadlessHost _host;
    readonly List<(LogLevel, string)> _log = new();
    /// <summary>
    /// Kept in a field because unsubscribing in Dispose needs the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> _onLog;

    const string First = """
        { "nodes": [
            { "name": "Keeper", "components": [ { "type": "Survivor" } ] },
            { "name": "Old", "children": [ { "name": "OldChild" } ] }
        ] }
        """;

    /// <summary>
    /// New comes before Other in the file, so its Target points forward to a node under a root
    /// listed later.
    /// </summary>
    const string Second = """
        { "nodes": [
            { "name": "New", "components": [ { "type": "Probe", "Target": { "ref": "Other/Child" } } ] },
            { "name": "Other", "children": [ { "name": "Child" } ] }
        ] }
        """;

    public SceneLoaderTests()
    {
        _host = new HeadlessHost(_assets.NewRun());
        _assets.Json("Scenes/First", First).Json("Scenes/Second", Second);
        _onLog = (l, m) => _log.Add((l, m));
        Log.Written += _onLog;
    }

    public void Dispose()
    {
        // Log.Written is static and outlives the test; a handler left on it would keep this
        // instance alive and collecting.
        Log.Written -= _onLog;
        _host.Dispose();
        _assets.Dispose();
    }

    World World => _host.World;
    SceneLoader Loader => SceneLoader.For(World);

    [Fact]
    public void A_replacing_load_unloads_everything_but_surviving_nodes_and_completes_on_the_next_frame()
    {
        Loader.Load("First");
        var keeper = World.FindNode("Keeper")!;
        var old = World.FindNode("Old")!;
        // Made in code and named in no file, yet a replacing load must remove it too.
        var loose = new Node(_host.World, "Loose");

        var op = Loader.LoadAsync("Second");
        Assert.False(op.IsDone);
        // The request alone changes nothing: Old stays until the host steps.
        Assert.Same(old, World.FindNode("Old"));

        _host.Step();

        Assert.True(op.Succeeded);
        Assert.Equal("Second", op.Scene!.Name);
        Assert.Same(op.Scene, World.ActiveScene);
        Assert.True(old.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.SurvivesSceneChanges);
        Assert.Equal(["Second"], World.Scenes.Select(s => s.Name));
        // References in a scene file start at its top level and cross roots.
        Assert.Same(World.FindNode("Child"), World.FindNode("New")!.GetComponent<Probe>()!.Target);
        _host.Step();
        Assert.Null(World.FindNode("OldChild"));
    }

    [Fact]
    public void A_routine_waiting_on_a_load_resumes_on_the_next_frame_with_the_scene_in_place()
    {
        Loader.Load("First");
        var waiterNode = new Node(_host.World, "Waiter");
        // Without this the replacing load would destroy the waiter along with First, and its
        // routine could not report back.
        waiterNode.SurviveSceneChanges();
        var waiter = waiterNode.AddComponent<SceneWaiter>();
        _host.Step();

        waiter.Begin("Second", SceneLoadMode.Replace);
        _host.Step();

        Assert.Equal(waiter.RequestedAt + 1, waiter.ResumedAt);
        Assert.True(waiter.SawNewNodes);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_the_active_scene()
    {
        var first = Loader.Load("First");
        var old = World.FindNode("Old")!;

        var op = Loader.LoadAsync("Second", SceneLoadMode.Additive);
        _host.Step();

        Assert.True(op.Succeeded);
        Assert.False(old.IsDestroyed);
        Assert.Same(first, World.ActiveScene);
        Assert.Same(op.Scene, World.FindNode("New")!.Scene);
        // A node made in code joins the active scene, so this shows that First still receives new
        // nodes after the additive load.
        Assert.Same(first, new Node(_host.World, "Later").Scene);
        Assert.Equal(["First", "Second"], World.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void A_faulty_scene_file_fails_the_load_and_leaves_the_loaded_scenes_alone()
    {
        // The JSON itself is well formed; only the component type is unknown, so the failure comes
        // from building the nodes.
        _assets.Json("Scenes/Broken", """{ "nodes": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var first = Loader.Load("First");
        var old = World.FindNode("Old")!;

        var op = Loader.LoadAsync("Broken");
        _host.Step();

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Null(op.Scene);
        var error = Assert.IsType<TemplateException>(op.Error);
        Assert.Equal("Scenes/Broken: nodes[0].components[0].type: unknown component type 'NoSuchThing'", error.Message);
        Assert.Contains(_log, l => l.Item1 == LogLevel.Error && l.Item2.Contains("Scenes/Broken", StringComparison.Ordinal));
        // The load used the replacing mode, so Old surviving shows that nothing is unloaded before
        // the new scene proves usable.
        Assert.False(old.IsDestroyed);
        Assert.Same(first, World.ActiveScene);
        Assert.Equal(["First"], World.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void A_scene_name_that_names_no_file_fails_at_once()
    {
        // A missing file throws from the call itself, unlike a faulty one, which reports through
        // the operation's Error. Nothing may stay queued afterwards.
        var e = Assert.Throws<AssetNotFoundException>(() => Loader.LoadAsync("Nowhere"));
        Assert.Contains("'Scenes/Nowhere'", e.Message);
        Assert.Equal(0, Loader.PendingCount);
    }

    [Fact]
    public void A_load_requested_while_loads_run_waits_for_the_frame_after()
    {
        Loader.Load("First");
        SceneLoadOperation? chained = null;
        var op = Loader.LoadAsync("Second", SceneLoadMode.Additive);
        // The handler runs while the step is completing its loads, so this request arrives in the
        // middle of that work. It must not join the same batch: the first step finishes op only,
        // the second finishes chained.
        op.Completed += _ => chained = Loader.LoadAsync("First", SceneLoadMode.Additive);

        _host.Step();
        Assert.True(op.IsDone);
        Assert.False(chained!.IsDone);
        _host.Step();
        Assert.True(chained.IsDone);
    }
}
