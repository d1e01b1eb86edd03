/*
 * Tests font loading, text measurement, the choice of rasterised face sizes, glyph lookup and the
 * gathering of codepoints from text files. Most tests go through Load, which reads DejaVu Sans
 * from its installed path, while the refusal test feeds Font.FromBytes hand-made bytes. The
 * codepoint test needs no font and works on a temporary folder.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Uses a system font (Debian's fonts-dejavu-core), not the game's, as engine tests load no game assets.</summary>
public class FontTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    static Font Load(IEnumerable<int>? codepoints = null)
    {
        // Fails with an install hint instead of a bare file error when the system font is absent.
        Assert.True(File.Exists(DejaVu), $"{DejaVu} is missing: install fonts-dejavu-core.");
        return Font.FromBytes(File.ReadAllBytes(DejaVu), "DejaVuSans", codepoints);
    }

    [Fact]
    public void Characters_the_font_lacks_are_found_and_logged_at_load()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.Written += OnLog;
        try
        {
            // Range(32, 95) yields 32 to 126, the printable ASCII characters. The font has é but
            // neither of the other two, which are reported in the order they were asked for.
            var font = Load([.. Enumerable.Range(32, 95), 'é', '你', '한']);
            Assert.Equal(new[] { (int)'你', (int)'한' }, font.MissingCodepoints);
            Assert.Single(errors);
            Assert.Contains("你 (U+4F60)", errors[0]);
            // RequireText adds to the list from loading: ë is present, 好 is not, so one more
            // codepoint and one more error follow.
            font.RequireText("Zoë 好");
            Assert.Equal(new[] { (int)'你', (int)'한', (int)'好' }, font.MissingCodepoints);
            Assert.Equal(2, errors.Count);
        }
        finally
        {
            // Log.Written is static, so the handler must go even when an assertion throws.
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void Measuring_adds_advances_spacing_and_lines()
    {
        var font = Load();
        var a = font.MeasureText("A", 20);
        var b = font.MeasureText("B", 20);
        var ab = font.MeasureText("AB", 20, spacing: 3);
        Assert.True(a.X > 5 && a.X < 20, $"A is {a.X} px wide");
        // Spacing counts once for two letters, between them and not after the last.
        Assert.Equal(a.X + b.X + 3, ab.X, 3);
        Assert.Equal(20, a.Y, 3);
        var two = font.MeasureText("AB\nA", 20);
        // The width of a multi-line text is that of its widest line.
        Assert.Equal(font.MeasureText("AB", 20).X, two.X, 3);
        // The first line takes the font size, 20, and a further line adds LineHeight.
        Assert.Equal(20 + font.LineHeight(20), two.Y, 3);
        // Sizes are rasterised separately, so widths scale with the size.
        Assert.InRange(font.MeasureText("AB", 40).X / font.MeasureText("AB", 20).X, 1.9f, 2.1f);
    }

    [Theory]
    // asked size, face drawn from
    [InlineData(5f, 6)]
    [InlineData(17.4f, 17)]
    [InlineData(24f, 24)]
    [InlineData(24.6f, 26)]
    [InlineData(31f, 32)]
    [InlineData(49f, 52)]
    [InlineData(97f, 104)]
    [InlineData(300f, 256)]
    public void Large_text_is_drawn_from_a_ladder_of_faces_at_its_own_width(float size, int face)
    {
        // Small sizes round to the nearest whole size (17.4 gives 17), larger ones move to a rung
        // of the ladder (24.6 gives 26, 49 gives 52), and the ends are clamped to 6 and 256.
        Assert.Equal(face, Font.FaceSize(size));
        var font = Load();
        // The face is shared along the ladder, and measures still scale with the size asked for.
        Assert.Same(font.Face(size), font.Face(face));
        // Checks that 24.6, drawn from face 26, is as wide as the text at 26 times 24.6 / 26.
        // Sizes beyond the clamped ends are left out.
        if (size is >= 6f and <= 256f)
            Assert.Equal(font.MeasureText("Moose", face).X * size / face, font.MeasureText("Moose", size).X, 2);
    }

    [Fact]
    public void The_character_map_reader_knows_what_the_font_holds()
    {
        var font = Load();
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('€'));
        Assert.False(font.HasGlyph(0x4F60));
        Assert.False(font.HasGlyph(0x20000));
    }

    [Fact]
    public void Font_collections_and_garbage_are_refused_clearly()
    {
        // "ttcf" is the tag that opens a font collection; padding to 64 bytes lets the tag, not
        // the length, be the ground for refusal.
        var ttc = "ttcf"u8.ToArray().Concat(new byte[60]).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(ttc, "x"));
        Assert.Contains(".ttc", e.Message);
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[8], "x"));
    }

    [Fact]
    public void Codepoints_are_collected_from_text_resources_plus_ascii()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Strings.txt"), "\uFEFF你好\r\n");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sub"));
            File.WriteAllText(Path.Combine(dir.FullName, "Sub", "a.json"), "{\"k\":\"안녕\"}");
            // A character found only in a file type that is not collected, so its absence below
            // shows the filter by extension.
            File.WriteAllText(Path.Combine(dir.FullName, "Sub", "notes.md"), "漢");
            var cps = TextCodepoints.Collect(dir.FullName);
            Assert.Contains('你', cps);
            Assert.Contains('녕', cps);
            Assert.DoesNotContain('漢', cps);
            Assert.DoesNotContain(0xFEFF, cps);
            Assert.DoesNotContain('\r', cps);
            // 95 ASCII characters plus 你, 好, 안 and 녕. The JSON punctuation is already among the
            // 95, so duplicates are merged; the byte order mark and line breaks are dropped.
            Assert.Equal(95 + 4, cps.Length);
            Assert.Equal(cps.OrderBy(c => c), cps);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
