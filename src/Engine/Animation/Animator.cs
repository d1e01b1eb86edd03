using System.Text;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the nodes below its own: its parameters decide
/// the transitions between states, each layer's state poses the nodes its clip names (active or
/// not), and during a transition the two states' poses are blended. Evaluated by
/// <see cref="AnimatorSystem"/> in the late phase of every frame while enabled; disabling it
/// freezes the pose where it is (a ragdoll can take over) and keeps states and parameters.
/// Parameters are read and written by name or by <see cref="StringToHash"/> id; an unknown name
/// or a value of the wrong kind logs one warning per name and is ignored.
/// </summary>
public sealed partial class Animator : Component, IAnimatorStateSource
{
    AnimatorController? _controller;
    ControllerPlan? _plan;
    float _speed = 1f;
    float[] _floats = Array.Empty<float>();
    int[] _ints = Array.Empty<int>();
    bool[] _bools = Array.Empty<bool>();
    bool[] _consumed = Array.Empty<bool>();
    float[] _layerWeights = Array.Empty<float>();
    HashSet<string>? _warned;

    /// <summary>The controller played; setting it starts every layer in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _plan = null;
            Reset();
        }
    }

    /// <summary>Playback rate of every layer (1 normal, 0 paused).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The animator speed must be finite.");
            _speed = value;
        }
    }

    /// <summary>
    /// A stable 32-bit hash of a name (FNV-1a over its UTF-8 bytes): the same in every run and
    /// on every machine, unlike <see cref="string.GetHashCode()"/>.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        Span<byte> buffer = stackalloc byte[256];
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = max > buffer.Length ? new byte[max] : null;
        var bytes = rented ?? buffer;
        int n = Encoding.UTF8.GetBytes(name, bytes);
        for (int i = 0; i < n; i++)
        {
            h ^= bytes[i];
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    protected internal override void OnEnable() => World.Service<AnimatorSystem>().Register(this);
    protected internal override void OnDisable() => World.TryGetService<AnimatorSystem>()?.Unregister(this);

    // ---- parameters ----

    public IReadOnlyList<AnimatorParameter> Parameters => (IReadOnlyList<AnimatorParameter>?)_controller?.Parameters ?? Array.Empty<AnimatorParameter>();
    public int ParameterCount => _controller?.Parameters.Count ?? 0;
    public AnimatorParameter GetParameter(int index) => Parameters[index];

    public void SetFloat(string name, float value) { int p = Param(name, AnimatorParameterType.Float); if (p >= 0) _floats[p] = value; }
    public void SetFloat(int id, float value) { int p = Param(id, AnimatorParameterType.Float); if (p >= 0) _floats[p] = value; }
    public void SetInteger(string name, int value) { int p = Param(name, AnimatorParameterType.Int); if (p >= 0) _ints[p] = value; }
    public void SetInteger(int id, int value) { int p = Param(id, AnimatorParameterType.Int); if (p >= 0) _ints[p] = value; }
    public void SetBool(string name, bool value) { int p = Param(name, AnimatorParameterType.Bool); if (p >= 0) _bools[p] = value; }
    public void SetBool(int id, bool value) { int p = Param(id, AnimatorParameterType.Bool); if (p >= 0) _bools[p] = value; }
    /// <summary>Sets a trigger; it stays set until a transition it lets through consumes it, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) { int p = Param(name, AnimatorParameterType.Trigger); if (p >= 0) _bools[p] = true; }
    public void SetTrigger(int id) { int p = Param(id, AnimatorParameterType.Trigger); if (p >= 0) _bools[p] = true; }
    public void ResetTrigger(string name) { int p = Param(name, AnimatorParameterType.Trigger); if (p >= 0) _bools[p] = false; }
    public void ResetTrigger(int id) { int p = Param(id, AnimatorParameterType.Trigger); if (p >= 0) _bools[p] = false; }

    public float GetFloat(string name) { int p = Param(name, AnimatorParameterType.Float); return p >= 0 ? _floats[p] : 0f; }
    public float GetFloat(int id) { int p = Param(id, AnimatorParameterType.Float); return p >= 0 ? _floats[p] : 0f; }
    public int GetInteger(string name) { int p = Param(name, AnimatorParameterType.Int); return p >= 0 ? _ints[p] : 0; }
    public int GetInteger(int id) { int p = Param(id, AnimatorParameterType.Int); return p >= 0 ? _ints[p] : 0; }
    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) { int p = Param(name, AnimatorParameterType.Bool); return p >= 0 && _bools[p]; }
    public bool GetBool(int id) { int p = Param(id, AnimatorParameterType.Bool); return p >= 0 && _bools[p]; }

    int Param(string name, AnimatorParameterType type)
    {
        if (_controller == null) { Warn(name, "has no controller"); return -1; }
        SyncShape();
        int p = _controller.ParameterIndex(name);
        return Check(p, name, type);
    }

    int Param(int id, AnimatorParameterType type)
    {
        if (_controller == null) { Warn("#" + id, "has no controller"); return -1; }
        SyncShape();
        int p = _controller.ParameterIndex(id);
        return Check(p, p >= 0 ? _controller.Parameters[p].Name : "#" + id, type);
    }

    int Check(int p, string name, AnimatorParameterType type)
    {
        if (p < 0) { Warn(name, "has no parameter"); return -1; }
        var actual = _controller!.Parameters[p].Type;
        // A bool read also answers for a trigger (is it set?).
        if (actual == type || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger)) return p;
        Warn(name, $"parameter is a {actual}, not a {type}:");
        return -1;
    }

    void Warn(string name, string what)
    {
        _warned ??= new HashSet<string>();
        if (!_warned.Add(what + name)) return;
        Log.Warning($"Animator on '{Node.Path}' {what} '{name}'; the call is ignored.");
    }

    // ---- layers ----

    public int LayerCount => _controller?.Layers.Count ?? 0;
    public string GetLayerName(int layer) => LayerOf(layer).Name;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < LayerCount; i++)
            if (_controller!.Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>This animator's weight for a layer (starts at the controller's; the first layer always plays fully).</summary>
    public float GetLayerWeight(int layer)
    {
        LayerOf(layer);
        return _layerWeights[layer];
    }

    public void SetLayerWeight(int layer, float weight)
    {
        LayerOf(layer);
        if (!float.IsFinite(weight)) throw new ArgumentOutOfRangeException(nameof(weight), "A layer weight must be finite.");
        _layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    }

    AnimatorLayer LayerOf(int layer)
    {
        if (_controller == null || (uint)layer >= (uint)_controller.Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Animator on '{Node?.Path}' has {LayerCount} layer(s); there is no layer {layer}.");
        SyncShape();
        return _controller.Layers[layer];
    }

    /// <summary>The state layer <paramref name="layer"/> is in (during a transition: the one it leaves).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var l = LayerOf(layer);
        ref var run = ref _layers[layer];
        return run.Current < 0 ? default : Info(l.States[run.Current], run.Time);
    }

    /// <summary>The state a running transition leads to; the default record when none runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = LayerOf(layer);
        ref var run = ref _layers[layer];
        return run.Next < 0 ? default : Info(l.States[run.Next], run.NextTime);
    }

    public bool IsInTransition(int layer)
    {
        LayerOf(layer);
        return _layers[layer].Next >= 0;
    }

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        LayerOf(layer);
        ref var run = ref _layers[layer];
        if (run.Next < 0 || run.Transition == null) return default;
        return new AnimatorTransitionInfo(run.Transition.FullPathHash, Math.Clamp(run.Elapsed / run.Duration, 0f, 1f), run.Duration, run.Transition.Source == null);
    }

    AnimatorStateInfo Info(AnimatorState s, float time)
    {
        float length = LengthOf(s);
        return new AnimatorStateInfo(s.FullPathHash, s.ShortNameHash, time / length, s.Clip?.Length ?? 0f, s.Clip?.Loop ?? false, s.Speed * _speed);
    }

    /// <summary>Seconds one play of a state lasts at speed 1; a state without a clip (or an instant clip) lasts one second.</summary>
    static float LengthOf(AnimatorState s)
    {
        float len = s.Clip?.Length ?? 0f;
        return len > 0f ? len : 1f;
    }

    /// <summary>Jumps a layer straight into a state (by name or "Layer.State"), ending any transition.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var l = LayerOf(layer);
        int h = StringToHash(stateName);
        foreach (var s in l.States)
        {
            if (s.ShortNameHash != h && s.FullPathHash != h) continue;
            ref var run = ref _layers[layer];
            run.Current = s.Index;
            run.Time = normalizedTime * LengthOf(s);
            run.Next = -1;
            run.Transition = null;
            return true;
        }
        Log.Warning($"Animator on '{Node.Path}': layer '{l.Name}' has no state '{stateName}'.");
        return false;
    }

    /// <summary>
    /// Parameters and layers added to the controller after this animator started get their
    /// defaults; what the animator already holds is kept.
    /// </summary>
    void SyncShape()
    {
        var c = _controller!;
        int np = c.Parameters.Count, had = _floats.Length;
        if (np != had)
        {
            Array.Resize(ref _floats, np);
            Array.Resize(ref _ints, np);
            Array.Resize(ref _bools, np);
            Array.Resize(ref _consumed, np);
            for (int i = had; i < np; i++) SetDefault(i, c.Parameters[i]);
        }
        int nl = c.Layers.Count, hadLayers = _layers.Length;
        if (nl != hadLayers)
        {
            Array.Resize(ref _layers, nl);
            Array.Resize(ref _layerWeights, nl);
            for (int i = hadLayers; i < nl; i++) StartLayer(i, c.Layers[i]);
        }
        for (int i = 0; i < nl; i++)
            if (_layers[i].Current < 0 && c.Layers[i].DefaultState != null) StartLayer(i, c.Layers[i]);
    }

    void SetDefault(int i, AnimatorParameter p)
    {
        _floats[i] = p.DefaultValue;
        _ints[i] = (int)p.DefaultValue;
        _bools[i] = p.DefaultValue != 0f;
    }

    void StartLayer(int i, AnimatorLayer layer)
    {
        _layers[i] = new LayerRun { Current = layer.DefaultState?.Index ?? -1, Next = -1 };
        _layerWeights[i] = i == 0 ? 1f : Math.Clamp(layer.Weight, 0f, 1f);
    }

    /// <summary>Every layer back to its default state, every parameter to its default value.</summary>
    public void Reset()
    {
        var c = _controller;
        int np = c?.Parameters.Count ?? 0;
        _floats = new float[np];
        _ints = new int[np];
        _bools = new bool[np];
        _consumed = new bool[np];
        for (int i = 0; i < np; i++) SetDefault(i, c!.Parameters[i]);
        int nl = c?.Layers.Count ?? 0;
        _layers = new LayerRun[nl];
        _layerWeights = new float[nl];
        for (int i = 0; i < nl; i++) StartLayer(i, c!.Layers[i]);
        _bound = false;
    }
}
