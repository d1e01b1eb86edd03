/*
 * Compares a body's drawn pose with its simulated one when frames of 1/60 s are shorter than the
 * 0.03 s fixed step. Glider builds a gravity-free ball moving at 3 m/s along X and hands its
 * fixture to the test, which must dispose it. Its Watcher records node and body X side by side in
 * the hooks, so the tests can check which pose each hook saw.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Notes what each hook sees of its node and body.</summary>
    sealed class Watcher : Component
    {
        public readonly List<(float node, float body)> Fixed = new(), Update = new(), Late = new();
        public int TeleportAtFrame = -1;
        int _frame;
        Rigidbody _rb = null!;

        protected internal override void OnStart() => _rb = GetComponent<Rigidbody>()!;
        protected internal override void OnFixedStep() => Fixed.Add((Transform.Position.X, _rb.Position.X));

        protected internal override void OnUpdate()
        {
            Update.Add((Transform.Position.X, _rb.Position.X));
            // The pair above is noted before the jump. The counter is 1 in the first update, so
            // the default −1 matches no frame and 20 fires in the twentieth.
            if (++_frame == TeleportAtFrame) Transform.Position = new Vector3(100, 5, 0);
        }

        protected internal override void OnLateUpdate() => Late.Add((Transform.Position.X, _rb.Position.X));
    }

    static (PhysicsFixture f, Rigidbody rb, Watcher w) Glider(RigidbodyInterpolation mode)
    {
        var f = new PhysicsFixture(frameTime: 1f / 60f);
        var rb = f.Ball(new Vector3(0, 5, 0), "Glider");
        rb.UseGravity = false;
        rb.Interpolation = mode;
        rb.Velocity = new Vector3(3, 0, 0);
        return (f, rb, rb.Node.AddComponent<Watcher>());
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void The_drawn_pose_follows_the_mode_between_33_hz_steps(RigidbodyInterpolation mode)
    {
        var (f, rb, _) = Glider(mode);
        using var _f = f;
        // Negative infinity equals no real position, so the first frame is not counted as a
        // repeat.
        float lastDrawn = float.NegativeInfinity;
        int repeats = 0;
        for (int frame = 1; frame <= 60; frame++)
        {
            f.Steps(1);
            float drawn = rb.Transform.Position.X;
            double t = f.World.Time.TimeAsDouble;
            // Two step lengths must pass before there are two poses to blend. At t = 0.1 s the
            // drawn X should be 3 · 0.07 = 0.21.
            if (mode == RigidbodyInterpolation.Interpolate && t >= 0.06)
                Assert.Equal(3.0 * (t - 0.03), drawn, 3); // one step behind the simulation, smoothly
            if (mode == RigidbodyInterpolation.None)
                Assert.Equal(rb.Position.X, drawn);
            // With 33 steps in 60 frames, about 27 frames bring no new step, which fits the 20 to
            // 30 repeats accepted below.
            if (drawn == lastDrawn) repeats++;
            lastDrawn = drawn;
        }
        // 60 frames hold 33 steps: without interpolation about every other frame shows no movement.
        if (mode == RigidbodyInterpolation.Interpolate) Assert.InRange(repeats, 0, 2);
        else Assert.InRange(repeats, 20, 30);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void Fixed_steps_and_updates_see_the_simulated_pose_late_hooks_the_drawn_one(RigidbodyInterpolation mode)
    {
        var (f, _, w) = Glider(mode);
        using var _f = f;
        f.Steps(60);
        Assert.All(w.Fixed, s => Assert.Equal(s.body, s.node));
        Assert.All(w.Update, s => Assert.Equal(s.body, s.node));
        // Up to 10 of the 60 late entries may match the body, which leaves room for start-up.
        int differ = w.Late.FindAll(s => s.node != s.body).Count;
        if (mode == RigidbodyInterpolation.Interpolate) Assert.True(differ > 50, $"only {differ} late hooks saw an interpolated pose");
        else Assert.Equal(0, differ);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void Moving_the_node_between_steps_teleports_the_body(RigidbodyInterpolation mode)
    {
        var (f, rb, w) = Glider(mode);
        using var _f = f;
        w.TeleportAtFrame = 20;
        f.Steps(20);
        Assert.Equal(100f, rb.Transform.Position.X); // kept, not overwritten by the drawn pose
        f.Steps(2);
        // One step moves the body 0.09 m and two frames hold at most two steps, so 0.2 m is enough
        // slack.
        Assert.InRange(rb.Position.X, 100f, 100.2f);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(3f, rb.Velocity.X, 4);
    }
}
