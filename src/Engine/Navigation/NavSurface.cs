using System.Numerics;
using Engine.Core;
using Engine.Physics;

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
    /// <summary>
    /// Bakes the static, solid box and mesh colliders of this node's subtree instead of a shape of
    /// its own: a level marks its root and its ground, walls and props become the walkable surface.
    /// </summary>
    public bool FromColliders;

    readonly List<Collider> _colliders = new();

    /// <summary>Appends this surface as a bake source placed by the node's current world pose.</summary>
    public void AppendSources(List<NavSource> sources)
    {
        if (FromColliders)
        {
            Node.GetComponentsInChildren(_colliders);
            foreach (var c in _colliders)
            {
                if (!c.IsActiveAndEnabled || c.IsTrigger || c.AttachedRigidbody != null) continue;
                var cm = c.Transform.LocalToWorldMatrix;
                if (c is BoxCollider box) sources.Add(NavSource.Box(cm, box.Center, box.Size, Walkable));
                else if (c is MeshCollider mesh && mesh.TriangleCount > 0)
                    sources.Add(NavSource.Mesh(cm, mesh.Vertices.ToArray(), mesh.Indices.ToArray(), Walkable));
            }
            return;
        }
        var m = Transform.LocalToWorldMatrix;
        if (Vertices is { Length: > 0 })
        {
            if (Indices == null)
                throw new InvalidOperationException($"The nav surface on '{Node.Path}' has vertices but no indices.");
            sources.Add(NavSource.Mesh(m, Vertices, Indices, Walkable));
        }
        else
        {
            sources.Add(NavSource.Box(m, Center, Size, Walkable));
        }
    }
}
