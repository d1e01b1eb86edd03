using System.Diagnostics;
using System.Globalization;

namespace Bench.Game;

/// <summary>
/// `dotnet run -c Release --project bench -- framebudget-probe [frames]`: the frame budget's run
/// outside BenchmarkDotNet, printing what the run does and a rough time per frame; the loop a
/// sampling profiler is attached to.
/// </summary>
public static class FrameBudgetProbe
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        const float dt = 1f / 60f;
        using var rig = new FrameBudgetRig(dt);
        Console.WriteLine($"mini-level {rig.Level}:{rig.Mini} ({rig.LevelName}), {rig.Gm.mEnemies.Count} guards");
        for (int i = 0; i < frames; i++)
        {
            rig.Steer();
            rig.World.Step(dt);
            if (i % 120 == 0)
            {
                var p = rig.Scene.Player!.Transform.Position;
                var line = $"{i,6} player ({p.X:F1}, {p.Y:F1}, {p.Z:F1})";
                foreach (var e in rig.Gm.mEnemies)
                    line += $" | guard ({e.Transform.Position.X:F1}, {e.Transform.Position.Z:F1})";
                Console.WriteLine(line);
            }
        }
        rig.CheckSteady();
        var sw = Stopwatch.StartNew();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            rig.Steer();
            rig.World.Step(dt);
        }
        sw.Stop();
        rig.CheckSteady();
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames:F1} B/frame");
        sw.Restart();
        for (int i = 0; i < 50; i++)
        {
            rig.Rebuild();
            rig.World.Step(dt);
        }
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / 50:F2} ms/rebuild");
    }
}
