/*
 * Writes a bitmap as a PNG after spreading drawn colours into the blank pixels around them. Save
 * copies the pixels into a pinned array, BleedColour changes that array in place, and the encoder
 * reads the same memory through a pixmap. The bleed therefore has to sit between reading and
 * encoding, and the array must stay pinned until encoding is done.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace ArtGen.Images;

static class Png
{
    /// <summary>
    /// Saves straight-alpha RGBA. Fully transparent pixels next to drawn ones take the colour of
    /// their neighbours, so bilinear sampling at a sprite's edge blends toward its own colour
    /// instead of a dark fringe.
    /// </summary>
    public static void Save(SKBitmap bitmap, string path)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var px = new byte[w * h * 4];
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            var ptr = handle.AddrOfPinnedObject();
            using var source = bitmap.PeekPixels();
            if (!source.ReadPixels(info, ptr, w * 4)) throw new InvalidOperationException($"Could not read pixels for {path}.");
            BleedColour(px, w, h, 3);
            using var pixmap = new SKPixmap(info, ptr, w * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException($"Could not encode {path}.");
            using var file = File.Create(path);
            data.SaveTo(file);
        }
        finally
        {
            // Locals declared with using inside the try are disposed before this runs, so the
            // pixmap is gone before its memory is unpinned.
            handle.Free();
        }
    }

    /// <summary>
    /// Each pass grows the colour by one pixel in all eight directions, so three passes reach three
    /// pixels out. Alpha stays 0, so the picture looks the same.
    /// </summary>
    static void BleedColour(byte[] px, int w, int h, int passes)
    {
        var src = new byte[px.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            // Reading from a snapshot keeps pixels filled in this pass from feeding their
            // neighbours until the next one.
            Buffer.BlockCopy(px, 0, src, 0, px.Length);
            bool changed = false;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (src[i + 3] != 0 || (src[i] | src[i + 1] | src[i + 2]) != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            // The cast turns -1 into 4294967295, so one comparison rejects both
                            // sides of the range.
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            int j = (ny * w + nx) * 4;
                            if (src[j + 3] == 0 && (src[j] | src[j + 1] | src[j + 2]) == 0) continue;
                            // A plain average: reds 200 and 101 give 301 / 2 = 150.
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    }

                    if (n == 0) continue;
                    // Never leave exact black: that is the "not yet filled" marker of the next pass.
                    px[i] = (byte)Math.Max(1, r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
                    changed = true;
                }
            }

            if (!changed) break;
        }
    }
}
