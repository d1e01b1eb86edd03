using Engine.Core;
using Engine.Resources;

namespace Engine.Scenes;

/// <summary>
/// Loads scenes by name from "Scenes/&lt;Name&gt;" under the assets root (assets/Scenes/&lt;Name&gt;.json),
/// replacing the loaded scenes or beside them. An asynchronous load requested during frame N
/// happens at the start of frame N+1 (before any start hook of that frame), so a routine waiting
/// on it resumes in that same frame with the new scene's nodes created. Nodes that survive scene
/// changes (the persistent scene) are never unloaded. One loader per world; main thread only.
/// </summary>
public sealed class SceneLoader : IWorldService<SceneLoader>, IWorldSystem
{
    /// <summary>The resource folder of scene files.</summary>
    public const string Folder = "Scenes";

    readonly World _world;
    readonly List<SceneLoadOperation> _queue = new();

    static SceneLoader()
    {
        Assets.RegisterLoader<SceneFile>(Assets.TemplateExtensions, SceneFile.Read, "scene");
    }

    SceneLoader(World world) => _world = world;

    /// <summary>The loader of that world, created on first use.</summary>
    static SceneLoader IWorldService<SceneLoader>.Create(World world) => new(world);

    public static SceneLoader For(World world) => world.Service<SceneLoader>();


    // Loads run before everything else that begins a frame.
    int IWorldSystem.Order => -1000;

    /// <summary>Loads requested and not yet done.</summary>
    public int PendingCount => _queue.Count;

    public static string ResourcePath(string sceneName) => Folder + "/" + sceneName;

    /// <summary>Whether a scene file of that name exists.</summary>
    public bool Exists(string sceneName) =>
        !string.IsNullOrWhiteSpace(sceneName) && Assets.Of(_world).Exists(typeof(SceneFile), ResourcePath(sceneName));

    /// <summary>
    /// Requests a load; it happens at the start of the next frame. A name that names no scene
    /// file fails here, at once. A faulty file makes the operation finish with <see cref="SceneLoadOperation.Error"/>
    /// set (and an error logged), leaving the loaded scenes as they were.
    /// </summary>
    public SceneLoadOperation LoadAsync(string sceneName, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        RequireExists(sceneName);
        var op = new SceneLoadOperation(sceneName, mode, _world.Time.FrameCount);
        _queue.Add(op);
        return op;
    }

    /// <summary>Loads at once (start-up, tests); fails with the file's error.</summary>
    public Scene Load(string sceneName, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        RequireExists(sceneName);
        var file = Assets.Of(_world).Load<SceneFile>(ResourcePath(sceneName));
        return Apply(sceneName, file, mode);
    }

    /// <summary>Unloads the loaded scene of that name; false when none is loaded.</summary>
    public bool Unload(string sceneName)
    {
        var s = _world.GetScene(sceneName);
        if (s == null) return false;
        _world.UnloadScene(s);
        return true;
    }

    void RequireExists(string sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName)) throw new ArgumentException("A scene name is not empty.", nameof(sceneName));
        if (!Exists(sceneName))
            throw Assets.Of(_world).NotFound(ResourcePath(sceneName), "scene", Assets.TemplateExtensions);
    }

    void IWorldSystem.BeginFrame()
    {
        if (_queue.Count == 0) return;
        int frame = _world.Time.FrameCount;
        // Only loads requested in earlier frames; one requested while these run waits a frame.
        int n = 0;
        while (n < _queue.Count && _queue[n].RequestedFrame < frame) n++;
        if (n == 0) return;
        var due = _queue.GetRange(0, n);
        _queue.RemoveRange(0, n);
        foreach (var op in due) Run(op);
    }

    void Run(SceneLoadOperation op)
    {
        SceneFile file;
        try
        {
            file = Assets.Of(_world).Load<SceneFile>(ResourcePath(op.SceneName));
        }
        catch (Exception e) when (e is TemplateException or IOException or AssetNotFoundException)
        {
            Log.Error($"Scene '{op.SceneName}' could not be loaded: {e.Message}");
            op.Finish(null, e);
            return;
        }
        Scene scene;
        try
        {
            scene = Apply(op.SceneName, file, op.Mode);
        }
        catch (TemplateException e)
        {
            Log.Error($"Scene '{op.SceneName}' could not be loaded: {e.Message}");
            op.Finish(null, e);
            return;
        }
        op.Finish(scene, null);
    }

    Scene Apply(string sceneName, SceneFile file, SceneLoadMode mode)
    {
        var previous = _world.ActiveScene;
        var scene = _world.CreateScene(sceneName);
        if (mode == SceneLoadMode.Replace)
        {
            // The old scenes go first, so the new scene's creation hooks never find their nodes.
            _world.SetActiveScene(scene);
            foreach (var old in _world.Scenes.ToArray())
                if (old != scene) _world.UnloadScene(old);
        }
        _world.SetActiveScene(scene);
        try
        {
            file.Tree.Instantiate(_world, null);
        }
        catch (TemplateException)
        {
            _world.UnloadScene(scene);
            if (mode == SceneLoadMode.Additive && previous.IsLoaded) _world.SetActiveScene(previous);
            throw;
        }
        finally
        {
            if (mode == SceneLoadMode.Additive && previous.IsLoaded && scene.IsLoaded) _world.SetActiveScene(previous);
        }
        return scene;
    }
}
