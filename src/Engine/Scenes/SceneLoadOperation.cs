using Engine.Core;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// A scene load in progress. A routine can <c>yield return</c> it; it is done on a later frame
/// than the one it was requested in, at the start of that frame, after which the scene's nodes
/// exist and their creation hooks have run.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, int requestedFrame)
    {
        SceneName = sceneName;
        Mode = mode;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    internal int RequestedFrame { get; }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene, once done without error.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed (the scene file is faulty); the scenes loaded before are then untouched.</summary>
    public Exception? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Called on the main thread when the load is done; a handler added after that is called at once.</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(Scene? scene, Exception? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
