/*
 * Lets callers use the A/B tests without passing a world: each member reads AmbientWorld.Current
 * when called and forwards to the overload or method that takes a world, so results follow
 * whichever world is current at that moment.
 */
using Engine.Hosting;

namespace Game.Engagement;

public static partial class ABTestManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static void Set(string name, int variantCount) => Set(AmbientWorld.Current, name, variantCount);
    public static void SetWithWeights(string name, int[] weights) => SetWithWeights(AmbientWorld.Current, name, weights);

    /// <summary>Test name → variant index of the ambient world's run, in the order tests were first set.</summary>
    public static Dictionary<string, int> functions => FunctionsOf(AmbientWorld.Current);

    public static void Fixed(string name, int value) => Fixed(AmbientWorld.Current, name, value);
    public static int Get(string name) => Get(AmbientWorld.Current, name);
    /// <summary>
    /// Needs "new" because a static ToString without parameters hides object.ToString.
    /// </summary>
    public static new string ToString() => ToString(AmbientWorld.Current);
#pragma warning restore RS0030
}
