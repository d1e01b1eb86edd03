using BenchmarkDotNet.Attributes;
using Game.Platform;

namespace Bench.Game;

/// <summary>
/// The frame in play of <see cref="FrameBudgetBench"/> on the Android bridge over the simulated
/// host with its test adverts drawn (the banner on screen, the host's scheduler and the message
/// queue polled every frame): what "--platform android" adds to a frame.
/// dotnet run -c Release --project bench -- --filter '*AndroidFrame*' --job short
/// Goal: allocating nothing, within a few microseconds of the standalone frame.
/// </summary>
[MemoryDiagnoser]
public class AndroidFrameBench
{
    FrameBudgetRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new FrameBudgetRig(1f / 60f, new SimulatedAndroidHost { DrawsAdverts = true });
        for (int i = 0; i < 600; i++) Frame();
        _rig.CheckSteady();
    }

    [Benchmark]
    public void Frame()
    {
        _rig.Steer();
        _rig.World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rig.CheckSteady();
        _rig.Dispose();
    }
}
