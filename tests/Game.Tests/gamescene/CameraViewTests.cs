using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>The follow camera's first view of every shipped mini-level shows the bomber, not a tree.</summary>
public sealed class CameraViewTests : IDisposable
{
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    public static TheoryData<int, int> MiniLevels => StarterLevelTests.MiniLevels;

    // Scenery: the map's trees, boulders and bushes (their template nodes are named so).
    static bool IsScenery(Renderer r)
    {
        for (var n = r.Node; n != null; n = n.Parent)
        {
            if (n.Name.StartsWith("Tree", StringComparison.Ordinal) || n.Name.StartsWith("Rock", StringComparison.Ordinal)
                || n.Name.StartsWith("Bush", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [MemberData(nameof(MiniLevels))]
    public void No_scenery_stands_between_the_start_camera_and_the_bomber(int level, int mini)
    {
        // A fact of the scene's first moments: the scene alone, without the application's start.
        using var rig = new SceneRig(level, mini);
        var scene = rig.Scene;
        rig.Host.StepSeconds(0.5f); // the bomber lands; the camera follows

        var camera = scene.ccMainCameraTransform.Position;
        var bomber = scene.Player!.Transform.Position + new Vector3(0f, 1f, 0f);
        var blocking = scene.Level!.Node!.GetComponentsInChildren<Renderer>()
            .Where(r => IsScenery(r) && r.Enabled && r.Node.ActiveInHierarchy)
            .Where(r => GameScene.SegmentHits(r.WorldBounds, camera, bomber))
            .Select(r => r.Node.Parent?.Name + "/" + r.Node.Name)
            .ToList();
        Assert.True(blocking.Count == 0, $"{scene.LevelTemplate!.LevelName}: {string.Join(", ", blocking)} between the camera at {camera} and the bomber");
    }

    // Level 1's meadow: a tree stands at (-7, -4). With the bomber at (-5, 0) the camera, behind
    // the bomber on the line from the house, looks through its crown.
    [Fact]
    public void A_tree_between_the_camera_and_the_bomber_is_hidden_while_it_is_and_shown_again_after()
    {
        mRig = new GameSceneRig();
        var scene = mRig.WaitForScene();
        mRig.PressStart();
        var map = scene.Level!.Node!;
        var tree = Enumerable.Range(0, map.ChildCount).Select(map.GetChild)
            .Single(n => n.Name.StartsWith("Tree", StringComparison.Ordinal)
                && Vector2.Distance(new Vector2(n.Transform.Position.X, n.Transform.Position.Z), new Vector2(-7f, -4f)) < 0.01f);
        Assert.Empty(scene.HiddenScenery);
        var body = scene.Player!.Node.GetComponent<Engine.Physics.Rigidbody>()!;
        var start = body.Position;

        body.Position = new Vector3(-5f, 0.6f, 0f);
        mRig.Host.StepSeconds(0.3f);
        Assert.Contains(tree, scene.HiddenScenery);
        Assert.All(tree.GetComponentsInChildren<Renderer>(), r => Assert.False(r.Enabled));
        Assert.NotNull(tree.GetComponentInChildren<Engine.Physics.Collider>()); // still there to bump into

        body.Position = start;
        mRig.Host.StepSeconds(GameScene.OccluderShowDelay + 0.3f);
        Assert.Empty(scene.HiddenScenery);
        Assert.All(tree.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Enabled));
    }
}
