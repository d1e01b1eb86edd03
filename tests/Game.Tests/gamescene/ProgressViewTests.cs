using Engine.Input;
using Engine.Platform;
using Game.Game;
using Game.UI;
using Game.Util;

namespace Game.Tests.Gamescene;

/// <summary>
/// The progress view of the running game, opened from the start screen's button: the levels so
/// far with the stars kept for them, the current one marked, twenty a page; and the stars a won
/// or skipped mini-level keeps for its level.
/// </summary>
public sealed class ProgressViewTests : IDisposable
{
    GameSceneRig? mRig;

    public void Dispose() => mRig?.Dispose();

    GameSceneRig Start(int level, params (int Level, object Stars)[] stars)
    {
        mRig = new GameSceneRig(beforeStart: _ =>
        {
            Prefs.SetInt(GameManager.LevelIndexKey, level);
            foreach (var (l, s) in stars)
            {
                if (s is int n) Prefs.SetInt(LevelStars.Key(l), n);
                else Prefs.SetString(LevelStars.Key(l), (string)s);
            }
        });
        mRig.WaitForScene();
        return mRig;
    }

    ProgressLayer Open()
    {
        mRig!.Click(mRig.Scene.ProgressButton!);
        mRig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        return mRig.World.Single<ProgressLayer>() ?? throw new Xunit.Sdk.XunitException("The progress view did not open.");
    }

    static ProgressLayer.CellState Shown(ProgressLayer view, int level)
    {
        var cell = view.Cells[level - view.Page * ProgressLayer.PerPage - 1];
        var states = Enum.GetValues<ProgressLayer.CellState>().Where(s => KoUtils.FindGameObjectByName(cell, s.ToString())!.ActiveSelf).ToList();
        return Assert.Single(states);
    }

    [Fact]
    public void It_opens_at_the_current_levels_page_marks_it_and_shows_each_level_played_with_its_stars()
    {
        var rig = Start(27, (1, 3), (2, 1), (21, 2), (22, 0), (23, 3), (24, "three"), (25, 9));
        var view = Open();

        Assert.Equal((1, 2), (view.Page, view.PageCount));
        Assert.Equal(27, Assert.Single(rig.EventsNamed(ProgressLayer.ShowEvent)).Entries[0].Value);
        Assert.Equal("2 / 2", view.ccPageLabel_Text!.Value);
        Assert.Equal(ProgressLayer.CellState.Current, Shown(view, 27));
        Assert.All(Enumerable.Range(21, 6), l => Assert.Equal(ProgressLayer.CellState.Done, Shown(view, l)));
        Assert.All(Enumerable.Range(28, 13), l => Assert.Equal(ProgressLayer.CellState.Locked, Shown(view, l)));
        // Kept stars; a damaged value (a text, a number beyond three) and a level without a key show none lit.
        Assert.Equal(new int?[] { 2, 0, 3, 0, 0, 0, null }, Enumerable.Range(21, 7).Select(view.StarsShown));
        Assert.True(view.ccPrevBtn!.ActiveSelf);
        Assert.False(view.ccNextBtn!.ActiveSelf);

        rig.Click(view.ccPrevBtn!);
        Assert.Equal(0, view.Page);
        Assert.Equal("1", KoUtils.FindGameObjectByName(view.Cells[0], "Number")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(new int?[] { 3, 1, 0 }, Enumerable.Range(1, 3).Select(view.StarsShown));
        Assert.All(Enumerable.Range(1, 20), l => Assert.Equal(ProgressLayer.CellState.Done, Shown(view, l)));
        Assert.False(view.ccPrevBtn!.ActiveSelf);
        // Nothing is written by looking.
        Assert.Equal("three", Prefs.GetString(LevelStars.Key(24)));
    }

    public enum Closing { Button, Escape }

    [Theory]
    [InlineData(Closing.Button)]
    [InlineData(Closing.Escape)]
    public void It_closes_by_its_button_or_Esc_back_to_the_start_screen_without_pausing(Closing how)
    {
        var rig = Start(1);
        var view = Open();
        Assert.Equal((0, 1), (view.Page, view.PageCount));
        Assert.Equal(ProgressLayer.CellState.Current, Shown(view, 1));

        if (how == Closing.Button)
        {
            rig.Click(view.ccCloseBtn!);
        }
        else
        {
            rig.Host.KeyDown(Key.Escape);
            rig.Host.Step();
            rig.Host.KeyUp(Key.Escape);
        }
        rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);

        Assert.Null(rig.World.Single<ProgressLayer>());
        Assert.False(PauseMenu.IsOpenIn(rig.World));
        Assert.True(rig.Scene.IsHome);
        Assert.Single(rig.EventsNamed(ProgressLayer.CloseEvent));
        // The next Esc, with no panel open, pauses as before.
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Step();
        rig.Host.KeyUp(Key.Escape);
        Assert.True(PauseMenu.IsOpenIn(rig.World));
    }

    [Fact]
    public void A_level_keeps_the_fewest_stars_its_mini_levels_were_won_with_and_a_skip_gives_none()
    {
        var rig = Start(1);
        rig.PressStart();
        // 1-1 at the first try: three stars.
        rig.WinMiniLevel();
        Assert.Equal(3, LevelStars.Of(rig.World, 1));
        rig.Click(rig.WaitForFinishPanel().ccOKBtn!);
        rig.WaitForPanelsClosed();
        rig.Host.StepUntil(() => rig.Gm.MiniLevel == 2 && !rig.Gm.IsFinish, 5f);

        // 1-2 at the second try: the level keeps two.
        rig.FallOff();
        rig.Click(rig.WaitForDiePanel().ccRetryBtn!);
        rig.WaitForPanelsClosed();
        rig.Host.StepUntil(() => !rig.Gm.IsDie, 5f);
        rig.WinMiniLevel();
        Assert.Equal(2, LevelStars.Of(rig.World, 1));
        Assert.Equal(2, Prefs.GetInt(LevelStars.Key(1)));

        // A skipped first mini-level starts level 2 at none.
        rig.Gm.GameSkip();
        Assert.Equal(2, LevelStars.Of(rig.World, 1));
        Assert.Equal(0, LevelStars.Of(rig.World, 2));
    }
}
