using System.Numerics;
using Engine.Core;
using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its node as camera-facing quads
/// with the material's texture and colour times each particle's colour; one draw per system.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? _system;

    /// <summary>Texture and blending; a null material draws soft white dots blended by alpha.</summary>
    public Material? Material { get; set; }

    public ParticleSystem? System
    {
        get
        {
            if (_system == null || _system.IsDestroyed) _system = Node.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public ParticleSystemRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    internal override bool IsTransparent => true;

    public override Bounds WorldBounds
    {
        get
        {
            var s = System;
            if (s == null || s.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var live = s.LiveParticles;
            var min = live[0].Position;
            var max = min;
            float size = 0f;
            for (int i = 1; i < live.Length; i++)
            {
                min = Vector3.Min(min, live[i].Position);
                max = Vector3.Max(max, live[i].Position);
                size = MathF.Max(size, live[i].StartSize);
            }
            var b = Bounds.FromMinMax(min - new Vector3(size), max + new Vector3(size));
            return s.SimulationSpace == ParticleSimulationSpace.Local ? b.Transform(Transform.LocalToWorldMatrix) : b;
        }
    }
}
