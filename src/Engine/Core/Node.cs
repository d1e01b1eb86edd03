using System.Reflection;

namespace Engine.Core;

/// <summary>
/// A node of the scene graph: a name, tag and layer, an active flag, a transform, components and
/// ordered children. Created nodes join the world's active scene as roots.
/// A destroyed node reports <see cref="IsDestroyed"/> at once; it leaves the graph at the end of the frame.
/// </summary>
public sealed class Node
{
    internal readonly List<Component> ComponentList = new();
    Scene? _scene; // set for roots only
    bool _activeSelf = true;

    public Node(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        _scene = world.ActiveScene;
        _scene.Roots.Add(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;
    internal bool Removed; // teardown done

    public Node? Parent => Transform.Parent?.Node;
    public int ChildCount => Transform.ChildList.Count;
    public Node GetChild(int index) => Transform.ChildList[index].Node;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene of this node's root.</summary>
    public Scene? Scene
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n._scene;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    // ---- hierarchy ----

    public void SetParent(Node? parent, bool keepWorldPose = true) =>
        Transform.SetParent(parent?.Transform, keepWorldPose);

    /// <summary>The slash-separated path of names from the root to this node.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal void OnParentChanged()
    {
        if (Parent == null)
        {
            if (_scene == null)
            {
                _scene = World.ActiveScene;
                _scene.Roots.Add(this);
            }
        }
        else if (_scene != null)
        {
            _scene.Roots.Remove(this);
            _scene = null;
        }
        RefreshActive(Parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Moves this root node (and so its subtree) to the scene that outlives scene changes.</summary>
    public void SurviveSceneChanges()
    {
        if (Parent != null) throw new InvalidOperationException($"Only a root node can survive scene changes ('{Path}' has a parent).");
        MoveToScene(World.PersistentScene);
    }

    public bool SurvivesSceneChanges => Scene == World.PersistentScene;

    internal void MoveToScene(Scene scene)
    {
        _scene?.Roots.Remove(this);
        _scene = scene;
        scene.Roots.Add(this);
    }

    internal void DetachForDestroy()
    {
        if (Parent != null) Transform.SetParent(null, false);
        _scene?.Roots.Remove(this);
        _scene = null;
    }

    // ---- activation ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive(Parent?.ActiveInHierarchy ?? true);
    }

    void RefreshActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Components hear about it parent first, the way the tree is walked.
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (c.IsDestroyed) continue;
            if (now) World.Lifecycle.Activate(c);
            else World.Lifecycle.Deactivate(c);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Node.RefreshActive(now);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'.");
        c.Node = this;
        ComponentList.Add(c);
        World.Lifecycle.Attached(c);
    }

    /// <summary>Attaches a component whose fields are filled in before its creation hook runs (template instantiation).</summary>
    public Component AddComponent(Component c, Action<Component>? beforeCreate)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'.");
        c.Node = this;
        ComponentList.Add(c);
        beforeCreate?.Invoke(c);
        World.Lifecycle.Attached(c);
        return c;
    }

    /// <summary>The first live component of kind T on this node (T may be an interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].IsDestroyed) return ComponentList[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this node and its descendants; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Node.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Node.CollectInChildren(results, includeInactive);
    }

    /// <summary>This node's component of kind T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first search for a descendant (not this node) of the given name.</summary>
    public Node? FindDescendant(string name)
    {
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Node;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Follows a slash-separated path of child names ("Panel/Button/Label").</summary>
    public Node? FindByPath(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.Transform.Find(part)?.Node;
            if (n == null) return null;
        }
        return n;
    }

    // ---- handlers by name ----

    /// <summary>
    /// Calls the method of that name on every live component of this node that has one
    /// (with no parameter, or one parameter that <paramref name="argument"/> fits).
    /// Returns how many were called; the host bridge addresses its callbacks this way.
    /// </summary>
    public int SendMessage(string methodName, object? argument = null)
    {
        int called = 0;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (c.IsDestroyed) continue;
            var m = MessageMethods.Find(c.GetType(), methodName, argument);
            if (m == null) continue;
            m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument });
            called++;
        }
        return called;
    }
}

/// <summary>Looks up handler methods by name, once per type and name.</summary>
static class MessageMethods
{
    static readonly Dictionary<(Type, string), MethodInfo[]> s_cache = new();

    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        MethodInfo[] candidates;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((type, name), out candidates!))
            {
                var list = new List<MethodInfo>();
                for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name == name && m.GetParameters().Length <= 1 && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                            list.Add(m);
                    }
                }

                candidates = list.ToArray();
                s_cache[(type, name)] = candidates;
            }
        }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                return m;
        }
        foreach (var m in candidates)
            if (m.GetParameters().Length == 0) return m;
        return null;
    }
}
