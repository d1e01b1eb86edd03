/*
 * Checks how popup panels fade, count themselves and go away, and how short tip messages share one
 * node. The tests step a headless host through given times and read opacity, scale and lifetime
 * between the steps. The panel count and the last tip are static, so the panel tests reset the
 * count before they create a panel.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public class PopupAndTipsTests
{
    /// <summary>
    /// Adds nothing of its own, so the tests exercise the behaviour of PopupPanel itself.
    /// </summary>
    sealed class Panel : PopupPanel
    {
    }

    [Fact]
    public void A_panel_switches_shown_then_hidden_and_is_gone_after_the_fade()
    {
        using var host = new HeadlessHost();
        PopPanelShowCount.ResetCount();
        var panel = new Node(AmbientWorld.Current, "Panel").AddComponent<Panel>();
        // The result tells whether the panel is shown after the call. With true the call toggles,
        // so a second one hides; with false it only shows.
        Assert.True(panel.doPanelClickedAction(true));
        Assert.False(PopPanelShowCount.NoShowPopPanel());
        var group = panel.GetComponent<CanvasGroup>()!; // added by the first fade
        Assert.Equal(0f, group.Alpha);
        // Half of a 0.3 s fade gives an opacity near 0.5; the range leaves room for whole frames.
        host.StepSeconds(0.15f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f); // linear
        host.StepSeconds(0.2f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(panel.doPanelClickedAction(false)); // shown already: stays

        Assert.False(panel.doPanelClickedAction(true));
        host.StepSeconds(0.2f);
        Assert.False(panel.IsDestroyed);
        Assert.False(PopPanelShowCount.NoShowPopPanel()); // counted until the fade-out completes
        host.StepSeconds(0.15f);
        Assert.True(panel.IsDestroyed);
        Assert.True(PopPanelShowCount.NoShowPopPanel());
    }

    [Fact]
    public void Panels_fade_in_unscaled_time_at_the_given_scale()
    {
        using var host = new HeadlessHost();
        PopPanelShowCount.ResetCount();
        // With game time stopped, a fade that ran on scaled time would never move, and both waits
        // below would fail.
        host.World.Time.TimeScale = 0f; // a paused game
        var panel = new Node(AmbientWorld.Current, "Panel").AddComponent<Panel>();
        panel.FadeIn(null, 0.5f);
        host.StepSeconds(0.35f);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X);
        bool called = false;
        panel.FadeOut(() => called = true);
        host.StepSeconds(0.35f);
        Assert.True(called);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(0, PopPanelShowCount.count);
    }

    [Fact]
    public void Two_tips_a_second_apart_keep_one_tip_for_3_3_seconds_showing_the_second_text()
    {
        using var host = new HeadlessHost();
        UIFixture.Canvas();
        double start = host.World.Time.UnscaledTimeAsDouble;
        Tips.Show("first");
        var tip = Tips.LastTips!;
        Assert.Equal("first", tip.ccText_Text!.Value);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, tip.ccTips_CanvasGroup!.Alpha);

        host.StepSeconds(1f - 0.2f);
        Tips.Show("second");
        Assert.Same(tip, Tips.LastTips);
        Assert.Equal("second", tip.ccText_Text!.Value);
        var tips = new List<Tips>();
        host.World.FindComponents(tips);
        Assert.Single(tips);

        // The first tip's fade-out (due at 2 s) was cancelled.
        host.StepSeconds(1.5f);
        Assert.Equal(1f, tip.ccTips_CanvasGroup!.Alpha);
        Assert.True(host.StepUntil(() => Tips.LastTips == null, 5f));
        double lasted = host.World.Time.UnscaledTimeAsDouble - start;
        // The lower margin is for rounding; the upper one allows two frames, since the end is only
        // noticed on a whole frame.
        Assert.InRange(lasted, 3.3 - 0.001, 3.3 + 2 * host.FrameTime);
        Assert.True(tip.Node.IsDestroyed);

        // The next message makes a new tip.
        Tips.Show("third");
        Assert.NotSame(tip, Tips.LastTips);
        // No frame has run since Show, so the new tip is still at the start of its fade-in.
        Assert.Equal(0f, Tips.LastTips!.ccTips_CanvasGroup!.Alpha);
    }

    [Fact]
    public void Tips_need_a_canvas_named_Canvas()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => Tips.Show("nowhere"));
        // The failed call must not leave a tip behind in the static reference.
        Assert.Null(Tips.LastTips);
    }
}
