using System.Diagnostics;
using System.Globalization;
using LevelBot;

return Cli.Run(args);

static class Cli
{
    const string Usage = """
        Usage: LevelBot [--search] [--only KEY[,KEY...]] [--workers N] [--max-inputs N] [--beam N]
                        [--assets PATH] [--solutions PATH] [--no-write]
          (default)        replay every shipped mini-level's line of the solutions file; search where it no longer wins
          --search         search every mini-level, whatever the file holds
          --only KEYS      only these mini-levels (for example Level003:2)
          --workers N      game processes playing side by side (default: processors - 1; 0 plays in this process)
          --max-inputs N   most runs and flicks a win may take (default 6)
          --beam N         attempts kept per depth of the search (default 5)
          --assets PATH    the game's assets folder (default: assets/ of the checkout)
          --solutions PATH the solutions file (default: Entities/Levels/Solutions.txt under the assets)
          --no-write       leave the solutions file as it is
          --play SEQUENCE  play one sequence on the --only mini-level and print where the bomber is after each step
        Exit code 0 when every mini-level is won, 1 when one is not, 2 for bad arguments or data.
        """;

    public static int Run(string[] args)
    {
        bool search = false, write = true, worker = false;
        string? only = null, assets = null, solutionsPath = null, play = null;
        int workers = WorkerPool.DefaultCount();
        var options = new SearchOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
                int Int() { var v = Next(); return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : throw new FormatException($"\"{v}\" is not a whole number of 0 or more."); }
                switch (args[i])
                {
                    case "--search": search = true; break;
                    case "--only": only = Next(); break;
                    case "--workers": workers = Int(); break;
                    case "--max-inputs": options = options with { MaxInputs = Math.Max(1, Int()) }; break;
                    case "--beam": options = options with { Beam = Math.Max(1, Int()) }; break;
                    case "--assets": assets = Next(); break;
                    case "--solutions": solutionsPath = Next(); break;
                    case "--no-write": write = false; break;
                    case "--play": play = Next(); break;
                    case WorkerPool.WorkerOption: worker = true; break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException($"Unknown argument \"{args[i]}\".");
                }
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        assets ??= FindCheckoutAssets();
        if (worker) return WorkerPool.Serve(Console.In, Console.Out, assets);

        using var env = new BotEnvironment(assets);
        solutionsPath ??= Path.Combine(env.AssetsRoot, SolutionsFile.AssetsPath);
        List<MiniLevel> levels;
        SolutionsFile solutions;
        try
        {
            levels = MiniLevel.Shipped(env.AssetsRoot);
            if (only != null)
            {
                var keys = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var unknown = keys.Where(k => levels.All(l => l.Key != k)).ToList();
                if (unknown.Count > 0) throw new InvalidDataException($"Not a mini-level of the shipped tables: {string.Join(", ", unknown)}.");
                levels = levels.Where(l => keys.Contains(l.Key)).ToList();
            }
            solutions = SolutionsFile.Load(solutionsPath);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (play != null)
        {
            if (levels.Count != 1) { Console.Error.WriteLine("--play needs --only with one mini-level."); return 2; }
            return Play(env, levels[0], play);
        }
        Console.WriteLine($"Assets {env.AssetsRoot}; solutions {solutionsPath}; {levels.Count} mini-level(s); {(workers > 0 ? workers + " worker process(es)" : "in this process")}.");
        var clock = Stopwatch.StartNew();
        IEvaluator evaluator = workers > 0 ? new WorkerPool(workers, env.AssetsRoot) : new LocalEvaluator(env);
        options = options with { Chunk = Math.Max(8, 2 * workers) };
        List<LevelReport> reports;
        using (evaluator)
            reports = LevelCheck.Run(levels, solutions, evaluator, search, options, line => Console.WriteLine("  " + line));
        Console.WriteLine();
        Console.Write(LevelCheck.Table(reports));
        long sims = evaluator.Simulations;
        Console.WriteLine($"{sims} attempts, {evaluator.SimulatedSeconds:0} s of play simulated in {clock.Elapsed.TotalSeconds:0.0} s ({sims / Math.Max(1e-3, clock.Elapsed.TotalSeconds):0.0} attempts/s, {evaluator.SimulatedSeconds / Math.Max(1e-3, clock.Elapsed.TotalSeconds):0} s of play/s).");

        bool changed = false;
        foreach (var r in reports)
            if (r.Won && r.NewSolution) { solutions.Set(r.Level.Key, r.Steps!); changed = true; }
        if (changed && write)
        {
            var order = MiniLevel.Shipped(env.AssetsRoot).Select(l => l.Key);
            solutions.Save(solutionsPath, order);
            Console.WriteLine($"Wrote {solutionsPath}.");
        }
        return reports.All(r => r.Won) ? 0 : 1;
    }

    static int Play(BotEnvironment env, MiniLevel level, string text)
    {
        List<InputStep> steps;
        try { steps = InputSequence.Parse(text); }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
        using var p = new BotPlayer(env, level);
        Console.WriteLine($"{level.Key} ({level.Map}): start {Fmt(p.PlayerPosition)}, house {Fmt(p.HousePosition)}");
        foreach (var step in steps)
        {
            if (p.Over) break;
            p.Apply(step);
            Console.WriteLine($"  {step,-16} t={p.Elapsed:0.00} at {Fmt(p.PlayerPosition)} grounded={p.Grounded} strikes={p.Strikes}");
        }
        p.Release();
        Console.WriteLine(p.Won ? $"Won at {p.WonAt:0.00} s." : p.Died ? "Died." : "Not won.");
        return p.Won ? 0 : 1;
    }

    static string Fmt(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    // The checkout's assets folder (the one the solutions file belongs in), else the copy beside the program.
    static string? FindCheckoutAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FlickBomber.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return Path.Combine(dir.FullName, "assets");
        return null;
    }
}
