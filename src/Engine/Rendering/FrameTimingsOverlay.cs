using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// The F3 read-out of <see cref="FrameTimings"/>: per stage the mean and the worst of the recent
/// frames in milliseconds, and a graph of the last frames stacked by stage with a line at the
/// 60-frames-a-second budget. Drawn over everything in the top-left corner; allocates nothing once
/// each value's text has been made (the texts are kept per tenth of a millisecond).
/// </summary>
public sealed class FrameTimingsOverlay : IOverlayDrawer
{
    const float TextSize = 16f, Pad = 8f, BarWidth = 2f, GraphHeight = 100f;
    const float ColumnMean = 108f, ColumnMax = 168f;
    /// <summary>Frames the mean is taken over: half a second, steady enough to read.</summary>
    const int MeanFrames = 30;
    /// <summary>The graph's full height; the budget line sits at half of it.</summary>
    const double GraphMilliseconds = 1000.0 / 30.0, BudgetMilliseconds = 1000.0 / 60.0;

    static readonly string[] s_names = ["update", "physics", "animation", "draw", "present", "rest"];
    static readonly Color[] s_colors =
    [
        new(0.30f, 0.60f, 1.00f), new(1.00f, 0.60f, 0.20f), new(0.35f, 0.85f, 0.35f),
        new(0.85f, 0.40f, 0.90f), new(0.45f, 0.45f, 0.45f), new(0.80f, 0.80f, 0.80f),
    ];
    static readonly Color s_panel = new(0f, 0f, 0f, 0.85f), s_budget = new(1f, 0.25f, 0.25f), s_header = new(1f, 1f, 0.6f);
    readonly string[] _tenths = new string[1000];
    readonly FrameTimings _timings;
    readonly Font? _font;

    /// <summary>Without a <paramref name="font"/> only the panel and the graph are drawn.</summary>
    public FrameTimingsOverlay(FrameTimings timings, Font? font)
    {
        _timings = timings;
        _font = font;
    }

    /// <summary>Above every other overlay (the interface canvas included).</summary>
    public int Order => int.MaxValue;

    public void DrawOverlay(IOverlayContext context)
    {
        var t = _timings;
        if (!t.Visible) return;
        var font = _font;
        float line = font?.LineHeight(TextSize) ?? TextSize * 1.2f;
        int rows = FrameTimings.StageCount + 2; // header, stages, frame
        float width = Pad * 2 + FrameTimings.Capacity * BarWidth;
        float height = Pad * 3 + rows * line + GraphHeight;
        float top = context.Height - Pad;
        float left = Pad;
        context.DrawRect(new Rect(left, top - height, width, height), s_panel);

        float x = left + Pad, y = top - Pad;
        if (font != null)
        {
            context.DrawText(font, "ms", new Vector2(x, y), TextSize, s_header);
            DrawRight(context, font, "mean", x + ColumnMean, y, s_header);
            DrawRight(context, font, "max", x + ColumnMax, y, s_header);
            y -= line;
            for (int s = 0; s < FrameTimings.StageCount; s++)
            {
                var stage = (FrameStage)s;
                context.DrawRect(new Rect(x, y - TextSize + 3f, 8f, TextSize - 6f), s_colors[s]);
                context.DrawText(font, s_names[s], new Vector2(x + 12f, y), TextSize, Color.White);
                DrawRight(context, font, Milliseconds(t.MeanMilliseconds(stage, MeanFrames)), x + ColumnMean, y, Color.White);
                DrawRight(context, font, Milliseconds(MaxMilliseconds(t, stage)), x + ColumnMax, y, Color.White);
                y -= line;
            }
            context.DrawText(font, "frame", new Vector2(x + 12f, y), TextSize, s_header);
            DrawRight(context, font, Milliseconds(t.MeanMilliseconds(null, MeanFrames)), x + ColumnMean, y, s_header);
            DrawRight(context, font, Milliseconds(MaxMilliseconds(t, null)), x + ColumnMax, y, s_header);
            y -= line;
        }
        else
        {
            y -= rows * line;
        }

        // Oldest frame on the left, each a column of its stages stacked from the bottom.
        float bottom = y - Pad - GraphHeight;
        float perMs = GraphHeight / (float)GraphMilliseconds;
        for (int i = 0; i < t.Count; i++)
        {
            float bx = x + (FrameTimings.Capacity - 1 - i) * BarWidth;
            float by = bottom;
            for (int s = 0; s < FrameTimings.StageCount && by < bottom + GraphHeight; s++)
            {
                float h = (float)FrameTimings.ToMilliseconds(t.StageTicks(i, (FrameStage)s)) * perMs;
                h = MathF.Min(h, bottom + GraphHeight - by);
                if (h >= 0.5f) context.DrawRect(new Rect(bx, by, BarWidth, h), s_colors[s]);
                by += h;
            }
        }
        float budget = bottom + (float)BudgetMilliseconds * perMs;
        context.DrawLine(new Vector2(x, budget), new Vector2(x + FrameTimings.Capacity * BarWidth, budget), 1f, s_budget);
        if (font != null) DrawRight(context, font, "16.7", x + FrameTimings.Capacity * BarWidth, budget + TextSize + 1f, s_budget);
    }

    static double MaxMilliseconds(FrameTimings t, FrameStage? stage)
    {
        long max = 0;
        for (int i = 0; i < t.Count; i++) max = Math.Max(max, stage is { } s ? t.StageTicks(i, s) : t.TotalTicks(i));
        return FrameTimings.ToMilliseconds(max);
    }

    static void DrawRight(IOverlayContext context, Font font, string text, float right, float top, Color color) =>
        context.DrawText(font, text, new Vector2(right - font.MeasureText(text, TextSize).X, top), TextSize, color);

    /// <summary>"12.3": one decimal, made once per value.</summary>
    string Milliseconds(double ms)
    {
        int tenths = (int)Math.Round(ms * 10.0);
        if (tenths >= _tenths.Length) return ">99";
        if (tenths < 0) tenths = 0;
        return _tenths[tenths] ??= (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
