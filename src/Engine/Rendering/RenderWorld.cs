using System.Diagnostics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What a world has to draw: enabled cameras, lights, renderers and overlays, kept as they enable
/// and disable so drawing never walks the scene graph. Exists headless; a drawing host attaches
/// its backend.
/// </summary>
public sealed class RenderWorld : IWorldSystem
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<Renderer> Renderers = new();
    readonly List<IOverlayDrawer> _overlays = new();
    bool _overlaysSorted = true;

    /// <summary>Bumped whenever the set of static renderers changes, so batches are rebuilt.</summary>
    internal int StaticVersion;

    internal IRenderBackend? Backend { get; set; }

    public static RenderWorld Of(World world) => world.Service<RenderWorld>();

    public int RendererCount => Renderers.Count;
    public IReadOnlyList<Camera> AllCameras => Cameras;

    /// <summary>The first enabled light, the scene's sun.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[0] : null;

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].Node.Tag == "MainCamera") return Cameras[i];
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].TargetTexture == null) return Cameras[i];
            return null;
        }
    }

    internal void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(Light l) { if (!Lights.Contains(l)) Lights.Add(l); }
    internal void Remove(Light l) => Lights.Remove(l);

    internal void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
        if (r.IsStaticBatched) StaticVersion++;
    }

    internal void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        Debug.Assert(i < Renderers.Count && Renderers[i] == r, "A renderer's RegistryIndex is its place in the list.");
        // Swap-remove: order among renderers does not matter, sorting happens per frame.
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
        if (r.IsStaticBatched) StaticVersion++;
    }

    public void AddOverlay(IOverlayDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (_overlays.Contains(drawer)) return;
        _overlays.Add(drawer);
        _overlaysSorted = false;
    }

    public void RemoveOverlay(IOverlayDrawer drawer) => _overlays.Remove(drawer);

    /// <summary>Overlays in drawing order (stable for equal orders: first added first).</summary>
    public IReadOnlyList<IOverlayDrawer> Overlays
    {
        get
        {
            if (!_overlaysSorted)
            {
                // Insertion sort keeps equal orders in registration order and allocates nothing.
                for (int i = 1; i < _overlays.Count; i++)
                {
                    var x = _overlays[i];
                    int j = i - 1;
                    while (j >= 0 && _overlays[j].Order > x.Order) { _overlays[j + 1] = _overlays[j]; j--; }
                    _overlays[j + 1] = x;
                }
                _overlaysSorted = true;
            }
            return _overlays;
        }
    }

    /// <summary>Call after an overlay's <see cref="IOverlayDrawer.Order"/> changed.</summary>
    public void ResortOverlays() => _overlaysSorted = false;
}
