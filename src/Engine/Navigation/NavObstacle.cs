using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A box (node-local <see cref="Size"/> around <see cref="Center"/>) that the bake cuts out of
/// the walkable floor, with the agent radius around it. Moving it later changes nothing until
/// the next bake.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;

    public void AppendSources(List<NavSource> sources) =>
        sources.Add(NavSource.Obstacle(Transform.LocalToWorldMatrix, Center, Size));
}
