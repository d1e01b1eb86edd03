using BenchmarkDotNet.Attributes;
using Engine.Timing;

namespace Bench.Engine;

/// <summary>
/// What the per-stage frame timings cost a frame when nobody looks at them: the clock reads and
/// bookings of one frame as the world and the desktop host make them (open, five laps, close).
/// dotnet run -c Release --project bench -- --filter '*FrameTimingsBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class FrameTimingsBench
{
    readonly FrameTimings _timings = new();

    [Benchmark]
    public void OneFrame()
    {
        var t = _timings;
        t.BeginFrame();
        t.Lap(FrameStage.Update);
        t.Lap(FrameStage.Physics);
        t.Lap(FrameStage.Update);
        t.Lap(FrameStage.Animation);
        t.Lap(FrameStage.Rest);
        t.Lap(FrameStage.Draw);
        t.Lap(FrameStage.Present);
        t.EndFrame();
    }
}
