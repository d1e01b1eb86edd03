/*
 * Draws a grid of cartoon faces from a data table and saves it as one texture. Write walks the
 * picture's cells, finds the Face record for each through ReactionOfRow, and hands it to Draw with
 * the canvas moved to that cell. Draw paints back to front: outline and skin, tints, eyes, brows,
 * mouth, tears and hands under the face's tilt, then the upright extras. Helpers take absolute
 * positions within a 128-pixel cell and scale features from R, so later layers cover earlier ones
 * and call order matters. The only state is constant tables; the canvas carries the transform and
 * clip, so Save and Restore must stay paired.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>
/// "Textures/emoji.png": 8 columns × 4 rows of 128-pixel round faces; the columns are variants of
/// the same mood. Reaction 0 is shocked, 1 angry, 2 and 3 laughing. A guard picks reaction i with
/// the texture offset (k × 0.125, −i × 0.25); the 3D renderer's texture coordinates start at the
/// picture's bottom and repeat, so reaction 0 is the bottom row and reactions 1, 2, 3 run from the
/// top down: top to bottom the picture holds angry, laughing, laughing, shocked.
/// </summary>
static class EmojiSheet
{
    /// <summary>
    /// Cell is the side of one square in pixels. Columns are 1/8 and rows 1/4 of the picture, so
    /// the texture offsets hold for another size, but the extras use fixed pixel sizes and would
    /// not scale with it.
    /// </summary>
    const int Cell = 128;
    /// <summary>
    /// Face radius in pixels. With the centre at (64, 66) and a 6-pixel outline, the ring reaches
    /// from 11 to 117 across and 13 to 119 down, leaving a margin inside the 128-pixel cell.
    /// </summary>
    const float R = 50f;

    /// <summary>
    /// DrawEyes has no default case, so a value added here without a case there leaves the face
    /// without eyes.
    /// </summary>
    enum Eyes { Wide, Dots, TinyPupils, Squint, Angry, HappyArcs, Squeeze, Wink, Tears, Closed }
    /// <summary>
    /// DrawBrows treats any value other than None, Raised and Worried as angry brows, so a new
    /// value needs its own case.
    /// </summary>
    enum Brows { None, Raised, Worried, Angry, AngryHeavy }
    enum Mouth { O, BigO, Scream, Wavy, Frown, Teeth, Yell, Pout, LaughD, Grin, Tongue, Open }

    /// <summary>
    /// Values are powers of two so that one face can combine several with |; Draw tests each with
    /// HasFlag. A new member needs the next free bit, 512.
    /// </summary>
    [Flags]
    enum Extra { None = 0, Sweat = 1, Blue = 2, Hands = 4, Bang = 8, Vein = 16, Steam = 32, Blush = 64, Tear = 128, Pale = 256 }

    /// <summary>
    /// Recipe for one face. Red runs from 0 to 1 and drives the skin mix and the lower red glow;
    /// Tilt is in degrees, positive being clockwise on Skia's y-down canvas. Pale overrides the
    /// skin mix from Red.
    /// </summary>
    sealed record Face(Eyes Eyes, Brows Brows, Mouth Mouth, Extra Extras = Extra.None, float Red = 0f, float Tilt = 0f);

    /// <summary>
    /// Indexed by reaction number first and column second, not by picture row. Write reads four
    /// rows of eight: a shorter row throws IndexOutOfRangeException, and a ninth entry would not be
    /// drawn.
    /// </summary>
    static readonly Face[][] Rows =
    [
        [
            new(Eyes.Wide, Brows.Raised, Mouth.O),
            new(Eyes.Dots, Brows.Raised, Mouth.BigO, Extra.Bang),
            new(Eyes.Wide, Brows.Worried, Mouth.O, Extra.Blue | Extra.Sweat),
            new(Eyes.TinyPupils, Brows.Raised, Mouth.Scream, Extra.Hands | Extra.Blue),
            new(Eyes.Dots, Brows.Worried, Mouth.Wavy, Extra.Sweat),
            new(Eyes.Wide, Brows.None, Mouth.BigO, Extra.Bang | Extra.Sweat, Tilt: -8),
            new(Eyes.TinyPupils, Brows.Raised, Mouth.O, Extra.Pale | Extra.Blue),
            new(Eyes.Wide, Brows.Worried, Mouth.Scream, Extra.Hands, Tilt: 8),
        ],
        [
            new(Eyes.Angry, Brows.Angry, Mouth.Frown, Red: 0.25f),
            new(Eyes.Angry, Brows.AngryHeavy, Mouth.Teeth, Extra.Vein, Red: 0.4f),
            new(Eyes.Angry, Brows.AngryHeavy, Mouth.Yell, Red: 0.75f),
            new(Eyes.Dots, Brows.Angry, Mouth.Frown, Extra.Steam, Red: 0.45f),
            new(Eyes.Squint, Brows.AngryHeavy, Mouth.Teeth, Extra.Vein, Red: 0.55f),
            new(Eyes.Angry, Brows.Angry, Mouth.Pout, Extra.Blush, Red: 0.3f),
            new(Eyes.Angry, Brows.AngryHeavy, Mouth.Teeth, Extra.Steam, Red: 0.85f),
            new(Eyes.Angry, Brows.AngryHeavy, Mouth.Yell, Extra.Vein | Extra.Steam, Red: 1f),
        ],
        [
            new(Eyes.HappyArcs, Brows.None, Mouth.LaughD),
            new(Eyes.Squeeze, Brows.None, Mouth.LaughD, Extra.Tear),
            new(Eyes.HappyArcs, Brows.None, Mouth.Grin, Extra.Blush),
            new(Eyes.Wink, Brows.None, Mouth.Tongue),
            new(Eyes.Tears, Brows.None, Mouth.LaughD, Tilt: -18),
            new(Eyes.Closed, Brows.None, Mouth.Open, Extra.Blush),
            new(Eyes.Squeeze, Brows.None, Mouth.Grin, Extra.Tear, Tilt: 15),
            new(Eyes.HappyArcs, Brows.Raised, Mouth.Tongue, Extra.Blush),
        ],
        [
            new(Eyes.Tears, Brows.None, Mouth.LaughD, Extra.Blush),
            new(Eyes.Squeeze, Brows.None, Mouth.Open, Tilt: -25),
            new(Eyes.HappyArcs, Brows.None, Mouth.Open, Extra.Tear),
            new(Eyes.Wink, Brows.None, Mouth.Grin, Extra.Blush),
            new(Eyes.Closed, Brows.None, Mouth.LaughD, Tilt: 22),
            new(Eyes.Tears, Brows.None, Mouth.Grin, Tilt: -10),
            new(Eyes.Squeeze, Brows.None, Mouth.Tongue, Extra.Tear | Extra.Blush),
            new(Eyes.HappyArcs, Brows.None, Mouth.LaughD, Extra.Tear, Tilt: 28),
        ],
    ];

    /// <summary>The reaction drawn in each row of the picture, top row first.</summary>
    static readonly int[] ReactionOfRow = [1, 2, 3, 0];

    /// <summary>
    /// Renders the 1024 × 512 sheet, then passes the same bitmap to the PNG writer and to the
    /// preview.
    /// </summary>
    public static void Write(Output output)
    {
        using var bmp = Gfx.NewBitmap(Cell * 8, Cell * 4);
        // The canvas gets its own using block so that it is disposed, and drawing is finished,
        // before the bitmap is saved.
        using (var c = new SKCanvas(bmp))
        {
            for (int row = 0; row < 4; row++)
            {
                for (int col = 0; col < 8; col++)
                {
                    // Save and Restore undo the translation and clip after each cell; without them
                    // the offsets would add up and the clips would shrink to nothing.
                    c.Save();
                    c.Translate(col * Cell, row * Cell);
                    // Set after the translation, so it is in cell coordinates. It stops a tilted
                    // face or an extra from spilling into the neighbouring reaction's picture.
                    c.ClipRect(new SKRect(0, 0, Cell, Cell));
                    // The table is reached through the row order: picture row 0 draws Rows[1], the
                    // angry faces, and picture row 3 draws Rows[0], the shocked ones.
                    Draw(c, Rows[ReactionOfRow[row]][col]);
                    c.Restore();
                }
            }
        }
        Png.Save(bmp, output.PathFor("Textures/emoji.png"));
        Preview.Save(output, "Textures/emoji", bmp);
    }

    /// <summary>
    /// Paints one face in a cell whose top left corner is the canvas origin. The caller sets the
    /// translation and clip; this method leaves the canvas transform as it found it.
    /// </summary>
    static void Draw(SKCanvas c, Face f)
    {
        const float cx = Cell / 2f, cy = Cell / 2f + 2;
        c.Save();
        // Turns what is drawn until the matching Restore near the end about the face centre, so
        // features, tears and hands tilt together.
        c.RotateDegrees(f.Tilt, cx, cy);

        // Palette.Face is written out because the nested record Face hides the statically imported
        // colour. Red is scaled by 0.8, so even Red 1 keeps a share of the normal skin colour: Red
        // 0.25 gives a mix factor of 0.2.
        var baseCol = f.Extras.HasFlag(Extra.Pale) ? Mix(Palette.Face, SKColors.White, 0.45f) : Mix(Palette.Face, SKColor.Parse("#FF7A4A"), f.Red * 0.8f);
        var light = Mix(baseCol, SKColors.White, 0.5f);
        var dark = Mix(baseCol, f.Red > 0 ? RedDark : FaceDark, 0.55f);
        if (f.Extras.HasFlag(Extra.Hands)) Hands(c, cx, cy, baseCol, behind: true);
        // The outline is drawn before the disc, which then covers its inner half; about 3 of the 6
        // pixels remain visible outside the face.
        using (var p = Gfx.Stroke(Ink, 6)) c.DrawCircle(cx, cy, R, p);
        // The light centre sits up and to the left at (49, 46) with a radius of 85. The farthest
        // point of the rim is 75 pixels away, or 0.88 of the gradient, so the lower right edge is
        // darkest without quite reaching the full dark colour.
        using (var p = Gfx.Radial(cx - R * 0.3f, cy - R * 0.4f, R * 1.7f, [light, baseCol, dark], [0f, 0.45f, 1f])) c.DrawCircle(cx, cy, R, p);
        if (f.Extras.HasFlag(Extra.Blue))
        {
            c.Save();
            // The tint is a rectangle, so it is clipped to the disc to keep colour off the
            // background. The clip is antialiased to match the round edge.
            using var clip = Gfx.Circle(cx, cy, R);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            // Fades from the top of the head at y 16 to nothing at y 63.5. The rectangle ends at y
            // 66, just past the fade, so its lower edge cannot show.
            using var p = Gfx.LinearV(cy - R, cy - R * 0.05f, SKColor.Parse("#6F7BF0").WithAlpha(0.85f), SKColor.Parse("#6F7BF0").WithAlpha(0f));
            c.DrawRect(cx - R, cy - R, 2 * R, R, p);
            c.Restore();
        }
        // Only the reddest faces get this glow on top of the skin mix: 0.75, 0.85 and 1 pass, 0.55
        // does not.
        if (f.Red > 0.6f)
        {
            c.Save();
            using var clip = Gfx.Circle(cx, cy, R);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            // Runs upwards, strongest at the chin at y 116 and gone at y 56. Strength follows Red:
            // 0.75 gives an alpha of 0.375 at the bottom.
            using var p = Gfx.LinearV(cy + R, cy - R * 0.2f, RedDark.WithAlpha(0.5f * f.Red), RedDark.WithAlpha(0f));
            c.DrawRect(cx - R, cy - R, 2 * R, 2 * R, p);
            c.Restore();
        }
        using (var p = Gfx.Fill(SKColors.White.WithAlpha(0.55f)))
        {
            // The highlight is turned about its own centre, inside the face's tilt, so a face
            // tilted by −10 shows it at −45 degrees.
            c.Save(); c.RotateDegrees(-35, cx - R * 0.5f, cy - R * 0.55f);
            c.DrawOval(cx - R * 0.5f, cy - R * 0.55f, R * 0.2f, R * 0.1f, p);
            c.Restore();
        }
        if (f.Extras.HasFlag(Extra.Blush))
        {
            using var p = Gfx.Fill(Pink.WithAlpha(0.55f));
            c.DrawOval(cx - R * 0.58f, cy + R * 0.18f, R * 0.16f, R * 0.1f, p);
            c.DrawOval(cx + R * 0.58f, cy + R * 0.18f, R * 0.16f, R * 0.1f, p);
        }

        // Features come after the tints and blush so that their ink is not coloured by them.
        DrawEyes(c, f.Eyes, cx, cy);
        DrawBrows(c, f.Brows, cx, cy);
        DrawMouth(c, f.Mouth, cx, cy);
        if (f.Extras.HasFlag(Extra.Tear)) Tears(c, cx, cy, streams: false);
        // The sideways streams depend on the eye type and the single drops on the Tear flag, so a
        // face with both would get both.
        if (f.Eyes == Eyes.Tears) Tears(c, cx, cy, streams: true);
        if (f.Extras.HasFlag(Extra.Hands)) Hands(c, cx, cy, baseCol, behind: false);
        c.Restore();

        // Extras outside the face stay upright.
        if (f.Extras.HasFlag(Extra.Sweat)) Sweat(c, cx + R * 0.72f, cy - R * 0.62f);
        // Extras near the rim have little room. Here the anchor is (107, 36), and the second
        // mark's right edge is at 119.5 before its outline and slant, in a cell that ends at 128;
        // moving it further out would let the clip cut it.
        if (f.Extras.HasFlag(Extra.Bang)) Bang(c, cx + R * 0.86f, cy - R * 0.6f);
        if (f.Extras.HasFlag(Extra.Vein)) Vein(c, cx + R * 0.62f, cy - R * 0.66f);
        if (f.Extras.HasFlag(Extra.Steam)) { Steam(c, cx - R * 0.86f, cy - R * 0.66f, -1); Steam(c, cx + R * 0.86f, cy - R * 0.66f, 1); }
    }

    static void DrawEyes(SKCanvas c, Eyes eyes, float cx, float cy)
    {
        float ex = R * 0.36f, ey = cy - R * 0.12f;
        using var ink = Gfx.Fill(Ink);
        using var line = Gfx.Stroke(Ink, 5.5f);
        using var white = Gfx.Fill(SKColors.White);
        // s is −1 for the left eye in the picture and 1 for the right. Adding s × offset moves
        // away from the nose and subtracting it moves towards the nose, so one formula serves both
        // sides; the other paired features use the same scheme.
        foreach (int s in new[] { -1, 1 })
        {
            float x = cx + s * ex;
            switch (eyes)
            {
                case Eyes.Wide:
                    // White, outline, pupil and glint must go in this order, since each lies on
                    // top of the one before.
                    c.DrawOval(x, ey, R * 0.2f, R * 0.25f, white);
                    using (var o = Gfx.Stroke(Ink, 4)) c.DrawOval(x, ey, R * 0.2f, R * 0.25f, o);
                    c.DrawCircle(x, ey + 2, R * 0.1f, ink);
                    c.DrawCircle(x - 2, ey - 1, R * 0.035f, white);
                    break;
                case Eyes.TinyPupils:
                    c.DrawOval(x, ey - 2, R * 0.22f, R * 0.27f, white);
                    using (var o = Gfx.Stroke(Ink, 4)) c.DrawOval(x, ey - 2, R * 0.22f, R * 0.27f, o);
                    c.DrawCircle(x, ey, R * 0.05f, ink);
                    break;
                case Eyes.Dots:
                    c.DrawOval(x, ey, R * 0.1f, R * 0.15f, ink);
                    c.DrawCircle(x - 1.5f, ey - 3, R * 0.035f, white);
                    break;
                case Eyes.Squint:
                    c.DrawLine(x - R * 0.15f, ey, x + R * 0.15f, ey, line);
                    break;
                case Eyes.Angry:
                    {
                        // An eye with its upper inner part cut away by the frown.
                        using var eye = new SKPath();
                        eye.AddOval(new SKRect(x - R * 0.14f, ey - R * 0.14f, x + R * 0.14f, ey + R * 0.18f));
                        using var cut = new SKPath();
                        cut.MoveTo(x - s * R * 0.3f, ey - R * 0.2f); cut.LineTo(x + s * R * 0.3f, ey - R * 0.3f); cut.LineTo(x + s * R * 0.3f, ey - R * 0.5f); cut.LineTo(x - s * R * 0.3f, ey - R * 0.5f);
                        cut.LineTo(x - s * R * 0.3f, ey + R * 0.02f); cut.Close();
                        using var shaped = eye.Op(cut, SKPathOp.Difference);
                        c.DrawPath(shaped, ink);
                        break;
                    }
                case Eyes.HappyArcs:
                case Eyes.Tears:
                    {
                        using var arc = new SKPath();
                        // Skia measures angles clockwise from the right, so 200 to 340 degrees
                        // passes through the top and gives an arch. The Closed case sweeps 20 to
                        // 160 through the bottom and gives the opposite curve.
                        arc.AddArc(new SKRect(x - R * 0.16f, ey - R * 0.1f, x + R * 0.16f, ey + R * 0.2f), 200, 140);
                        c.DrawPath(arc, line);
                        break;
                    }
                case Eyes.Closed:
                    {
                        using var arc = new SKPath();
                        arc.AddArc(new SKRect(x - R * 0.16f, ey - R * 0.22f, x + R * 0.16f, ey + R * 0.06f), 20, 140);
                        c.DrawPath(arc, line);
                        break;
                    }
                case Eyes.Squeeze:
                    {
                        using var chevron = new SKPath();
                        chevron.MoveTo(x - s * R * 0.14f, ey - R * 0.12f); chevron.LineTo(x + s * R * 0.12f, ey); chevron.LineTo(x - s * R * 0.14f, ey + R * 0.12f);
                        c.DrawPath(chevron, line);
                        break;
                    }
                case Eyes.Wink:
                    // Only the left eye in the picture closes; the right one is drawn with the
                    // same shapes as Eyes.Dots.
                    if (s < 0)
                    {
                        using var arc = new SKPath();
                        arc.AddArc(new SKRect(x - R * 0.16f, ey - R * 0.1f, x + R * 0.16f, ey + R * 0.2f), 200, 140);
                        c.DrawPath(arc, line);
                    }
                    else
                    {
                        c.DrawOval(x, ey, R * 0.1f, R * 0.15f, ink);
                        c.DrawCircle(x - 1.5f, ey - 3, R * 0.035f, white);
                    }
                    break;
            }
        }
    }

    static void DrawBrows(SKCanvas c, Brows brows, float cx, float cy)
    {
        // This return is needed because None would otherwise reach the default case and get angry
        // brows.
        if (brows == Brows.None) return;
        float by = cy - R * 0.5f;
        using var p = Gfx.Stroke(Ink, brows == Brows.AngryHeavy ? 7 : 5);
        foreach (int s in new[] { -1, 1 })
        {
            float x = cx + s * R * 0.36f;
            using var b = new SKPath();
            switch (brows)
            {
                case Brows.Raised:
                    b.AddArc(new SKRect(x - R * 0.18f, by - R * 0.12f, x + R * 0.18f, by + R * 0.1f), 200, 140);
                    break;
                case Brows.Worried:
                    // Runs from the outer end, 3 pixels below the brow line, to the inner end, 5
                    // above it, so the brows rise towards the nose.
                    b.MoveTo(x + s * R * 0.16f, by + R * 0.06f); b.QuadTo(x, by - R * 0.02f, x - s * R * 0.14f, by - R * 0.1f);
                    break;
                default:
                    // Shared by Angry and AngryHeavy, which differ only in stroke width. The inner
                    // end is 11 pixels lower than the outer one, the reverse of the worried slope.
                    b.MoveTo(x + s * R * 0.2f, by - R * 0.06f); b.LineTo(x - s * R * 0.12f, by + R * 0.16f);
                    break;
            }
            c.DrawPath(b, p);
        }
    }

    /// <summary>
    /// Mouth shapes are placed around the line my, 19 pixels below the face centre. Closed lips are
    /// plain strokes; O, BigO, Scream, Yell, LaughD and Open build a closed path for FillMouth,
    /// while Teeth, Grin and Tongue paint their own layers.
    /// </summary>
    static void DrawMouth(SKCanvas c, Mouth mouth, float cx, float cy)
    {
        float my = cy + R * 0.38f;
        var inside = SKColor.Parse("#7A2338");
        var tongue = SKColor.Parse("#FF7A8A");
        using var ink = Gfx.Stroke(Ink, 5);
        switch (mouth)
        {
            case Mouth.O: Hole(c, new SKRect(cx - R * 0.14f, my - R * 0.16f, cx + R * 0.14f, my + R * 0.18f), inside, tongue); break;
            case Mouth.BigO: Hole(c, new SKRect(cx - R * 0.22f, my - R * 0.22f, cx + R * 0.22f, my + R * 0.26f), inside, tongue); break;
            case Mouth.Scream: Hole(c, new SKRect(cx - R * 0.18f, my - R * 0.28f, cx + R * 0.18f, my + R * 0.38f), inside, tongue); break;
            case Mouth.Wavy:
                {
                    using var w = new SKPath();
                    w.MoveTo(cx - R * 0.3f, my);
                    // Four curves of 7.5 pixels each lead from cx − 15 to cx + 15. Odd ones bend
                    // up and even ones down; the control point is 5 pixels off the line, so the
                    // curve itself swings 2.5.
                    for (int i = 1; i <= 4; i++) w.QuadTo(cx - R * 0.3f + (i - 0.5f) * R * 0.15f, my + (i % 2 == 1 ? -R * 0.1f : R * 0.1f), cx - R * 0.3f + i * R * 0.15f, my);
                    c.DrawPath(w, ink);
                    break;
                }
            case Mouth.Frown:
                {
                    using var a = new SKPath();
                    a.AddArc(new SKRect(cx - R * 0.28f, my - R * 0.02f, cx + R * 0.28f, my + R * 0.36f), 205, 130);
                    c.DrawPath(a, ink);
                    break;
                }
            case Mouth.Pout:
                {
                    using var a = new SKPath();
                    a.AddArc(new SKRect(cx - R * 0.14f, my + R * 0.02f, cx + R * 0.14f, my + R * 0.22f), 200, 140);
                    c.DrawPath(a, ink);
                    break;
                }
            case Mouth.Teeth:
                {
                    var r = new SKRect(cx - R * 0.34f, my - R * 0.08f, cx + R * 0.34f, my + R * 0.2f);
                    using (var p = Gfx.Fill(SKColors.White)) c.DrawRoundRect(r, 6, 6, p);
                    using var thin = Gfx.Stroke(Ink, 3);
                    c.DrawLine(r.Left + 2, r.MidY, r.Right - 2, r.MidY, thin);
                    // Three lines at quarters of the 34-pixel width, 8.5 apart, make four columns
                    // of teeth. The thick outline follows, covering the line ends.
                    for (int i = 1; i < 4; i++) c.DrawLine(r.Left + r.Width * i / 4, r.Top, r.Left + r.Width * i / 4, r.Bottom, thin);
                    c.DrawRoundRect(r, 6, 6, ink);
                    break;
                }
            case Mouth.Yell:
                {
                    using var path = new SKPath();
                    path.MoveTo(cx - R * 0.36f, my + R * 0.18f); path.QuadTo(cx, my - R * 0.3f, cx + R * 0.36f, my + R * 0.18f);
                    path.QuadTo(cx, my + R * 0.34f, cx - R * 0.36f, my + R * 0.18f); path.Close();
                    FillMouth(c, path, inside, tongue, teeth: true);
                    break;
                }
            case Mouth.LaughD:
                {
                    using var path = new SKPath();
                    path.MoveTo(cx - R * 0.42f, my - R * 0.12f); path.LineTo(cx + R * 0.42f, my - R * 0.12f);
                    path.QuadTo(cx + R * 0.4f, my + R * 0.45f, cx, my + R * 0.45f); path.QuadTo(cx - R * 0.4f, my + R * 0.45f, cx - R * 0.42f, my - R * 0.12f); path.Close();
                    FillMouth(c, path, inside, tongue, teeth: true);
                    break;
                }
            case Mouth.Open:
                {
                    using var path = new SKPath();
                    path.MoveTo(cx - R * 0.3f, my - R * 0.08f); path.QuadTo(cx, my - R * 0.16f, cx + R * 0.3f, my - R * 0.08f);
                    path.QuadTo(cx + R * 0.26f, my + R * 0.38f, cx, my + R * 0.38f); path.QuadTo(cx - R * 0.26f, my + R * 0.38f, cx - R * 0.3f, my - R * 0.08f); path.Close();
                    FillMouth(c, path, inside, tongue, teeth: false);
                    break;
                }
            case Mouth.Grin:
                {
                    using var path = new SKPath();
                    path.MoveTo(cx - R * 0.44f, my - R * 0.1f); path.QuadTo(cx, my + R * 0.02f, cx + R * 0.44f, my - R * 0.1f);
                    path.QuadTo(cx + R * 0.3f, my + R * 0.34f, cx, my + R * 0.34f); path.QuadTo(cx - R * 0.3f, my + R * 0.34f, cx - R * 0.44f, my - R * 0.1f); path.Close();
                    using (var p = Gfx.Fill(SKColors.White)) c.DrawPath(path, p);
                    using var thin = Gfx.Stroke(Ink, 3);
                    // The tooth line is as wide as the whole mouth, so it is clipped to the path
                    // to end on the curved lips; the clip is lifted before the outline, which
                    // would otherwise lose its outer half.
                    c.Save(); c.ClipPath(path, SKClipOperation.Intersect, true);
                    c.DrawLine(cx - R * 0.44f, my + R * 0.1f, cx + R * 0.44f, my + R * 0.1f, thin);
                    c.Restore();
                    c.DrawPath(path, ink);
                    break;
                }
            case Mouth.Tongue:
                {
                    using var smile = new SKPath();
                    smile.AddArc(new SKRect(cx - R * 0.36f, my - R * 0.34f, cx + R * 0.36f, my + R * 0.14f), 20, 140);
                    var t = new SKRect(cx - R * 0.02f, my + R * 0.02f, cx + R * 0.3f, my + R * 0.34f);
                    using (var p = Gfx.Fill(tongue)) c.DrawRoundRect(t, R * 0.14f, R * 0.14f, p);
                    using (var p = Gfx.Stroke(Ink, 4)) c.DrawRoundRect(t, R * 0.14f, R * 0.14f, p);
                    using (var p = Gfx.Stroke(SKColor.Parse("#E0506A"), 2.5f)) c.DrawLine(t.MidX, t.Top + 4, t.MidX, t.Bottom - 8, p);
                    // The smile comes after the tongue so that the lip line crosses over it.
                    c.DrawPath(smile, ink);
                    break;
                }
        }
    }

    static void Hole(SKCanvas c, SKRect r, SKColor inside, SKColor tongue)
    {
        using var path = new SKPath();
        path.AddOval(r);
        FillMouth(c, path, inside, tongue, teeth: false);
    }

    /// <summary>
    /// Paints an open mouth from a closed path in layers: dark inside, tongue, optional teeth, then
    /// the lip line over their edges. The caller keeps ownership of the path.
    /// </summary>
    static void FillMouth(SKCanvas c, SKPath path, SKColor inside, SKColor tongue, bool teeth)
    {
        using (var p = Gfx.Fill(inside)) c.DrawPath(path, p);
        // Tongue and teeth are sized from this box. For LaughD it is 42 × 28.5 pixels, giving a
        // tooth strip 5.7 high.
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // The oval is centred on the bottom edge, so the clip leaves only its upper half as a
        // tongue.
        using (var p = Gfx.Fill(tongue)) c.DrawOval(b.MidX, b.Bottom, b.Width * 0.32f, b.Height * 0.34f, p);
        if (teeth) using (var p = Gfx.Fill(SKColors.White)) c.DrawRect(b.Left, b.Top, b.Width, b.Height * 0.2f, p);
        c.Restore();
        using (var p = Gfx.Stroke(Ink, 5)) c.DrawPath(path, p);
    }

    static void Tears(SKCanvas c, float cx, float cy, bool streams)
    {
        var blue = SKColor.Parse("#6CC8FF");
        foreach (int s in new[] { -1, 1 })
        {
            // 0.52 R is the eye offset of 0.36 R plus the arc's half width of 0.16 R, so tears
            // start at the outer corner of the eye.
            float x = cx + s * R * 0.52f, y = cy - R * 0.02f;
            if (streams)
            {
                // Tears of joy spraying out sideways.
                using var drop = new SKPath();
                drop.MoveTo(x - s * 4, y - 4);
                drop.QuadTo(x + s * R * 0.35f, y - R * 0.2f, x + s * R * 0.5f, y + R * 0.12f);
                drop.QuadTo(x + s * R * 0.45f, y + R * 0.3f, x + s * R * 0.25f, y + R * 0.22f);
                drop.QuadTo(x + s * R * 0.1f, y + R * 0.12f, x - s * 4, y + 4);
                drop.Close();
                using (var p = Gfx.Fill(blue)) c.DrawPath(drop, p);
                using (var p = Gfx.Stroke(Ink, 3.5f)) c.DrawPath(drop, p);
            }
            else
            {
                Drop(c, x, y + R * 0.12f, R * 0.11f, blue);
            }
        }
    }

    /// <summary>
    /// Here (x, y) is the centre of the round lower part, not of the whole drop: the tip is 2.1 r
    /// above it and the bottom r below. With r 8 the drop is 24.8 pixels high.
    /// </summary>
    static void Drop(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var d = new SKPath();
        d.MoveTo(x, y - r * 2.1f);
        d.CubicTo(x + r * 0.4f, y - r * 1.2f, x + r, y - r * 0.6f, x + r, y);
        // Sweeps from the right side through the bottom to the left. It starts where the first
        // curve ended, and passing false keeps it in the same contour, so the drop can be filled
        // as one shape.
        d.ArcTo(new SKRect(x - r, y - r, x + r, y + r), 0, 180, false);
        d.CubicTo(x - r, y - r * 0.6f, x - r * 0.4f, y - r * 1.2f, x, y - r * 2.1f);
        d.Close();
        using (var p = Gfx.Fill(colour)) c.DrawPath(d, p);
        using (var p = Gfx.Stroke(Ink, 3.5f)) c.DrawPath(d, p);
        using (var p = Gfx.Fill(SKColors.White.WithAlpha(0.8f))) c.DrawCircle(x - r * 0.35f, y - r * 0.2f, r * 0.22f, p);
    }

    /// <summary>
    /// The 8-pixel shift puts the tip about 9 pixels above the given point and the bottom 16 below
    /// it.
    /// </summary>
    static void Sweat(SKCanvas c, float x, float y) => Drop(c, x, y + 8, 8, SKColor.Parse("#8ED8FF"));

    static void Bang(SKCanvas c, float x, float y)
    {
        foreach (var (dx, rot) in new[] { (-6f, -12f), (8f, 10f) })
        {
            c.Save();
            c.RotateDegrees(rot, x + dx, y);
            var bar = new SKRect(x + dx - 4.5f, y - 18, x + dx + 4.5f, y + 4);
            // Bar and dot are outlined first and filled after, which leaves only the outer 2
            // pixels of ink around each.
            using (var p = Gfx.Stroke(Ink, 4)) { c.DrawRoundRect(bar, 4, 4, p); c.DrawCircle(x + dx, y + 12, 4.5f, p); }
            using (var p = Gfx.Fill(Red)) { c.DrawRoundRect(bar, 4, 4, p); c.DrawCircle(x + dx, y + 12, 4.5f, p); }
            c.Restore();
        }
    }

    static void Vein(SKCanvas c, float x, float y)
    {
        using var p = Gfx.Stroke(SKColor.Parse("#E0263A"), 5);
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            // The same small curve, bent towards the centre, is repeated at 45, 135, 225 and 315
            // degrees to form a four-part mark.
            c.RotateDegrees(45 + i * 90, x, y);
            using var arc = new SKPath();
            arc.MoveTo(x - 6, y - 13); arc.QuadTo(x - 3, y - 4, x - 12, y - 5);
            c.DrawPath(arc, p);
            c.Restore();
        }
    }

    /// <summary>
    /// side is −1 or 1 and mirrors the horizontal offsets, so both clouds drift away from the head
    /// as they rise.
    /// </summary>
    static void Steam(SKCanvas c, float x, float y, int side)
    {
        using var fill = Gfx.Fill(SKColors.White.WithAlpha(0.95f));
        using var edge = Gfx.Stroke(SKColor.Parse("#9AA8C8"), 3);
        foreach (var (dx, dy, r) in new[] { (0f, 0f, 8f), (side * 8f, -9f, 7f), (side * 2f, -16f, 6f) })
        {
            // Each puff is outlined and then filled before the next, so a later, higher puff hides
            // the outline of the one below where they overlap.
            c.DrawCircle(x + dx, y + dy, r, edge);
            c.DrawCircle(x + dx, y + dy, r, fill);
        }
    }

    static void Hands(SKCanvas c, float cx, float cy, SKColor skin, bool behind)
    {
        if (behind) return;
        foreach (int s in new[] { -1, 1 })
        {
            // Each hand is 16 pixels wide and 27.5 high, centred 39 pixels from the middle of the
            // face, so it overlaps the cheek and the rim.
            var r = new SKRect(cx + s * R * 0.78f - R * 0.16f, cy + R * 0.05f, cx + s * R * 0.78f + R * 0.16f, cy + R * 0.6f);
            c.Save();
            // Turned about its own centre by 18 degrees in mirrored directions, so both hands lean
            // outwards at the top.
            c.RotateDegrees(s * 18, r.MidX, r.MidY);
            // The colour comes from the face's own skin, slightly lightened, so pale or reddened
            // faces get matching hands that still stand out from the cheek.
            using (var p = Gfx.Fill(Mix(skin, SKColors.White, 0.2f))) c.DrawRoundRect(r, R * 0.16f, R * 0.16f, p);
            using (var p = Gfx.Stroke(Ink, 4.5f)) c.DrawRoundRect(r, R * 0.16f, R * 0.16f, p);
            c.Restore();
        }
    }
}
