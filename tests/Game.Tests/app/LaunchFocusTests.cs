using Engine.Core;
using Engine.Hosting;
using Game.Tests.Gamescene;

namespace Game.Tests.App;

/// <summary>The focus an application starts with, in a real window.</summary>
[Collection(Shared.Display)]
public sealed class LaunchFocusTests
{
    sealed class FocusProbe : Component
    {
        public readonly List<bool> Seen = new();
        protected override void OnFocusChanged(bool focused) => Seen.Add(focused);
    }

    // Reminders left by an earlier run are cleared by the focus-gained hook, so a window that
    // starts focused must raise it once, as a device does when an application launches.
    [DisplayFact]
    [Trait(DisplayFactAttribute.Trait, DisplayFactAttribute.Value)]
    public void A_window_reports_the_focus_it_starts_with_once()
    {
        using var host = new DesktopHost(new DesktopHostOptions { Width = 180, Height = 320, Audio = false, VSync = false });
        var probe = new Node(AmbientWorld.Current, "probe").AddComponent<FocusProbe>();
        host.Run(3);
        Assert.Equal(host.World.HasFocus ? [true] : [false], probe.Seen);
    }
}
