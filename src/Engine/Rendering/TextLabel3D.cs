using System.Numerics;
using Engine.Core;
using Color = Engine.Core.Color;

namespace Engine.Rendering;


public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the scene, in its node's XY plane (readable from −Z) or turned to face the camera
/// (<see cref="FaceCamera"/>). One line is <see cref="CharacterSize"/> world units high at
/// scale 1; glyphs are rasterised at <see cref="FontSize"/> pixels. Sorted with sprites by
/// sorting layer and order.
/// </summary>
public sealed class TextLabel3D : Renderer
{
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            // Text made at run time gets its glyphs now, so a missing one is reported at once.
            (Font ?? Font.TryDefault(Resources.Assets.Of(World)))?.RequireText(_text);
        }
    }

    public Font? Font { get; set; }
    /// <summary>Pixel size the glyphs are rasterised at; larger stays sharper up close.</summary>
    public int FontSize { get; set; } = 48;
    /// <summary>Height in world units of one font size.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool FaceCamera { get; set; }

    public TextLabel3D()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    internal override bool IsTransparent => true;

    /// <summary>Width and height of the text block in world units at scale 1.</summary>
    public Vector2 LocalSize
    {
        get
        {
            if (_text.Length == 0) return Vector2.Zero;
            var px = (Font ?? Font.Default(Resources.Assets.Of(World))).MeasureText(_text, FontSize);
            return px * (CharacterSize / FontSize);
        }
    }

    /// <summary>Offset of the block's top-left corner from the node, in local units (y up).</summary>
    internal Vector2 AnchorOffset(Vector2 size)
    {
        int col = (int)Anchor % 3, row = (int)Anchor / 3;
        float x = col == 0 ? 0f : col == 1 ? -size.X * 0.5f : -size.X;
        float y = row == 0 ? 0f : row == 1 ? size.Y * 0.5f : size.Y;
        return new Vector2(x, y);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = _text.Length == 0 ? Vector2.Zero : LocalSize;
            var tl = AnchorOffset(s);
            var centre = new Vector3(tl.X + s.X * 0.5f, tl.Y - s.Y * 0.5f, 0f);
            return new Bounds(centre, new Vector3(s.X * 0.5f, s.Y * 0.5f, 0.01f)).Transform(Transform.LocalToWorldMatrix);
        }
    }
}
