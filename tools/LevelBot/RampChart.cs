/*
 * Draws measured ramp tables as one PNG with two stacked panels, first-try rate above and mean
 * tries below. Write takes its horizontal axis from the first series: its row order gives the
 * slots, and the other series are looked up by key, so a key found only in a later series is not
 * drawn. It paints shaded level bands first, then the two axes, then each series' curves, mean
 * bars and legend entry, since later drawing covers earlier. Axis and Plot must be given the same
 * minimum and maximum for a panel, or the points will not match the grid.
 */
using System.Globalization;
using SkiaSharp;

namespace LevelBot;

/// <summary>
/// The ramp as a picture: for each measured table (a series, "before" and "after" a retune), the
/// first-try win rate and the tries needed of every mini-level in play order, with the levels
/// marked along the bottom. Drawn on the CPU, no window needed.
/// </summary>
public static class RampChart
{
    /// <summary>
    /// Pixels. With these values each panel gets (820 - 50 - 50 - 60) / 2 = 330 of height, so the
    /// upper one spans y 60 to 390 and the lower 450 to 770, which leaves room for the level
    /// numbers at 788 and the caption at 810.
    /// </summary>
    const int Width = 1400, Height = 820, Left = 70, Right = 30, Top = 50, PanelGap = 60, Bottom = 50;
    /// <summary>
    /// Indexed by series position; from the fourth series on, all share the last colour.
    /// </summary>
    static readonly SKColor[] SeriesColors = [new(0x9A, 0x9A, 0x9A), new(0xD9, 0x48, 0x1C), new(0x1F, 0x6F, 0xB4), new(0x2E, 0x9E, 0x4F)];

