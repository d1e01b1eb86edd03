namespace Engine.Animation;

/// <summary>
/// One state machine of a controller. Layers are blended in order: each later layer lays its
/// pose over the ones before with its <see cref="Weight"/>, on the nodes its clips animate.
/// The first layer always counts fully.
/// </summary>
public sealed class AnimatorLayer
{
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _anyState = new();
    AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, float weight, int index)
    {
        Controller = controller;
        Name = name;
        Weight = weight;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public float Weight { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    internal int Index { get; }

    /// <summary>The state the layer starts in: the first added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && value.Layer != this) throw new ArgumentException($"State '{value.Name}' is not in layer '{Name}'.", nameof(value));
            _default = value;
            Controller.Changed();
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindState(name) != null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), $"State '{name}' needs a finite speed.");
        var s = new AnimatorState(this, name, clip, speed, _states.Count);
        _states.Add(s);
        Controller.Changed();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition taken from whatever state the layer is in (checked before the state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this) throw new ArgumentException($"State '{destination.Name}' is not in layer '{Name}'.", nameof(destination));
        var t = new AnimatorTransition(null, destination);
        _anyState.Add(t);
        Controller.Changed();
        return t;
    }
}
