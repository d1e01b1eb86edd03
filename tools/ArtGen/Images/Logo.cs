/*
 * Draws the title picture and the application icon, and writes them with previews. Layout turns a
 * word into Letter objects, whose outlines are already tilted and placed in pixels, and DrawWord
 * paints them in layers from shadow to face. A letter marked as a bomb takes a separate route: its
 * shape is a circle, and BombFuse and Bomb add the details. WriteIcon skips Layout and passes
 * DrawWord a single bomb. The Letter objects own native paths, so they are disposed after drawing.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>
/// "UI/Logo.png": the title in bubbly capitals built from thick round strokes (no font file
/// needed), each letter tilted a little, with a white rim, a dark outline, a 3D lip and a gloss;
/// the O of BOMBER is a lit bomb.
/// </summary>
static class Logo
{
    const float Stroke = 30f;    // letter stroke, in glyph units (cap height 100)
    /// <summary>
    /// In pixels the gap is 16 × 1.32 = 21.1. Two outlines of Rim + Outline = 16 pixels overlap in
    /// it and merge, while two rims of 7 do not meet as long as the letters stand straight.
    /// </summary>
    const float Gap = 16f;       // space between the round ends of neighbouring letters
    const float Scale = 1.32f;   // glyph units → pixels
    const float Rim = 7f, Outline = 9f, Depth = 9f; // pixels

    sealed record Glyph(float Width, Func<SKPath> CentreLine, bool IsBomb = false);

    static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['F'] = new(52, () => Lines([(0, 100), (0, 0), (52, 0)], [(0, 46), (40, 46)])),
        ['L'] = new(52, () => Lines([(0, 0), (0, 100), (52, 100)])),
        ['I'] = new(0, () => Lines([(0, 0), (0, 100)])),
        ['C'] = new(84, () => { var p = new SKPath(); p.AddArc(new SKRect(0, 0, 84, 100), 42, 276); return p; }),
        ['K'] = new(60, () => Lines([(0, 0), (0, 100)], [(58, 0), (6, 54)], [(24, 40), (60, 100)])),
        ['B'] = new(60, () =>
        {
            // The stem ends at (28, 0), which is the top of the upper bowl's oval, so the half
            // circle continues without a joint. The lower bowl starts in the same way at (32, 47),
            // and is larger and reaches further right.
            var p = Lines([(0, 100), (0, 0), (28, 0)]);
            p.ArcTo(new SKRect(4.5f, 0, 51.5f, 47), -90, 180, false);
            p.LineTo(0, 47);
            p.MoveTo(0, 47); p.LineTo(32, 47);
            p.ArcTo(new SKRect(5.5f, 47, 58.5f, 100), -90, 180, false);
            p.LineTo(0, 100);
            return p;
        }),
        ['M'] = new(84, () => Lines([(0, 100), (0, 0), (42, 58), (84, 0), (84, 100)])),
        ['E'] = new(52, () => Lines([(52, 0), (0, 0), (0, 100), (52, 100)], [(0, 48), (40, 48)])),
        ['R'] = new(58, () =>
        {
            // The bowl ends at (28, 50) and runs back to the stem; the leg is a separate contour.
            var p = Lines([(0, 100), (0, 0), (28, 0)]);
            p.ArcTo(new SKRect(3, 0, 53, 50), -90, 180, false);
            p.LineTo(0, 50);
            p.MoveTo(24, 50); p.LineTo(58, 100);
            return p;
        }),
        ['O'] = new(96, () => new SKPath(), IsBomb: true),
    };

    /// <summary>
    /// Each array becomes an open contour of its own and needs at least one point.
    /// </summary>
    static SKPath Lines(params (float X, float Y)[][] strokes)
    {
        var p = new SKPath();
        foreach (var s in strokes)
        {
            p.MoveTo(s[0].X, s[0].Y);
            for (int i = 1; i < s.Length; i++) p.LineTo(s[i].X, s[i].Y);
        }
        return p;
    }

    /// <summary>
    /// Shape and CentreLine belong to this object. For a bomb CentreLine is an empty path, and the
    /// centre and radius are set; for other letters those two keep their defaults.
    /// </summary>
    sealed class Letter : IDisposable
    {
        public required SKPath Shape;       // filled outline, in pixels
        public required SKPath CentreLine;  // for the gloss
        public bool IsBomb;
        public SKPoint BombCentre;
        public float BombRadius;
        public void Dispose() { Shape.Dispose(); CentreLine.Dispose(); }
    }

    public static void Write(Output output)
    {
        const int w = 1024, h = 520;
        using var bmp = Gfx.NewBitmap(w, h);
        // The canvas is closed at the end of this block, before the bitmap is read for saving.
        using (var c = new SKCanvas(bmp))
        {
            // The two arrays hold one tilt and one vertical shift per letter; an array shorter
            // than the word makes Layout throw.
            var flick = Layout("FLICK", w, 44, [-5f, 3f, -2f, 4f, -3f], [6f, -4f, 2f, -6f, 3f]);
            var bomber = Layout("BOMBER", w, 290, [-3f, 0f, 3f, -3f, 2f, -4f], [2f, 8f, -3f, 4f, -4f, 3f]);
            // The streaks go first so the letters lie over them. BOMBER goes after FLICK because
            // the bomb's spark reaches up to the lower part of that word and must stay on top.
            SpeedLines(c, flick);
            DrawWord(c, flick, GoldLight, Gold, OrangeDark);
            DrawWord(c, bomber, SKColor.Parse("#FFB36B"), SKColor.Parse("#FF6A4D"), RedDark);
            foreach (var l in flick.Concat(bomber)) l.Dispose();
        }
        Png.Save(bmp, output.PathFor("UI/Logo.png"));
        // A one-sprite atlas, so interface images can name the logo ("UI/Logo/logo").
        File.WriteAllText(output.PathFor("UI/Logo.json"),
            $"{{\n  \"texture\": \"Logo.png\",\n  \"pixelsPerUnit\": 1,\n  \"sprites\": {{\n    \"logo\": {{ \"rect\": [0, 0, {w}, {h}] }}\n  }}\n}}\n");
        Preview.Save(output, "UI/Logo", bmp, 0.75f);
    }

    /// <summary>
    /// The application icon (256 × 256): the logo's bomb on its own, drawn at the logo's scale into
    /// a 300-pixel square (fuse spark, outline and shadow included) and shrunk to fit.
    /// </summary>
    public static void WriteIcon(Output output)
    {
        const int size = 256;
        const float square = 300f;
        using var bmp = Gfx.NewBitmap(size, size);
        using (var c = new SKCanvas(bmp))
        {
            // Drawing is done in 300-pixel coordinates and scaled by 256 / 300, about 0.853.
            c.Scale(size / square);
            float r = (50f + Stroke / 2f + 4f) * Scale;
            // The bomb sits left of and below the middle to leave room for the spark. Its glow
            // extends to about x = 276 and up to y = 4.
            var centre = new SKPoint(130f, 168f);
            using var bomb = new Letter { Shape = Gfx.Circle(centre.X, centre.Y, r), CentreLine = new SKPath(), IsBomb = true, BombCentre = centre, BombRadius = r };
            // A bomb brings its own face and lip colours, so the three colours passed here do not
            // show.
            DrawWord(c, [bomb], SKColor.Parse("#FFB36B"), SKColor.Parse("#FF6A4D"), RedDark);
        }
        Png.Save(bmp, output.PathFor("UI/Icon.png"));
        Preview.Save(output, "UI/Icon", bmp, 1f);
    }

    static List<Letter> Layout(string word, int canvasWidth, float top, float[] tilts, float[] bounce)
    {
        float units = 0;
        foreach (char ch in word) units += Glyphs[ch].Width + Stroke + Gap;
        // The loop adds a gap after the last letter too; this removes it. FLICK gives 248 + 5 × 46
        // - 16 = 462 units.
        units -= Gap;
        // x is the left end of the centre line, half a stroke inside the letter's edge. For FLICK
        // the word is 609.8 pixels wide, so the margin is 207.1 and x starts at 226.9.
        float x = (canvasWidth - units * Scale) / 2f + Stroke / 2f * Scale;
        var letters = new List<Letter>();
        for (int i = 0; i < word.Length; i++)
        {
            var g = Glyphs[word[i]];
            float cx = x + g.Width / 2f * Scale;
            float cy = top + 50f * Scale + bounce[i];
            // A point is first scaled from glyph units, then moved into place, then turned about
            // the letter's centre in pixels. Another order would scale the shift or swing the
            // letter away from its slot.
            var m = SKMatrix.CreateTranslation(x, top + bounce[i])
                .PreConcat(SKMatrix.CreateScale(Scale, Scale))
                .PostConcat(SKMatrix.CreateRotationDegrees(tilts[i], cx, cy));
            if (g.IsBomb)
            {
                var centre = new SKPoint(cx, cy + 4);
                // The radius is half the cap height plus half a stroke plus 4 units: 69 × 1.32 =
                // 91.1 pixels. The bomb is therefore 6 units wider on either side than its slot of
                // 96 + 30, and it ignores the tilt.
                float r = (50f + Stroke / 2f + 4f) * Scale;
                letters.Add(new Letter { Shape = Gfx.Circle(centre.X, centre.Y, r), CentreLine = new SKPath(), IsBomb = true, BombCentre = centre, BombRadius = r });
            }
            else
            {
                var line = g.CentreLine();
                line.Transform(m);
                using var s = Gfx.Stroke(SKColors.White, Stroke * Scale);
                using var raw = new SKPath();
                s.GetFillPath(line, raw);
                // Simplify merges the overlapping strokes into one outline without crossings. The
                // result is a new path, so the raw one can be disposed.
                letters.Add(new Letter { Shape = raw.Simplify(), CentreLine = line });
            }
            x += (g.Width + Stroke + Gap) * Scale;
        }
        return letters;
    }

    /// <summary>Draws one word layer by layer across all its letters, so neighbouring outlines merge.</summary>
    static void DrawWord(SKCanvas c, List<Letter> letters, SKColor light, SKColor mid, SKColor dark)
    {
        // The united bounds give the word a single gradient, so letters at the same height match
        // in colour. The list must not be empty.
        var bounds = letters[0].Shape.Bounds;
        foreach (var l in letters) bounds.Union(l.Shape.Bounds);

        using var shadow = Grown(Ink.WithAlpha(0.3f), Rim + Outline + 2);
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        using var outline = Grown(Ink, Rim + Outline);
        using var rim = Grown(SKColors.White, Rim);
        using var lip = Gfx.Fill(Mix(dark, Ink, 0.25f));
        using var face = Gfx.LinearV(bounds.Top, bounds.Bottom, [light, mid, dark], [0.05f, 0.55f, 1f]);
        using var bombFace = Gfx.Fill(SKColor.Parse("#3A3C58"));

        foreach (var l in letters) Offset(c, 0, Depth + 8, () => c.DrawPath(l.Shape, shadow));
        // Drawing the outline both in place and Depth lower covers the letter and its lip with one
        // dark border.
        foreach (var l in letters) { Offset(c, 0, Depth, () => c.DrawPath(l.Shape, outline)); c.DrawPath(l.Shape, outline); }
        // The fuse comes after the outlines and before the rims, so the bomb's white rim and body
        // cover its lower end.
        foreach (var l in letters) if (l.IsBomb) BombFuse(c, l);
        foreach (var l in letters) { Offset(c, 0, Depth, () => c.DrawPath(l.Shape, rim)); c.DrawPath(l.Shape, rim); }
        foreach (var l in letters)
        {
            // The bomb gets a darker lip of its own. For other letters this stays null, which
            // using accepts, and the word's lip colour is taken.
            using var lipPaint = l.IsBomb ? Gfx.Fill(SKColor.Parse("#1E1F33")) : null;
            Offset(c, 0, Depth, () => c.DrawPath(l.Shape, lipPaint ?? lip));
        }
        foreach (var l in letters)
        {
            if (l.IsBomb) { Bomb(c, l); continue; }
            c.DrawPath(l.Shape, face);
            // Gloss: a thinner, lighter stroke along the same centre line, nudged up-left, kept inside the letter.
            c.Save();
            c.ClipPath(l.Shape, SKClipOperation.Intersect, true);
            using var gloss = Gfx.Stroke(SKColors.White.WithAlpha(0.4f), Stroke * Scale * 0.2f);
            // The clip was set before the move and stays on the letter. The shift is about 12.4
            // pixels and half the gloss stroke is 4, which fits within the letter's half stroke of
            // 19.8.
            c.Translate(-Stroke * Scale * 0.2f, -Stroke * Scale * 0.24f);
            c.DrawPath(l.CentreLine, gloss);
            c.Restore();
        }
    }

    /// <summary>
    /// Fills a shape and strokes it as well, which enlarges it by the given number of pixels. Half
    /// of a stroke lies outside, so the width is doubled: 16 gives a stroke of 32.
    /// </summary>
    static SKPaint Grown(SKColor colour, float by) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.StrokeAndFill,
        Color = colour,
        StrokeWidth = by * 2,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    static void Offset(SKCanvas c, float dx, float dy, Action draw)
    {
        c.Save(); c.Translate(dx, dy); draw(); c.Restore();
    }

    static void BombFuse(SKCanvas c, Letter l)
    {
        var o = l.BombCentre; float r = l.BombRadius;
        // The fuse starts 0.94 r from the centre, about 42 degrees clockwise from the top. Bomb
        // turns its cap by the same angle, so the two must change together.
        var start = new SKPoint(o.X + r * 0.62f, o.Y - r * 0.7f);
        using var fuse = new SKPath();
        fuse.MoveTo(start);
        fuse.CubicTo(start.X + r * 0.1f, start.Y - r * 0.45f, start.X + r * 0.45f, start.Y - r * 0.35f, start.X + r * 0.5f, start.Y - r * 0.62f);
        using (var p = Gfx.Stroke(Ink, 24)) c.DrawPath(fuse, p);
        using (var p = Gfx.Stroke(SKColor.Parse("#E9C48F"), 10)) c.DrawPath(fuse, p);
        // Repeats the end point of the curve above; if one changes, the spark leaves the fuse.
        var tip = new SKPoint(start.X + r * 0.5f, start.Y - r * 0.62f);
        using (var p = Gfx.Radial(tip.X, tip.Y, 44, [SKColors.White, GoldLight.WithAlpha(0.8f), Gold.WithAlpha(0f)], [0.1f, 0.4f, 1f])) c.DrawCircle(tip, 44, p);
        // Two eight-pointed stars turned by 10 and -12 degrees keep their points from lining up.
        using var spark = Gfx.StarPath(tip.X, tip.Y, 34, 12, 8, 10);
        using (var p = Gfx.Fill(Orange)) c.DrawPath(spark, p);
        using var inner = Gfx.StarPath(tip.X, tip.Y, 20, 8, 8, -12);
        using (var p = Gfx.Fill(GoldLight)) c.DrawPath(inner, p);
        using (var p = Gfx.Fill(SKColors.White)) c.DrawCircle(tip, 7, p);
    }

    static void Bomb(SKCanvas c, Letter l)
    {
        var o = l.BombCentre; float r = l.BombRadius;
        using (var p = Gfx.Radial(o.X - r * 0.35f, o.Y - r * 0.4f, r * 1.5f, [SKColor.Parse("#7A7EA3"), SKColor.Parse("#3A3C58"), SKColor.Parse("#23243A")], [0f, 0.5f, 1f]))
            c.DrawPath(l.Shape, p);
        // Cap where the fuse goes in, drawn tilted along the bomb's surface.
        c.Save();
        c.RotateDegrees(42, o.X, o.Y);
        // The cap is laid out at the very top of the bomb and brought into place by the rotation.
        // It spans 0.84 r to 1.2 r from the centre and so hides the foot of the fuse.
        var cap = new SKRect(o.X - r * 0.3f, o.Y - r - r * 0.2f, o.X + r * 0.3f, o.Y - r + r * 0.16f);
        using (var p = Gfx.Stroke(Ink, 9)) c.DrawRoundRect(cap, 8, 8, p);
        using (var p = Gfx.LinearV(cap.Top, cap.Bottom, SKColor.Parse("#B4B8CF"), SKColor.Parse("#7A7EA3"))) c.DrawRoundRect(cap, 8, 8, p);
        c.Restore();
        using (var p = Gfx.Fill(SKColors.White.WithAlpha(0.75f)))
        {
            c.Save();
            c.RotateDegrees(-38, o.X - r * 0.42f, o.Y - r * 0.42f);
            c.DrawOval(o.X - r * 0.42f, o.Y - r * 0.42f, r * 0.22f, r * 0.11f, p);
            c.Restore();
            c.DrawCircle(o.X - r * 0.12f, o.Y - r * 0.62f, r * 0.05f, p);
        }
        // A cheeky face: the bomb is our hero.
        using (var p = Gfx.Fill(SKColors.White))
        {
            c.DrawOval(o.X - r * 0.26f, o.Y + r * 0.02f, r * 0.13f, r * 0.19f, p);
            c.DrawOval(o.X + r * 0.22f, o.Y + r * 0.02f, r * 0.13f, r * 0.19f, p);
        }
        using (var p = Gfx.Fill(Ink))
        {
            // Both pupils sit 0.04 r right of and below the centres of their eyes, so the bomb
            // glances that way.
            c.DrawCircle(o.X - r * 0.22f, o.Y + r * 0.06f, r * 0.075f, p);
            c.DrawCircle(o.X + r * 0.26f, o.Y + r * 0.06f, r * 0.075f, p);
        }
        using var smile = new SKPath();
        // Angles run clockwise from the right, so 25 to 155 degrees is the lower part of the oval,
        // a smile.
        smile.AddArc(new SKRect(o.X - r * 0.28f, o.Y + r * 0.08f, o.X + r * 0.28f, o.Y + r * 0.52f), 25, 130);
        using (var p = Gfx.Stroke(SKColors.White, r * 0.08f)) c.DrawPath(smile, p);
        using (var p = Gfx.Fill(Pink.WithAlpha(0.55f)))
        {
            c.DrawOval(o.X - r * 0.52f, o.Y + r * 0.3f, r * 0.12f, r * 0.07f, p);
            c.DrawOval(o.X + r * 0.54f, o.Y + r * 0.3f, r * 0.12f, r * 0.07f, p);
        }
    }

    /// <summary>Motion streaks to the left of FLICK: the word has just been flicked in.</summary>
    static void SpeedLines(SKCanvas c, List<Letter> flick)
    {
        var b = flick[0].Shape.Bounds;
        foreach (var (dy, len, wdt) in new[] { (0.22f, 90f, 12f), (0.5f, 130f, 14f), (0.78f, 70f, 12f) })
        {
            // The streaks end 34 pixels left of the F. Its outline takes 16 of them and the widest
            // round cap 13, which leaves about 5 pixels free.
            float y = b.Top + b.Height * dy, x1 = b.Left - 34, x0 = x1 - len;
            using (var p = Gfx.Stroke(Ink, wdt + 12)) c.DrawLine(x0, y, x1, y, p);
            using (var p = Gfx.Stroke(SKColors.White, wdt)) c.DrawLine(x0, y, x1, y, p);
        }
    }
}
