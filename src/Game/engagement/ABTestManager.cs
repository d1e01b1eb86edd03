using System.Text;
using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>
/// A/B-test variants: each test name gets a variant index drawn once by weight and kept in the
/// preference store ("abtest_{name}"), so a player stays in the same group across runs.
/// </summary>
public static partial class ABTestManager
{
    const string KeyFormat = "abtest_{0}";

    /// <summary>Test name → variant index of the world's run, in the order tests were first set.</summary>
    public static Dictionary<string, int> FunctionsOf(World world) => world.Run.Part<Variants>().ByName;

    // Per run: runs side by side (tests) each draw their own.
    sealed class Variants : IRunPart<Variants>
    {
        public readonly Dictionary<string, int> ByName = new();

        public static Variants Create(RunContext run) => new();
    }

    /// <summary>A variant among <paramref name="variantCount"/> equally likely ones.</summary>
    public static void Set(World world, string name, int variantCount)
    {
        if (variantCount < 0) throw new ArgumentOutOfRangeException(nameof(variantCount), "A test has zero or more variants.");
        var weights = new int[variantCount];
        Array.Fill(weights, 1);
        SetWithWeights(world, name, weights);
    }

    /// <summary>
    /// Keeps the stored variant while it is one of these weights' indexes; otherwise draws one by
    /// weight from the world's random source, stores it and writes the world's store to disk.
    /// </summary>
    public static void SetWithWeights(World world, string name, int[] weights)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(weights);
        var key = string.Format(KeyFormat, name);
        var prefs = PreferenceStore.For(world);
        var functions = FunctionsOf(world);
        if (prefs.HasKey(key))
        {
            int stored = prefs.GetInt(key, 0);
            functions[name] = stored;
            if (stored < weights.Length) return;
        }
        long sum = 0;
        foreach (var w in weights) sum += w;
        int r = sum <= 0 ? 0 : world.Random.Range(0, (int)Math.Min(sum, int.MaxValue));
        int variant = weights.Length;
        long running = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            if (running > r) { variant = i; break; }
        }
        functions[name] = variant;
        prefs.SetInt(key, variant);
        prefs.Save();
    }

    /// <summary>Sets a variant for the world's run only, without storing it.</summary>
    public static void Fixed(World world, string name, int value) => FunctionsOf(world)[name] = value;

    /// <summary>The variant of a test set in the world's run; a test never set is an error.</summary>
    public static int Get(World world, string name) =>
        FunctionsOf(world).TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"A/B test \"{name}\" was never set.");

    /// <summary>"name1-1,name2-0": every test of the world's run with its variant.</summary>
    public static string ToString(World world)
    {
        var sb = new StringBuilder();
        foreach (var (name, variant) in FunctionsOf(world)) sb.Append(name).Append('-').Append(variant).Append(',');
        if (sb.Length > 0) sb.Length--;
        return sb.ToString();
    }

    public static void Log(string text) => Engine.Core.Log.Info($"<color=#FFFF00>{text}</color>");
}
