using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>What a canvas needs of the camera that renders it: its node and the screen ↔ world conversions.</summary>
public interface ICanvasCamera
{
    Node Node { get; }
    bool Orthographic { get; }
    float OrthographicSize { get; set; }
    /// <summary>Screen pixels (origin bottom-left) plus a depth in world units in front of the camera → world.</summary>
    Vector3 ScreenToWorldPoint(Vector3 screen);
    /// <summary>World → screen pixels (origin bottom-left) plus depth in front of the camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 world);
    /// <summary>Viewport (0..1, origin bottom-left) plus depth → world.</summary>
    Vector3 ViewportToWorldPoint(Vector3 viewport);
}
