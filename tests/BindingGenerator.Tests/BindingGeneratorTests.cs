/*
 * Runs the binding source generator over one small C# class and one JSON template per case, then
 * checks what it generates and reports. Each test builds its source with Probe or an inline
 * string, passes it with the template to GeneratorHarness.Run, and reads the Result: generator
 * diagnostics by BIND id, compiler diagnostics, or the compiled PanelView type. The tests share
 * only constant inputs, so they can run in any order. Message fragments, file paths and line
 * numbers are all asserted, so rewording a diagnostic in the generator means changing the expected
 * text here.
 */
using Microsoft.CodeAnalysis;

namespace BindingGenerator.Tests;

public class BindingGeneratorTests
{
    const string Panel = """
        {
          "name": "Root",
          "layer": "UI",
          "components": [ { "type": "RectTransform" }, { "type": "CanvasGroup" } ],
          "children": [
            {
              "name": "Box",
              "components": [ { "type": "RectTransform" } ],
              "children": [ { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ]
            },
            { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "Text" }, { "type": "Engine.UI.Outline" } ] },
            { "name": "Arm", "components": [ { "type": "Probe" } ] },
            { "name": "@2002", "components": [ { "type": "Text" } ] },
            { "name": "Image (1)" }
          ]
        }
        """;

    /// <summary>
    /// The doubled dollar sign makes {{body}} the hole and leaves single braces as plain C#. The
    /// nested-looking Probe class is a component of the game's own, there so that the Arm node's
    /// "Probe" type can be resolved.
    /// </summary>
    static string Probe(string body) => $$"""
        using Engine.Core;
        namespace Game.Probes;
        public sealed class Probe : Component { }
        [global::Game.UI.Binding("UI/Prefabs/Panel")]
        public sealed partial class PanelView : Component
        {
            {{body}}
        }
        """;

    /// <summary>
    /// A null reason marks the control case: the node keeps its name and the accessor must compile.
    /// </summary>
    [Theory]
    [InlineData("Text", null)]
    [InlineData("Label", "has no node named 'Text'")]
    public void A_renamed_node_is_a_build_error_naming_template_file_and_node(string nodeName, string? why)
    {
        // Both Text nodes have to be renamed. If the nested one kept its name, the template would
        // still have a node called Text and the reason would no longer be a missing node. The
        // component after RectTransform, Text or Image, tells the two apart. With nodeName "Text"
        // both replacements put back what they found.
        var json = Panel.Replace("\"name\": \"Text\", \"components\": [ { \"type\": \"RectTransform\" }, { \"type\": \"Text\" }",
            $"\"name\": \"{nodeName}\", \"components\": [ {{ \"type\": \"RectTransform\" }}, {{ \"type\": \"Text\" }}")
            .Replace("\"name\": \"Text\", \"components\": [ { \"type\": \"RectTransform\" }, { \"type\": \"Image\" }",
                $"\"name\": \"{nodeName}\", \"components\": [ {{ \"type\": \"RectTransform\" }}, {{ \"type\": \"Image\" }}");
        var r = GeneratorHarness.Run(Probe("public string Say() => ccText_Text!.Value;"), ("UI/Prefabs/Panel", json));

        if (why == null)
        {
            Assert.Empty(r.Errors);
            return;
        }
        // The generator explains the missing accessor, while the compiler separately reports
        // CS0103 because no such member was generated. Both are expected, and the first must point
        // into the C# source and not the template.
        var d = Assert.Single(r.Generator, d => d.Id == "BIND008");
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        var message = d.GetMessage();
        Assert.Contains("'ccText_Text'", message);
        Assert.Contains("'UI/Prefabs/Panel'", message);
        Assert.Contains(GeneratorHarness.AssetsRoot + "UI/Prefabs/Panel.json", message);
        Assert.Contains(why, message);
        Assert.Equal("Probe.cs", d.Location.GetLineSpan().Path);
        Assert.Contains(r.Compiler, c => c.Id == "CS0103" && c.GetMessage().Contains("ccText_Text"));
    }

    [Fact]
    public void Accessors_follow_the_template_nodes_components_and_search_order()
    {
        var r = GeneratorHarness.Run(Probe(""), ("UI/Prefabs/Panel", Panel));
        Assert.Empty(r.Errors);
        var view = r.Type("Game.Probes.PanelView");
        // Single makes a missing or repeated member fail here, and the display string keeps the
        // nullable mark that the assertions below compare.
        string TypeOf(string member) => ((IPropertySymbol)view.GetMembers(member).Single()).Type.ToDisplayString();

        // Sets are compared, so an unexpected accessor fails the test just as a missing one does.
        // The root's accessors take the class name PanelView and not the template's "Root", and
        // they include the class itself although the JSON doesn't list it among the components.
        var accessors = view.GetMembers().OfType<IPropertySymbol>().Select(p => p.Name).ToHashSet();
        Assert.Equal(new HashSet<string>
        {
            "ccPanelView", "ccPanelViewTransform", "ccPanelView_RectTransform", "ccPanelView_CanvasGroup", "ccPanelView_PanelView",
            "ccBox", "ccBoxTransform", "ccBox_RectTransform",
            // Two nodes are called Text: the accessors serve the direct child, which carries Text and Outline.
            "ccText", "ccTextTransform", "ccText_RectTransform", "ccText_Text", "ccText_Outline",
            "ccArm", "ccArmTransform", "ccArm_Transform", "ccArm_Probe",
        }, accessors);
        // Node and component accessors are nullable, but the transform is not. Arm lists no
        // RectTransform, so its transform accessor has the plain Transform type.
        Assert.Equal("Engine.Core.Node?", TypeOf("ccText"));
        Assert.Equal("Engine.Core.Transform", TypeOf("ccArm_Transform"));
        Assert.Equal("Engine.UI.Outline?", TypeOf("ccText_Outline"));
        Assert.Equal("Game.Probes.Probe?", TypeOf("ccArm_Probe"));
        Assert.All(new[] { "mText", "mTextTransform", "mText_Text", "mArm_Transform" },
            slot => Assert.Equal(Accessibility.Private, view.GetMembers(slot).Single().DeclaredAccessibility));
    }

