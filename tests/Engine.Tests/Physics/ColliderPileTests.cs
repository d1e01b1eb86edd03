using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Many lone colliders at one point (a story editor's stacked entities) cost a step no more than spread ones.</summary>
public sealed class ColliderPileTests : IDisposable
{
    readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_pile_of_lone_colliders_keeps_no_pairs_among_itself_and_still_meets_bodies_and_rays()
    {
        const int pile = 300;
        for (int i = 0; i < pile; i++)
            f.StaticBox(new Vector3(0, 0.5f, 0), Vector3.One, "Pile" + i, trigger: i % 10 == 0);
        f.Steps(3);
        // Every two of them overlap: that was pile² / 2 pairs looked at every step.
        Assert.Equal(0, f.Physics.KeptPairCount);

        var ball = f.Ball(new Vector3(0, 3f, 0));
        var probe = ball.Node.AddComponent<EventProbe>();
        f.Seconds(2f);
        Assert.InRange(ball.Node.Transform.Position.Y, 1.4f, 1.6f);
        Assert.Contains("enter Pile1", probe.Events);
        Assert.Contains("tenter Pile0", probe.Events);
        Assert.InRange(f.Physics.KeptPairCount, 1, pile);

        Assert.True(f.Physics.Raycast(new Vector3(0.45f, 10f, 0.45f), -Vector3.UnitY, out var hit));
        Assert.StartsWith("Pile", hit.Collider!.Node.Name);
    }
}
