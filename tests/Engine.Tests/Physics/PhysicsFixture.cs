/*
 * Builds the small physics scenes that the tests run in, and records what the bodies in them
 * report. A test creates a fixture, adds floors, boxes or balls, attaches an EventProbe to a node
 * it cares about, then advances the world with Steps or Seconds. Nothing moves between those
 * calls, so a test can rearrange the scene at any point. The probe appends one line of text per
 * callback, in the order received, and Summarize shortens that list so that expectations don't
 * depend on how many frames an overlap lasted.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A headless world whose frames are exactly one 0.03 s fixed step long (unless asked otherwise),
/// with helpers that build the usual bodies. Positions are centres; the floor's top is at y = 0.
/// </summary>
sealed class PhysicsFixture : IDisposable
{
    public const float Step = 0.03f;

    /// <summary>
    /// Only the frame length follows the argument; the fixed step stays at Step. With 0.015 a frame
    /// covers half a fixed step, with 0.06 it covers two.
    /// </summary>
    public PhysicsFixture(float frameTime = Step)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        World.Time.FixedDeltaTime = Step;
        Physics = PhysicsWorld.Of(World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PhysicsWorld Physics { get; }

    public void Steps(int frames) => Host.Step(frames);
    /// <summary>
    /// Rounds to whole frames: at 0.03 s, Seconds(0.5f) is 16.67 and runs 17 frames, while
    /// Seconds(1f) is 33.3 and runs 33.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    public Node Floor(float size = 40f, string name = "Floor", int layer = Layers.Default)
    {
        var n = new Node(World, name) { Layer = layer };
        // The box is 1 thick, so its centre must lie half a unit down for the top face to be at y
        // = 0.
        n.Transform.Position = new Vector3(0, -0.5f, 0);
        n.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return n;
    }

    /// <summary>A flat square of two triangles per cell at y = 0.</summary>
    public Node MeshFloor(float size = 40f, int cells = 8, string name = "MeshFloor")
    {
        var n = new Node(World, name);
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // With size 40 and 8 cells, h is 20 and c is 5, which gives 9 × 9 = 81 vertices running
        // from -20 to 20 on both axes.
        float h = size / 2, c = size / cells;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-h + x * c, 0, -h + z * c));
        }

        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Vertices are stored row by row, cells + 1 to a row, so the next row starts cells
                // + 1 further on. For 8 cells the first cell has a = 0, b = 1, d = 9 and e = 10.
                int a = z * (cells + 1) + x, b = a + 1, d = a + cells + 1, e = d + 1;
                // The order a, d, b runs from +Z to +X, so (d - a) × (b - a) points to +Y and both
                // triangles face up. Swapping two indices would turn the front side down, and rays
                // from above would miss.
                idx.AddRange(new[] { a, d, b, b, d, e });
            }
        }

        n.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
        return n;
    }

    public Rigidbody Box(Vector3 position, string name = "Box", float mass = 1f, Vector3? size = null, int layer = Layers.Default)
    {
        var n = new Node(World, name) { Layer = layer };
        n.Transform.Position = position;
        n.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = n.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Ball(Vector3 position, string name = "Ball", float radius = 0.5f, float mass = 1f)
    {
        var n = new Node(World, name);
        n.Transform.Position = position;
        n.AddComponent<SphereCollider>().Radius = radius;
        var rb = n.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Node StaticBox(Vector3 position, Vector3 size, string name = "Wall", bool trigger = false, int layer = Layers.Default)
    {
        var n = new Node(World, name) { Layer = layer };
        n.Transform.Position = position;
        var c = n.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return n;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact and trigger callback its node receives, as "kind other-node".</summary>
sealed class EventProbe : Component, ICollisionHandler, ITriggerHandler
{
    public readonly List<string> Events = new();
    public Vector3 EnterNormal, EnterRelativeVelocity, EnterPoint;
    public int EnterContacts;

    public void OnCollisionEnter(Collision c)
    {
        Events.Add("enter " + c.Node.Name);
        EnterNormal = c.Normal;
        EnterRelativeVelocity = c.RelativeVelocity;
        EnterContacts = c.ContactCount;
        // Reads the first contact only if there is one; otherwise the point is the zero vector.
        EnterPoint = c.ContactCount > 0 ? c.GetContact(0).Point : default;
    }

    public void OnCollisionStay(Collision c) => Events.Add("stay " + c.Node.Name);
    public void OnCollisionExit(Collision c) => Events.Add("exit " + c.Node.Name);
    public void OnTriggerEnter(Collider other) => Events.Add("tenter " + other.Node.Name);
    public void OnTriggerStay(Collider other) => Events.Add("tstay " + other.Node.Name);
    public void OnTriggerExit(Collider other) => Events.Add("texit " + other.Node.Name);

    public void Clear() => Events.Clear();

    /// <summary>The events with runs of stays collapsed: "enter Floor, stay*, exit Floor".</summary>
    public string Summary() => Summarize(Events);

    /// <summary>
    /// Works on any sequence, so a test can filter the events first and summarise what is left.
    /// </summary>
    public static string Summarize(IEnumerable<string> events)
    {
        var parts = new List<string>();
        foreach (var e in events)
        {
            var s = e.StartsWith("stay ") || e.StartsWith("tstay ") ? e + "*" : e;
            // Only neighbouring equal stays merge: "stay A, stay A, exit A" becomes "stay A*, exit
            // A". A repeated enter or exit has no star and is kept twice, so a doubled callback
            // shows up in the result. Stays of two nodes that alternate are not merged.
            if (parts.Count == 0 || parts[^1] != s || !s.EndsWith('*')) parts.Add(s);
        }
        return string.Join(", ", parts);
    }
}

/// <summary>Layer slots the engine leaves unnamed, used here as a game would use its own.</summary>
static class TestLayers
{
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Ground = 10;
}
