/*
 * Checks the shipped pictures and sounds by reading the files themselves, without a window or an
 * audio device. Atlases go through the game's own SpriteAtlas loader, and their sprites are
 * compared with the size in the PNG header. PngSize and ReadPcm parse just enough of their formats
 * to give sizes and samples, and fail the calling test when a file is missing or of the wrong
 * kind. The sound table is read too, so that each clip it names has a file.
 */
using System.Buffers.Binary;
using Engine.UI;
using Game.Config;
using Game.Tests.Config;

namespace Game.Tests.Art;

/// <summary>
/// The generated pictures and sounds that ship in assets/ are what the loaders and templates
/// expect: atlases whose sprites lie inside their image, the names templates refer to, sheets of
/// the right grid, and clips in the format and with the quiet edges the audio player needs.
/// </summary>
public sealed class ArtAssetTests
{
    /// <summary>
    /// Each entry pairs an atlas with the sprite names it must have. Further sprites are allowed,
    /// and they go through the same geometry checks.
    /// </summary>
    public static TheoryData<string, string[]> Atlases => new()
    {
        {
            "UI/Game",
            [
                "panel_light", "panel_dark", "btn_green", "btn_orange", "btn_blue", "coin", "video_icon",
                "dot_current", "dot_passed", "dot_upcoming", "joystick_base", "joystick_knob", "victory_banner",
                "light_rays", "star", "zhipian_0", "progress_bg", "progress_fill", "toast_bg", "coin_bg",
                "white", "circle", "glow", "icon_sound", "icon_settings",
            ]
        },
        { "UI/Background", ["sky", "cloud_0", "cloud_1", "cloud_2", "sun"] },
        { "UI/PhysicsObject", ["Begin", "End", "Choose", "True", "False", "Skeleton", "Image", "card", "line"] },
    };

