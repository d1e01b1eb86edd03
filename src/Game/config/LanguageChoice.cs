using Engine.Core;
using Engine.Platform;

namespace Game;

/// <summary>
/// Which of the shipped languages the game speaks. The table layer folds every Chinese name into
/// "chinese" before its conversion runs, so the conversion installed here looks at the language
/// itself and picks the Traditional table for Traditional Chinese. The player's own pick (pause
/// menu) is saved and wins over the system's language on later runs; the command line wins over both.
/// </summary>
public static partial class LanguageChoice
{
    /// <summary>Saved language picked in the pause menu, a platform language name; absent until the player picks one.</summary>
    public const string LanguageKey = "Language";

    /// <summary>
    /// The languages the string tables ship in, with the string key of the name each gives itself
    /// (every table holds all four names, so the font carries their characters).
    /// </summary>
    public static readonly IReadOnlyList<(string Language, string OwnNameKey)> Shipped =
    [
        ("English", "@2110"),
        ("ChineseSimplified", "@2111"),
        ("ChineseTraditional", "@2112"),
        ("Korean", "@2113"),
    ];

    static readonly Func<string, string> sConvert = Convert;

    /// <summary>The conversion this class installs, for the table layer's <see cref="ConfigManager.onLanguageConvert"/>.</summary>
    public static Func<string, string> Conversion => sConvert;

    /// <summary>The table layer's language name, with Traditional Chinese told apart from Simplified.</summary>
    public static string Convert(string name) =>
        name == "chinese" && IsTraditional(ConfigManager.SystemLanguage()) ? "chinesetraditional" : name;

    static bool IsTraditional(string language) =>
        string.Equals(language, "ChineseTraditional", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Installs the conversion (before the first table lookup, or the string table is chosen
    /// again) and applies a language the player saved, unless <paramref name="fixedByCommandLine"/>.
    /// </summary>
    public static void Install(World world, bool fixedByCommandLine = false)
    {
        if (!fixedByCommandLine && PreferenceStore.For(world).GetString(LanguageKey, "") is { Length: > 0 } saved && IndexOf(saved) >= 0)
            ConfigManager.SystemLanguage = () => saved;
        if (ConfigManager.onLanguageConvert == sConvert) return;
        ConfigManager.onLanguageConvert = sConvert;
        ConfigManager.ReloadStringTable();
    }

    /// <summary>The shipped language now in use (English when the system's is none of them).</summary>
    public static string Current()
    {
        var resource = ConfigManager.StringResourceFor(ConfigManager.LanguageName(ConfigManager.SystemLanguage(), ConfigManager.onLanguageConvert));
        return resource switch
        {
            ConfigManager.StringResourceChinese => "ChineseSimplified",
            ConfigManager.StringResourceChineseTraditional => "ChineseTraditional",
            ConfigManager.StringResourceKorean => "Korean",
            _ => "English",
        };
    }

    /// <summary>Switches to a shipped language, saves the pick in the world's preferences and reloads the string table.</summary>
    public static void Choose(World world, string language)
    {
        if (IndexOf(language) < 0) throw new ArgumentException($"\"{language}\" is not a shipped language.", nameof(language));
        PreferenceStore.For(world).SetString(LanguageKey, language);
        ConfigManager.SystemLanguage = () => language;
        ConfigManager.onLanguageConvert = sConvert;
        ConfigManager.ReloadStringTable();
    }

    public static int IndexOf(string language)
    {
        for (int i = 0; i < Shipped.Count; i++)
            if (string.Equals(Shipped[i].Language, language, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
