/*
 * Checks the camera's conversions between world, screen and viewport space, their agreement with
 * the matrices used for drawing, and the choice of main camera. Tests open a HeadlessHost first,
 * since MakeCamera attaches its node to the ambient world and the host's size sets the default
 * pixel space. Points carry their depth along the camera's forward axis in Z, which is what makes
 * the conversions reversible.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Call it only while a host is alive, as the node goes into AmbientWorld.Current. Both the
    /// orthographic size and the field of view are set, so a test can pick either projection with
    /// the flag alone.
    /// </summary>
    static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var cam = new Node(AmbientWorld.Current, "cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 50f;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// The columns are orthographic flag, camera position, Euler angles in degrees and a world
    /// point. The points lie in front of their cameras: the first at depth 9, while the last camera
    /// looks straight down from height 20.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> Poses => new()
    {
        { false, Vector3.Zero, Vector3.Zero, new Vector3(1.5f, -2f, 9f) },
        { false, new Vector3(3, 7, -12), new Vector3(30, -20, 0), new Vector3(0, 1, 0) },
        { false, new Vector3(0, 2, 0), new Vector3(0, 90, 10), new Vector3(8, 1, -3) },
        { true, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(-3, 2.5f, 4f) },
        { true, new Vector3(1, 20, 1), new Vector3(90, 0, 0), new Vector3(4, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_returns_the_point(bool ortho, Vector3 pos, Vector3 euler, Vector3 world)
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(ortho, pos, euler);
        var screen = cam.WorldToScreenPoint(world);
        Near(world, cam.ScreenToWorldPoint(screen));
        var vp = cam.WorldToViewportPoint(world);
        Near(world, cam.ViewportToWorldPoint(vp));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Gpu_matrices_project_where_the_cpu_conversion_does(bool ortho, Vector3 pos, Vector3 euler, Vector3 world)
    {
        // The renderer draws with the mirrored GL view; a point must land on the screen spot the
        // game computes, or what the game calls right would be drawn on the left.
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(ortho, pos, euler);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.GlViewMatrix * cam.GlProjectionMatrix(cam.Aspect));
        // The perspective divide; in orthographic poses W is 1 and it changes nothing.
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var vp = cam.WorldToViewportPoint(world);
        // Viewport coordinates run from 0 to 1 and normalised device coordinates from -1 to 1,
        // hence the doubling minus one: 0.5 maps to 0.
        Assert.True(Vector2.Distance(ndc, new Vector2(vp.X * 2 - 1, vp.Y * 2 - 1)) < 1e-3f, $"ndc {ndc}, viewport {vp}");
        // Depth has to fit OpenGL's -1 to 1 range, or the point would be clipped.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Right_and_up_of_the_camera_are_right_and_up_on_screen_with_origin_bottom_left()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The centre of 540 x 960 is (270, 480), and the camera stands 10 units away from the
        // origin.
        Near(new Vector3(270, 480, 10), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 480);
        // Turned to look along +X, the world's −Z is on the camera's right.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        cam.Transform.Position = Vector3.Zero;
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 270);
    }

    [Fact]
    public void Screen_point_at_the_depth_of_a_plane_lands_on_that_plane()
    {
        // The editor maps the pointer onto z = 0 with depth = −(camera z).
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(false, new Vector3(2, 1, -15), Vector3.Zero);
        // The depth is 0 - (-15) = 15. It is measured along the forward axis, not along the
        // slanted ray, so an off-centre pixel still lands on z = 0.
        var p = cam.ScreenToWorldPoint(new Vector3(400, 100, 0 - cam.Transform.Position.Z));
        Assert.Equal(0f, p.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(400, 100));
        // Solves origin.Z + t * direction.Z = 0, the ray's crossing with the plane, to confirm
        // that both routes give the same point.
        float t = -ray.Origin.Z / ray.Direction.Z;
        Near(p, ray.GetPoint(t));
    }

    [Fact]
    public void Orthographic_viewport_corners_span_twice_the_size_times_the_aspect()
    {
        using var host = new HeadlessHost(600, 1000);
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        var span = cam.ViewportToWorldPoint(new Vector3(1, 1, 0)) - cam.ViewportToWorldPoint(new Vector3(0, 0, 0));
        // The orthographic size is half the view height: with size 4 and aspect 600 / 1000 = 0.6
        // the span is 4.8 by 8.
        Near(new Vector3(2 * 4f * 0.6f, 2 * 4f, 0), span);
    }

    [Fact]
    public void A_target_texture_and_a_viewport_rectangle_define_the_pixel_space()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(false, new Vector3(0, 0, -5), Vector3.Zero);
        cam.TargetTexture = new RenderTexture(200, 100);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(100, cam.PixelWidth);
        Assert.Equal(100, cam.PixelHeight);
        // The texture replaces the window as pixel space, and the rectangle takes its right half,
        // x from 100 to 200. The centre is therefore 100 + 50 = 150 across and 50 up.
        Near(new Vector3(150, 50, 5), cam.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void Snapshot_without_a_window_is_a_blank_image_of_the_asked_size()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var img = cam.Snapshot(64, 32);
        Assert.Equal((64, 32), (img.Width, img.Height));
        // Taking a snapshot must not leave a render target behind on the camera.
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_and_layers_cull()
    {
        using var host = new HeadlessHost();
        var other = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var main = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // With no tagged camera, the one created first serves as main.
        Assert.Same(other, RenderWorld.Of(host.World).MainCamera);
        main.Node.Tag = "MainCamera";
        Assert.Same(main, RenderWorld.Of(host.World).MainCamera);
        main.CullingMask = Layers.GetMask("UI");
        Assert.True(main.SeesLayer(Layers.UI));
        Assert.False(main.SeesLayer(Layers.Default));
        // A disabled camera loses the role despite its tag, and the choice falls back to the
        // untagged one.
        main.Enabled = false;
        Assert.Same(other, RenderWorld.Of(host.World).MainCamera);
    }
}
