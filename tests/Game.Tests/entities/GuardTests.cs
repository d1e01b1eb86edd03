/*
 * Drives guards through their states in a headless level and checks them step by step. A test
 * places a player and a guard through the rig, steps physics until a flag changes, then reads the
 * guard's public state: MoveState 0 is a pause, 1 a walk, 2 a chase, 3 a ground dash and 4 a dive
 * at the gate. A dash or an explosion ends with the guard finished as a ragdoll. Placement carries
 * much of the setup, since the distance to the player, against the radii set in the rig's globals,
 * decides what a guard does.
 */
using System.Numerics;
using Engine.Core;
using Game.Config;
using Game.Game;
using Game.Util;

namespace Game.Tests.Entities;

/// <summary>Guards wandering, noticing, chasing, dashing and collapsing.</summary>
public sealed class GuardTests : IDisposable
{
    /// <summary>
    /// Fixes the radii the placements below rely on, so a change to the shipped table can't move a
    /// player in or out of reach. A type 1 guard at z 0, for instance, has a player at z -8 inside
    /// its run radius of 10 but outside its attack radius of 3, and must run before it can dash.
    /// </summary>
    readonly EntityRig mRig = new(globals: new Dictionary<string, float>
    {
        ["Type1_EnemyRunRadius"] = 10f,
        ["Type1_EnemyAttackRadius"] = 3f,
        ["Type1_EnemyAttackOffset"] = 2f,
        ["Type2_EnemyRunRadius"] = 12f,
        ["Type2_EnemyAttackRadius"] = 3f,
        ["Type2_EnemyAttackOffset"] = 2f,
        ["Type2_EnemyAttackRadiusFly"] = 4f,
        ["StrikeGroundTime"] = 0.4f,
        ["StrikeFlySpeed"] = 12f,
    });

    public void Dispose() => mRig.Dispose();

