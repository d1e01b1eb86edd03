/*
 * Turns the interface tree into quad and text calls on an overlay context, once per DrawOverlay
 * call. DrawOverlay stores the context and the current canvas in fields, lays the canvas out and
 * walks its nodes; the draw methods and the asset lookups read those fields, so they work only
 * inside that walk. Each visual works out its rectangle in local units, and corners reach screen
 * pixels through the current canvas. Textures and fonts are looked up by path and kept between
 * frames. An image without a texture is still drawn in its tint, while a label with no usable font
 * is skipped.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;
using RenderFont = Engine.Rendering.Font;
using Texture = Engine.Rendering.Texture;

namespace Engine.UI;

/// <summary>
/// Draws every canvas after the 3D scene, canvases in sort order, graphics in hierarchy order:
/// images (simple, nine-sliced, filled), raw images, text labels with their shadows and
/// outlines, and particle systems (confetti, coins flying to a counter) in their place in the tree. Positions go through the canvas's camera, so camera-mode canvases line up with what
/// the pointer hits. Text layout is cached per label and redone only when its text, width or
/// size change.
/// </summary>
internal sealed class CanvasDrawer : IOverlayDrawer
{
    readonly UIEventSystem _ui;
    /// <summary>
    /// Holds failed loads too, as null, so a missing texture is looked up and warned about once and
    /// not on each frame.
    /// </summary>
    readonly Dictionary<string, Texture?> _textures = new();
    /// <summary>
    /// A path whose font fails to load is stored with the default font, or with null when there is
    /// no default either.
    /// </summary>
    readonly Dictionary<string, RenderFont?> _fonts = new();
    // The run's font, looked up once: texts without a font of their own ask for it every frame.
    RenderFont? _defaultFont;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and none found", since a null font is a valid
    /// result and must not trigger another lookup.
    /// </summary>
    bool _defaultFontRead;
    Canvas _canvas = null!;
    IOverlayContext _ctx = null!;

    public CanvasDrawer(UIEventSystem ui) => _ui = ui;

    public int Order => 0;

    public void DrawOverlay(IOverlayContext context)
    {
        _ctx = context;
        var list = _ui.SortedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            _canvas = c;
            // Layout has to come before the walk: it places the canvas, in camera mode from the
            // camera's current pose, and the rectangles and matrices read below depend on it.
            c.Layout();
            DrawTree(c.Node);
        }
    }

    void DrawTree(Node node)
    {
        // An inactive node hides its whole subtree, whereas a disabled component further down
        // skips only itself and the children are still visited.
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case Image img: DrawImage(img); break;
                case RawImage raw: DrawRaw(raw); break;
                case Text text: DrawText(text); break;
                case ParticleSystemRenderer particles: DrawParticles(particles); break;
            }
        }
        // Children come after the node's own components, so a child covers its parent and a later
        // sibling covers an earlier one.
        for (int i = 0; i < node.ChildCount; i++) DrawTree(node.GetChild(i));
    }

    Vector2 ToScreen(Transform t, float x, float y) =>
        _canvas.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), t.LocalToWorldMatrix));

    /// <summary>
    /// Corners go bottom-left, top-left, top-right, bottom-right, and the texture rectangle starts
    /// at the bottom-left. Empty or inverted rectangles are dropped, which lets Sliced pass cells
    /// of zero width or height without checking them.
    /// </summary>
    void Quad(Transform t, Texture? tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        if (x1 <= x0 || y1 <= y0) return;
        _ctx.DrawQuad(tex, ToScreen(t, x0, y0), ToScreen(t, x0, y1), ToScreen(t, x1, y1), ToScreen(t, x1, y0),
            new Rect(u0, v0, u1 - u0, v1 - v0), tint);
    }

    Texture? TextureOf(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        // Resource names have no extension and use forward slashes: "ui\coin.png" is loaded as
        // "ui/coin". The cache key stays the path as given.
        var resource = Path.ChangeExtension(path, null)!.Replace('\\', '/');
        t = Texture.Load(Assets.Of(_canvas.World), resource);
        if (t == null) Log.Warning($"UI texture '{path}' not found; drawing its images as plain colour.");
        else t.Filter = FilterMode.Bilinear;
        _textures[path] = t;
        return t;
    }

    void DrawImage(Image img)
    {
        var rt = img.RectTransform;
        if (rt == null) return;
        float alpha = img.EffectiveAlpha;
        // Leaving here, before TextureOf, means a faded-out image does not load its texture.
        if (alpha <= 0.002f) return;
        var tint = img.Color.WithAlpha(alpha);
        var r = rt.Rect;
        var t = img.Transform;
        var sprite = img.Sprite;
        Texture? tex = sprite == null ? null : TextureOf(sprite.TexturePath);
        // Sprite rectangle as texture coordinates from the bottom-left.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && tex != null)
        {
            var p = sprite.PixelRect;
            u0 = p.X / tex.Width;
            u1 = (p.X + p.Width) / tex.Width;
            // PixelRect counts Y down from the top of the texture while v counts up from the
            // bottom, so the edges swap. With a 100-pixel-high texture, Y 10 and height 20 give v
            // from 0.7 to 0.9.
            v0 = 1f - (p.Y + p.Height) / tex.Height;
            v1 = 1f - p.Y / tex.Height;
        }
        // Sliced images are left out because they stretch their middle to fill the rectangle. For
        // a filled image the shrunken rectangle is also what the fill amount is measured across.
        if (img.PreserveAspect && sprite != null && sprite.PixelRect.Height > 0 && img.Type != ImageType.Sliced)
            r = Fit(r, sprite.PixelRect.Width / sprite.PixelRect.Height);

        switch (img.Type)
        {
            // Without a border or a loaded texture there is nothing to slice, so the image falls
            // to the default case and is drawn as one stretched quad.
            case ImageType.Sliced when sprite != null && sprite.HasBorder && tex != null:
                Sliced(t, tex, r, sprite, u0, v0, u1, v1, tint);
                break;
            case ImageType.Filled:
                Filled(img, t, tex, r, u0, v0, u1, v1, tint);
                break;
            default:
                Quad(t, tex, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, tint);
                break;
        }
    }

    static Rect Fit(Rect r, float aspect)
    {
        // The limiting side is kept and the other is shrunk about the centre. A 200 by 100
        // rectangle with aspect 1 is too wide, so it becomes 100 by 100 with 50 units free on each
        // side.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.Center.X - w / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Center.Y - h / 2, r.Width, h);
    }

    void Sliced(Transform t, Texture tex, Rect r, Sprite s, float u0, float v0, float u1, float v1, Color tint)
    {
        // Borders: left, bottom, right, top in pixels; in canvas units they shrink when the rectangle is smaller.
        var b = s.Border;
        float ppu = s.PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, to = b.W / ppu;
        // Opposite borders shrink together so they never overlap. Borders of 30 and 30 in a width
        // of 40 get a factor of 2/3 and become 20 each, leaving the middle column no width.
        float kx = l + ri > r.Width ? r.Width / (l + ri) : 1f;
        float ky = bo + to > r.Height ? r.Height / (bo + to) : 1f;
        l *= kx; ri *= kx; bo *= ky; to *= ky;
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - to, r.YMax];
        // Borders are divided by the full texture size because u0 to u1 are whole-texture
        // coordinates. They use the unshrunk pixel sizes, so a squeezed corner still shows its
        // whole artwork.
        Span<float> us = [u0, u0 + b.X / tex.Width, u1 - b.Z / tex.Width, u1];
        Span<float> vs = [v0, v0 + b.Y / tex.Height, v1 - b.W / tex.Height, v1];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
                Quad(t, tex, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi], us[xi + 1], vs[yi + 1], tint);
        }
    }

    void Filled(Image img, Transform t, Texture? tex, Rect r, float u0, float v0, float u1, float v1, Color tint)
    {
        float f = img.FillAmount;
        if (f <= 0f) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // Rectangle and texture range are cut by the same fraction, so the picture is
                // uncovered rather than squeezed. At 0.25 a 200-unit image draws its left 50 units
                // with the left quarter of its texture.
                if (img.FillOrigin == 0) Quad(t, tex, r.XMin, r.YMin, r.XMin + r.Width * f, r.YMax, u0, v0, u0 + (u1 - u0) * f, v1, tint);
                else Quad(t, tex, r.XMax - r.Width * f, r.YMin, r.XMax, r.YMax, u1 - (u1 - u0) * f, v0, u1, v1, tint);
                break;
            case FillMethod.Vertical:
                if (img.FillOrigin == 0) Quad(t, tex, r.XMin, r.YMin, r.XMax, r.YMin + r.Height * f, u0, v0, u1, v0 + (v1 - v0) * f, tint);
                else Quad(t, tex, r.XMin, r.YMax - r.Height * f, r.XMax, r.YMax, u0, v1 - (v1 - v0) * f, u1, v1, tint);
                break;
            default:
                Radial(img, t, tex, r, u0, v0, u1, v1, tint, f);
                break;
        }
    }

    void Radial(Image img, Transform t, Texture? tex, Rect r, float u0, float v0, float u1, float v1, Color tint, float f)
    {
        // A fan of thin wedges from the top (clockwise by default), each drawn as a degenerate quad.
        const int segments = 48;
        // The wedge count grows with the fill so that no wedge spans more than 7.5 degrees. A fill
        // of 0.3 gives 14.4, rounded up to 15 wedges of 7.2 degrees.
        int n = Math.Max(1, (int)MathF.Ceiling(segments * f));
        var c = r.Center;
        float start = MathF.PI / 2f, sweep = MathF.Tau * f * (img.FillClockwise ? -1f : 1f);
        Vector2 Edge(float a)
        {
            // Project the direction onto the rectangle's border so the fill covers the corners.
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The nearer of the side and the top or bottom limits the ray. In a 200 by 100
            // rectangle a 45-degree ray could go 141 to the side but only 70.7 to the top, so it
            // ends 50 right and 50 up from the centre. The 1e-6 floor avoids dividing by zero
            // along an axis.
            float k = MathF.Min(r.Width / 2f / MathF.Max(MathF.Abs(d.X), 1e-6f), r.Height / 2f / MathF.Max(MathF.Abs(d.Y), 1e-6f));
            return c + d * k;
        }
        Vector2 Uv(Vector2 p) => new(u0 + (u1 - u0) * (p.X - r.X) / r.Width, v0 + (v1 - v0) * (p.Y - r.Y) / r.Height);
        for (int i = 0; i < n; i++)
        {
            var a = Edge(start + sweep * i / n);
            var b = Edge(start + sweep * (i + 1) / n);
            var sc = ToScreen(t, c.X, c.Y);
            var sa = ToScreen(t, a.X, a.Y);
            var sb = ToScreen(t, b.X, b.Y);
            // The uv rectangle cannot follow a triangle exactly; the wedge samples its middle.
            var uv = Uv((a + b + c) / 3f);
            // Repeating the last corner makes the quad a triangle, and the zero-size texture
            // rectangle gives all its corners the same texture coordinate.
            _ctx.DrawQuad(tex, sc, sa, sb, sb, new Rect(uv.X, uv.Y, 0, 0), tint);
        }
    }

    void DrawRaw(RawImage raw)
    {
        var rt = raw.RectTransform;
        if (rt == null) return;
        float alpha = raw.EffectiveAlpha;
        if (alpha <= 0.002f) return;
        // The source may be a texture object, used directly, or a path, which goes through the
        // shared cache. Other values, null included, draw as plain tint.
        var tex = raw.Texture switch
        {
            Texture tx => tx,
            string path => TextureOf(path),
            _ => null,
        };
        var r = rt.Rect;
        var uv = raw.UvRect;
        Quad(raw.Transform, tex, r.XMin, r.YMin, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, raw.Color.WithAlpha(alpha));
    }

    /// <summary>
    /// Particles inside a canvas are part of the interface: drawn in hierarchy order with the
    /// canvas, as camera-facing squares tinted by the groups above them (blended by alpha; an
    /// additive material draws blended too). Keep such nodes off the layers 3D cameras draw.
    /// </summary>
    void DrawParticles(ParticleSystemRenderer r)
    {
        var ps = r.System;
        if (ps == null || ps.ParticleCount == 0) return;
        float alpha = UIUtil.GroupAlpha(r.Node);
        if (alpha <= 0.002f) return;
        var mat = r.Material;
        var tex = mat?.MainTexture;
        var tint = mat?.Color ?? Color.White;
        // Local particles are stored relative to the node, so its matrix and scale are applied
        // here; other particles are already in world space and use a scale of one.
        bool local = ps.SimulationSpace == Particles.ParticleSimulationSpace.Local;
        var model = r.Transform.LocalToWorldMatrix;
        var scale = local ? r.Transform.LossyScale : Vector3.One;
        // A square has a single size, so the largest axis counts, whatever its sign: a scale of
        // (2, 1, -3) gives 3.
        float sizeScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        // Screen pixels per world unit on the canvas plane.
        var canvasT = _canvas.Transform;
        var o = _canvas.WorldToScreen(canvasT.Position);
        // Measured once at the canvas position and used for every particle, so distance from the
        // camera does not change their relative sizes. An unrotated overlay canvas gives 1.
        float perUnit = Vector2.Distance(_canvas.WorldToScreen(canvasT.Position + canvasT.Right), o);
        var live = ps.LiveParticles;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var world = local ? Vector3.Transform(p.Position, model) : p.Position;
            var c = _canvas.WorldToScreen(world);
            float half = ps.SizeOf(p) * sizeScale * 0.5f * perUnit;
            var rx = new Vector2(half, 0);
            var ry = new Vector2(0, half);
            if (p.Rotation != 0f)
            {
                // Turns both half-axes counter-clockwise on screen for positive angles: at 90
                // degrees rx points up and ry points left. The tuple assignment computes both from
                // the old values, which two separate statements would not.
                float a = p.Rotation * MathUtil.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (rx, ry) = (rx * cs + ry * sn, ry * cs - rx * sn);
            }
            var col = ps.ColorOf(p) * tint;
            // Opacity is the product of particle, material and group alpha; col.A already contains
            // the first two.
            _ctx.DrawQuad(tex, c - rx - ry, c - rx + ry, c + rx + ry, c + rx - ry, new Rect(0, 0, 1, 1), col.WithAlpha(col.A * alpha));
        }
    }

    RenderFont? DefaultFont()
    {
        if (!_defaultFontRead)
        {
            _defaultFont = RenderFont.TryDefault(Assets.Of(_canvas.World));
            _defaultFontRead = true;
        }
        return _defaultFont;
    }

    RenderFont? FontOf(string? path)
    {
        if (path == null) return DefaultFont();
        if (_fonts.TryGetValue(path, out var f)) return f;
        f = RenderFont.Load(Assets.Of(_canvas.World), path) ?? DefaultFont();
        _fonts[path] = f;
        return f;
    }

    void DrawText(Text text)
    {
        if (text.Value.Length == 0) return;
        var rt = text.RectTransform;
        if (rt == null) return;
        float alpha = text.EffectiveAlpha;
        if (alpha <= 0.002f) return;
        var font = FontOf(text.Font);
        if (font == null) return;
        var t = text.Transform;
        var r = rt.Rect;
        var origin = ToScreen(t, 0, 0);
        // Pixels per local unit, measured along the label's own X axis. Text is laid out in
        // pixels, so a 100-unit label at scale 2 gets a layout width of 200.
        float scale = Vector2.Distance(ToScreen(t, 1, 0), origin);
        // A label scaled to nothing or seen edge-on has no usable size to lay text out with.
        if (scale <= 1e-5f) return;
        float width = r.Width * scale, height = r.Height * scale;
        var layout = text.Layout(font, width, height, scale);
        var topLeft = ToScreen(t, r.XMin, r.YMax);
        var shadows = text.Node.Components;
        // Effects are drawn before the label's own text so that they lie beneath it. Several on
        // one node stack in component order.
        for (int i = 0; i < shadows.Count; i++)
        {
            if (shadows[i] is not Shadow sh || !sh.IsActiveAndEnabled) continue;
            var col = sh.EffectColor.WithAlpha(sh.EffectColor.A * alpha);
            var d = sh.EffectDistance * scale;
            // An outline is also a Shadow, so it is told apart here: four copies on the diagonals
            // instead of one offset copy.
            if (sh is Outline)
            {
                Lines(font, layout, topLeft + new Vector2(d.X, d.Y), width, height, col);
                Lines(font, layout, topLeft + new Vector2(-d.X, d.Y), width, height, col);
                Lines(font, layout, topLeft + new Vector2(d.X, -d.Y), width, height, col);
                Lines(font, layout, topLeft + new Vector2(-d.X, -d.Y), width, height, col);
            }
            else
            {
                Lines(font, layout, topLeft + d, width, height, col);
            }
        }
        Lines(font, layout, topLeft, width, height, text.Color.WithAlpha(alpha));
    }

    void Lines(RenderFont font, TextLayout layout, Vector2 topLeft, float width, float height, Color color)
    {
        float lineH = layout.LineHeight;
        float blockH = lineH * layout.Lines.Count;
        // The alignment value is read as a 3 by 3 grid, with rows top, middle, bottom and columns
        // left, centre, right. Value 5 gives row 1 and column 2: middle right. Reordering the enum
        // would break this.
        int vAlign = (int)layout.Alignment / 3, hAlign = (int)layout.Alignment % 3;
        // Screen Y grows upward, so offsets are subtracted from the top edge. A block taller than
        // the label makes the offset negative: 140 in a height of 100, centred, starts 20 pixels
        // above the top and spills equally below.
        float y = topLeft.Y - (vAlign == 0 ? 0 : vAlign == 1 ? (height - blockH) / 2f : height - blockH);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = topLeft.X + (hAlign == 0 ? 0 : hAlign == 1 ? (width - w) / 2f : width - w);
            _ctx.DrawText(font, layout.Lines[i], new Vector2(x, y), layout.Size, color);
            y -= lineH;
        }
    }
}
