/*
 * Gives the tables damaged texts and checks what ConfigManager.DataErrors lists afterwards and
 * which records survive. In a text "%-%" parts the records and "%^%" the fields, the first field
 * being the key. Parse sets the text of one table directly; the last two tests go through resource
 * files instead, because they are about which resource is named. The scope gives each test a run
 * of its own, so errors of one test do not count in another.
 */
using Game.Config;

namespace Game.Tests.Config;

/// <summary>Defects of table data are reported once, at load, naming table, record and field; nothing readable is lost.</summary>
public sealed class ConfigTablesDataErrorTests : IDisposable
{
    readonly ConfigTablesScope mScope = new();
    public void Dispose() => mScope.Dispose();

    /// <summary>
    /// Sets the text, then reads Dic for the number of records that were kept. An unknown table
    /// name throws, so a mistyped row fails.
    /// </summary>
    static int Parse(string table, string csv)
    {
        switch (table)
        {
            case "GlobalTemplate": GlobalTemplate.SetSerializeCsv(csv); return GlobalTemplate.Dic().Count;
            case "SoundTemplate": SoundTemplate.SetSerializeCsv(csv); return SoundTemplate.Dic().Count;
            case "LevelInfoTemplate": LevelInfoTemplate.SetSerializeCsv(csv); return LevelInfoTemplate.Dic().Count;
            case "LevelsTemplate": LevelsTemplate.SetSerializeCsv(csv); return LevelsTemplate.Dic().Count;
            case "MessageTemplate": MessageTemplate.SetSerializeCsv(csv); return MessageTemplate.Dic().Count;
            default: throw new ArgumentException(table);
        }
    }

    /// <summary>
    /// A row gives the table, its text, the key and field the error must name, and the number of
    /// records kept. In the first layout row the types "1_2" mean two enemies but EnemyPosX holds
    /// only "3", so that field is named and no record is kept.
    /// </summary>
    [Theory]
    [InlineData("GlobalTemplate", "", null, null, 0)]                                        // empty table
    [InlineData("GlobalTemplate", "A%^%1%-%", "", "value", 1)]                               // trailing "%-%"
    [InlineData("GlobalTemplate", "A%^%1%-%\n", "\n", "value", 1)]
    [InlineData("GlobalTemplate", "A%^%1%-%B", "B", "value", 2)]                             // key without value: kept, reads 0
    [InlineData("GlobalTemplate", "A%^%1%-%A%^%2", "A", "key", 1)]                           // duplicate
    [InlineData("SoundTemplate", "4003%^%Sounds/4003%^%0", "4003", "volume", 1)]
    // A layout record with a bad list is refused whole: the scene would put its numbers into transforms.
    [InlineData("LevelInfoTemplate", "K%^%Map%^%0_0_0%^%1_2%^%3%^%0_0%^%0_0%^%0_0%^%3_3%^%0_0", "K", "EnemyPosX", 0)]
    [InlineData("LevelInfoTemplate", "K%^%Map%^%0_0_0%^%1%^%3%^%0%^%0%^%0%^%3%^%", "K", "EnemyWalkRange", 0)]
    [InlineData("LevelInfoTemplate", "K%^%Map%^%0_0%^%%^%%^%%^%%^%%^%%^%%^%", "K", "PlayerPos", 0)]
    [InlineData("LevelsTemplate", "Level001%^%Nowhere", "Level001", "MiniLevelsList", 1)]
    [InlineData("MessageTemplate", "notify:x%^%@nowhere", "notify:x", "textList", 1)]
    public void A_defect_is_reported_with_table_record_and_field(string table, string csv, string? key, string? field, int records)
    {
        Assert.Equal(records, Parse(table, csv));

        // One error for each text, even where a record lacks more than one field: the "4003" row
        // has neither volume nor loop flag, and only volume is named.
        var error = Assert.Single(ConfigManager.DataErrors);
        Assert.Equal((table, key, field), (error.Table, error.Key, error.Field));
        var message = error.ToString();
        Assert.Contains(table, message);
        if (field != null) Assert.Contains(field, message);
    }

    [Fact]
    public void Of_two_records_with_one_key_the_first_is_kept()
    {
        // Both records are well formed and differ in path and loop flag, so the values tell which
        // one was kept.
        Parse("SoundTemplate", "1002%^%Sounds/a%^%0%^%1%^%False%-%1002%^%Sounds/b%^%0%^%1%^%True");
        Assert.Equal(("Sounds/a", false), (SoundTemplate.Tem("1002")!.ClipPath, SoundTemplate.Tem("1002")!.IsLoop));
    }

    [Fact]
    public void A_short_record_keeps_the_fields_it_has()
    {
        Parse("SoundTemplate", "4003%^%Sounds/4003%^%0.5");
        var sound = SoundTemplate.Tem("4003")!;
        // The record ends after the delay, so volume and loop flag read 0 and false.
        Assert.Equal(("Sounds/4003", 0.5f, 0f, false), (sound.ClipPath, sound.Delay, sound.volume, sound.IsLoop));
    }

    [Fact]
    public void A_missing_resource_is_reported_once_at_load_and_leaves_its_table_empty()
    {
        // The other six tables get a valid record each, so the single error can only come from the
        // sound table.
        mScope.UseResources(new Dictionary<string, string>
        {
            ["GlobalTemplate"] = "MaxLevel%^%2",
            ["LevelInfoTemplate"] = "L%^%Map%^%0_0_0%^%%^%%^%%^%%^%%^%%^%",
            ["LevelsTemplate"] = "Level001%^%L",
            ["MessageTemplate"] = "m%^%@1",
            ["StringTemplate"] = "@1%^%Hi",
            ["ShopTemplate"] = "Skin00%^%@1%^%0%^%%^%#FF6F3C_#FFC93C_#FFCFA0",
        });

        // No table has been looked up yet, so the error stems from the load and not from a lookup.
        var error = Assert.Single(ConfigManager.DataErrors);
        Assert.Equal(("SoundTemplate", "SoundTemplate", (string?)null), (error.Table, error.Resource, error.Key));
        Assert.Contains("\"SoundTemplate\" is missing", error.ToString());

        Assert.Empty(SoundTemplate.Dic());
        Assert.Null(SoundTemplate.Tem("1002"));
        // The two lookups in the empty table have added no second error.
        Assert.Single(ConfigManager.DataErrors);
        Assert.Equal(2, GlobalTemplate.Tem("MaxLevel")!.value);
    }

    [Fact]
    public void A_string_table_error_names_the_language_resource()
    {
        mScope.UseResources(new Dictionary<string, string> { ["StringTemplate_Korean"] = "@1%^%a%-%@1%^%b" });
        ConfigManager.SystemLanguage = () => "Korean";
        // UseResources has already reset the tables for English, so the new language needs a reset
        // of its own.
        ConfigManager.Reset();

        Assert.Equal("a", StringTemplate.Tem("@1")!.text);
        // The other tables are missing here too; only the record error is of interest.
        var error = Assert.Single(ConfigManager.DataErrors, e => e.Key != null);
        Assert.Equal(("StringTemplate", "StringTemplate_Korean", "@1"), (error.Table, error.Resource, error.Key));
        Assert.Contains("StringTemplate_Korean", error.ToString());
    }
}
