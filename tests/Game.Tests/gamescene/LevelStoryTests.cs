/*
 * Runs the game scene in a GameSceneRig to check when a story comes before play, how it ends and
 * what is remembered of it. Start builds a rig, switches stories on for its run and waits for the
 * scene. A test then starts play or opens a new level and looks for a StoryPlayer in the world,
 * where null means that no story is playing. Stored data is planted through the beforeStart
 * callback, ahead of the scene, and the seen mark and level clock are read back afterwards.
 */
using Engine.Platform;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Editor;
using Game.Game;
using Game.Statics;
using Game.UI;

namespace Game.Tests.Gamescene;

/// <summary>
/// The shipped stories in the game: the intro before level 1 and the one before level 3, each
/// once, skippable, remembered in the preference store across a restart, and never in the way of
/// play (a value the store cannot read shows a story again at worst).
/// </summary>
public sealed class LevelStoryTests : IDisposable
{
    readonly List<GameSceneRig> mRigs = new();

    public void Dispose()
    {
        foreach (var rig in mRigs) rig.Dispose();
    }

    GameSceneRig Start(Action<string>? beforeStart = null)
    {
        var rig = new GameSceneRig(beforeStart: beforeStart);
        // Listed before the wait for the scene, so a rig whose scene never comes up is still
        // disposed.
        mRigs.Add(rig);
        GameRun.Of(rig.World).Stories = true;
        rig.WaitForScene();
        return rig;
    }

    static StoryPlayer? PlayerOf(GameSceneRig rig) => rig.World.FindComponent<StoryPlayer>();

    static void ClickIn(GameSceneRig rig, StoryPlayer p, Engine.Core.Node ui)
    {
        // The story's own canvas converts the rectangle to a screen position, so ui has to lie on
        // that canvas.
        rig.Host.Tap(p.ccStoryCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(ui.GetComponent<RectTransform>()!));
        rig.Host.Step();
    }

    [Fact]
    public void Play_at_level_1_shows_the_intro_while_the_level_waits_then_Skip_starts_play_and_a_restart_remembers_it()
    {
        var rig = Start();
        var scene = rig.Scene;
        rig.Click(scene.ccStartBtn!);
        var p = PlayerOf(rig);
        Assert.NotNull(p);
        Assert.True(scene.IsStoryPlaying);
        Assert.False(scene.ccHomeLayer!.ActiveSelf);
        // Two seconds of running would expose a clock that starts late or a mark written as soon
        // as the story opens.
        rig.Host.StepSeconds(2f);
        // The level waits: its clock stopped, the bomber left alone as on the start screen.
        Assert.False(GameTimeManager.Of(rig.World).IsTimerOn);
        Assert.True(scene.IsHome);
        Assert.False(GameStories.IsSeen(rig.World, "Intro"));

        ClickIn(rig, p, p.ccSkipBtn!);
        rig.Host.Step();
        // The reference in p outlives the component, which is how the outcome can still be read
        // after the player is destroyed.
        Assert.True(p.IsDestroyed);
        Assert.Equal(StoryOutcome.Skipped, p.Outcome);
        Assert.False(scene.IsStoryPlaying);
        Assert.False(scene.IsHome);
        Assert.True(GameTimeManager.Of(rig.World).IsTimerOn);
        Assert.True(GameStories.IsSeen(rig.World, "Intro"));
        // The mark must be on disk before the text is read below, since that text is all the
        // second rig gets from the first.
        Assert.True(PreferenceStore.For(rig.World).Save());
        var prefs = File.ReadAllText(PreferenceStore.For(rig.World).FilePath);

        // The game starting again on the same data: Play plays at once.
        var again = Start(folder => File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), prefs));
        again.Click(again.Scene.ccStartBtn!);
        Assert.Null(PlayerOf(again));
        Assert.False(again.Scene.IsHome);
        Assert.True(GameTimeManager.Of(again.World).IsTimerOn);
    }

    /// <summary>
    /// Each row holds a label, the file's text (null writes no file) and whether the intro plays.
    /// Just the number 1 counts as seen: 7 and the text "1" both play it. Damage elsewhere in the
    /// file does not cancel a readable mark, so the text cut off after "LevelIndex" still
    /// suppresses the intro.
    /// </summary>
    public static TheoryData<string, string?, bool> StoredValues() => new()
    {
        { "nothing stored", null, true },
        { "seen", "{\"StorySeen_Intro\": 1}", false },
        { "a text in place of the mark", "{\"StorySeen_Intro\": \"1\"}", true },
        { "another number", "{\"StorySeen_Intro\": 7}", true },
        { "a damaged file, the mark unreadable", "{\"LevelIndex\": 1, \"StorySeen_Intro\": 1x}", true },
        { "a damaged file, the mark still readable", "{\"StorySeen_Intro\": 1, \"LevelIndex", false },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void The_intro_plays_unless_the_store_says_plainly_it_was_seen_and_play_goes_on_after_it(string what, string? file, bool plays)
    {
        var rig = Start(folder =>
        {
            if (file != null) File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), file);
        });
        rig.Click(rig.Scene.ccStartBtn!);
        var p = PlayerOf(rig);
        Assert.True(plays == (p != null), what);
        if (p != null)
        {
            // Escape is pressed only if a story is up; otherwise it would reach the game itself
            // and spoil the pause check below.
            rig.Host.KeyDown(Engine.Input.Key.Escape);
            rig.Host.Step();
            rig.Host.KeyUp(Engine.Input.Key.Escape);
            rig.Host.Step();
        }
        Assert.False(rig.Scene.IsHome, what);
        Assert.True(GameTimeManager.Of(rig.World).IsTimerOn, what);
        Assert.False(PauseMenu.IsOpenIn(rig.World), $"{what}: Esc skipped the story, it did not pause the game");
    }

    [Fact]
    public void The_next_mini_level_of_level_3_plays_its_story_first_and_the_clock_starts_when_it_ends()
    {
        var rig = Start(_ =>
        {
            Prefs.SetInt(GameManager.LevelIndexKey, 3);
            Prefs.SetInt(GameManager.MiniLevelKey, 2);
            // With the intro marked as seen, the one mark this test expects to change is "Tree".
            Prefs.SetInt(GameStories.SeenKey("Intro"), 1);
        });
        // Played without stories up to here, as if the story's level had begun before they were shipped.
        GameRun.Of(rig.World).Stories = false;
        rig.PressStart();
        GameRun.Of(rig.World).Stories = true;
        // What the finish panel's "next" does.
        rig.Scene.OpenNewLevel();
        var p = PlayerOf(rig);
        Assert.NotNull(p);
        Assert.False(GameTimeManager.Of(rig.World).IsTimerOn);
        // The limit of 3600 steps makes a story that never ends fail at the checks below instead
        // of hanging the run.
        for (int frame = 0; frame < 60 * 60 && !p.IsDestroyed; frame++)
        {
            // Tapping only when the player waits for it lets the story run to its own end, hence
            // Finished below and not Skipped.
            if (p.WaitsForTap) ClickIn(rig, p, p.ccStoryScreen!);
            else rig.Host.Step();
        }
        rig.Host.Step();
        Assert.Equal(StoryOutcome.Finished, p.Outcome);
        Assert.True(GameTimeManager.Of(rig.World).IsTimerOn);
        Assert.False(rig.Scene.IsHome);
        Assert.True(GameStories.IsSeen(rig.World, "Tree"));
        // Within the same run, the mark alone now has to keep the story from playing a second
        // time.
        rig.Scene.OpenNewLevel();
        Assert.Null(PlayerOf(rig));
    }
}
