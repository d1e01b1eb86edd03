using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Particles;

/// <summary>
/// One live particle. <see cref="Position"/> and <see cref="Velocity"/> are in the system's
/// simulation space (its node's local space, or the world). Read and written in bulk through
/// <see cref="ParticleSystem.GetParticles"/> and <see cref="ParticleSystem.SetParticles"/>.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;
    /// <summary>Seconds it has left; it dies at 0.</summary>
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Spin of the billboard in degrees.</summary>
    public float Rotation;

    public readonly float Age => StartLifetime - RemainingLifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
