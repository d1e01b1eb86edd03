using Engine.Core;
using Engine.Hosting;

namespace Game.Edge;

/// <summary>
/// One <typeparamref name="T"/> per world, made on first use: the state behind the game's statics
/// (HttpManager's settings, the loading flag, ...) lives here, so two worlds never share it.
/// </summary>
public sealed class WorldState<T> : IWorldService<WorldState<T>> where T : class, new()
{
    public T Value { get; } = new();

    public static WorldState<T> Create(World world) => new();

    public static T Of(World world) => world.Service<WorldState<T>>().Value;

    /// <summary>The ambient world's.</summary>
    public static T Current
    {
        get
        {
            // Game statics are read many times a frame: the last world's answer is kept (swapped
            // whole, so threads with other worlds only miss it).
            var world = AmbientWorld.Current;
            var last = s_last;
            if (last != null && ReferenceEquals(last.World, world)) return last.Value;
            var value = Of(world);
            s_last = new Last(world, value);
            return value;
        }
    }

    sealed class Last(World world, T value)
    {
        public readonly World World = world;
        public readonly T Value = value;
    }

    static Last? s_last;
}

/// <summary>
/// The one <typeparamref name="T"/> of a world, or null: behind the game's named singletons
/// (<c>GameApplication.Instance</c>, <c>GameManager.getInstance()</c>, the panels' instances).
/// </summary>
public sealed class WorldSlot<T> : IWorldService<WorldSlot<T>> where T : class
{
    public T? Value { get; set; }

    public static WorldSlot<T> Create(World world) => new();

    public static WorldSlot<T> Of(World world) => world.Service<WorldSlot<T>>();

    /// <summary>The ambient world's slot.</summary>
    public static WorldSlot<T> Current => Of(AmbientWorld.Current);
}
