using System.Diagnostics;

namespace LevelBot;

public sealed record SearchOptions
{
    /// <summary>Most runs and flicks a win may take.</summary>
    public int MaxInputs { get; init; } = 6;
    /// <summary>Attempts kept at each depth.</summary>
    public int Beam { get; init; } = 5;
    /// <summary>Cost added per guard strike that reached the bomber.</summary>
    public float StrikePenalty { get; init; } = 6f;
    /// <summary>Cost added per second played: among equally far attempts the quicker one is kept.</summary>
    public float SecondPenalty { get; init; } = 0.25f;
    /// <summary>Attempts played together before looking for a win: a depth stops at the first group that has one.</summary>
    public int Chunk { get; init; } = 16;
}

/// <summary>What a search found: the win (null when none), the best attempt, and what it took.</summary>
public sealed record SearchResult(Evaluation? Win, Evaluation Best, int Depth, long Simulations, double SimulatedSeconds, TimeSpan Elapsed)
{
    public double SimulationsPerSecond => Elapsed.TotalSeconds > 0 ? Simulations / Elapsed.TotalSeconds : 0;
}

/// <summary>
/// Finds an input sequence that wins a mini-level in one attempt, preferring few inputs: a beam
/// search by depth (one more run or flick per depth). Every candidate is played from the start
/// (the game has no snapshots; the prefix is replayed) and left to come to rest; attempts that
/// died are dropped, the others are scored by the way left to the house on the level's
/// <see cref="CostField"/> (runs and flicks), plus penalties for guard strikes and time, and the
/// best few of different end spots go on to the next depth. The first depth with a win ends the
/// search; of its wins the quickest is taken.
/// </summary>
public static class LevelSearch
{
    static readonly float[] FlickAngles = [0f, -20f, 20f, -45f, 45f, -90f, 90f];
    static readonly float[] FlickLengths = [10f, 25f, 40f, 60f];
    static readonly float[] RunAngles = [0f, -45f, 45f, -90f, 90f, -135f, 135f, 180f];
    static readonly float[] RunSeconds = [0.5f, 1.2f, 2.5f, 5f];
    static readonly float[] SteerLaunchAngles = [0f, -30f, 30f];
    static readonly float[] SteerLengths = [40f, 60f];
    static readonly float[] SteerTurns = [-60f, 60f];
    const float SteerSeconds = 0.6f;

    /// <summary>The next steps tried after every attempt kept.</summary>
    public static readonly IReadOnlyList<InputStep> Moves = BuildMoves();

    static List<InputStep> BuildMoves()
    {
        var moves = new List<InputStep>();
        foreach (var a in FlickAngles)
            foreach (var l in FlickLengths) moves.Add(InputStep.Flick(a, l));
        foreach (var a in RunAngles)
            foreach (var s in RunSeconds) moves.Add(InputStep.Run(a, s));
        return moves;
    }

    /// <summary>Two-step moves: a flick steered in the air (up to 30 degrees off its launch) soon after the release.</summary>
    public static readonly IReadOnlyList<InputStep[]> SteeredFlicks = BuildSteeredFlicks();

    static List<InputStep[]> BuildSteeredFlicks()
    {
        var moves = new List<InputStep[]>();
        foreach (var a in SteerLaunchAngles)
        {
            foreach (var l in SteerLengths)
            {
                foreach (var turn in SteerTurns)
                    moves.Add([InputStep.Flick(a, l), InputStep.Run(a + turn, SteerSeconds)]);
            }
        }

        return moves;
    }

