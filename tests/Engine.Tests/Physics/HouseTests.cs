using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class HouseTests
{
    /// <summary>Three courses of ten touching 1 m blocks around a 4 × 3 plan, kinematic, under a "House" node.</summary>
    internal static (Node house, List<Rigidbody> blocks) House(PhysicsFixture f, Vector3 at)
    {
        var house = new Node(f.World, "House");
        house.Transform.Position = at;
        var center = new Node(f.World, "Center");
        center.SetParent(house, false);
        center.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var blocks = new List<Rigidbody>();
        for (int course = 0; course < 3; course++)
        {
            for (int x = 0; x < 4; x++)
            {
                for (int z = 0; z < 3; z++)
                {
                    if (x is > 0 and < 3 && z == 1) continue; // hollow inside
                    var b = new Node(f.World, $"Block{blocks.Count}");
                    b.SetParent(house, false);
                    b.Transform.LocalPosition = new Vector3(x - 1.5f, course + 0.5f, z - 1f);
                    b.AddComponent<BoxCollider>();
                    var rb = b.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    blocks.Add(rb);
                }
            }
        }

        return (house, blocks);
    }

    static void Floor(PhysicsFixture f)
    {
        // Thick, so blocks flung at 30 m/s cannot pass through it in one step.
        var n = new Node(f.World, "Ground");
        n.Transform.Position = new Vector3(0, -5, 0);
        n.AddComponent<BoxCollider>().Size = new Vector3(400, 10, 400);
    }

    [Theory]
    [InlineData(0.1f)] // burst while the blocks are awake
    [InlineData(2f)]   // burst after they fell asleep
    public void A_kinematic_house_made_dynamic_bursts_apart(float standSeconds)
    {
        using var f = new PhysicsFixture();
        Floor(f);
        var (house, blocks) = House(f, new Vector3(0, 0, 10));
        Assert.Equal(30, blocks.Count);
        var before = blocks.ConvertAll(b => b.Position);

        f.Seconds(standSeconds);
        for (int i = 0; i < blocks.Count; i++)
            Assert.Equal(before[i], blocks[i].Position); // kinematic: neither falls nor is pushed by its neighbours
        if (standSeconds > 1.5f) Assert.All(blocks, b => Assert.True(b.IsSleeping));

        var c = house.FindDescendant("Center")!.Transform.Position;
        foreach (var b in blocks)
        {
            var d = Vector3.Normalize(b.Transform.Position - c);
            b.IsKinematic = false;
            b.AddForce(30f * d, ForceMode.Impulse);
            b.AddTorque(80f * d, ForceMode.Impulse);
            Assert.Equal(30f * d, b.Velocity); // a 1 kg block: the impulse is the new velocity, at once
        }

        f.Seconds(1f);
        for (int i = 0; i < blocks.Count; i++)
        {
            var was = new Vector2(before[i].X - c.X, before[i].Z - c.Z).Length();
            var now = new Vector2(blocks[i].Position.X - c.X, blocks[i].Position.Z - c.Z).Length();
            Assert.True(now > was + 3f, $"{blocks[i].Node.Name} only went from {was:0.00} to {now:0.00} m from the centre");
        }

        f.Seconds(9f);
        foreach (var b in blocks)
            Assert.InRange(b.Position.Y, 0.3f, 1.6f); // landed and tumbling out, none passed through the ground
        Assert.True(blocks.FindAll(b => b.IsSleeping).Count >= 20, "most blocks should have come to rest");
    }
}