    public static TheoryData<string, string, string, string, int, string> Defects => new()
    {
        // id, file with the problem (resource path), its JSON, the class's template, line (1-based) or 0, message fragment
        { "BIND004", "UI/Prefabs/Panel", "{ \"children\": [\n  { \"name\": \"Icon\",\n    \"components\": [ { \"type\": \"Imgae\" } ] } ] }", "UI/Prefabs/Panel", 3, "node 'Panel/Icon': unknown component type 'Imgae'" },
        { "BIND002", "UI/Prefabs/Panel", "{ \"children\": [\n  { \"name\": \"A\" },\n  { \"name\": \"B\" ]\n}", "UI/Prefabs/Panel", 3, "not valid JSON" },
        { "BIND002", "UI/Prefabs/Panel", "{ \"children\": [ { \"name\": \"A\",\n \"childern\": [] } ] }", "UI/Prefabs/Panel", 2, "node 'Panel/A': unknown key 'childern'" },
        { "BIND003", "UI/Prefabs/Panel", "{ \"children\": [ { \"name\": \"Row\", \"template\": \"UI/Prefabs/Missing\" } ] }", "UI/Prefabs/Panel", 1, "node 'Panel/Row': no template file has the resource path 'UI/Prefabs/Missing'" },
        { "BIND003", "UI/Prefabs/Panel", "{ \"children\": [\n { \"template\": \"UI/Prefabs/Panel\" } ] }", "UI/Prefabs/Panel", 2, "includes itself (UI/Prefabs/Panel → UI/Prefabs/Panel)" },
        { "BIND006", "UI/Prefabs/Panel", "{ \"children\": [ { \"name\": \"A\" },\n { \"name\": \"ATransform\" } ] }", "UI/Prefabs/Panel", 2, "both produce 'ccATransform'" },
        { "BIND006", "UI/Prefabs/Panel", "{ \"children\": [\n { \"name\": \"PanelView\" } ] }", "UI/Prefabs/Panel", 2, "node 'Panel (the root)' and node 'Panel/PanelView' both produce 'ccPanelView'" },
        { "BIND007", "Scenes/Main", "{ \"nodes\": [ { \"name\": \"Canvas\" } ] }", "Scenes/Main", 1, "has no node with a PanelView component" },
        { "BIND001", "UI/Prefabs/Other", "{ }", "UI/Prefabs/Panel", 0, "binds template 'UI/Prefabs/Panel', but no template file has that resource path" },
    };

    [Theory]
    [MemberData(nameof(Defects))]
    public void Template_defects_are_reported_at_their_file_and_node(string id, string file, string json, string bound, int line, string fragment)
    {
        // The resource path occurs once in the probe source, inside the attribute, so this
        // replacement changes only which template the class binds.
        var source = Probe("").Replace("UI/Prefabs/Panel", bound);
        var r = GeneratorHarness.Run(source, (file, json));
        // Filtering by id first lets other diagnostics accompany the expected one, but a second
        // report with the same id fails.
        var d = Assert.Single(r.Generator, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(fragment, d.GetMessage());
        var span = d.Location.GetLineSpan();
        if (line == 0)
        {
            Assert.Equal("Probe.cs", span.Path); // the attribute that names the template
            return;
        }
        Assert.Equal(GeneratorHarness.AssetsRoot + file + ".json", span.Path);
        // Roslyn counts lines from 0 and the table from 1.
        Assert.Equal(line, span.StartLinePosition.Line + 1);
    }

    /// <summary>
    /// Accessors are generated into another part of the class, which needs partial, and the class
    /// must derive from Component. Each row breaks one of these conditions and keeps the other.
    /// </summary>
    [Theory]
    [InlineData("public sealed class PanelView : Component { }", "not declared partial")]
    [InlineData("public sealed partial class PanelView { }", "not a component")]
    public void A_class_that_cannot_take_accessors_is_an_error(string declaration, string fragment)
    {
        var source = $$"""
            using Engine.Core;
            [global::Game.UI.Binding("UI/Prefabs/Panel")]
            {{declaration}}
            """;
        var r = GeneratorHarness.Run(source, ("UI/Prefabs/Panel", "{ }"));
        var d = Assert.Single(r.Generator, d => d.Id == "BIND005");
        Assert.Contains(fragment, d.GetMessage());
    }

    [Fact]
    public void A_node_without_the_component_named_by_an_accessor_says_so()
    {
        // One accessor is a bare name and the other is reached through this, so both ways of
        // writing a use must be found. Box has a child named Text but carries only a RectTransform
        // itself, so a child's name must not count as a component. The messages are expected in
        // source order.
        var r = GeneratorHarness.Run(Probe("object? Pick() => ccArm_Image ?? (object?)this.ccBox_Text;"), ("UI/Prefabs/Panel", Panel));
        var messages = r.Generator.Where(d => d.Id == "BIND008").Select(d => d.GetMessage()).ToArray();
        Assert.Equal(2, messages.Length);
        Assert.Contains("has node 'Root/Arm', but it carries no Image", messages[0]);
        Assert.Contains("has node 'Root/Box', but it carries no Text", messages[1]);
    }
}
