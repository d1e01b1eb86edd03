/*
 * Checks how ABTestManager assigns variants, stores them in Prefs under "abtest_" plus the test
 * name, and lists them. Its functions collection is static and so shared between tests. xUnit
 * builds a new instance per test, so the constructor and Dispose empty that collection around each
 * one, while mWorld supplies a fresh data folder.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Tests.engagement;

public sealed class ABTestManagerTests : IDisposable
{
    readonly EngagementWorld mWorld = new(new DateTime(2025, 3, 3));

    public ABTestManagerTests() => ABTestManager.functions.Clear();

    public void Dispose()
    {
        ABTestManager.functions.Clear();
        mWorld.Dispose();
    }

    [Fact]
    public void Weighted_variants_follow_the_weights_and_are_kept_across_runs()
    {
        const int tests = 4000;
        for (int i = 0; i < tests; i++) ABTestManager.SetWithWeights("t" + i, [1, 3]);
        int ones = Enumerable.Range(0, tests).Count(i => ABTestManager.Get("t" + i) == 1);
        // Weights 1 and 3 give variant 1 a share of 3/4. With 4000 draws the standard deviation is
        // about 0.007, so 0.03 either way leaves ample room for chance.
        Assert.InRange(ones / (double)tests, 0.72, 0.78);
        Assert.All(Enumerable.Range(0, tests), i => Assert.InRange(ABTestManager.Get("t" + i), 0, 1));
        Assert.False(PreferenceStore.For(mWorld.Host.World).HasUnsavedChanges);

        var before = Enumerable.Range(0, 50).Select(i => ABTestManager.Get("t" + i)).ToArray();
        // Emptying the collection stands for a restart: the stored variants remain, so registering
        // again must read them back instead of drawing.
        ABTestManager.functions.Clear();
        for (int i = 0; i < 50; i++) ABTestManager.SetWithWeights("t" + i, [1, 3]);
        Assert.Equal(before, Enumerable.Range(0, 50).Select(i => ABTestManager.Get("t" + i)));
        Assert.Equal(before[0], Prefs.GetInt("abtest_t0", -1));
    }

    [Fact]
    public void A_stored_variant_beyond_the_weights_is_drawn_again()
    {
        // Two weights allow only 0 and 1, so the stored 5 has to be replaced, in Prefs as well.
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
        for (int i = 0; i < 300; i++)
        {
            ABTestManager.Set("u" + i, 3);
            drawn.Add(ABTestManager.Get("u" + i));
        }
        Assert.Equal([0, 1, 2], drawn.Order());

        ABTestManager.functions.Clear();
        ABTestManager.Fixed("speed", 1);
        ABTestManager.Fixed("colour", 0);
        // A fixed variant is not written to Prefs, unlike a drawn one.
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
