using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>
/// An orthographic canvas camera for tests: it looks along its forward axis and shows
/// 2 × <see cref="OrthographicSize"/> world units of height at the screen's aspect ratio.
/// </summary>
public sealed class OrthoCamera : Component, ICanvasCamera
{
    public bool Orthographic => true;
    public float OrthographicSize { get; set; } = 5f;

    Vector2 HalfExtent
    {
        get
        {
            var s = World.Screen;
            return new Vector2(OrthographicSize * s.Width / s.Height, OrthographicSize);
        }
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var h = HalfExtent;
        return Transform.TransformPoint(new Vector3((v.X * 2f - 1f) * h.X, (v.Y * 2f - 1f) * h.Y, v.Z));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / World.Screen.Width, screen.Y / World.Screen.Height, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var h = HalfExtent;
        return new Vector3((local.X / h.X + 1f) * 0.5f * World.Screen.Width, (local.Y / h.Y + 1f) * 0.5f * World.Screen.Height, local.Z);
    }
}
