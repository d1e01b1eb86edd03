using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

public enum CameraProjection { Perspective, Orthographic }

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep what earlier cameras drew; clear depth only (overlays, UI cameras).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its node's +Z with +Y up and draws the layers in <see cref="CullingMask"/>.
/// Cameras draw in ascending <see cref="Depth"/>, into the window or into <see cref="TargetTexture"/>.
/// Screen points are in pixels with the origin at the bottom-left (as pointer input is), z being
/// the distance in world units in front of the camera; viewport points run 0..1 across the
/// camera's rectangle. All conversions work on the headless host.
/// </summary>
public sealed class Camera : Component, Engine.UI.ICanvasCamera
{
    float _fov = 60f, _orthoSize = 5f, _near = 0.3f, _far = 1000f;

    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;
    public bool Orthographic
    {
        get => Projection == CameraProjection.Orthographic;
        set => Projection = value ? CameraProjection.Orthographic : CameraProjection.Perspective;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The field of view is between 0 and 180 degrees.");
    }

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthoSize;
        set => _orthoSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The orthographic size is positive.");
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The near plane is in front of the camera.");
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The far plane is in front of the camera.");
    }

    /// <summary>Bit i set: nodes on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The part of the target drawn into, 0..1 from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    // ---- sizes ----

    int TargetWidth => TargetTexture?.Width ?? World.Screen.Width;
    int TargetHeight => TargetTexture?.Height ?? World.Screen.Height;

    /// <summary>The camera's rectangle in target pixels (origin bottom-left).</summary>
    public Rect PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, Rect.Width * TargetWidth, Rect.Height * TargetHeight);
    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));
    public float Aspect => PixelRect.Width / MathF.Max(PixelRect.Height, 1e-6f);

    // ---- the camera's own space: +X right, +Y up, +Z forward ----

    /// <summary>World to camera space (left-handed, +Z forward), ignoring the node's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
    Vector3 FromCamera(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    float TanHalfFov => MathF.Tan(_fov * MathUtil.Deg2Rad * 0.5f);

    /// <summary>Half-extents of the view at camera distance <paramref name="z"/>.</summary>
    Vector2 HalfExtentsAt(float z)
    {
        float h = Orthographic ? _orthoSize : TanHalfFov * z;
        return new Vector2(h * Aspect, h);
    }

    // ---- conversions ----

    /// <summary>Screen pixel (x, y) and distance z in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = ToCamera(world);
        float z = c.Z;
        // Points behind a perspective camera mirror through the eye, as a projection does.
        var half = HalfExtentsAt(Orthographic ? 1f : (MathF.Abs(z) < 1e-6f ? 1e-6f : z));
        return new Vector3(c.X / half.X * 0.5f + 0.5f, c.Y / half.Y * 0.5f + 0.5f, z);
    }

    /// <summary>The world point at screen pixel (x, y), <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtentsAt(viewport.Z);
        var c = new Vector3((viewport.X * 2f - 1f) * half.X, (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
        return FromCamera(c);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, _near));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var s = ViewportToScreenPoint(new Vector3(viewport, 0f));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    // ---- GPU matrices (row-vector convention, OpenGL clip space) ----

    /// <summary>
    /// World to OpenGL eye space: the camera space with Z mirrored, so the left-handed world is
    /// drawn as seen (right stays right) by a right-handed pipeline. The mirror keeps screen
    /// winding, so clockwise stays the front face.
    /// </summary>
    internal Matrix4x4 GlViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    internal Matrix4x4 GlProjectionMatrix(float aspect) => Orthographic
        ? GlOrtho(_orthoSize * aspect, _orthoSize, _near, _far)
        : GlPerspective(_fov * MathUtil.Deg2Rad, aspect, _near, _far);

    internal static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static Matrix4x4 GlOrtho(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    // ---- drawing on demand ----

    /// <summary>Draws this camera once now (into its target texture); nothing happens on the headless host.</summary>
    public void Render()
    {
        RenderWorld.Of(World).Backend?.RenderCamera(this);
    }

    /// <summary>
    /// Draws the camera into a temporary <paramref name="width"/>×<paramref name="height"/> target and
    /// returns the picture (the camera's own target is left as it was).
    /// </summary>
    public PixelImage Snapshot(int width, int height)
    {
        var previous = TargetTexture;
        var rt = new RenderTexture(width, height, 24, "Snapshot");
        try
        {
            TargetTexture = rt;
            Render();
            return rt.ReadPixels();
        }
        finally
        {
            TargetTexture = previous;
            rt.Release();
        }
    }

    /// <summary>The camera tagged "MainCamera", else the first enabled camera drawing to the window.</summary>
    public static Camera? Main => World.HasCurrent ? RenderWorld.Of(World.Current).MainCamera : null;

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
}
