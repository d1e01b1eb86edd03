using Game;

namespace Game.Tests.config;

/// <summary>
/// Each level layout record is checked once, as its table is read: the scene builds the bomber
/// and the guards from these numbers and puts them into transforms and nav agents, so a record
/// with any bad field is reported (table, record, field) and left out, and the level list's
/// usual recovery for a missing layout takes over.
/// </summary>
public sealed class LevelRecordValidationTests : IDisposable
{
    readonly ConfigTablesScope mScope = new();
    public void Dispose() => mScope.Dispose();

    // A guard on Map01: type 1 at (5, 0, 6), heading -163, speed 3.5, range 3.
    static string Record(string playerPos = "0_0.5_-10", string types = "1", string x = "5", string y = "0", string z = "6",
        string heading = "-163", string speed = "3.5", string range = "3") =>
        $"K%^%Map01_Meadow%^%{playerPos}%^%{types}%^%{x}%^%{y}%^%{z}%^%{heading}%^%{speed}%^%{range}%^%note";

    public static TheoryData<string, string> BadRecords() => new()
    {
        { Record(playerPos: "NaN_0.5_-10"), "PlayerPos" },
        { Record(playerPos: "0_Infinity_-10"), "PlayerPos" },
        { Record(playerPos: "1e39_0.5_-10"), "PlayerPos" },
        { Record(playerPos: "0_0.5_-99999"), "PlayerPos" },
        { Record(playerPos: "0_0.5"), "PlayerPos" },
        { Record(playerPos: "0_0.5_-10_4"), "PlayerPos" },
        { Record(types: "1_x"), "EnemyTypes" },
        { Record(types: "-1"), "EnemyTypes" },
        { Record(types: "1_1"), "EnemyPosX" },        // two guards, one position
        { Record(z: "6_7"), "EnemyPosZ" },            // one guard, two positions
        { Record(x: "5,0"), "EnemyPosX" },
        { Record(x: "+5"), "EnemyPosX" },
        { Record(x: " 5"), "EnemyPosX" },
        { Record(y: ""), "EnemyPosY" },
        { Record(heading: "NaN"), "EnemyRotateY" },
        { Record(speed: "NaN"), "EnemyRunSpeed" },
        { Record(speed: "-2"), "EnemyRunSpeed" },
        { Record(speed: "1e39"), "EnemyRunSpeed" },
        { Record(range: "Infinity"), "EnemyWalkRange" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_record_is_reported_with_table_record_and_field_and_skipped(string csv, string field)
    {
        LevelInfoTemplate.SetSerializeCsv(csv + "%-%" + Record().Replace("K%^%", "Good%^%"));

        Assert.Null(LevelInfoTemplate.Tem("K"));
        Assert.NotNull(LevelInfoTemplate.Tem("Good"));
        // Each bad field is reported (two guards with one-entry lists make every list short).
        var error = ConfigManager.DataErrors[0];
        Assert.Equal(("LevelInfoTemplate", "K", field), (error.Table, error.Key, error.Field));
        Assert.All(ConfigManager.DataErrors, e => Assert.Equal(("LevelInfoTemplate", "K"), (e.Table, e.Key)));
        Assert.Contains("skipped", error.ToString());
    }

    [Theory]
    [InlineData("0_0.5_-10", "", "", "")]                 // no guards: the guard lists are not read
    [InlineData("-0.25_0.5_10", "1_2", "5_-5", "3.5_0")]
    public void Good_records_are_kept(string playerPos, string types, string x, string speed)
    {
        var csv = types.Length == 0
            ? Record(playerPos, "", "", "", "", "", "", "")
            : Record(playerPos, types, x, "0_0", "6_6", "0_90", speed, "3_3");
        LevelInfoTemplate.SetSerializeCsv(csv);

        Assert.NotNull(LevelInfoTemplate.Tem("K"));
        Assert.Empty(ConfigManager.DataErrors);
    }

    [Fact]
    public void A_level_whose_layout_was_refused_names_the_missing_record_in_the_level_list()
    {
        LevelInfoTemplate.SetSerializeCsv(Record(speed: "NaN"));
        LevelsTemplate.SetSerializeCsv("Level001%^%K");

        Assert.Null(LevelsTemplate.Tem("Level001")!.MiniLevelsList[0]);
        Assert.Equal(["LevelInfoTemplate", "LevelsTemplate"], ConfigManager.DataErrors.Select(e => e.Table));
    }
}
