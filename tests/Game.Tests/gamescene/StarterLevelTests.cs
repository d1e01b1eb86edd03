using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// The mini-levels the shipped tables name, built by the running game: each has what the game
/// and the guards need, and the first ones (no guards, the house straight ahead) are won by
/// flicking at the house. That every mini-level can be won is the level bot's to show.
/// </summary>
public sealed class StarterLevelTests : IDisposable
{
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    /// <summary>Every mini-level of the shipped level list.</summary>
    public static TheoryData<int, int> MiniLevels
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var m in LevelBot.MiniLevel.Shipped()) data.Add(m.LevelIndex, m.MiniIndex);
            return data;
        }
    }

    public static TheoryData<int, int> FirstMiniLevels => new() { { 1, 1 }, { 1, 2 } };

    GameScene Start(int level, int mini)
    {
        mRig = new GameSceneRig(beforeStart: _ =>
        {
            Prefs.SetInt(GameManager.LevelIndexKey, level);
            Prefs.SetInt(GameManager.MiniLevelKey, mini);
        });
        mRig.World.Random.Reseed(16);
        return mRig.WaitForScene();
    }

    [Theory]
    [MemberData(nameof(MiniLevels))]
    public void Each_mini_level_has_its_house_bounds_and_walkable_ground_under_everyone(int level, int mini)
    {
        // A fact of the built mini-level: the scene alone, without the application's start.
        using var rig = new SceneRig(level, mini, seed: 16);
        var scene = rig.Scene;
        var gm = rig.Gm;
        var root = scene.Level!.Node!;

        Assert.Equal(scene.LevelTemplate!.LevelName, root.Name);
        Assert.True(root.GetComponent<NavSurface>()!.FromColliders);
        var house = gm.mHouse!;
        Assert.Equal("House", house.Tag);
        Assert.NotNull(house.FindDescendant("Center"));
        Assert.InRange(gm.NearHousePoints.Count, 4, 8);
        Assert.True(gm.HouseItems.Count >= 20, "a house that bursts into many pieces");
        var bounds = root.GetComponentsInChildren<Collider>().Where(c => c.Node.Tag == "Bound").ToList();
        Assert.True(bounds.Count >= 2 && bounds.All(b => b.IsTrigger), "bound triggers below and around");

        // The player starts over solid ground, and every guard and gathering point stands on the baked surface.
        var start = scene.Player!.Transform.Position;
        Assert.True(Physics.Raycast(start + Vector3.UnitY, -Vector3.UnitY, out var ground, 5f) && ground.Collider.Node.Tag != "Bound",
            $"ground under the player at {start}");
        var mesh = rig.World.Service<NavMeshSystem>().Mesh;
        foreach (var p in gm.mEnemies.Select(e => e.BornPoint).Concat(gm.NearHousePoints))
            Assert.True(mesh.SamplePosition(p, 0.5f, out _), $"walkable at {p}");
    }

    [Theory]
    [MemberData(nameof(FirstMiniLevels))]
    public void The_first_mini_levels_are_won_by_flicking_at_the_house(int level, int mini)
    {
        var scene = Start(level, mini);
        var rig = mRig!;
        var gm = rig.Gm;
        rig.PressStart();
        rig.Host.StepSeconds(0.5f);

        for (int flicks = 0; flicks < 6 && !gm.IsFinish; flicks++)
        {
            if (gm.IsDie)
            {
                rig.Click(rig.WaitForDiePanel().ccRetryBtn!);
                rig.WaitForPanelsClosed();
                rig.Host.StepSeconds(0.5f);
            }
            var player = scene.Player!;
            var toHouse = gm.mHouse!.Transform.Position - player.Transform.Position;
            toHouse.Y = 0f;
            FlickToward(scene, toHouse, toHouse.Length() > 18f ? 60f : 25f);
            var body = player.Node.GetComponent<Rigidbody>()!;
            rig.Host.StepUntil(() => gm.IsFinish || gm.IsDie || player.isGround && body.Velocity.Length() < 0.5f, 4f);
            rig.Host.StepSeconds(1.4f); // the jump recovery
        }

        Assert.True(gm.IsFinish, $"Level {level}.{mini} was not won in six flicks.");
    }

    // The joystick's up is the camera's heading: the drag is the house's direction seen from the camera.
    void FlickToward(GameScene scene, Vector3 toHouse, float flick)
    {
        var f = scene.ccMainCameraTransform.Forward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0f, -f.X);
        var dir = Vector2.Normalize(new Vector2(Vector3.Dot(toHouse, right), Vector3.Dot(toHouse, f)));
        var from = new Vector2(0f, -300f);
        var host = mRig!.Host;
        host.PointerDown(mRig.ScreenOfCanvasPoint(from));
        host.Step();
        host.PointerMove(mRig.ScreenOfCanvasPoint(from + dir * 40f));
        host.Step(4);
        host.PointerUp(mRig.ScreenOfCanvasPoint(from + dir * (40f + flick)));
        host.Step();
    }
}
