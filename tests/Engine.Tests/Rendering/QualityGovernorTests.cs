using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class QualityGovernorTests
{
    const float Budget = 1f / 60f;

    static (HeadlessHost Host, QualityGovernor Governor) Auto()
    {
        var host = new HeadlessHost();
        var g = QualityGovernor.Of(host.World);
        g.Mode = GraphicsQuality.Auto;
        return (host, g);
    }

    static void Frames(QualityGovernor g, float seconds, float work)
    {
        for (int i = 0, n = (int)(seconds / Budget); i < n; i++) g.FrameDone(work, Budget);
    }

    [Theory]
    // work per frame (share of the budget), seconds, preset afterwards
    [InlineData(0.9f, 30f, GraphicsQuality.High)]    // inside the budget, no room: stays
    [InlineData(1.2f, 1.9f, GraphicsQuality.High)]   // too soon to judge: 120 frames are looked at
    [InlineData(1.2f, 2.5f, GraphicsQuality.Medium)] // missing: one step down
    [InlineData(1.2f, 5f, GraphicsQuality.Low)]      // still missing: down again
    [InlineData(1.2f, 60f, GraphicsQuality.Low)]     // and no lower than Low
    public void Misses_step_the_quality_down(float share, float seconds, GraphicsQuality expected)
    {
        var (host, g) = Auto();
        using (host)
        {
            Frames(g, seconds, share * Budget);
            Assert.Equal(expected, g.Current);
        }
    }

    /// <summary>Frames of the given work until the preset changes; the game seconds that took (or -1).</summary>
    static float UntilChange(QualityGovernor g, float work, float limit = 120f)
    {
        var start = g.Current;
        for (float t = 0; t < limit; t += MathF.Max(work, Budget))
        {
            g.FrameDone(work, Budget);
            if (g.Current != start) return t;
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
            Assert.InRange(UntilChange(g, 1.5f * Budget), 2.9f, 3.1f);
            Assert.Equal((GraphicsQuality.Medium, 512), (g.Current, settings.ShadowMapSize));

            // Each retry of High fails; the room needed before the next one doubles, up to a minute.
            float[] expected = [5f, 10f, 20f, 40f, 60f, 60f];
            foreach (var wait in expected)
            {
                Assert.InRange(UntilChange(g, 0.3f * Budget), wait - 0.1f, wait + 0.1f);
                Assert.Equal((GraphicsQuality.High, 1024), (g.Current, settings.ShadowMapSize));
                UntilChange(g, 1.5f * Budget);
                Assert.Equal(GraphicsQuality.Medium, g.Current);
            }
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
            Assert.Equal(GraphicsQuality.High, g.Current);
        }
    }

    [Theory]
    [InlineData(GraphicsQuality.Low, LightShadows.Hard, 512, AntiAliasing.None)]
    [InlineData(GraphicsQuality.Medium, LightShadows.Soft, 512, AntiAliasing.Fxaa)]
    [InlineData(GraphicsQuality.High, LightShadows.Soft, 1024, AntiAliasing.Fxaa)]
    public void A_fixed_preset_holds_whatever_the_frames(GraphicsQuality preset, LightShadows shadows, int map, AntiAliasing smoothing)
    {
        using var host = new HeadlessHost();
        var g = QualityGovernor.Of(host.World);
        var changes = 0;
        g.Changed += _ => changes++;
        g.Mode = preset;
        Frames(g, 10f, 3f * Budget);
        Frames(g, 10f, 0.1f * Budget);
        var s = RenderSettings.Of(host.World);
        Assert.Equal(preset, g.Current);
        Assert.Equal((shadows, map, smoothing), (s.MaxShadows, s.ShadowMapSize, s.AntiAliasing));
        Assert.Equal(preset == GraphicsQuality.High ? 0 : 1, changes);
    }
}
