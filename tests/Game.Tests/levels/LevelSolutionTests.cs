using Engine.Resources;
using Game.Game;
using LevelBot;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// Every mini-level of the shipped tables can be won in one attempt: its line of the solutions
/// file still wins, or a search finds a new win (written out for the file); one nothing wins is a
/// content bug. The bot's plays are deterministic, and a losing sequence never counts as a win.
/// </summary>
public sealed class LevelSolutionTests : IDisposable
{
    readonly ITestOutputHelper mOutput;
    readonly BotEnvironment mEnvironment = new();

    public LevelSolutionTests(ITestOutputHelper output) => mOutput = output;

    public void Dispose() => mEnvironment.Dispose();

    static string ShippedSolutionsPath => Path.Combine(ShippedAssets.Root, SolutionsFile.AssetsPath);

    static MiniLevel Shipped(string key) => MiniLevel.Shipped().Single(l => l.Key == key);

    [Fact]
    public void Every_shipped_mini_level_is_won_by_its_solution_or_by_a_new_search()
    {
        var levels = MiniLevel.Shipped();
        var solutions = SolutionsFile.Load(ShippedSolutionsPath);
        List<LevelReport> reports;
        // The replays, and a search where one is needed, on worker processes side by side.
        using (var pool = new WorkerPool(WorkerPool.DefaultCount(), mEnvironment.AssetsRoot))
            reports = LevelCheck.Run(levels, solutions, pool, options: new SearchOptions { Chunk = 2 * pool.Count });
        mOutput.WriteLine(LevelCheck.Table(reports));

        var found = reports.Where(r => r.Won && r.NewSolution).ToList();
        if (found.Count > 0)
        {
            foreach (var r in found) solutions.Set(r.Level.Key, r.Steps!);
            var dir = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "levelbot")).FullName;
            var path = Path.Combine(dir, SolutionsFile.FileName);
            solutions.Save(path, levels.Select(l => l.Key));
            mOutput.WriteLine($"New wins found; the updated solutions file is {path} (copy it to assets/{SolutionsFile.AssetsPath}).");
        }
        var lost = reports.Where(r => !r.Won).Select(r => $"{r.Level.Key} (map {r.Level.Map}, guards {r.Level.Guards}): {r.Note}").ToList();
        Assert.True(lost.Count == 0, "No input sequence wins these mini-levels (a content bug):\n" + string.Join("\n", lost));
    }

    [Fact]
    public void A_line_that_no_longer_wins_and_a_missing_line_are_searched_and_replaced_by_a_confirmed_win()
    {
        var levels = new[] { Shipped("Level001:1"), Shipped("Level001:2") };
        var solutions = SolutionsFile.Parse("Level001:1 = run 180 3\n");
        using var local = new LocalEvaluator(mEnvironment);
        var reports = LevelCheck.Run(levels, solutions, local);

        Assert.All(reports, r =>
        {
            Assert.True(r.Won && r.Searched && r.NewSolution, $"{r.Level.Key} searched and won");
            Assert.True(local.Evaluate(r.Level, r.Steps!, settle: false).Won, $"{r.Level.Key}: the found line wins again");
        });
    }

    [Fact]
    public void The_same_sequence_plays_the_same_every_time()
    {
        // A gate guard and a wandering guard: runs, a flick and the guards' random choices.
        var level = Shipped("Level030:3");
        var steps = InputSequence.Parse("run 30 0.6; flick 0 40; wait 1.5; run -45 1.2; run 20 0.5");
        using var evaluator = new LocalEvaluator(mEnvironment);
        var first = evaluator.Evaluate(level, steps, settle: true);
        var second = evaluator.Evaluate(level, steps, settle: true);

        Assert.Equal((first.Won, first.Died, first.Strikes, first.Seconds, first.End), (second.Won, second.Died, second.Strikes, second.Seconds, second.End));
        Assert.Equal(InputSequence.Format(first.Steps), InputSequence.Format(second.Steps));
    }

    [Theory]
    [InlineData("Level001:1", "run 180 8", true)]          // runs off the back of the island
    [InlineData("Level001:1", "flick 180 60; wait 4", true)] // jumps off it
    [InlineData("Level002:1", "run 90 1; wait 1", false)]   // goes nowhere near the house
    [InlineData("Level001:1", "", false)]                   // no input at all
    public void A_sequence_that_does_not_reach_the_house_is_no_win(string key, string text, bool dies)
    {
        using var evaluator = new LocalEvaluator(mEnvironment);
        var result = evaluator.Evaluate(Shipped(key), text.Length == 0 ? new() : InputSequence.Parse(text), settle: false);

        Assert.False(result.Won, $"\"{text}\" won {key}");
        Assert.Equal(dies, result.Died);
    }
}
