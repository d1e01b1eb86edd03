using Engine.Hosting;
using Game.UI;

namespace Game.Statics;

/// <summary>How many popups have faded in and not yet faded out, in the ambient world (<see cref="PopupCount"/>).</summary>
public static class PopPanelShowCount
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static PopupCount S => PopupCount.Of(AmbientWorld.Current);
#pragma warning restore RS0030

    public static int count { get => S.Count; set => S.Count = value; }

    public static void ResetCount() => S.Count = 0;
    public static void AddCount() => S.Add();
    public static void SubCount() => S.Sub();
    public static bool NoShowPopPanel() => S.NoneShown;
}
