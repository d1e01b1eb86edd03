using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public class CanvasAdaptationTests
{
    /// <summary>
    /// At 1080 × 1920 the width is 768 and the height 768 × 1920 / 1080 = 1365.33, asserted as
    /// 1365; half of the unrounded height at 0.01 world units each gives 6.8267.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 768, 1365, 6.8267f)] // narrower than 768:1280, the width governs
    [InlineData(1080, 2340, 768, 1664, 8.32f)]
    [InlineData(1536, 2048, 960, 1280, 6.4f)]    // wider, the height governs
    [InlineData(1280, 768, 2133, 1280, 6.4f)]    // landscape
    public void The_canvas_shows_at_least_768_by_1280_units_at_the_screen_aspect(int w, int h, int canvasW, int canvasH, float ortho)
    {
        using var host = new HeadlessHost(w, h);
        var camNode = new Node(AmbientWorld.Current, "CanvasCamera");
        var cam = camNode.AddComponent<OrthoCamera>();
        cam.OrthographicSize = 3f; // whatever the scene had: the adjustment does not depend on it
        var canvasNode = new Node(AmbientWorld.Current, "Canvas") { Layer = Layers.UI };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.RenderCamera = cam;
        canvasNode.AddComponent<CanvasScalerAdjust>();

        Assert.Equal(ortho, cam.OrthographicSize, 3);
        Assert.Equal(new Vector2(canvasW, canvasH), canvas.RectTransform.SizeDelta);
        Assert.Equal(new Vector3(0.01f), canvasNode.Transform.LocalScale);

        // Running it again changes nothing.
        canvasNode.GetComponent<CanvasScalerAdjust>()!.ResetCamera();
        Assert.Equal(ortho, cam.OrthographicSize, 3);
        Assert.Equal(new Vector2(canvasW, canvasH), canvas.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_adapter_insets_a_stretched_layer_by_the_unsafe_margins()
    {
        using var host = new HeadlessHost(1000, 2000);
        // Origin at the lower left; every side its own inset (left 2 %, bottom 3 %, right 7 %, top
        // 8 %, a notch above and a bar below), so a side taken for another shows.
        host.World.Screen.SafeArea = new Rect(20, 60, 910, 1780);
        var canvasNode = new Node(AmbientWorld.Current, "Canvas") { Layer = Layers.UI };
        canvasNode.AddComponent<Canvas>();
        var layer = new Node(AmbientWorld.Current, "ScreenAdapterNode") { Layer = Layers.UI };
        layer.SetParent(canvasNode, keepWorldPose: false);
        var rect = layer.AddComponent<RectTransform>();
        rect.Stretch();
        layer.AddComponent<ScreenAdapter>();

        AssertNear(new Vector2(20, 60), rect.OffsetMin);
        AssertNear(new Vector2(-70, -160), rect.OffsetMax);
        AssertNear(new Vector2(910, 1780), rect.Size);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
    }
}
