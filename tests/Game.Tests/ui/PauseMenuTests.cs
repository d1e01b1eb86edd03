/*
 * Drives the pause menu inside a running game scene and checks its effect on time, sound,
 * settings, language and the level. The constructor builds the rig, waits for the scene and
 * presses start, so tests begin in play. OpenMenu then opens the menu with Esc and waits out its
 * fade, after which rows are found by label key and worked by keys or mouse. The settings touched
 * are partly static, so Dispose puts mutes and language back before it drops the rig.
 */
using Engine.Audio;
using Engine.Input;
using Engine.Platform;
using Engine.Timing;
using Game.Audio;
using Game.Config;
using Game.Game;
using Game.Tests.Gamescene;
using Game.UI;
using Game.Util;

namespace Game.Tests.UI;

/// <summary>The pause menu of the running game: Esc, the rows by keys and mouse, and what they save.</summary>
public sealed class PauseMenuTests : IDisposable
{
    readonly GameSceneRig mRig;
    readonly GameScene mScene;

    public PauseMenuTests()
    {
        mRig = new GameSceneRig();
        mScene = mRig.WaitForScene();
        mRig.PressStart();
    }

    public void Dispose()
    {
        SampleSound2D.IsSoundEffectMute = false;
        SampleSound2D.IsBackgroundMute = false;
        // The language source is put back before the table is reloaded; otherwise the reload would
        // run with the fixed "English" source that the next-run test installs.
        ConfigManager.SystemLanguage = ConfigManager.SystemLanguageFromEnvironment;
        ConfigManager.ReloadStringTable();
        mRig.Dispose();
    }

    /// <summary>
    /// Down and up fall in separate frames, so one call is one complete key stroke and two calls in
    /// a row are two distinct ones.
    /// </summary>
    void Press(Key k)
    {
        mRig.Host.KeyDown(k);
        mRig.Host.Step();
        mRig.Host.KeyUp(k);
        mRig.Host.Step();
    }

    PauseMenu OpenMenu()
    {
        Press(Key.Escape);
        Assert.True(PauseMenu.IsOpen);
        // The fade must finish although the open menu has stopped game time. The extra 0.05 s
        // covers frame rounding, so callers get a menu that is fully shown.
        mRig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        return PauseMenu.Instance!;
    }

    /// <summary>
    /// Gives -1 when the menu has no such row, which the test without a restart row relies on; used
    /// as an index, it would throw. It needs an existing menu, since it reads PauseMenu.Instance.
    /// </summary>
    int RowOf(string labelKey) => PauseMenu.Instance!.Rows.ToList().FindIndex(r => r.LabelKey == labelKey);

    string ValueText(PauseMenu menu, string labelKey) =>
        KoUtils.FindGameObjectByName(menu.Rows[RowOf(labelKey)].Node, "Value")!.GetComponent<Engine.UI.Text>()!.Value;

    [Fact]
    public void Esc_stops_time_and_sound_and_Esc_or_resume_brings_both_back()
    {
        // The effect starts before the menu opens, so that there is a playing source for the pause
        // to hold and the resume to continue.
        SampleSound2D.PlayEffect("4003");
        var source = Sound2D.QueryEffect(SampleSound2D.sSoundKeys["4003"])!;
        Assert.True(source.IsPlaying);
        OpenMenu();
        var at = mScene.Player!.Transform.Position;
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioSystem.Of(mRig.World).Paused);
        Assert.True(source.IsPaused);
        mRig.Host.KeyDown(Key.W); // the keys steer no one while paused
        mRig.Host.StepSeconds(0.5f);
        mRig.Host.KeyUp(Key.W);
        Assert.Equal(at, mScene.Player.Transform.Position);

        Press(Key.Escape);
        // Closing takes effect in two stages: IsOpen, time and sound change at once, while the
        // instance remains until its fade-out has ended, and only then is Instance null.
        Assert.False(PauseMenu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(source.IsPlaying);
        mRig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        Assert.Null(PauseMenu.Instance);

        // The same through the resume row, by the mouse.
        var menu = OpenMenu();
        mRig.Click(menu.Rows[RowOf(PauseMenu.ResumeKey)].Node);
        Assert.False(PauseMenu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioSystem.Of(mRig.World).Paused);
    }

