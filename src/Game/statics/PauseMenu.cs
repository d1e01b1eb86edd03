using Engine.Hosting;

namespace Game.UI;

public sealed partial class PauseMenu
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The open pause menu, or null.</summary>
    public static PauseMenu? Instance => AmbientWorld.Current.Single<PauseMenu>();

    /// <summary>The game is paused by the menu (a menu fading out no longer counts).</summary>
    public static bool IsOpen => IsOpenIn(AmbientWorld.Current);

    /// <summary>Raised after the player picked another language, once the string table is reloaded.</summary>
    public static event Action? LanguageChanged
    {
        add => LanguageEvents.Of(AmbientWorld.Current).LanguageChanged += value;
        remove => LanguageEvents.Of(AmbientWorld.Current).LanguageChanged -= value;
    }
#pragma warning restore RS0030
}
