using Engine.Core;

namespace Ko;

/// <summary>A sphere that spring-bone tips stay out of: centred on <see cref="transform"/>'s world position.</summary>
public class SpringCollider
{
    public float Radius = 0.5f;
    public Transform? transform;

    /// <summary>Editor-only drawing of the sphere; nothing to draw in the running game.</summary>
    public void DrawDebug() { }
}
