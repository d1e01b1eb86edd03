using BenchmarkDotNet.Attributes;
using Engine.Rendering;

namespace Bench.Render;

/// <summary>
/// The rendered game frame at 540 × 960 with shadows and the game's anti-aliasing, on the
/// densest shipped mini-level in play (see <see cref="GameSceneRig"/>): the whole frame as a
/// player gets it (game step, drawing, present), the drawing alone, and a plain raylib loop
/// replaying the same draws (<see cref="GameSceneRawLoop"/>). Needs a display:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --filter '*GameSceneFrame*' --job short
/// For frames per second over many frames without BenchmarkDotNet: ... --project bench -- --game-fps [frames]
/// </summary>
[MemoryDiagnoser]
public class GameSceneFrameBenchmarks
{
    GameSceneRig? _rig;
    GameSceneRawLoop? _raw;

    [GlobalSetup(Targets = [nameof(Frame), nameof(Draw)])]
    public void Setup() => _rig = new GameSceneRig();

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw()
    {
        _rig = new GameSceneRig();
        _raw = Record(_rig);
        for (int i = 0; i < 30; i++) _raw.Frame();
    }

    /// <summary>One frame of the engine, recorded, for the raw loop to replay.</summary>
    internal static GameSceneRawLoop Record(GameSceneRig rig)
    {
        var log = new DrawLog();
        rig.Host.Recording = log;
        rig.Host.Run(1);
        rig.Host.Recording = null;
        return new GameSceneRawLoop(log, GameSceneRig.Width, GameSceneRig.Height);
    }

    /// <summary>Game step, drawing and present: what sets the frame rate a player sees.</summary>
    [Benchmark]
    public void Frame() => _rig!.Host.Run(1);

    /// <summary>Drawing and present only (the world stands still).</summary>
    [Benchmark]
    public void Draw() => _rig!.Host.Redraw();

    [Benchmark(Baseline = true)]
    public void RawRaylib() => _raw!.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _rig?.Dispose();
    }
}
