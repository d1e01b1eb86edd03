/*
 * Loads the shipped tables and holds them against the keys listed here and those found by a scan
 * of the game's code and assets. One test covers the global, level and sound tables; the others go
 * through the strings and messages in each language. UseLanguage resets the tables, so it has to
 * run before the lookups that depend on it, and ParseAll has to run before DataErrors is checked.
 * The lists are kept by hand: a new global, sound or message key is checked only once it is added
 * to them.
 */
using System.Globalization;
using Game.Config;

namespace Game.Tests.Config;

/// <summary>The tables that ship in assets/ load cleanly and hold every key the game looks up.</summary>
public sealed class ConfigTablesShippedTests : IDisposable
{
    readonly ConfigTablesScope mScope = new();
    public void Dispose() => mScope.Dispose();

    static readonly string[] sGlobalKeys =
    [
        "MaxLevel",
        "JumpForceRatio", "JumpMinRatio", "TouchMinDistance", "TouchMaxDistance",
        "PlayerMoveSpeed", "JumpHeightRatio", "StrikeGroundHorizonRatio", "StrikeGroundVerticalRatio",
        "StrikeFlyHorizonRatio", "StrikeFlyVerticalRatio",
        "Type2_EnemyAttackRadiusFly", "StrikeGroundTime", "StrikeFlySpeed",
        "RedpacketCount", "OffLineCoinMax",
    ];

    /// <summary>
    /// The placeholder takes the enemy type, so a layout with type 2 needs "Type2_EnemyRunRadius"
    /// and the other two.
    /// </summary>
    static readonly string[] sPerEnemyTypeKeys = ["Type{0}_EnemyRunRadius", "Type{0}_EnemyAttackRadius", "Type{0}_EnemyAttackOffset"];

    static readonly string[] sMessageKeys = ["notify:nextday", "notify:thirdday", "notify:fourthday"];

    static readonly string[] sSoundKeys = ["1002", "4003", "4007"];

    static IEnumerable<string> StringKeys()
    {
        yield return "@2002";
        for (int k = 2007; k <= 2015; k++) yield return "@" + k;
        yield return "@3001";
        yield return "@2040";
        yield return "@2140";
        yield return "@3040";
        for (int n = 1; n <= 20; n++) yield return string.Format(CultureInfo.InvariantCulture, "@900{0:D2}", n);
    }

    /// <summary>
    /// One row for each string table: the device language, and what "chinese" is converted to. Null
    /// leaves the conversion unset.
    /// </summary>
    public static TheoryData<string, string?> Languages => new()
    {
        { "English", null },
        { "ChineseSimplified", null },
        { "ChineseTraditional", "chinesetraditional" },
        { "Korean", null },
    };

    void UseLanguage(string systemLanguage, string? convertChineseTo)
    {
        ConfigManager.SystemLanguage = () => systemLanguage;
        // Needed for the traditional table only: its device language arrives here as "chinese" and
        // would otherwise lead to StringTemplate_Chinese.
        ConfigManager.onLanguageConvert = convertChineseTo == null ? null : name => name == "chinese" ? convertChineseTo : name;
        ConfigManager.Reset();
    }

    /// <summary>
    /// Reads every table once, so that an empty DataErrors afterwards speaks for all seven and not
    /// just for those a test looks up.
    /// </summary>
    static void ParseAll()
    {
        _ = GlobalTemplate.Dic();
        _ = LevelInfoTemplate.Dic();
        _ = LevelsTemplate.Dic();
        _ = SoundTemplate.Dic();
        _ = StringTemplate.Dic();
        _ = MessageTemplate.Dic();
        _ = ShopTemplate.Dic();
    }

    [Fact]
    public void Global_level_and_sound_tables_hold_every_key_the_game_reads()
    {
        ParseAll();
        Assert.Empty(ConfigManager.DataErrors);

        foreach (var key in sGlobalKeys) Assert.True(GlobalTemplate.Tem(key) != null, $"global key {key}");
        Assert.True(GlobalTemplate.Tem("TouchMaxDistance")!.value > GlobalTemplate.Tem("TouchMinDistance")!.value);

        int maxLevel = (int)GlobalTemplate.Tem("MaxLevel")!.value;
        // With a MaxLevel of 0 the loop would check no level and the test would still pass.
        Assert.True(maxLevel >= 1);
        for (int level = 1; level <= maxLevel; level++)
        {
            // Level numbers are padded to three digits: 7 gives "Level007".
            var key = string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", level);
            var record = LevelsTemplate.Tem(key);
            Assert.True(record != null, $"level {key}");
            Assert.NotEmpty(record.MiniLevelsList);
            foreach (var mini in record.MiniLevelsList)
            {
                // A list entry without a layout stays in the list as null, so it is caught here
                // before CheckLayout reads it.
                Assert.True(mini != null, $"a mini-level of {key} has no layout");
                CheckLayout(mini);
            }
        }

        foreach (var key in sSoundKeys)
        {
            var sound = SoundTemplate.Tem(key);
            Assert.True(sound != null, $"sound {key}");
            Assert.Equal("Sounds/" + key, sound.ClipPath);
            // The lower bound rules out 0, which is also what a record without a volume reads.
            Assert.InRange(sound.volume, 0.01f, 1f);
            Assert.True(sound.Delay >= 0);
        }
    }

