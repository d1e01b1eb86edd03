using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The frame's slot between the animator writing poses (<see cref="AnimatorSystem"/>, order 200)
/// and skinning (order 250): every registered <see cref="IPostAnimation"/> component that is
/// active, enabled and started runs here, in the order it registered. What it does to bone
/// rotations is what the skins show this frame. Registration changes during the pass take
/// effect from the next frame.
/// </summary>
public sealed class PostAnimationSystem : IWorldService<PostAnimationSystem>, IWorldSystem
{
    PostAnimationSystem(World world) => World = world;

    public static PostAnimationSystem Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<Component> _members = new();
    int _removed;

    public int Order => 225;
    public int Count => _members.Count - _removed;

    /// <summary>Adds a component (once); it must implement <see cref="IPostAnimation"/>.</summary>
    public void Add(Component component)
    {
        if (component is not IPostAnimation)
            throw new ArgumentException($"{component.GetType().Name} does not implement {nameof(IPostAnimation)}.", nameof(component));
        if (!_members.Contains(component)) _members.Add(component);
    }

    public void Remove(Component component)
    {
        int i = _members.IndexOf(component);
        if (i < 0) return;
        // Cleared in place, compacted after the pass: removal while walking stays safe.
        _members[i] = null!;
        _removed++;
    }

    void IWorldSystem.LateUpdate(float dt)
    {
        int n = _members.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _members[i];
            if (c == null || c.IsDestroyed || !c.Started || !c.IsActiveAndEnabled) continue;
            try { ((IPostAnimation)c).OnPostAnimation(); }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name} on '{c.Node.Path}' after animation");
                if (c.World.RethrowHookExceptions) throw;
            }
        }
        if (_removed > 0)
        {
            _members.RemoveAll(static m => m == null);
            _removed = 0;
        }
    }

    void IWorldSystem.OnDestroyed(Component component)
    {
        if (component is IPostAnimation) Remove(component);
    }
}
