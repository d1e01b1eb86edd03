/*
 * Checks the life of nodes and components in a world: the order of hooks, activation, fixed steps
 * and game time, destruction, scene unloading, focus and quit, messages and component queries.
 * Most tests follow one pattern: create a headless host, attach probes or counters to nodes, step
 * some frames and compare the journal or the counts. Nodes made without a world argument rely on
 * the host created just before them. Journals are often cleared in between, so that only the hooks
 * caused by the next action are compared.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_documented_order_across_the_first_frames()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // Fixed step and frame are equally long, so the frame runs exactly one fixed step and the
        // journal can be compared whole.
        host.World.Time.FixedDeltaTime = 0.02f;
        var n = new Node("n");
        var p = n.AddComponent<HookProbe>();
        Assert.Equal(new[] { "p.create", "p.enable" }, p.Journal); // creation runs at attach
        host.Step();
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.fixed", "p.update", "p.late" }, p.Journal);
        p.Journal.Clear();
        host.World.Destroy(n);
        Assert.True(n.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Empty(p.Journal); // teardown waits for the end of the frame
        host.Step();
        Assert.Equal(new[] { "p.disable", "p.destroy" }, p.Journal);
        Assert.Null(n.Scene);
    }

    [Fact]
    public void Inactive_node_defers_creation_until_first_activation()
    {
        using var host = new HeadlessHost();
        var parent = new Node("parent");
        parent.SetActive(false);
        var child = new Node("child");
        // The child is active itself and only its parent is not; that is enough to hold back its
        // creation hooks.
        child.SetParent(parent);
        var p = child.AddComponent<HookProbe>();
        host.Step(2);
        Assert.Empty(p.Journal);
        parent.SetActive(true);
        // Activation runs both hooks at once, without a frame in between; start waits for the next
        // step and so becomes the third entry.
        Assert.Equal(new[] { "p.create", "p.enable" }, p.Journal);
        host.Step();
        Assert.Equal("p.start", p.Journal[2]);
        p.Journal.Clear();
        parent.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "p.disable" }, p.Journal);
    }

    [Fact]
    public void Disabled_component_stops_ticking_and_resumes_without_a_second_start()
    {
        using var host = new HeadlessHost();
        var p = new Node("n").AddComponent<HookProbe>();
        host.Step();
        p.Enabled = false;
        p.Journal.Clear();
        host.Step(3);
        Assert.Empty(p.Journal);
        p.Enabled = true;
        host.Step();
        // Fixed steps are filtered out because frame and step length are not matched here, so
        // their number per frame is not what this test is about. The list holds no second
        // "p.start".
        Assert.Equal(new[] { "p.enable", "p.update", "p.late" }, p.Journal.Where(s => s != "p.fixed"));
    }

    // Steps: "off"/"on" switch the component, "hide"/"show" its node, "|" runs a frame.
    [Theory]
    [InlineData("off on |")]
    [InlineData("off | on |")]
    [InlineData("off | on off | on |")]
    [InlineData("hide show |")]
    [InlineData("hide | show |")]
    [InlineData("off | hide | on | show |")]
    [InlineData("hide off show | on |")]
    public void Switched_off_and_on_it_ticks_once_a_frame_and_starts_once(string steps)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.Time.FixedDeltaTime = 0.02f;
        var p = new Node("n").AddComponent<HookProbe>();
        host.Step();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "off": p.Enabled = false; break;
                case "on": p.Enabled = true; break;
                case "hide": p.Node.SetActive(false); break;
                case "show": p.Node.SetActive(true); break;
                case "|": host.Step(); break;
            }
        }
        // Counted over the journal since creation, so the start of the first frame is included and
        // any repeat caused by the switching shows up as 2.
        int starts = p.Journal.Count(s => s == "p.start");
        p.Journal.Clear();
        host.Step(3);
        Assert.Equal(1, starts);
        // Three frames must give three equal rounds. A component registered twice by the switching
        // would show doubled hooks, a lost one would leave gaps. The slice cuts off the "p."
        // label.
        Assert.Equal(new[] { "fixed", "update", "late", "fixed", "update", "late", "fixed", "update", "late" },
            p.Journal.Select(s => s[2..]));
    }

    [Theory]
    [InlineData(60, 0.03f, 60, 33)]   // 1 s at 60 fps: 33 steps of 0.03 s, some frames with none
    [InlineData(30, 0.03f, 15, 16)]   // 0.5 s at 30 fps: about one step a frame
    [InlineData(20, 0.03f, 20, 33)]   // slow frames catch up with two steps
    [InlineData(144, 0.03f, 72, 16)]
    [InlineData(60, 0.02f, 60, 50)]
    public void Fixed_steps_follow_game_time_not_frames(int fps, float step, int frames, int expectedFixed)
    {
        using var host = new HeadlessHost(frameTime: 1f / fps);
        host.World.Time.FixedDeltaTime = step;
        var c = new Node("n").AddComponent<Counter>();
        host.Step(frames);
        Assert.Equal(frames, c.Updates);
        // One step fewer is allowed because frame times are summed in floats: 60 frames of 1/60 s
        // may end just short of 1 s, which leaves 49 steps of 0.02 s instead of 50.
        Assert.InRange(c.Fixed, expectedFixed - 1, expectedFixed);
        // Fixed time trails game time by no more than one step, the part not yet used up, and may
        // lead it only by rounding.
        Assert.InRange(host.World.Time.FixedTime, host.World.Time.Time - step, host.World.Time.Time + 1e-4f);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_and_fixed_steps_but_not_updates()
    {
        using var host = new HeadlessHost();
        host.World.Time.FixedDeltaTime = 0.03f;
        var c = new Node("n").AddComponent<Counter>();
        host.World.Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(30, c.Updates);
        Assert.Equal(0, c.Fixed);
        Assert.Equal(0f, host.World.Time.Time);
        // Thirty frames of 1/60 s pass in real time while game time stands still at 0.
        Assert.Equal(0.5f, host.World.Time.UnscaledTime, 3);
    }

    [Fact]
    public void Late_hooks_see_every_update_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = new Node("a").AddComponent<HookProbe>();
        var b = new Node("b").AddComponent<HookProbe>();
        // The shared journal is set after attaching, so the create and enable entries stay behind
        // in each probe's own list.
        a.Journal = journal; a.Label = "a";
        b.Journal = journal; b.Label = "b";
        host.Step();
        journal.Clear();
        host.Step();
        var frame = journal.Where(s => !s.EndsWith("fixed")).ToList();
        // All updates come before the first late hook, rather than each component running both in
        // turn.
        Assert.Equal(new[] { "a.update", "b.update", "a.late", "b.late" }, frame);
    }

    [Fact]
    public void Destroyed_during_update_is_gone_at_once_and_skipped_by_later_hooks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var killer = new Node("killer").AddComponent<HookProbe>();
        killer.Journal = journal; killer.Label = "k";
        // The victim comes after the killer in the walk: once destroyed it must not update.
        var victim = new Node("victim").AddComponent<HookProbe>();
        victim.Journal = journal; victim.Label = "v";
        host.Step();
        journal.Clear();
        bool goneAtOnce = false;
        // Reads the victim's state inside the killer's own update to prove that the flags change
        // at once, not at the end of the frame. It then unhooks itself, so the destruction happens
        // once.
        killer.OnUpdateAction = k =>
        {
            k.World.Destroy(victim.Node);
            goneAtOnce = !victim.Node.IsAlive && victim.IsDestroyed;
            k.OnUpdateAction = null;
        };
        host.Step();
        Assert.True(goneAtOnce);
        Assert.DoesNotContain("v.update", journal);
        Assert.DoesNotContain("v.late", journal);
        // Fixed entries are ignored because fixed steps run ahead of updates, when the victim was
        // still alive. The teardown hooks still run in the same frame.
        Assert.Equal(new[] { "v.disable", "v.destroy" }, journal.Where(s => s.StartsWith("v.") && s != "v.fixed"));
        Assert.Null(host.World.FindNode("victim"));
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var n = new Node("n");
        host.World.Destroy(n, 0.35f);
        // Three frames reach 0.3 s, short of the 0.35 s delay; the fourth reaches 0.4 s and passes
        // it.
        host.Step(3);
        Assert.True(n.IsAlive);
        host.Step();
        Assert.False(n.IsAlive);
    }

    [Fact]
    public void Destroying_a_parent_tears_down_children_first()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new Node("parent");
        var pp = parent.AddComponent<HookProbe>();
        pp.Journal = journal; pp.Label = "parent";
        var child = new Node("child");
        child.SetParent(parent);
        var cp = child.AddComponent<HookProbe>();
        cp.Journal = journal; cp.Label = "child";
        host.Step();
        journal.Clear();
        host.World.Destroy(parent);
        // The child counts as destroyed together with its parent at the call; only the hooks wait
        // for the step, and there the child's pair runs before the parent's.
        Assert.True(child.IsDestroyed);
        host.Step();
        Assert.Equal(new[] { "child.disable", "child.destroy", "parent.disable", "parent.destroy" }, journal);
    }

    [Fact]
    public void Survivors_stay_when_their_scene_unloads()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var first = w.ActiveScene;
        var keeper = new Node("keeper");
        // Both nodes are made while the first scene is active and would go with it; this call is
        // the only difference between them.
        keeper.SurviveSceneChanges();
        var goner = new Node("goner");
        var next = w.CreateScene("Next");
        w.SetActiveScene(next);
        w.UnloadScene(first);
        host.Step();
        Assert.True(keeper.IsAlive);
        Assert.True(goner.IsDestroyed);
        Assert.Same(keeper, w.FindNode("keeper"));
        Assert.Null(w.FindNode("goner"));
    }

    [Fact]
    public void Focus_and_quit_reach_live_components_only()
    {
        using var host = new HeadlessHost();
        var live = new Node("live").AddComponent<HookProbe>();
        var off = new Node("off").AddComponent<HookProbe>();
        off.Enabled = false;
        host.Step();
        // Empties what creation, start and the disabling wrote, so the second list stays empty
        // only if neither focus nor quit reaches a disabled component.
        live.Journal.Clear(); off.Journal.Clear();
        host.World.SetFocus(false);
        host.World.SetFocus(false); // no change, no second call
        host.World.SetFocus(true);
        host.World.Quit();
        Assert.Equal(new[] { "p.blur", "p.focus", "p.quit" }, live.Journal);
        Assert.Empty(off.Journal);
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void Focus_at_launch_reaches_live_components_once_although_focus_never_changed()
    {
        using var host = new HeadlessHost();
        var live = new Node("live").AddComponent<HookProbe>();
        live.Journal.Clear();
        Assert.True(host.World.HasFocus);
        // The world has focus from the outset, so no change would ever report it. This call raises
        // the hook without a change, and the repeat must not raise it again.
        host.World.RaiseFocusAtLaunch();
        host.World.RaiseFocusAtLaunch();
        host.World.SetFocus(true); // already focused: no change
        Assert.Equal(new[] { "p.focus" }, live.Journal);
    }

    /// <summary>
    /// Its handlers are private and called only by name, so the method names must match the strings
    /// sent in the test below.
    /// </summary>
    public class Receiver : Component
    {
        public readonly List<string> Got = new();
        void callback_didHideAdWithTag(string tag) => Got.Add("hide:" + tag);
        void callback_ping() => Got.Add("ping");
    }

    [Fact]
    public void Handlers_are_called_by_name_with_or_without_argument()
    {
        using var host = new HeadlessHost();
        var node = new Node("__koapplication__");
        var r = node.AddComponent<Receiver>();
        // The result is the number of handlers that ran; a name nobody handles gives 0 and no
        // exception.
        Assert.Equal(1, node.SendMessage("callback_didHideAdWithTag", "level"));
        Assert.Equal(1, node.SendMessage("callback_ping"));
        Assert.Equal(0, node.SendMessage("callback_missing", "x"));
        Assert.Equal(new[] { "hide:level", "ping" }, r.Got);
    }

    [Fact]
    public void Component_queries_walk_children_and_parents()
    {
        using var host = new HeadlessHost();
        var root = new Node("root");
        var mid = new Node("mid"); mid.SetParent(root);
        var leaf = new Node("leaf"); leaf.SetParent(mid);
        var c = leaf.AddComponent<Counter>();
        // Inactive, so its counter is left out of the queries unless they ask for inactive nodes:
        // 1 match against 2.
        var hidden = new Node("hidden"); hidden.SetParent(root); hidden.SetActive(false);
        hidden.AddComponent<Counter>();
        Assert.Same(c, root.GetComponentInChildren<Counter>());
        Assert.Single(root.GetComponentsInChildren<Counter>());
        Assert.Equal(2, root.GetComponentsInChildren<Counter>(includeInactive: true).Length);
        // The upward search begins at the node itself, where this counter sits. From the root it
        // finds nothing, as it does not look down.
        Assert.Same(c, leaf.GetComponentInParent<Counter>());
        Assert.Null(root.GetComponentInParent<Counter>());
        // The path starts below the node it is called on and names each level; FindDescendant
        // needs just the name and finds the leaf two levels down.
        Assert.Same(leaf, root.FindByPath("mid/leaf"));
        Assert.Same(leaf, root.FindDescendant("leaf"));
    }
}
