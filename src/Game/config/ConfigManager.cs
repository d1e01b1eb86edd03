using Engine.Core;
using Engine.Resources;

namespace Game.Config;

/// <summary>
/// A defect of the shipped table data, found while loading or parsing a table.
/// <paramref name="Resource"/> is the text resource (null for a text set by hand);
/// <paramref name="Key"/> and <paramref name="Field"/> are null when the defect concerns the whole table.
/// </summary>
public sealed record ConfigDataError(string Table, string? Resource, string? Key, string? Field, string Problem)
{
    public override string ToString()
    {
        var where = Resource == null || Resource == Table ? Table : $"{Table} (\"{Resource}\")";
        if (Key != null) where += $", record \"{Escape(Key)}\"";
        if (Field != null) where += $", field {Field}";
        return $"Config data error in {where}: {Problem}";
    }

    // Keys are never trimmed, so a stray line break in one must be visible in the message.
    static string Escape(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\t", "\\t");
}

/// <summary>
/// The configuration tables of one run (<see cref="ConfigManager.Of"/>): the text of all six is
/// loaded once, on the first lookup of any of them, from the run's assets folder, the string
/// table chosen by the language; each table parses its own text on its first lookup. Two runs
/// side by side never share any of it.
/// </summary>
public sealed class ConfigTables : IRunPart<ConfigTables>
{
    readonly List<ConfigDataError> mDataErrors = new();
    readonly RunContext mRun;
    readonly AssetStore mAssets;
    bool mInitialized;

    ConfigTables(RunContext run)
    {
        mRun = run;
        mAssets = run.Part<AssetStore>();
        // The tables' language (the command line's, or one a test pins) and the game's conversion come with the run.
        var game = run.Part<GameRun>();
        onLanguageConvert = game.LanguageConvert;
        if ((game.TableLanguage ?? run.Language) is { } language) SystemLanguage = () => language;
    }

    public static ConfigTables Create(RunContext run) => new(run);

    /// <summary>Optional conversion of the lower-cased language name before the string table is chosen.</summary>
    public Func<string, string>? onLanguageConvert { get; set; }

    /// <summary>
    /// The device language's English name as the platform's language list spells it ("English",
    /// "Korean", "ChineseSimplified", "ChineseTraditional", "French" ...). Read at every
    /// <see cref="Initialize"/>; by default the run's language (the command line's), else the process environment's.
    /// </summary>
    public Func<string> SystemLanguage { get; set; } = ConfigManager.SystemLanguageFromEnvironment;

    /// <summary>The string resource chosen by the last <see cref="Initialize"/>, or null before it.</summary>
    public string? StringTableResource { get; private set; }

    /// <summary>Data defects reported since the last <see cref="Reset"/>, in the order found.</summary>
    public IReadOnlyList<ConfigDataError> DataErrors => mDataErrors;

    /// <summary>Loads every table text once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (mInitialized) return;
        // Marked first: loading hands texts to the tables, and nothing in there may load again.
        mInitialized = true;

        var language = ConfigManager.LanguageName(SystemLanguage(), onLanguageConvert);

        Load(ConfigManager.GlobalResource, GlobalTemplate.SetSerializeCsv);
        Load(ConfigManager.LevelInfoResource, LevelInfoTemplate.SetSerializeCsv);
        Load(ConfigManager.LevelsResource, LevelsTemplate.SetSerializeCsv);
        Load(ConfigManager.MessageResource, MessageTemplate.SetSerializeCsv);
        Load(ConfigManager.SoundResource, SoundTemplate.SetSerializeCsv);
        Load(ConfigManager.ShopResource, ShopTemplate.SetSerializeCsv);

        StringTableResource = ConfigManager.StringResourceFor(language);
        Load(StringTableResource, StringTemplate.SetSerializeCsv);
    }

    /// <summary>Forgets everything loaded (and the data errors) and loads again; every table re-parses on its next use.</summary>
    public void Reset()
    {
        ForgetLoaded();
        Initialize();
    }

    /// <summary>
    /// Chooses the string table again from the current language (after the player picked another
    /// one) and reloads it; the message table re-parses too, since it holds string records. The
    /// other tables keep what they have. Before the first load this does nothing: that load chooses.
    /// </summary>
    public void ReloadStringTable()
    {
        if (!mInitialized) return;
        StringTableResource = ConfigManager.StringResourceFor(ConfigManager.LanguageName(SystemLanguage(), onLanguageConvert));
        Load(StringTableResource, StringTemplate.SetSerializeCsv);
        Load(ConfigManager.MessageResource, MessageTemplate.SetSerializeCsv);
    }

