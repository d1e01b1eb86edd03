using Engine.Input;
using Engine.Routines;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// One running game: scenes and their nodes, the clocks, the frame loop, the world's services and,
/// among them, the systems that take part in the frame. Hosts step it; all of it is used from one
/// thread. Every service is built with the world it serves and engine code reaches state through it
/// (node.World, a service's world); only the hosts make a world ambient, for the game's static
/// names (Engine.Hosting.AmbientWorld).
/// </summary>
public sealed class World : IDisposable
{
    internal readonly Lifecycle Lifecycle;
    readonly List<Scene> _scenes = new();
    // The registry holds every service; only those that take part in the frame are in _systems.
    readonly Dictionary<Type, object> _services = new();
    readonly List<object> _serviceOrder = new();
    readonly List<IWorldSystem> _systems = new();
    readonly HashSet<Type> _making = new();
    // The one live component of each one-per-world type (IOnePerWorld).
    readonly Dictionary<Type, Component> _singles = new();
    readonly List<Node> _pendingNodes = new();
    readonly List<Component> _pendingComponents = new();
    readonly List<(double due, Node? node, Component? comp)> _delayed = new();
    readonly List<Component> _scratch = new();
    int _nextSceneHandle;
    bool _systemsDirty;

    /// <param name="run">What the run starts from (platform facts, assets folder, the program's parts); a default one when null.</param>
    public World(RunContext? run = null)
    {
        Run = run ?? new RunContext();
        Lifecycle = new Lifecycle(this);
        Time = new FrameClock();
        Clock = new LocalClock();
        Random = new RandomSource(12345);
        Input = new InputState();
        Screen = new ScreenInfo();
        Routines = new RoutineScheduler(this);
        Timers = new TimerService(this);
        PersistentScene = new Scene(this, "DontDestroyOnLoad", _nextSceneHandle++);
        ActiveScene = CreateScene("Main");
        // A new run reports each fault in full again.
        Log.ResetRepeats();
    }

    /// <summary>The run this world belongs to: what the program or the test rig built before the first frame.</summary>
    public RunContext Run { get; }
    public FrameClock Time { get; }
    public LocalClock Clock { get; }
    public RandomSource Random { get; set; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public RoutineScheduler Routines { get; }
    internal TimerService Timers { get; }
    /// <summary>Wall time per stage of the last frames (F3 shows it).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>When set, an exception in a component hook is rethrown after it is logged (tests want that).</summary>
    public bool RethrowHookExceptions { get; set; }
    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;

    // ---- scenes ----

    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Scenes => _scenes;

    public Scene CreateScene(string name)
    {
        var s = new Scene(this, name, _nextSceneHandle++);
        _scenes.Add(s);
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene) throw new ArgumentException($"{scene} cannot be the active scene.");
        ActiveScene = scene;
    }

    /// <summary>Destroys every root of the scene and forgets it. Another loaded scene becomes active if needed.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene) return;
        foreach (var root in scene.Roots.ToArray()) Destroy(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Main");
    }

