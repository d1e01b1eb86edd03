/*
 * Exercises the progress side of GameManager: level and mini-level numbers, coins, the choice of a
 * level template, attempt endings, the name pool and the house lists. Most tests load small
 * tables, preset Prefs where needed, and only then ask for the manager, because GameRig has
 * cleared the previous instance. Results are read from three places: the manager's properties, the
 * saved keys in Prefs, and the log lines kept by the rig. RecordingScene stands on the scene side
 * and stamps each call with the progress saved at that moment, which exposes the order of saving
 * and notifying.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Game.Config;
using Game.Game;

namespace Game.Tests.Game;

public sealed class GameManagerProgressTests : IDisposable
{
    readonly GameRig mRig = new();

    public void Dispose() => mRig.Dispose();

    // Level001 has three mini-levels, Level002 one; "MaxLevel" as the case gives it.
    static void UseTables(string maxLevel = "30") => GameRig.SetTables(
        $"MaxLevel%^%{maxLevel}",
        "Level001%^%Level001:1,Level001:2,Level001:3%-%Level002%^%Level002:1",
        GameRig.LevelInfoText("Level001:1", "Level001:2", "Level001:3", "Level002:1"));

    /// <summary>
    /// The rows fit a zero-based cycle: index is (level - 1) % max + 1 and loop is (level - 1) /
    /// max + 1. Level 60 with 30 gives 59 % 30 + 1 = 30 and 59 / 30 + 1 = 2. A maximum of 0 means
    /// no cycling, so the level is its own index in loop 1, and 30.9 counts as 30.
    /// </summary>
    [Theory]
    [InlineData("30", 1, 1, 1)]
    [InlineData("30", 30, 30, 1)]
    [InlineData("30", 31, 1, 2)]
    [InlineData("30", 60, 30, 2)]
    [InlineData("30", 61, 1, 3)]
    [InlineData("0", 1, 1, 1)]
    [InlineData("0", 45, 45, 1)]
    [InlineData("0", 1000, 1000, 1)]
    [InlineData("30.9", 30, 30, 1)]
    [InlineData("30.9", 31, 1, 2)]
    [InlineData("30.9", 60, 30, 2)]
    public void The_fake_index_cycles_through_MaxLevel_levels_and_counts_the_loops(string maxLevel, int level, int fakeIndex, int loop)
    {
        UseTables(maxLevel);
        var gm = GameManager.getInstance();
        gm.CurrentLevel = level;
        Assert.Equal(fakeIndex, gm.GetFakeLevelIndex());
        Assert.Equal(loop, gm.GetLoopCount());
    }

    [Theory]
    [InlineData(1, "Level001")]
    [InlineData(30, "Level030")]
    [InlineData(1000, "Level1000")]
    public void Level_keys_have_at_least_three_digits(int index, string key) => Assert.Equal(key, GameManager.LevelKey(index));

    [Fact]
    public void Progress_and_coins_start_from_the_saved_values()
    {
        // The keys are written before the first getInstance, so the instance starts from them and
        // not from its defaults.
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("MiniLevel", 2);
        Prefs.SetInt("CoinCount", 40);
        var gm = GameManager.getInstance();
        Assert.Equal((7, 2), (gm.CurrentLevel, gm.MiniLevel));
        gm.AddCoinCount(60, "test");
        Assert.Equal(100, Prefs.GetInt("CoinCount"));
        // A new instance (after Clear) reads the store again.
        Prefs.SetInt("LevelIndex", 9);
        GameManager.Clear();
        Assert.Equal(9, GameManager.getInstance().CurrentLevel);
    }

    // What the store holds after each NextLevel from level 1, mini-level 1 of a three-mini-level level
    // (null: the key was never written).
    public static TheoryData<int, int?, int> ThreeMiniLevels() => new()
    {
        { 1, null, 2 },
        { 2, null, 3 },
        { 3, 2, 1 },
    };

    /// <summary>
    /// With three mini-levels, two advances only move the mini-level from 1 to 3. The third wraps
    /// it to 1 and writes level 2, so a player who quits midway still has the old level saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThreeMiniLevels))]
    public void NextLevel_writes_the_level_only_when_the_last_mini_level_is_done(int advances, int? savedLevel, int savedMini)
    {
        UseTables();
        var gm = GameManager.getInstance();
        Assert.Equal("Level001:1", gm.GetCurrentLevelTemplate()!.key);
        Assert.Equal(3, gm.TotalMiniLevel);
        for (int i = 0; i < advances; i++) gm.NextLevel();

        // HasKey separates a key that was never written from one holding a number, which GetInt
        // alone would not show.
        Assert.Equal(savedLevel, Prefs.HasKey("LevelIndex") ? Prefs.GetInt("LevelIndex") : null);
        Assert.Equal(savedMini, Prefs.GetInt("MiniLevel"));
        Assert.Equal((savedLevel ?? 1, savedMini), (gm.CurrentLevel, gm.MiniLevel));
    }

    /// <summary>
    /// Both reports go out while the save still reads 1.1, so they describe the mini-level just
    /// finished. The scene's own GameFinish comes after the advance and sees 1.2. Moving the
    /// advance earlier would make the reports name the wrong mini-level.
    /// </summary>
    [Fact]
    public void GameFinish_reports_the_finished_mini_level_then_advances_once_per_attempt()
    {
        UseTables();
        var gm = GameManager.getInstance();
        var scene = new RecordingScene();
        gm.mGameScene = scene;
        gm.GetCurrentLevelTemplate();
        gm.ResetNameList();
        // A name is drawn before finishing, so the check for index 0 below runs on a pool that has
        // been used.
        gm.GetNameIndex();

        gm.GameFinish();
        // The second call must be dropped whole: IsFinish is already set, so there is neither
        // another report nor another advance.
        gm.GameFinish();

        // "@level.mini" is the saved progress at the moment of each call.
        Assert.Equal(["SendLevelEndEvent(True) @1.1", "SendPlayedLevelCountEvent @1.1", "GameFinish @1.2"], scene.Calls);
        Assert.True(gm.IsFinish);
        Assert.Equal(2, gm.MiniLevel);
        Assert.Equal(0, gm.mNameListIndex);

        // ShowTransfer is filtered by the same flag.
        gm.ShowTransfer();
        Assert.Equal(2, gm.MiniLevel);
    }

    /// <summary>
    /// Unlike GameFinish, skipping ignores IsFinish. Two skips move the save from 1.1 through 1.2
    /// to 1.3, and each time the two reports precede the advance while the scene's GameSkip follows
    /// it.
    /// </summary>
    [Fact]
    public void GameSkip_advances_even_when_the_mini_level_is_already_finished()
    {
        UseTables();
        var gm = GameManager.getInstance();
        var scene = new RecordingScene();
        gm.mGameScene = scene;
        gm.GetCurrentLevelTemplate();
        gm.IsFinish = true;

        gm.GameSkip();
        gm.GameSkip();

        Assert.Equal(
            ["SendLevelSkipEvent @1.1", "SendPlayedLevelCountEvent @1.1", "GameSkip @1.2",
             "SendLevelSkipEvent @1.2", "SendPlayedLevelCountEvent @1.2", "GameSkip @1.3"], scene.Calls);
    }

    [Fact]
    public void GameDie_reaches_the_scene_once_per_attempt_and_keeps_the_progress()
    {
        UseTables();
        var gm = GameManager.getInstance();
        var scene = new RecordingScene();
        gm.mGameScene = scene;
        gm.GameDie(1f);
        // This death falls in the same attempt and is ignored, so the first delay of 1 stands.
        // ResetGameData below opens a new attempt, after which a death reaches the scene again.
        gm.GameDie(0.3f);
        Assert.Equal(["GameDie(1) @1.1"], scene.Calls);
        Assert.False(Prefs.HasKey("MiniLevel"));
        gm.ResetGameData();
        gm.GameDie(0.3f);
        Assert.Equal("GameDie(0.3) @1.1", scene.Calls[^1]);
    }

    /// <summary>
    /// Level002 has a single mini-level, so a saved 3 cannot be played. The correction is written
    /// back to the store and the level number stays 2.
    /// </summary>
    [Fact]
    public void A_saved_mini_level_beyond_the_level_restarts_it_from_mini_level_one_with_one_warning()
    {
        UseTables();
        Prefs.SetInt("LevelIndex", 2);
        Prefs.SetInt("MiniLevel", 3);
        var gm = GameManager.getInstance();

        var first = gm.GetCurrentLevelTemplate();
        Assert.Equal("Level002:1", first!.key);
        Assert.Equal((1, 1), (gm.MiniLevel, Prefs.GetInt("MiniLevel")));
        Assert.Equal(2, Prefs.GetInt("LevelIndex"));
        // Asking again returns the same template object, and the repaired save gives no second
        // warning.
        Assert.Same(first, gm.GetCurrentLevelTemplate());
        Assert.Single(mRig.Lines(LogLevel.Warning), l => l.Contains("mini-level 3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_missing_from_the_table_is_played_as_level_one_without_losing_the_level_number()
    {
        UseTables();
        Prefs.SetInt("LevelIndex", 7);
        Prefs.SetInt("MiniLevel", 2);
        var gm = GameManager.getInstance();

        Assert.Equal("Level001:1", gm.GetCurrentLevelTemplate()!.key);
        Assert.Equal((7, 1), (Prefs.GetInt("LevelIndex"), Prefs.GetInt("MiniLevel")));
        Assert.Equal(3, gm.TotalMiniLevel);

        // Winning moves on through the stand-in, not back to its first mini-level.
        gm.NextLevel();
        Assert.Equal("Level001:2", gm.GetCurrentLevelTemplate()!.key);
        Assert.Single(mRig.Lines(LogLevel.Warning), l => l.Contains("\"Level007\"", StringComparison.Ordinal));
        Assert.Equal(7, gm.CurrentLevel);
    }

    // Level001's second entry and Level002's only entry name no layout.
    [Theory]
    [InlineData(1, 2, "Level001:1", 3, "Mini-level 2 of \"Level001\"")]
    [InlineData(2, 1, "Level001:1", 3, "\"Level002\", which the level list gives no layout")]
    public void A_level_list_entry_naming_no_layout_is_played_with_a_stand_in_and_reported(
        int level, int mini, string layout, int total, string warning)
    {
        // The level list mentions three mini-levels for Level001, but the layout table holds only
        // 1 and 3. The total therefore stays 3 in the first row: an entry without a layout still
        // counts, and only its layout is replaced.
        GameRig.SetTables("MaxLevel%^%30",
            "Level001%^%Level001:1,Nowhere:2,Level001:3%-%Level002%^%Nowhere:1",
            GameRig.LevelInfoText("Level001:1", "Level001:3"));
        Prefs.SetInt("LevelIndex", level);
        Prefs.SetInt("MiniLevel", mini);
        var gm = GameManager.getInstance();

        Assert.Equal(layout, gm.GetCurrentLevelTemplate()?.key);
        Assert.Equal(total, gm.TotalMiniLevel);
        Assert.Equal(level, gm.CurrentLevel);
        Assert.Single(mRig.Lines(LogLevel.Warning), l => l.Contains(warning, StringComparison.Ordinal));
        // The bad name is also kept in ConfigManager.DataErrors, apart from the warning logged
        // when the level is played.
        Assert.Contains(ConfigManager.DataErrors, e => e.Problem.Contains("Nowhere", StringComparison.Ordinal));
    }

    // The first key starts with a line break, so no entry is "Level001": the first entry that
    // names a layout stands in for every level the list cannot play; with none, nothing is built.
    [Theory]
    [InlineData("\nLevel001%^%Level001:1,Level001:3%-%Level002%^%Level001:3", 1, "Level001:1", 2, "playing \"\\nLevel001\"")]
    [InlineData("\nLevel001%^%Level001:1,Level001:3%-%Level002%^%Level001:3", 2, "Level001:3", 1, null)]
    [InlineData("\nLevel001%^%Level001:1,Level001:3%-%Level002%^%Level001:3", 9, "Level001:1", 2, "playing \"\\nLevel001\"")]
    [InlineData("\nLevel001%^%Nowhere:1%-%Level007%^%Level001:3", 1, "Level001:3", 1, "playing \"Level007\"")]
    [InlineData("\nLevel001%^%Nowhere:1%-%\nLevel002%^%", 1, null, 0, null)]
    public void A_level_list_without_a_playable_first_level_plays_its_first_playable_entry(
        string levels, int level, string? layout, int total, string? warning)
    {
        GameRig.SetTables("MaxLevel%^%30", levels, GameRig.LevelInfoText("Level001:1", "Level001:3"));
        Prefs.SetInt("LevelIndex", level);
        var gm = GameManager.getInstance();

        Assert.Equal(layout, gm.GetCurrentLevelTemplate()?.key);
        Assert.Equal(total, gm.TotalMiniLevel);
        Assert.Equal(level, gm.CurrentLevel);
        var warnings = mRig.Lines(LogLevel.Warning);
        // A null warning covers two cases: the level was found directly, or nothing was playable
        // and an error is logged instead.
        if (warning == null) Assert.DoesNotContain(warnings, l => l.Contains("playing", StringComparison.Ordinal));
        else Assert.Single(warnings, l => l.Contains(warning, StringComparison.Ordinal));
        // Nothing playable at all is an error, said once however often the scene asks.
        gm.GetCurrentLevelTemplate();
        Assert.Equal(layout == null ? 1 : 0, mRig.Lines(LogLevel.Error).Count(l => l.Contains("no level can be built", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_name_pool_hands_out_each_number_once_then_repeats_the_same_order()
    {
        var gm = GameManager.getInstance();
        gm.ResetNameList();
        // ToList runs the draws once and in order; a lazy sequence would draw again at each check
        // below.
        var draws = Enumerable.Range(0, 21).Select(_ => gm.GetNameIndex()).ToList();

        // Sorting shows that the first twenty draws are 1 to 20 without gaps or repeats. Draw 21
        // starts the same order over without a new shuffle.
        Assert.Equal(Enumerable.Range(1, 20), draws.Take(20).Order());
        Assert.Equal(draws[0], draws[20]);
        // The shuffle never puts the first number anywhere but last.
        Assert.Equal(1, draws[19]);
    }

    [Fact]
    public void The_house_lists_its_bodies_parents_first_and_the_points_guards_gather_at()
    {
        static Node Child(Node parent, string name, bool body = false)
        {
            var n = new Node(AmbientWorld.Current, name);
            n.SetParent(parent, keepWorldPose: false);
            if (body) n.AddComponent<Engine.Physics.Rigidbody>();
            return n;
        }
        var map = new Node(AmbientWorld.Current, "Map");
        var house = Child(map, "House");
        house.Transform.Position = new System.Numerics.Vector3(0, 0, 20);
        var roof = Child(house, "Roof", body: true);
        var chimney = Child(roof, "Chimney", body: true);
        // Walls has no body of its own, so Door is found only if the search goes on below nodes
        // that are not listed.
        var walls = Child(house, "Walls");
        var door = Child(walls, "Door", body: true);
        var points = Child(walls, "Points");
        Child(points, "P1").Transform.LocalPosition = new System.Numerics.Vector3(3, 0, 0);
        Child(points, "P2").Transform.LocalPosition = new System.Numerics.Vector3(-3, 0, 0);

        var gm = GameManager.getInstance();
        gm.SetLevel(new Level(map));
        // SetLevel has already filled the lists. The extra house entry shows that a refresh
        // rebuilds them, since neither it nor a doubled body or point may remain.
        gm.HouseItems.Add(house);
        gm.RefreshHouseItems();

        Assert.Equal([roof, chimney, door], gm.HouseItems);
        // Points are stored in world space: the local (3, 0, 0) under a house at z = 20 becomes
        // (3, 0, 20).
        Assert.Equal([new(3, 0, 20), new(-3, 0, 20)], gm.NearHousePoints);
    }
}
