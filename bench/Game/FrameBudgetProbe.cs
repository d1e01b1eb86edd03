using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Bench.Game;

/// <summary>
/// `dotnet run -c Release --project bench -- framebudget-probe [frames] [rebuilds]`: the frame budget's run
/// outside BenchmarkDotNet, printing what the run does and a rough time per frame; the loop a
/// sampling profiler is attached to.
/// </summary>
public static class FrameBudgetProbe
{
    /// <summary>A hash of every node's pose and the random stream: equal runs give equal hashes.</summary>
    static ulong StateHash(FrameBudgetRig rig)
    {
        var hash = new System.IO.Hashing.XxHash64();
        var buffer = new byte[4];
        // Hashes the raw bits, so a difference in the last bit of one float already changes the
        // result.
        void Add(float f) { BitConverter.TryWriteBytes(buffer, f); hash.Append(buffer); }
        var nodes = new List<global::Engine.Core.Transform>();
        rig.World.FindComponents(nodes);
        // The hash depends on order as well as values: equal poses listed in another order give
        // another hash.
        foreach (var t in nodes)
        {
            var p = t.Position;
            var q = t.Rotation;
            Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        }
        // Tells apart runs whose poses agree but whose random streams do not.
        Add(rig.World.Random.Value);
        return hash.GetCurrentHashAsUInt64();
    }

    const int Rounds = 5;
    const double WarmUpSeconds = 5;

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    public static void Run(int frames, int rebuilds)
    {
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
        Console.WriteLine($"state after the first run: {StateHash(rig):X16}");
        // The first frames run code the runtime has not optimised yet (tiered compilation recompiles
        // hot methods in the background): play on for a few seconds of wall time before timing.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            rig.Steer();
            rig.World.Step(dt);
        }
        Console.WriteLine($"load average {LoadAverage()}; timed after {WarmUpSeconds} s of warm-up, no listener attached");
        var perFrame = new List<double>();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int roundFrames = Math.Max(1, frames / Rounds);
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < roundFrames; i++)
            {
                rig.Steer();
                rig.World.Step(dt);
            }
            perFrame.Add(sw.Elapsed.TotalMilliseconds * 1000 / roundFrames);
        }
        rig.CheckSteady();
        perFrame.Sort();
        Console.WriteLine($"{perFrame[Rounds / 2]:F1} us/frame (median of {Rounds} rounds of {roundFrames} frames; fastest {perFrame[0]:F1}), "
            + $"{(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)(roundFrames * Rounds):F1} B/frame");
        // Which frames allocate, and how much: periodic work shows as a rhythm.
        var spikes = new List<(int Frame, long Bytes)>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Steer();
            rig.World.Step(dt);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b > 0) spikes.Add((i, b));
        }
        Console.WriteLine($"{spikes.Count} of {frames} frames allocate: " + string.Join(" ", spikes.Take(40).Select(s => $"{s.Frame}:{s.Bytes}")));
        using (var allocations = new AllocationListener())
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Steer();
                rig.World.Step(dt);
            }
            allocations.Print();
        }
        // Rebuilds timed alone, then once more with the allocation listener to name what they make.
        var perRebuild = new List<double>();
        bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rebuilds; i++)
        {
            var sw = Stopwatch.StartNew();
            rig.Rebuild();
            rig.World.Step(dt);
            perRebuild.Add(sw.Elapsed.TotalMilliseconds);
        }
        long rebuildBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        perRebuild.Sort();
        Console.WriteLine($"{perRebuild[perRebuild.Count / 2]:F2} ms/rebuild (median of {rebuilds}; fastest {perRebuild[0]:F2}), {rebuildBytes / rebuilds / 1024.0:F0} KB");
        using (var allocations = new AllocationListener())
        {
            for (int i = 0; i < Math.Min(rebuilds, 10); i++)
            {
                rig.Rebuild();
                rig.World.Step(dt);
            }
            allocations.Print();
        }
    }
}

/// <summary>The runtime's sampled allocation events (about one per 100 KB), counted by type.</summary>
sealed class AllocationListener : EventListener
{
    /// <summary>
    /// Must stay a field initialiser: those run before the base constructor, which can already call
    /// back into this class. The lock is needed because events may arrive on another thread than
    /// the one that prints.
    /// </summary>
    readonly Dictionary<string, int> mTypes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix test also accepts names with a version suffix, such as GCAllocationTick_V4.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        // Looked up by name, so the field's position may differ between event versions; a missing
        // or null name is counted under "?".
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (mTypes) mTypes[name] = mTypes.GetValueOrDefault(name) + 1;
    }

    // A compiler-made type (a closure) is named after its place: list the types that declare one of that name.
    static IEnumerable<string> Owners(string name) =>
        AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is "Engine" or "FlickBomber" or "Jitter2")
            .SelectMany(a => a.GetTypes())
            .Where(t => t.Name == name && t.DeclaringType != null)
            .Select(t => t.DeclaringType!.FullName ?? "?");

    public void Print()
    {
        lock (mTypes)
        {
            foreach (var (name, count) in mTypes.OrderByDescending(kv => kv.Value))
                Console.WriteLine($"allocated (sampled): {count} x {name} in {string.Join(", ", Owners(name))}");
        }
    }
}