    /// <summary>Finds a loaded scene by name (not the persistent one).</summary>
    public Scene? GetScene(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name) return s;
        return null;
    }

    // ---- services and systems ----

    /// <summary>
    /// The world's instance of a service, created and registered on first use. A service that is
    /// also an <see cref="IWorldSystem"/> joins the frame's phases; any other is only held here.
    /// </summary>
    public T Service<T>() where T : class, IWorldService<T>
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        // A service whose making asks for itself again would recurse until the stack is gone.
        if (!_making.Add(typeof(T))) throw new InvalidOperationException($"{typeof(T).Name} asked for itself while it was being made.");
        try
        {
            var created = T.Create(this);
            Register(typeof(T), created);
            return created;
        }
        finally
        {
            _making.Remove(typeof(T));
        }
    }

    /// <summary>The world's service of that type, or null when none was made (makes none).</summary>
    public T? TryGetService<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds a system made outside the registry (a test's, a fault to force); it is also registered by its type.</summary>
    public void AddSystem(IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        Register(system.GetType(), system);
    }

    /// <summary>
    /// Forgets the service of that type, so the next <see cref="Service{T}"/> makes a new one. It
    /// leaves the frame if it was a system; it is not disposed (the caller still holds it).
    /// </summary>
    public bool RemoveService<T>() where T : class
    {
        if (!_services.Remove(typeof(T), out var s)) return false;
        _serviceOrder.Remove(s);
        if (s is IWorldSystem system) _systems.Remove(system);
        return true;
    }

    /// <summary>The systems that take part in the frame, in their order once the world has stepped.</summary>
    public IReadOnlyList<IWorldSystem> Systems => _systems;

    void Register(Type type, object service)
    {
        _services[type] = service;
        _serviceOrder.Add(service);
        if (service is IWorldSystem system)
        {
            _systems.Add(system);
            _systemsDirty = true;
        }
    }

    // ---- one-per-world components ----

    /// <summary>
    /// The live component of the one-per-world type <typeparamref name="T"/>, or null: the last one
    /// created, until it is destroyed (from that moment on, not from the end of the frame). A
    /// subclass counts as its one-per-world base: a test's own application object is "the" one.
    /// </summary>
    public T? Single<T>() where T : Component, IOnePerWorld =>
        _singles.TryGetValue(SingleKey(typeof(T)), out var c) && !c.IsDestroyed ? c as T : null;

    internal void SingleCreated(Component c) => _singles[SingleKey(c.GetType())] = c;

    void SingleGone(Component c)
    {
        var key = SingleKey(c.GetType());
        if (_singles.TryGetValue(key, out var held) && held == c) _singles.Remove(key);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type> s_singleKeys = new();

    // The topmost class of the type's line that is one-per-world.
    static Type SingleKey(Type type) => s_singleKeys.GetOrAdd(type, static t =>
    {
        while (t.BaseType is { } b && typeof(IOnePerWorld).IsAssignableFrom(b)) t = b;
        return t;
    });

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaTime"/> seconds: input events, fixed steps,
    /// updates, routines, timers, systems, late hooks, end-of-frame routines and destruction.
    /// The systems' late phase runs in their order: the animator writes poses (200), then the
    /// post-animation slot (225: spring bones, the animation-state relay), then skinning (250),
    /// so what the slot does to bones is what this frame's skins show. Drawing is the host's,
    /// after this returns.
    /// </summary>
    public void Step(float realDeltaTime)
    {
        if (_systemsDirty)
        {
            SortSystems();
            _systemsDirty = false;
        }
        // A drawing host has opened the frame already; stepped alone, the world times its own.
        var timings = Timings;
        bool ownFrame = !timings.IsFrameOpen;
        if (ownFrame) timings.BeginFrame();
        else timings.Lap(FrameStage.Rest);
        var t = Time;
        t.BeginFrame(realDeltaTime);
        Input.BeginFrame();
        if (Input.WasKeyPressed(Key.F3)) timings.Visible = !timings.Visible;
        Clock.FollowFrame(t.UnscaledDeltaTime);

        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.BeginFrame, 0f, 0f);
        Lifecycle.RunStarts();
        timings.Lap(FrameStage.Update);

        // Fixed steps catch game time up; none run while the time scale is 0.
        while (t.TakeFixedStep())
        {
            Lifecycle.RunFixed();
            for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.FixedStep, t.FixedDeltaTime, 0f);
            Routines.ResumeAfterFixedStep();
            Lifecycle.RunStarts();
        }
        t.EndFixedSteps();
        timings.Lap(FrameStage.Physics);

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.ResumeFrame();
        Timers.Run();
        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.Update, t.DeltaTime, t.UnscaledDeltaTime);
        timings.Lap(FrameStage.Update);

        Lifecycle.RunLate();
        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.LateUpdate, t.DeltaTime, 0f);
        timings.Lap(FrameStage.Animation);

        Routines.ResumeEndOfFrame();
        RunDelayedDestroys();
        FlushDestroyed();
        Lifecycle.Sweep();
        Routines.Sweep();
        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.EndFrame, 0f, 0f);
        if (ownFrame) timings.EndFrame();
        else timings.Lap(FrameStage.Rest);
    }

    // Stable: systems of equal order keep the order they were added in, however many join later
    // (List.Sort is not stable past 16 items).
    void SortSystems()
    {
        for (int i = 1; i < _systems.Count; i++)
        {
            var s = _systems[i];
            int j = i - 1;
            while (j >= 0 && _systems[j].Order > s.Order)
            {
                _systems[j + 1] = _systems[j];
                j--;
            }
            _systems[j + 1] = s;
        }
    }

    enum SystemPhase { BeginFrame, FixedStep, Update, LateUpdate, EndFrame }

    /// <summary>
    /// Runs one phase of an engine system. A fault is logged with the system and phase named and
    /// the frame goes on, as it does past a faulty component hook: one bad tween, body or nav
    /// agent must not end the game.
    /// </summary>
    void RunSystem(IWorldSystem system, SystemPhase phase, float dt, float unscaledDt)
    {
        try
        {
            switch (phase)
            {
                case SystemPhase.BeginFrame: system.BeginFrame(); break;
                case SystemPhase.FixedStep: system.FixedStep(dt); break;
                case SystemPhase.Update: system.Update(dt, unscaledDt); break;
                case SystemPhase.LateUpdate: system.LateUpdate(dt); break;
                default: system.EndFrame(); break;
            }
        }
        catch (Exception e) when (e is not HookException && system.Guarded)
        {
            var where = $"{system.GetType().Name}.{phase}";
            Log.Exception(e, where);
            if (RethrowHookExceptions) throw new HookException($"{where} failed: {e.Message}", e);
        }
    }

    // ---- destruction ----

    /// <summary>Destroys a node and its subtree: gone to liveness tests at once, removed at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public void Destroy(Node? node, float delay = 0f)
    {
        if (node == null || node.IsDestroyed) return;
        if (delay > 0f) { _delayed.Add((Time.TimeAsDouble + delay, node, null)); return; }
        MarkDestroyed(node);
        _pendingNodes.Add(node);
    }

    public void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        if (delay > 0f) { _delayed.Add((Time.TimeAsDouble + delay, null, component)); return; }
        MarkDestroyed(component);
        _pendingComponents.Add(component);
    }

    /// <summary>Destroys at once, for teardown outside the frame (tests, scene replacement).</summary>
    public void DestroyImmediate(Node node)
    {
        if (!node.IsDestroyed) MarkDestroyed(node);
        Finish(node);
    }

    void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        foreach (var c in node.ComponentList) MarkDestroyed(c);
        var children = node.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].Node.IsDestroyed) MarkDestroyed(children[i].Node);
    }

    void MarkDestroyed(Component c)
    {
        c.SetMark(ComponentState.Destroyed, true);
        Routines.StopAll(c);
        Timers.Cancel(c, null);
    }

    void RunDelayedDestroys()
    {
        if (_delayed.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var d = _delayed[i];
            if (d.due > now) continue;
            _delayed.RemoveAt(i);
            if (d.node != null) Destroy(d.node);
            else Destroy(d.comp);
        }
    }

    void FlushDestroyed()
    {
        // Destroy hooks may destroy more; loop until quiet.
        while (_pendingNodes.Count > 0 || _pendingComponents.Count > 0)
        {
            for (int i = 0; i < _pendingComponents.Count; i++)
            {
                var c = _pendingComponents[i];
                if (c.Node.IsDestroyed) continue; // its node's teardown handles it
                FinishComponent(c);
                c.Node.ComponentList.Remove(c);
            }
            _pendingComponents.Clear();
            for (int i = 0; i < _pendingNodes.Count; i++) Finish(_pendingNodes[i]);
            _pendingNodes.Clear();
        }
    }

    void Finish(Node node)
    {
        if (node.Removed) return;
        node.Removed = true;
        // Children first, so a parent's destroy hook still sees its node in the graph.
        var children = node.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].Node;
            if (!child.IsDestroyed) MarkDestroyed(child);
            Finish(child);
        }
        for (int i = 0; i < node.ComponentList.Count; i++) FinishComponent(node.ComponentList[i]);
        node.ComponentList.Clear();
        node.DetachForDestroy();
    }

    void FinishComponent(Component c)
    {
        if (c.Live)
        {
            c.SetStage(ComponentState.Created);
            Lifecycle.Run(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c.Created) Lifecycle.Run(c, static x => x.OnDestroy(), "OnDestroy");
        if (c is IOnePerWorld) SingleGone(c);
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnDestroyed(c);
        Lifecycle.RequestSweep();
    }

    // ---- queries across loaded scenes ----

    /// <summary>Every loaded root, the persistent scene's included.</summary>
    public void GetRoots(List<Node> results)
    {
        results.Clear();
        results.AddRange(PersistentScene.Roots);
        foreach (var s in _scenes) results.AddRange(s.Roots);
    }

    /// <summary>The first active node of that name, searched depth-first across loaded scenes.</summary>
    public Node? FindNode(string name)
    {
        foreach (var root in AllRoots())
        {
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    public void FindNodes(string name, List<Node> results)
    {
        results.Clear();
        foreach (var root in AllRoots()) CollectActive(root, name, results);
    }

    public void FindNodesWithTag(string tag, List<Node> results)
    {
        results.Clear();
        foreach (var root in AllRoots()) CollectTagged(root, tag, results);
    }

    /// <summary>Components of kind T on active nodes across loaded scenes.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var tmp = new List<T>();
        foreach (var root in AllRoots())
        {
            root.GetComponentsInChildren(tmp);
            results.AddRange(tmp);
        }
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var root in AllRoots())
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    IEnumerable<Node> AllRoots()
    {
        foreach (var r in PersistentScene.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
        foreach (var s in _scenes.ToArray())
        {
            foreach (var r in s.Roots.ToArray())
                if (!r.IsDestroyed) yield return r;
        }
    }

    static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return null;
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
        {
            var f = FindActive(n.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    static void CollectActive(Node n, string name, List<Node> results)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
        if (n.Name == name) results.Add(n);
        for (int i = 0; i < n.ChildCount; i++) CollectActive(n.GetChild(i), name, results);
    }

    static void CollectTagged(Node n, string tag, List<Node> results)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
        if (n.Tag == tag) results.Add(n);
        for (int i = 0; i < n.ChildCount; i++) CollectTagged(n.GetChild(i), tag, results);
    }

    // ---- application events ----

    /// <summary>Delivers a focus change to every live component.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        ForEachLive(c => c.OnFocusChanged(focused), "OnFocusChanged");
    }

    /// <summary>
    /// Tells every live component the application has focus, as a device does when an application
    /// launches or resumes; a host whose window has focus at launch calls it once, before the first
    /// frame (focus changes alone never report the focus an application starts with).
    /// </summary>
    public void RaiseFocusAtLaunch()
    {
        if (_launchFocusRaised) return;
        _launchFocusRaised = true;
        HasFocus = true;
        ForEachLive(c => c.OnFocusChanged(true), "OnFocusChanged");
    }

    bool _launchFocusRaised;

    /// <summary>Runs every live component's quit hook once and asks the host to stop.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ForEachLive(static c => c.OnQuit(), "OnQuit");
        QuitHandlers?.Invoke();
    }

    /// <summary>Engine services that must persist on quit (the preference store) subscribe here.</summary>
    public event Action? QuitHandlers;

    /// <summary>
    /// Asked when the window's close button is pressed: false keeps the game running (it asks the
    /// player first and quits itself). Unset, the window closes at once.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>The window's title while set (an editor marks unsaved work there); null: the host's own.</summary>
    public string? WindowTitle { get; set; }

    void ForEachLive(Action<Component> action, string hookName)
    {
        var all = new List<Component>();
        foreach (var root in AllRoots())
        {
            root.GetComponentsInChildren(_scratch);
            all.AddRange(_scratch);
        }
        var copy = all.ToArray();
        foreach (var c in copy)
            if (c.Live) Lifecycle.Run(c, action, hookName);
    }

    internal void ReportHookException(Component c, string hook, Exception e)
    {
        Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.Node.Path}'");
        if (RethrowHookExceptions) throw new HookException($"{c.GetType().Name}.{hook} on '{c.Node.Path}' failed: {e.Message}", e);
    }

    /// <summary>The world that was ambient when this one was first made so (Engine.Hosting.AmbientWorld).</summary>
    internal World? AmbientBefore { get; set; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Disposes every service that holds something to release, in the order they were made.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var s in _serviceOrder.ToArray()) (s as IDisposable)?.Dispose();
    }
}

/// <summary>A component hook failed while the world was set to rethrow.</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
