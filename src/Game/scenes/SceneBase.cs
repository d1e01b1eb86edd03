using Engine.Core;
using Engine.Timing;
using Ko;

namespace Game.Scenes;

/// <summary>
/// Base of the scene controllers. Holds an optional set of named modes driven by a small state
/// machine; the per-frame hook advances it. Subclasses override the hooks and call the base.
/// </summary>
public abstract class SceneBase : Component
{
    protected readonly LiteFSM mSceneModeFSM = new();

    public LiteFSM SceneModeFSM => mSceneModeFSM;

    protected override void OnCreate() { }
    protected override void OnStart() { }
    protected override void OnUpdate() => mSceneModeFSM.Update(World.Time.DeltaTime);
    protected override void OnDestroy() { }

    /// <summary>
    /// Adds a mode: a new empty node named after <typeparamref name="P"/> at the scene root with a
    /// <typeparamref name="P"/> serving this controller as an <typeparamref name="S"/>.
    /// </summary>
    public P AddSceneModeProxy<P, S>() where P : SceneModeProxy<S>, new() where S : SceneBase
    {
        if (this is not S main)
            throw new InvalidCastException($"{GetType().Name} is not a {typeof(S).Name}: the mode {typeof(P).Name} cannot serve it.");
        var node = new Node(World, typeof(P).Name);
        var proxy = node.AddComponent<P>();
        proxy.Main = main;
        mSceneModeFSM.Add(typeof(P).Name, proxy.OnModeEnter, proxy.OnModeUpdate, proxy.OnModeExit);
        proxy.Initialize();
        return proxy;
    }

    /// <summary>Requests the mode <typeparamref name="P"/>; the machine switches on its next update.</summary>
    public void SwitchSceneMode<P>() => mSceneModeFSM.NextState = typeof(P).Name;
}

/// <summary>One mode of a scene controller of type <typeparamref name="T"/>.</summary>
public abstract class SceneModeProxy<T> : Component where T : SceneBase
{
    public T? Main;
    public bool IsRunning;

    public virtual void Initialize() => IsRunning = false;
    public virtual void OnModeEnter(LiteFSMState state) => IsRunning = true;
    public virtual void OnModeUpdate(LiteFSMState state) { }
    public virtual void OnModeExit(LiteFSMState state) => IsRunning = false;
}
