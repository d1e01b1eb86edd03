using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// The world's navigation: the current baked surface and the agents walking on it. Get it with
/// <c>world.Service&lt;NavMeshSystem&gt;()</c>. Agents move in the update phase, after component
/// updates, routines and timers, in the order they were enabled.
/// </summary>
public sealed class NavMeshSystem : IWorldService<NavMeshSystem>, IWorldSystem
{
    NavMeshSystem(World world) => World = world;

    public static NavMeshSystem Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<NavAgent> _agents = new();
    readonly List<NavSource> _sources = new();
    readonly List<NavSurface> _surfaces = new();
    readonly List<NavObstacle> _obstacles = new();
    NavMesh _mesh = NavMesh.Empty();

    public int Order => 100;

    /// <summary>The surface agents walk on and queries use; an empty mesh until something is baked.</summary>
    public NavMesh Mesh
    {
        get => _mesh;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _mesh)) return;
            _mesh = value;
            for (int i = 0; i < _agents.Count; i++) _agents[i].OnMeshChanged();
        }
    }

    /// <summary>Settings used by <see cref="BakeScene"/>.</summary>
    public NavBakeSettings Settings { get; set; } = new();

    /// <summary>Bakes the given sources and makes the result the current mesh.</summary>
    public NavMesh Bake(IEnumerable<NavSource> sources)
    {
        Mesh = NavMesh.Bake(sources, Settings);
        return Mesh;
    }

    /// <summary>
    /// Bakes every enabled <see cref="NavSurface"/> and <see cref="NavObstacle"/> on active nodes
    /// of the loaded scenes (or of <paramref name="root"/>'s subtree only) and makes it current.
    /// </summary>
    public NavMesh BakeScene(World world, Node? root = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        CollectSources(world, root, _sources);
        return Bake(_sources);
    }

    /// <summary>The bake sources of the enabled nav components on active nodes.</summary>
    public void CollectSources(World world, Node? root, List<NavSource> sources)
    {
        sources.Clear();
        if (root != null)
        {
            root.GetComponentsInChildren(_surfaces);
            root.GetComponentsInChildren(_obstacles);
        }
        else
        {
            world.FindComponents(_surfaces);
            world.FindComponents(_obstacles);
        }
        foreach (var s in _surfaces)
            if (s.IsActiveAndEnabled) s.AppendSources(sources);
        foreach (var o in _obstacles)
            if (o.IsActiveAndEnabled) o.AppendSources(sources);
    }

    public int AgentCount => _agents.Count;

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    void IWorldSystem.Update(float dt, float unscaledDt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Step(dt);
    }
}
