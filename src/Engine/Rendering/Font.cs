using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Resources;

namespace Engine.Rendering;

/// <summary>
/// A TrueType font with the characters the game shows: printable ASCII plus every character of
/// the text resources (see <see cref="TextCodepoints"/>), plus any text handed to
/// <see cref="RequireText"/>. Characters the font file lacks are listed in
/// <see cref="MissingCodepoints"/> and logged as an error when the font loads. Glyphs are
/// rasterised at each pixel size asked for (so text is sharp at every size) on first use; sizes
/// and measurements work on the headless host, the GPU copy is made when text is first drawn.
/// </summary>
public sealed class Font
{
    /// <summary>The resource path of the game's font.</summary>
    public const string DefaultPath = "Fonts/Main";

    readonly byte[] _data;
    readonly Func<int, bool> _hasGlyph;
    readonly SortedSet<int> _codepoints = new();
    readonly List<int> _missing = new();
    readonly Dictionary<int, FontFace> _faces = new();
    int[] _codepointArray = [];

    Font(byte[] data, string name)
    {
        _data = data;
        Name = name;
        _hasGlyph = TrueTypeCmap.Reader(data);
    }

    public string Name { get; }
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;
    public IReadOnlyCollection<int> Codepoints => _codepoints;
    /// <summary>Characters asked for that the font file has no glyph for (drawn as '?').</summary>
    public IReadOnlyList<int> MissingCodepoints => _missing;

    /// <summary>The game's font (Fonts/Main.ttf of the store's folder), loaded on first use.</summary>
    public static Font Default(AssetStore assets) =>
        Load(assets, DefaultPath) ?? throw new FileNotFoundException($"The font '{DefaultPath}' (.ttf) is missing from '{assets.Root}'.");

    /// <summary>The game's font, or null when the assets have none (tools and engine tests).</summary>
    public static Font? TryDefault(AssetStore assets) => Load(assets, DefaultPath);

    /// <summary>Loads "path" → assets/path.ttf (or .otf), kept by the store; null when no such file exists.</summary>
    public static Font? Load(AssetStore assets, string resourcePath) => assets.Remember(resourcePath, static (store, path) =>
    {
        foreach (var ext in (string[])[".ttf", ".otf"])
        {
            var file = store.FilePath(path, ext);
            if (File.Exists(file)) return FromBytes(File.ReadAllBytes(file), Path.GetFileName(path), TextCodepoints.Collect(store.Root));
        }
        return null;
    });

    /// <summary>A font from file bytes carrying <paramref name="codepoints"/> (printable ASCII when none are given).</summary>
    public static Font FromBytes(byte[] data, string name, IEnumerable<int>? codepoints = null)
    {
        var font = new Font(data, name);
        var set = new SortedSet<int>(codepoints ?? Enumerable.Range(32, 95));
        font.AddCodepoints(set);
        return font;
    }

    public bool HasGlyph(int codepoint) => _hasGlyph(codepoint);

    /// <summary>Makes sure the characters of <paramref name="text"/> can be drawn (text built at run time).</summary>
    public void RequireText(string text)
    {
        // Labels may be set every frame: only text with a new character costs more than a scan.
        bool anyNew = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !_codepoints.Contains(r.Value) && !Rune.IsControl(r) && r.Value != 0xFEFF) { anyNew = true; break; }
        if (!anyNew) return;
        var set = new SortedSet<int>();
        TextCodepoints.Add(set, text);
        set.ExceptWith(_codepoints);
        if (set.Count > 0) AddCodepoints(set);
    }

    void AddCodepoints(SortedSet<int> added)
    {
        var newlyMissing = new List<int>();
        foreach (var cp in added)
        {
            if (!_codepoints.Add(cp)) continue;
            if (!_hasGlyph(cp)) { _missing.Add(cp); newlyMissing.Add(cp); }
        }
        _codepointArray = new int[_codepoints.Count];
        _codepoints.CopyTo(_codepointArray);
        foreach (var face in _faces.Values) face.Dispose();
        _faces.Clear();
        if (newlyMissing.Count > 0)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < Math.Min(newlyMissing.Count, 20); i++)
                sb.Append(i > 0 ? ", " : "").Append(char.ConvertFromUtf32(newlyMissing[i])).Append($" (U+{newlyMissing[i]:X4})");
            if (newlyMissing.Count > 20) sb.Append($" and {newlyMissing.Count - 20} more");
            Log.Error($"Font '{Name}' has no glyph for {newlyMissing.Count} character(s) of the game's text: {sb}. Rebuild the font subset (tools/FontSubset).");
        }
    }

    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>Width of the widest line and height of all lines, in pixels at <paramref name="size"/>.</summary>
    public Vector2 MeasureText(string text, float size, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var face = Face(size);
        float scale = size / face.PixelSize;
        float width = 0f, line = 0f;
        int lines = 1;
        bool first = true;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { width = MathF.Max(width, line); line = 0; lines++; first = true; continue; }
            if (r.Value == '\r') continue;
            if (!first) line += spacing;
            line += face.Advance(r.Value) * scale;
            first = false;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, size + (lines - 1) * LineHeight(size));
    }

    /// <summary>
    /// The glyphs rasterised for text of <paramref name="size"/> pixels: at the size itself up to
    /// 24 px, above it at the next size of a coarser ladder (every 2 px to 48, every 4 to 96, every
    /// 8 to 256), drawn a little smaller. Every face rasterises the whole character set, which takes
    /// megabytes and milliseconds: text that scales smoothly (a name plate coming closer) then
    /// meets a few faces, not one for every pixel size.
    /// </summary>
    internal FontFace Face(float size)
    {
        int px = FaceSize(size);
        if (!_faces.TryGetValue(px, out var face))
        {
            face = new FontFace(_data, px, _codepointArray);
            _faces[px] = face;
        }
        return face;
    }

    internal static int FaceSize(float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 256);
        int step = px <= 24 ? 1 : px <= 48 ? 2 : px <= 96 ? 4 : 8;
        return Math.Min(256, (px + step - 1) / step * step);
    }

    public override string ToString() => $"{Name} ({_codepoints.Count} characters)";
}
