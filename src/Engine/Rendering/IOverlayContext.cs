using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// Screen-space drawing for overlays, in window pixels with the origin at the bottom-left and y
/// up (as pointer input is). Texture rectangles are 0..1 from the texture's bottom-left.
/// </summary>
public interface IOverlayContext
{
    int Width { get; }
    int Height { get; }

    void DrawRect(Rect rect, Color color);
    void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint);
    /// <summary>A textured quad from four corners (bottom-left, top-left, top-right, bottom-right), for rotated or skewed images.</summary>
    void DrawQuad(Texture? texture, Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Rect uv, Color tint);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Text whose first line's box has its top-left corner at <paramref name="topLeft"/>; <paramref name="size"/> is the font size in pixels.</summary>
    void DrawText(Font font, string text, Vector2 topLeft, float size, Color color, float spacing = 0f);
    /// <summary>Limits drawing to the rectangle until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(Rect rect);
    void PopClip();
}
