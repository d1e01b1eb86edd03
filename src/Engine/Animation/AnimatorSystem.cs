using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Evaluates every enabled animator once per frame in the late phase, after the components'
/// late hooks, with the frame's scaled time: state machines advance, then poses are written.
/// </summary>
public sealed class AnimatorSystem : IWorldService<AnimatorSystem>, IWorldSystem
{
    AnimatorSystem(World world) => World = world;

    public static AnimatorSystem Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<Animator> _animators = new();

    public int Order => 200;
    public int Count => _animators.Count;

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    void IWorldSystem.LateUpdate(float dt)
    {
        for (int i = 0; i < _animators.Count; i++) _animators[i].Evaluate(dt);
    }
}
