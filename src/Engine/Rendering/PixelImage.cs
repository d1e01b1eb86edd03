/*
 * Holds a picture as one flat RGBA byte array and reads, edits, flips and encodes it on the CPU.
 * Pixel access goes through Offset, which checks the bounds and finds the first of a pixel's four
 * bytes, while Fill and FlipVertical walk the array directly. EncodeToPng filters and compresses
 * the rows and frames the parts with WriteChunk; SavePng writes that result to disk. Load and
 * Decode go the other way and leave the parsing to RaylibImages.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// Pixels in memory: 8-bit RGBA, rows from the top of the picture down. Encodes to PNG with no
/// GPU and no window, so snapshots and shared images work on the headless host too.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An image is at least 1×1 pixels, not {width}×{height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// The chained constructor checks the size first; the blank buffer it makes is then replaced.
    /// </summary>
    public PixelImage(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make {width}×{height} RGBA pixels.", nameof(rgba));
        // The array is kept, not copied, so later changes by the caller show in the image.
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Offset(x, y);
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    public void FlipVertical()
    {
        int stride = Width * 4;
        var tmp = new byte[stride];
        // Swaps rows from the outside in and stops at the middle: with 5 rows, 0 and 4 then 1 and
        // 3 trade places, and row 2 stays.
        for (int y = 0; y < Height / 2; y++)
        {
            var top = Pixels.AsSpan(y * stride, stride);
            var bottom = Pixels.AsSpan((Height - 1 - y) * stride, stride);
            top.CopyTo(tmp);
            bottom.CopyTo(top);
            tmp.CopyTo(bottom);
        }
    }

    int Offset(int x, int y)
    {
        // Cast to uint, a negative coordinate becomes a huge number, so one comparison per axis
        // catches both ends. Without the check, an x past the right edge would land in the next
        // row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}×{Height} image.");
        // In an image 4 wide, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        return (y * Width + x) * 4;
    }

    /// <summary>The image as a PNG file (8-bit RGBA, no interlacing).</summary>
    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        // Compression, filter and interlace methods; PNG uses 0 for deflate, the standard filters
        // and no interlacing.
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // The inner using must end before raw is read, since disposing the compressor writes
            // its last bytes; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = Width * 4;
                var row = new byte[stride + 1];
                // Starts as zeros, which is what PNG takes as the row above the first.
                var prev = new byte[stride];
                for (int y = 0; y < Height; y++)
                {
                    // Filter "Up": screenshots compress far better than unfiltered rows.
                    var cur = Pixels.AsSpan(y * stride, stride);
                    row[0] = 2;
                    // The difference wraps at 256: 10 under 250 is stored as 16, and the decoder's
                    // 250 + 16 wraps back to 10.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                    z.Write(row);
                    cur.CopyTo(prev);
                }
            }
            // GetBuffer returns the whole backing array, which may be longer than what was
            // written, hence the cut to Length.
            WriteChunk(ms, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public void SavePng(string path)
    {
        // Made absolute first, so a bare file name resolves to the current directory. Missing
        // folders are created, and an existing file is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodeToPng());
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        // The type must have at least four characters, all ASCII, as each is cut to one byte.
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc32 = new System.IO.Hashing.Crc32();
        // The checksum covers the type and the data but not the length, so the first four bytes
        // are skipped.
        crc32.Append(head[4..]);
        crc32.Append(data);
        uint crc = crc32.GetCurrentHashAsUInt32();
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>Decodes a PNG, JPEG, BMP or TGA file.</summary>
    public static PixelImage Load(string filePath)
    {
        if (!File.Exists(filePath)) throw new FileNotFoundException($"No image file at '{filePath}'.", filePath);
        // The extension tells the decoder which format to expect; the path is passed on for its
        // error messages.
        return RaylibImages.Decode(File.ReadAllBytes(filePath), Path.GetExtension(filePath), filePath);
    }

    public static PixelImage Decode(byte[] data, string extension = ".png") => RaylibImages.Decode(data, extension, "(memory)");
}
