using System.Globalization;
using System.Text;

namespace LevelBot;

/// <summary>
/// How a mini-level went for <see cref="Players"/> human-like players of <see cref="Tries"/>
/// tries each: how many won at their first try, how many at all, and the tries a player needed on
/// average (one who never won counts as <see cref="Tries"/> + 1, so it is a least figure).
/// </summary>
public sealed record RampRow(string Key, int Level, int Mini, string Map, string Guards, int Players, int Tries, int FirstTry, int Won, double MeanTries, long Attempts)
{
    public double FirstTryRate => Players > 0 ? (double)FirstTry / Players : 0;
    public double WinRate => Players > 0 ? (double)Won / Players : 0;
}

/// <summary>
/// The difficulty ramp as human-like players meet it (<see cref="HumanModel"/>): every mini-level's
/// stored win played by each player, try after try, until it wins or the tries run out. All
/// players' next tries go to the evaluator as one batch, so a worker pool plays them side by side.
/// </summary>
public static class RampMeasure
{
    public const string DefaultPath = "docs/ramp/ramp.csv";
    static readonly string[] Columns = ["key", "level", "mini", "map", "guards", "players", "tries", "first_try", "won", "first_try_rate", "win_rate", "mean_tries", "attempts"];

    public static List<RampRow> Run(IReadOnlyList<MiniLevel> levels, SolutionsFile solutions, IEvaluator evaluator, HumanModel model, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(solutions);
        ArgumentNullException.ThrowIfNull(evaluator);
        ArgumentNullException.ThrowIfNull(model);
        if (model.Players < 1 || model.Tries < 1) throw new ArgumentException("A measure needs one player and one try or more.", nameof(model));
        var plans = new List<InputStep>[levels.Count];
        var missing = new List<string>();
        for (int i = 0; i < levels.Count; i++)
            if (!solutions.TryGet(levels[i].Key, out plans[i])) missing.Add(levels[i].Key);
        if (missing.Count > 0)
            throw new InvalidDataException($"No stored win to play for {string.Join(", ", missing)}: run the bot without --human first.");

        // The try at which each player won; 0 while not yet.
        var wonAt = new int[levels.Count, model.Players];
        var attempts = new long[levels.Count];
        for (int attempt = 1; attempt <= model.Tries; attempt++)
        {
            var who = new List<(int Level, int Player)>();
            var jobs = new List<(MiniLevel, List<InputStep>)>();
            for (int l = 0; l < levels.Count; l++)
            {
                for (int p = 0; p < model.Players; p++)
                {
                    if (wonAt[l, p] != 0) continue;
                    var random = new Random(model.SeedFor(levels[l].Key, p, attempt));
                    who.Add((l, p));
                    jobs.Add((levels[l], model.Perturb(plans[l], random, attempt)));
                }
            }
            if (jobs.Count == 0) break;
            var results = evaluator.Evaluate(jobs, settle: false);
            int won = 0;
            for (int j = 0; j < results.Count; j++)
            {
                var (l, p) = who[j];
                attempts[l]++;
                if (results[j].Error != null)
                    throw new InvalidOperationException($"{levels[l].Key}: the game could not play a try: {results[j].Error}");
                if (results[j].Won) { wonAt[l, p] = attempt; won++; }
            }
            progress?.Invoke($"try {attempt}: {jobs.Count} attempts, {won} won");
        }

        var rows = new List<RampRow>(levels.Count);
        for (int l = 0; l < levels.Count; l++)
        {
            int first = 0, any = 0;
            double sum = 0;
            for (int p = 0; p < model.Players; p++)
            {
                int t = wonAt[l, p];
                if (t == 1) first++;
                if (t > 0) any++;
                sum += t > 0 ? t : model.Tries + 1;
            }
            var lv = levels[l];
            rows.Add(new RampRow(lv.Key, lv.LevelIndex, lv.MiniIndex, lv.Map, lv.Guards, model.Players, model.Tries, first, any, sum / model.Players, attempts[l]));
        }
        return rows;
    }

    /// <summary>The rows as CSV, one header line, numbers in the invariant culture.</summary>
    public static string ToCsv(IEnumerable<RampRow> rows)
    {
        var sb = new StringBuilder(string.Join(',', Columns)).Append('\n');
        foreach (var r in rows)
        {
            sb.AppendJoin(',', r.Key, I(r.Level), I(r.Mini), r.Map, "\"" + r.Guards + "\"", I(r.Players), I(r.Tries), I(r.FirstTry), I(r.Won),
                F(r.FirstTryRate), F(r.WinRate), F(r.MeanTries), r.Attempts.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Rows read back from <see cref="ToCsv"/>'s text; a line that is not one is an error naming it.</summary>
    public static List<RampRow> FromCsv(string text, string source = "ramp table")
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != string.Join(',', Columns))
            throw new FormatException($"{source}: the first line is not the ramp table's header \"{string.Join(',', Columns)}\".");
        var rows = new List<RampRow>();
        for (int i = 1; i < lines.Length; i++)
        {
            var f = SplitCsv(lines[i]);
            try
            {
                if (f.Count != Columns.Length) throw new FormatException($"{f.Count} fields, not {Columns.Length}");
                rows.Add(new RampRow(f[0], PI(f[1]), PI(f[2]), f[3], f[4], PI(f[5]), PI(f[6]), PI(f[7]), PI(f[8]),
                    double.Parse(f[11], NumberStyles.Float, CultureInfo.InvariantCulture), long.Parse(f[12], CultureInfo.InvariantCulture)));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source} line {i + 1}: {e.Message}.", e);
            }
        }
        return rows;
    }

    /// <summary>Each level's first-try rate: the mean of its mini-levels'.</summary>
    public static List<(int Level, double FirstTryRate, double MeanTries)> ByLevel(IEnumerable<RampRow> rows) =>
        rows.GroupBy(r => r.Level).OrderBy(g => g.Key)
            .Select(g => (g.Key, g.Average(r => r.FirstTryRate), g.Average(r => r.MeanTries))).ToList();

    /// <summary>A table for the console: one row per mini-level, then one per level.</summary>
    public static string Table(IReadOnlyList<RampRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{"key",-12}{"map",-20}{"guards",-12}{"first try",10}{"won",8}{"tries",8}\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Key,-12}{r.Map,-20}{r.Guards,-12}{r.FirstTryRate,10:P0}{r.WinRate,8:P0}{r.MeanTries,8:0.0}\n");
        sb.Append("level  first try  tries\n");
        foreach (var (level, rate, tries) in ByLevel(rows))
            sb.Append(CultureInfo.InvariantCulture, $"{level,5}  {rate,9:P0}  {tries,5:0.0}\n");
        return sb.ToString();
    }

    static List<string> SplitCsv(string line)
    {
        var fields = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (char c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ',' && !quoted) { fields.Add(sb.ToString()); sb.Clear(); }
            else
            {
                sb.Append(c);
            }
        }
        fields.Add(sb.ToString());
        return fields;
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static int PI(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