    public static SearchResult Run(MiniLevel level, IEvaluator evaluator, SearchOptions? options = null, Action<string>? progress = null)
    {
        options ??= new SearchOptions();
        var clock = Stopwatch.StartNew();
        long sims0 = evaluator.Simulations;
        double secs0 = evaluator.SimulatedSeconds;
        var root = evaluator.Evaluate(level, [new List<InputStep>()], settle: false)[0];
        if (root.Error != null)
            return new SearchResult(null, root, 0, evaluator.Simulations - sims0, evaluator.SimulatedSeconds - secs0, clock.Elapsed);
        var beam = new List<Evaluation> { root };
        var best = root;
        // The best score each end spot has had at any depth: coming back to a spot no better is no progress.
        var visited = new Dictionary<(int, int, int), float> { [Spot(root)] = Score(root, options) };
        for (int depth = 1; depth <= options.MaxInputs && beam.Count > 0; depth++)
        {
            // Single moves first, then the steered flicks (one input more); the most promising
            // attempts come first, and a group with a win ends the depth.
            var singles = new List<List<InputStep>>(beam.Count * Moves.Count);
            var pairs = new List<List<InputStep>>(beam.Count * SteeredFlicks.Count);
            foreach (var node in beam)
            {
                foreach (var move in Moves) singles.Add([.. node.Steps, move]);
                if (depth < options.MaxInputs)
                    foreach (var pair in SteeredFlicks) pairs.Add([.. node.Steps, .. pair]);
            }
            var results = new List<Evaluation>(singles.Count + pairs.Count);
            var win = Play(level, evaluator, singles, options, results) ?? Play(level, evaluator, pairs, options, results);
            if (win != null)
                return new SearchResult(win, win, win.Inputs, evaluator.Simulations - sims0, evaluator.SimulatedSeconds - secs0, clock.Elapsed);

            // The best attempt per end spot, then the best spots.
            var bySpot = new Dictionary<(int, int, int), Evaluation>();
            foreach (var r in results)
            {
                if (r.Died || r.Error != null) continue;
                var spot = Spot(r);
                if (visited.TryGetValue(spot, out float before) && Score(r, options) > before - 0.5f) continue;
                if (!bySpot.TryGetValue(spot, out var had) || Score(r, options) < Score(had, options)) bySpot[spot] = r;
            }
            // Nowhere better than before: go on from the best attempts anyway rather than give up.
            var pool = bySpot.Count > 0 ? bySpot.Values : results.Where(r => !r.Died && r.Error == null);
            beam = pool.OrderBy(r => Score(r, options)).Take(options.Beam).ToList();
            foreach (var r in beam) visited[Spot(r)] = Score(r, options);
            if (beam.Count > 0 && Score(beam[0], options) < Score(best, options)) best = beam[0];
            progress?.Invoke($"{level.Key}: depth {depth}, {results.Count} attempts, best cost {(beam.Count > 0 ? beam[0].Cost : float.NaN):0.0} after \"{(beam.Count > 0 ? InputSequence.Format(beam[0].Steps) : "")}\"");
        }
        return new SearchResult(null, best, options.MaxInputs, evaluator.Simulations - sims0, evaluator.SimulatedSeconds - secs0, clock.Elapsed);
    }

    static Evaluation? Play(MiniLevel level, IEvaluator evaluator, List<List<InputStep>> batch, SearchOptions options, List<Evaluation> results)
    {
        Evaluation? win = null;
        for (int at = 0; at < batch.Count && win == null; at += options.Chunk)
        {
            var chunk = evaluator.Evaluate(level, batch.GetRange(at, Math.Min(options.Chunk, batch.Count - at)), settle: true);
            results.AddRange(chunk);
            foreach (var r in chunk)
                if (r.Won && (win == null || r.Seconds < win.Seconds)) win = r;
        }
        return win;
    }

    static (int, int, int) Spot(Evaluation e) =>
        ((int)MathF.Round(e.End.X / 0.75f), (int)MathF.Round(e.End.Z / 0.75f), (int)MathF.Round(e.End.Y));

    static float Score(Evaluation e, SearchOptions o) => e.Cost + o.StrikePenalty * e.Strikes + o.SecondPenalty * e.Seconds;
}
