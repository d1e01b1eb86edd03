/*
 * Damages one input of the game per test case and checks how a full headless run copes with it. A
 * test takes the shipped text or JSON, edits it, hands it over as a private asset, a settings file
 * or preference bytes, and then calls Play, which reads its data at start, so the damage has to be
 * in place first. The names given to Play matter as much as the assertions: a logged error holding
 * none of them turns the outcome into Failed instead of ClearError.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Robustness;

/// <summary>
/// Damage that once ended the process, each now a data error that names its file, record and
/// field, with the game going on: the game on the headless host plays the stored solution.
/// </summary>
public sealed class FixedCaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each InlineData row, so every
    /// case starts from an undamaged copy of the assets and none has to restore what it wrote.
    /// </summary>
    readonly GameRun mRun = new();

    public void Dispose() => mRun.Dispose();

    static string Text(string path) => Encoding.UTF8.GetString(GameRun.Shipped(path));

    /// <summary>
    /// Starts from the shipped text, not the private copy, so a second call on the same path would
    /// drop the first edit. The Contains check stops a case from running on undamaged data once the
    /// shipped table no longer holds the text.
    /// </summary>
    void Replace(string path, string from, string to)
    {
        var text = Text(path);
        Assert.Contains(from, text);
        mRun.WriteAsset(path, Encoding.UTF8.GetBytes(text.Replace(from, to)));
    }

    [Fact]
    public void A_format_typo_in_the_win_panel_text_is_a_data_error_and_the_panel_shows_the_text_as_it_stands()
    {
        Replace("StringTemplate.txt", "@2011%^%+{0}%^%", "@2011%^%x{5.}%^%");

        var result = mRun.Play(["StringTemplate"]);

        Assert.Equal(Outcome.ClearError, result.Outcome);
        var error = Assert.Single(result.Errors);
        Assert.Contains("record \"@2011\", field text", error);
        // Lines is a collection, so this needs a whole line equal to the text, while the check on
        // the error string above looks for a substring.
        Assert.Contains("Finish panel shown", result.Lines);
    }

    [Fact]
    public void A_sprite_missing_from_the_interface_atlas_is_a_data_error_and_play_goes_on_to_the_next_mini_level()
    {
        var atlas = JsonNode.Parse(Text("UI/Game.json"))!;
        // Remove returns false for a key that is absent, so this also proves that the atlas had
        // the sprite to lose.
        Assert.True(atlas["sprites"]!.AsObject().Remove("star"));
        mRun.WriteAsset("UI/Game.json", Encoding.UTF8.GetBytes(atlas.ToJsonString()));

        var result = mRun.Play(["UI/Game"]);

        Assert.Equal(Outcome.ClearError, result.Outcome);
        var error = Assert.Single(result.Errors);
        Assert.Contains("The finish panel cannot be built", error);
        Assert.Contains("'UI/Game/star'", error);
        // The run plays 4-2, so a line about 5-1 can only come from play moving on after the panel
        // failed.
        Assert.Contains(result.Lines, l => l.StartsWith("Mini-level 5-1 built", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sprite_missing_from_the_start_screens_shop_and_levels_buttons_costs_those_buttons_and_play_goes_on()
    {
        var atlas = JsonNode.Parse(Text("UI/Game.json"))!;
        Assert.True(atlas["sprites"]!.AsObject().Remove("star_small"));
        mRun.WriteAsset("UI/Game.json", Encoding.UTF8.GetBytes(atlas.ToJsonString()));

        var result = mRun.Play(["UI/Game"]);

        Assert.Equal(Outcome.ClearError, result.Outcome);
        var error = Assert.Single(result.Errors);
        Assert.Contains("The shop and levels buttons cannot be built", error);
        Assert.Contains("'UI/Game/star_small'", error);
        Assert.Contains(result.Lines, l => l.StartsWith("Finish panel", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("NaN", "EnemyRunSpeed")]
    [InlineData("1e39", "EnemyRunSpeed")]
    [InlineData("3.5%^%Infinity", "EnemyWalkRange")]
    public void A_guard_number_that_is_no_finite_number_is_a_data_error_of_its_record_and_nothing_goes_non_finite(string speed, string field)
    {
        // The value is spliced in as raw table text, so it may carry a separator: "3.5%^%Infinity"
        // keeps 3.5 as the run speed, puts Infinity where the 3 stood and shifts the later fields
        // by one. 1e39 is past the largest float, about 3.4e38.
        Replace("LevelInfoTemplate.txt", "%^%3.5%^%3%^%a guard wanders", $"%^%{speed}%^%3%^%a guard wanders");

        var result = mRun.Play(["LevelInfoTemplate"]);

        // The layout is refused, so there is no level to play: reported, not a crash.
        Assert.Equal(Outcome.ClearError, result.Outcome);
        Assert.Contains(result.Errors, e => e.Contains($"record \"{GameRun.MiniLevelKey}\", field {field}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("NaN_0.5_-10")]
    [InlineData("0_1e39_-10")]
    public void A_start_position_that_is_no_finite_number_never_reaches_the_bomber(string position)
    {
        Replace("LevelInfoTemplate.txt", "Level004:2%^%Map01_Meadow%^%0_0.5_-10", $"Level004:2%^%Map01_Meadow%^%{position}");

        var result = mRun.Play(["LevelInfoTemplate"]);

        // ClearError also rules out a non-finite transform seen by the probe, which Play would
        // report as Failed.
        Assert.Equal(Outcome.ClearError, result.Outcome);
        Assert.Contains(result.Errors, e => e.Contains("field PlayerPos", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_with_a_lone_surrogate_starts_the_game_with_one_error_line()
    {
        var path = Path.Combine(mRun.AssetsRoot, "bad-settings.json");
        // Writes the six-character JSON escape, not a raw surrogate, which UTF-8 encoding would
        // replace. The file stays plain ASCII and the fault shows only when the string is decoded.
        File.WriteAllText(path, Text("settings.json").Replace("\"flickbomber.level\"", "\"\\ud800\""));

        var result = mRun.Play(["bad-settings.json"], settingsFile: path);

        Assert.Equal(Outcome.ClearError, result.Outcome);
        var error = Assert.Single(result.Errors);
        Assert.Contains("leaderboardId", error);
        Assert.Contains("Mini-level 4-2 built (Map01_Meadow)", result.Lines);
    }

    [Fact]
    public void Preferences_with_values_out_of_range_start_and_play_without_an_error()
    {
        var prefs = "{\"CoinCount\":120,\"LevelIndex\":9999999999,\"_ko_total_online_time_\":1e39,\"PlayedLevelCount\":7}"u8.ToArray();

        var result = mRun.Play(["prefs.json"], prefs: prefs);

        Assert.Equal(Outcome.Accepted, result.Outcome);
        Assert.Contains(result.Lines, l => l.StartsWith("Finish panel", StringComparison.Ordinal));
        // The outcome counts only lines logged as errors; this searches lines of every level.
        Assert.DoesNotContain(result.Lines, l => l.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_engagement_stamps_open_no_panel_over_play_and_each_is_a_data_error_of_the_preferences()
    {
        // Stamps that are no tick counts, a saved offline period with no start, counts of the wrong kind.
        var prefs = ("{\"CoinCount\":120,\"ShowTipState\":1,\"DailyTimeCanGet\":\"tomorrow\",\"DailyPopedLastTime\":\"1e39\","
            + "\"ProduceTime\":\"-\",\"SavedOfflineTimeState\":1,\"NextSpinTime\":\"NaN\",\"BagCountRefreshTime\":\"{}\","
            + "\"BagLevelCount\":\"3\",\"DailyCount\":-7,\"FBLikePopCount\":3,\"TodayIsFBLiked\":1}").Select(c => (byte)c).ToArray();

        var result = mRun.Play(["prefs.json"], prefs: prefs);

        Assert.Equal(Outcome.ClearError, result.Outcome);
        // Each key needs an error of its own, but more errors are allowed as long as they name
        // prefs.json.
        foreach (var key in new[] { "DailyTimeCanGet", "DailyPopedLastTime", "NextSpinTime", "BagCountRefreshTime" })
            Assert.Contains(result.Errors, e => e.Contains($"\"{key}\" in prefs.json", StringComparison.Ordinal));
        // The bot's Play reached the level: no panel stood over the start screen.
        Assert.Contains(result.Lines, l => l.StartsWith("Finish panel shown", StringComparison.Ordinal));
    }
}
