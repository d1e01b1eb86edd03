/*
 * Times one step of a world that setup has filled with nodes and already run for 120 frames, so
 * first-frame work stays out of the figure; the same world lives on from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Bench.Engine;

/// <summary>One headless frame of 2,000 nodes, each with one active component that moves its node.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class Spinner : Component
    {
        float _phase;
        protected override void OnUpdate()
        {
            _phase += World.Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0, MathF.Cos(_phase));
        }
    }

    HeadlessHost _host = null!;

    [Params(2000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.World.Time.FixedDeltaTime = 0.03f;
        for (int i = 0; i < Nodes; i++) new Node(_host.World, "n" + i).AddComponent<Spinner>();
        _host.Step(120); // warm up: starts, list growth
    }

    /// <summary>
    /// Steps at 1/60 s against a fixed step of 0.03 s, so a fixed step falls due only about every
    /// 1.8 frames.
    /// </summary>
    [Benchmark]
    public void Frame() => _host.World.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
