namespace Engine.Animation;

/// <summary>A named input of a controller and its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value: the number for Float and Int, non-zero for true for Bool and Trigger.</summary>
    public float DefaultValue { get; }

    internal int Index { get; }

    public override string ToString() => $"{Name} ({Type})";
}
