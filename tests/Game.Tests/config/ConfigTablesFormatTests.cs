/*
 * Fixes how a table text becomes records and how Tem, Lis and Dic find them, using small texts set
 * through SetSerializeCsv. "%-%" parts the records, "%^%" the fields, and the first field is the
 * key. A set text replaces the table's records until another is set or ConfigManager.Reset brings
 * back the resources. Where one table points into another, as levels do to layouts, the test sets
 * both texts before the lookup.
 */
using System.Globalization;
using Game.Config;

namespace Game.Tests.Config;

/// <summary>The table text format and the lookups, on hand-set table texts.</summary>
public sealed class ConfigTablesFormatTests : IDisposable
{
    readonly ConfigTablesScope mScope = new();
    public void Dispose() => mScope.Dispose();

    /// <summary>
    /// Puts the records into one string, so that a single comparison covers keys, values, number
    /// and order.
    /// </summary>
    static string Describe<T>(IEnumerable<T> records, Func<T, string> show) => string.Join(";", records.Select(show));

    /// <summary>
    /// "A%^%1.5%-%B%^%2" splits into two records, and each of these into key and value, which gives
    /// A=1.5 and B=2. A value that is not in the plain form, an optional "-" and digits with at
    /// most one point, reads as 0, but its record is kept.
    /// </summary>
    [Theory]
    [InlineData("A%^%1.5%-%B%^%2", "A=1.5;B=2")]
    [InlineData("A%^%abc", "A=0")]
    [InlineData("A%^%1,5", "A=0")]                       // "," is not a decimal point
    [InlineData("A%^%-2.5", "A=-2.5")]
    [InlineData("A%^%-2.5e1%-%B%^%1e3", "A=0;B=0")]        // the plain form only: no exponents
    [InlineData("A%^%+2%-%B%^% 2%-%C%^%2 %-%D%^%\t2", "A=0;B=0;C=0;D=0")] // no sign "+", no blanks around
    [InlineData("A%^%.5%-%B%^%5.%-%C%^%.%-%D%^%1.2.3%-%E%^%-", "A=0.5;B=5;C=0;D=0;E=0")]
    [InlineData("A%^%1.5\r", "A=1.5")]                   // a CRLF line end keeps its "\r" on the value
    [InlineData("A%^%NaN%-%B%^%1e99", "A=0;B=0")]         // no non-finite tuning values
    [InlineData("A%^%3%^%ignored%^%too", "A=3")]          // fields beyond the table's
    [InlineData(" A %^%1%-%\nB%^%2", " A =1;\nB=2")]      // keys are not trimmed
    [InlineData("A%^%1.5\n", "A=0")]                     // a line break is not part of a number
    [InlineData("%-%%^%7", "=7")]                        // an empty first piece is dropped, "" is a key
    public void Global_table_text_gives_records_in_order(string csv, string expected)
    {
        GlobalTemplate.SetSerializeCsv(csv);
        // The invariant form keeps 1.5 from being shown as "1,5" on a machine with another
        // culture.
        Assert.Equal(expected, Describe(GlobalTemplate.Dic().Values, r => $"{r.key}={r.value.ToString(CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// The last value is the key of MiniLevels, the first layout of the list, or null for a list
    /// without entries. "L1,,L2," splits into L1, "", L2 and "", of which L1 and L2 remain.
    /// </summary>
    [Theory]
    [InlineData("L1,,L2,", "L1,L2", "L1")]
    [InlineData(",L2,L1", "L2,L1", "L2")]
    [InlineData("", "", null)]
    [InlineData(",,", "", null)]
    public void Level_list_resolves_layouts_in_list_order_and_skips_empty_entries(string list, string expected, string? first)
    {
        LevelInfoTemplate.SetSerializeCsv("L1%^%Map1%^%0_0_0%^%%^%%^%%^%%^%%^%%^%%-%L2%^%Map2%^%1_0_1%^%%^%%^%%^%%^%%^%%^%");
        LevelsTemplate.SetSerializeCsv("Level001%^%" + list);

        var level = LevelsTemplate.Tem("Level001")!;
        Assert.Equal(expected, string.Join(",", level.MiniLevelsList.Select(l => l!.key)));
        Assert.Equal(first, level.MiniLevels?.key);
        // The list holds the layout table's own records, so a lookup by key gives the same object.
        Assert.All(level.MiniLevelsList, l => Assert.Same(LevelInfoTemplate.Tem(l!.key), l));
    }

    [Fact]
    public void A_list_entry_without_a_record_leaves_an_empty_slot()
    {
        StringTemplate.SetSerializeCsv("@1%^%Hello");
        MessageTemplate.SetSerializeCsv("m%^%@404,@1");

        var message = MessageTemplate.Tem("m")!;
        Assert.Equal(2, message.textList.Count);
        Assert.Null(message.textList[0]);
        Assert.Null(message.text);
        Assert.Equal("Hello", message.textList[1]!.text);
    }

    /// <summary>
    /// The rule is stricter than bool.TryParse, which trims white space and null characters and
    /// would accept " true", "True\n" and "True\0". A "\r" at the end is accepted, so texts with
    /// CRLF line ends work.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(" true", false)]
    [InlineData("True\n", false)]
    [InlineData("True\0", false)]
    [InlineData("True\r", true)]
    public void Sound_loop_flag_is_true_or_false_in_any_case(string flag, bool loops)
    {
        SoundTemplate.SetSerializeCsv($"4003%^%Sounds/4003%^%0.25%^%0.8%^%{flag}");
        var sound = SoundTemplate.Tem("4003")!;
        Assert.Equal(("Sounds/4003", 0.25f, 0.8f, loops), (sound.ClipPath, sound.Delay, sound.volume, sound.IsLoop));
    }

    [Fact]
    public void Layout_fields_are_kept_as_written()
    {
        // The blanks around the map name show that nothing is trimmed, and no two fields hold the
        // same text, so a field read into the wrong property is noticed.
        LevelInfoTemplate.SetSerializeCsv("K%^% Map %^%1_2_3%^%1_2%^%4_5%^%0_0%^%6_7%^%90_180%^%3_4%^%5_0");
        var l = LevelInfoTemplate.Tem("K")!;
        Assert.Equal(
            new[] { " Map ", "1_2_3", "1_2", "4_5", "0_0", "6_7", "90_180", "3_4", "5_0" },
            new[] { l.LevelName, l.PlayerPos, l.EnemyTypes, l.EnemyPosX, l.EnemyPosY, l.EnemyPosZ, l.EnemyRotateY, l.EnemyRunSpeed, l.EnemyWalkRange });
    }

    /// <summary>
    /// Key parts and the key of the record they must find, null for none. No parts at all join to
    /// "", which is a key of its own in the test's text.
    /// </summary>
    public static TheoryData<object?[], string?> TemCases => new()
    {
        { new object?[] { "Level001" }, "Level001" },
        { new object?[] { "a", 3 }, "a:3" },
        { new object?[] { "a", 3, "b" }, "a:3:b" },
        { new object?[] { 1.5 }, "1.5" },
        { new object?[] { "a" }, null },          // "a" exists only as a prefix
        { new object?[] { "Level" }, null },
        { new object?[] { }, "" },
    };

    [Theory]
    [MemberData(nameof(TemCases))]
    public void Tem_joins_the_parts_with_colons(object?[] parts, string? expectedKey)
    {
        // Put back in the finally block, so that a failing assert does not leave the thread with
        // the German culture.
        var previous = CultureInfo.CurrentCulture;
        // Key parts take their invariant text form, whatever the device culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // In German 1.5 is written "1,5", which is no key here, so a join that followed the
            // culture would miss the record.
            GlobalTemplate.SetSerializeCsv("Level001%^%1%-%a:3%^%2%-%a:3:b%^%3%-%1.5%^%4%-%%^%5");
            Assert.Equal(expectedKey, GlobalTemplate.Tem(parts)?.key);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    public static TheoryData<object[], string> LisCases => new()
    {
        { new object[] { "Level1" }, "Level1,Level1:x,Level1:x:y" },
        { new object[] { "Level1", "x" }, "Level1:x,Level1:x:y" },
        { new object[] { "Level1", "x", "y" }, "Level1:x:y" },
        { new object[] { "Level" }, "" },
        { new object[] { 2 }, "2" },
        { new object[] { }, "Level1,Level10,Level1:x,Level2,Level1:x:y,2" },
    };

    /// <summary>
    /// "Level1" finds the key itself and the keys that go on with a colon. "Level10" goes on with a
    /// digit and is left out, "Level" has no record of its own and no colon children, and no parts
    /// give the whole table.
    /// </summary>
    [Theory]
    [MemberData(nameof(LisCases))]
    public void Lis_finds_the_key_and_its_colon_children_in_table_order(object[] parts, string expected)
    {
        GlobalTemplate.SetSerializeCsv("Level1%^%1%-%Level10%^%1%-%Level1:x%^%1%-%Level2%^%1%-%Level1:x:y%^%1%-%2%^%1");
        Assert.Equal(expected, string.Join(",", GlobalTemplate.Lis(parts).Select(r => r.key)));
    }

    [Fact]
    public void A_table_is_parsed_once_even_when_it_is_the_first_lookup_of_the_run()
    {
        // Drops what is loaded, so that the next Tem has to load the table. A second parse would
        // build new records, and Assert.Same would fail.
        ConfigManager.ForgetLoaded();
        var first = GlobalTemplate.Tem("MaxLevel");
        Assert.NotNull(first);
        Assert.Same(first, GlobalTemplate.Tem("MaxLevel"));
    }

    [Fact]
    public void Setting_a_text_or_resetting_replaces_the_records_and_keeps_old_ones_readable()
    {
        GlobalTemplate.SetSerializeCsv("A%^%1");
        var old = GlobalTemplate.Tem("A")!;

        GlobalTemplate.SetSerializeCsv("A%^%2");
        Assert.Equal(2, GlobalTemplate.Tem("A")!.value);
        // The new text builds new records and leaves the old ones alone, so code that still holds
        // one reads 1.
        Assert.Equal(1, old.value);

        // The reset drops the set text and returns to the shipped table, which has MaxLevel but no
        // "A".
        ConfigManager.Reset();
        Assert.Null(GlobalTemplate.Tem("A"));
        Assert.NotNull(GlobalTemplate.Tem("MaxLevel"));
    }

    [Fact]
    public void Each_table_keeps_its_own_records()
    {
        // The same key goes into two tables; if they shared their storage, one text would replace
        // the other.
        GlobalTemplate.SetSerializeCsv("same%^%1");
        StringTemplate.SetSerializeCsv("same%^%text");
        Assert.Equal(1, GlobalTemplate.Tem("same")!.value);
        Assert.Equal("text", StringTemplate.Tem("same")!.text);
        Assert.Single(GlobalTemplate.Dic());
        Assert.Single(StringTemplate.Dic());
    }
}
