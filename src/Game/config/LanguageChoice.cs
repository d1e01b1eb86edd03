using Engine.Core;
using Engine.Platform;

namespace Game.Config;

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

    // A run's conversion, made once, so the tables can tell whether it is the one installed.
    sealed class RunConversion : IRunPart<RunConversion>
    {
        public readonly Func<string, string> Convert;

        RunConversion(RunContext run) => Convert = name => LanguageChoice.Convert(run.Part<ConfigTables>(), name);

        public static RunConversion Create(RunContext run) => new(run);
    }

    /// <summary>The conversion this class installs in a run's tables (their <see cref="ConfigTables.onLanguageConvert"/>).</summary>
    public static Func<string, string> ConversionOf(RunContext run) => run.Part<RunConversion>().Convert;

    public static Func<string, string> ConversionOf(World world) => ConversionOf(world.Run);

    /// <summary>The table layer's language name, with Traditional Chinese told apart from Simplified by the tables' language.</summary>
    static string Convert(ConfigTables tables, string name) =>
        name == "chinese" && IsTraditional(tables.SystemLanguage()) ? "chinesetraditional" : name;

    static bool IsTraditional(string language) =>
        string.Equals(language, "ChineseTraditional", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Installs the conversion in the world's tables (before the first table lookup, or the string
    /// table is chosen again) and applies a language the player saved, unless <paramref name="fixedByCommandLine"/>.
    /// </summary>
    public static void Install(World world, bool fixedByCommandLine = false)
    {
        var tables = ConfigManager.Of(world);
        if (!fixedByCommandLine && PreferenceStore.For(world).GetString(LanguageKey, "") is { Length: > 0 } saved && IndexOf(saved) >= 0)
            tables.SystemLanguage = () => saved;
        var convert = ConversionOf(world);
        if (tables.onLanguageConvert == convert) return;
        tables.onLanguageConvert = convert;
        tables.ReloadStringTable();
    }

    /// <summary>The shipped language the world's tables now use (English when the system's is none of them).</summary>
    public static string Current(World world)
    {
        var tables = ConfigManager.Of(world);
        var resource = ConfigManager.StringResourceFor(ConfigManager.LanguageName(tables.SystemLanguage(), tables.onLanguageConvert));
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
        var tables = ConfigManager.Of(world);
        tables.SystemLanguage = () => language;
        tables.onLanguageConvert = ConversionOf(world);
        tables.ReloadStringTable();
    }

    public static int IndexOf(string language)
    {
        for (int i = 0; i < Shipped.Count; i++)
            if (string.Equals(Shipped[i].Language, language, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