    // The menu's switches are the saved ones: keys (Down to the row, Enter) and the mouse flip them alike.
    [Theory]
    [InlineData(PauseMenu.MusicKey, "IsBackgroundMute")]
    [InlineData(PauseMenu.EffectsKey, "IsSoundEffectMute")]
    public void The_sound_switches_are_saved_and_shown(string row, string prefKey)
    {
        var menu = OpenMenu();
        Assert.Equal("On", ValueText(menu, row));
        // Counts on the selection starting at row 0 and on one Down moving it by one row, so a row
        // at index 2 takes two strokes.
        for (int i = 0; i < RowOf(row); i++) Press(Key.Down);
        Assert.Equal(RowOf(row), menu.Selected);
        Press(Key.Enter);
        // The saved value is the mute flag, the reverse of the text shown: 1 goes with "Off" and 0
        // with "On".
        Assert.Equal(1, Prefs.GetInt(prefKey, 0));
        Assert.Equal("Off", ValueText(menu, row));

        mRig.Click(menu.Rows[RowOf(row)].Node);
        Assert.Equal(0, Prefs.GetInt(prefKey, 0));
        Assert.Equal("On", ValueText(menu, row));
        Assert.True(PauseMenu.IsOpen, "a switch leaves the menu open");
    }

    [Fact]
    public void The_language_row_cycles_through_every_shipped_language_saves_the_pick_and_retitles_the_game()
    {
        var menu = OpenMenu();
        // The label is fetched once and read again after each change, so the open menu has to
        // retitle the existing label rather than rely on being reopened.
        var title = KoUtils.FindGameObjectByNameInAllChildren(menu.Node, "@2101")!.GetComponent<Engine.UI.Text>()!;
        var titles = new List<string> { title.Value };
        var captions = new List<string> { mScene.ccStartBtnLabel_Text!.Value };
        // One step per shipped language goes full circle: the starting text plus four steps gives
        // five entries, and the last equals the first.
        for (int i = 0; i < LanguageChoice.Shipped.Count; i++)
        {
            // Selecting the row again in each round keeps the test independent of where the
            // selection stands after a language change.
            menu.Select(RowOf(PauseMenu.LanguageKey));
            Press(Key.Right);
            titles.Add(title.Value);
            captions.Add(mScene.ccStartBtnLabel_Text!.Value);
            Assert.Equal(LanguageChoice.Current(), Prefs.GetString(LanguageChoice.LanguageKey, ""));
        }
        Assert.Equal(["Paused", "暂停", "暫停", "일시 정지", "Paused"], titles);
        Assert.Equal(["Play", "开始游戏", "開始遊戲", "게임 시작", "Play"], captions);

        // The cycle has come back to English, the first entry, so Left must wrap round to Korean,
        // the last.
        Press(Key.Left);
        Assert.Equal("Korean", Prefs.GetString(LanguageChoice.LanguageKey, ""));
        Assert.Equal("한국어", ValueText(menu, PauseMenu.LanguageKey));
    }

