using System.Numerics;
using LevelBot;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// A mini-level plays the same whatever was played before it in the world: after a long run of
/// the stored wins (every mini-level, each reached through the finish panel as a player reaches
/// it) and after a short one (only the mini-level before it, won at once), the same touches give
/// the same attempt, to the frame and the float.
/// </summary>
public sealed class LongRunTests
{
    readonly ITestOutputHelper mOutput;

    public LongRunTests(ITestOutputHelper output) => mOutput = output;

    sealed record Attempt(bool Won, bool Died, int Strikes, float Seconds, Vector3 End);

    static Attempt Play(BotPlayer p, SolutionsFile solutions)
    {
        Assert.True(solutions.TryGet(p.Level.Key, out var steps), $"{p.Level.Key} has a stored win");
        p.Play(steps);
        return new Attempt(p.Won, p.Died, p.Strikes, p.Elapsed, p.PlayerPosition);
    }

    // Past an attempt its stored win did not win (the panel's way in starts it a little
    // otherwise than a fresh world does): a retry after a loss, then the bomber beside the house.
    static void GoOn(BotPlayer p)
    {
        if (p.Died) p.RetryAfterDeath();
        p.FinishNow();
    }

    [Fact]
    public void Every_mini_level_plays_after_a_long_run_in_one_world_as_after_a_short_one()
    {
        var levels = MiniLevel.Shipped();
        var solutions = SolutionsFile.Load(Path.Combine(ShippedAssets.Root, SolutionsFile.AssetsPath));

        var longRun = new Attempt[levels.Count];
        using (var environment = new BotEnvironment())
        using (var p = new BotPlayer(environment, levels[0]))
        {
            for (int i = 0; i < levels.Count; i++)
            {
                if (i > 0) p.ContinueTo(levels[i]);
                longRun[i] = Play(p, solutions);
                GoOn(p);
            }
        }

        // The short runs, in worlds side by side: each on a thread of its own that starts with
        // none of this flow's state (the log's subscribers, the ambient world), as a run does.
        var shortRun = new Attempt[levels.Count];
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var faults = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = new List<Thread>();
        using (ExecutionContext.SuppressFlow())
        {
            for (int w = 0; w < workers; w++)
            {
                int first = 1 + w;
                var thread = new Thread(() =>
                {
                    try
                    {
                        using var environment = new BotEnvironment();
                        for (int i = first; i < levels.Count; i += workers)
                        {
                            using var q = new BotPlayer(environment, levels[i - 1]);
                            q.FinishNow();
                            q.ContinueTo(levels[i]);
                            shortRun[i] = Play(q, solutions);
                        }
                    }
                    catch (Exception e) { faults.Enqueue(e); }
                });
                thread.Start();
                threads.Add(thread);
            }
        }

        foreach (var t in threads) t.Join();
        if (!faults.IsEmpty) throw new AggregateException(faults);

        var differ = new List<string>();
        for (int i = 1; i < levels.Count; i++)
            if (longRun[i] != shortRun[i]) differ.Add($"{levels[i].Key}: after the long run {longRun[i]}, after a short one {shortRun[i]}");
        mOutput.WriteLine($"{longRun.Count(a => a.Won)} of {levels.Count} stored wins won in the long run.");
        Assert.True(differ.Count == 0, "Played otherwise after the long run:\n" + string.Join("\n", differ));
    }
}
