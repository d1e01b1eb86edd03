using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;

namespace Bench.Navigation;

/// <summary>
/// A frame of eight guards on the baked 60 × 60 level: walking their paths, or chasing (a new
/// destination every frame, as a chase does every physics step). Each operation is one world
/// frame of 1/60 s; agents are sent back when they arrive so they keep walking.
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    HeadlessHost _host = null!;
    readonly List<NavAgent> _agents = new();
    readonly Vector3[] _goals = { new(-20, 0, -20), new(20, 0, 20), new(-20, 0, 20), new(20, 0, -20) };
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var nav = _host.World.Service<NavMeshSystem>();
        nav.Mesh = NavMesh.Bake(NavLevel.Sources(), NavLevel.Settings);
        for (int i = 0; i < 8; i++)
        {
            var node = new Node(_host.World, "Guard" + i);
            node.Transform.Position = new Vector3(-25 + 7 * i, 0, 25 - 6 * i);
            var agent = node.AddComponent<NavAgent>();
            agent.Speed = 4f;
            agent.SetDestination(_goals[i % 4]);
            _agents.Add(agent);
        }
        for (int i = 0; i < 120; i++) Walk();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Walk()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.RemainingDistance < 0.1f) a.SetDestination(_goals[(i + _frame) % 4]);
        }
        _frame++;
        _host.Step();
    }

    [Benchmark]
    public void Chase()
    {
        var target = _goals[(_frame / 300) % 4];
        for (int i = 0; i < _agents.Count; i++) _agents[i].SetDestination(target);
        _frame++;
        _host.Step();
    }
}
