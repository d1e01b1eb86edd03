using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace ArtGen.Images;

/// <summary>
/// Collects sprites drawn one by one, packs them in shelves, and writes the atlas image with its
/// description ({"texture", "pixelsPerUnit", "sprites": {name: {"rect", "border"}}}; rect in
/// pixels, origin top-left; border left, bottom, right, top).
/// </summary>
sealed class AtlasBuilder(string resourcePath, int width = 1024)
{
    // Each sprite gets its edge pixels repeated once around it and a transparent gap beyond, so
    // neither filtering nor mipmaps pull in a neighbour.
    const int Extrude = 1;
    const int Gap = 2;

    readonly List<Entry> _entries = [];

    sealed record Entry(string Name, int W, int H, int[] Border, Action<SKCanvas> Draw, bool Extruded)
    {
        public int X, Y;
    }

    /// <summary>Adds a sprite of w × h pixels drawn by <paramref name="draw"/> on a canvas of that size.</summary>
    public AtlasBuilder Add(string name, int w, int h, Action<SKCanvas> draw, int left = 0, int bottom = 0, int right = 0, int top = 0, bool extrude = false)
    {
        if (_entries.Exists(e => e.Name == name)) throw new InvalidOperationException($"Sprite '{name}' added twice to {resourcePath}.");
        if (left + right > w || top + bottom > h) throw new InvalidOperationException($"Sprite '{name}': borders exceed its size.");
        _entries.Add(new Entry(name, w, h, [left, bottom, right, top], draw, extrude));
        return this;
    }

    public void Write(Output output)
    {
        int height = Pack();
        using var atlas = Gfx.NewBitmap(width, height);
        using (var canvas = new SKCanvas(atlas))
        {
            foreach (var e in _entries)
            {
                using var sprite = Gfx.NewBitmap(e.W, e.H);
                using (var sc = new SKCanvas(sprite)) e.Draw(sc);
                canvas.DrawBitmap(sprite, e.X, e.Y);
                if (e.Extruded) ExtrudeEdges(canvas, sprite, e.X, e.Y);
            }
        }
        var name = Path.GetFileName(resourcePath);
        Png.Save(atlas, output.PathFor(resourcePath + ".png"));
        File.WriteAllText(output.PathFor(resourcePath + ".json"), Describe(name + ".png"));
        Preview.Save(output, resourcePath, atlas);
    }

    /// <summary>
    /// Places the sprites, tallest first, each at the lowest spot along a skyline of the
    /// columns filled so far (leftmost on ties); returns the image height.
    /// </summary>
    int Pack()
    {
        var order = _entries.OrderByDescending(e => e.H).ThenByDescending(e => e.W).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        int pad = Extrude + Gap;
        var sky = new int[width]; // lowest free y of each pixel column
        int height = 0;
        foreach (var e in order)
        {
            int w = e.W + pad, h = e.H + pad;
            if (w + pad > width) throw new InvalidOperationException($"Sprite '{e.Name}' is wider than the atlas.");
            int bestX = -1, bestY = int.MaxValue;
            for (int x = pad; x + w <= width; x++)
            {
                int y = pad;
                for (int i = x - pad; i < x + w; i++) y = Math.Max(y, sky[i]);
                if (y < bestY) { bestY = y; bestX = x; }
            }
            e.X = bestX; e.Y = bestY;
            for (int i = bestX - pad; i < bestX + w; i++) sky[i] = bestY + h;
            height = Math.Max(height, bestY + h);
        }
        return (height + 3) / 4 * 4;
    }

    static void ExtrudeEdges(SKCanvas canvas, SKBitmap s, int x, int y)
    {
        int w = s.Width, h = s.Height;
        using var p = new SKPaint { BlendMode = SKBlendMode.Src };
        canvas.DrawBitmap(s, new SKRect(0, 0, w, 1), new SKRect(x, y - 1, x + w, y), p);
        canvas.DrawBitmap(s, new SKRect(0, h - 1, w, h), new SKRect(x, y + h, x + w, y + h + 1), p);
        canvas.DrawBitmap(s, new SKRect(0, 0, 1, h), new SKRect(x - 1, y, x, y + h), p);
        canvas.DrawBitmap(s, new SKRect(w - 1, 0, w, h), new SKRect(x + w, y, x + w + 1, y + h), p);
    }

    string Describe(string texture)
    {
        // Written by hand so the file stays one sprite per line, in name order, and diffs read well.
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": ").Append(JsonSerializer.Serialize(texture)).Append(",\n  \"pixelsPerUnit\": 1,\n  \"sprites\": {\n");
        var sorted = _entries.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < sorted.Count; i++)
        {
            var e = sorted[i];
            sb.Append("    ").Append(JsonSerializer.Serialize(e.Name)).Append($": {{ \"rect\": [{e.X}, {e.Y}, {e.W}, {e.H}]");
            if (e.Border.Any(b => b != 0)) sb.Append($", \"border\": [{e.Border[0]}, {e.Border[1]}, {e.Border[2]}, {e.Border[3]}]");
            sb.Append(" }").Append(i + 1 < sorted.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