    /// <summary>
    /// Checks that the player position has three numbers and that each of the six enemy lists has a
    /// number for each enemy. Types "1_2" mean two enemies, so a list needs two numbers or more;
    /// longer lists pass.
    /// </summary>
    static void CheckLayout(LevelInfoTemplate layout)
    {
        Assert.False(string.IsNullOrWhiteSpace(layout.LevelName), $"{layout.key}: LevelName");
        Assert.Equal(3, Numbers(layout.PlayerPos).Length);
        // A layout may have no enemies. Splitting "" gives one empty piece, which int.Parse would
        // refuse, so the method has to leave before that.
        if (layout.EnemyTypes.Length == 0) return;

        var types = layout.EnemyTypes.Split('_').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        foreach (var list in new[] { layout.EnemyPosX, layout.EnemyPosY, layout.EnemyPosZ, layout.EnemyRotateY, layout.EnemyRunSpeed, layout.EnemyWalkRange })
            Assert.True(Numbers(list).Length >= types.Length, $"{layout.key}: \"{list}\" is shorter than its {types.Length} enemies");
        // Every guard type in a layout needs its own tuning keys.
        foreach (var type in types)
        {
            foreach (var format in sPerEnemyTypeKeys)
                Assert.True(GlobalTemplate.Tem(string.Format(CultureInfo.InvariantCulture, format, type)) != null, $"{layout.key}: {format} for type {type}");
        }
    }

    /// <summary>
    /// Throws on a piece that is not a number, an empty list included, so a malformed list fails
    /// the test here.
    /// </summary>
    static float[] Numbers(string list) =>
        list.Split('_').Select(s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_holds_every_string_and_message(string systemLanguage, string? convertChineseTo)
    {
        UseLanguage(systemLanguage, convertChineseTo);
        ParseAll();
        Assert.Empty(ConfigManager.DataErrors);

        foreach (var key in StringKeys())
        {
            var s = StringTemplate.Tem(key);
            Assert.True(s != null && s.text.Trim().Length > 0, $"{ConfigManager.StringTableResource}: {key}");
        }
        // A translation that lost its placeholder would format without an error, but the number
        // would be missing from the result.
        Assert.Contains("100", string.Format(CultureInfo.InvariantCulture, StringTemplate.Tem("@2011")!.text, 100));
        Assert.Contains("3", string.Format(CultureInfo.InvariantCulture, StringTemplate.Tem("@2012")!.text, 3));

        var names = Enumerable.Range(1, 20).Select(n => StringTemplate.Tem(string.Format(CultureInfo.InvariantCulture, "@900{0:D2}", n))!.text);
        Assert.Equal(20, names.Distinct().Count());

        foreach (var key in sMessageKeys)
        {
            var text = MessageTemplate.Tem(key)?.text?.text;
            Assert.True(!string.IsNullOrWhiteSpace(text), $"{ConfigManager.StringTableResource}: message {key}");
            // "|||" parts a message's text into pieces. Two separators in a row, or one at either
            // end, would give an empty piece.
            Assert.DoesNotContain("", text.Split("|||"));
        }
    }

    /// <summary>Every string key written in the game's code or its templates, as the player may see it.</summary>
    static HashSet<string> KeysInTheGame()
    {
        // Climbs from the test's output folder to the first folder that holds src/Game, so the
        // scan does not depend on how deep the output lies.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Game"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository's src/Game folder above the test's folder");
        var files = Directory.EnumerateFiles(Path.Combine(dir.FullName, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(dir.FullName, "assets"), "*.json", SearchOption.AllDirectories));
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"(@[0-9]{4,5})\""))
                keys.Add(m.Groups[1].Value);
        }

        return keys;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_the_game_looks_up_has_a_text_in_every_language(string systemLanguage, string? convertChineseTo)
    {
        var keys = KeysInTheGame();
        Assert.Contains("@2002", keys); // the start button's: the scan does find keys
        keys.UnionWith(StringKeys());
        UseLanguage(systemLanguage, convertChineseTo);
        // The skins' names are keys of the shop's table.
        keys.UnionWith(ShopTemplate.Lis().Select(s => s.NameKey));
        // Gathers all missing keys before it fails, so one run names them all, in a fixed order.
        var missing = keys.Where(k => string.IsNullOrWhiteSpace(StringTemplate.Tem(k)?.text)).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"{ConfigManager.StringTableResource} lacks {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_four_string_tables_hold_the_same_keys()
    {
        // Each row switches the language for all tables, so its keys are joined to a string before
        // the next row resets them. ToList makes the switches happen once; without it each later
        // use of keySets would repeat them.
        var keySets = Languages.Select(row =>
        {
            UseLanguage((string)row[0], (string?)row[1]);
            return (ConfigManager.StringTableResource, Keys: string.Join(",", StringTemplate.Dic().Keys.Order(StringComparer.Ordinal)));
        }).ToList();

        // Four different resource names prove that each row read a table of its own; otherwise the
        // comparison below could hold one table against itself.
        Assert.Equal(4, keySets.Select(k => k.StringTableResource).Distinct().Count());
        Assert.All(keySets, k => Assert.Equal(keySets[0].Keys, k.Keys));
    }
}
