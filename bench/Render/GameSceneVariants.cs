/*
 * Times how much each part of the game scene's picture costs by redrawing one live scene with that
 * part changed. Run builds a single GameSceneRig, records the scene's starting settings, and
 * describes each variant as a full reset followed by one change. The rounds loop applies the
 * variants in turn and stores per-frame averages for wall time, the calling thread and the whole
 * process, and Median reduces these to one table row a variant. Given a folder, it also saves one
 * picture of each variant after the timing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Bench.Render;

/// <summary>
/// Where a drawn frame of the game scene goes: the same scene drawn as shipped and with one part
/// switched or turned down at a time, in interleaved rounds, each with its wall time, the main
/// thread's processor time and all threads' (the software rasteriser's included).
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --game-variants [frames]
/// </summary>
internal static class GameSceneVariants
{
    /// <summary>
    /// Apply must leave the whole scene in the variant's state, whichever variant ran before it.
    /// That is why the entries built in Run start with Reset.
    /// </summary>
    sealed record Variant(string Name, Action<GameSceneRig> Apply);

    public static void Run(int frames, string? shots = null)
    {
        using var rig = new GameSceneRig();
        var world = rig.Host.World;
        var settings = RenderSettings.Of(world);
        var light = world.FindComponent<Light>()!;
        var characters = new List<SkinnedMeshRenderer>();
        world.FindComponents(characters);
        var canvases = new List<global::Engine.UI.Canvas>();
        world.FindComponents(canvases);
        var cameras = new List<Camera>();
        world.FindComponents(cameras);
        var masks = cameras.Select(c => c.CullingMask).ToArray();
        var renderers = new List<MeshRenderer>();
        world.FindComponents(renderers);
        var sea = renderers.Where(m => m.Node.Name == "Sea").ToList();
        // Taken before any variant is applied. The order of the tuple must match the assignment in
        // Reset, which writes it back member by member.
        var shipped = (light.Shadows, settings.SoftShadowTaps, settings.AntiAliasing, settings.ShadowMapSize, settings.CacheStaticShadows, settings.ShadowStandIns);
        void Reset(GameSceneRig r)
        {
            (light.Shadows, settings.SoftShadowTaps, settings.AntiAliasing, settings.ShadowMapSize, settings.CacheStaticShadows, settings.ShadowStandIns) = shipped;
            foreach (var c in characters) c.Node.GetComponent<MeshRenderer>()!.Enabled = true;
            foreach (var c in canvases) c.Enabled = true;
            foreach (var m in sea) m.Enabled = true;
            for (int i = 0; i < cameras.Count; i++) cameras[i].CullingMask = masks[i];
        }
        Variant[] variants =
        [
            new("as shipped", Reset),
            new("hard shadows", r => { Reset(r); light.Shadows = LightShadows.Hard; }),
            new("soft, 4 lookups", r => { Reset(r); settings.SoftShadowTaps = 4; }),
            new("scenery shadow redrawn", r => { Reset(r); settings.CacheStaticShadows = false; }),
            new("full-detail casters", r => { Reset(r); settings.ShadowStandIns = false; }),
            new("shadow map 512", r => { Reset(r); settings.ShadowMapSize = 512; }),
            new("no shadows", r => { Reset(r); light.Shadows = LightShadows.None; }),
            new("no edge smoothing", r => { Reset(r); settings.AntiAliasing = AntiAliasing.None; }),
            new("interface hidden", r => { Reset(r); foreach (var c in canvases) c.Enabled = false; }),
            new("only the interface", r => { Reset(r); foreach (var c in cameras) c.CullingMask = 0; }),
            new("characters hidden", r => { Reset(r); foreach (var c in characters) c.Node.GetComponent<MeshRenderer>()!.Enabled = false; }),
            new("sea hidden", r => { Reset(r); foreach (var m in sea) m.Enabled = false; }),
        ];
        Console.WriteLine($"Mini-level {rig.Level.Level}.{rig.Level.Mini}: {characters.Count} skinned meshes; {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        const int rounds = 5;
        // Frames are shared among the rounds by integer division: 300 gives 60 a round, while 3
        // would give 0 and is raised to 1, so the divisions by per stay valid.
        int per = Math.Max(1, frames / rounds);
        var wall = variants.Select(_ => new List<double>()).ToArray();
        var main = variants.Select(_ => new List<double>()).ToArray();
        var all = variants.Select(_ => new List<double>()).ToArray();
        // Rounds are the outer loop so that a slow change in the machine's load falls on all
        // variants rather than on whichever ran at that moment.
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < variants.Length; k++)
            {
                variants[k].Apply(rig);
                // Ten untimed redraws keep the cost of the switch itself out of the averages.
                for (int i = 0; i < 10; i++) rig.Host.Redraw();
                using var self = Process.GetCurrentProcess();
                var cpu0 = self.TotalProcessorTime;
                double t0 = ThreadCpuMs();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < per; i++) rig.Host.Redraw();
                wall[k].Add(sw.Elapsed.TotalMilliseconds / per);
                main[k].Add((ThreadCpuMs() - t0) / per);
                // Process may hold cached figures, so they are dropped before the second reading.
                self.Refresh();
                // Sums over all threads, so it can exceed the wall time: four threads busy for 10
                // ms count as 40 ms.
                all[k].Add((self.TotalProcessorTime - cpu0).TotalMilliseconds / per);
            }
        }

        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            for (int k = 0; k < variants.Length; k++)
            {
                variants[k].Apply(rig);
                rig.Host.Redraw();
                // The index keeps the files in table order; "soft, 4 lookups" becomes
                // 2-soft-4-lookups.png.
                rig.Screenshot(Path.Combine(shots, $"{k}-{variants[k].Name.Replace(' ', '-').Replace(",", "")}.png"));
            }
        }
        Reset(rig);
        Console.WriteLine($"{"drawing only",-20} {"wall ms",9} {"main ms",9} {"all ms",9}   (medians of {rounds} rounds of {per} frames)");
        for (int k = 0; k < variants.Length; k++)
            Console.WriteLine($"{variants[k].Name,-20} {Median(wall[k]),9:F2} {Median(main[k]),9:F2} {Median(all[k]),9:F1}");
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the middle entry, index 2 of 5. An even count
    /// would give the upper of the two middle values, and an empty list throws.
    /// </summary>
    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>
    /// Filled by native code, so field order and size matter: two 64-bit values, seconds then
    /// nanoseconds. 2 s and 500,000,000 ns read as 2500 ms.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec, Nsec; }

    /// <summary>
    /// Returns 0 on success. The clock read here belongs to the calling thread, so both readings of
    /// a difference must come from the same thread.
    /// </summary>
    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);

    /// <summary>Processor time of the calling thread (CLOCK_THREAD_CPUTIME_ID).</summary>
    static double ThreadCpuMs() => ClockGetTime(3, out var ts) == 0 ? ts.Sec * 1e3 + ts.Nsec / 1e6 : 0;
}
