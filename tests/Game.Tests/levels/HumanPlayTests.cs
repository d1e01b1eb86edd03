/*
 * Checks the noise that HumanModel adds to a stored plan, and the ramp figures that RampMeasure
 * draws from playing such plans. The first tests need no game: they perturb a plan with a seeded
 * Random and compare the steps or their text. The measuring tests pass levels, stored wins and a
 * model to RampMeasure.Run, which plays the attempts through a LocalEvaluator on the shared bot
 * environment. Each evaluator is disposed at the end of its test, before Dispose releases that
 * environment.
 */
using LevelBot;

namespace Game.Tests.Levels;

/// <summary>
/// The level bot's human-like players: a stored win played a reaction late and a little off,
/// the same noise for the same mini-level, player and try, and a measure of the ramp that counts
/// first-try wins and tries on the real game.
/// </summary>
public sealed class HumanPlayTests : IDisposable
{
    readonly BotEnvironment mEnvironment = new();

    public void Dispose() => mEnvironment.Dispose();

    /// <summary>
    /// Fails the test at once when the key has no stored win, so callers can use the steps without
    /// checking.
    /// </summary>
    static List<InputStep> Shipped(string key)
    {
        var file = SolutionsFile.Load(Path.Combine(ShippedAssets.Root, SolutionsFile.AssetsPath));
        Assert.True(file.TryGet(key, out var steps), $"{key} has a stored win");
        return steps;
    }

    [Fact]
    public void The_exact_model_plays_every_stored_win_as_it_is()
    {
        var file = SolutionsFile.Load(Path.Combine(ShippedAssets.Root, SolutionsFile.AssetsPath));
        foreach (var key in file.Keys)
        {
            file.TryGet(key, out var plan);
            // The seed does not matter here: a model without noise must return the same steps
            // whatever the generator yields.
            var played = HumanModel.Exact.Perturb(plan, new Random(1));
            Assert.True(InputSequence.Format(plan) == InputSequence.Format(played), $"{key}: \"{InputSequence.Format(played)}\"");
        }
    }

    [Fact]
    public void The_same_level_player_and_try_draw_the_same_touches_and_any_other_draws_others()
    {
        var model = new HumanModel();
        var plan = Shipped("Level003:2");
        // The plan is the same for every key, so a difference in the text comes only from the seed
        // or the try number. A new Random for each call keeps one call's draws from shifting the
        // next.
        string Touches(string key, int player, int attempt) =>
            InputSequence.Format(model.Perturb(plan, new Random(model.SeedFor(key, player, attempt)), attempt));

        var first = Touches("Level003:2", 0, 1);
        Assert.Equal(first, Touches("Level003:2", 0, 1));
        // The perturbed steps must survive being written and parsed again, so a noisy attempt can
        // be replayed from its text.
        Assert.Equal(first, InputSequence.Format(InputSequence.Parse(first)));
        foreach (var (key, player, attempt) in new[] { ("Level003:1", 0, 1), ("Level003:2", 1, 1), ("Level003:2", 0, 2) })
            Assert.True(first != Touches(key, player, attempt), $"{key}, player {player}, try {attempt} drew the same touches");
        Assert.NotEqual(model.SeedFor("Level003:2", 0, 1), (model with { Seed = 38 }).SeedFor("Level003:2", 0, 1));
    }

    [Fact]
    public void Every_move_comes_a_reaction_late_and_a_flick_keeps_its_kind()
    {
        var model = new HumanModel();
        // A flick steered in the air, a short hop, a stop (under the shortest launch) and a run to the end.
        var plan = InputSequence.Parse("flick 30 60; run -30 0.6; wait 0.81; flick 0 10; wait 1.44; flick 0 5; run 0 2");
        // The model inserts waits, so positions differ from the plan: s[0] is the first reaction,
        // s[1] the full flick, s[2] the reaction before steering, s[3] the run at -30, s[5] the
        // short hop and s[7] the stop. The final steps are counted from the end.
        for (int seed = 0; seed < 200; seed++)
        {
            var s = model.Perturb(plan, new Random(seed));
            string text = InputSequence.Format(s);
            Assert.True(s[0].Kind == StepKind.Wait && s[0].Amount >= model.MinReactionSeconds, $"no reaction before the first move: {text}");
            Assert.True(s[2].Kind == StepKind.Wait && s[2].Amount >= model.MinReactionSeconds, $"the steering run after the flick is not late: {text}");
            // A full flick may lose at most 30% of the range between the shortest launch and full
            // strength.
            Assert.True(s[1].Amount >= HumanModel.FullFlick - 0.3f * (HumanModel.FullFlick - HumanModel.ShortestFlick), $"a full flick came out weak: {text}");
            Assert.True(s[5].Amount > HumanModel.ShortestFlick, $"a launch became a stop: {text}");
            Assert.Equal(5f, s[7].Amount); // a stop stays a stop
            // The planned angle is -30, so adding 30 leaves the aiming error alone.
            Assert.True(Math.Abs(s[3].Angle + 30f) < 8f * model.AimDegrees, $"aim far beyond its spread: {text}");
            // The last run is held on, and the attempt is left to play out.
            Assert.True(s[^2].Kind == StepKind.Run && s[^2].Amount > 2f * 0.5f + model.FollowThroughSeconds - 0.01f, text);
            // The run before this wait was planned for 2 s: it must keep over half of that and
            // gain the follow-through, with 0.01 s allowed for rounding. The closing wait is
            // exact.
            Assert.Equal(InputStep.Wait(model.FollowThroughSeconds), s[^1]);
        }
    }

