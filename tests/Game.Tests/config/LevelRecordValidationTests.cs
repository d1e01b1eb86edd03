using Game.Config;

namespace Game.Tests.Config;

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

    // Every number of a guard differs from the others, so a field read into the wrong place shows.
    public static TheoryData<string, GuardSpawn[]> GoodRecords() => new()
    {
        // No guards: the guard lists are not read.
        { Record("0_0.5_-10", "", "", "", "", "", "", ""), [] },
        { Record("-0.25_0.5_10", "1_2", "5_-5", "0.5_-1", "6_-6.25", "0_90", "3.5_0", "3_7"),
          [new(1, new(5, 0.5f, 6), 0, 3.5f, 3), new(2, new(-5, -1, -6.25f), 90, 0, 7)] },
    };

    [Theory]
    [MemberData(nameof(GoodRecords))]
    public void Good_records_are_kept_with_their_guards_read_in_order(string csv, GuardSpawn[] guards)
    {
        LevelInfoTemplate.SetSerializeCsv(csv);

        var record = LevelInfoTemplate.Tem("K");
        Assert.NotNull(record);
        Assert.Empty(ConfigManager.DataErrors);
        Assert.Equal(guards, record.Guards);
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
