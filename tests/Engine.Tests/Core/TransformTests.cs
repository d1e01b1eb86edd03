/*
 * Pins down the transform conventions other code relies on: axis directions, Euler angles in
 * degrees, conversion between parent and world space, reparenting, cached poses and LookAt. Most
 * tests build nodes in the world of a headless host that is disposed at the end of the test, and
 * compare vectors by distance through Near, since rotation maths leaves small rounding errors.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_follow_the_engine_convention()
    {
        using var host = new HeadlessHost();
        var t = new Node(host.World, "n").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);   // yaw right turns forward toward +X
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(-90, 0, 0);
        Near(Vector3.UnitY, t.Forward);   // negative pitch looks up
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 300)]
    [InlineData(89, 10, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        // The rotations are compared, not the angles, because different Euler triples can name one
        // rotation: a yaw of 270 equals one of -90. A pitch of 89 sits close to the pole, where
        // yaw and roll become hard to tell apart.
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.AngleBetween(q, back) < 0.05f);
    }

    [Fact]
    public void Points_and_directions_convert_both_ways_through_a_hierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new Node(host.World, "p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new Node(host.World, "c").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, rotation and translation apply in that order: (0, 0, 1) doubles to (0, 0, 2), the
        // yaw of 90 turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions ignore scale and position, so the result has length 1 and not 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        // Vectors multiply from the left, so this goes to local space first and then back to
        // world.
        Near(child.Position, Vector3.Transform(child.Position, parent.WorldToLocalMatrix * parent.LocalToWorldMatrix));
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_pose_on_request()
    {
        using var host = new HeadlessHost();
        var a = new Node(host.World, "a").Transform;
        a.Position = new Vector3(5, 1, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var c = new Node(host.World, "c").Transform;
        c.Position = new Vector3(1, 2, 3);
        // Without the argument the world pose is kept and the local one recomputed.
        c.SetParent(a);
        Near(new Vector3(1, 2, 3), c.Position);
        var c2 = new Node(host.World, "c2").Transform;
        c2.LocalPosition = new Vector3(1, 0, 0);
        c2.SetParent(a, keepWorldPose: false);
        Near(new Vector3(1, 0, 0), c2.LocalPosition);
        // c is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        using var host = new HeadlessHost();
        var p = new Node(host.World, "p").Transform;
        var c = new Node(host.World, "c").Transform;
        c.SetParent(p);
        c.LocalPosition = new Vector3(0, 1, 0);
        // The read makes the world position known before the parent moves; without it a stale
        // cache would go unnoticed.
        _ = c.Position; // cache
        p.Position = new Vector3(0, 0, 5);
        Near(new Vector3(0, 1, 5), c.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = new HeadlessHost();
        var t = new Node(host.World, "n").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // The offset (4, 5, 1) - (1, 1, 1) is (3, 4, 0), of length 5, so forward is (0.6, 0.8, 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0);
    }
}