    [Fact]
    public void Noise_shrinks_with_each_try_down_to_the_floor()
    {
        var model = new HumanModel();
        var plan = InputSequence.Parse("run 0 2");
        double Spread(int attempt)
        {
            double sum = 0;
            // Index 1 is the run, after the inserted reaction wait. Its planned angle is 0, so the
            // absolute angle is the error itself. The same 400 seeds serve each try number, which
            // keeps the ratios below steady enough for a tolerance of 0.02.
            for (int seed = 0; seed < 400; seed++) sum += Math.Abs(model.Perturb(plan, new Random(seed), attempt)[1].Angle);
            return sum / 400;
        }

        double first = Spread(1), second = Spread(2), late = Spread(20);
        Assert.InRange(second / first, model.Learning - 0.02, model.Learning + 0.02);
        // By the twentieth try the shrinking has reached its limit, so the ratio is the floor and
        // no longer a power of Learning.
        Assert.InRange(late / first, model.LearningFloor - 0.02, model.LearningFloor + 0.02);
    }

    [Fact]
    public void The_measure_counts_first_try_wins_and_tries_on_the_real_game()
    {
        var levels = MiniLevel.Shipped().Where(l => l.Key is "Level001:1" or "Level002:1").ToList();
        var solutions = SolutionsFile.Load(Path.Combine(ShippedAssets.Root, SolutionsFile.AssetsPath));
        using var local = new LocalEvaluator(mEnvironment);

        // Careful players win both at the first try; one attempt each.
        var careful = RampMeasure.Run(levels, solutions, local, HumanModel.Exact with { Players = 2, Tries = 3 });
        // Two players with one winning attempt each give 2 first-try wins, 2 winners, a mean of
        // 1.0 and 2 attempts, though three tries were allowed.
        Assert.All(careful, r => Assert.Equal((2, 2, 1.0, 2L), (r.FirstTry, r.Won, r.MeanTries, r.Attempts)));

        // Players who flick anywhere miss the far island of the gap: every miss is tried again, a never-won player counts as tries + 1.
        var wild = HumanModel.Exact with { AimDegrees = 90f, Players = 3, Tries = 2, Learning = 1f, LearningFloor = 1f };
        var gap = RampMeasure.Run([levels[1]], solutions, local, wild).Single();
        Assert.True(gap.FirstTry < gap.Players, $"{gap.FirstTry} of {gap.Players} wild flicks crossed the gap at once");
        // With two tries allowed, each player who misses at first plays exactly one more attempt:
        // one first-try win among three players gives 3 + 2 = 5.
        Assert.Equal(gap.Players + (gap.Players - gap.FirstTry), gap.Attempts);
        // The lowest mean has a single miss won on the second try, (1 + 1 + 2) / 3 = 1.33. The
        // highest has no winner, each player counting as 2 + 1 = 3.
        Assert.InRange(gap.MeanTries, 1.0 + 1.0 / 3, wild.Tries + 1);
    }

    [Fact]
    public void A_mini_level_without_a_stored_win_cannot_be_measured()
    {
        var levels = MiniLevel.Shipped().Where(l => l.Key is "Level001:1" or "Level001:2").ToList();
        using var local = new LocalEvaluator(mEnvironment);
        var e = Assert.Throws<InvalidDataException>(() => RampMeasure.Run(levels, SolutionsFile.Parse("Level001:1 = run 0 4\n"), local, new HumanModel()));
        Assert.Contains("Level001:2", e.Message);
        // The missing win is found before anything is played, so even the level that has one is
        // not simulated.
        Assert.Equal(0, local.Simulations);
    }

    [Fact]
    public void The_ramp_table_reads_back_what_it_wrote_and_refuses_other_text()
    {
        // The second row holds a field with commas of its own, which must come back as one field.
        var rows = new List<RampRow>
        {
            new("Level001:1", 1, 1, "Map01_Meadow", "-", 32, 8, 32, 32, 1.0, 32),
            new("Level030:2", 30, 2, "Map17_Fortress", "2,2,1", 32, 8, 3, 12, 7.125, 211),
        };
        var csv = RampMeasure.ToCsv(rows);
        Assert.Equal(rows, RampMeasure.FromCsv(csv));
        // Each level yields its first-try share and mean tries: 32 of 32 gives 1.0, and 3 of 32
        // gives 0.09375.
        Assert.Equal([(1, 1.0, 1.0), (30, 3 / 32.0, 7.125)], RampMeasure.ByLevel(rows));

        var header = Assert.Throws<FormatException>(() => RampMeasure.FromCsv("key,level\nLevel001:1,1\n", "old.csv"));
        Assert.Contains("old.csv", header.Message);
        var shortLine = Assert.Throws<FormatException>(() => RampMeasure.FromCsv(csv.Split('\n')[0] + "\nLevel001:1,1,1\n", "cut.csv"));
        Assert.Contains("cut.csv line 2", shortLine.Message);
    }
}
