using System.Diagnostics;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Runs component hooks and keeps the per-phase tick lists. Lists are only appended to during a
/// walk (a component added in a phase ticks from the next walk of that phase on); entries that
/// stopped ticking are swept out at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    static readonly Dictionary<Type, HookSet> s_hooks = new();

    readonly World _world;
    internal readonly List<Component> PendingStart = new();
    internal readonly List<Component> FixedList = new();
    internal readonly List<Component> UpdateList = new();
    internal readonly List<Component> LateList = new();
    bool _sweepNeeded;

    public Lifecycle(World world) => _world = world;

    internal static HookSet HooksOf(Type type)
    {
        lock (s_hooks)
        {
            if (s_hooks.TryGetValue(type, out var h)) return h;
            h = HookSet.None;
            if (Overrides(type, nameof(Component.OnStart))) h |= HookSet.Start;
            if (Overrides(type, nameof(Component.OnFixedStep))) h |= HookSet.FixedStep;
            if (Overrides(type, nameof(Component.OnUpdate))) h |= HookSet.Update;
            if (Overrides(type, nameof(Component.OnLateUpdate))) h |= HookSet.LateUpdate;
            s_hooks[type] = h;
            return h;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public void Attached(Component c)
    {
        c.Hooks = HooksOf(c.GetType());
        if (c.Node.ActiveInHierarchy) Activate(c);
    }

    /// <summary>The node became active in the hierarchy (or the component was attached to an active node).</summary>
    public void Activate(Component c)
    {
        if (!c.Created)
        {
            c.SetStage(ComponentState.Created);
            // Before its creation hook, which may already be asked for "the one" of its world.
            if (c is IOnePerWorld) _world.SingleCreated(c);
            Run(c, static x => x.OnCreate(), "OnCreate");
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    public void Deactivate(Component c)
    {
        if (c.Live) Disable(c);
        _world.Routines.StopAll(c);
    }

    public void Enable(Component c)
    {
        if (c.Live || c.IsDestroyed) return;
        c.SetStage(ComponentState.Live);
        if (!c.Listed)
        {
            c.SetMark(ComponentState.Listed, true);
            if ((c.Hooks & HookSet.FixedStep) != 0) FixedList.Add(c);
            if ((c.Hooks & HookSet.Update) != 0) UpdateList.Add(c);
            if ((c.Hooks & HookSet.LateUpdate) != 0) LateList.Add(c);
        }
        if (!c.Started && (c.Hooks & HookSet.Start) != 0 && !PendingStart.Contains(c)) PendingStart.Add(c);
        else if ((c.Hooks & HookSet.Start) == 0) c.SetMark(ComponentState.Started, true);
        Run(c, static x => x.OnEnable(), "OnEnable");
    }

    public void Disable(Component c)
    {
        if (!c.Live) return;
        c.SetStage(ComponentState.Created);
        _sweepNeeded = true;
        Run(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs the first-frame hook of every component that became live since the last call.</summary>
    public void RunStarts()
    {
        // Starts may enable further components; those start in the same call.
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var c = PendingStart[i];
            if (c.Started || !c.Live) continue;
            c.SetMark(ComponentState.Started, true);
            Run(c, static x => x.OnStart(), "OnStart");
        }
        // Keep components that were disabled before they started; they start when enabled again.
        PendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    public void RunFixed()
    {
        int n = FixedList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = FixedList[i];
            if (c.IsTicking) Run(c, static x => x.OnFixedStep(), "OnFixedStep");
        }
    }

    public void RunUpdate()
    {
        int n = UpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = UpdateList[i];
            if (c.IsTicking) Run(c, static x => x.OnUpdate(), "OnUpdate");
        }
    }

    public void RunLate()
    {
        int n = LateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = LateList[i];
            if (c.IsTicking) Run(c, static x => x.OnLateUpdate(), "OnLateUpdate");
        }
    }

    public void RequestSweep() => _sweepNeeded = true;

    public void Sweep()
    {
        if (!_sweepNeeded) return;
        _sweepNeeded = false;
        // Every list drops by the same test, so a component leaves all of its lists in one sweep
        // and is listed again, once, when it is next enabled.
        DropNotLive(FixedList);
        DropNotLive(UpdateList);
        DropNotLive(LateList);
    }

    static void DropNotLive(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.Live)
            {
                Debug.Assert(c.Listed, "A live component in a tick list is marked listed.");
                list[w++] = c;
            }
            else
            {
                c.SetMark(ComponentState.Listed, false);
            }
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// Runs one hook; an exception is logged with the component named and does not stop the frame,
    /// as a game engine keeps running past a faulty behaviour.
    /// </summary>
    internal void Run(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _world.ReportHookException(c, hookName, e);
        }
    }
}

/// <summary>
/// Where a component stands in its life: one stage (<see cref="Attached"/>, <see cref="Created"/>
/// or <see cref="Live"/>) and the marks that combine with any stage. Only <see cref="Lifecycle"/>,
/// the world's teardown and <see cref="Component.Enabled"/> (the <see cref="Disabled"/> mark) change it.
/// </summary>
[Flags]
internal enum ComponentState : byte
{
    /// <summary>On a node that has not been active yet: the creation hook has not run.</summary>
    Attached = 0,
    /// <summary>The creation hook ran; not live (disabled, or its node inactive).</summary>
    Created = 1,
    /// <summary>The enable hook ran and the disable hook has not.</summary>
    Live = 2,
    StageMask = Created | Live,

    /// <summary>Its owner switched it off; kept through every stage and applied when its node is active.</summary>
    Disabled = 4,
    /// <summary>The start hook ran (or its type has none); it never runs again.</summary>
    Started = 8,
    /// <summary>In the world's tick lists; one that stopped being live stays there until the end-of-frame sweep.</summary>
    Listed = 16,
    /// <summary>Gone to every liveness test at once; its disable and destroy hooks follow at the end of the frame.</summary>
    Destroyed = 32,
}
