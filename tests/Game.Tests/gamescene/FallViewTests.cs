using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Game.Effects;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// A fall is seen: on the stepping stones (3.2) the camera closes in over a bomber that drops
/// into the gap before the next stone or off an edge, and the stone it fell past does not hide
/// it; a hop from stone to stone leaves the camera where it always is; a flight that ends against
/// a stone's face raises no landing dust. The spots are read from the map's stones, so a retuned
/// map keeps its meaning here.
/// </summary>
public sealed class FallViewTests
{
    // The stone the bomber starts on and the next one toward the house (world boxes of their colliders).
    sealed record Stones(Vector3 FromMin, Vector3 FromMax, Vector3 NextMin, Vector3 NextMax)
    {
        public float Top => FromMax.Y;
        public float X => (NextMin.X + NextMax.X) / 2f;
        public float GapStart => FromMax.Z;
        public float GapEnd => NextMin.Z;
        public float NextMiddle => (NextMin.Z + NextMax.Z) / 2f;
    }

    static Stones Read(SceneRig rig)
    {
        var start = rig.Scene.Player!.Transform.Position;
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var c in rig.Scene.Level!.Node!.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !c.Node.Name.StartsWith("Island", StringComparison.Ordinal) || !c.TryGetWorldBounds(out var a, out var b)) continue;
            boxes.Add((a, b));
        }
        var from = boxes.Single(b => start.X >= b.Min.X && start.X <= b.Max.X && start.Z >= b.Min.Z && start.Z <= b.Max.Z);
        var next = boxes.Where(b => b.Min.Z > from.Max.Z).MinBy(b => b.Min.Z);
        Assert.True(next.Max.Z > next.Min.Z, "the map has a stone beyond the first");
        return new Stones(from.Min, from.Max, next.Min, next.Max);
    }

    static Rigidbody Body(SceneRig rig) => rig.Scene.Player!.Node.GetComponent<Rigidbody>()!;

    // Puts the bomber at a spot with a velocity, as if it had been flying there.
    static void Throw(SceneRig rig, Vector3 at, Vector3 velocity)
    {
        var body = Body(rig);
        body.Position = at;
        body.Velocity = velocity;
        rig.Scene.Player!.isGround = false;
    }

    static bool Below(Engine.Core.Node? n, Engine.Core.Node ancestor)
    {
        for (; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    static List<string> Hiding(SceneRig rig)
    {
        var camera = rig.Scene.ccMainCameraTransform.Position;
        var bomber = rig.Scene.Player!.Transform.Position + new Vector3(0f, 0.5f, 0f);
        var player = rig.Scene.Player!.Node;
        return rig.Scene.Level!.Node!.GetComponentsInChildren<Renderer>()
            .Where(r => r.Enabled && r.Node.ActiveInHierarchy && !Below(r.Node, player))
            .Where(r => GameScene.SegmentHits(r.WorldBounds, camera, bomber))
            .Select(r => r.Node.Parent?.Name + "/" + r.Node.Name)
            .ToList();
    }

    public static TheoryData<string> Falls => new() { "into the gap", "against the face", "off the side" };

    static (Vector3 At, Vector3 Velocity) Fall(string fall, Stones s) => fall switch
    {
        // Short of the next stone: down into the gap.
        "into the gap" => (new(s.X, s.Top + 0.8f, s.GapStart + 0.5f), new(0f, 0f, 1.5f)),
        // Below the next stone's top, against its face, then down.
        "against the face" => (new(s.X, s.Top - 0.3f, s.GapEnd - 0.8f), new(0f, 0f, 4f)),
        // Off the side of the first stone.
        _ => (new(s.FromMax.X - 0.4f, s.Top + 0.4f, (s.FromMin.Z + s.FromMax.Z) / 2f), new(3f, 0f, 0f)),
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void The_camera_follows_a_fall_far_enough_to_show_the_bomber_past_the_stone(string fall)
    {
        using var rig = new SceneRig(3, 2);
        rig.Host.StepSeconds(0.5f);
        var follow = rig.Scene.ccMainCamera_FollowCamera!;
        var (at, velocity) = Fall(fall, Read(rig));
        Throw(rig, at, velocity);
        bool followed = false;
        rig.Host.StepUntil(() =>
        {
            followed |= follow.IsFollowingFall;
            return rig.Gm.IsDie;
        }, 5f);
        Assert.True(rig.Gm.IsDie, $"{fall}: the bomber was lost");
        Assert.True(followed && follow.FallsShown == 1, $"{fall}: the camera never closed in over the fall");
        var hiding = Hiding(rig);
        Assert.True(hiding.Count == 0, $"{fall}: {string.Join(", ", hiding)} between the camera and the bomber when it was lost");
    }

    [Fact]
    public void A_hop_from_stone_to_stone_leaves_the_camera_behind_the_bomber()
    {
        using var rig = new SceneRig(3, 2);
        rig.Host.StepSeconds(0.5f);
        var follow = rig.Scene.ccMainCamera_FollowCamera!;
        var s = Read(rig);
        // From the first stone's edge onto the middle of the next: up 3 units a second, coming
        // back to the tops' height after t, so t carries it across.
        var at = new Vector3(s.X, s.Top + 0.6f, s.GapStart - 0.3f);
        float g = -PhysicsWorld.Of(rig.World).Gravity.Y, up = 3f;
        float t = (up + MathF.Sqrt(up * up + 2f * g * 0.6f)) / g;
        Throw(rig, at, new Vector3(0f, up, (s.NextMiddle - at.Z) / t));
        bool followed = false;
        for (float time = 0f; time < 2f; time += rig.Host.FrameTime)
        {
            rig.Host.Step();
            followed |= follow.IsFollowingFall;
        }
        Assert.False(rig.Gm.IsDie, "the bomber made it onto the stone");
        Assert.False(followed, "a hop that lands is no fall");
        var p = rig.Scene.Player!.Transform.Position;
        Assert.True(MathF.Abs(rig.Scene.ccMainCameraTransform.Position.Y - (p.Y + follow.CameraHeight)) < 1e-3f, "the camera is back at its height over the bomber");
    }

    // The bomber in its air state, then a flight that ends against the next stone's face or on its top.
    [Theory]
    [InlineData("the face", 0)]
    [InlineData("the top", 1)]
    public void Only_a_flight_that_ends_on_a_floor_raises_landing_dust(string end, int landings)
    {
        using var rig = new SceneRig(3, 2);
        rig.Host.StepSeconds(0.5f);
        var s = Read(rig);
        var player = rig.Scene.Player!;
        var dust = player.Node.GetComponent<LandingDust>()!;
        int before = dust.Landings;
        var body = Body(rig);
        // Held in the air, clear of everything, until the animator is in its air state.
        body.IsKinematic = true;
        body.Position = new Vector3(s.X, s.Top + 6f, s.FromMin.Z + 1f);
        player.isGround = false;
        player.SetMoveState(2);
        rig.Host.StepSeconds(0.3f);
        body.IsKinematic = false;
        if (end == "the face") Throw(rig, new(s.X, s.Top - 0.3f, s.GapEnd - 0.8f), new(0f, 0f, 4f));
        else Throw(rig, new(s.X, s.Top + 1f, s.NextMiddle), new(0f, -3f, 0f));
        rig.Host.StepSeconds(0.5f);
        Assert.True(player.isGround, $"{end}: the flight ended");
        Assert.Equal(landings, dust.Landings - before);
    }
}
