using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Game.Audio;

namespace Bench.Game;

/// <summary>
/// A headless frame with the sound player holding 32 looping effects: the per-frame clean-up
/// walks them all and must allocate nothing. The second case plays one short effect per frame,
/// so sources end and are forgotten and reused all the time.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        new Node(_host.World, "sound").AddComponent<Sound2D>();
        for (int i = 0; i < 32; i++) Sound2D.PlayEffect("Sounds/bgm", true, 0f, 1f);
        for (int i = 0; i < 120; i++)
        {
            Sound2D.PlayEffect("Sounds/1002");
            _host.Step();
        }
    }

    [Benchmark]
    public void FrameWithLoopingEffects() => _host.World.Step(1f / 60f);

    [Benchmark]
    public void FramePlayingOneShortEffect()
    {
        Sound2D.PlayEffect("Sounds/1002");
        _host.World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
