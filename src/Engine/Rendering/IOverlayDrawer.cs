namespace Engine.Rendering;

/// <summary>
/// Something that draws in screen space after every camera has drawn the 3D scene: the UI
/// canvas, editor labels, debug read-outs. Register with <see cref="RenderWorld.AddOverlay"/>;
/// overlays draw in ascending <see cref="Order"/>. Called only by a host that draws.
/// </summary>
public interface IOverlayDrawer
{
    int Order { get; }
    void DrawOverlay(IOverlayContext context);
}
