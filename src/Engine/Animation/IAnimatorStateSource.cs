namespace Engine.Animation;

/// <summary>
/// What a watcher of a state machine reads per layer: whether a transition runs, the current
/// state (the one being left during a transition) and the state a transition leads to. The
/// <see cref="Animator"/> is one; tests and tools can supply their own.
/// </summary>
public interface IAnimatorStateSource
{
    int LayerCount { get; }
    bool IsInTransition(int layer);
    AnimatorStateInfo GetCurrentStateInfo(int layer);
    AnimatorStateInfo GetNextStateInfo(int layer);
}
