/*
 * Plays stories in stepped time and checks what a viewer would see: phases, captions, camera,
 * animator, cards and outcome. Play starts a player on the editor scene's node, and nothing
 * advances until a test steps the host, so times can be checked exactly. Documents come from
 * StoryDocs, where unset numbers are "0", or from the shipped stories. At the end of a story the
 * editor mode leaves the player open on its end card, while the game mode closes it and raises
 * Closed. Tests that play whole stories answer choices and tap waiting beats in a loop with a
 * frame limit.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Json;
using Engine.Resources;
using Engine.UI;
using Game.Config;
using Game.Editor;
using Game.UI;
using Game.Util;
using static Game.Tests.Editor.StoryDocs;
using Phase = Game.Editor.StoryPlayer.Phase;

namespace Game.Tests.Editor;

/// <summary>The story player on the headless host in stepped time, over the editor scene, with the real stage and the shipped stories.</summary>
public sealed class StoryPlayerTests : IDisposable
{
    readonly EditorRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// The editor mode is the default because its end card stays up for the asserts. Without a
    /// start id the story runs from its Begin.
    /// </summary>
    StoryPlayer Play(JsonValue doc, StoryPlayerMode mode = StoryPlayerMode.Editor, string? start = null) =>
        StoryPlayer.Play(mRig.Scene.Node, doc, mode, start);

    /// <summary>
    /// Searches the player's own stage, not the editor's board. The name must exist there, as the
    /// result is used without a null check.
    /// </summary>
    static Node Item(StoryPlayer p, string name) => KoUtils.FindGameObjectByNameInAllChildren(p.Stage, name)!;

    /// <summary>
    /// Converts through the player's own canvas, so the tap lands where that canvas draws the
    /// control.
    /// </summary>
    Vector2 ScreenOf(StoryPlayer p, Node ui) =>
        p.ccStoryCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(ui.GetComponent<RectTransform>()!);

    /// <summary>
    /// Goes through the pointer, not a direct call, so it also proves that the control can be
    /// reached. The extra step lets the effect of the tap show before the caller looks.
    /// </summary>
    void Click(StoryPlayer p, Node ui)
    {
        mRig.Host.Tap(ScreenOf(p, ui));
        mRig.Host.Step();
    }

    [Fact]
    public void A_beat_waits_its_delay_plays_its_time_and_holds_its_trailing_time_with_every_field_applied()
    {
        // The beat's timeline is delay from 0 to 0.5 s, play to 1.5 s and trailing time to 2.0 s,
        // then the End. The steps below stop at 0.4, 0.6, 1.1, 1.6 and 2.1 s, away from the
        // borders, so frame rounding cannot change the phase.
        var p = Play(OneBeat(E("Skeleton", "k", Kid, ["end"],
            ("delay", "0.5"), ("play", "1"), ("weiyan", "0.5"), ("speed", "2"), ("camera", "2"),
            ("shake", "1"), ("flip", "1"), ("intro", "Hello"), ("state", "Wave"))));
        var kid = Item(p, Kid);
        var animator = kid.GetComponent<Animator>()!;
        // Every item waits off stage for its beat; the backdrop is there from the start.
        Assert.False(kid.ActiveSelf);
        Assert.False(Item(p, "Sun").ActiveSelf);
        Assert.True(Item(p, "Sky").ActiveInHierarchy);

        mRig.Host.StepSeconds(0.4f);
        Assert.Equal(Phase.Delay, p.CurrentPhase);
        Assert.False(kid.ActiveSelf);
        Assert.Equal("", p.Caption);

        mRig.Host.StepSeconds(0.2f); // 0.6 s: playing
        Assert.Equal(Phase.Play, p.CurrentPhase);
        Assert.True(kid.ActiveInHierarchy);
        // Flip is a negative x scale, so code that reads the scale of a flipped item has to take
        // its absolute value.
        Assert.True(kid.Transform.LocalScale.X < 0f, "flip mirrors the item");
        Assert.True(animator.GetBool("Wave"));
        Assert.False(animator.GetBool("Idle"));
        Assert.Equal(2f, animator.Speed);
        Assert.Equal("Hello", p.Caption);
        Assert.True(p.IsShaking);
        // A camera value of 2 halves the view size, which is a zoom in by two.
        Assert.Equal(StoryPlayer.BaseViewSize / 2f, p.CameraTargetSize);
        // Zoomed in, the view centres the item both ways.
        var kidInWorld = p.StoryCamera.Transform.Parent!.InverseTransformPoint(kid.Transform.Position);
        Assert.Equal(kidInWorld.X, p.CameraTarget.X, 3);
        Assert.Equal(kidInWorld.Y, p.CameraTarget.Y, 3);

        mRig.Host.StepSeconds(0.5f); // 1.1 s: the camera has arrived, shaking about its target
        var cam = p.StoryCamera.Transform.LocalPosition;
        // The shake shrinks with the view: at half the base size its reach is half of
        // ShakeAmplitude, so it looks equally strong on screen at any zoom.
        float reach = StoryPlayer.ShakeAmplitude * p.StoryCamera.OrthographicSize / StoryPlayer.BaseViewSize;
        // Full reach on both axes at once lies about 1.41 times the reach from the target, inside
        // the 1.5 allowed here.
        Assert.InRange(Vector2.Distance(new Vector2(cam.X, cam.Y), new Vector2(p.CameraTarget.X, p.CameraTarget.Y)), 0f, reach * 1.5f);
        Assert.Equal(StoryPlayer.BaseViewSize / 2f, p.StoryCamera.OrthographicSize, 3);

        mRig.Host.StepSeconds(0.5f); // 1.6 s: the trailing time
        Assert.Equal(Phase.Hold, p.CurrentPhase);
        Assert.False(p.IsShaking);
        // The item stays on stage during the trailing time with its animation frozen, while the
        // caption remains.
        Assert.Equal(0f, animator.Speed);
        Assert.Equal("Hello", p.Caption);
        // Compared exactly, because once the shake is over the camera must rest on its target with
        // no offset left.
        Assert.Equal(new Vector3(p.CameraTarget.X, p.CameraTarget.Y, p.CameraTarget.Z), p.StoryCamera.Transform.LocalPosition);

        mRig.Host.StepSeconds(0.5f); // 2.1 s: the End
        Assert.Equal(StoryOutcome.Finished, p.Outcome);
        Assert.Equal(["b", "k", "end"], p.Path);
        // The player puts the speed back to 1. Neither the beat's 2 nor the 0 of the trailing time
        // may stay on the animator.
        Assert.Equal(1f, animator.Speed);
        // The editor keeps the player open on its last word.
        Assert.False(p.IsDestroyed);
        Assert.True(p.ccEndCard!.ActiveSelf);
        Assert.Equal(StringTemplate.Tem(mRig.World, StoryPlayer.EndKey)!.text, p.ccEndText_Text!.Value);
    }

    [Fact]
    public void A_picture_grows_in_at_its_speed_and_the_view_pans_to_it_without_zooming()
    {
        // With no delay set the picture starts to grow at once, and with no camera value the view
        // keeps its base size.
        var p = Play(OneBeat(E("Image", "sun", "Sun", ["end"], ("play", "1"), ("speed", "2"))));
        var sun = Item(p, "Sun");
        const float full = 1f; // the item's own scale on the stage
        mRig.Host.StepSeconds(0.1f);
        Assert.True(sun.ActiveSelf);
        // At 0.1 s of the 0.25 s growth the picture is well short of full size; the 0.7 bound
        // leaves room for easing and frame rounding.
        Assert.InRange(Math.Abs(sun.Transform.LocalScale.Y), 0f, full * 0.7f);
        mRig.Host.StepSeconds(0.3f); // past the 0.25 s a speed of 2 takes
        Assert.Equal(full, Math.Abs(sun.Transform.LocalScale.Y), 4);
        var at = p.StoryCamera.Transform.Parent!.InverseTransformPoint(sun.Transform.Position);
        Assert.Equal(at.X, p.CameraTarget.X, 3);
        // Without a zoom the view follows the item sideways and stays at height 0. The zoomed beat
        // in the test above follows it in both directions.
        Assert.Equal(0f, p.CameraTarget.Y);
        Assert.Equal(StoryPlayer.BaseViewSize, p.CameraTargetSize);
    }

    [Fact]
    public void A_beat_of_no_play_time_waits_for_a_tap_and_a_tap_cuts_a_timed_one_short()
    {
        // The first beat sets no play time, so it has "0" and waits for a tap. The second would
        // run for 30 s, far longer than the test steps, so reaching the End proves that the tap
        // cut it short.
        var p = Play(Doc(Begin("k1"),
            E("Skeleton", "k1", Kid, ["k2"], ("intro", "one")),
            E("Skeleton", "k2", Kid, ["end"], ("intro", "two"), ("play", "30")),
            End()));
        // Three seconds without input show that the beat does not end by itself.
        mRig.Host.StepSeconds(3f);
        Assert.True(p.WaitsForTap);
        Assert.Equal("k1", p.CurrentId);
        Assert.True(p.ccCaptionBar!.FindDescendant("@7103")!.ActiveInHierarchy);
        // A tap anywhere on the story, through the pointer.
        Click(p, p.ccStoryScreen!);
        mRig.Host.Step();
        Assert.Equal("k2", p.CurrentId);
        Assert.Equal("two", p.Caption);
        Assert.False(p.WaitsForTap);
        Assert.False(p.ccCaptionBar!.FindDescendant("@7103")!.ActiveSelf, "the tap hint shows only while a beat waits for one");
        Click(p, p.ccStoryScreen!);
        // The second step gives the player time to move from the cut beat to the End.
        mRig.Host.Step(2);
        Assert.Equal(StoryOutcome.Finished, p.Outcome);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shipped_intro_plays_through_either_answer_of_its_choose(bool yes)
    {
        var doc = Assets.Of(mRig.World).LoadJson("Stories/Intro")!;
        var p = Play(doc, StoryPlayerMode.Game);
        int closed = 0;
        // Counted, not just noted, so that a second Closed for the same story would fail the test.
        p.Closed += _ => closed++;
        var captions = new List<string>();
        // Expected texts are looked up by key, so the test holds in whichever language the game
        // runs.
        string T(string key) => StringTemplate.Tem(mRig.World, key)!.text;
        // 3600 frames are one minute of stepped time. The limit turns a story that hangs into a
        // failed assert after the loop.
        for (int frame = 0; frame < 60 * 60 && !p.IsDestroyed; frame++)
        {
            // The caption is polled every frame, so it is added just when it differs from the last
            // one; a caption shown for 100 frames is recorded once.
            if (p.Caption.Length > 0 && (captions.Count == 0 || captions[^1] != p.Caption)) captions.Add(p.Caption);
            if (p.CurrentPhase == Phase.Choosing)
            {
                Assert.True(p.ccChoiceCard!.ActiveInHierarchy);
                Assert.Same(UGUIAtlas.GetSprite(mRig.World, AtlasType.Game, "star"), p.ccChoiceIcon_Image!.Sprite);
                // The answers in the game's language (the template's labels are empty until localised).
                Assert.Equal(T("@7104"), p.ccYesBtn!.GetComponentInChildren<Text>()!.Value);
                Assert.Equal(T("@7105"), p.ccNoBtn!.GetComponentInChildren<Text>()!.Value);
                // Click steps the host itself, so the loop goes straight on and reads the new
                // phase before it steps again.
                Click(p, yes ? p.ccYesBtn! : p.ccNoBtn!);
                continue;
            }
            if (p.WaitsForTap) p.Tap();
            mRig.Host.Step();
        }
        Assert.True(p.IsDestroyed, "the game's player closes itself at the end");
        Assert.Equal(1, closed);
        Assert.Equal(StoryOutcome.Finished, p.Outcome);
        Assert.Equal([T("@7110"), T("@7111"), T("@7112"), T(yes ? "@7113" : "@7114")], captions);
    }

    [Fact]
    public void The_shipped_stories_are_documents_of_this_editor_and_play_to_their_end()
    {
        foreach (var story in new[] { "Intro", "Tree" })
        {
            var text = Assets.Of(mRig.World).LoadText("Stories/" + story)!;
            Assert.True(mRig.Scene.LoadDocumentText(text, story), mRig.Scene.StatusText);
            // Shipped files must be exactly what the writer gives. A story changed by hand with
            // other spacing, member order or number format fails here even if it plays.
            Assert.Equal(text, mRig.Scene.ToJson());

            var p = Play(JsonValue.Parse(text), StoryPlayerMode.Game);
            for (int frame = 0; frame < 60 * 60 && !p.IsDestroyed; frame++)
            {
                // Answers and taps directly, since the pointer path is covered by the tests above.
                if (p.CurrentPhase == Phase.Choosing) p.Answer(true);
                else if (p.WaitsForTap) p.Tap();
                mRig.Host.Step();
            }
            Assert.True(p.Outcome == StoryOutcome.Finished, $"{story}: {p.Outcome} {p.Problem}");
        }
    }

    /// <summary>
    /// Changes the entity in place and returns it, so it can be used inside an expression. E cannot
    /// build an entity of an unknown kind itself, because it takes its members from the parsed
    /// kind.
    /// </summary>
    static JsonValue Renamed(JsonValue e, string member, string value)
    {
        e[member] = value;
        return e;
    }

    /// <summary>
    /// Case name, document, and a part of the message it must give. E fills in all members a kind
    /// needs, so a row fails for the flaw it names and not for a missing member.
    /// </summary>
    public static TheoryData<string, JsonValue, string> BadDocuments() => new()
    {
        { "an id that leads nowhere", Doc(Begin("gone")), "leads to entity gone, which is not in the story" },
        { "a loop", Doc(Begin("k1"), E("Skeleton", "k1", Kid, ["k2"], ("play", "0.1")), E("Skeleton", "k2", Kid, ["k1"], ("play", "0.1"))), "the story loops: Skeleton \"炸弹人\" (id k2) leads back to Skeleton \"炸弹人\" (id k1)" },
        { "an unknown state", OneBeat(E("Skeleton", "k", Kid, ["end"], ("state", "Dance"))), "\"Dance\", which is not a parameter of its animator (Idle, Wave, Jump)" },
        { "a state for a picture", OneBeat(E("Skeleton", "k", "Sun", ["end"], ("state", "Wave"))), "\"Sun\" has no animator" },
        { "a missing icon", Doc(Begin("c"), E("Choose", "c", "Choose", ["t", "f"], ("icon", "no_such_icon")), E("True", "t", "True", ["end"]), E("False", "f", "False", ["end"]), End()), "the picture \"no_such_icon\", which the interface atlas does not have" },
        { "a choose without a False", Doc(Begin("c"), E("Choose", "c", "Choose", ["t"]), E("True", "t", "True", ["end"]), End()), "needs a True and a False branch; it has no False" },
        { "a dead end", Doc(Begin("k"), E("Skeleton", "k", Kid, [], ("play", "0.1"))), "leads nowhere; a story ends at an End" },
        { "no Begin", Doc(End()), "the story has no Begin" },
        { "an item the stage lacks", OneBeat(E("Image", "m", "Moon", ["end"])), "\"Moon\" is neither a stage item" },
        { "a kind of no name", Doc(Renamed(Begin("end"), "type", "Dance"), End()), "\"type\": \"Dance\" names no kind" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_document_it_cannot_play_on_ends_the_story_with_a_clear_message(string what, JsonValue doc, string expected)
    {
        // Played in editor mode, so the player and its end card are still there to be read after
        // the stop.
        var p = Play(doc);
        // One second is more than the short beats need: the loop's two beats take 0.1 s each, so
        // the player has time to get to the flaw even if it plays up to it.
        mRig.Host.StepSeconds(1f);
        Assert.True(p.Outcome == StoryOutcome.Stopped, $"{what}: {p.Outcome}");
        Assert.Contains(expected, p.Problem);
        Assert.True(p.ccEndCard!.ActiveInHierarchy);
        Assert.Contains(expected, p.ccEndText_Text!.Value);
        // The reason must arrive in three places: the Problem property, the end card and the
        // platform's log.
        Assert.Contains(mRig.Platform.Lines(), l => l.StartsWith("Story stopped: ") && l.Contains(expected));
    }

    // Values a damaged or hand-edited document may hold where the intro has its own.
    static readonly string[] s_oddValues = ["", "x", "-1", "0", "1e39", "NaN", "Dance", "End", "Begin", "Sun", "Moon", "True", "skeleton", "2", "@9999", "{0}"];

    [Fact]
    public void Damaged_copies_of_the_shipped_intro_end_with_an_outcome_and_never_throw_or_hang()
    {
        var text = Assets.Of(mRig.World).LoadText("Stories/Intro")!;
        // The fixed seed gives the same 150 cases on each run, so a failing case number can be
        // looked up again. Adding or removing a call to random changes the cases after it.
        var random = new Random(3901);
        var failures = new List<string>();
        var outcomes = new Dictionary<StoryOutcome, int>();
        for (int i = 0; i < 150; i++)
        {
            // Parsed afresh for each case, so damage does not pile up from one case to the next.
            // The list is part of this document, so edits to its entities change what is played.
            var doc = JsonValue.Parse(text);
            var list = doc["entities"];
            var what = new List<string>();
            // One to three edits, as the upper bound of Next is exclusive. Several may hit the
            // same entity.
            for (int m = random.Next(1, 4); m > 0; m--)
            {
                var e = list[random.Next(list.Count)];
                var keys = e.Keys.ToList();
                var key = keys[random.Next(keys.Count)];
                // Read before the edit, which may remove or replace the id. The "?" stands in when
                // an earlier edit has already removed it.
                var who = e.GetString("id", "?");
                // Rolls 2 and 3 rewire. So does a roll of 1 on the connection list, because the
                // guard turns it away and it falls to the default; a list is thus never replaced
                // by a plain string.
                switch (random.Next(4))
                {
                    case 0:
                        e.Remove(key);
                        what.Add($"{who}: no {key}");
                        break;
                    case 1 when key != "connectedEntitiesID":
                        var v = s_oddValues[random.Next(s_oddValues.Length)];
                        e[key] = v;
                        what.Add($"{who}: {key} = \"{v}\"");
                        break;
                    default:
                        // Rewire: to an entity of the story, to nothing, or to an id it lacks.
                        var ids = JsonValue.NewArray();
                        // Zero to two ids, so a dead end is possible. About one in five is 404,
                        // which no entity has; the others may point back at the entity itself and
                        // form a loop.
                        for (int n = random.Next(0, 3); n > 0; n--)
                            ids.Add(random.Next(5) == 0 ? "404" : list[random.Next(list.Count)].GetString("id", "?"));
                        e["connectedEntitiesID"] = ids;
                        what.Add($"{who}: leads to {Engine.Json.JsonWriter.Write(ids)}");
                        break;
                }
            }
            var p = Play(doc, StoryPlayerMode.Game);
            // Even cases answer yes and odd ones no, so damage on either branch gets played.
            bool yes = i % 2 == 0;
            for (int frame = 0; frame < 60 * 60 && !p.IsDestroyed; frame++)
            {
                if (p.CurrentPhase == Phase.Choosing) p.Answer(yes);
                else if (p.WaitsForTap) p.Tap();
                mRig.Host.Step();
            }
            outcomes[p.Outcome] = outcomes.GetValueOrDefault(p.Outcome) + 1;
            // Failures are collected with their edits and reported together. In game mode a player
            // that still exists after the limit has hung; one that is gone must have finished, or
            // stopped with a message. An exception would end the test at once.
            if (!p.IsDestroyed) failures.Add($"case {i} ({string.Join("; ", what)}): still playing after a minute, at {p.CurrentId} ({p.CurrentPhase})");
            else if (p.Outcome == StoryOutcome.Stopped && p.Problem.Length == 0) failures.Add($"case {i}: stopped without a message");
            else if (p.Outcome is not (StoryOutcome.Finished or StoryOutcome.Stopped)) failures.Add($"case {i}: {p.Outcome}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The damage mostly stops the story; some leaves it playable.
        Assert.True(outcomes.GetValueOrDefault(StoryOutcome.Stopped) > 0 && outcomes.GetValueOrDefault(StoryOutcome.Finished) > 0,
            string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}")));
    }

    [Fact]
    public void In_the_game_a_stopped_story_closes_itself_so_play_goes_on_and_text_that_is_not_json_stops_it_too()
    {
        var outcomes = new List<StoryOutcome>();
        // The handlers are attached after Play has returned, so this also shows that a story which
        // cannot run raises Closed in a later step and not inside Play, where a caller would miss
        // it.
        var bad = Play(Doc(Begin("gone")), StoryPlayerMode.Game);
        bad.Closed += p => outcomes.Add(p.Outcome);
        // This overload takes the raw text. Broken JSON must end as a stopped story with a
        // message, not as an exception to the caller.
        var notJson = StoryPlayer.Play(mRig.Scene.Node, "{\"entities\": [", StoryPlayerMode.Game);
        notJson.Closed += p => outcomes.Add(p.Outcome);
        mRig.Host.Step(2);
        Assert.Equal([StoryOutcome.Stopped, StoryOutcome.Stopped], outcomes);
        Assert.StartsWith("the document is not JSON", notJson.Problem);
        Assert.True(bad.IsDestroyed && notJson.IsDestroyed);
    }

    [Fact]
    public void Skip_and_Esc_end_a_story_early_and_a_start_id_plays_from_that_entity()
    {
        var doc = Doc(Begin("k1"), E("Skeleton", "k1", Kid, ["k2"], ("intro", "one")), E("Skeleton", "k2", Kid, ["end"], ("intro", "two")), End());
        var skipped = Play(doc, StoryPlayerMode.Game);
        // Lets the player start and show its skip label before the button is pressed.
        mRig.Host.Step(2);
        Assert.Equal(StringTemplate.Tem(mRig.World, StoryPlayer.SkipKey)!.text, skipped.ccSkipLabel_Text!.Value);
        Click(skipped, skipped.ccSkipBtn!);
        Assert.True(skipped.IsDestroyed);
        Assert.Equal(StoryOutcome.Skipped, skipped.Outcome);

        // Started at k2, the player passes over the Begin and k1; Path at the end holds k2 alone.
        var fromK2 = Play(doc, start: "k2");
        mRig.Host.Step(2);
        Assert.Equal("k2", fromK2.CurrentId);
        Assert.Equal("two", fromK2.Caption);
        mRig.Host.KeyDown(Key.Escape);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Escape);
        // A skip closes the player in editor mode too, unlike a story that runs to its End there
        // and stays on its card.
        Assert.True(fromK2.IsDestroyed);
        Assert.Equal(StoryOutcome.Skipped, fromK2.Outcome);
        Assert.Equal(["k2"], fromK2.Path);
    }
}