    /// <summary>Draws the series to a PNG at <paramref name="path"/>; the first series' mini-levels set the axis.</summary>
    public static void Write(string path, IReadOnlyList<(string Name, IReadOnlyList<RampRow> Rows)> series, string title)
    {
        ArgumentNullException.ThrowIfNull(series);
        if (series.Count == 0 || series[0].Rows.Count == 0) throw new ArgumentException("A chart needs a series with rows.", nameof(series));
        var keys = series[0].Rows.Select(r => r.Key).ToList();
        // The largest try limit of any series sets the lower panel's scale. A later series may be
        // empty and counts as 1 here, because Max throws on an empty sequence.
        int tries = series.Max(s => s.Rows.Count == 0 ? 1 : s.Rows.Max(r => r.Tries));

        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.Default, 15);
        using var small = new SKFont(SKTypeface.Default, 12);
        using var titleFont = new SKFont(SKTypeface.Default, 20) { Embolden = true };
        using var ink = new SKPaint { Color = new SKColor(0x30, 0x30, 0x30), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0xE4, 0xE4, 0xE4), StrokeWidth = 1, IsAntialias = true };
        using var band = new SKPaint { Color = new SKColor(0xF4, 0xF6, 0xFA) };

        c.DrawText(title, Left, 30, titleFont, ink);
        float panelH = (Height - Top - Bottom - PanelGap) / 2f;
        var rate = new SKRect(Left, Top + 10, Width - Right, Top + 10 + panelH);
        var need = new SKRect(Left, rate.Bottom + PanelGap, Width - Right, rate.Bottom + PanelGap + panelH - 10);
        // Centre of slot i. With 10 keys a slot is 130 wide, so slot 0 is centred at 70 + 65 =
        // 135.
        float X(int i) => rate.Left + (i + 0.5f) * rate.Width / keys.Count;

        // Every other level shaded, its number under the lower panel.
        var levels = series[0].Rows.Select(r => r.Level).ToList();
        for (int i = 0; i < keys.Count;)
        {
            // A level is a run of neighbouring rows with the same number, [i, j). Rows of one
            // level that are not adjacent would give separate bands, each with its own number.
            int j = i;
            while (j < keys.Count && levels[j] == levels[i]) j++;
            float x0 = rate.Left + i * rate.Width / keys.Count, x1 = rate.Left + j * rate.Width / keys.Count;
            // Shading goes by the level's parity, so consecutive level numbers alternate.
            if (levels[i] % 2 == 1)
            {
                c.DrawRect(new SKRect(x0, rate.Top, x1, rate.Bottom), band);
                c.DrawRect(new SKRect(x0, need.Top, x1, need.Bottom), band);
            }
            c.DrawText(levels[i].ToString(CultureInfo.InvariantCulture), (x0 + x1) / 2f, need.Bottom + 18, SKTextAlign.Center, small, ink);
            i = j;
        }
        c.DrawText("level (each shaded band or gap is one level; a point per mini-level, a bar for the level's mean)", rate.MidX, need.Bottom + 40, SKTextAlign.Center, small, ink);

        Axis(c, rate, "first-try wins", 0, 1, 5, v => v.ToString("P0", CultureInfo.InvariantCulture), font, small, ink, grid);
        // The scale ends at tries + 1 because a player who never won counts as that many. Using
        // tries as the tick count makes each step one whole try: a limit of 5 gives labels 1 to 6.
        Axis(c, need, "tries needed", 1, tries + 1, tries, v => v.ToString("0", CultureInfo.InvariantCulture), font, small, ink, grid);

        for (int s = 0; s < series.Count; s++)
        {
            var color = SeriesColors[Math.Min(s, SeriesColors.Length - 1)];
            using var line = new SKPaint { Color = color, StrokeWidth = 2.5f, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var dot = new SKPaint { Color = color, IsAntialias = true };
            // Throws when a series holds the same key twice.
            var byKey = series[s].Rows.ToDictionary(r => r.Key, StringComparer.Ordinal);
            Plot(c, keys, byKey, r => r.FirstTryRate, rate, 0, 1, X, line, dot);
            LevelMeans(c, keys, levels, byKey, rate, color);
            Plot(c, keys, byKey, r => r.MeanTries, need, 1, tries + 1, X, line, dot);
            // Legend entries take 170 pixels each, packed against the right margin: two series
            // start at x 1030 and 1200.
            float lx = Width - Right - 170 * (series.Count - s);
            c.DrawRect(new SKRect(lx, 18, lx + 24, 30), dot);
            c.DrawText(series[s].Name, lx + 30, 30, font, ink);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path is resolved first so that a bare file name also yields a directory; the
        // result is null only for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    static void Axis(SKCanvas c, SKRect r, string name, float min, float max, int ticks, Func<float, string> label, SKFont font, SKFont small, SKPaint ink, SKPaint grid)
    {
        // Both ends are included, so ticks + 1 lines are drawn. A tick count of 0 would divide by
        // zero in the next step.
        for (int t = 0; t <= ticks; t++)
        {
            float v = min + (max - min) * t / ticks;
            float y = r.Bottom - (v - min) / (max - min) * r.Height;
            c.DrawLine(r.Left, y, r.Right, y, grid);
            c.DrawText(label(v), r.Left - 8, y + 4, SKTextAlign.Right, small, ink);
        }
        // The rotation about the label's own centre turns the text to read upward; Restore undoes
        // it, or all later drawing would be turned too.
        c.Save();
        c.RotateDegrees(-90, r.Left - 52, r.MidY);
        c.DrawText(name, r.Left - 52, r.MidY, SKTextAlign.Center, font, ink);
        c.Restore();
    }

    // Each level's mean first-try rate as a bar across its mini-levels: the ramp the player feels.
    static void LevelMeans(SKCanvas c, List<string> keys, List<int> levels, Dictionary<string, RampRow> rows, SKRect r, SKColor color)
    {
        // Half transparent, as the bars are drawn over the series' own curve and dots.
        using var bar = new SKPaint { Color = color.WithAlpha(0x70), StrokeWidth = 6, IsAntialias = true, StrokeCap = SKStrokeCap.Butt };
        for (int i = 0; i < keys.Count;)
        {
            int j = i;
            double sum = 0;
            int n = 0;
            while (j < keys.Count && levels[j] == levels[i])
            {
                // A mini-level this series lacks is left out of the mean instead of counting as
                // zero; a level with none at all gets no bar.
                if (rows.TryGetValue(keys[j], out var row)) { sum += row.FirstTryRate; n++; }
                j++;
            }
            if (n > 0)
            {
                float y = r.Bottom - (float)(sum / n) * r.Height;
                // Pulled in 3 pixels at each end, so bars of neighbouring levels stay 6 apart.
                c.DrawLine(r.Left + i * r.Width / keys.Count + 3, y, r.Left + j * r.Width / keys.Count - 3, y, bar);
            }
            i = j;
        }
    }

    static void Plot(SKCanvas c, List<string> keys, Dictionary<string, RampRow> rows, Func<RampRow, double> value, SKRect r, float min, float max,
        Func<int, float> x, SKPaint line, SKPaint dot)
    {
        using var path = new SKPath();
        bool open = false;
        for (int i = 0; i < keys.Count; i++)
        {
            // A missing key breaks the curve: the next key present starts a new stretch with
            // MoveTo, so no line bridges the gap.
            if (!rows.TryGetValue(keys[i], out var row)) { open = false; continue; }
            // Values outside the range are pinned to the panel's edge. On a scale of 1 to 6, a
            // mean of 3 lies (3 - 1) / 5 = 0.4 of the way up; y is subtracted from the bottom
            // because canvas y grows downward.
            float y = r.Bottom - (float)((Math.Clamp(value(row), min, max) - min) / (max - min)) * r.Height;
            if (open) path.LineTo(x(i), y);
            else path.MoveTo(x(i), y);
            open = true;
            // The dot also keeps a lone point visible, which has no line segment of its own.
            c.DrawCircle(x(i), y, 3.5f, dot);
        }
        c.DrawPath(path, line);
    }
}
