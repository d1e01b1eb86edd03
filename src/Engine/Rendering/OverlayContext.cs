/*
 * Draws flat rectangles, textured quads, lines and text in screen pixels whose y runs up, flipping
 * them for raylib, whose y runs down. Begin has to come first, because the flip reads the Height
 * it stores; End flushes what is queued and restores culling. Clips nest on a stack: a push stores
 * its overlap with the clip below, and a pop puts the one below back in force. While Recording is
 * set, the drawing and clip calls also append what they sent to the log.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>The overlay drawing surface on raylib: converts our bottom-left pixels to raylib's top-left ones.</summary>
internal sealed class OverlayContext : IOverlayContext
{
    readonly GpuResources _gpu;
    /// <summary>
    /// Entries are already intersected with the ones beneath them, so the top one alone is the
    /// region in force.
    /// </summary>
    readonly Stack<Rect> _clips = new();

    public OverlayContext(GpuResources gpu) => _gpu = gpu;

    /// <summary>When set, the calls are also written here in raylib's terms.</summary>
    public DrawLog? Recording { get; set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Begin(int w, int h)
    {
        Width = w;
        Height = h;
        _clips.Clear();
        // Quads may come in either winding (mirrored images); draw both faces.
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        // Queued geometry must go out while the scissor and culling it was queued under still
        // hold, so the flush precedes both resets.
        Rlgl.DrawRenderBatchActive();
        // A clip still on the stack would otherwise leave its scissor box on and cut whatever is
        // drawn next.
        if (_clips.Count > 0) Rlgl.DisableScissorTest();
        _clips.Clear();
        Rlgl.EnableBackfaceCulling();
    }

    float Y(float y) => Height - y;

    public void DrawRect(Rect rect, Color color)
    {
        // raylib wants the upper-left corner, which is the flipped YMax: with Height 600, a
        // rectangle at Y 10 and 20 high starts at 570.
        var r = new Rectangle(rect.X, Y(rect.YMax), rect.Width, rect.Height);
        Recording?.Overlay.Add(new DrawLog.OverlayOp { Kind = DrawLog.OverlayKind.Rect, Box = new(r.X, r.Y, r.Width, r.Height), Color = GpuResources.ToRl(color) });
        Raylib.DrawRectangleRec(r, GpuResources.ToRl(color));
    }

    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) =>
        DrawQuad(texture, new(rect.X, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.Y), uv, tint);

    public void DrawQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Rect uv, Color tint)
    {
        var t = _gpu.Texture(texture);
        // For uploaded images a uv from Y 0 to YMax 0.25 becomes vb 1 and vt 0.75; for a render
        // target it stays as given. A null texture takes the flipped path too.
        float u0 = uv.X, u1 = uv.XMax, vb = uv.Y, vt = uv.YMax;
        // Uploaded images have their first row at the top; render targets at the bottom.
        if (texture is not RenderTexture) { vb = 1f - vb; vt = 1f - vt; }
        var c = GpuResources.ToRl(tint);
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vt); Rlgl.Vertex2f(tl.X, Y(tl.Y));
        Rlgl.TexCoord2f(u0, vb); Rlgl.Vertex2f(bl.X, Y(bl.Y));
        Rlgl.TexCoord2f(u1, vb); Rlgl.Vertex2f(br.X, Y(br.Y));
        Rlgl.TexCoord2f(u1, vt); Rlgl.Vertex2f(tr.X, Y(tr.Y));
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (Recording is { } log)
        {
            // The log gets the corners in the order drawn above; first marks where this quad's
            // four begin.
            int first = log.Vertices.Count;
            log.Vertices.Add((new(tl.X, Y(tl.Y), 0), new(u0, vt)));
            log.Vertices.Add((new(bl.X, Y(bl.Y), 0), new(u0, vb)));
            log.Vertices.Add((new(br.X, Y(br.Y), 0), new(u1, vb)));
            log.Vertices.Add((new(tr.X, Y(tr.Y), 0), new(u1, vt)));
            log.Quads(t.Id, c, first);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // Box holds the two flipped end points here, not a corner and a size.
        Recording?.Overlay.Add(new DrawLog.OverlayOp { Kind = DrawLog.OverlayKind.Line, Box = new(from.X, Y(from.Y), to.X, Y(to.Y)), Thickness = thickness, Color = GpuResources.ToRl(color) });
        Raylib.DrawLineEx(new Vector2(from.X, Y(from.Y)), new Vector2(to.X, Y(to.Y)), thickness, GpuResources.ToRl(color));
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var face = font.Face(size);
        var m = Matrix4x4.CreateTranslation(topLeft.X, Y(topLeft.Y), 0f);
        // Read before Draw is handed the same list, so it marks where this text's vertices begin.
        int first = Recording?.Vertices.Count ?? 0;
        TextDrawing.Draw(font, face, text, size, spacing, 0f, TextAlignment.Left, m, GpuResources.ToRl(color), Recording?.Vertices);
        Recording?.Quads(face.Texture.Id, GpuResources.ToRl(color), first);
    }

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            // A clip can only shrink its parent: x from 80 to 150 inside 0 to 100 leaves 80 to
            // 100. With no overlap the size is held at 0 instead of going negative.
            float x0 = MathF.Max(rect.X, top.X), y0 = MathF.Max(rect.Y, top.Y);
            float x1 = MathF.Min(rect.XMax, top.XMax), y1 = MathF.Min(rect.YMax, top.YMax);
            rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(rect);
        ApplyClip(rect);
        // Clip boxes are logged with y up, as the scissor takes them, unlike the flipped boxes of
        // rectangles and lines.
        Recording?.Overlay.Add(new DrawLog.OverlayOp { Kind = DrawLog.OverlayKind.PushClip, Box = new(rect.X, rect.Y, rect.Width, rect.Height) });
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
        // Logged after the pop, so Box is the clip back in force (default when none is left) and
        // Count the remaining depth.
        Recording?.Overlay.Add(new DrawLog.OverlayOp { Kind = DrawLog.OverlayKind.PopClip, Box = _clips.Count > 0 ? new(_clips.Peek().X, _clips.Peek().Y, _clips.Peek().Width, _clips.Peek().Height) : default, Count = _clips.Count });
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0) Rlgl.DisableScissorTest();
        else ApplyClip(_clips.Peek());
    }

    static void ApplyClip(Rect r)
    {
        // The scissor is not stored with queued vertices: without this flush, shapes queued under
        // the former clip would be cut by the new box.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL scissor boxes start at the bottom-left, like our rectangles.
        Rlgl.Scissor((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
