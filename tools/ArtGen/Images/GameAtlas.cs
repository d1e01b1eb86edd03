/*
 * Draws the interface sprites with Skia and gathers them in one atlas named "UI/Game". Write
 * registers a name, a pixel size and a drawing callback for each sprite, then has the builder
 * write the result. The callbacks are the methods below or short lambdas; they draw in
 * sprite-local pixels with y growing downwards and share no state. Within a method the order of
 * calls matters, because later shapes cover earlier ones. Several methods hold fixed coordinates,
 * so a sprite's size in Write and the numbers in its method have to change together.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>"UI/Game": panels, buttons, coin, level dots, joystick, finish-panel decorations, icons.</summary>
static class GameAtlas
{
    public static void Write(Output output)
    {
        var a = new AtlasBuilder("UI/Game");

        // Panel and Button receive the size twice, once for the sprite and once for the drawing,
        // and the two must agree. The second of the four trailing numbers exceeds the fourth by
        // the shape's lip height: 52 - 44 = 8 for Panel, 56 - 44 = 12 for Button.
        a.Add("panel_light", 128, 128, c => Panel(c, 128, 128, Cream, CreamShade, CreamEdge, Mix(CreamEdge, GoldDeep, 0.35f), 0.9f), 48, 52, 48, 44);
        a.Add("panel_dark", 128, 128, c => Panel(c, 128, 128, NavyLight, Navy, NavyDeep, NavyDeep, 0.25f), 48, 52, 48, 44);
        a.Add("btn_green", 128, 128, c => Button(c, 128, 128, GreenLight, Green, GreenDark), 44, 56, 44, 44);
        a.Add("btn_orange", 128, 128, c => Button(c, 128, 128, OrangeLight, Orange, OrangeDark), 44, 56, 44, 44);
        a.Add("btn_blue", 128, 128, c => Button(c, 128, 128, BlueLight, Blue, BlueDark), 44, 56, 44, 44);
        a.Add("btn_grey", 128, 128, c => Button(c, 128, 128, SKColor.Parse("#F2F4F8"), SKColor.Parse("#C9D0DC"), SKColor.Parse("#8E98AB")), 44, 56, 44, 44);
        a.Add("toast_bg", 112, 96, ToastBg, 44, 44, 44, 44);
        a.Add("coin_bg", 144, 72, CoinBg, 34, 34, 34, 34);
        a.Add("progress_bg", 128, 56, ProgressBg, 26, 26, 26, 26);
        a.Add("progress_fill", 128, 44, ProgressFill, 20, 20, 20, 20);

        a.Add("coin", 96, 96, c => Coin(c, 48, 48, 44));
        a.Add("video_icon", 96, 96, VideoIcon);
        a.Add("dot_upcoming", 48, 48, DotUpcoming);
        a.Add("dot_passed", 48, 48, DotPassed);
        a.Add("dot_current", 48, 48, DotCurrent);
        a.Add("joystick_base", 256, 256, JoystickBase);
        a.Add("joystick_knob", 128, 128, JoystickKnob);
        a.Add("victory_banner", 512, 176, VictoryBanner);
        a.Add("light_rays", 512, 512, LightRays);
        // The centre sits a little below the middle of the sprite (50 of 96) because the top point
        // reaches the full radius, while the two lowest points reach down only about 0.81 of it.
        a.Add("star", 96, 96, c => Star(c, 48, 50, 44));
        a.Add("star_small", 40, 40, c => Star(c, 20, 21, 18));
        a.Add("glow", 128, 128, Glow);

        // The last number picks the branch in Confetti: 0 slip, 1 disc, 2 triangle, 3 wave,
        // anything else a star. The size has to suit the shape, since the disc and the star take
        // their radius from the width alone.
        var confetti = new (string Name, int W, int H, SKColor Colour, int Shape)[]
        {
            ("zhipian_0", 28, 16, Red, 0), ("zhipian_1", 20, 20, Gold, 1), ("zhipian_2", 24, 22, Blue, 2),
            ("zhipian_3", 36, 16, Green, 3), ("zhipian_4", 18, 18, Purple, 0), ("zhipian_5", 30, 12, Pink, 0),
            ("zhipian_6", 24, 24, Teal, 4), ("zhipian_7", 36, 16, Orange, 3),
        };
        // The loop variable is new in each pass, so a callback keeps its own size, colour and
        // shape even if it runs after the loop.
        foreach (var z in confetti) a.Add(z.Name, z.W, z.H, c => Confetti(c, z.W, z.H, z.Colour, z.Shape));

        // Clear fills the whole clip area rather than a shape, so this callback relies on a canvas
        // limited to its own 8 × 8 pixels.
        a.Add("white", 8, 8, c => c.Clear(SKColors.White), extrude: true);
        // Radius 31 in a 64-pixel sprite leaves one pixel around the disc for its antialiased
        // edge.
        a.Add("circle", 64, 64, c => { using var p = Gfx.Fill(SKColors.White); c.DrawCircle(32, 32, 31, p); });
        a.Add("icon_sound", 96, 96, c => Icons.Draw(c, Icons.Speaker(false)));
        a.Add("icon_sound_off", 96, 96, c => Icons.Draw(c, Icons.Speaker(true)));
        a.Add("icon_settings", 96, 96, c => Icons.Draw(c, Icons.Gear()));
        a.Add("icon_retry", 96, 96, c => Icons.Draw(c, Icons.Retry()));
        a.Add("icon_play", 96, 96, c => Icons.Draw(c, Icons.Play()));
        a.Add("icon_check", 96, 96, c => Icons.Draw(c, Icons.Check()));
        a.Add("icon_close", 96, 96, c => Icons.Draw(c, Icons.Cross()));
        // This comes last because a sprite has to be added before the atlas is written.
        a.Write(output);
    }

    /// <summary>A rounded panel with a darker lip along the bottom, a thin inner highlight and an outline.</summary>
    static void Panel(SKCanvas c, int w, int h, SKColor top, SKColor bottom, SKColor lip, SKColor outline, float shine)
    {
        // Corner radius, height of the visible lip and outline width, in pixels.
        const float r = 34, lipH = 8, o = 4;
        // The outline is centred on the body's edge, so the inset is half its width plus one spare
        // pixel. For 128 pixels the body runs from 3 to 125 and the outline's outer edge lies at 1
        // and 127.
        var body = new SKRect(o / 2 + 1, o / 2 + 1, w - o / 2 - 1, h - o / 2 - 1);
        using (var p = Gfx.Fill(lip)) c.DrawRoundRect(body, r, r, p);
        // The face stops lipH above the body's bottom; the lip colour painted before it stays
        // visible in that strip.
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - lipH);
        using (var p = Gfx.LinearV(face.Top, face.Bottom, top, bottom)) c.DrawRoundRect(face, r, r, p);
        var inner = face;
        inner.Inflate(-6, -6);
        // The radius shrinks by the same 6 pixels as the rectangle, which keeps the highlight's
        // corners concentric with the face. A shine of 0.9 becomes an opacity of 0.63.
        using (var p = Gfx.Stroke(SKColors.White.WithAlpha(shine * 0.7f), 2.5f)) c.DrawRoundRect(inner, r - 6, r - 6, p);
        // Stroked last and around the body, not the face, so that the line encloses the lip too.
        using (var p = Gfx.Stroke(outline, o)) c.DrawRoundRect(body, r, r, p);
    }

    /// <summary>A big candy button: light-to-base face over a dark lip, glossy top band, dark outline.</summary>
    static void Button(SKCanvas c, int w, int h, SKColor light, SKColor mid, SKColor dark)
    {
        // The same construction as Panel, with a lip of 12 instead of 8 pixels.
        const float r = 34, lipH = 12, o = 4;
        var body = new SKRect(o / 2 + 1, o / 2 + 1, w - o / 2 - 1, h - o / 2 - 1);
        using (var p = Gfx.Fill(dark)) c.DrawRoundRect(body, r, r, p);
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - lipH);
        using var facePath = Gfx.RoundRect(face.Left, face.Top, face.Width, face.Height, r);
        // The colour runs from light to mid over the upper 55 percent of the face and stays flat
        // below that.
        using (var p = Gfx.LinearV(face.Top, face.Bottom, [light, mid, mid], [0f, 0.55f, 1f])) c.DrawPath(facePath, p);
        // The band is inset 9 pixels at the sides and 6 at the top and covers 36 percent of the
        // face. With a 128-pixel button the face is 110 high, so the band runs from y = 9 to about
        // 48.6.
        Gfx.Gloss(c, facePath, new SKRect(face.Left + 9, face.Top + 6, face.Right - 9, face.Top + 6 + face.Height * 0.36f), 0.55f);
        using (var p = Gfx.Stroke(Mix(dark, Ink, 0.45f), o)) c.DrawRoundRect(body, r, r, p);
    }

    static void ToastBg(SKCanvas c)
    {
        // The 2-pixel inset leaves room for the outer half (1.5 pixels) of the 3-pixel rim.
        var rect = new SKRect(2, 2, 110, 94);
        using (var p = Gfx.LinearV(rect.Top, rect.Bottom, NavyLight.WithAlpha(0.92f), NavyDeep.WithAlpha(0.92f))) c.DrawRoundRect(rect, 40, 40, p);
        using (var p = Gfx.Stroke(SKColors.White.WithAlpha(0.35f), 3)) c.DrawRoundRect(rect, 40, 40, p);
    }

    static void CoinBg(SKCanvas c)
    {
        var rect = new SKRect(2, 2, 142, 70);
        // Radius 32 is just under half the 68-pixel height, so the ends are almost full half
        // circles.
        using (var p = Gfx.Fill(NavyDeep.WithAlpha(0.5f))) c.DrawRoundRect(rect, 32, 32, p);
        using (var p = Gfx.Stroke(SKColors.White.WithAlpha(0.55f), 3)) c.DrawRoundRect(rect, 32, 32, p);
    }

    static void ProgressBg(SKCanvas c)
    {
        var rect = new SKRect(2, 2, 126, 54);
        using (var p = Gfx.Fill(Ink.WithAlpha(0.6f))) c.DrawRoundRect(rect, 25, 25, p);
        // A darker top edge reads as a groove the fill sits in.
        c.Save();
        // The clip has the same corners as the trough; without it the shading rectangle would
        // paint square corners outside the rounded shape.
        using var clip = Gfx.RoundRect(rect.Left, rect.Top, rect.Width, rect.Height, 25);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The rectangle covers the whole trough, but the gradient reaches zero opacity 14 pixels
        // down and stays there, so only the top is shaded.
        using (var p = Gfx.LinearV(rect.Top, rect.Top + 14, NavyDeep.WithAlpha(0.55f), NavyDeep.WithAlpha(0f))) c.DrawRect(rect, p);
        // The clip must be gone before the rim is stroked, or the rim's outer half would be cut
        // off.
        c.Restore();
        using (var p = Gfx.Stroke(SKColors.White.WithAlpha(0.8f), 3)) c.DrawRoundRect(rect, 25, 25, p);
    }

    static void ProgressFill(SKCanvas c)
    {
        // The 42-pixel height and the radius of 21 make both ends exact half circles.
        var rect = new SKRect(1, 1, 127, 43);
        using var path = Gfx.RoundRect(rect.Left, rect.Top, rect.Width, rect.Height, 21);
        using (var p = Gfx.LinearV(rect.Top, rect.Bottom, [GoldLight, Gold, GoldDark], [0f, 0.45f, 1f])) c.DrawPath(path, p);
        Gfx.Gloss(c, path, new SKRect(rect.Left + 8, rect.Top + 4, rect.Right - 8, rect.Top + 17), 0.7f);
    }

    /// <summary>
    /// Every measure is a fraction of r, so the coin keeps its look at another size. With r = 44
    /// the lowest painted point is 44 × 1.06, about 46.6 pixels, below cy, and the sprite has to
    /// leave room for it.
    /// </summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        // This disc is shifted down by 6 percent of r, so its lower edge shows as the coin's
        // thickness.
        using (var p = Gfx.Fill(GoldDeep)) c.DrawCircle(cx, cy + r * 0.06f, r, p);
        using (var p = Gfx.LinearV(cy - r, cy + r, Gold, GoldDark)) c.DrawCircle(cx, cy, r * 0.95f, p);
        float ri = r * 0.74f;
        // Three colours without stops are spread evenly, so the lower half of the inner disc is
        // plain Gold.
        using (var p = Gfx.LinearV(cy - ri, cy + ri, GoldLight, Gold, Gold)) c.DrawCircle(cx, cy, ri, p);
        using (var p = Gfx.Stroke(GoldDark, r * 0.07f)) c.DrawCircle(cx, cy, ri, p);
        using var star = Gfx.StarPath(cx, cy + r * 0.03f, r * 0.44f, r * 0.2f);
        // A light copy of the star, shifted down by 5 percent of r, is drawn first. The dark star
        // then covers it except for a thin bright edge below, which makes the star look pressed
        // in.
        using (var p = Gfx.Fill(GoldLight)) { c.Save(); c.Translate(0, r * 0.05f); c.DrawPath(star, p); c.Restore(); }
        using (var p = Gfx.Fill(GoldDark)) c.DrawPath(star, p);
        using (var p = Gfx.Stroke(GoldDark, r * 0.06f)) c.DrawPath(star, p);
        using (var p = Gfx.Fill(SKColors.White.WithAlpha(0.85f)))
        {
            c.Save();
            // The pivot is the oval's own centre, so the glint tilts in place instead of swinging
            // around the coin.
            c.RotateDegrees(-35, cx - r * 0.45f, cy - r * 0.5f);
            c.DrawOval(cx - r * 0.45f, cy - r * 0.5f, r * 0.16f, r * 0.08f, p);
            c.Restore();
        }
        using (var p = Gfx.Stroke(GoldDeep, r * 0.07f)) c.DrawCircle(cx, cy + r * 0.03f, r * 0.98f, p);
    }

    static void VideoIcon(SKCanvas c)
    {
        using var body = Gfx.RoundRect(8, 24, 58, 50, 13);
        using var lens = new SKPath();
        // The lens starts at x = 62, four pixels inside the body, which ends at 66. It runs
        // clockwise like the rounded rectangle; in the opposite direction the two windings would
        // cancel and leave a hole in the overlap.
        lens.MoveTo(62, 42); lens.LineTo(86, 28); lens.LineTo(86, 70); lens.LineTo(62, 56); lens.Close();
        using var all = new SKPath();
        all.AddPath(body); all.AddPath(lens);
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.35f), 2.5f)) { c.Save(); c.Translate(0, 4); c.DrawPath(all, p); c.Restore(); }
        // The outline goes under the white fill, which hides its inner half and the seam where
        // body and lens overlap. What remains is one 3-pixel line around the joined shape.
        using (var p = Gfx.Stroke(Ink, 6)) c.DrawPath(all, p);
        using (var p = Gfx.Fill(SKColors.White)) c.DrawPath(all, p);
        using var play = new SKPath();
        play.MoveTo(29, 37); play.LineTo(48, 49); play.LineTo(29, 61); play.Close();
        using (var p = Gfx.Fill(Orange)) c.DrawPath(play, p);
        // Stroking in the fill colour enlarges the triangle by 2.5 pixels and rounds its corners
        // through the round joins.
        using (var p = Gfx.Stroke(Orange, 5)) c.DrawPath(play, p);
    }

    static void DotUpcoming(SKCanvas c)
    {
        using (var p = Gfx.Fill(Ink.WithAlpha(0.25f))) c.DrawCircle(24, 26, 17, p);
        using (var p = Gfx.LinearV(8, 40, SKColor.Parse("#F3F6FA"), SKColor.Parse("#C7D2E0"))) c.DrawCircle(24, 24, 15, p);
        // The ring covers radii 14 to 18, so the face of radius 15 ends beneath it and no gap
        // shows. The shadow reaches y = 43, one pixel lower than the ring.
        using (var p = Gfx.Stroke(SKColors.White, 4)) c.DrawCircle(24, 24, 16, p);
    }

    static void DotPassed(SKCanvas c)
    {
        using (var p = Gfx.Fill(Ink.WithAlpha(0.25f))) c.DrawCircle(24, 26, 17, p);
        // The geometry matches DotUpcoming, so a dot keeps its size when one sprite replaces the
        // other.
        using (var p = Gfx.LinearV(8, 40, GreenLight, GreenDark)) c.DrawCircle(24, 24, 15, p);
        using (var p = Gfx.Stroke(SKColors.White, 4)) c.DrawCircle(24, 24, 16, p);
        using var check = new SKPath();
        check.MoveTo(16.5f, 24.5f); check.LineTo(22, 30); check.LineTo(31.5f, 18.5f);
        using (var p = Gfx.Stroke(SKColors.White, 4.5f)) c.DrawPath(check, p);
    }

    static void DotCurrent(SKCanvas c)
    {
        using (var p = Gfx.Fill(Ink.WithAlpha(0.25f))) c.DrawCircle(24, 26, 21, p);
        using (var p = Gfx.LinearV(4, 44, OrangeLight, OrangeDark)) c.DrawCircle(24, 24, 19, p);
        // In the same 48-pixel sprite this ring covers radii 18 to 22, so the current dot looks
        // larger. The shadow ends at y = 47, just inside the sprite.
        using (var p = Gfx.Stroke(SKColors.White, 4)) c.DrawCircle(24, 24, 20, p);
        using var star = Gfx.StarPath(24, 25, 10, 4.5f);
        using (var p = Gfx.Fill(SKColors.White)) c.DrawPath(star, p);
        using (var p = Gfx.Stroke(SKColors.White, 2)) c.DrawPath(star, p);
    }

    // The stick is drawn over grass, sand, stone and snow: every light line has a dark edge beside
    // it and the base a dark tint, so it reads on the brightest ground as on the darkest.
    static void JoystickBase(SKCanvas c)
    {
        // The tint is even out to 45 percent of the gradient radius, about 56 pixels, and then
        // darkens towards the rim.
        using (var p = Gfx.Radial(128, 128, 124, [NavyDeep.WithAlpha(0.22f), NavyDeep.WithAlpha(0.45f)], [0.45f, 1f])) c.DrawCircle(128, 128, 122, p);
        // The three rim rings touch without gaps: this one covers radii 123 to 127, the white one
        // 117 to 123 and the inner dark one 115 to 117. Changing one width or radius means moving
        // its neighbours.
        using (var p = Gfx.Stroke(Ink.WithAlpha(0.55f), 4)) c.DrawCircle(128, 128, 125, p);
        using (var p = Gfx.Stroke(SKColors.White.WithAlpha(0.9f), 6)) c.DrawCircle(128, 128, 120, p);
        using (var p = Gfx.Stroke(Ink.WithAlpha(0.4f), 2)) c.DrawCircle(128, 128, 116, p);
        using (var p = Gfx.Stroke(SKColors.White.WithAlpha(0.35f), 3)) c.DrawCircle(128, 128, 84, p);
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            // The chevron is defined once, pointing up, and turned about the centre: 0, 90, 180
            // and 270 degrees give up, right, down and left.
            c.RotateDegrees(i * 90, 128, 128);
            using var chevron = new SKPath();
            chevron.MoveTo(112, 34); chevron.LineTo(128, 21); chevron.LineTo(144, 34);
            // The wider dark stroke goes first and leaves 2.5 pixels showing on either side of the
            // white one.
            using (var p = Gfx.Stroke(Ink.WithAlpha(0.55f), 11)) c.DrawPath(chevron, p);
            using (var p = Gfx.Stroke(SKColors.White.WithAlpha(0.95f), 6)) c.DrawPath(chevron, p);
            c.Restore();
        }
    }

    static void JoystickKnob(SKCanvas c)
    {
        using (var p = Gfx.Blurred(Ink.WithAlpha(0.45f), 4)) c.DrawCircle(64, 69, 55, p);
        // The gradient's centre lies up and left of the disc's centre, so the knob seems lit from
        // there. The far edge is about 77 pixels away, beyond the radius of 70, and keeps the last
        // colour.
        using (var p = Gfx.Radial(52, 44, 70, [SKColors.White, SKColor.Parse("#E8F1FB"), SKColor.Parse("#9FB6D6")], [0f, 0.55f, 1f])) c.DrawCircle(64, 64, 54, p);
        // This ring covers radii 55 to 59 and the white one 51 to 55, so they meet exactly and
        // hide the disc's edge at 54.
        using (var p = Gfx.Stroke(Ink.WithAlpha(0.6f), 4)) c.DrawCircle(64, 64, 57, p);
        using (var p = Gfx.Stroke(SKColors.White, 4)) c.DrawCircle(64, 64, 53, p);
        using (var p = Gfx.Stroke(SKColor.Parse("#8FA8CC"), 3)) c.DrawCircle(64, 64, 34, p);
    }

    static void VictoryBanner(SKCanvas c)
    {
        var dark = SKColor.Parse("#A92638");
        var fold = SKColor.Parse("#7A1A2E");
        // Tails behind the band, notched at their outer ends.
        foreach (int side in new[] { -1, 1 })
        {
            // The side, -1 or 1, mirrors the tail about x = 256. On the left x0 = 106, x1 = 12 and
            // xn = 44, so the notch cuts 32 pixels into the tail.
            float x0 = 256 + side * 150, x1 = 256 + side * 244, xn = 256 + side * 212;
            using var tail = new SKPath();
            tail.MoveTo(x0, 84); tail.LineTo(x1, 84); tail.LineTo(xn, 118); tail.LineTo(x1, 152); tail.LineTo(x0, 152); tail.Close();
            using (var p = Gfx.LinearV(84, 152, RedDark, dark)) c.DrawPath(tail, p);
            using (var p = Gfx.Stroke(Ink, 5)) c.DrawPath(tail, p);
            using var f = new SKPath();
            // The offset of 194 puts the fold's outer corner at 62 or 450, the ends of the band.
            // It has to follow if the band's width changes.
            float xf = 256 + side * 194;
            f.MoveTo(xf, 126); f.LineTo(256 + side * 150, 152); f.LineTo(256 + side * 150, 120); f.Close();
            using (var p = Gfx.Fill(fold)) c.DrawPath(f, p);
            using (var p = Gfx.Stroke(Ink, 4)) c.DrawPath(f, p);
        }
        // The band bows upward like a cheering smile.
        using var band = new SKPath();
        band.MoveTo(62, 64);
        // The curve gets only halfway to its control point: the top edge peaks at (64 + 8) / 2 =
        // 36 and the bottom edge at (130 + 74) / 2 = 102, so the band stays 66 pixels high.
        band.QuadTo(256, 8, 450, 64);
        band.LineTo(450, 130);
        band.QuadTo(256, 74, 62, 130);
        band.Close();
        using (var p = Gfx.LinearV(20, 130, [SKColor.Parse("#FF8A7A"), Red, RedDark], [0f, 0.45f, 1f])) c.DrawPath(band, p);
        using var trimTop = new SKPath();
        // The trims bend by the same 54 pixels of control offset, nearly the band's 56, so they
        // run almost parallel to its edges.
        trimTop.MoveTo(70, 76); trimTop.QuadTo(256, 22, 442, 76);
        using var trimBottom = new SKPath();
        trimBottom.MoveTo(70, 118); trimBottom.QuadTo(256, 64, 442, 118);
        using (var p = Gfx.Stroke(Gold, 5)) { c.DrawPath(trimTop, p); c.DrawPath(trimBottom, p); }
        using (var p = Gfx.Stroke(Ink, 6)) c.DrawPath(band, p);
        // Little stars at the band's shoulders.
        foreach (var (x, y, s) in new[] { (120f, 86f, 11f), (392f, 86f, 11f) })
        {
            using var st = Gfx.StarPath(x, y + 6, s, s * 0.45f);
            using (var p = Gfx.Fill(GoldLight)) c.DrawPath(st, p);
            // A stroke in the fill colour rounds the tips of these small stars.
            using (var p = Gfx.Stroke(GoldLight, 2.5f)) c.DrawPath(st, p);
        }
    }

    static void LightRays(SKCanvas c)
    {
        const int rays = 12;
        // Twelve rays lie 30 degrees apart and are 2 × 8 = 16 degrees wide, which leaves 14
        // degrees between them.
        const float cx = 256, cy = 256, len = 256, half = 8f;
        // One paint serves the twelve wedges because its gradient is centred on the canvas. It
        // fades to nothing at 256 pixels, so the rays have no hard end at the sprite's border.
        using var paint = Gfx.Radial(cx, cy, len,
            [SKColors.White.WithAlpha(0.95f), SKColor.Parse("#FFF4C2").WithAlpha(0.65f), SKColor.Parse("#FFE58A").WithAlpha(0f)],
            [0f, 0.45f, 1f]);
        for (int i = 0; i < rays; i++)
        {
            float a = i * 360f / rays;
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // With the last argument false, the arc is joined to the centre by a straight line,
            // which forms the wedge's first side. The first wedge runs from -8 to 8 degrees,
            // pointing right.
            wedge.ArcTo(new SKRect(cx - len, cy - len, cx + len, cy + len), a - half, 2 * half, false);
            wedge.Close();
            c.DrawPath(wedge, paint);
        }
        // The soft disc covers the point where the wedges meet.
        using var glow = Gfx.Radial(cx, cy, 120, [SKColors.White.WithAlpha(0.85f), SKColors.White.WithAlpha(0f)]);
        c.DrawCircle(cx, cy, 120, glow);
    }

    public static void Star(SKCanvas c, float cx, float cy, float r)
    {
        using var star = Gfx.StarPath(cx, cy, r * 0.9f, r * 0.42f);
        // This is the visible width of the dark edge, with a floor for small stars: r = 44 gives
        // 3.96, while r = 18 would give 1.62 and gets 2.5.
        float o = Math.Max(2.5f, r * 0.09f);
        // A stroke shows half its width outside the path, hence the doubled edge plus the full
        // width of the gold stroke above it. For r = 44 that is 13.2, or 6.6 pixels outside, of
        // which gold then covers 2.64.
        using (var p = Gfx.Stroke(GoldDeep, o * 2 + r * 0.12f)) c.DrawPath(star, p);
        using (var p = Gfx.Stroke(Gold, r * 0.12f)) c.DrawPath(star, p);
        using (var p = Gfx.LinearV(cy - r, cy + r, [GoldLight, Gold, GoldDark], [0.1f, 0.5f, 1f])) c.DrawPath(star, p);
        Gfx.Gloss(c, star, new SKRect(cx - r * 0.5f, cy - r * 0.75f, cx + r * 0.5f, cy - r * 0.05f), 0.6f);
    }

    static void Glow(SKCanvas c)
    {
        // The opacity reaches zero at radius 63, the edge of the disc, so no rim is visible.
        using var p = Gfx.Radial(64, 64, 63, [SKColors.White, SKColors.White.WithAlpha(0.5f), SKColors.White.WithAlpha(0f)], [0f, 0.35f, 1f]);
        c.DrawCircle(64, 64, 63, p);
    }

    /// <summary>A paper piece: a lighter half and a darker half, as if folded or catching the light.</summary>
    public static void Confetti(SKCanvas c, int w, int h, SKColor colour, int shape)
    {
        var light = Mix(colour, SKColors.White, 0.35f);
        var dark = Mix(colour, Ink, 0.2f);
        // The branches must leave a fillable area in this path, because it is both painted and
        // used as the clip.
        using var path = new SKPath();
        switch (shape)
        {
            case 0: path.AddRoundRect(new SKRect(1, 1, w - 1, h - 1), 2.5f, 2.5f); break;
            case 1: path.AddCircle(w / 2f, h / 2f, w / 2f - 1); break;
            case 2: path.MoveTo(w / 2f, 1.5f); path.LineTo(w - 1.5f, h - 1.5f); path.LineTo(1.5f, h - 1.5f); path.Close(); break;
            case 3:
                {
                    using var wave = new SKPath();
                    // The 25 points trace one full sine period. For 36 × 16 pixels x runs from 4
                    // to 32 and y swings 4 around 8; with half of the 5-pixel stroke it stays
                    // between 1.5 and 14.5.
                    for (int i = 0; i <= 24; i++)
                    {
                        float x = 4 + (w - 8) * i / 24f, y = h / 2f + MathF.Sin(i / 24f * MathF.PI * 2f) * (h / 2f - 4);
                        if (i == 0) wave.MoveTo(x, y); else wave.LineTo(x, y);
                    }
                    using var s = Gfx.Stroke(colour, 5);
                    // Turns the open line into the outline of its stroke, since an open line
                    // cannot serve as a filled strip or a clip. Only the paint's stroke geometry
                    // counts here, not its colour.
                    s.GetFillPath(wave, path);
                    break;
                }
            default: path.AddPath(Gfx.StarPath(w / 2f, h / 2f + 1, w / 2f - 1, w / 4.5f)); break;
        }
        using (var p = Gfx.Fill(dark)) c.DrawPath(path, p);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // The dark fill is already in place, so lightening the upper half inside the clip gives
        // the two tones.
        using (var p = Gfx.Fill(light)) c.DrawRect(0, 0, w, h * 0.5f, p);
        c.Restore();
    }
}
