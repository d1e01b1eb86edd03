/*
 * Builds white button symbols as filled outlines on a 96-pixel square and paints them with a
 * shadow. The shape methods lay out centre lines or polygons, pass them through Stroked and Union
 * to get a solid path, and hand that path to the caller. Draw is the last stop: it paints the path
 * and disposes it. Ownership moves with the path, since the helpers dispose what they are given,
 * so a path needed twice is copied first.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>White pictograms on a 96-pixel square, drawn over a soft shadow so they sit on any button.</summary>
static class Icons
{
    /// <summary>
    /// Takes ownership of shape, so build a fresh path for each call. The shadow is painted first,
    /// 3.5 pixels lower, inside Save and Restore so the shift doesn't carry over to the fill.
    /// </summary>
    public static void Draw(SKCanvas c, SKPath shape, SKColor? fill = null)
    {
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.4f), 2.5f)) { c.Save(); c.Translate(0, 3.5f); c.DrawPath(shape, p); c.Restore(); }
        using (var p = Gfx.Fill(fill ?? SKColors.White)) c.DrawPath(shape, p);
        shape.Dispose();
    }

    static SKPath Stroked(SKPath centreLine, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var s = Gfx.Stroke(SKColors.White, width, cap);
        var result = new SKPath();
        // Turns the stroke into an area, which is what lets Union and Op combine it with other
        // shapes.
        s.GetFillPath(centreLine, result);
        centreLine.Dispose();
        return result;
    }

    static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy of parts[0], so at least one part is needed and the loop at the end
        // can dispose the inputs without touching the result.
        var result = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            var next = result.Op(parts[i], SKPathOp.Union);
            result.Dispose();
            result = next;
        }
        foreach (var p in parts) p.Dispose();
        return result;
    }

    public static SKPath Speaker(bool off)
    {
        var body = new SKPath();
        body.MoveTo(14, 37); body.LineTo(30, 37); body.LineTo(50, 19); body.LineTo(50, 77); body.LineTo(30, 59); body.LineTo(14, 59); body.Close();
        var rounded = Stroked(new SKPath(body), 6);
        var parts = new List<SKPath> { body, rounded };
        if (off)
        {
            var x = new SKPath();
            x.MoveTo(62, 36); x.LineTo(84, 60); x.MoveTo(84, 36); x.LineTo(62, 60);
            parts.Add(Stroked(x, 8));
        }
        else
        {
            foreach (var r in new[] { 14f, 27f })
            {
                var arc = new SKPath();
                arc.AddArc(new SKRect(50 - r, 48 - r, 50 + r, 48 + r), -48, 96);
                parts.Add(Stroked(arc, 7.5f));
            }
        }
        return Union([.. parts]);
    }

    public static SKPath Gear()
    {
        const int teeth = 8;
        var gear = new SKPath();
        for (int i = 0; i < teeth * 4; i++)
        {
            // Each tooth: two outer points, two root points.
            float a = (i * 360f / (teeth * 4) - 90f + 360f / (teeth * 8)) * MathF.PI / 180f;
            // Points are 11.25° apart and go outer, outer, root, root: the first tooth has its
            // corners at -84.375° and -73.125° on radius 40, then the line drops to radius 30 for
            // two points.
            float r = (i % 4) < 2 ? 40f : 30f;
            var p = new SKPoint(48 + r * MathF.Cos(a), 48 + r * MathF.Sin(a));
            if (i == 0) gear.MoveTo(p); else gear.LineTo(p);
        }
        gear.Close();
        var rounded = Stroked(new SKPath(gear), 4);
        var solid = Union(gear, rounded);
        using var hole = Gfx.Circle(48, 48, 12);
        var result = solid.Op(hole, SKPathOp.Difference);
        solid.Dispose();
        return result;
    }

    public static SKPath Retry()
    {
        // A clockwise ring with a gap at the upper right; the head sits on the ring's end, pointing along it.
        const float cx = 48, cy = 50, r = 27, start = 20, sweep = 285;
        var arc = new SKPath();
        arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
        var ring = Stroked(arc, 11, SKStrokeCap.Butt);
        float a = Gfx.Rad(start + sweep);
        var end = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        // Tangent in the clockwise direction, as y points down. The ring ends at 305°, about
        // (63.5, 27.9), where the tangent is about (0.82, 0.57), so the head's tip lands near
        // (78.2, 38.2).
        var along = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
        var outward = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        var head = new SKPath();
        head.MoveTo(end.X + along.X * 18, end.Y + along.Y * 18);
        head.LineTo(end.X + outward.X * 15 - along.X * 2, end.Y + outward.Y * 15 - along.Y * 2);
        head.LineTo(end.X - outward.X * 15 - along.X * 2, end.Y - outward.Y * 15 - along.Y * 2);
        head.Close();
        var headRound = Stroked(new SKPath(head), 4);
        return Union(ring, head, headRound);
    }

    public static SKPath Play()
    {
        var tri = new SKPath();
        tri.MoveTo(32, 20); tri.LineTo(76, 48); tri.LineTo(32, 76); tri.Close();
        // The copy must come first: arguments are evaluated left to right, and Stroked disposes
        // tri.
        return Union(new SKPath(tri), Stroked(tri, 10));
    }

    public static SKPath Check()
    {
        var line = new SKPath();
        line.MoveTo(20, 50); line.LineTo(40, 70); line.LineTo(77, 28);
        return Stroked(line, 14);
    }

    public static SKPath Cross()
    {
        var line = new SKPath();
        line.MoveTo(26, 26); line.LineTo(70, 70); line.MoveTo(70, 26); line.LineTo(26, 70);
        return Stroked(line, 14);
    }
}
