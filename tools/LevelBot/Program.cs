/*
 * Reads the command line and runs one of several modes, returning the process exit code. Worker
 * and chart modes return before a game environment is made; the others load the shipped
 * mini-levels and the solutions file first. After that, a single sequence can be played step by
 * step, human-like players can be measured, or, by default, LevelCheck replays and searches and
 * its new wins are written back. The last two share an evaluator that is either a pool of worker
 * processes or this process itself. Bad arguments or data give 2, and a level or sequence that is
 * not won gives 1.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Diagnostics;
using System.Globalization;
using LevelBot;

return Cli.Run(args);

static class Cli
{
    // A count of 0 or more, named in the error when it is not one.
    static Option<int> Count(string name, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = r =>
        {
            // A missing value becomes an empty string, which fails to parse and so gets the same
            // error as text or a negative number.
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) return n;
            r.AddError($"{name} wants a whole number of 0 or more, not \"{v}\".");
            // This value is only a filler: the error just added makes Run stop with code 2 before
            // any option is read.
            return 0;
        },
    };

    /// <summary>
    /// The order of the modes matters: each returns as soon as it is done, so when several are
    /// asked for, the earlier one wins, as --chart does over --play and --play over --human.
    /// </summary>
    public static int Run(string[] args)
    {
        // The defaults serve twice, in the help texts and as fallbacks for options not given, so
        // the two cannot drift apart.
        var defaults = new SearchOptions();
        var searchOption = new Option<bool>("--search") { Description = "search every mini-level, whatever the file holds" };
        var onlyOption = new Option<string?>("--only") { HelpName = "KEY[,KEY...]", Description = "only these mini-levels (for example Level003:2)" };
        var workersOption = Count("--workers", "game processes playing side by side (default: processors - 1; 0 plays in this process)");
        var maxInputsOption = Count("--max-inputs", $"most runs and flicks a win may take (default {defaults.MaxInputs})");
        var beamOption = Count("--beam", $"attempts kept per depth of the search (default {defaults.Beam})");
        var assetsOption = new Option<string?>("--assets") { HelpName = "PATH", Description = "the game's assets folder (default: assets/ of the checkout)" };
        var solutionsOption = new Option<string?>("--solutions") { HelpName = "PATH", Description = "the solutions file (default: Entities/Levels/Solutions.txt under the assets)" };
        var noWriteOption = new Option<bool>("--no-write") { Description = "leave the solutions file as it is" };
        var playOption = new Option<string?>("--play") { HelpName = "SEQUENCE", Description = "play one sequence on the --only mini-level and print where the bomber is after each step" };
        // How the bot starts its own worker processes: not for a person to type.
        var workerOption = new Option<bool>(WorkerPool.WorkerOption) { Hidden = true };
        var human = new HumanModel();
        var humanOption = new Option<bool>("--human") { Description = "measure the ramp: human-like players (a reaction late, aim off, a few tries) play every stored win; writes --ramp" };
        var playersOption = Count("--players", $"human-like players per mini-level (default {human.Players})");
        var triesOption = Count("--tries", $"tries each player gives a mini-level (default {human.Tries})");
        var rampOption = new Option<string?>("--ramp") { HelpName = "CSV[,CSV...]", Description = $"the ramp table --human writes (default {RampMeasure.DefaultPath} of the checkout), or the tables --chart draws" };
        var chartOption = new Option<string?>("--chart") { HelpName = "PNG", Description = "draw the --ramp tables (one series each, named by file) as a picture and exit" };
        var command = new Command("LevelBot",
            "Wins each mini-level through the pointer events a player makes. By default it replays every shipped mini-level's line "
            + "of the solutions file and searches where it no longer wins. "
            + "Exit code 0 when every mini-level is won, 1 when one is not, 2 for bad arguments or data.")
        {
            searchOption, onlyOption, workersOption, maxInputsOption, beamOption, assetsOption, solutionsOption, noWriteOption, playOption,
            humanOption, playersOption, triesOption, rampOption, chartOption, workerOption,
            new HelpOption(),
        };
        // Without a token replacer, an argument starting with "@" is taken as it stands instead of
        // being read as a response file.
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Help is looked for before errors, so asking for it ends with 0.
        if (parsed.Action is HelpAction)
        {
            parsed.Invoke();
            return 0;
        }
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            // The help text is produced by parsing a fresh "--help" and is sent to the error
            // stream, keeping standard output empty on bad arguments.
            parsed = command.Parse(["--help"]);
            parsed.Invoke(new InvocationConfiguration { Output = Console.Error });
            return 2;
        }
        bool search = parsed.GetValue(searchOption), write = !parsed.GetValue(noWriteOption), worker = parsed.GetValue(workerOption);
        string? only = parsed.GetValue(onlyOption), assets = parsed.GetValue(assetsOption), solutionsPath = parsed.GetValue(solutionsOption), play = parsed.GetValue(playOption);
        // Tells an option left out from one given as 0: "--workers 0" yields 0 and plays in this
        // process, while no --workers yields the default count.
        int Given(Option<int> option, int fallback) => parsed.GetResult(option) == null ? fallback : parsed.GetValue(option);
        int workers = Given(workersOption, WorkerPool.DefaultCount());
        // Count lets 0 through, so both limits are raised to at least 1: with 0 inputs the search
        // would try no move, and with a beam of 0 it would keep no attempt to build on.
        var options = defaults with { MaxInputs = Math.Max(1, Given(maxInputsOption, defaults.MaxInputs)), Beam = Math.Max(1, Given(beamOption, defaults.Beam)) };

        // This can still be null when no checkout is found; later code therefore uses
        // env.AssetsRoot instead of this variable.
        assets ??= FindCheckoutAssets();
        // A worker is handed standard input and output to talk through, so this return must stay
        // ahead of anything that prints to the console.
        if (worker) return WorkerPool.Serve(Console.In, Console.Out, assets);
        string? ramp = parsed.GetValue(rampOption), chart = parsed.GetValue(chartOption);
        // Drawing needs only the CSV tables, so it comes before the environment and the level
        // tables are loaded.
        if (chart != null) return Chart(chart, ramp);
        human = human with { Players = Math.Max(1, Given(playersOption, human.Players)), Tries = Math.Max(1, Given(triesOption, human.Tries)) };

        // Declared before the evaluator and disposed after it, because the in-process evaluator
        // plays in this environment.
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
                // Keys must match exactly, including case, and all unknown ones are collected so
                // that a single message names them together.
                var unknown = keys.Where(k => levels.All(l => l.Key != k)).ToList();
                if (unknown.Count > 0) throw new InvalidDataException($"Not a mini-level of the shipped tables: {string.Join(", ", unknown)}.");
                // Filtering the shipped list keeps play order whatever order the keys were typed
                // in, and a key typed twice still gives one level.
                levels = levels.Where(l => keys.Contains(l.Key)).ToList();
            }
            solutions = SolutionsFile.Load(solutionsPath);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            // Faults in the tables, the --only keys or the solutions file end here as a plain
            // message and code 2; other exception types are not caught.
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (play != null)
        {
            // Leaving out --only is refused too, unless the tables hold just one mini-level.
            if (levels.Count != 1) { Console.Error.WriteLine("--play needs --only with one mini-level."); return 2; }
            return Play(env, levels[0], play);
        }
        Console.WriteLine($"Assets {env.AssetsRoot}; solutions {solutionsPath}; {levels.Count} mini-level(s); {(workers > 0 ? workers + " worker process(es)" : "in this process")}.");
        var clock = Stopwatch.StartNew();
        // Worker processes get only the assets path, while the local evaluator shares the
        // environment made above.
        IEvaluator evaluator = workers > 0 ? new WorkerPool(workers, env.AssetsRoot) : new LocalEvaluator(env);
        if (parsed.GetValue(humanOption))
        {
            // By default the table goes next to the assets folder, under its parent directory, not
            // inside it.
            using (evaluator)
                return Measure(levels, solutions, evaluator, human, ramp ?? Path.Combine(Path.GetDirectoryName(env.AssetsRoot)!, RampMeasure.DefaultPath), clock);
        }
        // Groups grow with the pool so that the workers have enough to share: 3 workers give
        // max(8, 6) = 8 attempts, 12 give 24. The search looks for a win only between groups, so a
        // larger group also means more attempts played after the first win.
        options = options with { Chunk = Math.Max(8, 2 * workers) };
        List<LevelReport> reports;
        // No separate searcher is passed, so the evaluator's counters cover replays, searches and
        // confirmations alike. They are read below, after disposal, so an evaluator must keep them
        // readable then.
        using (evaluator)
            reports = LevelCheck.Run(levels, solutions, evaluator, search, options, line => Console.WriteLine("  " + line));
        Console.WriteLine();
        Console.Write(LevelCheck.Table(reports));
        long sims = evaluator.Simulations;
        // The floor of a millisecond keeps the rates from dividing by zero.
        Console.WriteLine($"{sims} attempts, {evaluator.SimulatedSeconds:0} s of play simulated in {clock.Elapsed.TotalSeconds:0.0} s ({sims / Math.Max(1e-3, clock.Elapsed.TotalSeconds):0.0} attempts/s, {evaluator.SimulatedSeconds / Math.Max(1e-3, clock.Elapsed.TotalSeconds):0} s of play/s).");

        bool changed = false;
        // Only confirmed wins that differ from the stored line are set; a level that was lost
        // keeps the line it had.
        foreach (var r in reports)
            if (r.Won && r.NewSolution) { solutions.Set(r.Level.Key, r.Steps!); changed = true; }
        if (changed && write)
        {
            // The order comes from the full shipped list, because levels may have been cut down by
            // --only.
            var order = MiniLevel.Shipped(env.AssetsRoot).Select(l => l.Key);
            solutions.Save(solutionsPath, order);
            Console.WriteLine($"Wrote {solutionsPath}.");
        }
        return reports.All(r => r.Won) ? 0 : 1;
    }

    /// <summary>
    /// Plays in this process, without an evaluator, so the bomber's state can be printed between
    /// steps.
    /// </summary>
    static int Play(BotEnvironment env, MiniLevel level, string text)
    {
        List<InputStep> steps;
        try { steps = InputSequence.Parse(text); }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
        using var p = new BotPlayer(env, level);
        Console.WriteLine($"{level.Key} ({level.Map}): start {Fmt(p.PlayerPosition)}, house {Fmt(p.HousePosition)}");
        foreach (var step in steps)
        {
            // Once the attempt is over, the remaining steps are neither applied nor printed.
            if (p.Over) break;
            p.Apply(step);
            Console.WriteLine($"  {step,-16} t={p.Elapsed:0.00} at {Fmt(p.PlayerPosition)} grounded={p.Grounded} strikes={p.Strikes}");
        }
        // A sequence ending in a run leaves the finger down, so it is lifted here before the
        // outcome is read.
        p.Release();
        Console.WriteLine(p.Won ? $"Won at {p.WonAt:0.00} s." : p.Died ? "Died." : "Not won.");
        return p.Won ? 0 : 1;
    }

    /// <summary>
    /// Returns 0 once the table is written, however the players fared; only invalid data gives 2.
    /// The caller disposes the evaluator.
    /// </summary>
    static int Measure(List<MiniLevel> levels, SolutionsFile solutions, IEvaluator evaluator, HumanModel human, string path, Stopwatch clock)
    {
        Console.WriteLine($"{human.Players} human-like player(s) per mini-level, {human.Tries} tries each, seed {human.Seed}.");
        List<RampRow> rows;
        try { rows = RampMeasure.Run(levels, solutions, evaluator, human, line => Console.WriteLine("  " + line)); }
        catch (InvalidDataException e) { Console.Error.WriteLine(e.Message); return 2; }
        Console.WriteLine();
        Console.Write(RampMeasure.Table(rows));
        // The full path is taken first because a bare file name has an empty directory part, which
        // cannot be created.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, RampMeasure.ToCsv(rows));
        Console.WriteLine($"{evaluator.Simulations} attempts in {clock.Elapsed.TotalSeconds:0.0} s; wrote {path}.");
        return 0;
    }

    /// <summary>
    /// Each table becomes one series named by its file: "a/before.csv,b/after.csv" draws "before"
    /// and "after". A table that cannot be read or parsed stops the whole chart with code 2.
    /// </summary>
    static int Chart(string png, string? tables)
    {
        if (tables == null) { Console.Error.WriteLine("--chart needs --ramp with the tables to draw."); return 2; }
        var series = new List<(string, IReadOnlyList<RampRow>)>();
        try
        {
            foreach (var t in tables.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                series.Add((Path.GetFileNameWithoutExtension(t), RampMeasure.FromCsv(File.ReadAllText(t), t)));
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // The title takes its player and try counts from the first row of the first table, so it
        // describes the other tables only if they were measured with the same numbers.
        var first = series[0].Item2;
        string title = string.Create(CultureInfo.InvariantCulture,
            $"Human-like players: {first[0].Players} per mini-level, up to {first[0].Tries} tries");
        RampChart.Write(png, series, title);
        Console.WriteLine($"Wrote {png}.");
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so the commas only separate
    /// coordinates, as in (1.5, 0.0, -3.2).
    /// </summary>
    static string Fmt(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    // The checkout's assets folder (the one the solutions file belongs in), else the copy beside the program.
    static string? FindCheckoutAssets()
    {
        // Climbs from the current directory to the drive's root and takes the nearest folder
        // holding both the solution file and an assets folder; an assets folder alone is not
        // enough.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FlickBomber.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return Path.Combine(dir.FullName, "assets");
        }

        return null;
    }
}
