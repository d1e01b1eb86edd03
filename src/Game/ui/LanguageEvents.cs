using Engine.Core;

namespace Game.UI;

/// <summary>The language-change event of one world: raised after the player picked another language, once the string table is reloaded.</summary>
public sealed class LanguageEvents : IWorldService<LanguageEvents>
{
    LanguageEvents() { }

    static LanguageEvents IWorldService<LanguageEvents>.Create(World world) => new();

    public static LanguageEvents Of(World world) => world.Service<LanguageEvents>();

    public event Action? LanguageChanged;

    internal void RaiseLanguageChanged() => LanguageChanged?.Invoke();
}