    [Fact]
    public void The_quality_row_steps_through_the_presets_keeps_the_pick_and_sets_the_drawing()
    {
        // A known starting preset makes the order below certain: four clicks lead from Auto
        // through High, Medium and Low back to Auto.
        GraphicsOptions.Apply(mRig.World, Engine.Rendering.GraphicsQuality.Auto);
        var menu = OpenMenu();
        var governor = Engine.Rendering.QualityGovernor.Of(mRig.World);
        var settings = Engine.Rendering.RenderSettings.Of(mRig.World);
        var seen = new List<(string Shown, string Kept, Engine.Rendering.GraphicsQuality Mode, int Map)>();
        for (int i = 0; i < 4; i++)
        {
            mRig.Click(menu.Rows[RowOf(PauseMenu.QualityKey)].Node);
            // Collects the shown text, the saved text, the governor's mode and the shadow map size
            // together, so a click that updates only some of them fails. Medium and Low share the
            // size 512, so the size alone could not tell them apart.
            seen.Add((ValueText(menu, PauseMenu.QualityKey), Prefs.GetString(GraphicsOptions.QualityKey, ""), governor.Mode, settings.ShadowMapSize));
        }
        Assert.Equal(
        [
            ("High", "High", Engine.Rendering.GraphicsQuality.High, 1024),
            ("Medium", "Medium", Engine.Rendering.GraphicsQuality.Medium, 512),
            ("Low", "Low", Engine.Rendering.GraphicsQuality.Low, 512),
            ("Auto", "Auto", Engine.Rendering.GraphicsQuality.Auto, 1024),
        ], seen);
        menu.Select(RowOf(PauseMenu.QualityKey));
        // From Auto, Left wraps backwards to Low, whose lack of anti-aliasing shows that the
        // preset reached the render settings.
        Press(Key.Left);
        Assert.Equal(Engine.Rendering.GraphicsQuality.Low, GraphicsOptions.Saved);
        Assert.Equal(Engine.Rendering.AntiAliasing.None, settings.AntiAliasing);
    }

    [Fact]
    public void Full_screen_switches_the_application_and_quit_quits()
    {
        var menu = OpenMenu();
        Assert.False(AppInfo.For(mRig.World).FullScreen);
        mRig.Click(menu.Rows[RowOf(PauseMenu.FullScreenKey)].Node);
        Assert.True(AppInfo.For(mRig.World).FullScreen);
        Assert.Equal("On", ValueText(menu, PauseMenu.FullScreenKey));

        menu.Select(RowOf(PauseMenu.QuitKey));
        Press(Key.Enter);
        // Quitting only raises a request on the world, so the test can read it afterwards and
        // still dispose the rig normally.
        Assert.True(mRig.World.QuitRequested);
    }

    // What the application object does at its creation on the next run: the saved pick wins over
    // the machine's language, and the command line's --language over both.
    [Theory]
    [InlineData(false, "StringTemplate_Korean")]
    [InlineData(true, "StringTemplate")]
    public void A_language_picked_in_the_menu_is_the_language_of_the_next_run(bool commandLine, string table)
    {
        var menu = OpenMenu();
        menu.Select(RowOf(PauseMenu.LanguageKey));
        Press(Key.Left); // English → Korean, the last of the list
        Assert.Equal("Korean", Prefs.GetString(LanguageChoice.LanguageKey, ""));

        // Stands in for a fresh start: the machine's language is fixed to English and the
        // conversion hook and configuration are cleared, so a Korean table can only come from the
        // saved pick. With the command line in charge, Install must leave the English table in
        // place.
        ConfigManager.SystemLanguage = () => "English";
        ConfigManager.onLanguageConvert = null;
        ConfigManager.Reset();
        LanguageChoice.Install(fixedByCommandLine: commandLine);
        Assert.Equal(table, ConfigManager.StringTableResource);
    }

    // ---- Restart ----

