using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Game.Game;
using Game.Util;

namespace Bench.Game;

/// <summary>
/// One 0.03 s frame of a level in play: the player running a wide circle under the joystick's
/// commands on a 60 × 60 floor, two guards chasing it (too slow to catch it) and four wandering
/// far off, with their physics, paths and animators.
/// </summary>
[MemoryDiagnoser]
public class EntitiesFrameBench
{
    const float Step = 0.03f;
    HeadlessHost _host = null!;
    PlayerEntity _player = null!;
    float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: Step);
        _host.World.Time.FixedDeltaTime = Step;
        GameManager.Clear();
        var gm = GameManager.getInstance();
        var level = new Node(_host.World, "Level");
        level.AddComponent<NavSurface>().FromColliders = true;
        var floor = new Node(_host.World, "Floor");
        floor.SetParent(level, keepWorldPose: false);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        _host.World.Service<NavMeshSystem>().BakeScene(_host.World, level);
        gm.SetLevel(new Level(level));

        _player = KoUtils.Instantiate(PlayerEntity.TemplatePath, level).GetComponent<PlayerEntity>()!;
        _player.Transform.Position = new Vector3(20, 0, 0);
        gm.SetPlayer(_player);
        for (int i = 0; i < 6; i++)
        {
            bool chaser = i < 2;
            var at = chaser ? new Vector3(14 + 2 * i, 0, -4) : new Vector3(-24 + 3 * i, 0, 24);
            // The chasers are too slow to catch the player; the others wander far off.
            gm.mEnemies.Add(EnemyEntity.Create(level, at, 0f, chaser ? 1.5f : 3f, 1 + i % 2, chaser ? 0f : 4f));
        }
        _host.Step(200); // warm up: starts, the chases begun, pools and lists grown
    }

    [Benchmark]
    public void Frame()
    {
        // The joystick held at a slowly turning angle: a circle of about 20 units.
        _angle += 0.3f * Step;
        var drag = new Vector2(MathF.Sin(_angle + MathF.PI / 2f), MathF.Cos(_angle + MathF.PI / 2f)) * 50f;
        _player.CommandMove(new Vector3(drag.X, 0, drag.Y));
        _player.CommandRotate(drag);
        _host.World.Step(Step);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameManager.Clear();
    }
}
