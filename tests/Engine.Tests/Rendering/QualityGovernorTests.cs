using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection(Shared.Console)] // switches the debug level on to read the governor's lines
public sealed class QualityGovernorTests : IDisposable
{
    const float Budget = 1f / 60f;
    readonly bool _debug = Log.DebugEnabled;

    public void Dispose() => Log.DebugEnabled = _debug;

    static (HeadlessHost Host, QualityGovernor Governor) Auto()
    {
        var host = new HeadlessHost();
        var g = QualityGovernor.Of(host.World);
        g.Mode = GraphicsQuality.Auto;
        return (host, g);
    }

    /// <summary>
    /// A machine whose frame is <paramref name="other"/> (stepping, contention: the same whatever
    /// is drawn) plus drawing that costs <paramref name="drawAtHigh"/> at High and scales with the
    /// 3D picture's pixels, a little less with a smaller shadow map and no smoothing.
    /// </summary>
    static Func<float> Machine(RenderSettings s, float drawAtHigh, float other = 0f) => () =>
    {
        float pixels = s.SceneScale * s.SceneScale / (QualityGovernor.HighScale * QualityGovernor.HighScale);
        float shadows = (s.ShadowMapSize < 1024 ? 0.9f : 1f) * (s.AntiAliasing == AntiAliasing.None ? 0.85f : 1f);
        return other + drawAtHigh * pixels * shadows;
    };

    static void Frames(QualityGovernor g, float seconds, Func<float> work)
    {
        for (float t = 0; t < seconds; t += Budget) g.FrameDone(work(), Budget);
    }

    static (GraphicsQuality, float) Step(QualityGovernor g) => (g.Current, MathF.Round(g.SceneScale, 2));

    [Fact]
    public void A_machine_too_slow_for_any_step_gives_up_the_scale_first_then_the_shadows()
    {
        var (host, g) = Auto();
        using (host)
        {
            var s = RenderSettings.Of(host.World);
            var work = Machine(s, 3f * Budget);
            var seen = new List<(GraphicsQuality, float)> { Step(g) };
            for (int i = 0; i < 40 * 60; i++)
            {
                g.FrameDone(work(), Budget);
                if (Step(g) != seen[^1]) seen.Add(Step(g));
            }
            Assert.Equal(
                [(GraphicsQuality.High, 0.7f), (GraphicsQuality.High, 0.6f), (GraphicsQuality.High, 0.5f), (GraphicsQuality.Medium, 0.5f), (GraphicsQuality.Low, 0.5f)],
                seen);
        }
    }

    [Theory]
    // drawing at High and other work a frame (shares of the budget), where Auto settles
    [InlineData(0.5f, 0f, GraphicsQuality.High, 0.7f)]    // room to spare
    [InlineData(1.2f, 0f, GraphicsQuality.High, 0.6f)]    // a smaller picture is enough: the shadows stay
    [InlineData(1.2f, 0.3f, GraphicsQuality.High, 0.5f)]
    [InlineData(0.6f, 0.7f, GraphicsQuality.Medium, 0.5f)]
    public void Auto_settles_on_the_best_step_that_holds_the_budget(float draw, float other, GraphicsQuality preset, float scale)
    {
        var (host, g) = Auto();
        using (host)
        {
            var work = Machine(RenderSettings.Of(host.World), draw * Budget, other * Budget);
            Frames(g, 60f, work);
            Assert.Equal((preset, scale), Step(g));
        }
    }

    [Fact]
    public void A_lesser_preset_that_buys_nothing_is_undone_and_not_tried_again_for_a_minute()
    {
        var (host, g) = Auto();
        using (host)
        {
            Log.DebugEnabled = true;
            var lines = new List<string>();
            Action<LogLevel, string> keep = (level, text) => { if (level == LogLevel.Debug && text.StartsWith("Drawing quality", StringComparison.Ordinal)) lines.Add(text); };
            Log.Written += keep;
            try
            {
                // Another program takes the processor: every frame misses, whatever is drawn
                // (40 s of frames at 1.3 budgets is 52 s). The scale goes down, the shadows come back.
                Frames(g, 40f, () => 1.3f * Budget);
                Assert.Equal((GraphicsQuality.High, 0.5f), Step(g));
                Assert.Equal(
                    ["Drawing quality High, the 3D picture at 0.6 of the window (frames missed)",
                     "Drawing quality High, the 3D picture at 0.5 of the window (frames missed)",
                     "Drawing quality Medium, the 3D picture at 0.5 of the window (frames missed)",
                     "Drawing quality High, the 3D picture at 0.5 of the window (a lower step did not help)"],
                    lines);
                // A minute on, it looks again.
                Frames(g, 30f, () => 1.3f * Budget);
                Assert.True(lines.Count >= 5 && lines[4].StartsWith("Drawing quality Medium", StringComparison.Ordinal), string.Join("\n", lines));
            }
            finally
            {
                Log.Written -= keep;
            }
        }
    }

