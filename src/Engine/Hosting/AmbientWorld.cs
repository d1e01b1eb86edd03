using Engine.Core;

// Every line here is the ambient world itself; the ban keeps it out of the rest of the engine and the game.
#pragma warning disable RS0030

namespace Engine.Hosting;

/// <summary>
/// The world that code without a node at hand refers to: the game's static names (its one shim
/// folder) read it, the engine never does. A host makes its world ambient when it is created and
/// whenever it steps it, and gives the previous one back when it is disposed. The value flows with
/// the logical call (async flow), not the process: two tests, each with its own host, never see
/// each other's world, and the desktop host's single thread simply keeps the one it set.
/// </summary>
public static class AmbientWorld
{
    static readonly AsyncLocal<World?> s_current = new();

    public static World Current => s_current.Value ?? throw new InvalidOperationException("No world exists yet: create a host first.");
    public static bool HasCurrent => s_current.Value != null;

    /// <summary>
    /// Makes <paramref name="world"/> ambient for this flow and the calls and tasks it starts.
    /// Disposing the scope gives back the world that was ambient before (or, when that one is
    /// disposed by then, the one before it), unless another world has been entered since.
    /// </summary>
    public static Scope Enter(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = s_current.Value;
        // Setting an AsyncLocal allocates; a host re-enters every frame, so only on a change.
        if (!ReferenceEquals(previous, world))
        {
            s_current.Value = world;
            world.AmbientBefore ??= previous;
        }
        return new Scope(world, previous);
    }

    /// <summary>What <see cref="Enter"/> changed, to be undone once (a host keeps its own).</summary>
    public readonly struct Scope : IDisposable
    {
        readonly World? _world, _previous;

        internal Scope(World world, World? previous)
        {
            _world = world;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_world == null || !ReferenceEquals(s_current.Value, _world)) return;
            // Hosts disposed out of order: the nearest earlier world still alive.
            var back = _previous;
            while (back != null && (back.IsDisposed || ReferenceEquals(back, _world))) back = back.AmbientBefore;
            s_current.Value = back;
        }
    }
}
