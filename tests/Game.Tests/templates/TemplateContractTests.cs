/*
 * Instantiates game templates in a headless engine world, steps the simulation by hand and asserts
 * on the nodes, physics, skinned vertices and interface raycasts that result. xUnit builds a new
 * instance of the class for each test case, so every case has its own host and its own list of
 * logged complaints. The static helpers take the world from AmbientWorld.Current while instance
 * code goes through the host, so the two have to be the same world. Character tests place a
 * figure, freeze its movement when only the pose matters, set MoveState, step, and compare vertex
 * snapshots. Interface tests load a panel or the whole scene and ask the event system which node a
 * press would reach.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scenes;
using Engine.UI;
using Game.Config;
using Game.Game;
using Game.Util;
using Color = Engine.Core.Color;

namespace Game.Tests.Templates;

/// <summary>
/// The shipped templates keep the contract the game code is written against: the node names,
/// tags, layers and components it looks up, and the behaviour it counts on from them (bodies
/// that stand upright, a ragdoll that wakes in the animated pose and holds together, a house
/// that stands still until it bursts, effects that end before they are destroyed, buttons the
/// pointer reaches, the emoji row each reaction offset shows).
/// </summary>
public sealed class TemplateContractTests : IDisposable
{
    /// <summary>
    /// Disposed after each test case; nothing in this world moves on until a test calls Step or
    /// StepSeconds.
    /// </summary>
    readonly HeadlessHost _host = new(540, 960);
    /// <summary>
    /// Filled by Listen from construction on, so it also holds warnings logged while a template is
    /// being loaded, not only those from stepping it.
    /// </summary>
    readonly List<string> _complaints = new();

    public TemplateContractTests()
    {
        // The event belongs to the Log type rather than to this instance, so the handler outlives
        // the test unless Dispose takes it off again.
        Log.Written += Listen;
    }

    public void Dispose()
    {
        // Unsubscribing comes before the host is disposed, so nothing logged during the host's
        // teardown is added to the list.
        Log.Written -= Listen;
        _host.Dispose();
    }

    void Listen(LogLevel level, string line)
    {
        // The comparison relies on the order of the LogLevel values: Warning and whatever ranks
        // above it count as complaints, lower levels are dropped.
        if (level >= LogLevel.Warning) _complaints.Add(line);
    }

    World W => _host.World;

    /// <summary>
    /// Instantiates without a parent, so the position and the yaw about the vertical axis are world
    /// values. The defaults put the copy at the origin unturned, which some tests rely on when they
    /// compare stored mesh coordinates with world ones.
    /// </summary>
    static Node Make(string path, Vector3 at = default, float yaw = 0) =>
        Assets.Of(AmbientWorld.Current).LoadTemplate(path).Instantiate(AmbientWorld.Current, at, MathUtil.FromEuler(0, yaw, 0));

    /// <summary>A wide static floor with its top at y = 0.</summary>
    static void Floor()
    {
        // The box is centred on the node, so a height of 10 around y = -5 puts the top at -5 + 10
        // / 2 = 0. The fall-through checks below measure against that height.
        var n = new Node(AmbientWorld.Current, "Floor");
        n.Transform.Position = new Vector3(0, -5, 0);
        n.AddComponent<BoxCollider>().Size = new Vector3(200, 10, 200);
    }

    public static TheoryData<string> AllTemplates => new()
    {
        "Entities/Chatacter/bomberman", "Entities/Chatacter/guard01", "Entities/Chatacter/guard02",
        "Entities/Gate", "Entities/Information/emoji", "Entities/Props/House",
        "Effect/ITO/hit", "Effect/ITO/baozha", "Effect/gold/gold",
        "UI/Prefabs/GameScene/RoleNameLabel", "UI/Prefabs/GameScene/LevelDot",
        "UI/Prefabs/GameScene/FinishLayer", "UI/Prefabs/GameScene/DieLayer",
    };

    /// <summary>
    /// Runs once per path in AllTemplates. A new template is covered by adding its path there, and
    /// one drawn in the interface must also match the prefix test that gives it a canvas.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Every_template_loads_and_runs_a_second_without_a_warning(string path)
    {
        // Interface templates and the coin effect are placed below a canvas; the others get a null
        // parent and stand at the top of the world.
        var canvas = path.StartsWith("UI/", StringComparison.Ordinal) || path.StartsWith("Effect/gold", StringComparison.Ordinal) ? OverlayCanvas() : null;
        var copy = Assets.Of(AmbientWorld.Current).LoadTemplate(path).Instantiate(AmbientWorld.Current, canvas);
        // The loop visits the particle systems one by one, so children are left out of each call;
        // otherwise a nested system would be started again by its parent's Play.
        foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>()) ps.Play(withChildren: false);
        _host.StepSeconds(1f);

        Assert.True(copy.IsAlive);
        Assert.Empty(_complaints);
    }

    /// <summary>A node and every node below it, active or not.</summary>
    static List<Node> Tree(Node root)
    {
        // The list serves as its own queue: the outer loop rereads Count, so children appended
        // during the walk are visited later. A root with children A and B, where A has a child C,
        // gives root, A, B, C. Walking by child index is what brings in the inactive nodes.
        var all = new List<Node> { root };
        for (int i = 0; i < all.Count; i++)
            for (int c = 0; c < all[i].ChildCount; c++) all.Add(all[i].GetChild(c));
        return all;
    }

    static Node OverlayCanvas()
    {
        // The canvas is put on the interface layer itself, in line with the tests that require
        // that layer of the nodes below it.
        var c = new Node(AmbientWorld.Current, "Canvas") { Layer = Layers.UI };
        c.AddComponent<Canvas>();
        return c;
    }

    // ---- characters ----

    [Fact]
    public void The_bomber_has_its_bones_an_upright_body_and_stands_on_its_feet()
    {
        // The body starts 0.3 above the floor and is later given a spin about all three axes. Only
        // the frozen X and Z rotations keep it from toppling, so the landing check exercises the
        // constraints as well as the collider's height.
        Floor();
        var p = Make("Entities/Chatacter/bomberman", new Vector3(0, 0.3f, 0), yaw: 30);

        Assert.Equal(GameLayers.Player, p.Layer);
        Assert.NotNull(KoUtils.FindGameObjectByName(p, "Bip001")); // a direct child
        Assert.NotNull(p.FindDescendant("Head"));
        var rb = p.GetComponent<Rigidbody>()!;
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        // Equality, not a flag test: freezing the Y rotation or a position axis as well would fail
        // here, since the player has to turn and move.
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, rb.Constraints);
        var capsule = p.GetComponent<CapsuleCollider>()!;
        Assert.True(capsule.Enabled);
        Assert.False(capsule.IsTrigger);

        // Dropped onto the floor it lands on its feet, upright, turned as it was.
        rb.AngularVelocity = new Vector3(3, 2, 3);
        _host.StepSeconds(2f);
        Assert.InRange(p.Transform.Position.Y, -0.05f, 0.05f);
        var e = p.Transform.EulerAngles;
        // Tilt is taken as the difference from 0 rather than the raw angle, because an Euler angle
        // just below 360 is a small tilt the other way: 359.8 counts as 0.2 degrees.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, e.X)) < 0.5f && MathF.Abs(MathUtil.DeltaAngle(0, e.Z)) < 0.5f, $"tilted to {e}");
        // The lowest point of its skins is at its feet.
        Assert.InRange(LowestSkinPoint(p) - p.Transform.Position.Y, -0.04f, 0.04f);
    }

    /// <summary>
    /// The number is how many MoveState values are tried, counted from 0, so 3 stands for the
    /// values 0, 1 and 2. The rest-pose test shares these rows and ignores the number.
    /// </summary>
    public static TheoryData<string, int> Animators => new()
    {
        { "Entities/Chatacter/bomberman", 3 },
        { "Entities/Chatacter/guard01", 5 },
        { "Entities/Chatacter/guard02", 5 },
    };

    /// <summary>
    /// Two separate proofs are needed: the state hashes show that the controller switches state,
    /// and the vertex snapshots show that the switch reaches the skin. A state without a working
    /// clip would pass the first and fail the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Animators))]
    public void Each_MoveState_value_plays_its_own_state_and_moves_the_skin(string path, int states)
    {
        var c = Make(path);
        // The snapshots are world positions, so a figure that fell or walked between two of them
        // would look like a changed pose.
        DisablePhysicsAndWalking(c);
        var animator = c.GetComponent<Animator>()!;
        var p = animator.Controller!.FindParameter("MoveState");
        Assert.NotNull(p);
        Assert.Equal(AnimatorParameterType.Int, p!.Type);

        var seen = new HashSet<int>();
        var poses = new List<Vector3[]>();
        for (int s = 0; s < states; s++)
        {
            animator.SetInteger("MoveState", s);
            // Gives the blend into the new state time to finish; a snapshot taken in mid-blend
            // would mix two poses.
            _host.StepSeconds(0.6f);
            var info = animator.GetCurrentStateInfo(0);
            Assert.False(animator.IsInTransition(0), $"MoveState {s} still blending after 0.6 s");
            // HashSet.Add returns false for a hash it already holds, which is how two values
            // leading to one state are caught.
            Assert.True(seen.Add(info.ShortNameHash), $"MoveState {s} plays the same state as an earlier value");
            poses.Add(SkinVertices(c));
        }
        // Every state poses the figure differently, bones inactive or not (the guards' skeleton is off).
        for (int i = 0; i < poses.Count; i++)
        {
            // Starting at i + 1 compares each pair once: 3 pairs for three states, 10 for five.
            // One vertex more than 0.05 away is enough to call two poses different.
            for (int j = i + 1; j < poses.Count; j++)
                Assert.True(MaxDistance(poses[i], poses[j]) > 0.05f, $"states {i} and {j} look the same");
        }
    }

    [Fact]
    public void Every_bomber_state_poses_the_head_so_in_air_steering_can_borrow_it()
    {
        // The player turns "Head" to aim while airborne and counts on the animator to put it back.
        var c = Make("Entities/Chatacter/bomberman");
        // With the body held still, a change in the head's rotation comes from the animator or
        // from the turn made below.
        DisablePhysicsAndWalking(c);
        var animator = c.GetComponent<Animator>()!;
        var head = c.FindDescendant("Head")!.Transform;
        for (int s = 0; s < 3; s++)
        {
            animator.SetInteger("MoveState", s);
            _host.StepSeconds(0.5f);
            // Taken before the head is turned, in local space, which is what the comparison after
            // the next step uses. The turn itself is set in world space.
            var posed = head.LocalRotation;
            head.Rotation = MathUtil.FromEuler(0, 120, 0);
            _host.Step();
            // The angle between two rotations is twice the arc cosine of their dot product. Abs is
            // needed because q and -q are the same rotation, and Clamp because rounding can push
            // the product past 1, where Acos gives NaN. A product of about 0.9914 comes out as 15
            // degrees.
            float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(posed, head.LocalRotation)), 0f, 1f)) * MathUtil.Rad2Deg;
            // The limit is not zero because the clip itself may move the head during the one step;
            // a state that leaves the bone alone keeps most of the 120 degree turn and fails.
            Assert.True(turned < 15f, $"state {s} leaves the head where steering turned it ({turned:0}°)");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_guard_has_its_nodes_and_an_inactive_ragdoll(int type)
    {
        // D2 pads the number to two digits, so type 1 loads guard01.
        var g = Make($"Entities/Chatacter/guard{type:D2}");

        Assert.Equal("Enemy", g.Tag);
        Assert.Equal(GameLayers.Enemy, g.Layer);
        // The lookup has to find a node that is switched off, since the skeleton is inactive in
        // the template.
        var ragdoll = KoUtils.FindGameObjectByName(g, "Bip001")!;
        Assert.False(ragdoll.ActiveSelf);
        Assert.NotNull(ragdoll.FindDescendant("Bip001 Pelvis")!.GetComponent<Rigidbody>());
        Assert.True(g.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(g.GetComponent<CapsuleCollider>()!.Enabled); // on only for the dash
        Assert.NotNull(g.GetComponent<NavAgent>());
        Assert.NotNull(g.GetComponent<Animator>());

        // The name label's anchor is above the head.
        float top = g.GetComponentsInChildren<SkinnedMesh>().SelectMany(s => s.Vertices).Max(v => v.Y);
        // The stored mesh heights can be compared with a world position because the guard stands
        // unturned at the origin and has not been stepped.
        Assert.True(g.FindDescendant("NamePos")!.Transform.Position.Y > top, "NamePos is not above the head");
        var gatePos = g.FindDescendant("GatePos");
        // The anchor belongs to type 2 alone, and type 1 must lack it, so adding the node to both
        // guards breaks this test.
        if (type == 2) Assert.True(gatePos!.Transform.LocalPosition.Z > 0.5f, "GatePos is not in front");
        else Assert.Null(gatePos);

        // Ragdoll parts are tagged like the guard, so a fallen guard is no wall to the player's jump.
        foreach (var col in ragdoll.GetComponentsInChildren<Collider>(includeInactive: true))
            Assert.Equal("Enemy", col.Node.Tag);
    }

    /// <summary>
    /// The order matters: pose first, record, stop the animator, then switch the skeleton on. If
    /// the animator kept running it would go on writing the bones that physics is meant to move.
    /// </summary>
    [Theory]
    [InlineData(1, 3)] // collapsing at the end of a ground dash
    [InlineData(2, 4)] // after an intercepting dive
    public void The_ragdoll_wakes_in_the_animated_pose_collapses_and_holds_together(int type, int moveState)
    {
        Floor();
        var g = Make($"Entities/Chatacter/guard{type:D2}");
        DisablePhysicsAndWalking(g);
        var animator = g.GetComponent<Animator>()!;
        animator.SetInteger("MoveState", moveState);
        _host.StepSeconds(0.6f);
        var ragdoll = KoUtils.FindGameObjectByName(g, "Bip001")!;
        // The skeleton is still off here, so without includeInactive its bodies would not be found
        // and the later loops would pass with nothing to check.
        var bodies = ragdoll.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        // Recorded from the transforms, which the animator moves even while the skeleton is
        // inactive; these are the places the bodies must start from.
        var posed = bodies.ToDictionary(b => b, b => b.Transform.Position);
        var skinBefore = SkinVertices(g);

        // As the guard does it: the animator stops, the skeleton switches on (after a dive, with the capsule on).
        animator.Enabled = false;
        if (moveState == 4) g.GetComponent<CapsuleCollider>()!.Enabled = true;
        ragdoll.SetActive(true);
        _host.Step();
        // A body that woke at its template position instead of its animated one would be far
        // outside this tolerance, while one step of falling stays inside it.
        foreach (var b in bodies)
            Assert.True(Vector3.Distance(posed[b], b.Position) < 0.1f, $"{b.Node.Name} did not start where it was posed");
        Assert.True(MaxDistance(skinBefore, SkinVertices(g)) < 0.15f, "the skin jumped when the ragdoll took over");

        // Keeps the bodies whose direct parent node also has a body, with the distance between the
        // two. A body at the top of the chain has no such parent and is left out.
        var rest = bodies.Where(b => b.Node.Parent?.GetComponent<Rigidbody>() != null)
            .ToDictionary(b => b, b => Vector3.Distance(b.Transform.Position, b.Node.Parent!.Transform.Position));
        _host.StepSeconds(2.5f);
        var pelvis = ragdoll.FindDescendant("Bip001 Pelvis")!.Transform.Position;
        Assert.True(pelvis.Y < 0.6f, $"the guard did not collapse (pelvis at {pelvis.Y:0.00})");
        foreach (var b in bodies)
            Assert.True(b.Position.Y > -0.1f, $"{b.Node.Name} fell through the floor");
        foreach (var (b, d) in rest)
        {
            float now = Vector3.Distance(b.Transform.Position, b.Node.Parent!.Transform.Position);
            // The difference counts both ways, so a joint pulled apart and one pressed together
            // both fail: 0.40 grown to 0.53 is 0.13 off and too much.
            Assert.True(MathF.Abs(now - d) < 0.12f, $"{b.Node.Name} came loose: {d:0.00} → {now:0.00}");
        }
    }

    /// <summary>
    /// Either component may be missing, as both are matched before use. Kinematic stops gravity and
    /// collisions from moving the figure, and disabling the agent stops navigation from doing so;
    /// the animator keeps running.
    /// </summary>
    static void DisablePhysicsAndWalking(Node c)
    {
        if (c.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        if (c.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
    }

    /// <summary>
    /// Joins the skins' current vertices, in world space, into one array in the order the skins are
    /// found. Two snapshots of the same figure therefore line up index by index as long as the same
    /// skins are found both times.
    /// </summary>
    static Vector3[] SkinVertices(Node c)
    {
        var all = new List<Vector3>();
        foreach (var s in c.GetComponentsInChildren<SkinnedMesh>())
        {
            var v = new Vector3[s.VertexCount];
            s.ComputeSkinnedVertices(v, Span<Vector3>.Empty);
            all.AddRange(v);
        }
        return all.ToArray();
    }

    /// <summary>
    /// Returns the largest distance any single vertex moved, not an average, so a small moving part
    /// is enough to show. It walks the length of a, so b must be at least as long; an empty a gives
    /// 0.
    /// </summary>
    static float MaxDistance(Vector3[] a, Vector3[] b)
    {
        float m = 0;
        for (int i = 0; i < a.Length; i++) m = MathF.Max(m, Vector3.Distance(a[i], b[i]));
        return m;
    }

    /// <summary>
    /// Min throws on an empty sequence, so a figure in which no skin is found fails here rather
    /// than passing with a made-up height.
    /// </summary>
    static float LowestSkinPoint(Node c) => SkinVertices(c).Min(v => v.Y);

    [Theory]
    [MemberData(nameof(Animators))]
    public void The_skins_as_stored_are_the_figure_at_its_rest_pose(string path, int _)
    {
        // Bind poses and bones agree: skinning the unanimated figure gives back the stored mesh.
        var c = Make(path, new Vector3(3, 0, -2), yaw: 40);
        // Stored vertices are expected in the space of the character's root, so the root's matrix
        // is used for every skin instead of the skin node's own. The offset and yaw given above
        // expose a mismatch that would not show at the origin.
        var toWorld = c.Transform.LocalToWorldMatrix;
        foreach (var s in c.GetComponentsInChildren<SkinnedMesh>())
        {
            Assert.Equal(s.Bones.Length, s.BindPoses.Length);
            Assert.All(s.Bones, b => Assert.NotNull(b));
            var v = new Vector3[s.VertexCount];
            // Nothing has been stepped yet, so the bones still stand as the template stores them;
            // a step before this line would let the animator pose them.
            s.ComputeSkinnedVertices(v, Span<Vector3>.Empty);
            for (int i = 0; i < v.Length; i++)
                Assert.True(Vector3.Distance(Vector3.Transform(s.Vertices[i], toWorld), v[i]) < 2e-3f, $"{s.Node.Name} vertex {i}");
        }
    }

    // ---- gate and emoji ----

    [Fact]
    public void A_ray_at_the_gate_hits_a_node_tagged_Gate()
    {
        var gate = Make("Entities/Gate", new Vector3(0, 0, 5));
        Assert.Equal("Gate", gate.Tag);
        // A ray reports the node of the collider it meets, which can be a child, so the tag on the
        // root alone is not enough.
        Assert.All(gate.GetComponentsInChildren<Collider>(), c => Assert.Equal("Gate", c.Node.Tag));
        _host.Step();

        Assert.True(Physics.Raycast(new Vector3(0.3f, 0.9f, 0), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Gate", hit.Collider!.Node.Tag);
    }

    [Fact]
    public void Each_reaction_offset_shows_its_row_of_the_emoji_sheet()
    {
        var bubble = Make("Entities/Information/emoji");
        // The picture is a child quad, so the guard's 2.5 pop-up scale gives a head-sized bubble.
        var picture = bubble.FindDescendant("Bubble")!;
        // Checks the product of the template's own scale and the scale the game applies, so a
        // change to either one can move the bubble out of range.
        Assert.InRange(picture.Transform.LocalScale.X * EnemyEntity.EmojiScale, 0.6f, 1.2f);
        var mat = picture.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(mat, bubble.GetComponentInChildren<MeshRenderer>()!.Material); // what the guard finds
        // One tile is an eighth of the width and a quarter of the height; on the 1024 × 512 sheet
        // checked below that is 128 × 128 pixels.
        Assert.Equal(new Vector2(0.125f, 0.25f), mat.TextureScale);
        Assert.Same(Primitives.Shared(PrimitiveType.Quad), picture.GetComponent<MeshFilter>()!.Mesh);
        var sheet = mat.MainTexture!.Image!;
        Assert.Equal((1024, 512), (sheet.Width, sheet.Height));

        // The guard's offset (k × 0.125, −reaction × 0.25) on a quad's 0..1 coordinates; the 3D
        // renderer's coordinates start at the picture's bottom and repeat. Which picture row does
        // the middle of the quad show?
        int RowShown(int reaction)
        {
            // Takes the middle of the tile, wraps it into 0..1 as a repeating texture does, and
            // flips it because rows count from the top. Reaction 1: 0.125 - 0.25 = -0.125, wrapped
            // to 0.875, and (1 - 0.875) × 4 = 0.5, so row 0. Reaction 0 gives 3.5, so row 3.
            float v = 0.5f * mat.TextureScale.Y - reaction * 0.25f;
            v -= MathF.Floor(v);
            return (int)((1f - v) * 4f);
        }
        float Redness(int row)
        {
            float r = 0, g = 0;
            // Rows are 128 pixels high; 20 are skipped at the top and bottom to stay off the
            // tiles' edges, and every second pixel is enough for a ratio. The x loop runs across
            // all eight columns.
            for (int y = row * 128 + 20; y < row * 128 + 108; y += 2)
            {
                for (int x = 20; x < 1024; x += 2)
                {
                    var c = sheet.GetPixel(x, y);
                    // Transparent pixels may hold any colour, so only nearly opaque ones count.
                    if (c.A < 0.9f) continue;
                    r += c.R;
                    g += c.G;
                }
            }

            // Red relative to green, so bright yellow or white faces do not score as red. The
            // lower bound avoids a division by zero; a row with no opaque pixels gives 0.
            return r / MathF.Max(g, 1e-3f);
        }
        // The angry faces are the red ones: reaction 1 must show them, and no other reaction.
        var red = Enumerable.Range(0, 4).Select(i => Redness(RowShown(i))).ToArray();
        // The array is indexed by reaction, not by sheet row, since RowShown has already turned
        // the one into the other.
        Assert.Equal(1, Array.IndexOf(red, red.Max()));
        Assert.Equal(4, Enumerable.Range(0, 4).Select(RowShown).Distinct().Count());
    }

    // ---- house ----

    [Fact]
    public void The_house_stands_still_then_bursts_outward_into_blocks()
    {
        Floor();
        var house = Make("Entities/Props/House", new Vector3(0, 0, 10), yaw: 30);
        Assert.Equal("House", house.Tag);
        var trigger = house.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        var centre = house.FindDescendant("Center")!.Transform;
        var points = KoUtils.FindGameObjectByName(house, "Points")!;
        Assert.InRange(points.ChildCount, 4, 8);
        for (int i = 0; i < points.ChildCount; i++)
        {
            var p = points.GetChild(i).Transform.Position;
            // Distance is measured on the ground plane only, so the height of the centre node does
            // not help a point pass.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(10 * 0 + centre.Position.X, centre.Position.Z)) > 3f, "a point is inside the house");
            Assert.Equal(0f, p.Y, 3);
        }
        var blocks = house.GetComponentsInChildren<Rigidbody>();
        Assert.InRange(blocks.Length, 20, 40);
        Assert.All(blocks, b => Assert.True(b.IsKinematic, $"{b.Node.Name} is not kinematic"));
        Assert.All(blocks, b => Assert.NotNull(b.Node.GetComponent<Collider>()));

        var start = blocks.ToDictionary(b => b, b => b.Transform.Position);
        _host.StepSeconds(1f);
        // The comparison is exact: a kinematic block must not drift at all, even while it touches
        // its neighbours.
        Assert.All(blocks, b => Assert.Equal(start[b], b.Transform.Position));

        // The player's burst: each block made dynamic and thrown out from the centre.
        var c = centre.Position;
        foreach (var b in blocks)
        {
            // Pushes each block along the line from the centre. A block exactly on the centre
            // would have no direction and Normalize would give NaN, so the template must not place
            // one there.
            var d = Vector3.Normalize(b.Transform.Position - c);
            b.IsKinematic = false;
            b.AddForce(30f * d, ForceMode.Impulse);
            b.AddTorque(80f * d, ForceMode.Impulse);
        }
        _host.StepSeconds(1.2f);
        int scattered = blocks.Count(b => Vector3.Distance(start[b], b.Transform.Position) > 1.5f);
        // Some blocks may stay near the heap, but more than four fifths must travel over 1.5: of
        // 20 blocks, at least 17.
        Assert.True(scattered > blocks.Length * 0.8f, $"only {scattered} of {blocks.Length} blocks flew");
        Assert.All(blocks, b => Assert.True(b.Transform.Position.Y > -0.3f, $"{b.Node.Name} went through the floor"));
        float farthest = blocks.Max(b => Vector3.Distance(start[b], b.Transform.Position));
        Assert.True(farthest < 20f, $"a block flew {farthest:0} m: the burst leaves the level");
    }

    // ---- effects ----

    public static TheoryData<string, float> Effects => new()
    {
        { "Effect/ITO/hit", 2f },     // destroyed 2 s after it is made
        { "Effect/ITO/baozha", 2f },
        { "Effect/gold/gold", 3f },
    };

    /// <summary>
    /// Only the root is played, yet every system found below it must have particles after 0.2 s, so
    /// the root's Play has to carry on to its children.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_plays_from_its_root_and_is_over_before_it_is_destroyed(string path, float life)
    {
        var parent = path.Contains("gold", StringComparison.Ordinal) ? OverlayCanvas() : null;
        var fx = Assets.Of(AmbientWorld.Current).LoadTemplate(path).Instantiate(AmbientWorld.Current, parent);
        var root = fx.GetComponent<ParticleSystem>()!;

        root.Play();
        _host.StepSeconds(0.2f);
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.All(systems, ps => Assert.True(ps.ParticleCount > 0, $"{ps.Node.Name} emitted nothing"));
        _host.StepSeconds(life - 0.1f);
        Assert.False(root.ParticlesAlive(), $"{path} is still showing when it is destroyed");
    }

    [Fact]
    public void The_coin_burst_lives_in_the_interface_and_waits_to_be_played()
    {
        var fx = Make("Effect/gold/gold");
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.Equal(Layers.UI, fx.Layer);
        Assert.Equal(ParticleSimulationSpace.Local, ps.SimulationSpace);
        // A few steps without a Play call are enough to show a system that starts by itself.
        _host.Step(5);
        Assert.False(ps.ParticlesAlive());
    }

    // ---- interface ----

    public static TheoryData<string, string[]> Panels => new()
    {
        { "UI/Prefabs/GameScene/FinishLayer", ["IntroLabel:Text", "Light:Image", "CoinBg:Image", "GotCoinLabel:Text", "AdsBtn:Image",
            "Image:Image", "AdsTimesLabel:Text", "AdsBtnLabel:Text", "OKBtn:Image", "OKBtn:Text", "victory", "zhipian:ParticleSystem", "stars:ParticleSystem"] },
        { "UI/Prefabs/GameScene/DieLayer", ["IntroLabel:Text", "ProgressBarBg:Image", "ProgressBar:Image", "AdsBtn:Image", "Image:Image",
            "AdsBtnLabel:Text", "RetryBtn:Image", "RetryBtn:Text"] },
        { "UI/Prefabs/GameScene/LevelDot", ["Current:Image", "Pre:Image"] },
        { "UI/Prefabs/GameScene/RoleNameLabel", ["Text:Text"] },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_has_each_bound_node_once_with_its_component(string path, string[] bound)
    {
        var panel = Assets.Of(W).LoadTemplate(path).Instantiate(OverlayCanvas());
        var all = Tree(panel);
        Assert.NotNull(panel.GetComponent<RectTransform>());
        // Tree includes inactive nodes, so a hidden part left on another layer is caught too.
        Assert.All(all, n => Assert.Equal(Layers.UI, n.Layer));
        foreach (var entry in bound)
        {
            // An entry is a node name with an optional component after the colon; a bare name asks
            // only that the node exists. A node needing two components is listed twice, as OKBtn
            // is.
            var parts = entry.Split(':');
            // A second node of the same name would make a lookup by name depend on tree order, so
            // a repeat fails just as a missing node does.
            Assert.True(all.Count(n => n.Name == parts[0]) == 1, $"{path}: node '{parts[0]}' is missing or repeated");
            if (parts.Length == 1) continue;
            var node = KoUtils.FindGameObjectByNameInAllChildren(panel, parts[0])!;
            // Compares the exact type name, so a component derived from the named type does not
            // pass.
            Assert.True(node.Components.Any(c => c.GetType().Name == parts[1]), $"{path}: '{parts[0]}' has no {parts[1]}");
        }
    }

    [Fact]
    public void The_panels_work_as_their_classes_expect()
    {
        var canvas = OverlayCanvas();
        var finish = Assets.Instantiate("UI/Prefabs/GameScene/FinishLayer", canvas);
        Assert.NotNull(finish.GetComponent<CanvasGroup>()); // faded by the popup base
        Assert.False(finish.FindDescendant("zhipian")!.GetComponent<ParticleSystem>()!.PlayOnAwake); // played when the panel is filled
        var die = Assets.Instantiate("UI/Prefabs/GameScene/DieLayer", canvas);
        Assert.NotNull(die.GetComponent<CanvasGroup>());
        var bar = die.FindDescendant("ProgressBar")!.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, bar.Type);
        Assert.Equal(1f, bar.FillAmount);
        Assert.False(die.FindDescendant("ProgressBarBg")!.ActiveInHierarchy); // the countdown bar is hidden
        var label = Assets.Instantiate("UI/Prefabs/GameScene/RoleNameLabel", canvas);
        Assert.NotNull(label.GetComponent<CanvasGroup>()); // faded with distance
        Assert.Equal(new Vector2(0.5f), label.GetComponent<RectTransform>()!.AnchorMin); // placed by anchored position
    }

    [Theory]
    [InlineData("UI/Prefabs/GameScene/FinishLayer", "AdsBtn")]
    [InlineData("UI/Prefabs/GameScene/FinishLayer", "OKBtn")]
    [InlineData("UI/Prefabs/GameScene/DieLayer", "AdsBtn")]
    [InlineData("UI/Prefabs/GameScene/DieLayer", "RetryBtn")]
    public void A_press_on_a_panel_button_reaches_the_button(string path, string button)
    {
        var scene = LoadGameScene();
        var panel = Assets.Instantiate(path, scene.FindDescendant("PopLayer1")!);
        // Starts the falling paper where the panel has it, to show that it does not take the press
        // from the button; a panel without that node skips this.
        panel.FindDescendant("zhipian")?.GetComponent<ParticleSystem>()!.Play();
        _host.Step();

        // When something else covers the button, PressedNode returns that other node, so the
        // failure message tells what was in the way.
        Assert.Same(panel.FindDescendant(button), PressedNode(scene, panel.FindDescendant(button)!));
    }

    // ---- the game scene ----

    Node LoadGameScene()
    {
        // The step after loading lets the scene settle before its root is looked up by name;
        // callers get a scene that has already run once.
        SceneLoader.For(W).Load("GameScene");
        _host.Step();
        return W.FindNode("GameScene")!;
    }

    /// <summary>The node that takes a press at the middle of <paramref name="target"/>: the raycast hit or its nearest ancestor of the same button.</summary>
    Node? PressedNode(Node scene, Node target)
    {
        var canvas = scene.FindDescendant("Canvas")!.GetComponent<Canvas>()!;
        var hit = W.Service<UIEventSystem>().Raycast(canvas.RectCentreToScreen(target.GetComponent<RectTransform>()!));
        // The ray may hit a label or picture inside the button, so the walk goes up through the
        // parents until it meets the target. If it never does, the raw hit is returned, which is
        // null when nothing was hit.
        for (var n = hit; n != null; n = n.Parent)
            if (n == target) return n;
        return hit;
    }

    /// <summary>
    /// An empty component list asks only that the node exists, exactly once. Listed types are
    /// matched with IsInstanceOfType, so a derived component satisfies them.
    /// </summary>
    static readonly (string Name, Type[] Components)[] SceneNodes =
    [
        ("Art3D", []), ("MainCamera", [typeof(Camera)]), ("MapRoot", []), ("Canvas", [typeof(Canvas), typeof(RectTransform)]),
        ("TouchLayer", [typeof(Image)]), ("Container", [typeof(Image)]), ("Controller", [typeof(Image)]),
        ("ScreenAdapterNode", [typeof(RectTransform)]), ("RoleNameLayer", [typeof(RectTransform)]), ("HomeLayer", [typeof(Image)]),
        ("Logo", [typeof(Image)]), ("LogoNameLabel", [typeof(Text)]), ("StartBtn", [typeof(Image), typeof(CanvasGroup)]),
        ("StartBtnLabel", [typeof(Text)]), ("PopLayer1", [typeof(RectTransform)]), ("CoinBg", [typeof(Image)]),
        ("CoinIconBg", [typeof(Image)]), ("CoinLabel", [typeof(Text)]), ("GameLayer", [typeof(RectTransform)]),
        ("GameLayerTop", [typeof(RectTransform)]), ("LevelLabel", [typeof(Text)]), ("LevelDotLayer", [typeof(RectTransform)]),
        ("FPS", [typeof(Text)]), ("CanvasCamera", [typeof(Camera)]), ("EventSystem", []),
    ];

    [Fact]
    public void The_game_scene_has_every_node_the_scene_class_binds_once_below_its_root()
    {
        var scene = LoadGameScene();
        var all = Tree(scene);
        foreach (var (name, components) in SceneNodes)
        {
            Assert.True(all.Count(n => n.Name == name) == 1, $"node '{name}' is missing or repeated");
            var node = all.First(n => n.Name == name);
            foreach (var type in components)
                Assert.True(node.Components.Any(type.IsInstanceOfType), $"'{name}' has no {type.Name}");
        }
        var main = scene.FindDescendant("MainCamera")!.GetComponent<Camera>()!;
        // The bit for the interface layer must be clear in the mask; otherwise the main camera
        // would draw the interface as well as the canvas camera.
        Assert.Equal(0, main.CullingMask & (1 << Layers.UI)); // the interface is the canvas camera's
        Assert.Same(scene.FindDescendant("CanvasCamera")!.GetComponent<Camera>(), scene.FindDescendant("Canvas")!.GetComponent<Canvas>()!.RenderCamera);
        Assert.All(all.Where(n => n.GetComponent<RectTransform>() != null), n => Assert.Equal(Layers.UI, n.Layer));
    }

    [Fact]
    public void The_joystick_moves_in_canvas_space_and_touches_reach_the_touch_layer_only_after_the_start_screen()
    {
        var scene = LoadGameScene();
        var canvasRt = scene.FindDescendant("Canvas")!.GetComponent<RectTransform>()!;
        // The knob and base are placed at canvas-space points through their anchored positions.
        foreach (var name in new[] { "Container", "Controller" })
        {
            var n = scene.FindDescendant(name)!;
            var rt = n.GetComponent<RectTransform>()!;
            Assert.Equal(new Vector2(0.5f), rt.AnchorMin);
            Assert.Equal(new Vector2(0.5f), rt.AnchorMax);
            rt.AnchoredPosition = new Vector2(-120, 250);
            // Takes the world position back into the canvas's local space. It equals the anchored
            // position only if the anchors are centred and no parent between the node and the
            // canvas shifts or scales it.
            var inCanvas = Vector3.Transform(n.Transform.Position, canvasRt.Transform.WorldToLocalMatrix);
            Assert.True(Vector2.Distance(new Vector2(inCanvas.X, inCanvas.Y), new Vector2(-120, 250)) < 0.01f, $"{name} is not in canvas space");
        }

        var touch = scene.FindDescendant("TouchLayer")!;
        var home = scene.FindDescendant("HomeLayer")!;
        var ui = W.Service<UIEventSystem>();
        // Over the field, over the coin counter and over the level label: the start screen takes it first.
        Vector2[] spots = [new(270, 600), new(470, 920), new(270, 820)];
        foreach (var s in spots) Assert.Same(home, ui.Raycast(s));
        home.SetActive(false);
        _host.Step();
        // With the start screen hidden, the same points must reach the touch layer, including
        // those over the coin counter and level label, so neither may catch presses meant for
        // steering.
        foreach (var s in spots) Assert.Same(touch, ui.Raycast(s));
        // The start button is pressable on the start screen.
        home.SetActive(true);
        // The start screen was switched off above, so it is shown again and stepped before the
        // press on its button is tried.
        _host.Step();
        var start = scene.FindDescendant("StartBtn")!;
        Assert.Same(start, PressedNode(scene, start));
    }
}
