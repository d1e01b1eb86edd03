using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Game.Effects;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// A fall is seen: on the stepping stones (3.2: a stone from z -16 to -4, the next from x -2 to 4
/// and z -1 to 5, tops at height 0) the camera closes in over a bomber that drops into a gap or
/// off an edge, and the stone it fell past does not hide it; a hop from stone to stone leaves the
/// camera where it always is; a flight that ends against a stone's face raises no landing dust.
/// </summary>
public sealed class FallViewTests
{
    static Rigidbody Body(SceneRig rig) => rig.Scene.Player!.Node.GetComponent<Rigidbody>()!;

    // Puts the bomber at a spot with a velocity, as if it had been flying there.
    static void Throw(SceneRig rig, Vector3 at, Vector3 velocity)
    {
        var player = rig.Scene.Player!;
        var body = Body(rig);
        body.Position = at;
        body.Velocity = velocity;
        player.isGround = false;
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

    static bool Below(Engine.Core.Node? n, Engine.Core.Node ancestor)
    {
        for (; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    public static TheoryData<string, Vector3, Vector3> Falls => new()
    {
        // Short of the next stone: down into the gap.
        { "into the gap", new(0f, 0.8f, -3.5f), new(0f, 0f, 1.5f) },
        // Below the next stone's top, against its face, then down.
        { "against the face", new(0f, -0.3f, -3.2f), new(0f, 0f, 4f) },
        // Off the side of the first stone.
        { "off the side", new(5.6f, 0.4f, -10f), new(3f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void The_camera_follows_a_fall_far_enough_to_show_the_bomber_past_the_stone(string fall, Vector3 at, Vector3 velocity)
    {
        using var rig = new SceneRig(3, 2);
        rig.Host.StepSeconds(0.5f);
        var follow = rig.Scene.ccMainCamera_FollowCamera!;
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
        // Across the gap, coming down onto the next stone.
        Throw(rig, new(0f, 1.2f, -4.2f), new(0f, 3f, 4f));
        bool followed = false;
        for (float t = 0f; t < 2f; t += rig.Host.FrameTime)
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
    [InlineData("the face", -0.3f, -3.2f, 0f, 4f, 0)]
    [InlineData("the top", 1.0f, 1f, -3f, 0f, 1)]
    public void Only_a_flight_that_ends_on_a_floor_raises_landing_dust(string end, float y, float z, float down, float forward, int landings)
    {
        using var rig = new SceneRig(3, 2);
        rig.Host.StepSeconds(0.5f);
        var player = rig.Scene.Player!;
        var dust = player.Node.GetComponent<LandingDust>()!;
        int before = dust.Landings;
        var body = Body(rig);
        // Held in the air, clear of everything, until the animator is in its air state.
        body.IsKinematic = true;
        body.Position = new Vector3(0f, 6f, -10f);
        player.isGround = false;
        player.SetMoveState(2);
        rig.Host.StepSeconds(0.3f);
        body.IsKinematic = false;
        Throw(rig, new(0f, y, z), new(0f, down, forward));
        rig.Host.StepSeconds(0.5f);
        Assert.True(player.isGround, $"{end}: the flight ended");
        Assert.Equal(landings, dust.Landings - before);
    }
}
