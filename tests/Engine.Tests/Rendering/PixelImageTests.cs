/*
 * Checks the in-memory image: the PNG round trip, pixel addressing, flipping and the refusal of
 * bad input. Each test makes its own image and fills it through the raw Pixels bytes or through
 * SetPixel. Row 0 is the top row.
 */
using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Engine.Tests.Rendering;

public class PixelImageTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    [InlineData(64, 64)]
    public void Png_encoding_decodes_to_the_same_pixels(int w, int h)
    {
        var img = new PixelImage(w, h);
        // The seed comes from the size, so a failing case repeats with the same bytes.
        var rng = new Random(w * 31 + h);
        rng.NextBytes(img.Pixels);
        var png = img.EncodeToPng();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // Every file ends with the IEND chunk, whose checksum is fixed: decoders that check it refuse a wrong one.
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);
        var back = PixelImage.Decode(png);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void Pixels_are_addressed_from_the_top_and_flip_in_place()
    {
        var img = new PixelImage(2, 3);
        img.SetPixel(1, 0, Color.Red);
        Assert.Equal(Color.Red, img.GetPixel(1, 0));
        img.FlipVertical();
        // Row y moves to height - 1 - y: of three rows, 0 and 2 change places and 1 stays.
        Assert.Equal(Color.Red, img.GetPixel(1, 2));
        Assert.Equal(Color.Clear, img.GetPixel(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => img.GetPixel(2, 0));
    }

    [Fact]
    public void Bad_image_data_and_sizes_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => PixelImage.Decode([1, 2, 3, 4, 5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 4));
        // Four pixels of four bytes need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new PixelImage(2, 2, new byte[15]));
        Assert.Throws<FileNotFoundException>(() => PixelImage.Load("/nonexistent/picture.png"));
    }
}
