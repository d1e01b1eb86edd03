/*
 * Checks how a frame's wall time is measured, stored and drawn. BusySystem burns real time in one
 * phase of the world's step, and the tests then read FrameTimings to see which stage was charged.
 * RecordingContext stands in for the screen and keeps the rectangles the overlay draws, so its
 * layout can be checked without rendering. Since the clock is real, the tests compare against
 * measured lower bounds instead of exact durations.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;
using Color = Engine.Core.Color;

namespace Engine.Tests.Timing;

/// <summary>The frame's wall time is split into its stages where the work really runs, the stages add up to the frame, and F3 shows them.</summary>
public sealed class FrameTimingsTests : IDisposable
{
    /// <summary>Busies one phase of chosen frames and remembers how long each busy spell took.</summary>
    sealed class BusySystem(string phase) : IWorldSystem
    {
        /// <summary>
        /// Asked once for each call of the chosen phase; a test replaces it to pick single frames.
        /// </summary>
        public Func<bool> When = static () => true;
        /// <summary>
        /// Total in Stopwatch ticks over the spells, comparable with StageTicks.
        /// </summary>
        public long Spent;

        void Spin(string at)
        {
            // The phase is compared first, so When is not called in other phases. That matters
            // where When itself burns time.
            if (at != phase || !When()) return;
            long start = Stopwatch.GetTimestamp();
            // Spins instead of sleeping, since a sleep may last far longer than asked. At a
            // frequency of 10,000,000 the limit is 2,000 ticks.
            while (Stopwatch.GetTimestamp() - start < Stopwatch.Frequency / 5000) { } // 0.2 ms
            // Measured again after the loop, so any overshoot counts as spent.
            Spent += Stopwatch.GetTimestamp() - start;
        }

        public void BeginFrame() => Spin("BeginFrame");
        public void FixedStep(float dt) => Spin("FixedStep");
        public void Update(float dt, float unscaledDt) => Spin("Update");
        public void LateUpdate(float dt) => Spin("LateUpdate");
        public void EndFrame() => Spin("EndFrame");
    }

    sealed class RecordingContext : IOverlayContext
    {
        public readonly List<Rect> Rects = new();
        public int Width => 540;
        public int Height => 960;
        public void DrawRect(Rect rect, Color color) => Rects.Add(rect);
        public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) => Rects.Add(rect);
        public void DrawQuad(Texture? texture, Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Rect uv, Color tint) { }
        /// <summary>
        /// A line is kept as the box around its end points, without its thickness: from (10, 50) to
        /// (200, 50) gives a box of height 0 at Y 50.
        /// </summary>
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Rects.Add(Rect.MinMax(Vector2.Min(from, to), Vector2.Max(from, to)));
        public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color, float spacing = 0f) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    // Fixed steps of 0.01 s under frames of 1/60 s: every frame runs at least one.
    readonly HeadlessHost _host = new();

    public FrameTimingsTests() => _host.World.Time.FixedDeltaTime = 0.01f;

    public void Dispose() => _host.Dispose();

    // hostFrame: the frame is opened, drawn and closed around the step, as the desktop host does.
    [Theory]
    [InlineData("BeginFrame", FrameStage.Update, false)]
    [InlineData("FixedStep", FrameStage.Physics, false)]
    [InlineData("Update", FrameStage.Update, false)]
    [InlineData("LateUpdate", FrameStage.Animation, false)]
    [InlineData("EndFrame", FrameStage.Rest, false)]
    [InlineData("FixedStep", FrameStage.Physics, true)]
    [InlineData("EndFrame", FrameStage.Rest, true)]
    public void Work_is_booked_to_the_stage_it_runs_in_and_the_stages_add_up_to_the_frame(string phase, FrameStage stage, bool hostFrame)
    {
        var busy = new BusySystem(phase);
        _host.World.AddSystem(busy);
        var t = _host.World.Timings;

        // Opened before the step, so the step has to run inside this frame and not record one of
        // its own; Count must still be 1.
        if (hostFrame) t.BeginFrame();
        _host.Step();
        if (hostFrame)
        {
            t.Lap(FrameStage.Draw);
            t.Lap(FrameStage.Present);
            t.EndFrame();
        }

        Assert.Equal(1, t.Count);
        // At least, not exactly: the stage also holds the engine's own work in that phase.
        Assert.True(t.StageTicks(0, stage) >= busy.Spent, $"{phase}: {t.StageTicks(0, stage)} ticks booked to {stage}, {busy.Spent} spent there");
        long sum = 0;
        for (int s = 0; s < FrameTimings.StageCount; s++)
        {
            Assert.True(t.StageTicks(0, (FrameStage)s) >= 0, $"{(FrameStage)s} is negative");
            sum += t.StageTicks(0, (FrameStage)s);
        }
        // Whole ticks are compared without tolerance, so time lost between stages or booked twice
        // would show.
        Assert.Equal(t.TotalTicks(0), sum);
        if (!hostFrame)
        {
            // A host that only steps the world draws nothing and shows nothing.
            Assert.Equal(0, t.StageTicks(0, FrameStage.Draw));
            Assert.Equal(0, t.StageTicks(0, FrameStage.Present));
        }
    }

    [Fact]
    public void The_ring_keeps_the_last_frames_newest_first()
    {
        var busy = new BusySystem("Update");
        var world = _host.World;
        // More frames than the ring holds, so the oldest are overwritten. Index 0 is the last
        // frame, numbered Frames, so the busy one sits at index Frames - Busy = 3.
        const int Frames = FrameTimings.Capacity + 10, Busy = Frames - 3; // three frames before the last
        busy.When = () => world.Time.FrameCount == Busy;
        world.AddSystem(busy);

        _host.Step(Frames);

        var t = world.Timings;
        Assert.Equal(FrameTimings.Capacity, t.Count);
        Assert.True(t.StageTicks(Frames - Busy, FrameStage.Update) >= busy.Spent);
        // Valid indices run from 0 to Capacity - 1; this is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TotalTicks(FrameTimings.Capacity));
    }

    [Fact]
    public void F3_shows_and_hides_the_timings()
    {
        var t = _host.World.Timings;
        _host.Step();
        Assert.False(t.Visible);

        _host.KeyDown(Key.F3);
        _host.Step();
        Assert.True(t.Visible);
        // The key is released so that the next KeyDown is a new press; the frames in between show
        // that neither the release nor idle frames toggle the display.
        _host.KeyUp(Key.F3);
        _host.Step(5);
        Assert.True(t.Visible);

        _host.KeyDown(Key.F3);
        _host.Step();
        Assert.False(t.Visible);
    }

    [Fact]
    public void The_overlay_draws_only_when_shown_and_a_long_frame_is_cut_at_the_graphs_top()
    {
        var t = _host.World.Timings;
        var overlay = new FrameTimingsOverlay(t, font: null);
        // One frame far over the graph's top (40 ms against a graph of 33 ms).
        var busy = new BusySystem("Update");
        // The predicate does the 40 ms of work itself, inside the Update phase; the 0.2 ms that
        // Spin adds is not what makes the frame long.
        busy.When = () =>
        {
            if (_host.World.Time.FrameCount != 3) return false;
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 40) { }
            return true;
        };
        _host.World.AddSystem(busy);
        _host.Step(5);

        var hidden = new RecordingContext();
        overlay.DrawOverlay(hidden);
        // The frames are already recorded here, so an empty list is due to Visible and not to
        // missing data.
        Assert.Empty(hidden.Rects);

        t.Visible = true;
        var shown = new RecordingContext();
        overlay.DrawOverlay(shown);
        // Drawn in this order: the panel, the frames' bars, the budget line (16.7 ms, half way up the graph).
        var panel = shown.Rects[0];
        var budget = shown.Rects[^1];
        // Leaves out the first and last rectangles: of 12 recorded, the 10 in between are bars.
        var bars = shown.Rects.GetRange(1, shown.Rects.Count - 2);
        Assert.NotEmpty(bars);
        // The graph's top is worked out from the drawing, with Y growing upward. The budget line
        // lies half way, so a bottom of 20 and a budget line at 70 give a top of 120.
        float bottom = bars.Min(b => b.Y), top = bottom + 2 * (budget.Y - bottom);
        foreach (var r in shown.Rects)
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.XMax <= panel.XMax && r.YMax <= panel.YMax, $"{r} leaves the panel {panel}");
        foreach (var b in bars) Assert.True(b.YMax <= top + 0.01f, $"bar {b} rises over the graph's top {top}");
        // Some bar must reach the top, which shows that the long frame is cut there and not left
        // out or scaled down.
        Assert.Contains(bars, b => b.YMax >= top - 0.01f);
    }
}
