/*
 * Checks the tween engine by running it on a headless host with a fixed frame time, so that a
 * number of steps stands for an exact stretch of time. Tweens are made through the world's
 * TweenManager or the Transform shortcuts, and move only when the host steps. Each test makes its
 * own host, steps it to a chosen moment and compares the value, the callbacks fired or the
 * manager's count of active tweens with a result worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    // Values of each ease at t = 0.25, 0.5, 0.75 from the standard closed forms.
    public static TheoryData<Ease, float, float, float> EaseTable => new()
    {
        { Ease.Linear, 0.25f, 0.5f, 0.75f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { Ease.InOutQuad, 0.125f, 0.5f, 0.875f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f },
        { Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { Ease.InBack, -0.0641365f, -0.0876975f, 0.1825903f },
        { Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641365f },   // overshoots past 1
        { Ease.OutBounce, 0.4726563f, 0.765625f, 0.9726563f },
        { Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f },
        { Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f },
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void A_tween_applies_its_ease_at_chosen_times(Ease ease, float q1, float q2, float q3)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        float v = 10f;
        // The start value is not passed in but read through the getter, and it must be read once:
        // v is also the output, so rereading it would compound the ease. With InQuad at 0.25 s, v
        // is 10 + 10 × 0.0625 = 10.625. OutBack gives 20.877 at 0.5 s, so values beyond the end
        // must pass through unclamped.
        host.World.Service<TweenManager>().To(() => v, x => v = x, 20f, 1f).SetEase(ease);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(v);
        }
        Assert.Equal(10f + 10f * q1, seen[0], 3);
        Assert.Equal(10f + 10f * q2, seen[1], 3);
        Assert.Equal(10f + 10f * q3, seen[2], 3);
        Assert.Equal(20f, seen[3], 5);
    }

    [Fact]
    public void Delay_loops_and_completion()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        float v = 0f;
        int completed = 0;
        // The delay counts once, not before each loop: 0.2 + 2 × 0.5 = 1.2 s, or 12 steps. After 8
        // steps 0.6 s have been played, 0.1 s into the way back, which gives 1 − 0.1 / 0.5 = 0.8.
        // Two yoyo loops end at the start value, hence 0 at completion.
        var tw = host.World.Service<TweenManager>().To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear)
            .SetDelay(0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        host.Step(3);
        Assert.Equal(0.2f, v, 3);   // 0.3 s in: 0.1 s past the delay
        host.Step(5);
        Assert.Equal(0.8f, v, 3);   // 0.8 s in: yoyo on the way back
        host.Step(4);
        Assert.Equal(0f, v, 3);
        Assert.Equal(1, completed);
        Assert.True(tw.IsComplete);
        // Steps past the end show that OnComplete fires once for the whole tween, neither per loop
        // nor again later.
        host.Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // A scale of 0 stops scaled time while frames go on. Five steps give 0.5 s of unscaled
        // time, more than the 0.3 s needed, so the second tween has to sit exactly on its end
        // value.
        host.World.Time.TimeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        host.World.Service<TweenManager>().To(() => scaled, x => scaled = x, 1f, 0.3f);
        host.World.Service<TweenManager>().To(() => unscaled, x => unscaled = x, 1f, 0.3f).SetUnscaled();
        host.Step(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_turn_of_minus_720_is_taken_the_long_way()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var t = new Node(host.World, "spinner").Transform;
        // FastBeyond360 keeps the full angle; by the shortest way −720° would be no turn at all.
        // Checking only the end would not tell the two apart, since both finish facing the start,
        // so the direction is sampled at each step.
        t.TweenLocalRotation(new Vector3(0, 0, -720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var forwards = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            forwards.Add(MathUtil.SignedAngle(Vector3.UnitX, t.Right, Vector3.UnitZ));
        }
        // Each eighth of the tween turns −90°: the right vector visits −90, 180, 90, 0 twice.
        var expected = new[] { -90f, 180f, 90f, 0f, -90f, 180f, 90f, 0f };
        // A half turn may be reported as 180 or −180, so the comparison uses the difference around
        // the circle, with half a degree of slack.
        for (int i = 0; i < 8; i++)
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(expected[i], forwards[i])) < 0.5f, $"step {i}: {forwards[i]}");
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var t = new Node(host.World, "n").Transform;
        t.TweenRotation(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(315f, t.EulerAngles.Y, 1); // halfway along −90°, not +135°
    }

    [Fact]
    public void Sequence_runs_intervals_tweens_and_callbacks_in_order()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var log = new List<string>();
        float a = 0f, b = 0f;
        var seq = host.World.Service<TweenManager>().Sequence();
        // Join starts b together with a, and what is appended next waits for the longer of the
        // two. So cb1 falls at 0.3 s, a runs to 0.5 s, b to 0.7 s, and cb2 comes at 0.7 s. That
        // cb1 sees a at 0.0 also shows that an appended tween no longer runs by itself: its 0.2 s
        // would have been over by then.
        seq.AppendInterval(0.3f)
            .AppendCallback(() => log.Add($"cb1 a={a:0.0}"))
            .Append(host.World.Service<TweenManager>().To(() => a, x => a = x, 1f, 0.2f).SetEase(Ease.Linear))
            .Join(host.World.Service<TweenManager>().To(() => b, x => b = x, 2f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb2 a={a:0.0} b={b:0.0}"));
        seq.OnComplete(() => log.Add("done"));
        host.Step(3);
        Assert.Equal(new[] { "cb1 a=0.0" }, log);
        host.Step(2);
        Assert.Equal(1f, a, 3);
        Assert.Equal(1f, b, 3);
        host.Step(2);
        Assert.Equal(new[] { "cb1 a=0.0", "cb2 a=1.0 b=2.0", "done" }, log);
    }

    public enum Fault { Start, Update, Completion, SequenceCallback, Setter }

    /// <summary>
    /// The Transform shortcuts tie a tween to their node; a sequence and a plain To have none, so
    /// SetTarget supplies the node that the log line must name. The last arm serves Setter, where
    /// boom runs whenever a value is written.
    /// </summary>
    static Tween FaultyTween(Fault fault, Node target, Action boom) => fault switch
    {
        Fault.Start => target.Transform.TweenScale(2f, 0.5f).OnStart(boom),
        Fault.Update => target.Transform.TweenScale(2f, 0.5f).OnUpdate(boom),
        Fault.Completion => target.Transform.TweenScale(2f, 0.5f).OnComplete(boom),
        Fault.SequenceCallback => target.World.Service<TweenManager>().Sequence().AppendInterval(0.2f).AppendCallback(boom).SetTarget(target),
        _ => target.World.Service<TweenManager>().To(() => 0f, _ => boom(), 1f, 0.5f).SetTarget(target),
    };

    [Theory]
    [InlineData(Fault.Start)]
    [InlineData(Fault.Update)]
    [InlineData(Fault.Completion)]
    [InlineData(Fault.SequenceCallback)]
    [InlineData(Fault.Setter)]
    public void A_failing_tween_callback_is_logged_with_its_node_and_the_frame_goes_on(Fault fault)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // With rethrowing off, a callback's exception is logged and the step carries on; left on,
        // Step itself would throw, as the next test expects.
        host.World.RethrowHookExceptions = false;
        var panel = new Node(host.World, "Panel");
        var fade = new Node(host.World, "Fade");
        // The parent makes the node's path differ from its name, so a log line giving only 'Fade'
        // fails the check.
        fade.Transform.SetParent(panel.Transform, false);
        float other = 0f;
        // A bystander that needs 10 of the 12 steps; reaching 1 proves the failing tween did not
        // hold up the others.
        host.World.Service<TweenManager>().To(() => other, x => other = x, 1f, 1f);
        FaultyTween(fault, fade, () => throw new InvalidOperationException("boom"));
        var lines = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error && line.Contains("boom")) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            host.Step(12);
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Needed before Assert.All, which passes on an empty list. The count is left open because
        // an OnUpdate or setter may fail more than once.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Contains("'Panel/Fade'", l));
        Assert.Equal(1f, other);
        // A failing callback does not stop its own tween; a failing setter ends it.
        if (fault is Fault.Start or Fault.Update or Fault.Completion) Assert.Equal(new Vector3(2f), fade.Transform.LocalScale);
        Assert.Equal(0, host.World.Service<TweenManager>().ActiveCount);
    }

    [Fact]
    public void A_host_that_rethrows_sees_a_failing_tween_callback()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.World.Service<TweenManager>().Delay(0.2f, () => throw new InvalidOperationException("boom"));
        var e = Assert.Throws<HookException>(() => host.Step(3));
        Assert.Contains("boom", e.Message);
    }

    [Fact]
    public void Kill_by_target_or_id_and_a_destroyed_target_stop_silently()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var n1 = new Node(host.World, "one");
        var n2 = new Node(host.World, "two");
        var n3 = new Node(host.World, "three");
        int completions = 0;
        n1.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).OnComplete(() => completions++);
        n2.Transform.TweenScale(3f, 1f).SetId("grow").OnComplete(() => completions++);
        n3.Transform.TweenPosition(new Vector3(0, 5, 0), 1f).OnComplete(() => completions++);
        host.Step(3);
        Assert.True(host.World.Service<TweenManager>().IsTweening(n1));
        // A plain kill leaves the value where it is and skips OnComplete, while complete: true
        // first jumps to the end value and fires it. Both return the number of tweens killed.
        Assert.Equal(1, host.World.Service<TweenManager>().KillTarget(n1));
        Assert.Equal(1, host.World.Service<TweenManager>().KillId("grow", complete: true));
        Assert.Equal(new Vector3(3f), n2.Transform.LocalScale);
        host.World.Destroy(n3);
        // Two more seconds outlast the 1 s tweens, so one that was still running would have raised
        // completions by now.
        host.Step(20);
        Assert.Equal(1, completions); // only the one completed on kill
        Assert.False(host.World.Service<TweenManager>().IsTweening(n1));
        Assert.Equal(0, host.World.Service<TweenManager>().ActiveCount);
    }

    [Fact]
    public void Shake_fades_to_zero_and_ends_where_it_started()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var t = new Node(host.World, "cam").Transform;
        var start = new Vector3(1, 2, 3);
        t.Position = start;
        var shake = (ShakeTween)t.ShakePosition(1f, 0.5f, vibrato: 20, randomness: 90f, fadeOut: true);
        float firstHalf = 0f, lastTenth = 0f;
        for (int i = 1; i <= 60; i++)
        {
            host.Step();
            float off = Vector3.Distance(start, t.Position);
            // Peaks over a window are compared, not single samples, because a shake can pass close
            // to its start at any moment. Sixty steps make 1 s: steps 1 to 30 are the first half,
            // 54 to 60 the last tenth.
            if (i <= 30) firstHalf = MathF.Max(firstHalf, off);
            if (i >= 54) lastTenth = MathF.Max(lastTenth, off);
        }
        Assert.True(firstHalf > 0.2f, $"shake too weak: {firstHalf}");
        Assert.True(lastTenth < firstHalf * 0.25f, $"did not fade: {lastTenth} vs {firstHalf}");
        Assert.True(Vector3.Distance(start, t.Position) < 1e-5f);
        // Strength per shake never grows.
        for (int i = 2; i < shake.Points.Count; i++)
            Assert.True(shake.Points[i].Length() <= shake.Points[i - 1].Length() * 1.0001f + 1e-3f);
    }
}
