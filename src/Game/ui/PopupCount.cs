using Engine.Core;

namespace Game.UI;

/// <summary>How many popups of one world have faded in and not yet faded out (<see cref="PopupPanel"/> counts them).</summary>
public sealed class PopupCount : IWorldService<PopupCount>
{
    PopupCount() { }

    static PopupCount IWorldService<PopupCount>.Create(World world) => new();

    public static PopupCount Of(World world) => world.Service<PopupCount>();

    public int Count { get; set; }

    public void Add() => Count++;
    public void Sub() => Count--;
    public bool NoneShown => Count <= 0;
}
