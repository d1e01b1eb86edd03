/*
 * Checks how ABTestManager picks a variant for a named test, keeps it and reports it. Two stores
 * are involved: the static functions collection, which holds the tests of the current run, and the
 * preferences, where a drawn variant is kept under "abtest_" plus the name. Setting a test reuses
 * a stored variant that fits and otherwise draws and saves a new one, which Get then returns. The
 * tests empty the two stores separately, because clearing one leaves the other as it was.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Game.Engagement;

namespace Game.Tests.Engagement;

public sealed class ABTestManagerTests : IDisposable
{
    readonly EngagementWorld mWorld = new(new DateTime(2025, 3, 3));

    /// <summary>
    /// The collection is static and outlives each test instance, so it is cleared before and after.
    /// A leftover entry would, for instance, appear in the ToString result.
    /// </summary>
    public ABTestManagerTests() => ABTestManager.functions.Clear();

    public void Dispose()
    {
        ABTestManager.functions.Clear();
        mWorld.Dispose();
    }

    // Each draw is a fresh one: the store forgets the test's variant before it. A seeded random
    // keeps the shares the same from run to run; at 200 draws four standard deviations of a share
    // stay under 0.125, so a swapped, shifted or ignored weight falls outside the range.
    [Theory]
    [InlineData(new[] { 1, 3 }, new[] { 0.25, 0.75 })]
    [InlineData(new[] { 2, 0, 6 }, new[] { 0.25, 0, 0.75 })]
    public void Weighted_variants_follow_the_weights(int[] weights, double[] shares)
    {
        const int draws = 200;
        mWorld.Host.World.Random.Reseed(20250303);
        // The extra slot catches a draw that runs one past the last variant. It has to stay at 0,
        // and without it such a draw would fail with an index error instead of a clear assertion.
        var counts = new int[weights.Length + 1];
        for (int i = 0; i < draws; i++)
        {
            Prefs.DeleteKey("abtest_w");
            ABTestManager.SetWithWeights("w", weights);
            counts[ABTestManager.Get("w")]++;
        }
        for (int v = 0; v < weights.Length; v++)
        {
            if (weights[v] == 0) Assert.Equal(0, counts[v]);
            else Assert.InRange(counts[v] / (double)draws, shares[v] - 0.125, shares[v] + 0.125);
        }
        Assert.Equal(0, counts[weights.Length]);
    }

    [Fact]
    public void A_drawn_variant_is_saved_at_once_and_kept_across_runs_even_when_the_weights_change()
    {
        const int tests = 20;
        for (int i = 0; i < tests; i++) ABTestManager.SetWithWeights("t" + i, [1, 3]);
        Assert.False(PreferenceStore.For(mWorld.Host.World).HasUnsavedChanges);
        var before = Enumerable.Range(0, tests).Select(i => ABTestManager.Get("t" + i)).ToArray();
        // Both variants must occur among the twenty. If all were equal, a manager that returned a
        // constant would pass the comparison with the next run.
        Assert.Contains(0, before);
        Assert.Contains(1, before);

        // The next run reads the file while this one still runs: each variant was written as drawn.
        using (new HeadlessHost(mWorld.NextRun()))
        {
            ABTestManager.functions.Clear();
            // The weights are reversed, so variants drawn afresh here would be unlikely to match
            // all twenty saved ones.
            for (int i = 0; i < tests; i++) ABTestManager.SetWithWeights("t" + i, [3, 1]);
            Assert.Equal(before, Enumerable.Range(0, tests).Select(i => ABTestManager.Get("t" + i)));
            // The default of −1 is no valid variant, so a missing key cannot pass for a stored 0.
            Assert.Equal(before, Enumerable.Range(0, tests).Select(i => Prefs.GetInt("abtest_t" + i, -1)));
        }
    }

    [Fact]
    public void A_stored_variant_beyond_the_weights_is_drawn_again()
    {
        // Two weights allow variants 0 and 1, so the stored 5 cannot be used. The replacement must
        // also overwrite it in the preferences.
        Prefs.SetInt("abtest_colour", 5);
        ABTestManager.SetWithWeights("colour", [1, 1]);
        var variant = ABTestManager.Get("colour");
        Assert.InRange(variant, 0, 1);
        Assert.Equal(variant, Prefs.GetInt("abtest_colour", -1));
    }

    [Fact]
    public void Uniform_fixed_and_listed_tests()
    {
        var drawn = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            ABTestManager.Set("u" + i, 3);
            drawn.Add(ABTestManager.Get("u" + i));
        }
        Assert.Equal([0, 1, 2], drawn.Order());

        ABTestManager.functions.Clear();
        ABTestManager.Fixed("speed", 1);
        ABTestManager.Fixed("colour", 0);
        // A fixed variant is held for this run without being written, so it cannot override a
        // later draw under the same name.
        Assert.False(Prefs.HasKey("abtest_speed"));
        Assert.Equal("speed-1,colour-0", ABTestManager.ToString());
        Assert.Throws<KeyNotFoundException>(() => ABTestManager.Get("never"));
        ABTestManager.functions.Clear();
        Assert.Equal("", ABTestManager.ToString());
    }

    [Fact]
    public void Log_wraps_the_text_in_yellow()
    {
        var lines = new List<string>();
        void OnLine(LogLevel _, string text) => lines.Add(text);
        Log.Written += OnLine;
        try { ABTestManager.Log("variant 1"); }
        finally { Log.Written -= OnLine; }
        Assert.Equal(["<color=#FFFF00>variant 1</color>"], lines);
    }
}
