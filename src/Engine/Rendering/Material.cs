using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

public enum RenderMode
{
    /// <summary>Drawn first, writes depth, ignores alpha.</summary>
    Opaque,
    /// <summary>Drawn after the opaque pass, far to near, blended by alpha, no depth writes.</summary>
    Transparent,
    /// <summary>Like transparent but adds its colour (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a colour times an optional texture (offset and tiling select part of it,
/// as the emoji sheet does), lit by the scene's light or unlit, opaque or blended.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Added to texture coordinates after tiling.</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Texture coordinates are multiplied by this (tiling).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public RenderMode RenderMode { get; set; } = RenderMode.Opaque;
    /// <summary>Shaded by the directional light and shadows; false draws the plain colour.</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Both faces are drawn (thin sheets such as flags and grids).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Among transparent objects, higher queues draw later.</summary>
    public int RenderQueue { get; set; }

    public bool IsTransparent => RenderMode != RenderMode.Opaque;

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Color = Color,
        MainTexture = MainTexture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        RenderMode = RenderMode,
        Lit = Lit,
        DoubleSided = DoubleSided,
        RenderQueue = RenderQueue,
    };

    public override string ToString() => Name;
}
