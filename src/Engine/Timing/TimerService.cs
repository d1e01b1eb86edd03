using System.Reflection;
using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// Calls of a component's parameterless method by name after a delay, once or repeatedly, in
/// game time. Runs once per frame after the routines; a call of a destroyed component is dropped.
/// </summary>
internal sealed class TimerService
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Call = null!;
        /// <summary>The call as a hook, made once: the frame loop that fires it allocates nothing.</summary>
        public Action<Component> Hook = null!;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    static readonly Dictionary<(Type, string), MethodInfo> s_methods = new();
    readonly World _world;
    readonly List<Entry> _entries = new();
    bool _running;

    public TimerService(World world) => _world = world;

    public void Schedule(Component owner, string name, float delay, float interval)
    {
        var m = FindMethod(owner.GetType(), name);
        var call = m.CreateDelegate<Action>(owner);
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Hook = _ => call(),
            Due = _world.Time.TimeAsDouble + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    static MethodInfo FindMethod(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void))
                throw new ArgumentException($"{type.Name} has no parameterless method '{name}' to call by name.", nameof(name));
            s_methods[(type, name)] = m;
            return m;
        }
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        if (_entries.Count == 0 || _running) return;
        _running = true;
        double now = _world.Time.TimeAsDouble;
        int n = _entries.Count; // calls scheduled now wait for the next frame at the earliest
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now + 1e-5) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Interval > 0f) e.Due += e.Interval;
            else e.Cancelled = true;
            _world.Lifecycle.Run(e.Owner, e.Hook, e.Name);
        }
        _entries.RemoveAll(static e => e.Cancelled);
        _running = false;
    }
}
