/*
 * Checks which colliders may touch: by the physics world's matrix of ignored layer pairs, and by
 * ignoring a single pair of colliders. The tests drop boxes on a floor and judge by two signs, the
 * box's height and the enter and exit events an EventProbe records. Rules are set before the drop
 * or changed during contact, where the change must end the contact, report an exit and let the box
 * fall. A test creates its own fixture, so its rules do not reach the others.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class LayerMatrixTests
{
    [Theory]
    // box layer, floor layer, pair ignored before the drop (−1: none), whether the box lands
    [InlineData(TestLayers.Player, TestLayers.Ground, -1, -1, true)]
    [InlineData(TestLayers.Player, TestLayers.Ground, TestLayers.Player, TestLayers.Ground, false)]
    [InlineData(TestLayers.Player, TestLayers.Ground, TestLayers.Ground, TestLayers.Player, false)] // the matrix is symmetric
    [InlineData(TestLayers.Player, TestLayers.Ground, TestLayers.Player, TestLayers.Enemy, true)]
    [InlineData(TestLayers.Enemy, TestLayers.Enemy, TestLayers.Enemy, TestLayers.Enemy, false)]
    [InlineData(Layers.Default, Layers.Default, Layers.Default, TestLayers.Player, true)]
    [InlineData(31, 0, 0, 31, false)]
    public void Ignored_layer_pairs_pass_through_each_other(int boxLayer, int floorLayer, int ignoreA, int ignoreB, bool lands)
    {
        using var f = new PhysicsFixture();
        // A negative layer in the table means that no rule is set; it must not be passed on, since
        // the call refuses it.
        if (ignoreA >= 0) f.Physics.IgnoreLayerCollision(ignoreA, ignoreB);
        f.Floor(layer: floorLayer);
        var box = f.Box(new Vector3(0, 1, 0), layer: boxLayer);
        var probe = box.Node.AddComponent<EventProbe>();

        f.Seconds(1f);

        Assert.Equal(lands, box.Position.Y > 0f);
        Assert.Equal(lands, probe.Events.Contains("enter Floor"));
        // Asks for the layers of the box and the floor, not for the pair that was set. Ignoring
        // Player with Enemy must therefore leave Player with Ground reported as colliding.
        Assert.Equal(!lands, f.Physics.GetIgnoreLayerCollision(boxLayer, floorLayer));
    }

    /// <summary>
    /// MatrixRule makes the box's present layer ignore the floor's; NodeLayer moves the box to a
    /// layer that already does.
    /// </summary>
    public enum Change { MatrixRule, NodeLayer }

    [Theory]
    [InlineData(Change.MatrixRule, false)]
    [InlineData(Change.MatrixRule, true)]
    [InlineData(Change.NodeLayer, false)]
    [InlineData(Change.NodeLayer, true)]
    public void A_rule_change_at_run_time_ends_existing_contacts(Change change, bool asleep)
    {
        using var f = new PhysicsFixture();
        // Only the NodeLayer case depends on this rule: the box starts on Player, which still
        // collides with Ground, and is later moved to Enemy.
        f.Physics.IgnoreLayerCollision(TestLayers.Enemy, TestLayers.Ground);
        f.Floor(layer: TestLayers.Ground);
        var box = f.Box(new Vector3(0, 0.6f, 0), layer: TestLayers.Player);
        var probe = box.Node.AddComponent<EventProbe>();
        // A sleeping box is the harder case, as the change itself has to wake it or it would hang
        // in the air.
        if (asleep) Assert.True(f.Host.StepUntil(() => box.IsSleeping, 5f));
        else f.Seconds(0.3f);
        Assert.StartsWith("enter Floor", probe.Summary());
        // Drops the events of the landing, so that the later check sees only what the change
        // caused.
        probe.Clear();

        if (change == Change.MatrixRule) f.Physics.IgnoreLayerCollision(TestLayers.Player, TestLayers.Ground);
        else box.Node.Layer = TestLayers.Enemy;
        f.Seconds(1f);

        Assert.Equal("exit Floor", string.Join(", ", probe.Events));
        Assert.True(box.Position.Y < -1f, $"the box should fall through, it is at {box.Position.Y}");
    }

    [Fact]
    public void Collisions_resume_when_the_rule_is_lifted()
    {
        using var f = new PhysicsFixture();
        f.Physics.IgnoreLayerCollision(TestLayers.Player, TestLayers.Ground);
        f.Floor(layer: TestLayers.Ground);
        var box = f.Box(new Vector3(0, 3, 0), layer: TestLayers.Player);
        // A few steps only, so that the box is still above the floor when the rule is lifted.
        f.Steps(5);
        f.Physics.IgnoreLayerCollision(TestLayers.Player, TestLayers.Ground, false);
        f.Seconds(1.5f);
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void An_ignored_collider_pair_passes_through_while_others_on_the_same_layers_collide()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor().GetComponent<BoxCollider>()!;
        var ghost = f.Box(new Vector3(0, 0.6f, 0), name: "Ghost");
        var solid = f.Box(new Vector3(3, 0.6f, 0), name: "Solid");
        f.Seconds(0.3f);
        // Added once the ghost already rests on the floor, so the landing is not recorded and the
        // exit is the sole event expected.
        var probe = ghost.Node.AddComponent<EventProbe>();

        f.Physics.IgnoreCollision(ghost.Node.GetComponent<BoxCollider>()!, floor);
        f.Seconds(1f);

        Assert.Equal("exit Floor", string.Join(", ", probe.Events));
        Assert.True(ghost.Position.Y < -1f, $"the ghost should fall through, it is at {ghost.Position.Y}");
        // The second box stands on the same floor throughout and shows that the rule covers one
        // pair of colliders, not their layers.
        Assert.InRange(solid.Position.Y, 0.4f, 0.6f);

        // Lifted again before the ghost is far below: a new box dropped on the floor lands, and so would the ghost.
        f.Physics.IgnoreCollision(ghost.Node.GetComponent<BoxCollider>()!, floor, false);
        // The arguments are in the opposite order to the call above, since the pair has no
        // direction.
        Assert.False(f.Physics.GetIgnoreCollision(floor, ghost.Node.GetComponent<BoxCollider>()!));
        ghost.Position = new Vector3(0, 2f, 0);
        // Without this the ghost would keep the speed of its long fall and not drop from rest.
        ghost.Velocity = Vector3.Zero;
        f.Seconds(1.5f);
        Assert.InRange(ghost.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// One row goes below the range in the first argument, the other above it in the second;
    /// setting and asking must both refuse them.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void Layers_outside_0_to_31_are_refused(int a, int b)
    {
        using var f = new PhysicsFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.IgnoreLayerCollision(a, b));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.GetIgnoreLayerCollision(a, b));
    }
}
