using Engine.Core;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A plain component for test templates to carry.</summary>
public sealed class BindingMarker : Component
{
}

/// <summary>Binds the test panel; localises its labels on creation as every screen does.</summary>
[Binding("BindingTests/Panel")]
public sealed partial class PanelProbe : Component
{
    protected override void OnCreate() => LabelLocalizer.Localize(Node);
}

/// <summary>Binds the subtree of the scene node that carries it.</summary>
[Binding("Scenes/BindingProbe")]
public sealed partial class SceneProbe : Component
{
}
