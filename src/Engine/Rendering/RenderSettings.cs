using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>How edges of the scene are smoothed.</summary>
public enum AntiAliasing
{
    None,
    /// <summary>A post pass over the drawn scene (not the interface), when the window has no multisampling: a fraction of multisampling's cost on software GL.</summary>
    Fxaa,
}

/// <summary>Scene-wide drawing settings of a world: <c>world.Service&lt;RenderSettings&gt;()</c>.</summary>
public sealed class RenderSettings : IWorldService<RenderSettings>
{
    RenderSettings(World world) => World = world;

    public static RenderSettings Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    int _shadowMapSize = 1024;

    public Color AmbientLight { get; set; } = new(0.42f, 0.45f, 0.52f);
    /// <summary>Shadow-map resolution in texels (a power of two, 256..8192). Software GL is fill-bound: smaller is faster.</summary>
    public int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = value is >= 256 and <= 8192 && (value & (value - 1)) == 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The shadow map size is a power of two from 256 to 8192.");
    }
    /// <summary>The most a light's shadows may be (a preset may turn soft shadows hard, or off).</summary>
    public LightShadows MaxShadows { get; set; } = LightShadows.Soft;
    /// <summary>
    /// Lookups per lit pixel for a soft-shadowed light: 1 filtered lookup (2×2 texels) or 4 (a 3×3
    /// texel footprint, smoother edges). A hard-shadowed light always makes one unfiltered compare.
    /// </summary>
    public int SoftShadowTaps { get; set; } = 1;
    /// <summary>
    /// Keep the static scenery's shadow depth from frame to frame (drawn again only when the
    /// light's view or the scenery changes) and draw only what moves into each frame's map.
    /// </summary>
    public bool CacheStaticShadows { get; set; } = true;
    /// <summary>Detailed skinned meshes cast their shadows from a low-detail copy that bends with them.</summary>
    public bool ShadowStandIns { get; set; } = true;
    /// <summary>Shadows are drawn up to this far from the main camera.</summary>
    public float ShadowDistance { get; set; } = 40f;
    /// <summary>Edge smoothing of the 3D scene; a multisampled window smooths by itself and skips it.</summary>
    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.Fxaa;
    /// <summary>
    /// The scale of the window the window cameras' 3D picture is drawn at (0.25 to 1); the pass
    /// that puts it on screen scales it up (smoothing its edges when <see cref="AntiAliasing"/>
    /// asks), and the interface is drawn over it at full size. Software GL pays per pixel drawn.
    /// </summary>
    public float SceneScale
    {
        get => _sceneScale;
        set => _sceneScale = value is >= 0.25f and <= 1f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The 3D picture's scale is from 0.25 to 1.");
    }
    float _sceneScale = 1f;
    /// <summary>Frustum-cull renderers against their bounds.</summary>
    public bool Culling { get; set; } = true;

    public static RenderSettings Of(World world) => world.Service<RenderSettings>();
}
