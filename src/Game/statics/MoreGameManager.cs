using Engine.Hosting;
using Game.Config;

namespace Game.CrossPromo;

public sealed partial class MoreGameManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The manager of the current world, made on a node of its own when there is none.</summary>
    public static MoreGameManager Instance => Of(AmbientWorld.Current);

    /// <summary>The promotion server's base URL (ends in "api/sdk/v3/"), from the settings of the ambient world's run.</summary>
    public static string c_UrlHost => GameSettings.Of(AmbientWorld.Current).PromotionUrl;
#pragma warning restore RS0030
}
