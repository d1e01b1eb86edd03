using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Canvas units are screen pixels; drawn over everything.</summary>
    ScreenSpaceOverlay,
    /// <summary>The canvas faces a camera at a set distance and is drawn through it.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of an interface tree. Its graphics are drawn in hierarchy order after the 3D scene;
/// canvases draw in ascending <see cref="SortOrder"/> (the topmost is hit first by the pointer).
/// In overlay mode the canvas rectangle is the screen; in camera mode the canvas follows its
/// camera at <see cref="PlaneDistance"/> and keeps the size and scale it is given.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of camera mode: a component implementing <see cref="ICanvasCamera"/>.</summary>
    public ICanvasCamera? RenderCamera { get; set; }
    public float PlaneDistance { get; set; } = 10f;
    public int SortOrder { get; set; }

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    bool CameraMode => RenderMode == CanvasRenderMode.ScreenSpaceCamera && RenderCamera != null && !RenderCamera.Node.IsDestroyed;

    protected internal override void OnCreate()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
        World.Service<UIEventSystem>().Register(this);
        Layout();
    }

    protected internal override void OnDestroy() => World.TryGetService<UIEventSystem>()?.Unregister(this);

    /// <summary>Places the canvas and lays out its whole tree (the event system does this every frame).</summary>
    public void Layout()
    {
        var rt = RectTransform;
        if (CameraMode)
        {
            var cam = RenderCamera!.Node.Transform;
            Transform.Rotation = cam.Rotation;
            Transform.Position = cam.Position + cam.Forward * PlaneDistance;
        }
        else if (Node.Parent == null || Node.Parent.GetComponent<RectTransform>() == null)
        {
            var screen = World.Screen;
            rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = new Vector2(screen.Width, screen.Height);
            Transform.LocalScale = Vector3.One;
            Transform.Rotation = Quaternion.Identity;
            Transform.Position = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        }
        rt.Apply(deep: true);
    }

    /// <summary>The world point on the canvas plane under a screen position.</summary>
    public Vector3 ScreenToCanvasPlane(Vector2 screen)
    {
        if (!CameraMode) return new Vector3(screen, 0f);
        var cam = RenderCamera!;
        var fwd = cam.Node.Transform.Forward;
        var near = cam.ScreenToWorldPoint(new Vector3(screen, 0.01f));
        var far = cam.ScreenToWorldPoint(new Vector3(screen, PlaneDistance * 2f));
        var dir = far - near;
        var planePoint = Transform.Position;
        float denom = Vector3.Dot(dir, fwd);
        if (MathF.Abs(denom) < 1e-9f) return near;
        float t = Vector3.Dot(planePoint - near, fwd) / denom;
        return near + dir * t;
    }

    /// <summary>The screen position (pixels, origin bottom-left) of a world point on this canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (!CameraMode) return new Vector2(world.X, world.Y);
        var s = RenderCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen position of a point given in this canvas's own units (its local plane).</summary>
    public Vector2 CanvasPointToScreen(Vector2 canvasPoint) => WorldToScreen(Transform.TransformPoint(new Vector3(canvasPoint, 0f)));

    /// <summary>The screen position of the centre of a rectangle on this canvas: where a tap on it lands.</summary>
    public Vector2 RectCentreToScreen(RectTransform rect)
    {
        var r = rect.Rect;
        return WorldToScreen(rect.Transform.TransformPoint(new Vector3(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f)));
    }
}
