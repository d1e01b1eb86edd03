using Engine.Core;

namespace Engine.UI;

/// <summary>Something drawn on a canvas inside its node's rectangle, tinted, optionally hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so its node's handlers).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => Node.GetComponent<RectTransform>();

    /// <summary>The canvas this graphic is drawn on: the nearest canvas above it.</summary>
    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>Opacity after every group above it (nested groups multiply, unless one ignores its parents).</summary>
    public float GroupAlpha => UIUtil.GroupAlpha(Node);

    /// <summary>The alpha this graphic is drawn with: its colour's alpha times its groups'.</summary>
    public float EffectiveAlpha => Color.A * GroupAlpha;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite stretched over the rectangle, nine-sliced, or filled by an amount.</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (bottom, top for radial), 1 from the right (top).</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform?.SetSize(Sprite.NativeSize);
    }
}

/// <summary>A whole texture (e.g. a video surface or a render target) drawn over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>A texture resource path, or a runtime texture object the renderer knows.</summary>
    public object? Texture { get; set; }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}


/// <summary>A text label: any text of the shipped languages, wrapped to its rectangle if asked.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    /// <summary>Font resource path; null uses the game's default font.</summary>
    public string? Font { get; set; }
    public int FontSize { get; set; } = 32;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool BestFit { get; set; }
    public int MinFontSize { get; set; } = 10;
    public bool Bold { get; set; }

    TextLayout? _layout;

    /// <summary>The lines this label draws at a pixel width, height and scale; rebuilt only when something changed.</summary>
    internal TextLayout Layout(Engine.Rendering.Font font, float width, float height, float scale)
    {
        _layout ??= new TextLayout();
        if (!_layout.Matches(this, font, width, height, scale)) _layout.Build(this, font, width, height, scale);
        return _layout;
    }

    /// <summary>
    /// The lines this label breaks into at its rectangle's size in canvas units. Font and width
    /// scale together with the screen, so these are the lines of every screen size.
    /// </summary>
    public IReadOnlyList<string> LinesIn(Engine.Rendering.Font font)
    {
        var r = RectTransform?.Rect ?? throw new InvalidOperationException($"The label \"{Node.Name}\" has no RectTransform.");
        return Layout(font, r.Width, r.Height, 1f).Lines;
    }
}

/// <summary>Draws its node's text (or image) once more, offset and tinted, beneath it.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public System.Numerics.Vector2 EffectDistance { get; set; } = new(1, -1);
}

/// <summary>A shadow drawn in four directions, which reads as an outline.</summary>
public sealed class Outline : Shadow
{
}
