/*
 * Checks reading controllers and clips from JSON, the errors a bad document gives, and the name
 * hash the animator uses. The Guard document is loaded with Library as the source of clips it does
 * not define itself, then played on an AnimRig so that states and pelvis height prove the parsed
 * data works. Bad documents are only parsed, and are judged by the text of the exception.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimatorJsonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and theory row, so no test sees nodes
    /// or state left by another.
    /// </summary>
    readonly AnimRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// One document that covers many forms at once: the four parameter types, "mode" in two
    /// spellings of case, rotation keys of four and of five numbers, and a state whose clip
    /// "Falling" is absent from "clips" and must come from the lookup. Renaming anything here
    /// breaks the names asserted in the test that plays it.
    /// </summary>
    const string Guard = """
    {
      "name": "Guard",
      "parameters": [
        { "name": "MoveState", "type": "int" },
        { "name": "Speed", "type": "float", "default": 1.5 },
        { "name": "Grounded", "type": "bool", "default": true },
        { "name": "Hit", "type": "trigger" }
      ],
      "clips": [
        { "name": "Idle", "length": 1, "tracks": [ { "path": "Bip001/Bip001 Pelvis", "position": [[0, 0, 0, 0]] } ] },
        { "name": "Run", "loop": true, "interpolation": "smooth",
          "tracks": [ { "path": "Bip001/Bip001 Pelvis", "position": [[0, 0, 1, 0], [0.5, 0, 1, 0]], "rotation": [[0, 0, 90, 0]] },
                      { "path": "Bip001/Bip001 Pelvis/Head", "rotation": [[0, 0, 0, 0, 1]] } ] }
      ],
      "layers": [
        { "name": "Base", "defaultState": "Idle",
          "states": [
            { "name": "Idle", "clip": "Idle",
              "transitions": [ { "to": "Run", "duration": 0.1, "conditions": [ { "parameter": "MoveState", "mode": "Equals", "threshold": 1 } ] } ] },
            { "name": "Run", "clip": "Run", "speed": 1.2,
              "transitions": [ { "to": "Idle", "exitTime": 0.5, "conditions": [ { "parameter": "MoveState", "mode": "equals", "threshold": 0 } ] } ] },
            { "name": "Fall", "clip": "Falling" }
          ],
          "anyState": [ { "to": "Fall", "conditions": [ { "parameter": "Hit", "mode": "If" } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Returns null for a name it does not know. The clip holds the pelvis at 2, a height no clip
    /// in the document uses, so that reading can only come from here.
    /// </summary>
    static AnimationClip? Library(string name) => name == "Falling" ? AnimRig.Hold("Falling", 2f) : null;

    [Fact]
    public void A_controller_read_from_json_lists_its_parameters_in_order_and_plays()
    {
        var c = AnimatorController.FromJson(Guard, Library);
        var animator = _rig.Play(c);

        Assert.Equal(new[] { "MoveState", "Speed", "Grounded", "Hit" }, animator.Parameters.Select(p => p.Name));
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Grounded"));
        var run = c.Layers[0].FindState("Run")!;
        Assert.Equal(1.2f, run.Speed);
        Assert.True(run.Transitions[0].HasExitTime);
        // The document sets the interpolation on the clip, and it must reach the clip's tracks.
        Assert.Equal(KeyInterpolation.Smooth, run.Clip!.Tracks[0].Interpolation);

        animator.SetInteger("MoveState", 1);
        // Four frames are 0.2 s, enough for the 0.1 s blend into Run to finish. Run's way back
        // needs MoveState 0, so it stays there.
        _rig.Host.Step(4);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base.Run"));
        Assert.Equal(1f, _rig.PelvisY, 4);
        animator.SetTrigger("Hit");
        // The any-state transition gives no duration, so one frame is enough to arrive in Fall
        // with its full pose.
        _rig.Host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Fall"));
        Assert.Equal(2f, _rig.PelvisY, 4);
    }

    /// <summary>
    /// Where the fault lies inside a layer or clip, several expected pieces include the path to it,
    /// by index and name, so rewording those messages or their separators fails these rows.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        // what is wrong, the document, a piece of the message
        { "not JSON", "{ \"layers\": [", "not valid JSON" },
        { "no layers", "{ \"parameters\": [] }", "\"layers\" is missing" },
        { "misspelt key", """{ "layers": [ { "name": "Base", "sates": [] } ] }""", "unknown key \"sates\"" },
        { "unknown parameter type", """{ "parameters": [ { "name": "X", "type": "double" } ], "layers": [] }""", "parameters[0] 'X': type 'double'" },
        { "unknown state", """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "B", "exitTime": 1 } ] } ] } ] }""",
          "layers[0] 'Base' > states[0] 'A' > transitions[0]: leads to unknown state 'B'" },
        { "missing clip", """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "Nope" } ] } ] }""", "clip 'Nope'" },
        { "unknown condition parameter", """
          { "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Q", "mode": "If" } ] } ] } ] } ] }
          """, "unknown parameter 'Q'" },
        { "bad mode", """
          { "parameters": [ { "name": "Q", "type": "bool" } ],
            "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Q", "mode": "Is" } ] } ] } ] } ] }
          """, "mode 'Is'" },
        { "short key", """{ "name": "C", "layers": [], "clips": [ { "name": "K", "tracks": [ { "path": "A", "position": [[0, 1]] } ] } ] }""",
          "clips[0] 'K' > tracks[0] > position[0]: a key has 4 numbers" },
        { "duplicate state", """{ "layers": [ { "name": "Base", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "already has a state 'A'" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_with_where_and_what(string what, string json, string message)
    {
        // Throws accepts only FormatException itself, not a subclass or another type, so a raw
        // JsonException from the parser would fail the "not JSON" row. No clip lookup is passed,
        // which leaves 'Nope' without a source.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json));
        Assert.True(e.Message.Contains(message), $"{what}: \"{e.Message}\" does not say \"{message}\"");
    }

    [Fact]
    public void A_hand_written_document_may_hold_comments_and_trailing_commas()
    {
        // Holds a line comment and a comma after the last key, the last track and the last
        // property, which a strict JSON parser refuses. With no "length" given, the last key at 1
        // s sets it.
        var clip = AnimationClip.FromJson("""
            { "name": "Nod", // a nod of the head
              "tracks": [ { "path": "Head", "rotation": [[0, 0, 0, 0], [1, 30, 0, 0],] }, ], }
            """);
        Assert.Equal(("Nod", 1f), (clip.Name, clip.Length));
    }

    [Fact]
    public void A_clip_reads_on_its_own()
    {
        var clip = AnimationClip.FromJson("""{ "name": "Nod", "loop": false, "tracks": [ { "path": "Head", "rotation": [[0, 0, 0, 0], [1, 30, 0, 0]] } ] }""");

        Assert.False(clip.Loop);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(2, clip.Tracks[0].RotationKeys.Count);
    }

    [Fact]
    public void StringToHash_is_stable_and_tells_names_apart()
    {
        // FNV-1a of "Base.Idle" over UTF-8, fixed so saved hashes keep meaning across runs.
        Assert.Equal(unchecked((int)0x419af9b4u), Animator.StringToHash("Base.Idle"));
        // The hash depends on case, so a state name must be spelled the same way wherever it is
        // looked up.
        Assert.NotEqual(Animator.StringToHash("Base.Idle"), Animator.StringToHash("Base.idle"));
        // 2166136261 is above int.MaxValue, so the constant cast compiles only inside unchecked
        // and gives a negative int, −2128831035.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }
}