    /// <summary>The guard's "MoveState" after each of <paramref name="steps"/> physics steps.</summary>
    List<int> Watch(EnemyEntity guard, int steps)
    {
        // Samples once per step, so a state that comes and goes between two steps leaves no trace.
        var states = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            mRig.Steps(1);
            states.Add(guard.MoveState);
        }
        return states;
    }

    /// <summary>Runs of equal values: (value, length).</summary>
    static List<(int State, int Steps)> Runs(List<int> states)
    {
        var runs = new List<(int, int)>();
        foreach (var s in states)
        {
            // Extends the last run while the value repeats and opens a new one when it changes: 0,
            // 0, 1, 1, 1, 0 becomes (0, 2), (1, 3), (0, 1). Neighbouring runs therefore differ in
            // state.
            if (runs.Count > 0 && runs[^1].Item1 == s) runs[^1] = (s, runs[^1].Item2 + 1);
            else runs.Add((s, 1));
        }
        return runs;
    }

    [Fact]
    public void A_guard_with_walk_range_0_alternates_three_second_pauses_with_walks_to_its_spawn()
    {
        mRig.AddPlayer(new Vector3(-10, 0.02f, -18)); // far beyond its run radius
        var spawn = new Vector3(8, 0, 8);
        var guard = mRig.AddGuard(spawn, range: 0f);
        // 13 seconds at 0.03 s a step is 433 steps, enough for the seven runs required below.
        var runs = Runs(Watch(guard, (int)(13f / EntityRig.Step)));

        // idle, walk, idle, walk, ... with every pause but the last complete lasting three seconds
        Assert.True(runs.Count >= 7, string.Join(" ", runs));
        for (int i = 0; i < runs.Count; i++) Assert.Equal(i % 2 == 0 ? 0 : 1, runs[i].State);
        // Starts at the second pause and leaves out the final run, which the end of the watch may
        // cut short. The bounds allow about 99 to 102 steps for three seconds.
        for (int i = 2; i < runs.Count - 1; i += 2) Assert.InRange(runs[i].Steps * EntityRig.Step, 2.97f, 3.07f);
        Assert.Equal(0f, Vector3.Distance(spawn, guard.Transform.Position), 2);
        Assert.False(guard.mIsTargetState);
    }

    [Fact]
    public void A_wandering_guard_never_pauses_twice_in_a_row_and_stays_within_its_range()
    {
        mRig.AddPlayer(new Vector3(-10, 0.02f, -18));
        var spawn = new Vector3(6, 0, 4);
        var guard = mRig.AddGuard(spawn, range: 3f);
        var states = new List<int>();
        float farthest = 0f;
        // Steps by hand instead of through Watch, because the distance from the spawn has to be
        // taken at each step too. 40 seconds make 1333 steps.
        for (int i = 0; i < (int)(40f / EntityRig.Step); i++)
        {
            mRig.Steps(1);
            states.Add(guard.MoveState);
            farthest = MathF.Max(farthest, Vector3.Distance(spawn, guard.Transform.Position));
        }
        var runs = Runs(states);
        Assert.Contains(runs, r => r.State == 0);
        // The player stands about 27 units from the spawn, beyond the run radius of 10, so a chase
        // or dash here would be wrong.
        Assert.DoesNotContain(runs, r => r.State is not (0 or 1));
        for (int i = 1; i < runs.Count; i++) Assert.NotEqual(runs[i - 1].State, runs[i].State);
        // The lower bound proves the guard really left its spawn; the upper one is the range of 3
        // plus a small tolerance.
        Assert.InRange(farthest, 0.5f, 3.05f);
    }

    [Fact]
    public void A_type_1_guard_ignores_a_player_in_the_air_and_notices_it_once_it_lands()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -6));
        mRig.Steps(5);
        player.CommandJump(0f);
        // The guard is added only after take-off. Placed earlier, it would notice the standing
        // player 6 units away and the test would prove nothing.
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        var guard = mRig.AddGuard(new Vector3(0, 0, 0), range: 0f); // 6 units off: in reach, but the player is up
        while (!player.isGround)
        {
            mRig.Steps(1);
            // Runs after the landing step as well, so the guard is still unaware on the step in
            // which the player touches down and reacts on the next.
            Assert.False(guard.mIsTargetState);
        }
        mRig.Steps(1);
        Assert.True(guard.mIsTargetState);
        Assert.Equal(2, guard.MoveState);
        // The chase runs at the speed handed to AddGuard, whose default is 4.
        Assert.Equal(4f, guard.Agent!.Speed);
    }

    [Fact]
    public void A_chasing_type_1_guard_strikes_even_a_player_in_the_air()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -6));
        var guard = mRig.AddGuard(new Vector3(0, 0, -1), range: 0f);
        mRig.Steps(5);
        // The chase has to begin while the player stands, since a type 1 guard does not notice one
        // in the air. Five units apart also keeps the guard outside its attack radius of 3, so it
        // must close in first.
        Assert.True(guard.mIsTargetState);
        player.CommandJump(0f);
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        mRig.Until(() => guard.mIsAttacking, 3f, "the dash");
        Assert.False(player.isGround);
        Assert.Equal(3, guard.MoveState);
        // The player is airborne, yet this is the ground dash, state 3, and not the dive that sets
        // this flag.
        Assert.False(guard.mIsAttackFly);
    }

    [Fact]
    public void A_type_2_guard_in_strike_state_waits_for_a_player_in_the_air_and_dashes_when_it_lands()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -6), yaw: 90f); // facing away from any gate
        mRig.Steps(5);
        player.CommandJump(0f);
        mRig.Until(() => !player.isGround, 0.3f, "take-off");
        var guard = mRig.AddGuard(new Vector3(0, 0, -2.5f), type: 2); // in reach of a flying player
        // Along the floor the two are 3.5 units apart: too far for the ground radius of 3, but
        // within the 4 that applies to a flying player. That gap lets the guard enter the strike
        // state during the jump.
        mRig.Until(() => guard.mIsAttackState, 0.5f, "the strike state");

        int waited = 0;
        while (!player.isGround)
        {
            Assert.True(guard.mIsAttackState);
            Assert.False(guard.mIsAttacking);
            Assert.Equal(1, guard.AttackPlayerState);
            mRig.Steps(1);
            waited++;
        }
        // More than 20 steps, or 0.6 s, of waiting shows that the loop's checks ran over a real
        // flight and did not pass for want of steps.
        Assert.True(waited > 20, $"waited {waited} steps");
        mRig.Steps(1);
        Assert.True(guard.mIsAttacking);
        Assert.False(guard.mIsAttackFly);
        Assert.Equal(3, guard.MoveState);
    }

    [Fact]
    public void A_dash_that_reaches_the_player_knocks_it_away_and_the_guard_collapses()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -8));
        var guard = mRig.AddGuard(new Vector3(0, 0, 0), yaw: 180f, range: 0f);
        mRig.Until(() => guard.mIsAttacking, 3f, "the dash");
        Assert.True(guard.Capsule!.Enabled);
        Assert.False(guard.Agent!.Enabled);
        var dir = guard.AttackDirection;
        // The dash direction is flat, so a height difference between the two does not tilt the
        // guard up or down.
        Assert.Equal(0f, dir.Y);

        mRig.Until(() => player.mBeAttacked, 1f, "the hit");
        Assert.True(guard.mIsAttacked);
        // A hit brings this to 0; after a miss it stays at 1, the value it also has while a guard
        // waits to strike.
        Assert.Equal(0, guard.AttackPlayerState);
        Assert.Null(guard.mNameLabel);
        Assert.Equal(guard.Transform.Forward, player.JumpDirection, new Vector3Comparer(1e-4f));
        Assert.Contains(mRig.Lines(), l => l.StartsWith("Attack Ground : ("));
        mRig.Until(() => guard.Ragdoll!.ActiveSelf, 1f, "the collapse");
        // The animator must be off once the ragdoll is active, or both would try to pose the same
        // bones.
        Assert.False(guard.BodyAnimator!.Enabled);

        // The dash runs on through where the player stood: the player flies clear and lands dead.
        Assert.False(player.isGround);
        mRig.Until(() => player.isGround, 3f, "the landing");
        Assert.Equal(Vector3.Zero, player.Body!.Velocity, new Vector3Comparer(1e-3f));

        // Landed after the stun: the guard that struck is solid again.
        mRig.Steps(2);
        var physics = Engine.Physics.PhysicsWorld.Of(mRig.World);
        // Looks at the guard's inactive colliders too, so that a pair still ignored on a
        // switched-off part is not overlooked.
        var own = player.Node.GetComponent<Engine.Physics.Collider>()!;
        Assert.All(guard.Node.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true),
            c => Assert.False(physics.GetIgnoreCollision(own, c)));
    }

    [Fact]
    public void A_player_dropping_onto_a_fallen_guard_lands_on_it()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -15));
        var guard = mRig.AddGuard(new Vector3(4, 0, 0), range: 0f);
        mRig.Steps(2);
        // An explosion pushes only along the ground, so a purely vertical direction makes the
        // guard collapse without a shove.
        guard.DoExplosionAction(new Vector3(0, 1, 0));
        mRig.Seconds(3f);
        var pelvis = KoUtils.FindGameObjectByNameInAllChildren(guard.Node, "Bip001 Pelvis")!.Transform.Position;

        // Puts the player in the air without a jump. Clearing isGround by hand matters: left true
        // from standing, it would satisfy the wait for the landing at once.
        player.Transform.Position = pelvis + new Vector3(0, 1.5f, 0);
        player.Body!.Velocity = Vector3.Zero;
        player.isGround = false;
        mRig.Until(() => player.isGround, 2f, "the landing");

        // The landing log names what was touched, here a bone of the ragdoll; landing on the floor
        // logs "On Ground Floor".
        Assert.Contains(mRig.Lines(), l => l.StartsWith("On Ground Bip001", StringComparison.Ordinal));
        Assert.True(player.Transform.Position.Y > pelvis.Y, $"the player stands on the guard, at {player.Transform.Position.Y} (pelvis {pelvis.Y})");
    }

    [Fact]
    public void A_dash_that_misses_still_ends_with_the_guard_collapsed()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -8));
        var guard = mRig.AddGuard(new Vector3(0, 0, 0), yaw: 180f, range: 0f);
        mRig.Until(() => guard.mIsAttacking, 3f, "the dash");
        player.Transform.Position = player.Transform.Position + new Vector3(6, 0, 0); // sidestep, out of reach

        mRig.Until(() => !guard.mIsAttacking, 1f, "the end of the dash");
        // Set after a miss as well as after a hit, so it tells that the guard is finished, not
        // that it struck anyone.
        Assert.True(guard.mIsAttacked);
        Assert.True(guard.Ragdoll!.ActiveSelf);
        Assert.False(guard.BodyAnimator!.Enabled);
        Assert.False(player.mBeAttacked);
        Assert.DoesNotContain(mRig.Lines(), l => l.StartsWith("Attack"));
        Assert.Equal(1, guard.AttackPlayerState);

        var rested = guard.Transform.Position;
        mRig.Seconds(2f); // finished: it no longer chases
        // Compared without a tolerance: even one step of chasing would move the node.
        Assert.Equal(rested, guard.Transform.Position);
    }

    [Fact]
    public void A_partial_path_starts_no_chase_and_losing_the_path_sends_a_chasing_guard_back_to_walking()
    {
        // An island east of the floor, across a gap no guard can walk.
        mRig.Box("Island", new Vector3(19, -0.5f, 0), new Vector3(4, 1, 6));
        // The rig baked its surface before the box existed, so the island becomes walkable only
        // now. Its top lies at y 0 and it spans x 17 to 21.
        mRig.Bake();
        var player = mRig.AddPlayer(new Vector3(18, 0.02f, 0));
        var guard = mRig.AddGuard(new Vector3(11, 0, 0), range: 0f); // 7 units off: in its run radius
        var states = Watch(guard, 100);
        // Distance alone would allow a chase, 7 units against a radius of 10; the incomplete path
        // is what prevents it.
        Assert.False(guard.mIsTargetState);
        Assert.DoesNotContain(2, states);

        player.Transform.Position = new Vector3(5, 0.02f, 0); // on the floor: a full path
        mRig.Until(() => guard.mIsTargetState, 0.5f, "the chase");
        player.Transform.Position = new Vector3(18, 0.02f, 0); // back on the island
        mRig.Steps(1);
        Assert.False(guard.mIsTargetState);
        // Accepts each of the wandering flags, because which one the guard falls back to is not
        // the point here.
        Assert.True(guard.mIsWalking || guard.mIsIdleState || guard.mIsWalkState);

        player.Transform.Position = new Vector3(5, 0.02f, 0);
        // Losing the path does not finish the guard: a full path starts the chase again.
        mRig.Until(() => guard.mIsTargetState, 0.5f, "the chase again");
    }

    [Fact]
    public void A_chasing_guard_shows_the_angry_bubble_and_a_name_label_that_is_gone_when_it_is_finished()
    {
        mRig.AddPlayer(new Vector3(0, 0.02f, -2)); // struck toward the long empty end of the floor
        var guard = mRig.AddGuard(new Vector3(0, 0, 7), yaw: 180f, range: 0f);
        mRig.Until(() => guard.mIsShowEmoji, 0.1f, "the bubble");
        float shownAt = mRig.World.Time.UnscaledTime;
        mRig.Steps(1);
        // Kept in a local because the guard drops its own reference later, and the test must still
        // see that the label was destroyed.
        var label = guard.mNameLabel!;
        Assert.Equal(mRig.Scene.ccRoleNameLayer_RectTransform.Node, label.Parent);
        var name = label.GetComponentInChildren<Engine.UI.Text>()!.Value;
        Assert.Contains(mRig.Gm.mNameList, i => StringTemplate.Tem($"@900{i:D2}")!.text == name);

        Assert.True(guard.mIsTargetState);
        mRig.Seconds(0.4f);
        Assert.True(guard.mIsShowEmoji);
        Assert.Equal(-0.25f, guard.mEmojiMaterial!.TextureOffset.Y);
        Assert.InRange(guard.mEmojiTransform!.LocalScale.X, 2.4f, 2.7f);
        mRig.Until(() => guard.mIsAttacked, 3f, "the end of the dash");
        Assert.Null(guard.mNameLabel);
        Assert.True(label.IsDestroyed);
        // Once the dash is over (its moves come after the physics step and carry the bubble along):
        mRig.Until(() => guard.Ragdoll!.ActiveSelf, 1f, "the collapse");
        mRig.Steps(1);
        var bubble = guard.mEmojiTransform;
        var toBubble = bubble.Position - mRig.Scene.ccMainCameraTransform.Position;
        Assert.Equal(0f, MathUtil.Angle(toBubble, bubble.Forward), 1); // its face (−Z) toward the camera
        mRig.Until(() => guard.mEmojiTransform.LocalScale.X == 0f, 4f, "the bubble shrinking");
        // The phases add up to 3.4 s; the window leaves room for the steps on which start and end
        // are noticed.
        Assert.InRange(mRig.World.Time.UnscaledTime - shownAt, 3.38f, 3.5f); // 0.3 s up, 3 s shown, 0.1 s down
        Assert.False(mRig.Gm.IsDie);
    }

    [Fact]
    public void An_explosion_throws_the_guard_down_as_a_ragdoll_along_the_ground()
    {
        mRig.AddPlayer(new Vector3(0, 0.02f, -15));
        var guard = mRig.AddGuard(new Vector3(4, 0, 0), range: 0f);
        mRig.Steps(2);
        // The player is about 15.5 units away, so the label appears without a chase.
        Assert.NotNull(guard.mNameLabel);
        guard.DoExplosionAction(new Vector3(3, 5, 4));

        Assert.True(guard.mIsAttacked);
        Assert.Null(guard.mNameLabel);
        // No step has run since the explosion, so the collapse happens within the call, unlike the
        // one after a dash, which is waited for.
        Assert.True(guard.Ragdoll!.ActiveSelf);
        Assert.False(guard.BodyAnimator!.Enabled);
        var pelvis = KoUtils.FindGameObjectByNameInAllChildren(guard.Node, "Bip001 Pelvis")!.GetComponent<Engine.Physics.Rigidbody>()!;
        // The direction loses its height and is multiplied by ten: (3, 5, 4) becomes (30, 0, 40).
        Assert.Equal(new Vector3(30, 0, 40), pelvis.Velocity, new Vector3Comparer(1e-3f));
        Assert.Contains("XXXXXXXXXXXXXXXXXX", mRig.Lines());
    }
}

