using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scenes;
using Engine.UI;
using Game.Config;
using Game.Tests.Config;
using Game.Util;

namespace Game.Tests.UI;

public class BindingTests
{
    static PanelProbe MakePanel()
    {
        var node = Assets.Instantiate(AmbientWorld.Current, "BindingTests/Panel");
        return node.AddComponent<PanelProbe>();
    }

    [Fact]
    public void Accessors_bind_the_direct_child_before_a_deeper_node_of_the_same_name()
    {
        using var host = new HeadlessHost();
        using var config = new ConfigTablesScope();
        var p = MakePanel();

        // "Text" sits under First/Deep, earlier in the file, and again directly under the root.
        Assert.Same(p.Node.Transform.Find("Text")!.Node, p.ccText);
        Assert.Equal("direct", p.ccText_Text!.Value);
        Assert.Same(p.ccText!.Transform, p.ccTextTransform);
        Assert.Same(p.ccText.GetComponent<RectTransform>(), p.ccText_RectTransform);
        Assert.Equal("First/Deep", p.ccDeep!.Parent!.Name + "/" + p.ccDeep.Name);

        // The root accessor bears the class's name, whatever the root node is called.
        Assert.Equal("PanelRoot", p.ccPanelProbe!.Name);
        Assert.Same(p, p.ccPanelProbe_PanelProbe);
        Assert.NotNull(p.ccPanelProbe_CanvasGroup);

        // A 3D node's first component accessor is its plain transform; nested templates bind too.
        Assert.Same(p.ccBodyTransform, p.ccBody_Transform);
        Assert.NotNull(p.ccBody_BindingMarker);
        Assert.Same(p.ccBadge, p.ccBadgeIcon!.Parent);
        Assert.NotNull(p.ccBadgeIcon_Image);
    }

    [Fact]
    public void A_destroyed_node_counts_as_an_empty_slot_and_its_successor_is_bound()
    {
        using var host = new HeadlessHost();
        using var config = new ConfigTablesScope();
        var p = MakePanel();
        var old = p.ccText!;
        var oldLabel = p.ccText_Text!;
        Assert.Same(old, p.ccText); // served from the cache

        // Recreated in the same frame: the destroyed node is still in the tree until the frame ends.
        host.World.Destroy(old);
        var sameFrame = new Node(AmbientWorld.Current, "Text");
        sameFrame.SetParent(p.Node, keepWorldPose: false);
        sameFrame.AddComponent<Text>().Value = "new";
        Assert.Same(sameFrame, p.ccText);
        Assert.Same(sameFrame.Transform, p.ccTextTransform);
        Assert.NotSame(oldLabel, p.ccText_Text);
        Assert.Equal("new", p.ccText_Text!.Value);

        // Gone without a successor: a deeper node of the name is found next, then nothing; each call searches again.
        host.World.Destroy(sameFrame);
        host.Step();
        Assert.Equal("deep", p.ccText_Text!.Value);
        host.World.Destroy(p.ccFirst);
        host.Step();
        Assert.Null(p.ccText);
        var ex = Assert.Throws<InvalidOperationException>(() => p.ccText_Text);
        Assert.Contains("\"Text\"", ex.Message);
        Assert.Contains("BindingTests/Panel", ex.Message);

        var later = new Node(AmbientWorld.Current, "Text");
        later.SetParent(p.ccLabels, keepWorldPose: false);
        Assert.Same(later, p.ccText);
        Assert.Null(p.ccText_Text); // a missing component is none, and looked up again
        later.AddComponent<Text>();
        Assert.NotNull(p.ccText_Text);
    }

    [Fact]
    public void Creation_localises_active_at_labels_only()
    {
        using var host = new HeadlessHost();
        using var config = new ConfigTablesScope();
        var p = MakePanel();
        var labels = p.ccLabels!;
        Assert.Equal(StringTemplate.Tem("@2002")!.text, labels.Transform.Find("@2002")!.Node.GetComponent<Text>()!.Value);
        Assert.NotEqual("unlocalised", labels.Transform.Find("@2002")!.Node.GetComponent<Text>()!.Value);
        var hidden = KoUtils.FindGameObjectByNameInAllChildren(labels, "@2015")!;
        Assert.False(hidden.ActiveInHierarchy);
        Assert.Equal("keep", hidden.GetComponent<Text>()!.Value);
        Assert.Equal("direct", p.ccText_Text!.Value); // not an "@" node
    }

    [Fact]
    public void A_scene_binding_class_binds_the_subtree_of_the_node_that_carries_it()
    {
        using var host = new HeadlessHost();
        SceneLoader.For(host.World).Load("BindingProbe");
        var probe = host.World.FindComponent<SceneProbe>()!;
        Assert.Equal("SceneRoot", probe.ccSceneProbe!.Name);
        Assert.Same(probe.Node, probe.ccMapRoot!.Parent);
        Assert.NotNull(probe.ccHouse_BindingMarker);
    }
}
