using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the scene. Enabled renderers on active nodes are drawn by every
/// camera whose culling mask includes the node's layer. Blended renderers (sprites, text,
/// particles, transparent meshes) draw after opaque ones, by sorting layer, then sorting order,
/// then far to near.
/// </summary>
public abstract class Renderer : Component
{
    internal int RegistryIndex = -1;
    int _sortingLayer;

    /// <summary>Position in <see cref="SortingLayers"/>.</summary>
    public int SortingLayerValue
    {
        get => _sortingLayer;
        set => _sortingLayer = value;
    }

    public string SortingLayerName
    {
        get => SortingLayers.NameOf(_sortingLayer);
        set => _sortingLayer = SortingLayers.ValueOf(value);
    }

    public int SortingOrder { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box for culling and sorting.</summary>
    public abstract Bounds WorldBounds { get; }

    internal virtual bool IsStaticBatched => false;
    internal abstract bool IsTransparent { get; }

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
}
