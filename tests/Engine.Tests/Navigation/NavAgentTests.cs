/*
 * Drives navigation agents frame by frame through a headless host and checks where they go, how
 * they turn and stop, and when they refuse a destination. xUnit builds a new instance of the class
 * for each test case, so the host, the navigation system and its mesh start fresh. The constructor
 * installs the two-island mesh, Agent places a node and attaches the component, and the test then
 * sets a destination and steps the host. Some tests replace the shared mesh first, which has to
 * happen before the path they check is searched.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly NavMeshSystem _nav;

    public NavAgentTests()
    {
        _nav = _host.World.Service<NavMeshSystem>();
        _nav.Mesh = NavMaps.TwoIslands();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The node is positioned before the component is added, so the agent is attached where it
    /// should stand. The setup callback runs after attachment but before any frame is stepped.
    /// </summary>
    NavAgent Agent(Vector3 at, Action<NavAgent>? setup = null)
    {
        var node = new Node(_host.World, "Agent");
        node.Transform.Position = at;
        var agent = node.AddComponent<NavAgent>();
        setup?.Invoke(agent);
        return agent;
    }

    /// <summary>
    /// Compares x and z alone, so a height difference between node and goal does not count as
    /// distance.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Steps frames until the agent has stood still for a few frames; returns the seconds taken.</summary>
    float RunUntilStill(NavAgent agent, float maxSeconds = 10f)
    {
        float t = 0f;
        int still = 0;
        // Five still frames in a row are needed, and a moving frame resets the count. The time
        // limit ends the loop for an agent that never settles; the returned time is then at least
        // maxSeconds, which the caller's range check can catch.
        while (t < maxSeconds && still < 5)
        {
            _host.Step();
            t += _host.FrameTime;
            // The threshold is on the squared length: 1e-8 means a speed below 1e-4 units per
            // second.
            still = agent.Velocity.LengthSquared() < 1e-8f ? still + 1 : 0;
        }
        return t;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    [InlineData(1.5f, false)]
    public void An_agent_stops_within_its_stopping_distance(float stoppingDistance, bool autoBraking)
    {
        var agent = Agent(new(-10, 0, -3), a => { a.StoppingDistance = stoppingDistance; a.AutoBraking = autoBraking; });
        var goal = new Vector3(-4, 0, 3);

        Assert.True(agent.SetDestination(goal));
        // Read before the first frame, while it still holds the whole path length; it shrinks as
        // the agent walks.
        float length = agent.RemainingDistance;
        float seconds = RunUntilStill(agent);

        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.InRange(agent.RemainingDistance, 0f, stoppingDistance + 0.01f);
        Assert.InRange(Flat(agent.Transform.Position, goal), 0f, stoppingDistance + 0.02f);
        // Braking ahead ends at the stopping distance; without it the agent slides on up to v² / 2a.
        float slide = autoBraking ? 0.05f : agent.Speed * agent.Speed / (2f * agent.Acceleration) + 0.01f;
        // A lower bound as well as an upper one: an agent that halts too early would pass the
        // range checks above, since they accept any distance down to zero.
        Assert.True(agent.RemainingDistance >= stoppingDistance - slide, $"stopped {agent.RemainingDistance} short of the end");
        float cruise = (length - stoppingDistance) / agent.Speed;
        // Covering the way at full speed is the fastest possible case. Speeding up from rest costs
        // v / 2a extra and braking costs the same, together v / a. The further 0.3 s leaves room
        // for whole frames and for the still frames that RunUntilStill counts.
        Assert.InRange(seconds, cruise, cruise + agent.Speed / agent.Acceleration + 0.3f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(720f)]
    public void An_agent_turns_toward_its_way_at_its_angular_speed(float angularSpeed)
    {
        var agent = Agent(new(-10, 0, 0), a => a.AngularSpeed = angularSpeed);
        Assert.Equal(0f, MathUtil.Angle(agent.Transform.Forward, Vector3.UnitZ), 3);

        agent.SetDestination(new(-3, 0, 0)); // due +X: a quarter turn to the right
        // A quarter second gives 15° at 60°/s and 30° at 120°/s. At 720°/s it would give 180°, but
        // the turn ends at the 90° the way requires, hence the Min in the range.
        _host.StepSeconds(0.25f);

        float turned = MathUtil.Angle(agent.Transform.Forward, Vector3.UnitZ);
        Assert.InRange(turned, MathF.Min(90f, angularSpeed * 0.25f) - 1.5f, MathF.Min(90f, angularSpeed * 0.25f) + 0.5f);
        // The unsigned angle above is the same for a left and a right turn, so the sign about the
        // Y axis has to be checked separately.
        Assert.True(MathUtil.SignedAngle(Vector3.UnitZ, agent.Transform.Forward, Vector3.UnitY) > 0f, "turned the wrong way");
        // Even the slowest case finishes by now: 60°/s over 1.75 s in total allows 105°, more than
        // the 90° needed.
        _host.StepSeconds(1.5f);
        Assert.InRange(MathUtil.Angle(agent.Transform.Forward, Vector3.UnitX), 0f, 0.5f);
    }

    [Fact]
    public void An_agent_sent_to_the_other_island_walks_to_the_nearest_reachable_point_and_stays_on_the_surface()
    {
        var agent = Agent(new(-10, 0, 1));

        // A partial path still counts as accepted: SetDestination returns true and PathStatus
        // tells that the goal itself is out of reach.
        Assert.True(agent.SetDestination(new(8, 0, 1)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        for (int frame = 0; frame < 300; frame++)
        {
            _host.Step();
            // Checked in every frame rather than at the end, so a brief step over the edge is
            // caught too.
            Assert.True(_nav.Mesh.SamplePosition(agent.Transform.Position, 0.01f, out _), $"off the surface at {agent.Transform.Position} in frame {frame}");
        }

        // Island A ends at x = −2 and the bake keeps the agent radius of 0.5 from the edge, so the
        // nearest reachable point is x = −2.5.
        Assert.InRange(Flat(agent.Transform.Position, new(-2.5f, 0, 1)), 0f, 0.02f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_climbs_a_step_and_walks_on_its_top()
    {
        // The second box rests on y = 0 and rises 0.3, which is below the 0.4 step height of the
        // shared settings, so the two surfaces connect.
        _nav.Mesh = NavMesh.Bake(new[] { NavMaps.Floor(-10, 0, -3, 3), NavMaps.Floor(0, 6, -3, 3, top: 0.3f, thickness: 0.3f) }, NavMaps.Settings);
        // BaseOffset holds the node 1 above the surface: y is 1 on the floor and 0.3 + 1 = 1.3 on
        // the step.
        var agent = Agent(new(-5, 0, 0), a => a.BaseOffset = 1f);

        Assert.True(agent.SetDestination(new(3, 0.3f, 0)));
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int frame = 0; frame < 240; frame++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, agent.Transform.Position.Y);
            highest = MathF.Max(highest, agent.Transform.Position.Y);
        }

        Assert.Equal(1.3f, agent.Transform.Position.Y, 3);
        // The extremes over all frames show that the agent neither sinks below floor height nor
        // overshoots the top while climbing, which the final height alone would not reveal.
        Assert.InRange(lowest, 1f - 1e-4f, 1.3f);
        Assert.InRange(highest, 1.3f - 1e-4f, 1.3f + 1e-4f);
    }

    [Fact]
    public void Destinations_are_refused_when_the_agent_cannot_have_a_path()
    {
        // This agent stands mid-gap, 2.5 from either walkable edge. The other one stands on the
        // island, so its refusals come from being disabled and not from its place.
        var inGap = Agent(new(0, 0, 0));
        var off = Agent(new(-8, 0, 0));
        off.Enabled = false;

        Assert.False(inGap.SetDestination(new(-8, 0, 0)));
        Assert.False(inGap.HasPath);
        Assert.Equal(NavPathStatus.Invalid, inGap.PathStatus);
        Assert.False(inGap.IsOnNavMesh);
        Assert.False(off.SetDestination(new(-4, 0, 0)));
        Assert.False(off.Warp(new(-4, 0, 0)));
    }

    /// <summary>
    /// What happens between the path check and SetDestination.
    /// </summary>
    public enum AfterCheck { Nothing, NodeMoved, MeshRebaked }

    [Theory]
    [InlineData(AfterCheck.Nothing, NavPathStatus.Partial)]
    [InlineData(AfterCheck.NodeMoved, NavPathStatus.Partial)]
    [InlineData(AfterCheck.MeshRebaked, NavPathStatus.Complete)]
    public void A_destination_set_after_checking_the_way_is_searched_on_the_surface_and_spot_of_that_moment(AfterCheck change, NavPathStatus status)
    {
        // A chase checks the way first, then heads there: the check must not stand in for a later search.
        var agent = Agent(new(-8, 0, -3));
        var goal = new Vector3(4, 0, 0);
        var check = new NavPath();
        // The check succeeds with a partial path, since the goal is on island B. It also gives the
        // agent a result that would be stale once the node or the mesh changes.
        Assert.True(agent.CalculatePath(goal, check));
        if (change == AfterCheck.NodeMoved) agent.Transform.Position = new Vector3(-6, 0, 2);
        // The new floor has no gap between start and goal, only a wall that can be walked round,
        // so the status turns from Partial to Complete.
        if (change == AfterCheck.MeshRebaked) _nav.Mesh = NavMaps.FloorWithWall();

        Assert.True(agent.SetDestination(goal));

        var expected = new NavPath();
        // A direct search on the current mesh from the current position is the reference.
        // Comparing the corners as well catches a reused path in the moved-node case, where the
        // status stays Partial.
        _nav.Mesh.FindPath(agent.Transform.Position, goal, expected);
        Assert.Equal(status, agent.PathStatus);
        Assert.Equal(expected.Corners, agent.Path.Corners);
    }

    [Fact]
    public void Warp_and_a_moved_node_put_the_agent_where_it_now_stands()
    {
        var agent = Agent(new(-8, 0, 0));
        agent.SetDestination(new(-4, 0, 0));
        _host.Step(10);

        // Warp crosses to the other island, drops the path and puts the node on the surface: a
        // target 0.5 above the floor ends at y = 0.
        Assert.True(agent.Warp(new(6, 0.5f, 0)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(6, 0, 0), agent.Transform.Position);
        // This point is about 15 units beyond the islands, with no surface near enough to warp to.
        Assert.False(agent.Warp(new(0, 0, 20)));

        // Moved by something else (a tween, a dash): the next path starts from the new place.
        agent.Transform.Position = new Vector3(-10, 0, -4);
        Assert.True(agent.SetDestination(new(-10, 0, 4)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // From z = −4 to z = 4 along x = −10 is 8 units. A path begun from the old place near
        // island B would be partial or of another length.
        Assert.Equal(8f, agent.RemainingDistance, 2);
        Assert.InRange(Vector3.Distance(new Vector3(-10, 0, -4), agent.Path.Corners[0]), 0f, 1e-3f);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_a_disabled_one_loses_it()
    {
        var agent = Agent(new(-10, 0, 0));
        agent.SetDestination(new(-3, 0, 0));
        _host.StepSeconds(0.5f);
        agent.IsStopped = true;
        // One second lets the agent come to rest. The half second after it must then leave the
        // position exactly unchanged.
        _host.StepSeconds(1f);
        var stoppedAt = agent.Transform.Position;

        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        _host.StepSeconds(0.5f);
        Assert.Equal(stoppedAt, agent.Transform.Position);

        agent.IsStopped = false;
        // No new destination is set: clearing IsStopped is enough to resume, because the path was
        // kept.
        _host.StepSeconds(0.2f);
        Assert.True(agent.Velocity.X > 0f);
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        // The test creates one agent, so zero shows that disabling also takes it out of the
        // system's count.
        Assert.Equal(0, _nav.AgentCount);
    }

    /// <summary>
    /// Records the node's X in both hooks of a frame, so a test can tell on which side of them the
    /// agent moved.
    /// </summary>
    sealed class PhaseProbe : Component
    {
        public float InUpdate, InLate;
        protected internal override void OnUpdate() => InUpdate = Transform.Position.X;
        protected internal override void OnLateUpdate() => InLate = Transform.Position.X;
    }

    [Fact]
    public void Agents_move_after_the_frame_updates_and_before_the_late_hooks()
    {
        var agent = Agent(new(-10, 0, 0));
        var probe = agent.Node.AddComponent<PhaseProbe>();
        agent.SetDestination(new(-3, 0, 0));
        // Gets the agent under way first, so the next single frame is sure to change its X.
        _host.Step(5);
        float before = agent.Transform.Position.X;

        _host.Step();

        // Seeing the old X in OnUpdate and the final X in OnLateUpdate places the movement between
        // the two hooks.
        Assert.Equal(before, probe.InUpdate);
        Assert.True(probe.InLate > before);
        Assert.Equal(agent.Transform.Position.X, probe.InLate);
    }

    [Fact]
    public void A_scene_is_baked_from_its_enabled_nav_components()
    {
        var level = new Node(_host.World, "Level");
        var floor = new Node(_host.World, "Floor");
        floor.SetParent(level);
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<NavSurface>().Size = new Vector3(20, 1, 20);
        var crate = new Node(_host.World, "Crate");
        crate.SetParent(level);
        var obstacle = crate.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(2, 2, 2);
        obstacle.Center = new Vector3(0, 1, 0);
        var hidden = new Node(_host.World, "HiddenBridge");
        hidden.SetParent(level);
        // If it were baked, this bridge would reach x = ±15, past the floor's edge at ±10. The
        // sample at x = 14 relies on that difference.
        hidden.AddComponent<NavSurface>().Size = new Vector3(30, 1, 2);
        hidden.SetActive(false);

        var mesh = _nav.BakeScene(_host.World, level);

        // BakeScene both returns the mesh and installs it as the system's current one.
        Assert.Same(mesh, _nav.Mesh);
        Assert.True(mesh.SamplePosition(new(5, 0, 5), 0.1f, out _));
        // The crate covers x and z from −1 to 1. Finding nothing within 1.4 of its centre shows
        // that the carved area is wider than the box itself.
        Assert.False(mesh.SamplePosition(new(0, 0, 0), 1.4f, out _), "the crate is carved out with the radius around it");
        Assert.False(mesh.SamplePosition(new(14, 0, 0), 1f, out _), "an inactive surface is not baked");
    }
}