/// <summary>The gate guard's dive at a flying player heading for its gate.</summary>
public sealed class GateDiveTests : IDisposable
{
    // A skimming hop keeps the head, where the gate check is cast from, below the gate's top.
    readonly EntityRig mRig = new(globals: new Dictionary<string, float>
    {
        ["JumpHeightRatio"] = 0.01f,
        ["Type2_EnemyAttackRadiusFly"] = 4f,
        ["StrikeFlySpeed"] = 12f,
    });

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void A_type_2_guard_dives_at_the_gate_a_flying_player_heads_for_and_swats_it()
    {
        var player = mRig.AddPlayer(new Vector3(0, 0.02f, -4.4f));
        // At a run speed of 0.01 the guard covers about 0.0015 units in the five steps below, so
        // it stays put behind its gate.
        var guard = mRig.AddGuard(new Vector3(0, 0, 0), yaw: 180f, type: 2, range: 0f, runSpeed: 0.01f); // its gate between them
        mRig.Steps(5);
        var gate = guard.mGate!;
        Assert.Equal("Gate", gate.Node.Tag);
        var gatePos = KoUtils.FindComponent<Transform>(guard.Node, "GatePos")!;
        Assert.Equal(gatePos.Position, gate.Position, new Vector3Comparer(0.05f));
        Assert.Equal(0f, MathUtil.AngleBetween(gatePos.Rotation, gate.Rotation), 2);

        // The launch is 30 × 0.35 = 10.5 forward, while the height ratio of 0.01 lets the hop rise
        // only about 0.04 units.
        player.CommandJump(0.35f);
        mRig.Until(() => guard.mIsAttacking, 0.3f, "the dive");
        Assert.False(player.isGround);
        Assert.True(guard.mIsAttackFly);
        Assert.Equal(4, guard.MoveState);
        Assert.False(guard.Agent!.Enabled);
        // It aims at the gate's face where the player's head points, and says so.
        var aim = mRig.Lines().Single(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\(.+\)   [0-9.]+$"));
        // Cuts the text between the parentheses into x, y and z; the number after them is not
        // used.
        var point = aim[1..aim.IndexOf(')')].Split(", ").Select(float.Parse).ToArray();
        // The player comes from lower z, so the aim point must lie slightly on that side of the
        // gate's centre.
        Assert.InRange(point[2], gate.Position.Z - 0.2f, gate.Position.Z - 0.05f);
        Assert.InRange(point[1], 1f, 1.45f);

        mRig.Until(() => player.mBeAttacked, 0.5f, "the swat");
        Assert.Contains(mRig.Lines(), l => l.StartsWith("Attack Fly : ("));
        Assert.Equal(guard.Transform.Forward, player.JumpDirection, new Vector3Comparer(1e-4f));
        mRig.Until(() => guard.Ragdoll!.ActiveSelf, 1f, "the collapse");
        Assert.True(guard.Capsule!.Enabled);
    }
}