    [Theory]
    [MemberData(nameof(Atlases))]
    public void Atlas_sprites_lie_inside_their_image_apart_and_include_the_named_ones(string resource, string[] required)
    {
        var atlas = SpriteAtlas.Load(ShippedAssets.Store, resource);

        foreach (var name in required) Assert.True(atlas.GetSprite(name) != null, $"{resource} lacks sprite \"{name}\"");

        var sprites = atlas.SpriteNames.Select(n => atlas.GetSprite(n)!).ToList();
        // Only the first sprite's texture is measured, which is valid because the loop requires
        // all the others to use the same one.
        var texture = ShippedAssets.Store.FilePath(sprites[0].TexturePath);
        var (width, height) = PngSize(texture);
        foreach (var s in sprites)
        {
            var r = s.PixelRect;
            Assert.True(s.TexturePath == sprites[0].TexturePath, $"{s}: another texture");
            Assert.True(r.Width > 0 && r.Height > 0, $"{s}: empty rect {r}");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height,
                $"{s}: rect {r} leaves the {width} × {height} image");
            // X and Z are taken from the width, Y and W from the height. In a rect 20 wide, X = 8
            // and Z = 8 fit, while X = 8 and Z = 13 would overlap.
            var b = s.Border;
            Assert.True(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && b.X + b.Z <= r.Width && b.Y + b.W <= r.Height,
                $"{s}: borders {b} do not fit its rect {r}");
        }
        for (int i = 0; i < sprites.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no sprite with itself.
            for (int j = i + 1; j < sprites.Count; j++)
            {
                Engine.Core.Rect a = sprites[i].PixelRect, c = sprites[j].PixelRect;
                // The comparisons are strict, so sprites may touch: one from 0 to 10 and another
                // starting at 10 do not overlap.
                bool overlap = a.X < c.X + c.Width && c.X < a.X + a.Width && a.Y < c.Y + c.Height && c.Y < a.Y + a.Height;
                Assert.False(overlap, $"{sprites[i].Name} {a} overlaps {sprites[j].Name} {c}");
            }
        }
    }

    /// <summary>
    /// Zero columns marks a plain picture, for which only a valid, non-empty PNG is required.
    /// </summary>
    [Theory]
    [InlineData("Textures/emoji.png", 8, 4)] // 8 variants × 4 reactions, square cells
    [InlineData("UI/Logo.png", 0, 0)]
    [InlineData("Textures/spark.png", 0, 0)]
    [InlineData("Textures/smoke.png", 0, 0)]
    [InlineData("Textures/flash.png", 0, 0)]
    [InlineData("Textures/debris.png", 0, 0)]
    [InlineData("Textures/coin.png", 0, 0)]
    [InlineData("Textures/confetti.png", 0, 0)]
    [InlineData("Textures/grass.png", 0, 0)]
    [InlineData("Textures/noise.png", 0, 0)]
    public void Textures_are_pngs_and_sheets_split_into_square_cells(string path, int columns, int rows)
    {
        var (w, h) = PngSize(ShippedAssets.Store.FilePath(path));
        Assert.True(w > 0 && h > 0);
        if (columns == 0) return;
        // The divisions must leave no remainder before the cells are compared: a 512 × 256 image
        // in 8 × 4 gives cells of 64 × 64, while 512 × 512 would give 64 × 128 and fail.
        Assert.True(w % columns == 0 && h % rows == 0 && w / columns == h / rows, $"{path} is {w} × {h}, not {columns} × {rows} square cells");
    }

    [Theory]
    [InlineData("Sounds/1002", false)]
    [InlineData("Sounds/4003", false)]
    [InlineData("Sounds/4007", false)]
    [InlineData("Sounds/whoosh", false)]
    [InlineData("Sounds/thud", false)]
    [InlineData("Sounds/hit", false)]
    [InlineData("Sounds/boom", false)]
    [InlineData("Sounds/fail", false)]
    [InlineData("Sounds/bgm", true)]
    public void Sounds_are_mono_16_bit_44k_and_start_and_end_without_a_click(string clip, bool loops)
    {
        var samples = ReadPcm(ShippedAssets.Store.FilePath(clip, ".wav"));
        // 441 samples are 10 ms at 44,100 Hz.
        Assert.True(samples.Length > 441, $"{clip}: only {samples.Length} samples");
        // A jump of more than about 1 % of full scale at an edge is heard as a tick.
        const int quiet = 330;
        // In a loop the last sample is followed by the first, so only the step between them
        // counts, however far both are from zero. A clip played once starts from and ends in
        // silence, so each edge must be near zero itself. The casts there matter: Math.Abs on the
        // short -32768 throws.
        if (loops)
            Assert.True(Math.Abs(samples[^1] - samples[0]) < quiet, $"{clip}: the loop jumps from {samples[^1]} to {samples[0]}");
        else
            Assert.True(Math.Abs((int)samples[0]) < quiet && Math.Abs((int)samples[^1]) < quiet, $"{clip}: starts at {samples[0]}, ends at {samples[^1]}");
    }

    [Fact]
    public void Every_clip_of_the_sound_table_exists_as_a_wav()
    {
        // The scope stays open for the whole test, as the sound records are read within it.
        using var scope = new ConfigTablesScope();
        var records = SoundTemplate.Dic();
        // An empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(records);
        foreach (var (key, record) in records)
            Assert.True(File.Exists(ShippedAssets.Store.FilePath(record.ClipPath, ".wav")), $"sound \"{key}\": no {record.ClipPath}.wav");
    }

    static (int Width, int Height) PngSize(string file)
    {
        Assert.True(File.Exists(file), $"missing {file}");
        // 24 bytes reach exactly to the end of the height: 8 of signature, 4 of chunk length, 4 of
        // chunk type, 4 of width and 4 of height. ReadExactly throws if the file is shorter.
        var head = new byte[24];
        using (var f = File.OpenRead(file)) f.ReadExactly(head);
        Assert.True(head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{file} is not a PNG");
        Assert.True(head.AsSpan(12, 4).SequenceEqual("IHDR"u8), $"{file}: no IHDR first");
        // PNG stores its numbers big-endian, WAV little-endian, hence the different readers in the
        // two methods.
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>Reads the samples of a WAV, insisting on PCM, one channel, 44,100 Hz, 16 bits.</summary>
    static short[] ReadPcm(string file)
    {
        Assert.True(File.Exists(file), $"missing {file}");
        var bytes = File.ReadAllBytes(file).AsSpan();
        Assert.True(bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8), $"{file} is not a WAV");
        bool fmtSeen = false;
        // The chunks start after the 12-byte RIFF header. They are walked instead of read at fixed
        // offsets, because other chunks may stand before the data.
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            // The length is cut to what the file still holds, so a chunk that claims too much does
            // not throw here. For a data chunk the size check below then reports it: 1000 claimed
            // with 600 left gives a body of 600 and fails.
            var body = bytes.Slice(at + 8, Math.Min(size, bytes.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                // Offsets within the fmt body: format at 0, channels at 2, sample rate at 4, bits
                // per sample at 14.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));          // PCM
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));     // mono
                Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                fmtSeen = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples are read as 16-bit mono, which is known to be right only once fmt
                // has been checked.
                Assert.True(fmtSeen, $"{file}: data before fmt");
                Assert.Equal(size, body.Length);
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return samples;
            }
            // Chunks are padded to an even length and the padding is not part of the size: a chunk
            // of 5 bytes moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        // Assert.Fail throws; the return after it only satisfies the compiler.
        Assert.Fail($"{file}: no data chunk");
        return [];
    }
}
