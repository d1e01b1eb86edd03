using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Game.Config;
using Game.Engagement;
using Game.Platform;
using Game.UI;

namespace Game.Tests.Config;

/// <summary>
/// What a run starts from and keeps is its own: two runs side by side, one on the shipped assets
/// and one on a folder of its own, never see each other's tables, settings, command line,
/// preferences or variants; and a run made before any world exists carries what the program gave it.
/// </summary>
public sealed class GameRunTests : IDisposable
{
    readonly string mAssets = Directory.CreateTempSubdirectory("game-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mAssets, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Two_runs_side_by_side_keep_their_own_tables_settings_options_and_per_run_state()
    {
        File.WriteAllText(Path.Combine(mAssets, "GlobalTemplate.txt"), "MaxLevel%^%7");
        foreach (var table in new[] { "LevelInfoTemplate", "LevelsTemplate", "MessageTemplate", "SoundTemplate", "StringTemplate" })
            File.WriteAllText(Path.Combine(mAssets, table + ".txt"), "");
        var settings = GameSettings.Defaults.WithServer("http://127.0.0.1:9/", "this test");
        using var shipped = new HeadlessHost(new RunContext().With(new GameRun { TableLanguage = "English" }));
        using var own = new HeadlessHost(new RunContext { AssetsRoot = mAssets }
            .With(new GameRun { Settings = settings, Launch = new LaunchOptions { Level = 4 }, StartupScene = "", TableLanguage = "English" }));
        World a = shipped.World, b = own.World;

        Assert.Equal(7f, GlobalTemplate.Tem(b, "MaxLevel")!.value);
        Assert.NotEqual(7f, GlobalTemplate.Tem(a, "MaxLevel")!.value);
        Assert.NotSame(Assets.Of(a), Assets.Of(b));

        Assert.Same(settings, GameSettings.Of(b));
        Assert.NotSame(settings, GameSettings.Of(a));
        Assert.Equal((0, "GameScene"), (GameRun.Of(a).Launch.Level, GameRun.Of(a).StartupScene));
        Assert.Equal((4, ""), (GameRun.Of(b).Launch.Level, GameRun.Of(b).StartupScene));

        KoPlayerPrefs.SetInt(a, "k", 1);
        ABTestManager.Fixed(a, "t", 1);
        UGUIAtlas.GetSprite(a, AtlasType.Game, "coin");
        Assert.Equal(-1, KoPlayerPrefs.GetInt(b, "k", -1));
        Assert.Empty(ABTestManager.FunctionsOf(b));
        Assert.Empty(UGUIAtlas.AtlasesOf(b));
    }

    [Theory]
    [InlineData("ChineseTraditional", "StringTemplate_ChineseTraditional")]
    [InlineData("ChineseSimplified", "StringTemplate_Chinese")]
    [InlineData("Korean", "StringTemplate_Korean")]
    public void A_run_given_the_language_and_the_games_conversion_before_any_world_reads_that_string_table(string language, string table)
    {
        // As Program.cs builds it: the run, then the conversion of that run, then the host.
        var game = new GameRun();
        var run = new RunContext { Language = language }.With(game);
        game.LanguageConvert = LanguageChoice.ConversionOf(run);
        using var host = new HeadlessHost(run);

        var tables = ConfigManager.Of(host.World);
        tables.Initialize();
        Assert.Equal(table, tables.StringTableResource);
        Assert.Equal(language, Engine.Platform.DeviceInfo.For(host.World).LanguageName);
    }
}
