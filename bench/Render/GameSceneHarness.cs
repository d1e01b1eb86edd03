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
        Console.WriteLine($"Shadow casters {raw.Casters} a frame ({raw.StaticCasters} static, kept), camera passes {raw.Passes}.");
        if (shot != null) rig.Screenshot(shot);
        // Rounds of each, interleaved, so a slow spell of the machine does not land on one of them.
        const int rounds = 5;
        var times = new List<double>[] { new(), new(), new() };
        var cpu = new List<double>[] { new(), new(), new() };
        Action[] runs = [() => rig.Host.Run(1), rig.Host.Redraw, raw.Frame];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < runs.Length; k++)
            {
                var (wall, busy) = Time(Math.Max(1, frames / rounds), runs[k]);
                times[k].Add(wall);
                cpu[k].Add(busy);
            }
        }

        if (shot != null) rig.Screenshot(Path.ChangeExtension(shot, null) + "-later.png");
        double frame = Median(times[0]), draw = Median(times[1]), rawMs = Median(times[2]);
        Console.WriteLine($"Frame: {frame:F2} ms ({1000 / frame:F1} fps)   Draw: {draw:F2} ms ({1000 / draw:F1} fps)   Raw raylib: {rawMs:F2} ms ({1000 / rawMs:F1} fps)   (medians of {rounds} rounds of {frames / rounds} frames)");
        Console.WriteLine($"Ratio to raw: frame {frame / rawMs:F3}, draw {draw / rawMs:F3}");
        // All threads' processor time a frame (the software rasteriser's threads included): less
        // at the mercy of other work on the machine than the wall clock.
        double cf = Median(cpu[0]), cd = Median(cpu[1]), cr = Median(cpu[2]);
        Console.WriteLine($"CPU a frame: frame {cf:F1} ms, draw {cd:F1} ms, raw {cr:F1} ms; ratio frame {cf / cr:F3}, draw {cd / cr:F3}");
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    static (double Wall, double Cpu) Time(int frames, Action frame)
    {
        for (int i = 0; i < Math.Min(20, frames); i++) frame();
        using var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        double wall = sw.Elapsed.TotalMilliseconds / frames;
        self.Refresh();
        return (wall, (self.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
    }
}
