/*
 * Checks that the same scene, simulated twice for five seconds, ends in exactly the same poses,
 * with and without worker threads. RunFiveSeconds builds a busy scene with a mesh floor, a wall, a
 * house of blocks, a runner and tumbling capsules, and returns the final poses. A Director on the
 * house supplies the input from inside the fixed step, so it depends on the step count and not on
 * a clock.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Steers a body in a circle and, at one second, bursts the house.</summary>
    sealed class Director : Component
    {
        public Rigidbody Runner = null!;
        public List<Rigidbody> Blocks = null!;
        public Vector3 Center;
        int _steps;

        protected internal override void OnFixedStep()
        {
            _steps++;
            // Turning 0.05 rad per 0.03 s step at 5 m/s gives a circle of about 3 m radius, with
            // one round in some 126 steps.
            float a = _steps * 0.05f;
            var want = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5f;
            var v = Runner.Velocity;
            Runner.AddForce(new Vector3(want.X - v.X, 0, want.Z - v.Z), ForceMode.VelocityChange);
            // Step 33 is at 0.99 s. The equality test lets the burst happen once.
            if (_steps != 33) return;
            foreach (var b in Blocks)
            {
                var d = Vector3.Normalize(b.Position - Center);
                // This has to come before the impulses, because kinematic bodies ignore forces.
                b.IsKinematic = false;
                b.AddForce(30f * d, ForceMode.Impulse);
                b.AddTorque(80f * d, ForceMode.Impulse);
            }
        }
    }

    static List<(string, Vector3, Quaternion)> RunFiveSeconds(bool multiThreaded)
    {
        // Frames of 1/60 s do not line up with the 0.03 s steps, so the drawn transforms can
        // differ from the body poses and are recorded separately below.
        using var f = new PhysicsFixture(frameTime: 1f / 60f);
        f.Physics.MultiThreaded = multiThreaded;
        f.MeshFloor(size: 60f, cells: 12);
        f.StaticBox(new Vector3(0, 1, 8), new Vector3(10, 2, 0.5f), "Wall");
        var (house, blocks) = HouseTests.House(f, new Vector3(6, 0, 0));
        var runner = f.Ball(new Vector3(-4, 0.5f, -4), "Runner", radius: 0.4f, mass: 70f);
        // The list is a copy, so the runner and the agents added to it do not end up among the
        // blocks the Director bursts.
        var bodies = new List<Rigidbody>(blocks) { runner };
        for (int i = 0; i < 8; i++)
        {
            var n = new Node(f.World, $"Agent{i}");
            n.Transform.Position = new Vector3(-8 + i * 1.3f, 2 + i * 0.4f, 3);
            var cap = n.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.6f;
            var rb = n.AddComponent<Rigidbody>();
            rb.Mass = 60f;
            rb.AddTorque(new Vector3(i, 0, 1), ForceMode.VelocityChange);
            bodies.Add(rb);
        }
        var director = house.AddComponent<Director>();
        // The Director's fields must be filled before the first step, since its hook uses them
        // without a null check.
        director.Runner = runner;
        director.Blocks = blocks;
        director.Center = house.Transform.Position + new Vector3(0, 1.5f, 0);

        f.Host.StepSeconds(5f);

        var poses = new List<(string, Vector3, Quaternion)>();
        foreach (var b in bodies)
        {
            poses.Add((b.Node.Name, b.Position, b.Rotation));
            poses.Add((b.Node.Name + " drawn", b.Transform.Position, b.Transform.Rotation));
        }
        return poses;
    }

    /// <summary>
    /// Poses are compared without any tolerance, so a difference in a single float component fails
    /// the test. The last check requires a block more than 8 m from the house at x = 6, so two runs
    /// in which nothing moved cannot pass.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)] // the deterministic solver does not depend on threads
    public void The_same_five_seconds_twice_give_identical_poses(bool firstThreaded, bool secondThreaded)
    {
        var a = RunFiveSeconds(firstThreaded);
        var b = RunFiveSeconds(secondThreaded);

        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            Assert.True(a[i] == b[i], $"{a[i].Item1}: {a[i].Item2} {a[i].Item3} vs {b[i].Item2} {b[i].Item3}");
        // Something actually happened: the house burst and the runner went round.
        Assert.Contains(a, p => p.Item1.StartsWith("Block") && new Vector2(p.Item2.X - 6, p.Item2.Z).Length() > 8f);
    }
}
