namespace Engine.Animation;

/// <summary>
/// A way from one state (or from any state of the layer) to another: taken when all conditions
/// hold and, with <see cref="HasExitTime"/>, once the source has played to <see cref="ExitTime"/>
/// (normalised: 0.9 is 90 % of one play; below 1 it applies in every loop, from 1 up it applies
/// from that point on). The two states are blended over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        Destination.Layer.Controller.Changed();
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    int _hash;

    /// <summary>Hash of "Layer.From -> Layer.To", with "Any State" as the source of a transition from any state.</summary>
    public int FullPathHash
    {
        get
        {
            if (_hash == 0)
            {
                string layer = Destination.Layer.Name;
                string from = Source == null ? "Any State" : layer + "." + Source.Name;
                _hash = Animator.StringToHash(from + " -> " + layer + "." + Destination.Name);
            }
            return _hash;
        }
    }

    // Filled by the controller's compile step: parameter indices per condition.
    internal int[] ConditionParameters = Array.Empty<int>();

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}
