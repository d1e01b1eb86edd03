using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Resources;

namespace Bench.Templates;

/// <summary>
/// The shipped characters: reading and checking a guard's template file (once per run, at the
/// first level), making a copy of it (every guard of every level load), and one frame of a
/// level's cast animating and skinning (the bomber running, four guards walking and running).
/// </summary>
[MemoryDiagnoser]
public class CharacterBench
{
    HeadlessHost _host = null!;
    NodeTemplate _guard = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _guard = Assets.Of(_host.World).LoadTemplate("Entities/Chatacter/guard02");
        Cast("Entities/Chatacter/bomberman", new Vector3(0, 0, 0), 1);
        for (int i = 0; i < 4; i++) Cast($"Entities/Chatacter/guard{i % 2 + 1:D2}", new Vector3(-6 + 4 * i, 0, 8), 1 + i % 2);
        _host.Step(60); // warm up: bindings, skin buffers
    }

    static void Cast(string path, Vector3 at, int state)
    {
        var n = Assets.Of(AmbientWorld.Current).LoadTemplate(path).Instantiate(AmbientWorld.Current, at, Quaternion.Identity);
        n.GetComponent<Rigidbody>()!.IsKinematic = true;
        if (n.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        n.GetComponent<Animator>()!.SetInteger("MoveState", state);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public NodeTemplate LoadGuardFile()
    {
        var assets = Assets.Of(_host.World);
        assets.ClearCache();
        return assets.LoadTemplate("Entities/Chatacter/guard02");
    }

    [Benchmark]
    public void CopyGuard()
    {
        var n = _guard.Instantiate(_host.World);
        _host.World.DestroyImmediate(n);
    }

    [Benchmark]
    public void FrameOfFiveCharacters() => _host.World.Step(1f / 60f);
}
