/*
 * Turns a string into quads inside one raylib Begin/End pair, line by line and rune by rune. For a
 * centred or right-aligned line, Draw first asks LineWidth where to start, then hands the four
 * corners of each visible glyph to Vertex, which transforms and submits them. No state is kept
 * here between calls; record, when given, collects the submitted vertices for the caller.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Lays out text in pixels (origin at the block's top-left, y down) and emits one textured quad
/// per glyph through raylib's batch, transformed by a matrix (identity for screen text, a
/// pixel-to-world matrix for labels in the scene). Measurement uses the same advances.
/// </summary>
internal static class TextDrawing
{
    public static void Draw(Font font, FontFace face, string text, float size, float spacing, float blockWidth,
        TextAlignment align, in Matrix4x4 toTarget, Raylib_cs.Color color, List<(Vector3, Vector2)>? record = null)
    {
        var tex = face.Texture;
        // Glyph metrics are in pixels of the rasterised face: with PixelSize 48 and size 24, an
        // advance of 10 moves x by 5.
        float scale = size / face.PixelSize;
        float invW = 1f / tex.Width, invH = 1f / tex.Height;
        float lineTop = 0f;
        int lineStart = 0;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Equality gives empty text, or text ending in a newline, one last empty line; lineStart
        // then becomes Length + 1 and the loop ends.
        while (lineStart <= text.Length)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            var line = text.AsSpan(lineStart, lineEnd - lineStart);
            // A 120-pixel line in a 200-pixel block starts at 40 when centred, at 80 when
            // right-aligned.
            float x = align == TextAlignment.Left ? 0f : (blockWidth - LineWidth(face, line, scale, spacing)) * (align == TextAlignment.Center ? 0.5f : 1f);
            bool first = true;
            foreach (var r in line.EnumerateRunes())
            {
                if (r.Value == '\r') continue;
                int gi = face.GlyphIndex(r.Value);
                if (gi < 0) continue;
                // Spacing goes only between glyphs: three of them get two gaps.
                if (!first) x += spacing;
                first = false;
                ref readonly var g = ref face.GetGlyph(gi);
                var src = g.Source;
                if (r.Value != ' ' && src.Width > 0)
                {
                    float x0 = x + g.OffsetX * scale, y0 = lineTop + g.OffsetY * scale;
                    float x1 = x0 + src.Width * scale, y1 = y0 + src.Height * scale;
                    float u0 = src.X * invW, v0 = src.Y * invH, u1 = (src.X + src.Width) * invW, v1 = (src.Y + src.Height) * invH;
                    // Counter-clockwise on a y-down screen; the reverse order could be culled as a
                    // back face.
                    Vertex(toTarget, x0, y0, u0, v0, record);
                    Vertex(toTarget, x0, y1, u0, v1, record);
                    Vertex(toTarget, x1, y1, u1, v1, record);
                    Vertex(toTarget, x1, y0, u1, v0, record);
                }
                x += g.Advance * scale;
            }
            lineTop += font.LineHeight(size);
            lineStart = lineEnd + 1;
        }
        Rlgl.End();
        // Unbinds the glyph texture so that later shapes do not sample it.
        Rlgl.SetTexture(0);
    }

    static void Vertex(in Matrix4x4 m, float x, float y, float u, float v, List<(Vector3, Vector2)>? record)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        record?.Add((p, new Vector2(u, v)));
    }

    static float LineWidth(FontFace face, ReadOnlySpan<char> line, float scale, float spacing)
    {
        float w = 0f;
        bool first = true;
        foreach (var r in line.EnumerateRunes())
        {
            if (r.Value == '\r') continue;
            if (!first) w += spacing;
            first = false;
            w += face.Advance(r.Value) * scale;
        }
        return w;
    }
}
