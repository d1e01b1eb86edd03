/*
 * Checks the level bar and what a lost, won or skipped attempt does to the analytics events, the
 * saved progress and the game state. Tests of a whole run start the application through a
 * GameSceneRig held in mRig, which Dispose releases; tests of the built scene alone use a local
 * SceneRig. In both cases level tables and preferences have to be set in the beforeStart callback,
 * because the scene is built from them. A run then goes from the start button to a fall or a win,
 * and through the panel that follows, to the next level.
 */
using System.Numerics;
using Engine.Platform;
using Game.Config;
using Game.Game;
using Game.UI;
using Game.Util;

namespace Game.Tests.Gamescene;

/// <summary>The level bar and the end-of-attempt flows of the running game: restart, win, skip.</summary>
public sealed class LevelBarAndFlowTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that use a SceneRig, hence the null check in Dispose. xUnit makes a
    /// new instance of the class for each test case, so a rig is not shared between cases.
    /// </summary>
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    /// <summary>
    /// The game on level tables of the test: two levels of <paramref name="miniLevels"/> mini-levels
    /// each, all on the shipped map Map01_Meadow without guards, the saved progress at level 1 and
    /// <paramref name="savedMini"/>.
    /// </summary>
    GameSceneRig StartOn(int miniLevels, int savedMini)
    {
        // The callback runs before the application starts, so the first level is already built
        // from these tables. Only the mini-level is saved here; a missing level index reads as 1
        // in SavedProgress.
        mRig = new GameSceneRig(beforeStart: _ =>
        {
            SetTables(miniLevels);
            Prefs.SetInt(GameManager.MiniLevelKey, savedMini);
        });
        mRig.WaitForScene();
        return mRig;
    }

    /// <summary>
    /// Fills both tables with matching keys: each mini-level a level lists needs its own row in the
    /// layout table. In these strings "%-%" parts records, "%^%" parts fields and a comma parts the
    /// mini-levels of one level.
    /// </summary>
    static void SetTables(int miniLevels)
    {
        // With three mini-levels, Keys(1) gives Level001:1, Level001:2 and Level001:3. The fixed
        // "00" keeps the three-digit key form for one-digit levels only.
        string[] Keys(int level) => Enumerable.Range(1, miniLevels).Select(i => $"Level00{level}:{i}").ToArray();
        LevelsTemplate.SetSerializeCsv($"Level001%^%{string.Join(",", Keys(1))}%^%%-%Level002%^%{string.Join(",", Keys(2))}%^%");
        // The third field is the player's start, x 0, y 0.5, z -10, which later tests compare
        // with. The fields after it are left empty, so no guards are placed.
        LevelInfoTemplate.SetSerializeCsv(string.Join("%-%", Keys(1).Concat(Keys(2)).Select(k => $"{k}%^%Map01_Meadow%^%0_0.5_-10%^%%^%%^%%^%%^%%^%%^%")));
    }

    /// <summary>
    /// Mini-levels per level, the current one counted from 1, and the expected x of each dot. Dots
    /// stand 61 units apart around zero, so three lie at -61, 0 and 61 and a single one at 0.
    /// </summary>
    public static TheoryData<int, int, float[]> Bars => new()
    {
        { 3, 2, [-61f, 0f, 61f] },
        { 1, 1, [0f] },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void The_level_bar_centres_one_dot_per_mini_level_and_marks_the_done_and_current_ones(int miniLevels, int current, float[] xs)
    {
        // A fact of the built scene: the scene alone, without the application's start.
        using var rig = new SceneRig(1, current, beforeStart: () => SetTables(miniLevels));
        var scene = rig.Scene;

        Assert.Equal("Level 1", scene.ccLevelLabel_Text!.Value);
        var dots = scene.MiniLevelDots;
        Assert.Equal(xs.Length, dots.Count);
        for (int i = 0; i < dots.Count; i++)
        {
            Assert.Same(scene.ccLevelDotLayer, dots[i].Parent);
            Assert.Equal(xs[i], dots[i].Transform.LocalPosition.X, 3);
            Assert.Equal(0f, dots[i].Transform.LocalPosition.Y, 3);
            // The current mini-level counts from 1 and the index from 0. With current 2 of 3, dot
            // 0 shows "Pre", dot 1 shows "Current" and dot 2 shows neither.
            Assert.Equal(i == current - 1, KoUtils.FindGameObjectByName(dots[i], "Current")!.ActiveSelf);
            Assert.Equal(i < current - 1, KoUtils.FindGameObjectByName(dots[i], "Pre")!.ActiveSelf);
        }
        // The layout keeps them there.
        rig.Host.Step(3);
        Assert.Equal(xs[0], dots[0].Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The case of level -5 with mini-level 2 must end as "1.1": the mini-level goes back to 1
    /// along with the level. SavedProgress reads the preferences, so the stored values are checked
    /// as well as the label.
    /// </summary>
    [Theory]
    [InlineData(-5, 2)]
    [InlineData(0, 1)]
    public void A_saved_level_below_one_is_played_and_shown_as_level_one(int savedLevel, int savedMini)
    {
        // A fact of the built scene: the scene alone, without the application's start.
        using var rig = new SceneRig(savedLevel, savedMini);
        var scene = rig.Scene;

        Assert.Equal("Level 1", scene.ccLevelLabel_Text!.Value);
        Assert.Same(LevelsTemplate.Tem("Level001")!.MiniLevels, scene.LevelTemplate);
        Assert.Equal("1.1", GameSceneRig.SavedProgress());
    }

    // Keys are not trimmed: a list whose first key starts with a line break has no "Level001".
    [Theory]
    [InlineData("\nLevel001%^%Level001:1,Level001:2%^%", "Level001:1")]
    [InlineData("\nLevel001%^%Nowhere:1%^%", null)]
    public void A_level_list_without_a_playable_first_level_builds_a_stand_in_or_says_so(string levels, string? built)
    {
        using var rig = new SceneRig(1, 1, beforeStart: () =>
        {
            LevelsTemplate.SetSerializeCsv(levels);
            LevelInfoTemplate.SetSerializeCsv("Level001:1%^%Map01_Meadow%^%0_0.5_-10%^%%^%%^%%^%%^%%^%%^%%-%Level001:2%^%Map01_Meadow%^%0_0.5_-10%^%%^%%^%%^%%^%%^%%^%");
        });
        var scene = rig.Scene;

        // In the first case the list still names Level001:1, which has a layout row, so that one
        // is played. In the second, Nowhere:1 has no row: LevelTemplate stays null, and the tip
        // shows the message instead.
        Assert.Equal(built, scene.LevelTemplate?.key);
        Assert.Equal(built != null, scene.Player != null && rig.Gm.mHouse != null);
        var tip = Tips.LastIn(rig.World);
        if (built == null) Assert.Equal(GameScene.NoLevelText, tip?.ccText_Text!.Value);
        else Assert.Null(tip);
    }

    [Fact]
    public void Three_restarts_send_three_failed_level_ends_and_leave_the_played_count_and_progress_alone()
    {
        var rig = StartOn(3, 2);
        rig.PressStart();
        var firstPlayer = rig.Player;

        for (int i = 0; i < 3; i++)
        {
            // Taken before the fall, so that the comparison after the restart can tell a rebuilt
            // level from the old one reused.
            var before = rig.Scene.Level;
            rig.FallOff();
            var panel = rig.WaitForDiePanel();
            rig.Click(panel.ccRetryBtn!);
            rig.WaitForPanelsClosed();
            Assert.False(rig.Gm.IsDie);
            // Built again and handed over: the game state plays the new level's house and player.
            Assert.NotSame(before, rig.Scene.Level);
            Assert.Same(rig.Scene.Level, rig.Gm.Level);
            Assert.Same(rig.Player, rig.Gm.mPlayer);
            Assert.False(rig.Gm.mHouse!.IsDestroyed);
        }

        var ends = rig.EventsNamed("UEvent_LevelEnd");
        Assert.Equal(3, ends.Count);
        Assert.All(ends, e =>
        {
            // The order of the keys is part of the check, and the lookups by index below rely on
            // it: 0 is the level, 1 the mini-level, 4 the result.
            Assert.Equal(["levelid", "miniId", "timeLength", "coin", "result", "loop", "UserType"], e.Entries.Select(kv => kv.Key));
            Assert.Equal((object)1, e.Entries[0].Value);
            Assert.Equal((object)2, e.Entries[1].Value);
            Assert.Equal("Failed", e.Entries[4].Value);
        });
        // A failed attempt does not count as played: no event is sent and the counter's key is not
        // even created.
        Assert.Empty(rig.EventsNamed("UEvent_PlayedLevelCount"));
        Assert.False(Prefs.HasKey(GameScene.PlayedLevelCountKey));
        Assert.Equal("1.2", GameSceneRig.SavedProgress());
        // The same mini-level again, with a new player at its start.
        Assert.NotSame(firstPlayer, rig.Player);
        Assert.Equal(-10f, rig.Player.Transform.Position.Z, 1);
        Assert.True(rig.Player.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_win_reports_the_finished_mini_level_then_advances_saves_and_opens_the_next()
    {
        var rig = StartOn(3, 1);
        rig.PressStart();
        // Gives the attempt a known minimum length, which the reported timeLength is checked
        // against below.
        rig.Host.StepSeconds(1f);

        rig.WinMiniLevel();

        // Reported for the mini-level just won, with the progress saved already.
        var end = rig.EventsNamed("UEvent_LevelEnd").Single();
        Assert.Equal("Success", end.Entries.Single(kv => kv.Key == "result").Value);
        Assert.Equal((object)1, end.Entries.Single(kv => kv.Key == "miniId").Value);
        Assert.True((float)end.Entries.Single(kv => kv.Key == "timeLength").Value >= 1f);
        var played = rig.EventsNamed("UEvent_PlayedLevelCount").Single();
        Assert.Equal(["count", "levelid", "miniId", "UserType"], played.Entries.Select(kv => kv.Key));
        Assert.Equal((object)1, played.Entries[0].Value);
        Assert.Equal(1, Prefs.GetInt(GameScene.PlayedLevelCountKey));
        Assert.Equal("1.2", GameSceneRig.SavedProgress());
        // The level timer stands still from the win until the next mini-level has opened, where it
        // is checked to be running again.
        Assert.False(GameTimeManager.getInstance().IsTimerOn);

        // The panel comes 1.5 s later; its plain reward leads to the next mini-level.
        rig.Host.StepSeconds(1.3f);
        Assert.Null(FinishLayer.Instance);
        var panel = rig.WaitForFinishPanel();
        rig.Click(panel.ccOKBtn!);
        rig.WaitForPanelsClosed();

        Assert.False(rig.Gm.IsFinish);
        Assert.True(KoUtils.FindGameObjectByName(rig.Scene.MiniLevelDots[1], "Current")!.ActiveSelf);
        Assert.True(KoUtils.FindGameObjectByName(rig.Scene.MiniLevelDots[0], "Pre")!.ActiveSelf);
        Assert.True(GameTimeManager.getInstance().IsTimerOn);
        // The progress is read back from the store by a new game state.
        GameManager.Clear();
        // Gm asks for the current instance on each access, so after Clear this no longer reads the
        // state that was just played.
        Assert.Equal((1, 2), (rig.Gm.CurrentLevel, rig.Gm.MiniLevel));
    }

    [Fact]
    public void A_skip_after_the_last_mini_level_moves_to_the_next_level_and_counts_as_played()
    {
        var rig = StartOn(3, 3);
        rig.PressStart();
        rig.FallOff();
        var panel = rig.WaitForDiePanel();
        // Drops what the start and the fall have sent, so the list compared below holds only what
        // the click on the skip button causes.
        rig.ClearEvents();

        // TestGameApp answers a rewarded advertisement at once, as watched to the end, so the
        // whole skip has happened when Click returns.
        rig.Click(panel.ccAdsBtn!);

        // Compared in order. A skip sends UEvent_LevelSkip and no UEvent_LevelEnd, yet it raises
        // the played count, unlike a restart.
        Assert.Equal(["UEvent_DieClick", "ad_reward_game_skip_play", "ad_reward_game_skip_success", "UEvent_LevelSkip", "UEvent_PlayedLevelCount"],
            rig.EventNames());
        var skip = rig.EventsNamed("UEvent_LevelSkip").Single();
        Assert.Equal(["levelid", "miniId", "timeLength", "coin", "loop", "UserType"], skip.Entries.Select(kv => kv.Key));
        // The event names the mini-level that was skipped, 3, although the progress has moved on:
        // 3 was the last of level 1, so the store holds "2.1".
        Assert.Equal((object)3, skip.Entries[1].Value);
        Assert.Equal(1, Prefs.GetInt(GameScene.PlayedLevelCountKey));
        Assert.Equal("2.1", GameSceneRig.SavedProgress());
        Assert.Equal("Level 2", rig.Scene.ccLevelLabel_Text!.Value);
        Assert.False(rig.Gm.IsDie);
        Assert.True(GameTimeManager.getInstance().IsTimerOn);
        rig.WaitForPanelsClosed();
        Assert.True(rig.Player.Node.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, 0.5f, -10f).Z, rig.Player.Transform.Position.Z, 1);
    }

    [Fact]
    public void The_layout_places_its_guards_in_order_and_a_layout_without_guards_has_none()
    {
        mRig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, 8));
        var scene = mRig.WaitForScene();

        // Level008:1 of the shipped tables (two guards), position by position.
        var layout = LevelsTemplate.Tem("Level008")!.MiniLevelsList[0]!;
        // The table keeps one value per guard in a list joined by underscores. The invariant
        // culture reads the decimal point the same way on any machine.
        static float[] Floats(string list) => list.Split('_').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var guards = mRig.Gm.mEnemies;
        var xs = Floats(layout.EnemyPosX);
        Assert.Equal(2, guards.Count);
        Assert.Equal(xs.Length, guards.Count);
        // The lists run in parallel: guard i takes entry i of each. Comparing whole sequences
        // therefore checks the order of the guards as well as their values.
        Assert.Equal(xs.Select((x, i) => new Vector3(x, Floats(layout.EnemyPosY)[i], Floats(layout.EnemyPosZ)[i])), guards.Select(g => g.BornPoint));
        Assert.Equal(Floats(layout.EnemyRunSpeed), guards.Select(g => g.RunSpeed));
        Assert.Equal(Floats(layout.EnemyWalkRange), guards.Select(g => g.mRange));
        Assert.Equal(layout.EnemyTypes.Split('_').Select(int.Parse), guards.Select(g => g.mType));
        Assert.All(guards, g => Assert.Same(scene.Level!.Node, g.Node.Parent));

        // Skipped through to the next mini-level, which has no guards.
        mRig.PressStart();
        mRig.FallOff();
        mRig.Click(mRig.WaitForDiePanel().ccAdsBtn!);
        Assert.Equal("8.2", GameSceneRig.SavedProgress());
        Assert.Equal(LevelsTemplate.Tem("Level008")!.MiniLevelsList[1]!.LevelName, scene.LevelTemplate!.LevelName);
        Assert.Same(scene.Level, mRig.Gm.Level);
        // Looks at both the game state's list and the new level's node tree, since a guard could
        // be left over in either one.
        Assert.Empty(mRig.Gm.mEnemies);
        Assert.Empty(scene.Level!.Node!.GetComponentsInChildren<EnemyEntity>());
    }

    // The title reads in the player's language, and follows a change of language while shown.
    [Theory]
    [InlineData("English", "Level 30")]
    [InlineData("ChineseSimplified", "第30关")]
    [InlineData("ChineseTraditional", "第30關")]
    [InlineData("Korean", "레벨 30")]
    public void The_level_title_is_in_the_language_of_the_game(string language, string title)
    {
        mRig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, 30));
        var scene = mRig.WaitForScene();
        // The language is chosen before the event is raised, so a handler that rewrites the title
        // reads the new choice.
        LanguageChoice.Choose(mRig.World, language);
        LanguageEvents.Of(mRig.World).RaiseLanguageChanged();
        Assert.Equal(title, scene.ccLevelLabel_Text!.Value);

        scene.ReloadGame(false); // a rebuilt bar keeps the language
        Assert.Equal(title, scene.ccLevelLabel_Text!.Value);
    }

    // A damaged row of the table still shows the number, in the English form.
    [Theory]
    [InlineData("第{0}关", "第7关")]
    [InlineData("{0} 단계", "7 단계")]
    [InlineData(null, "Level 7")]
    [InlineData("Level", "Level 7")]
    [InlineData("Level {1}", "Level 7")]
    [InlineData("Level {0} {", "Level 7")]
    public void A_level_title_form_without_a_usable_number_slot_falls_back_to_english(string? form, string title) =>
        Assert.Equal(title, GameScene.LevelTitle(form, 7));
}
