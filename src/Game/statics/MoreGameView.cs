using Engine.Hosting;

namespace Game.CrossPromo;

public sealed partial class MoreGameView
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The view that exists now, or null.</summary>
    public static MoreGameView? sLastMoreGameView => AmbientWorld.Current.Single<MoreGameView>();

    /// <summary>A view started showing a group (the manager reports the display).</summary>
    public static event Action<MoreGameGroup>? onDisplay
    {
        add => PromotionViewEvents.Of(AmbientWorld.Current).Displayed += value;
        remove => PromotionViewEvents.Of(AmbientWorld.Current).Displayed -= value;
    }

    /// <summary>A view was tapped (the manager reports the click).</summary>
    public static event Action<MoreGameGroup>? onClick
    {
        add => PromotionViewEvents.Of(AmbientWorld.Current).Clicked += value;
        remove => PromotionViewEvents.Of(AmbientWorld.Current).Clicked -= value;
    }
#pragma warning restore RS0030
}
