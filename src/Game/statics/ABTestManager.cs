using Engine.Hosting;

namespace Game;

public static partial class ABTestManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static void Set(string name, int variantCount) => Set(AmbientWorld.Current, name, variantCount);
    public static void SetWithWeights(string name, int[] weights) => SetWithWeights(AmbientWorld.Current, name, weights);
#pragma warning restore RS0030
}
