/*
 * Draws a checkerboard, lays the scaled picture over it so transparent areas show, and saves the
 * result as a PNG; without a preview folder it does nothing.
 */
using SkiaSharp;

namespace ArtGen.Images;

/// <summary>Writes a picture over a checkerboard into the preview folder (when one was asked for), for looking at.</summary>
static class Preview
{
    public static void Save(Output output, string name, SKBitmap image, float scale = 1f)
    {
        if (output.PreviewRoot == null) return;
        // Fractions are cut off: 33 pixels at scale 0.5 become 16.
        int w = (int)(image.Width * scale), h = (int)(image.Height * scale);
        using var bmp = Gfx.NewBitmap(w, h);
        using (var c = new SKCanvas(bmp))
        {
            using var a = Gfx.Fill(SKColor.Parse("#8FA3B8"));
            using var b = Gfx.Fill(SKColor.Parse("#7A8DA1"));
            c.DrawRect(0, 0, w, h, a);
            for (int y = 0; y < h; y += 16)
            {
                // Odd rows start one square in: y = 0 starts at x = 0, y = 16 at x = 16.
                for (int x = (y / 16 % 2) * 16; x < w; x += 32)
                    c.DrawRect(x, y, 16, 16, b);
            }

            using var img = SKImage.FromBitmap(image);
            c.DrawImage(img, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        // Slashes become underscores, so "ui/logo" lands as ui_logo.png directly in the preview
        // folder.
        var path = Path.Combine(output.PreviewRoot, name.Replace('/', '_') + ".png");
        Directory.CreateDirectory(output.PreviewRoot);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
