using Engine.Core;

namespace Game.CrossPromo;

/// <summary>What the promotion views of one world report: a view started showing a group, a view was tapped (the manager reports both to the server).</summary>
public sealed class PromotionViewEvents : IWorldService<PromotionViewEvents>
{
    PromotionViewEvents() { }

    static PromotionViewEvents IWorldService<PromotionViewEvents>.Create(World world) => new();

    public static PromotionViewEvents Of(World world) => world.Service<PromotionViewEvents>();

    public event Action<MoreGameGroup>? Displayed;
    public event Action<MoreGameGroup>? Clicked;

    internal void RaiseDisplayed(MoreGameGroup group) => Displayed?.Invoke(group);
    internal void RaiseClicked(MoreGameGroup group) => Clicked?.Invoke(group);
}
