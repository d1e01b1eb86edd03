using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The scene's directional light, shining along its node's +Z. One light is used: the first
/// enabled one. Shadows come from a depth map around the main camera's view (its size and
/// reach are in <see cref="RenderSettings"/>).
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;
    /// <summary>How dark shadows are: 0 none, 1 only ambient light remains.</summary>
    public float ShadowStrength { get; set; } = 0.8f;
    /// <summary>Depth bias against shadow acne, in shadow-map depth units.</summary>
    public float ShadowBias { get; set; } = 0.0015f;

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
}
