using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Game.Game;

namespace Game.Tests.Game;

public sealed class ParticleSystemTargetTests
{
    // Simulation space, the effect node's position and scale, the particle's start (in that
    // space) and age, the target's world position, and where the particle is after one frame.
    public static TheoryData<ParticleSimulationSpace, Vector3, float, Vector3, float, Vector3, Vector3> Cases() => new()
    {
        // Born 0.5 s ago, smoothness 2: a quarter of the way in that frame.
        { ParticleSimulationSpace.World, new(10, 0, 0), 1f, Vector3.Zero, 0.5f, new(8, 0, 0), new(2, 0, 0) },
        // Past one second old it lands on the target.
        { ParticleSimulationSpace.World, Vector3.Zero, 1f, Vector3.Zero, 1.2f, new(8, 4, 0), new(8, 4, 0) },
        // Local space of a scaled, moved node: the target as the node's particles see it.
        { ParticleSimulationSpace.Local, new(10, 0, 0), 2f, Vector3.Zero, 0.5f, new(14, 0, 0), new(0.5f, 0, 0) },
        { ParticleSimulationSpace.Local, new(10, 0, 0), 2f, Vector3.Zero, 1.5f, new(14, 0, 0), new(2, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Particles_slide_toward_the_target_by_their_age_to_the_smoothness_power(
        ParticleSimulationSpace space, Vector3 nodePos, float nodeScale, Vector3 start, float age, Vector3 target, Vector3 after)
    {
        using var host = new HeadlessHost();
        var node = new Node(AmbientWorld.Current, "gold");
        node.Transform.Position = nodePos;
        node.Transform.LocalScale = new Vector3(nodeScale);
        var ps = node.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.SimulationSpace = space;
        var pull = node.AddComponent<ParticleSystemTarget>();
        pull.SpeedSmoothness = 2f;
        pull.Target = new Node(AmbientWorld.Current, "CoinIconBg").Transform;
        pull.Target.Position = target;
        ps.SetParticles([new Particle { Position = start, StartLifetime = 3f, RemainingLifetime = 3f - age, StartSize = 1f }], 1);

        host.Step();

        var buffer = new Particle[1];
        Assert.Equal(1, ps.GetParticles(buffer));
        Assert.True(Vector3.Distance(after, buffer[0].Position) < 1e-4f, $"particle at {buffer[0].Position}, expected {after}");
        if (space == ParticleSimulationSpace.Local && age >= 1f)
            Assert.True(Vector3.Distance(target, node.Transform.TransformPoint(buffer[0].Position)) < 1e-4f);
    }
}
