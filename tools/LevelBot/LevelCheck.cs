/*
 * Turns a list of mini-levels into one report each and prints those reports as text. Run owns the
 * optional search evaluator and hands the work to RunAll, which first replays all stored lines as
 * one batch, then walks the levels in their given order. A replay that wins is reported at once;
 * any other level goes through LevelSearch, and a win found there is played again on the main
 * evaluator before it is believed. Nothing is saved here: NewSolution only marks the wins a caller
 * may want to store.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace LevelBot;

/// <summary>How a mini-level came out: won or not, with which sequence, replayed or searched, and how long it took.</summary>
public sealed record LevelReport(MiniLevel Level, bool Won, List<InputStep>? Steps, bool Searched, double Seconds, string Note, SearchResult? Search)
{
    /// <summary>
    /// A lost level carries no steps, so it counts 0 inputs; waits in a winning sequence are not
    /// counted.
    /// </summary>
    public int Inputs => Steps == null ? 0 : InputSequence.InputCount(Steps);
    /// <summary>A search found a win that differs from the file's line (or the file had none).</summary>
    public bool NewSolution { get; init; }
}

/// <summary>
/// Replays the solutions file's line of every mini-level and searches where a replay does not win
/// (or everywhere when asked); a found win is replayed once more from the start before it counts.
/// </summary>
public static class LevelCheck
{
    /// <summary>
    /// The caller keeps ownership of the evaluator passed in; searchWith may supply another one for
    /// searching, and that one is disposed here.
    /// </summary>
    public static List<LevelReport> Run(IReadOnlyList<MiniLevel> levels, SolutionsFile solutions, IEvaluator evaluator,
        bool searchAll = false, SearchOptions? options = null, Action<string>? progress = null, Func<IEvaluator>? searchWith = null)
    {
        IEvaluator? searcher = null;
        try
        {
            // The lambda builds the searcher on its first call and returns the same one
            // afterwards, so nothing is created when every replay wins. Without a factory, or when
            // it returns null, searches share the main evaluator.
            return RunAll(levels, solutions, evaluator, searchAll, options, progress, () => searcher ??= searchWith?.Invoke() ?? evaluator);
        }
        finally
        {
            // The comparison matters when the searcher is the main evaluator: disposing it here
            // would take it away from the caller, who still owns it.
            if (searcher != null && searcher != evaluator) searcher.Dispose();
        }
    }

    static List<LevelReport> RunAll(IReadOnlyList<MiniLevel> levels, SolutionsFile solutions, IEvaluator evaluator,
        bool searchAll, SearchOptions? options, Action<string>? progress, Func<IEvaluator> searcher)
    {
        var reports = new List<LevelReport>();
        // Every replay in one batch: the pool plays them side by side.
        var replayLevels = levels.Where(l => !searchAll && solutions.TryGet(l.Key, out _)).ToList();
        var replays = new Dictionary<string, (Evaluation Result, double Seconds)>(StringComparer.Ordinal);
        // Jobs follow the order of replayLevels, because results are matched back to levels by
        // index below.
        var jobs = replayLevels.Select(l => { solutions.TryGet(l.Key, out var steps); return (l, steps); }).ToList();
        var clock0 = Stopwatch.StartNew();
        var replayed = evaluator.Evaluate(jobs, settle: false);
        // Side by side, each replay's share of the wall time.
        double each = replayLevels.Count > 0 ? clock0.Elapsed.TotalSeconds / replayLevels.Count : 0;
        // For example, 12 replays finished in 6 s are reported as 0.5 s each, however long a
        // single one took.
        for (int i = 0; i < replayLevels.Count; i++) replays[replayLevels[i].Key] = (replayed[i], each);
        foreach (var level in levels)
        {
            // The note starts as the reason for searching, goes out with the progress line, and is
            // replaced below if the level ends up lost. With searchAll the replay table is empty,
            // so each level falls through to the search.
            string note = searchAll ? "search asked for" : "no line in the solutions file";
            if (replays.TryGetValue(level.Key, out var replay))
            {
                if (replay.Result.Won)
                {
                    solutions.TryGet(level.Key, out var steps);
                    reports.Add(new LevelReport(level, true, steps, false, replay.Seconds, "", null));
                    continue;
                }
                // An error is named before a death, and only an attempt with neither is described
                // as falling short of the house.
                note = replay.Result.Error != null ? "the replay failed: " + replay.Result.Error
                    : replay.Result.Died ? "the replay died" : "the replay did not reach the house";
            }
            progress?.Invoke($"{level.Key}: searching ({note})");
            var clock = Stopwatch.StartNew();
            var search = LevelSearch.Run(level, searcher(), options, progress);
            bool won = false;
            if (search.Win != null)
            {
                // The search played its attempts with settle on; this check uses the main
                // evaluator with settle off, as the replays of stored lines do, and its result
                // alone decides whether the level counts as won.
                var confirm = evaluator.Evaluate(level, [search.Win.Steps], settle: false)[0];
                won = confirm.Won;
                if (!won) note = "the win found did not win again on replay (the game is not deterministic)";
            }
            else if (search.Best.Error != null)
            {
                // Best carries an error only when the search's opening attempt, with no steps at
                // all, failed; later attempts with errors are never kept as best.
                note = "the game cannot play it: " + search.Best.Error;
            }
            else
            {
                // Null options fall back to the same defaults LevelSearch uses, so the number
                // printed is the limit that applied.
                note = $"no win within {(options ?? new SearchOptions()).MaxInputs} inputs";
            }

            // Sequences are compared in their text form, which rounds to three decimals: a run of
            // 0.8 s and one of 0.8001 s count as the same line. Testing won first also guarantees
            // that search.Win is not null here.
            bool isNew = won && (!solutions.TryGet(level.Key, out var old) || InputSequence.Format(old) != InputSequence.Format(search.Win!.Steps));
            // The time covers the search and its confirming replay. Steps are set only for a win
            // and the note only for a loss, which Table relies on.
            reports.Add(new LevelReport(level, won, won ? search.Win!.Steps : null, true, clock.Elapsed.TotalSeconds, won ? "" : note, search) { NewSolution = isNew });
        }
        return reports;
    }

    /// <summary>The reports as a table: key, map, guards, result, inputs, how, seconds.</summary>
    public static string Table(IReadOnlyList<LevelReport> reports)
    {
        // The header is an ordinary first row, so the column widths take it into account and its
        // length fixes how many cells the other rows may have.
        var rows = new List<string[]> { new[] { "key", "map", "guards", "result", "inputs", "how", "seconds", "sims", "sims/s" } };
        foreach (var r in reports)
        {
            // A replayed level has no search result, so it shows 1 simulation and no rate.
            rows.Add(
            [
                r.Level.Key, r.Level.Map, r.Level.Guards, r.Won ? "won" : "lost",
                r.Won ? r.Inputs.ToString(CultureInfo.InvariantCulture) : "-",
                r.Searched ? "searched" : "replayed",
                r.Seconds.ToString("0.0", CultureInfo.InvariantCulture),
                r.Search?.Simulations.ToString(CultureInfo.InvariantCulture) ?? "1",
                r.Search != null ? r.Search.SimulationsPerSecond.ToString("0.0", CultureInfo.InvariantCulture) : "-",
            ]);
        }

        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int i = 0; i < row.Length; i++) widths[i] = Math.Max(widths[i], row[i].Length);
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            // Two spaces are added to the widest cell: if the longest key has 10 characters, the
            // column is 12 wide.
            for (int i = 0; i < row.Length; i++) sb.Append(row[i].PadRight(widths[i] + 2));
            sb.Append('\n');
        }
        foreach (var r in reports)
        {
            // A searched win is listed even when it equals the stored line; replayed wins are left
            // out.
            if (r.Won && (r.Searched || r.NewSolution)) sb.Append($"{r.Level.Key} = {InputSequence.Format(r.Steps!)}\n");
            if (!r.Won) sb.Append($"{r.Level.Key}: LOST, {r.Note}\n");
        }
        return sb.ToString();
    }
}
