/*
 * Checks when routines and named timers resume, stop and expire, with a headless host stepping
 * time in fixed frames. The Host component keeps a log and a tick counter that the iterators and
 * timer methods write to, and each test steps the host and then reads them. Expected moments
 * follow from the frame length given to the host, so changing a frame time or a step count shifts
 * the results.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Routines;

namespace Engine.Tests.Routines;

public class RoutineTimerTests
{
    public class Host : Component
    {
        public readonly List<string> Log = new();
        public int Ticks;
        /// <summary>
        /// Private and reached by its name as a string, so renaming it breaks the timer test
        /// without a compile error. The logged frame number shows exactly when it fired.
        /// </summary>
        void Tick() { Ticks++; Log.Add($"tick@{World.Time.FrameCount}"); }
        void Once() => Log.Add($"once@{World.Time.FrameCount}");
    }

    /// <summary>
    /// Completes when the test sets the flag, which puts the resume moment under the test's
    /// control.
    /// </summary>
    sealed class Op : IAsyncOperation { public bool IsDone { get; set; } }

    /// <summary>
    /// Every wait is followed by a log entry, so the last entry tells which wait the routine has
    /// passed.
    /// </summary>
    static IEnumerator Script(Host h, Op op, Func<bool> flag)
    {
        h.Log.Add("begin");
        yield return null;
        h.Log.Add("next-frame");
        yield return new WaitSeconds(0.5f);
        h.Log.Add($"game@{h.World.Time.Time:0.00}");
        yield return new WaitRealSeconds(0.25f);
        h.Log.Add("real-0.25");
        yield return new WaitUntil(flag);
        h.Log.Add("until");
        yield return op;
        h.Log.Add("op");
        // Yielding another iterator suspends this one until the inner one has run to its end.
        yield return Nested(h);
        h.Log.Add("after-nested");
    }

    static IEnumerator Nested(Host h)
    {
        h.Log.Add("nested");
        yield return WaitFixedStep.Instance;
        h.Log.Add("fixed");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_for_each_kind_of_wait()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var h = new Node(host.World, "n").AddComponent<Host>();
        var op = new Op();
        bool flag = false;
        var r = h.StartRoutine(Script(h, op, () => flag));
        // No step has been taken yet, so "begin" proves that the code before the first yield runs
        // inside StartRoutine.
        Assert.Equal(new[] { "begin" }, h.Log);
        host.Step();
        Assert.Equal("next-frame", h.Log[^1]);
        // The 0.5 s wait began on frame 1 at 0.05 s and is due at 0.55 s. Nine more frames reach
        // 0.50 s, one short.
        host.Step(9);
        Assert.Equal("next-frame", h.Log[^1]);
        host.Step();
        Assert.Equal("game@0.55", h.Log[^1]);
        host.StepSeconds(0.3f);
        Assert.Equal("real-0.25", h.Log[^1]);
        host.Step(3);
        flag = true;
        host.Step();
        Assert.Equal("until", h.Log[^1]);
        host.Step(2);
        op.IsDone = true;
        // Finishing the operation also starts the nested iterator in the same step, and that then
        // holds at its fixed-step wait.
        host.Step();
        Assert.Equal("nested", h.Log[^1]);
        host.StepSeconds(0.1f);
        Assert.Equal("after-nested", h.Log[^1]);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Game_time_waits_and_timers_follow_the_time_scale_and_real_waits_do_not(float scale, bool gameFires)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new Node(host.World, "n").AddComponent<Host>();
        host.World.Time.TimeScale = scale;
        h.StartRoutine(Wait(h, new WaitSeconds(1f), "game"));
        h.StartRoutine(Wait(h, new WaitRealSeconds(1f), "real"));
        h.CallLater("Once", 1f);
        // Runs past the 1 s due time. At scale 0 game time stands still, so the game wait and the
        // timer never come due while the real wait does.
        host.StepSeconds(1.5f);
        Assert.Equal(gameFires, h.Log.Contains("game"));
        Assert.Contains("real", h.Log);
        Assert.Equal(gameFires, h.Log.Exists(s => s.StartsWith("once")));
        // A one-shot timer stops being pending once it has fired; at scale 0 it is still waiting.
        Assert.Equal(!gameFires, h.IsCallPending("Once"));
    }

    static IEnumerator Wait(Host h, object wait, string label)
    {
        yield return wait;
        h.Log.Add(label);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_on_request()
    {
        using var host = new HeadlessHost();
        var a = new Node(host.World, "a").AddComponent<Host>();
        var b = new Node(host.World, "b").AddComponent<Host>();
        var c = new Node(host.World, "c").AddComponent<Host>();
        a.StartRoutine(Forever(a));
        var rb = b.StartRoutine(Forever(b));
        c.StartRoutine(Forever(c));
        host.Step(2);
        // Three ways to end a routine are tried side by side: destroying the node, stopping by
        // handle and deactivating the node.
        host.World.Destroy(a.Node);
        b.StopRoutine(rb);
        c.Node.SetActive(false);
        int ta = a.Ticks, tb = b.Ticks, tc = c.Ticks;
        host.Step(5);
        Assert.Equal((ta, tb, tc), (a.Ticks, b.Ticks, c.Ticks));
        Assert.True(rb.IsDone);
        // The routines are gone from the scheduler, not just paused, including the one on the
        // deactivated node.
        Assert.Equal(0, host.World.Routines.Count);
    }

    static IEnumerator Forever(Host h)
    {
        // The endless loop is harmless because each pass yields for a frame.
        while (true) { h.Ticks++; yield return null; }
    }

    [Fact]
    public void Repeating_timer_fires_on_schedule_until_cancelled_by_name()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new Node(host.World, "n").AddComponent<Host>();
        // First delay 0.2 s, then every 0.3 s. The fourth call would come at 1.1 s, just beyond
        // the second stepped below.
        h.CallRepeating("Tick", 0.2f, 0.3f);
        Assert.True(h.IsCallPending("Tick"));
        host.StepSeconds(1.0f); // fires at 0.2, 0.5, 0.8
        Assert.Equal(new[] { "tick@2", "tick@5", "tick@8" }, h.Log);
        h.CancelCall("Tick");
        Assert.False(h.IsCallPending("Tick"));
        host.StepSeconds(1f);
        Assert.Equal(3, h.Ticks);
    }

    [Fact]
    public void Timer_of_a_destroyed_component_never_fires_and_unknown_names_are_refused()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new Node(host.World, "n").AddComponent<Host>();
        h.CallLater("Once", 0.2f);
        // Destroys the component alone; its node stays, so the timer must be tied to the
        // component.
        host.World.Destroy(h);
        host.StepSeconds(1f);
        Assert.Empty(h.Log);
        var live = new Node(host.World, "m").AddComponent<Host>();
        // The name is checked when the call is scheduled, so a misspelling fails here rather than
        // when the timer comes due.
        var e = Assert.Throws<ArgumentException>(() => live.CallLater("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", e.Message);
    }
}
