/*
 * Checks the Animator at run time: state switches and blends, layers, exit times, triggers,
 * conditions, pose writing, logging and controller validation. Most tests build a controller,
 * attach it with AnimRig.Play, set parameters and then step the host, since a parameter takes
 * effect only when a frame runs. Results are read from the state records and from the pelvis
 * height, which tells which clips are posing and how strongly. Expected times count in frames of
 * 0.05 s.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly AnimRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The frame that notices the parameter starts the blend at zero, so after n frames the height
    /// is (n − 1) · 0.05 / blend: three frames into a 0.2 s blend give 0.1 / 0.2 = 0.5. Until the
    /// blend ends, the old state remains the current one and Run is reported as next.
    /// </summary>
    public static TheoryData<float, int, string, string?, float> SwitchCases => new()
    {
        // blend seconds, frames after MoveState = 1, current state, next state, pelvis height
        { 0f, 1, "Base.Run", null, 1f },
        { 0f, 5, "Base.Run", null, 1f },
        { 0.2f, 1, "Base.Idle", "Base.Run", 0f },     // the blend begins
        { 0.2f, 2, "Base.Idle", "Base.Run", 0.25f },  // 0.05 of 0.2 s
        { 0.2f, 3, "Base.Idle", "Base.Run", 0.5f },
        { 0.2f, 5, "Base.Run", null, 1f },            // 0.2 s blended: Run alone
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void An_integer_parameter_switches_states_with_and_without_a_blend(float blend, int frames, string current, string? next, float pelvisY)
    {
        var animator = _rig.Play(AnimRig.MoveStates(blend));
        // Nothing names a default state; Idle, added first, is expected to be current before the
        // parameter changes.
        _rig.Host.Step(3);
        Assert.True(AnimRig.Is(animator.GetCurrentStateInfo(0), "Base.Idle"));

        animator.SetInteger("MoveState", 1);
        _rig.Host.Step(frames);

        Assert.True(AnimRig.Is(animator.GetCurrentStateInfo(0), current), $"current is not {current}");
        // A null next state means no transition is running, and the next-state record must then be
        // the default value and not a leftover.
        Assert.Equal(next != null, animator.IsInTransition(0));
        if (next != null) Assert.True(AnimRig.Is(animator.GetNextStateInfo(0), next), $"next is not {next}");
        else Assert.Equal(default, animator.GetNextStateInfo(0));
        Assert.Equal(pelvisY, _rig.PelvisY, 4);
        // Unlike a trigger, an integer is not used up by the transition it causes.
        Assert.Equal(1, animator.GetInteger("MoveState"));
    }

    [Fact]
    public void Each_layer_keeps_its_own_state_records_during_a_transition()
    {
        var c = AnimRig.MoveStates(0.2f);
        c.AddParameter("Waving", AnimatorParameterType.Bool);
        var upper = c.AddLayer("Upper", 0.5f);
        // Aim's clip has a length but no tracks and Wave has no clip, so the upper layer keeps
        // time without moving a bone.
        var aim = upper.AddState("Aim", new AnimationClip("Aim", loop: false, length: 4f));
        var wave = upper.AddState("Wave");
        aim.AddTransition(wave).When("Waving", AnimatorConditionMode.If).WithDuration(0.5f);
        var animator = _rig.Play(c);

        animator.SetInteger("MoveState", 1);
        _rig.Host.Step(3); // 0.1 s into the base layer's blend

        var idle = animator.GetCurrentStateInfo(0);
        var run = animator.GetNextStateInfo(0);
        Assert.True(animator.IsInTransition(0));
        // IsName takes the short name or the path with its layer, and refuses the same state name
        // under another layer.
        Assert.True(idle.IsName("Idle") && idle.IsName("Base.Idle") && !idle.IsName("Upper.Idle"));
        Assert.Equal(Animator.StringToHash("Idle"), idle.ShortNameHash);
        // Idle plays a 2 s clip at half speed: 0.15 s of play is 0.0375 of a play; Run began 0.1 s ago.
        Assert.Equal(0.0375f, idle.NormalizedTime, 4);
        Assert.Equal(2f, idle.Length);
        Assert.True(idle.Loop);
        Assert.True(AnimRig.Is(run, "Base.Run"));
        Assert.Equal(0.1f, run.NormalizedTime, 4);
        var transition = animator.GetAnimatorTransitionInfo(0);
        // A transition from any state carries "Any State" as its source in the hashed path, not
        // the state it happened to leave.
        Assert.Equal(Animator.StringToHash("Any State -> Base.Run"), transition.FullPathHash);
        Assert.True(transition.AnyState);
        Assert.Equal(0.5f, transition.NormalizedTime, 4);

        Assert.False(animator.IsInTransition(1));
        var aimInfo = animator.GetCurrentStateInfo(1);
        Assert.True(AnimRig.Is(aimInfo, "Upper.Aim"));
        Assert.False(aimInfo.Loop);
        // Aim has played since the first frame: 0.15 s of its 4 s clip, unaffected by the blend
        // below it.
        Assert.Equal(0.15f / 4f, aimInfo.NormalizedTime, 4);
        Assert.Equal(default, animator.GetNextStateInfo(1));
        Assert.Equal(default, animator.GetAnimatorTransitionInfo(1));

        animator.SetBool("Waving", true);
        // The base blend goes from 0.1 s to its full 0.2 s. The upper one starts in the first of
        // these frames and gains 0.05 s in the second, which is 0.1 of its 0.5 s.
        _rig.Host.Step(2); // base layer done; upper 0.05 s into its own blend

        Assert.False(animator.IsInTransition(0));
        Assert.True(AnimRig.Is(animator.GetCurrentStateInfo(0), "Base.Run"));
        Assert.True(animator.IsInTransition(1));
        Assert.True(AnimRig.Is(animator.GetNextStateInfo(1), "Upper.Wave"));
        Assert.Equal(Animator.StringToHash("Upper.Aim -> Upper.Wave"), animator.GetAnimatorTransitionInfo(1).FullPathHash);
        Assert.Equal(0.1f, animator.GetAnimatorTransitionInfo(1).NormalizedTime, 4);
    }

    /// <summary>
    /// A negative condition time means the transition has no condition. On a looping clip an exit
    /// point below 1 comes round once per loop, so a condition met at 0.7 s has missed 0.5 and
    /// waits for 1.5. On a held clip the point stays passed, and the switch comes as soon as the
    /// condition does. Values above 1 count plays, as 2.5 does.
    /// </summary>
    public static TheoryData<string, float, bool, float, float> ExitCases => new()
    {
        // case, exit time, clip loops, when the condition becomes true (s), expected switch (s)
        { "played out, no condition", 1f, false, -1f, 1f },
        { "condition late, held clip waits for it", 1f, false, 1.3f, 1.3f },
        { "condition early, fraction of a loop", 0.5f, true, 0f, 0.5f },
        { "condition late, next loop", 0.5f, true, 0.7f, 1.5f },
        { "two and a half loops", 2.5f, true, 0f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void Exit_times_hold_a_state_until_its_clip_has_played_that_far(string name, float exitTime, bool loop, float conditionAt, float switchAt)
    {
        var c = new AnimatorController();
        c.AddParameter("Done", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        var attack = layer.AddState("Attack", AnimRig.Hold("Attack", 1f, 1f, loop));
        var idle = layer.AddState("Idle", AnimRig.Hold("Idle", 0f));
        var t = attack.AddTransition(idle).WithExitTime(exitTime);
        if (conditionAt >= 0f) t.When("Done", AnimatorConditionMode.If);
        var animator = _rig.Play(c);

        float switched = -1f;
        // Stops at the first switch. 80 frames are 4 s, well past the latest expected switch at
        // 2.5 s; if none happens, −1 remains and is too far from any expected time to pass.
        for (int frame = 1; frame <= 80 && switched < 0f; frame++)
        {
            // Set before the step so that the same frame can act on it. The small margin keeps
            // float rounding of frame · 0.05 from delaying it by a frame.
            if (conditionAt >= 0f && frame * AnimRig.Frame >= conditionAt - 1e-4f) animator.SetBool("Done", true);
            _rig.Host.Step();
            if (animator.GetCurrentStateInfo(0).IsName("Idle")) switched = frame * AnimRig.Frame;
        }

        // Switches fall on whole frames, so one frame of difference is allowed, plus a little for
        // rounding.
        Assert.True(MathF.Abs(switched - switchAt) <= AnimRig.Frame + 1e-4f, $"{name}: switched at {switched} s, expected about {switchAt} s");
    }

    [Fact]
    public void A_trigger_lets_one_transition_through_and_is_then_spent()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        c.AddParameter("Armed", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", AnimRig.Hold("A", 0f));
        var b = layer.AddState("B", AnimRig.Hold("B", 1f));
        // Chained conditions must all hold: Go alone does not open this way, while the way back
        // needs Go only.
        a.AddTransition(b).When("Go", AnimatorConditionMode.If).When("Armed", AnimatorConditionMode.If);
        b.AddTransition(a).When("Go", AnimatorConditionMode.If);
        var animator = _rig.Play(c);

        animator.SetTrigger("Go");
        _rig.Host.Step(3);
        // GetBool also reads triggers, which lets the test see whether one is still pending.
        Assert.True(animator.GetBool("Go"), "a trigger no transition took stays set");
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));

        animator.SetBool("Armed", true);
        // Both transitions ask for Go. Were it not cleared on the way to B, the extra frames would
        // carry the animator back to A.
        _rig.Host.Step(4);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"), "B's way back needs a new trigger");
        Assert.False(animator.GetBool("Go"));

        animator.SetTrigger("Go");
        // Resetting before a frame runs withdraws the trigger, so the steps that follow find
        // nothing to act on.
        animator.ResetTrigger("Go");
        _rig.Host.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));

        animator.SetTrigger("Go");
        _rig.Host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
    }

    /// <summary>
    /// Values are floats for all kinds, with 0 and 1 standing for false and true. The start must
    /// fail its condition, or the state would change before the value under test is set. Rows with
    /// the value equal to the threshold, such as Greater 3 with 3, pin the comparisons as strict.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, float, bool> ConditionCases => new()
    {
        // parameter kind, mode, threshold, starting value (never passes), value set, passes
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3, 0, 3, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3, 0, 4, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3, 3, 4, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3, 3, 3, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3, 0, 4, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3, 0, 3, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, -1, 0, -2, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 1, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 1, 0.4f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0, 0, 1, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0, 0, 0, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0, 1, 0, true },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0, 0, 1, true },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.IfNot, 0, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Conditions_compare_parameters_by_their_mode(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float start, float value, bool passes)
    {
        var c = new AnimatorController();
        c.AddParameter("P", type, start);
        var layer = c.AddLayer("Base");
        // C# evaluates the receiver before the argument, so From is added first and becomes the
        // starting state. Neither state has a clip; transitions work without one.
        layer.AddState("From").AddTransition(layer.AddState("To")).When("P", mode, threshold);
        var animator = _rig.Play(c);
        _rig.Host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("From"), "passed on the starting value");

        switch (type)
        {
            case AnimatorParameterType.Int: animator.SetInteger("P", (int)value); break;
            case AnimatorParameterType.Float: animator.SetFloat("P", value); break;
            case AnimatorParameterType.Bool: animator.SetBool("P", value != 0f); break;
            // Triggers have no setter that takes a value, so 0 is expressed as a reset. In the
            // IfNot row the trigger starts set and is set again, and the condition must go on
            // failing.
            default: if (value != 0f) animator.SetTrigger("P"); else animator.ResetTrigger("P"); break;
        }
        _rig.Host.Step();

        Assert.Equal(passes, animator.GetCurrentStateInfo(0).IsName("To"));
    }

    [Fact]
    public void A_second_layer_lays_its_pose_over_the_first_by_its_weight()
    {
        var c = AnimRig.MoveStates(0f);
        var upper = c.AddLayer("Upper", 0.25f);
        upper.AddState("Crouch", AnimRig.Hold("Crouch", 5f));
        var animator = _rig.Play(c);
        animator.SetInteger("MoveState", 1);

        _rig.Host.Step();
        // Run holds 1 and Crouch holds 5, so a weight of 0.25 moves the pelvis a quarter of the
        // way: 1 + 4 · 0.25 = 2.
        Assert.Equal(1f + (5f - 1f) * 0.25f, _rig.PelvisY, 4);

        // The weight is changed on the animator during play; at 0 the base pose must show through
        // untouched.
        animator.SetLayerWeight(1, 0f);
        _rig.Host.Step();
        Assert.Equal(1f, _rig.PelvisY, 4);
    }

    [Fact]
    public void Bones_are_posed_while_inactive_and_a_disabled_animator_leaves_them_alone()
    {
        _rig.Hips.SetActive(false); // the ragdoll root waits switched off
        var animator = _rig.Play(AnimRig.MoveStates(0f));
        animator.SetInteger("MoveState", 2);
        _rig.Host.Step();
        Assert.Equal(2f, _rig.PelvisY, 4);

        animator.Enabled = false;
        animator.SetInteger("MoveState", 1);
        // No clip puts the pelvis here, so if the position survives five frames nothing has
        // written to the bone.
        _rig.Pelvis.Transform.LocalPosition = new Vector3(3, 3, 3);
        _rig.Host.Step(5);
        Assert.Equal(new Vector3(3, 3, 3), _rig.Pelvis.Transform.LocalPosition);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Jump"), "a disabled animator does not advance");

        // The value set while disabled was kept, so the first enabled frame goes to Run and takes
        // the bone back from the hand-set position.
        animator.Enabled = true;
        _rig.Host.Step();
        Assert.Equal(1f, _rig.PelvisY, 4);
    }

    /// <summary>
    /// Records the height a component sees in its late hook. Watched must be set before the next
    /// frame, as the hook reads it without a check.
    /// </summary>
    sealed class LateProbe : Component
    {
        public Node? Watched;
        /// <summary>
        /// NaN until the hook runs, so a hook that was never called cannot pass for a height of 0.
        /// </summary>
        public float SeenInLate = float.NaN;
        protected internal override void OnLateUpdate() => SeenInLate = Watched!.Transform.LocalPosition.Y;
    }

    [Fact]
    public void The_pose_is_written_after_the_late_hooks_of_the_frame()
    {
        var animator = _rig.Play(AnimRig.MoveStates(0f));
        var probe = _rig.Root.AddComponent<LateProbe>();
        probe.Watched = _rig.Pelvis;
        _rig.Host.Step();

        animator.SetInteger("MoveState", 2);
        _rig.Host.Step();

        // The hook still saw Idle's height from the frame before, although Jump's pose was in
        // place once the step ended. Code that reads bones in OnLateUpdate therefore gets the
        // previous pose.
        Assert.Equal(0f, probe.SeenInLate);
        Assert.Equal(2f, _rig.PelvisY, 4);
    }

    [Fact]
    public void Unknown_parameters_and_wrong_kinds_warn_once_and_change_nothing()
    {
        var warnings = new List<string>();
        void Capture(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        // Log.Written outlives the test, so the finally block has to unsubscribe even when an
        // assertion throws; otherwise the handler would stay attached.
        Log.Written += Capture;
        try
        {
            var animator = _rig.Play(AnimRig.MoveStates(0f));
            animator.SetInteger("MoveStat", 1);
            animator.SetInteger("MoveStat", 1);
            animator.SetFloat("MoveState", 1f);
            _rig.Host.Step();

            Assert.Equal(0, animator.GetInteger("MoveState"));
            Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
            // Three bad calls give two warnings: the repeated unknown name is reported once, and
            // the float written to an Int parameter once. The order matters to the two checks
            // below.
            Assert.Equal(2, warnings.Count);
            Assert.Contains("'MoveStat'", warnings[0]);
            Assert.Contains("Int", warnings[1]);
            // The controller has a single layer, and an index out of range throws where a wrong
            // parameter name only warns.
            Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateInfo(3));
        }
        finally
        {
            Log.Written -= Capture;
        }
    }

    [Fact]
    public void A_controller_grown_while_playing_keeps_the_animators_values_and_adds_defaults()
    {
        var c = AnimRig.MoveStates(0f);
        var animator = _rig.Play(c);
        animator.SetInteger("MoveState", 1);
        _rig.Host.Step();

        // The controller is changed after the animator has started on it. The new layer must
        // accept a weight before another frame has run, and the new parameter must show its
        // default, 1, as true.
        c.AddParameter("Crouch", AnimatorParameterType.Bool, 1f);
        c.AddLayer("Upper").AddState("Hunch", AnimRig.Hold("Hunch", 4f));
        animator.SetLayerWeight(1, 0.5f);
        _rig.Host.Step();

        Assert.Equal(1, animator.GetInteger("MoveState"));
        Assert.True(animator.GetBool("Crouch"));
        Assert.True(AnimRig.Is(animator.GetCurrentStateInfo(1), "Upper.Hunch"));
        // Run at 1 and Hunch at 4 with weight 0.5 give 1 + 3 · 0.5 = 2.5, so the old layer kept
        // its state while the new one joined in.
        Assert.Equal(2.5f, _rig.PelvisY, 4);
    }

    [Fact]
    public void A_transition_that_could_never_be_decided_is_refused()
    {
        var c = new AnimatorController("Bad");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A");
        var b = layer.AddState("B");
        a.AddTransition(b);
        // Building the transition raises nothing; the refusal comes from Validate, once the
        // controller is put together.
        Assert.Contains("neither an exit time nor a condition", Assert.Throws<InvalidOperationException>(c.Validate).Message);

        var c2 = new AnimatorController("Bad2");
        c2.AddParameter("Speed", AnimatorParameterType.Float);
        var l2 = c2.AddLayer("Base");
        // Equals is refused on a Float parameter, whatever the threshold; only the pairing of mode
        // and kind is at issue.
        l2.AddState("A").AddTransition(l2.AddState("B")).When("Speed", AnimatorConditionMode.Equals, 1);
        Assert.Contains("Equals does not apply to Float", Assert.Throws<InvalidOperationException>(c2.Validate).Message);
    }
}
