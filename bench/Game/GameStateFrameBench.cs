/*
 * Times a world step over a small scene that Setup builds by hand, without loading a level. Every
 * Frame call advances the same world, so coins, clock and camera carry their state from one call
 * to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Game.Game;

namespace Bench.Game;

/// <summary>
/// One headless frame of the per-frame game-state work during a coin reward: the follow camera
/// (physics step), the level clock, and 300 coins pulled toward the counter.
/// </summary>
[MemoryDiagnoser]
public class GameStateFrameBench
{
    HeadlessHost _host = null!;
    ParticleSystem _coins = null!;
    readonly Particle[] _start = new Particle[300];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // Longer than the 1/60 s frame, so physics steps fall on only some of the measured frames,
        // about five in nine.
        _host.World.Time.FixedDeltaTime = 0.03f;
        // The game manager is shared statically, so it is cleared here and again in Cleanup to
        // keep state from crossing between benchmarks.
        GameManager.Clear();
        var house = new Node(_host.World, "House");
        var player = new Node(_host.World, "Player");
        player.Transform.Position = new Vector3(3, 0, -10);
        var cam = new Node(_host.World, "MainCamera").AddComponent<FollowCamera>();
        cam.PlayerTransform = player.Transform;
        cam.HouseTransform = house.Transform;
        GameTimeManager.getInstance().StartTimer();

        var gold = new Node(_host.World, "gold");
        _coins = gold.AddComponent<ParticleSystem>();
        _coins.PlayOnAwake = false;
        // Set before SetParticles, so that the cap has room for the whole array.
        _coins.MaxParticles = _start.Length;
        var pull = gold.AddComponent<ParticleSystemTarget>();
        pull.Target = new Node(_host.World, "CoinIconBg").Transform;
        pull.Target.Position = new Vector3(5, 5, 0);
        // The million-second lifetime keeps coins from expiring mid-run; the remainders spread
        // positions, so coin 23 starts at (6, 3, 0).
        for (int i = 0; i < _start.Length; i++)
            _start[i] = new Particle { Position = new Vector3(i % 17, i % 5, 0), StartLifetime = 1e6f, RemainingLifetime = 1e6f - (i % 10) * 0.05f, StartSize = 1 };
        _coins.SetParticles(_start, _start.Length);
        _host.Step(120); // warm up: starts, list and buffer growth
    }

    [Benchmark]
    public void Frame() => _host.World.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameManager.Clear();
    }
}
