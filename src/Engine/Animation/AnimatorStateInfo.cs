namespace Engine.Animation;

/// <summary>
/// A state as one layer plays it. <see cref="FullPathHash"/> is <see cref="Animator.StringToHash"/>
/// of "Layer.State" and <see cref="ShortNameHash"/> of the state's name. <see cref="NormalizedTime"/>
/// counts plays: its whole part is the loops done, its fraction the progress (a clip that does not
/// loop keeps counting past 1 while it holds its last pose). <see cref="Length"/> is the clip's
/// seconds. The default record (all zero) stands for no state.
/// </summary>
public readonly record struct AnimatorStateInfo(
    int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>Whether this is the state of that name ("Run") or full path ("Base.Run").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == FullPathHash || h == ShortNameHash;
    }
}
