using System.Collections;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a node. Lifecycle, all on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when attached to an active node (else when the node first becomes active);</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> as the component becomes active-and-enabled or stops being so;</item>
/// <item><see cref="OnStart"/> once, before the first fixed step or frame update that follows the first enable;</item>
/// <item><see cref="OnFixedStep"/> every fixed step (game time; there the world clock's <c>World.Time.DeltaTime</c> is the fixed step);</item>
/// <item><see cref="OnUpdate"/> every frame (scaled frame time), then <see cref="OnLateUpdate"/> after all updates;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the component or its node was destroyed.</item>
/// </list>
/// Only hooks a type overrides are scheduled, so plain data components cost nothing per frame.
/// </summary>
public abstract class Component
{
    // Moved by the world's Lifecycle and its teardown; Enabled sets only the Disabled mark.
    internal ComponentState LifeState;
    internal HookSet Hooks;

    internal ComponentState Stage => LifeState & ComponentState.StageMask;
    internal bool Created => Stage != ComponentState.Attached;
    internal bool Live => Stage == ComponentState.Live;
    internal bool Started => (LifeState & ComponentState.Started) != 0;
    internal bool Listed => (LifeState & ComponentState.Listed) != 0;
    /// <summary>Live, started and not destroyed: the per-step and per-frame hooks run (one test in the hot loops).</summary>
    internal bool IsTicking => (LifeState & (ComponentState.StageMask | ComponentState.Started | ComponentState.Destroyed)) == (ComponentState.Live | ComponentState.Started);

    internal void SetStage(ComponentState stage) => LifeState = (LifeState & ~ComponentState.StageMask) | stage;
    internal void SetMark(ComponentState mark, bool on) => LifeState = on ? LifeState | mark : LifeState & ~mark;

    public Node Node { get; internal set; } = null!;
    public Transform Transform => Node.Transform;
    public World World => Node.World;
    public string Name => Node.Name;
    public bool IsDestroyed => (LifeState & ComponentState.Destroyed) != 0;
    public bool IsAlive => !IsDestroyed;

    public bool Enabled
    {
        get => (LifeState & ComponentState.Disabled) == 0;
        set
        {
            if (Enabled == value || IsDestroyed) return;
            SetMark(ComponentState.Disabled, !value);
            if (!Created || !Node.ActiveInHierarchy) return;
            if (value) World.Lifecycle.Enable(this);
            else World.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }
    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnQuit() { }

    // ---- convenience over the node ----

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);
    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- timers by method name ----

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string methodName, float delay) => World.Timers.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds of game time.</summary>
    public void CallRepeating(string methodName, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        World.Timers.Schedule(this, methodName, delay, interval);
    }

    public void CancelCall(string methodName) => World.Timers.Cancel(this, methodName);
    public void CancelAllCalls() => World.Timers.Cancel(this, null);
    public bool IsCallPending(string methodName) => World.Timers.IsPending(this, methodName);
    public bool IsAnyCallPending() => World.Timers.IsPending(this, null);
}

[Flags]
internal enum HookSet
{
    None = 0,
    Start = 1,
    FixedStep = 2,
    Update = 4,
    LateUpdate = 8,
}
