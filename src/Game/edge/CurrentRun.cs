using Engine.Core;
using Engine.Hosting;

namespace Game.Edge;

/// <summary>
/// The ambient world's run context, for game code without a world at hand: the static lookups
/// of the configuration tables and the statics that stand for per-run state (the preferences
/// store, the A/B variants, the command line). Code that holds a world asks
/// <c>world.Run</c> instead.
/// </summary>
public static class CurrentRun
{
    public static RunContext Context => AmbientWorld.Current.Run;

    /// <summary>The ambient run's <typeparamref name="T"/>, made on first use.</summary>
    public static T Part<T>() where T : class, IRunPart<T>
    {
        // The tables are looked up many times a frame: the last run's answer is kept (swapped
        // whole, so threads of other runs only miss it).
        var run = AmbientWorld.Current.Run;
        var last = Last<T>.Value;
        if (last != null && ReferenceEquals(last.Run, run)) return last.Part;
        var part = run.Part<T>();
        Last<T>.Value = new Pair<T>(run, part);
        return part;
    }

    sealed class Pair<T>(RunContext run, T part)
    {
        public readonly RunContext Run = run;
        public readonly T Part = part;
    }

    static class Last<T>
    {
        public static Pair<T>? Value;
    }
}
