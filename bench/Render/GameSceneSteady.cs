using System.Diagnostics;
using Engine.Rendering;

namespace Bench.Render;

/// <summary>
/// The shipped game's frame pacing: the game scene at its 60 frames a second, the quality as the
/// player gets it (automatic unless one is given), for some seconds of play, optionally with other
/// processes keeping cores busy; prints the frame intervals' median, 99th percentile and the share
/// over 17.5 ms, the frame rate, and the presets the governor chose.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --game-steady [seconds] [busy processes] [quality]
/// </summary>
internal static class GameSceneSteady
{
    public static void Run(float seconds, int busy, GraphicsQuality quality)
    {
        using var rig = new GameSceneRig();
        var world = rig.Host.World;
        var governor = QualityGovernor.Of(world);
        governor.Mode = quality;
        var presets = new List<(double At, GraphicsQuality Preset)> { (0, governor.Current) };
        var clock = Stopwatch.StartNew();
        governor.Changed += q => presets.Add((clock.Elapsed.TotalSeconds, q));
        world.Time.TargetFrameRate = 60;
        var load = StartLoad(busy);
        try
        {
            rig.Host.Run(120); // settle at the cap, the load started
            clock.Restart();
            presets.Clear();
            presets.Add((0, governor.Current));
            var intervals = new List<double>((int)(seconds * 70));
            long last = Stopwatch.GetTimestamp();
            void Shown(global::Engine.Hosting.DesktopHost _)
            {
                long now = Stopwatch.GetTimestamp();
                intervals.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            rig.Host.FrameShown += Shown;
            using var self = Process.GetCurrentProcess();
            var cpu0 = self.TotalProcessorTime;
            while (clock.Elapsed.TotalSeconds < seconds) rig.Host.Run(1);
            rig.Host.FrameShown -= Shown;
            self.Refresh();
            double cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / intervals.Count;
            var sorted = intervals.OrderBy(x => x).ToArray();
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            double over = intervals.Count(x => x > 17.5) * 100.0 / intervals.Count;
            Console.WriteLine($"{seconds:F0} s at the 60 cap, quality {quality}, {busy} busy processes beside it; load {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine($"frames {intervals.Count} ({intervals.Count / clock.Elapsed.TotalSeconds:F1} fps); interval median {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms; over 17.5 ms: {over:F1} %; CPU a frame (all threads) {cpu:F1} ms");
            Console.WriteLine("presets: " + string.Join(", ", presets.Select(p => $"{p.Preset} at {p.At:F1} s")));
        }
        finally
        {
            foreach (var p in load)
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }

    // Other processes, each keeping one core busy, for as long as the measurement runs.
    static List<Process> StartLoad(int n)
    {
        var list = new List<Process>();
        for (int i = 0; i < n; i++)
            list.Add(Process.Start(new ProcessStartInfo("/bin/sh", ["-c", "while :; do :; done"]) { UseShellExecute = false })!);
        return list;
    }
}
