using System.Globalization;
using System.Numerics;

namespace LevelBot;

/// <summary>
/// What one simulated attempt ended with. <see cref="Steps"/> is the sequence as played, with
/// the settling wait the evaluation added (or the wait up to the win); <see cref="Cost"/> is the
/// bomber's remaining way to the house from where it ended (0 when won).
/// </summary>
public sealed record Evaluation(bool Won, bool Died, int Strikes, float Seconds, Vector3 End, float Cost, List<InputStep> Steps, string? Error = null)
{
    public int Inputs => InputSequence.InputCount(Steps);

    /// <summary>One line of tab-separated fields, for the worker processes.</summary>
    public string ToLine() => string.Join('\t',
        Won ? "1" : "0", Died ? "1" : "0", Strikes.ToString(CultureInfo.InvariantCulture), F(Seconds), F(End.X), F(End.Y), F(End.Z), F(Cost),
        InputSequence.Format(Steps), (Error ?? "").ReplaceLineEndings(" ").Replace('\t', ' '));

    public static Evaluation FromLine(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 10) throw new FormatException($"Not an evaluation line: \"{line}\".");
        return new Evaluation(f[0] == "1", f[1] == "1", int.Parse(f[2], CultureInfo.InvariantCulture), P(f[3]),
            new Vector3(P(f[4]), P(f[5]), P(f[6])), P(f[7]), f[8].Length == 0 ? new() : InputSequence.Parse(f[8]), f[9].Length == 0 ? null : f[9]);
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    static float P(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>Plays sequences from the start of a mini-level and judges where they end.</summary>
public interface IEvaluator : IDisposable
{
    /// <summary>One evaluation per sequence, in order. With <paramref name="settle"/> each attempt is left alone after its steps until the bomber stands still.</summary>
    IReadOnlyList<Evaluation> Evaluate(MiniLevel level, IReadOnlyList<List<InputStep>> sequences, bool settle);
    /// <summary>One evaluation per job, in order; the jobs may be of different mini-levels.</summary>
    IReadOnlyList<Evaluation> Evaluate(IReadOnlyList<(MiniLevel Level, List<InputStep> Steps)> jobs, bool settle);
    /// <summary>Attempts simulated so far.</summary>
    long Simulations { get; }
    /// <summary>Seconds of play simulated so far.</summary>
    double SimulatedSeconds { get; }
}

/// <summary>Evaluates in this process, one attempt after another.</summary>
public sealed class LocalEvaluator : IEvaluator
{
    /// <summary>Most seconds a settle waits for the bomber to stand still.</summary>
    public const float MaxSettleSeconds = 3f;
    /// <summary>Below this speed a grounded bomber counts as standing.</summary>
    public const float StillSpeed = 0.3f;

    readonly BotEnvironment mEnvironment;
    readonly bool mOwnsEnvironment;
    readonly Dictionary<string, CostField> mFields = new(StringComparer.Ordinal);

    public LocalEvaluator(BotEnvironment? environment = null)
    {
        mOwnsEnvironment = environment == null;
        mEnvironment = environment ?? new BotEnvironment();
    }

    public long Simulations { get; private set; }
    public double SimulatedSeconds { get; private set; }

    public IReadOnlyList<Evaluation> Evaluate(MiniLevel level, IReadOnlyList<List<InputStep>> sequences, bool settle)
    {
        var results = new List<Evaluation>(sequences.Count);
        foreach (var s in sequences) results.Add(Evaluate(level, s, settle));
        return results;
    }

    public IReadOnlyList<Evaluation> Evaluate(IReadOnlyList<(MiniLevel Level, List<InputStep> Steps)> jobs, bool settle)
    {
        var results = new List<Evaluation>(jobs.Count);
        foreach (var (level, steps) in jobs) results.Add(Evaluate(level, steps, settle));
        return results;
    }

    /// <summary>
    /// One attempt. An attempt the game cannot play (a level without its house, a hook that
    /// throws) is a lost one whose <see cref="Evaluation.Error"/> says why.
    /// </summary>
    public Evaluation Evaluate(MiniLevel level, List<InputStep> steps, bool settle)
    {
        try
        {
            return Play(level, steps, settle);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Simulations++;
            return new Evaluation(false, true, 0, 0f, Vector3.Zero, CostField.OffGrid, steps, $"{e.GetType().Name}: {e.Message}");
        }
    }

    Evaluation Play(MiniLevel level, List<InputStep> steps, bool settle)
    {
        using var p = new BotPlayer(mEnvironment, level);
        if (!mFields.TryGetValue(level.Key, out var field)) mFields[level.Key] = field = CostField.Build(p);
        var played = new List<InputStep>(steps.Count + 1);
        for (int i = 0; i < steps.Count && !p.Over; i++)
        {
            p.Apply(steps[i]);
            played.Add(steps[i]);
        }
        if (!p.Over && settle)
        {
            // The wait that lets the attempt come to rest: the flick's recovery over, the bomber standing.
            float start = p.Elapsed;
            p.Release(frame: false);
            p.Idle(MaxSettleSeconds, b => b.Elapsed - start >= BotPlayer.FrameTime
                && b.Grounded && (b.Body?.Velocity.Length() ?? 0f) < StillSpeed
                && b.Elapsed - b.LastFlickAt >= Game.Game.PlayerEntity.JumpRecoveryTime + 0.05f);
            played.Add(InputStep.Wait(MathF.Round((p.Elapsed - start) / BotPlayer.FrameTime) * BotPlayer.FrameTime));
        }
        else if (!p.Over)
        {
            p.Release();
        }
        else if (p.Won && played.Count > 0 && played[^1].Kind != StepKind.Flick)
        {
            // The last run or wait lasts only as long as it took to win.
            var last = played[^1];
            played[^1] = last with { Amount = Math.Max(1, p.StepFrames) * BotPlayer.FrameTime };
        }
        Simulations++;
        SimulatedSeconds += p.Elapsed;
        float cost = p.Won ? 0f : field.CostAt(p.PlayerPosition);
        return new Evaluation(p.Won, p.Died, p.Strikes, p.Elapsed, p.PlayerPosition, cost, played);
    }

    public void Dispose()
    {
        if (mOwnsEnvironment) mEnvironment.Dispose();
    }
}
