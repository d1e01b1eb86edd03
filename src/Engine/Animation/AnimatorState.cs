namespace Engine.Animation;

/// <summary>A state of a layer: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, float speed, int index)
    {
        Layer = layer;
        Name = name;
        _clip = clip;
        Speed = speed;
        Index = index;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    AnimationClip? _clip;

    /// <summary>Null for an empty state (it poses nothing and lasts one second).</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Layer.Controller.Changed();
        }
    }
    public float Speed { get; set; }
    public int ShortNameHash { get; }
    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal int Index { get; }

    /// <summary>Adds a transition from this state to <paramref name="destination"/> (of the same layer).</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer)
            throw new ArgumentException($"State '{destination.Name}' belongs to layer '{destination.Layer.Name}', not '{Layer.Name}'.", nameof(destination));
        var t = new AnimatorTransition(this, destination);
        _transitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    public override string ToString() => Layer.Name + "." + Name;
}
