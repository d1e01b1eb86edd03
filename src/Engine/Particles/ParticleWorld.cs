using System.Numerics;
using Engine.Core;

namespace Engine.Particles;

/// <summary>Steps every enabled particle system once per frame, after the components' updates.</summary>
public sealed class ParticleWorld : IWorldService<ParticleWorld>, IWorldSystem
{
    ParticleWorld(World world) => World = world;

    public static ParticleWorld Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<ParticleSystem> _systems = new();

    /// <summary>Gravity that <see cref="ParticleSystem.GravityModifier"/> scales (world units per second²).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int Order => 100;

    public static ParticleWorld Of(World world) => world.Service<ParticleWorld>();

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }
    internal void Remove(ParticleSystem s) => _systems.Remove(s);

    public void Update(float dt, float unscaledDt)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            s.Simulate(s.UseUnscaledTime ? unscaledDt : dt);
        }
    }
}
