using System.Diagnostics;

namespace Bench.Render;

/// <summary>
/// Frames per second of the game scene over many frames, after a warm-up: the whole frame, the
/// drawing alone and the raw raylib replay, each timed back to back in one window, with the
/// ratio to the raw loop. Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --game-fps [frames]
/// </summary>
internal static class GameSceneHarness
{
    public static void Run(int frames, string? shot)
    {
        using var rig = new GameSceneRig();
        var level = rig.Level;
        Console.WriteLine($"Mini-level {level.Level}.{level.Mini} \"{level.Name}\": {level.Guards} guards, {level.Nodes} nodes in its map; draw calls {rig.Host.DrawCalls}.");
        using var raw = GameSceneFrameBenchmarks.Record(rig);
        Console.WriteLine($"Raw loop: {raw.MeshDraws} mesh draws, {raw.OverlayCalls} interface calls a frame.");
        Console.WriteLine($"Shadow casters {raw.Casters}, camera passes {raw.Passes}.");
        if (shot != null) rig.Screenshot(shot);
        // Rounds of each, interleaved, so a slow spell of the machine does not land on one of them.
        const int rounds = 5;
        var times = new List<double>[] { new(), new(), new() };
        Action[] runs = [() => rig.Host.Run(1), rig.Host.Redraw, raw.Frame];
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < runs.Length; k++) times[k].Add(Time(Math.Max(1, frames / rounds), runs[k]));
        if (shot != null) rig.Screenshot(Path.ChangeExtension(shot, null) + "-later.png");
        double frame = Median(times[0]), draw = Median(times[1]), rawMs = Median(times[2]);
        Console.WriteLine($"Frame: {frame:F2} ms ({1000 / frame:F1} fps)   Draw: {draw:F2} ms ({1000 / draw:F1} fps)   Raw raylib: {rawMs:F2} ms ({1000 / rawMs:F1} fps)   (medians of {rounds} rounds of {frames / rounds} frames)");
        Console.WriteLine($"Ratio to raw: frame {frame / rawMs:F3}, draw {draw / rawMs:F3}");
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    static double Time(int frames, Action frame)
    {
        for (int i = 0; i < Math.Min(20, frames); i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
