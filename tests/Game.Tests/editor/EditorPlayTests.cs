/*
 * Drives the editor's Play button on a headless host and checks both the story player that opens
 * and the board left behind. Each test loads a document as JSON text, starts play through the rig,
 * then leaves the player by its skip button or Escape. Scene.StoryPlayer is null again once play
 * ends, so the tests keep their own reference to the player to inspect it afterwards. Input is
 * followed by a host step before its effect is read.
 */
using Engine.Input;
using Engine.UI;
using Game.Editor;
using static Game.Tests.Editor.StoryDocs;

namespace Game.Tests.Editor;

/// <summary>Play in the editor: the board's story over the board, from its Begin or the selected entity, and back to editing.</summary>
public sealed class EditorPlayTests : IDisposable
{
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Maps the node through the player's own canvas, where mRig.Click would map it through the
    /// editor's. A player must be open, since StoryPlayer is dereferenced at once.
    /// </summary>
    void ClickInPlayer(Engine.Core.Node ui)
    {
        var p = Scene.StoryPlayer!;
        mRig.Host.Tap(p.ccStoryCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(ui.GetComponent<RectTransform>()!));
        mRig.Host.Step();
    }

    /// <summary>
    /// One fork with two endings: k1 leads to the choice c, then yes runs t to k2 ("Up!") and no
    /// runs f to k3 ("Later.").
    /// </summary>
    static readonly string Branching = JsonWriterText(Doc(Begin("k1"),
        E("Skeleton", "k1", Kid, ["c"], ("intro", "Climb?")),
        E("Choose", "c", "Choose", ["f", "t"]),
        E("True", "t", "True", ["k2"]),
        E("False", "f", "False", ["k3"]),
        E("Skeleton", "k2", Kid, ["end"], ("intro", "Up!"), ("state", "Jump")),
        E("Skeleton", "k3", Kid, ["end"], ("intro", "Later."), ("state", "Wave")),
        End()));

    static string JsonWriterText(Engine.Json.JsonValue v) => Engine.Json.JsonWriter.Write(v);

    [Theory]
    [InlineData(true, "k2", "Up!")]
    [InlineData(false, "k3", "Later.")]
    public void Play_walks_the_board_from_its_Begin_through_the_answer_given_and_Back_returns_to_the_board_as_it_was(bool yes, string branch, string caption)
    {
        Assert.True(Scene.LoadDocumentText(Branching));
        // One edit to undo, which the story's keys must leave alone.
        mRig.AddKindAt("End", new System.Numerics.Vector2(6f, 6f));
        // Without a step to undo, the Ctrl+Z pressed during play would prove nothing.
        Assert.True(Scene.CanUndo);
        var before = Scene.ToJson();
        mRig.Click(Scene.ccPlayBtn!);
        var p = Scene.StoryPlayer;
        Assert.NotNull(p);
        Assert.Equal(StoryPlayerMode.Editor, p.Mode);
        Assert.Equal("b", p.Path[0]);
        Assert.Equal("Climb?", p.Caption);
        p.Tap();
        mRig.Host.Step();
        Assert.Equal(StoryPlayer.Phase.Choosing, p.CurrentPhase);
        // The keys are the story's while it plays: undo leaves the board alone.
        mRig.Host.KeyDown(Key.LeftControl);
        mRig.Host.KeyDown(Key.Z);
        // The step runs while both keys are down, so the chord is seen before its release.
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Z);
        mRig.Host.KeyUp(Key.LeftControl);
        ClickInPlayer(yes ? p.ccYesBtn! : p.ccNoBtn!);
        Assert.Equal(branch, p.CurrentId);
        Assert.Equal(caption, p.Caption);
        p.Tap();
        mRig.Host.Step(2);
        Assert.Equal(StoryOutcome.Finished, p.Outcome);
        Assert.Equal(StringTemplate(StoryPlayer.BackKey), p.ccSkipLabel_Text!.Value);

        ClickInPlayer(p.ccSkipBtn!);
        Assert.Null(Scene.StoryPlayer);
        Assert.True(p.IsDestroyed);
        Assert.Equal("Played to the end.", Scene.StatusText);
        Assert.Equal(before, Scene.ToJson());
        // Eight entities from the document plus the End added by hand.
        Assert.Equal(9, Scene.EditorEntities.Count);
    }

    /// <summary>
    /// The global:: prefix is needed because a plain Game in this namespace would bind to
    /// Game.Game.
    /// </summary>
    string StringTemplate(string key) => global::Game.Config.StringTemplate.Tem(mRig.World, key)!.text;

    [Fact]
    public void With_an_entity_selected_Play_starts_there_and_a_story_that_stops_says_why_in_the_status_line()
    {
        Assert.True(Scene.LoadDocumentText(Branching));
        var k3 = Scene.EditorEntities.First(n => EditorRig.Ae(n).mEntityID == "k3");
        // Selected by a click on it.
        mRig.Host.Tap(mRig.ScreenOf(k3));
        mRig.Host.Step();
        Assert.Same(k3, Scene.PlayStartEntity);
        mRig.Click(Scene.ccPlayBtn!);
        var p = Scene.StoryPlayer!;
        // The path holds k3 alone: play neither starts at Begin nor records what leads up to k3.
        Assert.Equal(["k3"], p.Path);
        Assert.Equal("Later.", p.Caption);
        mRig.Host.KeyDown(Key.Escape);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Escape);
        Assert.Null(Scene.StoryPlayer);
        Assert.Equal("Back to editing.", Scene.StatusText);

        // A board with no Begin: nothing to start from, said in the player and the status line.
        Assert.True(Scene.LoadDocumentText(JsonWriterText(Doc(End()))));
        // The player opens even with nothing to play, and its skip button carries the reason back
        // to the status line.
        mRig.Click(Scene.ccPlayBtn!);
        p = Scene.StoryPlayer!;
        Assert.Equal(StoryOutcome.Stopped, p.Outcome);
        ClickInPlayer(p.ccSkipBtn!);
        Assert.Equal("Play stopped: the story has no Begin.", Scene.StatusText);
    }
}
