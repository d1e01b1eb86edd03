using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Small baked maps the navigation tests share.</summary>
static class NavMaps
{
    public static readonly NavBakeSettings Settings = new() { AgentRadius = 0.5f, AgentHeight = 2f, StepHeight = 0.4f, CellSize = 0.25f };

    /// <summary>A floor box whose top is at <paramref name="top"/>, spanning x0..x1 and z0..z1.</summary>
    public static NavSource Floor(float x0, float x1, float z0, float z1, float top = 0f, float thickness = 1f) =>
        NavSource.Box(Matrix4x4.Identity, new Vector3((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f),
                      new Vector3(x1 - x0, thickness, z1 - z0));

    /// <summary>
    /// Two 10 × 10 islands with tops at y = 0 and a 4-unit gap of nothing between them:
    /// A over x −12..−2, B over x 2..12, both over z −5..5.
    /// </summary>
    public static NavMesh TwoIslands() =>
        NavMesh.Bake(new[] { Floor(-12, -2, -5, 5), Floor(2, 12, -5, 5) }, Settings);

    /// <summary>A 20 × 20 floor with a wall x −1..1, z −5..5, 2 high, in the middle.</summary>
    public static NavMesh FloorWithWall() =>
        NavMesh.Bake(new[]
        {
            Floor(-10, 10, -10, 10),
            NavSource.Box(Matrix4x4.Identity, new Vector3(0, 1, 0), new Vector3(2, 2, 10), walkable: false),
        }, Settings);
}
