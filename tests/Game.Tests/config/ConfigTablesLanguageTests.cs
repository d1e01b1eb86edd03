/*
 * Checks which string resource is chosen for a device language. The name comes from
 * ConfigManager.SystemLanguage, passes through onLanguageConvert if that is set, and ends in
 * StringTableResource, whose texts StringTemplate then returns. The tests that choose a table set
 * these static hooks first and call ConfigManager.Reset before they look anything up.
 */
using Game.Config;

namespace Game.Tests.Config;

/// <summary>The string table follows the device language, through the optional conversion.</summary>
public sealed class ConfigTablesLanguageTests : IDisposable
{
    readonly ConfigTablesScope mScope = new();
    public void Dispose() => mScope.Dispose();

    // Every string resource says which one it is, so a lookup shows what was loaded.
    static readonly string[] sStringResources =
        ["StringTemplate", "StringTemplate_Chinese", "StringTemplate_ChineseTraditional", "StringTemplate_Korean"];

    /// <summary>
    /// The conversion is written "from=to", and null leaves the hook unset. "ChineseTraditional"
    /// reaches the hook as "chinese", becomes "chinesetraditional" and so picks
    /// StringTemplate_ChineseTraditional; without the hook each of the Chinese names ends at
    /// StringTemplate_Chinese.
    /// </summary>
    [Theory]
    [InlineData("Korean", null, "StringTemplate_Korean")]
    [InlineData("ChineseSimplified", null, "StringTemplate_Chinese")]
    [InlineData("ChineseTraditional", null, "StringTemplate_Chinese")]
    [InlineData("Chinese", null, "StringTemplate_Chinese")]
    [InlineData("French", null, "StringTemplate")]
    [InlineData("English", null, "StringTemplate")]
    [InlineData("Unknown", null, "StringTemplate")]
    [InlineData("ChineseTraditional", "chinese=chinesetraditional", "StringTemplate_ChineseTraditional")]
    [InlineData("ChineseSimplified", "chinese=chinesetraditional", "StringTemplate_ChineseTraditional")]
    [InlineData("English", "english=korean", "StringTemplate_Korean")]
    [InlineData("Korean", "korean=english", "StringTemplate")]
    public void The_device_language_picks_the_string_resource(string systemLanguage, string? conversion, string expected)
    {
        var resources = sStringResources.ToDictionary(r => r, r => "@which%^%" + r);
        // The message points at the same string key, so it shows that messages follow the language
        // too.
        resources["MessageTemplate"] = "m%^%@which";
        mScope.UseResources(resources);

        var seen = new List<string>();
        ConfigManager.SystemLanguage = () => systemLanguage;
        if (conversion != null)
        {
            var (from, to) = (conversion.Split('=')[0], conversion.Split('=')[1]);
            ConfigManager.onLanguageConvert = name => { seen.Add(name); return name == from ? to : name; };
        }
        // UseResources did its reset before the hooks were set, so another one is needed for them
        // to count.
        ConfigManager.Reset();

        Assert.Equal(expected, ConfigManager.StringTableResource);
        Assert.Equal(expected, StringTemplate.Tem("@which")!.text);
        Assert.Equal(expected, MessageTemplate.Tem("m")!.text!.text);
        // A single entry means that the hook was asked once, for the reset and the lookups
        // together, and with the name in lower case.
        if (conversion != null) Assert.Equal([systemLanguage.Contains("Chinese") ? "chinese" : systemLanguage.ToLowerInvariant()], seen);
    }

    // The game's own conversion, with the shipped tables: the start button's caption says which table it read.
    [Theory]
    [InlineData("ChineseTraditional", "StringTemplate_ChineseTraditional", "開始遊戲")]
    [InlineData("ChineseSimplified", "StringTemplate_Chinese", "开始游戏")]
    [InlineData("Chinese", "StringTemplate_Chinese", "开始游戏")]
    [InlineData("Korean", "StringTemplate_Korean", null)]
    [InlineData("English", "StringTemplate", "Play")]
    [InlineData("French", "StringTemplate", "Play")]
    public void The_game_reads_the_traditional_table_for_traditional_chinese(string systemLanguage, string expected, string? play)
    {
        ConfigManager.SystemLanguage = () => systemLanguage;
        // The hook is handed "chinese" for both scripts, so the argument alone cannot tell the
        // conversion which table to take.
        ConfigManager.onLanguageConvert = LanguageChoice.Conversion;
        ConfigManager.Reset();

        Assert.Equal(expected, ConfigManager.StringTableResource);
        // The Korean row gives no caption, so only its resource name is checked.
        if (play != null) Assert.Equal(play, StringTemplate.Tem("@2002")!.text);
    }

    [Theory]
    [InlineData("zh_TW.UTF-8", "StringTemplate_ChineseTraditional")]
    [InlineData("zh_HK", "StringTemplate_ChineseTraditional")]
    [InlineData("zh_CN.UTF-8", "StringTemplate_Chinese")]
    public void A_traditional_locale_reads_the_traditional_table(string locale, string expected)
    {
        // Joins both steps: "zh_HK" becomes ChineseTraditional, which becomes
        // StringTemplate_ChineseTraditional.
        ConfigManager.SystemLanguage = () => ConfigManager.SystemLanguageFromLocale(locale);
        ConfigManager.onLanguageConvert = LanguageChoice.Conversion;
        ConfigManager.Reset();
        Assert.Equal(expected, ConfigManager.StringTableResource);
    }

    [Theory]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh_HK.Big5", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("fr_FR@euro", "French")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("xx_YY", "Unknown")]
    public void The_environment_locale_names_the_device_language(string locale, string expected) =>
        Assert.Equal(expected, ConfigManager.SystemLanguageFromLocale(locale));
}
