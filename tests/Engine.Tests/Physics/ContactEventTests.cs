/*
 * Checks when contact events are raised, what they carry and which nodes hear them. An EventProbe
 * on a node records the enter, stay and exit calls it receives as text, and the tests compare this
 * record after stepping a PhysicsFixture. Events that belong to the setup are cleared before the
 * phase under test. In Summary a run of stays appears as one entry with a star, so the tests can
 * check the order without counting steps.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactEventTests
{
    public enum Ending { LiftedAway, BoxDestroyed, BoxNodeDeactivated, BoxColliderDisabled, FloorDestroyed, RigidbodyDestroyed }

    /// <summary>
    /// The box starts 0.1 m above the floor and lands after about 0.14 s, or 5 steps. That leaves
    /// some 12 of the roughly 17 steps in half a second for stays, inside the accepted range.
    /// </summary>
    [Theory]
    // how the contact ends, which probe survives to hear it, the other node it names
    [InlineData(Ending.LiftedAway, "Box", "Floor")]
    [InlineData(Ending.LiftedAway, "Floor", "Box")]
    [InlineData(Ending.BoxDestroyed, "Floor", "Box")]
    [InlineData(Ending.BoxNodeDeactivated, "Floor", "Box")]
    [InlineData(Ending.BoxColliderDisabled, "Box", "Floor")]
    [InlineData(Ending.BoxColliderDisabled, "Floor", "Box")]
    [InlineData(Ending.FloorDestroyed, "Box", "Floor")]
    [InlineData(Ending.RigidbodyDestroyed, "Floor", "Box")]
    public void A_contact_begins_persists_every_step_and_ends_once(Ending ending, string listener, string other)
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box(new Vector3(0, 0.6f, 0));
        var probe = (listener == "Box" ? box.Node : floor).AddComponent<EventProbe>();

        f.Seconds(0.5f); // landed, still awake
        Assert.Equal($"enter {other}", probe.Events[0]);
        Assert.Equal($"enter {other}, stay {other}*", probe.Summary());
        int stays = probe.Events.Count - 1;
        Assert.InRange(stays, 8, 16); // one per step since landing

        switch (ending)
        {
            // A fall of 1 s covers about 5 m, so from a height of 20 the box cannot land again and
            // add a second enter.
            case Ending.LiftedAway: box.Transform.Position = new Vector3(0, 20, 0); break;
            case Ending.BoxDestroyed: f.World.Destroy(box.Node); break;
            case Ending.BoxNodeDeactivated: box.Node.SetActive(false); break;
            case Ending.BoxColliderDisabled: box.Node.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Ending.FloorDestroyed: f.World.Destroy(floor); break;
            // Here box is the Rigidbody, so just that component goes; destroying box.Node above
            // takes the whole node with its collider.
            case Ending.RigidbodyDestroyed: f.World.Destroy(box); break;
        }
        // The record is cleared after the contact was ended but before time goes on, so the exit
        // has to come from a later step and not from inside the call that ended the contact.
        probe.Clear();
        f.Seconds(1f);

        Assert.Equal($"exit {other}", string.Join(", ", probe.Events));
    }

    /// <summary>
    /// While the capsule slides, its contact points move over the floor. That must still count as
    /// one contact, with no exit and enter in between.
    /// </summary>
    [Theory]
    // friction of the capsule's material (combined by minimum), horizontal speed at landing
    [InlineData(0f, 3f)]
    [InlineData(0f, 0f)]
    [InlineData(0.6f, 3f)]
    public void A_capsule_landing_while_it_slides_begins_one_contact_that_lasts(float friction, float slide)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var n = new Node(f.World, "Runner");
        n.Transform.Position = new Vector3(0, 2f, -10);
        var capsule = n.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0, 0.8f, 0);
        // Combining by minimum keeps the pair's friction from exceeding the capsule's own, so the
        // cases with 0 slide freely whatever the floor's friction is.
        capsule.Material = new PhysicsMaterial { Friction = friction, FrictionCombine = PhysicsMaterialCombine.Minimum };
        var rb = n.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.CanSleep = false;
        rb.Velocity = new Vector3(0, 0, slide);
        var probe = n.AddComponent<EventProbe>();

        f.Seconds(1.5f); // lands after about 0.6 s; without friction it keeps sliding on its points
        Assert.Equal("enter Floor, stay Floor*", probe.Summary());
        // The normal points from the floor up to the capsule, the side that listens.
        Assert.Equal(1f, probe.EnterNormal.Y, 3);
    }

    /// <summary>
    /// Sleep must not be mistaken for separation: the contact is remembered, so waking continues
    /// with stays and does not begin with a new enter.
    /// </summary>
    [Fact]
    public void A_sleeping_body_keeps_its_contact_silently_and_resumes_on_waking()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box(new Vector3(0, 0.6f, 0));
        var probe = box.Node.AddComponent<EventProbe>();
        Assert.True(f.Host.StepUntil(() => box.IsSleeping, 5f), "the box never fell asleep");

        probe.Clear();
        f.Seconds(2f);
        Assert.Empty(probe.Events); // neither stays nor an exit while asleep
        Assert.True(box.IsSleeping);

        box.WakeUp();
        f.Steps(3);
        Assert.Equal("stay Floor*", probe.Summary());

        probe.Clear();
        // At 6 m/s upward the box is still rising after 0.3 s, about 1.4 m up, so it has left the
        // floor and cannot have landed again.
        box.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        f.Seconds(0.3f);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("enter"));
        Assert.Equal("exit Floor", probe.Events[^1]);
        Assert.Single(probe.Events, e => e.StartsWith("exit"));
    }

    [Fact]
    public void A_collider_switched_back_on_begins_a_new_contact()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box(new Vector3(0, 0.492f, 0)); // sunk into the floor as a resting body is
        box.UseGravity = false; // stays there while its collider is off
        var probe = box.Node.AddComponent<EventProbe>();
        f.Steps(5);
        var collider = box.Node.GetComponent<BoxCollider>()!;

        // Steps run between switching off and on, so the engine sees the separation and can report
        // the exit before the new contact begins.
        collider.Enabled = false;
        f.Steps(3);
        collider.Enabled = true;
        f.Steps(3);

        Assert.Equal("enter Floor, stay Floor*, exit Floor, enter Floor, stay Floor*", probe.Summary());
    }

    /// <summary>
    /// The foot's collider has no Rigidbody on its own node and belongs to the root's body. Its
    /// events go to both the foot and the root, while the head, which touches nothing, hears none.
    /// The floor is told the name of the collider's node, Foot, and not Root.
    /// </summary>
    [Fact]
    public void Colliders_on_child_nodes_report_to_their_node_and_to_the_body_node()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var root = new Node(f.World, "Root");
        root.Transform.Position = new Vector3(0, 1.05f, 0);
        var rb = root.AddComponent<Rigidbody>();
        var foot = new Node(f.World, "Foot");
        foot.SetParent(root, false);
        // The foot's underside hangs 0.75 + 0.25 = 1.0 below the root, so the compound starts 0.05
        // above the floor and comes to rest with the root near y = 1.
        foot.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        foot.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        var head = new Node(f.World, "Head");
        head.SetParent(root, false);
        head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.3f;
        var rootProbe = root.AddComponent<EventProbe>();
        var footProbe = foot.AddComponent<EventProbe>();
        var headProbe = head.AddComponent<EventProbe>();
        var floorProbe = floor.AddComponent<EventProbe>();

        f.Seconds(0.5f);

        Assert.Same(rb, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal("enter Floor, stay Floor*", rootProbe.Summary());
        Assert.Equal("enter Floor, stay Floor*", footProbe.Summary());
        Assert.Empty(headProbe.Events);
        Assert.Equal("enter Foot, stay Foot*", floorProbe.Summary());
        // The compound rests on its foot: the body node sits 0.5 above the floor, less the allowed sinking.
        Assert.Equal(1f, root.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_collision_names_the_other_side_with_points_normal_and_approach_speed()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        // The ball is dropped away from the origin, so a contact point given relative to the ball
        // would read about 0 in X and Z and fail the checks for 1 and -2.
        var ball = f.Ball(new Vector3(1, 2, -2));
        var ballProbe = ball.Node.AddComponent<EventProbe>();
        var floorProbe = floor.AddComponent<EventProbe>();

        f.Seconds(1f);

        Assert.Equal("enter Floor", ballProbe.Events[0]);
        Assert.True(ballProbe.EnterContacts >= 1);
        Assert.Equal(1f, ballProbe.EnterNormal.Y, 3);      // from the floor toward the ball
        Assert.Equal(-1f, floorProbe.EnterNormal.Y, 3);    // from the ball toward the floor
        Assert.Equal(1f, ballProbe.EnterPoint.X, 1);
        Assert.Equal(-2f, ballProbe.EnterPoint.Z, 1);
        Assert.InRange(ballProbe.EnterPoint.Y, -0.1f, 0.02f); // within the step's overlap
        // Falling 1.5 m gives about 5.4 m/s; the ball's view is downward, the floor's upward.
        Assert.InRange(ballProbe.EnterRelativeVelocity.Y, -6f, -4.5f);
        // Both sides get the same speed with opposite sign, as each sees its own motion relative
        // to the other.
        Assert.Equal(-ballProbe.EnterRelativeVelocity.Y, floorProbe.EnterRelativeVelocity.Y, 4);
    }

    sealed class Thrower : Component, ICollisionHandler
    {
        public int Calls;
        public void OnCollisionEnter(Collision c)
        {
            // Counting comes before the throw, so a failed call is counted as well.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_handler_is_reported_with_its_hook_and_node()
    {
        using var f = new PhysicsFixture();
        // With rethrowing off, an exception from a hook is logged and stepping goes on; the checks
        // of the log and of the probe both rely on that.
        f.World.RethrowHookExceptions = false;
        f.Floor();
        var box = f.Box(new Vector3(0, 0.6f, 0));
        var thrower = box.Node.AddComponent<Thrower>();
        // The probe joins the same node after the Thrower, so its full record shows that the
        // exception cut off neither this collision's other handler nor the later stays.
        var probe = box.Node.AddComponent<EventProbe>();
        var lines = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            f.Seconds(0.5f);
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Equal(1, thrower.Calls);
        Assert.Contains(lines, l => l.Contains("Thrower.OnCollisionEnter on 'Box'") && l.Contains("boom"));
        Assert.Equal("enter Floor, stay Floor*", probe.Summary()); // the other handlers still ran
    }
}
