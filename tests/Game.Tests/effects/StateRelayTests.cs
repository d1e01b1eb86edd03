/*
 * Checks that the relay turns polled animator states into enter, completed, update and exit
 * reports, in the right order and on the right layer. The tests set Source.Layers before a frame,
 * step the host, and the relay's poll in OnPostAnimation compares what it finds with the state it
 * remembered. Rig wires such a source to a relay and gathers the four events in one log, so their
 * order can be compared as text. Other tests cover a subclass that overrides the reports, lost
 * layers, a missing animator, and a real Animator in place of the source. Warnings are collected
 * through the Log.Written event.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Game.Effects;

namespace Game.Tests.Effects;

/// <summary>
/// The relay against a state machine the test drives: each frame names every layer's state,
/// "A" for steady in A, "A>B" for a transition from A to B, layers joined by "|".
/// </summary>
public sealed class StateRelayTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.05f);
    readonly List<string> _warnings = new();

    /// <summary>
    /// Log.Written is reached through the type and outlives this object, so Dispose has to remove
    /// the handler; otherwise later tests would still call into this one.
    /// </summary>
    public StateRelayTests() => Log.Written += OnLog;

    public void Dispose()
    {
        Log.Written -= OnLog;
        _host.Dispose();
    }

    void OnLog(LogLevel level, string text)
    {
        // Other warnings are ignored, so the counts below reflect just those texts that name the
        // relay.
        if (level == LogLevel.Warning && text.Contains("StateMachineBehaviour4DotX")) _warnings.Add(text);
    }

    sealed class Source : IAnimatorStateSource
    {
        public string[] Layers = ["A"];
        public int LayerCount => Layers.Length;
        /// <summary>
        /// The '&gt;' is the whole test for a transition: "A&gt;B" splits into current A and next
        /// B, while plain "A" has no next state and yields a default value.
        /// </summary>
        public bool IsInTransition(int layer) => Layers[layer].Contains('>');
        public AnimatorStateInfo GetCurrentStateInfo(int layer) => Info(Layers[layer].Split('>')[0]);
        public AnimatorStateInfo GetNextStateInfo(int layer) => IsInTransition(layer) ? Info(Layers[layer].Split('>')[1]) : default;
        /// <summary>
        /// The first hash is of the full path and the second of the short name. NameOf and the
        /// relay's remembered hashes work with the "Base." form, on the upper layers too.
        /// </summary>
        static AnimatorStateInfo Info(string state) => new(Animator.StringToHash("Base." + state), Animator.StringToHash(state), 0f, 1f, true, 1f);
    }

    static readonly string[] s_names = ["A", "B", "C", "X", "Y"];

    /// <summary>
    /// A hash cannot be turned back into text, so the known names are tried in turn. A state letter
    /// missing from s_names shows up as "?" in the logs.
    /// </summary>
    static string NameOf(AnimatorStateInfo info)
    {
        foreach (var n in s_names)
            if (info.IsName("Base." + n)) return n;
        return "?";
    }

    (StateMachineBehaviour4DotX relay, Source source, List<string> log) Rig(string first)
    {
        var source = new Source { Layers = first.Split('|') };
        var relay = new Node(AmbientWorld.Current, "Character").AddComponent<StateMachineBehaviour4DotX>();
        // Set before the first step, because a relay that finds no animator by then disables
        // itself.
        relay.mAnimator = source;
        var log = new List<string>();
        // Layer 0 is written bare and other layers get a suffix: entering X on layer 1 logs "enter
        // X@1".
        void Add(string what, AnimatorStateInfo info, int layer) => log.Add(layer == 0 ? $"{what} {NameOf(info)}" : $"{what} {NameOf(info)}@{layer}");
        relay.onStateEnter += (_, s, l) => Add("enter", s, l);
        relay.onStateEnterCompleted += (_, s, l) => Add("completed", s, l);
        relay.onStateUpdate += (_, s, l) => Add("update", s, l);
        relay.onStateExit += (_, s, l) => Add("exit", s, l);
        return (relay, source, log);
    }

    /// <summary>
    /// Enter comes as a blend starts, while exit of the old state and completed of the new one wait
    /// for its end. In "A A&gt;B A&gt;B B B", frame 2 enters B, frame 3 updates B, and frame 4
    /// exits A, completes B and updates B. A change without a blend gives exit, enter and completed
    /// in one frame and no update.
    /// </summary>
    public static TheoryData<string, string, string> Timelines => new()
    {
        // frames; events per frame ("/" between frames)
        { "first poll, then steady", "A A A", "enter A, completed A / update A / update A" },
        { "instant change", "A B B", "enter A, completed A / exit A, enter B, completed B / update B" },
        { "blended transition", "A A>B A>B B B", "enter A, completed A / enter B / update B / exit A, completed B, update B / update B" },
        { "interrupted by a third state", "A A>B B>C C", "enter A, completed A / enter B / enter C / exit A, completed C, update C" },
        { "back into its own state", "A A>A A>A A", "enter A, completed A / update A / update A / exit A, completed A, update A" },
        { "ended by a direct play", "A A>B C C", "enter A, completed A / enter B / exit A, exit B, enter C, completed C / update C" },
        { "two layers, in layer order", "A|X A>B|Y B|Y", "enter A, completed A, enter X@1, completed X@1 / enter B, exit X@1, enter Y@1, completed Y@1 / exit A, completed B, update B, update Y@1" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_layer_reports_its_state_changes_in_order(string name, string frames, string expected)
    {
        var steps = frames.Split(' ');
        // Rig gets the first frame's layers, so the relay starts out with the right layer count;
        // the loop then sets the same frame again before stepping.
        var (_, source, log) = Rig(steps[0]);
        var seen = new List<string>();
        foreach (var frame in steps)
        {
            source.Layers = frame.Split('|');
            // Clearing before each step ties every entry of seen to one frame, so an event that
            // comes a frame early or late fails the comparison.
            log.Clear();
            _host.Step();
            seen.Add(string.Join(", ", log));
        }
        // Assert.True is used with a message so that a failure shows the row's name and the
        // timeline that was really seen.
        Assert.True(expected == string.Join(" / ", seen), $"{name}: {string.Join(" / ", seen)}");
    }

    // A relay of the game's own kind: it reacts by overriding, with no subscription, and can hold its poll.
    sealed class Overriding : StateMachineBehaviour4DotX
    {
        public readonly List<string> Seen = new();
        public bool Held;
        /// <summary>
        /// The four overrides do not call the base methods, and the base methods are what raise the
        /// subscriber lists.
        /// </summary>
        public override void OnStateEnter(IAnimatorStateSource a, AnimatorStateInfo s, int l) => Seen.Add($"enter {NameOf(s)}");
        public override void OnStateEnterCompleted(IAnimatorStateSource a, AnimatorStateInfo s, int l) => Seen.Add($"completed {NameOf(s)}");
        public override void OnStateUpdate(IAnimatorStateSource a, AnimatorStateInfo s, int l) => Seen.Add($"update {NameOf(s)}");
        public override void OnStateExit(IAnimatorStateSource a, AnimatorStateInfo s, int l) => Seen.Add($"exit {NameOf(s)}");
        public override void OnPostAnimation()
        {
            // Skipping the base call skips the whole poll, so the remembered state stays as it was
            // until Held is cleared.
            if (!Held) base.OnPostAnimation();
        }
    }

    [Fact]
    public void A_subclass_overrides_the_four_operations_and_the_poll_and_anyone_may_raise_a_list()
    {
        var source = new Source { Layers = ["A"] };
        var relay = new Node(AmbientWorld.Current, "Own").AddComponent<Overriding>();
        relay.mAnimator = source;
        int raised = 0;
        relay.onStateEnter += (_, _, _) => raised++;
        _host.Step();
        source.Layers = ["B"];
        _host.Step();
        relay.Held = true;
        source.Layers = ["C"];
        _host.Step(2);
        // The two held frames in C add nothing, so five entries remain: two from the first frame
        // and three from the change to B.
        Assert.Equal(["enter A", "completed A", "exit A", "enter B", "completed B"], relay.Seen);
        relay.Held = false;
        _host.Step();
        // Once released, the poll compares C with B, the last state it saw, and reports the change
        // late but complete. Index 5 skips the entries already checked.
        Assert.Equal(["exit B", "enter C", "completed C"], relay.Seen[5..]);
        // The overrides replaced the raising: the list heard nothing.
        Assert.Equal(0, raised);

        var (plain, plainSource, log) = Rig("A");
        // The operations can be called directly and pass on their arguments as given: layer 2 is
        // reported although the source has one layer. This relay has not been stepped, so the log
        // holds just these two calls.
        plain.OnStateExit(plainSource, plainSource.GetCurrentStateInfo(0), 2);
        plain.OnStateUpdate(plainSource, plainSource.GetCurrentStateInfo(0), 0);
        Assert.Equal(["exit A@2", "update A"], log);
    }

    [Fact]
    public void A_machine_that_loses_layers_is_watched_on_the_rest_then_the_relay_stops_with_one_warning_each()
    {
        var (relay, source, log) = Rig("A|X");
        _host.Step();
        // Layer 1 disappears in the same frame as layer 0 changes, so the test shows that the loss
        // does not hide the change on the layer that remains.
        source.Layers = ["B"];
        // Three frames show that the warning comes once and is not repeated on every poll.
        _host.Step(3);
        Assert.Equal(1, relay.LayerCount);
        Assert.Single(_warnings);
        Assert.Contains("exit A", log);
        // The log still holds the first frame's reports for X on layer 1; another state name there
        // would mean the lost layer had gone on being read.
        Assert.DoesNotContain(log, e => e.Contains("@1") && !e.EndsWith("X@1"));

        // With no layers left there is nothing to poll: the relay disables itself, adds a second
        // warning and reports no exit.
        source.Layers = [];
        log.Clear();
        _host.Step(3);
        Assert.False(relay.Enabled);
        Assert.Equal(2, _warnings.Count);
        Assert.Empty(log);
    }

    [Fact]
    public void A_relay_without_an_animator_stops_with_one_warning()
    {
        // The node has no Animator and mAnimator is left unset, so the relay has nothing to poll.
        var relay = new Node(AmbientWorld.Current, "Bare").AddComponent<StateMachineBehaviour4DotX>();
        _host.Step(3);
        Assert.False(relay.Enabled);
        Assert.Single(_warnings);
    }

    [Fact]
    public void With_no_subscribers_the_relay_polls_and_reports_to_no_one()
    {
        var relay = new Node(AmbientWorld.Current, "Quiet").AddComponent<StateMachineBehaviour4DotX>();
        var source = new Source { Layers = ["A"] };
        relay.mAnimator = source;
        _host.Step();
        source.Layers = ["A>B"];
        _host.Step();
        source.Layers = ["B"];
        _host.Step();
        // With no events to observe, the remembered state is checked instead: the full-path hash
        // of B, and a transition flag that has been cleared after the blend.
        Assert.Equal(Animator.StringToHash("Base.B"), relay.mLayerLastStateNameHash[0]);
        Assert.False(relay.mLayerStateIsInTranslated[0]);
    }

    [Fact]
    public void The_relay_reports_a_real_animator_blend_in_the_frame_it_begins()
    {
        var c = new AnimatorController("Walker");
        c.AddParameter("MoveState", AnimatorParameterType.Int);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("A", new AnimationClip("Idle", true, 1f));
        var run = layer.AddState("B", new AnimationClip("Run", true, 1f));
        layer.AddAnyStateTransition(idle).When("MoveState", AnimatorConditionMode.Equals, 0).WithDuration(0.1f);
        layer.AddAnyStateTransition(run).When("MoveState", AnimatorConditionMode.Equals, 1).WithDuration(0.1f);
        var node = new Node(AmbientWorld.Current, "Walker");
        var animator = node.AddComponent<Animator>();
        animator.Controller = c;
        // mAnimator is not assigned here; the relay has to find the Animator on its own node.
        var relay = node.AddComponent<StateMachineBehaviour4DotX>();
        var log = new List<string>();
        relay.onStateEnter += (_, s, _) => log.Add("enter " + NameOf(s));
        relay.onStateExit += (_, s, _) => log.Add("exit " + NameOf(s));
        // The parameter starts at 0, so these frames settle the machine in A before the change.
        _host.Step(2);

        animator.SetInteger("MoveState", 1);
        // One step is enough for "enter B", because the poll runs after the animation update of
        // the same frame.
        _host.Step();
        Assert.Equal(new[] { "enter A", "enter B" }, log);
        // The blend of 0.1 takes two frames of 0.05; four frames leave room for it to end, and the
        // exit of A is reported then.
        _host.Step(4);
        Assert.Equal(new[] { "enter A", "enter B", "exit A" }, log);
    }
}
