using Engine.Core;
using Engine.Resources;

namespace Game.Tests;

/// <summary>The game's own assets folder, for tests that read its files without running the game.</summary>
static class ShippedAssets
{
    public static string Root => RunContext.DefaultAssetsRoot;

    public static AssetStore Store => AssetStore.For(Root);
}
