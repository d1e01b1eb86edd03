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
            c.Created = true;
            Run(c, static x => x.OnCreate(), "OnCreate");
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.EnabledFlag) Enable(c);
    }

    public void Deactivate(Component c)
    {
        if (c.Live) Disable(c);
        _world.Routines.StopAll(c);
    }

    public void Enable(Component c)
    {
        if (c.Live || c.IsDestroyed) return;
        c.Live = true;
        if (!c.Listed)
        {
            c.Listed = true;
            if ((c.Hooks & HookSet.FixedStep) != 0) FixedList.Add(c);
            if ((c.Hooks & HookSet.Update) != 0) UpdateList.Add(c);
            if ((c.Hooks & HookSet.LateUpdate) != 0) LateList.Add(c);
        }
        if (!c.Started && (c.Hooks & HookSet.Start) != 0 && !PendingStart.Contains(c)) PendingStart.Add(c);
        else if ((c.Hooks & HookSet.Start) == 0) c.Started = true;
        Run(c, static x => x.OnEnable(), "OnEnable");
    }

    public void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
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
            c.Started = true;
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
            if (c.Live && c.Started && !c.IsDestroyed) Run(c, static x => x.OnFixedStep(), "OnFixedStep");
        }
    }

    public void RunUpdate()
    {
        int n = UpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = UpdateList[i];
            if (c.Live && c.Started && !c.IsDestroyed) Run(c, static x => x.OnUpdate(), "OnUpdate");
        }
    }

    public void RunLate()
    {
        int n = LateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = LateList[i];
            if (c.Live && c.Started && !c.IsDestroyed) Run(c, static x => x.OnLateUpdate(), "OnLateUpdate");
        }
    }

    public void RequestSweep() => _sweepNeeded = true;

    public void Sweep()
    {
        if (!_sweepNeeded) return;
        _sweepNeeded = false;
        Compact(FixedList);
        Compact(UpdateList);
        Compact(LateList);
        // Whatever was swept out of every list may be listed again when re-enabled.
        MarkUnlisted(FixedList);
        MarkUnlisted(UpdateList);
        MarkUnlisted(LateList);
    }

    static void Compact(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.Live) list[w++] = c;
            else c.Listed = false;
        }
        list.RemoveRange(w, list.Count - w);
    }

    static void MarkUnlisted(List<Component> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Listed = true;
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
