/*
 * Collects performance figures by running this program, an earlier build or a script as child
 * processes and reading numbers out of what they print. Run goes through the sources one after
 * another; each source method starts its children through Child, picks values with Match or a
 * parser, and yields Row records that Table turns into Markdown. Benchmark results come from JSON
 * report files instead of printed text. The patterns are tied to the exact wording of the
 * children's output, so a changed message there needs the same change here. Progress goes to
 * standard error, which leaves standard output to the table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// `--figures [FILE [BEFORE]]`: runs every benchmark group and probe the README's performance
/// figures come from, each in a process of its own (warm-up excluded by each), and prints one
/// Markdown table with the load average over each figure's run. BEFORE is the Bench.dll of an
/// earlier build: the rendered-frame rounds then alternate between the two, so a ratio between
/// builds is taken under the same load. The 8 against 15 raster threads rounds are interleaved too.
/// </summary>
internal static class Figures
{
    /// <summary>One line of the table.</summary>
    internal sealed record Row(string What, string From, string Measured, string Load);

    // Rounds of the rendered frame per build and thread count; each is a whole --game-fps run.
    const int FpsRounds = 3;
    /// <summary>
    /// Passed to each --game-fps child and quoted in the table's "from" column, so the two can't
    /// drift apart.
    /// </summary>
    const int FpsFrames = 450;

    /// <summary>Runs every source and prints the table; the exit code.</summary>
    public static int Run(string? file, string? before)
    {
        // Checked before anything is started, so a mistyped path doesn't surface only after the
        // benchmarks have run.
        if (before != null && !File.Exists(before)) throw new FormatException($"--figures: no build before at \"{before}\" (a Bench.dll).");
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            // The window probes need a display: the whole command reruns on a virtual one.
            var again = new List<string> { "-a", "-s", "-screen 0 1280x1024x24" };
            // xvfb-run takes its own options first (-a picks a free display number, -s passes the
            // screen size to the server), then the command line to run. It sets DISPLAY for that
            // command, so the rerun passes the test above and doesn't start another.
            again.AddRange(Self());
            again.Add("--figures");
            // Absolute paths keep both arguments independent of the working folder of the process
            // that reads them.
            if (file != null) again.Add(Path.GetFullPath(file));
            if (before != null) again.Add(Path.GetFullPath(before));
            var p = Process.Start(new ProcessStartInfo("xvfb-run", again) { UseShellExecute = false })
                ?? throw new InvalidOperationException("xvfb-run did not start");
            p.WaitForExit();
            // The rerun has already printed and written the table; only its exit code is left to
            // hand on.
            return p.ExitCode;
        }

        var clock = Stopwatch.StartNew();
        string startLoad = LoadAverage();
        var rows = new List<Row>();
        Console.Error.WriteLine($"figures: {Environment.ProcessorCount} cores, load {LoadAverage()}");
        // A source that fails leaves a row saying so; the others still run.
        foreach (var (name, source) in new (string, Func<IEnumerable<Row>>)[]
        {
            ("benchmarks", Benchmarks), ("framebudget-probe", HeadlessProbe), ("--game-fps", () => RenderedFrame(before)),
            ("--game-variants", Variants), ("--game-steady", Steady), ("startup.sh", StartUp), ("video", Video),
        })
        {
            // The sources are lazy iterators, so their children run during ToList, inside this
            // try. Completing the list first also makes a source all or nothing: if the second
            // child of Video fails, the row from its first child is dropped and only the "failed"
            // row is added.
            try { rows.AddRange(source().ToList()); }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or JsonException or KeyNotFoundException)
            {
                Console.Error.WriteLine($"figures: {name} failed: {e.Message}");
                // Only the first line goes in the table, because Child and ParseFps put the
                // child's whole output after the first line break of their messages. The full
                // message has gone to standard error.
                rows.Add(new(name, name, "failed: " + e.Message.Split('\n')[0], LoadAverage()));
            }
        }
        string table = Table(rows, $"{Environment.ProcessorCount} cores, load average at the start {startLoad}, at the end {LoadAverage()}; the whole run {clock.Elapsed.TotalMinutes:F1} min");
        Console.WriteLine(table);
        // The file gets the same text as the console and replaces what was there. The exit code is
        // 0 even when some rows read "failed", so a caller has to look at the table.
        if (file != null) File.WriteAllText(file, table);
        return 0;
    }

    /// <summary>The Markdown table: one row a figure, the load average (1 min, at the start and end of its run) beside it.</summary>
    internal static string Table(IEnumerable<Row> rows, string note)
    {
        var s = new StringBuilder();
        s.Append("| what | from | measured | load average |\n|---|---|---|---|\n");
        foreach (var r in rows) s.Append($"| {Cell(r.What)} | {Cell(r.From)} | {Cell(r.Measured)} | {Cell(r.Load)} |\n");
        s.Append('\n').Append(note).Append('\n');
        return s.ToString();
    }

    /// <summary>
    /// A bare | would end the cell and a line break would end the row, so "a|b" becomes "a\|b" and
    /// a line break becomes a space.
    /// </summary>
    static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", " ");

    // ---- the sources ----

    static readonly string[] Groups =
    [
        "Bench.Game.FrameBudgetBench.Frame", "Bench.Game.FrameBudgetBench.ReloadGame", "Bench.Game.AndroidFrameBench.*",
        "Bench.Engine.FrameTimingsBench.*", "Bench.Engine.FrameBench.*", "Bench.Physics.PhysicsStepBench.Step",
        "Bench.Navigation.NavBakeBenchmarks.*", "Bench.Navigation.NavPathBenchmarks.FindPath", "Bench.Game.EffectsBench.*",
        "Bench.Engine.VideoFrameBench.*",
    ];

    /// <summary>
    /// Runs all the groups in one child, so the rows below share one load figure. A benchmark
    /// picked here must also be matched by a filter in Groups, or its cell reads "not run".
    /// </summary>
    static IEnumerable<Row> Benchmarks()
    {
        // The process id keeps two runs at the same time out of each other's reports.
        string artifacts = Path.Combine(Path.GetTempPath(), $"figures-{Environment.ProcessId}");
        var args = new List<string> { "--filter" };
        args.AddRange(Groups);
        args.AddRange(["--job", "short", "--exporters", "json", "--artifacts", artifacts]);
        var (_, load) = Child(args);
        var results = new List<BenchResult>();
        // The reports are merged into one list, so Pick can search by type and method without
        // knowing which file a result came from.
        foreach (var json in Directory.GetFiles(Path.Combine(artifacts, "results"), "*-report-full-compressed.json"))
            results.AddRange(ParseBenchmarks(File.ReadAllText(json)));
        // By now the results are in memory; the rows below no longer need the files.
        Directory.Delete(artifacts, true);
        const string job = "BenchmarkDotNet `--job short`";
        // The parameters argument is a piece of the case's parameter text, such as "0.016" or
        // "Video=True"; without it the first case of the method is taken.
        string Pick(string type, string method, string? parameters = null) => Figure(results, type, method, parameters);

        yield return new("one headless game frame in play (the densest mini-level, a drag held: logic, physics, navigation, animation, landing marker)", $"{job} `*FrameBudgetBench.Frame*`",
            $"{Pick("FrameBudgetBench", "Frame", "0.016")} at 60 Hz; {Pick("FrameBudgetBench", "Frame", "0.03")} at one physics step a frame (0.03 s)", load);
        yield return new("the same frame on `--platform android`", $"{job} `*AndroidFrame*`", Pick("AndroidFrameBench", "Frame"), load);
        yield return new("the per-stage frame timings a frame carries", $"{job} `*FrameTimingsBench*`", Pick("FrameTimingsBench", "OneFrame"), load);
        yield return new("`GameScene.ReloadGame` of that mini-level", $"{job} `*FrameBudgetBench.ReloadGame*`", Pick("FrameBudgetBench", "ReloadGame", "0.016"), load);
        yield return new("one headless frame of 2,000 nodes, one active component each", $"{job} `*FrameBench*`", Pick("FrameBench", "Frame"), load);
        yield return new("one physics step of a level, house kinematic", $"{job} `*PhysicsStepBench.Step*`", Pick("PhysicsStepBench", "Step", "Kinematic"), load);
        yield return new("the same with the house burst (30 dynamic blocks awake)", $"{job} `*PhysicsStepBench.Step*`", Pick("PhysicsStepBench", "Step", "DynamicAwake"), load);
        yield return new("navigation bake of a 60 × 60 level", $"{job} `*NavBake*`", Pick("NavBakeBenchmarks", "Bake60x60"), load);
        yield return new("a path query on that level", $"{job} `*NavPath*`", Pick("NavPathBenchmarks", "FindPath"), load);
        // This class brings a job of its own through its config, and --job short adds another;
        // Figure prefers the former, which is why the "from" text differs from the other rows.
        yield return new("a headless frame handing a decoded 320 × 180 video frame to its texture", "BenchmarkDotNet `*VideoFrameBench*` (its own job: 300 single frames)",
            $"{Pick("VideoFrameBench", "Frame", "Video=True")}, against {Pick("VideoFrameBench", "Frame", "Video=False")} without video", load);
        yield return new("one frame of a 16 × 16 vector grid under a moving force", $"{job} `*EffectsBench*`", Pick("EffectsBench", "GridFrame16x16"), load);
        yield return new("the spring step of six characters", $"{job} `*EffectsBench*`", Pick("EffectsBench", "SpringStepSixCharacters"), load);
    }

    /// <summary>
    /// One child gives both rows. The patterns are matched separately, so if one line is missing
    /// from the output only its row reads "not found".
    /// </summary>
    static IEnumerable<Row> HeadlessProbe()
    {
        var (output, load) = Child(["framebudget-probe", "3000", "50"]);
        // Groups in order: median, rounds, frames per round, fastest, bytes. The child prints "us"
        // and the table shows µs; no conversion is made.
        var frame = Match(output, @"([\d.]+) us/frame \(median of (\d+) rounds of (\d+) frames; fastest ([\d.]+)\), ([\d.]+) B/frame");
        var rebuild = Match(output, @"([\d.]+) ms/rebuild \(median of (\d+); fastest ([\d.]+)\), (\d+) KB");
        const string from = "`framebudget-probe 3000 50` (after 5 s of warm-up, no listener)";
        yield return new("one headless game frame in play, steady state", from,
            frame == null ? "not found" : $"{frame[1]} µs median of {frame[2]} rounds of {frame[3]} frames (fastest {frame[4]}); {frame[5]} B a frame", load);
        yield return new("a level rebuild of that mini-level and its first frame", from,
            rebuild == null ? "not found" : $"{rebuild[1]} ms median of {rebuild[2]} (fastest {rebuild[3]}); {rebuild[4]} KB each", load);
    }

    /// <summary>One --game-fps run's medians.</summary>
    internal sealed record FpsRun(double Frame, double Draw, double Raw, double CpuFrame, double CpuDraw, double CpuRaw);

    /// <summary>
    /// Yields nothing until all the rounds are done, since each row is a range over the rounds. One
    /// child that fails or prints no times therefore costs the whole source its rows.
    /// </summary>
    static IEnumerable<Row> RenderedFrame(string? before)
    {
        // Rounds interleaved: this build at 8 raster threads (as shipped on a machine of more),
        // the same at 15, and the build before, so a slow spell of the machine lands on all.
        var eight = new List<FpsRun>();
        var fifteen = new List<FpsRun>();
        var earlier = new List<FpsRun>();
        // Taken around the whole loop, because the rows combine runs from all of it; the load that
        // Child returns for each run is left unused.
        string load0 = OneMinuteLoad();
        for (int r = 0; r < FpsRounds; r++)
        {
            // LP_NUM_THREADS sets the number of raster threads of Mesa's software renderer,
            // llvmpipe. It is set for the child alone.
            eight.Add(ParseFps(Child(["--game-fps", $"{FpsFrames}"], new() { ["LP_NUM_THREADS"] = "8" }).Output));
            fifteen.Add(ParseFps(Child(["--game-fps", $"{FpsFrames}"], new() { ["LP_NUM_THREADS"] = "15" }).Output));
            // The earlier build gets the same arguments and 8 threads, so it is comparable with
            // the first list. It must know --game-fps and print the two lines ParseFps looks for.
            if (before != null) earlier.Add(ParseFps(Child(["--game-fps", $"{FpsFrames}"], new() { ["LP_NUM_THREADS"] = "8" }, before).Output));
        }

        string load = $"{load0}–{OneMinuteLoad()}";
        string from = $"`--game-fps {FpsFrames}` under Xvfb, 540 × 960, High, uncapped; {FpsRounds} runs of 5 rounds, interleaved";
        // Frame rates are 1000 / ms for each run, and Range sorts them anew: runs of 8 and 10 ms
        // read "8.00–10.00 ms (100–125 fps)", so the lower rate belongs to the longer time.
        yield return new("the rendered frame with the world step", from, $"{Range(eight, f => f.Frame, "ms")} ({Range(eight, f => 1000 / f.Frame, "fps", "F0")})", load);
        yield return new("all threads' processor time for that frame", from, $"{Range(eight, f => f.CpuFrame, "ms", "F1")}; drawing only {Range(eight, f => f.CpuDraw, "ms", "F1")}", load);
        // Each ratio is taken within one run, where both numbers met much the same load, and only
        // then is the range formed.
        yield return new("the whole frame against a plain raylib loop drawing the same passes", from,
            $"wall {Range(eight, f => f.Frame / f.Raw, "", "F3")}, processor time {Range(eight, f => f.CpuFrame / f.CpuRaw, "", "F3")}; the drawing {Range(eight, f => f.Draw / f.Raw, "", "F3")}", load);
        // Zip pairs round r at 8 threads with round r at 15, which ran right after it. A pair of 9
        // and 10 ms gives 0.900; a value below 1 means 8 threads took less.
        yield return new("8 raster threads against 15 (LP_NUM_THREADS), same build", from,
            $"wall {Range(eight.Zip(fifteen, (a, b) => a.Frame / b.Frame).ToList(), x => x, "", "F3")} of 15's; processor time {Range(eight.Zip(fifteen, (a, b) => a.CpuFrame / b.CpuFrame).ToList(), x => x, "", "F3")} of 15's (15 threads: {Range(fifteen, f => f.Frame, "ms")}, {Range(fifteen, f => f.CpuFrame, "ms CPU", "F1")})", load);
        // Without an earlier build the list is empty and the row is left out.
        if (before != null)
        {
            yield return new("the build before, same runs", from,
                $"{Range(earlier, f => f.Frame, "ms")}, {Range(earlier, f => f.CpuFrame, "ms CPU", "F1")}; this build's processor time {Range(eight.Zip(earlier, (a, b) => a.CpuFrame / b.CpuFrame).ToList(), x => x, "", "F3")} of the build before's", load);
        }
    }

    /// <summary>
    /// Reads the medians of one --game-fps run, or throws InvalidDataException, which Run turns
    /// into a "failed" row. The dot in these patterns doesn't match a line break, so the three
    /// figures after "Frame:" must stand on one line.
    /// </summary>
    internal static FpsRun ParseFps(string output)
    {
        var wall = Match(output, @"Frame: ([\d.]+) ms .*Draw: ([\d.]+) ms .*Raw raylib: ([\d.]+) ms")
            ?? throw new InvalidDataException("--game-fps printed no frame times:\n" + output);
        var cpu = Match(output, @"CPU a frame: frame ([\d.]+) ms, draw ([\d.]+) ms, raw ([\d.]+) ms")
            ?? throw new InvalidDataException("--game-fps printed no processor times:\n" + output);
        // The output uses a decimal point, so parsing must not follow the machine's culture, where
        // a comma may be expected.
        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        return new(D(wall[1]), D(wall[2]), D(wall[3]), D(cpu[1]), D(cpu[2]), D(cpu[3]));
    }

    /// <summary>
    /// Finds what a part of the picture costs by subtraction: the time of the full frame less that
    /// of a frame drawn without the part.
    /// </summary>
    static IEnumerable<Row> Variants()
    {
        var (output, load) = Child(["--game-variants", "200"]);
        var all = ParseVariants(output);
        string from = "`--game-variants 200`, drawing only, all threads, medians of 5 rounds";
        // Every difference needs this variant, so without it one "not found" row is all that can
        // be said.
        if (!all.TryGetValue("as shipped", out double shipped))
        {
            yield return new("the drawing's parts", from, "not found", load);
            yield break;
        }

        // With 40.0 ms as shipped and 31.5 ms for "no shadows" this gives "shadows 8.5". A missing
        // variant spoils only its own entry. The unit is added once, after the joined list.
        string Part(string variant, string name) => all.TryGetValue(variant, out double v) ? $"{name} {shipped - v:F1}" : $"{name} not found";
        yield return new("the drawn frame as shipped, all threads' processor time", from, $"{shipped:F1} ms", load);
        yield return new("what each part costs (as shipped less the frame without it)", from,
            string.Join(", ", Part("no shadows", "shadows"), Part("no edge smoothing", "edge smoothing"), Part("characters hidden", "the characters"), Part("sea hidden", "the sea"), Part("interface hidden", "the interface")) + " ms", load);
    }

    /// <summary>Each variant's all-threads milliseconds, by name.</summary>
    internal static Dictionary<string, double> ParseVariants(string output)
    {
        // Takes the lines that end in three numbers and keeps the last: "no shadows  10.5  12.0
        // 40.2" stores 40.2 under "no shadows". The name may contain spaces, since it ends where
        // three numbers run to the end of the line. Headings and other text don't match, and a
        // repeated name keeps its last value.
        var all = new Dictionary<string, double>();
        foreach (Match m in Regex.Matches(output, @"^(\S.*?)\s+([\d.]+)\s+([\d.]+)\s+([\d.]+)\s*$", RegexOptions.Multiline))
            all[m.Groups[1].Value] = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        return all;
    }

    static IEnumerable<Row> Steady()
    {
        var (output, load) = Child(["--game-steady", "20", "8"]);
        // Groups in order: fps, median, p99, maximum, share over 17.5 ms, processor time. The row
        // puts p99 before the median and leaves the maximum out.
        var m = Match(output, @"frames \d+ \(([\d.]+) fps\); interval median ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms; over 17.5 ms: ([\d.]+) %; CPU a frame \(all threads\) ([\d.]+) ms");
        // The presets line is optional: without it the row still appears, with "?" in its place.
        var presets = Match(output, @"presets: (.*)");
        yield return new("the shipped game at its 60 cap, Auto quality, 8 other processes keeping cores busy", "`--game-steady 20 8`",
            m == null ? "not found" : $"{m[1]} fps, frame interval p99 {m[3]} ms (median {m[2]}), {m[5]} % over 17.5 ms, {m[6]} ms of processor time a frame; presets: {presets?[1] ?? "?"}", load);
    }

    static IEnumerable<Row> StartUp()
    {
        // Found from the solution folder, so the command works from any working folder.
        string script = Path.Combine(Root(), "bench", "Render", "startup.sh");
        var (output, load) = Child(["7"], program: script);
        var m = Match(output, @"median: ([\d.]+) ms");
        // The single runs are only an addition; the row depends on the median alone.
        var runs = Match(output, @"runs \(ms\):(.*)");
        yield return new("start to the first interactive frame (Release)", "`bench/Render/startup.sh 7`",
            m == null ? "not found" : $"median {m[1]} ms of 7 ({runs?[1].Trim()})", load);
    }

    /// <summary>
    /// Two children, each with its own load figure, give one row each.
    /// </summary>
    static IEnumerable<Row> Video()
    {
        // These three patterns follow the lines that VideoRealtimeProbe.Run prints. The first
        // allows a minus sign, because the added time is a difference of two measured values and
        // can fall below zero.
        var (real, load) = Child(["--video-realtime", "10"]);
        var added = Match(real, @"added by the video: median ([\d.-]+) ms, p95 ([\d.-]+) ms");
        var shown = Match(real, @"= ([\d.]+) a second");
        var decoder = Match(real, @"\(([\d.]+) % of one core\)");
        yield return new("a playing 320 × 180 advert at 60 frames a second of wall time", "`--video-realtime 10`",
            added == null ? "not found" : $"+{added[1]} ms median, +{added[2]} ms p95 a frame; {shown?[1]} pictures a second; the decoder {decoder?[1]} % of one core", load);
        var (window, wload) = Child(["--video-window", "10"]);
        var adds = Match(window, @"a new picture adds: median ([\d.-]+) ms");
        var wshown = Match(window, @"= ([\d.]+) a second");
        yield return new("the same in a window: a frame with a new picture against one without", "`--video-window 10`",
            adds == null ? "not found" : $"+{adds[1]} ms median; {wshown?[1]} pictures a second", wload);
    }

    // ---- reading BenchmarkDotNet's JSON report ----

    internal sealed record BenchResult(string Type, string Method, string Parameters, string Job, double MedianNs, double BytesPerOp);

    /// <summary>
    /// Reads one report into a flat list. The optional properties get a default when missing; a
    /// missing Type, Method or Median throws KeyNotFoundException, which Run reports as a failed
    /// source.
    /// </summary>
    internal static List<BenchResult> ParseBenchmarks(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<BenchResult>();
        foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
        {
            // A case that failed has no statistics: it reads "not run" in the table.
            if (!b.TryGetProperty("Statistics", out var stats) || stats.ValueKind != JsonValueKind.Object) continue;
            // NaN marks a case without memory figures, so it isn't mistaken for one that allocated
            // 0 bytes; Bytes turns it into words.
            double bytes = b.TryGetProperty("Memory", out var mem) && mem.ValueKind == JsonValueKind.Object
                ? mem.GetProperty("BytesAllocatedPerOperation").GetDouble() : double.NaN;
            list.Add(new(b.GetProperty("Type").GetString() ?? "", b.GetProperty("Method").GetString() ?? "",
                b.TryGetProperty("Parameters", out var p) ? p.GetString() ?? "" : "", Job(b.TryGetProperty("DisplayInfo", out var d) ? d.GetString() : null), stats.GetProperty("Median").GetDouble(), bytes));
        }

        return list;
    }

    /// <summary>A case's median and bytes, or "not run". A group with a job of its own runs it beside the short job: its own is the figure.</summary>
    internal static string Figure(IEnumerable<BenchResult> results, string type, string method, string? parameters = null)
    {
        // False sorts before true, so a case whose job doesn't start with "ShortRun" comes first
        // and is taken. When only the short job ran, its case is the one left. The parameter test
        // is a plain substring search, so the text given must be specific enough to tell the cases
        // apart.
        var r = results.Where(b => b.Type == type && b.Method == method && (parameters == null || b.Parameters.Contains(parameters, StringComparison.Ordinal)))
            .OrderBy(b => b.Job.StartsWith("ShortRun", StringComparison.Ordinal)).FirstOrDefault();
        return r == null ? "not run" : $"{Time(r.MedianNs)}, {Bytes(r.BytesPerOp)}";
    }

    // "FrameTimingsBench.OneFrame: ShortRun(IterationCount=3, …)" → "ShortRun(IterationCount=3, …)".
    static string Job(string? displayInfo) => displayInfo is { } d && d.IndexOf(": ", StringComparison.Ordinal) is int i and >= 0 ? d[(i + 2)..] : "";

    /// <summary>
    /// Picks the unit by size: 950 ns stays in ns, 2,500 ns becomes 2.5 µs and 2,500,000 ns becomes
    /// 2.50 ms.
    /// </summary>
    internal static string Time(double ns) => ns switch
    {
        >= 1e6 => $"{ns / 1e6:F2} ms",
        >= 1e3 => $"{ns / 1e3:F1} µs",
        _ => $"{ns:F1} ns",
    };

    /// <summary>
    /// NaN has to be tested first: it fails both comparisons and would end in the last arm as a
    /// number of bytes. Units are powers of 1024, so 1,536 becomes 1.5 KB.
    /// </summary>
    internal static string Bytes(double b) => double.IsNaN(b) ? "bytes not measured" : b switch
    {
        >= 1 << 20 => $"{b / (1 << 20):F2} MB",
        >= 1 << 10 => $"{b / 1024:F1} KB",
        _ => $"{b:F0} B",
    };

    /// <summary>"a–b unit" over the runs, or one figure when they agree to the digits shown.</summary>
    internal static string Range<T>(IReadOnlyList<T> runs, Func<T, double> of, string unit, string format = "F2")
    {
        // Min and Max throw on an empty list of numbers, so this case is answered first.
        if (runs.Count == 0) return "none";
        var xs = runs.Select(of).ToList();
        // The ends are compared as formatted text: 8.001 and 8.004 both read "8.00" with F2 and
        // give one figure, while F3 would show a range.
        string lo = xs.Min().ToString(format, CultureInfo.InvariantCulture), hi = xs.Max().ToString(format, CultureInfo.InvariantCulture);
        string figure = lo == hi ? lo : $"{lo}–{hi}";
        // Ratios pass an empty unit and get no trailing space.
        return unit == "" ? figure : $"{figure} {unit}";
    }

    /// <summary>
    /// The first match as an array, or null when there is none. Index 0 is the whole match, so the
    /// captured values start at 1, as in the patterns' own numbering.
    /// </summary>
    static string[]? Match(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        return m.Success ? m.Groups.Cast<Group>().Select(g => g.Value).ToArray() : null;
    }

    // ---- children ----

    // This program as a command line: the apphost, or dotnet and the dll.
    static string[] Self()
    {
        string dll = typeof(Figures).Assembly.Location;
        string? path = Environment.ProcessPath;
        // Started as "dotnet Bench.dll", the process path is that of dotnet, which couldn't find
        // its way back here without the dll. The first element is the program, the rest its
        // leading arguments.
        return path != null && Path.GetFileNameWithoutExtension(path) == "Bench" ? [path] : ["dotnet", dll];
    }

    static string Root()
    {
        // Climbs from the folder of the running program until a parent holds the solution file;
        // the working folder plays no part.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "FlickBomber.slnx"))) return d.FullName;
        throw new InvalidOperationException("no FlickBomber.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs one source to its end; its output, and the 1-minute load average at its start and end.</summary>
    static (string Output, string Load) Child(IEnumerable<string> args, Dictionary<string, string>? env = null, string? dll = null, string? program = null)
    {
        // A given program wins over a given dll, and with neither the child is this same build.
        string[] line = program != null ? [program] : dll != null ? ["dotnet", dll] : Self();
        var info = new ProcessStartInfo(line[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The first element is already the file name. ArgumentList takes each argument whole, so
        // spaces and the * in the filters need no quoting.
        foreach (var a in line.Skip(1).Concat(args)) info.ArgumentList.Add(a);
        // Added to the environment the child inherits, DISPLAY included; a null env adds nothing.
        foreach (var (k, v) in env ?? []) info.Environment[k] = v;
        string load0 = OneMinuteLoad();
        var clock = Stopwatch.StartNew();
        Console.Error.WriteLine($"figures: {string.Join(' ', info.ArgumentList.Prepend(line[0]))} (load {load0})");
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{line[0]} did not start");
        // Both pipes must be drained at once. If standard error were read only after standard
        // output, a child that filled its error pipe would block and this read would never end.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The first line names the arguments and the exit code, and the output follows for the
        // log. Awaiting Result here is short, as the child has ended.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', info.ArgumentList)} ended with {p.ExitCode}:\n{output}\n{err.Result}");
        Console.Error.WriteLine($"figures: done in {clock.Elapsed.TotalSeconds:F0} s");
        // Read after the child has ended, so the pair looks like "0.52–3.10": before and after.
        return (output, $"{load0}–{OneMinuteLoad()}");
    }

    /// <summary>
    /// The first three fields of the Linux file are the averages over 1, 5 and 15 minutes. Where
    /// the file is missing the figure reads "unknown" and the run goes on.
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Takes the first of the three; "unknown" has no space and passes through unchanged.
    /// </summary>
    static string OneMinuteLoad() => LoadAverage().Split(' ')[0];
}
