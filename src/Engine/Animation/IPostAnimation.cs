namespace Engine.Animation;

/// <summary>
/// A component that works on the pose the animator has just written (secondary motion, state
/// events): <see cref="PostAnimationSystem"/> calls it once a frame, after animation and before
/// skinning, while it is active and enabled.
/// </summary>
public interface IPostAnimation
{
    void OnPostAnimation();
}
