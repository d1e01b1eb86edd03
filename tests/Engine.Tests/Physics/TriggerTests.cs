/*
 * Checks when trigger callbacks arrive and when they must not. Each test places a zone and
 * something that overlaps it, puts an EventProbe on one or both nodes, steps the world and
 * compares the recorded text. The cases cover bodies passing through, pairs that must stay silent,
 * a body that falls asleep inside a zone, and overlaps that end without anything moving out.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Each value selects one arrangement of zone and mover in the switch below; the silent ones
    /// check that no callback is sent at all.
    /// </summary>
    public enum Scene
    {
        BallFallsThroughStaticZone,
        TriggerOnBodyFallsThroughFloor,
        KinematicBodyMovedThroughZone,
        StaticZoneOverStaticWall,
        TriggerBodyThroughZone,
        ZoneOnIgnoredLayer,
    }

    [Theory]
    // scene, what the moving thing hears, what the zone (or floor) hears
    [InlineData(Scene.BallFallsThroughStaticZone, "tenter Zone, tstay Zone*, texit Zone", "tenter Mover, tstay Mover*, texit Mover")]
    [InlineData(Scene.TriggerOnBodyFallsThroughFloor, "tenter Zone, tstay Zone*, texit Zone", "tenter Mover, tstay Mover*, texit Mover")]
    [InlineData(Scene.KinematicBodyMovedThroughZone, "tenter Zone, tstay Zone*, texit Zone", "tenter Mover, tstay Mover*, texit Mover")]
    [InlineData(Scene.StaticZoneOverStaticWall, "", "")]
    [InlineData(Scene.TriggerBodyThroughZone, "", "")]
    [InlineData(Scene.ZoneOnIgnoredLayer, "", "")]
    public void Overlaps_enter_stay_and_exit(Scene scene, string moverHears, string zoneHears)
    {
        using var f = new PhysicsFixture();
        // The zone fills y from 2 to 4. In the one scene where it is solid the mover carries the
        // trigger instead, and both sides must still hear trigger events, not collisions.
        var zone = f.StaticBox(new Vector3(0, 3, 0), new Vector3(2, 2, 2), "Zone", trigger: scene != Scene.TriggerOnBodyFallsThroughFloor);
        Node mover;
        Rigidbody? kinematic = null;
        switch (scene)
        {
            case Scene.BallFallsThroughStaticZone:
            case Scene.TriggerOnBodyFallsThroughFloor:
            case Scene.TriggerBodyThroughZone:
            case Scene.ZoneOnIgnoredLayer:
                // Starts with its lowest point at 5.7, above the zone's top at 4, so the enter
                // happens during the run and not at the start.
                var ball = f.Ball(new Vector3(0, 6, 0), "Mover", radius: 0.3f);
                ball.Node.GetComponent<SphereCollider>()!.IsTrigger = scene is Scene.TriggerOnBodyFallsThroughFloor or Scene.TriggerBodyThroughZone;
                mover = ball.Node;
                if (scene == Scene.ZoneOnIgnoredLayer)
                {
                    // Both layers must be set along with the ignored pair; the zone is still a
                    // trigger and the ball still falls through it, so silence can only come from
                    // the layer rule.
                    zone.Layer = Layers.Water;
                    mover.Layer = TestLayers.Player;
                    f.Physics.IgnoreLayerCollision(Layers.Water, TestLayers.Player);
                }
                break;
            case Scene.KinematicBodyMovedThroughZone:
                kinematic = f.Box(new Vector3(-4, 3, 0), "Mover", size: new Vector3(0.5f, 0.5f, 0.5f));
                kinematic.IsKinematic = true;
                mover = kinematic.Node;
                break;
            default:
                // Fills y from 3 to 4, wholly inside the zone. Neither side has a Rigidbody, so
                // the overlap must go unreported.
                mover = f.StaticBox(new Vector3(0, 3.5f, 0), Vector3.One, "Mover");
                break;
        }
        // The probes go on before the first step so that they can't miss an enter.
        var moverProbe = mover.AddComponent<EventProbe>();
        var zoneProbe = zone.AddComponent<EventProbe>();

        for (int i = 0; i < 80; i++)
        {
            // Only the kinematic scene moves by hand, by 0.1 a frame from x = -4 to 3.9. The box
            // is 0.25 and the zone 1 to each side, so they overlap while x is between -1.25 and
            // 1.25, roughly frames 28 to 52, leaving room for enter, stays and exit.
            kinematic?.MovePosition(new Vector3(-4 + i * 0.1f, 3, 0));
            f.Steps(1);
        }

        Assert.Equal(moverHears, moverProbe.Summary());
        Assert.Equal(zoneHears, zoneProbe.Summary());
        if (scene == Scene.TriggerOnBodyFallsThroughFloor) Assert.True(mover.Transform.Position.Y < 0f, "a trigger pushes nothing");
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_does_not_leave_it()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var zone = f.StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone", trigger: true);
        // The box starts 0.1 above the floor and already inside the zone, whose y runs from 0 to
        // 2. It can come to rest there without leaving.
        var box = f.Box(new Vector3(0, 0.6f, 0));
        var probe = box.Node.AddComponent<EventProbe>();
        Assert.True(f.Host.StepUntil(() => box.IsSleeping, 5f), "the box never fell asleep");
        Assert.Contains("tenter Zone", probe.Events);

        // Drops the enter and the stays from settling, so that anything recorded next came while
        // the body slept.
        probe.Clear();
        f.Seconds(3f);
        Assert.Empty(probe.Events); // no exit, and no stays while nothing moves
        Assert.True(box.IsSleeping);

        // The push must wake the body. Its trailing side leaves the zone at x = 2 + 0.5 = 2.5,
        // which a speed of 12 covers in about 0.2 s, well within the second that follows.
        box.AddForce(new Vector3(12, 4, 0), ForceMode.VelocityChange);
        f.Seconds(1f);
        // All three trigger kinds start with "t" and no collision kind does, so this drops the
        // box's contacts with the floor.
        Assert.Equal("tstay Zone*, texit Zone", EventProbe.Summarize(probe.Events.FindAll(e => e.StartsWith('t'))));
    }

    public enum Ending { ZoneDestroyed, BodyDeactivated, ZoneTurnedSolid }

    [Theory]
    [InlineData(Ending.ZoneDestroyed, "Box", "texit Zone")]
    [InlineData(Ending.BodyDeactivated, "Zone", "texit Box")]
    [InlineData(Ending.ZoneTurnedSolid, "Box", "texit Zone")]
    public void Ending_an_overlap_by_other_means_still_exits(Ending ending, string listener, string expected)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var zone = f.StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Zone", trigger: true);
        var box = f.Box(new Vector3(0, 0.6f, 0));
        // The probe sits on the side that stays in the world: a deactivated box can't be the
        // listener, so there the zone is.
        var probe = (listener == "Box" ? box.Node : zone).AddComponent<EventProbe>();
        // 17 frames are enough for the enter to have happened; clearing then leaves only what the
        // ending itself causes.
        f.Seconds(0.5f);
        probe.Clear();

        switch (ending)
        {
            case Ending.ZoneDestroyed: f.World.Destroy(zone); break;
            case Ending.BodyDeactivated: box.Node.SetActive(false); break;
            case Ending.ZoneTurnedSolid: zone.GetComponent<BoxCollider>()!.IsTrigger = false; break;
        }
        f.Seconds(0.5f);

        // Turning the zone solid around the box may add collision events, which are passed over
        // here by their first letter. Together the three checks demand one exit and no further
        // enter or stay.
        Assert.Equal(expected, probe.Events.Find(e => e.StartsWith('t')));
        Assert.Single(probe.Events, e => e.StartsWith("texit"));
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("tenter") || e.StartsWith("tstay"));
    }
}
