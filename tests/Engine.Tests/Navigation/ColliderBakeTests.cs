/*
 * Bakes a navigation mesh from physics box colliders in a headless world and searches it for
 * paths, to show that a static wall forces a detour while a box with a rigidbody leaves the floor
 * beneath it walkable.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

public class ColliderBakeTests
{
    static Node Box(Node parent, string name, Vector3 pos, Vector3 size, bool dynamic = false)
    {
        var n = new Node(parent.World, name);
        n.SetParent(parent, keepWorldPose: false);
        n.Transform.LocalPosition = pos;
        n.AddComponent<BoxCollider>().Size = size;
        if (dynamic) n.AddComponent<Rigidbody>();
        return n;
    }

    [Fact]
    public void A_level_bakes_its_static_colliders_and_paths_go_round_a_wall()
    {
        using var host = new HeadlessHost();
        var level = new Node(host.World, "Level");
        level.AddComponent<NavSurface>().FromColliders = true;
        // Centred at −0.5 and 1 thick, the floor has its top at y = 0, the height used by the path
        // points below.
        Box(level, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box(level, "Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 1));          // across the middle, open at both ends
        Box(level, "Crate", new Vector3(0, 0.5f, 6), new Vector3(1, 1, 1), dynamic: true); // moves: not baked
        var sys = host.World.Service<NavMeshSystem>();
        var mesh = sys.BakeScene(host.World, level);

        var path = new NavPath();
        var status = mesh.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path);
        Assert.Equal(NavPathStatus.Complete, status);
        float length = 0;
        for (int i = 1; i < path.Corners.Count; i++) length += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        // The straight line is 10 long. Rounding a wall end at x = ±6 takes about 7.5 + 1 + 7.5 =
        // 16, so 14 separates the two.
        Assert.True(length > 14f, $"the path should go round the wall, it is {length:0.0} long");
        // The crate's cell is walkable floor: dynamic bodies are not part of the surface.
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(3, 0, 6), new Vector3(-3, 0, 6), path));
        // The crate sits right between these two points, so a baked crate would block the direct
        // line.
        Assert.True(Vector3.Distance(path.Corners[^1], new Vector3(-3, 0, 6)) < 0.3f);
    }
}