    /// <summary>Back to a fresh start: nothing loaded, no errors; the next lookup loads.</summary>
    internal void ForgetLoaded()
    {
        mInitialized = false;
        StringTableResource = null;
        mDataErrors.Clear();
    }

    /// <summary>The text of the resource at path <paramref name="name"/> in the run's assets folder, or null when there is none.</summary>
    public string? GetConfigText(string name) => mAssets.LoadText(name);

    void Load(string resource, Action<RunContext, string?, string?> setText)
    {
        var text = GetConfigText(resource);
        if (text == null)
            ReportDataError(new ConfigDataError(TableOf(resource), resource, null, null, $"resource \"{resource}\" is missing; the table is empty"));
        setText(mRun, text ?? "", resource);
    }

    static string TableOf(string resource) => resource.StartsWith(ConfigManager.StringResource, StringComparison.Ordinal) ? ConfigManager.StringResource : resource;

    internal void ReportDataError(ConfigDataError error)
    {
        // A missing resource was reported at load; its empty text need not be reported again at parse.
        if (error.Key == null && error.Field == null && mDataErrors.Count > 0)
        {
            foreach (var e in mDataErrors)
            {
                if (e.Table == error.Table && e.Resource == error.Resource && e.Key == null && e.Field == null)
                    return;
            }
        }
        mDataErrors.Add(error);
        Log.Error(error.ToString());
    }
}

/// <summary>
/// The configuration tables' names and language rules, and a world's tables (<see cref="Of"/>).
/// </summary>
public static partial class ConfigManager
{
    public const string GlobalResource = "GlobalTemplate";
    public const string LevelInfoResource = "LevelInfoTemplate";
    public const string LevelsResource = "LevelsTemplate";
    public const string MessageResource = "MessageTemplate";
    public const string SoundResource = "SoundTemplate";
    /// <summary>The shop's skins: a table of the game's own beside the six of the description.</summary>
    public const string ShopResource = "ShopTemplate";
    public const string StringResource = "StringTemplate";
    public const string StringResourceChinese = "StringTemplate_Chinese";
    public const string StringResourceChineseTraditional = "StringTemplate_ChineseTraditional";
    public const string StringResourceKorean = "StringTemplate_Korean";

    /// <summary>The tables of the world's run.</summary>
    public static ConfigTables Of(World world) => world.Run.Part<ConfigTables>();

    /// <summary>Lower-cased language name; every Chinese variant becomes "chinese" before the conversion runs.</summary>
    public static string LanguageName(string systemLanguage, Func<string, string>? convert)
    {
        var name = (systemLanguage ?? "").ToLowerInvariant();
        if (name.Contains("chinese", StringComparison.Ordinal)) name = "chinese";
        if (convert != null) name = convert(name) ?? "";
        return name;
    }

    /// <summary>The string resource for a language name as <see cref="LanguageName"/> gives it.</summary>
    public static string StringResourceFor(string language) => language switch
    {
        "chinese" => StringResourceChinese,
        "chinesetraditional" => StringResourceChineseTraditional,
        "korean" => StringResourceKorean,
        _ => StringResource,
    };

    // ---- device language from the environment, until the engine reports the device's own ----

    /// <summary>
    /// The language of the POSIX locale (LC_ALL, then LC_MESSAGES, then LANG, e.g. "ko_KR.UTF-8"),
    /// named as the platform's language list names it. Unset, "C" and "POSIX" mean English.
    /// </summary>
    public static string SystemLanguageFromEnvironment()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) return SystemLanguageFromLocale(value);
        }
        return "English";
    }

    /// <summary>Platform language name of a locale text such as "zh_TW.UTF-8", "zh-Hant-HK" or "fr_FR"; "Unknown" when not listed.</summary>
    public static string SystemLanguageFromLocale(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s == "C" || s == "POSIX") return "English";
        var parts = s.Split('_', '-');
        var code = parts[0].ToLowerInvariant();
        if (code == "zh")
        {
            for (int i = 1; i < parts.Length; i++)
            {
                var p = parts[i].ToLowerInvariant();
                if (p is "hant" or "tw" or "hk" or "mo") return "ChineseTraditional";
            }
            return "ChineseSimplified";
        }
        return sLanguageNames.TryGetValue(code, out var name) ? name : "Unknown";
    }

    static readonly Dictionary<string, string> sLanguageNames = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sh"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["sr"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };
}