    /// <summary>Frames of the given work until the step changes; the game seconds that took (or -1).</summary>
    static float UntilChange(QualityGovernor g, Func<float> work, float limit = 120f)
    {
        var start = Step(g);
        for (float t = 0; t < limit; t += Budget)
        {
            g.FrameDone(work(), Budget);
            if (Step(g) != start) return t;
        }
        return -1f;
    }

    [Fact]
    public void Room_steps_it_back_up_and_each_failed_retry_waits_twice_as_long()
    {
        var (host, g) = Auto();
        using (host)
        {
            var settings = RenderSettings.Of(host.World);
            var slow = Machine(settings, 1.1f * Budget);
            var fast = Machine(settings, 0.3f * Budget);
            Assert.InRange(UntilChange(g, slow), 0.4f, 0.6f);
            Assert.Equal((GraphicsQuality.High, 0.6f), Step(g));

            // Each retry of 0.7 fails; the room needed before the next one doubles, up to a minute.
            float[] expected = [5f, 10f, 20f, 40f, 60f, 60f];
            foreach (var wait in expected)
            {
                Assert.InRange(UntilChange(g, fast), wait - 0.1f, wait + 0.1f);
                Assert.Equal((GraphicsQuality.High, 0.7f), Step(g));
                UntilChange(g, slow);
                Assert.Equal((GraphicsQuality.High, 0.6f), Step(g));
            }
        }
    }

    [Theory]
    // share of frames over the budget, seconds until the first step down
    [InlineData(1, 0.5f)]    // every frame: plainly missing, left after half a second
    [InlineData(4, 2.0f)]    // one in four: judged over the two seconds looked at
    public void How_soon_a_step_is_left_depends_on_how_plainly_it_misses(int oneIn, float seconds)
    {
        var (host, g) = Auto();
        using (host)
        {
            int i = 0;
            float t = UntilChange(g, () => i++ % oneIn == 0 ? 1.5f * Budget : 0.5f * Budget);
            Assert.InRange(t, seconds - 0.1f, seconds + 0.1f);
        }
    }

    [Fact]
    public void A_few_slow_frames_are_not_a_reason_to_step_down()
    {
        var (host, g) = Auto();
        using (host)
        {
            // One in 100 over the budget: a stutter now and then, not a machine that cannot keep up.
            for (int i = 0; i < 1200; i++) g.FrameDone(i % 100 == 0 ? 2f * Budget : 0.8f * Budget, Budget);
            Assert.Equal((GraphicsQuality.High, 0.7f), Step(g));
        }
    }

    [Theory]
    [InlineData(GraphicsQuality.Low, 0.5f, LightShadows.Soft, 512, AntiAliasing.None)]
    [InlineData(GraphicsQuality.Medium, 0.6f, LightShadows.Soft, 512, AntiAliasing.Fxaa)]
    [InlineData(GraphicsQuality.High, 0.7f, LightShadows.Soft, 1024, AntiAliasing.Fxaa)]
    public void A_fixed_preset_holds_whatever_the_frames(GraphicsQuality preset, float scale, LightShadows shadows, int map, AntiAliasing smoothing)
    {
        using var host = new HeadlessHost();
        var g = QualityGovernor.Of(host.World);
        var changes = 0;
        g.Changed += _ => changes++;
        g.Mode = preset;
        Frames(g, 10f, () => 3f * Budget);
        Frames(g, 10f, () => 0.1f * Budget);
        var s = RenderSettings.Of(host.World);
        Assert.Equal((preset, scale), Step(g));
        Assert.Equal((shadows, map, smoothing), (s.MaxShadows, s.ShadowMapSize, s.AntiAliasing));
        Assert.Equal(preset == GraphicsQuality.High ? 0 : 1, changes);
    }
}
