using System.Numerics;
using Engine.Core;
using Engine.Particles;

namespace Game.Game;

/// <summary>
/// Pulls the live particles of its node's particle system toward <see cref="Target"/>, each a
/// little more every frame as it ages: with the defaults a particle reaches the target one
/// second after it was born. The coins of the coin reward fly to the coin counter this way.
/// </summary>
public sealed class ParticleSystemTarget : Component
{
    /// <summary>Attraction factor.</summary>
    public float Speed = 1f;
    /// <summary>Exponent applied to a particle's age.</summary>
    public float SpeedSmoothness = 1f;
    public Transform? Target;
    public ParticleSystem? currentParticleSystem;

    // Reused every frame; grown only when the system holds more particles than ever before.
    Particle[] mParticles = [];

    protected override void OnCreate() => currentParticleSystem = GetComponent<ParticleSystem>();

    // Per frame, before the particle step of the frame.
    protected override void OnUpdate()
    {
        var ps = currentParticleSystem;
        if (Target == null || Target.Node.IsDestroyed || ps == null || ps.IsDestroyed || !ps.ParticlesAlive()) return;
        if (mParticles.Length < ps.ParticleCount) mParticles = new Particle[Math.Max(ps.ParticleCount, ps.MaxParticles)];
        int count = ps.GetParticles(mParticles);
        var p = ConvertToTargetPosition();
        for (int i = 0; i < count; i++)
        {
            ref var particle = ref mParticles[i];
            float t = MathF.Pow(particle.StartLifetime - particle.RemainingLifetime, SpeedSmoothness) * Speed;
            particle.Position = Vector3.Lerp(particle.Position, p, Math.Clamp(t, 0f, 1f));
        }
        ps.SetParticles(mParticles, count);
    }

    /// <summary>
    /// The target in the particles' simulation space: this node's local space (scale included,
    /// as the renderer draws local particles through the node's whole local-to-world matrix), or
    /// the world.
    /// </summary>
    public Vector3 ConvertToTargetPosition()
    {
        if (Target == null) return Vector3.Zero;
        var world = Target.Position;
        return currentParticleSystem?.SimulationSpace == ParticleSimulationSpace.Local ? Transform.InverseTransformPoint(world) : world;
    }
}
