using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Marks its node as walkable geometry for the bake: a box of <see cref="Size"/> around
/// <see cref="Center"/> (node-local), or, when <see cref="Vertices"/> are given, that triangle list.
/// With <see cref="Walkable"/> off the geometry only blocks (a wall or roof nobody stands on).
/// </summary>
public sealed class NavSurface : Component
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    public bool Walkable = true;
    /// <summary>Node-local triangle vertices; front faces wind clockwise seen from the front.</summary>
    public Vector3[]? Vertices;
    public int[]? Indices;

    /// <summary>Appends this surface as a bake source placed by the node's current world pose.</summary>
    public void AppendSources(List<NavSource> sources)
    {
        var m = Transform.LocalToWorldMatrix;
        if (Vertices is { Length: > 0 })
        {
            if (Indices == null)
                throw new InvalidOperationException($"The nav surface on '{Node.Path}' has vertices but no indices.");
            sources.Add(NavSource.Mesh(m, Vertices, Indices, Walkable));
        }
        else sources.Add(NavSource.Box(m, Center, Size, Walkable));
    }
}
