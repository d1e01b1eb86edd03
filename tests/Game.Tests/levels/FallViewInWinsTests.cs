using LevelBot;

namespace Game.Tests.Levels;

/// <summary>
/// The camera's fall view is for falls only: in no stored win of the shipped mini-levels (hops
/// across gaps, jumps down from terraces, strikes that are survived) does the camera close in
/// all the way over the bomber. A flick that saves a bomber which has just run off an edge (one
/// win does that) may start the view for a moment; it turns back before it is done.
/// </summary>
public sealed class FallViewInWinsTests
{
    [Fact]
    public void No_stored_win_is_taken_for_a_fall()
    {
        var solutions = SolutionsFile.Load(Path.Combine(ShippedAssets.Root, SolutionsFile.AssetsPath));
        var taken = new List<string>();
        int won = 0;
        using var environment = new BotEnvironment();
        foreach (var level in MiniLevel.Shipped())
        {
            Assert.True(solutions.TryGet(level.Key, out var steps), $"{level.Key} has a stored win");
            using var p = new BotPlayer(environment, level);
            p.Play(steps);
            // Whether it still wins is the solutions test's to say; a line that loses may fall.
            if (!p.Won) continue;
            won++;
            int falls = p.Scene.ccMainCamera_FollowCamera!.FallsShown;
            if (falls > 0) taken.Add($"{level.Key} ({level.Map}): {falls}");
        }
        Assert.True(won > 50, $"only {won} stored wins still win");
        Assert.True(taken.Count == 0, "Wins the camera took for falls: " + string.Join(", ", taken));
    }
}
