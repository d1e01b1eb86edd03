namespace Engine.Animation;

/// <summary>
/// What drives an <see cref="Animator"/>: parameters (listed in the order they were added) and
/// layers of states and transitions. Built in code or read from JSON (<see cref="FromJson"/>);
/// one controller may drive many animators, each with its own parameter values and states.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly List<AnimatorLayer> _layers = new();
    readonly Dictionary<string, int> _byName = new();
    readonly Dictionary<int, int> _byHash = new();
    ControllerPlan? _plan;

    public AnimatorController(string name = "Controller")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Bumped by every change, so animators using the controller pick changes up.</summary>
    internal int Version { get; private set; }
    internal void Changed() => Version++;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        if (_byHash.ContainsKey(p.NameHash))
            throw new ArgumentException($"Parameter '{name}' has the same hash as another parameter of controller '{Name}'; rename one.", nameof(name));
        _parameters.Add(p);
        _byName[name] = p.Index;
        _byHash[p.NameHash] = p.Index;
        Changed();
        return p;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var l in _layers)
            if (l.Name == name) throw new ArgumentException($"Controller '{Name}' already has a layer '{name}'.", nameof(name));
        var layer = new AnimatorLayer(this, name, weight, _layers.Count);
        _layers.Add(layer);
        Changed();
        return layer;
    }

    public AnimatorParameter? FindParameter(string name) => _byName.TryGetValue(name, out int i) ? _parameters[i] : null;

    internal int ParameterIndex(string name) => _byName.TryGetValue(name, out int i) ? i : -1;
    internal int ParameterIndex(int hash) => _byHash.TryGetValue(hash, out int i) ? i : -1;

    /// <summary>
    /// Reads a controller. Clips come from the document's "clips" list first, then from
    /// <paramref name="clips"/> by name. A malformed or inconsistent document is refused with a
    /// <see cref="FormatException"/> that says where the fault is.
    /// </summary>
    public static AnimatorController FromJson(string json, Func<string, AnimationClip?>? clips = null) =>
        AnimatorJson.ReadController(json, clips);

    /// <summary>
    /// Reads the controller JSON of a resource path ("Entities/Hero/hero_animator" →
    /// assets/…/hero_animator.json), its clips inside it; null when no such file exists.
    /// A faulty document fails as <see cref="FromJson"/> does. This is how templates name controllers.
    /// </summary>
    public static AnimatorController? Load(Resources.AssetStore assets, string resourcePath)
    {
        var bytes = assets.LoadBytes(resourcePath, Resources.Assets.TextExtensions);
        return bytes == null ? null : AnimatorJson.ReadController(bytes, null);
    }

    /// <summary>
    /// Checks the controller is consistent (every condition names a parameter of a fitting kind,
    /// every transition can ever be decided) and throws <see cref="InvalidOperationException"/> if not.
    /// </summary>
    public void Validate() => Plan();

    /// <summary>The checked, indexed form animators run on; rebuilt after changes.</summary>
    internal ControllerPlan Plan()
    {
        if (_plan != null && _plan.Version == Version && _plan.ClipsUnchanged()) return _plan;
        _plan = ControllerPlan.Build(this);
        return _plan;
    }
}
