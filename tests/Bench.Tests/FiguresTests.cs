namespace Bench.Tests;

/// <summary>
/// The figures command reads what its probes and BenchmarkDotNet print: a probe's line or the
/// report changing shape must fail here, not turn into a wrong figure in the README.
/// </summary>
public class FiguresTests
{
    // Lines as GameSceneHarness prints them (the numbers are a run's).
    const string FpsOutput = """
        Mini-level 29.1 "The open square": 5 guards, 212 nodes in its map; draw calls 64.
        Raw loop: 58 mesh draws, 40 interface calls a frame.
        Shadow casters 9 a frame (31 static, kept), camera passes 2.
        Frame: 14.13 ms (70.8 fps)   Draw: 13.90 ms (71.9 fps)   Raw raylib: 13.52 ms (74.0 fps)   (medians of 5 rounds of 90 frames)
        Ratio to raw: frame 1.045, draw 1.028
        CPU a frame: frame 20.1 ms, draw 19.9 ms, raw 19.5 ms; ratio frame 1.031, draw 1.021
        """;

    [Fact]
    public void A_rendered_frame_run_reads_its_wall_and_processor_medians()
    {
        var run = Figures.ParseFps(FpsOutput);
        Assert.Equal(new Figures.FpsRun(14.13, 13.90, 13.52, 20.1, 19.9, 19.5), run);
    }

    [Theory]
    [InlineData("CPU a frame")]
    [InlineData("Frame: ")]
    public void A_rendered_frame_run_missing_a_line_is_an_error_naming_it(string dropped)
    {
        var output = string.Join('\n', FpsOutput.Split('\n').Where(l => !l.StartsWith(dropped, StringComparison.Ordinal)));
        var e = Assert.Throws<InvalidDataException>(() => Figures.ParseFps(output));
        Assert.Contains("--game-fps printed no", e.Message);
    }

    [Fact]
    public void Variants_are_read_by_name_with_the_all_threads_column_and_the_header_skipped()
    {
        const string output = """
            Mini-level 29.1: 6 skinned meshes; 15 cores, load 61.2 60.0 58.1 3/900 12
            drawing only           wall ms   main ms    all ms   (medians of 5 rounds of 40 frames)
            as shipped               13.80      4.51      20.3
            soft, 4 lookups          15.02      4.60      23.9
            no shadows                9.90      3.20      15.6
            """;
        var all = Figures.ParseVariants(output);
        Assert.Equal(new Dictionary<string, double> { ["as shipped"] = 20.3, ["soft, 4 lookups"] = 23.9, ["no shadows"] = 15.6 }, all);
    }

    // The shape of BenchmarkDotNet's full JSON report, cut to what is read: a case in the short
    // job and in a group's own job, a case that failed (no statistics), one without memory figures.
    const string Report = """
        {"Title": "x", "Benchmarks": [
          {"DisplayInfo": "VideoFrameBench.Frame: ShortRun(IterationCount=3, LaunchCount=1, WarmupCount=3) [Video=True]", "Type": "VideoFrameBench", "Method": "Frame", "Parameters": "Video=True",
           "Statistics": {"Median": 99000.0}, "Memory": {"BytesAllocatedPerOperation": 0}},
          {"DisplayInfo": "VideoFrameBench.Frame: Job-ABCDEF(InvocationCount=1, IterationCount=300) [Video=True]", "Type": "VideoFrameBench", "Method": "Frame", "Parameters": "Video=True",
           "Statistics": {"Median": 15900.0}, "Memory": {"BytesAllocatedPerOperation": 0}},
          {"DisplayInfo": "FrameBudgetBench.ReloadGame: ShortRun [Dt=0.0166]", "Type": "FrameBudgetBench", "Method": "ReloadGame", "Parameters": "Dt=0.0166",
           "Statistics": {"Median": 2580000.0}, "Memory": {"BytesAllocatedPerOperation": 3900000}},
          {"DisplayInfo": "FrameBudgetBench.ReloadGame: ShortRun [Dt=0.03]", "Type": "FrameBudgetBench", "Method": "ReloadGame", "Parameters": "Dt=0.03",
           "Statistics": null},
          {"DisplayInfo": "FrameTimingsBench.OneFrame: ShortRun", "Type": "FrameTimingsBench", "Method": "OneFrame", "Parameters": "",
           "Statistics": {"Median": 200.3}}
        ]}
        """;

    public static TheoryData<string, string, string?, string> Picks => new()
    {
        // The group's own job wins over the short job added on the command line.
        { "VideoFrameBench", "Frame", "Video=True", "15.9 µs, 0 B" },
        { "FrameBudgetBench", "ReloadGame", "0.016", "2.58 ms, 3.72 MB" },
        // A failed case and one never run read the same: not a figure.
        { "FrameBudgetBench", "ReloadGame", "0.03", "not run" },
        { "FrameBudgetBench", "Frame", null, "not run" },
        { "FrameTimingsBench", "OneFrame", null, "200.3 ns, bytes not measured" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_benchmark_figure_is_its_median_and_bytes_from_the_report(string type, string method, string? parameters, string expected)
    {
        var results = Figures.ParseBenchmarks(Report);
        Assert.Equal(expected, Figures.Figure(results, type, method, parameters));
    }

    [Fact]
    public void The_table_is_markdown_with_a_cell_per_column_whatever_the_text()
    {
        var table = Figures.Table([new("a | b", "`--x`", "1–2 ms\nmore", "60.1–70.2")], "load at the start 60");
        var lines = table.Split('\n');
        Assert.Equal("| what | from | measured | load average |", lines[0]);
        Assert.Equal("| a \\| b | `--x` | 1–2 ms more | 60.1–70.2 |", lines[2]);
        Assert.Equal("load at the start 60", lines[4]);
    }

    [Theory]
    [InlineData(new double[] { 2.5, 1.25, 2.0 }, "ms", "1.25–2.50 ms")]
    [InlineData(new double[] { 1.001, 1.004 }, "", "1.00")]
    [InlineData(new double[0], "ms", "none")]
    public void A_range_spans_the_runs_and_collapses_when_they_agree(double[] runs, string unit, string expected) =>
        Assert.Equal(expected, Figures.Range(runs, x => x, unit));
}
