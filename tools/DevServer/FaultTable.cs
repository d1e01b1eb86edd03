namespace DevServer;

/// <summary>The fault currently set on each route; safe to use from any thread.</summary>
public sealed class FaultTable
{
    readonly object _gate = new();
    readonly Dictionary<DevRoute, (Fault Fault, int Left)> _faults = [];

    public void Set(DevRoute route, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            if (fault.Kind == FaultKind.None) _faults.Remove(route);
            else _faults[route] = (fault, fault.Times);
        }
    }

    public void Clear(DevRoute route)
    {
        lock (_gate) _faults.Remove(route);
    }

    public void ClearAll()
    {
        lock (_gate) _faults.Clear();
    }

    /// <summary>The fault set on a route now, without using up one of its times.</summary>
    public Fault Get(DevRoute route)
    {
        lock (_gate) return _faults.TryGetValue(route, out var f) ? f.Fault with { Times = f.Left } : Fault.None;
    }

    /// <summary>The fault that applies to one request on the route; a limited fault counts down and then clears.</summary>
    public Fault Take(DevRoute route)
    {
        lock (_gate)
        {
            if (!_faults.TryGetValue(route, out var f)) return Fault.None;
            if (f.Left > 0)
            {
                if (f.Left == 1) _faults.Remove(route);
                else _faults[route] = (f.Fault, f.Left - 1);
            }
            return f.Fault;
        }
    }

    public IReadOnlyDictionary<DevRoute, Fault> Snapshot()
    {
        lock (_gate) return _faults.ToDictionary(p => p.Key, p => p.Value.Fault with { Times = p.Value.Left });
    }
}
