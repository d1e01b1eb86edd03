/*
 * Turns the bytes of an image file into a PixelImage, copying raylib's native pixels into managed
 * memory and freeing them even when a step fails.
 */
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Image file decoding through raylib's CPU-side loaders (no window needed).</summary>
internal static unsafe class RaylibImages
{
    public static PixelImage Decode(byte[] data, string extension, string source)
    {
        if (data.Length == 0) throw new InvalidDataException($"Image '{source}' is empty.");
        var ext = extension.StartsWith('.') ? extension : "." + extension;
        Raylib_cs.Image img;
        fixed (byte* p = data)
        {
            // raylib reads the type as a C string, so it needs the closing zero byte; "PNG"
            // arrives as ".png".
            var type = System.Text.Encoding.ASCII.GetBytes(ext.ToLowerInvariant() + "\0");
            fixed (byte* t = type) img = Raylib.LoadImageFromMemory((sbyte*)t, p, data.Length);
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            throw new InvalidDataException($"Image '{source}' could not be decoded as {ext}.");
        try
        {
            // Whatever the file's own format, this makes it four bytes per pixel, which the size
            // of the copy below relies on.
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
            return new PixelImage(img.Width, img.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
