/*
 * Holds an ordered root list that Node itself edits on creation, reparenting, scene moves and
 * destruction.
 */
namespace Engine.Core;

/// <summary>A loaded unit of content: a named list of root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Node> Roots = new();

    internal Scene(World world, string name, int handle)
    {
        World = world;
        Name = name;
        Handle = handle;
    }

    public World World { get; }
    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<Node> RootNodes => Roots;

    /// <summary>
    /// Gives -1 for a node that is not a root here.
    /// </summary>
    internal int RootIndexOf(Node n) => Roots.IndexOf(n);

    internal void SetRootIndex(Node n, int index)
    {
        Roots.Remove(n);
        // The count is read after the removal: with A, B, C, moving A to 5 clamps to 2 and gives
        // B, C, A.
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), n);
    }

    public override string ToString() => $"Scene '{Name}'";
}
