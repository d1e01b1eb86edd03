/*
 * Measures a physics frame and a fan of raycasts on one prepared scene, with the house blocks
 * either kinematic or dynamic and kept awake. Setup builds the world through Level, HouseAt and
 * AddCapsule, then steps it until it is in motion; Step and Raycasts work on that same world. The
 * Runner and Agent components drive their bodies from their own fixed steps, so Step needs no
 * input. State carries over between operations, so each Step measures a later moment of the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Game.Config;

namespace Bench.Physics;

/// <summary>
/// One 0.03 s frame (one fixed step, contacts, callbacks, interpolation) of a level-like scene: a
/// 60 × 60 triangle-mesh level with walls, a capsule character running circles with velocity changes,
/// eight kinematic capsule agents moved like navigation agents, a 30-block house with its trigger.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    public enum HouseState { Kinematic, DynamicAwake }

    [Params(HouseState.Kinematic, HouseState.DynamicAwake)]
    public HouseState House;

    HeadlessHost _host = null!;
    PhysicsWorld _physics = null!;
    readonly List<RaycastHit> _hits = new();

    sealed class Runner : Component, ICollisionHandler, ITriggerHandler
    {
        public int Contacts, Triggers;
        Rigidbody _rb = null!;
        int _steps;

        protected override void OnStart() => _rb = GetComponent<Rigidbody>()!;

        protected override void OnFixedStep()
        {
            // Turns 0.02 rad a step, so about 314 steps make a lap. At a speed of 6 and 0.03 s a
            // step, the unhindered circle has radius 6 × 0.03 / 0.02 = 9.
            float a = ++_steps * 0.02f;
            var want = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 6f;
            var v = _rb.Velocity;
            // Adds only the difference to the wanted velocity, so the speed holds near 6 instead
            // of growing each step. With v.X = 5 and want.X = 6 the change is 1. Y stays 0 to
            // leave vertical motion to gravity and contacts.
            _rb.AddForce(new Vector3(want.X - v.X, 0, want.Z - v.Z), ForceMode.VelocityChange);
        }

        public void OnCollisionStay(Collision c) => Contacts += c.ContactCount;
        public void OnTriggerStay(Collider other) => Triggers++;
    }

    sealed class Agent : Component
    {
        public Vector3 Center;
        public float Phase;
        Rigidbody _rb = null!;
        int _steps;

        protected override void OnStart() => _rb = GetComponent<Rigidbody>()!;

        protected override void OnFixedStep()
        {
            // Phase is the starting angle in radians. Each step adds 0.01, which at radius 4 moves
            // the body 0.04; the target is worked out from Center, so no drift builds up.
            float a = Phase + ++_steps * 0.01f;
            _rb.MovePosition(Center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 4f);
            _rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(frameTime: 0.03f);
        var world = _host.World;
        // Equal to the host's frame time, so a frame holds one fixed step; another value would
        // change how much work an operation measures.
        world.Time.FixedDeltaTime = 0.03f;
        _physics = PhysicsWorld.Of(world);

        Level(world);
        HouseAt(world, new Vector3(12, 0, 12), House == HouseState.DynamicAwake);

        var player = new Node(world, "Player") { Layer = GameLayers.Player };
        player.Transform.Position = new Vector3(0, 0.05f, -6);
        AddCapsule(player, 0.4f, 1.8f);
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.CanSleep = false;
        player.AddComponent<Runner>();

        for (int i = 0; i < 8; i++)
        {
            var n = new Node(world, $"Guard{i}") { Layer = GameLayers.Enemy };
            // Two rows of four, with x at -18, -6, 6 and 18. Centres 12 apart keep neighbouring
            // circles of radius 4 from crossing.
            var center = new Vector3(-18 + (i % 4) * 12, 0.05f, i < 4 ? -15 : 15);
            n.Transform.Position = center + new Vector3(4, 0, 0);
            AddCapsule(n, 0.35f, 1.7f);
            var a = n.AddComponent<Rigidbody>();
            a.IsKinematic = true;
            var agent = n.AddComponent<Agent>();
            agent.Center = center;
            agent.Phase = i;
        }

        // Warm up: pools grow, the house settles (or stays awake), contacts exist.
        _host.Step(300);
    }

    static void AddCapsule(Node n, float radius, float height)
    {
        var c = n.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = new Vector3(0, height / 2, 0);
        // Zero friction under the Minimum rule gives zero against any surface, so the floor does
        // not brake the driven capsules.
        c.Material = new PhysicsMaterial { Friction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
    }

    static void Level(World world)
    {
        const int cells = 30;
        const float size = 60f;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        var idx = new int[cells * cells * 6];
        float c = size / cells;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(-size / 2 + x * c, 0, -size / 2 + z * c);
        }

        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // a and b are neighbours along x; d and e are the same corners one row on in z.
                // For the first cell they are 0, 1, 31 and 32. Both triangles wind so that their
                // normals point up, which a changed order would flip.
                int a = z * (cells + 1) + x, b = a + 1, d = a + cells + 1, e = d + 1;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
                idx[k++] = b; idx[k++] = d; idx[k++] = e;
            }
        }

        var level = new Node(world, "Level") { Layer = GameLayers.Ground };
        level.AddComponent<MeshCollider>().SetMesh(verts, idx);
        for (int i = 0; i < 4; i++)
        {
            var wall = new Node(world, $"Wall{i}") { Layer = GameLayers.Ground };
            float s = i < 2 ? 1 : -1;
            wall.Transform.Position = i % 2 == 0 ? new Vector3(30 * s, 1, 0) : new Vector3(0, 1, 30 * s);
            wall.AddComponent<BoxCollider>().Size = i % 2 == 0 ? new Vector3(1, 2, 60) : new Vector3(60, 2, 1);
        }
        for (int i = 0; i < 6; i++)
        {
            var rock = new Node(world, $"Rock{i}");
            rock.Transform.Position = new Vector3(-20 + i * 8, 0.5f, 4);
            rock.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        }
    }

    static void HouseAt(World world, Vector3 at, bool dynamicAwake)
    {
        var house = new Node(world, "House") { Tag = "House" };
        house.Transform.Position = at;
        var trigger = house.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6, 4, 5);
        trigger.Center = new Vector3(0, 2, 0);
        trigger.IsTrigger = true;
        int n = 0;
        for (int course = 0; course < 3; course++)
        {
            for (int x = 0; x < 4; x++)
            {
                for (int z = 0; z < 3; z++)
                {
                    // Skips the two inner cells of the middle row, so a course is a hollow ring of
                    // 12 - 2 = 10 blocks and three courses make 30.
                    if (x is > 0 and < 3 && z == 1) continue;
                    var b = new Node(world, $"Block{n++}");
                    b.SetParent(house, false);
                    b.Transform.LocalPosition = new Vector3(x - 1.5f, course + 0.5f, z - 1f);
                    b.AddComponent<BoxCollider>();
                    var rb = b.AddComponent<Rigidbody>();
                    rb.IsKinematic = !dynamicAwake;
                    rb.CanSleep = !dynamicAwake;
                }
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step() => _host.Step(1);

    /// <summary>Twenty rays across the level (walls, rocks, house, agents), as game code casts them.</summary>
    [Benchmark]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < 20; i++)
        {
            // 20 × 0.314 is about 2π, so the rays cover a full turn. They start 0.5 up, below the
            // tops of the walls, and 100 reaches past the level's corners, about 42 away.
            float a = i * 0.314f;
            if (_physics.Raycast(new Vector3(0, 0.5f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), out _, 100f)) hits++;
        }
        return hits;
    }
}
