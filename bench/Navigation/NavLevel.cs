using System.Numerics;
using Engine.Navigation;

namespace Bench.Navigation;

/// <summary>
/// A level-like 60 × 60 map: a floor, thirty turned crates, eight low platforms reached by a
/// step, a few walls and a raised deck with a ramp. Built the same way every run.
/// </summary>
static class NavLevel
{
    public static readonly NavBakeSettings Settings = new() { AgentRadius = 0.5f, AgentHeight = 2f, StepHeight = 0.4f, CellSize = 0.25f };

    public static List<NavSource> Sources()
    {
        var rnd = new Random(7);
        var list = new List<NavSource>
        {
            NavSource.Box(Matrix4x4.Identity, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)),
        };
        for (int i = 0; i < 30; i++)
        {
            var m = Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.PI) *
                    Matrix4x4.CreateTranslation(rnd.Next(-27, 27), 0, rnd.Next(-27, 27));
            list.Add(NavSource.Box(m, new Vector3(0, 1, 0), new Vector3(2, 2, 2), walkable: false));
        }
        for (int i = 0; i < 8; i++)
            list.Add(NavSource.Box(Matrix4x4.CreateTranslation(rnd.Next(-25, 25), 0, rnd.Next(-25, 25)), new Vector3(0, 0.15f, 0), new Vector3(4, 0.3f, 4)));
        for (int i = 0; i < 4; i++)
        {
            list.Add(NavSource.Box(Matrix4x4.CreateRotationY(i * MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, 0),
                                   new Vector3(0, 1.5f, 12), new Vector3(16, 3, 0.5f), walkable: false));
        }
        // A deck 1.5 up on x 20..28, z −28..−20, reached by a ramp from x 12.
        list.Add(NavSource.Box(Matrix4x4.Identity, new Vector3(24, 0.75f, -24), new Vector3(8, 1.5f, 8)));
        var ramp = new Vector3[] { new(12, 0, -26), new(12, 0, -22), new(20, 1.5f, -22), new(20, 1.5f, -26) };
        list.Add(NavSource.Mesh(Matrix4x4.Identity, ramp, new[] { 0, 1, 2, 0, 2, 3 }));
        return list;
    }
}
