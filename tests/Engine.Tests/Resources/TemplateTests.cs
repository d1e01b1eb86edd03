/*
 * Checks how node templates in JSON become nodes: nested templates, references between nodes, the
 * moment creation hooks run, field conversion and error reports. Each test writes the files it
 * needs into its own temporary folder, or parses inline JSON, and instantiates into the world of a
 * headless host. The Probe component serves as the instrument, with fields of many types and a
 * record of what it saw when it was created. The error tests check the reported file and location
 * as well as the message, and also what is left behind: no cached template, no partial copy, or
 * the defaults in place of unusable numbers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;

namespace Engine.Tests.Resources;

public sealed class TemplateTests : IDisposable
{
    readonly AssetFolder _assets = new();
    readonly HeadlessHost _host;

    public TemplateTests()
    {
        // The folder is still empty here. Tests write their files afterwards, which works because
        // a template is read when it is first loaded.
        _host = new HeadlessHost(_assets.NewRun());
    }

    /// <summary>
    /// The store is found through the world, so it belongs to this test's own folder.
    /// </summary>
    AssetStore Store => Assets.Of(_host.World);

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Partner and Head carry the same reference but have different field types. The last child is
    /// an included template whose name and position are replaced here. Loading this text needs
    /// Props/Lamp on disk as well.
    /// </summary>
    const string Guard = """
        {
          "name": "Guard", "tag": "Enemy", "layer": "Water",
          "position": [0, 0, 5], "rotation": [0, 90, 0], "scale": 2,
          "components": [ { "type": "Probe", "Count": 7, "Partner": { "ref": "Body/Head" }, "Head": { "ref": "Body/Head" } } ],
          "children": [
            { "name": "Body", "children": [
                { "name": "Head", "position": [0, 1.5, 0], "components": [ { "type": "Marker", "note": "head" }, { "type": "Probe", "Count": 1 } ] }
            ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "Probe", "Count": 3 } ] },
            { "template": "Props/Lamp", "name": "Lamp1", "position": [1, 0, 0] }
          ]
        }
        """;

    /// <summary>
    /// Its reference to Bulb is relative to the lamp's own root and must keep working when the lamp
    /// is nested under another name.
    /// </summary>
    const string Lamp = """
        {
          "name": "Lamp",
          "components": [ { "type": "Probe", "Label": "lamp", "Target": { "ref": "Bulb" }, "Numbers": [1, 2, 3] } ],
          "children": [ { "name": "Bulb", "position": [0, 2, 0] } ]
        }
        """;

    [Fact]
    public void Two_copies_of_a_nested_template_are_independent_and_refer_to_their_own_nodes()
    {
        _assets.Json("Entities/Guard", Guard).Json("Props/Lamp", Lamp);
        var template = Store.LoadTemplate("Entities/Guard");

        var a = template.Instantiate(_host.World);
        var b = template.Instantiate(_host.World);

        Assert.NotSame(a, b);
        // Both copies go through the same checks, so a reference that pointed into the other copy
        // or into the template would fail for at least one of them.
        foreach (var copy in new[] { a, b })
        {
            Assert.Equal("Guard", copy.Name);
            Assert.Equal("Enemy", copy.Tag);
            Assert.Equal(Layers.Water, copy.Layer);
            Assert.Equal(new Vector3(0, 0, 5), copy.Transform.LocalPosition);
            // A single number for scale applies to all three axes.
            Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
            Assert.Equal(90f, copy.Transform.LocalEulerAngles.Y, 3);
            Assert.Equal(["Body", "Hidden", "Lamp1"], Enumerable.Range(0, copy.ChildCount).Select(i => copy.GetChild(i).Name));

            var head = copy.FindByPath("Body/Head")!;
            var probe = copy.GetComponent<Probe>()!;
            // The field's type decides what a reference yields: Body/Head gives its Probe for
            // Partner and its Transform for Head. Further down, Target receives the node itself.
            Assert.Same(head.GetComponent<Probe>(), probe.Partner);
            Assert.Same(head.Transform, probe.Head);
            Assert.Equal("head", head.GetComponent<Marker>()!.Note);
            Assert.Equal(new Vector3(0, 1.5f, 0), head.Transform.LocalPosition);

            // The nested instance keeps its own references, now into this copy.
            var lamp = copy.FindByPath("Lamp1")!;
            Assert.Equal(new Vector3(1, 0, 0), lamp.Transform.LocalPosition);
            Assert.Same(lamp.FindByPath("Bulb"), lamp.GetComponent<Probe>()!.Target);
        }
        Assert.NotSame(a.FindByPath("Body/Head"), b.FindByPath("Body/Head"));

        // Mutable field values are not shared between copies, nor with the template.
        a.FindByPath("Lamp1")!.GetComponent<Probe>()!.Numbers![0] = 99;
        Assert.Equal([1, 2, 3], b.FindByPath("Lamp1")!.GetComponent<Probe>()!.Numbers!);
        Assert.Equal([1, 2, 3], template.Instantiate(_host.World).FindByPath("Lamp1")!.GetComponent<Probe>()!.Numbers!);
    }

    [Fact]
    public void Creation_hooks_run_as_the_copy_is_made_with_fields_and_references_set_and_wait_for_inactive_nodes()
    {
        _assets.Json("Entities/Guard", Guard).Json("Props/Lamp", Lamp);

        var copy = Assets.Instantiate(_host.World, "Entities/Guard");

        var probe = copy.GetComponent<Probe>()!;
        // Recorded inside the creation hook. It already holds the 7 from Count and Head for both
        // references, so fields and references are set before the hook runs.
        Assert.Equal("7||Head|Head", probe.SeenAtCreate);
        // Parents come before children and siblings follow the file's order. Hidden is missing
        // because it is inactive, and the lamp already reports its replaced name, Lamp1.
        Assert.Equal(["create Guard", "create Head", "create Lamp1"], Probe.EventsOf(_host.World));

        var hidden = copy.FindByPath("Hidden")!.GetComponent<Probe>()!;
        Assert.Null(hidden.SeenAtCreate);
        // Activation runs the hook that was held back, and the Count of 3 from the file is in
        // place by then.
        copy.FindByPath("Hidden")!.SetActive(true);
        Assert.Equal("3|||", hidden.SeenAtCreate);
    }

    [Fact]
    public void A_copy_goes_under_a_parent_with_its_local_pose_or_at_a_given_pose_before_its_hooks_run()
    {
        _assets.Json("Props/Lamp", Lamp);
        var parent = new Node(_host.World, "Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // An inactive parent separates placing from creation: position and parent can be checked
        // before a hook has run.
        parent.SetActive(false);

        var child = Assets.Instantiate("Props/Lamp", parent);
        Assert.Same(parent, child.Parent);
        // The parent's offset of 10 along x and the bulb's local height of 2 add up to (10, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), child.FindByPath("Bulb")!.Transform.Position);
        Assert.Empty(Probe.EventsOf(_host.World)); // the parent is inactive: no creation yet
        parent.SetActive(true);
        Assert.Equal(["create Lamp"], Probe.EventsOf(_host.World));

        // This overload puts the root at the given pose, without a parent. The bulb keeps its
        // local height, giving (0, 2, 3).
        var placed = Store.LoadTemplate("Props/Lamp").Instantiate(_host.World, new Vector3(0, 0, 3), Quaternion.Identity);
        Assert.Null(placed.Parent);
        Assert.Equal(new Vector3(0, 2, 3), placed.FindByPath("Bulb")!.Transform.Position);
    }

    [Fact]
    public void Every_supported_field_kind_is_read_from_json()
    {
        _assets.Json("Props/Lamp", Lamp);
        // Varies the spelling on purpose: a full type name, a field name and an enum value in
        // lower case, and a key with a leading underscore. Big is beyond the range of a 32-bit
        // integer, so reading it as one would fail.
        var t = NodeTemplate.Parse(Store, """
            {
              "name": "All",
              "components": [
                { "type": "Engine.Tests.Resources.Probe",
                  "count": -4, "Big": 5000000000, "Speed": 2, "Precise": 0.125, "Armed": true, "Label": null,
                  "Mood": "angry", "Size2": [1, 2], "Offset": [1, 2, 3], "Weights": [1, 2, 3, 4],
                  "Turn": [0, 0, 90], "Tint": "#FF000080", "Area": { "x": 1, "y": 2, "width": 3, "height": 4 },
                  "Points": [[0, 1], [2, 3]], "Words": ["a", "b"],
                  "Crew": [ { "ref": "" }, { "ref": "Mate" } ],
                  "Tuning": { "Gain": 0.5, "Steps": [1, 2] }, "Range": { "Min": -1, "Max": 1 },
                  "Spawn": "Props/Lamp", "Optional": 1.5, "Hits": 2, "_secret": 9, "Enabled": false }
              ],
              "children": [ { "name": "Mate", "components": [ { "type": "Probe" } ] } ]
            }
            """);

        var root = t.Instantiate(_host.World);
        var p = root.GetComponent<Probe>()!;
        Assert.Equal(-4, p.Count);
        Assert.Equal(5000000000L, p.Big);
        Assert.Equal(2f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        Assert.True(p.Armed);
        Assert.Null(p.Label);
        Assert.Equal(Mood.Angry, p.Mood);
        Assert.Equal(new Vector2(1, 2), p.Size2);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.Weights);
        // Rotations are written as Euler angles in degrees. The check converts back and allows for
        // rounding.
        Assert.Equal(90f, MathUtil.ToEuler(p.Turn).Z, 3);
        // The last two hex digits are alpha: 80 is 128, so the expected value is 128 / 255 and not
        // exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), p.Area);
        Assert.Equal([new Vector2(0, 1), new Vector2(2, 3)], p.Points!);
        Assert.Equal(["a", "b"], p.Words!);
        Assert.Equal([p, root.FindByPath("Mate")!.GetComponent<Probe>()!], p.Crew!);
        Assert.Equal(0.5f, p.Tuning!.Gain);
        Assert.Equal([1, 2], p.Tuning.Steps);
        Assert.Equal(-1f, p.Range.Min);
        Assert.Equal(1f, p.Range.Max);
        // A template field receives the cached template itself, the same object that a load by
        // path returns.
        Assert.Same(Store.LoadTemplate("Props/Lamp"), p.Spawn);
        Assert.Equal(1.5f, p.Optional);
        Assert.Equal(2, p.Hits);
        Assert.Equal(9, p.Secret);
        Assert.False(p.Enabled);
        Assert.NotNull(p.SeenAtCreate); // a disabled component is still created
    }

    /// <summary>
    /// Each row holds the JSON, the exact location and a part of the message. The misspelt keys
    /// Cuont and chidren are the defects under test, so correcting them would break their rows. The
    /// Mood of "1" must be refused although .NET's own enum parsing accepts numbers in text.
    /// </summary>
    public static TheoryData<string, string, string> Defects => new()
    {
        { """{ "components": [ { "type": "Nope" } ] }""", "components[0].type", "unknown component type 'Nope'" },
        { """{ "components": [ { "type": "Probe", "Cuont": 1 } ] }""", "components[0].Cuont", "field 'Cuont' does not exist on Probe" },
        { """{ "components": [ { "type": "Probe", "Fixed": 2 } ] }""", "components[0].Fixed", "is read-only" },
        { """{ "components": [ { "type": "Probe", "Hidden": 2 } ] }""", "components[0].Hidden", "cannot be set" },
        { """{ "components": [ { "type": "Probe", "Count": 1.5 } ] }""", "components[0].Count", "whole number" },
        { """{ "components": [ { "type": "Probe", "Mood": "Happy" } ] }""", "components[0].Mood", "'Happy' is not a Mood (Calm, Angry, Sleepy)" },
        { """{ "components": [ { "type": "Probe", "Mood": "1" } ] }""", "components[0].Mood", "is not a Mood" },
        { """{ "components": [ { "type": "Probe", "Tint": "red" } ] }""", "components[0].Tint", "not a colour" },
        { """{ "components": [ { "type": "Probe", "Offset": [1, 2] } ] }""", "components[0].Offset", "array of 3 numbers" },
        { """{ "components": [ { "type": "Probe", "Target": { "ref": "Body/Missing" } } ], "children": [ { "name": "Body" } ] }""", "components[0].Target.ref", "'Body/Missing' names no node" },
        { """{ "components": [ { "type": "Probe", "Partner": { "ref": "Body" } } ], "children": [ { "name": "Body" } ] }""", "components[0].Partner.ref", "node 'Body' has no Probe component" },
        { """{ "components": [ { "type": "Probe", "Spawn": "Props/Nothing" } ] }""", "components[0].Spawn", "no NodeTemplate at resource path 'Props/Nothing'" },
        { """{ "children": [ { "name": "A", "chidren": [] } ] }""", "children[0].chidren", "unknown key 'chidren'" },
        { """{ "children": [ { "template": "Props/Nothing" } ] }""", "children[0].template", "no template at 'Props/Nothing'" },
        { """{ "layer": "Lava" }""", "layer", "no layer is named 'Lava'" },
        { """{ "name": "A", """, "", "Not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Defects))]
    public void A_faulty_template_fails_naming_the_file_and_the_field(string json, string location, string problem)
    {
        _assets.Json("Bad/Thing", json);

        // Loading alone must fail for these rows; no copy is made.
        var e = Assert.Throws<TemplateException>(() => Store.LoadTemplate("Bad/Thing"));

        Assert.Equal("Bad/Thing", e.File);
        Assert.Equal(location, e.Location);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("Bad/Thing: ", e.Message);
        // A failed load leaves nothing in the cache, so a later load of the path has to go to the
        // file again.
        Assert.False(Store.IsCached(typeof(NodeTemplate), "Bad/Thing"));
    }

    // Numbers no float holds: the file loads, each such member is one error naming the file and
    // its place, and keeps its default; the rest of the node and the file are as written.
    public static TheoryData<string, string> NonFiniteNumbers => new()
    {
        { """{ "position": [1e39, 2, 3], "scale": 2 }""", "position[0]" },
        { """{ "position": [1, 1e308, 3], "scale": 2 }""", "position[1]" },
        { """{ "position": [0, 0, 0], "scale": 1e39 }""", "scale" },
        { """{ "position": [0, 0, 0], "scale": [2, -1e308, 2] }""", "scale[1]" },
        { """{ "position": [0, 0, 0], "rotation": [0, 1e39, 0] }""", "rotation[1]" },
        { """{ "children": [ { "name": "C", "position": [0, 0, 3e38], "scale": [1e39, 1, 1] } ] }""", "children[0].scale[0]" },
        { """{ "components": [ { "type": "Probe", "Offset": [1e39, 0, 0], "Count": 4 } ] }""", "components[0].Offset[0]" },
        { """{ "components": [ { "type": "Probe", "Size2": [0, 1e308], "Count": 4 } ] }""", "components[0].Size2[1]" },
        { """{ "components": [ { "type": "Probe", "Speed": 1e39, "Count": 4 } ] }""", "components[0].Speed" },
        { """{ "components": [ { "type": "Probe", "Area": { "x": 0, "y": 0, "width": 1e39, "height": 1 }, "Count": 4 } ] }""", "components[0].Area.width" },
        { """{ "components": [ { "type": "Probe", "Points": [[0, 0], [1e39, 0]], "Count": 4 } ] }""", "components[0].Points[1][0]" },
    };

    /// <summary>
    /// Takes the cases where the file still loads. An unusable number must produce exactly one
    /// error and leave its member at the default, while its neighbours keep what was written.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonFiniteNumbers))]
    public void A_number_no_float_holds_is_an_error_naming_the_file_and_member_and_keeps_the_default(string json, string location)
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        // Log.Written is static and would keep calling this handler after the test, so the finally
        // block has to remove it even when an assertion fails.
        Log.Written += OnLog;
        try
        {
            _assets.Json("Odd/Thing", json);
            var node = Store.LoadTemplate("Odd/Thing").Instantiate(_host.World);

            // Requires a single error and compares only its beginning, leaving the wording open.
            // The row with 3e38 relies on the count: that number still fits a float, whose limit
            // is about 3.4e38, so only the scale of 1e39 beside it is reported.
            Assert.Equal($"Odd/Thing: {location}: ", Assert.Single(errors)[..($"Odd/Thing: {location}: ".Length)]);
            // Visits the node and all its descendants, because one of the rows puts its bad number
            // on a child.
            void AssertFinite(Node n)
            {
                var m = n.Transform.LocalToWorldMatrix;
                // One infinite or NaN element makes the whole sum non-finite, so a single test
                // covers all the elements added.
                Assert.True(float.IsFinite(m.M11 + m.M12 + m.M13 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43), $"{n.Name}'s transform is finite: {m}");
                for (int i = 0; i < n.ChildCount; i++) AssertFinite(n.GetChild(i));
            }
            AssertFinite(node);
            // What was written beside the bad number still holds.
            if (json.Contains("\"scale\": 2", StringComparison.Ordinal)) Assert.Equal(new Vector3(2f), node.Transform.LocalScale);
            // Matches only when the scale was one plain number. For a location such as scale[1]
            // the checks are the error and the finite matrix.
            if (location.EndsWith("scale", StringComparison.Ordinal)) Assert.Equal(Vector3.One, node.Transform.LocalScale);
            var probe = node.GetComponent<Probe>();
            // Rows that only set a transform have no Probe, so there are no fields to check.
            if (probe != null)
            {
                Assert.Equal(4, probe.Count);
                // One bad element discards the whole value: an Offset of [1e39, 0, 0] stays zero.
                // Each row spoils at most one of these members and the others were never written,
                // so all must be at their defaults.
                Assert.Equal((Vector3.Zero, Vector2.Zero, 0f, 0f), (probe.Offset, probe.Size2, probe.Speed, probe.Area.Width));
                // Here too the array is dropped as a whole; the valid first point is not kept.
                Assert.Null(probe.Points);
            }
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void A_path_that_names_nothing_fails_naming_the_path()
    {
        var e = Assert.Throws<AssetNotFoundException>(() => Store.LoadTemplate("Entities/Nobody"));
        Assert.Contains("'Entities/Nobody'", e.Message);
        // The Try form reports the same missing path as null instead of throwing.
        Assert.Null(Store.TryLoadTemplate("Entities/Nobody"));
    }

    [Fact]
    public void A_template_that_includes_itself_is_refused()
    {
        // Neither file names itself, so the loop can only be found by following the includes. The
        // message lists the chain up to the path that repeats.
        _assets.Json("Loop/A", """{ "children": [ { "template": "Loop/B" } ] }""")
            .Json("Loop/B", """{ "children": [ { "template": "Loop/A" } ] }""");

        var e = Assert.Throws<TemplateException>(() => Store.LoadTemplate("Loop/A"));
        Assert.Contains("includes itself (Loop/A → Loop/B → Loop/A)", e.Message);
    }

    [Fact]
    public void A_field_setter_that_refuses_its_value_names_the_field_and_leaves_no_partial_copy()
    {
        // Parsing succeeds, as -1 is a valid number; the refusal comes from the setter, which runs
        // only when a copy is made. The last argument stands in for the file name in messages
        // about inline JSON.
        var t = NodeTemplate.Parse(Store, """{ "name": "P", "components": [ { "type": "Picky", "Level": -1 } ], "children": [ { "name": "C" } ] }""", "Inline/Picky");
        var world = _host.World;
        // Counted before the attempt, so the final check shows that the failed copy left no root
        // node in the scene.
        int rootsBefore = world.ActiveScene.RootNodes.Count;

        var e = Assert.Throws<TemplateException>(() => t.Instantiate(_host.World));

        // The message joins file, location and the setter's own text. The parameter note at the
        // end is what .NET adds to the message of an ArgumentException.
        Assert.Equal("Inline/Picky: components[0].Level: setting Picky.Level failed: Level is never negative. (Parameter 'value')", e.Message);
        Assert.Equal(rootsBefore, world.ActiveScene.RootNodes.Count);
    }
}
