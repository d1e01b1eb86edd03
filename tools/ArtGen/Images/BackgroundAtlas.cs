/*
 * Paints the pieces of the "UI/Background" atlas as vector drawings and hands them to an
 * AtlasBuilder. Write is the entry point: it adds the sky, three clouds and the sun, each with its
 * pixel size and a drawing callback, then writes the atlas to the given output. The clouds share
 * one painter, Cloud, and differ only in canvas size and puff list.
 */
using SkiaSharp;
using static ArtGen.Images.Palette;

namespace ArtGen.Images;

/// <summary>"UI/Background": the sky gradient (stretched over the screen), soft clouds and a sun glow.</summary>
static class BackgroundAtlas
{
    public static void Write(Output output)
    {
        var a = new AtlasBuilder("UI/Background", 1024);
        a.Add("sky", 32, 512, c =>
        {
            using var p = Gfx.LinearV(0, 512, [SkyTop, SkyMid, SkyBottom], [0f, 0.5f, 1f]);
            c.DrawRect(0, 0, 32, 512, p);
        }, extrude: true);
        a.Add("cloud_0", 320, 150, c => Cloud(c, 320, 150, [(70, 96, 34), (130, 70, 52), (200, 78, 46), (255, 98, 32)]));
        a.Add("cloud_1", 256, 128, c => Cloud(c, 256, 128, [(62, 80, 28), (118, 58, 42), (180, 74, 32)]));
        a.Add("cloud_2", 384, 150, c => Cloud(c, 384, 150, [(58, 100, 28), (112, 78, 44), (180, 62, 54), (252, 80, 44), (318, 100, 28)]));
        a.Add("sun", 256, 256, c =>
        {
            using (var p = Gfx.Radial(128, 128, 127, [SKColor.Parse("#FFF7C8").WithAlpha(0.9f), SKColor.Parse("#FFE98A").WithAlpha(0.35f), SKColor.Parse("#FFE98A").WithAlpha(0f)], [0.3f, 0.55f, 1f]))
                c.DrawCircle(128, 128, 127, p);
            using (var p = Gfx.Radial(118, 116, 44, [SKColors.White, SKColor.Parse("#FFF3B0")])) c.DrawCircle(128, 128, 40, p);
        });
        a.Write(output);
    }

    /// <summary>A puffy cloud: overlapping circles cut flat at the bottom, white on top shading to pale blue.</summary>
    static void Cloud(SKCanvas c, int w, int h, (float X, float Y, float R)[] puffs)
    {
        // Puffs on a rounded base: soft all round, flatter underneath.
        float baseY = h - 22, baseR = 22;
        using var shape = new SKPath();
        foreach (var (x, y, r) in puffs) shape.AddCircle(x, y, r);
        // The first and last puffs set the ends of the flat base, so the list must run from left
        // to right. For cloud_0 the base spans 70 − 34 × 0.6 = 49.6 to 255 + 32 × 0.6 = 274.2.
        float left = puffs[0].X - puffs[0].R * 0.6f, right = puffs[^1].X + puffs[^1].R * 0.6f;
        shape.AddRoundRect(new SKRect(left, baseY - 2 * baseR, right, baseY), baseR, baseR);
        using var cloud = shape.Simplify();
        using (var p = Gfx.Blurred(SKColor.Parse("#5A9BD6").WithAlpha(0.22f), 5)) { c.Save(); c.Translate(0, 7); c.DrawPath(cloud, p); c.Restore(); }
        // White holds halfway down from the highest puff to the base: in cloud_0 from 18 to 73,
        // reaching pale blue at 128.
        float top = puffs.Min(p => p.Y - p.R);
        using (var p = Gfx.LinearV(top, baseY, [SKColors.White, SKColors.White, SKColor.Parse("#D9ECFF")], [0f, 0.5f, 1f]))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawPath(cloud, p);
        }
    }
}
