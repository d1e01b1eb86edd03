using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// The world that code without a node at hand refers to: the game's edge (its static facades and
/// named singletons) reads it, the engine never does. A host makes its world ambient when it is
/// created and whenever it steps it. The value flows with the logical call (async flow), not the
/// process: two tests, each with its own host, never see each other's world, and the desktop
/// host's single thread simply keeps the one it set.
/// </summary>
public static class AmbientWorld
{
    static readonly AsyncLocal<World?> s_current = new();

    public static World Current => s_current.Value ?? throw new InvalidOperationException("No world exists yet: create a host first.");
    public static bool HasCurrent => s_current.Value != null;

    /// <summary>Makes <paramref name="world"/> ambient for this flow and the calls and tasks it starts.</summary>
    public static void Enter(World world)
    {
        // Setting an AsyncLocal allocates; a host re-enters every frame, so only on a change.
        if (!ReferenceEquals(s_current.Value, world)) s_current.Value = world;
    }

    /// <summary>Forgets <paramref name="world"/> if it is the ambient one (its host is disposed).</summary>
    public static void Leave(World world)
    {
        if (ReferenceEquals(s_current.Value, world)) s_current.Value = null;
    }
}
