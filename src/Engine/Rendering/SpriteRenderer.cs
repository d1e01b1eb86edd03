using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat, blended quad in its node's XY plane (seen from −Z, as a camera
/// looking along +Z sees it). <see cref="Size"/>, when set, stretches it to that many world units
/// (a line drawn as a sprite gets its length this way).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public WorldSprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>World size at scale 1; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }
    public bool Additive { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.One;

    internal override bool IsTransparent => true;

    public SpriteRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = DrawSize;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            var centre = new Vector3((0.5f - pivot.X) * s.X, (0.5f - pivot.Y) * s.Y, 0f);
            return new Bounds(centre, new Vector3(s.X * 0.5f, s.Y * 0.5f, 0.01f)).Transform(Transform.LocalToWorldMatrix);
        }
    }
}
