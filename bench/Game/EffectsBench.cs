using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Resources;
using Game.Effects;
using Ko;

namespace Bench.Game;

/// <summary>
/// The visible effects' per-frame work: one frame of a 16 × 16 vector grid under a moving
/// radial force (springs, points, the mesh rewritten), and the spring step of a six-character
/// scene (the bomber and five guards running, their sway bones after the animator's pose).
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    HeadlessHost _host = null!;
    VectorGrid _grid = null!;
    VectorGridForce _force = null!;
    readonly List<SpringSkeleton> _skeletons = new();
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _grid = new Node(_host.World, "Grid").AddComponent<VectorGrid>();
        _force = new Node(_host.World, "Pusher").AddComponent<VectorGridForce>();
        _force.m_VectorGrid = _grid;
        _force.m_ForceScale = 0.02f;
        _force.m_Radius = 0.4f;
        _force.m_HasColor = true;
        _force.m_Color = new Color(1f, 0.4f, 0.8f);
        // Stepped by hand below, not by the frame.
        _grid.Enabled = false;
        _force.Enabled = false;

        Cast("Entities/Chatacter/bomberman", Vector3.Zero, 1);
        for (int i = 0; i < 5; i++) Cast($"Entities/Chatacter/guard{i % 2 + 1:D2}", new Vector3(-6 + 3 * i, 0, 8), 2);
        _host.Step(60); // warm up: the grid is built, the skeletons take their rest pose
        _grid.Step();
    }

    void Cast(string path, Vector3 at, int state)
    {
        var n = Assets.Of(_host.World).LoadTemplate(path).Instantiate(_host.World, at, Quaternion.Identity);
        n.GetComponent<Rigidbody>()!.IsKinematic = true;
        if (n.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        n.GetComponent<global::Engine.Animation.Animator>()!.SetInteger("MoveState", state);
        _skeletons.Add(n.GetComponent<SpringSkeleton>()!);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void GridFrame16x16()
    {
        _t += 1f / 60f;
        _force.Transform.Position = new Vector3(MathF.Sin(_t) * 0.6f, MathF.Cos(_t * 0.7f) * 0.6f, 0f);
        _force.Apply();
        _grid.Step();
    }

    [Benchmark]
    public void SpringStepSixCharacters()
    {
        _t += 1f / 60f;
        for (int i = 0; i < _skeletons.Count; i++) _skeletons[i].Step(_t);
    }
}
