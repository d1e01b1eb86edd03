using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// One pixel size of a font: glyph metrics in managed arrays (for layout on any host) and the
/// glyph atlas image, uploaded to the GPU on first draw. Rasterised by raylib's CPU font code.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    internal struct Glyph
    {
        public int Codepoint;
        public float OffsetX, OffsetY, Advance;
        public Rectangle Source; // in atlas pixels, padding included
    }

    const int Padding = 2;
    readonly Dictionary<int, int> _index = new();
    readonly Glyph[] _glyphs;
    readonly int _fallback = -1;
    Raylib_cs.Image _atlas;
    Texture2D _texture;
    bool _uploaded;

    public FontFace(byte[] data, int pixelSize, int[] codepoints)
    {
        PixelSize = pixelSize;
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(d, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (infos == null) throw new InvalidDataException($"The font could not be rasterised at {pixelSize} px.");
        Rectangle* recs = null;
        _atlas = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, pixelSize, Padding, 1);
        _glyphs = new Glyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = infos[i];
            var r = recs[i];
            _glyphs[i] = new Glyph
            {
                Codepoint = g.Value,
                OffsetX = g.OffsetX - Padding,
                OffsetY = g.OffsetY - Padding,
                Advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width,
                Source = new Rectangle(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding),
            };
            _index[g.Value] = i;
        }
        Raylib.UnloadFontData(infos, codepoints.Length);
        Raylib.MemFree(recs);
        _fallback = _index.TryGetValue('?', out var q) ? q : -1;
    }

    public int PixelSize { get; }

    /// <summary>Index of the glyph drawn for <paramref name="codepoint"/> ('?' for unknown ones), −1 for none.</summary>
    public int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public ref readonly Glyph GetGlyph(int index) => ref _glyphs[index];

    public float Advance(int codepoint)
    {
        int i = GlyphIndex(codepoint);
        return i < 0 ? 0f : _glyphs[i].Advance;
    }

    /// <summary>The atlas on the GPU, made on first call (drawing code only).</summary>
    public Texture2D Texture
    {
        get
        {
            if (!_uploaded)
            {
                _texture = Raylib.LoadTextureFromImage(_atlas);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _uploaded = true;
            }
            return _texture;
        }
    }

    public void Dispose()
    {
        if (_uploaded && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _uploaded = false;
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _atlas = default;
    }
}
