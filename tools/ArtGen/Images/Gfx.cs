/*
 * Builds the paints, paths and blank bitmaps that the drawing code shares, and offers two helpers
 * that draw directly on a canvas. It keeps no state: a factory method returns a new Skia object
 * that the caller owns and should dispose. Angles are in degrees and y grows downwards.
 */
using SkiaSharp;

namespace ArtGen.Images;

/// <summary>Small drawing helpers shared by the pictures: paints, gradients, stars, soft shadows.</summary>
static class Gfx
{
    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Drawing blends with what is there, so the pixels must start out transparent.
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// The width is centred on the path, so half of it falls on either side.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Colours are spread evenly from top to bottom; beyond those two heights the end colours
    /// continue.
    /// </summary>
    public static SKPaint LinearV(float top, float bottom, params SKColor[] colours) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Needs one stop per colour, rising from 0 to 1.
    /// </summary>
    public static SKPaint LinearV(float top, float bottom, SKColor[] colours, float[] stops) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colours, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The blur spreads past the shape's edge, so leave a margin around it.
    /// </summary>
    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = c,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    public static SKPath StarPath(float cx, float cy, float rOuter, float rInner, int points = 5, float rotationDeg = -90f)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Even steps are tips and odd steps are notches. With five points a step is 36
            // degrees: the first tip is at -90, straight up, and the next notch at -54.
            float r = i % 2 == 0 ? rOuter : rInner;
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        return path;
    }

    /// <summary>Draws a path filled with a vertical gradient, then outlined (the outline straddles the edge).</summary>
    public static void FillOutlined(SKCanvas c, SKPath path, SKPaint fill, SKColor outline, float outlineWidth)
    {
        c.DrawPath(path, fill);
        // The check matters because Skia draws a stroke of width zero as a hairline.
        if (outlineWidth > 0)
        {
            using var s = Stroke(outline, outlineWidth);
            c.DrawPath(path, s);
        }
    }

    /// <summary>A soft glossy highlight clipped to a shape: a lighter band over its upper part.</summary>
    public static void Gloss(SKCanvas c, SKPath clip, SKRect band, float alpha = 0.45f)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var p = LinearV(band.Top, band.Bottom, SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0f));
        // Half the height as radius gives the band round ends; the clip trims whatever leaves the
        // shape.
        c.DrawRoundRect(band, band.Height / 2, band.Height / 2, p);
        c.Restore();
    }

    public static float Rad(float deg) => deg * MathF.PI / 180f;
}
