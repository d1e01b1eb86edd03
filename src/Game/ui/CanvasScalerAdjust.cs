using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Sizes the UI canvas and its orthographic camera so the canvas always shows at least
/// <see cref="MinWidth"/> × <see cref="MinHeight"/> canvas units at the screen's aspect ratio:
/// on a screen narrower than that ratio the width governs, otherwise the height.
/// </summary>
public sealed class CanvasScalerAdjust : Component
{
    /// <summary>World units per canvas unit.</summary>
    public float Scale = 0.01f;
    public float MinWidth = 768f;
    public float MinHeight = 1280f;

    (int W, int H) mScreenSize;

    protected override void OnCreate() => ResetCamera();

    // Per frame: a desktop window can be resized (or turned landscape) at any time, and a canvas
    // left at the old size puts the corner widgets mid-screen. Only a change of size re-adjusts.
    protected override void OnUpdate()
    {
        var screen = World.Screen;
        if ((screen.Width, screen.Height) != mScreenSize) ResetCamera();
    }

    public void ResetCamera()
    {
        var canvas = GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"CanvasScalerAdjust on '{Node.Path}' needs a Canvas on its node.");
        var cam = canvas.RenderCamera
            ?? throw new InvalidOperationException($"CanvasScalerAdjust on '{Node.Path}': the canvas has no render camera.");
        if (!cam.Orthographic)
            throw new InvalidOperationException($"CanvasScalerAdjust on '{Node.Path}': the canvas camera '{cam.Node.Path}' is not orthographic.");
        var rect = canvas.RectTransform;
        mScreenSize = (World.Screen.Width, World.Screen.Height);

        Transform.LocalScale = new Vector3(Scale);
        var per = VisibleWorldSize(cam) / (cam.OrthographicSize * Scale);
        cam.OrthographicSize = MathF.Max(MinWidth / per.X, MinHeight / per.Y);

        var size = VisibleWorldSize(cam) / Scale;
        rect.SizeDelta = new Vector2((int)(size.X + 0.5f), (int)(size.Y + 0.5f));
    }

    static Vector2 VisibleWorldSize(ICanvasCamera cam)
    {
        var max = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        var min = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        return new Vector2(max.X - min.X, max.Y - min.Y);
    }
}