    [Fact]
    public void Restart_under_resume_closes_the_menu_and_plays_the_mini_level_again_from_its_start()
    {
        var born = mScene.Player!.Transform.Position;
        var progress = GameSceneRig.SavedProgress();
        mRig.Host.KeyDown(Key.W);
        mRig.Host.StepSeconds(0.8f);
        mRig.Host.KeyUp(Key.W);
        // Without a real distance from the start, the later check that the new player stands there
        // would prove nothing.
        Assert.True(System.Numerics.Vector3.Distance(born, mScene.Player.Transform.Position) > 1f, "the player should have walked away");
        var walked = mScene.Player;
        // Drops the events recorded so far, so the single level end counted below can only belong
        // to the restart.
        mRig.ClearEvents();

        var menu = OpenMenu();
        Assert.Equal([PauseMenu.ResumeKey, PauseMenu.RestartKey], menu.Rows.Take(2).Select(r => r.LabelKey));
        Assert.Equal("Restart", KoUtils.FindGameObjectByName(menu.Rows[1].Node, "Label")!.GetComponent<Engine.UI.Text>()!.Value);
        // Rows stand evenly apart in their order, the inserted one included, closed up so the
        // panel stays within its height.
        var ys = menu.Rows.Select(r => r.Node.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.Y).ToList();
        float spacing = ys[0] - ys[1];
        Assert.InRange(spacing, 80f, PauseMenu.RowSpacing);
        // Row i is expected at -(i + 0.5) times the spacing, so a spacing of 80 gives -40, -120,
        // -200. Rounding to two decimals absorbs float error.
        Assert.Equal(Enumerable.Range(0, ys.Count).Select(i => MathF.Round(-spacing * i - spacing / 2f, 2)), ys.Select(y => MathF.Round(y, 2)));
        // The lower bound leaves 250 units besides the rows and 80 for each row: eight rows, for
        // instance, need at least 250 + 640 = 890.
        Assert.InRange(menu.ccPanel!.GetComponent<Engine.UI.RectTransform>()!.SizeDelta.Y, 250f + ys.Count * 80f, PauseMenu.MaxPanelHeight);

        mRig.Click(menu.Rows[RowOf(PauseMenu.RestartKey)].Node);
        Assert.False(PauseMenu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioSystem.Of(mRig.World).Paused);
        Assert.NotSame(walked, mScene.Player);
        var at = mScene.Player!.Transform.Position;
        // Compares X and Z only, so a difference in height does not count.
        Assert.True(new System.Numerics.Vector2(at.X - born.X, at.Z - born.Z).Length() < 0.05f, $"the new player stands where the first began, not at {at}");
        Assert.Equal(progress, GameSceneRig.SavedProgress());
        // The restart counts as a second attempt, and the abandoned first one is reported once, as
        // failed, while saved progress stays as it was.
        Assert.Equal(2, mScene.AttemptCount);
        var ends = mRig.EventsNamed("UEvent_LevelEnd");
        Assert.Single(ends);
        Assert.Contains(new KeyValuePair<string, object>("result", "Failed"), ends[0].Entries);
    }

    [Fact]
    public void Restart_right_after_a_fall_keeps_the_die_panel_from_opening_over_the_new_start()
    {
        mRig.FallOff();
        var menu = OpenMenu(); // before the die panel's delay has run out
        Assert.Null(DieLayer.Instance);
        menu.Select(RowOf(PauseMenu.RestartKey));
        Press(Key.Enter);
        Assert.False(mRig.Gm.IsDie);
        // Runs a second past the die panel's delay, so a panel still pending from the fall would
        // have opened by now.
        mRig.Host.StepSeconds(GameScene.StruckPanelDelay + 1f);
        Assert.Null(DieLayer.Instance);
        Assert.False(mRig.Gm.IsDie);
    }

    [Fact]
    public void Restart_from_an_open_die_panel_closes_it_and_the_retry_counts_once()
    {
        mRig.FallOff();
        mRig.WaitForDiePanel();
        // Cleared after the die panel has opened, so the count covers the restart alone; if
        // closing the panel and restarting both reported the level's end, there would be two.
        mRig.ClearEvents();
        var menu = OpenMenu();
        mRig.Click(menu.Rows[RowOf(PauseMenu.RestartKey)].Node);
        mRig.WaitForPanelsClosed();
        Assert.False(mRig.Gm.IsDie);
        Assert.True(mScene.Player!.Node.ActiveInHierarchy);
        Assert.Single(mRig.EventsNamed("UEvent_LevelEnd"));
    }

    [Fact]
    public void Once_the_house_is_down_the_menu_offers_no_restart()
    {
        mRig.WinMiniLevel();
        var menu = OpenMenu();
        // The restart row is left out altogether rather than disabled, and resume keeps the first
        // place.
        Assert.Equal(-1, RowOf(PauseMenu.RestartKey));
        Assert.Equal(PauseMenu.ResumeKey, menu.Rows[0].LabelKey);
    }
}
