/*
 * Paints particle sprites and tiling ground textures in code and saves each one as a PNG plus a
 * preview. Write hands one painter per texture to Save, which supplies a canvas of the stated size
 * and stores the result. The ground painters flood the tile with a base colour and scatter shapes
 * through Wrapped, and the island grounds also blend in a NoiseLayer. No state is kept here
 * between textures: each painter that scatters shapes seeds its own Random with a constant, so a
 * rerun repeats the layout. Within a painter the order of random draws matters, because one extra
 * draw shifts everything placed after it.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>
/// Particle textures (white or light so particle colours tint them, except the coin) and the
/// tiling ground textures of the islands under assets/Textures/.
/// </summary>
static class EffectTextures
{
    /// <summary>
    /// The sizes given here are repeated as constants inside the painters (n, or literal
    /// coordinates), so a texture is resized by changing both; otherwise the drawing fills only
    /// part of the canvas or wraps at the wrong distance.
    /// </summary>
    public static void Write(Output output)
    {
        Save(output, "Textures/spark", 64, 64, StarSpark);
        Save(output, "Textures/twinkle", 64, 64, Twinkle);
        Save(output, "Textures/smoke", 128, 128, Smoke);
        Save(output, "Textures/flash", 128, 128, Flash);
        Save(output, "Textures/debris", 64, 64, Debris);
        Save(output, "Textures/coin", 64, 64, c => GameAtlas.Coin(c, 32, 32, 29.5f));
        Save(output, "Textures/confetti", 32, 32, Confetti);
        Save(output, "Textures/grass", 256, 256, Grass);
        Save(output, "Textures/earth", 256, 256, Earth);
        Save(output, "Textures/noise", 128, 128, Noise);
        Save(output, "Textures/autumn", 256, 256, AutumnGrass);
        Save(output, "Textures/sand", 256, 256, Sand);
        Save(output, "Textures/snow", 256, 256, Snow);
        Save(output, "Textures/gridcell", 64, 64, GridCell);
        Save(output, "Textures/sea", 512, 512, Sea);
    }

    /// <summary>
    /// The sea far below the islands, tiled a few times over a wide plane: deep and light patches
    /// and soft wave crests, all broad and blurred, so seen from far off at a slant (the game's
    /// textures have no mipmaps) it stays calm instead of shimmering.
    /// </summary>
    static void Sea(SKCanvas c)
    {
        const int n = 512;
        var rnd = new Random(71);
        c.Clear(SKColor.Parse("#3FA7D6"));
        for (int i = 0; i < 14; i++)
        {
            // Half-widths run from 60 to 149 and heights are 35 to 60 percent of that, so the
            // patches lie flat. Even the widest stays well under one 512 tile, which Wrapped
            // relies on.
            float x = rnd.Next(n), y = rnd.Next(n), rx = 60 + rnd.Next(90), ry = rx * (0.35f + (float)rnd.NextDouble() * 0.25f);
            var tone = i % 2 == 0 ? SKColor.Parse("#2F8FC4").WithAlpha(0.55f) : SKColor.Parse("#6CC4E8").WithAlpha(0.45f);
            using var p = Gfx.Blurred(tone, 28);
            // Position and size are drawn before the lambda, not inside it: Wrapped runs it nine
            // times, and fresh random values per copy would break the match at the seams.
            Wrapped(c, n, cc => cc.DrawOval(x, y, rx, ry, p));
        }
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), w = 30 + rnd.Next(50);
            using var crest = new SKPath();
            crest.MoveTo(x - w, y);
            // A quadratic curve rises only half way to its control point, so with w = 50 the
            // control point sits 11 pixels up and the crest peaks 5.5 pixels above its ends.
            crest.QuadTo(x, y - w * 0.22f, x + w, y);
            using var p = Gfx.Stroke(SKColors.White.WithAlpha(0.22f + (float)rnd.NextDouble() * 0.18f), 5);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            Wrapped(c, n, cc => cc.DrawPath(crest, p));
        }
    }

    /// <summary>
    /// One cell of the glowing vector grid, tiled once per cell: half a bright line with a soft
    /// glow along each edge (neighbouring tiles join into whole lines) and a faint fill so the
    /// sheet itself reads.
    /// </summary>
    static void GridCell(SKCanvas c)
    {
        using (var p = Gfx.Fill(SKColors.White.WithAlpha(0.06f))) c.DrawRect(0, 0, 64, 64, p);
        // Strips go from wide and faint to narrow and solid, so their alphas pile up toward the
        // edge. Two pixels in, the fill and the first two strips overlap: 1 - 0.94 * 0.88 * 0.7
        // gives about 0.42 opacity.
        foreach (var (w, a) in new[] { (12f, 0.12f), (6f, 0.3f), (2.5f, 1f) })
        {
            using var p = Gfx.Fill(SKColors.White.WithAlpha(a));
            // Only w / 2 is drawn on each side, because the neighbouring tile supplies the other
            // half; the solid 2.5 pixel line is 1.25 pixels here.
            c.DrawRect(0, 0, w / 2, 64, p);
            c.DrawRect(64 - w / 2, 0, w / 2, 64, p);
            c.DrawRect(0, 0, 64, w / 2, p);
            c.DrawRect(0, 64 - w / 2, 64, w / 2, p);
        }
    }

    /// <summary>
    /// The path carries no extension, since the PNG and the preview each derive their own name from
    /// it. The bitmap is disposed on return, so a painter must not keep the canvas.
    /// </summary>
    static void Save(Output output, string path, int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = Gfx.NewBitmap(w, h);
        // The canvas is disposed before the bitmap is read, so all drawing has finished by the
        // time it is encoded.
        using (var c = new SKCanvas(bmp)) draw(c);
        Png.Save(bmp, output.PathFor(path + ".png"));
        // Textures up to 64 pixels wide are previewed at double scale, larger ones at their own
        // size.
        Preview.Save(output, path, bmp, w <= 64 ? 2f : 1f);
    }

    static void StarSpark(SKCanvas c)
    {
        // The glow reaches zero alpha exactly at the tile's edge, 32 pixels from the centre, so a
        // particle shows no square outline.
        using (var p = Gfx.Radial(32, 32, 32, [SKColors.White.WithAlpha(0.7f), SKColors.White.WithAlpha(0f)])) c.DrawCircle(32, 32, 32, p);
        using var star = Gfx.StarPath(32, 33.5f, 22, 10);
        // Stroke and fill are both white, so the 5 pixel stroke merely fattens the star by 2.5
        // pixels all round.
        using (var p = Gfx.Stroke(SKColors.White, 5)) c.DrawPath(star, p);
        using (var p = Gfx.Fill(SKColors.White)) c.DrawPath(star, p);
    }

    static void Twinkle(SKCanvas c)
    {
        using (var p = Gfx.Radial(32, 32, 30, [SKColors.White, SKColors.White.WithAlpha(0.25f), SKColors.White.WithAlpha(0f)], [0f, 0.25f, 1f])) c.DrawCircle(32, 32, 30, p);
        using var rays = new SKPath();
        // Each ray runs from its tip, 30 pixels out, to shoulders 4.5 pixels out at 45 degrees on
        // either side. Ray 0 has its tip at (62, 32) and a shoulder near (35.2, 35.2), which is
        // also a shoulder of ray 1, so the four rays join into one star.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f, b = a + MathF.PI / 4f, d = a - MathF.PI / 4f;
            rays.MoveTo(32 + 30 * MathF.Cos(a), 32 + 30 * MathF.Sin(a));
            rays.LineTo(32 + 4.5f * MathF.Cos(b), 32 + 4.5f * MathF.Sin(b));
            rays.LineTo(32, 32);
            rays.LineTo(32 + 4.5f * MathF.Cos(d), 32 + 4.5f * MathF.Sin(d));
            rays.Close();
        }
        using (var p = Gfx.Fill(SKColors.White)) c.DrawPath(rays, p);
    }

    static void Smoke(SKCanvas c)
    {
        // Soft overlapping blobs that all fade out inside the square: bright on top, a touch of
        // grey underneath so stacked puffs read as volume.
        var rnd = new Random(7);
        var shade = SKColor.Parse("#B8BFCC");
        // The grey goes down first and mostly lower (y grows downward), so the white puffs painted
        // afterwards cover its upper part and leave the shade below.
        foreach (var (x, y, r) in new[] { (64f, 74f, 44f), (46f, 64f, 30f), (82f, 62f, 30f) })
        {
            using var p = Gfx.Radial(x, y, r, [shade.WithAlpha(0.5f), shade.WithAlpha(0f)]);
            c.DrawCircle(x, y, r, p);
        }
        for (int i = 0; i < 10; i++)
        {
            // The offset is at most 16 and the radius under 36, so a puff stays within about 12 to
            // 116 across the 128 square and is not cut off by the border.
            float a = (float)(rnd.NextDouble() * Math.PI * 2), d = (float)rnd.NextDouble() * 16;
            float r = 24 + (float)rnd.NextDouble() * 12;
            float x = 64 + d * MathF.Cos(a), y = 58 + d * MathF.Sin(a) * 0.8f;
            using var p = Gfx.Radial(x, y, r, [SKColors.White.WithAlpha(0.5f), SKColors.White.WithAlpha(0.3f), SKColors.White.WithAlpha(0f)], [0f, 0.5f, 1f]);
            c.DrawCircle(x, y, r, p);
        }
    }

    static void Flash(SKCanvas c)
    {
        // The stops put the bright core within about 10 pixels and the warm halo at about 29,
        // fading to nothing at the edge so the square does not show.
        using var p = Gfx.Radial(64, 64, 64, [SKColors.White, SKColors.White.WithAlpha(0.85f), SKColor.Parse("#FFF6D0").WithAlpha(0.3f), SKColor.Parse("#FFF6D0").WithAlpha(0f)], [0f, 0.15f, 0.45f, 1f]);
        c.DrawCircle(64, 64, 64, p);
    }

    static void Debris(SKCanvas c)
    {
        // A chunky chip seen at an angle: a light top face and a darker side, with an outline.
        using var top = new SKPath();
        top.MoveTo(12, 24); top.LineTo(30, 10); top.LineTo(52, 16); top.LineTo(50, 32); top.LineTo(26, 38); top.Close();
        using var side = new SKPath();
        side.MoveTo(12, 24); side.LineTo(26, 38); side.LineTo(50, 32); side.LineTo(48, 46); side.LineTo(26, 54); side.LineTo(14, 40); side.Close();
        // The outline follows the union of both faces, so no dark line is drawn along the edge
        // they share. It is painted before the fills, which cover its inner half and leave 2
        // pixels outside.
        using var all = top.Op(side, SKPathOp.Union);
        using (var p = Gfx.Stroke(SKColor.Parse("#5E5A6E"), 4)) c.DrawPath(all, p);
        using (var p = Gfx.Fill(SKColor.Parse("#A9A6B6"))) c.DrawPath(side, p);
        using (var p = Gfx.LinearV(10, 38, SKColors.White, SKColor.Parse("#E1DFEA"))) c.DrawPath(top, p);
    }

    static void Confetti(SKCanvas c)
    {
        var r = new SKRect(4, 8, 28, 24);
        using var path = Gfx.RoundRect(r.Left, r.Top, r.Width, r.Height, 2.5f);
        using (var p = Gfx.Fill(SKColor.Parse("#DADDE6"))) c.DrawPath(path, p);
        c.Save();
        // The clip gives the white upper half the same rounded corners as the grey piece; Restore
        // then removes it.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var p = Gfx.Fill(SKColors.White)) c.DrawRect(r.Left, r.Top, r.Width, r.Height * 0.5f, p);
        c.Restore();
    }

    /// <summary>Draws a shape nine times around the tile so what leaves one edge enters the opposite one.</summary>
    static void Wrapped(SKCanvas c, int size, Action<SKCanvas> draw)
    {
        // The painter must draw the same thing on each call and reach less than one tile past the
        // edge. On a 256 tile, a circle of radius 10 at x = 250 loses 4 pixels on the right; the
        // copy shifted by -256 is centred at -6 and fills pixels 0 to 4 on the left.
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                c.Save();
                c.Translate(dx * size, dy * size);
                draw(c);
                c.Restore();
            }
        }
    }

    static void Grass(SKCanvas c)
    {
        const int n = 256;
        var rnd = new Random(12);
        // Palette is spelled out because the plain name Grass means this method inside the class.
        c.Clear(Palette.Grass);
        using var noise = NoiseLayer(n, 4, 21, 0.06f);
        c.DrawBitmap(noise, 0, 0);
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), rx = 14 + rnd.Next(26), ry = rx * (0.5f + (float)rnd.NextDouble() * 0.3f);
            var col = i % 2 == 0 ? GrassLight.WithAlpha(0.45f) : GrassDark.WithAlpha(0.35f);
            using var p = Gfx.Blurred(col, 6);
            Wrapped(c, n, cc => cc.DrawOval(x, y, rx, ry, p));
        }
        // Little tufts: three short blades each, lighter tips.
        for (int i = 0; i < 60; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), s = 5 + (float)rnd.NextDouble() * 4;
            // Next(3) gives 0, 1 or 2, so about two tufts in three are light.
            bool light = rnd.Next(3) > 0;
            using var p = Gfx.Stroke((light ? GrassLight : GrassDark).WithAlpha(0.9f), 2.2f);
            Wrapped(c, n, cc =>
            {
                // The side blades lean out by half their height and the middle one is a quarter
                // taller: with s = 8 they end 4 pixels aside and 8 up, the middle one 10 up.
                cc.DrawLine(x, y, x - s * 0.5f, y - s, p);
                cc.DrawLine(x, y, x, y - s * 1.25f, p);
                cc.DrawLine(x, y, x + s * 0.5f, y - s, p);
            });
        }
        // A few tiny flowers for friendliness.
        var petals = new[] { SKColors.White, SKColor.Parse("#FFE066"), Pink };
        for (int i = 0; i < 7; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n);
            var col = petals[i % petals.Length];
            using var p = Gfx.Fill(col);
            using var mid = Gfx.Fill(Gold);
            Wrapped(c, n, cc =>
            {
                // Five petals sit 72 degrees apart, and the gold centre is drawn last so it covers
                // the place where they meet.
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.PI * 2 / 5;
                    cc.DrawCircle(x + 2.6f * MathF.Cos(a), y + 2.6f * MathF.Sin(a), 2.1f, p);
                }
                cc.DrawCircle(x, y, 1.6f, mid);
            });
        }
    }

    /// <summary>Dry golden grass strewn with fallen leaves.</summary>
    static void AutumnGrass(SKCanvas c)
    {
        const int n = 256;
        var rnd = new Random(31);
        c.Clear(SKColor.Parse("#D9B45A"));
        // This layer wraps at the tile's edges by itself, so it is drawn once and not through
        // Wrapped.
        using var noise = NoiseLayer(n, 4, 17, 0.07f);
        c.DrawBitmap(noise, 0, 0);
        for (int i = 0; i < 24; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), rx = 14 + rnd.Next(26), ry = rx * (0.5f + (float)rnd.NextDouble() * 0.3f);
            var col = i % 2 == 0 ? SKColor.Parse("#E8C873").WithAlpha(0.5f) : SKColor.Parse("#B8913F").WithAlpha(0.4f);
            using var p = Gfx.Blurred(col, 6);
            Wrapped(c, n, cc => cc.DrawOval(x, y, rx, ry, p));
        }
        var leaves = new[] { SKColor.Parse("#E07B39"), SKColor.Parse("#C9572C"), SKColor.Parse("#F2B134"), SKColor.Parse("#A8452A") };
        for (int i = 0; i < 40; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), s = 3.5f + (float)rnd.NextDouble() * 3f, a = rnd.Next(360);
            using var p = Gfx.Fill(leaves[i % leaves.Length]);
            using var vein = Gfx.Stroke(SKColor.Parse("#7A3A1E").WithAlpha(0.6f), 0.8f);
            Wrapped(c, n, cc =>
            {
                cc.Save();
                // The turn is about the leaf's own centre in degrees, and the vein is drawn under
                // the same rotation so it follows the leaf's long axis, ending just inside the
                // tip.
                cc.RotateDegrees(a, x, y);
                cc.DrawOval(x, y, s * 1.6f, s, p);
                cc.DrawLine(x - s * 1.5f, y, x + s * 1.5f, y, vein);
                cc.Restore();
            });
        }
    }

    /// <summary>Pale sand in wind ripples with a few pebbles.</summary>
    static void Sand(SKCanvas c)
    {
        const int n = 256;
        var rnd = new Random(41);
        c.Clear(SKColor.Parse("#EBCB8B"));
        using var noise = NoiseLayer(n, 6, 23, 0.07f);
        c.DrawBitmap(noise, 0, 0);
        // Ripples: whole numbers of waves across the tile keep it seamless.
        for (int band = 0; band < 10; band++)
        {
            float y0 = band * n / 10f;
            using var path = new SKPath();
            // The step of 4 divides 256, so the last point lands exactly on the right edge, at the
            // height of the first. In band 1, which has two waves, both ends lie at 25.6 + 5 *
            // sin(1), about 29.8. A step that missed the edge would leave a gap.
            for (int x = 0; x <= n; x += 4)
            {
                float y = y0 + 5 * MathF.Sin(x / (float)n * 2 * MathF.PI * (1 + band % 2) + band);
                if (x == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            using var light = Gfx.Blurred(SKColor.Parse("#F7E1AE").WithAlpha(0.7f), 1.5f);
            // The ripple is an open path, so it has to be stroked; a fill would close it into
            // blobs between the curve and its chord.
            light.Style = SKPaintStyle.Stroke;
            light.StrokeWidth = 3f;
            using var shade = Gfx.Blurred(SKColor.Parse("#C9A468").WithAlpha(0.55f), 1.5f);
            shade.Style = SKPaintStyle.Stroke;
            shade.StrokeWidth = 2f;
            // The dark line follows the same curve 3 pixels lower, which makes each ripple look
            // raised.
            Wrapped(c, n, cc => { cc.DrawPath(path, light); cc.Save(); cc.Translate(0, 3); cc.DrawPath(path, shade); cc.Restore(); });
        }
        for (int i = 0; i < 14; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), r = 1.5f + (float)rnd.NextDouble() * 2.5f;
            using var p = Gfx.Fill(rnd.Next(2) == 0 ? SKColor.Parse("#C7875A") : SKColor.Parse("#B9A58A"));
            Wrapped(c, n, cc => cc.DrawOval(x, y, r * 1.3f, r, p));
        }
    }

    /// <summary>Soft snow: white with blue hollows and a few glints.</summary>
    static void Snow(SKCanvas c)
    {
        const int n = 256;
        var rnd = new Random(53);
        c.Clear(SKColor.Parse("#F4F8FC"));
        for (int i = 0; i < 22; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), rx = 16 + rnd.Next(30), ry = rx * (0.5f + (float)rnd.NextDouble() * 0.3f);
            using var p = Gfx.Blurred(SKColor.Parse("#D6E4F2").WithAlpha(0.6f), 9);
            Wrapped(c, n, cc => cc.DrawOval(x, y, rx, ry, p));
        }
        using var noise = NoiseLayer(n, 5, 29, 0.04f);
        c.DrawBitmap(noise, 0, 0);
        for (int i = 0; i < 30; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n);
            using var p = Gfx.Fill(SKColors.White);
            using var blue = Gfx.Fill(SKColor.Parse("#BFD6EE"));
            // The blue dot is shifted down and right and the white one covers most of it, leaving
            // a thin crescent that lets the glint show on nearly white ground.
            Wrapped(c, n, cc => { cc.DrawCircle(x + 0.8f, y + 0.8f, 1.2f, blue); cc.DrawCircle(x, y, 1.1f, p); });
        }
    }

    static void Earth(SKCanvas c)
    {
        const int n = 256;
        var rnd = new Random(5);
        c.Clear(Palette.Earth);
        // Wavy strata; whole numbers of waves across the tile keep it seamless.
        for (int band = 0; band < 6; band++)
        {
            // Bands start about 43 pixels apart plus a jitter of 0 to 9, so the layers look uneven
            // yet keep their order.
            float y0 = band * n / 6f + rnd.Next(10);
            int waves = 1 + rnd.Next(3);
            float amp = 4 + rnd.Next(6), phase = (float)rnd.NextDouble() * 6.28f;
            using var path = new SKPath();
            for (int x = 0; x <= n; x += 4)
            {
                float y = y0 + amp * MathF.Sin(x / (float)n * waves * MathF.PI * 2 + phase);
                if (x == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            // The lower edge runs back from right to left, 14 pixels down on the same wave, so
            // Close yields a strip of even vertical thickness instead of a crossed shape.
            for (int x = n; x >= 0; x -= 4)
            {
                float y = y0 + 14 + amp * MathF.Sin(x / (float)n * waves * MathF.PI * 2 + phase);
                path.LineTo(x, y);
            }
            path.Close();
            using var p = Gfx.Blurred((band % 2 == 0 ? EarthLight : EarthDark).WithAlpha(0.45f), 2.5f);
            Wrapped(c, n, cc => cc.DrawPath(path, p));
        }
        using var noise = NoiseLayer(n, 5, 33, 0.08f);
        c.DrawBitmap(noise, 0, 0);
        for (int i = 0; i < 22; i++)
        {
            float x = rnd.Next(n), y = rnd.Next(n), rx = 3 + rnd.Next(6), ry = rx * 0.7f;
            var col = rnd.Next(2) == 0 ? SKColor.Parse("#D8B48A") : SKColor.Parse("#9E6A40");
            using var p = Gfx.Fill(col);
            using var shadow = Gfx.Fill(EarthDark.WithAlpha(0.6f));
            // Shadow and stone are drawn together in each copy, the shadow first, so only its
            // lower right rim shows.
            Wrapped(c, n, cc => { cc.DrawOval(x + 1, y + 1.5f, rx, ry, shadow); cc.DrawOval(x, y, rx, ry, p); });
        }
    }

    static void Noise(SKCanvas c)
    {
        const int n = 128;
        c.Clear(new SKColor(128, 128, 128));
        // With strength 0.22 the greys stay within 28 steps of the middle, roughly 100 to 155.
        using var layer = NoiseLayer(n, 16, 99, 0.22f, opaque: true);
        c.DrawBitmap(layer, 0, 0);
    }

    /// <summary>
    /// Tileable value noise (a periodic lattice of <paramref name="cells"/> per side, plus one
    /// octave at double frequency), as white and black specks of at most <paramref name="strength"/> alpha,
    /// or as opaque grey around the middle when <paramref name="opaque"/>.
    /// </summary>
    static SKBitmap NoiseLayer(int size, int cells, int seed, float strength, bool opaque = false)
    {
        var rnd = new Random(seed);
        // Both lattices come from one Random, so the coarse one must be filled first to keep the
        // pattern for a given seed. The caller owns the returned bitmap and disposes it.
        float[,] a = Lattice(rnd, cells), b = Lattice(rnd, cells * 2);
        var bmp = Gfx.NewBitmap(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // The weights add up to 1, which keeps the sum in the lattice's 0 to 1 range.
                float value = 0.65f * Sample(a, cells, u, v) + 0.35f * Sample(b, cells * 2, u, v); // 0..1
                float d = (value - 0.5f) * 2f;
                if (opaque)
                {
                    byte g = (byte)Math.Clamp(128 + d * 127 * strength, 0, 255);
                    bmp.SetPixel(x, y, new SKColor(g, g, g));
                }
                else
                {
                    var col = d > 0 ? SKColors.White : SKColors.Black;
                    // The distance from the middle becomes opacity: a value of 0.75 gives d = 0.5,
                    // and at strength 0.06 that is white at 0.03 alpha.
                    bmp.SetPixel(x, y, col.WithAlpha(MathF.Abs(d) * strength));
                }
            }
        }

        return bmp;
    }

    static float[,] Lattice(Random rnd, int cells)
    {
        var g = new float[cells, cells];
        for (int y = 0; y < cells; y++)
        {
            for (int x = 0; x < cells; x++)
                g[x, y] = (float)rnd.NextDouble();
        }

        return g;
    }

    /// <summary>
    /// Blends the four lattice points around (u, v), first along x and then along y. Both
    /// coordinates must be at least 0, because the cast truncates toward zero and a negative index
    /// would fail.
    /// </summary>
    static float Sample(float[,] g, int cells, float u, float v)
    {
        float fx = u * cells, fy = v * cells;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        // The next column wraps to 0, which makes the noise tile. With 4 cells and u = 0.9375, fx
        // is 3.75, so column 3 blends about 84 percent into column 0, the one the left edge starts
        // from.
        int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
        x0 %= cells; y0 %= cells;
        float top = g[x0, y0] + (g[x1, y0] - g[x0, y0]) * tx;
        float bottom = g[x0, y1] + (g[x1, y1] - g[x0, y1]) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>
    /// Its slope is zero at 0 and 1, so neighbouring cells meet without visible creases along the
    /// lattice lines.
    /// </summary>
    static float Smooth(float t) => t * t * (3 - 2 * t);
}
